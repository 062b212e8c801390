/*
 * Tests the Animator by stepping a headless engine a known number of frames and comparing poses,
 * state names, state times and event calls with values worked out by hand. A typical test starts a
 * TestEngine with its own frame time, builds a small object tree with Rig, adds clips as states
 * and then calls Host.Step. Events are observed through EventRecorder, whose methods the clips
 * name as strings. The first state added runs until Play or a transition changes it, so the order
 * of the AddState calls matters.
 */
using System.Numerics;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Tests.Audio;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Tests.Animation;

/// <summary>Records the animation events it receives, with the state time at which they came.</summary>
public sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Holds one entry per call in the order of arrival, so a test can compare both the count and
    /// the order of events.
    /// </summary>
    public readonly List<string> Calls = new();
    public Animator? Animator;
    /// <summary>
    /// Runs inside the event call itself, after the entry is stored, which lets a test call Play
    /// while the animator is still working through a frame's events.
    /// </summary>
    public Action<string>? OnCall;

    private void Hit(string tag) { Calls.Add(tag); OnCall?.Invoke(tag); }
    public void Mark(string tag) => Hit(tag);
    /// <summary>
    /// Private on purpose: the clip's event must find it by name although it is not public.
    /// </summary>
    private void Secret() => Hit("secret");
    internal void Count(int n) => Hit("count " + n);
    /// <summary>
    /// The invariant culture keeps the entry "volume 0.5" on machines whose decimal sign is a
    /// comma.
    /// </summary>
    public void Volume(float v) => Hit("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public class AnimatorTests
{
    /// <summary>
    /// Builds Pinsetter &gt; Deck &gt; Bar with the animator on the top object. Track paths start
    /// below that object, so the bar is "Deck/Bar" and the empty path is Pinsetter itself. No state
    /// is added here.
    /// </summary>
    private static (GameObject root, Transform bar, Animator animator) Rig()
    {
        var root = new GameObject("Pinsetter");
        var deck = new GameObject("Deck", root.Transform);
        var bar = new GameObject("Bar", deck.Transform);
        var animator = root.AddComponent<Animator>();
        return (root, bar.Transform, animator);
    }

    /// <summary>
    /// Between keys the value is linear: 0.25 s is halfway from 0 to 0.5 s, so Y is 0.5. The key at
    /// 0.5 s is a step key, so 0.75 s still gives 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1f)]   // step key: held until the next key
    [InlineData(1.0f, 3f)]
    [InlineData(2.0f, 3f)]    // past the end: the last key holds
    public void PositionTrackOnAChildPathAtTimes(float time, float expectedY)
    {
        using var e = new TestEngine(frameTime: 0.05f);
        var (_, bar, animator) = Rig();
        var clip = new AnimationClip("down")
            .AddPositionTrack("Deck/Bar",
                new Keyframe<Vector3>(0f, new Vector3(0, 0, 0)),
                new Keyframe<Vector3>(0.5f, new Vector3(0, 1, 0), Step: true),
                new Keyframe<Vector3>(1f, new Vector3(0, 3, 0)));
        animator.AddState("down", clip);
        // A height found in none of the keys, so the row for time 0 passes only if the clip really
        // writes its first pose.
        bar.LocalPosition = new Vector3(0, 9, 0);
        // The quotient is rounded before the cast, because a float division that lands just below
        // a whole number would otherwise lose a frame. For 0.75 s it gives 15 frames of 0.05 s.
        if (time == 0f) { Time.TimeScale = 0f; e.Host.Step(1); } // a frame that does not move the clip still writes its pose
        else e.Host.Step((int)MathF.Round(time / 0.05f));
        Assert.Equal(expectedY, bar.LocalPosition.Y, 4);
    }

    [Fact]
    public void RotationScaleActiveAndCustomTracksAreWritten()
    {
        using var e = new TestEngine(frameTime: 0.25f);
        var (root, bar, animator) = Rig();
        // Starts outside the track's range of 0 to 1, so a setter that never ran could not pass
        // for a written value.
        float alpha = -1f;
        Color tint = default;
        var clip = new AnimationClip("show")
            .AddEulerTrack("Deck", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .AddScaleTrack("", (0f, Vector3.One), (1f, new Vector3(2, 2, 2)))
            .AddActiveTrack("Deck/Bar", (0f, true), (0.4f, false))
            .AddFloatTrack("", (go, v) => alpha = v, (0f, 0f), (1f, 1f))
            .AddColorTrack("Deck", (go, c) => tint = c, (0f, Color.Black), (1f, Color.White));
        animator.AddState("show", clip);
        // Halfway through the one-second tracks: 90 degrees gives 45, scale 1 to 2 gives 1.5, and
        // black to white gives 0.5. The active track has already passed its key at 0.4 s, so the
        // bar is off.
        e.Host.Step(2); // 0.5 s
        Assert.Equal(45f, root.Transform.Find("Deck")!.LocalEulerAngles.Y, 2);
        Assert.Equal(1.5f, root.Transform.LocalScale.X, 4);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(0.5f, alpha, 4);
        Assert.Equal(0.5f, tint.G, 4);
    }

    [Fact]
    public void PlaySwitchesStatesAndBoolTransitionsFollowTheIdleParameter()
    {
        using var e = new TestEngine(frameTime: 0.1f);
        var (_, _, animator) = Rig();
        animator.AddState("idle", new AnimationClip("idle"));
        animator.AddState("down", new AnimationClip("down") { Length = 0.5f });
        animator.AddState("clear", new AnimationClip("clear") { Length = 1f });
        animator.AddBool("idle", true);
        animator.AddAnyStateTransition("idle").When("idle", true);
        // The exit time is a share of the clip's length: 1 means the end of "down", at 0.5 s. Both
        // the condition and the exit time must be met.
        animator.AddTransition("down", "clear").When("idle", false).AtExitTime(1f);

        e.Host.Step(1);
        Assert.Equal("idle", animator.CurrentStateName);

        // The parameter has to be false before Play, or the any-state transition would take the
        // animator straight back to "idle".
        animator.SetBool("idle", false);
        animator.Play("down");
        e.Host.Step(3);
        Assert.Equal("down", animator.CurrentStateName);
        // Three frames of 0.1 s in a clip of 0.5 s make 0.3 / 0.5 = 0.6.
        Assert.Equal(0.6f, animator.NormalizedTime, 3);

        e.Host.Step(3); // 0.6 s into "down": it ended at 0.5 and "clear" carries on for 0.1 s
        Assert.Equal("clear", animator.CurrentStateName);
        Assert.Equal(0.1f, animator.StateTime, 3);

        animator.SetBool("idle", true);
        e.Host.Step(1);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.True(animator.GetBool("idle"));
    }

    [Fact]
    public void AnExitTimeTransitionWaitsAtTheEndUntilItsConditionHolds()
    {
        using var e = new TestEngine(frameTime: 0.1f);
        var (_, _, animator) = Rig();
        animator.AddState("up", new AnimationClip("up") { Length = 0.2f });
        animator.AddState("rest", new AnimationClip("rest"));
        animator.AddBool("go");
        animator.AddTransition("up", "rest").When("go").AtExitTime();
        // Runs 0.5 s in a clip of 0.2 s, so the exit time is long past while "go", added without a
        // value, is still false. The state stays finished instead of leaving, and the transition
        // is taken on the first frame after the condition becomes true.
        e.Host.Step(5);
        Assert.Equal("up", animator.CurrentStateName);
        Assert.True(animator.IsFinished);
        animator.SetBool("go", true);
        e.Host.Step(1);
        Assert.Equal("rest", animator.CurrentStateName);
    }

    // Events at 0, 0.1, 0.2 and at the clip end (0.5); frames far longer than the gaps between them.
    [Theory]
    [InlineData(0.02f, 30)]
    [InlineData(0.25f, 3)]
    [InlineData(0.25f, 1)]
    public void EventsFireOnceEachInOrderEvenWhenAFrameJumpsOverThem(float frameTime, int frames)
    {
        using var e = new TestEngine(frameTime);
        var (root, _, animator) = Rig();
        var rec = root.AddComponent<EventRecorder>();
        // The events are added out of time order, so the expected order can only come from their
        // times.
        var clip = new AnimationClip("news") { Length = 0.5f }
            .AddEvent(0.5f, "Mark", "end")
            .AddEvent(0f, "Mark", "start")
            .AddEvent(0.2f, "Count", 2)
            .AddEvent(0.1f, "Volume", 0.5f);
        animator.AddState("news", clip);
        e.Host.Step(frames);
        var expected = new[] { "start", "volume 0.5", "count 2", "end" };
        // Works out how many events the run has passed. One frame of 0.25 s passes 0, 0.1 and 0.2
        // but not the end at 0.5, so 4 - 1 = 3 are expected; the other two rows run past 0.5 s and
        // expect all four.
        int reached = expected.Length - (frameTime * frames >= 0.5f ? 0 : frameTime * frames >= 0.2f ? 1 : 3);
        Assert.Equal(expected.Take(reached), rec.Calls);
        // More frames bring the row that stopped at 0.25 s past the end. They must add only what
        // was still due, since a clip that does not loop fires nothing twice.
        e.Host.Step(10);
        Assert.Equal(expected, rec.Calls);
    }

    [Fact]
    public void LoopingClipFiresItsEventsOncePerPassIncludingStartAndEnd()
    {
        using var e = new TestEngine(frameTime: 0.25f);
        var (root, _, animator) = Rig();
        var rec = root.AddComponent<EventRecorder>();
        var clip = new AnimationClip("flash", WrapMode.Loop) { Length = 0.2f }
            .AddEvent(0f, "Mark", "s")
            .AddEvent(0.2f, "Mark", "e");
        animator.AddState("flash", clip);
        e.Host.Step(4); // 1.0 s = five passes, every frame jumping more than a pass
        // The last "s" belongs to the sixth pass, which begins at 1.0 s, the very moment the fifth
        // ends. At such a moment the end event comes before the next start event.
        Assert.Equal(string.Concat(Enumerable.Repeat("se", 5)) + "s", string.Concat(rec.Calls));
    }

    [Fact]
    public void NonPublicMethodsAreCalledAndAMissingMethodWarnsOnce()
    {
        using var e = new TestEngine(frameTime: 0.1f);
        var (root, _, animator) = Rig();
        var rec = root.AddComponent<EventRecorder>();
        // The clip is as long as one frame, so five frames make five passes. "Secret" is called
        // five times, while the missing method is met just as often but warned about once.
        var clip = new AnimationClip("c", WrapMode.Loop) { Length = 0.1f }
            .AddEvent(0.05f, "Secret")
            .AddEvent(0.05f, "NoSuchMethod");
        animator.AddState("c", clip);
        using var log = new LogCapture();
        e.Host.Step(5);
        Assert.Equal(5, rec.Calls.Count(c => c == "secret"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("NoSuchMethod", warning);
    }

    [Fact]
    public void AnEventThatPlaysAnotherStateStopsTheRestOfTheOldClip()
    {
        using var e = new TestEngine(frameTime: 0.25f);
        var (root, _, animator) = Rig();
        var rec = root.AddComponent<EventRecorder>();
        // One frame of 0.25 s reaches both a1 at 0.1 s and a2 at 0.2 s. Since a1 switches to "b"
        // in the middle of that frame, a2 must be dropped, and b0 at time 0 of the new state must
        // still fire.
        rec.OnCall = tag => { if (tag == "a1") animator.Play("b"); };
        animator.AddState("a", new AnimationClip("a").AddEvent(0.1f, "Mark", "a1").AddEvent(0.2f, "Mark", "a2"));
        animator.AddState("b", new AnimationClip("b").AddEvent(0f, "Mark", "b0"));
        e.Host.Step(2);
        Assert.Equal(new[] { "a1", "b0" }, rec.Calls);
        Assert.Equal("b", animator.CurrentStateName);
    }

    [Fact]
    public void ScaledTimeFreezesAtTimeScaleZeroWhileUnscaledGoesOn()
    {
        using var e = new TestEngine(frameTime: 0.1f);
        var a = new GameObject("game").AddComponent<Animator>();
        var b = new GameObject("pause menu").AddComponent<Animator>();
        b.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Both animators share one clip and still end at different times, so the position must be
        // kept in each animator and not in the clip.
        var clip = new AnimationClip("grow").AddScaleTrack("", (0f, Vector3.Zero), (1f, Vector3.One));
        a.AddState("grow", clip);
        b.AddState("grow", clip);
        e.Host.Step(2);
        Time.TimeScale = 0f;
        // Only the animator on unscaled time moves on: 2 + 3 frames make 0.5 s, while the other
        // stays at 0.2 s.
        e.Host.Step(3);
        Assert.Equal(0.2f, a.StateTime, 4);
        Assert.Equal(0.2f, a.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, b.StateTime, 4);
        Assert.Equal(0.5f, b.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void SwitchedOnAgainItStartsItsDefaultStateOrTheOnePlayedWhileOff()
    {
        using var e = new TestEngine(frameTime: 0.1f);
        var (root, _, animator) = Rig();
        animator.AddState("idle", new AnimationClip("idle"));
        animator.AddState("news", new AnimationClip("news") { Length = 1f });
        animator.Play("news");
        e.Host.Step(3);
        // No frame is stepped between switching and asserting, so the state must be chosen during
        // SetActive(true) itself. The first time the earlier "news" is forgotten and the default
        // "idle" starts.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal("idle", animator.CurrentStateName);

        root.SetActive(false);
        // A Play while the object is off is remembered and takes the place of the default state
        // when it is switched on, starting at time 0.
        animator.Play("news");
        root.SetActive(true);
        Assert.Equal("news", animator.CurrentStateName);
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void UnknownStatesAndParametersWarnOnceAndChangeNothing()
    {
        using var e = new TestEngine();
        var (_, _, animator) = Rig();
        animator.AddState("idle", new AnimationClip("idle"));
        using var log = new LogCapture();
        animator.Play("missing");
        animator.Play("missing");
        animator.SetBool("nope", true);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("nope"));
        // Two plays of the same missing state and the use of one missing parameter give two
        // warnings, one for each unknown name. None of them throws, unlike the wrong set-up calls
        // below.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Throws<ArgumentException>(() => animator.AddTransition("idle", "missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Speed = -1f);
    }
}
