using Raylib_cs;
using RL = Raylib_cs.Raylib;

using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// How much raylib prints of its own: nothing unless the debug log is shown ("--verbose"), then its
/// information lines and above. The engine checks what raylib returns and words its own warnings,
/// so a player sees the game's line rather than the library's. (raylib's lines are not routed
/// through a callback: formatting its C argument lists from managed code is not portable.)
/// </summary>
internal static class RaylibLog
{
    /// <summary>Sets raylib's level from the log's; call again after changing the log's level.</summary>
    public static void Install() => RL.SetTraceLogLevel(LevelFor(Log.MinimumLevel));

    internal static TraceLogLevel LevelFor(LogLevel minimum) => minimum <= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.None;
}
