using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;

namespace Pinvale.Tests.Game;

/// <summary>The throw by keys and gamepad in the real hall: lining the ball up, the power meter, and when the keys may not throw.</summary>
public sealed class KeyThrowTests
{
    private static KeyThrow Keys(BowlHall hall) => hall.Objects.GameManager.GameObject.GetComponent<KeyThrow>()!;

    private static readonly Key[] Space = { Key.Space };
    private static readonly GamepadButton[] A = { GamepadButton.A };

    /// <summary>The throw key (Space, or "A" for the gamepad) held for <paramref name="frames"/> frames in all, then let go.</summary>
    private static void Charge(BowlHall hall, string key, int frames)
    {
        if (key == "A") hall.Input.Held(frames, buttons: A);
        else hall.Input.Held(frames, keys: Space);
        hall.Input.Held(1);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the keys");
    }

    private static void Ready(BowlHall hall)
    {
        hall.RunUntil(() => Keys(hall).Allowed(), 15f, "the ball in the player's hands");
        hall.Host.Step();
    }

    public static TheoryData<string, int, float> Charges => new()
    {
        // key, frames held (50 a second): the meter gains 0.02 s ÷ 1.25 s a frame after the first, and the
        // speed is 2 + 15 × the meter, in m/s.
        { "Space", 1, 2f },          // let go at once: the slowest
        { "Space", 32, 9.44f },      // 31 frames: 0.496
        { "A", 32, 9.44f },
        { "Space", 63, 16.88f },     // 62 frames: 0.992, nearly full
        { "Space", 70, 15.44f },     // 69 frames: past full, on its way down at 0.896
        { "A", 94, 9.68f },          // 93 frames: 1.488, down to 0.512
        { "Space", 126, 2f },        // 125 frames: empty again
    };

    [Theory]
    [MemberData(nameof(Charges))]
    public void The_meter_held_longer_throws_faster_until_it_swings_back(string key, int frames, float speed)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Ready(hall);
        var lines = new List<string>();
        using var capture = Log.Capture((_, text) => lines.Add(text));
        Charge(hall, key, frames);
        Assert.True(hall.Drag.ShootProjectile, $"holding {key} for {frames} frames threw nothing");
        Assert.InRange(hall.Drag.ShotForce, speed - 0.05f, speed + 0.05f);
        Assert.Contains(lines, l => l.StartsWith("Ball thrown at " + hall.Drag.ShotForce.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        hall.Host.Step(2);
        var v = hall.Objects.Lane.BallBody.Velocity;
        Assert.InRange(v.Length(), hall.Drag.ShotForce * 0.97f, hall.Drag.ShotForce * 1.01f);
        // Nothing turned: straight down the lane from where it stood.
        Assert.True(v.Z < 0f && MathF.Abs(v.X) < 0.01f * v.Length(), $"thrown along {v}");
        Assert.False(Keys(hall).Charging);
    }

    public static TheoryData<string, int, float, float> LineUps => new()
    {
        // what is held, frames, the ball's sideways move (m), where the line meets the pins beside straight ahead (m)
        { "Right", 20, 0.22f, 0f },          // 0.55 m/s
        { "Left", 20, -0.22f, 0f },
        { "Right", 100, 0.408f, 0f },        // to the lane's edge less the ball and a centimetre
        { "Stick:1:0", 20, 0.22f, 0f },
        { "Stick:-0.5:0", 20, -0.11f, 0f },  // half a push, half the speed
        { "Up", 20, 0f, 0.18f },             // 0.45 m/s
        { "Down", 20, 0f, -0.18f },
        { "Up", 200, 0f, 0.6f },             // turned no further than 0.6 m
        { "Stick:0:1", 20, 0f, 0.18f },
        { "Stick:0.9:0.3", 20, 0.198f, 0f }, // mostly across: it slides only
        { "Stick:0.1:0", 20, 0f, 0f },       // inside the dead zone
    };

    [Theory]
    [MemberData(nameof(LineUps))]
    public void The_arrows_and_the_stick_slide_the_ball_and_turn_its_line_and_the_throw_follows_it(string held, int frames, float slide, float aim)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Ready(hall);
        var keys = Keys(hall);
        var painter = new RecordingUiPainter();
        hall.Host.Loop.Ui.Painter = painter;
        var guide = hall.Objects.Ui.UIManager.panelGame!.Transform.Find(Pinvale.Scene.HallUi.ThrowGuideName)!.GameObject.GetComponent<ThrowGuide>()!;
        Vector2[] Dots() => painter.Commands.Where(c => c.Source == guide && c.Kind == UiDrawKind.Circle).Select(c => c.From).ToArray();
        // One press of the arrow that moves nothing at once brings the hints up.
        hall.Input.Held(1, keys: new[] { Key.Left }).Held(1);
        hall.Host.Step(3);
        float x0 = hall.Ball.Transform.Position.X;
        Assert.InRange(x0, -0.0111f, 0f);
        var before = Dots();
        Assert.Equal(ThrowGuide.Dots, before.Length);

        if (held.StartsWith("Stick:", StringComparison.Ordinal))
        {
            var xy = held.Split(':');
            hall.Input.Held(frames, stick: new Vector2(float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[2], System.Globalization.CultureInfo.InvariantCulture)));
        }
        else hall.Input.Held(frames, keys: new[] { Enum.Parse<Key>(held) });
        hall.Input.Held(1);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the keys");
        hall.Host.Step();

        var ball = hall.Ball.Transform.Position;
        Assert.InRange(ball.X - x0, slide - 0.012f, slide + 0.012f);
        Assert.InRange(keys.AimOffset, aim - 0.01f, aim + 0.01f);
        Assert.False(hall.Drag.ShootProjectile);
        // The dots start at the ball and end where the line meets the pins.
        var after = Dots();
        Assert.Equal(ThrowGuide.Dots, after.Length);
        float nearShift = after[0].X - before[0].X, farShift = after[^1].X - before[^1].X;
        Assert.Equal(MathF.Sign(slide + aim), MathF.Sign(MathF.Round(farShift, 1)));
        if (slide != 0f) Assert.Equal(MathF.Sign(slide), MathF.Sign(nearShift));
        else Assert.True(MathF.Abs(nearShift) <= MathF.Abs(farShift) / 2f, $"turning the line moved the nearest dot {nearShift} px, the farthest {farShift} px");

        Charge(hall, "Space", 30);
        Assert.True(hall.Drag.ShootProjectile);
        hall.Host.Step(2);
        var v = hall.Objects.Lane.BallBody.Velocity;
        // Along the line from where the ball stood to (x + aim, 0, 0).
        float expected = keys.AimOffset / ball.Z;
        Assert.InRange(v.X / -v.Z, expected - 0.003f, expected + 0.003f);
    }

    public static TheoryData<string, int, float> Spins => new()
    {
        // what is held while the meter charges, for how many frames; the spin given (1.6 of the most a second)
        { "Right", 10, 0.32f },
        { "Left", 10, -0.32f },
        { "Right", 45, 1f },            // no more than the most
        { "Stick:0.5:0", 20, 0.32f },   // half a push, half as fast
        { "Stick:-1:0", 20, -0.64f },
        { "Up", 20, 0f },               // along: no spin, and the line stays as it was
        { "", 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void Left_and_right_while_charging_spin_the_ball_that_way_and_it_hooks_along_the_dots(string held, int frames, float spin)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Ready(hall);
        var keys = Keys(hall);
        var space = new List<Key> { Key.Space };
        hall.Input.Held(5, keys: space);
        if (held.StartsWith("Stick:", StringComparison.Ordinal))
        {
            var xy = held.Split(':');
            hall.Input.Held(frames, keys: space, stick: new Vector2(float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[2], System.Globalization.CultureInfo.InvariantCulture)));
        }
        else if (held.Length > 0) hall.Input.Held(frames, keys: space.Append(Enum.Parse<Key>(held)));
        hall.Input.Held(50 - frames, keys: space);
        // The frame before the release: what the dots show then is the path the ball is to take.
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the charge");
        Assert.True(keys.Charging);
        var start = hall.Ball.Transform.Position;
        var path = ThrowGuide.Path(new Vector2(start.X, start.Z), keys.AimX, keys.Speed, keys.Spin);
        hall.Input.Held(1);
        hall.Host.Step();
        Assert.True(hall.Drag.ShootProjectile);
        Assert.Equal(0f, keys.AimOffset);
        Assert.InRange(hall.Drag.Spin, spin - 0.01f, spin + 0.01f);

        // Where the ball comes to the pins is where the dots ended (within two boards: the lane's contact
        // with a spinning ball adds a little to the model's hook), and on the side the spin was given.
        hall.RunUntil(() => hall.Ball.Transform.Position.Z < 2f, 10f, "the ball near the pins");
        var near = hall.Ball.Transform.Position;
        float shown = ThrowGuide.XAt(path, near.Z);
        Assert.InRange(near.X, shown - 0.055f, shown + 0.055f);
        if (spin == 0f) Assert.InRange(near.X - start.X, -0.01f, 0.01f);
        else Assert.True(MathF.Sign(near.X - start.X) == MathF.Sign(spin) && MathF.Abs(near.X - start.X) > 0.02f, $"with spin {spin} the ball went from x {start.X} to {near.X}");
    }

    [Fact]
    public void With_hooking_turned_off_the_keys_give_no_spin_and_no_spin_arrow_shows()
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Ready(hall);
        var painter = new RecordingUiPainter();
        hall.Host.Loop.Ui.Painter = painter;
        var guide = hall.Objects.Ui.UIManager.panelGame!.Transform.Find(Pinvale.Scene.HallUi.ThrowGuideName)!.GameObject.GetComponent<ThrowGuide>()!;
        int Lines() => painter.Commands.Count(c => c.Source == guide && c.Kind == UiDrawKind.Line);
        var space = new[] { Key.Space };
        var spinning = new[] { Key.Space, Key.Right };

        // Hooking on: the arrow over the meter adds lines to the chevron and the meter's marks.
        hall.Input.Held(5, keys: space).Held(10, keys: spinning);
        hall.RunUntil(() => hall.Input.Pending == 0, 5f, "the charge");
        int withArrow = Lines();
        hall.Input.Held(1);
        hall.Host.Step();
        Assert.True(hall.Drag.Spin > 0.2f);
        hall.WaitForNextThrow(hall.Count("BallReady"));
        Ready(hall);

        UIManager.hookOn = 0;
        hall.Input.Held(5, keys: space).Held(10, keys: spinning);
        hall.RunUntil(() => hall.Input.Pending == 0, 5f, "the charge");
        Assert.True(Lines() < withArrow, $"{Lines()} lines drawn with hooking off, {withArrow} with it on");
        hall.Input.Held(1);
        hall.Host.Step();
        Assert.True(hall.Drag.ShootProjectile);
        Assert.Equal(0f, hall.Drag.Spin);
    }

    public enum Blocker { ComputersTurn, Replay, LeaveDialog, PauseMenu, EquipmentScreen }

    [Theory]
    [InlineData(Blocker.ComputersTurn)]
    [InlineData(Blocker.Replay)]
    [InlineData(Blocker.LeaveDialog)]
    [InlineData(Blocker.PauseMenu)]
    [InlineData(Blocker.EquipmentScreen)]
    public void The_keys_throw_nothing_while_the_ball_is_not_the_players(Blocker blocker)
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        var ui = o.Ui.UIManager;
        hall.StartGame(blocker == Blocker.ComputersTurn ? PlayersManager.GAME_TYPE_VS_CPU : PlayersManager.GAME_TYPE_ONE_PLAYER);
        Ready(hall);
        var lines = new List<string>();
        using var capture = Log.Capture((_, text) => lines.Add(text));
        int Thrown() => lines.Count(l => l.StartsWith("Ball thrown at", StringComparison.Ordinal));
        Action undo;
        switch (blocker)
        {
            case Blocker.ComputersTurn:
                // Two balls of player one into the gutter, then the computer's turn.
                hall.Bowl(0.9f, 6f);
                hall.Bowl(0.9f, 6f);
                Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
                Assert.True(o.PlayerTwo.IsCPU());
                undo = () => hall.RunUntil(() => PlayersManager.ACTIVE_PLAYER == 1 && Keys(hall).Allowed(), 60f, "player one's turn again");
                break;
            case Blocker.Replay:
                hall.Bowl(0f, 9f);
                Ready(hall);
                Assert.True(o.Replay!.PlayLast());
                undo = () => hall.RunUntil(() => !o.Replay.IsPlaying, 30f, "the replay's end");
                break;
            case Blocker.LeaveDialog:
                ui.LeaveGame();
                undo = ui.CancelLeaveGame;
                break;
            case Blocker.PauseMenu:
                ui.GetButtonAnimation()!.ShowButtons();
                undo = () =>
                {
                    ui.GetButtonAnimation()!.HideButtons();
                    hall.RunUntil(() => ui.GetButtonAnimation()!.Transform.LocalScale == Vector3.Zero && !GameManager.gamePaused, 5f, "the pause menu's closing");
                };
                break;
            default:
                ui.Equipment(0);
                undo = () => hall.Input.PressKey(Key.Escape);
                break;
        }
        hall.Host.Step(5);
        int before = Thrown();
        float x = hall.Ball.Transform.Position.X;
        // Both in the same frame: on a menu the first key only shows the focus there, and operates nothing.
        hall.Input.Held(30, keys: new[] { Key.Space, Key.Right }).Held(1);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the keys");
        hall.Host.Step(2);
        Assert.Equal(before, Thrown());
        if (blocker != Blocker.ComputersTurn)
        {
            Assert.False(hall.Drag.ShootProjectile);
            Assert.Equal(x, hall.Ball.Transform.Position.X);
        }

        // Once it is the player's ball again, the same keys throw it.
        undo();
        hall.Host.Step(5);
        Ready(hall);
        before = Thrown();
        Charge(hall, "Space", 30);
        Assert.Equal(before + 1, Thrown());
        Assert.True(hall.Drag.ShootProjectile);
    }
}

/// <summary>A whole one-player game from the main menu to the result screen with the keyboard alone.</summary>
public sealed class KeyboardGameTests
{
    // Each ball: frames of Right (negative: Left), frames of Up (negative: Down), frames Space is held.
    private static readonly (int Slide, int Turn, int Hold)[] Plan =
    [
        (5, 0, 32), (0, 0, 40), (-6, 4, 28), (10, -5, 36), (0, 2, 22), (-12, 8, 45), (3, 0, 30), (60, 0, 26), (0, -3, 50),
    ];

    private static void Hold(BowlHall hall, int frames, Key plus, Key minus)
    {
        if (frames != 0) hall.Input.Held(Math.Abs(frames), keys: new[] { frames > 0 ? plus : minus });
    }

    [Fact]
    public void Ten_frames_bowled_from_the_main_menu_to_the_result_with_keys_only()
    {
        using var hall = new BowlHall(seed: 11);
        var ui = hall.Objects.Ui.UIManager;
        var keys = hall.Objects.GameManager.GameObject.GetComponent<KeyThrow>()!;
        var news = hall.Objects.News.NewsEffect;
        Assert.True(ui.panelMain!.ActiveInHierarchy);

        // Play, one player, the players screen's start: each by Enter, the first Enter only showing the focus.
        UiScript.EnqueueKeys(hall.Input, "Enter,Enter,Enter,Enter");
        hall.RunUntil(() => hall.Input.Pending == 0, 5f, "the menu keys");
        hall.RunUntil(() => hall.Count("GameStart") == 1, 5f, "the game's start");
        Assert.Equal(PlayersManager.GAME_TYPE_ONE_PLAYER, PlayersManager.CURRENT_GAME_MODE);

        var speeds = new List<(float Meter, float Thrown)>();
        int papers = 0;
        while (hall.Count("GameEnd") == 0)
        {
            Assert.True(speeds.Count < 21, "more than 21 balls in a game of one");
            hall.RunUntil(() => keys.Allowed() || news.Visible || hall.Count("GameEnd") > 0, 30f, "the next ball");
            if (hall.Count("GameEnd") > 0) break;
            if (news.Visible)
            {
                // The paper goes with the back key.
                papers++;
                hall.Input.PressKey(Key.Escape);
                hall.RunUntil(() => !news.Visible, 2f, "the paper's going");
                continue;
            }
            hall.Host.Step();
            var (slide, turn, hold) = Plan[speeds.Count % Plan.Length];
            Hold(hall, slide, Key.Right, Key.Left);
            Hold(hall, turn, Key.Up, Key.Down);
            hall.Input.Held(hold, keys: new[] { Key.Space }).Held(1);
            int counts = hall.Counts.Count;
            hall.RunUntil(() => hall.Input.Pending == 0, 5f, "the throw's keys");
            Assert.True(hall.Drag.ShootProjectile, $"ball {speeds.Count + 1} was not thrown");
            speeds.Add((KeyThrow.SpeedFor((hold - 1) * hall.Frame / KeyThrow.ChargeTime), hall.Drag.ShotForce));
            if (!hall.Host.RunUntil(() => hall.Counts.Count > counts, 20f))
                Assert.Fail($"ball {speeds.Count} not counted: at {hall.Ball.Transform.Position} moving {hall.Objects.Lane.BallBody.Velocity}, thrown along {hall.Drag.Direction}");
        }

        var rolls = hall.Objects.PlayerOne.rolls;
        Assert.True(PlayerOne.PLAYER_ONE_FINISHED);
        Assert.Equal(ActionManager.Action.EndGame, ActionManager.NextAction(rolls));
        Assert.Equal(speeds.Count, rolls.Count);
        Assert.InRange(rolls.Count, 11, 21);
        Assert.All(speeds, s => Assert.InRange(s.Thrown, s.Meter - 0.05f, s.Meter + 0.05f));
        Assert.Equal(ScoreCard.ScoreCumulative(rolls)[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerOne.playerOneScore);

        // The result screen, and on from it by keys as well.
        hall.Host.Step(3);
        Assert.True(ui.panelWinLose!.ActiveInHierarchy, "no result screen");
        Assert.Equal(PlayerOne.playerOneScore, hall.Objects.Ui.Result!.totalScoreText!.Text);
        // The focus shows since the menus' keys, so it is on the result's first control ("play again") at once.
        Assert.True(hall.Host.Loop.Ui.FocusVisible);
        UiScript.EnqueueKeys(hall.Input, "Enter");
        hall.RunUntil(() => hall.Input.Pending == 0, 5f, "the result's keys");
        hall.Host.Step(3);
        Assert.True(ui.panelChooser!.ActiveInHierarchy, $"Enter on the result did not lead back to the chooser; focus on {hall.Host.Loop.Ui.KeyFocus?.GameObject.Name}");
        Assert.False(ui.panelWinLose.ActiveInHierarchy);
    }
}
