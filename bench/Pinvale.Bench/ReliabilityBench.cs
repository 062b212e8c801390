using System.Diagnostics;
using System.Globalization;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// Fault probes with figures:
/// <c>sim kills [n]</c>: a child process saves the settings in a loop and is killed (SIGKILL) at a random
/// moment, n times; after each kill the store is opened again: is it readable, and does it hold at
/// least the last value the child saw saved?
/// <c>sim settings</c>: hand-edited and damaged settings files opened by the real hall; what the game holds.
/// <c>sim soak [games]</c>: whole one-player games bowled headless in one process; resident memory
/// after game 100 and after the last one.
/// </summary>
internal static class ReliabilityBench
{
    public static int RunKills(string[] args)
    {
        int kills = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) ? Math.Max(1, k) : 200;
        string me = Path.Combine(AppContext.BaseDirectory, "Pinvale.Bench.dll");
        var rng = new Random(11);
        int unreadable = 0, lost = 0, leftTemp = 0;
        long savesSeen = 0;
        for (int i = 0; i < kills; i++)
        {
            string dir = Directory.CreateTempSubdirectory("pinvale-kills-").FullName;
            try
            {
                int lastSaved = 0;
                // Earlier kills left their file: each child carries on from what it finds, as the game does.
                for (int round = 0; round < 3; round++)
                {
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                    psi.ArgumentList.Add(me); psi.ArgumentList.Add("sim"); psi.ArgumentList.Add("kills-child"); psi.ArgumentList.Add(dir);
                    using var p = Process.Start(psi)!;
                    int seen = 0;
                    var first = new ManualResetEventSlim();
                    p.OutputDataReceived += (_, e) =>
                    {
                        if (e.Data != null && e.Data.StartsWith("saved ", StringComparison.Ordinal))
                        {
                            Volatile.Write(ref seen, int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
                            first.Set();
                        }
                    };
                    p.BeginOutputReadLine();
                    first.Wait(20_000);
                    Thread.Sleep(rng.Next(1, 60));
                    p.Kill();
                    p.WaitForExit();
                    int acknowledged = Volatile.Read(ref seen);
                    savesSeen += Math.Max(0, acknowledged - lastSaved);
                    if (File.Exists(Path.Combine(dir, SettingsStore.FileName + ".tmp"))) leftTemp++;
                    using var quiet = Log.Capture((_, _) => { });
                    var store = SettingsStore.Open(dir);
                    if (store.SetAsidePath != null) unreadable++;
                    int coins = store.GetInt("Coins");
                    if (coins < acknowledged || store.GetString("PlayerOneName") != "Ann " + coins) lost++;
                    lastSaved = coins;
                }
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        Console.WriteLine($"kills during saves: {kills * 3} kills ({kills} folders × 3 lives), {savesSeen} saves acknowledged before them");
        Console.WriteLine($"  unreadable after a kill: {unreadable}; acknowledged values lost: {lost}; kills that left a temporary file (removed at the next open): {leftTemp}");
        return unreadable == 0 && lost == 0 ? 0 : 1;
    }

    /// <summary>The child of <c>sim kills</c>: saves forever, saying after each save which value is on disk.</summary>
    public static int KillsChild(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        var store = SettingsStore.Open(args[2]);
        int coins = store.GetInt("Coins");
        var padding = new string('p', 4000);
        while (true)
        {
            coins++;
            store.SetInt("Coins", coins);
            store.SetString("PlayerOneName", "Ann " + coins);
            store.SetString("Padding", padding + coins);
            if (store.Save()) { Console.Out.WriteLine("saved " + coins.ToString(CultureInfo.InvariantCulture)); Console.Out.Flush(); }
        }
    }

    public static int RunSoak(string[] args)
    {
        int games = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) ? Math.Max(101, g) : 1000;
        Log.MinimumLevel = LogLevel.Warning;
        var input = new ScriptedInputBackend();
        using var host = new HeadlessHost(new EngineOptions
        {
            SettingsDirectory = Directory.CreateTempSubdirectory("pinvale-soak-").FullName, InputBackend = input, AudioBackend = new NullAudioBackend(), Seed = 5,
        }, 0.02f);
        var scene = new HallScene();
        host.Load(scene);
        host.Step(10);
        var bowler = new HallBowler(scene.Built!, input);
        long at100 = 0;
        var sw = Stopwatch.StartNew();
        Console.WriteLine("game  resident MB  managed MB  audio records kept");
        for (int i = 1; i <= games; i++)
        {
            HallGameBench.PlayGame(host, bowler, null);
            if (i % 100 == 0 || i == games)
            {
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                long rss = Process.GetCurrentProcess().WorkingSet64;
                if (i == 100) at100 = rss;
                var audio = (NullAudioBackend)host.Loop.Audio.Backend;
                Console.WriteLine($"{i,4}  {rss / 1048576.0,11:0.0}  {GC.GetTotalMemory(false) / 1048576.0,10:0.0}  {audio.Calls.Count,8}");
            }
        }
        long end = Process.GetCurrentProcess().WorkingSet64;
        Console.WriteLine($"{games} games in {sw.Elapsed.TotalSeconds:0} s; resident memory from game 100 to game {games}: {(end - at100) / 1048576.0:+0.00;-0.00} MB");
        return 0;
    }
}

/// <summary><c>sim settings</c>: hand-edited and damaged settings files opened by the real hall; what the game holds for each.</summary>
internal static class SettingsCasesBench
{
    private static string Int(int v) => $"{{\"type\": \"int\", \"value\": {v}}}";
    private static string Float(string v) => $"{{\"type\": \"float\", \"value\": {v}}}";

    // Each case starts from the game's class-wide start values, as a fresh launch does.
    private static void ResetGameStatics()
    {
        const System.Reflection.BindingFlags declaredStatic = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in typeof(HallScene).Assembly.GetTypes())
            type.GetMethod("ResetStatics", declaredStatic, Type.EmptyTypes)?.Invoke(null, null);
    }

    public static int Run(string[] args)
    {
        _ = args;
        Log.MinimumLevel = LogLevel.Warning;
        var good = new Dictionary<string, string>
        {
            ["SoundState"] = Int(1), ["FirstRun"] = Int(1), ["Coins"] = Int(250), ["AdMobReward"] = Int(20),
            ["MusicVolume"] = Float("0.3"), ["SFXVolume"] = Float("0.4"), ["AutoScroll"] = Int(0), ["Accelerometer"] = Int(0),
            ["Strike"] = Int(7), ["Win"] = Int(4),
        };
        var cases = new (string What, string? Key, string? Entry, string? WholeFile)[]
        {
            ("a good later file", null, null, null),
            ("negative music volume", "MusicVolume", Float("-1"), null),
            ("effects volume NaN", "SFXVolume", "{\"type\": \"float\", \"value\": \"NaN\"}", null),
            ("effects volume 7.5", "SFXVolume", Float("7.5"), null),
            ("effects volume as text", "SFXVolume", "{\"type\": \"string\", \"value\": \"loud\"}", null),
            ("coins negative", "Coins", Int(-5), null),
            ("coins as text", "Coins", "{\"type\": \"string\", \"value\": \"lots\"}", null),
            ("coins value not fitting int", "Coins", "{\"type\": \"int\", \"value\": \"250\"}", null),
            ("coins 1e12", "Coins", "{\"type\": \"int\", \"value\": 1e12}", null),
            ("sound state 3", "SoundState", Int(3), null),
            ("auto-scroll 2", "AutoScroll", Int(2), null),
            ("accelerometer untyped", "Accelerometer", "true", null),
            ("strikes negative", "Strike", Int(-7), null),
            ("first-run mark as text", "FirstRun", "{\"type\": \"string\", \"value\": \"yes\"}", null),
            ("not JSON", null, null, "coins=250"),
            ("truncated", null, null, "{\"version\": 1, \"values\": {\"Coins\": {\"type\": \"int\", \"va"),
            ("empty file", null, null, ""),
            ("20 MB file", null, null, "{\"version\": 1, \"values\": {\"Coins\": {\"type\": \"int\", \"value\": 5}, \"Junk\": {\"type\": \"string\", \"value\": \"" + new string('j', 20 << 20) + "\"}}}"),
        };
        Console.WriteLine("case                              coins  music  sfx   sound  scroll  tilt  strikes  wins  set aside  warnings");
        foreach (var (what, key, entry, whole) in cases)
        {
            string dir = Directory.CreateTempSubdirectory("pinvale-settings-case-").FullName;
            try
            {
                var values = new Dictionary<string, string>(good);
                if (key != null) values[key] = entry!;
                File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), whole ?? "{\"version\": 1, \"values\": {" + string.Join(", ", values.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}}");
                var warnings = new List<string>();
                using (Log.Capture((level, text) => { if (level >= LogLevel.Warning && (text.Contains("setting", StringComparison.OrdinalIgnoreCase))) warnings.Add(text); }))
                {
                    ResetGameStatics();
                    using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir, Seed = 1 }, 0.02f);
                    var scene = new HallScene();
                    host.Load(scene);
                    host.Step(2);
                    var m = scene.Built!.GameManager;
                    bool aside = host.Loop.Settings.SetAsidePath != null;
                    Console.WriteLine(FormattableString.Invariant(
                        $"{what,-32} {m.coins,6}  {Pinvale.Lane.AudioManager.MUSIC_VOLUME,5:0.##}  {Pinvale.Lane.AudioManager.SFX_VOLUME,4:0.##}  ")
                        + FormattableString.Invariant($"{Pinvale.Core.GameManager.soundOn,5}  {Pinvale.Menus.UIManager.autoScrollOn,6}  {Pinvale.Menus.UIManager.accelerometer,4}  ")
                        + FormattableString.Invariant($"{Pinvale.Rules.LocalStats.STRIKES,7}  {Pinvale.Rules.LocalStats.WIN,4}  {(aside ? "yes" : "no"),9}  {warnings.Count}"));
                }
                foreach (var w in warnings) Console.WriteLine("    " + (w.Length > 150 ? w[..150] + "…" : w));
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        return 0;
    }
}

/// <summary>
/// <c>sim mash [operations]</c>: random menu operations on the real hall, headless (taps anywhere,
/// short swipes, Escape, Tab, Enter, arrows), a few frames apart, with a whole game bowled every 500
/// operations once whatever the mashing left open is closed; counts the failures the engine caught
/// in callbacks (error lines) and any exception that escaped a frame, and describes a game that did
/// not end.
/// </summary>
internal static class MenuMashBench
{
    public static int Run(string[] args)
    {
        int ops = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Max(1, n) : 10_000;
        var input = new ScriptedInputBackend();
        int errors = 0, escaped = 0;
        var firstErrors = new List<string>();
        using var capture = Log.Capture((level, text) =>
        {
            if (level < LogLevel.Error) return;
            errors++;
            if (firstErrors.Count < 5) firstErrors.Add(text.Length > 300 ? text[..300] + "…" : text);
        });
        using var host = new HeadlessHost(new EngineOptions
        {
            SettingsDirectory = Directory.CreateTempSubdirectory("pinvale-mash-").FullName, InputBackend = input, AudioBackend = new NullAudioBackend(), Seed = 3,
        }, 0.02f);
        var scene = new HallScene();
        host.Load(scene);
        host.Step(10);
        var bowler = new HallBowler(scene.Built!, input);
        var rng = new Random(17);
        Key[] keys = [Key.Escape, Key.Tab, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space];
        int gamesTried = 0, quits = 0;
        var closedBefore = new SortedDictionary<string, int>(StringComparer.Ordinal);
        long frames = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= ops; i++)
        {
            int pick = rng.Next(100);
            var at = new System.Numerics.Vector2(rng.Next(1280), rng.Next(720));
            if (pick < 70) input.Tap(at);
            else if (pick < 80) input.Swipe(at, at + new System.Numerics.Vector2(rng.Next(-200, 200), rng.Next(-200, 300)), rng.Next(2, 10));
            else input.PressKey(keys[rng.Next(keys.Length)]);
            int stepFrames = rng.Next(2, 12);
            frames += stepFrames;
            try { host.Step(stepFrames); }
            catch (Exception e) { escaped++; if (firstErrors.Count < 5) firstErrors.Add("escaped: " + e.GetType().Name + ": " + e.Message); }
            // A tap can land on the quit confirmation: a player would start the game again; here play goes on.
            if (host.Loop.QuitRequested) { quits++; host.Loop.Services.QuitRequested = false; }
            if (i % 500 == 0)
            {
                gamesTried++;
                // The menus may have been left anywhere (a pause menu included): the game is started the way the result screen's "Play again" does.
                Pinvale.Engine.Timing.Time.TimeScale = 1f;
                try
                {
                    int ended = bowler.GamesEnded, gameFrames = 0, rollsBefore = bowler.Rolls;
                    // Whatever the mashing left open over the lane (the pause menu, the statistics, a quit
                    // confirmation, the leaderboard, an ad) is closed first, as a player would close it.
                    foreach (var tag in CloseLeftovers(scene.Built!, host)) closedBefore[tag] = closedBefore.GetValueOrDefault(tag) + 1;
                    bowler.StartGame();
                    while (bowler.GamesEnded == ended && gameFrames < 30_000) { bowler.Tick(); host.Step(); gameFrames++; }
                    frames += gameFrames;
                    if (bowler.GamesEnded == ended)
                        Console.WriteLine($"  game at operation {i} abandoned after {bowler.Rolls - rollsBefore} rolls: {Describe(scene.Built!, input)}");
                    host.Step(5);
                }
                catch (Exception e) { escaped++; if (firstErrors.Count < 5) firstErrors.Add("escaped: " + e.GetType().Name + ": " + e.Message); }
            }
        }
        Console.WriteLine($"{ops} random menu operations in {sw.Elapsed.TotalSeconds:0} s ({frames} frames, {quits} quits confirmed and carried on from), {gamesTried} games started between them, {bowler.GamesEnded} finished");
        Console.WriteLine($"  failures caught in callbacks (error lines): {errors}; exceptions that escaped a frame: {escaped}");
        Console.WriteLine($"  left open by the mashing and closed before a game: {(closedBefore.Count == 0 ? "nothing" : string.Join(", ", closedBefore.Select(kv => $"{kv.Key} {kv.Value}")))}");
        foreach (var e in firstErrors) Console.WriteLine("    " + e);
        return errors == 0 && escaped == 0 ? 0 : 1;
    }

    /// <summary>
    /// Closes every dialog and overlay over the hall with the action its back key has (the main menu's
    /// and the game screen's own back actions, which open the quit confirmation and the pause menu,
    /// excepted) and an ad on screen as its close control does, until none is left; the tags closed.
    /// </summary>
    internal static List<string> CloseLeftovers(Pinvale.Scene.HallObjects hall, Pinvale.Engine.Hosting.HeadlessHost host)
    {
        var closed = new List<string>();
        var ui = hall.Ui.UIManager;
        for (int round = 0; round < 10; round++)
        {
            bool any = false;
            if (Pinvale.Engine.AdNetworks.MobileAds.Current.Showing is { } ad) { ad.Abort(); closed.Add("ad"); any = true; }
            var open = Pinvale.Engine.Scene.SceneManager.Current.FindObjectsOfType<Pinvale.Menus.DismissDialog>()
                .Where(d => d.Enabled && d.GameObject.ActiveInHierarchy && d.GameObject.Tag is not ("PanelMain" or "PanelGame")).ToList();
            foreach (var d in open)
            {
                if (!d.Enabled || !d.GameObject.ActiveInHierarchy || Pinvale.Menus.DismissDialog.ActionFor(d.GameObject.Tag) is not { } back) continue;
                back(ui, hall.GameManager);
                closed.Add(d.GameObject.Tag);
                any = true;
            }
            if (!any) break;
            // The pause menu and some panels leave by an animation.
            host.Step(30);
        }
        return closed;
    }

    /// <summary>What is up on the screen and where the lane is, for a game that did not end.</summary>
    internal static string Describe(Pinvale.Scene.HallObjects hall, ScriptedInputBackend input)
    {
        var camera = Pinvale.Engine.Rendering.Camera.Main!;
        var onScreen = camera.WorldToScreenPoint(hall.Ball.Transform.Position);
        var graphic = Pinvale.Engine.UI.UiSystem.Current.RaycastGraphic(new System.Numerics.Vector2(onScreen.X, onScreen.Y));
        var path = new List<string>();
        for (var t = graphic?.Transform; t != null; t = t.Parent) path.Insert(0, t.GameObject.Name + (t.GameObject.ActiveSelf ? "" : " (off)"));
        var body = hall.Ball.GetComponent<Pinvale.Engine.Physics.Rigidbody>();
        string ball = $"ball at {hall.Ball.Transform.Position}, kinematic {body?.IsKinematic}, under it on screen [{string.Join(" / ", path)}]";
        var ui = hall.Ui.UIManager;
        var up = typeof(Pinvale.Menus.UIManager).GetFields()
            .Where(f => f.FieldType == typeof(Pinvale.Engine.Scene.GameObject) && f.Name.StartsWith("panel", StringComparison.Ordinal))
            .Where(f => f.GetValue(ui) is Pinvale.Engine.Scene.GameObject { ActiveInHierarchy: true })
            .Select(f => f.Name);
        var dialogs = Pinvale.Engine.Scene.SceneManager.Current.FindObjectsOfType<Pinvale.Menus.DismissDialog>()
            .Where(d => d.Enabled && d.GameObject.ActiveInHierarchy).Select(d => d.GameObject.Tag);
        return $"panels [{string.Join(' ', up)}], back-key dialogs [{string.Join(' ', dialogs)}], time scale {Pinvale.Engine.Timing.Time.TimeScale}, "
            + $"pins set {Pinvale.Lane.AssemblyManager.pinSet}, ball {(hall.Ball.ActiveInHierarchy ? "on" : "off")}, news {Pinvale.Presentation.NewsEffect.newsOn}, "
            + $"ad {(Pinvale.Engine.AdNetworks.MobileAds.Current.Showing != null ? "up" : "none")}, input queued {input.Pending}, left {Pinvale.Core.GameManager.GAME_LEAVED}; {ball}";
    }
}
