using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Scene;

namespace Pinvale.Tests.Lane;

/// <summary>Side spin from a curved swipe, and the lane's oil and dry back end turning the spinning ball.</summary>
public sealed class HookTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>A lane with the pins set and the ball out, ready for a swipe.</summary>
    private static LaneFixture ReadyLane()
    {
        var lane = new LaneFixture();
        bool set = false;
        EventManager.onPinSet += () => { set = true; lane.Manager.EnablePlayer(true); };
        lane.Host.FrameTime = FrameTime;
        EventManager.TriggerGameStart();
        lane.RunUntil(() => set, 5f, "PinSet");
        lane.Host.Step();
        return lane;
    }

    private static Vector2 BallOnScreen(LaneFixture lane)
    {
        var s = lane.Camera.WorldToScreenPoint(lane.Ball.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The finger put on the ball and moved up by <paramref name="pixels"/> (and <paramref name="sideways"/>)
    /// over <paramref name="frames"/> frames, bowing out to the right of the straight line by
    /// <paramref name="bow"/> × its length at the middle (a half sine; negative bows to the left), then lifted.
    /// </summary>
    private static IReadOnlyList<Vector2> Swipe(LaneFixture lane, float pixels, int frames, float bow, float sideways = 0f)
    {
        var from = BallOnScreen(lane);
        var chord = new Vector2(sideways, pixels);
        var right = new Vector2(chord.Y, -chord.X) / chord.Length();
        var points = new List<Vector2>();
        for (int i = 0; i <= frames; i++)
        {
            float t = (float)i / frames;
            points.Add(from + t * chord + bow * chord.Length() * MathF.Sin(MathF.PI * t) * right);
        }
        lane.Input.Touches(0, FrameTime, points.Select((p, i) => (p, i == 0 ? TouchPhase.Began : TouchPhase.Moved)).Append((points[^1], TouchPhase.Ended)));
        while (lane.Input.Pending > 0) lane.Host.Step();
        return points;
    }

    /// <summary>The ball's x where its centre crosses <paramref name="z"/>, interpolated within the step.</summary>
    private static float XWhereItCrosses(LaneFixture lane, float z)
    {
        var before = lane.Ball.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            lane.Host.Step();
            var now = lane.Ball.Transform.Position;
            if (now.Z <= z)
            {
                float t = (before.Z - z) / (before.Z - now.Z);
                return before.X + t * (now.X - before.X);
            }
            before = now;
        }
        throw new Xunit.Sdk.XunitException($"the ball never reached z {z}");
    }

    [Theory]
    // sideways pixels, pixels up, frames: straight swipes up the lane and at an angle, slow to fast
    [InlineData(0f, 400f, 15)]
    [InlineData(0f, 300f, 30)]
    [InlineData(60f, 420f, 20)]
    [InlineData(-90f, 380f, 12)]
    [InlineData(0f, 500f, 6)]
    public void A_straight_swipe_throws_as_without_spin_at_the_speed_and_line_of_the_swipe(float sideways, float pixels, int frames)
    {
        using var lane = ReadyLane();
        var ball = lane.Ball.Transform.Position;
        var ballScreen = BallOnScreen(lane);
        var path = Swipe(lane, pixels, frames, bow: 0f, sideways);
        var drag = lane.Rig.Ball;
        Assert.True(drag.ShootProjectile, "the swipe did not throw");
        Assert.Equal(0f, drag.Spin);
        Assert.False(drag.Hook.Active);

        // The throw as it always was: toward where the release points on the lane, at the finger's
        // speed from the moment it crossed the limit line to the release, ÷ 150, held to 2 … 17.
        int crossed = path.Select((p, i) => (p, i)).First(q => q.p.Y > drag.VerticalLimit).i;
        float seconds = (path.Count - crossed) * FrameTime;
        float speed = Math.Clamp(Vector2.Distance(path[^1], ballScreen) / seconds / 150f, 2f, 17f);
        float aimX = DragBall.AimX(lane.Camera.ScreenPointToRay(path[^1]), ball.X);
        var expected = Vector3.Normalize(new Vector3(aimX - ball.X, -0.75f, -ball.Z)) * speed;
        Assert.InRange(drag.ShotForce, speed * 0.995f, speed * 1.005f);

        lane.RunUntil(() => drag.DriveVelocity != Vector3.Zero, 1f, "the first driven step");
        var first = drag.DriveVelocity;
        Assert.True(Vector3.Distance(first, expected) < 0.005f * speed, $"driven at {first}, expected {expected}");
        // The same velocity every step down the lane, to the pins.
        while (lane.Ball.Transform.Position.Z > 0.5f)
        {
            lane.Host.Step();
            Assert.Equal(first, drag.DriveVelocity);
        }
    }

    [Fact]
    public void The_hook_grows_with_the_swipe_s_curve_up_to_a_bound_and_mirrors_it()
    {
        // Bowing right (positive) throws the ball out to the right and hooks it back left.
        float[] bows = [0f, 0.04f, 0.08f, 0.14f, FullBow, 0.35f];
        var breaks = new List<float>();
        var spins = new List<float>();
        foreach (float bow in bows)
        {
            var (broke, rpm) = Break(bow);
            breaks.Add(broke);
            spins.Add(rpm);
        }
        Assert.True(MathF.Abs(breaks[0]) < 0.005f, $"a straight swipe broke {breaks[0]:0.000} m");
        for (int i = 1; i < 5; i++)
        {
            Assert.True(breaks[i] < breaks[i - 1] - 0.02f, $"bow {bows[i]} broke {breaks[i]:0.000} m, bow {bows[i - 1]} {breaks[i - 1]:0.000} m");
            Assert.True(spins[i] < spins[i - 1], $"bow {bows[i]}: {spins[i]} rpm after {spins[i - 1]}");
        }
        // A full-spin hook is a real hook (several boards) and a stronger curve adds nothing.
        Assert.True(breaks[4] < -0.15f, $"the strongest hook broke {breaks[4]:0.000} m");
        Assert.Equal(-DragBall.MaxSpinRpm, spins[4]);
        Assert.Equal(spins[4], spins[5]);
        Assert.True(MathF.Abs(breaks[5] - breaks[4]) < 0.005f, $"beyond the bound: {breaks[5]:0.000} m against {breaks[4]:0.000} m");

        var (mirrored, mirroredRpm) = Break(-0.14f);
        Assert.Equal(-spins[3], mirroredRpm);
        Assert.True(MathF.Abs(mirrored + breaks[3]) < 0.01f, $"bowing left broke {mirrored:0.000} m, bowing right {breaks[3]:0.000} m");
    }

    private const float FullBow = 0.2f;

    /// <summary>How far sideways, at the head pin's row, a swipe of the given bow ends from the straight line of its release.</summary>
    private static (float Break, float Rpm) Break(float bow, int hookOn = 1, float tilt = 0f)
    {
        using var lane = ReadyLane();
        UIManager.hookOn = hookOn;
        if (tilt != 0f)
        {
            UIManager.accelerometer = 1;
            Pinvale.Cameras.CameraManager.activeCameraType = 1;
            lane.Input.Tilt(tilt);
        }
        var ball = lane.Ball.Transform.Position;
        var path = Swipe(lane, 400f, 18, bow);
        var drag = lane.Rig.Ball;
        Assert.True(drag.ShootProjectile, $"the swipe bowing {bow} did not throw");
        float aimX = DragBall.AimX(lane.Camera.ScreenPointToRay(path[^1]), ball.X);
        const float z = 0.4f;
        float straightX = ball.X + (aimX - ball.X) * (ball.Z - z) / ball.Z;
        return (XWhereItCrosses(lane, z) - straightX, drag.SpinRpm);
    }

    [Fact]
    public void The_straight_game_throws_a_curved_swipe_without_spin()
    {
        var (straight, _) = Break(0f);
        var (off, rpm) = Break(FullBow, hookOn: 0);
        Assert.Equal(0f, rpm);
        Assert.True(MathF.Abs(off - straight) < 0.002f, $"with hooking off a curved swipe broke {off:0.000} m, a straight one {straight:0.000} m");
    }

    [Fact]
    public void Tilting_still_steers_a_hooking_ball()
    {
        var (hookOnly, rpm) = Break(0.14f);
        var (tiltedRight, tiltedRpm) = Break(0.14f, tilt: 0.5f);
        Assert.Equal(rpm, tiltedRpm);
        Assert.True(tiltedRight > hookOnly + 0.1f, $"tilted right the hook broke {tiltedRight:0.000} m, untilted {hookOnly:0.000} m");
    }

    public static TheoryData<string, float[], float, float> Paths() => new()
    {
        // name, path as x,y pairs, least and most spin share
        { "straight up", [0, 0, 0, 100, 0, 200, 0, 300], 0f, 0f },
        { "straight at an angle", [0, 0, 30, 100, 60, 200, 90, 300], 0f, 0f },
        { "a wobble under the straight share", [0, 0, 4, 150, 0, 300], 0f, 0f },
        { "a gentle bow right", [0, 0, 30, 150, 0, 300], -0.6f, -0.3f },
        { "a gentle bow left", [0, 0, -30, 150, 0, 300], 0.3f, 0.6f },
        { "a strong bow right", [0, 0, 55, 150, 0, 300], -0.95f, -0.80f },
        { "a bow past the bound", [0, 0, 200, 150, 0, 300], -1f, -1f },
        { "a bow on a slanted chord", [0, 0, -10, 160, 60, 300], 0.5f, 0.8f },
        { "two points only", [0, 0, 0, 300], 0f, 0f },
        { "no length", [10, 10, 40, 10, 10, 10], 0f, 0f },
        { "a point that is not a number", [0, 0, float.NaN, 150, 0, 300], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_spin_of_a_path_follows_its_bow_and_stays_within_the_bound(string name, float[] xy, float least, float most)
    {
        var path = new Vector2[xy.Length / 2];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        float spin = DragBall.SpinFor(path);
        Assert.True(spin >= least && spin <= most, $"{name}: spin {spin}");
    }

    [Theory]
    // share, speed m/s, rpm
    [InlineData(1f, 8f, 350f)]
    [InlineData(1f, 17f, 350f)]
    [InlineData(-1f, 12f, -350f)]
    [InlineData(0.5f, 10f, 175f)]
    [InlineData(1f, 4f, 87.5f)]
    [InlineData(-0.5f, 2f, -10.9375f)]
    [InlineData(3f, 9f, 350f)]
    [InlineData(float.NaN, 9f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void A_throw_has_at_most_350_rpm_and_less_below_8_metres_a_second(float share, float speed, float rpm) =>
        Assert.Equal(rpm, DragBall.SpinRpmFor(share, speed), 3);

    [Fact]
    public void A_spinning_ball_skids_on_the_oil_hooks_on_the_dry_back_end_and_then_rolls()
    {
        var hook = new BallHook();
        hook.Start(new Vector2(0f, -1f), 8f, 300f);
        Assert.True(hook.Active && hook.Skidding);
        Assert.Equal(300f * 2f * MathF.PI / 60f, hook.AngularVelocity.Length(), 3);

        // The lane from the foul line at 8 m/s, 0.02 s steps: how far the line has turned over the oil and beyond.
        float z = LaneLayout.FoulLineZ, turnAtOilEnd = float.NaN, rolledAt = float.NaN;
        float x = 0f;
        while (z > -1f && float.IsNaN(rolledAt))
        {
            hook.Step(0.02f, LaneFriction.At(z));
            var v = hook.Apply(new Vector2(0f, -8f));
            x += v.X * 0.02f;
            z += v.Y * 0.02f;
            if (float.IsNaN(turnAtOilEnd) && z <= LaneFriction.OilEndZ) turnAtOilEnd = hook.Turn.Y;
            if (!hook.Skidding) rolledAt = z;
        }
        float turnAtEnd = hook.Turn.Y;
        // Positive spin turns toward +x, a little on the oil, several times more on the back end.
        Assert.InRange(turnAtOilEnd, 0.005f, 0.05f);
        Assert.True(turnAtEnd > 2.5f * turnAtOilEnd, $"turned {turnAtOilEnd:0.000} on the oil, {turnAtEnd:0.000} at the end");
        // It rolls before the end of the pit, and rolling it keeps its line.
        Assert.False(float.IsNaN(rolledAt), "the ball never stopped skidding");
        var turn = hook.Turn;
        hook.Step(0.02f, LaneFriction.Dry);
        Assert.Equal(turn, hook.Turn);
        Assert.True(x > 0.1f, $"hooked {x:0.000} m");
    }

    [Theory]
    // heading x, z, speed, rpm: throws the model leaves alone
    [InlineData(0f, -1f, 8f, 0f)]
    [InlineData(0.1f, -1f, 8f, float.NaN)]
    [InlineData(0f, 0f, 8f, 300f)]
    [InlineData(0f, -1f, 0f, 300f)]
    [InlineData(float.NaN, -1f, 8f, 300f)]
    public void No_spin_or_a_throw_that_is_not_a_throw_leaves_the_line_alone(float hx, float hz, float speed, float rpm)
    {
        var hook = new BallHook();
        hook.Start(new Vector2(hx, hz), speed, rpm);
        for (int i = 0; i < 100; i++) hook.Step(0.02f, LaneFriction.Dry);
        Assert.False(hook.Active);
        Assert.Equal(new Vector2(1f, 0f), hook.Turn);
        Assert.Equal(new Vector2(0.3f, -5f), hook.Apply(new Vector2(0.3f, -5f)));
    }

    [Fact]
    public void The_lane_is_oiled_for_its_first_twelve_metres_and_dry_after()
    {
        Assert.Equal(LaneFriction.Oiled, LaneFriction.At(LaneLayout.FoulLineZ + 1f));
        Assert.Equal(LaneFriction.Oiled, LaneFriction.At(LaneLayout.FoulLineZ - 11.9f));
        Assert.Equal(LaneFriction.Dry, LaneFriction.At(LaneLayout.FoulLineZ - 12.1f));
        Assert.Equal(LaneFriction.Dry, LaneFriction.At(0f));
        Assert.True(LaneFriction.Dry > 3f * LaneFriction.Oiled);
    }
}
