/*
 * Gathers log messages through a callback handed to Log.Capture, from construction until Dispose
 * releases the handle; Lines exposes the list that is still growing, while Warnings builds a new
 * filtered list on each read.
 */
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Storage;


/// <summary>Collects log lines while alive and puts the console sink back afterwards.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    private readonly IDisposable capture;

    public CapturedLog() => capture = Log.Capture((level, message) => lines.Add((level, message)));

    public IReadOnlyList<string> Warnings => lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Dispose() => capture.Dispose();
}
