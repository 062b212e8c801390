using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pinvale.Engine.Hosting;
using Pinvale.Rules;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim startup [runs] [game.dll]</c>: starts the game (or the published build named) as a player would (its own process, a window, a fresh
/// settings folder each run) and reads the line the window host logs after the first frame: the
/// time from the process start to the main menu on screen and the resident memory then. Each run
/// then stays in the menu for 3 s and in a game for 5 s more (the hall drawn at full rate) and
/// reports the peak resident memory of the process. Between the game's runs the floor program (the
/// smallest window of the same stack: bench/Pinvale.Floor) is launched the same way, so the figures
/// that count are ratios to the floor taken in the same minute of the same machine: first frame ÷
/// floor's first frame and peak memory ÷ floor's peak, as medians over the runs. Needs a display
/// (run it under xvfb-run).
/// <c>floor=path</c> among the arguments names another build of the floor program (a native publish of
/// bench/Pinvale.Floor, to compare native with native); the default floor is the one beside the bench.
/// <c>sim startup [runs] [game.dll] whole</c>: the same, and in each counted run the game's launch
/// bowls a whole ten-frame game by itself ("--quick-game 0 --autoplay": the computer's throw for
/// every ball) up to its result screen; that process's peak is the run's peak. The build named is
/// the one measured, a native one too.
/// </summary>
internal static partial class StartupBench
{
    [GeneratedRegex(@"First frame drawn (\d+) ms after start; resident memory (\d+) MB")]
    private static partial Regex FirstFrame();

    /// <summary>Budgets of the game against the floor: start-up and peak resident memory.</summary>
    private const double StartupBudget = 2.5, MemoryBudget = 1.6;

    public static int Run(string[] args)
    {
        bool whole = args.Contains("whole");
        // floor=<path> measures against another build of the floor program (a native one, say) instead of the one beside the bench.
        string? otherFloor = args.FirstOrDefault(a => a.StartsWith("floor=", StringComparison.Ordinal))?["floor=".Length..];
        args = args.Where(a => a != "whole" && !a.StartsWith("floor=", StringComparison.Ordinal)).ToArray();
        int runs = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        // A published build (the README's faster one) is measured when its Pinvale.dll, or a native build's Pinvale, is named.
        string game = args.Length > 3 ? Path.GetFullPath(args[3]) : Path.Combine(AppContext.BaseDirectory, "Pinvale.dll");
        string floor = otherFloor != null ? Path.GetFullPath(otherFloor) : Path.Combine(AppContext.BaseDirectory, "Pinvale.Floor.dll");
        if (!File.Exists(game)) { Console.Error.WriteLine($"The game is not next to the benchmark: {game}"); return 2; }
        if (!File.Exists(floor)) { Console.Error.WriteLine($"The floor program is not next to the benchmark: {floor}"); return 2; }

        var firstFrame = new List<double>();
        var peaks = new List<double>();
        var startRatios = new List<double>();
        var memoryRatios = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var (floorMs, floorMb, floorPeak) = Launch(floor, null, [], 3);
            var (ms, mb, peakMb) = Once(game, menuSeconds: 3, quickGame: i > 0 ? (whole ? QuickGame.Whole : QuickGame.FiveSeconds) : QuickGame.None);
            if (ms < 0 || floorMs < 0) { Console.Error.WriteLine("The game or the floor did not report its first frame."); return 1; }
            if (double.IsNaN(peakMb)) { Console.Error.WriteLine("The whole game did not end (no game-over line from the game)."); return 1; }
            // The first run fills the driver's shader cache if it is empty, as the first launch after installing does.
            string what = i == 0 ? "first run, not counted" : "counted";
            Console.WriteLine($"  run {i}: game first frame {ms} ms ({mb} MB then), peak {peakMb:0} MB; floor {floorMs} ms ({floorMb} MB), peak {floorPeak:0} MB  [{what}]");
            if (i == 0) continue;
            firstFrame.Add(ms);
            peaks.Add(peakMb);
            startRatios.Add(ms / (double)Math.Max(1, floorMs));
            memoryRatios.Add(peakMb / floorPeak);
        }
        Console.WriteLine($"start-up to the first menu frame over {runs} runs: median {Median(firstFrame):0} ms, worst {firstFrame.Max():0} ms");
        Console.WriteLine($"peak resident memory over {runs} runs (menu, then {(whole ? "a whole game bowled by the game itself" : "5 s of a game")} in the hall): median {Median(peaks):0} MB, worst {peaks.Max():0} MB");
        Console.WriteLine(FormattableString.Invariant($"game ÷ floor, start-up: median {Median(startRatios):0.00}× (budget {StartupBudget}×); peak memory: median {Median(memoryRatios):0.00}× (budget {MemoryBudget}×)"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private enum QuickGame { None, FiveSeconds, Whole }

    private static (int Ms, int Mb, double PeakMb) Once(string game, int menuSeconds, QuickGame quickGame)
    {
        string settings = Directory.CreateTempSubdirectory("pinvale-startup-").FullName;
        try
        {
            // The menu run and the game run are separate launches: the game starts from the command line.
            var (ms, mb, peak) = Launch(game, settings, [], menuSeconds);
            if (quickGame == QuickGame.FiveSeconds)
            {
                var (_, _, gamePeak) = Launch(game, settings, ["--quick-game", "0"], 5);
                peak = Math.Max(peak, gamePeak);
            }
            else if (quickGame == QuickGame.Whole)
            {
                var clock = Stopwatch.StartNew();
                var (_, _, gamePeak) = Launch(game, settings, ["--quick-game", "0", "--autoplay"], 3, PlayerTwo.AutoplayGameOverMarker, TimeSpan.FromMinutes(20));
                if (double.IsNaN(gamePeak)) return (ms, mb, double.NaN);
                Console.WriteLine(FormattableString.Invariant($"  a whole game bowled by the game in {clock.Elapsed.TotalSeconds:0} s peaked at {gamePeak:0} MB"));
                peak = Math.Max(peak, gamePeak);
            }
            return (ms, mb, peak);
        }
        finally { try { Directory.Delete(settings, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Starts the program, waits for its first-frame line, then <paramref name="seconds"/> more (after the
    /// line starting with <paramref name="awaited"/> when one is named: NaN if it does not come within
    /// <paramref name="awaitFor"/>), and returns its peak resident memory then.
    /// </summary>
    private static (int Ms, int Mb, double PeakMb) Launch(string program, string? settings, string[] extra, int seconds, string? awaited = null, TimeSpan awaitFor = default)
    {
        // A native build is its own program; the others run on the dotnet host.
        bool native = !program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(native ? program : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native) psi.ArgumentList.Add(program);
        if (settings != null)
        {
            psi.ArgumentList.Add("--settings-dir");
            psi.ArgumentList.Add(settings);
        }
        // The first-frame line is part of the debug log.
        if (settings != null) psi.ArgumentList.Add("--verbose");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        int ms = -1, mb = -1;
        var seen = new ManualResetEventSlim();
        var awaitedSeen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (awaited != null && e.Data != null && e.Data.StartsWith(awaited, StringComparison.Ordinal)) awaitedSeen.Set();
            if (e.Data == null || !e.Data.StartsWith(WindowHost.FirstFrameMarker, StringComparison.Ordinal)) return;
            var m = FirstFrame().Match(e.Data);
            if (m.Success) { ms = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); mb = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture); }
            seen.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        seen.Wait(TimeSpan.FromSeconds(30));
        bool arrived = awaited == null || awaitedSeen.Wait(awaitFor);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double peak = arrived ? PeakResidentMb(p.Id) : double.NaN;
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return (ms, mb, peak);
    }

    // VmHWM of /proc/<pid>/status: the most the process has held in memory so far.
    private static double PeakResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }
}
