/*
 * Checks which of a renderer's two meshes is drawn for a given camera distance, by stepping one
 * frame and reading the mesh names the recording backend collected.
 */
using System.Numerics;
using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.Tests.Rendering;

public class FarMeshTests : RenderTestBase
{
    [Theory]
    [InlineData(3f, "near")]
    [InlineData(5.5f, "near")]
    [InlineData(6.5f, "far")]
    [InlineData(40f, "far")]
    public void A_camera_beyond_the_far_distance_draws_the_coarse_mesh(float cameraDistance, string drawn)
    {
        MakeCamera("cam", new Vector3(0f, 0f, cameraDistance), Vector3.Zero);
        var r = MakeBox("thing", Vector3.Zero);
        r.Mesh = MeshFactory.Sphere(0.5f, 24, 12, "near");
        r.FarMesh = MeshFactory.Sphere(0.5f, 8, 4, "far");
        // Camera and sphere centre are both on the z axis, so 5.5 stays below the limit of 6 and
        // 6.5 passes it.
        r.FarDistance = 6f;
        Host.Step();
        Assert.Equal(new[] { drawn }, Backend.Passes.Single().MeshNames);
    }

    [Fact]
    public void Without_a_far_mesh_the_mesh_is_drawn_at_any_distance()
    {
        MakeCamera("cam", new Vector3(0f, 0f, 50f), Vector3.Zero);
        var r = MakeBox("thing", Vector3.Zero);
        // The distance of 50 is far past this limit, yet with FarMesh unset the ordinary mesh
        // remains the choice.
        r.FarDistance = 1f;
        Host.Step();
        Assert.Equal(new[] { "thing" }, Backend.Passes.Single().MeshNames);
        Assert.Same(r.Mesh, r.MeshAt(50f));
    }
}
