using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Platform;

/// <summary>
/// Sends raylib's own trace lines into the engine's log instead of its printf: its errors become
/// warnings, everything else debug lines (shown with "--verbose"). The engine checks what raylib
/// returns and words its own warnings, so a player sees the game's line rather than the library's.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    /// <summary>Routes raylib's lines to the log; call again after changing the log's level.</summary>
    public static void Install()
    {
        // raylib formats only the lines at or above its level: all of them while verbose, problems otherwise.
        RL.SetTraceLogLevel(Log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        RL.SetTraceLogCallback(&OnTrace);
    }

    internal static LogLevel LevelOf(int raylibLevel) => raylibLevel >= (int)TraceLogLevel.Error ? LogLevel.Warning : LogLevel.Debug;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var ours = LevelOf(level);
            if (!Log.IsEnabled(ours)) return;
            Log.Write(ours, "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A line that cannot be formatted is dropped.
        }
    }
}
