namespace Pinvale.Engine.Rendering;

/// <summary>
/// Draws nothing; reports a fixed screen size and counts what would have been drawn, so tests can
/// see which cameras rendered what. Textures and meshes are "uploaded" by version just as a GPU
/// backend would (counted in <see cref="TextureUploads"/> and <see cref="MeshUploads"/>).
/// Screen and render-texture reads fill the block with <see cref="ReadBackColor"/>.
/// With <see cref="RecordsDraws"/> off the render system skips the cameras' passes altogether
/// (nothing is culled, sorted, lit or counted), which is what a headless game run wants.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    /// <summary>What one camera pass drew.</summary>
    public sealed class CameraPass
    {
        public CameraPass(CameraSetup setup) { Setup = setup; }
        public CameraSetup Setup { get; }
        public string Name => Setup.Name;
        public int MeshDraws { get; internal set; }
        public int TextDraws { get; internal set; }
        public int RibbonDraws { get; internal set; }
        public List<string> MeshNames { get; } = new();
    }

    private CameraPass? current;

    public HeadlessRenderBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Headless screen size {width}×{height} must be positive.");
        ScreenWidth = width; ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float DpiScale => 1f;
    public bool DrawsToScreen => false;

    /// <summary>
    /// Whether camera passes are run and counted (on for a backend made by hand, as tests do; the
    /// engine's own default backend has it off). Off, the render system issues no passes, so
    /// <see cref="Passes"/>, the draw and upload counts and <see cref="Renderer.IsVisible"/> stay
    /// empty, false and unchanged; frames, end-of-frame calls and screen reads still happen.
    /// </summary>
    public bool RecordsDraws { get; set; } = true;

    /// <summary>The colour screen reads deliver (opaque mid grey).</summary>
    public Color32 ReadBackColor { get; set; } = new(128, 128, 128, 255);

    /// <summary>Camera passes of the current (or last finished) frame, in drawing order.</summary>
    public List<CameraPass> Passes { get; } = new();
    public int FramesBegun { get; private set; }
    public int FramesPresented { get; private set; }
    public int EndOfFrameCalls { get; private set; }
    public int TotalMeshDraws { get; private set; }
    public int TextureUploads { get; private set; }
    public int MeshUploads { get; private set; }
    public int ScreenReads { get; private set; }
    public bool InFrame { get; private set; }

    public void BeginFrame() { Passes.Clear(); FramesBegun++; InFrame = true; }

    public void BeginCamera(in CameraSetup camera)
    {
        current = new CameraPass(camera);
        Passes.Add(current);
    }

    public void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights)
    {
        if (draw.Mesh.UploadedVersion != draw.Mesh.Version || draw.Mesh.Released)
        {
            MeshUploads++;
            draw.Mesh.UploadedVersion = draw.Mesh.Version;
        }
        Upload(draw.Material.MainTexture);
        Upload(draw.Material.EmissionMap);
        Upload(draw.Lightmap);
        TotalMeshDraws++;
        if (current != null) { current.MeshDraws++; current.MeshNames.Add(draw.Mesh.Name); }
    }

    public void DrawText(in TextDraw text) { if (current != null) current.TextDraws++; }

    public void DrawRibbon(ReadOnlySpan<RibbonVertex> triangles, Material material)
    {
        Upload(material.MainTexture);
        if (current != null) current.RibbonDraws++;
    }

    public void EndCamera() => current = null;

    public void EndOfFrame() => EndOfFrameCalls++;

    public void ReadScreen(Texture2D target, PixelRect region, int destX, int destY)
    {
        ScreenReads++;
        Fill(target, region, destX, destY);
    }

    public void ReadRenderTexture(RenderTexture source, Texture2D target, PixelRect region, int destX, int destY) =>
        Fill(target, region, destX, destY);

    public void Present() { FramesPresented++; InFrame = false; }

    /// <summary>Textures handed to <see cref="Prepare"/>, in order (kept while <see cref="RecordsDraws"/> is on).</summary>
    public List<Texture> Prepared { get; } = new();

    public void Prepare(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (RecordsDraws) Prepared.Add(texture);
    }

    /// <summary>Texts handed to <see cref="PrepareText"/> (kept while <see cref="RecordsDraws"/> is on).</summary>
    public List<TextDraw> PreparedTexts { get; } = new();

    public void PrepareText(in TextDraw text) { if (RecordsDraws) PreparedTexts.Add(text); }

    public void Dispose() { }

    private void Fill(Texture2D target, PixelRect region, int destX, int destY)
    {
        var px = target.Pixels;
        for (int y = 0; y < region.Height; y++)
            px.Slice((destY + y) * target.Width + destX, region.Width).Fill(ReadBackColor);
    }

    private void Upload(Texture? t)
    {
        if (t is not Texture2D tex) return;
        if (tex.UploadedVersion == tex.Version && !tex.Released) return;
        TextureUploads++;
        tex.MarkUploaded();
    }
}
