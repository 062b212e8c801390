using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pinvale.Engine.Hosting;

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
/// <c>sim startup [runs] [game.dll] whole</c>: the same, and each counted run then bowls a whole
/// ten-frame game: the hall opened as the game opens it (its options, its pictures read ahead, the
/// game's runtime settings), a one-player game started and bowled by the bench's scripted bowler,
/// the result screen shown; its peak counts in the run's peak. This launch is the benchmark itself
/// (with the game's runtime configuration; for a native build, that of the game beside the bench), so
/// its figure includes the bench's own code (1–2 MB).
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
        args = args.Where(a => a != "whole").ToArray();
        int runs = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        // A published build (the README's faster one) is measured when its Pinvale.dll, or a native build's Pinvale, is named.
        string game = args.Length > 3 ? Path.GetFullPath(args[3]) : Path.Combine(AppContext.BaseDirectory, "Pinvale.dll");
        string floor = Path.Combine(AppContext.BaseDirectory, "Pinvale.Floor.dll");
        if (!File.Exists(game)) { Console.Error.WriteLine($"The game is not next to the benchmark: {game}"); return 2; }
        if (!File.Exists(floor)) { Console.Error.WriteLine($"The floor program is not next to the benchmark: {floor}"); return 2; }

        var firstFrame = new List<double>();
        var peaks = new List<double>();
        var startRatios = new List<double>();
        var memoryRatios = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var (floorMs, floorMb, floorPeak) = Launch(floor, null, [], 3);
            var (ms, mb, peakMb) = Once(game, menuSeconds: 3, quickGame: i > 0);
            if (ms < 0 || floorMs < 0) { Console.Error.WriteLine("The game or the floor did not report its first frame."); return 1; }
            if (whole && i > 0)
            {
                var (wholePeak, rolls, seconds) = WholeGame(game);
                if (double.IsNaN(wholePeak)) { Console.Error.WriteLine("The whole game did not end."); return 1; }
                Console.WriteLine(FormattableString.Invariant($"  run {i}: a whole game ({rolls} rolls, {seconds:0} s) peaked at {wholePeak:0} MB"));
                peakMb = Math.Max(peakMb, wholePeak);
            }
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
        Console.WriteLine($"peak resident memory over {runs} runs (menu, then {(whole ? "5 s of a game and a whole game" : "a game")} in the hall): median {Median(peaks):0} MB, worst {peaks.Max():0} MB");
        Console.WriteLine(FormattableString.Invariant($"game ÷ floor, start-up: median {Median(startRatios):0.00}× (budget {StartupBudget}×); peak memory: median {Median(memoryRatios):0.00}× (budget {MemoryBudget}×)"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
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

    private static (int Ms, int Mb, double PeakMb) Launch(string program, string? settings, string[] extra, int seconds)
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

    private const string WholeGameMarker = "Whole game bowled";

    [GeneratedRegex(@"Whole game bowled: (\d+) rolls in (\d+) s; peak resident memory (\d+) MB")]
    private static partial Regex WholeGameLine();

    // The bench itself in its own process, run with the game's runtime settings (its collector's): sim startup-child.
    private static (double PeakMb, int Rolls, double Seconds) WholeGame(string game)
    {
        string settings = Directory.CreateTempSubdirectory("pinvale-startup-whole-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The game's runtime settings; a native build has none, and the game beside the bench stands in for it.
            string config = Path.ChangeExtension(game, ".runtimeconfig.json");
            if (!File.Exists(config)) config = Path.Combine(AppContext.BaseDirectory, "Pinvale.runtimeconfig.json");
            foreach (var a in new[] { "exec", "--runtimeconfig", config, Path.Combine(AppContext.BaseDirectory, "Pinvale.Bench.dll"), "sim", "startup-child", settings })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the whole game");
            (double, int, double) result = (double.NaN, 0, 0);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith(WholeGameMarker, StringComparison.Ordinal) != true) return;
                var m = WholeGameLine().Match(e.Data);
                if (m.Success)
                    result = (double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                        double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(20))) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            p.WaitForExit();
            return result;
        }
        finally { try { Directory.Delete(settings, true); } catch (IOException) { } }
    }

    /// <summary>
    /// <c>sim startup-child folder</c>: the hall in a window as the game opens it (settings in the folder),
    /// a one-player game bowled to its end by the scripted bowler, the result screen for 3 s, then one
    /// line with the rolls, the time and the peak resident memory.
    /// </summary>
    public static int WholeGameChild(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine("sim startup-child needs a settings folder."); return 2; }
        Pinvale.Engine.Platform.Log.MinimumLevel = Pinvale.Engine.Platform.LogLevel.Warning;
        var input = new Pinvale.Engine.Input.ScriptedInputBackend();
        var options = new EngineOptions
        {
            CompileAhead = [typeof(Pinvale.Scene.HallScene).Assembly], ApplicationIdentifier = "com.pinvale.bowling", SettingsDirectory = args[2],
            InputBackend = input, PreloadPictures = Pinvale.Scene.HallPictures.AtStart,
        };
        var clock = Stopwatch.StartNew();
        using var host = new WindowHost(options, new WindowOptions { RememberPlacement = true });
        var scene = new Pinvale.Scene.HallScene();
        host.Loop.Scenes.LoadScene(scene);
        host.RunFrames(1);
        var bowler = new HallBowler(scene.Built!, input);
        bowler.StartGame();
        while (bowler.GamesEnded == 0 && clock.Elapsed < TimeSpan.FromMinutes(15))
        {
            bowler.Tick();
            if (!host.RunFrames(1)) break;
        }
        if (bowler.GamesEnded == 0) { Console.Error.WriteLine($"The game did not end in {clock.Elapsed.TotalMinutes:0} minutes ({bowler.Rolls} rolls)."); return 1; }
        var shown = Stopwatch.StartNew();
        while (shown.Elapsed < TimeSpan.FromSeconds(3) && host.RunFrames(1)) { }
        Console.WriteLine(FormattableString.Invariant($"{WholeGameMarker}: {bowler.Rolls} rolls in {clock.Elapsed.TotalSeconds:0} s; peak resident memory {PeakResidentMb(Environment.ProcessId):0} MB"));
        return 0;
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
