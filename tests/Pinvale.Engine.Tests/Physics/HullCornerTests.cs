/*
 * Checks that ConvexHullCollider.Corners reduces a point cloud to its true hull corners, first on
 * a lathed pin outline, then on a box with known extra points. Both tests compare sets, so the
 * order of the result is free.
 */
using System.Numerics;
using Pinvale.Engine.Physics;

namespace Pinvale.Engine.Tests.PhysicsTests;

public class HullCornerTests
{
    [Fact]
    public void The_rings_of_a_pins_waist_are_dropped_and_every_other_point_is_kept()
    {
        var cloud = ConvexHullCollider.LatheProfile(PhysicsFixtures.PinProfile, 12);

        var corners = ConvexHullCollider.Corners(cloud);

        // The outline's hull bridges from the belly (0.16 m) to the head (0.36 m): the rings between lie inside it.
        float[] waist = { 0.21f, 0.25f, 0.29f, 0.33f };
        Assert.Equal(cloud.Where(p => !waist.Contains(p.Y)).ToHashSet(), corners.ToHashSet());
    }

    [Fact]
    public void Points_inside_a_box_and_on_its_faces_are_dropped()
    {
        var box = new List<Vector3>();
        // Bits 0, 1 and 2 of i choose the signs of x, y and z: i = 3 gives (0.05, 0.05, -0.05).
        for (int i = 0; i < 8; i++) box.Add(new Vector3((i & 1) * 2 - 1, (i >> 1 & 1) * 2 - 1, (i >> 2 & 1) * 2 - 1) * 0.05f);
        var cloud = box.Concat(new[] { Vector3.Zero, new Vector3(0.05f, 0.01f, -0.02f), new Vector3(0.01f, 0.02f, 0.03f), box[3] }).ToArray();

        var corners = ConvexHullCollider.Corners(cloud);

        Assert.Equal(box.ToHashSet(), corners.ToHashSet());
        // Sets would hide a repeated corner; the count shows that the second box[3] is gone.
        Assert.Equal(8, corners.Length);
    }
}
