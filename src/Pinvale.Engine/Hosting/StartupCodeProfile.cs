using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// Lets the runtime compile the start's code on other cores. Even a program compiled ahead of time
/// has code the runtime compiles when it is first called (generic code over the program's own value
/// types, which cannot be compiled into its files), and at the start that all falls on the main
/// thread. Started first thing in Main, the runtime records which methods it compiles until the
/// first frame is drawn (<see cref="Finish"/>) into a small file in the cache folder; the next start
/// with the same build replays that list on a background thread, so most of it is compiled before
/// the main thread asks. Nothing is recorded in a program compiled to native code.
/// </summary>
public static class StartupCodeProfile
{
    private const string Prefix = "startup-", Extension = ".jitprofile";

    /// <summary>A recording of another build (or install) not written for this long is removed.</summary>
    internal static readonly TimeSpan KeepUnused = TimeSpan.FromDays(30);

    private static string? folder, file;
    private static bool recording;

    /// <summary>The file of the current recording (null when none was started).</summary>
    public static string? File => file;

    /// <summary>
    /// Starts recording into <paramref name="cacheFolder"/> (replaying what the last start with this
    /// build recorded there). False, and nothing changed, where the runtime compiles nothing at run
    /// time or the folder cannot be made.
    /// </summary>
    public static bool Start(string cacheFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheFolder);
        if (recording || !RuntimeFeature.IsDynamicCodeCompiled) return false;
        string name = ProfileName(AppContext.BaseDirectory, Assembly.GetEntryAssembly()?.ManifestModule.ModuleVersionId ?? Guid.Empty, Environment.Version.ToString());
        try
        {
            Directory.CreateDirectory(cacheFolder);
            bool replay = System.IO.File.Exists(Path.Combine(cacheFolder, name));
            ProfileOptimization.SetProfileRoot(cacheFolder);
            ProfileOptimization.StartProfile(name);
            folder = cacheFolder;
            file = Path.Combine(cacheFolder, name);
            recording = true;
            Log.Debug($"Start-up code: {(replay ? "compiling what the last start compiled beside the main thread, and " : "")}recording into {file}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Debug($"Start-up code is compiled on the main thread (no cache folder {cacheFolder}: {e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// Ends the recording (the window host calls it once the first frame is drawn) and writes it, and
    /// removes recordings of other builds left unused; nothing when none was started.
    /// </summary>
    public static void Finish()
    {
        if (!recording) return;
        recording = false;
        string? at = folder, current = file;
        // Naming no profile ends the current one, and the runtime writes it then: that takes a frame's
        // worth of milliseconds, so it is done on a worker thread rather than in the second frame.
        Written = Task.Run(() =>
        {
            ProfileOptimization.StartProfile(null);
            if (at != null) RemoveUnused(at, current, DateTime.UtcNow);
        });
    }

    /// <summary>Ends when the recording that <see cref="Finish"/> ended is written.</summary>
    public static Task Written { get; private set; } = Task.CompletedTask;

    /// <summary>The file name for one build: its folder, its main assembly's identity and the runtime's version.</summary>
    internal static string ProfileName(string baseDirectory, Guid moduleVersion, string runtimeVersion)
    {
        // FNV-1a: a name, not a secret (a cryptographic hash would load its native library at the start).
        ulong hash = 14695981039346656037UL;
        foreach (char c in $"{baseDirectory}\n{moduleVersion:N}\n{runtimeVersion}")
        {
            hash = (hash ^ (byte)c) * 1099511628211UL;
            hash = (hash ^ (byte)(c >> 8)) * 1099511628211UL;
        }
        return Prefix + hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + Extension;
    }

    /// <summary>Deletes the recordings in <paramref name="cacheFolder"/> other than <paramref name="current"/> not written for <see cref="KeepUnused"/>.</summary>
    internal static int RemoveUnused(string cacheFolder, string? current, DateTime nowUtc)
    {
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(cacheFolder, Prefix + "*" + Extension))
            {
                if (current != null && string.Equals(Path.GetFullPath(f), Path.GetFullPath(current), StringComparison.Ordinal)) continue;
                if (nowUtc - System.IO.File.GetLastWriteTimeUtc(f) < KeepUnused) continue;
                System.IO.File.Delete(f);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Old start-up code recordings in {cacheFolder} were not all removed: {e.Message}");
        }
        return removed;
    }
}
