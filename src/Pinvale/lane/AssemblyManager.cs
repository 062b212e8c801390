using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Lane;

/// <summary>
/// The pinsetter at the end of the lane: a deck that lifts and sets down the pins and a sweep bar
/// that guards the deck and clears the fallen pins. The handlers start the animation states; the
/// clips' events, relayed by <see cref="PinAssemblyHelper"/> and <see cref="SweepUpHelper"/>,
/// carry each cycle on: a tidy (the standing pins are lifted, the rest swept, the standing ones
/// set down again) or a re-rack (everything swept, a fresh rack set down).
/// </summary>
public class AssemblyManager : Behaviour
{
    /// <summary>The pins stand free on the lane; the ball may be thrown.</summary>
    public static bool pinSet;

    /// <summary>Set-downs of the deck in the current frame; 2 = set for the second ball.</summary>
    public static int pinAssemblyCount;

    /// <summary>The standing pins recorded by the last scan: always ten slots, only their contents change.</summary>
    public static readonly GameObject?[] upPins = new GameObject?[10];

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static AssemblyManager() => ResetStatics();

    internal static void ResetStatics()
    {
        pinSet = false;
        pinAssemblyCount = 0;
        Array.Clear(upPins);
    }

    /// <summary>The deck's animation: states "pinAssembly", "pinPickup"; bool "idle".</summary>
    public Animator? assemblyAnimator;

    /// <summary>The sweep bar's animation: states "down", "clear", "back", "up"; bool "idle".</summary>
    public Animator? sweepAnimator;

    /// <summary>The common parent of the ten pins.</summary>
    public GameObject? pins;

    /// <summary>The ten pins, head pin first, in standard order.</summary>
    public GameObject? k1, k2, k3, k4, k5, k6, k7, k8, k9, k10;

    /// <summary>The game's sound component.</summary>
    public AudioManager? aManager;

    /// <summary>The ball, carrying <see cref="DragBall"/>.</summary>
    public GameObject? ball;

    private Vector3 kPos1, kPos2, kPos3, kPos4, kPos5, kPos6, kPos7, kPos8, kPos9, kPos10;
    private Quaternion startRotation = Quaternion.Identity;
    private bool firstRun = true;

    // Where the pins' common parent stands when the scene is built. The deck's clips carry the
    // rack by moving this parent with the deck, so it is put back here whenever the pins are
    // stood up, which keeps every pin's place under it equal to its rack spot.
    private Vector3 pinsStartPosition;
    private Quaternion pinsStartRotation = Quaternion.Identity;

    /// <summary>The first set-down of a game is still to come; it does not raise the sweep bar.</summary>
    public bool FirstRun => firstRun;

    /// <summary>The deck: the pinsetter's first child.</summary>
    public Transform? Deck => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>The ten pins in the order k1 … k10 (empty slots where the scene set none).</summary>
    public GameObject?[] Pins => new[] { k1, k2, k3, k4, k5, k6, k7, k8, k9, k10 };

    /// <summary>The rack spot of pin <paramref name="index"/> (0 = k1): its world position when the pinsetter was created.</summary>
    public Vector3 RackSpot(int index) => index switch
    {
        0 => kPos1, 1 => kPos2, 2 => kPos3, 3 => kPos4, 4 => kPos5,
        5 => kPos6, 6 => kPos7, 7 => kPos8, 8 => kPos9, 9 => kPos10,
        _ => throw new ArgumentOutOfRangeException(nameof(index), $"A rack has pins 0 … 9, got {index}."),
    };

    /// <summary>The one upright rotation every pin is stood up with.</summary>
    public Quaternion StartRotation => startRotation;

    protected override void Awake()
    {
        Vector3 At(GameObject? k) => k != null ? k.Transform.Position : Vector3.Zero;
        kPos1 = At(k1); kPos2 = At(k2); kPos3 = At(k3); kPos4 = At(k4); kPos5 = At(k5);
        kPos6 = At(k6); kPos7 = At(k7); kPos8 = At(k8); kPos9 = At(k9); kPos10 = At(k10);
        startRotation = k1 != null ? k1.Transform.Rotation : Quaternion.Identity;
        firstRun = true;
        if (pins != null)
        {
            pinsStartPosition = pins.Transform.Position;
            pinsStartRotation = pins.Transform.Rotation;
        }
    }

    protected override void OnEnable()
    {
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onRollEnd += EventManager_onRollEnd;
        EventManager.onTidy += EventManager_OnTidy;
        EventManager.onReset += EventManager_OnReset;
        EventManager.onEndTurn += EventManager_OnEndTurn;
        EventManager.onGameEnd += EventManager_OnGameEnd;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
    }

    protected override void OnDisable()
    {
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onRollEnd -= EventManager_onRollEnd;
        EventManager.onTidy -= EventManager_OnTidy;
        EventManager.onReset -= EventManager_OnReset;
        EventManager.onEndTurn -= EventManager_OnEndTurn;
        EventManager.onGameEnd -= EventManager_OnGameEnd;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
    }

    private void EventManager_OnGameStart() => Reset();

    private void EventManager_onRollEnd() => SweepDown();

    private void EventManager_OnTidy() => PinsPickUp();

    private void EventManager_OnReset()
    {
        PinScaner.pinsDownCount = 0;
        SweepClear();
        pinAssemblyCount = 2;
    }

    private void EventManager_OnEndTurn(int activePlayer)
    {
        PinScaner.pinsDownCount = 0;
        SweepClear();
        pinAssemblyCount = 2;
        if (PlayersManager.CURRENT_GAME_MODE is PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU)
            EventManager.TriggerSwitchPlayer(activePlayer);
    }

    private void EventManager_OnGameEnd()
    {
        EventManager.TriggerGameLeaved();
        PinScaner.pinsDownCount = 0;
    }

    private void EventManager_OnGameLeaved()
    {
        SetIdle(true);
        Application.SleepTimeout = Application.SleepTimeoutNever;
        LocalStats.SaveLocalStats();
        Log.Debug("GAME LEAVED");
        GameManager.instance?.GetCameraManager()?.Reset();
        GameManager.instance?.EnablePlayer(false);
        StandAllPinsUp();
    }

    private void PlaySound(int sound) => aManager?.Play(sound);

    private static void PlayState(Animator? animator, string state)
    {
        if (animator != null) animator.Play(state);
    }

    private void SetIdle(bool idle)
    {
        if (assemblyAnimator != null) assemblyAnimator.SetBool("idle", idle);
        if (sweepAnimator != null) sweepAnimator.SetBool("idle", idle);
    }

    /// <summary>The sweep bar comes down in front of the deck (no sound).</summary>
    public void SweepDown() => PlayState(sweepAnimator, "down");

    /// <summary>The sweep bar clears the deck; the pins are no longer set.</summary>
    public void SweepClear()
    {
        PlaySound(AudioManager.SOUND_CLEAR);
        pinSet = false;
        PlayState(sweepAnimator, "clear");
    }

    /// <summary>The sweep bar returns to the front of the deck.</summary>
    public void SweepBack()
    {
        PlaySound(AudioManager.SOUND_SWEEP);
        PlayState(sweepAnimator, "back");
    }

    /// <summary>The sweep bar rises out of the ball's way.</summary>
    public void SweepUp()
    {
        PlaySound(AudioManager.SOUND_SWEEP);
        PlayState(sweepAnimator, "up");
    }

    /// <summary>The deck comes down to lift the standing pins; on a deck already set for the second ball, the sweep clears all.</summary>
    public void PinsPickUp()
    {
        if (pinAssemblyCount == 2)
        {
            SweepClear();
            return;
        }
        PlaySound(AudioManager.SOUND_PIN_ASSEMBLY);
        PlayState(assemblyAnimator, "pinPickup");
    }

    /// <summary>The deck sets its pins down.</summary>
    public void PinAssembly()
    {
        PlaySound(AudioManager.SOUND_PIN_ASSEMBLY);
        PlayState(assemblyAnimator, "pinAssembly");
        pinAssemblyCount += 1;
    }

    /// <summary>Grips the pins the last scan found standing, upright where they stand, so they rise with the deck.</summary>
    public void PickUpStandingPins()
    {
        bool gripped = false;
        foreach (var pin in upPins)
        {
            if (pin == null) continue;
            var rb = pin.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = true;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            pin.Transform.Rotation = startRotation;
            gripped = true;
        }
        if (gripped && pins != null && Deck is { } deck) pins.Transform.SetParent(deck, true);
    }

    /// <summary>Lets go of the pins onto the lane; raises the sweep bar except on the first set-down of a game.</summary>
    public void LeavePins()
    {
        if (pins != null)
        {
            pins.Transform.SetParent(null, true);
            foreach (var rb in pins.GetComponentsInChildren<Rigidbody>(true)) rb.IsKinematic = false;
        }
        pinSet = true;
        if (!firstRun) SweepUp();
        firstRun = false;
    }

    /// <summary>Re-racks all ten pins on the deck, only on a deck set for a fresh rack (count 2).</summary>
    public void ResetPins()
    {
        if (pinAssemblyCount != 2) return;
        pinAssemblyCount = 0;
        StandAllPinsUp();
        if (pins != null && Deck is { } deck) pins.Transform.SetParent(deck, true);
    }

    /// <summary>Sends the camera home and the ball back to its start.</summary>
    public void SetStartPosition()
    {
        GameManager.instance?.GetCameraManager()?.ForceFollowCamera();
        CameraManager.returnCamera = true;
        ball?.GetComponent<DragBall>()?.returnBall();
    }

    /// <summary>Racks a fresh set at the start of a game and sets it down.</summary>
    public void Reset()
    {
        StandAllPinsUp();
        if (pins != null && Deck is { } deck) pins.Transform.SetParent(deck, true);
        pinAssemblyCount = 0;
        pinSet = false;
        firstRun = true;
        PinScaner.pinsDownCount = 0;
        SetIdle(false);
        PinAssembly();
        Log.Debug("RESET CALLED");
    }

    /// <summary>
    /// Turns the fresh rack that <see cref="Reset"/> has just put on the deck into the leave of a
    /// first ball, for a game continued at its second ball: the pins of <paramref name="standing"/>
    /// (index 0 = k1, with their places on the deck) stay, upright, where that ball left them; the
    /// others are taken out of play until the next re-rack stands them up again. The deck's set-down
    /// that is under way then counts as the frame's second (<see cref="pinAssemblyCount"/> 2).
    /// </summary>
    public void SetDownLeave(IReadOnlyList<(int Index, float X, float Z)> standing)
    {
        ArgumentNullException.ThrowIfNull(standing);
        var all = Pins;
        var keep = new bool[all.Length];
        foreach (var (index, x, z) in standing)
        {
            if (index < 0 || index >= all.Length || all[index] is not { } pin) continue;
            keep[index] = true;
            var spot = new Vector3(x, RackSpot(index).Y, z);
            if (pin.GetComponent<Rigidbody>() is { } rb) rb.Teleport(spot, startRotation);
            else pin.Transform.SetPositionAndRotation(spot, startRotation);
        }
        for (int i = 0; i < all.Length; i++)
            if (!keep[i] && all[i] is { } fallen) fallen.SetActive(false);
        pinAssemblyCount = 2;
        PinScaner.pinsDownCount = 10 - standing.Count;
    }

    private void StandAllPinsUp()
    {
        if (pins != null) pins.Transform.SetPositionAndRotation(pinsStartPosition, pinsStartRotation);
        var all = Pins;
        for (int i = 0; i < all.Length; i++)
        {
            var pin = all[i];
            if (pin == null) continue;
            var spot = RackSpot(i);
            var rb = pin.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = true;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                // Straight onto the spot: carried there by velocity, it would sweep through whatever
                // lies between the pit and the deck.
                rb.Teleport(spot, startRotation);
            }
            else pin.Transform.SetPositionAndRotation(spot, startRotation);
            if (!pin.ActiveSelf) pin.SetActive(true);
        }
    }
}
