/*
 * Compares the cost of drawing a bowled roll with the cost of drawing its replay, or photographs
 * one replay. Run lets a scripted bowler play, takes the recorder's last recording after each pin
 * count and plays it back in the same window, timing the frames of both. Shots bowls a single
 * roll, then steps its replay to chosen moments and calls Snap at each. Both wait for the
 * pin-count event before they touch the recording.
 */
using System.Diagnostics;
using System.Globalization;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Presentation;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim replay [rolls]</c>: the hall drawn in a 1280×720 window (VSync off) while a game is bowled;
/// after each count the roll is replayed. Frame times of the rolls as they were bowled (from the ball's
/// start to its count) against those of their replays, p50 and p99, their ratio, and the bytes of each
/// recording.
/// <c>sim replay shots &lt;folder&gt;</c>: screenshots of a replay behind the ball, near the impact
/// and beside the pins (taken with imagemagick's <c>import</c> from the X display).
/// </summary>
internal static class ReplayBench
{
    /// <summary>
    /// Returns 1 as soon as a frame cannot be run, before any report is written, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[2] == "shots") return Shots(args.Length > 3 ? args[3] : ".");
        // At least two rolls are measured, and six when the argument is missing or not a number:
        // "1" gives 2.
        int rolls = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? Math.Max(2, r) : 6;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-replay", input, compileAhead: true);
        // Disposes the host on every way out, the early returns included.
        using var closing = host;
        var hall = scene.Built!;
        var replay = hall.Replay!;
        var bowler = new HallBowler(hall, input);
        bowler.StartGame();
        host.RunFrames(10);

        var played = new List<double>();
        var replayed = new List<double>();
        var bytes = new List<long>();
        int counted = 0;
        // The rolling loop watches this counter for a change, so the event marks the end of a
        // roll.
        EventManager.onPinDownCalculated += _ => counted++;
        // The first roll and its replay warm the shaders and the code; they are not counted.
        for (int roll = 0; roll <= rolls; roll++)
        {
            // A new list for each roll, so that the warm-up roll can be thrown away whole.
            var rollMs = new List<double>();
            int before = counted;
            while (counted == before && rollMs.Count < 4000)
            {
                // Frames outside a recording, such as the wait for the ball, go to a list that is
                // dropped. Only recorded frames reach rollMs, so they alone count toward the limit
                // of 4000.
                bool rolling = replay.recorder!.Recording;
                var into = rolling ? rollMs : new List<double>();
                if (!HallGameBench.Measure(host, bowler, scene, into, false, "roll")) return 1;
            }
            var rec = replay.recorder!.Last;
            // With no recording, or with the result panel up, there is nothing to replay: a new
            // game is started and this pass of the loop is used up. The report therefore prints
            // bytes.Count, which can be smaller than the number of rolls asked for.
            if (rec == null || hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) { bowler.StartGame(); host.RunFrames(5); continue; }
            var replayMs = new List<double>();
            replay.Play(rec);
            while (replay.IsPlaying && replayMs.Count < 4000)
            {
                // Only the frame itself is timed, and the bowler is not ticked, so no new throw is
                // begun during a replay.
                long t0 = Stopwatch.GetTimestamp();
                if (!host.RunFrames(1)) return 1;
                replayMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            if (roll == 0) continue;
            played.AddRange(rollMs);
            replayed.AddRange(replayMs);
            bytes.Add(rec.Bytes);
        }
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        Console.WriteLine($"hall drawn at {w}×{h}, VSync off, {bytes.Count} rolls each replayed after its count (one warm-up roll not counted):");
        HallGameBench.Report($"rolls as bowled ({played.Count} frames)", played);
        HallGameBench.Report($"their replays   ({replayed.Count} frames)", replayed);
        // Both lists must hold frames, because Q would index -1 and Average would throw on an
        // empty one.
        if (played.Count > 0 && replayed.Count > 0)
            Console.WriteLine($"  replay ÷ play: p50 {Q(replayed, 0.5) / Q(played, 0.5):0.000}, p99 {Q(replayed, 0.99) / Q(played, 0.99):0.000}, mean {replayed.Average() / played.Average():0.000}");
        if (bytes.Count > 0)
            Console.WriteLine($"  recordings: {bytes.Min():N0} … {bytes.Max():N0} bytes (cap {RollRecording.MaxSamples} samples)");
        return 0;
    }

    /// <summary>
    /// Sorts a copy and takes the entry at q times the count, rounded down. With 10 times, p50 is
    /// index 5 and p99 is index 9. The cap matters for q = 1, which would point one past the end.
    /// </summary>
    private static double Q(List<double> ms, double q)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static int Shots(string folder)
    {
        Directory.CreateDirectory(folder);
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-replay-shots", input, compileAhead: false);
        using var closing = host;
        var hall = scene.Built!;
        var replay = hall.Replay!;
        var bowler = new HallBowler(hall, input);
        bowler.StartGame();
        host.RunFrames(10);
        int counted = 0;
        EventManager.onPinDownCalculated += _ => counted++;
        // Bowls until the first count, or for 4000 frames at most.
        for (int i = 0; i < 4000 && counted == 0; i++) { bowler.Tick(); host.RunFrames(1); }
        host.RunFrames(5);
        Snap(folder, "replay-control");
        var rec = replay.recorder!.Last!;
        // When FirstMove finds nothing, the impact is put at 60% of the recording. With an impact
        // at 2.0 s in a recording of 3.5 s, the marks below fall at 0.8, 1.9, 2.15, 2.6 and 3.45
        // s.
        float impact = rec.FirstMove(1, 10, 0.01f) ?? rec.Duration * 0.6f;
        Console.WriteLine($"  recording: {rec.Count} samples over {rec.Duration:0.00} s, {rec.Bytes:N0} bytes, impact at {impact:0.00} s, {rec.PinsDown} pins");
        replay.Play(rec);
        (float At, string Name)[] marks = [(impact * 0.4f, "replay-behind-ball"), (impact - 0.1f, "replay-before-impact"), (impact + 0.15f, "replay-impact"), (impact + 0.6f, "replay-after-impact"), (rec.Duration - 0.05f, "replay-end")];
        foreach (var (at, name) in marks)
        {
            // The replay is played once and only runs forward here, so the marks need to be in
            // rising order; a mark already passed is photographed without running another frame.
            for (int i = 0; i < 4000 && replay.IsPlaying && replay.Clock < at; i++) host.RunFrames(1);
            if (!replay.IsPlaying) break;
            Snap(folder, name);
        }
        return 0;
    }

    /// <summary>
    /// Photographs the root window, which is the whole X display, so whatever lies over the game is
    /// in the picture too. Waiting for the process to exit holds the game on the same frame
    /// meanwhile.
    /// </summary>
    private static void Snap(string folder, string name)
    {
        string file = Path.Combine(folder, name + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", "root", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        p?.WaitForExit();
        Console.WriteLine($"  {file}");
    }
}
