using System.Globalization;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale;

internal static class Program
{
    private const string SceneOption = "--scene", QuickGameOption = "--quick-game", EndPointOption = "--endpoint",
        OfflineOption = "--offline", NetTimeoutOption = "--net-timeout";

    private static int Main(string[] args)
    {
        var options = new EngineOptions { CompileAhead = [typeof(Program).Assembly], ApplicationIdentifier = "com.pinvale.bowling" };
        if (CommandLine.TryGetSettingsDir(args, out var dir)) options.SettingsDirectory = dir;
        string? sceneName = Value(args, SceneOption);
        string? quick = Value(args, QuickGameOption);
        if (Value(args, NetTimeoutOption) is { } timeout)
        {
            if (float.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t is >= 0.5f and <= 120f) options.Web.TimeoutSeconds = t;
            else Log.Warning($"{NetTimeoutOption} takes seconds from 0.5 to 120, got \"{timeout}\"; the time-out stays {options.Web.TimeoutSeconds} s.");
        }
        int? quickMode = null;
        if (quick != null)
        {
            if (int.TryParse(quick, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m is >= 0 and <= 3) quickMode = m;
            else Log.Warning($"{QuickGameOption} takes a game mode 0 … 3 (one player, two players, versus the computer, tournament), got \"{quick}\"; ignored.");
        }
        // A quick game is bowled in the hall, whatever scene was asked for.
        if (quickMode != null) sceneName = "hall";
        try
        {
            using var host = new WindowHost(options, new WindowOptions { RememberPlacement = true });
            Ads.APIManager.endPointUrl = Value(args, EndPointOption)
                ?? NonEmpty(Engine.Storage.Settings.GetString(Ads.APIManager.EndPointSettingKey))
                ?? Ads.APIManager.DefaultEndPointUrl;
            if (args.Contains(OfflineOption)) host.Loop.Web.ForcedReachability = false;
            SceneDefinition scene = sceneName?.ToLowerInvariant() switch
            {
                null or "hall" => new HallScene(),
                "proving" => new ProvingScene(),
                _ => Unknown(sceneName),
            };
            if (quickMode is int mode && scene is HallScene hall)
            {
                host.Loop.Scenes.LoadScene(hall);
                // One frame first, so that every component of the hall has started as it does before a player reaches the menu's start button.
                host.RunFrames(1);
                HallScene.StartGame(hall.Built!, mode);
                while (host.RunFrames(1)) { }
                host.Dispose();
            }
            else host.Run(scene);
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("Pinvale stopped: " + e);
            return 1;
        }
    }

    private static SceneDefinition Unknown(string name)
    {
        Log.Warning($"{SceneOption} knows \"hall\" and \"proving\", got \"{name}\"; opening the hall.");
        return new HallScene();
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>The value of "--name value" or "--name=value" (the last one wins), or null.</summary>
    private static string? Value(string[] args, string option)
    {
        string? value = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == option && i + 1 < args.Length) value = args[++i];
            else if (args[i].StartsWith(option + "=", StringComparison.Ordinal)) value = args[i][(option.Length + 1)..];
        }
        return value;
    }
}
