using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// Figures of the real lane under scripted throws ("sim lane [throws]"): tunnelling and pins lost
/// through the floor at up to 17 m/s, agreement of the scanner slab with a geometric standing test,
/// and the strike rate and most common leaves of throws in the computer opponent's ranges.
/// "sim lane [throws] hook" gives every throw a random side spin (up to the most a player's throw has at
/// its pace), so the same figures cover balls skidding and hooking on the lane's oil and dry back end.
/// </summary>
internal static class LaneStats
{
    private static bool Verbose => Environment.GetEnvironmentVariable("LANE_VERBOSE") == "1";
    private const float PinPassRadius = LanePins.MaxRadius + LaneLayout.BallRadius;

    // The pin's collision hull is a lathe of LanePins.HullSegments sides: between its corners it reaches only
    // MaxRadius · cos(π / sides) from the axis. A ball whose centre passes closer than this (less the margin)
    // to an upright pin overlaps its hull wherever the pin is turned.
    private static readonly float PinHullPassRadius = LanePins.MaxRadius * MathF.Cos(MathF.PI / LanePins.HullSegments) + LaneLayout.BallRadius;

    public static int Run(string[] args)
    {
        int throws = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1000;
        bool spin = args.Contains("hook");
        ShotSpec Shot(int speed) => LaneStats.Shot(speed, spin);
        if (spin) Console.WriteLine("Every throw with a random side spin (hooking either way).");
        Log.MinimumLevel = LogLevel.Warning;
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-lane-stats");
        LaneRefs? lane = null;
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir, Seed = 5 }, frameTime: 0.02f);
        host.Load("lane", () => lane = LaneBuilder.Build());
        host.Step();
        var refs = lane!;
        var trial = refs.Ball.AddComponent<LaneTrialThrow>();
        var recorder = refs.Scanner.AddComponent<ScanRecorder>();
        var spots = Enumerable.Range(1, 10).Select(LaneLayout.PinSpot).ToArray();
        var sw = Stopwatch.StartNew();

        // (a) tunnelling and lost pins: the computer's start and aim ranges, speeds 5 … 17 m/s.
        Rng.Seed(101);
        int passedThrough = 0, passedUpright = 0, fellThrough = 0, notEnded = 0, unmovedChecks = 0;
        int only = int.TryParse(Environment.GetEnvironmentVariable("LANE_ONLY"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? o : -1;
        for (int t = 0; t < throws; t++)
        {
            var shot = Shot(Rng.Range(5, 18));
            if (only >= 0 && t != only) continue;
            var r = Bowl(host, refs, trial, recorder, spots, shot, scan: false);
            passedThrough += r.PassedThrough; passedUpright += r.PassedUpright; fellThrough += r.FellThrough; unmovedChecks += r.Checked;
            if (Verbose && (r.PassedThrough > 0 || r.FellThrough > 0))
                Console.WriteLine(FormattableString.Invariant($"    throw {t}: from x {shot.Start.X:R} at x {shot.Aim.X:R}, {shot.Speed} m/s, {shot.SpinRpm:0} rpm: {r.PassedThrough} passed through, {r.FellThrough} lost"));
            if (!r.Ended) notEnded++;
        }
        Console.WriteLine($"(a) {throws} throws, start x ∈ [-0.25, 0.25], aim x ∈ [-0.15, 0.15], 5–17 m/s:");
        Console.WriteLine($"    ball passed through an unmoved pin in its path: {passedThrough} (of {unmovedChecks} pins in the ball's path still on their spot when it arrived)");
        Console.WriteLine($"      of them through a pin standing upright (under 2°) whose hull its path overlapped by 5 mm or more: {passedUpright}");
        Console.WriteLine($"    pins under the deck or the pit floor at the count: {fellThrough}; throws that never reached ShotEnd: {notEnded}");

        // (b) scanner against the geometric test, and (c) leaves, with the computer's whole-number speeds 5 … 16.
        Rng.Seed(202);
        int scans = Math.Min(500, throws), disagreements = 0;
        var disagreementNotes = new List<string>();
        for (int t = 0; t < scans; t++)
        {
            var r = Bowl(host, refs, trial, recorder, spots, Shot(Rng.Range(5, 17)), scan: true);
            if (r.ScannerStanding != r.GeometricStanding)
            {
                disagreements++;
                if (disagreementNotes.Count < 10) disagreementNotes.Add($"scanner {Leave(r.ScannerStanding)} / geometric {Leave(r.GeometricStanding)}");
            }
        }
        Console.WriteLine($"(b) {scans} throws: scanner and geometric standing test agree in {scans - disagreements} ({100.0 * (scans - disagreements) / scans:0.0}%)");
        foreach (var note in disagreementNotes) Console.WriteLine("    disagreement: " + note);

        Rng.Seed(303);
        var leaves = new Dictionary<int, int>();
        int strikes = 0, headOn = 0, headOnSplits = 0, pocket = 0, pocketStrikes = 0, singles = 0, pinsDown = 0;
        for (int t = 0; t < throws; t++)
        {
            var shot = Shot(Rng.Range(5, 17));
            var r = Bowl(host, refs, trial, recorder, spots, shot, scan: false);
            int mask = r.GeometricStanding;
            pinsDown += 10 - BitCount(mask);
            leaves[mask] = leaves.GetValueOrDefault(mask) + 1;
            if (mask == 0) strikes++;
            if (BitCount(mask) == 1) singles++;
            float xAtHead = shot.Start.X + (shot.Aim.X - shot.Start.X) * (shot.Start.Z / shot.Start.Z); // the line ends at the aim point on z = 0
            _ = xAtHead;
            float entry = shot.Aim.X;
            if (MathF.Abs(entry) < 0.03f) { headOn++; if (IsSplit(mask)) headOnSplits++; }
            if (entry is > 0.05f and < 0.1f) { pocket++; if (mask == 0) pocketStrikes++; }
        }
        Console.WriteLine($"(c) {throws} throws, whole-number speeds 5–16 m/s: strike rate {100.0 * strikes / throws:0.0}%, mean pins down {pinsDown / (double)throws:0.00}, single-pin leaves {100.0 * singles / throws:0.0}%");
        Console.WriteLine($"    head-on (aim |x| < 3 cm): {headOn} throws, {headOnSplits} left a split; right pocket (aim x 5–10 cm): {pocket} throws, {pocketStrikes} strikes");
        Console.WriteLine("    most common leaves:");
        foreach (var (mask, count) in leaves.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(10))
            Console.WriteLine($"      {Leave(mask),-16} {count,5}  ({100.0 * count / throws:0.0}%){(IsSplit(mask) ? "  split" : "")}");
        Console.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s for {2 * throws + scans} throws");
        return 0;
    }

    internal readonly record struct ShotSpec(Vector3 Start, Vector3 Aim, float Speed, float SpinRpm = 0f);

    private static ShotSpec Shot(int speed, bool spin)
    {
        var start = LaneLayout.BallStart + new Vector3(Rng.Range(-0.25f, 0.25f), 0f, 0f);
        var aim = new Vector3(Rng.Range(-0.15f, 0.15f), 0f, 0f);
        float rpm = spin ? Pinvale.Lane.DragBall.SpinRpmFor(Rng.Range(-1f, 1f), speed) : 0f;
        return new ShotSpec(start, aim, speed, rpm);
    }

    /// <summary>
    /// What a throw did: whether it ended, the tunnelling and lost-pin counts, the standing pins by the
    /// geometric test and by the scanner, and the ball's x and line (degrees from straight down the lane,
    /// positive toward +x, over its last half metre) where its centre crossed <see cref="EntryZ"/>, just before the head pin.
    /// </summary>
    internal readonly record struct Outcome(bool Ended, int PassedThrough, int Checked, int FellThrough, int GeometricStanding, int ScannerStanding,
        float EntryX = float.NaN, float EntryDegrees = float.NaN, int PassedUpright = 0);

    /// <summary>Where a throw's entry is read: 0.3 m before the head pin's centre, before the ball can touch it.</summary>
    internal const float EntryZ = 0.3f;

    internal static Outcome Bowl(HeadlessHost host, LaneRefs lane, LaneTrialThrow trial, ScanRecorder recorder, Vector3[] spots, ShotSpec shot, bool scan)
    {
        Rack(lane, spots);
        var ball = lane.BallBody;
        ball.IsKinematic = true;
        ball.Velocity = Vector3.Zero;
        ball.AngularVelocity = Vector3.Zero;
        ball.Teleport(shot.Start, Quaternion.Identity);
        host.Step(10);
        trial.Throw(shot.Aim, shot.Speed, shot.SpinRpm);
        float entryX = float.NaN, entryDegrees = float.NaN, earlierX = float.NaN;
        const float earlierZ = EntryZ + 0.5f;

        // Follow the ball past each pin: a pin still on its spot when the ball's centre reaches its row
        // and within reach of the ball's centre line must be touched by the ball.
        var pending = new HashSet<int>(Enumerable.Range(0, 10));
        var mustTouch = new List<int>();
        var crossings = new Dictionary<int, string>();
        var upright = new List<int>();

        int fell = 0;
        var lost = new bool[10];
        int steps = 0;
        var prev = ball.Position;
        var topSpeed = new float[10];
        var pinBodies = Verbose ? lane.PinObjects.Select(o => o.GetComponent<Rigidbody>()!).ToArray() : null;
        while (trial.Driving && steps++ < 1500)
        {
            host.Step();
            if (pinBodies != null) for (int i = 0; i < 10; i++) topSpeed[i] = MathF.Max(topSpeed[i], pinBodies[i].Velocity.Length());
            var p = ball.Position;
            var before = prev;
            prev = p;
            if (float.IsNaN(earlierX) && p.Z <= earlierZ && before.Z > earlierZ)
                earlierX = before.X + (before.Z - earlierZ) / (before.Z - p.Z) * (p.X - before.X);
            if (float.IsNaN(entryX) && p.Z <= EntryZ && before.Z > EntryZ)
            {
                entryX = before.X + (before.Z - EntryZ) / (before.Z - p.Z) * (p.X - before.X);
                entryDegrees = MathF.Atan2(entryX - earlierX, earlierZ - EntryZ) * 180f / MathF.PI;
            }
            foreach (int i in pending.ToArray())
            {
                if (p.Z > spots[i].Z) continue;
                pending.Remove(i);
                var pin = lane.PinObjects[i].Transform.Position;
                bool unmoved = Vector3.Distance(pin, spots[i]) < 0.01f;
                // Where the ball's centre actually crossed the pin's row (earlier hits can nudge it
                // off the straight line), interpolated within the step that crossed it.
                float t = p.Z == before.Z ? 1f : Math.Clamp((spots[i].Z - before.Z) / (p.Z - before.Z), 0f, 1f);
                float lateral = MathF.Abs(before.X + (p.X - before.X) * t - spots[i].X);
                if (unmoved && lateral < PinPassRadius - 0.005f)
                {
                    mustTouch.Add(i);
                    if (Vector3.Dot(lane.PinObjects[i].Transform.Up, Vector3.UnitY) > MathF.Cos(2f * MathF.PI / 180f) && lateral < PinHullPassRadius - 0.005f) upright.Add(i);
                    if (Verbose) crossings[i] = FormattableString.Invariant($"pin {i + 1} crossed at {lateral:0.000} m from its axis, ball at y {p.Y:0.000}, step {steps}, pin ") + Describe(lane.PinObjects[i]);
                }
            }

        }
        bool ended = !trial.Driving;
        int passed = mustTouch.Count(i => !trial.Touched.Contains(lane.PinObjects[i]) && Vector3.Distance(lane.PinObjects[i].Transform.Position, spots[i]) < 0.01f);
        if (Verbose)
            foreach (int i in mustTouch)
                if (!trial.Touched.Contains(lane.PinObjects[i]) && Vector3.Distance(lane.PinObjects[i].Transform.Position, spots[i]) < 0.01f)
                {
                    var now = lane.PinObjects[i].Transform.Position;
                    Console.WriteLine("    not touched: " + crossings[i] + FormattableString.Invariant($", now at {now}; throw from x {shot.Start.X} at x {shot.Aim.X}, {shot.Speed} m/s, {shot.SpinRpm} rpm"));
                }

        // The count happens 1.75 s after the end of the roll, with the slab on for 0.5 s.
        if (pinBodies != null)
            for (int s = 0; s < 88; s++)
            {
                host.Step();
                for (int i = 0; i < 10; i++) topSpeed[i] = MathF.Max(topSpeed[i], pinBodies[i].Velocity.Length());
                if (int.TryParse(Environment.GetEnvironmentVariable("LANE_WATCH"), out int wi) && s % 4 == 0)
                    Console.WriteLine($"    after the roll, step {s}: pin {wi} at {pinBodies[wi - 1].Position}, velocity {pinBodies[wi - 1].Velocity}");
            }
        else host.Step(88);
        if (Verbose) lastTopSpeeds = topSpeed;
        CountFallen(lane, lost, ref fell, final: true);
        int scanner = 0;
        if (scan)
        {
            recorder.Pins.Clear();
            var atStart = Verbose ? lane.PinObjects.Select(Describe).ToArray() : null;
            lane.Scanner.SetActive(true);
            for (int s = 0; s < 25; s++) host.Step();
            lane.Scanner.SetActive(false);
            foreach (var pin in recorder.Pins) scanner |= 1 << (pin.Tag[3] - '0');
            if (atStart != null)
            {
                int g = 0;
                for (int i = 0; i < 10; i++) if (Standing(lane.PinObjects[i])) g |= 1 << i;
                for (int i = 0; i < 10; i++)
                    if (((g ^ scanner) & (1 << i)) != 0)
                        Console.WriteLine($"    pin {i + 1}: scanner {((scanner >> i) & 1) == 1}, at the scan's start {atStart[i]}, at its end {Describe(lane.PinObjects[i])}");
            }
        }
        int geometric = 0;
        for (int i = 0; i < 10; i++) if (Standing(lane.PinObjects[i])) geometric |= 1 << i;
        int passedUpright = upright.Count(i => !trial.Touched.Contains(lane.PinObjects[i]) && Vector3.Distance(lane.PinObjects[i].Transform.Position, spots[i]) < 0.01f);
        return new Outcome(ended, passed, mustTouch.Count, fell, geometric, scanner, entryX, entryDegrees, passedUpright);
    }

    private static float DistanceToPath(Vector3 point, ShotSpec shot)
    {
        var a = new Vector2(shot.Start.X, shot.Start.Z);
        var d = Vector2.Normalize(new Vector2(shot.Aim.X - shot.Start.X, shot.Aim.Z - shot.Start.Z));
        var v = new Vector2(point.X, point.Z) - a;
        return MathF.Abs(v.X * d.Y - v.Y * d.X);
    }

    private static float[] lastTopSpeeds = new float[10];

    private static void CountFallen(LaneRefs lane, bool[] lost, ref int fell, bool final = false)
    {
        for (int i = 0; i < 10; i++)
        {
            if (lost[i]) continue;
            var p = lane.PinObjects[i].Transform.Position;
            bool onLane = MathF.Abs(p.X) < LaneLayout.HalfWidth - 0.05f && p.Z > LaneLayout.PitEdgeZ + 0.05f;
            // Checked at the count, 2.25 s after the roll: a pin that a falling ball pressed into the pit floor for a moment has come back up by then.
            if (final && ((onLane && p.Y < -0.03f) || p.Y < LaneLayout.PitFloorY - 0.1f))
            {
                lost[i] = true; fell++;
                if (Verbose) Console.WriteLine($"    pin {i + 1} lost at {p}, velocity {lane.PinObjects[i].GetComponent<Rigidbody>()!.Velocity}, fastest {lastTopSpeeds[i]:0.0} m/s");
            }
        }
    }

    private static string Describe(GameObject pin)
    {
        var t = pin.Transform;
        var rb = pin.GetComponent<Rigidbody>()!;
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        return FormattableString.Invariant($"at ({t.Position.X:0.000}, {t.Position.Y:0.000}, {t.Position.Z:0.000}) tilt {tilt:0}° speed {rb.Velocity.Length():0.00} m/s spin {rb.AngularVelocity.Length():0.0} rad/s");
    }

    internal static bool Standing(GameObject pin)
    {
        var t = pin.Transform;
        return Vector3.Dot(t.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f) && t.Position.Y > -0.02f
            && MathF.Abs(t.Position.X) < LaneLayout.HalfWidth && t.Position.Z > LaneLayout.PitEdgeZ;
    }

    internal static void Rack(LaneRefs lane, Vector3[] spots)
    {
        for (int i = 0; i < 10; i++)
        {
            var rb = lane.PinObjects[i].GetComponent<Rigidbody>()!;
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Teleport(spots[i], Quaternion.Identity);
        }
    }

    private static int BitCount(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    internal static string Leave(int mask)
    {
        if (mask == 0) return "strike";
        return string.Join("-", Enumerable.Range(0, 10).Where(i => (mask & (1 << i)) != 0).Select(i => (i + 1).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A split: the head pin down and two standing pins with a fallen pin between them in a row or in front.</summary>
    internal static bool IsSplit(int mask)
    {
        if (mask == 0 || (mask & 1) != 0 || BitCount(mask) < 2) return false;
        // Split when the standing pins fall into groups with no standing pin connecting them (neighbours: adjacent spots).
        var standing = Enumerable.Range(0, 10).Where(i => (mask & (1 << i)) != 0).ToList();
        var seen = new HashSet<int> { standing[0] };
        var stack = new Stack<int>(); stack.Push(standing[0]);
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            foreach (int j in standing)
                if (!seen.Contains(j) && Vector3.Distance(LaneLayout.PinSpot(i + 1), LaneLayout.PinSpot(j + 1)) < LaneLayout.PinSpacing * 1.01f) { seen.Add(j); stack.Push(j); }
        }
        return seen.Count < standing.Count;
    }

    internal sealed class ScanRecorder : Behaviour
    {
        public HashSet<GameObject> Pins { get; } = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.Tag.Contains("Pin", StringComparison.Ordinal)) Pins.Add(other.GameObject);
        }
    }
}

/// <summary>"sim probe x0 aim speed": one throw, printing every pin that leaves the lane's box, to look into a bad figure.</summary>
internal static class LaneProbe
{
    public static int Run(string[] args)
    {
        float x0 = float.Parse(args[2], CultureInfo.InvariantCulture), aim = float.Parse(args[3], CultureInfo.InvariantCulture), speed = float.Parse(args[4], CultureInfo.InvariantCulture);
        Log.MinimumLevel = LogLevel.Error;
        LaneRefs? lane = null;
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = Path.Combine(Path.GetTempPath(), "pinvale-probe"), Seed = 5 }, frameTime: 0.02f);
        host.Load("lane", () => lane = LaneBuilder.Build());
        host.Step(20);
        var trial = lane!.Ball.AddComponent<LaneTrialThrow>();
        lane.BallBody.Teleport(LaneLayout.BallStart + new Vector3(x0, 0, 0), Quaternion.Identity);
        host.Step(5);
        trial.Throw(new Vector3(aim, 0, 0), speed);
        var bodies = lane.PinObjects.Select(p => p.GetComponent<Rigidbody>()!).ToArray();
        int watch = int.TryParse(Environment.GetEnvironmentVariable("LANE_PROBE_PIN"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w - 1 : -1;
        for (int s = 0; s < 400; s++)
        {
            host.Step();
            if (watch >= 0 && lane.BallBody.Position.Z is > -1.2f and < 0.6f)
            {
                var b = lane.BallBody.Position;
                var q = bodies[watch].Position;
                float flat = new Vector2(b.X - q.X, b.Z - q.Z).Length();
                Console.WriteLine(FormattableString.Invariant($"step {s} ball ({b.X:0.0000}, {b.Y:0.0000}, {b.Z:0.0000}) v {lane.BallBody.Velocity}, pin {watch + 1} at ({q.X:0.0000}, {q.Y:0.0000}, {q.Z:0.0000}) flat {flat:0.0000}"));
            }
            for (int i = 0; i < 10; i++)
            {
                var v = bodies[i].Velocity;
                var q = bodies[i].Position;
                if (MathF.Abs(q.X) > 0.85f || q.Z > 1.3f || q.Z < -2.0f || q.Y > 1.2f || q.Y < -0.36f)
                    Console.WriteLine($"step {s} pin {i + 1} v={v} |v|={v.Length():0.0} w={bodies[i].AngularVelocity.Length():0} pos={bodies[i].Position} ball={lane.BallBody.Position} bv={lane.BallBody.Velocity}");
            }
        }
        return 0;
    }
}
