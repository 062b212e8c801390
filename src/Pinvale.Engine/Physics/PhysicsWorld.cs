using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pinvale.Engine.Hosting;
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
    public readonly int Index;
    public readonly List<Collider> Colliders = new();
    public RigidBody? Body;
    public bool Dirty = true, MassDirty, MaterialDirty, Removed;
    public int SyncedVersion = int.MinValue;
    public Vector3 BuiltScale;
    /// <summary>Centre of mass in the object's rotated frame, metres.</summary>
    public Vector3 Com;
    /// <summary>Diagonal of the inertia in use, kg·m².</summary>
    public Vector3 Inertia;
    /// <summary>Inertia about the centre of mass at unit density, internal units.</summary>
    public JSymmetricMatrix ShapeInertia;
    public float ShapeVolume;
    /// <summary>Smallest half size of the solid shapes, internal units (for fast-body stepping).</summary>
    public float MinExtent = float.PositiveInfinity;
    /// <summary>Radius about the body origin that encloses every shape, internal units (for sweeps).</summary>
    public float Reach;
    public Action<Arbiter>? Begin, End;
    public bool Written;

    public bool IsDynamic => Rigidbody is { IsKinematic: false };
    public GameObject Owner => Transform.GameObject;
}

/// <summary>
/// The rigid-body world of the running engine (one per game loop; see also the <see cref="Physics"/> facade).
/// Game code works in metres; inside, the simulation runs at ten times that scale, because the
/// library's fixed tolerances (penetration slop, restitution threshold, CCD) suit bodies of a few
/// units rather than a few centimetres.
/// Each fixed step: kinematic bodies get the velocity toward their Transform, bodies moved by game
/// code are teleported, the world steps (single-threaded; the step ends early at the first impact
/// of a continuous body, found by sweeping it, and goes on from there, so that it cannot pass
/// through what it meets), dynamic poses are written back to their
/// Transforms, then trigger overlaps are diffed. <see cref="DispatchReports"/> then calls the
/// trigger and contact callbacks on the main thread.
/// Triggers: a collider switched on inside a trigger (or a trigger switched on over bodies, asleep
/// or not) enters on the next step without waking anything. When either collider leaves the world
/// (disabled, object switched off or destroyed) the overlap is forgotten without an exit. Trigger
/// pairs where neither side has a Rigidbody, and trigger–trigger pairs, report nothing.
/// Contacts: one enter and one exit per body pair, however many shapes touch; a body leaving the
/// world (or rebuilt after a collider change) ends its contacts with an exit.
/// Callbacks go to the behaviours of active objects, enabled or not.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal const float Scale = 10f;
    private const int MaxSplits = 16;
    /// <summary>A fast continuous body moves at most this fraction of its smallest half size per split where a sweep cannot tell.</summary>
    private const float SplitTravel = 0.9f;
    /// <summary>A continuous body that moves less than this fraction of its smallest half size in a step is not swept.</summary>
    private const float SweepTravel = 0.05f;
    /// <summary>How far (internal units) a piece that ends at an impact carries the two bodies into each other, so the next piece finds the contact.</summary>
    private const float ImpactDepth = 0.003f;
    /// <summary>After an impact a continuous body moves at most this fraction of its smallest half size before it is swept again with its new velocity.</summary>
    private const float ReboundTravel = 0.25f;

    private readonly World world;
    private readonly List<BodyEntry> entries = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly uint[] ignoredLayers = new uint[32];
    private readonly Dictionary<long, PairState> pairs = new();
    private readonly List<PairState> touchedPairs = new();
    private readonly Stack<PairState> freePairs = new();
    private readonly List<Component> receivers = new();
    private readonly Action<Component> triggerEnterCall, triggerExitCall, collisionEnterCall, collisionExitCall;
    private Collider? sendingCollider;
    private Collision? sendingCollision;
    private readonly List<Report> reports = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextIndex;
    private int rayMask;
    private bool impactAhead, reboundAhead;
    private bool disposed;
    private bool dispatching;

    /// <summary>The physics world of the running engine.</summary>
    public static PhysicsWorld Current => GameLoop.Current.Physics;

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 2,
            // (8, 4) halves the lean that standing pins pick up while settling, compared with (4, 2).
            SolverIterations = (8, 4),
            Gravity = J(gravity * Scale),
        };
        world.BroadPhaseFilter = new PairFilter(this);
        ShrinkPairTable(world.DynamicTree);

        rayPre = RayPre;
        // Callbacks read their argument from a field, so that sending one allocates nothing.
        triggerEnterCall = x => ((Behaviour)x).OnTriggerEnter(sendingCollider!);
        triggerExitCall = x => ((Behaviour)x).OnTriggerExit(sendingCollider!);
        collisionEnterCall = x => ((Behaviour)x).OnCollisionEnter(sendingCollision!);
        collisionExitCall = x => ((Behaviour)x).OnCollisionExit(sendingCollision!);
    }

    /// <summary>Slots the table of potential pairs starts with (a power of two).</summary>
    internal const int PairTableSlots = 512;

    /// <summary>
    /// The library keeps the pairs of overlapping bounding boxes in an open-addressed table of at
    /// least 16384 slots and reads every slot in each step, which costs ~18 µs with nothing awake.
    /// A lane has fewer than a hundred such pairs, so the empty table is swapped for a small one;
    /// the table still grows the library's way (to its usual size) once it is half full. Where the
    /// library's inside looks different, the table is left as it is.
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(tree);
            var slots = set?.GetType().GetField("Slots", any);
            if (set == null || slots == null || slots.GetValue(set) is not Array current || !slots.FieldType.IsArray) return;
            if (current.Length <= PairTableSlots || tree.HashSetInfo.Count != 0) return;
            slots.SetValue(set, Array.CreateInstance(slots.FieldType.GetElementType()!, PairTableSlots));
        }
        catch (Exception e) when (e is System.Reflection.TargetException or ArgumentException or FieldAccessException or MemberAccessException or NotSupportedException)
        {
            // The full-size table works, only slower.
        }
    }

    /// <summary>Slots in the table of potential pairs (for tests).</summary>
    internal int PairTableSize => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { Collider.CheckFinite(value, nameof(Gravity)); gravity = value; world.Gravity = J(value * Scale); }
    }

    /// <summary>
    /// Solve in the order-independent deterministic mode, so that a recorded run replays identically
    /// across launches and machines (about the same cost). Off: identical only within one process.
    /// </summary>
    public bool DeterministicSolve
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Number of bodies (rigid bodies and static colliders) in the world.</summary>
    public int BodyCount => entries.Count;

    /// <summary>Steps taken since start.</summary>
    public long StepCount { get; private set; }

    /// <summary>World steps the last <see cref="Step"/> was split into (1 unless a continuous body met something during it).</summary>
    public int LastSplitCount { get; private set; } = 1;

    // ---- Layers ----------------------------------------------------------------------------------

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a, nameof(a)); CheckLayer(b, nameof(b));
        if (ignore) { ignoredLayers[a] |= 1u << b; ignoredLayers[b] |= 1u << a; }
        else { ignoredLayers[a] &= ~(1u << b); ignoredLayers[b] &= ~(1u << a); }
    }

    internal bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a)); CheckLayer(b, nameof(b));
        return (ignoredLayers[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, $"Layer must be 0..31, got {layer}.");
    }

    private bool LayersCollide(Collider a, Collider b) => (ignoredLayers[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0;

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
        rb.Entry = entry;
        entries.Add(entry);
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.InWorld || c.Entry == entry || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var entry = rb.Entry;
        if (entry == null) return;
        var owned = entry.Colliders.ToArray();
        foreach (var c in owned) { c.Entry = null; c.Shape = null; }
        entry.Colliders.Clear();
        RemoveEntry(entry);
        rb.Entry = null;
        foreach (var c in owned) Attach(c);
    }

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
        if (entry.Rigidbody == null) RemoveEntry(entry);
        else entry.Dirty = true;
    }

    private void RemoveEntry(BodyEntry entry)
    {
        if (entry.Removed) return;
        entry.Removed = true;
        entries.Remove(entry);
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
                e.Begin = a => OnBeginCollide(e, a);
                e.End = a => OnEndCollide(e, a);
                b.BeginCollide += e.Begin;
                b.EndCollide += e.End;
            }
        }
        else if (b.Shapes.Count > 0)
        {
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
                offset = Vector3.Transform(c.Transform.Position - pos, inverse);
                turn = Quaternion.Normalize(inverse * c.Transform.Rotation);
                colliderScale = c.Transform.LossyScale;
            }
            var shape = c.BuildShape(colliderScale * Scale, turn, offset * Scale);
            if (shape == null) continue;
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
            com = rb.CustomCenterOfMass is Vector3 custom ? custom * Scale : trueCom;
            e.ShapeInertia = JSymmetricMatrix.Add(atCom, Steiner(com - trueCom, volume));
            e.ShapeVolume = volume;
        }
        e.Com = com / Scale;

        b.Position = J(pos * Scale + Vector3.Transform(com, rot));
        b.Orientation = J(rot);
        float reach = 0f;
        foreach (var (c, raw) in built)
        {
            var shape = com == Vector3.Zero ? raw : Shift(raw, com);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
            c.Shape = shape;
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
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
                ts.Translation = J(V(ts.Translation) - com);
                return ts;
            case ConvexHullShape ch:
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
        if (!b.IsActive && (b.Velocity.LengthSquared() > 0f || b.AngularVelocity.LengthSquared() > 0f)) b.SetActivationState(true);
    }

    internal void AddForce(BodyEntry e, Vector3 f, ForceMode mode)
    {
        var b = e.Body;
        if (b == null || e.Rigidbody is not { IsKinematic: false } rb) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(J(f * Scale), true); break;
            case ForceMode.Acceleration: b.AddForce(J(f * (Scale * rb.Mass)), true); break;
            case ForceMode.Impulse: b.Velocity += J(f * (Scale / rb.Mass)); b.SetActivationState(true); break;
            case ForceMode.VelocityChange: b.Velocity += J(f * Scale); b.SetActivationState(true); break;
        }
    }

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
        if (b == null || e.Dirty) return;
        PlaceAtTransform(e, b);
    }

    private void PlaceAtTransform(BodyEntry e, RigidBody b)
    {
        var t = e.Transform;
        var rot = t.Rotation;
        b.Position = J(t.Position * Scale + Vector3.Transform(e.Com * Scale, rot));
        b.Orientation = J(rot);
        e.SyncedVersion = t.Version;
    }

    internal (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        Sync();
        if (c.Shape == null || c.Entry?.Body is not { } b) return (Vector3.Zero, Vector3.Zero);
        c.Shape.CalculateBoundingBox(b.Orientation, b.Position, out var box);
        return (V(box.Min) / Scale, V(box.Max) / Scale);
    }

    // ---- Stepping --------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds (the fixed step).</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        Sync();
        for (int i = 0; i < entries.Count; i++) PreStep(entries[i], dt);

        // Contacts are found once per world step: a fast continuous body would pass through what it
        // meets within a step, so the step ends at its first impact and goes on from there.
        float remaining = dt;
        int pieces = 0;
        while (remaining > 0f)
        {
            float h = remaining;
            impactAhead = false;
            if (pieces < MaxSplits - 1) h = Math.Clamp(FirstImpact(remaining), dt * 1e-3f, remaining);
            if (remaining - h < dt * 1e-3f) h = remaining;
            // The piece after an impact (in this step or the next) is short: the impact changes the
            // velocity that the sweeps assumed.
            reboundAhead = impactAhead;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Rigidbody is { } rb && e.Body is { } b && b.MotionType == MotionType.Dynamic)
                    b.Damping = (Damping(rb.Drag, h), Damping(rb.AngularDrag, h));
            }
            world.Step(h, false);
            remaining -= h;
            pieces++;
        }
        LastSplitCount = pieces;

        // Write every pose first, then remember the versions: a parent written after its child
        // must not make the child look moved by game code.
        for (int i = 0; i < entries.Count; i++) PostStep(entries[i]);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Written) { e.SyncedVersion = e.Transform.Version; e.Written = false; }
        }
        CollectContacts();
        UpdateTriggers();
        StepCount++;
    }

    private static float Damping(float perSecond, float h) => Math.Clamp(1f - MathF.Exp(-perSecond * h), 0f, 1f);

    private void PreStep(BodyEntry e, float dt)
    {
        var b = e.Body;
        if (b == null) return;
        var t = e.Transform;
        var rb = e.Rigidbody;
        if (rb == null)
        {
            if (t.Version != e.SyncedVersion) PlaceAtTransform(e, b);
            return;
        }
        if (rb.IsKinematic)
        {
            var targetPos = rb.MoveTargetPosition ?? t.Position;
            var targetRot = rb.MoveTargetRotation ?? t.Rotation;
            var com = Vector3.Transform(e.Com * Scale, targetRot);
            var v = (targetPos * Scale + com - V(b.Position)) / dt;
            var w = AngularVelocityBetween(Q(b.Orientation), targetRot, dt);
            if (v.LengthSquared() < 1e-10f) v = Vector3.Zero;
            if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
            b.Velocity = J(v);
            b.AngularVelocity = J(w);
            if (!b.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) b.SetActivationState(true);
            return;
        }
        if (rb.MoveTargetPosition.HasValue || rb.MoveTargetRotation.HasValue)
        {
            t.SetPositionAndRotation(rb.MoveTargetPosition ?? t.Position, rb.MoveTargetRotation ?? t.Rotation);
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
        }
        if (t.Version != e.SyncedVersion) PlaceAtTransform(e, b);
        float max = rb.MaxAngularVelocity;
        var av = b.AngularVelocity;
        float len2 = av.LengthSquared();
        if (len2 > max * max) b.AngularVelocity = av * (max / MathF.Sqrt(len2));
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f / dt);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }

    private void PostStep(BodyEntry e)
    {
        var b = e.Body;
        var rb = e.Rigidbody;
        if (b == null || rb == null) return;
        var t = e.Transform;
        if (rb.IsKinematic)
        {
            if (rb.MoveTargetPosition.HasValue || rb.MoveTargetRotation.HasValue)
            {
                t.SetPositionAndRotation(rb.MoveTargetPosition ?? t.Position, rb.MoveTargetRotation ?? t.Rotation);
                rb.MoveTargetPosition = null;
                rb.MoveTargetRotation = null;
                e.Written = true;
            }
            return;
        }
        if (!b.IsActive && t.Version == e.SyncedVersion) return;
        var (pos, rot) = BodyPose(e);
        t.SetPositionAndRotation(pos, rot);
        e.Written = true;
    }

    /// <summary>
    /// Time (seconds, at most <paramref name="span"/>) until the first continuous body would touch
    /// something it is not touching yet, plus the little that carries the two into contact. Bodies are
    /// swept with their current linear and angular velocities; where a sweep fails, a piece short
    /// enough for the body to move less than its own size is used instead.
    /// </summary>
    private float FirstImpact(float span)
    {
        float first = span, firstImpact = float.PositiveInfinity;
        bool rebound = reboundAhead;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Rigidbody is not { ContinuousCollision: true, IsKinematic: false } rb || !rb.DetectCollisions) continue;
            if (e.Body is not { IsActive: true } b || b.Shapes.Count == 0) continue;
            var v = b.Velocity;
            float speed = v.Length();
            if (!(speed * span > SweepTravel * e.MinExtent)) continue;
            if (rebound) first = MathF.Min(first, ReboundTravel * e.MinExtent / speed);
            var move = v * span;
            var box = b.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < b.Shapes.Count; s++) box = Union(box, b.Shapes[s].WorldBoundingBox);
            box = Union(box, new JBoundingBox(box.Min + move, box.Max + move));
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape os || os.RigidBody == b || !shapeOwners.TryGetValue(os.ShapeId, out var other)) continue;
                if (other.IsTrigger || other.Entry is not { } oe || oe.Rigidbody is { DetectCollisions: false }) continue;
                var ob = os.RigidBody;
                for (int s = 0; s < b.Shapes.Count; s++)
                {
                    var bs = b.Shapes[s];
                    if (!shapeOwners.TryGetValue(bs.ShapeId, out var own) || own.IsTrigger || !LayersCollide(own, other)) continue;
                    var ov = ob.MotionType == MotionType.Static ? JVector.Zero : ob.Velocity;
                    var ow = ob.MotionType == MotionType.Static ? JVector.Zero : ob.AngularVelocity;
                    var status = NarrowPhase.Sweep(bs, os, b.Orientation, ob.Orientation, b.Position, ob.Position,
                        v, ov, b.AngularVelocity, ow, e.Reach, oe.Reach, first,
                        out _, out _, out var normal, out var lambda);
                    if (status == NarrowPhase.SweepStatus.Failed)
                    {
                        // Spin can defeat the search: try again without it.
                        if (NarrowPhase.Sweep(bs, os, b.Orientation, ob.Orientation, b.Position, ob.Position, v, ov, out _, out _, out normal, out lambda))
                            status = lambda <= first ? NarrowPhase.SweepStatus.Hit : NarrowPhase.SweepStatus.Miss;
                        else if (float.IsPositiveInfinity(lambda)) status = NarrowPhase.SweepStatus.Miss;
                    }
                    if (status == NarrowPhase.SweepStatus.Failed)
                    {
                        first = MathF.Min(first, SplitTravel * e.MinExtent / speed);
                        continue;
                    }
                    if (status != NarrowPhase.SweepStatus.Hit || !(lambda > 0f)) continue; // a miss, or already touching
                    var relative = v - ov;
                    float closing = MathF.Max(JVector.Dot(relative, normal), 0.25f * relative.Length());
                    float impact = lambda + (closing > 0f ? ImpactDepth / closing : 0f);
                    if (impact < first) first = firstImpact = impact;
                }
            }
        }
        impactAhead = firstImpact <= first;
        return first;
    }

    private static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b) => new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    // ---- Triggers --------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger)
            {
                trigger.Overlaps?.Clear();
                trigger.Memos?.Clear();
                continue;
            }
            if (trigger.Shape == null || trigger.Entry?.Body is not { } tb) continue;
            var previous = trigger.Overlaps ??= new HashSet<Collider>();
            var current = trigger.OverlapsNext ??= new HashSet<Collider>();
            current.Clear();
            var memos = trigger.Memos ??= new Dictionary<Collider, OverlapMemo>();
            var memosNext = trigger.MemosNext ??= new Dictionary<Collider, OverlapMemo>();
            memosNext.Clear();
            trigger.Shape.CalculateBoundingBox(tb.Orientation, tb.Position, out var box);
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            bool triggerStatic = trigger.Entry.Rigidbody == null;
            // A box lined up with the world axes is its own bounding box: what lies inside that is inside the zone.
            bool axisBox = IsAxisBox(trigger.Shape, tb.Orientation);
            foreach (var p in candidates)
            {
                if (p is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var other)) continue;
                if (other.IsTrigger || other.Entry == trigger.Entry || other.Entry == null) continue;
                if (triggerStatic && other.Entry.Rigidbody == null) continue;
                if (!LayersCollide(trigger, other)) continue;
                var ob = s.RigidBody;
                // The tree's boxes are padded: the shape's own box, kept up to date by the step for
                // every moving body, settles most candidates.
                bool moving = ob.MotionType != MotionType.Static;
                if (moving && JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                // Bodies at rest (asleep ones, the lane) are where they were: the last answer holds.
                var memo = new OverlapMemo(trigger.Shape, s, tb.Position, tb.Orientation, ob.Position, ob.Orientation);
                bool overlap;
                if (memos.TryGetValue(other, out var last) && last.SamePoses(memo)) overlap = last.Overlap;
                else if (axisBox && moving && JBoundingBox.Contains(box, s.WorldBoundingBox)) overlap = true;
                else overlap = NarrowPhase.Overlap(trigger.Shape, s, tb.Orientation, ob.Orientation, tb.Position, ob.Position);
                memo.Overlap = overlap;
                memosNext[other] = memo;
                if (!overlap) continue;
                if (current.Add(other) && !previous.Contains(other)) reports.Add(Report.TriggerEnter(trigger, other));
            }
            trigger.Memos = memosNext;
            trigger.MemosNext = memos;
            foreach (var other in previous)
                if (!current.Contains(other) && other.InWorld) reports.Add(Report.TriggerExit(trigger, other));
            trigger.Overlaps = current;
            trigger.OverlapsNext = previous;
        }
    }

    /// <summary>Whether the shape is a box whose faces lie along the world axes at this orientation.</summary>
    private static bool IsAxisBox(RigidBodyShape shape, in JQuaternion orientation)
    {
        if (orientation.X != 0f || orientation.Y != 0f || orientation.Z != 0f) return false;
        if (shape is BoxShape) return true;
        if (shape is not TransformedShape { OriginalShape: BoxShape } ts) return false;
        var m = ts.Transformation;
        return m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;
    }

    // ---- Contacts --------------------------------------------------------------------------------

    private sealed class PairState
    {
        public BodyEntry A = null!, B = null!;
        public Collider? ColliderA, ColliderB;
        public int Count;
        public bool Listed, WasTouching, HasBegin, Dead;
        public Vector3 RelativeVelocityOfB; // velocity of B relative to A, m/s
        public Vector3 Point, NormalTowardA;
        public float ApproachSpeed;
    }

    private static long PairKey(BodyEntry a, BodyEntry b)
    {
        int lo = Math.Min(a.Index, b.Index), hi = Math.Max(a.Index, b.Index);
        return ((long)lo << 32) | (uint)hi;
    }

    private PairState? Pair(Arbiter arbiter, BodyEntry self, bool create)
    {
        if (arbiter.Body1.Tag is not BodyEntry e1 || arbiter.Body2.Tag is not BodyEntry e2) return null;
        // Both bodies raise the event; the first one with a Rigidbody handles it.
        var handler = e1.Rigidbody != null ? e1 : e2;
        if (handler != self) return null;
        long key = PairKey(e1, e2);
        if (!pairs.TryGetValue(key, out var pair))
        {
            if (!create) return null;
            pair = freePairs.Count > 0 ? freePairs.Pop() : new PairState();
            (pair.A, pair.B) = e1.Index < e2.Index ? (e1, e2) : (e2, e1);
            pairs[key] = pair;
        }
        if (!pair.Listed)
        {
            pair.Listed = true;
            pair.WasTouching = pair.Count > 0;
            touchedPairs.Add(pair);
        }
        return pair;
    }

    private void OnBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        var pair = Pair(arbiter, self, true);
        if (pair == null) return;
        pair.Count++;
        if (pair.WasTouching || pair.HasBegin) return;
        pair.HasBegin = true;
        ReadContact(arbiter, pair);
    }

    private void OnEndCollide(BodyEntry self, Arbiter arbiter)
    {
        var pair = Pair(arbiter, self, false);
        if (pair == null) return;
        if (pair.Count > 0) pair.Count--;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>Approach speed, point and normal from the first contact of a pair (before the impact is solved).</summary>
    private void ReadContact(Arbiter arbiter, PairState pair)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var v1 = V(b1.Velocity); var w1 = V(b1.AngularVelocity); var p1 = V(b1.Position);
        var v2 = V(b2.Velocity); var w2 = V(b2.AngularVelocity);
        float best = float.NegativeInfinity;
        var sum = Vector3.Zero;
        var normal = Vector3.Zero;
        var relative = v2 - v1;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            var r1 = V(c.RelativePosition1);
            var r2 = V(c.RelativePosition2);
            var n = V(c.Normal);
            var vr = v2 + Vector3.Cross(w2, r2) - (v1 + Vector3.Cross(w1, r1));
            float approach = -Vector3.Dot(vr, n);
            sum += p1 + r1;
            count++;
            if (approach > best) { best = approach; normal = n; relative = vr; }
        }
        Vector3 point;
        if (count == 0)
        {
            var p2 = V(b2.Position);
            point = (p1 + p2) * 0.5f;
            normal = p2 - p1;
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
            best = -Vector3.Dot(relative, normal);
        }
        else point = sum / count;

        // The library's normal points from body 1 to body 2.
        bool aIsBody1 = b1.Tag == pair.A;
        pair.ApproachSpeed = MathF.Max(0f, best) / Scale;
        pair.Point = point / Scale;
        pair.NormalTowardA = aIsBody1 ? -normal : normal;
        pair.RelativeVelocityOfB = (aIsBody1 ? relative : -relative) / Scale;
        Collider? c1 = null, c2 = null;
        if (shapeOwners.TryGetValue(data.Key.Key1, out var k1)) { if (k1.Entry == b1.Tag) c1 = k1; else if (k1.Entry == b2.Tag) c2 = k1; }
        if (shapeOwners.TryGetValue(data.Key.Key2, out var k2)) { if (k2.Entry == b2.Tag) c2 ??= k2; else if (k2.Entry == b1.Tag) c1 ??= k2; }
        pair.ColliderA = aIsBody1 ? c1 : c2;
        pair.ColliderB = aIsBody1 ? c2 : c1;
    }

    private void CollectContacts()
    {
        foreach (var pair in touchedPairs)
        {
            pair.Listed = false;
            if (pair.Dead) continue;
            bool now = pair.Count > 0;
            if (!pair.WasTouching && pair.HasBegin) reports.Add(Report.ContactEnter(pair));
            if (!now && (pair.WasTouching || pair.HasBegin)) reports.Add(Report.ContactExit(pair));
            pair.HasBegin = false;
            if (!now) { pairs.Remove(PairKey(pair.A, pair.B)); Release(pair); }
        }
        touchedPairs.Clear();
    }

    /// <summary>Ends every contact of a body that leaves the world or is rebuilt, with exits.</summary>
    private void EndContacts(BodyEntry e)
    {
        if (pairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, pair) in pairs)
        {
            if (pair.A != e && pair.B != e) continue;
            (gone ??= new()).Add(key);
            if (pair.Listed)
            {
                if (!pair.WasTouching && pair.HasBegin) reports.Add(Report.ContactEnter(pair));
                pair.Dead = true;
            }
            if (pair.Count > 0 || pair.HasBegin) reports.Add(Report.ContactExit(pair));
        }
        if (touchedPairs.Count > 0) touchedPairs.RemoveAll(static p => p.Dead);
        if (gone != null) foreach (var k in gone) { Release(pairs[k]); pairs.Remove(k); }
    }

    /// <summary>Returns a pair to the pool (reports keep copies of what they need).</summary>
    private void Release(PairState pair)
    {
        pair.A = pair.B = null!;
        pair.ColliderA = pair.ColliderB = null;
        pair.Count = 0;
        pair.Listed = pair.WasTouching = pair.HasBegin = pair.Dead = false;
        freePairs.Push(pair);
    }

    // ---- Reports ---------------------------------------------------------------------------------

    private enum ReportKind { TriggerEnter, TriggerExit, ContactEnter, ContactExit }

    /// <summary>A callback to send; contact reports copy the pair's data (pairs are reused once they end).</summary>
    private readonly struct Report
    {
        private Report(ReportKind kind, Collider? a, Collider? b, BodyEntry? bodyA, BodyEntry? bodyB,
            Vector3 relativeVelocityOfB, float approachSpeed, Vector3 point, Vector3 normalTowardA)
        {
            Kind = kind; A = a; B = b; BodyA = bodyA; BodyB = bodyB;
            RelativeVelocityOfB = relativeVelocityOfB; ApproachSpeed = approachSpeed; Point = point; NormalTowardA = normalTowardA;
        }

        public readonly ReportKind Kind;
        /// <summary>Triggers: the trigger and the other collider. Contacts: the colliders of bodies A and B (null when unknown).</summary>
        public readonly Collider? A, B;
        public readonly BodyEntry? BodyA, BodyB;
        public readonly Vector3 RelativeVelocityOfB, Point, NormalTowardA;
        public readonly float ApproachSpeed;

        public static Report TriggerEnter(Collider t, Collider o) => new(ReportKind.TriggerEnter, t, o, null, null, default, 0f, default, default);
        public static Report TriggerExit(Collider t, Collider o) => new(ReportKind.TriggerExit, t, o, null, null, default, 0f, default, default);
        public static Report ContactEnter(PairState p) => Contact(ReportKind.ContactEnter, p, true);
        public static Report ContactExit(PairState p) => Contact(ReportKind.ContactExit, p, false);

        private static Report Contact(ReportKind kind, PairState p, bool enter)
        {
            var ca = p.ColliderA ?? FirstCollider(p.A);
            var cb = p.ColliderB ?? FirstCollider(p.B);
            if (ca == null || cb == null) ca = cb = null;
            return new(kind, ca, cb, p.A, p.B, enter ? p.RelativeVelocityOfB : Vector3.Zero, enter ? p.ApproachSpeed : 0f, p.Point, p.NormalTowardA);
        }

        /// <summary>The report as body A (<paramref name="towardA"/>) or body B sees it: the fields describe the other body.</summary>
        public Collision Seen(bool towardA) => towardA
            ? new Collision
            {
                Collider = B!, GameObject = B!.GameObject, Rigidbody = BodyB!.Rigidbody,
                RelativeVelocity = RelativeVelocityOfB, ApproachSpeed = ApproachSpeed, Point = Point, Normal = NormalTowardA,
            }
            : new Collision
            {
                Collider = A!, GameObject = A!.GameObject, Rigidbody = BodyA!.Rigidbody,
                RelativeVelocity = -RelativeVelocityOfB, ApproachSpeed = ApproachSpeed, Point = Point, Normal = -NormalTowardA,
            };

        private static Collider? FirstCollider(BodyEntry e)
        {
            foreach (var c in e.Colliders) if (!c.IsTrigger) return c;
            return e.Colliders.Count > 0 ? e.Colliders[0] : null;
        }
    }

    /// <summary>Calls the trigger and contact callbacks gathered since the last call, in order.</summary>
    internal void DispatchReports()
    {
        if (dispatching || reports.Count == 0) return;
        dispatching = true;
        try
        {
            // Callbacks may switch objects off, which adds exits: they are sent in this same pass.
            for (int i = 0; i < reports.Count && i < 100_000; i++)
            {
                var r = reports[i];
                switch (r.Kind)
                {
                    case ReportKind.TriggerEnter:
                    case ReportKind.TriggerExit:
                        SendTrigger(r.Kind == ReportKind.TriggerEnter, r.A!, r.B!);
                        break;
                    default:
                        if (r.A == null) break;
                        bool enter = r.Kind == ReportKind.ContactEnter;
                        SendContact(enter, r.BodyA!.Owner, r.A.GameObject, r, true);
                        SendContact(enter, r.BodyB!.Owner, r.B!.GameObject, r, false);
                        break;
                }
            }
        }
        finally
        {
            reports.Clear();
            sendingCollider = null;
            sendingCollision = null;
            dispatching = false;
        }
    }

    private void SendTrigger(bool enter, Collider trigger, Collider other)
    {
        SendTriggerTo(trigger.GameObject, enter, other);
        SendTriggerTo(other.GameObject, enter, trigger);
        var rbObject = other.AttachedRigidbody?.GameObject;
        if (rbObject != null && rbObject != other.GameObject) SendTriggerTo(rbObject, enter, trigger);
    }

    private void SendTriggerTo(GameObject target, bool enter, Collider arg)
    {
        if (!Receivers(target, false)) return;
        foreach (var b in receivers)
        {
            if (b.IsDestroyed) continue;
            sendingCollider = arg;
            target.World.Call(b, enter ? "OnTriggerEnter" : "OnTriggerExit", enter ? triggerEnterCall : triggerExitCall);
        }
    }

    /// <summary>Sends to the body's object and, if the touching collider is on another object, to that one; the report is built only for objects with behaviours.</summary>
    private void SendContact(bool enter, GameObject owner, GameObject colliderObject, in Report report, bool towardA)
    {
        Collision? seen = null;
        SendContactTo(owner, enter, report, towardA, ref seen);
        if (colliderObject != owner) SendContactTo(colliderObject, enter, report, towardA, ref seen);
    }

    private void SendContactTo(GameObject target, bool enter, in Report report, bool towardA, ref Collision? seen)
    {
        if (!Receivers(target, true)) return;
        seen ??= report.Seen(towardA);
        foreach (var b in receivers)
        {
            if (b.IsDestroyed) continue;
            sendingCollision = seen;
            target.World.Call(b, enter ? "OnCollisionEnter" : "OnCollisionExit", enter ? collisionEnterCall : collisionExitCall);
        }
    }

    /// <summary>Fills <see cref="receivers"/> with the target's behaviours (a copy: callbacks may add or remove components).</summary>
    private bool Receivers(GameObject target, bool collision)
    {
        receivers.Clear();
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed && Handles(b.GetType(), collision)) receivers.Add(b);
        return receivers.Count > 0;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Trigger, bool Collision)> handlers = new();

    /// <summary>Whether the behaviour type overrides the trigger (or contact) callbacks; colliders, for one, do not.</summary>
    private static bool Handles(Type type, bool collision)
    {
        var h = handlers.GetOrAdd(type, static t =>
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name, Type arg)
            {
                var m = t.GetMethod(name, flags, new[] { arg });
                return m != null && m.DeclaringType != m.GetBaseDefinition().DeclaringType;
            }
            return (Overrides("OnTriggerEnter", typeof(Collider)) || Overrides("OnTriggerExit", typeof(Collider)),
                    Overrides("OnCollisionEnter", typeof(Collision)) || Overrides("OnCollisionExit", typeof(Collision)));
        });
        return collision ? h.Collision : h.Trigger;
    }

    // ---- Queries ---------------------------------------------------------------------------------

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
        float maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * Scale;
        if (!world.DynamicTree.RayCast(J(ray.Origin * Scale), J(dir), maxLambda, rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        float distance = lambda / Scale;
        hit = new RaycastHit(ray.Origin + dir * distance, SafeNormal(V(normal)), distance, c);
        return true;
    }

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
        var hits = new List<RaycastHit>();
        foreach (var p in candidates)
        {
            if (!RayPre(p)) continue;
            var s = (RigidBodyShape)p;
            if (!s.RayCast(origin, jdir, out var normal, out var lambda)) continue;
            float distance = lambda / Scale;
            if (distance > maxDistance) continue;
            hits.Add(new RaycastHit(ray.Origin + dir * distance, SafeNormal(V(normal)), distance, shapeOwners[s.ShapeId]));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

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
        ShapeHelper.CalculateBoundingBox(box, q, c, out var bounds);
        return Overlap(box, q, c, bounds, layerMask, includeTriggers);
    }

    private Collider[] Overlap<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox bounds, int layerMask, bool includeTriggers)
        where T : ISupportMappable
    {
        Sync();
        candidates.Clear();
        world.DynamicTree.Query(candidates, bounds);
        var found = new List<Collider>();
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) continue;
            if ((c.IsTrigger && !includeTriggers) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(support, s, orientation, b.Orientation, position, b.Position) && !found.Contains(c)) found.Add(c);
        }
        return found.ToArray();
    }

    // ---- Pair filter -------------------------------------------------------------------------------

    /// <summary>Keeps triggers, switched-off bodies and ignored layer pairs out of the contact solver.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        public PairFilter(PhysicsWorld owner) { this.owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Pairs the library skips anyway (both asleep, or neither dynamic) are the most of them:
            // leave them before the look-ups.
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (!ba.IsActive && !bb.IsActive) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (!owner.shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !owner.shapeOwners.TryGetValue(sb.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ca.Entry?.Rigidbody is { DetectCollisions: false } || cb.Entry?.Rigidbody is { DetectCollisions: false }) return false;
            return owner.LayersCollide(ca, cb);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
