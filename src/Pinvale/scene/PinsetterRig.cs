using System.Numerics;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;

namespace Pinvale.Scene;

/// <summary>
/// Puts the lane's machinery on the objects of a built lane: the pinsetter with its deck and
/// sweep-bar animations and their events, the ball's throw, and the pin counter on the scanner zone.
///
/// Clips, in seconds from the start of each state at the machine's first pace; every time is
/// multiplied by <see cref="Pace"/> (0.6), so a tidy publishes <c>PinSet</c> 2.4 s after the count and a
/// re-rack 1.5 s after it (the deck and the bar rest raised; "idle" holds that rest pose and is entered
/// from any state while the "idle" bool is true):
/// <code>
/// deck  pinPickup   0–0.6 lowers onto the pins · 0.7 PickUpStandingPins · 0.8–1.4 rises with them · 1.5 Clear
/// deck  pinAssembly 0–0.6 lowers the rack · 0.7 LeavePins · 0.75 PinAssembled · 0.8–1.4 rises
/// bar   down        0–0.7 swings down in front of the deck · 0.7 PlayFloorHit(2)
/// bar   clear       0–0.9 sweeps over the deck into the pit · 1.0 SweepBack
/// bar   back        0–0.15 lifts · 0.15–0.6 returns over the deck · 0.7 set down, PlayFloorHit(3)
///                   · 0.75 ResetPins, PinAssembly · 1.0 SetStarPosition
/// bar   up          0–0.7 rises to rest
/// </code>
/// A tidy therefore runs, from the count (2.25 s after the roll's end): pick-up 0.7, clear 1.5,
/// sweep back 2.5, re-rack check and set-down 3.25, pins free 3.95, <c>PinSet</c> 4.0, ball and
/// camera sent home 4.25; a re-rack: sweep back 1.0, re-rack and set-down 1.75, pins free 2.45,
/// <c>PinSet</c> 2.5, ball home 2.75. The ball returns after the tidy's <c>PinAssembly</c>, the
/// camera sets off after the re-rack's <c>ResetPins</c>, and <c>PinSet</c> comes 0.5 s after the
/// camera sets off. The camera's way home takes some 33–38 frames (0.55 s at 60 frames a second,
/// longer at fewer), so at 30, 50 and 60 frames a second the pins are free and <c>PinSet</c> published
/// before the camera is home and publishes <c>BallReady</c>; the computer's throw, at least 2 s
/// after that, always finds the pins free.
/// </summary>
public static class PinsetterRig
{
    /// <summary>
    /// How brisk the machine is: every clip time below is its first design's time × this. A player
    /// waits through each cycle after every ball, so the machine works at 0.6 of that first pace.
    /// </summary>
    public const float Pace = 0.6f;
    public const float DeckLower = 0.6f * Pace, DeckGrip = 0.7f * Pace, DeckRiseStart = 0.8f * Pace, DeckRaised = 1.4f * Pace;
    public const float PickupClear = 1.5f * Pace, PinAssembled = 0.75f * Pace, AssemblyLength = 1.6f * Pace;
    public const float SweepDownLength = 0.7f * Pace, SweepClearTravel = 0.9f * Pace, SweepClearLength = 1.0f * Pace;
    public const float SweepBackLift = 0.15f * Pace, SweepBackOver = 0.6f * Pace, SweepBackDown = 0.7f * Pace;
    public const float SweepBackRerack = 0.75f * Pace, SweepBackBallHome = 1.0f * Pace, SweepBackLength = 1.05f * Pace;
    public const float SweepUpLength = 0.7f * Pace;

    /// <summary>Height of a standing pin, used where the pins have no renderer to measure.</summary>
    public const float PinHeight = 0.381f;

    /// <summary>The objects of a lane that the machinery goes on.</summary>
    /// <param name="Pinsetter">Its first child is the deck; the sweep bar is the child named "SweepBar" (found anywhere below it).</param>
    /// <param name="Pins">The common parent of the ten pins.</param>
    /// <param name="PinObjects">The ten pins in standard order, head pin first.</param>
    /// <param name="Ball">The ball, child 0 of the player object.</param>
    /// <param name="Scanner">The scanner zone: a trigger over the deck that standing pins overlap.</param>
    /// <param name="Audio">The game's sound component, if there is one yet.</param>
    public sealed record Parts(GameObject Pinsetter, GameObject Pins, IReadOnlyList<GameObject> PinObjects, GameObject Ball, GameObject Scanner, AudioManager? Audio);

    /// <summary>What was attached.</summary>
    public sealed record Rig(AssemblyManager Assembly, Animator DeckAnimator, Animator SweepAnimator, PinAssemblyHelper DeckRelay,
        SweepUpHelper SweepRelay, DragBall Ball, PinScanerController ScanController, PinScaner Scaner);

    public static Rig Attach(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.PinObjects.Count != 10) throw new ArgumentException($"A rack has ten pins, got {parts.PinObjects.Count}.", nameof(parts));
        var setter = parts.Pinsetter.Transform;
        if (setter.ChildCount == 0) throw new ArgumentException($"'{parts.Pinsetter.Name}' has no deck (its first child).", nameof(parts));
        var deck = setter.GetChild(0).GameObject;
        var bar = FindBelow(setter, "SweepBar") ?? throw new ArgumentException($"'{parts.Pinsetter.Name}' has no child named \"SweepBar\".", nameof(parts));

        var pins = parts.PinObjects;
        float laneY = pins.Min(p => p.Transform.Position.Y);
        float pinTop = pins.Max(p => BoundsOf(p, null)?.Max.Y ?? p.Transform.Position.Y + PinHeight);
        float headZ = pins[0].Transform.Position.Z;
        float backZ = pins.Min(p => p.Transform.Position.Z);

        MakeKinematicBody(deck, addCollider: false);
        MakeKinematicBody(bar, addCollider: true);

        var assembly = parts.Pinsetter.AddComponent<AssemblyManager>();
        assembly.pins = parts.Pins;
        assembly.k1 = pins[0]; assembly.k2 = pins[1]; assembly.k3 = pins[2]; assembly.k4 = pins[3]; assembly.k5 = pins[4];
        assembly.k6 = pins[5]; assembly.k7 = pins[6]; assembly.k8 = pins[7]; assembly.k9 = pins[8]; assembly.k10 = pins[9];
        assembly.aManager = parts.Audio;
        assembly.ball = parts.Ball;

        var deckAnimator = BuildDeckAnimation(deck, parts.Pins, pinTop);
        assembly.assemblyAnimator = deckAnimator;
        var deckRelay = deck.AddComponent<PinAssemblyHelper>();

        var sweepAnimator = BuildSweepAnimation(bar, laneY, headZ, backZ);
        assembly.sweepAnimator = sweepAnimator;
        var source = bar.GetComponentInChildren<AudioSource>(true) ?? bar.AddComponent<AudioSource>();
        var sweepRelay = bar.AddComponent<SweepUpHelper>();
        sweepRelay.floorHit = Resources.Load<AudioClip>(SweepUpHelper.FloorHitPath);

        var ballBody = parts.Ball.GetComponent<Rigidbody>();
        if (ballBody != null) ballBody.IsKinematic = true;
        var drag = parts.Ball.GetComponent<DragBall>() ?? parts.Ball.AddComponent<DragBall>();

        foreach (var c in parts.Scanner.GetComponents<Collider>()) c.IsTrigger = true;
        var scaner = parts.Scanner.GetComponent<PinScaner>() ?? parts.Scanner.AddComponent<PinScaner>();
        parts.Scanner.SetActive(false);
        // The controller must hear every roll's end, so it lives on the always-active pinsetter,
        // not on the zone it switches on and off.
        var controller = parts.Pinsetter.AddComponent<PinScanerController>();
        controller.pinScaner = parts.Scanner;

        return new Rig(assembly, deckAnimator, sweepAnimator, deckRelay, sweepRelay, drag, controller, scaner);
    }

    private static Animator BuildDeckAnimation(GameObject deck, GameObject pinsParent, float pinTop)
    {
        var t = deck.Transform;
        var rest = t.LocalPosition;
        float bottom = BoundsOf(deck, pinsParent)?.Min.Y ?? t.Position.Y;
        // Down until the deck's underside is just over the pin tops, where it grips them.
        float drop = bottom - (pinTop + 0.01f);
        if (drop < 0.2f) Log.Warning($"The deck '{deck.Name}' rests only {drop:0.###} m above the pins; lifted pins may not clear the sweep bar.");
        drop = MathF.Max(drop, 0.05f);
        var low = rest + LocalDown(t) * drop;

        // While the deck carries a rack down, the pins' parent keeps the place under the deck that
        // puts every pin on its spot when the deck is down. A rack gripped on the lane already has
        // it; a fresh rack (stood up on the spots while the deck was raised) rises into the deck.
        var pinsWorld = pinsParent.Transform.Position;
        var deckLowWorld = (t.Parent?.TransformPoint(low)) ?? low;
        var worldRotation = t.Rotation;
        var carried = Vector3.Transform(pinsWorld - deckLowWorld, Quaternion.Inverse(worldRotation));

        var idle = new AnimationClip("deckIdle")
            .AddPositionTrack("", (0f, rest))
            .AddTrack<Vector3>("", (go, world) => { if (pinsParent.Transform.Parent == go.Transform) pinsParent.Transform.Position = world; }, null,
                new Keyframe<Vector3>(0f, pinsWorld));
        var pickup = new AnimationClip("pinPickup")
            .AddPositionTrack("", (0f, rest), (DeckLower, low), (DeckRiseStart, low), (DeckRaised, rest))
            .AddEvent(DeckGrip, "PickUpStandingPins")
            .AddEvent(PickupClear, "Clear");
        var assembly = new AnimationClip("pinAssembly")
            .AddPositionTrack("", (0f, rest), (DeckLower, low), (DeckRiseStart, low), (DeckRaised, rest))
            .AddTrack<Vector3>("", (go, local) => { if (pinsParent.Transform.Parent == go.Transform) pinsParent.Transform.LocalPosition = local; }, null,
                new Keyframe<Vector3>(0f, carried))
            .AddEvent(DeckGrip, "LeavePins")
            .AddEvent(PinAssembled, "PinAssembled");
        assembly.Length = AssemblyLength;

        var animator = deck.AddComponent<Animator>();
        animator.AddState("idle", idle);
        animator.AddState("pinPickup", pickup);
        animator.AddState("pinAssembly", assembly);
        AddIdle(animator);
        return animator;
    }

    private static Animator BuildSweepAnimation(GameObject bar, float laneY, float headZ, float backZ)
    {
        var t = bar.Transform;
        var parent = t.Parent;
        Vector3 ToLocal(Vector3 world) => parent != null ? parent.InverseTransformPoint(world) : world;

        var restWorld = t.Position;
        float bottom = BoundsOf(bar, null)?.Min.Y ?? restWorld.Y;
        float drop = MathF.Max(0f, bottom - (laneY + 0.01f));
        // In front of the head pin, where a lowered bar guards the deck from the rolling ball's return.
        float frontZ = restWorld.Z > headZ + 0.12f ? restWorld.Z : headZ + 0.28f;
        float pitZ = backZ - 0.32f;
        var up = ToLocal(new Vector3(restWorld.X, restWorld.Y, frontZ));
        var down = ToLocal(new Vector3(restWorld.X, restWorld.Y - drop, frontZ));
        var pit = ToLocal(new Vector3(restWorld.X, restWorld.Y - drop, pitZ));
        var lift = LocalDown(t) * -0.06f;

        var idle = new AnimationClip("sweepIdle").AddPositionTrack("", (0f, up));
        var downClip = new AnimationClip("down")
            .AddPositionTrack("", (0f, up), (SweepDownLength, down))
            .AddEvent(SweepDownLength, "PlayFloorHit", 2f);
        var clear = new AnimationClip("clear")
            .AddPositionTrack("", (0f, down), (SweepClearTravel, pit))
            .AddEvent(SweepClearLength, "SweepBack");
        var back = new AnimationClip("back")
            .AddPositionTrack("", (0f, pit), (SweepBackLift, pit + lift), (SweepBackOver, down + lift), (SweepBackDown, down))
            .AddEvent(SweepBackDown, "PlayFloorHit", 3f)
            .AddEvent(SweepBackRerack, "ResetPins")
            .AddEvent(SweepBackRerack, "PinAssembly")
            .AddEvent(SweepBackBallHome, "SetStarPosition");
        back.Length = SweepBackLength;
        var upClip = new AnimationClip("up").AddPositionTrack("", (0f, down), (SweepUpLength, up));

        var animator = bar.AddComponent<Animator>();
        animator.AddState("idle", idle);
        animator.AddState("down", downClip);
        animator.AddState("clear", clear);
        animator.AddState("back", back);
        animator.AddState("up", upClip);
        AddIdle(animator);
        return animator;
    }

    private static void AddIdle(Animator animator)
    {
        animator.AddBool("idle", true);
        animator.AddAnyStateTransition("idle").When("idle", true);
    }

    /// <summary>The world's down direction in the local frame of <paramref name="t"/>'s parent.</summary>
    private static Vector3 LocalDown(Transform t) =>
        t.Parent != null ? Vector3.Normalize(t.Parent.InverseTransformDirection(-Vector3.UnitY)) : -Vector3.UnitY;

    private static void MakeKinematicBody(GameObject go, bool addCollider)
    {
        var own = go.GetComponents<Collider>();
        if (own.Count == 0 && addCollider && BoundsOf(go, null) is { } b)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = b.Size;
            box.Center = go.Transform.InverseTransformPoint(b.Center);
            own.Add(box);
        }
        if (own.Count == 0 && go.GetComponentsInChildren<Collider>(true).Count == 0) return;
        var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    /// <summary>World bounds of the renderers on and below <paramref name="go"/>, leaving out <paramref name="except"/>'s.</summary>
    private static Bounds? BoundsOf(GameObject go, GameObject? except)
    {
        Bounds? all = null;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
        {
            if (except != null && r.Transform.IsChildOf(except.Transform)) continue;
            var b = r.Bounds;
            all = all is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return all;
    }

    private static GameObject? FindBelow(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            if (FindBelow(c, name) is { } found) return found;
        }
        return null;
    }
}
