using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Timing;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// Bowls one-player games in the real hall with scripted swipes: a fixed cycle of throws (straight,
/// off-centre, slow, fast, a gutter ball), each released as soon as the lane is ready for it.
/// </summary>
internal sealed class HallBowler
{
    private static readonly (float Aim, float Speed)[] Throws =
    [
        (0f, 8f), (0.1f, 10f), (0.03f, 3f), (-0.05f, 17f), (0.7f, 8f), (-0.12f, 6f), (0.06f, 12f),
    ];

    private readonly HallObjects hall;
    private readonly ScriptedInputBackend input;
    private int next, ballReady, gameEnds, thrownAtReady = -1;

    public HallBowler(HallObjects hall, ScriptedInputBackend input)
    {
        this.hall = hall;
        this.input = input;
        Pinvale.Core.EventManager.onBallReady += () => ballReady++;
        Pinvale.Core.EventManager.onGameEnd += () => gameEnds++;
    }

    public int Rolls { get; private set; }
    public int GamesEnded => gameEnds;
    public int BallReadyCount => ballReady;

    public void StartGame()
    {
        // The last game's result screen is up and takes the touches: leave it as its "Play again" does.
        if (hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) hall.Ui.UIManager.BackFromWinLose();
        HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
        thrownAtReady = -1;
        ballReady = 0;
    }

    /// <summary>Called once a frame: queues the next swipe when the lane waits for one.</summary>
    public void Tick()
    {
        if (input.Pending > 0 || !AssemblyManager.pinSet || !hall.Ball.ActiveInHierarchy || thrownAtReady == ballReady) return;
        if (Pinvale.Presentation.NewsEffect.newsOn) { input.Tap(new Vector2(640, 360)); return; }
        thrownAtReady = ballReady;
        var (aim, speed) = Throws[next++ % Throws.Length];
        Swipe(aim, speed);
        Rolls++;
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = hall.Cameras.Main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // The finger crosses the ball's limit line in its first move and is lifted distance ÷ (150 × speed) later.
    private void Swipe(float aimX, float speed)
    {
        const float frame = 0.02f;
        var ball = Screen(hall.Ball.Transform.Position);
        var target = Screen(new Vector3(aimX, 0f, 6f));
        float crossAt = Math.Clamp((0.25f * ball.Y) / (target.Y - ball.Y) + 0.02f, 0f, 1f);
        var crossing = Vector2.Lerp(ball, target, crossAt);
        int frames = Math.Max(1, (int)MathF.Round(Vector2.Distance(ball, target) / (150f * speed) / frame));
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (crossing, TouchPhase.Moved) };
        for (int i = 1; i < frames; i++) steps.Add((Vector2.Lerp(crossing, target, (float)i / (frames - 1)), TouchPhase.Moved));
        steps.Add((target, TouchPhase.Ended));
        input.Touches(0, frame, steps);
    }
}

/// <summary>
/// <c>sim game [games]</c>: whole one-player games bowled headless through the real hall at 50 Hz,
/// as a multiple of real time, then one more game with the frame's phases timed one by one, and the
/// physics step of the full deck as a share of the 20 ms fixed step.
/// <c>sim frames [frames]</c>: the hall drawn in a 1280×720 window (VSync off) while a game is bowled;
/// each frame's time, p50 and p99, and the lighting shader variants compiled by the end.
/// </summary>
internal static class HallGameBench
{
    private const float FrameTime = 0.02f;

    public static int RunGame(string[] args)
    {
        int games = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) ? Math.Max(1, g) : 3;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        using var host = new HeadlessHost(new EngineOptions
        {
            SettingsDirectory = Path.Combine(Path.GetTempPath(), "pinvale-sim-game"), InputBackend = input, AudioBackend = new NullAudioBackend(), Seed = 5,
        }, FrameTime);
        var scene = new HallScene();
        host.Load(scene);
        host.Step(10);
        var bowler = new HallBowler(scene.Built!, input);

        // Two games warm the JIT (it optimises the hot code in steps over the first tens of thousands
        // of calls) and the caches; they are reported but not counted.
        var warm = new List<double>();
        for (int i = 0; i < 2; i++)
        {
            var ws = Stopwatch.StartNew();
            int wf = PlayGame(host, bowler, null);
            warm.Add(wf * FrameTime / ws.Elapsed.TotalSeconds);
        }
        var times = new List<(double Game, double Wall, int Rolls)>();
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        int gcs0 = GC.CollectionCount(0);
        for (int i = 0; i < games; i++)
        {
            int rolls = bowler.Rolls;
            var sw = Stopwatch.StartNew();
            int frames = PlayGame(host, bowler, null);
            sw.Stop();
            times.Add((frames * FrameTime, sw.Elapsed.TotalSeconds, bowler.Rolls - rolls));
        }
        Console.WriteLine($"hall, one-player game bowled headless at {1 / FrameTime:0} Hz ({games} games after two warm-up games):");
        Console.WriteLine($"  warm-up games (not counted): {string.Join(", ", warm.Select(x => $"{x:0}×"))} real time");
        foreach (var (game, wall, rolls) in times)
            Console.WriteLine($"  {rolls} rolls, {game:0.0} s of game time in {wall:0.000} s: {game / wall:0}× real time");
        double totalGame = times.Sum(t => t.Game), totalWall = times.Sum(t => t.Wall);
        Console.WriteLine($"  overall {totalGame / totalWall:0}× real time, {totalWall * 1e6 / (totalGame / FrameTime):0} µs per frame");
        Console.WriteLine($"  allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated0) / (totalGame / FrameTime):0} B per frame, {GC.CollectionCount(0) - gcs0} collections");

        // One more game with each phase of the frame timed.
        var profile = new Profile();
        PlayGame(host, bowler, profile);
        profile.Print();
        return 0;
    }

    internal static int PlayGame(HeadlessHost host, HallBowler bowler, Profile? profile)
    {
        int ended = bowler.GamesEnded, frames = 0;
        bowler.StartGame();
        while (bowler.GamesEnded == ended && frames < 60_000)
        {
            bowler.Tick();
            if (profile != null) profile.Frame(host.Loop, FrameTime);
            else host.Step();
            frames++;
        }
        // The result screen's moment: the pinsetter's leave-handling runs in the frame after.
        host.Step(5);
        return frames + 5;
    }

    /// <summary>The engine's frame, phase by phase (the order of GameLoop.Frame), with a stopwatch around each.</summary>
    internal sealed class Profile
    {
        private static readonly string[] Names =
        [
            "input + ui input", "fixed update", "physics step", "contact reports", "start + update", "tasks",
            "animation", "late update + audio", "render cameras", "ui render", "end of frame", "destroy",
        ];
        private readonly long[] ticks = new long[Names.Length];
        private readonly List<double> steps = new();
        private int frames;

        public void Frame(GameLoop loop, float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            void Mark(int phase) { long now = Stopwatch.GetTimestamp(); ticks[phase] += now - t0; t0 = now; }
            Time.UnscaledDeltaTime = dt;
            Time.UnscaledTimeD += dt;
            float scaled = dt * Time.TimeScale;
            Time.FrameDeltaTime = scaled;
            Time.FrameGameTimeD += scaled;
            loop.Scenes.InFrame = true;
            try
            {
                loop.Input.BeginFrame(dt);
                loop.Ui.ProcessInput();
                Mark(0);
                Time.FixedAccumulator += scaled;
                int n = 0;
                while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6f && n < Time.MaxFixedStepsPerFrame)
                {
                    Time.FixedAccumulator -= Time.FixedDeltaTime;
                    Time.FixedTime += Time.FixedDeltaTime;
                    Time.InFixedStep = true;
                    try
                    {
                        loop.Scenes.RunFixedUpdate();
                        Mark(1);
                        long s0 = Stopwatch.GetTimestamp();
                        loop.Physics.Step(Time.FixedDeltaTime);
                        steps.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
                        Mark(2);
                        loop.Physics.DispatchReports();
                        Mark(3);
                    }
                    finally { Time.InFixedStep = false; }
                    n++;
                }
                loop.Scenes.RunStart();
                loop.Scenes.RunUpdate();
                Mark(4);
                loop.Tasks.Tick();
                loop.Completions.Run();
                Mark(5);
                loop.Animation.Tick(scaled, dt);
                Mark(6);
                loop.Scenes.RunLateUpdate();
                loop.Audio.Update();
                Mark(7);
                loop.Rendering.BeginFrame();
                loop.Rendering.RenderCameras();
                Mark(8);
                loop.Ui.Render(loop.Rendering);
                Mark(9);
                loop.Rendering.EndOfFrame();
                loop.Tasks.TickEndOfFrame();
                loop.Rendering.Present();
                Mark(10);
                loop.Scenes.ProcessDestroyQueue();
                Mark(11);
            }
            finally { loop.Scenes.InFrame = false; }
            frames++;
        }

        public void Print()
        {
            double total = ticks.Sum();
            Console.WriteLine($"one more game with the frame's phases timed ({frames} frames, {total / Stopwatch.Frequency * 1e6 / frames:0} µs per frame):");
            for (int i = 0; i < Names.Length; i++)
                Console.WriteLine($"  {Names[i],-20} {ticks[i] / (double)Stopwatch.Frequency * 1e6 / frames,8:0.0} µs per frame  {100 * ticks[i] / total,5:0.0} %");
            var sorted = steps.OrderBy(x => x).ToArray();
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine($"physics step of the full lane ({sorted.Length} steps): mean {sorted.Average() * 1000:0} µs, p50 {P(0.5) * 1000:0} µs, p99 {P(0.99) * 1000:0} µs, max {sorted[^1] * 1000:0} µs");
            Console.WriteLine($"  as a share of the 20 ms fixed step: mean {sorted.Average() / 20 * 100:0.00} %, p99 {P(0.99) / 20 * 100:0.00} %, max {sorted[^1] / 20 * 100:0.00} %");
        }
    }

    public static int RunFrames(string[] args)
    {
        int count = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? Math.Max(10, c) : 600;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        // As the game does: its code is compiled beside the first frames (here the uploads' 30).
        var (host, scene) = OpenHall("pinvale-sim-frames", input, compileAhead: Environment.GetEnvironmentVariable("COMPILE_AHEAD") != "0");
        using var closing = host;
        var bowler = new HallBowler(scene.Built!, input);
        bowler.StartGame();
        host.RunFrames(10);
        bool verbose = Environment.GetEnvironmentVariable("FRAMES_VERBOSE") == "1";

        // The first roll after start-up on its own: the driver compiles each kind of draw the first
        // time it meets it (the ball reaching the deck's lamps, the flash, the paper) and the runtime
        // is still optimising the game's code. Then steady play.
        int readyBefore = bowler.BallReadyCount;
        var first = new List<double>();
        while (first.Count < 3000 && (bowler.Rolls == 0 || bowler.BallReadyCount == readyBefore))
            if (!Measure(host, bowler, scene, first, verbose, "first roll")) break;
        var ms = new List<double>(count);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < count; i++)
            if (!Measure(host, bowler, scene, ms, verbose, "steady")) break;
        // All threads' CPU time (the software rasteriser's included): steadier than wall time on a shared machine.
        double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, ms.Count);

        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        Console.WriteLine($"hall drawn at {w}×{h}, VSync off:");
        Report($"first roll after start-up ({first.Count} frames)", first);
        Report($"steady play ({ms.Count} frames, {bowler.Rolls - 1} more rolls)", ms);
        Console.WriteLine($"  steady play: {cpuPerFrame:0.0} ms of CPU time per frame over all threads");
        Console.WriteLine($"  lighting shader variants compiled by the end: {host.Loop.Rendering.Backend.ShaderVariantsCompiled}");
        return 0;
    }

    /// <summary>The hall in a 1280×720 window without VSync, loaded and drawn for 30 frames (the first uploads of meshes and textures).</summary>
    internal static (WindowHost Host, HallScene Scene) OpenHall(string settingsName, ScriptedInputBackend input, bool compileAhead)
    {
        var host = new WindowHost(new EngineOptions
        {
            SettingsDirectory = Path.Combine(Path.GetTempPath(), settingsName), InputBackend = input, AudioBackend = new NullAudioBackend(), Seed = 5,
            CompileAhead = compileAhead ? [typeof(HallScene).Assembly] : [], ApplicationIdentifier = "com.pinvale.bowling",
        }, new WindowOptions { Width = 1280, Height = 720, VSync = false });
        var scene = new HallScene();
        host.Loop.Scenes.LoadScene(scene);
        host.RunFrames(30);
        return (host, scene);
    }

    internal static bool Measure(WindowHost host, HallBowler bowler, HallScene scene, List<double> into, bool verbose, string phase)
    {
        bowler.Tick();
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(), gcs = GC.CollectionCount(0);
        int variants = host.Loop.Rendering.Backend.ShaderVariantsCompiled;
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        long t0 = Stopwatch.GetTimestamp();
        if (!host.RunFrames(1)) return false;
        into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (verbose && into[^1] > 16.7)
        {
            var cam = Pinvale.Engine.Rendering.Camera.Main;
            Console.WriteLine(FormattableString.Invariant(
                $"  {phase} frame {into.Count - 1}: {into[^1]:0.0} ms, camera {cam?.GameObject.Name} at z {cam?.Transform.Position.Z:0.00}, ") +
                FormattableString.Invariant($"ball at z {scene.Built!.Ball.Transform.Position.Z:0.00}, {host.Loop.Rendering.DrawsLastFrame} draws; ") +
                FormattableString.Invariant($"{System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethods} methods compiled in ") +
                FormattableString.Invariant($"{(System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds:0.0} ms, {GC.CollectionCount(0) - gcs} collections, ") +
                FormattableString.Invariant($"{host.Loop.Rendering.Backend.ShaderVariantsCompiled - variants} shader variants"));
        }
        return true;
    }

    internal static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var sorted = ms.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        int over = sorted.Count(x => x > 16.7);
        Console.WriteLine($"  {what}: mean {sorted.Average():0.00} ms, p50 {P(0.5):0.00} ms ({P(0.5) / 16.7 * 100:0} % of 16.7 ms), p99 {P(0.99):0.00} ms ({P(0.99) / 16.7 * 100:0} %), max {sorted[^1]:0.00} ms; {over} frames over 16.7 ms");
    }
}
