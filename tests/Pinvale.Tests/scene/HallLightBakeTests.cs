using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Scene;

/// <summary>The hall's still surfaces carry their lamps in light maps; what moves or shines is lit per pixel.</summary>
public sealed class HallLightBakeTests
{
    private static MeshRenderer[] Named(string name) =>
        SceneManager.Current.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith(name, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("Wall Left", true)]
    [InlineData("Ceiling", true)]
    [InlineData("Carpet", true)]
    [InlineData("Masking Unit", true)]
    [InlineData("Lane Surface", false)]
    [InlineData("Gutter", false)]
    [InlineData("Pin 1", false)]
    [InlineData("Billboard", false)]
    public void Still_matt_surfaces_are_baked_and_the_rest_is_lit_per_pixel(string name, bool baked)
    {
        using var hall = new Hall();
        var found = Named(name);
        Assert.NotEmpty(found);
        foreach (var r in found)
        {
            Assert.Equal(baked, r.LightsBaked);
            if (!baked) continue;
            Assert.InRange(r.LightmapIndex, 0, RenderSettings.Lightmaps.Length - 1);
            Assert.NotNull(r.Mesh!.UV2);
        }
    }

    [Fact]
    public void A_wall_is_brighter_beside_a_lane_lamp_than_between_the_lamps()
    {
        using var hall = new Hall();
        // The left wall's piece that holds z = 10.5 (under a lamp) and the one at the pit end, where no lane lamp hangs.
        var pieces = Named("Wall Left");
        float Brightest(MeshRenderer r)
        {
            var map = (Texture2D)RenderSettings.Lightmaps[r.LightmapIndex].LightmapColor!;
            return map.GetPixels().Max(c => c.R + c.G + c.B);
        }
        var lit = pieces.Single(r => r.Bounds.Min.Z <= 10.5f && r.Bounds.Max.Z >= 10.5f);
        var back = pieces.OrderBy(r => r.Bounds.Min.Z).First();
        Assert.True(Brightest(lit) > Brightest(back) + 20, $"{Brightest(lit)} beside the lamp, {Brightest(back)} at the back");
    }

    [Fact]
    public void Every_pin_has_a_coarse_mesh_for_afar_with_the_same_outline_height()
    {
        using var hall = new Hall();
        // The lane's rack and the two neighbours' (the deck flag's name starts alike, its material tells it apart).
        var pins = Named("Pin ").Where(r => r.SharedMaterial?.Name == "pin").ToArray();
        Assert.NotEmpty(pins);
        foreach (var p in pins)
        {
            Assert.NotNull(p.FarMesh);
            Assert.True(p.FarMesh!.Indices.Length < p.Mesh!.Indices.Length / 2, $"{p.GameObject.Name}: the far pin is not coarser");
            Assert.Equal(p.Mesh.Bounds.Max.Y, p.FarMesh.Bounds.Max.Y, 3);
        }
    }
}
