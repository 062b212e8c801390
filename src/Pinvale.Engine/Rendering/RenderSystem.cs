namespace Pinvale.Engine.Rendering;

// PLACEHOLDER: cameras, meshes, materials, lights and the raylib backend live in this folder.

/// <summary>The seam between the engine and whatever draws.</summary>
public interface IRenderBackend : IDisposable
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float DpiScale { get; }
    /// <summary>Whether frames go to a real window (the UI then draws with raylib).</summary>
    bool DrawsToScreen { get; }
}

/// <summary>Draws nothing; reports a fixed screen size.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public HeadlessRenderBackend(int width, int height) { ScreenWidth = width; ScreenHeight = height; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float DpiScale => 1f;
    public bool DrawsToScreen => false;
    public void Dispose() { }
}

/// <summary>Renders the active cameras each frame.</summary>
public sealed class RenderSystem : IDisposable
{
    public RenderSystem(IRenderBackend backend) { Backend = backend; }
    public IRenderBackend Backend { get; }
    internal void BeginFrame() { }
    internal void RenderCameras() { }
    internal void EndOfFrame() { }
    internal void Present() { }
    public void Dispose() => Backend.Dispose();
}
