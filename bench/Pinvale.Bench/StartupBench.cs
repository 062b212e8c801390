using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pinvale.Engine.Hosting;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim startup [runs]</c>: starts the game as a player would (its own process, a window, a fresh
/// settings folder each run) and reads the line the window host logs after the first frame: the
/// time from the process start to the main menu on screen and the resident memory then. Each run
/// then stays in the menu for 3 s and in a game for 5 s more (the hall drawn at full rate) and
/// reports the peak resident memory of the process. Needs a display (run it under xvfb-run).
/// </summary>
internal static partial class StartupBench
{
    [GeneratedRegex(@"First frame drawn (\d+) ms after start; resident memory (\d+) MB")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int runs = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        string game = Path.Combine(AppContext.BaseDirectory, "Pinvale.dll");
        if (!File.Exists(game)) { Console.Error.WriteLine($"The game is not next to the benchmark: {game}"); return 2; }

        var firstFrame = new List<double>();
        var peaks = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var (ms, mb, peakMb) = Once(game, menuSeconds: 3, quickGame: i > 0);
            if (ms < 0) { Console.Error.WriteLine("The game did not report its first frame."); return 1; }
            // The first run fills the driver's shader cache if it is empty, as the first launch after installing does.
            string what = i == 0 ? "first run, not counted" : "counted";
            Console.WriteLine($"  run {i}: first frame {ms} ms after start, {mb} MB resident then; peak {peakMb:0} MB  [{what}]");
            if (i == 0) continue;
            firstFrame.Add(ms);
            peaks.Add(peakMb);
        }
        firstFrame.Sort();
        peaks.Sort();
        Console.WriteLine($"start-up to the first menu frame over {runs} runs: median {firstFrame[firstFrame.Count / 2]:0} ms, worst {firstFrame[^1]:0} ms (budget 1500 ms)");
        Console.WriteLine($"peak resident memory over {runs} runs (menu, then a game in the hall): median {peaks[peaks.Count / 2]:0} MB, worst {peaks[^1]:0} MB (budget 300 MB)");
        return 0;
    }

    private static (int Ms, int Mb, double PeakMb) Once(string game, int menuSeconds, bool quickGame)
    {
        string settings = Directory.CreateTempSubdirectory("pinvale-startup-").FullName;
        try
        {
            // The menu run and the game run are separate launches: the game starts from the command line.
            var (ms, mb, peak) = Launch(game, settings, [], menuSeconds);
            if (quickGame)
            {
                var (_, _, gamePeak) = Launch(game, settings, ["--quick-game", "0"], 5);
                peak = Math.Max(peak, gamePeak);
            }
            return (ms, mb, peak);
        }
        finally { try { Directory.Delete(settings, true); } catch (IOException) { } }
    }

    private static (int Ms, int Mb, double PeakMb) Launch(string game, string settings, string[] extra, int seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--settings-dir");
        psi.ArgumentList.Add(settings);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        int ms = -1, mb = -1;
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !e.Data.StartsWith(WindowHost.FirstFrameMarker, StringComparison.Ordinal)) return;
            var m = FirstFrame().Match(e.Data);
            if (m.Success) { ms = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); mb = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture); }
            seen.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        seen.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double peak = PeakResidentMb(p.Id);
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
