/*
 * Drives a whole bowling hall through random menu actions and short games while a loopback server
 * gives its ad requests mixed answers. Each operation runs, gets a couple of frames, and then has
 * any house ad, alert or overlay it raised closed before the next one starts. Request handlers run
 * on server threads and share serverRng and kinds with the main loop, so both are used under a
 * lock while requests can arrive. The purse is compared before and after, and the run passes if
 * nothing threw, nothing stuck and the coin sums agree.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Pinvale.Ads;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Operator;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// sim adssoak [operations] [seed]: the real hall on the headless host with the operator server
/// answering the ad networks at random (fill, no fill, error status, slow past the time-out, dropped
/// connection). Runs random menu operations (each menu offer asks the interstitial chain), presses
/// of the coin shop's reward button, and short games left after a few rolls; every overlay that comes
/// up is closed through its own control or the back key once its countdown has run. Reports unhandled
/// exceptions, overlays that would not close, whether the coins match the rewards of the videos that
/// ran to their end, and managed memory along the way.
/// </summary>
internal static class AdsSoak
{
    public static int Run(string[] args)
    {
        int operations = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2_000;
        int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 20261225;
        // A third figure, the percentage of operations that are short games rather than menu
        // actions.
        int gamesPercent = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        var rng = new Random(seed);
        // The server has its own generator because Random is not thread-safe, and because the
        // timing of requests would otherwise change the sequence of menu actions drawn from rng.
        var serverRng = new Random(seed + 1);
        var kinds = new Dictionary<string, int>();
        string dataDir = Path.Combine(Path.GetTempPath(), "pinvale-adssoak-" + Guid.NewGuid().ToString("N"));
        // The server works on a copy of the media and configuration, so nothing it writes reaches
        // the files beside the bench.
        Directory.CreateDirectory(Path.Combine(dataDir, "media"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "media")))
            File.Copy(f, Path.Combine(dataDir, "media", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dataDir, "config.json"), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "config.json")));
        File.WriteAllText(Path.Combine(dataDir, OperatorServer.FillFileName), "{\"fill\": true, \"close_after\": 0.2, \"seconds\": 0.5}");

        var server = OperatorServer.StartAsync(new OperatorOptions
        {
            DataDirectory = dataDir,
            Urls = "http://127.0.0.1:0",
            Intercept = async (context, next) =>
            {
                // Requests other than fills go to the operator server's own handling; "fill" and
                // "slow" also end there, the latter after a delay.
                if (context.Request.Path.Value != "/ads/fill") { await next(); return; }
                int roll;
                lock (serverRng) roll = serverRng.Next(100);
                // Out of 100 rolls, 50 fill, 20 have no fill, and errors, slow answers and dropped
                // connections get 10 each.
                string kind = roll < 50 ? "fill" : roll < 70 ? "no fill" : roll < 80 ? "error" : roll < 90 ? "slow" : "dropped";
                lock (kinds) kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
                try
                {
                    switch (kind)
                    {
                        case "no fill": await context.Response.WriteAsync("{\"fill\": false}"); return;
                        case "error": context.Response.StatusCode = 500; await context.Response.WriteAsync("oops"); return;
                        // 1.5 s is longer than the client's 1 s time-out set below, so the client
                        // gives up first and the wait is normally cancelled.
                        case "slow": await Task.Delay(1500, context.RequestAborted); await next(); return;
                        case "dropped": context.Abort(); return;
                        default: await next(); return;
                    }
                }
                catch (OperationCanceledException) { }
            },
        }).GetAwaiter().GetResult();

        Log.MinimumLevel = LogLevel.Error;
        APIManager.endPointUrl = server.EndPointUrl;
        var input = new ScriptedInputBackend();
        using var host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true, Seed = seed, InputBackend = input, AudioBackend = new NullAudioBackend(),
            SettingsDirectory = Path.Combine(dataDir, "settings"), Web = new WebOptions { TimeoutSeconds = 1f },
        }, 0.02f);
        host.Loop.Web.ForcedReachability = true;
        var scene = new HallScene();
        host.Load(scene);
        var hall = scene.Built!;
        var ads = hall.Ads!;
        var ui = hall.Ui.UIManager;
        var bowler = new HallBowler(hall, input);
        // Returns without a word when the time runs out, so what follows must check the state it
        // waited for.
        void Pump(Func<bool> until, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (!until() && sw.Elapsed.TotalSeconds < seconds) { host.Step(); Thread.Sleep(0); }
        }
        Pump(() => ads.Api.ConfigHandled && !ads.Api.Splash_panel!.ActiveSelf, 30);
        // Taken once start-up has settled; the coins gained are measured from here.
        int coins0 = hall.GameManager.coins;

        (string Name, Action Run)[] menu =
        [
            ("Play", ui.Play), ("BackFromChooser", ui.BackFromChooser), ("Shop", () => ui.Shop(0)), ("BackFromShop", ui.BackFromShop),
            ("Reward", () => ads.Rewarded.Showrewarded()), ("Reward", () => ads.Rewarded.Showrewarded()),
            ("OnePlayer", ui.OnePlayer), ("BackFromPlayers", ui.BackFromPlayers), ("Options", () => ui.Options(UIManagerFromMain)),
            ("BackFromOptions", ui.BackFromOptions), ("LocalStats", ui.LocalStats), ("BackFromLocalStats", ui.BackFromLocalStats),
            ("Info", () => ui.Info(0)), ("BackFromInfo", ui.BackFromInfo), ("Equipment", () => ui.Equipment(UIManagerFromMain)),
            ("BackFromEquipment", ui.BackFromEquipment), ("Foreground", () => { Application.NotifyPause(true); Application.NotifyPause(false); }),
        ];
        string lastOp = "";
        int unpaid = 0;
        int exceptions = 0, stuck = 0, overlays = 0, rewardedRanOut = 0, games = 0, house = 0, alerts = 0;
        long memoryAt500 = 0;
        var clock = Stopwatch.StartNew();
        for (int op = 0; op < operations; op++)
        {
            try
            {
                if (rng.Next(100) < gamesPercent)
                {
                    // A short game: a few rolls, then back to the menu.
                    games++;
                    ads.HouseAd.GameObject.SetActive(false);
                    bowler.StartGame();
                    // The bowler's count is read after the game starts and 1 to 3 rolls are added.
                    // The 60 s limit keeps a game that stops making progress from hanging the
                    // soak.
                    int rolls = bowler.Rolls + rng.Next(1, 4);
                    var sw = Stopwatch.StartNew();
                    while (bowler.Rolls < rolls && sw.Elapsed.TotalSeconds < 60) { bowler.Tick(); host.Step(); }
                    HallScene.LeaveGame(hall);
                }
                else
                {
                    var m = menu[rng.Next(menu.Length)];
                    lastOp = m.Name;
                    m.Run();
                }
                // Gives whatever the operation asked for two frames to come up before the panels
                // are looked at.
                host.Step(2);
                if (ads.HouseAd.GameObject.ActiveSelf) { house++; ads.HouseAd.OnadClose(); }
                if (ads.AlertPanel.ActiveSelf) { alerts++; ads.AlertPanel.SetActive(false); }
                var overlay = MobileAds.Current.Showing;
                if (overlay != null)
                {
                    overlays++;
                    // Kind and purse are noted before the overlay can run out or be closed, so the
                    // difference afterwards is what this video paid.
                    var kind = overlay.AdKind;
                    int coinsBefore = hall.GameManager.coins;
                    Pump(() => overlay.CanClose, 30);
                    bool byKey = rng.Next(2) != 0;
                    if (!byKey) overlay.CloseNow();
                    else
                    {
                        // The key goes in after whatever the soak's own bowler still has queued.
                        Pump(() => input.Pending == 0, 30);
                        input.PressKey(Key.Escape);
                        host.Step(3);
                    }
                    host.Step(2);
                    // Compared by reference, so a different overlay that has come up since does
                    // not count as stuck.
                    if (MobileAds.Current.Showing == overlay)
                    {
                        stuck++;
                        if (stuck <= 5) Console.WriteLine($"  overlay not closed at operation {op} ({lastOp}): {kind}, {(byKey ? "back key" : "close control")}, "
                            + $"can close {overlay.CanClose}, up {overlay.Elapsed:0.00} s, input queued {input.Pending}");
                        // Taken down by force so that the following operations are not blocked by
                        // it. It is not counted among the videos that ran out.
                        overlay.Abort();
                    }
                    else if (kind == AdOverlay.Kind.Rewarded)
                    {
                        rewardedRanOut++;
                        // A finished video should add exactly 10 coins. The counter only limits
                        // the messages to five; a wrong payment fails the run through the sums at
                        // the end.
                        if (hall.GameManager.coins != coinsBefore + 10 && unpaid++ < 5)
                            Console.WriteLine($"  a video ran out at operation {op} ({lastOp}) and paid {hall.GameManager.coins - coinsBefore}");
                    }
                }
                // Let the loads the operation started end at their own pace.
                host.Step(rng.Next(1, 10));
            }
            catch (Exception e)
            {
                exceptions++;
                if (exceptions <= 5) Console.WriteLine($"  exception at operation {op}: {e.GetType().Name}: {e.Message}");
            }
            // The 500th operation. Everything collectable is gone first, so the figure can be set
            // against the one at the end; runs shorter than 500 report 0.
            if (op == 499) { GC.Collect(); GC.WaitForPendingFinalizers(); memoryAt500 = GC.GetTotalMemory(true); }
            if ((op + 1) % 250 == 0)
                Console.WriteLine($"  … {op + 1} operations, {clock.Elapsed.TotalSeconds:0} s: overlays {overlays}, videos run out {rewardedRanOut}, "
                    + $"exceptions {exceptions}, stuck {stuck}, coins gained {hall.GameManager.coins - coins0}, managed memory {GC.GetTotalMemory(false) / 1024} KiB");
        }
        // Downloads still running would hold buffers and distort the final memory figure.
        Pump(() => host.Loop.Web.InFlight == 0, 30);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long memoryEnd = GC.GetTotalMemory(true);
        // The paid sum is read by concrete type and any other type adds 0, so a new rewarded
        // placement in the chain has to be added here or the coin check fails.
        int paid = ads.RewardedChain.Sum(p => p switch { AdAdmobrewardedmob a => a.Paid, AdAdmobrewardedmob1 b => b.Paid, AdAdmobrewardedmob2 c => c.Paid, _ => 0 }) + ads.SecondVideo.Paid;
        int coinsGained = hall.GameManager.coins - coins0;
        int stored = Pinvale.Engine.Storage.Settings.GetInt("Coins");

        Console.WriteLine($"operations: {operations} in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed}); short games: {games}");
        lock (kinds) foreach (var (k, n) in kinds.OrderBy(k => k.Key)) Console.WriteLine($"  fill answers {k,-8} {n,6}");
        Console.WriteLine($"  overlays shown {overlays}, rewarded ones run out {rewardedRanOut}, house-ad panels {house}, alerts {alerts}");
        Console.WriteLine($"  unhandled exceptions: {exceptions}; overlays that would not close: {stuck}");
        Console.WriteLine($"  coins gained {coinsGained}, paid by the placements {paid}, 10 × videos run out {10 * rewardedRanOut}; stored {stored} = purse {hall.GameManager.coins}: {(stored == hall.GameManager.coins ? "yes" : "NO")}");
        Console.WriteLine($"  managed memory after 500 operations {memoryAt500 / 1024} KiB, at the end {memoryEnd / 1024} KiB");
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        // Purse, placements and overlays must tell the same story: 7 finished videos mean 70 coins
        // gained, 70 paid, and the stored purse equal to the live one. Coins from any other source
        // would break the check. Memory is reported but not judged.
        bool coinsOk = coinsGained == paid && paid == 10 * rewardedRanOut && stored == hall.GameManager.coins;
        return exceptions == 0 && stuck == 0 && coinsOk ? 0 : 1;
    }

    private const int UIManagerFromMain = Pinvale.Menus.UIManager.FromMainMenu;
}
