using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// glFlush of the context raylib drew its window with. raylib binds no flush of its own, but keeps the
/// GL entry points it loaded in exported pointers ("glad_gl…"); this reads the one for glFlush once the
/// window exists. Where the library does not export it, <see cref="Run"/> does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> flush;
    private static bool looked;

    /// <summary>True when a flush can be sent (looked up on first use, after the window opened).</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Look();
            return flush != null;
        }
    }

    /// <summary>Sends the commands issued so far to the driver; returns at once.</summary>
    public static void Run()
    {
        if (Available) flush();
    }

    private static void Look()
    {
        looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot) || slot == IntPtr.Zero) return;
            flush = (delegate* unmanaged<void>)*(IntPtr*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            flush = null;
        }
        if (flush == null) Log.Info("No glFlush found in the raylib library; frames are handed to the driver only when shown.");
    }
}
