using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Presentation;

/// <summary>
/// Disco night in the hall, on the game screen's disco button. On: the button's face changes, the disco
/// track starts from its beginning, the hall's baked light maps give way to three empty entries, the ten
/// disco lights and the laser show come on, the four light animations play and the score sheet slides
/// away. Off, or on leaving a game: the same undone, the normal track from its beginning, the light maps
/// that were there when disco came on put back, the animations sent home, and the sheet back where the
/// hide found it.
///
/// Order of its callbacks: started (takes the game manager, fills the three empty light-map entries,
/// subscribes to GameLeaved) → … → destroyed (unsubscribes).
/// </summary>
public class DiscoManager : Behaviour
{
    /// <summary>0 = off, 1 = on.</summary>
    public static int discoState;

    static DiscoManager() => ResetStatics();

    internal static void ResetStatics() => discoState = 0;

    /// <summary>The state of the two light animations while disco is on.</summary>
    public const string DiscoLightState = "DiscoLight03";
    /// <summary>The state of the two reflector animations while disco is on.</summary>
    public const string ReflectorState = "DiscoLight04";
    /// <summary>The bool parameter that sends the four animations back to rest.</summary>
    public const string ResetParameter = "Reset";

    public GameObject? light1, light2, light3, light4, light5, light6, light7, light8, light9, light10;
    /// <summary>The laser show.</summary>
    public GameObject? laserAnim;
    public Animator? discoAnim, discoAnimMasked;
    public Animator? leftReflectorAnim, rightReflectorAnim;
    public Button? discoOnOffButton;
    /// <summary>Button face while disco is off (press to start).</summary>
    public Sprite? discoIconOn;
    /// <summary>Button face while disco is on (press to stop).</summary>
    public Sprite? discoIconOff;
    /// <summary>The game's music source.</summary>
    public AudioSource? backgroudMusic;
    public AudioClip? discoMusic, regularMusic;

    /// <summary>The light maps the hall had when disco last came on.</summary>
    public LightmapData[] currentLighMap = Array.Empty<LightmapData>();
    /// <summary>The three empty entries that stand in for the light maps while disco is on.</summary>
    public readonly LightmapData[] discoOn = new LightmapData[3];

    private GameManager? gManager;
    private bool subscribed;

    /// <summary>Whether the disco show is what the hall shows now (lights, maps, music), whatever <see cref="discoState"/> says.</summary>
    public bool IsShowing { get; private set; }

    protected override void Start()
    {
        gManager = GameManager.instance;
        for (int i = 0; i < discoOn.Length; i++) discoOn[i] = new LightmapData();
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        subscribed = true;
    }

    // A destroyed manager must not answer a later GameLeaved with a show it no longer owns.
    protected override void OnDestroy()
    {
        if (!subscribed) return;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        subscribed = false;
    }

    /// <summary>The disco button: switches the show on when it is off and off when it is on.</summary>
    public void Disco()
    {
        if (discoState != 0)
        {
            DiscoOff();
            discoState = 0;
        }
        else
        {
            DiscoOn();
            discoState = 1;
        }
    }

    /// <summary>Switches the show on.</summary>
    public void DiscoOn()
    {
        SetButtonFace(discoIconOff);
        SwapMusic(discoMusic);
        // The maps are taken now rather than at start, so a skin or hall change made since is what comes back.
        if (!ReferenceEquals(RenderSettings.Lightmaps, discoOn)) currentLighMap = RenderSettings.Lightmaps;
        RenderSettings.Lightmaps = discoOn;
        SetLights(true);
        PlayAll(false);
        IsShowing = true;
        SheetOf()?.HideScoreboard();
    }

    /// <summary>Switches the show off.</summary>
    public void DiscoOff() => DiscoOff(bringSheetBack: true);

    private void DiscoOff(bool bringSheetBack)
    {
        bool wasShowing = IsShowing;
        SetLights(false);
        SetButtonFace(discoIconOn);
        SwapMusic(regularMusic);
        // Only the entries disco put there are replaced: before the first show there is nothing to restore.
        if (ReferenceEquals(RenderSettings.Lightmaps, discoOn)) RenderSettings.Lightmaps = currentLighMap;
        PlayAll(true);
        IsShowing = false;
        // As the pin camera does: the sheet comes back unless it was out of view before the show hid it.
        if (wasShowing && bringSheetBack) SheetOf()?.ShowLegacyScoreboard();
    }

    /// <summary>Switches the show on (bindable to a control).</summary>
    public void SetDiscoOn() { DiscoOn(); discoState = 1; }
    /// <summary>Switches the show off (bindable to a control).</summary>
    public void SetDiscoOff() { DiscoOff(); discoState = 0; }
    /// <summary>Switches the show on (bindable to a control).</summary>
    public void Debug00() => SetDiscoOn();
    /// <summary>Switches the show off (bindable to a control).</summary>
    public void Debug01() => SetDiscoOff();

    // Leaving a game ends the show; the sheet stays with the game screen that is going away, and with the
    // show already off nothing changes, so the normal track plays on where it is.
    private void EventManager_OnGameLeaved()
    {
        if (IsShowing) DiscoOff(bringSheetBack: false);
        discoState = 0;
    }

    private void SetLights(bool on)
    {
        foreach (var go in new[] { light1, light2, light3, light4, light5, light6, light7, light8, light9, light10, laserAnim })
            if (go != null && !go.IsDestroyed) go.SetActive(on);
    }

    private void PlayAll(bool reset)
    {
        Animate(discoAnim, DiscoLightState, reset);
        Animate(discoAnimMasked, DiscoLightState, reset);
        Animate(leftReflectorAnim, ReflectorState, reset);
        Animate(rightReflectorAnim, ReflectorState, reset);
    }

    private static void Animate(Animator? animator, string state, bool reset)
    {
        if (animator == null || animator.IsDestroyed) return;
        animator.SetBool(ResetParameter, reset);
        if (!reset) animator.Play(state);
    }

    // A clip change starts the new track from its beginning, and the position the sound switch keeps is
    // cleared with it, so switching sound on later does not seek into the other track's time.
    private void SwapMusic(AudioClip? clip)
    {
        var source = backgroudMusic;
        if (source == null || source.IsDestroyed || clip == null || ReferenceEquals(source.Clip, clip)) return;
        source.Stop();
        source.Clip = clip;
        source.Time = 0f;
        if ((gManager ?? GameManager.instance) is { } manager) manager.musicTime = 0f;
        if (source.IsActiveAndEnabled) source.Play();
    }

    private void SetButtonFace(Sprite? face)
    {
        if (face != null) ButtonFace.Set(discoOnOffButton, face);
    }

    private Scoreboard? SheetOf() => (gManager ?? GameManager.instance)?.GetUIManager()?.panelScoreboard?.GetComponent<Scoreboard>();
}

/// <summary>The picture a round icon button shows: its "Icon" child, or its own face when it has none.</summary>
internal static class ButtonFace
{
    public static Image? Of(Button? button)
    {
        if (button == null || button.IsDestroyed) return null;
        foreach (var image in button.GetComponentsInChildren<Image>(true))
            if (image.GameObject.Name == "Icon") return image;
        return button.GetComponent<Image>();
    }

    public static void Set(Button? button, Sprite face)
    {
        if (Of(button) is { } image) image.Sprite = face;
    }
}
