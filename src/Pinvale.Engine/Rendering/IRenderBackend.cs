using System.Numerics;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

/// <summary>Scene-wide lighting for one camera pass.</summary>
public readonly record struct SceneLighting(Vector3 Ambient, LightData? Directional, bool LightmapsEnabled,
    bool Fog, Vector3 FogColor, float FogStart, float FogEnd);

/// <summary>Everything the backend needs to set up one camera pass.</summary>
public readonly record struct CameraSetup(
    string Name,
    RenderTexture? Target,
    PixelRect Viewport,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 ViewPosition,
    CameraClearFlags Clear,
    Color Background,
    SceneLighting Lighting);

/// <summary>One submesh drawn with one material. Matrices use the System.Numerics (row-vector) convention.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Model,
    Texture? Lightmap, float LightmapIntensity, Vector4 LightmapScaleOffset);

/// <summary>
/// The seam between the engine and whatever draws. A frame runs BeginFrame, then for each camera
/// BeginCamera … draws … EndCamera, then the UI draws (a raylib UI painter draws while the frame is
/// open), EndOfFrame (everything drawn is in the framebuffer: screen reads may follow), Present.
/// </summary>
/// Its screen metrics (<see cref="IScreenMetrics"/>) are the framebuffer's size in pixels, re-read
/// every frame by a windowed backend, and its pixels per logical window unit.
public interface IRenderBackend : IScreenMetrics, IDisposable
{
    /// <summary>False when nothing reaches a screen (headless): pixel reads give a defined fill colour.</summary>
    bool DrawsToScreen { get; }

    /// <summary>Draws between flushes of the GPU command stream (0: only at the frame's end); a backend that does not batch ignores it.</summary>
    int SubmitEveryDraws { get => 0; set { } }

    /// <summary>Shader variants compiled so far, for the benchmarks; 0 for a backend without shaders.</summary>
    int ShaderVariantsCompiled => 0;

    void BeginFrame();
    void BeginCamera(in CameraSetup camera);
    /// <summary>Draws a submesh lit by the directional light of the pass and the given point/spot lights.</summary>
    void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights);
    void DrawText(in TextDraw text);
    /// <summary>Draws a triangle list of ribbon vertices (world space) with the material's blending, both sides.</summary>
    void DrawRibbon(ReadOnlySpan<RibbonVertex> triangles, Material material);
    void EndCamera();
    /// <summary>Flushes pending draws so the framebuffer holds the finished frame.</summary>
    void EndOfFrame();
    /// <summary>Copies framebuffer pixels of <paramref name="region"/> (bottom-left origin, already clipped) into the target at (destX, destY).</summary>
    void ReadScreen(Texture2D target, PixelRect region, int destX, int destY);
    /// <summary>Copies pixels of a render texture (bottom-left origin, already clipped) into the target.</summary>
    void ReadRenderTexture(RenderTexture source, Texture2D target, PixelRect region, int destX, int destY);
    void Present();

    /// <summary>
    /// Makes the texture ready for drawing now (a windowed backend uploads it), so that its first
    /// draw later does not pay for it. Backends without a GPU copy do nothing.
    /// </summary>
    void Prepare(Texture texture) { }

    /// <summary>Loads what drawing this text will need (its font at its size), drawing nothing.</summary>
    void PrepareText(in TextDraw text) { }
}
