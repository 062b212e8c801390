using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Lane;
using Pinvale.Rules;

namespace Pinvale.Tests.Game;

/// <summary>
/// The throw as a mouse gives it, in the real hall at several window sizes: the limit line is where the
/// ball's screen height puts it, a press and hold never throws, a sideways drag lines the ball up, and a
/// swipe's measured speed does not depend on how long the button was held before the mouse moved.
/// </summary>
public sealed class ThrowInHallTests
{
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 700, 700 }, { 480, 720 }, { 640, 480 } };

    private static BowlHall ReadyHall(int width, int height)
    {
        var hall = new BowlHall(width: width, height: height);
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        return hall;
    }

    private static Vector2 OnScreen(BowlHall hall, Vector3 world)
    {
        var s = hall.MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void Play(BowlHall hall, List<(Vector2, TouchPhase)> steps)
    {
        hall.Input.Touches(0, hall.Frame, steps);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the scripted mouse");
        hall.Host.Step(3);
    }

    // The equipment and pin-camera buttons go away while the ball is held; a press that ends with no
    // throw (let go where it was, a slide sideways to line the ball up, or taken by the system) brings
    // them back, and a throw leaves them away until the ball is ready again.
    [Theory]
    [InlineData("still", false)]
    [InlineData("sideways", false)]
    [InlineData("cancelled", false)]
    [InlineData("swipe", true)]
    public void The_game_buttons_come_back_after_a_press_on_the_ball_that_throws_nothing(string how, bool throws)
    {
        using var hall = ReadyHall(1280, 720);
        var gear = hall.Drag.equButton!.GameObject;
        var pins = hall.Drag.pinCameraButton!.GameObject;
        Assert.True(gear.ActiveSelf && pins.ActiveSelf, "the buttons are not up before the press");
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (ball, TouchPhase.Stationary) };
        switch (how)
        {
            case "sideways":
                for (int i = 1; i <= 5; i++) steps.Add((ball + new Vector2(12f * i, 0f), TouchPhase.Moved));
                steps.Add((ball + new Vector2(60f, 0f), TouchPhase.Ended));
                break;
            case "swipe":
                for (int i = 1; i <= 10; i++) steps.Add((ball + new Vector2(0f, 30f * i), TouchPhase.Moved));
                steps.Add((ball + new Vector2(0f, 300f), TouchPhase.Ended));
                break;
            default:
                steps.Add((ball, how == "cancelled" ? TouchPhase.Canceled : TouchPhase.Ended));
                break;
        }
        hall.Input.Touches(0, hall.Frame, steps);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the scripted mouse");
        hall.Host.Step(2);
        Assert.Equal(throws, hall.Drag.ShootProjectile);
        Assert.Equal(!throws, gear.ActiveSelf);
        Assert.Equal(!throws, pins.ActiveSelf);
        if (throws) return;
        // The ball is not held any more: the throw key works it again.
        Assert.False(DragBall.ballSelected);
        hall.Input.Held(32, keys: new[] { Pinvale.Engine.Input.Key.Space });
        hall.RunUntil(() => hall.Drag.ShootProjectile, 5f, "the key throw");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_limit_line_stands_a_quarter_of_the_balls_height_above_it(int width, int height)
    {
        using var hall = ReadyHall(width, height);
        float ballY = OnScreen(hall, hall.Ball.Transform.Position).Y;
        Assert.InRange(ballY, 1f, height - 1f);
        Assert.Equal(1.25f * ballY, hall.Drag.VerticalLimit, 0.5f);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_press_and_hold_on_the_ball_never_throws_it(int width, int height)
    {
        using var hall = ReadyHall(width, height);
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        var start = hall.Ball.Transform.Position;
        // A hand never holds a mouse quite still: a twitch of a pixel or two, then a second of stillness.
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (ball + new Vector2(1f, 2f), TouchPhase.Moved), (ball + new Vector2(0f, 3f), TouchPhase.Moved) };
        for (int i = 0; i < 50; i++) steps.Add((ball + new Vector2(0f, 3f), TouchPhase.Stationary));
        steps.Add((ball + new Vector2(0f, 3f), TouchPhase.Ended));
        Play(hall, steps);

        Assert.False(hall.Drag.ShootProjectile);
        Assert.DoesNotContain("StartRoll", hall.Names);
        Assert.Equal(start.Z, hall.Ball.Transform.Position.Z, 3);
        Assert.False(DragBall.isMoved);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_sideways_drag_below_the_line_slides_the_ball_without_throwing(int width, int height)
    {
        using var hall = ReadyHall(width, height);
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        // Sideways by a fifth of the lane's width on the screen at the ball's distance, slowly, with a
        // little wobble up and down that stays under the line.
        float lane = OnScreen(hall, hall.Ball.Transform.Position + new Vector3(0.2f, 0f, 0f)).X - ball.X;
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        for (int i = 1; i <= 20; i++) steps.Add((ball + new Vector2(lane * i / 20f, (i % 2) * 1.5f), TouchPhase.Moved));
        steps.Add((ball + new Vector2(lane, 0f), TouchPhase.Ended));
        float z = hall.Ball.Transform.Position.Z;
        Play(hall, steps);

        Assert.False(hall.Drag.ShootProjectile);
        Assert.DoesNotContain("StartRoll", hall.Names);
        Assert.Equal(0.2f, hall.Ball.Transform.Position.X, 0.02f);
        Assert.Equal(z, hall.Ball.Transform.Position.Z, 2);
        Assert.Equal(ball.X + lane, OnScreen(hall, hall.Ball.Transform.Position).X, 2f);
    }

    public static TheoryData<int, int, float, float> SwipesAfterHolds => new()
    {
        // window, hold before the mouse moves (s), finger speed in window heights per second
        { 1280, 720, 0f, 1.4f },
        { 1280, 720, 0.3f, 1.4f },
        { 1280, 720, 1.0f, 1.4f },
        { 1920, 1080, 0.5f, 0.9f },
        { 700, 700, 0.2f, 2.0f },
        { 480, 720, 0.6f, 1.0f },
        { 640, 480, 0f, 3.0f },
    };

    [Theory]
    [MemberData(nameof(SwipesAfterHolds))]
    public void A_swipe_is_measured_from_the_moment_the_finger_crosses_the_line(int width, int height, float hold, float heightsPerSecond)
    {
        using var hall = ReadyHall(width, height);
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        float limit = hall.Drag.VerticalLimit, frame = hall.Frame;
        float speed = heightsPerSecond * height, length = 0.42f * height;

        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (ball + new Vector2(1f, 1f), TouchPhase.Moved) };
        int holdFrames = (int)MathF.Round(hold / frame);
        for (int i = 0; i < holdFrames; i++) steps.Add((ball + new Vector2(1f, 1f), TouchPhase.Stationary));
        int moveFrames = (int)MathF.Ceiling(length / (speed * frame));
        int crossed = -1;
        for (int i = 1; i <= moveFrames; i++)
        {
            var p = ball + new Vector2(1f, 1f + speed * frame * i);
            if (crossed < 0 && p.Y > limit) crossed = i;
            steps.Add((p, i == moveFrames ? TouchPhase.Ended : TouchPhase.Moved));
        }
        var release = steps[^1].Item1;
        Play(hall, steps);

        Assert.True(crossed > 0 && crossed < moveFrames, "the swipe crosses the line before its end");
        float expected = DragBall.ShotForceFor(Vector2.Distance(release, ball), (moveFrames - crossed) * frame);
        Assert.InRange(expected, DragBall.MinShotForce + 0.5f, DragBall.MaxShotForce - 0.5f);
        Assert.True(hall.Drag.ShootProjectile || hall.Names.Contains("StartRoll"), "the swipe throws");
        Assert.Equal(expected, hall.Drag.ShotForce, expected * 0.01f);
    }

    [Theory]
    [InlineData(1280, 720, 640, 480)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(700, 700, 480, 720)]
    public void The_line_follows_the_window_when_it_changes_size(int width, int height, int newWidth, int newHeight)
    {
        using var hall = ReadyHall(width, height);
        var screen = (HeadlessRenderBackend)hall.Host.Loop.Rendering.Backend;
        screen.ScreenWidth = newWidth;
        screen.ScreenHeight = newHeight;
        hall.Host.Step(2);

        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        Assert.Equal(1.25f * ball.Y, hall.Drag.VerticalLimit, 0.5f);

        // And at the new size a press and hold still does not throw, while a swipe does.
        var hold = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (ball + new Vector2(0f, 2f), TouchPhase.Moved) };
        for (int i = 0; i < 20; i++) hold.Add((ball + new Vector2(0f, 2f), TouchPhase.Stationary));
        hold.Add((ball + new Vector2(0f, 2f), TouchPhase.Ended));
        Play(hall, hold);
        Assert.False(hall.Drag.ShootProjectile);

        var swipe = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        for (int i = 1; i <= 10; i++) swipe.Add((ball + new Vector2(0f, 0.04f * newHeight * i), i == 10 ? TouchPhase.Ended : TouchPhase.Moved));
        Play(hall, swipe);
        Assert.True(hall.Drag.ShootProjectile, "the swipe throws at the new size");
    }

    public static TheoryData<float> ReleaseHeights => new() { 0.08f, 0.16f, 0.24f };

    [Theory]
    [MemberData(nameof(ReleaseHeights))]
    public void A_release_over_the_lane_aims_at_the_lane_point_under_the_pointer(float aboveBall)
    {
        using var hall = ReadyHall(1280, 720);
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        var release = ball + new Vector2(25f, aboveBall * 720f);
        // Where the pointer's ray meets the lane's surface.
        var ray = hall.MainCamera.ScreenPointToRay(release);
        var onLane = ray.Origin + (-ray.Origin.Y / ray.Direction.Y) * ray.Direction;
        Assert.InRange(onLane.Z, 0f, hall.Ball.Transform.Position.Z);

        var x = HeadPinX(hall, ball, release);
        Assert.Equal(onLane.X, x, 0.01f);
    }

    public static TheoryData<float, float> ReleasesAboveTheLane => new()
    {
        // pointer above the end of the lane: sideways drift (px), height above the ball (share of the window)
        { 0f, 0.42f }, { 20f, 0.42f }, { -20f, 0.42f }, { 40f, 0.6f }, { -10f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(ReleasesAboveTheLane))]
    public void A_release_above_the_end_of_the_lane_rolls_straight_on_whatever_is_under_the_pointer(float drift, float aboveBall)
    {
        using var hall = ReadyHall(1280, 720);
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        var release = ball + new Vector2(drift, aboveBall * 720f);
        float startX = hall.Ball.Transform.Position.X;
        float x = HeadPinX(hall, ball, release);
        Assert.Equal(startX, x, 0.01f);
    }

    /// <summary>Swipes from the ball straight to <paramref name="release"/> at a steady speed and returns the ball's x where it crosses the head pin's line.</summary>
    private static float HeadPinX(BowlHall hall, Vector2 ball, Vector2 release)
    {
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        for (int i = 1; i <= 12; i++) steps.Add((Vector2.Lerp(ball, release, i / 12f), i == 12 ? TouchPhase.Ended : TouchPhase.Moved));
        hall.Input.Touches(0, hall.Frame, steps);
        var t = hall.Ball.Transform;
        float lastZ = t.Position.Z, lastX = t.Position.X;
        for (int f = 0; f < 600; f++)
        {
            hall.Host.Step();
            var p = t.Position;
            if (p.Z <= 0f && lastZ > 0f) return lastX + (p.X - lastX) * (lastZ / (lastZ - p.Z));
            lastZ = p.Z; lastX = p.X;
        }
        throw new Xunit.Sdk.XunitException($"the ball never reached the head pin; events: {string.Join(", ", hall.Names)}");
    }
}
