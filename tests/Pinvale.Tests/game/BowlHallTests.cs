using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Tests.Game;

/// <summary>
/// The real hall scene on the headless host at 50 frames a second, with scripted fingers on the
/// real ball and a recording of the events of the bus with the game time each was published at.
/// </summary>
internal sealed class BowlHall : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly string settings;
    public readonly ScriptedInputBackend Input = new();
    public readonly NullAudioBackend Audio = new();
    public readonly HeadlessHost Host;
    public readonly HallObjects Objects;
    public readonly List<(string Name, float Time)> Events = new();

    public BowlHall(int seed = 7)
    {
        GameState.ResetAll();
        settings = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pinvale-bowl-" + Guid.NewGuid().ToString("N"))).FullName;
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true, SettingsDirectory = settings, InputBackend = Input, AudioBackend = Audio, Seed = seed,
        }, FrameTime);
        var scene = new HallScene();
        Host.Load(scene);
        Objects = scene.Built!;
        Host.Step();
        Record();
    }

    public DragBall Drag => Objects.Rig.Ball;
    public GameObject Ball => Objects.Ball;
    public Camera MainCamera => Objects.Cameras.Main;
    public AssemblyManager Assembly => Objects.Rig.Assembly;

    private void Add(string name) => Events.Add((name, EngineTime.GameTime));

    private void Record()
    {
        EventManager.onRollStart += () => Add("StartRoll");
        EventManager.onStopCamera += () => Add("StopCamera");
        EventManager.onRollEnd += () => Add("EndRoll");
        EventManager.onPinDownCalculated += n => Add($"PinDownCalculated({n})");
        EventManager.onTidy += () => Add("Tidy");
        EventManager.onReset += () => Add("Reset");
        EventManager.onEndTurn += p => Add($"EndTurn({p})");
        EventManager.onSwitchPlayer += p => Add($"SwitchPlayer({p})");
        EventManager.onPinSet += () => Add("PinSet");
        EventManager.onBallReady += () => Add("BallReady");
        EventManager.onGameEnd += () => Add("GameEnd");
        EventManager.onGameLeaved += () => Add("GameLeaved");
        EventManager.onGameStart += () => Add("GameStart");
        EventManager.onShowNewsEffect += (k, s) => Add($"ShowNewsEffect({k},{s})");
    }

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public float TimeOf(string name, int nth = 0) => Events.Where(e => e.Name == name).Skip(nth).First().Time;

    public int Count(string name) => Events.Count(e => e.Name == name);

    /// <summary>The pin counts published so far, in order.</summary>
    public List<int> Counts => Events.Where(e => e.Name.StartsWith("PinDownCalculated(", StringComparison.Ordinal))
        .Select(e => int.Parse(e.Name["PinDownCalculated(".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>Starts a game of <paramref name="mode"/> the way the players panel does and waits for the rack to stand free.</summary>
    public void StartGame(int mode)
    {
        HallScene.StartGame(Objects, mode);
        RunUntil(() => AssemblyManager.pinSet && Ball.ActiveInHierarchy, 6f, "the first rack");
        Host.Step();
    }

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        if (!Host.RunUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSeconds} s; events: {string.Join(", ", Names)}");
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A finger put on the ball, pushed up the screen toward the lane's point (<paramref name="aimX"/>, 0, 6)
    /// and lifted there, timed so that the measured speed is about <paramref name="speed"/> m/s: the
    /// finger crosses the ball's limit line in its first move and is lifted <c>distance ÷ (150 × speed)</c>
    /// seconds later. The aim (x of the lane point under the release) is <paramref name="aimX"/>.
    /// </summary>
    public void Swipe(float aimX, float speed)
    {
        var ball = Screen(Ball.Transform.Position);
        var target = Screen(new Vector3(aimX, 0f, 6f));
        float limit = 1.25f * ball.Y;
        float crossAt = Math.Clamp((limit - ball.Y) / (target.Y - ball.Y) + 0.02f, 0f, 1f);
        var crossing = Vector2.Lerp(ball, target, crossAt);
        float seconds = Vector2.Distance(ball, target) / (150f * speed);
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (crossing, TouchPhase.Moved) };
        for (int i = 1; i < frames; i++) steps.Add((Vector2.Lerp(crossing, target, (float)i / (frames - 1)), TouchPhase.Moved));
        steps.Add((target, TouchPhase.Ended));
        Input.Touches(0, FrameTime, steps);
        RunUntil(() => Input.Pending == 0, 5f, "the swipe");
    }

    /// <summary>Waits until the lane is ready for the next throw: the camera home (<c>BallReady</c>) after the pins were set, or the game's end.</summary>
    public void WaitForNextThrow(int ballReadyBefore, float maxSeconds = 15f)
    {
        RunUntil(() => Count("BallReady") > ballReadyBefore || Count("GameEnd") > 0, maxSeconds, "the next ball");
        if (Count("GameEnd") > 0) return;
        RunUntil(() => AssemblyManager.pinSet && Ball.ActiveInHierarchy, 3f, "the pins standing free");
        Host.Step();
    }

    /// <summary>One human throw and everything up to the next ball (or the game's end); returns the count published.</summary>
    public int Bowl(float aimX, float speed)
    {
        int counts = Counts.Count, ready = Count("BallReady");
        Swipe(aimX, speed);
        WaitForNextThrow(ready);
        Assert.Equal(counts + 1, Counts.Count);
        return Counts[^1];
    }

    /// <summary>Stands every pin but those listed on its spot, and lays the listed ones down in the pit, so the next ball meets that rack.</summary>
    public void Leave(params int[] standing)
    {
        for (int i = 0; i < 10; i++)
        {
            var pin = Objects.Lane.PinObjects[i];
            var rb = pin.GetComponent<Pinvale.Engine.Physics.Rigidbody>()!;
            if (standing.Contains(i + 1)) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Teleport(new Vector3(-0.6f + 0.13f * i, LaneLayout.PitFloorY + 0.062f, -1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        }
    }

    /// <summary>Pin axis within 30° of vertical and still on the deck.</summary>
    public static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f) && pin.Transform.Position.Y > -0.05f && pin.Transform.Position.Z > LaneLayout.PitEdgeZ;

    /// <summary>The roll cells of the sheet as shown, joined; "." for an empty cell.</summary>
    public string RollCells => string.Concat(Objects.Ui.Scoreboard.rollTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>The frame cells of the sheet as shown, joined by spaces; "." for an empty cell.</summary>
    public string FrameCells => string.Join(' ', Objects.Ui.Scoreboard.frameTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    public void Dispose()
    {
        Host.Dispose();
        GameState.ResetAll();
        try { Directory.Delete(settings, true); } catch (IOException) { }
    }
}

public sealed class BowlHallTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.03f)]
    [InlineData(-0.03f)]
    [InlineData(0.06f)]
    [InlineData(0.1f)]
    public void Explore(float aim)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var speeds = new[] { 6f, 8f, 10f, 12f, 15f, 17f };
        var log = new List<string>();
        foreach (var v in speeds)
        {
            if (PinScaner.pinsDownCount != 0 && AssemblyManager.pinAssemblyCount == 2) { hall.Bowl(0.7f, 8f); }
            int n = hall.Bowl(aim, v);
            log.Add($"v{v}:{n}");
        }
        Console.WriteLine($"aim {aim}: " + string.Join(' ', log) + $" | {hall.RollCells} {sw.ElapsedMilliseconds} ms");
    }
}
