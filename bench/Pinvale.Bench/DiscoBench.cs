using System.Diagnostics;
using System.Globalization;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Presentation;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim disco [frames]</c>: the hall drawn in a 1280×720 window (VSync off) while a game is bowled,
/// disco switched on and off every few frames, so both halves see the same throws, cameras, pinsetter
/// and machine load; frame times of each half, p50 and p99, and their ratio.
/// <c>sim disco shots &lt;folder&gt;</c>: screenshots of the disco hall during a roll, from the bowler's
/// camera and from the pin camera (taken with imagemagick's <c>import</c> from the X display).
/// </summary>
internal static class DiscoBench
{
    private const int Block = 24, Settle = 3;

    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[2] == "shots") return Shots(args.Length > 3 ? args[3] : ".");
        int count = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? Math.Max(100, c) : 1200;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-disco", input, compileAhead: true);
        using var closing = host;
        var hall = scene.Built!;
        var bowler = new HallBowler(hall, input);
        bowler.StartGame();
        host.RunFrames(10);
        var disco = hall.Disco.Manager;

        // One roll each way first, so every shader variant either half needs is compiled before timing.
        foreach (bool on in new[] { true, false })
        {
            if (on != disco.IsShowing) disco.Disco();
            int ready = bowler.BallReadyCount;
            var warm = new List<double>();
            while (warm.Count < 3000 && bowler.BallReadyCount == ready)
                if (!HallGameBench.Measure(host, bowler, scene, warm, false, "warm-up")) return 1;
        }

        var onMs = new List<double>();
        var offMs = new List<double>();
        var byCamera = new Dictionary<string, (List<double> On, List<double> Off)>();
        // Short blocks of each, so the machine's changing load falls on both alike; the frames right after a
        // switch are left out (the switch itself is not what a player sees while bowling).
        int switches = 0, sinceSwitch = 0;
        var scratch = new List<double>();
        for (int i = 0; i < count; i++)
        {
            if (bowler.GamesEnded > 0 && hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) bowler.StartGame();
            if (++sinceSwitch > Block)
            {
                disco.Disco();
                switches++;
                sinceSwitch = 0;
            }
            bool on = disco.IsShowing;
            var into = sinceSwitch < Settle ? scratch : on ? onMs : offMs;
            if (!HallGameBench.Measure(host, bowler, scene, into, false, on ? "disco" : "plain")) break;
            if (ReferenceEquals(into, scratch)) continue;
            string cam = Pinvale.Engine.Rendering.Camera.Main?.GameObject.Name ?? "none";
            cam += Pinvale.Engine.Rendering.Camera.Main?.Transform.Position.Z < 8f ? " near the pins" : " up the lane";
            if (!byCamera.TryGetValue(cam, out var lists)) byCamera[cam] = lists = (new List<double>(), new List<double>());
            (on ? lists.On : lists.Off).Add(into[^1]);
        }
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        Console.WriteLine($"hall drawn at {w}×{h}, VSync off, disco switched every {Block} frames ({switches} switches, {Settle} frames after each left out):");
        HallGameBench.Report($"disco off ({offMs.Count} frames)", offMs);
        HallGameBench.Report($"disco on  ({onMs.Count} frames)", onMs);
        foreach (var (cam, (on, off)) in byCamera.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (on.Count > 0 && off.Count > 0)
                Console.WriteLine($"  {cam}: off {off.Count} frames p50 {Quantile(off, 0.5):0.0} p99 {Quantile(off, 0.99):0.0} ms; on {on.Count} frames p50 {Quantile(on, 0.5):0.0} p99 {Quantile(on, 0.99):0.0} ms");
        if (onMs.Count > 0 && offMs.Count > 0)
            Console.WriteLine($"  disco on ÷ off: p50 {Quantile(onMs, 0.5) / Quantile(offMs, 0.5):0.000}, p99 {Quantile(onMs, 0.99) / Quantile(offMs, 0.99):0.000}, mean {onMs.Average() / offMs.Average():0.000}");
        return 0;
    }

    private static double Quantile(List<double> ms, double q)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static int Shots(string folder)
    {
        Directory.CreateDirectory(folder);
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-disco-shots", input, compileAhead: false);
        using var closing = host;
        var hall = scene.Built!;
        var bowler = new HallBowler(hall, input);
        bowler.StartGame();
        host.RunFrames(10);
        hall.Disco.Manager.Disco();
        Snap(host, folder, "disco-idle");

        // The bowler's camera: the ball half-way down the lane, then near the pins.
        int rolls = bowler.Rolls;
        for (int i = 0; i < 2000 && hall.Ball.Transform.Position.Z > 11f; i++) { bowler.Tick(); host.RunFrames(1); }
        Snap(host, folder, "disco-bowler-midlane");
        for (int i = 0; i < 2000 && hall.Ball.Transform.Position.Z > 2f; i++) { bowler.Tick(); host.RunFrames(1); }
        Snap(host, folder, "disco-bowler-pins");

        // The next roll seen by the pin camera.
        int ready = bowler.BallReadyCount;
        for (int i = 0; i < 4000 && bowler.BallReadyCount == ready; i++) { bowler.Tick(); host.RunFrames(1); }
        for (int i = 0; i < 2000 && bowler.Rolls == rolls + 1; i++) { bowler.Tick(); host.RunFrames(1); }
        for (int i = 0; i < 2000 && hall.Ball.Transform.Position.Z > 7f; i++) { bowler.Tick(); host.RunFrames(1); }
        hall.Ui.UIManager.PinCamera();
        Console.WriteLine($"  pin camera asked for with the ball at z {hall.Ball.Transform.Position.Z:0.0}; drawing camera: {Pinvale.Engine.Rendering.Camera.Main?.GameObject.Name}");
        for (int i = 0; i < 2000 && hall.Ball.Transform.Position.Z > 1.2f; i++) { bowler.Tick(); host.RunFrames(1); }
        Snap(host, folder, "disco-pincamera");
        host.RunFrames(20);
        Snap(host, folder, "disco-pincamera-hit");

        hall.Disco.Manager.Disco();
        host.RunFrames(5);
        Snap(host, folder, "plain-after");

        // The main menu's share sheet over the hall.
        HallScene.LeaveGame(hall);
        host.RunFrames(30);
        var share = Pinvale.Engine.Scene.SceneManager.Current.FindObjectsOfType<Pinvale.Services.ShareAndRate>().Single();
        share.OnTextSharingClick();
        host.RunFrames(5);
        Snap(host, folder, "share-sheet");
        Pinvale.Engine.Services.ShareSheet.Current.CopyLink();
        host.RunFrames(3);
        Snap(host, folder, "share-sheet-copied");
        return 0;
    }

    private static void Snap(Pinvale.Engine.Hosting.WindowHost host, string folder, string name)
    {
        host.RunFrames(1);
        string file = Path.Combine(folder, name + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", "root", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        p?.WaitForExit();
        Console.WriteLine($"  {file}");
    }
}
