using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pinvale.Engine.Scene;
using static Pinvale.Engine.Physics.JConvert;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Physics;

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
public sealed partial class PhysicsWorld : IDisposable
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

    /// <summary>The physics library's assembly, for hosts that compile code ahead; nothing outside this folder names the library.</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(World).Assembly;

    /// <summary>The physics world of the running engine.</summary>
    public static PhysicsWorld Current => EngineServices.Current.Get<PhysicsWorld>();

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 2,
            Gravity = J(gravity * Scale),
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        ResizeEmptyPairTable(PairTableSlots);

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
    /// library's inside looks different, the table is left as it is. The library offers no setting for
    /// the table's size, so its one private field is written by reflection, the only way in; the test
    /// that a new world starts with the small table fails when a new version renames or drops the field.
    /// Tests also give the table other sizes: the order the library meets the pairs in follows the
    /// table's layout, and what the world does must not.
    /// </summary>
    internal bool ResizeEmptyPairTable(int slots)
    {
        if (slots < 16 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), $"The pair table takes a power of two of 16 or more slots, got {slots}.");
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var tree = world.DynamicTree;
        try
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(tree);
            var field = set?.GetType().GetField("Slots", any);
            if (set == null || field == null || field.GetValue(set) is not Array current || !field.FieldType.IsArray) return false;
            if (current.Length == slots) return true;
            if (tree.HashSetInfo.Count != 0) return false;
            field.SetValue(set, Array.CreateInstance(field.FieldType.GetElementType()!, slots));
            return true;
        }
        catch (Exception e) when (e is System.Reflection.TargetException or ArgumentException or FieldAccessException or MemberAccessException or NotSupportedException)
        {
            // The full-size table works, only slower.
            return false;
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
    /// Solve in the library's deterministic mode (on unless switched off): contacts are solved island
    /// by island in the order of their shape ids. The regular mode solves them in the order the broad
    /// phase found them, which follows a pair table laid out by a hash seeded afresh in every process,
    /// so the same start would play out differently from one launch to the next. Together with the
    /// world's own sorted query results and contact reports, a run repeated from the same start with the
    /// same inputs gives the same poses bit for bit in every launch on the same machine and runtime.
    /// </summary>
    public bool DeterministicSolve
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// Iterations per substep of the contact solver and of the velocity relaxation after it (the
    /// library's own when not set). More settle stacked and standing bodies more exactly, at a cost.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"Solver iterations need at least 1 solver and 0 relaxation iterations, got {value}.");
            world.SolverIterations = value;
        }
    }

    /// <summary>
    /// Every body in the world, in the order it joined (a run repeated from the same start lists
    /// them in the same order), with the values the solver holds, bit for bit. Clears
    /// <paramref name="into"/> first.
    /// </summary>
    public void CopyBodyStates(List<PhysicsBodyState> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var e in entries)
        {
            if (e.Body is not { } b) continue;
            into.Add(new PhysicsBodyState(e.Owner.Name, V(b.Position) / Scale, Q(b.Orientation), V(b.Velocity) / Scale, V(b.AngularVelocity), b.IsActive));
        }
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
