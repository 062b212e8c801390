using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.Content;

/// <summary>
/// Resources loaded by path from the assets folder's "Resources/" (for example "Sprites/soundOn"):
/// the path names a file without its extension, and each type has an ordered list of extensions of
/// which the first existing file wins. Loaded resources are cached by type and path, so loading
/// again gives the same instance, until <see cref="ReleaseUnused"/> drops those that nothing else
/// refers to any more. A missing or undecodable resource gives null and one warning per path and
/// type. Paths never leave the assets folder. Main thread only.
/// </summary>
public sealed class ResourceCache : IDisposable
{
    private readonly Dictionary<Type, Loader> loaders = new();
    private readonly Dictionary<(Type Type, string Path), Entry> entries = new();
    // Paths known to fail, so that a per-frame load of a missing resource does not search the disk every frame.
    private readonly HashSet<(Type Type, string Path)> failed = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>
    /// A cache over <paramref name="assetsRoot"/>/Resources; when null, over the first "assets/Resources"
    /// found beside the program or in the current folder or one of its parents.
    /// </summary>
    public ResourceCache(string? assetsRoot)
    {
        ResourcesRoot = FindResourcesRoot(assetsRoot);
        RegisterLoader(Texture2DLoader.Extensions, full =>
        {
            using var phase = StartupPhases.Current.Measure("pictures decoded");
            return Texture2DLoader.LoadFile(full);
        });
        builtInTextures = true;
        RegisterLoaderInternal(typeof(Sprite), Texture2DLoader.Extensions, (_, path) => LoadSprite(path));
        RegisterLoader([".txt", ".json", ".csv", ".xml", ".yaml", ".bytes"],
            full => new TextAsset(Path.GetFileNameWithoutExtension(full), File.ReadAllBytes(full)));
        RegisterLoader([".bytes", "*"], full => File.ReadAllBytes(full));
    }

    /// <summary>The "Resources" folder that paths are relative to; null when none was found.</summary>
    public string? ResourcesRoot { get; }

    private PicturePreload? preload;

    /// <summary>
    /// Pictures decoded ahead on worker threads (see <see cref="PicturePreload"/>): texture and sprite
    /// loads take theirs from it while the texture loader is the built-in one. Null: none.
    /// </summary>
    public PicturePreload? Preload
    {
        get => preload;
        set => preload = value == null || string.Equals(value.ResourcesRoot, ResourcesRoot, StringComparison.Ordinal) ? value : null;
    }

    // True while textures load through the built-in decoder (the one a preload stands in for).
    private bool builtInTextures;

    /// <summary>How many times <see cref="ReleaseUnused"/> has run (each pass is a full garbage collection).</summary>
    public int ReleasePasses { get; private set; }

    /// <summary>Number of resources the cache holds now.</summary>
    public int CachedCount => entries.Count;

    /// <summary>
    /// The cached textures (sprites' included, each once) that hold a CPU copy of their pixels now, with its
    /// bytes, and of them those not uploaded: for the memory benchmark.
    /// </summary>
    internal (int Held, long Bytes, int NotUploaded, long NotUploadedBytes, List<string> Names) CpuCopyCensus()
    {
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        int held = 0, notUp = 0;
        long bytes = 0, notUpBytes = 0;
        var names = new List<string>();
        foreach (var e in entries.Values)
        {
            var t = e.Target switch { Texture2D tex => tex, Sprite sp => sp.Texture, _ => null };
            if (t == null || !t.HoldsPixels || !seen.Add(t)) continue;
            long b = (long)t.Width * t.Height * 4;
            held++; bytes += b;
            if (t.BackendHandle == null) { notUp++; notUpBytes += b; }
            names.Add($"{t.Name} {t.Width}x{t.Height}{(t.BackendHandle == null ? " (CPU only)" : "")}");
        }
        return (held, bytes, notUp, notUpBytes, names);
    }

    /// <summary>
    /// Makes <paramref name="load"/> the loader of <typeparamref name="T"/>: it gets the full path of the
    /// first file that exists with one of <paramref name="extensions"/> (tried in order; "*" matches any
    /// extension) and returns the resource, or null after logging why it could not. Replaces an earlier
    /// loader of the type and forgets what that one loaded.
    /// </summary>
    public void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        RegisterLoaderInternal(typeof(T), extensions, (full, _) => load(full));
    }

    /// <summary>True when a loader for <typeparamref name="T"/> is registered.</summary>
    public bool HasLoader<T>() where T : class => loaders.ContainsKey(typeof(T));

    private void RegisterLoaderInternal(Type type, string[] extensions, Func<string, string, object?> load)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        if (extensions.Length == 0) throw new ArgumentException($"The loader of {type.Name} needs at least one file extension.", nameof(extensions));
        var exts = new string[extensions.Length];
        for (int i = 0; i < extensions.Length; i++)
        {
            string e = extensions[i];
            if (string.IsNullOrWhiteSpace(e) || e.IndexOfAny(['/', '\\', ':']) >= 0)
                throw new ArgumentException($"The loader of {type.Name} has an invalid extension '{e}'.", nameof(extensions));
            exts[i] = e == "*" || e.StartsWith('.') ? e : "." + e;
        }
        loaders[type] = new Loader(exts, load);
        if (type == typeof(Texture2D)) builtInTextures = false;
        foreach (var key in entries.Keys.Where(k => k.Type == type).ToArray()) entries.Remove(key);
        failed.RemoveWhere(k => k.Type == type);
    }

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>; null (with a warning, once) when it cannot be had.</summary>
    public T? Load<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!TryNormalize(path, out string norm, out string reason))
        {
            WarnOnce("refused|" + path, $"Resource path '{path}' is refused: {reason}.");
            return null;
        }
        var key = (typeof(T), norm);
        if (entries.TryGetValue(key, out var entry))
        {
            if (entry.Target is T cached) return cached;
            entries.Remove(key); // collected after a release pass
        }
        if (failed.Contains(key)) return null;

        if (!loaders.TryGetValue(typeof(T), out var loader))
        {
            WarnOnce("loader|" + typeof(T).FullName, $"No resource loader is registered for {typeof(T).Name}; '{norm}' cannot be loaded.");
            return null;
        }
        if (ResourcesRoot is null)
        {
            WarnOnce("noroot", $"No assets/Resources folder was found; resource '{norm}' cannot be loaded.");
            return null;
        }
        string? file = FindFile(norm, loader.Extensions);
        if (file is null)
        {
            failed.Add(key);
            WarnOnce($"missing|{typeof(T).FullName}|{norm}",
                $"Resource '{norm}' ({typeof(T).Name}) not found in '{ResourcesRoot}' (tried {string.Join(", ", loader.Extensions)}).");
            return null;
        }

        object? result;
        try
        {
            result = TakePreloaded(typeof(T), norm, file, out var preloaded) ? preloaded : loader.Load(file, norm);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failed.Add(key);
            WarnOnce($"failed|{typeof(T).FullName}|{norm}", $"Resource '{norm}' ({typeof(T).Name}) failed to load from '{file}': {e.Message}");
            return null;
        }
        if (result is not T value)
        {
            failed.Add(key);
            WarnOnce($"failed|{typeof(T).FullName}|{norm}", result is null
                ? $"Resource '{norm}' ({typeof(T).Name}) could not be loaded from '{file}'."
                : $"The loader of {typeof(T).Name} returned a {result.GetType().Name} for '{norm}'.");
            return null;
        }
        entries[key] = new Entry(value);
        return value;
    }

    /// <summary>The file that <see cref="Load{T}"/> would read for <paramref name="path"/>, or null.</summary>
    public string? ResolveFile<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        if (ResourcesRoot is null || !TryNormalize(path, out string norm, out _) || !loaders.TryGetValue(typeof(T), out var loader)) return null;
        return FindFile(norm, loader.Extensions);
    }

    /// <summary>
    /// Drops every cached resource that nothing outside the cache refers to (a full garbage collection
    /// decides) and returns how many went. Textures that go are no longer referenced anywhere, so the
    /// renderer frees their GPU copies as it notices them gone. Failed paths are looked up again afterwards.
    /// </summary>
    public int ReleaseUnused()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var phase = StartupPhases.Current.Measure("unused resources released (full collections)");
        ReleasePasses++;
        foreach (var e in entries.Values) e.Weaken();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int released = 0;
        foreach (var (key, e) in entries.ToArray())
        {
            if (e.Strengthen()) continue;
            entries.Remove(key);
            released++;
        }
        failed.Clear();
        return released;
    }

    /// <summary>
    /// Forgets <paramref name="asset"/> now: the next load of its path reads the file again. A texture is
    /// also released (its GPU copy goes), so it must no longer be drawn; a sprite's texture stays cached
    /// until <see cref="ReleaseUnused"/> finds it unused.
    /// </summary>
    public bool Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        bool found = false;
        foreach (var (key, e) in entries.ToArray())
        {
            if (!ReferenceEquals(e.Target, asset)) continue;
            entries.Remove(key);
            found = true;
        }
        if (found && asset is Texture2D texture) texture.Release();
        return found;
    }

    /// <summary>Releases every cached texture and forgets everything.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var e in entries.Values)
        {
            if (e.Target is Texture2D t) t.Release();
            else if (e.Target is Sprite s) s.Texture.Release();
        }
        entries.Clear();
        failed.Clear();
    }

    // The preloaded texture of a texture load, as the built-in loader would have made it (logging what it would).
    private bool TakePreloaded(Type type, string norm, string file, out object? texture)
    {
        texture = null;
        if (preload == null || type != typeof(Texture2D) || !builtInTextures) return false;
        if (!preload.TryTake(norm, file, out var result))
        {
            preload.NoteLoadedWithout(norm);
            return false;
        }
        if (result.Problem != null) Log.Warning(result.Problem);
        texture = result.Texture;
        return true;
    }

    private Sprite? LoadSprite(string path)
    {
        var texture = Load<Texture2D>(path);
        return texture is null ? null : new Sprite(texture, name: texture.Name);
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    private string? FindFile(string norm, string[] extensions) => FindFile(ResourcesRoot!, norm, extensions);

    internal static string? FindFile(string root, string norm, string[] extensions)
    {
        string basePath = Path.GetFullPath(Path.Combine(root, norm.Replace('/', Path.DirectorySeparatorChar)));
        // Defence in depth: the path was checked as text already, but the file system has the last word.
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        foreach (string ext in extensions)
        {
            if (ext == "*")
            {
                string? dir = Path.GetDirectoryName(basePath);
                string name = Path.GetFileName(basePath);
                if (dir is null || !Directory.Exists(dir)) continue;
                string? any = Directory.EnumerateFiles(dir)
                    .Where(f => Path.GetFileNameWithoutExtension(f) == name || Path.GetFileName(f) == name)
                    .OrderBy(f => f, StringComparer.Ordinal)
                    .FirstOrDefault();
                if (any != null) return any;
            }
            else if (File.Exists(basePath + ext)) return basePath + ext;
        }
        return null;
    }

    /// <summary>Checks a resource path as text: relative, forward or back slashes, no "..", no drive, no control characters.</summary>
    internal static bool TryNormalize(string path, out string normalized, out string reason)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "it is empty"; return false; }
        foreach (char c in path)
            if (char.IsControl(c)) { reason = "it holds a control character"; return false; }
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path)) { reason = "it is an absolute path"; return false; }
        if (p.Contains(':')) { reason = "it names a drive or holds ':'"; return false; }
        string[] parts = p.Split('/');
        foreach (string part in parts)
        {
            if (part == "..") { reason = "it leaves the assets folder"; return false; }
            if (part.Length == 0 || part == ".") { reason = "it has an empty or '.' part"; return false; }
        }
        normalized = p;
        reason = "";
        return true;
    }

    internal static string? FindResourcesRoot(string? assetsRoot, bool quiet = false)
    {
        if (assetsRoot != null)
        {
            string given = Path.GetFullPath(Path.Combine(assetsRoot, "Resources"));
            if (!Directory.Exists(given) && !quiet) Log.Warning($"The assets folder '{assetsRoot}' has no Resources folder ('{given}'); resources will not load.");
            return given;
        }
        string besideProgram = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        if (Directory.Exists(besideProgram)) return Path.GetFullPath(besideProgram);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        if (!quiet) Log.Warning($"No assets/Resources folder beside '{AppContext.BaseDirectory}' or above '{Directory.GetCurrentDirectory()}'; resources will not load.");
        return null;
    }

    private sealed record Loader(string[] Extensions, Func<string, string, object?> Load);

    /// <summary>A cached resource: held strongly, except during a release pass, when only weakly.</summary>
    private sealed class Entry
    {
        private object? strong;
        private readonly WeakReference weak;

        public Entry(object value) { strong = value; weak = new WeakReference(value); }

        public object? Target => strong ?? weak.Target;
        public void Weaken() => strong = null;
        /// <summary>Holds the resource strongly again; false when it was collected.</summary>
        public bool Strengthen() => (strong = weak.Target) != null;
    }
}
