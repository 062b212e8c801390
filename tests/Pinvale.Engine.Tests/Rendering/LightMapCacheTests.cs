/*
 * Checks that light maps kept on disk are reused for unchanged inputs and baked again otherwise. A
 * Setup describes the inputs, Make turns it into new scene objects, and Bake runs BakeRenderers
 * with a folder and returns what the log said about it. AssertSameAsFresh then compares the maps
 * and meshes with single bakes that involve no cache. Since the file is written in the background,
 * Bake waits for the write before it returns; without that, a following bake or file listing could
 * come too early.
 */
using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>Light maps kept in the cache folder: taken again only for the very same inputs, and always the maps a bake makes.</summary>
public sealed class LightMapCacheTests : RenderTestBase
{
    /// <summary>
    /// Holds the inputs the tests vary; a with expression on Base changes one of them and leaves
    /// the rest alone.
    /// </summary>
    public sealed record Setup(Vector3 LampAt, float LampIntensity, Vector3 SecondBoxAt, float VertexNudge, float Detail);

    private static readonly Setup Base = new(new Vector3(0f, 2f, 0f), 1f, new Vector3(1.5f, 0f, -1f), 0f, 4f);

    // Fresh renderers and lamps for a setup (as a new start builds the scene again).
    private static (MeshRenderer[] Renderers, LightData[] Lamps) Make(Setup s)
    {
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point; lamp.Range = 6f; lamp.Intensity = s.LampIntensity;
        lamp.Transform.Position = s.LampAt;
        var spot = new GameObject("spot").AddComponent<Light>();
        spot.Type = LightType.Spot; spot.Range = 8f; spot.SpotAngle = 50f;
        spot.Transform.Position = new Vector3(2f, 3f, 1f);
        spot.Transform.LookAt(Vector3.Zero);
        var a = MakeBox("a", new Vector3(-1f, 0f, 0f));
        var b = MakeBox("b", s.SecondBoxAt);
        b.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        if (s.VertexNudge != 0f)
        {
            // Moves one corner of the first box only, working on a copy of the array that is then
            // assigned back to the mesh.
            var v = a.Mesh!.Vertices.ToArray();
            v[0] += new Vector3(0f, s.VertexNudge, 0f);
            a.Mesh.Vertices = v;
        }
        return ([a, b], LightBaker.LampsOf([lamp, spot]));
    }

    // What a bake of the setup makes without any cache: each renderer's map and mesh.
    private static (Texture2D Map, Mesh Mesh)[] Fresh(Setup s)
    {
        var (renderers, lamps) = Make(s);
        return renderers.Select(r => { var (mesh, map) = LightBaker.Bake(r.Mesh!, r.Transform.LocalToWorld, lamps, s.Detail); return (map, mesh); }).ToArray();
    }

    // Bakes the setup with the cache folder; returns the renderers and the bake's own report ("taken" or "baked").
    private static (MeshRenderer[] Renderers, string Report) Bake(Setup s, string folder)
    {
        var (renderers, lamps) = Make(s);
        RenderSettings.Lightmaps = [];
        var lines = new List<string>();
        var level = Log.MinimumLevel;
        // The reports are collected at debug level, so the threshold is lowered for the bake. The
        // finally block restores level and sink even when the bake throws, so later tests do not
        // inherit them.
        Log.MinimumLevel = LogLevel.Debug;
        Log.Sink = (_, text) => { if (text.StartsWith("Light maps", StringComparison.Ordinal)) lines.Add(text); };
        try { LightBaker.BakeRenderers(renderers, lamps, s.Detail, folder); }
        finally { Log.ResetSink(); Log.MinimumLevel = level; }
        WaitForWrite();
        return (renderers, string.Join(" | ", lines));
    }

    /// <summary>
    /// LastWrite is shared static state, so a wait covers the most recent write. The limit turns a
    /// stuck write into a failed test instead of a hang.
    /// </summary>
    private static void WaitForWrite() => Assert.True(LightMapCache.LastWrite.Wait(TimeSpan.FromSeconds(30)), "the light maps were not written");

    private static void AssertSameAsFresh(Setup s, MeshRenderer[] renderers)
    {
        var fresh = Fresh(s);
        Assert.Equal(fresh.Length, renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            // The map is looked up through the renderer's own index, so a wrong index fails here
            // just as a wrong map does.
            var map = Assert.IsType<Texture2D>(RenderSettings.Lightmaps[renderers[i].LightmapIndex].LightmapColor);
            Assert.Equal((fresh[i].Map.Width, fresh[i].Map.Height), (map.Width, map.Height));
            Assert.True(fresh[i].Map.Pixels.SequenceEqual(map.Pixels), $"map {i} differs from a fresh bake");
            Assert.Equal(fresh[i].Mesh.UV2, renderers[i].Mesh!.UV2);
            Assert.Equal(fresh[i].Mesh.Vertices, renderers[i].Mesh!.Vertices);
        }
    }

    [Fact]
    public void A_second_bake_of_the_same_surfaces_takes_the_kept_maps_which_are_the_maps_a_bake_makes()
    {
        using var cache = new TempFolder();
        var (first, report) = Bake(Base, cache.Path);
        Assert.StartsWith("Light maps: 2 baked, kept in", report);
        Assert.Single(Directory.GetFiles(cache.Path, "lightmaps-*.bin"));
        AssertSameAsFresh(Base, first);

        // Make builds new objects for this call, so the match has to rest on their contents and
        // not on their identity.
        var (again, second) = Bake(Base, cache.Path);
        Assert.StartsWith("Light maps: 2 taken from", second);
        Assert.All(again, r => Assert.True(r.LightsBaked));
        AssertSameAsFresh(Base, again);
    }

    /// <summary>
    /// Each row differs from Base in a single field, so a failure names the input that went
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, Setup> Changes => new()
    {
        { "a lamp moved", Base with { LampAt = new Vector3(0.5f, 2f, 0f) } },
        { "a lamp brighter", Base with { LampIntensity = 1.5f } },
        { "a surface moved", Base with { SecondBoxAt = new Vector3(1.5f, 0.2f, -1f) } },
        { "a mesh's vertex moved", Base with { VertexNudge = 0.05f } },
        { "finer detail", Base with { Detail = 6f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_bake_reads_bakes_afresh(string change, Setup changed)
    {
        using var cache = new TempFolder();
        // Fills the folder with the maps for Base, which the changed setup must not pick up.
        Bake(Base, cache.Path);
        var (renderers, report) = Bake(changed, cache.Path);
        Assert.True(report.StartsWith("Light maps: 2 baked", StringComparison.Ordinal), $"{change}: {report}");
        AssertSameAsFresh(changed, renderers);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("not a light-map file")]
    [InlineData("a map's size changed")]
    [InlineData("empty")]
    public void A_damaged_file_is_baked_over_and_replaced(string damage)
    {
        using var cache = new TempFolder();
        Bake(Base, cache.Path);
        string file = Directory.GetFiles(cache.Path, "lightmaps-*.bin").Single();
        byte[] bytes = File.ReadAllBytes(file);
        byte[] damaged = damage switch
        {
            "cut short" => bytes[..(bytes.Length - 100)],
            "not a light-map file" => "{ \"this\": \"is not it\" }"u8.ToArray(),
            // The first map's width, just after the inputs and the map count, made larger.
            "a map's size changed" => Bump(bytes, 12 + 4 + BitConverter.ToInt32(bytes, 12) + 4),
            _ => [],
        };
        File.WriteAllBytes(file, damaged);

        var (renderers, report) = Bake(Base, cache.Path);
        // The joined report has to hold both messages: the file was rejected, and both maps were
        // then baked.
        Assert.True(report.Contains("is damaged", StringComparison.Ordinal) && report.Contains("Light maps: 2 baked", StringComparison.Ordinal), $"{damage}: {report}");
        AssertSameAsFresh(Base, renderers);
        // A third bake that takes the maps shows that the damaged file was replaced by a good one.
        Assert.StartsWith("Light maps: 2 taken from", Bake(Base, cache.Path).Report);
    }

    /// <summary>
    /// Adds one to the four-byte integer at the given offset in a copy. File length and all other
    /// bytes stay as they were, so the damage lies in that value alone.
    /// </summary>
    private static byte[] Bump(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        BitConverter.GetBytes(BitConverter.ToInt32(copy, at) + 1).CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void Without_a_cache_folder_nothing_is_written()
    {
        using var cache = new TempFolder();
        var (renderers, lamps) = Make(Base);
        RenderSettings.Lightmaps = [];
        // A null folder still gives a complete bake, which the comparison at the end confirms.
        LightBaker.BakeRenderers(renderers, lamps, Base.Detail, null);
        WaitForWrite();
        Assert.Empty(Directory.GetFiles(cache.Path));
        AssertSameAsFresh(Base, renderers);
    }
}
