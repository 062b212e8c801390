/*
 * Plays scripted finger touches on a built lane and checks the throw, the roll and the pin count
 * that follow. The constructor hooks the static events of EventManager and writes each to one log,
 * and the tests wait for names in that log, so the order of events can be compared as a list.
 * StartGame must come before Flick, as the ball cannot be grabbed until the pins are set and the
 * player is switched on. Time passes only when a test steps the host.
 */
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Lane;

namespace Pinvale.Tests.Lane;

public sealed class DragBallTests : IDisposable
{
    private readonly LaneFixture lane = new();
    /// <summary>
    /// Holds event names in the order they were raised. The pin count is appended to its name, as
    /// in "PinDownCalculated 7", so tests look for that entry by its beginning.
    /// </summary>
    private readonly List<string> bus = new();

    public DragBallTests()
    {
        EventManager.onRollStart += () => bus.Add("StartRoll");
        EventManager.onStopCamera += () => bus.Add("StopCamera");
        EventManager.onRollEnd += () => bus.Add("EndRoll");
        EventManager.onPinDownCalculated += n => bus.Add("PinDownCalculated " + n);
        EventManager.onPinSet += () => bus.Add("PinSet");
        // Standing in for the turn logic: the ball comes out when the pins are set.
        EventManager.onPinSet += () => lane.Manager.EnablePlayer(true);
    }

    public void Dispose() => lane.Dispose();

    private DragBall Drag => lane.Rig.Ball;

    /// <summary>
    /// Waits for the first pin set, then clears the log. Without the clear, a later wait for
    /// "PinSet" would be met at once by the set that opened the game.
    /// </summary>
    private void StartGame()
    {
        Assert.False(lane.Player.ActiveSelf);
        EventManager.TriggerGameStart();
        lane.RunUntil(() => bus.Contains("PinSet"), 5f, "PinSet");
        lane.Host.Step();
        Assert.True(lane.Player.ActiveSelf);
        bus.Clear();
    }

    private Vector2 BallOnScreen()
    {
        var s = lane.Camera.WorldToScreenPoint(lane.Ball.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger put on the ball and moved straight up by <paramref name="pixels"/> over <paramref name="seconds"/>, then lifted.</summary>
    private void Flick(float pixels, float seconds, float sideways = 0f)
    {
        var from = BallOnScreen();
        // Rounds rather than truncates, so a quotient just under a whole number loses no frame:
        // 0.25 s at 1/60 s a frame gives 15. At least one frame is kept for very short flicks.
        int frames = Math.Max(1, (int)MathF.Round(seconds / lane.Host.FrameTime));
        lane.Input.Swipe(from, from + new Vector2(sideways, pixels), frames, lane.Host.FrameTime);
        while (lane.Input.Pending > 0) lane.Host.Step();
    }

    /// <summary>
    /// The ranges leave room for sampling by frames: 400 px in 0.25 s is 1600 px/s, and divided by
    /// 150 that is 10.7 m/s, inside 9 to 11.5. The last two rows would give 22.2 and 0.8 without
    /// the limits of 17 and 2.
    /// </summary>
    [Theory]
    // pixels, seconds at 60 frames a second on a 1280×720 screen: the speed measured, m/s.
    [InlineData(300f, 0.30f, 6.0f, 7.5f)]
    [InlineData(400f, 0.25f, 9.0f, 11.5f)]
    [InlineData(400f, 0.20f, 11.0f, 14.0f)]
    [InlineData(500f, 0.30f, 9.5f, 11.5f)]
    [InlineData(500f, 0.15f, 17.0f, 17.0f)]   // a very fast flick is held at 17
    [InlineData(60f, 0.5f, 2.0f, 2.0f)]       // a slow push is raised to 2
    public void A_flick_throws_at_the_finger_speed_divided_by_150(float pixels, float seconds, float low, float high)
    {
        // Set before the flick, because Flick divides by this frame time to get its number of
        // touch steps.
        lane.Host.FrameTime = 1f / 60f;
        StartGame();
        Flick(pixels, seconds);
        Assert.True(Drag.ShootProjectile, "the flick did not throw");
        Assert.InRange(Drag.ShotForce, low, high);
        lane.Host.Step(2);
        var v = lane.BallBody.Velocity;
        Assert.InRange(v.Length(), Drag.ShotForce * 0.97f, Drag.ShotForce * 1.01f);
        // The pins lie toward negative z, so a straight flick must give a negative z speed with
        // under a twentieth of it sideways.
        Assert.True(v.Z < 0f && MathF.Abs(v.X) < 0.05f * v.Length(), $"thrown along {v}");
    }

    [Fact]
    public void A_swipe_that_starts_off_the_ball_or_stays_below_the_line_throws_nothing()
    {
        StartGame();
        var ball = BallOnScreen();
        // Rises far enough to throw but begins 200 px beside the ball; the next swipe begins on
        // the ball but rises only 10 px. Each breaks one condition of a throw.
        lane.Input.Swipe(ball + new Vector2(200f, 0f), ball + new Vector2(200f, 400f), 10);
        lane.Input.Swipe(ball, ball + new Vector2(-120f, 10f), 10);
        while (lane.Input.Pending > 0) lane.Host.Step();
        Assert.False(Drag.ShootProjectile);
        Assert.True(lane.BallBody.IsKinematic);
        // The sideways drag slid the ball under the finger.
        Assert.True(lane.Ball.Transform.Position.X < -0.1f, $"ball at {lane.Ball.Transform.Position}");
        Assert.Empty(bus);
    }

    [Fact]
    public void Tilting_bends_the_roll_only_while_steering_is_allowed()
    {
        Pinvale.Menus.UIManager.accelerometer = 1;
        CameraManager.activeCameraType = 1;
        StartGame();
        lane.Input.Tilt(0.5f);
        Flick(400f, 0.25f);
        lane.RunUntil(() => bus.Contains("StartRoll"), 3f, "StartRoll");
        Assert.True(Drag.CanTilt);
        lane.Host.Step(5);
        float bent = Drag.Direction.X;
        Assert.True(bent > 0.05f, $"direction x {bent}");
        lane.RunUntil(() => bus.Contains("StopCamera"), 3f, "StopCamera");
        Assert.False(Drag.CanTilt);
        float atStop = Drag.Direction.X;
        // The tilt is still 0.5 here, so an unchanged direction over three more frames shows that
        // steering has stopped, not that the input went away.
        lane.Host.Step(3);
        Assert.Equal(atStop, Drag.Direction.X);
    }

    [Fact]
    public void One_roll_from_the_swipe_to_the_ball_back_at_its_start()
    {
        StartGame();
        Flick(400f, 0.25f);
        lane.RunUntil(() => bus.Contains("EndRoll"), 5f, "EndRoll");
        Assert.Equal(new[] { "StartRoll", "StopCamera", "EndRoll" }, bus);
        Assert.False(Drag.ShootProjectile);
        float endRollAt = Pinvale.Engine.Timing.Time.GameTime;

        lane.RunUntil(() => bus.Any(e => e.StartsWith("PinDownCalculated", StringComparison.Ordinal)), 3f, "the count");
        float countedAfter = Pinvale.Engine.Timing.Time.GameTime - endRollAt;
        Assert.InRange(countedAfter, 2.2f, 2.3f);
        int down = PinScaner.pinsDownCount;
        // Checks the scanner's count against the pins' actual state in the scene. The number also
        // decides below whether the lane is asked for a full reset or a tidy.
        Assert.Equal(10 - lane.Pins.Count(LaneFixture.Standing), down);
        Assert.True(down > 0, "a straight throw at the head pin knocked nothing down");

        // The score keeper's answer.
        if (down == 10) EventManager.TriggerReset(); else EventManager.TriggerTidy();
        lane.RunUntil(() => CameraManager.returnCamera, 8f, "the ball's return");
        Assert.True(lane.BallBody.IsKinematic);
        Assert.True(Vector3.Distance(LaneFixture.BallStart, lane.Ball.Transform.Position) < 1e-3f);
        Assert.False(lane.Ball.GetComponent<Renderer>()!.Enabled);
        Assert.Equal(0, lane.Ball.Layer);
        Assert.False(DragBall.ballLocked);
        lane.RunUntil(() => bus.Contains("PinSet"), 3f, "PinSet");
        Assert.Single(bus, "PinSet");
        Assert.True(AssemblyManager.pinSet);
        // The assembly count depends on the roll: all ten down leads to a reset and 1, while seven
        // down, say, leads to a tidy and 2.
        Assert.Equal(down == 10 ? 1 : 2, AssemblyManager.pinAssemblyCount);
    }

    [Fact]
    public void The_shot_end_zone_ends_a_roll_once_however_often_the_ball_comes_back_into_it()
    {
        StartGame();
        Flick(400f, 0.25f);
        lane.RunUntil(() => bus.Contains("EndRoll"), 5f, "EndRoll");
        var body = lane.BallBody;
        // Puts the ball back near the end of the lane, moving away from the player, so it can meet
        // the end zone again after the roll is over.
        body.Teleport(new Vector3(0f, 0.2f, -0.7f), Quaternion.Identity);
        body.Velocity = new Vector3(0f, 0f, -3f);
        lane.Host.RunFor(0.5f);
        Assert.Single(bus, "EndRoll");
    }

    [Fact]
    public void Leaving_the_game_mid_roll_puts_the_ball_back_and_stops_its_sound()
    {
        StartGame();
        Flick(400f, 0.25f);
        lane.RunUntil(() => bus.Contains("StartRoll"), 3f, "StartRoll");
        Assert.Contains(lane.Audio.Calls, c => c.Kind == Pinvale.Engine.Audio.AudioCallKind.Play && c.ClipName != null && c.ClipName.Contains("ballRoll"));
        EventManager.TriggerGameLeaved();
        Assert.False(Drag.ShootProjectile);
        Assert.True(Vector3.Distance(LaneFixture.BallStart, lane.Ball.Transform.Position) < 1e-3f);
        // The result of StopBallSound tells whether there was a sound to stop, so false means that
        // leaving the game had already silenced it.
        Assert.False(Drag.StopBallSound(), "the rolling sound still plays");
        // Three seconds outlasts the 2.2 to 2.3 s that a finished roll takes to be counted, so a
        // count still under way would show up in the log.
        lane.Host.RunFor(3f);
        Assert.DoesNotContain(bus, e => e.StartsWith("PinDownCalculated", StringComparison.Ordinal));
    }
}
