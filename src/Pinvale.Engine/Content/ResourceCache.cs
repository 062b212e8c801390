namespace Pinvale.Engine.Content;

// PLACEHOLDER: resources by path from assets/Resources live in this folder.

public sealed class ResourceCache : IDisposable
{
    public ResourceCache(string? assetsRoot) { }
    public void Dispose() { }
}
