using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Tests.Audio;
using InputApi = Pinvale.Engine.Input.Input;

namespace Pinvale.Engine.Tests.Input;

public class InputTests
{
    // A pointer held still: moved (zero delta) until it has been still for 16 ms, then stationary.
    [Theory]
    [InlineData(0.007f, "Began Moved Moved Stationary Stationary")]
    [InlineData(0.010f, "Began Moved Stationary Stationary Stationary")]
    [InlineData(1f / 60f, "Began Stationary Stationary Stationary Stationary")]
    [InlineData(0.020f, "Began Stationary Stationary Stationary Stationary")]
    public void AHeldPointerIsStationaryOnlyAfter16Ms(float frameTime, string phases)
    {
        var tracker = new TouchTracker();
        var seen = new List<Touch>();
        for (int i = 0; i < 5; i++)
        {
            tracker.BeginFrame();
            tracker.Sample(7, new Vector2(100, 50), frameTime, seen);
            tracker.EndFrame(frameTime, seen);
        }
        Assert.Equal(phases, string.Join(' ', seen.Select(t => t.Phase)));
    }

    [Fact]
    public void MovementResetsTheStillClockAndReleaseEndsWithTheLastDelta()
    {
        var tracker = new TouchTracker();
        var seen = new List<Touch>();
        void Frame(Vector2? at, Vector2? releasedAt = null)
        {
            tracker.BeginFrame();
            if (at is Vector2 p) tracker.Sample(1, p, 0.007f, seen);
            tracker.EndFrame(0.007f, seen, _ => releasedAt);
        }
        Frame(new(10, 10));
        Frame(new(10, 10));
        Frame(new(10, 10));
        Frame(new(10, 10)); // 21 ms still
        Frame(new(14, 13)); // moves again
        Frame(new(14, 13));
        Frame(null, new(20, 13));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended },
            seen.Select(t => t.Phase));
        Assert.Equal(new Vector2(4, 3), seen[4].DeltaPosition);
        Assert.Equal(new Vector2(6, 0), seen[^1].DeltaPosition);
        Assert.Equal(new Vector2(20, 13), seen[^1].Position);
        Assert.All(seen, t => Assert.Equal(0, t.FingerId));
    }

    [Fact]
    public void EachNewPointerTakesTheLowestFreeFingerId()
    {
        var tracker = new TouchTracker();
        var seen = new List<Touch>();
        void Frame(params long[] held)
        {
            seen.Clear();
            tracker.BeginFrame();
            foreach (var id in held) tracker.Sample(id, Vector2.Zero, 0.02f, seen);
            tracker.EndFrame(0.02f, seen);
        }
        Frame(40, 41);
        Frame(41);          // 40 (finger 0) lifts
        Frame(41, 42);      // 42 gets finger 0 again
        Assert.Equal((0, TouchPhase.Began), seen.Where(t => t.Phase == TouchPhase.Began).Select(t => (t.FingerId, t.Phase)).Single());
        Assert.Contains(seen, t => t.FingerId == 1 && t.Phase == TouchPhase.Stationary);
    }

    [Fact]
    public void AScriptedSwipeReportsBeganMovedEndedWithDeltasFrameByFrame()
    {
        var script = new ScriptedInputBackend();
        using var e = new TestEngine(input: script);
        script.Swipe(new Vector2(600, 100), new Vector2(640, 400), frames: 3, frameTime: 0.02f);
        var seen = new List<Touch>();
        for (int i = 0; i < 6; i++)
        {
            e.Host.Step();
            seen.AddRange(Enumerable.Range(0, InputApi.TouchCount).Select(InputApi.GetTouch));
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, seen.Select(t => t.Phase));
        Assert.Equal(new Vector2(600, 100), seen[0].Position);
        Assert.Equal(Vector2.Zero, seen[0].DeltaPosition);
        foreach (var t in seen.Skip(1).Take(3))
        {
            Assert.Equal(40f / 3f, t.DeltaPosition.X, 3);
            Assert.Equal(100f, t.DeltaPosition.Y, 3);
        }
        Assert.Equal(new Vector2(640, 400), seen[^1].Position);
        Assert.Equal(Vector2.Zero, seen[^1].DeltaPosition);
    }

    [Fact]
    public void ATapIsBeganThenStationaryThenEnded()
    {
        var script = new ScriptedInputBackend();
        using var e = new TestEngine(input: script);
        script.Tap(new Vector2(10, 20), holdFrames: 3);
        var phases = new List<TouchPhase>();
        for (int i = 0; i < 5; i++) { e.Host.Step(); phases.AddRange(InputApi.AllTouches.Select(t => t.Phase)); }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void TheBackKeyCountsOnReleaseOnly()
    {
        var script = new ScriptedInputBackend();
        using var e = new TestEngine(input: script);
        script.PressKey(Key.Escape, holdFrames: 3);
        var back = new List<bool>();
        var held = new List<bool>();
        for (int i = 0; i < 5; i++) { e.Host.Step(); back.Add(InputApi.BackPressed); held.Add(InputApi.GetKey(Key.Escape)); }
        Assert.Equal(new[] { false, false, false, true, false }, back);
        Assert.Equal(new[] { true, true, true, false, false }, held);
    }

    [Fact]
    public void TypedTextArrivesAsCodePointsInOneFrame()
    {
        var script = new ScriptedInputBackend();
        using var e = new TestEngine(input: script);
        script.TypeText("Aé😀");
        e.Host.Step();
        Assert.Equal(new[] { 'A', 0xE9, 0x1F600 }, InputApi.Characters);
    }

    [Theory]
    [InlineData(false, false, null, 0f)]
    [InlineData(true, false, null, -1f)]
    [InlineData(false, true, null, 1f)]
    [InlineData(true, true, null, 0f)]
    [InlineData(false, false, 0.1f, 0f)]  // inside the stick's dead zone
    [InlineData(false, true, -0.6f, -0.6f)] // a pushed stick wins over the keys
    public void TiltAxisFromArrowKeysAndStick(bool left, bool right, float? stick, float axis)
    {
        Assert.Equal(axis, TiltFilter.Axis(left, right, stick), 4);
    }

    [Fact]
    public void HoldingAnArrowKeyTiltsSmoothlyToHalfAGAndBack()
    {
        var f = new TiltFilter();
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) xs.Add(f.Step(1f, 1f / 60f).X);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.InRange(xs[0], 0.01f, 0.1f);            // no jump on the first frame
        Assert.Equal(0.5f, xs[^1], 2);                 // about half a g after a second
        var a = f.Step(1f, 1f / 60f);
        Assert.Equal(1f, a.Length(), 4);               // still one g in all
        for (int i = 0; i < 120; i++) a = f.Step(0f, 1f / 60f);
        Assert.Equal(0f, a.X, 3);
        Assert.Equal(new Vector3(0, -1, 0), TiltFilter.AccelerationFor(0f));
    }

    [Fact]
    public void ScriptedTiltHoldsUntilChanged()
    {
        var script = new ScriptedInputBackend();
        using var e = new TestEngine(input: script);
        script.Tilt(0.3f);
        e.Host.Step(3);
        Assert.Equal(0.3f, InputApi.Acceleration.X, 4);
        script.Tilt(0f);
        e.Host.Step();
        Assert.Equal(new Vector3(0, -1, 0), InputApi.Acceleration);
    }

    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, 1f, 0f, 720f)]       // top-left corner of the window is y = height
    [InlineData(640f, 360f, 1280f, 720f, 1f, 640f, 360f)]
    [InlineData(100f, 700f, 1280f, 720f, 2f, 200f, 40f)]  // high DPI: logical units to framebuffer pixels
    public void WindowPointsBecomeBottomLeftFramebufferPixels(float x, float y, float w, float h, float scale, float fx, float fy)
    {
        var p = ScreenMapping.ToFramebuffer(new Vector2(x, y), new Vector2(w, h), new Vector2(w * scale, h * scale));
        Assert.Equal(new Vector2(fx, fy), p);
    }

    [Fact]
    public void RecordedFramesReplayTheSame()
    {
        var script = new ScriptedInputBackend();
        var recorder = new InputRecorder(script);
        script.Swipe(new Vector2(1, 2), new Vector2(5, 9), 2).PressKey(Key.Space).TypeText("ok");
        script.Tilt(-0.2f);
        var live = new List<string>();
        using (var e = new TestEngine(input: recorder))
            for (int i = 0; i < 8; i++) { e.Host.Step(); live.Add(Describe()); }

        var replayed = new List<string>();
        using (var e = new TestEngine(input: new ReplayInputBackend(recorder.Frames)))
            for (int i = 0; i < 8; i++) { e.Host.Step(); replayed.Add(Describe()); }

        Assert.Equal(live, replayed);
        Assert.Contains(live, s => s.Contains("Moved"));

        static string Describe() =>
            string.Join(",", InputApi.AllTouches.Select(t => $"{t.Phase}@{t.Position}")) + "|" +
            (InputApi.GetKeyDown(Key.Space) ? "space" : "") + "|" + string.Concat(InputApi.Characters.Select(c => (char)c)) + "|" + InputApi.Acceleration.X;
    }

    // A run of frames as the gesture reader leaves them: the drag vector, the pointer's place (both as
    // fractions of the window) and whether the button shows down, pressed or released; "1" where a
    // quick click is found. The pointer rests at (0.5, 0.5) unless moved.
    [Theory]
    // moved there, then a click quicker than a frame: the press zeroed the vector
    [InlineData("0.5,0.5|0.5,0.5|-;0,0|0.5,0.5|-", "01")]
    // the vector stays at zero while nothing moves: one click is found once
    [InlineData("0.5,0.5|0.5,0.5|-;0,0|0.5,0.5|-;0,0|0.5,0.5|-;0,0|0.5,0.5|-", "0100")]
    // a press held over frames (the button shows) and let go, then a move: no quick click
    [InlineData("0.5,0.5|0.5,0.5|-;0,0|0.5,0.5|held;0,0|0.5,0.5|held;0,0|0.5,0.5|held;0.6,0.5|0.6,0.5|-", "00000")]
    // a press, a move and the release all between two frames: the vector is the way moved
    [InlineData("0.5,0.5|0.5,0.5|-;0.01,0.02|0.51,0.52|-", "01")]
    // moves alone, and the window changing size under a resting pointer: nothing
    [InlineData("0.2,0.2|0.2,0.2|-;0.3,0.4|0.3,0.4|-;0.3,0.4|0.6,0.8|-", "000")]
    // two quick clicks with a move between are two
    [InlineData("0.5,0.5|0.5,0.5|-;0,0|0.5,0.5|-;0.4,0.5|0.4,0.5|-;0,0|0.4,0.5|-", "0101")]
    // the pointer at the window's very corner: a move there reads as zero and is no click
    [InlineData("0.5,0.5|0.5,0.5|-;0,0|0,0|-", "00")]
    public void A_quick_click_is_found_from_the_gesture_readers_drag_vector(string frames, string expected)
    {
        static Vector2 V(string t) { var p = t.Split(','); return new Vector2(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); }
        var detector = new QuickClickDetector();
        string found = string.Concat(frames.Split(';').Select(f =>
        {
            var parts = f.Split('|');
            return detector.Step(V(parts[0]), V(parts[1]), parts[2] == "held") ? '1' : '0';
        }));
        Assert.Equal(expected, found);
    }
}
