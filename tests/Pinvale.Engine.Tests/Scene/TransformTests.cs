/*
 * Checks the arithmetic and the tree rules of transforms: world and local poses, changes of
 * parent, cached poses, active state passed down the tree, and angle and look-at helpers. The
 * tests create objects while a headless host exists, but load no scene and step no frame, so poses
 * and active flags must be right as soon as they are set. Positions are compared through Near,
 * rotations by the angle between them.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() });
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Allows a distance below 0.0001, since rotations leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_translation()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Yaw 90° turns +x into -z (right-handed, y up); the parent scale doubles the offset.
        Near(new Vector3(1, 2, 1), child.Transform.Position);
        // Right stays one unit long although the parent is scaled by 2: directions take the
        // rotation but not the scale.
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        // The way back: (5, 2, 3) minus the parent's (1, 2, 3) is (4, 0, 0), undoing the yaw gives
        // (0, 0, 4), and halving for the scale gives (0, 0, 2).
        child.Transform.Position = new Vector3(5, 2, 3);
        Near(new Vector3(0, 0, 2), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        var obj = new GameObject("obj");
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.SetParent(a.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), obj.Transform.Position);
            Assert.True(MathUtil.Angle(Quaternion.Identity, obj.Transform.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 1, 1), obj.Transform.LocalPosition);
            // With the local values kept, the world position has to be the one the new parent
            // gives to that local point.
            Near(a.Transform.TransformPoint(new Vector3(1, 1, 1)), obj.Transform.Position);
        }
    }

    [Fact]
    public void Moving_a_parent_moves_the_cached_world_pose_of_descendants()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        c.Transform.LocalPosition = Vector3.UnitY;
        _ = c.Transform.Position; // fill the cache
        // The moved object is two levels above "c", so the change has to reach past the direct
        // child to make the pose read before out of date.
        a.Transform.Position = new Vector3(0, 0, -5);
        Near(new Vector3(0, 1, -5), c.Transform.Position);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused_with_both_names()
    {
        var a = new GameObject("alpha");
        var b = new GameObject("beta", a.Transform);
        var e = Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Contains("alpha", e.Message);
        Assert.Contains("beta", e.Message);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var obj = new GameObject("obj");
        Assert.True(obj.ActiveInHierarchy);
        obj.Transform.SetParent(off.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // Compares rotations and not the angles themselves, since different angles can mean one
        // rotation: 350 and -10 degrees, for example.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 1, 10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        // The target lies straight along -z, which is the forward direction of an unrotated
        // object, so right must remain +x.
        Near(new Vector3(0, 0, -1), cam.Transform.Forward);
        Near(Vector3.UnitX, cam.Transform.Right);
    }
}
