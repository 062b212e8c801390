using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// glFlush of the context raylib drew its window with. raylib binds no flush of its own, but keeps the
/// GL entry points it loaded in exported pointers ("glad_gl…"); this finds the one for glFlush. The
/// pointer is read at every call: a window opened again loads the GL library again, possibly elsewhere.
/// Where the library does not export it, <see cref="Run"/> does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static IntPtr* slot;
    private static bool looked;

    /// <summary>True when a flush can be sent now (a window is open and its GL entry points are loaded).</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Look();
            return slot != null && *slot != IntPtr.Zero;
        }
    }

    /// <summary>Sends the commands issued so far to the driver; returns at once.</summary>
    public static void Run()
    {
        if (!looked) Look();
        if (slot == null) return;
        var flush = (delegate* unmanaged<void>)*slot;
        if (flush != null) flush();
    }

    private static void Look()
    {
        looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var address)) slot = (IntPtr*)address;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            slot = null;
        }
        if (slot == null) Log.Debug("No glFlush found in the raylib library; frames are handed to the driver only when shown.");
    }
}
