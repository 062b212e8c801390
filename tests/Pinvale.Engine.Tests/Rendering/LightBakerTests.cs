/*
 * Checks the baking of lamps into light maps and how baked surfaces are then drawn. The first
 * tests bake single meshes with LightBaker.Bake and read texels back through the second UV set,
 * comparing them with expected light or checking the map's layout. Others bake whole lists with
 * BakeRenderers, which gives the renderers their baked meshes and indices into
 * RenderSettings.Lightmaps. The drawing tests replace the base class's host with one that holds a
 * LightRecorder, then step a frame and look at which lamps and map reached each mesh.
 */
using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

public class LightBakerTests : RenderTestBase
{
    /// <summary>
    /// Builds a real Light component and converts it through LampsOf, so tests use the same lamp
    /// data as a scene would. Without an aim the rotation stays as created, which does not matter
    /// for a point light.
    /// </summary>
    private static LightData Lamp(LightType type, Vector3 at, float range, float intensity = 1f, Vector3? aim = null, float angle = 40f)
    {
        var l = new GameObject("lamp").AddComponent<Light>();
        l.Type = type; l.Range = range; l.Intensity = intensity; l.SpotAngle = angle;
        l.Transform.Position = at;
        if (aim is { } a) l.Transform.LookAt(a);
        // Single also asserts that the conversion kept the lamp and made just one entry of it.
        return LightBaker.LampsOf(new[] { l }).Single();
    }

    // The map's texel under a vertex of the baked copy, in light units.
    private static float LightUnder(Mesh baked, Texture2D map, Vector3 localPoint)
    {
        int best = 0;
        // Finds the vertex closest to the point. The comparison is strict, so among vertices at
        // the same place the first one wins.
        for (int i = 1; i < baked.VertexCount; i++)
            if (Vector3.DistanceSquared(baked.Vertices[i], localPoint) < Vector3.DistanceSquared(baked.Vertices[best], localPoint)) best = i;
        var uv = baked.UV2![best];
        // A coordinate of exactly 1 would give an index one past the end: on a map 16 wide it
        // yields 16, which the clamp brings back to 15.
        int x = Math.Clamp((int)(uv.X * map.Width), 0, map.Width - 1), y = Math.Clamp((int)(uv.Y * map.Height), 0, map.Height - 1);
        var c = map.GetPixel(x, y);
        // Turns the stored byte back into light units: 0 to 255 becomes 0 to 1, then StoredScale
        // restores the range. The strongest channel stands for the brightness.
        return Math.Max(c.R, Math.Max(c.G, c.B)) / 255f * LightBaker.StoredScale;
    }

    /// <summary>
    /// The floor faces up, so the lamp at y = -1 shines on its back. The lamp at z = 9 is 7 m from
    /// the nearest edge, beyond its range of 3. Seen from the spot 1 m up, the corner lies 2.83 m
    /// to the side, about 70° off the axis and well outside a 40° cone.
    /// </summary>
    public static TheoryData<string, LightType, Vector3, float, bool, bool> Lamps => new()
    {
        // name, type, where (over a 4 × 4 m floor at y = 0), range, centre lit, corner lit
        { "point over the middle", LightType.Point, new Vector3(0f, 1f, 0f), 6f, true, true },
        { "point under the floor", LightType.Point, new Vector3(0f, -1f, 0f), 6f, false, false },
        { "point out of reach", LightType.Point, new Vector3(0f, 1f, 9f), 3f, false, false },
        { "narrow spot straight down", LightType.Spot, new Vector3(0f, 1f, 0f), 6f, true, false },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void A_floor_is_lit_where_a_lamp_reaches_its_face_and_nowhere_else(string name, LightType type, Vector3 at, float range, bool centreLit, bool cornerLit)
    {
        // The spot is aimed at the floor point straight below it.
        var lamp = Lamp(type, at, range, aim: type == LightType.Spot ? new Vector3(at.X, 0f, at.Z) : null);
        var floor = MeshFactory.Plane(4f, 4f, 4, 4, "floor");
        var (baked, map) = LightBaker.Bake(floor, Matrix4x4.Identity, new[] { lamp }, 4f);

        float centre = LightUnder(baked, map, Vector3.Zero), corner = LightUnder(baked, map, new Vector3(2f, 0f, 2f));
        // The comparison with the threshold binds tighter than ==, so this reads as centreLit ==
        // (centre > 0.05). The message carries the measured value, and the corner's threshold is
        // lower because less light arrives there.
        Assert.True(centreLit == centre > 0.05f, $"{name}: centre {centre}");
        Assert.True(cornerLit == corner > 0.01f, $"{name}: corner {corner}");
        if (centreLit && cornerLit) Assert.True(centre > corner, $"{name}: the pool is brightest under the lamp ({centre} ≤ {corner})");
    }

    [Fact]
    public void A_texel_holds_the_light_the_shader_formula_gives_at_its_place()
    {
        var lamp = Lamp(LightType.Point, new Vector3(0.5f, 2f, -1f), 8f, 1.5f);
        var floor = MeshFactory.Plane(4f, 4f, 4, 4, "floor");
        // The bake gets the placement as a matrix while the baked vertices stay in local space.
        // Hence LightUnder is given the local point below, and LightAt the transformed one.
        var place = Matrix4x4.CreateTranslation(3f, 0.5f, -2f);
        var (baked, map) = LightBaker.Bake(floor, place, new[] { lamp }, 8f);
        foreach (var p in new[] { new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, -1f), Vector3.Zero })
        {
            // A pure translation leaves the floor's normal pointing straight up, so UnitY holds in
            // world space too.
            float want = LightBaker.LightAt(Vector3.Transform(p, place), Vector3.UnitY, new[] { lamp }).X;
            // The texel's centre lies within half a texel (6 cm) of the vertex; the light changes little over that.
            Assert.InRange(LightUnder(baked, map, p), want * 0.9f - 0.01f, want * 1.1f + 0.01f);
        }
    }

    [Fact]
    public void Each_face_of_a_box_gets_its_own_part_of_the_map()
    {
        // Three different edge lengths give face rectangles of differing shapes, a harder case for
        // the layout than a cube. No lamps are needed, since just the coordinates are examined.
        var box = MeshFactory.Box(new Vector3(3f, 1f, 2f), "box");
        var (baked, map) = LightBaker.Bake(box, Matrix4x4.Identity, Array.Empty<LightData>(), 5f);
        // Faces may need vertices of their own in the map, but the number of triangles must stay
        // the same.
        Assert.Equal(box.Indices.Length, baked.Indices.Length);
        Assert.All(baked.UV2!, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv} is off the map"));
        // Group the triangles by face and compare their rectangles in the map: no two faces share texels.
        var rects = new Dictionary<Vector3, (Vector2 Min, Vector2 Max)>();
        var idx = baked.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The normal comes from the triangle's own corners, so the grouping does not rely on
            // stored normals.
            var n = Vector3.Normalize(Vector3.Cross(baked.Vertices[idx[t + 1]] - baked.Vertices[idx[t]], baked.Vertices[idx[t + 2]] - baked.Vertices[idx[t]]));
            // Rounding removes small float errors, so both triangles of a face give the same
            // dictionary key, such as (0, 1, 0).
            var key = new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z));
            // A new face starts with an inside-out rectangle, so its first corner sets both
            // minimum and maximum.
            var (min, max) = rects.TryGetValue(key, out var r) ? r : (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            for (int k = 0; k < 3; k++) { min = Vector2.Min(min, baked.UV2![idx[t + k]]); max = Vector2.Max(max, baked.UV2![idx[t + k]]); }
            rects[key] = (min, max);
        }
        Assert.Equal(6, rects.Count);
        var all = rects.Values.ToArray();
        // Half a texel in map coordinates: on a map 64 wide that is 0.5 / 64, about 0.0078.
        var texel = new Vector2(0.5f / map.Width, 0.5f / map.Height);
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
            {
                // Two rectangles are apart as soon as one axis separates them, in either order.
                // The added half texel demands a real gap, so rectangles that merely touch fail.
                bool apart = all[i].Max.X + texel.X <= all[j].Min.X || all[j].Max.X + texel.X <= all[i].Min.X
                    || all[i].Max.Y + texel.Y <= all[j].Min.Y || all[j].Max.Y + texel.Y <= all[i].Min.Y;
                Assert.True(apart, $"faces {i} and {j} overlap in the light map");
            }
    }

    [Fact]
    public void A_baked_renderer_is_drawn_with_its_map_and_no_lamps_unless_light_maps_are_off()
    {
        // The base class's host is closed first, and the scene is made after its replacement
        // starts, so that the objects belong to the host that draws into the recorder.
        Host.Dispose();
        var rec = new LightRecorder();
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", new Vector3(0f, 2f, 6f), Vector3.Zero);
        var lampObject = new GameObject("lamp").AddComponent<Light>();
        lampObject.Type = LightType.Point; lampObject.Range = 6f; lampObject.Transform.Position = new Vector3(0f, 2f, 0f);
        var still = MakeBox("still", new Vector3(-1f, 0f, 0f));
        var moving = MakeBox("moving", new Vector3(1f, 0f, 0f));
        // The moving box is left out of the list, which makes it the comparison case: it keeps
        // getting the lamp per pixel.
        LightBaker.BakeRenderers(new[] { still }, LightBaker.LampsOf(new[] { lampObject }), 4f);

        Assert.True(still.LightsBaked);
        Assert.False(moving.LightsBaked);
        Assert.Equal(0, still.LightmapIndex);
        host.Step();
        Assert.Empty(rec.Lights["still"]);
        Assert.NotNull(rec.Maps["still"]);
        Assert.Single(rec.Lights["moving"]);
        Assert.Null(rec.Maps["moving"]);

        // The flag is read when drawing, so the same baked renderer gets its lamp back without a
        // new bake.
        RenderSettings.LightmapsEnabled = false;
        host.Step();
        Assert.Single(rec.Lights["still"]);
        Assert.Null(rec.Maps["still"]);
    }

    [Fact]
    public void Baking_many_renderers_at_once_gives_each_the_map_and_mesh_a_bake_of_it_alone_gives_in_their_order()
    {
        var lamps = new[] { Lamp(LightType.Point, new Vector3(0f, 2f, 0f), 6f), Lamp(LightType.Spot, new Vector3(2f, 3f, 1f), 8f, aim: Vector3.Zero) };
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            // Position and scale vary with i, so a map handed to the wrong renderer would show up
            // in the comparison.
            var r = MakeBox("box " + i, new Vector3(i * 0.7f - 4f, i % 3 * 0.4f, -i * 0.3f));
            r.Transform.LocalScale = new Vector3(1f + i * 0.2f, 1f, 0.5f + i * 0.1f);
            renderers.Add(r);
        }
        var empty = new GameObject("no mesh").AddComponent<MeshRenderer>();
        renderers.Insert(5, empty);
        // ToArray runs these single bakes now, while the renderers still hold their unbaked
        // meshes; a query left lazy would run after BakeRenderers has changed them.
        var alone = renderers.Where(r => r.Mesh != null).Select(r => LightBaker.Bake(r.Mesh!, r.Transform.LocalToWorld, lamps, 4f)).ToArray();
        // Starts from an empty list, so the indices checked below count from 0.
        RenderSettings.Lightmaps = [];

        LightBaker.BakeRenderers(renderers, lamps, 4f);

        Assert.False(empty.LightsBaked);
        var baked = renderers.Where(r => r != empty).ToArray();
        Assert.Equal(alone.Length, RenderSettings.Lightmaps.Length);
        for (int i = 0; i < baked.Length; i++)
        {
            // Indices skip the renderer without a mesh: box 5 sits at position 6 of the list but
            // owns map 5.
            Assert.Equal(i, baked[i].LightmapIndex);
            Assert.Equal(alone[i].Mesh.UV2, baked[i].Mesh!.UV2);
            Assert.Equal(alone[i].Mesh.Vertices, baked[i].Mesh!.Vertices);
            var map = Assert.IsType<Texture2D>(RenderSettings.Lightmaps[i].LightmapColor);
            Assert.Equal((alone[i].Map.Width, alone[i].Map.Height), (map.Width, map.Height));
            Assert.True(alone[i].Map.Pixels.SequenceEqual(map.Pixels), $"map {i} differs from its bake alone");
        }
    }

    [Fact]
    public void A_damaged_mesh_among_many_fails_the_bake_with_its_own_error()
    {
        var good = MakeBox("good", Vector3.Zero);
        var bad = MakeBox("bad", Vector3.One);
        // Three vertices with a single normal make the mesh inconsistent.
        bad.Mesh = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Normals = [Vector3.UnitY] };
        // Assert.Throws accepts the exact type only, so an AggregateException wrapped around the
        // error would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() => LightBaker.BakeRenderers(new[] { good, bad }, Array.Empty<LightData>(), 4f));
        Assert.Contains("normals", e.Message);
    }

    [Theory]
    // maps on, entries kept: the baked lamp is in the map, the realtime one comes per pixel
    [InlineData(true, false, new[] { "realtime" }, true)]
    // maps on, entries emptied: the baked lamp goes with its map, the realtime one stays
    [InlineData(true, true, new[] { "realtime" }, false)]
    // maps off: every lamp per pixel again
    [InlineData(false, false, new[] { "baked", "realtime" }, false)]
    public void Realtime_lights_reach_baked_surfaces_per_pixel_and_mixed_ones_only_through_their_map(bool mapsOn, bool emptied, string[] expected, bool hasMap)
    {
        Host.Dispose();
        var rec = new LightRecorder();
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", new Vector3(0f, 2f, 6f), Vector3.Zero);
        Light Lamp(string name, LightMode mode, float red)
        {
            var l = new GameObject(name).AddComponent<Light>();
            // The red value serves as the lamp's name tag, since the recorded lamp data is told
            // apart by colour below. Both 0.25 and 0.75 are exact in binary, so they can be
            // compared with ==.
            l.Type = LightType.Point; l.Range = 6f; l.Mode = mode; l.Color = new Color(red, 0.5f, 0.5f);
            l.Transform.Position = new Vector3(0f, 2f, 0f);
            return l;
        }
        var baked = Lamp("baked", LightMode.Mixed, 0.25f);
        Lamp("realtime", LightMode.Realtime, 0.75f);
        var still = MakeBox("still", Vector3.Zero);
        LightBaker.BakeRenderers(new[] { still }, LightBaker.LampsOf(new[] { baked }), 4f);
        // Each entry is replaced by one without a map and the count is kept, so the renderer's
        // index still points at an entry.
        if (emptied) RenderSettings.Lightmaps = [.. RenderSettings.Lightmaps.Select(_ => new LightmapData())];
        RenderSettings.LightmapsEnabled = mapsOn;
        host.Step();
        // Sorting takes the order of the lamps out of the comparison, and a lamp of any other
        // colour appears as "?" and fails it.
        var names = rec.Lights["still"].Select(l => l.Color.X == 0.25f ? "baked" : l.Color.X == 0.75f ? "realtime" : "?").OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, names);
        Assert.Equal(hasMap, rec.Maps["still"] != null);
    }

    /// <summary>
    /// Keeps the lamps and map of the last draw of each mesh name, so a second step overwrites the
    /// first one's records. The span is valid during the call only, hence the copy into an array.
    /// </summary>
    private sealed class LightRecorder : IRenderBackend
    {
        public readonly Dictionary<string, LightData[]> Lights = new();
        public readonly Dictionary<string, Texture?> Maps = new();
        public int ScreenWidth => 640;
        public int ScreenHeight => 480;
        public float DpiScale => 1f;
        public bool DrawsToScreen => false;
        public void BeginFrame() { }
        public void BeginCamera(in CameraSetup camera) { }
        public void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights) { Lights[draw.Mesh.Name] = lights.ToArray(); Maps[draw.Mesh.Name] = draw.Lightmap; }
        public void DrawText(in TextDraw text) { }
        public void DrawRibbon(ReadOnlySpan<RibbonVertex> triangles, Material material) { }
        public void EndCamera() { }
        public void EndOfFrame() { }
        public void ReadScreen(Texture2D target, PixelRect region, int destX, int destY) { }
        public void ReadRenderTexture(RenderTexture source, Texture2D target, PixelRect region, int destX, int destY) { }
        public void Present() { }
        public void Dispose() { }
    }
}
