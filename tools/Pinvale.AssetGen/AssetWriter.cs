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
