using System.Globalization;
using System.Runtime;

namespace Pinvale.Engine.Platform;

/// <summary>
/// The garbage collector's settings in effect, as the runtime reports them (the program's runtime
/// configuration sets them: see the game's project file), for the debug log at start.
/// </summary>
public static class CollectorSettings
{
    /// <summary>The most the youngest generation may take before it is collected, in bytes; 0 when the runtime does not say.</summary>
    public static long Gen0MaxBudget => Number("GCGen0MaxBudget");

    /// <summary>How hard the collector keeps the heap small (0 off, 1–9).</summary>
    public static long ConserveMemory => Number("GCConserveMem");

    /// <summary>True when full collections run in the background (beside the program) rather than blocking it.</summary>
    public static bool Background => Flag("ConcurrentGC");

    /// <summary>One line for the log: the collector's kind, its full collections, the youngest generation's budget, the heap's thrift.</summary>
    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"Garbage collector: {(GCSettings.IsServerGC ? "server" : "workstation")}, {(Background ? "background" : "blocking")} full collections, " +
        $"youngest generation at most {Gen0MaxBudget / 1048576.0:0.#} MB between collections, memory conserving {ConserveMemory}");

    private static long Number(string key)
    {
        if (!GC.GetConfigurationVariables().TryGetValue(key, out var value)) return 0;
        try { return Convert.ToInt64(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    private static bool Flag(string key)
    {
        if (!GC.GetConfigurationVariables().TryGetValue(key, out var value)) return false;
        try { return Convert.ToBoolean(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException) { return false; }
    }
}
