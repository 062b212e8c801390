/*
 * Checks procedural meshes against geometry that can be worked out by hand. One theory takes rows
 * of name, mesh and expected counts and puts each row through the same area, winding and normal
 * rules. The other tests cover the lathe's ring layout, profile direction and refused input, then
 * normal recalculation and index checks. No host or backend is started, and the tests keep no
 * shared mutable state.
 */
using System.Numerics;
using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// The name in each row is more than a label: the theory uses it to choose the inside point and
    /// the winding rule.
    /// </summary>
    public static IEnumerable<object[]> Meshes()
    {
        // Four vertices for each of six faces, since a corner shared by three faces could not hold
        // three flat normals.
        yield return new object[] { "box", MeshFactory.Box(new Vector3(1, 2, 3)), 24, 12 };
        // The seam column and both pole rows are stored in full: 17 × 9 = 153 vertices. Of 256
        // grid triangles, 16 at each pole would collapse, which leaves 224.
        yield return new object[] { "sphere", MeshFactory.Sphere(0.5f, 16, 8), 17 * 9, 16 * 8 * 2 - 2 * 16 };
        // The wall has two rings of 13 and each cap has 14 vertices, 54 in all; 24 wall and 24 cap
        // triangles make 48.
        yield return new object[] { "cylinder", MeshFactory.Cylinder(0.5f, 2f, 12), 2 * 13 + 2 * 14, 12 * 2 + 2 * 12 };
        yield return new object[] { "plane", MeshFactory.Plane(4, 2, 4, 2), 5 * 3, 4 * 2 * 2 };
        yield return new object[] { "quad", MeshFactory.Quad(2, 1), 4, 2 };
        // Each profile point becomes a ring of 25, the seam included. As with the sphere's poles,
        // each end gives up 24 triangles.
        yield return new object[] { "pin", MeshFactory.Lathe(DemoScene.PinProfile, 24), DemoScene.PinProfile.Length * 25, (DemoScene.PinProfile.Length - 1) * 24 * 2 - 2 * 24 };
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void GeneratedMeshesHaveTheExpectedCountsUnitNormalsAndOutwardFaces(string name, Mesh mesh, int vertices, int triangles)
    {
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.Indices.Length);
        mesh.Validate();
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // A point inside (or behind, for the flat ones) that every face should turn away from.
        var centre = name switch { "plane" => -Vector3.UnitY, "quad" => -Vector3.UnitZ, _ => mesh.Bounds.Center };
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product carries both facts tested below: its length is twice the
            // triangle's area, its direction follows the winding.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // Must be tested separately, because the pin's tolerance further down would accept a
            // zero vector.
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} is degenerate");
            var mid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            // Counter-clockwise seen from outside: the face normal points away from the inside (for the
            // waisted pin, away from the axis at the face's height; its flat foot lies across the axis).
            if (name == "pin") Assert.True(Vector3.Dot(face, mid with { Y = 0 }) >= -1e-9f, $"{name}: triangle {t / 3} faces inward");
            else Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{name}: triangle {t / 3} faces inward");
            // Vertex normals agree with the face they belong to.
            foreach (var k in new[] { idx[t], idx[t + 1], idx[t + 2] })
                Assert.True(Vector3.Dot(mesh.Normals[k], face) > 0, $"{name}: normal of vertex {k} points away from its face");
        }
    }

    [Fact]
    public void LatheFollowsTheProfileRadiusAndHeight()
    {
        var profile = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 2), new Vector2(0.5f, 3), new Vector2(0, 3) };
        var m = MeshFactory.Lathe(profile, 16);
        for (int i = 0; i < profile.Length; i++)
            for (int j = 0; j <= 16; j++)
            {
                // Sixteen segments give 17 vertices a ring, the last repeating the first, so
                // profile point 2 at step 3 is vertex 2 * 17 + 3 = 37.
                var p = m.Vertices[i * 17 + j];
                Assert.Equal(profile[i].X, new Vector2(p.X, p.Z).Length(), 4);
                Assert.Equal(profile[i].Y, p.Y, 5);
            }
        Assert.Equal(new Vector3(-1, 0, -1), m.Bounds.Min, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(1, 3, 1), m.Bounds.Max, new Tolerance(1e-4f));
        // Halfway up the wall the smooth normal is horizontal and points out.
        var wall = m.Normals[1 * 17 + 0] + m.Normals[2 * 17 + 0];
        Assert.True(wall.X > 0.5f);
    }

    [Fact]
    public void LatheGivenTopDownStillFacesOutward()
    {
        var up = MeshFactory.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 1) }, 8);
        var down = MeshFactory.Lathe(new[] { new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(0, 0) }, 8);
        // Exact equality, without a tolerance: both profile orders must end in the same ring
        // order, not merely in a similar shape.
        Assert.Equal(up.Vertices, down.Vertices);
        Assert.Equal(up.Indices, down.Indices);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void LatheRefusesBadProfiles(int points)
    {
        var profile = Enumerable.Range(0, points).Select(i => new Vector2(1, i)).ToArray();
        // Assert.Throws matches the exact type, so too few points must raise ArgumentException
        // itself and not a subclass.
        Assert.Throws<ArgumentException>(() => MeshFactory.Lathe(profile, 8));
        Assert.Throws<ArgumentException>(() => MeshFactory.Lathe(new[] { new Vector2(-1, 0), new Vector2(1, 1) }, 8));
        // Two segments would enclose no volume; here the exact type expected is
        // ArgumentOutOfRangeException.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Lathe(new[] { new Vector2(1, 0), new Vector2(1, 1) }, 2));
    }

    [Fact]
    public void RecalculateNormalsSmoothsSharedVerticesAndSizesFollowVertexCount()
    {
        var m = MeshFactory.Sphere(2f, 24, 12);
        var expected = m.Normals;
        m.RecalculateNormals();
        for (int i = 0; i < expected.Length; i++)
            if (MathF.Abs(expected[i].Y) < 0.99f) // poles and seam vertices have fewer neighbours
                Assert.True(Vector3.Dot(expected[i], m.Normals[i]) > 0.97f, $"vertex {i}");
        // 70000 vertices are more than the 65536 a 16-bit index can address, so the format has to
        // widen.
        var big = new Mesh("big") { Vertices = new Vector3[70000] };
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        Assert.Throws<ArgumentException>(() => big.SetIndices(new[] { 0, 1 }));
        // A whole triangle passes SetIndices, but index 70000 is one past the last vertex, 69999,
        // and that is caught by Validate.
        big.SetIndices(new[] { 0, 1, 70000 });
        Assert.Throws<InvalidOperationException>(() => big.Validate());
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that compare equal within eps may differ in their bits, so only a constant hash
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
