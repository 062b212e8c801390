using System.Numerics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body.
/// Dynamic bodies are moved by the world, which writes their pose to the Transform after each
/// step; setting the Transform between steps teleports the body there. Kinematic bodies follow
/// their Transform (also when a parent moves it): each step they get the velocity that carries them
/// to it, so they push what they meet. Units are metres, seconds, kilograms, radians.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 50f;
    private Vector3? centerOfMass;
    private Vector3? inertiaTensor;
    private bool detectCollisions = true;
    private bool continuous;
    private float sleepLinear = 0.0316f;
    private float sleepAngular = 0.316f;
    private float sleepDelay = 1f;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal BodyEntry? Entry;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;

    private PhysicsWorld World => Services.Get<PhysicsWorld>();

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set { Collider.CheckPositive(value, nameof(Mass)); mass = value; MassChanged(); }
    }

    /// <summary>Kinematic bodies ignore forces and follow their Transform; switching back to dynamic keeps the current velocity.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; if (Entry != null) World.ApplyMotionType(Entry); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Entry?.Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>Linear velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry?.Body is { } b ? JConvert.V(b.Velocity) / PhysicsWorld.Scale : pendingVelocity;
        set { Collider.CheckFinite(value, nameof(Velocity)); pendingVelocity = value; if (Entry?.Body != null) World.SetVelocity(Entry, value, null); }
    }

    /// <summary>Angular velocity in rad/s (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Entry?.Body is { } b ? JConvert.V(b.AngularVelocity) : pendingAngularVelocity;
        set { Collider.CheckFinite(value, nameof(AngularVelocity)); pendingAngularVelocity = value; if (Entry?.Body != null) World.SetVelocity(Entry, null, value); }
    }

    /// <summary>Angular speed limit in rad/s, applied before each step (50 at start).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"MaxAngularVelocity must be 0 or more, got {value}."); maxAngularVelocity = value; }
    }

    /// <summary>Linear damping: the fraction of speed lost per second, roughly (0 at start).</summary>
    public float Drag
    {
        get => drag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Drag must be 0 or more, got {value}."); drag = value; }
    }

    /// <summary>Angular damping: the fraction of spin lost per second, roughly (0.05 at start).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"AngularDrag must be 0 or more, got {value}."); angularDrag = value; }
    }

    /// <summary>
    /// Centre of mass relative to the object's position, along its rotated axes, in metres (scale not
    /// applied). Computed from the colliders (uniform density) until set; <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass ?? Entry?.Com ?? Vector3.Zero;
        set { Collider.CheckFinite(value, nameof(CenterOfMass)); centerOfMass = value; RefreshColliders(); }
    }

    public bool HasCustomCenterOfMass => centerOfMass.HasValue;

    public void ResetCenterOfMass() { centerOfMass = null; RefreshColliders(); }

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the centre of mass along the object's axes;
    /// computed from the colliders and <see cref="Mass"/> until set. See <see cref="SolidCylinderInertia"/>.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => inertiaTensor ?? Entry?.Inertia ?? Vector3.One;
        set
        {
            Collider.CheckPositive(value.X, nameof(InertiaTensor) + ".X"); Collider.CheckPositive(value.Y, nameof(InertiaTensor) + ".Y"); Collider.CheckPositive(value.Z, nameof(InertiaTensor) + ".Z");
            inertiaTensor = value; MassChanged();
        }
    }

    public void ResetInertiaTensor() { inertiaTensor = null; MassChanged(); }

    /// <summary>
    /// Inertia of a solid upright cylinder (axis Y) about its centre: a steady stand-in for tall thin
    /// bodies such as pins, whose hull inertia can be small enough to make them twitchy.
    /// </summary>
    public static Vector3 SolidCylinderInertia(float mass, float radius, float height)
    {
        Collider.CheckPositive(mass, nameof(mass)); Collider.CheckPositive(radius, nameof(radius)); Collider.CheckPositive(height, nameof(height));
        float side = mass * (3f * radius * radius + height * height) / 12f;
        return new Vector3(side, 0.5f * mass * radius * radius, side);
    }

    /// <summary>When false the body's colliders touch nothing (ray casts and triggers still see them).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set { if (detectCollisions == value) return; detectCollisions = value; if (Entry != null) Entry.Dirty = true; }
    }

    /// <summary>Continuous collision detection, for fast bodies such as a thrown ball.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (Entry?.Body is { } b) b.EnableCcd = value; }
    }

    /// <summary>Below this speed (m/s), held for <see cref="SleepDelay"/> together with the angular one, a body may fall asleep.</summary>
    public float SleepLinearThreshold
    {
        get => sleepLinear;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Sleep threshold must be 0 or more, got {value}."); sleepLinear = value; if (Entry != null) World.ApplySleepThresholds(Entry); }
    }

    /// <summary>Below this spin (rad/s), held for <see cref="SleepDelay"/> together with the linear one, a body may fall asleep.</summary>
    public float SleepAngularThreshold
    {
        get => sleepAngular;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Sleep threshold must be 0 or more, got {value}."); sleepAngular = value; if (Entry != null) World.ApplySleepThresholds(Entry); }
    }

    /// <summary>How long (s) a body must stay below both sleep thresholds before it may fall asleep (1 at start).</summary>
    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Sleep delay must be 0 or more and finite, got {value}.");
            if (sleepDelay == value) return;
            sleepDelay = value;
            if (Entry != null) World.ApplySleepThresholds(Entry);
        }
    }

    /// <summary>World position of the body (its object's position), metres.</summary>
    public Vector3 Position => Entry?.Body != null ? World.BodyPose(Entry).Position : Transform.Position;

    /// <summary>World rotation of the body.</summary>
    public Quaternion Rotation => Entry?.Body != null ? World.BodyPose(Entry).Rotation : Transform.Rotation;

    /// <summary>World position of the centre of mass, metres.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    public bool IsSleeping => Entry?.Body is { } b && !b.IsActive;

    /// <summary>Puts the body (and its island) to sleep until something touches or wakes it.</summary>
    public void Sleep() { if (Entry != null) World.SetSleeping(Entry, true); }

    public void WakeUp() { if (Entry != null) World.SetSleeping(Entry, false); }

    /// <summary>Moves the body and its Transform at once, keeping its velocity; contacts start afresh.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Collider.CheckFinite(position, nameof(position));
        Transform.SetPositionAndRotation(position, rotation);
        if (Entry != null) World.TeleportToTransform(Entry);
    }

    /// <summary>
    /// Kinematic: moves toward the position during the next step, pushing what it meets.
    /// Dynamic: teleports there before the next step.
    /// </summary>
    public void MovePosition(Vector3 position) { Collider.CheckFinite(position, nameof(position)); MoveTargetPosition = position; }

    /// <summary>As <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion rotation) => MoveTargetRotation = Quaternion.Normalize(rotation);

    /// <summary>Adds a force, impulse or velocity change at the centre of mass; wakes the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.CheckFinite(force, nameof(force));
        if (Entry?.Body == null) { if (mode == ForceMode.VelocityChange) pendingVelocity += force; return; }
        World.AddForce(Entry, force, mode);
    }

    /// <summary>Rebuilds the body's shapes from its colliders (after moving a child collider relative to the body).</summary>
    public void RefreshColliders() { if (Entry != null) Entry.Dirty = true; }

    internal Vector3 PendingVelocity => pendingVelocity;
    internal Vector3 PendingAngularVelocity => pendingAngularVelocity;
    internal Vector3? CustomCenterOfMass => centerOfMass;
    internal Vector3? CustomInertia => inertiaTensor;

    private void MassChanged() { if (Entry != null) Entry.MassDirty = true; }

    internal override void EngineEnable() => World.AddRigidbody(this);
    internal override void EngineDisable() => World.RemoveRigidbody(this);
}
