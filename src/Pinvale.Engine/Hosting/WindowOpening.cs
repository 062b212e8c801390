using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// Opens raylib's window, riding out an X server that is too busy to take the connection at once.
/// A loaded X server (a virtual one under a busy machine, say) can refuse a new client for a moment;
/// the window library then fails to start, and raylib carries on into its GL set-up with the entry
/// points of the previous window, which were unloaded with that window's GL library. Keeping the GL
/// library loaded for the life of the process turns that into a plain "not ready", and the opening is
/// tried again a few times before it is given up.
/// </summary>
internal static class WindowOpening
{
    private static bool glKept;

    /// <summary>Tries to open the window; true when it is ready.</summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags)
    {
        KeepGlLoaded();
        for (int attempt = 0; ; attempt++)
        {
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (RL.IsWindowReady()) return true;
            if (attempt == Retries) return false;
            Log.Warning($"The window did not open (attempt {attempt + 1}); trying again.");
            Thread.Sleep(100 << attempt);
        }
    }

    /// <summary>How many times a failed opening is tried again (waits of 0.1, 0.2, 0.4, 0.8 s).</summary>
    private const int Retries = 4;

    private static void KeepGlLoaded()
    {
        if (glKept || !OperatingSystem.IsLinux()) return;
        glKept = true;
        // The handle is never freed: the library stays mapped whatever the window library unloads.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            Log.Debug("libGL.so.1 could not be kept loaded; a window opened again relies on the window library alone.");
    }
}
