namespace Pinvale.Engine.Platform;

/// <summary>Severity of a debug log line, from the most detailed to the most serious.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: plain lines to standard output, warnings and errors to standard error.
/// <see cref="LogLevel.Debug"/> lines (the game's own tracing of its internals) are off unless
/// <see cref="MinimumLevel"/> is lowered, as "--verbose" does. Tests replace <see cref="Sink"/> (or
/// use <see cref="Capture"/>) to read what was logged.
/// </summary>
public static class Log
{
    /// <summary>Receives every line at or above <see cref="MinimumLevel"/>; the default writes to the console.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    /// <summary>Lines at or above this level are passed to the sink; <see cref="LogLevel.Info"/> by default.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>True when a line of this level would reach the sink (skip building costly debug text otherwise).</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        Sink(level, message);
    }

    /// <summary>Puts the console sink back (used by tests after capturing).</summary>
    public static void ResetSink() => Sink = DefaultSink;

    /// <summary>
    /// Sends every line, debug lines included, to <paramref name="sink"/> until the returned handle is
    /// disposed; then the previous sink and level are back.
    /// </summary>
    public static IDisposable Capture(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var restore = new Restore(Sink, MinimumLevel);
        Sink = sink;
        MinimumLevel = LogLevel.Debug;
        return restore;
    }

    private sealed class Restore(Action<LogLevel, string> sink, LogLevel level) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            Sink = sink;
            MinimumLevel = level;
        }
    }

    private static void DefaultSink(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Debug or LogLevel.Info: Console.Out.WriteLine(message); break;
            case LogLevel.Warning: Console.Error.WriteLine("warning: " + message); break;
            default: Console.Error.WriteLine("error: " + message); break;
        }
    }
}
