/*
 * Measures rendering cost by calling the renderer directly, so that no game update runs between
 * samples. Run opens the hall, lets it play for 120 frames, then moves the main camera to three
 * depths and times Draw at each one through Once and Median. Renderers are grouped by GroupName,
 * and a group's cost is the median difference between paired frames with it on and off. A "flush"
 * argument replaces this with a comparison of SubmitEveryDraws settings. The measurements share
 * the live scene, so a renderer or camera left changed would carry over into the samples that
 * follow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// Where the drawn frame's time goes: the hall held still with the main camera at a few places on its
/// way, drawn again and again, first whole, then with one group of renderers (by the scene's top-level
/// object) switched off at a time. The difference is what that group costs to draw.
/// </summary>
internal static class DrawCostBench
{
    public static int Run(string[] args)
    {
        // The count has a floor of 5, so "2" gives 5, while a missing or unreadable number gives
        // 40. The mode word is read from the next position, so "flush" needs something in this
        // place first.
        int repeats = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? Math.Max(5, r) : 40;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-drawcost", input, compileAhead: false);
        using var closing = host;
        var bowler = new HallBowler(scene.Built!, input);
        bowler.StartGame();
        // These are full game frames, but the bowler's Tick is not called, so no swipe is queued.
        host.RunFrames(120);

        var main = scene.Built!.Cameras.Main;
        var home = main.Transform.Position;
        // Renderers already disabled are left out, because the loop below sets Enabled back to
        // true on each one it touches and would otherwise switch on things that were hidden.
        var all = host.Loop.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Renderer>(true))
            .Where(x => x.Enabled).Distinct().ToList();
        var groups = all.GroupBy(x => GroupName(x)).ToList();

        if (args.Length > 3 && args[3] == "flush")
        {
            int[] candidates = [0, 20, 30, 40, 60, 90];
            foreach (float z in new[] { home.Z, 17f, 8.6f })
            {
                main.Transform.Position = new Vector3(home.X, home.Y, z);
                var times = candidates.Select(_ => new List<double>()).ToArray();
                // Each pass tries every candidate once, which spreads a slow spell of the machine
                // over all of them.
                for (int i = 0; i < repeats; i++)
                    for (int k = 0; k < candidates.Length; k++)
                    {
                        host.Loop.Rendering.Backend.SubmitEveryDraws = candidates[k];
                        // One untimed frame under the new setting keeps the cost of changing over
                        // out of the sample.
                        Draw(host);
                        times[k].Add(Once(host));
                    }
                Console.Write(FormattableString.Invariant($"z {z:0.0}:"));
                for (int k = 0; k < candidates.Length; k++)
                {
                    var t = times[k].OrderBy(x => x).ToArray();
                    Console.Write(FormattableString.Invariant($"  {(candidates[k] == 0 ? "no flush" : $"every {candidates[k]}")}: {t[t.Length / 2]:0.00} ms"));
                }
                Console.WriteLine();
            }
            host.Loop.Rendering.Backend.SubmitEveryDraws = 40;
            return 0;
        }
        foreach (float z in new[] { home.Z, 17f, 8.6f })
        {
            main.Transform.Position = new Vector3(home.X, home.Y, z);
            // Work done only on the first draws from a new viewpoint should land here and not in
            // the timings.
            for (int i = 0; i < 10; i++) Draw(host);
            double whole = Median(host, repeats);
            Console.WriteLine(FormattableString.Invariant($"main camera at z {z:0.0}: {whole:0.00} ms a frame whole, {host.Loop.Rendering.DrawsLastFrame} draws"));
            // The two medians come from separate runs, one after the other, so drift between them
            // stays in this difference.
            double noUi = Median(host, repeats, ui: false);
            Console.WriteLine(FormattableString.Invariant($"  {"(screen interface)",-34} {whole - noUi,6:0.00} ms"));
            // The interface's own work on the game's thread, before the rasteriser sees any of it.
            {
                var loop = host.Loop;
                var calls = new double[repeats];
                for (int i = 0; i < repeats; i++)
                {
                    loop.Rendering.BeginFrame();
                    loop.Rendering.RenderCameras();
                    long t0 = Stopwatch.GetTimestamp();
                    loop.Ui.Render(loop.Rendering);
                    // Only Ui.Render is inside the stopwatch; the scene's draw calls and the
                    // present fall outside it.
                    calls[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    loop.Rendering.EndOfFrame();
                    loop.Rendering.Present();
                }
                Array.Sort(calls);
                long s0 = Stopwatch.GetTimestamp();
                // Present is kept out of the loop and called once after the clock is read, so this
                // average covers issuing the calls and not showing the frames.
                for (int i = 0; i < repeats; i++) { loop.Rendering.BeginFrame(); loop.Rendering.RenderCameras(); loop.Rendering.EndOfFrame(); }
                double sceneCalls = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / repeats;
                loop.Rendering.Present();
                Console.WriteLine(FormattableString.Invariant($"  {"(interface calls, game thread)",-34} {calls[repeats / 2],6:0.00} ms;  scene draw calls without present {sceneCalls:0.00} ms"));
            }
            var costs = new List<(string, double, int)>();
            foreach (var g in groups)
            {
                // Whole and without drawn in turn, so that the machine's drift falls out of each difference.
                var diffs = new double[repeats];
                for (int i = 0; i < repeats; i++)
                {
                    double a = Once(host);
                    foreach (var x in g) x.Enabled = false;
                    double b = Once(host);
                    // Must happen before the next whole frame, or that sample would lack this
                    // group too. A pair of 9.0 ms and 7.5 ms gives 1.5 ms.
                    foreach (var x in g) x.Enabled = true;
                    diffs[i] = a - b;
                }
                Array.Sort(diffs);
                costs.Add((g.Key, diffs[repeats / 2], g.Count()));
            }
            foreach (var (name, cost, n) in costs.OrderByDescending(c => c.Item2))
                Console.WriteLine(FormattableString.Invariant($"  {name,-34} {cost,6:0.00} ms  ({n} renderers)"));
        }
        main.Transform.Position = home;
        return 0;
    }

    // The top-level object, and the child under it for the big ones.
    private static string GroupName(Renderer x)
    {
        var t = x.Transform;
        var path = new List<string>();
        while (t != null) { path.Add(t.GameObject.Name); t = t.Parent; }
        path.Reverse();
        // Numbered pieces of one kind (wall panels, gutter lengths, pins) count as one group.
        string name = path.Count > 1 ? path[0] + "/" + path[1] : path[0];
        // Strips trailing numbers only where a space precedes them: "Hall/Pin 3" and "Hall/Pin 10"
        // both become "Hall/Pin", but "Pin3" stays as it is.
        return System.Text.RegularExpressions.Regex.Replace(name, @"( \d+)+$", "");
    }

    private static void Draw(WindowHost host, bool ui = true)
    {
        var loop = host.Loop;
        loop.Rendering.BeginFrame();
        loop.Rendering.RenderCameras();
        if (ui) loop.Ui.Render(loop.Rendering);
        loop.Rendering.EndOfFrame();
        loop.Rendering.Present();
    }

    private static double Once(WindowHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        Draw(host);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Median(WindowHost host, int repeats, bool ui = true)
    {
        var ms = new double[repeats];
        // An untimed frame first, since the previous draw may have had the interface switched the
        // other way.
        Draw(host, ui);
        for (int i = 0; i < repeats; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Draw(host, ui);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        // The middle sample after sorting, or the upper of the two middle ones for an even count:
        // index 20 of 40.
        return ms[repeats / 2];
    }
}
