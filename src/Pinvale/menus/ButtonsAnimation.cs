using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Menus;

/// <summary>
/// The in-game pause menu with its animated buttons. Opening it hides the game panel, takes a
/// newspaper away, publishes GamePaused, lets the device sleep and stops game time; its animator runs
/// on unscaled time, so "buttonsShow" and "buttonsHide" play while the time scale is 0. The end of
/// "buttonsHide" calls <see cref="HideButtonsEvent"/>, which gives the game back.
///
/// Callbacks: enabled (scale 0, subscribes to GameLeaved) → … → disabled (scale 0, "idle", unsubscribes).
/// </summary>
public class ButtonsAnimation : Behaviour
{
    /// <summary>Animation states of the menu.</summary>
    public const string ShowState = "buttonsShow", HideState = "buttonsHide", IdleState = "idle";

    /// <summary>The device sleeps by the system's own setting (the value the application starts with).</summary>
    public const int SleepBySystemSetting = 0;

    /// <summary>Plays "buttonsShow", "buttonsHide" and "idle" on this object.</summary>
    public Animator? animator;
    /// <summary>The game panel, hidden while the menu is open.</summary>
    public Pinvale.Engine.Scene.GameObject? panelGame;
    /// <summary>The game manager (its newspaper is taken away when the menu opens).</summary>
    public GameManager? gManager;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
    }

    protected override void OnDisable()
    {
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        Transform.LocalScale = Vector3.Zero;
        animator?.Play(IdleState);
    }

    /// <summary>Opens the pause menu (the game screen's pause control, the back key on the game panel).</summary>
    public void ShowButtons()
    {
        OfferInterstitial();
        GameObject.SetActive(true);
        panelGame?.SetActive(false);
        (gManager ?? GameManager.instance)?.GetNewsEffect()?.Reset(0);
        EventManager.TriggerGamePaused();
        Application.SleepTimeout = SleepBySystemSetting;
        animator?.Play(ShowState);
        Time.TimeScale = 0f;
        SetBackKey(true);
    }

    /// <summary>Closes the pause menu (the resume control): the game comes back when the hide animation ends.</summary>
    public void HideButtons()
    {
        SetBackKey(false);
        animator?.Play(HideState);
    }

    // The menu stays active at scale 0 when closed: its back key must not answer for the game screen or the result then.
    private void SetBackKey(bool on) { if (GameObject.GetComponent<DismissDialog>() is { } back) back.Enabled = on; }

    /// <summary>The end of "buttonsHide": shows the game panel, publishes GameUnPaused, keeps the device awake, game time runs again.</summary>
    public void HideButtonsEvent()
    {
        panelGame?.SetActive(true);
        EventManager.TriggerGameUnPaused();
        Application.SleepTimeout = Application.SleepTimeoutNever;
        Time.TimeScale = 1f;
    }

    // Leaving the game from the menu (the leave confirmation) goes straight to the main menu; without
    // this the open menu would stay drawn over it and come back at full size in the next game.
    private void EventManager_OnGameLeaved() => GameObject.SetActive(false);

    // The advertising chain offers its interstitial before the menu opens.
    private static void OfferInterstitial() => Ads.AdmobManagerInt.Instance?.ShowAd();
}
