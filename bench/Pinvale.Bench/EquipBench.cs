using System.Diagnostics;
using System.Globalization;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Scene;
using Pinvale.Shop;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim equip</c>: the hall in a 1280×720 window (VSync off) with the equipment panel open. Frames
/// drawn while nothing changes, then each lane skin in turn bought (its three pieces painted into
/// "reflectiveFloor" and "wallAtlas" and both uploaded) and each club skin likewise: the time of the
/// frame that carries the purchase and of the one after it, against 16.7 ms (two frames' worth is
/// 33.3 ms). Then resident memory with a ball, pin set, lane and wall design other than the first.
/// </summary>
internal static class EquipBench
{
    public static int Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Warning;
        if (args.Length > 2 && args[2] == "memory") return Memory();
        string settings = Path.Combine(Path.GetTempPath(), "pinvale-sim-equip");
        if (Directory.Exists(settings)) Directory.Delete(settings, recursive: true);
        var input = new ScriptedInputBackend();
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-equip", input, compileAhead: true);
        using var closing = host;
        var hall = scene.Built!;
        var ui = hall.Ui.UIManager;
        var shop = ui.equManager!;
        long rssStart = Process.GetCurrentProcess().WorkingSet64;
        hall.GameManager.coins = 100_000;
        ui.Equipment(1);
        host.RunFrames(60);

        var still = new List<double>();
        for (int i = 0; i < 240; i++) still.Add(Frame(host, null));

        // Every skin of a kind once, in turn; the first purchase readies the code paths and is left out.
        var rows = hall.Ui.EquipmentRows;
        var (laneBuy, laneExtra) = Purchases(host, rows[2], EquipmentManager.LaneCount);
        var (clubBuy, clubExtra) = Purchases(host, rows[3], EquipmentManager.ClubCount);
        foreach (var list in new[] { laneBuy, laneExtra, clubBuy, clubExtra }) list.RemoveAt(0);

        // Where a lane purchase's time goes: reading the pieces, copying them, the release pass, the upload in the next frame.
        var parts = new List<(double Read, double Copy, double Release, double Upload)>();
        for (int item = 2; item < 12; item++)
        {
            string folder = "LaneTextures/" + (item + 1).ToString(CultureInfo.InvariantCulture) + "/";
            long t0 = Stopwatch.GetTimestamp();
            var pieces = Enumerable.Range(1, 3).Select(i => Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Rendering.Texture2D>(folder + i)!).ToArray();
            double read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            var floor = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Rendering.Texture2D>("reflectiveFloor")!;
            var atlas = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Rendering.Texture2D>("wallAtlas")!;
            for (int i = 0; i < 3; i++)
            {
                var px = pieces[i].GetPixels(0, 0, 512, 256);
                floor.SetPixels(0, i * 256, 512, 256, px);
                atlas.SetPixels(1024, i * 256, 512, 256, px);
            }
            floor.Apply(); atlas.Apply();
            double copy = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            pieces = null;
            t0 = Stopwatch.GetTimestamp();
            Pinvale.Engine.Content.Resources.ReleaseUnused();
            double release = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double upload = Frame(host, null);
            parts.Add((read, copy, release, upload));
            host.RunFrames(5);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"  a lane purchase in parts (median of {parts.Count}): read {Median(parts.Select(p => p.Read))} ms, copy {Median(parts.Select(p => p.Copy))} ms, ")
            + FormattableString.Invariant($"release {Median(parts.Select(p => p.Release))} ms, frame with both uploads {Median(parts.Select(p => p.Upload))} ms"));

        var clubParts = new List<(double Read, double Copy, double Save, double Upload)>();
        for (int item = 2; item < 12; item++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var skin = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Rendering.Texture2D>("ClubTextures/" + (item + 1).ToString(CultureInfo.InvariantCulture))!;
            double read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            var atlas = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Rendering.Texture2D>("wallAtlas")!;
            atlas.SetPixels(0, 0, 1024, 512, skin.GetPixels(0, 0, 1024, 512));
            atlas.Apply();
            double copy = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            Pinvale.Engine.Storage.Settings.SetInt("BenchProbe", item);
            Pinvale.Engine.Storage.Settings.Save();
            double save = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double upload = Frame(host, null);
            clubParts.Add((read, copy, save, upload));
            host.RunFrames(5);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"  a club purchase in parts (median of {clubParts.Count}): read {Median(clubParts.Select(p => p.Read))} ms, copy {Median(clubParts.Select(p => p.Copy))} ms, ")
            + FormattableString.Invariant($"settings flush {Median(clubParts.Select(p => p.Save))} ms, frame with the upload {Median(clubParts.Select(p => p.Upload))} ms"));

        shop.BuyBall(4);
        shop.BuyPin(6);
        shop.BuyLane(9);
        shop.BuyClub(19);
        host.RunFrames(30);
        var me = Process.GetCurrentProcess();
        me.Refresh();
        long rssAll = me.WorkingSet64, peak = me.PeakWorkingSet64;

        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        Console.WriteLine($"hall with the equipment panel at {w}×{h}, VSync off:");
        HallGameBench.Report($"nothing bought ({still.Count} frames)", still);
        HallGameBench.Report($"frame of a lane purchase ({laneBuy.Count})", laneBuy);
        HallGameBench.Report($"its extra over the frames around it", laneExtra);
        HallGameBench.Report($"frame of a club purchase ({clubBuy.Count})", clubBuy);
        HallGameBench.Report($"its extra over the frames around it", clubExtra);
        Console.WriteLine(FormattableString.Invariant(
            $"  longest lane purchase frame {laneBuy.Max():0.0} ms, at most {laneExtra.Max():0.0} ms (median {Median(laneExtra)} ms) over its neighbours = ")
            + FormattableString.Invariant($"{laneExtra.Max() / 16.7:0.00} frames at 60 Hz; club {clubBuy.Max():0.0} ms, at most {clubExtra.Max():0.0} ms (median {Median(clubExtra)} ms) = ")
            + FormattableString.Invariant($"{clubExtra.Max() / 16.7:0.00} frames"));
        Console.WriteLine(FormattableString.Invariant(
            $"  resident memory: {rssStart / 1048576.0:0} MB with the hall up, {rssAll / 1048576.0:0} MB with all four kinds changed (peak {peak / 1048576.0:0} MB)"));
        return 0;
    }

    /// <summary>
    /// Each item of a row bought in turn as the player does it: the right arrow, the slide, then a tap on
    /// the thumbnail. The frames carrying the taps, and how much longer each was than the median of the
    /// four plain frames around it (the machine's load swings, so the neighbours are the measure).
    /// </summary>
    private static (List<double> Buy, List<double> Extra) Purchases(Pinvale.Engine.Hosting.WindowHost host, EquipmentRow row, int count)
    {
        var on = new List<double>();
        var extra = new List<double>();
        for (int item = 1; item < count; item++)
        {
            row.Right.Click();
            host.RunFrames(30);
            var around = new List<double> { Frame(host, null), Frame(host, null) };
            double t = Frame(host, row.ThumbButton.Click);
            around.Add(Frame(host, null));
            around.Add(Frame(host, null));
            on.Add(t);
            around.Sort();
            extra.Add(t - (around[1] + around[2]) / 2);
        }
        return (on, extra);
    }

    /// <summary>
    /// <c>sim equip memory</c>: resident memory of a fresh window with the hall up and the first item of
    /// every kind, then with a ball, pin set, lane and wall design other than the first bought and on show.
    /// </summary>
    private static int Memory()
    {
        string settings = Path.Combine(Path.GetTempPath(), "pinvale-sim-equip-memory");
        if (Directory.Exists(settings)) Directory.Delete(settings, recursive: true);
        var (host, scene) = HallGameBench.OpenHall("pinvale-sim-equip-memory", new ScriptedInputBackend(), compileAhead: false);
        using var closing = host;
        var hall = scene.Built!;
        var shop = hall.Ui.UIManager.equManager!;
        hall.GameManager.coins = 1000;
        host.RunFrames(60);
        long Rss()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var me = Process.GetCurrentProcess();
            me.Refresh();
            return me.WorkingSet64;
        }
        long before = Rss();
        shop.BuyBall(4);
        shop.BuyPin(6);
        shop.BuyLane(9);
        shop.BuyClub(19);
        host.RunFrames(60);
        long after = Rss();
        var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(FormattableString.Invariant(
            $"resident memory: {before / 1048576.0:0.0} MB with the first items, {after / 1048576.0:0.0} MB with ball 5, pin set 7, lane 10 and wall 20 on show ")
            + FormattableString.Invariant($"({(after - before) / 1048576.0:+0.0;-0.0} MB; peak {p.PeakWorkingSet64 / 1048576.0:0.0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB)"));
        return 0;
    }

    private static string Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a[a.Length / 2].ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>One frame, with <paramref name="before"/> run at its start as a click handler would be.</summary>
    private static double Frame(Pinvale.Engine.Hosting.WindowHost host, Action? before)
    {
        long t0 = Stopwatch.GetTimestamp();
        before?.Invoke();
        host.RunFrames(1);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
