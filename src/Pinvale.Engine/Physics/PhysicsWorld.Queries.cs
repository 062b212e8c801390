/*
 * Answers ray and overlap questions against the physics tree and reports the colliders found. Each
 * public-facing query checks its arguments, calls Sync so pending scene changes count, then works
 * in physics units, which are engine units times Scale. Single rays go straight to the tree's own
 * ray cast, while the other queries gather candidates from the tree and test each shape exactly.
 * The candidates list and rayMask are shared scratch state, overwritten by the next query, and the
 * stepping and trigger code also fills candidates through QueryCandidates.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pinvale.Engine.Scene;
using static Pinvale.Engine.Physics.JConvert;

namespace Pinvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Queries ---------------------------------------------------------------------------------

    /// <summary>
    /// Fills <see cref="candidates"/> with the tree's proxies whose boxes overlap <paramref name="box"/>,
    /// in the order of their shape ids. The tree hands them out in the order of its layout, which follows
    /// the order bodies woke and moved in; sorted, nothing done with them depends on that layout.
    /// </summary>
    private void QueryCandidates(in JBoundingBox box)
    {
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        SortCandidates();
    }

    private void SortCandidates()
    {
        if (candidates.Count > 1) candidates.Sort(ByShapeId);
    }

    /// <summary>
    /// Proxies that are not rigid body shapes have no shape id, so they take the largest value and
    /// go last: ids 7, none, 3 become 3, 7, none.
    /// </summary>
    private static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) =>
        (a is RigidBodyShape sa ? sa.ShapeId : ulong.MaxValue).CompareTo(b is RigidBodyShape sb ? sb.ShapeId : ulong.MaxValue);

    /// <summary>
    /// Takes only the proxy, so the layer mask must be in rayMask before a cast begins. Layer 3
    /// passes when bit 3 (value 8) is set; triggers and the ignore-raycast layer fail whatever the
    /// mask says.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        int layer = c.GameObject.Layer;
        return !c.IsTrigger && layer != GameObject.IgnoreRaycastLayer && (rayMask & (1 << layer)) != 0;
    }

    private static Vector3 RayDirection(Ray ray)
    {
        Collider.CheckFinite(ray.Origin, "ray origin");
        var d = ray.Direction;
        float len = d.Length();
        // Written as a negated comparison so that a NaN length is rejected along with zero.
        if (!(len > 1e-12f) || !float.IsFinite(len)) throw new ArgumentException($"Ray direction must be a finite non-zero vector, got {d}.", nameof(ray));
        return d / len;
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var dir = RayDirection(ray);
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), $"Ray length must be 0 or more, got {maxDistance}.");
        Sync();
        rayMask = layerMask;
        // The direction has unit length, so lambda is a distance in physics units; dividing it by
        // Scale below gives engine units. An infinite range becomes the largest finite float.
        float maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * Scale;
        if (!world.DynamicTree.RayCast(J(ray.Origin * Scale), J(dir), maxLambda, rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        float distance = lambda / Scale;
        hit = new RaycastHit(ray.Origin + dir * distance, SafeNormal(V(normal)), distance, c);
        return true;
    }

    /// <summary>
    /// Unlike Raycast, collects a hit per shape, so a collider with several shapes can appear more
    /// than once.
    /// </summary>
    internal RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var dir = RayDirection(ray);
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), $"Ray length must be 0 or more, got {maxDistance}.");
        Sync();
        rayMask = layerMask;
        var origin = J(ray.Origin * Scale);
        var jdir = J(dir);
        candidates.Clear();
        world.DynamicTree.Query(candidates, origin, jdir);
        SortCandidates();
        var hits = new List<RaycastHit>();
        foreach (var p in candidates)
        {
            if (!RayPre(p)) continue;
            // RayPre has already proved the type and the owner, so this cast and the lookup below
            // cannot miss.
            var s = (RigidBodyShape)p;
            if (!s.RayCast(origin, jdir, out var normal, out var lambda)) continue;
            float distance = lambda / Scale;
            // The tree query has no length limit, so range is applied here; a hit exactly at
            // maxDistance is kept.
            if (distance > maxDistance) continue;
            hits.Add(new RaycastHit(ray.Origin + dir * distance, SafeNormal(V(normal)), distance, shapeOwners[s.ShapeId]));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// A near-zero normal is returned unchanged, since normalizing it could divide by zero and
    /// yield NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n;

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        Collider.CheckFinite(center, nameof(center));
        Collider.CheckPositive(radius, nameof(radius));
        var sphere = SupportPrimitives.CreateSphere(radius * Scale);
        var c = J(center * Scale);
        var r = new JVector(radius * Scale);
        return Overlap(sphere, JQuaternion.Identity, c, new JBoundingBox(c - r, c + r), layerMask, includeTriggers);
    }

    internal Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool includeTriggers)
    {
        Collider.CheckFinite(center, nameof(center));
        Collider.CheckPositive(halfExtents.X, "halfExtents.X"); Collider.CheckPositive(halfExtents.Y, "halfExtents.Y"); Collider.CheckPositive(halfExtents.Z, "halfExtents.Z");
        var box = SupportPrimitives.CreateBox(J(halfExtents * Scale));
        var q = J(Quaternion.Normalize(rotation));
        var c = J(center * Scale);
        // The rotated box needs world-aligned bounds for the tree query, which its half extents
        // alone don't give.
        ShapeHelper.CalculateBoundingBox(box, q, c, out var bounds);
        return Overlap(box, q, c, bounds, layerMask, includeTriggers);
    }

    /// <summary>
    /// Bounds must enclose the support shape at this pose, in physics units, or colliders outside
    /// them are never tested.
    /// </summary>
    private Collider[] Overlap<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox bounds, int layerMask, bool includeTriggers)
        where T : ISupportMappable
    {
        Sync();
        QueryCandidates(bounds);
        var found = new List<Collider>();
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) continue;
            if ((c.IsTrigger && !includeTriggers) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            // Overlapping bounds don't prove contact, so the exact shapes decide. The Contains
            // check lists a collider once even if several of its shapes overlap.
            if (NarrowPhase.Overlap(support, s, orientation, b.Orientation, position, b.Position) && !found.Contains(c)) found.Add(c);
        }
        return found.ToArray();
    }
}
