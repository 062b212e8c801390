using System.Globalization;
using System.Text;
using System.Collections;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Shop;

namespace Pinvale.Menus;

public partial class UIManager
{
    // ---- Options and info -----------------------------------------------------------------------

    /// <summary>Opens options; <paramref name="caller"/>: 0 chooser, 1 the game (pause menu), <see cref="FromMainMenu"/> main menu.</summary>
    public void Options(int caller)
    {
        OfferInterstitial();
        optionsScreenFrom = caller;
        // The switches show the settings as they are now (loaded, or changed by the sound buttons) before the panel comes up.
        soundToggle?.SetIsOnWithoutNotify(GameManager.soundOn == 0);
        autoScrollToggle?.SetIsOnWithoutNotify(autoScrollOn == 1);
        accelerometerToggle?.SetIsOnWithoutNotify(accelerometer == 1);
        aimLineToggle?.SetIsOnWithoutNotify(aimLineOn == 1);
        hookToggle?.SetIsOnWithoutNotify(hookOn == 1);
        EnablePlayer(false);
        if (caller == 1) FadeSheet(true);
        ShowPanelChooser(false);
        ShowPanelGame(false);
        // Opened from the main menu, the menu goes while options are up: its title would show through.
        if (caller == FromMainMenu) ShowPanelMain(false);
        Show(panelOptions, true);
        LogEvent("OPTIONS_BUTTON");
    }

    /// <summary>Leaves options for where they were opened from, saves the settings and reports the volumes.</summary>
    public void BackFromOptions()
    {
        OfferInterstitial();
        if (optionsScreenFrom == 0)
        {
            ShowPanelChooser(true);
            Show(panelOptions, false);
        }
        else if (optionsScreenFrom == FromMainMenu)
        {
            Show(panelOptions, false);
            ShowPanelMain(true);
        }
        else
        {
            Show(panelOptions, false);
            EnablePlayer(true);
            FadeSheet(false);
        }
        SaveSettings();
        LogEvent("MUSIC_VOLUME_" + AudioManager.MUSIC_VOLUME.ToString(CultureInfo.InvariantCulture));
        LogEvent("SFX_VOLUME_" + AudioManager.SFX_VOLUME.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the game information; <paramref name="from"/> 0 is the main menu.</summary>
    public void Info(int from)
    {
        infoScreenFrom = from;
        if (gameQuit) return;
        ShowPanelInfo(true);
        ShowPanelMain(false);
        LogEvent("INFO_OPEN");
    }

    /// <summary>Closes the game information; opened from the main menu, returns there.</summary>
    public void BackFromInfo()
    {
        OfferInterstitial();
        ShowPanelInfo(false);
        if (infoScreenFrom != 0) return;
        EnableBall();
        EnablePlayer(false);
        ShowPanelMain(true);
    }

    /// <summary>Enables the ball's throw component on the player's first child (whatever disabled it while the info panel was up).</summary>
    private void EnableBall()
    {
        var player = Manager?.player;
        if (player == null || player.Transform.ChildCount == 0) return;
        foreach (var c in player.Transform.GetChild(0).GameObject.GetComponents<Behaviour>())
            if (c.GetType().Name == BallComponentName) c.Enabled = true;
    }

    /// <summary>Type name of the ball's throw component.</summary>
    private const string BallComponentName = "DragBall";

    // ---- Options ---------------------------------------------------------------------------------

    /// <summary>Picture of the sound buttons while sound is on.</summary>
    public const string SoundOnSprite = "Sprites/soundOn";
    /// <summary>Picture of the sound buttons while sound is off.</summary>
    public const string SoundOffSprite = "Sprites/soundOff";

    /// <summary>Turns sound on or off: the buttons' pictures, the music (resumed where it stopped), the stored state.</summary>
    public void Sound()
    {
        var manager = Manager;
        var music = manager?.GetAudioManager()?.GetBackgroundAudio();
        if (music != null && music.IsDestroyed) music = null;
        string eventName;
        if (GameManager.soundOn == 1)
        {
            SetSoundPicture(SoundOnSprite);
            if (!GameManager.gamePaused && music != null)
            {
                music.GameObject.SetActive(true);
                music.Time = Math.Max(0f, manager!.musicTime);
                music.Play();
            }
            eventName = "SOUND_ON";
        }
        else
        {
            SetSoundPicture(SoundOffSprite);
            if (music != null)
            {
                // A source already switched off (the pause menu took the music away) has no position
                // worth keeping: reading it would lose the place the pause remembered.
                if (music.GameObject.ActiveSelf && manager != null) manager.musicTime = music.Time;
                music.GameObject.SetActive(false);
            }
            eventName = "SOUND_OFF";
        }
        LogEvent(eventName);
        GameManager.soundOn = GameManager.soundOn == 1 ? 0 : 1;
        soundToggle?.SetIsOnWithoutNotify(GameManager.soundOn == 0);
        SaveSettings();
    }

    private void SetSoundPicture(string path)
    {
        var picture = Resources.Load<Sprite>(path);
        if (picture == null) return;
        foreach (var button in new[] { buttonSoundGame, buttonSoundStart })
            if (button?.TargetGraphic is Image image) image.Sprite = picture;
    }

    /// <summary>Music volume, applied to the music at once.</summary>
    public void SliderMusicOnValueChanged(float value)
    {
        if (!float.IsFinite(value)) return;
        AudioManager.MUSIC_VOLUME = value;
        var music = Manager?.GetAudioManager()?.GetBackgroundAudio();
        if (music != null && !music.IsDestroyed) music.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Effects volume, used from the next effect on.</summary>
    public void SliderSFXOnValueChanged(float value)
    {
        if (!float.IsFinite(value)) return;
        AudioManager.SFX_VOLUME = value;
    }

    /// <summary>The score sheet slides away during a roll, or stays.</summary>
    public void AutoScrollOnValueChanged(bool on)
    {
        autoScrollOn = on ? 1 : 0;
        LogEvent(on ? "AUTO_SCROLL_ON" : "AUTO_SCROLL_OFF");
    }

    /// <summary>Tilt steering of the rolling ball allowed, or not.</summary>
    public void AccelerometerOnValueChanged(bool on)
    {
        accelerometer = on ? 1 : 0;
        LogEvent(on ? "ACCELEROMETER_ON" : "ACCELEROMETER_OFF");
    }

    /// <summary>The aim line while holding the ball shown, or not.</summary>
    public void AimLineOnValueChanged(bool on)
    {
        aimLineOn = on ? 1 : 0;
        LogEvent(on ? "AIM_LINE_ON" : "AIM_LINE_OFF");
    }

    /// <summary>A curved swipe spins the ball and the lane hooks it, or the straight game (from the next throw).</summary>
    public void HookOnValueChanged(bool on)
    {
        hookOn = on ? 1 : 0;
        LogEvent(on ? "HOOK_ON" : "HOOK_OFF");
    }
}
