using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Storage;

/// <summary>
/// One file of the game's own data beside the settings file (a saved game, a history): read whole,
/// written atomically the way the settings are (temporary file, flush to disk, one rename), set
/// aside under "&lt;name&gt;.damaged-&lt;UTC time&gt;" when its owner finds it cannot be trusted,
/// and deleted. The owner decides what the bytes mean; this class only keeps them safe. Failures of
/// the disk are logged once as warnings and reported through the return values, never thrown.
/// Main thread only.
/// </summary>
public sealed class DataFile
{
    private readonly SettingsFileSystem files;

    private DataFile(string path, SettingsFileSystem files)
    {
        FilePath = path;
        this.files = files;
    }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>Where the file was last set aside, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The file <paramref name="fileName"/> in the running engine's settings folder.</summary>
    public static DataFile BesideSettings(string fileName) => In(EngineServices.Current.Get<SettingsStore>().Directory, fileName);

    /// <summary>The file <paramref name="fileName"/> in <paramref name="directory"/>.</summary>
    public static DataFile In(string directory, string fileName) => In(directory, fileName, SettingsFileSystem.Physical);

    internal static DataFile In(string directory, string fileName, SettingsFileSystem files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(files);
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException($"A data file's name is a plain file name, not a path: '{fileName}'.", nameof(fileName));
        return new DataFile(Path.Combine(Path.GetFullPath(directory), fileName), files);
    }

    /// <summary>True when the file is on disk.</summary>
    public bool Exists
    {
        get
        {
            try { return files.FileExists(FilePath); }
            catch (Exception e) when (DurableFile.IsFileSystemError(e)) { return false; }
        }
    }

    /// <summary>
    /// The whole file, or null when it does not exist or cannot be read (the latter with a warning;
    /// the file is left where it is, since the disk, not the file, may be at fault).
    /// </summary>
    public byte[]? Read()
    {
        byte[]? bytes = DurableFile.TryRead(files, FilePath, out var error);
        if (error != null) Log.Warning($"The file '{FilePath}' could not be read ({error.Message}).");
        return bytes;
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> atomically; false (with a warning) when the disk refused, the old file then unchanged.</summary>
    public bool Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var error = DurableFile.TryWriteAtomically(files, FilePath, bytes, out string? cleanupProblem);
        if (cleanupProblem != null) Log.Warning(cleanupProblem);
        if (error == null) return true;
        Log.Warning($"The file '{FilePath}' could not be written ({error.GetType().Name}: {error.Message}); the old file is unchanged.");
        return false;
    }

    /// <summary>
    /// Moves the file out of the way because <paramref name="problem"/> makes it untrustworthy, with
    /// one warning line naming the problem and where it went. Returns the new path, or null when
    /// the move failed (then the file is deleted if it can be, so it is not read again).
    /// </summary>
    public string? SetAside(string problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        string? moved = DurableFile.SetAside(files, FilePath, out string target, out var moveError);
        if (moved != null)
        {
            SetAsidePath = moved;
            Log.Warning($"The file '{FilePath}' was set aside as '{target}': {problem}.");
            return moved;
        }
        bool deleted = TryDelete(out _);
        Log.Warning($"The file '{FilePath}' cannot be trusted ({problem}); moving it to '{target}' failed ({moveError!.Message}), " +
                    (deleted ? "so it was deleted." : "and it could not be deleted either."));
        return null;
    }

    /// <summary>Removes the file; true when it is gone (or was never there). A failure is logged.</summary>
    public bool Delete()
    {
        if (TryDelete(out var error)) return true;
        Log.Warning($"The file '{FilePath}' could not be deleted ({error!.Message}).");
        return false;
    }

    private bool TryDelete(out Exception? error)
    {
        error = null;
        try
        {
            if (files.FileExists(FilePath)) files.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (DurableFile.IsFileSystemError(e))
        {
            error = e;
            return false;
        }
    }
}
