using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Lane;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// "sim hook [throws]": the hook on the real lane. (1) The sideways break at the head pin against the
/// swipe's curve, at four paces: each swipe is a half-sine path bowing by a share of its length, turned
/// into spin as the game does (<see cref="DragBall.SpinFor"/>, <see cref="DragBall.SpinRpmFor"/>), and
/// thrown straight at the head pin. (2) The strike rate of pocket hits (the ball's centre 4–10 cm right
/// of the head pin's, the 1-3 pocket) with and without a hook: straight throws aimed at the pocket, and
/// throws from the right with spin hooking them back left into it.
/// </summary>
internal static class HookBench
{
    private const float Dt = 0.02f;
    private const float PocketLow = 0.04f, PocketHigh = 0.10f;

    public static int Run(string[] args)
    {
        int throws = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 600;
        Log.MinimumLevel = LogLevel.Warning;
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-hook-bench");
        LaneRefs? lane = null;
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir, Seed = 5 }, frameTime: Dt);
        host.Load("lane", () => lane = LaneBuilder.Build());
        host.Step();
        var refs = lane!;
        var trial = refs.Ball.AddComponent<LaneTrialThrow>();
        var recorder = refs.Scanner.AddComponent<LaneStats.ScanRecorder>();
        var spots = Enumerable.Range(1, 10).Select(LaneLayout.PinSpot).ToArray();
        var sw = Stopwatch.StartNew();
        var start = LaneLayout.BallStart;

        Console.WriteLine($"(1) Break at the head pin ({LaneStats.EntryZ} m before its centre) of a throw straight at it, by the swipe's bow (sideways, as a share of its length):");
        float[] speeds = [7f, 9f, 11f, 14f];
        float[] bows = [0f, 0.02f, 0.05f, 0.08f, 0.11f, 0.14f, 0.17f, 0.20f, 0.30f];
        Console.WriteLine("    bow   " + string.Concat(speeds.Select(s => FormattableString.Invariant($"| {s,4:0} m/s: rpm  break  entry "))));
        foreach (float bow in bows)
        {
            float share = DragBall.SpinFor(SwipePath(bow));
            var line = new System.Text.StringBuilder(FormattableString.Invariant($"    {bow * 100f,3:0}%  "));
            foreach (float speed in speeds)
            {
                float rpm = DragBall.SpinRpmFor(share, speed);
                var r = LaneStats.Bowl(host, refs, trial, recorder, spots, new LaneStats.ShotSpec(start, Vector3.Zero, speed, rpm), scan: false);
                line.Append(FormattableString.Invariant($"| {rpm,10:0} {r.EntryX * 100f,5:0.0} cm {r.EntryDegrees,4:0.0}° "));
            }
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine("    (a swipe bowing right gives negative spin: the ball hooks left, so the break is negative)");

        // (2) Pocket hits with and without a hook.
        Rng.Seed(404);
        var straight = new PocketTally("straight (no spin), start x −0.25 … 0.25");
        var hooked = new PocketTally("hooked (35–70 % of the most spin, hooking left, from the right: start x 0.20 … 0.40)");
        for (int t = 0; t < throws; t++)
        {
            float target = Rng.Range(PocketLow + 0.005f, PocketHigh - 0.005f);
            float speed = Rng.Range(7f, 10f);
            bool hook = t % 2 == 1;
            float x0 = hook ? Rng.Range(0.20f, 0.40f) : Rng.Range(-0.25f, 0.25f);
            float rpm = hook ? DragBall.SpinRpmFor(-Rng.Range(0.35f, 0.7f), speed) : 0f;
            var from = start + new Vector3(x0, 0f, 0f);
            float aim = AimFor(from, speed, rpm, target);
            var r = LaneStats.Bowl(host, refs, trial, recorder, spots, new LaneStats.ShotSpec(from, new Vector3(aim, 0f, 0f), speed, rpm), scan: false);
            (hook ? hooked : straight).Add(r, target);
        }
        Console.WriteLine($"(2) {throws} throws at 7–10 m/s aimed into the 1-3 pocket (centre {PocketLow * 100:0}–{PocketHigh * 100:0} cm right of the head pin's), every other one hooked:");
        straight.Print();
        hooked.Print();
        Console.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>A swipe 400 px up the screen in 20 steps bowing right by <paramref name="bow"/> × its length in a half sine.</summary>
    private static Vector2[] SwipePath(float bow)
    {
        var path = new Vector2[21];
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            path[i] = new Vector2(bow * 400f * MathF.Sin(MathF.PI * t), 400f * t);
        }
        return path;
    }

    /// <summary>
    /// The aim x on the pins' line that brings a throw from <paramref name="from"/> to <paramref name="target"/> at
    /// <see cref="LaneStats.EntryZ"/>: the ball's path worked out the way the throw drives it (the same model and
    /// steps, without the physics), corrected three times by the miss.
    /// </summary>
    private static float AimFor(Vector3 from, float speed, float rpm, float target)
    {
        float aim = target;
        for (int i = 0; i < 4; i++) aim -= Arrival(from, aim, speed, rpm) - target;
        return aim;
    }

    private static float Arrival(Vector3 from, float aimX, float speed, float rpm)
    {
        var direction = Vector3.Normalize(new Vector3(aimX - from.X, -0.75f, -from.Z));
        var hook = new BallHook();
        hook.Start(new Vector2(direction.X, direction.Z), speed, rpm);
        var p = from;
        for (int i = 0; i < 2000; i++)
        {
            var v = hook.Drive(direction * speed, p, Dt);
            var next = p + new Vector3(v.X, 0f, v.Z) * Dt;
            if (next.Z <= LaneStats.EntryZ) return p.X + (next.X - p.X) * (p.Z - LaneStats.EntryZ) / (p.Z - next.Z);
            p = next;
        }
        return float.NaN;
    }

    private sealed class PocketTally(string name)
    {
        private int thrown, pocket, strikes;
        private double entrySum, missSum;
        private readonly Dictionary<int, int> leaves = new();

        public void Add(LaneStats.Outcome r, float target)
        {
            thrown++;
            missSum += MathF.Abs(r.EntryX - target);
            if (!(r.EntryX >= PocketLow && r.EntryX <= PocketHigh)) return;
            pocket++;
            entrySum += r.EntryDegrees;
            if (r.GeometricStanding == 0) strikes++;
            leaves[r.GeometricStanding] = leaves.GetValueOrDefault(r.GeometricStanding) + 1;
        }

        public void Print()
        {
            double miss = 100 * missSum / Math.Max(1, thrown), entry = pocket == 0 ? 0 : entrySum / pocket, rate = pocket == 0 ? 0 : 100.0 * strikes / pocket;
            Console.WriteLine(FormattableString.Invariant($"    {name}: {pocket} of {thrown} in the pocket (aim missed by {miss:0.0} cm on average), mean entry {entry:0.0}°, strikes {strikes} ({rate:0.0}%)"));
            Console.WriteLine("      leaves: " + string.Join(", ", leaves.Where(kv => kv.Key != 0).OrderByDescending(kv => kv.Value).Take(6)
                .Select(kv => FormattableString.Invariant($"{LaneStats.Leave(kv.Key)} {100.0 * kv.Value / Math.Max(1, pocket):0}%"))));
        }
    }
}
