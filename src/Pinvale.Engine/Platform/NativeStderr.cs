using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pinvale.Engine.Platform;

/// <summary>
/// Keeps the ALSA library's complaints off the console while native code runs: raylib's sound
/// device goes through ALSA on Linux, and without a sound card ALSA prints dozens of lines to
/// standard error before the device gives up. The engine reports that case in one line of its own;
/// ALSA's lines are handed back (the message's pattern and where it came from) for the debug log.
/// Elsewhere, or without ALSA, the code simply runs.
/// </summary>
internal static unsafe class NativeStderr
{
    private static List<string>? collected;

    /// <summary>Runs <paramref name="run"/> with ALSA's error handler replaced, and returns what ALSA reported, one line each.</summary>
    public static string Capture(Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        delegate* unmanaged[Cdecl]<IntPtr, int> setHandler = null;
        // The same library that the sound code opens by this name: one handler for both.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
            NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        if (setHandler == null) { run(); return ""; }

        var lines = new List<string>();
        collected = lines;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnAlsaError);
        try { run(); }
        finally
        {
            setHandler(IntPtr.Zero); // ALSA's own handler again
            collected = null;
        }
        return lines.Count == 0 ? "" : string.Join('\n', lines) + "\n";
    }

    // ALSA calls this as a printf-like function; its trailing arguments are left unread (a C argument
    // list cannot be formatted portably from here), so the line carries the pattern, not the values.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            string where = (Marshal.PtrToStringUTF8((IntPtr)file) ?? "?") + ":" + line + ":(" + (Marshal.PtrToStringUTF8((IntPtr)function) ?? "?") + ")";
            collected?.Add("ALSA lib " + where + " " + (Marshal.PtrToStringUTF8((IntPtr)format) ?? "") + (error != 0 ? " (error " + error + ")" : ""));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing may be thrown back into native code.
        }
    }
}
