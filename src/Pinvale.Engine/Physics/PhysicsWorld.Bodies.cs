/*
 * Keeps one solver body per Rigidbody, or per collider that has no Rigidbody above it, in step
 * with the scene. Registration only edits the list of entries and marks them dirty; Sync later
 * builds or refreshes the bodies, so an entry can exist for a while without a Body. Lengths are
 * metres outside and metres times Scale inside the solver, while masses and angles are not scaled.
 * A solver body sits at its centre of mass rather than at the object's origin, so each pose passed
 * in or out is corrected by Com.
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

/// <summary>One body of the physics world: a Rigidbody with its colliders, or one static collider.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(Rigidbody? rigidbody, Transform transform, int index)
    {
        Rigidbody = rigidbody; Transform = transform; Index = index;
    }

    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    /// <summary>
    /// Taken from a rising counter, so it gives pairs of bodies a stable key and order that doesn't
    /// depend on the library.
    /// </summary>
    public readonly int Index;
    public readonly List<Collider> Colliders = new();
    public RigidBody? Body;
    /// <summary>
    /// Dirty starts true so that the first Sync creates the body. A full rebuild also reapplies
    /// mass and material, so the two narrower flags matter only when Dirty is false.
    /// </summary>
    public bool Dirty = true, MassDirty, MaterialDirty, Removed;
    /// <summary>
    /// Transform.Version when the body was last placed at its transform.
    /// </summary>
    public int SyncedVersion = int.MinValue;
    public Vector3 BuiltScale;
    /// <summary>Centre of mass in the object's rotated frame, metres.</summary>
    public Vector3 Com;
    /// <summary>Diagonal of the inertia in use, kg·m².</summary>
    public Vector3 Inertia;
    /// <summary>Inertia about the centre of mass at unit density, internal units.</summary>
    public JSymmetricMatrix ShapeInertia;
    /// <summary>
    /// Sum of the solid shapes' masses at unit density. Zero means no solid shape, which ApplyMass
    /// tests before dividing by it.
    /// </summary>
    public float ShapeVolume;
    /// <summary>Smallest half size of the solid shapes, internal units (for fast-body stepping).</summary>
    public float MinExtent = float.PositiveInfinity;
    /// <summary>Radius about the body origin that encloses every shape, internal units (for sweeps).</summary>
    public float Reach;
    /// <summary>
    /// Null for static entries. The delegates are kept because unsubscribing needs the same
    /// instances that were subscribed.
    /// </summary>
    public Action<Arbiter>? Begin, End;
    public bool Written;

    public bool IsDynamic => Rigidbody is { IsKinematic: false };
    public GameObject Owner => Transform.GameObject;
}

public sealed partial class PhysicsWorld
{
    // ---- Registration ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        colliders.Remove(c);
        Detach(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Entry != null) return;
        var entry = new BodyEntry(rb, rb.Transform, nextIndex++);
        // Must be set before the loop, since FindOwner passes over a Rigidbody that has no entry.
        rb.Entry = entry;
        entries.Add(entry);
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Takes over colliders that were static or belonged to a Rigidbody further up, and
            // leaves those that have a nearer registered Rigidbody of their own.
            if (!c.InWorld || c.Entry == entry || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var entry = rb.Entry;
        if (entry == null) return;
        // Copied because the entry's list is emptied before the colliders are attached again.
        var owned = entry.Colliders.ToArray();
        foreach (var c in owned) { c.Entry = null; c.Shape = null; }
        entry.Colliders.Clear();
        RemoveEntry(entry);
        // Cleared before Attach, or FindOwner would return this Rigidbody again and put the
        // colliders on the removed entry. They now go to a Rigidbody further up, or each become
        // static.
        rb.Entry = null;
        foreach (var c in owned) Attach(c);
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents, so the nearest registered
    /// Rigidbody wins; null means the collider is static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb?.Entry != null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var rb = FindOwner(c);
        BodyEntry entry;
        if (rb != null) entry = rb.Entry!;
        else
        {
            entry = new BodyEntry(null, c.Transform, nextIndex++);
            entries.Add(entry);
        }
        c.Entry = entry;
        entry.Colliders.Add(c);
        entry.Dirty = true;
    }

    private void Detach(Collider c)
    {
        c.Overlaps?.Clear();
        c.Memos?.Clear();
        var entry = c.Entry;
        c.Entry = null;
        c.Shape = null;
        if (entry == null) return;
        entry.Colliders.Remove(c);
        // A static entry exists only for its one collider and goes with it; a Rigidbody's entry
        // stays and is rebuilt without the shape.
        if (entry.Rigidbody == null) RemoveEntry(entry);
        else entry.Dirty = true;
    }

    private void RemoveEntry(BodyEntry entry)
    {
        if (entry.Removed) return;
        entry.Removed = true;
        entries.Remove(entry);
        // Queues the exit reports while the entry still has its body, before the handlers and
        // shape owners are dropped.
        EndContacts(entry);
        var b = entry.Body;
        if (b == null) return;
        if (entry.Begin != null) { b.BeginCollide -= entry.Begin; b.EndCollide -= entry.End; }
        foreach (var s in b.Shapes) shapeOwners.Remove(s.ShapeId);
        world.Remove(b);
        entry.Body = null;
    }

    // ---- Building bodies -------------------------------------------------------------------------

    /// <summary>Brings every body up to date with its components (before a step or a query).</summary>
    internal void Sync()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The version test spares reading the scale of transforms that haven't changed. Only a
            // new scale forces a rebuild here, because it alters the shapes; a plain move does
            // not.
            if (!e.Dirty && e.Transform.Version != e.SyncedVersion && e.Transform.LossyScale != e.BuiltScale) e.Dirty = true;
            if (e.Dirty) Rebuild(e);
            else if (e.MassDirty) ApplyMass(e);
            if (e.MaterialDirty) ApplyMaterial(e);
        }
    }

    private void Rebuild(BodyEntry e)
    {
        var rb = e.Rigidbody;
        var b = e.Body;
        bool created = false;
        if (b == null)
        {
            b = world.CreateRigidBody();
            b.Tag = e;
            e.Body = b;
            created = true;
            if (rb != null)
            {
                // Only entries with a Rigidbody listen. When both bodies of a contact do, Pair
                // lets just one of them handle it, so it is counted once.
                e.Begin = a => OnBeginCollide(e, a);
                e.End = a => OnEndCollide(e, a);
                b.BeginCollide += e.Begin;
                b.EndCollide += e.End;
            }
        }
        else if (b.Shapes.Count > 0)
        {
            // Queues exits and forgets the pairs first, so an end event raised for the cleared
            // shapes finds no pair and is ignored.
            EndContacts(e);
            foreach (var s in b.Shapes) shapeOwners.Remove(s.ShapeId);
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var t = e.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var inverse = Quaternion.Inverse(rot);
        e.BuiltScale = scale;

        var built = new List<(Collider Collider, RigidBodyShape Shape)>(e.Colliders.Count);
        var inertia = JSymmetricMatrix.Zero;
        var weighted = Vector3.Zero;
        float volume = 0f;
        float minExtent = float.PositiveInfinity;
        foreach (var c in e.Colliders)
        {
            c.Shape = null;
            Vector3 offset = Vector3.Zero, colliderScale = scale;
            Quaternion turn = Quaternion.Identity;
            if (c.Transform != t)
            {
                // World offset turned into the body's frame. With the body at (10, 0, 0) turned
                // 180° about Y and the child at (11, 0, 0), it is (-1, 0, 0). Parent scale is
                // already in the world positions, so it isn't applied again.
                offset = Vector3.Transform(c.Transform.Position - pos, inverse);
                turn = Quaternion.Normalize(inverse * c.Transform.Rotation);
                colliderScale = c.Transform.LossyScale;
            }
            var shape = c.BuildShape(colliderScale * Scale, turn, offset * Scale);
            if (shape == null) continue;
            // Triggers get a shape for overlap tests but add nothing to mass, centre of mass or
            // MinExtent.
            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out var si, out var sc, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                weighted += V(sc) * sm;
                volume += sm;
                shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var half = (V(box.Max) - V(box.Min)) * 0.5f;
                minExtent = MathF.Min(minExtent, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            }
            built.Add((c, shape));
        }
        e.MinExtent = minExtent;

        var com = Vector3.Zero;
        if (rb != null)
        {
            var trueCom = volume > 0f ? weighted / volume : Vector3.Zero;
            // Library inertia is about the frame origin: move it to the true centre, then to the chosen one.
            var atCom = JSymmetricMatrix.Subtract(inertia, Steiner(trueCom, volume));
            // A custom centre is in metres in the object's rotated frame, and the transform's
            // scale is not applied to it.
            com = rb.CustomCenterOfMass is Vector3 custom ? custom * Scale : trueCom;
            e.ShapeInertia = JSymmetricMatrix.Add(atCom, Steiner(com - trueCom, volume));
            e.ShapeVolume = volume;
        }
        e.Com = com / Scale;

        // The body goes to the centre of mass, and Shift moves the shapes back by the same amount.
        // With com (0, 1, 0) and the object at the origin, the body is at height 1 and a shape
        // centred there ends at the body's own origin.
        b.Position = J(pos * Scale + Vector3.Transform(com, rot));
        b.Orientation = J(rot);
        float reach = 0f;
        foreach (var (c, raw) in built)
        {
            var shape = com == Vector3.Zero ? raw : Shift(raw, com);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Shift may return a wrapper, so the owner table and the collider must hold the shape
            // that was added, not the raw one.
            shapeOwners[shape.ShapeId] = c;
            c.Shape = shape;
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            // Length of the largest absolute coordinates, so it never falls short. A box from (-1,
            // -2, -1) to (3, 1, 1) gives (3, 2, 1), about 3.74.
            reach = MathF.Max(reach, Vector3.Max(Vector3.Abs(V(box.Min)), Vector3.Abs(V(box.Max))).Length());
        }
        e.Reach = reach;

        if (rb == null)
        {
            b.MotionType = MotionType.Static;
        }
        else
        {
            ApplyMass(e);
            ApplyMotionType(e);
            ApplySleepThresholds(e);
            b.EnableCcd = rb.ContinuousCollision;
            // Pending velocities are handed over only once; a later rebuild keeps the velocity the
            // solver body already has.
            if (created)
            {
                if (!rb.IsKinematic) { b.Velocity = J(rb.PendingVelocity * Scale); b.AngularVelocity = J(rb.PendingAngularVelocity); }
            }
        }
        ApplyMaterial(e);
        e.SyncedVersion = t.Version;
        e.Dirty = false;
    }

    /// <summary>The parallel-axis term m·((d·d)E − d dᵀ).</summary>
    private static JSymmetricMatrix Steiner(Vector3 d, float m)
    {
        // For d = (1, 2, 0) and m = 3, dd is 5, the diagonal is 12, 3, 15 and the XY term is -6.
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z,
            m * (dd - d.Y * d.Y), -m * d.Y * d.Z,
            m * (dd - d.Z * d.Z));
    }

    private static RigidBodyShape Shift(RigidBodyShape shape, Vector3 com)
    {
        switch (shape)
        {
            case TransformedShape ts:
                // Adjusted in place, which avoids wrapping a wrapper. Translation is applied after
                // the shape's own turn, so com can be subtracted directly.
                ts.Translation = J(V(ts.Translation) - com);
                return ts;
            case ConvexHullShape ch:
                // Assigned rather than added, so it replaces any earlier Shift; UpdateShape then
                // refreshes what the shape derives from its points.
                ch.Shift = J(-com);
                ch.UpdateShape();
                return ch;
            case PointCloudShape pc:
                pc.Shift = J(-com);
                pc.UpdateShape();
                return pc;
            default:
                return new TransformedShape(shape, J(-com));
        }
    }

    private void ApplyMass(BodyEntry e)
    {
        e.MassDirty = false;
        var rb = e.Rigidbody;
        var b = e.Body;
        if (rb == null || b == null) return;
        JSymmetricMatrix inertia;
        // A custom diagonal is in kg·m², hence Scale squared. Otherwise the unit-density inertia
        // is multiplied by the real density: mass 6 over volume 2 gives a factor of 3. The last
        // case is 0.4·m·r² with r² = 25 in internal units, a literal that doesn't follow Scale.
        if (rb.CustomInertia is Vector3 diag)
            inertia = JSymmetricMatrix.CreateScale(J(diag * (Scale * Scale)));
        else if (e.ShapeVolume > 0f)
            inertia = JSymmetricMatrix.Multiply(e.ShapeInertia, rb.Mass / e.ShapeVolume);
        else // no solid shape: a solid ball of 0.5 m keeps the solver well-behaved
            inertia = JSymmetricMatrix.CreateScale(J(new Vector3(0.4f * rb.Mass * 25f)));
        b.SetMassInertia(inertia, rb.Mass, false);
        e.Inertia = new Vector3(inertia.M11, inertia.M22, inertia.M33) / (Scale * Scale);
    }

    private void ApplyMaterial(BodyEntry e)
    {
        e.MaterialDirty = false;
        var b = e.Body;
        if (b == null) return;
        // -1 marks "no material found", so a real friction of 0 is kept. Colliders without a
        // material are skipped: one at 0.1 beside one with none gives 0.1, not the default 0.2.
        // The result applies to the whole body.
        float friction = -1f, restitution = -1f;
        foreach (var c in e.Colliders)
        {
            if (c.IsTrigger || c.Material == null) continue;
            friction = MathF.Max(friction, c.Material.Friction);
            restitution = MathF.Max(restitution, c.Material.Restitution);
        }
        b.Friction = friction >= 0f ? friction : 0.2f;
        b.Restitution = restitution >= 0f ? restitution : 0f;
    }

    internal void ApplyMotionType(BodyEntry e)
    {
        var rb = e.Rigidbody;
        var b = e.Body;
        if (rb == null || b == null) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Wakes the body only when the type really changes, so repeated calls leave a sleeping
        // body asleep.
        if (b.MotionType != type)
        {
            b.MotionType = type;
            b.SetActivationState(true);
        }
        b.AffectedByGravity = rb.UseGravity;
    }

    internal void ApplySleepThresholds(BodyEntry e)
    {
        if (e.Rigidbody is { } rb && e.Body is { } b)
        {
            // The order is angular, then linear; only the linear threshold contains a length and
            // needs Scale.
            b.DeactivationThreshold = (rb.SleepAngularThreshold, rb.SleepLinearThreshold * Scale);
            b.DeactivationTime = TimeSpan.FromSeconds(rb.SleepDelay);
        }
    }

    // ---- Body access for Rigidbody -----------------------------------------------------------------

    internal void SetVelocity(BodyEntry e, Vector3? linear, Vector3? angular)
    {
        var b = e.Body;
        if (b == null || b.MotionType == MotionType.Static) return;
        if (linear is Vector3 v) b.Velocity = J(v * Scale);
        if (angular is Vector3 w) b.AngularVelocity = J(w);
        // Writing zero to a sleeping body leaves it asleep; any motion wakes it.
        if (!b.IsActive && (b.Velocity.LengthSquared() > 0f || b.AngularVelocity.LengthSquared() > 0f)) b.SetActivationState(true);
    }

    internal void AddForce(BodyEntry e, Vector3 f, ForceMode mode)
    {
        var b = e.Body;
        if (b == null || e.Rigidbody is not { IsKinematic: false } rb) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(J(f * Scale), true); break;
            // Multiplied by mass so that the solver's division by mass cancels out: 3 m/s² on 2 kg
            // is sent as 6 N, times Scale.
            case ForceMode.Acceleration: b.AddForce(J(f * (Scale * rb.Mass)), true); break;
            // Changes linear velocity at once by impulse over mass: 10 N·s on 5 kg adds 2 m/s. No
            // spin is added.
            case ForceMode.Impulse: b.Velocity += J(f * (Scale / rb.Mass)); b.SetActivationState(true); break;
            case ForceMode.VelocityChange: b.Velocity += J(f * Scale); b.SetActivationState(true); break;
        }
    }

    /// <summary>
    /// Undoes the offset made by PlaceAtTransform: with Com (0, 1, 0), no rotation and the body at
    /// height 3 m, the object is at 2 m. The body must already be built.
    /// </summary>
    internal (Vector3 Position, Quaternion Rotation) BodyPose(BodyEntry e)
    {
        var b = e.Body!;
        var rot = Q(b.Orientation);
        return ((V(b.Position) - Vector3.Transform(e.Com * Scale, rot)) / Scale, rot);
    }

    internal void SetSleeping(BodyEntry e, bool sleep)
    {
        if (e.Body is { } b && b.MotionType != MotionType.Static) b.SetActivationState(!sleep);
    }

    internal void TeleportToTransform(BodyEntry e)
    {
        var b = e.Body;
        // A dirty entry needs no move now, since Rebuild places the body at the transform anyway.
        if (b == null || e.Dirty) return;
        PlaceAtTransform(e, b);
    }

    private void PlaceAtTransform(BodyEntry e, RigidBody b)
    {
        var t = e.Transform;
        var rot = t.Rotation;
        b.Position = J(t.Position * Scale + Vector3.Transform(e.Com * Scale, rot));
        b.Orientation = J(rot);
        // Records the move as taken over; velocities are left as they were.
        e.SyncedVersion = t.Version;
    }

    internal (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        // Builds pending changes first, so a collider just added has bounds; this may also queue
        // contact exits. The box follows the solver body's pose, and a collider without a shape
        // gives two zero vectors.
        Sync();
        if (c.Shape == null || c.Entry?.Body is not { } b) return (Vector3.Zero, Vector3.Zero);
        c.Shape.CalculateBoundingBox(b.Orientation, b.Position, out var box);
        return (V(box.Min) / Scale, V(box.Max) / Scale);
    }
}
