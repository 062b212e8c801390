namespace Pinvale.TestSupport;

/// <summary>A folder of its own under the system's temporary folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Fresh();

    /// <summary>The full path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A new empty folder under the temporary folder that the caller keeps (the system's clean-up removes it).</summary>
    public static string Fresh()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pinvale-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
