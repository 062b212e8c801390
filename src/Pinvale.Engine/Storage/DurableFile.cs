using System.Globalization;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Storage;

/// <summary>
/// The file steps shared by the engine's small stores (settings, the local leaderboard): an atomic
/// write (temporary file, flush to disk, one rename over the old file) and setting a damaged file
/// aside under "&lt;name&gt;.damaged-&lt;UTC time&gt;". Callers word their own warnings.
/// </summary>
internal static class DurableFile
{
    /// <summary>Exceptions that mean "the disk said no", as opposed to bugs.</summary>
    public static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash leaves either the old
    /// file or the new one. On a file-system error the old file is unchanged, the temporary file is
    /// removed (a failure to remove it is reported through <paramref name="cleanupProblem"/>) and the
    /// error is returned.
    /// </summary>
    public static Exception? TryWriteAtomically(SettingsFileSystem files, string path, byte[] bytes, out string? cleanupProblem)
    {
        cleanupProblem = null;
        string temp = TemporaryPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) files.CreateDirectory(dir);
            using (var stream = files.CreateFile(temp))
            {
                stream.Write(bytes);
                files.FlushToDisk(stream);
            }
            files.Replace(temp, path);
            // The rename lives in the folder's own entry: until that reaches the disk, a power cut can
            // still bring back the old file.
            if (!string.IsNullOrEmpty(dir)) files.SyncDirectory(dir);
            return null;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            try { if (files.FileExists(temp)) files.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                cleanupProblem = $"Could not remove the temporary file '{temp}': {d.Message}";
            }
            return e;
        }
    }

    /// <summary>The temporary file a save of <paramref name="path"/> writes beside it.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Removes the temporary file an interrupted save left beside <paramref name="path"/>. Returns a
    /// warning when one was there and could not be removed, else null.
    /// </summary>
    public static string? RemoveLeftoverTemporary(SettingsFileSystem files, string path)
    {
        string temp = TemporaryPath(path);
        try
        {
            if (!files.FileExists(temp)) return null;
            files.Delete(temp);
            Log.Debug($"Removed '{temp}', left by a save that was interrupted.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not remove the temporary file '{temp}' left by an interrupted save: {e.Message}";
        }
    }

    /// <summary>The file's length in bytes; -1 when it does not exist or cannot be asked.</summary>
    public static long TryLength(SettingsFileSystem files, string path)
    {
        try { return files.FileExists(path) ? files.Length(path) : -1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>
    /// Reads the whole file; null when it does not exist. A read error is returned in
    /// <paramref name="error"/> (the file exists but cannot be read).
    /// </summary>
    public static byte[]? TryRead(SettingsFileSystem files, string path, out Exception? error)
    {
        error = null;
        try
        {
            return files.FileExists(path) ? files.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return null;
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way under a name that does not exist yet. Returns the new
    /// path, or null with the reason in <paramref name="moveError"/> when the move failed.
    /// </summary>
    public static string? SetAside(SettingsFileSystem files, string path, out string target, out Exception? moveError)
    {
        moveError = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        target = path + ".damaged-" + stamp;
        for (int n = 1; files.FileExists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            files.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moveError = e;
            return null;
        }
    }
}
