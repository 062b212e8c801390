using System.Collections.Concurrent;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.Content;

/// <summary>
/// Pictures a scene is known to show at once, read and decoded on worker threads while the main thread
/// does other start-up work (the window opens, the scene is built). <see cref="ResourceCache.Load{T}"/>
/// of a texture or sprite takes its preloaded texture, waiting for it if it is not decoded yet, and
/// reports a picture that could not be read or decoded exactly as it does when it reads the file itself.
/// A path that does not name a picture file is left to the ordinary load. What nothing took is dropped
/// with <see cref="Drop"/>, so that a preloaded picture the scene did not use is not held.
/// </summary>
public sealed class PicturePreload
{
    /// <summary>A decoded picture, or why there is none (the message its ordinary load logs).</summary>
    internal sealed record Result(Texture2D? Texture, string? Problem);

    private readonly ConcurrentDictionary<string, (string File, Task<Result> Decoding)> pending = new(StringComparer.Ordinal);
    private int taken, missed;

    // The files are looked up (and their decodes queued) on a thread of their own, so that the main
    // thread goes straight on to open the window; every question waits for that listing first.
    private readonly Task listing;

    private PicturePreload(string? resourcesRoot, string[] paths)
    {
        ResourcesRoot = resourcesRoot;
        listing = resourcesRoot == null ? Task.CompletedTask
            : Task.Factory.StartNew(() => List(resourcesRoot, paths), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void List(string resourcesRoot, string[] paths)
    {
        try
        {
            foreach (string path in paths)
            {
                if (!ResourceCache.TryNormalize(path, out string norm, out _) || pending.ContainsKey(norm)) continue;
                string? file = ResourceCache.FindFile(resourcesRoot, norm, Texture2DLoader.Extensions);
                if (file == null) continue;
                pending[norm] = (file, Task.Run(() => Decode(file)));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start is lost: what was not queued is read by its ordinary load.
            Log.Warning($"Reading pictures ahead stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Starts reading and decoding <paramref name="paths"/> (resource paths, as <see cref="Resources.Load{T}"/> takes) under <paramref name="assetsRoot"/>.</summary>
    public static PicturePreload Start(string? assetsRoot, IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new PicturePreload(ResourceCache.FindResourcesRoot(assetsRoot, quiet: true), paths.ToArray());
    }

    /// <summary>The "Resources" folder the paths were looked up in.</summary>
    internal string? ResourcesRoot { get; }

    /// <summary>Pictures still held for a load.</summary>
    public int Waiting
    {
        get
        {
            listing.Wait();
            return pending.Count;
        }
    }

    /// <summary>Loads that took a preloaded picture.</summary>
    public int Taken => Volatile.Read(ref taken);

    /// <summary>Texture loads, while this preload was in use, of pictures it did not hold (their paths, in order).</summary>
    public IReadOnlyList<string> LoadedWithout { get { lock (without) return without.ToArray(); } }

    private readonly List<string> without = [];

    internal void NoteLoadedWithout(string norm)
    {
        lock (without) without.Add(norm);
    }

    /// <summary>Preloaded pictures dropped untaken by <see cref="Drop"/>.</summary>
    public int Missed => Volatile.Read(ref missed);

    private static Result Decode(string file)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(null, $"Picture '{file}' could not be read: {e.Message}");
        }
        // Decoded as a load from the file decodes it: the texture lets its CPU copy go once uploaded.
        var texture = Texture2DLoader.TryDecodeFile(data, file, out string? problem);
        return new Result(texture, problem);
    }

    /// <summary>
    /// The preloaded result of <paramref name="norm"/>, waiting for it; false when it was not preloaded
    /// from <paramref name="file"/> (the file the load resolved the path to).
    /// </summary>
    internal bool TryTake(string norm, string file, out Result result)
    {
        result = null!;
        listing.Wait();
        if (!pending.TryRemove(norm, out var entry)) return false;
        if (!string.Equals(entry.File, file, StringComparison.Ordinal)) return false;
        result = entry.Decoding.GetAwaiter().GetResult();
        Interlocked.Increment(ref taken);
        return true;
    }

    /// <summary>Drops every preloaded picture nothing took; returns how many.</summary>
    public int Drop()
    {
        int n = 0;
        listing.Wait();
        foreach (var key in pending.Keys.ToArray())
            if (pending.TryRemove(key, out _)) n++;
        Interlocked.Add(ref missed, n);
        return n;
    }
}
