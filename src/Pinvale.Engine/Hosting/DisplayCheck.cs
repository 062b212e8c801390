using System.Runtime.InteropServices;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// A failure to start that the player can do something about (no display, say): its message is the
/// one line to show, with no stack trace.
/// </summary>
public sealed class HostStartException(string message) : Exception(message);

/// <summary>
/// Tells before the window library is asked for a window whether a display can be reached. On Linux
/// and the BSDs the window library dies with a segmentation fault when its platform fails to start,
/// so the display is looked up here first: a Wayland socket, or an X server that answers.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened as far as can be told; otherwise the reason, as one sentence.</summary>
    public static string? Problem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        return Problem(Environment.GetEnvironmentVariable, TryOpenX);
    }

    /// <summary>
    /// The decision, with the environment and the X connection attempt passed in.
    /// <paramref name="tryOpenX"/> gets the display name and answers true (it answered), false (it
    /// did not) or null (the X library is not installed).
    /// </summary>
    internal static string? Problem(Func<string, string?> environment, Func<string, bool?> tryOpenX)
    {
        string? x = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        bool hasWayland = !string.IsNullOrEmpty(wayland);
        if (string.IsNullOrEmpty(x))
            return hasWayland ? null : "No display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set (run the game on a desktop, or under xvfb-run).";
        bool? opened = tryOpenX(x);
        if (opened == true || hasWayland) return null;
        return opened == null
            ? $"No display to open the window on: DISPLAY is \"{x}\" but the X11 library (libX11.so.6) is not installed."
            : $"No display to open the window on: the X server \"{x}\" does not answer.";
    }

    private static bool? TryOpenX(string display)
    {
        // The library stays loaded: the window library opens it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                unsafe
                {
                    var xOpen = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open;
                    var xClose = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
                    IntPtr connection = xOpen(name);
                    if (connection == IntPtr.Zero) return false;
                    xClose(connection);
                    return true;
                }
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
    }
}
