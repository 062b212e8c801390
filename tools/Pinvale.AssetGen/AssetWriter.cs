namespace Pinvale.AssetGen;

/// <summary>Writes files under &lt;assets&gt;/Resources and keeps a list of what it wrote.</summary>
internal sealed class AssetWriter
{
    private readonly List<(string Path, long Bytes, bool Changed)> written = new();

    public AssetWriter(string assetsRoot)
    {
        ResourcesRoot = Path.GetFullPath(Path.Combine(assetsRoot, "Resources"));
    }

    public string ResourcesRoot { get; }

    public IReadOnlyList<(string Path, long Bytes, bool Changed)> Written => written;

    /// <summary>The repository's root: the folder that holds the assets folder.</summary>
    public string RepositoryRoot => Path.GetDirectoryName(Path.GetDirectoryName(ResourcesRoot)!)!;

    /// <summary>Writes a generated file that is not a game resource (the operator server's pictures), by its path in the repository.</summary>
    public void WriteRepositoryFile(string repositoryFile, byte[] content)
    {
        if (repositoryFile.Contains("..") || Path.IsPathRooted(repositoryFile))
            throw new ArgumentException($"Generated file '{repositoryFile}' must stay inside the repository.", nameof(repositoryFile));
        string full = Path.Combine(RepositoryRoot, repositoryFile.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool changed = !File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(content);
        if (changed) File.WriteAllBytes(full, content);
        written.Add(("../" + repositoryFile, content.Length, changed));
    }

    /// <summary>Writes <paramref name="content"/> to the resource file (path with extension, '/' separated).</summary>
    public void Write(string resourceFile, byte[] content)
    {
        if (resourceFile.Contains("..") || Path.IsPathRooted(resourceFile))
            throw new ArgumentException($"Generated file '{resourceFile}' must stay inside Resources.", nameof(resourceFile));
        string full = Path.Combine(ResourcesRoot, resourceFile.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Leave identical files untouched so a re-run changes nothing, not even the time stamps.
        bool changed = !File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(content);
        if (changed) File.WriteAllBytes(full, content);
        written.Add((resourceFile, content.Length, changed));
    }
}
