
namespace Pinvale.Engine.Platform;

/// <summary>The application: quitting, opening web pages, focus and pause notifications, sleep timeout.</summary>
public static class Application
{
    /// <summary>The app's package identifier, as the host was given it (empty outside a running engine).</summary>
    public static string Identifier => EngineServices.IsRunning ? EngineServices.Current.ApplicationIdentifier : "";

    /// <summary>Folder for what is kept only to start faster next time, as the host was given it (null: nothing is kept).</summary>
    public static string? CacheDirectory => EngineServices.IsRunning ? EngineServices.Current.CacheDirectory : null;

    /// <summary>Screen never dims while the game runs.</summary>
    public const int SleepTimeoutNever = -1;

    /// <summary>Hook through which a host opens URLs (replaced in tests); returns whether it was handed on.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = DefaultOpenUrl;

    /// <summary>The last URL handed to the opener (for tests and logs).</summary>
    public static string? LastOpenedUrl { get; private set; }

    public static int SleepTimeout { get; set; } = 0;

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit()
    {
        Log.Debug("Application quit requested");
        if (EngineServices.IsRunning) EngineServices.Current.QuitRequested = true;
    }

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (file:, javascript:,
    /// a relative path, a command) is refused and logged.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        return UrlOpener(uri.AbsoluteUri);
    }

    /// <summary>Tells the game the app lost (paused true) or regained (false) the foreground.</summary>
    public static void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        IsFocused = !paused;
        if (!EngineServices.IsRunning || EngineServices.Current.Find<IApplicationEvents>() is not { } listeners) return;
        listeners.BroadcastApplicationFocus(!paused);
        listeners.BroadcastApplicationPause(paused);
    }

    internal static void Reset() { IsFocused = true; IsPaused = false; LastOpenedUrl = null; }

    private static bool DefaultOpenUrl(string url)
    {
        try
        {
            // The URL goes in as one argument of the opener, never through a shell.
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}
