using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// Renders the active cameras each frame and fulfils screen reads. Per camera: clear, then opaque
/// things near to far, then transparent things (including 3D text and lines) far to near; objects
/// outside the view or on layers the camera's culling mask leaves out are skipped. Each object is
/// lit by the scene's brightest directional light and its <see cref="MaxLightsPerObject"/> strongest
/// point or spot lights.
/// </summary>
public sealed class RenderSystem : IDisposable
{
    /// <summary>Point and spot lights that reach one drawn object at most.</summary>
    public const int MaxLightsPerObject = 8;

    private enum Phase { Idle, Drawing, Drawn }

    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<TextMesh> texts = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<ScreenReadRequest> pendingReads = new();

    private readonly List<Camera> order = new();
    private readonly List<Item> items = new();
    private readonly List<LightData> frameLights = new();
    private readonly List<bool> frameRealtime = new();
    private readonly List<RibbonVertex> ribbon = new();
    private readonly LightData[] chosen = new LightData[MaxLightsPerObject];
    private readonly float[] chosenScore = new float[MaxLightsPerObject];
    private static readonly Material FallbackMaterial = new("default");
    private Phase phase;
    private bool anyVisible;

    public RenderSystem(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        RenderSettings.Reset();
    }

    public IRenderBackend Backend { get; }

    /// <summary>Cameras rendered in the last frame, in drawing order.</summary>
    public int CamerasRenderedLastFrame { get; private set; }
    /// <summary>Mesh, text and line draws issued in the last frame.</summary>
    public int DrawsLastFrame { get; private set; }

    // ---- Registration (components call these when enabled and disabled) -----------------------

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Unregister(Renderer r) { renderers.Remove(r); r.IsVisible = false; }
    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);
    internal void Register(TextMesh t) { if (!texts.Contains(t)) texts.Add(t); }
    internal void Unregister(TextMesh t) => texts.Remove(t);
    internal void Register(LineRenderer l) { if (!lines.Contains(l)) lines.Add(l); }
    internal void Unregister(LineRenderer l) => lines.Remove(l);

    internal Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal Camera[] EnabledCameras() => cameras.Where(c => c.IsActiveAndEnabled).ToArray();

    // ---- Frame ---------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        phase = Phase.Drawing;
        Backend.BeginFrame();
    }

    /// <summary>
    /// Readies the textures of these renderers' materials and the fonts of these texts, switched-off
    /// ones included, so that a thing first shown in the middle of play (a newspaper, a result
    /// picture) costs no upload or font load then. Called when a scene has loaded.
    /// </summary>
    public void Prepare(IEnumerable<Renderer> renderersToPrepare, IEnumerable<TextMesh> textsToPrepare)
    {
        ArgumentNullException.ThrowIfNull(renderersToPrepare);
        ArgumentNullException.ThrowIfNull(textsToPrepare);
        var seen = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderersToPrepare)
        {
            for (int i = 0; i < r.MaterialCount; i++)
            {
                if (r.MaterialAt(i) is not { } m) continue;
                foreach (var t in new[] { m.MainTexture, m.EmissionMap, m.Lightmap })
                    if (t != null && seen.Add(t)) Backend.Prepare(t);
            }
        }
        foreach (var t in textsToPrepare) Backend.PrepareText(t.ToDraw());
    }

    internal void RenderCameras()
    {
        if (Backend is HeadlessRenderBackend { RecordsDraws: false })
        {
            // Nothing would see or count the passes: only the cameras that would have rendered are counted.
            int count = 0;
            foreach (var c in cameras) if (c.IsActiveAndEnabled && !c.PixelRect.IsEmpty) count++;
            if (anyVisible) { foreach (var r in renderers) r.IsVisible = false; anyVisible = false; }
            CamerasRenderedLastFrame = count;
            DrawsLastFrame = 0;
            return;
        }
        anyVisible = true;
        foreach (var r in renderers) r.IsVisible = false;
        frameLights.Clear();
        frameRealtime.Clear();
        LightData? directional = null;
        float best = -1f;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var d = LightData.From(l);
            if (l.Type == LightType.Directional)
            {
                float s = MathF.Max(d.Color.X, MathF.Max(d.Color.Y, d.Color.Z));
                if (s > best) { best = s; directional = d; }
            }
            else { frameLights.Add(d); frameRealtime.Add(l.Mode == LightMode.Realtime); }
        }
        var amb = RenderSettings.AmbientLight;
        var fog = RenderSettings.FogColor;
        var lighting = new SceneLighting(new Vector3(amb.R, amb.G, amb.B), directional, RenderSettings.LightmapsEnabled,
            RenderSettings.Fog, new Vector3(fog.R, fog.G, fog.B), RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);

        // Cameras that fill render textures first, so screen cameras show this frame's pictures.
        order.Clear();
        foreach (var c in cameras) if (c.IsActiveAndEnabled) order.Add(c);
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i]; int j = i - 1;
            while (j >= 0 && Before(c, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        int draws = 0, rendered = 0;
        foreach (var cam in order)
        {
            if (cam.PixelRect.IsEmpty) continue;
            draws += RenderCamera(cam, lighting);
            rendered++;
        }
        CamerasRenderedLastFrame = rendered;
        DrawsLastFrame = draws;
    }

    private static bool Before(Camera a, Camera b)
    {
        int ga = a.TargetTexture != null ? 0 : 1, gb = b.TargetTexture != null ? 0 : 1;
        return ga != gb ? ga < gb : a.Depth < b.Depth;
    }

    internal void EndOfFrame()
    {
        Backend.EndOfFrame();
        phase = Phase.Drawn;
        if (pendingReads.Count == 0) return;
        var batch = pendingReads.ToArray();
        pendingReads.Clear();
        foreach (var r in batch)
        {
            ReadNow(r.Target, r.Region, r.DestX, r.DestY);
            r.IsDone = true;
            try { r.Done?.Invoke(r); }
            catch (Exception e) { Log.Error($"Screen read callback for '{r.Target.Name}' failed: {e}"); }
        }
    }

    internal void Present()
    {
        Backend.Present();
        phase = Phase.Idle;
    }

    // ---- One camera ----------------------------------------------------------------------------

    private readonly struct Item
    {
        public Item(int queue, float distance, Renderer? r, int sub, Material m, TextMesh? t, LineRenderer? l, Mesh? mesh = null)
        { Queue = queue; Distance = distance; Renderer = r; SubMesh = sub; Material = m; Text = t; Line = l; Mesh = mesh; }
        public readonly Mesh? Mesh;
        public readonly int Queue; public readonly float Distance;
        public readonly Renderer? Renderer; public readonly int SubMesh; public readonly Material Material;
        public readonly TextMesh? Text; public readonly LineRenderer? Line;
    }

    private int RenderCamera(Camera cam, in SceneLighting lighting)
    {
        var view = cam.WorldToCamera;
        var proj = cam.ProjectionMatrix;
        var eye = cam.Transform.Position;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(view * proj, planes);
        int mask = cam.CullingMask;

        items.Clear();
        foreach (var r in renderers)
        {
            if (r is not MeshRenderer mr || mr.Mesh == null || !r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.Bounds;
            if (!Visible(b, planes)) continue;
            float dist = Vector3.Distance(eye, b.Center);
            var mesh = mr.MeshAt(dist)!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = r.MaterialAt(s) ?? FallbackMaterial;
                items.Add(new Item(m.RenderQueue, dist, r, s, m, null, null, mesh));
            }
        }
        foreach (var t in texts)
        {
            if (!t.IsActiveAndEnabled || t.Text.Length == 0 || (mask & (1 << t.GameObject.Layer)) == 0) continue;
            items.Add(new Item(Material.TransparentQueue, Vector3.Distance(eye, t.Transform.Position), null, 0, FallbackMaterial, t, null));
        }
        foreach (var l in lines)
        {
            if (!l.IsActiveAndEnabled || l.PositionCount < 2 || (mask & (1 << l.GameObject.Layer)) == 0) continue;
            var b = l.WorldBounds();
            if (!Visible(b, planes)) continue;
            var m = l.EffectiveMaterial;
            items.Add(new Item(m.RenderQueue, Vector3.Distance(eye, b.Center), null, 0, m, null, l));
        }
        items.Sort(static (a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            return a.Queue >= 2500 ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });

        Backend.BeginCamera(new CameraSetup(cam.GameObject.Name, cam.TargetTexture, cam.PixelRect, view, proj, eye,
            cam.ClearFlags, cam.BackgroundColor, lighting));
        Renderer? lastRenderer = null;
        int lightCount = 0, lastLimit = -1;
        foreach (var it in items)
        {
            if (it.Renderer is MeshRenderer mr)
            {
                var (lm, lmIntensity) = LightmapOf(mr, it.Material);
                int limit = it.Material.MaxLights;
                // A renderer whose lamps are in its light map gets only the realtime lights per pixel, unless
                // light maps are switched off; an emptied scene entry takes its baked lamps away with it.
                if (!ReferenceEquals(mr, lastRenderer) || limit != lastLimit)
                {
                    lightCount = ChooseLights(mr.Bounds, limit, realtimeOnly: mr.LightsBaked && RenderSettings.LightmapsEnabled);
                    lastRenderer = mr;
                    lastLimit = limit;
                }
                mr.IsVisible = true;
                Backend.DrawMesh(new MeshDraw(it.Mesh!, it.SubMesh, it.Material, mr.Transform.LocalToWorld, lm, lmIntensity, mr.LightmapScaleOffset),
                    chosen.AsSpan(0, lightCount));
            }
            else if (it.Text != null) Backend.DrawText(it.Text.ToDraw());
            else if (it.Line != null)
            {
                ribbon.Clear();
                it.Line.BuildRibbon(eye, ribbon);
                if (ribbon.Count > 0) Backend.DrawRibbon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ribbon), it.Material);
            }
        }
        Backend.EndCamera();
        return items.Count;
    }

    private static (Texture?, float) LightmapOf(Renderer r, Material m)
    {
        if (!RenderSettings.LightmapsEnabled) return (null, 0f);
        if (r.LightmapIndex >= 0)
        {
            var maps = RenderSettings.Lightmaps;
            return r.LightmapIndex < maps.Length && maps[r.LightmapIndex] is { LightmapColor: { } t } data ? (t, m.LightmapIntensity * data.Scale) : (null, 0f);
        }
        return m.Lightmap != null ? (m.Lightmap, m.LightmapIntensity) : (null, 0f);
    }

    // Keeps the strongest lights that reach the bounds, by brightness × closeness.
    private int ChooseLights(Bounds b, int limit, bool realtimeOnly)
    {
        int count = 0;
        if (limit <= 0) return 0;
        for (int li = 0; li < frameLights.Count; li++)
        {
            if (realtimeOnly && !frameRealtime[li]) continue;
            var l = frameLights[li];
            var closest = Vector3.Clamp(l.Position, b.Min, b.Max);
            float d = Vector3.Distance(closest, l.Position);
            if (d >= l.Range) continue;
            if (l.Type == LightType.Spot && d > 0f && !InCone(l, b)) continue;
            float k = 1f - d / l.Range;
            float score = MathF.Max(l.Color.X, MathF.Max(l.Color.Y, l.Color.Z)) * k * k;
            int slot;
            if (count < limit) slot = count++;
            else
            {
                slot = 0;
                for (int i = 1; i < count; i++) if (chosenScore[i] < chosenScore[slot]) slot = i;
                if (chosenScore[slot] >= score) continue;
            }
            chosen[slot] = l; chosenScore[slot] = score;
        }
        return count;
    }

    // Whether the sphere round the bounds reaches into the spot's cone: the angle from the axis to the
    // sphere's centre, less the angle the sphere spans from the apex, within the cone's half angle.
    // A spot that points away takes no slot from a lamp that lights the object.
    private static bool InCone(in LightData l, in Bounds b)
    {
        var v = b.Center - l.Position;
        float len = v.Length(), r = b.Extents.Length();
        if (len <= r) return true;
        float cosToCentre = Math.Clamp(Vector3.Dot(v, l.Direction) / len, -1f, 1f);
        float half = MathF.Acos(Math.Clamp(l.CosOuter, -1f, 1f));
        return MathF.Acos(cosToCentre) - MathF.Asin(r / len) <= half;
    }

    // Planes (normal xyz, offset w) with the inside where n·p + w ≥ 0, from a row-vector view-projection.
    private static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    private static bool Visible(in Bounds b, ReadOnlySpan<Vector4> planes)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, b.Center) + Vector3.Dot(Vector3.Abs(n), b.Extents) + p.W < 0f) return false;
        }
        return true;
    }

    // ---- Reading pixels ------------------------------------------------------------------------

    internal bool ReadScreenInto(Texture2D target, Rect region, int destX, int destY)
    {
        if (phase == Phase.Drawn) { ReadNow(target, region, destX, destY); return true; }
        pendingReads.Add(new ScreenReadRequest(target, region, destX, destY, null));
        return false;
    }

    internal ScreenReadRequest RequestReadScreen(Texture2D target, Rect region, int destX, int destY, Action<ScreenReadRequest>? done)
    {
        var r = new ScreenReadRequest(target, region, destX, destY, done);
        pendingReads.Add(r);
        return r;
    }

    private void ReadNow(Texture2D target, Rect region, int destX, int destY)
    {
        if (Clip(region, Backend.ScreenWidth, Backend.ScreenHeight, target, destX, destY, out var src, out int dx, out int dy, "screen"))
            Backend.ReadScreen(target, src, dx, dy);
    }

    internal void ReadRenderTexture(RenderTexture source, Texture2D target, Rect region, int destX, int destY)
    {
        if (Clip(region, source.Width, source.Height, target, destX, destY, out var src, out int dx, out int dy, source.Name))
            Backend.ReadRenderTexture(source, target, src, dx, dy);
    }

    // Clips the source block to the source and the destination to the target, keeping them aligned.
    private static bool Clip(Rect region, int srcW, int srcH, Texture2D target, int destX, int destY, out PixelRect src, out int dx, out int dy, string what)
    {
        var want = PixelRect.FromRect(region);
        var s = want.Intersect(new PixelRect(0, 0, srcW, srcH));
        // Where the clipped block lands, then clip that to the target and carry the cut back.
        var d = new PixelRect(destX + (s.X - want.X), destY + (s.Y - want.Y), s.Width, s.Height).Intersect(new PixelRect(0, 0, target.Width, target.Height));
        src = new PixelRect(s.X + (d.X - (destX + (s.X - want.X))), s.Y + (d.Y - (destY + (s.Y - want.Y))), d.Width, d.Height);
        dx = d.X; dy = d.Y;
        if (src.Width != want.Width || src.Height != want.Height)
            Log.Warning($"Reading {what} block ({want.X},{want.Y}) {want.Width}×{want.Height} into '{target.Name}' ({target.Width}×{target.Height}) at ({destX},{destY}): clipped to {src.Width}×{src.Height}.");
        return !src.IsEmpty;
    }

    public void Dispose() => Backend.Dispose();
}
