using Pinvale.Engine.Platform;

namespace Pinvale.Tests.Core;

/// <summary>Collects the debug log's lines while it lives, and puts the console sink back after.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    private readonly IDisposable capture;

    public LogCapture() => capture = Log.Capture((level, text) => Lines.Add((level, text)));

    public void Dispose() => capture.Dispose();
}

internal static class Rolls
{
    /// <summary>The count repeated n times.</summary>
    public static int[] Repeat(int count, int n) => Enumerable.Repeat(count, n).ToArray();

    public static int[] Zeros(int n) => new int[n];

    public static int[] Concat(params int[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Nine open frames of 3 and 4, so the next count goes into box 19.</summary>
    public static int[] NineOpenFrames() => Concat(Enumerable.Repeat(new[] { 3, 4 }, 9).ToArray());
}
