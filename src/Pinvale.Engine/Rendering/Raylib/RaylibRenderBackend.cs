using System.Numerics;
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// Draws through raylib into the open window. The frame opens (BeginDrawing) in BeginFrame and closes
/// (EndDrawing, buffer swap) only in Present, so the UI can draw 2D between the cameras and the end
/// of the frame; after each camera the 2D state (viewport, projection) is restored.
/// Needs a window: create it through the window host.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>One compiled variant of the lighting shader, with its uniform locations and what was last uploaded to it.</summary>
    private sealed class Variant
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Locs = new();
        public long CameraPass = -1;
        public bool Fallback;
    }

    private readonly Dictionary<(LitShader.Features, int, int), Variant> variants = new();

    /// <summary>Variants of the lighting shader compiled so far (by every backend in the process).</summary>
    internal static int VariantsCompiled;
    private Variant current = null!;
    private Raylib_cs.Material material;
    private readonly List<Mesh> liveMeshes = new();
    private readonly List<RenderTexture> liveTargets = new();
    private readonly RaylibFonts fonts = new();
    private Raylib_cs.Texture2D white;
    private bool inCamera, cameraTargetsTexture, disposed;
    private long cameraPass;
    private int drawsSinceSubmit;
    private SceneLighting passLighting;

    /// <summary>
    /// Meshes drawn between flushes of the GL command stream. A software rasteriser (Mesa's llvmpipe)
    /// only sorts triangles into screen tiles as draws are issued and shades them when the commands are
    /// flushed, which otherwise happens once, at the buffer swap: the game thread issues the whole frame
    /// while the rasteriser's threads wait, then they shade it while the game thread waits. Flushing every
    /// few dozen draws lets them shade the first part of the frame while the rest is issued (at 1280×720
    /// a frame of the hall took 14–16 ms without, 11–12 ms with a flush every 40 draws). A hardware
    /// driver takes the flush as an early hand-over of its command buffer, at no visible cost.
    /// 0 turns it off.
    /// </summary>
    private static int submitEveryDraws = 40;

    /// <inheritdoc cref="IRenderBackend.SubmitEveryDraws"/>
    public int SubmitEveryDraws { get => submitEveryDraws; set => submitEveryDraws = Math.Max(0, value); }

    /// <inheritdoc cref="IRenderBackend.ShaderVariantsCompiled"/>
    public int ShaderVariantsCompiled => VariantsCompiled;
    private Vector3 passView;

    public RaylibRenderBackend()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib backend needs an open window; create a WindowHost first.");
        material = RL.LoadMaterialDefault();
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The unlit variant now (it also shows early whether the shader compiles here); the others when a
        // draw first needs them: each holds over a megabyte in a software renderer, so none is made unused.
        GetVariant(LitShader.Features.Unlit, 0, 0);
    }

    private Variant GetVariant(LitShader.Features f, int lights, int spots)
    {
        if (variants.TryGetValue((f, lights, spots), out var v)) return v;
        VariantsCompiled++;
        using var phase = StartupPhases.Current.Measure("shader variants compiled");
        v = new Variant { Shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.FragmentFor(f, lights, spots)) };
        if (!RL.IsShaderValid(v.Shader) || v.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"The lighting shader ({f}) did not compile; meshes are drawn with raylib's default shader.");
            v.Fallback = true;
        }
        else
        {
            v.Shader.Locs[(int)ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(v.Shader, "emissionMap");
            v.Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(v.Shader, "lightMap");
            v.Shader.Locs[(int)ShaderLocationIndex.VectorView] = RL.GetShaderLocation(v.Shader, "viewPos");
        }
        variants[(f, lights, spots)] = v;
        Log.Debug($"Lighting shader variant {variants.Count} compiled: {f}, {lights} light slots ({spots} with a cone).");
        return v;
    }

    // Picks the variant for a draw and gives it this camera pass's scene uniforms on its first draw in the pass.
    private void Use(LitShader.Features f, int lights, int spots)
    {
        var v = GetVariant(f, lights, spots);
        current = v;
        material.Shader = v.Shader;
        if (v.CameraPass == cameraPass || v.Fallback) return;
        v.CameraPass = cameraPass;
        var lt = passLighting;
        SetVec3("viewPos", passView);
        if ((f & LitShader.Features.Unlit) == 0)
        {
            SetVec3("ambient", lt.Ambient);
            if (lt.Directional is { } d) { SetVec3("dirDirection", d.Direction); SetVec3("dirColor", d.Color); }
            else { SetVec3("dirDirection", -Vector3.UnitY); SetVec3("dirColor", Vector3.Zero); }
        }
        if ((f & LitShader.Features.Fog) != 0)
        {
            SetVec3("fogColor", lt.FogColor);
            SetVec2("fogRange", new Vector2(lt.FogStart, lt.FogEnd));
        }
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
        drawsSinceSubmit = 0;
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
        cameraPass++;
        passLighting = cam.Lighting;
        passView = cam.ViewPosition;
    }

    public void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights)
    {
        var all = RaylibMeshes.Resolve(draw.Mesh, liveMeshes);
        if (all == null || (uint)draw.SubMesh >= (uint)all.Length || all[draw.SubMesh].Length == 0) return;
        var pieces = all[draw.SubMesh];
        var m = draw.Material;

        var (mainTex, mainFlip) = Bind(m.MainTexture);
        var (emisTex, emisFlip) = Bind(m.EmissionMap);
        var (lmTex, lmFlip) = Bind(draw.Lightmap);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = mainTex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        material.Maps[(int)MaterialMapIndex.Emission].Texture = emisTex;
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = lmTex;

        bool unlit = m.Shader is MaterialShader.Unlit or MaterialShader.Additive;
        var sc = m.SpecularColor;
        var f = LitShader.Features.None;
        if (unlit) f |= LitShader.Features.Unlit;
        if (m.EmissionMap != null) f |= LitShader.Features.EmissionMap;
        if (passLighting.Fog) f |= LitShader.Features.Fog;
        if (!unlit)
        {
            if (draw.Lightmap != null) f |= LitShader.Features.Lightmap;
            if (sc.R > 0f || sc.G > 0f || sc.B > 0f) f |= LitShader.Features.Specular;
        }
        int lightCount = unlit ? 0 : Math.Min(lights.Length, LitShader.MaxLights), spots = 0;
        for (int i = 0; i < lightCount; i++) if (lights[i].Type == LightType.Spot) spots++;
        int slots = LitShader.LightSlots(lightCount), coneSlots = LitShader.SpotSlots(spots, slots);
        Use(f, slots, coneSlots);

        SetVec4("mainST", new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        SetIVec3("flipV", mainFlip, emisFlip, lmFlip);
        var e = m.EmissionColor;
        SetVec3("emissionColor", new Vector3(e.R, e.G, e.B));
        if ((f & LitShader.Features.Lightmap) != 0)
        {
            SetFloat("lightmapIntensity", draw.LightmapIntensity);
            SetVec4("lightmapST", draw.LightmapScaleOffset);
            SetInt("lightmapUV2", draw.Mesh.UV2 != null ? 1 : 0);
        }
        if ((f & LitShader.Features.Specular) != 0)
        {
            SetVec3("specColor", new Vector3(sc.R, sc.G, sc.B));
            SetFloat("shininess", m.Shininess);
        }
        if (slots > 0) SetLights(lights[..lightCount], slots, coneSlots);

        bool transparent = m.IsTransparent;
        if (transparent)
        {
            Rlgl.SetBlendMode(m.Shader == MaterialShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        // An opaque draw overwrites: without blending the rasteriser writes its pixels without reading the colour buffer back.
        else Rlgl.DisableColorBlend();
        bool mirrored = draw.Model.GetDeterminant() < 0f;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0); // a mirrored transform turns the winding over

        var model = Matrix4x4.Transpose(draw.Model);
        foreach (var piece in pieces) RL.DrawMesh(piece, material, model);
        if (submitEveryDraws > 0 && ++drawsSinceSubmit >= submitEveryDraws)
        {
            drawsSinceSubmit = 0;
            GlFlush.Run();
        }

        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        if (transparent)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        else Rlgl.EnableColorBlend();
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

    public void PrepareText(in TextDraw text) => fonts.Prepare(text);

    public void Prepare(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is Texture2D t2) RaylibTextures.Resolve(t2);
    }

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
        foreach (var v in variants.Values) if (!v.Fallback) RL.UnloadShader(v.Shader);
        variants.Clear();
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
        var locs = current.Locs;
        if (!locs.TryGetValue(name, out int l)) { l = current.Fallback ? -1 : RL.GetShaderLocation(current.Shader, name); locs[name] = l; }
        return l;
    }

    // Uniforms a variant compiled out have no location: nothing to upload.
    private void SetInt(string n, int v) { int l = Loc(n); if (l >= 0) RL.SetShaderValue(current.Shader, l, &v, ShaderUniformDataType.Int); }
    private void SetFloat(string n, float v) { int l = Loc(n); if (l >= 0) RL.SetShaderValue(current.Shader, l, &v, ShaderUniformDataType.Float); }
    private void SetVec2(string n, Vector2 v) { int l = Loc(n); if (l >= 0) RL.SetShaderValue(current.Shader, l, &v, ShaderUniformDataType.Vec2); }
    private void SetVec3(string n, Vector3 v) { int l = Loc(n); if (l >= 0) RL.SetShaderValue(current.Shader, l, &v, ShaderUniformDataType.Vec3); }
    private void SetVec4(string n, Vector4 v) { int l = Loc(n); if (l >= 0) RL.SetShaderValue(current.Shader, l, &v, ShaderUniformDataType.Vec4); }
    private void SetIVec3(string n, int a, int b, int c) { int l = Loc(n); if (l < 0) return; int* v = stackalloc int[3] { a, b, c }; RL.SetShaderValue(current.Shader, l, v, ShaderUniformDataType.IVec3); }
    private void SetArray(string n, void* values, ShaderUniformDataType type, int count) { int l = Loc(n); if (l >= 0) RL.SetShaderValueV(current.Shader, l, values, type, count); }

    /// <summary>
    /// Fills a variant's light slots: the spot lights first (the variant gives only its first
    /// <paramref name="coneSlots"/> a cone), then the point lights, the first of them in the cone slots the
    /// spots left with a cone open all round; every slot left over is an empty light (black, out of reach),
    /// written each draw so that nothing of the last draw's lights stays in it.
    /// </summary>
    internal static void FillSlots(ReadOnlySpan<LightData> lights, int coneSlots, Span<Vector3> pos, Span<Vector3> dir, Span<Vector3> col,
        Span<float> invRange2, Span<Vector2> cone)
    {
        int slots = pos.Length, spots = 0;
        foreach (var l in lights) if (l.Type == LightType.Spot) spots++;
        if (lights.Length > slots || spots > coneSlots || coneSlots > slots)
            throw new ArgumentException($"{lights.Length} lights ({spots} spots) do not fit {slots} slots ({coneSlots} with a cone).", nameof(lights));
        int nextSpot = 0, nextPoint = spots;
        foreach (var l in lights)
        {
            int i = l.Type == LightType.Spot ? nextSpot++ : nextPoint++;
            pos[i] = l.Position; dir[i] = l.Direction; col[i] = l.Color; invRange2[i] = 1f / (l.Range * l.Range);
            cone[i] = l.Type == LightType.Spot ? new Vector2(l.CosOuter, MathF.Max(l.CosInner, l.CosOuter + 1e-4f)) : LitShader.OpenCone;
        }
        for (int i = lights.Length; i < slots; i++)
        {
            pos[i] = new Vector3(0f, -1e4f, 0f); dir[i] = -Vector3.UnitY; col[i] = Vector3.Zero; invRange2[i] = 1f;
            cone[i] = LitShader.OpenCone;
        }
    }

    private void SetLights(ReadOnlySpan<LightData> lights, int slots, int coneSlots)
    {
        Span<Vector3> pos = stackalloc Vector3[slots], dir = stackalloc Vector3[slots], col = stackalloc Vector3[slots];
        Span<float> invRange2 = stackalloc float[slots];
        Span<Vector2> cone = stackalloc Vector2[slots];
        FillSlots(lights, coneSlots, pos, dir, col, invRange2, cone);
        fixed (Vector3* p = pos, d = dir, c = col)
        fixed (float* r = invRange2)
        fixed (Vector2* k = cone)
        {
            SetArray("lightPos", p, ShaderUniformDataType.Vec3, slots);
            SetArray("lightColor", c, ShaderUniformDataType.Vec3, slots);
            SetArray("lightInvRange2", r, ShaderUniformDataType.Float, slots);
            if (coneSlots == 0) return;
            SetArray("lightDir", d, ShaderUniformDataType.Vec3, coneSlots);
            SetArray("lightCone", k, ShaderUniformDataType.Vec2, coneSlots);
        }
    }
}
