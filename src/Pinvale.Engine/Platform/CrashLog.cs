using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Pinvale.Engine.Platform;

/// <summary>
/// Writes what is known about an unexpected failure to "crash-&lt;UTC time&gt;.log" in a folder (the
/// settings folder), so the player sees one line on the console and a report can still be sent.
/// </summary>
public static class CrashLog
{
    /// <summary>The start of a crash file's name.</summary>
    public const string FilePrefix = "crash-";

    /// <summary>
    /// Writes the report and returns its path, or null when it could not be written (then the reason
    /// is in <paramref name="problem"/>). Never throws for a disk that says no. The seed of the run's
    /// random numbers, when given, is written too, so the run can be started again from it.
    /// </summary>
    public static string? TryWrite(string directory, Exception failure, out string? problem, DateTime? utcNow = null, int? seed = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentNullException.ThrowIfNull(failure);
        problem = null;
        var now = utcNow ?? DateTime.UtcNow;
        string stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(directory);
            string path = Path.Combine(directory, FilePrefix + stamp + ".log");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(directory, FilePrefix + stamp + "-" + n + ".log");
            File.WriteAllText(path, Report(failure, now, seed), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The report's text: when, on what, and the failure with its stack trace.</summary>
    internal static string Report(Exception failure, DateTime utcNow, int? seed = null)
    {
        var sb = new StringBuilder();
        sb.Append("Pinvale stopped on an unexpected error.\n");
        sb.Append("time: ").Append(utcNow.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("system: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture).Append('\n');
        sb.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        if (seed is int s) sb.Append("seed: ").Append(s.ToString(CultureInfo.InvariantCulture)).Append(" (--seed ").Append(s.ToString(CultureInfo.InvariantCulture)).Append(" repeats the random numbers)\n");
        sb.Append('\n').Append(failure).Append('\n');
        return sb.ToString();
    }
}
