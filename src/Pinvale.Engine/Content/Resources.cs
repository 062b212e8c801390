using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Content;

/// <summary>The running engine's resource cache, for game code (see <see cref="ResourceCache"/>).</summary>
public static class Resources
{
    /// <summary>The running engine's resource cache itself.</summary>
    public static ResourceCache Cache => EngineServices.Current.Get<ResourceCache>();

    /// <summary>An engine is running, so <see cref="Cache"/> can be read.</summary>
    public static bool IsAvailable => EngineServices.IsRunning;

    /// <summary>The resource at a path under assets/Resources, without extension; null (with a warning) when missing.</summary>
    public static T? Load<T>(string path) where T : class => Cache.Load<T>(path);

    /// <summary>True when a file for the resource at <paramref name="path"/> exists (nothing is loaded, nothing logged).</summary>
    public static bool Exists<T>(string path) where T : class => IsAvailable && Cache.ResolveFile<T>(path) != null;

    /// <summary>Drops the cached resources that nothing else refers to; returns how many went.</summary>
    public static int ReleaseUnused() => Cache.ReleaseUnused();

    /// <summary>Forgets one loaded resource (a texture is released as well).</summary>
    public static bool Unload(object asset) => Cache.Unload(asset);
}
