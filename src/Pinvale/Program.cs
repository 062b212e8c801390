/*
 * Starts the bowling game from its command line and reports the outcome as an exit status. Main
 * turns the arguments into EngineOptions, creates the WindowHost, settles the address of the
 * operator's server and then runs a scene, either through the host's own loop or, for a quick
 * game, frame by frame. A failure caught in Main saves statistics and settings before it is
 * reported, while one on another thread only leaves its report.
 */
using System.Globalization;
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale;

internal static class Program
{
    internal static readonly CommandLineOption SceneOption = new("--scene", "name", "open \"hall\" (the bowling hall, the default) or \"proving\" (the engine's small proving room)");
    internal static readonly CommandLineOption QuickGameOption = new("--quick-game", "mode", "skip the menus and start a game at once: 0 one player, 1 two players, 2 against the computer, 3 tournament");
    internal static readonly CommandLineOption EndPointOption = new("--endpoint", "url", "the operator's configuration server (instead of the stored or built-in address)");
    internal static readonly CommandLineOption OfflineOption = new("--offline", null, "behave as if there were no internet connection");
    internal static readonly CommandLineOption NetTimeoutOption = new("--net-timeout", "seconds", "time-out of web requests, 0.5 to 120 seconds");
    internal static readonly CommandLineOption AutoplayOption = new("--autoplay", null, "the computer throws every ball for every player, so games bowl themselves (the menus stay yours)");
    /// <summary>
    /// Both the parser and the usage text work from this array, so a new option must be added here
    /// as well as declared.
    /// </summary>
    internal static readonly CommandLineOption[] GameOptions = [SceneOption, QuickGameOption, AutoplayOption, EndPointOption, OfflineOption, NetTimeoutOption];

    /// <summary>Exit status of a start that failed for a reason the player can mend (no display).</summary>
    internal const int ExitCannotStart = 2;

    /// <summary>Exit status after an unexpected failure (the crash log says what).</summary>
    internal const int ExitCrashed = 1;

    private const string Summary = "Pinvale, a ten-pin bowling game. Swipe the ball with the mouse; F11 toggles fullscreen, Escape is the back key.";

    private static int Main(string[] args)
    {
        StartupPhases.Current.MainEntered();
        // First, so that the code compiled beside the main thread covers as much of the start as it can.
        using (StartupPhases.Current.Measure("start-up code replayed"))
            StartupCodeProfile.Start(CacheFolder.Default());
        // Disposed by hand once the options are complete, because the variables declared in the
        // measured stretch are needed after it and a using block would end their scope.
        var parsing = StartupPhases.Current.Measure("command line and options");
        var command = CommandLine.Parse(args, GameOptions);
        if (command.Verbose) Log.MinimumLevel = LogLevel.Debug;
        if (command.HelpRequested)
        {
            Console.Out.Write(CommandLine.Usage("Pinvale", Summary, GameOptions));
            command.LogProblems();
            return 0;
        }
        command.LogProblems();

        var options = new EngineOptions
        {
            CompileAhead = [typeof(Program).Assembly], ApplicationIdentifier = "com.pinvale.bowling", CacheDirectory = CacheFolder.Default(),
            SettingsDirectory = command.SettingsDirectory, Seed = command.Seed,
        };
        if (command.Value(NetTimeoutOption) is { } timeout)
        {
            // The invariant culture makes "2.5" read the same under every system language. "2,5"
            // does not parse and NaN fails both comparisons, so these get the warning just as 0.4
            // or 121 does.
            if (float.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t is >= 0.5f and <= 120f) options.Web.TimeoutSeconds = t;
            else Log.Warning($"{NetTimeoutOption.Name} takes seconds from 0.5 to 120, got \"{timeout}\"; the time-out stays {options.Web.TimeoutSeconds} s.");
        }
        string? sceneName = command.Value(SceneOption);
        // Null means either that no quick game was asked for or that the mode was refused; in both
        // cases the requested scene stands.
        int? quickMode = QuickMode(command.Value(QuickGameOption));
        // A quick game is bowled in the hall, whatever scene was asked for.
        if (quickMode != null) sceneName = "hall";
        // A null name passes this test too, so no name, "hall" and an unknown name all get the
        // hall's pictures, in step with the scene switch below, which opens the hall for each of
        // them.
        if (sceneName?.ToLowerInvariant() is not "proving") options.PreloadPicturesFor = HallPictures.For;
        if (command.Has(AutoplayOption))
        {
            PlayerTwo.autoplay = true;
            Log.Info("Autoplay is on: the computer throws every ball for every player.");
        }

        parsing.Dispose();
        // Declared outside the try so that the handler and the catch blocks can reach it. It stays
        // null until the WindowHost constructor has returned, hence their null checks.
        WindowHost? host = null;
        // A failure on another thread ends the process; it still leaves its report.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception failure) ReportCrash(CrashFolder(options), failure, host?.Loop.Seed);
        };

        try
        {
            host = new WindowHost(options, new WindowOptions { RememberPlacement = true });
            // The switch wins over the stored setting, and a blank stored setting falls through to
            // the default. This has to be set before a scene is loaded, because APIManager reads
            // it as soon as it wakes.
            Ads.APIManager.endPointUrl = command.Value(EndPointOption)
                ?? NonEmpty(Engine.Storage.Settings.GetString(Ads.APIManager.EndPointSettingKey))
                ?? Ads.APIManager.DefaultEndPointUrl;
            if (command.Has(OfflineOption)) host.Loop.Web.ForcedReachability = false;
            SceneDefinition scene = sceneName?.ToLowerInvariant() switch
            {
                null or "hall" => new HallScene(),
                "proving" => new ProvingScene(),
                _ => Unknown(sceneName),
            };
            // A quick mode has already forced the name to "hall", so the type test here mainly
            // supplies the typed variable.
            if (quickMode is int mode && scene is HallScene hall)
            {
                host.LoadScene(hall);
                // One frame first, so that every component of the hall has started as it does before a player reaches the menu's start button.
                host.RunFrames(1);
                HallScene.StartGame(hall.Built!, mode);
                // The condition does the work: each pass runs one frame, and the loop ends when
                // RunFrames returns false.
                while (host.RunFrames(1)) { }
            }
            else host.Run(scene);
            // Still inside the try, so an exception during shutdown is reported as a crash as
            // well.
            host.Dispose();
            return 0;
        }
        catch (HostStartException e)
        {
            // A failed start is reported by its message alone, without a crash log.
            Log.Error(e.Message);
            host?.Dispose();
            return ExitCannotStart;
        }
        catch (Exception e)
        {
            // The folder and the seed are read before saving, since SaveWhatCanBeSaved disposes
            // the host they come from.
            string folder = host != null ? host.Loop.Settings.Directory : CrashFolder(options);
            int? seed = host?.Loop.Seed;
            SaveWhatCanBeSaved(host);
            ReportCrash(folder, e, seed);
            return ExitCrashed;
        }
    }

    private static int? QuickMode(string? value)
    {
        if (value == null) return null;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m is >= 0 and <= 3) return m;
        Log.Warning($"{QuickGameOption.Name} takes a game mode 0 … 3 (one player, two players, versus the computer, tournament), got \"{value}\"; ignored.");
        return null;
    }

    /// <summary>The statistics and the settings are written before anything else is tried, then the engine is shut down.</summary>
    private static void SaveWhatCanBeSaved(WindowHost? host)
    {
        // Each step below has its own Try, so failing to write the statistics still lets the
        // settings be saved and the host be disposed.
        if (host == null || !GameLoop.IsRunning) return;
        Try(() => LocalStats.SaveLocalStats());
        Try(() => GameManager.instance?.SaveSettings());
        Try(host.Dispose);
    }

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Debug("While saving after a failure: " + e.Message); }
    }

    private static void ReportCrash(string folder, Exception failure, int? seed)
    {
        // A null path means that no log was written; the message then carries the exception's type
        // and text itself, so the cause is not lost.
        string? path = CrashLog.TryWrite(folder, failure, out string? problem, seed: seed);
        if (path != null) Log.Error($"Pinvale stopped on an unexpected error; the details are in '{path}'.");
        else Log.Error($"Pinvale stopped on an unexpected error ({failure.GetType().Name}: {failure.Message}); the crash log could not be written ({problem}).");
        Log.Debug(failure.ToString());
    }

    /// <summary>
    /// Finds the folder from the options alone, because a crash can come before a host exists. A
    /// relative settings directory is resolved against the current working directory.
    /// </summary>
    private static string CrashFolder(EngineOptions options) =>
        string.IsNullOrWhiteSpace(options.SettingsDirectory) ? SettingsStore.DefaultDirectory() : Path.GetFullPath(options.SettingsDirectory);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Serves as the last arm of the scene switch, so it must return a scene as well as warn.
    /// </summary>
    private static SceneDefinition Unknown(string name)
    {
        Log.Warning($"{SceneOption.Name} knows \"hall\" and \"proving\", got \"{name}\"; opening the hall.");
        return new HallScene();
    }
}
