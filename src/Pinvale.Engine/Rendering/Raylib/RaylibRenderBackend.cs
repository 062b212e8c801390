using System.Numerics;
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// Draws through raylib into the open window. The frame opens (BeginDrawing) in BeginFrame and closes
/// (EndDrawing, buffer swap) only in Present, so the UI can draw 2D between the cameras and the end
/// of the frame; after each camera the 2D state (viewport, projection) is restored.
/// Needs a window: create it through <see cref="Hosting.WindowHost"/>.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private Shader shader;
    private Raylib_cs.Material material;
    private readonly Dictionary<string, int> locs = new();
    private readonly List<Mesh> liveMeshes = new();
    private readonly List<RenderTexture> liveTargets = new();
    private readonly RaylibFonts fonts = new();
    private Raylib_cs.Texture2D white;
    private bool inCamera, cameraTargetsTexture, disposed;

    public RaylibRenderBackend()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib backend needs an open window; create a WindowHost first.");
        shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Warning("The lighting shader did not compile; meshes are drawn with raylib's default shader.");
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(shader, "emissionMap");
        shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(shader, "lightMap");
        shader.Locs[(int)ShaderLocationIndex.VectorView] = RL.GetShaderLocation(shader, "viewPos");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public int ScreenWidth => RL.GetRenderWidth();
    public int ScreenHeight => RL.GetRenderHeight();
    public float DpiScale { get { var s = RL.GetWindowScaleDPI(); return s.X > 0 ? s.X : 1f; } }
    public bool DrawsToScreen => true;

    /// <summary>Where <see cref="TextMesh.Font"/> paths that are not absolute are looked up.</summary>
    public string? AssetsRoot { get => fonts.AssetsRoot; set => fonts.AssetsRoot = value; }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        RaylibTextures.CollectReleased();
        CollectReleasedMeshes();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public void BeginCamera(in CameraSetup cam)
    {
        cameraTargetsTexture = cam.Target != null;
        if (cam.Target != null) RL.BeginTextureMode(ResolveTarget(cam.Target));
        var r = cam.Viewport;
        Rlgl.Viewport(r.X, r.Y, r.Width, r.Height);
        if (cam.Clear != CameraClearFlags.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
            if (cam.Clear == CameraClearFlags.Depth)
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                var (cr, cg, cb, ca) = cam.Background.ToBytes();
                Rlgl.ClearColor(cr, cg, cb, ca);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableScissorTest();
        }
        // BeginMode3D pushes the 2D projection (restored by EndMode3D); our own matrices replace its own.
        RL.BeginMode3D(new Camera3D(cam.ViewPosition, cam.ViewPosition - Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        inCamera = true;

        var lt = cam.Lighting;
        SetVec3("viewPos", cam.ViewPosition);
        SetVec3("ambient", lt.Ambient);
        if (lt.Directional is { } d) { SetVec3("dirDirection", d.Direction); SetVec3("dirColor", d.Color); }
        else { SetVec3("dirDirection", -Vector3.UnitY); SetVec3("dirColor", Vector3.Zero); }
        SetInt("fogOn", lt.Fog ? 1 : 0);
        SetVec3("fogColor", lt.FogColor);
        SetVec2("fogRange", new Vector2(lt.FogStart, lt.FogEnd));
    }

    public void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights)
    {
        var pieces = RaylibMeshes.Resolve(draw.Mesh, liveMeshes);
        if (pieces == null || (uint)draw.SubMesh >= (uint)pieces.Length || pieces[draw.SubMesh].Length == 0) return;
        var m = draw.Material;

        var (mainTex, mainFlip) = Bind(m.MainTexture);
        var (emisTex, emisFlip) = Bind(m.EmissionMap);
        var (lmTex, lmFlip) = Bind(draw.Lightmap);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = mainTex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        material.Maps[(int)MaterialMapIndex.Emission].Texture = emisTex;
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = lmTex;

        SetVec4("mainST", new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        SetIVec3("flipV", mainFlip, emisFlip, lmFlip);
        var e = m.EmissionColor;
        SetVec3("emissionColor", new Vector3(e.R, e.G, e.B));
        SetInt("useEmissionMap", m.EmissionMap != null ? 1 : 0);
        SetInt("useLightmap", draw.Lightmap != null ? 1 : 0);
        SetFloat("lightmapIntensity", draw.LightmapIntensity);
        SetVec4("lightmapST", draw.LightmapScaleOffset);
        SetInt("lightmapUV2", draw.Mesh.UV2 != null ? 1 : 0);
        bool unlit = m.Shader is MaterialShader.Unlit or MaterialShader.Additive;
        SetInt("unlit", unlit ? 1 : 0);
        var sc = m.SpecularColor;
        SetVec3("specColor", new Vector3(sc.R, sc.G, sc.B));
        SetFloat("shininess", m.Shininess);
        SetLights(unlit ? ReadOnlySpan<LightData>.Empty : lights);

        bool transparent = m.IsTransparent;
        if (transparent)
        {
            Rlgl.SetBlendMode(m.Shader == MaterialShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        bool mirrored = draw.Model.GetDeterminant() < 0f;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0); // a mirrored transform turns the winding over

        var model = Matrix4x4.Transpose(draw.Model);
        foreach (var piece in pieces[draw.SubMesh]) RL.DrawMesh(piece, material, model);

        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        if (transparent)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    public void DrawText(in TextDraw text)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        fonts.Draw(text);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawRibbon(ReadOnlySpan<RibbonVertex> triangles, Material m)
    {
        Rlgl.DrawRenderBatchActive();
        var (tex, flip) = Bind(m.MainTexture);
        Rlgl.SetBlendMode(m.Shader == MaterialShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
        if (m.IsTransparent) Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(triangles.Length);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        var mc = m.Color;
        foreach (var v in triangles)
        {
            var c = v.Color * mc;
            var (r, g, b, a) = c.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(v.UV.X, flip == 1 ? 1f - v.UV.Y : v.UV.Y);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void EndCamera()
    {
        if (!inCamera) return;
        inCamera = false;
        RL.EndMode3D();
        if (cameraTargetsTexture) RL.EndTextureMode();
        else Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        cameraTargetsTexture = false;
    }

    public void EndOfFrame() => Rlgl.DrawRenderBatchActive();

    public void ReadScreen(Texture2D target, PixelRect region, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        // rlReadScreenPixels hands back the top row first; our rows count from the bottom.
        byte* px = Rlgl.ReadScreenPixels(w, h);
        if (px == null) { Log.Warning("Screen pixels could not be read."); return; }
        try { CopyRows((Color32*)px, w, h, topFirst: true, target, region, destX, destY); }
        finally { RL.MemFree(px); }
    }

    public void ReadRenderTexture(RenderTexture source, Texture2D target, PixelRect region, int destX, int destY)
    {
        if (source.BackendHandle is not RenderTexture2D rt) { target.Pixels.Clear(); return; }
        Rlgl.DrawRenderBatchActive();
        // A render texture's rows are stored bottom first, as ours.
        void* px = Rlgl.ReadTexturePixels(rt.Texture.Id, rt.Texture.Width, rt.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) { Log.Warning($"Pixels of '{source.Name}' could not be read."); return; }
        try { CopyRows((Color32*)px, rt.Texture.Width, rt.Texture.Height, topFirst: false, target, region, destX, destY); }
        finally { RL.MemFree(px); }
    }

    public void Present() => RL.EndDrawing();

    /// <summary>Writes the current frame (after EndOfFrame, before Present) to a PNG file.</summary>
    internal bool SaveFramePng(string path)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var tex = new Texture2D(w, h, "screenshot");
        ReadScreen(tex, new PixelRect(0, 0, w, h), 0, 0);
        return RaylibImages.SavePng(tex, path);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!RL.IsWindowReady()) return;
        foreach (var m in liveMeshes) RaylibMeshes.Unload(m);
        liveMeshes.Clear();
        foreach (var t in liveTargets) if (t.BackendHandle is RenderTexture2D rt) { RL.UnloadRenderTexture(rt); t.BackendHandle = null; }
        liveTargets.Clear();
        fonts.Dispose();
        RaylibTextures.UnloadAll();
        RL.UnloadShader(shader);
    }

    // ---- Helpers -------------------------------------------------------------------------------

    private static void CopyRows(Color32* src, int w, int h, bool topFirst, Texture2D target, PixelRect region, int destX, int destY)
    {
        var dst = target.Pixels;
        for (int y = 0; y < region.Height; y++)
        {
            int sy = region.Y + y;
            if ((uint)sy >= (uint)h) continue;
            int row = topFirst ? h - 1 - sy : sy;
            var from = new ReadOnlySpan<Color32>(src + (long)row * w + region.X, Math.Min(region.Width, w - region.X));
            from.CopyTo(dst.Slice((destY + y) * target.Width + destX, from.Length));
        }
    }

    private (Raylib_cs.Texture2D tex, int flip) Bind(Texture? t) => t switch
    {
        Texture2D t2 => (RaylibTextures.Resolve(t2), 1),
        RenderTexture rt => rt.BackendHandle is RenderTexture2D h ? (h.Texture, 0) : (white, 0),
        _ => (white, 0),
    };

    private RenderTexture2D ResolveTarget(RenderTexture t)
    {
        if (t.BackendHandle is RenderTexture2D existing && t.UploadedVersion == t.Version && !t.Released) return existing;
        if (t.BackendHandle is RenderTexture2D old) RL.UnloadRenderTexture(old);
        var rt = RL.LoadRenderTexture(t.Width, t.Height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        t.BackendHandle = rt;
        t.MarkUploaded();
        if (!liveTargets.Contains(t)) liveTargets.Add(t);
        return rt;
    }

    private void CollectReleasedMeshes()
    {
        for (int i = liveMeshes.Count - 1; i >= 0; i--)
            if (liveMeshes[i].Released) { RaylibMeshes.Unload(liveMeshes[i]); liveMeshes.RemoveAt(i); }
        for (int i = liveTargets.Count - 1; i >= 0; i--)
        {
            var t = liveTargets[i];
            if (!t.Released) continue;
            if (t.BackendHandle is RenderTexture2D rt) RL.UnloadRenderTexture(rt);
            t.BackendHandle = null; t.UploadedVersion = -1;
            liveTargets.RemoveAt(i);
        }
    }

    private static Raylib_cs.Color ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    private int Loc(string name)
    {
        if (!locs.TryGetValue(name, out int l)) { l = RL.GetShaderLocation(shader, name); locs[name] = l; }
        return l;
    }

    private void SetInt(string n, int v) => RL.SetShaderValue(shader, Loc(n), &v, ShaderUniformDataType.Int);
    private void SetFloat(string n, float v) => RL.SetShaderValue(shader, Loc(n), &v, ShaderUniformDataType.Float);
    private void SetVec2(string n, Vector2 v) => RL.SetShaderValue(shader, Loc(n), &v, ShaderUniformDataType.Vec2);
    private void SetVec3(string n, Vector3 v) => RL.SetShaderValue(shader, Loc(n), &v, ShaderUniformDataType.Vec3);
    private void SetVec4(string n, Vector4 v) => RL.SetShaderValue(shader, Loc(n), &v, ShaderUniformDataType.Vec4);
    private void SetIVec3(string n, int a, int b, int c) { int* v = stackalloc int[3] { a, b, c }; RL.SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.IVec3); }

    private void SetLights(ReadOnlySpan<LightData> lights)
    {
        int n = Math.Min(lights.Length, LitShader.MaxLights);
        SetInt("lightCount", n);
        if (n == 0) return;
        int* type = stackalloc int[n];
        Vector3* pos = stackalloc Vector3[n], dir = stackalloc Vector3[n], col = stackalloc Vector3[n];
        float* range = stackalloc float[n];
        Vector2* cone = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            type[i] = l.Type == LightType.Spot ? 2 : 1;
            pos[i] = l.Position; dir[i] = l.Direction; col[i] = l.Color; range[i] = l.Range;
            cone[i] = new Vector2(l.CosOuter, MathF.Max(l.CosInner, l.CosOuter + 1e-4f));
        }
        RL.SetShaderValueV(shader, Loc("lightType"), type, ShaderUniformDataType.Int, n);
        RL.SetShaderValueV(shader, Loc("lightPos"), pos, ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(shader, Loc("lightDir"), dir, ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(shader, Loc("lightColor"), col, ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(shader, Loc("lightRange"), range, ShaderUniformDataType.Float, n);
        RL.SetShaderValueV(shader, Loc("lightCone"), cone, ShaderUniformDataType.Vec2, n);
    }
}
