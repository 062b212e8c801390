/*
 * Builds a complete hall for each test and checks what the game manager did to the settings file,
 * the class-wide fields other components read, and the recorded audio calls. Start-up tests assert
 * straight after construction, because the store has been loaded or filled by then. Tests that
 * need a later start run two halls on one temporary folder and edit the store between them. The
 * music tests drive pausing, resuming and leaving through Application.NotifyPause and
 * EventManager, then compare the source's position with the manager's musicTime.
 */
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Core;

/// <summary>Start-up, stored settings and the background music of the game manager, in the real hall.</summary>
public sealed class GameManagerTests
{
    /// <summary>
    /// Compared with the store's keys in sequence, so a new setting must be inserted at its
    /// alphabetical place. Scores and statistics are absent because a first start does not write
    /// them.
    /// </summary>
    private static readonly string[] SettingsKeys = ["Accelerometer", "AdMobReward", "AimLine", "AutoScroll", "Coins", "FirstRun", "Hook", "MusicVolume", "SFXVolume", "SoundState"];

    [Fact]
    public void First_start_writes_the_defaults_and_nothing_else()
    {
        using var hall = new Hall();
        var disk = hall.OnDisk();
        Assert.Equal(SettingsKeys, disk.Keys);
        // A stored 0 means sound on: the music plays after a first start, and stays silent once 1
        // is stored.
        Assert.Equal(0, disk.GetInt("SoundState"));
        Assert.Equal(1, disk.GetInt("FirstRun"));
        Assert.Equal(100, disk.GetInt("Coins"));
        Assert.Equal(10, disk.GetInt("AdMobReward"));
        Assert.Equal(0.75f, disk.GetFloat("MusicVolume"));
        Assert.Equal(0.75f, disk.GetFloat("SFXVolume"));
        Assert.Equal(1, disk.GetInt("AutoScroll"));
        Assert.Equal(1, disk.GetInt("Accelerometer"));
        Assert.Equal(1, disk.GetInt("Hook"));
        Assert.Equal(1, disk.GetInt("AimLine"));
        Assert.Equal(0, GameManager.soundOn);
        Assert.Equal(100, hall.Manager.coins);
        // Both volumes are 0.5 in a program that has just started, so 0.75 here shows that
        // start-up handed the defaults on to the audio side.
        Assert.Equal((0.75f, 0.75f), (AudioManager.MUSIC_VOLUME, AudioManager.SFX_VOLUME));
        Assert.Equal((1, 1, 1), (UIManager.autoScrollOn, UIManager.accelerometer, UIManager.hookOn));
        Assert.Equal(Application.SleepTimeoutNever, Application.SleepTimeout);
    }

    [Fact]
    public void Second_start_loads_the_store_and_rewrites_no_key()
    {
        using var settings = new TempFolder();
        // Built and disposed at once, only to leave a first-run file in the folder; with FirstRun
        // stored as 1, the next hall takes the path of a later start.
        using (var first = new Hall(settings)) { }
        var store = SettingsStore.Open(settings.Path);
        // Zero coins is a valid balance and must not be mistaken for a missing value, which would
        // bring back the default of 100.
        store.SetInt("Coins", 0);
        store.SetInt("SoundState", 1);
        store.SetFloat("SFXVolume", 0.3f);
        store.SetInt("TotalScore", 1234);
        store.SetInt("Strike", 7); store.SetInt("Spare", 6); store.SetInt("Gutter", 5); store.SetInt("Win", 4); store.SetInt("Lose", 3);
        store.Save();
        byte[] before = File.ReadAllBytes(store.FilePath);

        using var hall = new Hall(settings);
        Assert.Equal(0, hall.Manager.coins);
        Assert.Equal(1, GameManager.soundOn);
        Assert.Equal(0.3f, AudioManager.SFX_VOLUME);
        Assert.Equal(1234, PlayersManager.TOTAL_SCORE);
        Assert.Equal((7, 6, 5, 4, 3), (LocalStats.STRIKES, LocalStats.SPARES, LocalStats.GUTERS, LocalStats.WIN, LocalStats.LOSE));
        // The dirty flag would show a value that was changed but not yet saved, and the byte
        // comparison one that was already written.
        Assert.False(hall.Host.Loop.Settings.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
    }

    [Fact]
    public void A_second_game_manager_in_a_later_scene_destroys_its_own_object()
    {
        using var hall = new Hall();
        var first = hall.Manager;
        // The new scene brings its own manager while the first is still held in
        // GameManager.instance. The newcomer has to give way, so that the coins and settings in
        // memory outlive a scene change.
        var again = new HallScene();
        hall.Host.Load(again);
        hall.Host.Step();
        Assert.Same(first, GameManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.True(again.Built!.GameManager.IsDestroyed);
    }

    [Fact]
    public void ResetUserSettings_empties_the_store_on_disk_and_SaveSettings_writes_its_keys_again_from_memory()
    {
        using var hall = new Hall();
        // The name and the strikes put keys into the store beyond those in SettingsKeys, so the
        // checks below show that the reset removes them too and that SaveSettings does not bring
        // them back.
        Settings.SetString("PlayerOneName", "Ann");
        LocalStats.STRIKES = 3;
        LocalStats.SaveLocalStats();
        hall.Manager.coins = 55;

        hall.Manager.ResetUserSettings();
        Assert.Empty(hall.OnDisk().Keys);
        Assert.Equal(55, hall.Manager.coins);

        hall.Manager.SaveSettings();
        var disk = hall.OnDisk();
        Assert.Equal(SettingsKeys, disk.Keys);
        Assert.Equal(55, disk.GetInt("Coins"));
        // With the mark written again, the next start loads the 55 coins instead of treating the
        // player as new.
        Assert.Equal(1, disk.GetInt("FirstRun"));
    }

    [Theory]
    [InlineData(null, GameManager.DefaultGamesUrl)]
    [InlineData("https://games.example.org/pinvale", "https://games.example.org/pinvale")]
    public void Games_opens_the_stored_address_or_the_default(string? stored, string expected)
    {
        using var hall = new Hall();
        var opened = new List<string>();
        // The opener is shared by the whole process, so it is put back in the finally block even
        // when an assertion or the call fails.
        var old = Application.UrlOpener;
        Application.UrlOpener = url => { opened.Add(url); return true; };
        try
        {
            if (stored != null) Settings.SetString(GameManager.GamesUrlKey, stored);
            hall.Manager.Games();
        }
        finally { Application.UrlOpener = old; }
        // Passing the expected address through Uri gives both sides the same normal form, and the
        // one-element list also proves that the address is opened just once.
        Assert.Equal([new Uri(expected).AbsoluteUri], opened);
    }

    // ---- music ----

    private static AudioSource Music(Hall hall) => hall.Objects.Audio.backgroundMusic!;

    [Fact]
    public void The_music_starts_from_the_beginning_when_the_scene_loads_with_sound_on()
    {
        using var hall = new Hall();
        Assert.True(Music(hall).IsPlaying);
        var play = Assert.Single(hall.Audio.Calls, c => c.Kind == AudioCallKind.Play);
        // No background track is supplied here, so the ambient loop is the clip that plays.
        Assert.Equal("ambient_loop", play.ClipName);
        Assert.True(play.Loop);
        Assert.Equal(0f, play.Time);
    }

    [Fact]
    public void With_sound_off_neither_the_scene_load_nor_a_resume_starts_the_music()
    {
        using var settings = new TempFolder();
        using (new Hall(settings)) { }
        var store = SettingsStore.Open(settings.Path);
        store.SetInt("SoundState", 1);
        store.Save();

        using var hall = new Hall(settings);
        // Goes through each event that restarts the music in the other tests: return from the
        // background, closing of the pause menu and leaving the game. None may override the stored
        // sound-off state.
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        EventManager.TriggerGamePaused();
        EventManager.TriggerGameUnPaused();
        EventManager.TriggerGameLeaved();
        hall.Host.Step();
        Assert.DoesNotContain(hall.Audio.Calls, c => c.Kind == AudioCallKind.Play);
        Assert.False(Music(hall).IsPlaying);
    }

    [Fact]
    public void Sent_to_the_background_the_music_stops_and_comes_back_where_it_was()
    {
        using var hall = new Hall();
        hall.Host.RunFor(3f);
        float at = Music(hall).Time;
        // Makes sure the position is well past the beginning; otherwise a restart from zero could
        // pass for a resume.
        Assert.True(at > 2.5f);

        Application.NotifyPause(true);
        Assert.False(Music(hall).GameObject.ActiveSelf);
        Assert.Equal(at, hall.Manager.musicTime);
        // Time passing in the background must not move the position: the music resumes at the
        // stored point, not one second later.
        hall.Host.RunFor(1f);

        Application.NotifyPause(false);
        Assert.True(Music(hall).IsPlaying);
        Assert.Equal(at, hall.Audio.Calls.Last(c => c.Kind == AudioCallKind.Play).Time, 3);
    }

    [Fact]
    public void Brought_back_while_the_pause_menu_is_open_the_music_stays_off_until_the_menu_closes()
    {
        using var hall = new Hall();
        hall.Host.RunFor(2f);
        EventManager.TriggerGamePaused();
        float at = hall.Manager.musicTime;
        Application.NotifyPause(true);   // a second pause keeps the first position
        // Coming back to the foreground leaves gamePaused set, and that flag keeps the music off
        // until the menu closes.
        Application.NotifyPause(false);
        Assert.True(GameManager.gamePaused);
        Assert.False(Music(hall).GameObject.ActiveSelf);
        Assert.Equal(at, hall.Manager.musicTime);

        EventManager.TriggerGameUnPaused();
        Assert.True(Music(hall).IsPlaying);
        Assert.Equal(at, Music(hall).Time, 3);
    }

    [Fact]
    public void Leaving_the_game_closes_the_pause_menu_and_resumes_the_music()
    {
        using var hall = new Hall();
        EventManager.TriggerGamePaused();
        // No unpause event comes first, so leaving has to clear gamePaused and restart the music
        // by itself.
        EventManager.TriggerGameLeaved();
        Assert.False(GameManager.gamePaused);
        Assert.True(Music(hall).IsPlaying);
    }

    [Fact]
    public void Leaving_a_game_while_the_music_plays_does_not_restart_it()
    {
        using var hall = new Hall();
        hall.Host.RunFor(2f);
        int plays = hall.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play);
        EventManager.TriggerGameLeaved();
        Assert.Equal(plays, hall.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play));
        // Catches a jump back to the start that would not show up as another Play call.
        Assert.True(Music(hall).Time > 1.9f);
    }

    [Fact]
    public void The_music_falls_back_to_the_ambient_loop_and_takes_the_background_track_when_there_is_one()
    {
        using var assets = new TestAssets();
        // Written before the hall is built, so that the track is there when the music source gets
        // its clip.
        assets.Write(HallSounds.Music, 5f);
        using var hall = new Hall(assets: assets);
        Assert.Equal("background", Music(hall).Clip!.Name);
    }
}
