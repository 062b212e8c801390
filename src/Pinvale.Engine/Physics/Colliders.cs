using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Physics;

/// <summary>
/// Base of every collider. An enabled collider on an active object is in the physics world: it is
/// part of the nearest <see cref="Rigidbody"/> on its object or above it, or a static collider when
/// there is none. Several colliders under one rigid body form one compound body.
/// The object's scale is applied when the shape is built; the shape is rebuilt when a property
/// changes, when the scale of a body's own object changes, or on <see cref="Rigidbody.RefreshColliders"/>
/// (needed after moving a child collider's object relative to its rigid body).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private PhysicsMaterial? material;
    private Vector3 center;

    internal BodyEntry? Entry;
    internal RigidBodyShape? Shape;
    internal bool InWorld;
    internal HashSet<Collider>? Overlaps, OverlapsNext;
    /// <summary>A trigger's last overlap tests by candidate, with the poses they were made at.</summary>
    internal Dictionary<Collider, OverlapMemo>? Memos, MemosNext;

    /// <summary>A trigger has no contacts; it reports bodies entering and leaving it.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction and bounciness; the world's default (friction 0.2, no bounce) when null.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set { material = value; if (Entry != null) Entry.MaterialDirty = true; }
    }

    /// <summary>Centre of the shape in the object's local space (metres, before scale).</summary>
    public Vector3 Center { get => center; set { CheckFinite(value, nameof(Center)); center = value; ShapeChanged(); } }

    /// <summary>The rigid body this collider belongs to, or null if it is static (or not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Entry?.Rigidbody;

    /// <summary>World-space bounds of the shape in metres (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => Services.Get<PhysicsWorld>().BoundsOf(this);

    internal override void EngineEnable() => Services.Get<PhysicsWorld>().AddCollider(this);
    internal override void EngineDisable() => Services.Get<PhysicsWorld>().RemoveCollider(this);

    /// <summary>Marks the owning body for a rebuild before the next step or query.</summary>
    protected void ShapeChanged() { if (Entry != null) Entry.Dirty = true; }

    /// <summary>
    /// The shape in its body's frame, in internal units: geometry scaled by <paramref name="scale"/>
    /// (world scale times the internal factor), rotated by <paramref name="rotation"/> and moved to
    /// <paramref name="offset"/>. Null when the geometry is unusable (a warning is logged).
    /// </summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, Quaternion rotation, Vector3 offset);

    internal RigidBodyShape Place(RigidBodyShape raw, Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var translation = offset + Vector3.Transform(center * scale, rotation);
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && translation == Vector3.Zero) return raw;
        var m = JMatrix.CreateFromQuaternion(JConvert.J(rotation));
        return turned ? new TransformedShape(raw, JConvert.J(translation), m) : new TransformedShape(raw, JConvert.J(translation));
    }

    internal static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{what} must be finite, got {v}.", what);
    }

    internal static void CheckPositive(float v, string what)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, $"{what} must be positive and finite, got {v}.");
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { CheckPositive(value.X, nameof(Size) + ".X"); CheckPositive(value.Y, nameof(Size) + ".Y"); CheckPositive(value.Z, nameof(Size) + ".Z"); size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var s = Vector3.Abs(size * scale);
        return Place(new BoxShape(s.X, s.Y, s.Z), scale, rotation, offset);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { CheckPositive(value, nameof(Radius)); radius = value; ShapeChanged(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var a = Vector3.Abs(scale);
        return Place(new SphereShape(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))), scale, rotation, offset);
    }
}

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full length including both caps.
/// The radius follows the larger of the X and Z scales, the height the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius { get => radius; set { CheckPositive(value, nameof(Radius)); radius = value; ShapeChanged(); } }
    public float Height { get => height; set { CheckPositive(value, nameof(Height)); height = value; ShapeChanged(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var a = Vector3.Abs(scale);
        float r = radius * MathF.Max(a.X, a.Z);
        float h = height * a.Y;
        float length = h - 2f * r;
        RigidBodyShape raw = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        return Place(raw, scale, rotation, offset);
    }
}

/// <summary>
/// The convex hull of a point list given in the object's local metres (for instance the rings of a
/// lathe profile). <see cref="Collider.Center"/> moves the points. The body's centre of mass is
/// computed from the hull unless the rigid body sets one. Keep to about 300 points or fewer.
/// Points inside the hull (such as the rings of a waist) are dropped when the shape is built: the
/// collision tests look at every point they are given.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();
    private Vector3[]? corners;

    /// <summary>The hull's points; at least four that are not all in one plane.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new Vector3[value.Count];
            for (int i = 0; i < copy.Length; i++) { CheckFinite(value[i], nameof(Points)); copy[i] = value[i]; }
            points = copy;
            corners = null;
            ShapeChanged();
        }
    }

    /// <summary>Points on rings around the Y axis: (height, radius) pairs turned through <paramref name="segments"/> steps.</summary>
    public static Vector3[] LatheProfile(IReadOnlyList<Vector2> profile, int segments = 12)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"A lathe needs at least 3 segments, got {segments}.");
        var list = new List<Vector3>();
        foreach (var p in profile)
        {
            if (p.Y <= 1e-6f) { list.Add(new Vector3(0f, p.X, 0f)); continue; }
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                list.Add(new Vector3(p.Y * MathF.Cos(a), p.X, p.Y * MathF.Sin(a)));
            }
        }
        return list.ToArray();
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        if (points.Length < 4)
        {
            Log.Warning($"{this}: a convex hull needs at least 4 points, has {points.Length}; it takes no part in physics.");
            return null;
        }
        // Scaling, turning and moving keep a point inside the hull, so the corners are found once.
        corners ??= Corners(points);
        if (corners.Length > 300) Log.Warning($"{this}: {corners.Length} hull corners make collisions slow; about 300 or fewer are enough.");
        var pts = new JVector[corners.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = JConvert.J(offset + Vector3.Transform((corners[i] + Center) * scale, rotation));
        try
        {
            return new PointCloudShape(pts);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"{this}: the hull points enclose no volume ({e.Message}); it takes no part in physics.");
            return null;
        }
    }

    /// <summary>
    /// The points that are corners of the hull: each point that lies within a hundred-thousandth of
    /// the cloud's size of the hull of the others is dropped (the hull stays the same).
    /// </summary>
    internal static Vector3[] Corners(Vector3[] cloud)
    {
        if (cloud.Length <= 4) return cloud;
        var min = cloud[0];
        var max = cloud[0];
        foreach (var p in cloud) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float tolerance = 1e-5f * Vector3.Distance(min, max);
        var kept = new List<JVector>(cloud.Length);
        foreach (var p in cloud) kept.Add(JConvert.J(p));
        var point = SupportPrimitives.CreatePoint();
        for (int i = kept.Count - 1; i >= 0 && kept.Count > 4; i--)
        {
            var p = kept[i];
            kept.RemoveAt(i);
            var others = new VertexSupportMap(CollectionsMarshal.AsSpan(kept));
            var toOthers = -p;
            bool apart = NarrowPhase.Distance(point, others, JQuaternion.Identity, toOthers, out _, out _, out _, out float distance);
            if (apart && distance > tolerance) kept.Insert(i, p);
        }
        if (kept.Count == cloud.Length) return cloud;
        var result = new Vector3[kept.Count];
        for (int i = 0; i < result.Length; i++) result[i] = JConvert.V(kept[i]);
        return result;
    }
}
