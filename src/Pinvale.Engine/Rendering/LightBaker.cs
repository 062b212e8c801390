using System.Numerics;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// Bakes the point and spot lights of a still scene into light maps, so that surfaces nothing moves on
/// are shaded by one texture fetch instead of every lamp per pixel. A texel gets what the lighting
/// shader gives a matt surface at that point: each lamp with the same falloff and cone, nothing from a
/// lamp its face is turned away from. Ambient and the directional light stay per pixel (they are cheap).
/// Deterministic: the same meshes and lights give the same maps.
/// </summary>
public static class LightBaker
{
    /// <summary>Light map values are stored divided by this, so that light up to twice white fits in a byte.</summary>
    public const float StoredScale = 2f;

    /// <summary>The point and spot lights among <paramref name="lights"/> that light anything (enabled, with some intensity).</summary>
    public static LightData[] LampsOf(IEnumerable<Light> lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        return lights.Where(l => l.IsActiveAndEnabled && l.Intensity > 0f && l.Type != LightType.Directional).Select(LightData.From).ToArray();
    }

    /// <summary>Light of the point and spot lights at a world point with a unit normal, as the lighting shader computes it for a matt surface.</summary>
    public static Vector3 LightAt(Vector3 point, Vector3 normal, ReadOnlySpan<LightData> lights)
    {
        var sum = Vector3.Zero;
        foreach (var l in lights)
        {
            if (l.Type == LightType.Directional) continue;
            var d = l.Position - point;
            float dd = MathF.Max(d.LengthSquared(), 1e-8f);
            var dir = d / MathF.Sqrt(dd);
            float x2 = dd / (l.Range * l.Range);
            float w = Math.Clamp(1f - x2, 0f, 1f);
            float att = w * w / (1f + 4f * x2);
            if (l.Type == LightType.Spot)
                att *= SmoothStep(l.CosOuter, MathF.Max(l.CosInner, l.CosOuter + 1e-4f), Vector3.Dot(-dir, l.Direction));
            float nl = MathF.Max(Vector3.Dot(normal, dir), 0f);
            sum += l.Color * (nl * att);
        }
        return sum;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Bakes each renderer: its mesh is replaced by a copy with light map coordinates (UV2), its light map
    /// is added to <see cref="RenderSettings.Lightmaps"/>, and it is marked <see cref="Renderer.LightsBaked"/>.
    /// <paramref name="texelsPerMetre"/> sets the map's detail. Renderers without a mesh are left alone.
    /// </summary>
    public static void BakeRenderers(IEnumerable<MeshRenderer> renderers, ReadOnlySpan<LightData> lights, float texelsPerMetre) =>
        BakeRenderers(renderers, lights, texelsPerMetre, null);

    /// <summary>
    /// As <see cref="BakeRenderers(IEnumerable{MeshRenderer}, ReadOnlySpan{LightData}, float)"/>, keeping the maps in
    /// <paramref name="cacheFolder"/> (when not null): a later bake of the very same surfaces under the very same
    /// lamps takes them from there instead of lighting every texel again.
    /// </summary>
    public static void BakeRenderers(IEnumerable<MeshRenderer> renderers, ReadOnlySpan<LightData> lights, float texelsPerMetre, string? cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (!(texelsPerMetre > 0f)) throw new ArgumentOutOfRangeException(nameof(texelsPerMetre), $"Baking needs a positive number of texels per metre, got {texelsPerMetre}.");
        var maps = new List<LightmapData>(RenderSettings.Lightmaps);
        // The scene is read here; the maps, each from its own mesh and placement only, are baked side by
        // side on worker threads, and handed out in the renderers' order, so the result is the same.
        // (Plain arrays and lists of classes here and in Bake: generic code over value types would be compiled at start-up.)
        var still = renderers.Where(r => r.Mesh != null && r.Mesh.VertexCount > 0).ToArray();
        var places = new Matrix4x4[still.Length];
        for (int i = 0; i < still.Length; i++) places[i] = still[i].Transform.LocalToWorld;
        var lamps = new LightData[lights.Length];
        for (int i = 0; i < lamps.Length; i++) lamps[i] = lights[i];
        var meshes = new Mesh[still.Length];
        var bakedMaps = new Texture2D[still.Length];
        byte[]? inputs = null;
        string? file = null;
        LightMapCache.KeptMap[]? kept = null;
        if (cacheFolder != null && still.Length > 0)
        {
            var sources = new Mesh[still.Length];
            for (int i = 0; i < still.Length; i++) sources[i] = still[i].Mesh!;
            inputs = LightMapCache.Inputs(sources, places, lamps, texelsPerMetre);
            file = LightMapCache.FileFor(cacheFolder, inputs);
            kept = LightMapCache.TryRead(file, inputs);
            if (kept != null && kept.Length != still.Length) kept = null;
        }
        int taken = 0;
        try
        {
            void One(int i)
            {
                var (mesh, map, fromCache) = Bake(still[i].Mesh!, places[i], lamps, texelsPerMetre, kept?[i]);
                meshes[i] = mesh;
                bakedMaps[i] = map;
                if (fromCache) Interlocked.Increment(ref taken);
            }
            // With the maps kept, each bake only copies its mesh: less work than handing it to other threads.
            if (kept != null) for (int i = 0; i < still.Length; i++) One(i);
            else Parallel.For(0, still.Length, One);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // The caller sees the bake's own failure (a damaged mesh), as from a bake on its thread.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        for (int i = 0; i < still.Length; i++)
        {
            var r = still[i];
            var map = bakedMaps[i];
            r.Mesh = meshes[i];
            r.LightmapIndex = maps.Count;
            r.LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
            r.LightsBaked = true;
            maps.Add(new LightmapData { LightmapColor = map, Scale = StoredScale });
        }
        RenderSettings.Lightmaps = maps.ToArray();
        if (file == null) return;
        if (taken == still.Length) Platform.Log.Debug($"Light maps: {taken} taken from {file}");
        else
        {
            LightMapCache.WriteSoon(file, inputs!, bakedMaps);
            Platform.Log.Debug($"Light maps: {still.Length - taken} baked, kept in {file}");
        }
    }

    // One planar-ish patch of triangles sharing a main normal axis, laid out as one rectangle of the map.
    private sealed class Chart
    {
        public int Axis;            // 0 x, 1 y, 2 z, +3 when the normal points the negative way
        public readonly List<int> Triangles = new();
        public Vector2 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Width, Height, X, Y;   // texels inside the padding, and where the padded rectangle sits
    }

    private const int Padding = 1;
    private const int MaxChartTexels = 512;

    private static Vector2 Project(Vector3 p, int axis) => (axis % 3) switch { 0 => new Vector2(p.Z, p.Y), 1 => new Vector2(p.X, p.Z), _ => new Vector2(p.X, p.Y) };

    /// <summary>
    /// A copy of <paramref name="mesh"/> with light map coordinates and its light map, lit by
    /// <paramref name="lights"/> with the mesh placed by <paramref name="localToWorld"/>. Triangles are
    /// grouped by the axis their face turns to most (six charts at most), each chart projected flat.
    /// </summary>
    public static (Mesh Mesh, Texture2D Map) Bake(Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<LightData> lights, float texelsPerMetre)
    {
        var (result, map, _) = Bake(mesh, localToWorld, lights, texelsPerMetre, null);
        return (result, map);
    }

    // The copy is always made; the texels are lit unless a kept map of the same size is given (from the same inputs).
    private static (Mesh Mesh, Texture2D Map, bool FromCache) Bake(Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<LightData> lights, float texelsPerMetre,
        LightMapCache.KeptMap? kept)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Validate();
        var src = mesh.Vertices;
        var world = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) world[i] = Vector3.Transform(src[i], localToWorld);
        Matrix4x4.Invert(localToWorld, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var srcN = mesh.Normals.Length == src.Length ? mesh.Normals : null;

        // Group the triangles of every submesh by their face's main axis.
        var charts = new Chart?[6];
        int triCount = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) triCount += mesh.GetIndices(s).Length / 3;
        // Four numbers a triangle: its three vertices and its submesh.
        var tris = new int[triCount * 4];
        int next = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                tris[next++] = idx[t]; tris[next++] = idx[t + 1]; tris[next++] = idx[t + 2]; tris[next++] = s;
            }
        }
        var faceNormals = new Vector3[triCount];
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[4 * t], b = tris[4 * t + 1], c = tris[4 * t + 2];
            var n = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
            faceNormals[t] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var an = Vector3.Abs(n);
            int axis = an.X >= an.Y && an.X >= an.Z ? 0 : an.Y >= an.Z ? 1 : 2;
            float sign = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
            int key = axis + (sign < 0f ? 3 : 0);
            var chart = charts[key] ??= new Chart { Axis = key };
            chart.Triangles.Add(t);
            foreach (int v in new[] { a, b, c })
            {
                var q = Project(world[v], key);
                chart.Min = Vector2.Min(chart.Min, q); chart.Max = Vector2.Max(chart.Max, q);
            }
        }

        // Sizes, then rows of charts, tallest first.
        var used = charts.Where(c => c != null).Select(c => c!).ToList();
        foreach (var c in used)
        {
            var size = c.Max - c.Min;
            c.Width = Math.Clamp((int)MathF.Ceiling(size.X * texelsPerMetre), 1, MaxChartTexels);
            c.Height = Math.Clamp((int)MathF.Ceiling(size.Y * texelsPerMetre), 1, MaxChartTexels);
        }
        int rowLimit = Math.Max(used.Max(c => c.Width + 2 * Padding), (int)MathF.Ceiling(MathF.Sqrt(used.Sum(c => (c.Width + 2f * Padding) * (c.Height + 2f * Padding)))));
        int x = 0, y = 0, rowHeight = 0, mapWidth = 0;
        foreach (var c in used.OrderByDescending(c => c.Height).ThenBy(c => c.Axis))
        {
            int w = c.Width + 2 * Padding, h = c.Height + 2 * Padding;
            if (x > 0 && x + w > rowLimit) { y += rowHeight; x = 0; rowHeight = 0; }
            c.X = x; c.Y = y;
            x += w; rowHeight = Math.Max(rowHeight, h); mapWidth = Math.Max(mapWidth, x);
        }
        int mapHeight = y + rowHeight;
        var map = new Texture2D(mapWidth, mapHeight, mesh.Name + " light map") { Smooth = true, Mipmaps = false };

        // The copy: vertices split per chart, each with its place in the map.
        // A source vertex's copy in each chart (axis), made the first time a triangle of the chart uses it.
        var remap = new int[src.Length * 6];
        Array.Fill(remap, -1);
        int most = triCount * 3, count = 0;
        var pos = new Vector3[most]; var nor = new Vector3[most]; var uv = new Vector2[most]; var uv2 = new Vector2[most];
        var col = mesh.Colors != null ? new Color32[most] : null;
        var subs = new List<int>[mesh.SubMeshCount];
        for (int s = 0; s < subs.Length; s++) subs[s] = new List<int>();
        Vector2 MapUv(Chart c, Vector3 p)
        {
            var q = Project(p, c.Axis);
            var span = Vector2.Max(c.Max - c.Min, new Vector2(1e-6f));
            var f = (q - c.Min) / span;
            return new Vector2((c.X + Padding + f.X * c.Width) / mapWidth, (c.Y + Padding + f.Y * c.Height) / mapHeight);
        }
        foreach (var c in used)
            foreach (int t in c.Triangles)
            {
                int sub = tris[4 * t + 3];
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[4 * t + k];
                    int ni = remap[v * 6 + c.Axis];
                    if (ni < 0)
                    {
                        ni = count++; remap[v * 6 + c.Axis] = ni;
                        pos[ni] = src[v];
                        nor[ni] = srcN != null ? srcN[v] : Vector3.UnitY;
                        uv[ni] = mesh.UVs.Length == src.Length ? mesh.UVs[v] : Vector2.Zero;
                        if (col != null) col[ni] = mesh.Colors![v];
                        uv2[ni] = MapUv(c, world[v]);
                    }
                    subs[sub].Add(ni);
                }
            }

        // Each texel: the point of the chart's triangles under its centre (or the nearest edge, for texels past them).
        var pixels = map.Pixels;
        bool fromCache = kept is { } held && held.Width == mapWidth && held.Height == mapHeight && held.Pixels.Length == pixels.Length;
        if (fromCache) kept!.Pixels.CopyTo(pixels);
        else foreach (var c in used)
        {
            var span = Vector2.Max(c.Max - c.Min, new Vector2(1e-6f));
            for (int ty = -Padding; ty < c.Height + Padding; ty++)
                for (int tx = -Padding; tx < c.Width + Padding; tx++)
                {
                    var q = c.Min + new Vector2((tx + 0.5f) / c.Width, (ty + 0.5f) / c.Height) * span;
                    var (p, n) = SurfaceAt(c, q, tris, world, srcN, normalMatrix, faceNormals);
                    var light = LightAt(p + n * 1e-3f, n, lights) / StoredScale;
                    pixels[(c.Y + Padding + ty) * mapWidth + c.X + Padding + tx] = new Color(Math.Min(light.X, 1f), Math.Min(light.Y, 1f), Math.Min(light.Z, 1f));
                }
        }
        map.Apply();

        var result = new Mesh(mesh.Name) { Vertices = Trim(pos, count), Normals = Trim(nor, count), UVs = Trim(uv, count), UV2 = Trim(uv2, count), Colors = col == null ? null : Trim(col, count) };
        result.SetSubMeshCount(subs.Length);
        for (int s = 0; s < subs.Length; s++) result.SetIndices(subs[s].ToArray(), s);
        return (result, map, fromCache);
    }

    private static Vector3[] Trim(Vector3[] a, int n) { var r = new Vector3[n]; Array.Copy(a, r, n); return r; }
    private static Vector2[] Trim(Vector2[] a, int n) { var r = new Vector2[n]; Array.Copy(a, r, n); return r; }
    private static Color32[] Trim(Color32[] a, int n) { var r = new Color32[n]; Array.Copy(a, r, n); return r; }

    // The world point and normal of the chart's surface over the flat point q: the triangle that holds q,
    // else the one q is least outside of, with q pulled onto it.
    private static (Vector3 Point, Vector3 Normal) SurfaceAt(Chart c, Vector2 q, int[] tris, Vector3[] world,
        Vector3[]? normals, in Matrix4x4 normalMatrix, Vector3[] faceNormals)
    {
        int best = -1; float bestScore = float.MinValue; Vector3 bestW = default;
        foreach (int t in c.Triangles)
        {
            int a = tris[4 * t], b = tris[4 * t + 1], cc = tris[4 * t + 2];
            var pa = Project(world[a], c.Axis); var pb = Project(world[b], c.Axis); var pc = Project(world[cc], c.Axis);
            float det = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (MathF.Abs(det) < 1e-12f) continue;
            float wb = ((q.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (q.Y - pa.Y)) / det;
            float wc = ((pb.X - pa.X) * (q.Y - pa.Y) - (q.X - pa.X) * (pb.Y - pa.Y)) / det;
            var w = new Vector3(1f - wb - wc, wb, wc);
            float score = MathF.Min(w.X, MathF.Min(w.Y, w.Z));
            if (score > bestScore) { bestScore = score; best = t; bestW = w; }
            if (score >= 0f) break;
        }
        if (best < 0) return (Vector3.Zero, Vector3.UnitY);
        if (bestScore < 0f)
        {
            bestW = Vector3.Max(bestW, Vector3.Zero);
            bestW /= MathF.Max(bestW.X + bestW.Y + bestW.Z, 1e-6f);
        }
        int ia = tris[4 * best], ib = tris[4 * best + 1], ic = tris[4 * best + 2];
        var point = world[ia] * bestW.X + world[ib] * bestW.Y + world[ic] * bestW.Z;
        Vector3 normal;
        if (normals != null)
        {
            var local = normals[ia] * bestW.X + normals[ib] * bestW.Y + normals[ic] * bestW.Z;
            normal = Vector3.TransformNormal(local, normalMatrix);
            normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : faceNormals[best];
        }
        else normal = faceNormals[best];
        return (point, normal);
    }
}
