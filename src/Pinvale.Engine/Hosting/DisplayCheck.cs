using System.Net;
using System.Net.Sockets;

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
    /// <paramref name="tryOpenX"/> gets the display name and answers true (the server takes a
    /// connection), false (it does not) or null (it cannot be asked).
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
            ? $"No display to open the window on: the X server \"{x}\" cannot be asked."
            : $"No display to open the window on: the X server \"{x}\" does not answer.";
    }

    // Nothing here talks to the X server when it can be helped: an Xlib call made before the window
    // library initialises Xlib for threads, and even a bare connection opened and dropped, upset the
    // windows opened after it in the same process. A local server is told by its socket file; only
    // when there is none is its abstract socket tried; a server on another host is left to the
    // window library.
    private static bool? TryOpenX(string display)
    {
        if (!TryParseDisplay(display, out string? host, out int number)) return false;
        try
        {
            if (host == null)
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (File.Exists(path)) return true;
                return OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path));
            }
            if (host.StartsWith('/')) return File.Exists(host);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Connects(EndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>"[host]:number[.screen]"; a host of "" or "unix" means the local socket (null).</summary>
    internal static bool TryParseDisplay(string display, out string? host, out int number)
    {
        host = null;
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string h = display[..colon], rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) || number > 59535) return false;
        host = h.Length == 0 || h == "unix" ? null : h;
        return true;
    }
}
