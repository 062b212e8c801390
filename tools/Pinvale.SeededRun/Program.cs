using System.Globalization;
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.SeededRun;

/// <summary>
/// One-player games bowled in the real hall on the headless host from a seed: the game's random
/// numbers and the bowler's throws both come from it, every frame takes 20 ms, the web is switched off
/// and the settings start empty, so the same seed gives the same run on every launch. Each frame's physics
/// (every body's pose, velocities and sleep, bit for bit) is folded into a hash; the hashes can be
/// written one line a frame for comparing launches, and the run's hash closes the output.
/// </summary>
internal static class Program
{
    internal static readonly CommandLineOption Games = new("--games", "count", "games to bowl (1 to 1000, default 1)");
    internal static readonly CommandLineOption Hashes = new("--hashes", "file", "write each frame's hash to this file, one line a frame: \"<frame> <hash>\"");
    internal static readonly CommandLineOption Bodies = new("--bodies", "frames", "print every body's state at these frames (\"120\" or \"100-140\", counted from 1), to see which one differs");
    internal static readonly CommandLineOption[] Options = [Games, Hashes, Bodies];

    /// <summary>Frames a game may last before the run is called stuck.</summary>
    internal const int FrameLimit = 60_000;
    internal const float FrameTime = 0.02f;
    internal const int DefaultSeed = 1;

    private static int Main(string[] args)
    {
        var command = CommandLine.Parse(args, Options);
        Log.MinimumLevel = command.Verbose ? LogLevel.Debug : LogLevel.Warning;
        if (command.HelpRequested)
        {
            Console.Out.Write(CommandLine.Usage("Pinvale.SeededRun", "Bowls seeded one-player games in the hall without a window and prints a hash of the physics of every frame.", Options));
            return 0;
        }
        command.LogProblems();
        int games = 1;
        if (command.Value(Games) is { } g && !(int.TryParse(g, NumberStyles.Integer, CultureInfo.InvariantCulture, out games) && games is >= 1 and <= 1000))
        {
            Log.Error($"{Games.Name} takes 1 to 1000, got \"{g}\".");
            return 2;
        }
        (long From, long To) bodiesAt = (-1, -1);
        if (command.Value(Bodies) is { } b && !TryFrames(b, out bodiesAt))
        {
            Log.Error($"{Bodies.Name} takes a frame or a range of frames (\"120\", \"100-140\"), got \"{b}\".");
            return 2;
        }
        int seed = command.Seed ?? DefaultSeed;
        string settings = command.SettingsDirectory ?? Directory.CreateTempSubdirectory("pinvale-seeded-").FullName;
        bool ownsSettings = command.SettingsDirectory == null;
        Console.Out.WriteLine(FormattableString.Invariant($"seed {seed}, {games} game(s)"));
        using var hashes = command.Value(Hashes) is { } path ? new StreamWriter(path) { NewLine = "\n" } : null;
        try
        {
            var run = new Run(seed, settings, hashes, bodiesAt);
            return run.Bowl(games);
        }
        finally
        {
            if (ownsSettings) try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }

    private static bool TryFrames(string text, out (long From, long To) frames)
    {
        frames = (-1, -1);
        int dash = text.IndexOf('-', 1);
        string from = dash < 0 ? text : text[..dash], to = dash < 0 ? text : text[(dash + 1)..];
        if (!long.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out long a) || !long.TryParse(to, NumberStyles.None, CultureInfo.InvariantCulture, out long z) || a < 1 || z < a) return false;
        frames = (a, z);
        return true;
    }

    private sealed class Run
    {
        private readonly int seed;
        private readonly string settings;
        private readonly StreamWriter? hashes;
        private readonly (long From, long To) bodiesAt;
        private readonly List<PhysicsBodyState> states = new();
        private ulong runHash = Fnv.Start;
        private long frame;

        public Run(int seed, string settings, StreamWriter? hashes, (long From, long To) bodiesAt)
        {
            this.seed = seed; this.settings = settings; this.hashes = hashes; this.bodiesAt = bodiesAt;
        }

        public int Bowl(int games)
        {
            var input = new ScriptedInputBackend();
            using var host = new HeadlessHost(new EngineOptions
            {
                SettingsDirectory = settings, InputBackend = input, AudioBackend = NullAudioBackend.Silent(), Seed = seed,
            }, FrameTime);
            // Answers from the network arrive when they arrive, at whatever frame that is: a repeatable
            // run has the web switched off, so every probe and transfer is refused in the next frame.
            host.Loop.Web.ForcedReachability = false;
            var scene = new HallScene();
            host.Load(scene);
            for (int i = 0; i < 10; i++) Frame(host);
            var hall = scene.Built!;
            var bowler = new Bowler(hall, input, seed);
            for (int game = 1; game <= games; game++)
            {
                long started = frame;
                int ended = bowler.GamesEnded;
                int rolls = bowler.Rolls;
                bowler.StartGame();
                while (bowler.GamesEnded == ended)
                {
                    if (frame - started >= FrameLimit)
                    {
                        Console.Out.WriteLine(FormattableString.Invariant($"game {game} did not end within {FrameLimit} frames (frame {frame}); repeat with --seed {seed} --games {game}"));
                        Console.Out.WriteLine("  " + bowler.Describe());
                        return 1;
                    }
                    if (host.Loop.QuitRequested)
                    {
                        Console.Out.WriteLine(FormattableString.Invariant($"game {game}: the game asked to quit at frame {frame}; repeat with --seed {seed} --games {game}"));
                        Console.Out.WriteLine("  " + bowler.Describe());
                        return 1;
                    }
                    bowler.Tick();
                    Frame(host);
                }
                // The result screen's moment: the pinsetter's leave handling runs in the frames after.
                for (int i = 0; i < 5; i++) Frame(host);
                var last = hall.Keeper?.History.Games is { Count: > 0 } history ? history[^1].Players[0] : null;
                Console.Out.WriteLine(FormattableString.Invariant(
                    $"game {game}: {bowler.Rolls - rolls} rolls, score {last?.Score ?? -1}, rolls {string.Join(' ', last?.Rolls ?? [])}, frames {frame - started}"));
            }
            Console.Out.WriteLine(FormattableString.Invariant($"run hash {runHash:x16} over {frame} frames"));
            return 0;
        }

        private void Frame(HeadlessHost host)
        {
            host.Step();
            frame++;
            host.Loop.Physics.CopyBodyStates(states);
            ulong h = Fnv.Start;
            foreach (var s in states)
            {
                h = Fnv.Add(h, s.Position); h = Fnv.Add(h, s.Rotation); h = Fnv.Add(h, s.Velocity); h = Fnv.Add(h, s.AngularVelocity);
                h = Fnv.Add(h, s.Awake ? 1u : 0u);
            }
            runHash = Fnv.Add(Fnv.Add(runHash, (uint)h), (uint)(h >> 32));
            hashes?.WriteLine(FormattableString.Invariant($"{frame} {h:x16}"));
            if (frame >= bodiesAt.From && frame <= bodiesAt.To)
            {
                foreach (var s in states)
                    Console.Out.WriteLine(FormattableString.Invariant(
                        $"  {frame} {s.Name}: at {Bits(s.Position)} turned {Bits(s.Rotation)} moving {Bits(s.Velocity)} spinning {Bits(s.AngularVelocity)}{(s.Awake ? "" : " asleep")}"));
            }
        }

        private static string Bits(Vector3 v) => FormattableString.Invariant($"({v.X:R}, {v.Y:R}, {v.Z:R})");
        private static string Bits(Quaternion q) => FormattableString.Invariant($"({q.X:R}, {q.Y:R}, {q.Z:R}, {q.W:R})");
    }

    /// <summary>64-bit FNV-1a over the bit patterns of the values.</summary>
    private static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;
        private const ulong Prime = 1099511628211UL;

        public static ulong Add(ulong h, uint word)
        {
            for (int i = 0; i < 4; i++) { h ^= (byte)(word >> (8 * i)); h *= Prime; }
            return h;
        }

        public static ulong Add(ulong h, float f) => Add(h, BitConverter.SingleToUInt32Bits(f));
        public static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);
        public static ulong Add(ulong h, Quaternion q) => Add(Add(Add(Add(h, q.X), q.Y), q.Z), q.W);
    }

    /// <summary>
    /// Swipes the ball as soon as the lane waits for a throw, aim and speed drawn from the seed (with a
    /// gutter ball now and then); closes the newspaper with a tap.
    /// </summary>
    private sealed class Bowler
    {
        private readonly HallObjects hall;
        private readonly ScriptedInputBackend input;
        private readonly Random throws;
        private int ballReady, gameEnds, thrownAtReady = -1;

        public Bowler(HallObjects hall, ScriptedInputBackend input, int seed)
        {
            this.hall = hall;
            this.input = input;
            throws = new Random(seed);
            EventManager.onBallReady += () => ballReady++;
            EventManager.onGameEnd += () => gameEnds++;
        }

        public int Rolls { get; private set; }
        public int GamesEnded => gameEnds;

        /// <summary>Where the lane and the bowler are, for a game that does not end.</summary>
        public string Describe()
        {
            var ui = hall.Ui.UIManager;
            var up = typeof(Pinvale.Menus.UIManager).GetFields()
                .Where(f => f.FieldType == typeof(Pinvale.Engine.Scene.GameObject) && f.Name.StartsWith("panel", StringComparison.Ordinal))
                .Where(f => f.GetValue(ui) is Pinvale.Engine.Scene.GameObject { ActiveInHierarchy: true })
                .Select(f => f.Name);
            return FormattableString.Invariant($"rolls {Rolls}, ball ready {ballReady} (thrown at {thrownAtReady}), pins set {AssemblyManager.pinSet}, ")
                + FormattableString.Invariant($"ball {(hall.Ball.ActiveInHierarchy ? "on" : "off")} at {hall.Ball.Transform.Position}, news {NewsEffect.newsOn}, ")
                + FormattableString.Invariant($"time scale {Pinvale.Engine.Timing.Time.TimeScale}, input queued {input.Pending}, panels [{string.Join(' ', up)}]");
        }

        public void StartGame()
        {
            // The last game's result screen is up and takes the touches: leave it as its "Play again" does.
            if (hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) hall.Ui.UIManager.BackFromWinLose();
            HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
            thrownAtReady = -1;
            ballReady = 0;
        }

        public void Tick()
        {
            if (input.Pending > 0 || !AssemblyManager.pinSet || !hall.Ball.ActiveInHierarchy || thrownAtReady == ballReady) return;
            if (NewsEffect.newsOn) { input.Tap(new Vector2(640, 360)); return; }
            thrownAtReady = ballReady;
            bool gutter = throws.Next(12) == 0;
            float aim = gutter ? (throws.Next(2) == 0 ? -0.7f : 0.7f) : (float)(throws.NextDouble() * 0.3 - 0.15);
            float speed = 3f + (float)throws.NextDouble() * 14f;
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
            var ball = Screen(hall.Ball.Transform.Position);
            var target = Screen(new Vector3(aimX, 0f, 6f));
            float crossAt = Math.Clamp((0.25f * ball.Y) / (target.Y - ball.Y) + 0.02f, 0f, 1f);
            var crossing = Vector2.Lerp(ball, target, crossAt);
            int frames = Math.Max(1, (int)MathF.Round(Vector2.Distance(ball, target) / (150f * speed) / FrameTime));
            var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (crossing, TouchPhase.Moved) };
            for (int i = 1; i < frames; i++) steps.Add((Vector2.Lerp(crossing, target, (float)i / (frames - 1)), TouchPhase.Moved));
            steps.Add((target, TouchPhase.Ended));
            input.Touches(0, FrameTime, steps);
        }
    }
}
