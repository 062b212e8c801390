using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Lane;

/// <summary>
/// The aim line in the real hall: while the finger holds the ball it lies along the path the throw then
/// takes, it is gone during the roll, with the option off, in a replay and on the computer's turn, and
/// the option is stored, restored and read safely.
/// </summary>
public sealed class AimLineTests
{
    private static BowlHall ReadyHall()
    {
        var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        return hall;
    }

    private static Vector2 OnScreen(BowlHall hall, Vector3 world)
    {
        var s = hall.MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static AimLine Line(BowlHall hall) => hall.Objects.AimLine!;

    /// <summary>Plays the finger's steps, one a frame, and stops in the frame of the last one (the finger still down unless it ended).</summary>
    private static void Play(BowlHall hall, List<(Vector2, TouchPhase)> steps)
    {
        hall.Input.Touches(0, hall.Frame, steps);
        hall.RunUntil(() => hall.Input.Pending == 0, 10f, "the scripted finger");
    }

    /// <summary>The finger put on the ball and, if asked, slid sideways below the limit line, moving the ball <paramref name="slide"/> metres.</summary>
    private static (List<(Vector2, TouchPhase)> Steps, Vector2 Finger) Grab(BowlHall hall, float slide)
    {
        var ball = OnScreen(hall, hall.Ball.Transform.Position);
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        float px = OnScreen(hall, hall.Ball.Transform.Position + new Vector3(slide, 0f, 0f)).X - ball.X;
        for (int i = 1; i <= 10; i++) steps.Add((ball + new Vector2(px * i / 10f, 0f), TouchPhase.Moved));
        return (steps, ball + new Vector2(px, 0f));
    }

    public static TheoryData<float, float, float, bool> Drags => new()
    {
        // ball slid sideways first (m); where the finger stops: sideways from the ball (px) and above it
        // (share of the window's height); whether that aims across the lane (else straight on)
        { 0f, 0f, 0.2f, false },
        { 0f, 40f, 0.2f, true },
        { 0f, -25f, 0.25f, true },
        { 0.2f, -45f, 0.12f, true },
        { -0.25f, 110f, 0.2f, true },
        // above the end of the lane: straight on from where the ball stands
        { 0.15f, 20f, 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void While_the_ball_is_held_the_line_lies_along_the_path_the_throw_then_takes(float slide, float sideways, float above, bool across)
    {
        using var hall = ReadyHall();
        var line = Line(hall);
        var (steps, finger) = Grab(hall, slide);
        var release = finger + new Vector2(sideways, above * 720f);
        for (int i = 1; i <= 8; i++) steps.Add((Vector2.Lerp(finger, release, i / 8f), TouchPhase.Moved));
        Play(hall, steps);

        Assert.True(line.Shown, "the line shows while the finger holds the ball");
        Assert.True(line.near!.Enabled && line.far!.Enabled);
        var (from, to) = line.Path;
        var ballAt = hall.Ball.Transform.Position;
        Assert.Equal(slide, ballAt.X, 0.03f);
        Assert.Equal(ballAt.X, from.X, 4);
        Assert.Equal(ballAt.Z, from.Z, 4);
        Assert.Equal(0f, to.Z, 4);
        Assert.InRange(from.Y, 0.001f, 0.02f);
        Assert.Equal(from.Y, to.Y, 4);
        Assert.True(across == MathF.Abs(to.X - from.X) > 0.05f, $"the line runs from x {from.X:0.000} to x {to.X:0.000}");
        // The two pieces meet and run the whole way.
        Assert.Equal(from, line.near.GetPosition(0));
        Assert.Equal(line.near.GetPosition(1), line.far.GetPosition(0));
        Assert.Equal(to, line.far.GetPosition(1));

        // Let go where the finger is: the ball follows the line and it is gone while the ball rolls.
        hall.Input.Touches(0, hall.Frame, [(release, TouchPhase.Ended)]);
        var t = hall.Ball.Transform;
        float lastZ = t.Position.Z, lastX = t.Position.X;
        float? xMidway = null, xAtPins = null;
        const float midway = 10f;
        for (int f = 0; f < 600 && xAtPins == null; f++)
        {
            hall.Host.Step();
            var p = t.Position;
            if (hall.Drag.ShootProjectile) Assert.False(line.Shown || line.near.Enabled || line.far.Enabled, $"the line shows during the roll at z {p.Z:0.00}");
            if (p.Z <= midway && lastZ > midway) xMidway = lastX + (p.X - lastX) * ((lastZ - midway) / (lastZ - p.Z));
            if (p.Z <= 0f && lastZ > 0f) xAtPins = lastX + (p.X - lastX) * (lastZ / (lastZ - p.Z));
            lastZ = p.Z; lastX = p.X;
        }
        Assert.True(xAtPins.HasValue, $"the ball never reached the pins; events: {string.Join(", ", hall.Names)}");
        float LineX(float z) => from.X + (to.X - from.X) * (from.Z - z) / from.Z;
        Assert.Equal(LineX(midway), xMidway!.Value, 0.01f);
        Assert.Equal(LineX(0f), xAtPins.Value, 0.01f);
    }

    public static TheoryData<string> Hidden => new() { "option off", "computer's turn", "replay" };

    [Theory]
    [InlineData("option on")]
    [MemberData(nameof(Hidden))]
    public void The_line_shows_only_for_the_player_with_the_option_on_outside_replays(string when)
    {
        using var hall = ReadyHall();
        var line = Line(hall);
        Assert.Equal(1, UIManager.aimLineOn);
        switch (when)
        {
            case "option off":
                hall.Objects.Ui.UIManager.AimLineOnValueChanged(false);
                break;
            case "computer's turn":
                PlayersManager.CURRENT_GAME_MODE = PlayersManager.GAME_TYPE_VS_CPU;
                PlayersManager.ACTIVE_PLAYER = 2;
                break;
            case "replay":
                int ready = hall.Count("BallReady");
                hall.Swipe(0.05f, 7f);
                hall.WaitForNextThrow(ready);
                Assert.True(hall.Objects.Replay!.PlayLast(), "a replay of the roll starts");
                hall.Host.Step(3);
                Assert.True(hall.Objects.Replay.IsPlaying);
                break;
        }
        bool wanted = when == "option on";
        Assert.False(line.Shown, "nothing shows before the ball is held");
        var (steps, _) = Grab(hall, 0.1f);
        Play(hall, steps);
        Assert.Equal(wanted, line.Shown);
        Assert.Equal(wanted, line.near!.Enabled);
        Assert.Equal(wanted, line.far!.Enabled);
        if (!wanted) return;

        // Let go below the limit line: no throw, and the line goes with the finger.
        var at = OnScreen(hall, hall.Ball.Transform.Position);
        Play(hall, [(at, TouchPhase.Ended)]);
        hall.Host.Step();
        Assert.False(hall.Drag.ShootProjectile);
        Assert.False(line.Shown || line.near.Enabled || line.far.Enabled);
    }

    private static void WriteSettings(TempFolder settings, string? aimLine)
    {
        string entry = aimLine == null ? "" : $", \"AimLine\": {aimLine}";
        File.WriteAllText(Path.Combine(settings.Path, SettingsStore.FileName),
            "{\"version\": 1, \"values\": {\"FirstRun\": {\"type\": \"int\", \"value\": 1}, \"Coins\": {\"type\": \"int\", \"value\": 150}" + entry + "}}");
    }

    [Theory]
    // what the settings file holds under "AimLine" (null: no entry, as written before the option existed) → the
    // option read; damaged entries are in the stored-settings table with the rest
    [InlineData(null, 1)]
    [InlineData("{\"type\": \"int\", \"value\": 0}", 0)]
    [InlineData("{\"type\": \"int\", \"value\": 1}", 1)]
    public void The_option_is_read_from_the_settings_and_is_on_for_files_from_before_it(string? stored, int expected)
    {
        using var settings = new TempFolder();
        WriteSettings(settings, stored);
        using var hall = new Hall(settings);
        Assert.Equal(expected, UIManager.aimLineOn);
        Assert.Equal(150, hall.Manager.coins);
        // The options' switch shows it when the panel comes up.
        var ui = hall.Objects.Ui.UIManager;
        ui.Options(UIManager.FromMainMenu);
        hall.Host.Step(2);
        Assert.Equal(expected == 1, ui.aimLineToggle!.IsOn);
    }

    [Fact]
    public void A_first_run_has_the_line_on_and_the_options_switch_is_stored_and_restored()
    {
        using var settings = new TempFolder();
        using (var hall = new Hall(settings))
        {
            Assert.Equal(1, UIManager.aimLineOn);
            Assert.Equal(1, hall.OnDisk().GetInt(GameManager.AimLineKey));
            var ui = hall.Objects.Ui.UIManager;
            ui.Options(UIManager.FromMainMenu);
            hall.Host.Step(2);
            Assert.True(ui.aimLineToggle!.IsOn);
            ui.aimLineToggle.IsOn = false;
            Assert.Equal(0, UIManager.aimLineOn);
            ui.BackFromOptions();
            hall.Host.Step(2);
            Assert.Equal(0, hall.OnDisk().GetInt(GameManager.AimLineKey));
        }
        using (var again = new Hall(settings))
        {
            Assert.Equal(0, UIManager.aimLineOn);
            var ui = again.Objects.Ui.UIManager;
            ui.Options(UIManager.FromMainMenu);
            again.Host.Step(2);
            Assert.False(ui.aimLineToggle!.IsOn);
        }
    }
}
