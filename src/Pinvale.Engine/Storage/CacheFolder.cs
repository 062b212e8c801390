namespace Pinvale.Engine.Storage;

/// <summary>
/// The user's cache folder for this game: what it keeps only to start faster next time and can make
/// again whenever the folder is emptied (unlike the settings, nothing here is the player's).
/// </summary>
public static class CacheFolder
{
    /// <summary>The cache folder on this platform (it may not exist yet).</summary>
    public static string Default()
    {
        var platform = OperatingSystem.IsWindows() ? SettingsStore.HostPlatform.Windows
            : OperatingSystem.IsMacOS() ? SettingsStore.HostPlatform.MacOS
            : SettingsStore.HostPlatform.Unix;
        return Resolve(platform,
            Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    internal static string Resolve(SettingsStore.HostPlatform platform, string? xdgCacheHome, string? home, string? localAppData)
    {
        switch (platform)
        {
            case SettingsStore.HostPlatform.Windows when !string.IsNullOrEmpty(localAppData):
                return Path.Combine(localAppData, "Pinvale", "Cache");
            case SettingsStore.HostPlatform.MacOS when !string.IsNullOrEmpty(home):
                return Path.Combine(home, "Library", "Caches", "Pinvale");
            case SettingsStore.HostPlatform.Unix:
                // As for the config folder, a relative XDG_CACHE_HOME is ignored.
                if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome))
                    return Path.Combine(xdgCacheHome, "pinvale");
                if (!string.IsNullOrEmpty(home))
                    return Path.Combine(home, ".cache", "pinvale");
                break;
        }
        return Path.Combine(Path.GetTempPath(), "pinvale-cache");
    }
}
