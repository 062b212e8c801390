using System.Numerics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Physics;

/// <summary>
/// A contact report, seen from one of the two bodies: the fields describe the other one.
/// Velocities are taken at first contact, before the impact is solved.
/// </summary>
public sealed class Collision
{
    /// <summary>The other body's collider that was touched.</summary>
    public Collider Collider { get; init; } = null!;
    /// <summary>The object of <see cref="Collider"/>.</summary>
    public GameObject GameObject { get; init; } = null!;
    /// <summary>The other collider's rigid body; null for static colliders.</summary>
    public Rigidbody? Rigidbody { get; init; }
    /// <summary>Velocity of the other body relative to this one at the contact point, m/s (zero on exit).</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>Speed at which the two surfaces closed along the contact normal at first contact, m/s (zero on exit).</summary>
    public float ApproachSpeed { get; init; }
    /// <summary>Contact point in world metres (the mean of the contact points).</summary>
    public Vector3 Point { get; init; }
    /// <summary>Contact normal in world space, pointing from the other body toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The transform of the other collider's object.</summary>
    public Transform Transform => GameObject.Transform;

    public override string ToString() => $"Collision with {Collider} (approach {ApproachSpeed:0.###} m/s)";
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; this.collider = collider;
    }

    private readonly Collider? collider;

    /// <summary>Hit point in world metres.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit point, unit length.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray origin in metres.</summary>
    public float Distance { get; }
    /// <summary>The collider hit (null only for a default value).</summary>
    public Collider Collider => collider!;
    /// <summary>The hit collider's rigid body; null for static colliders.</summary>
    public Rigidbody? Rigidbody => collider?.AttachedRigidbody;
    /// <summary>The transform of the hit collider's object.</summary>
    public Transform Transform => Collider.Transform;

    public override string ToString() => collider == null ? "no hit" : $"hit {collider} at {Distance:0.###} m";
}

/// <summary>Surface properties of a collider.</summary>
public sealed class PhysicsMaterial
{
    private float friction = 0.2f;
    private float restitution;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float restitution) { Friction = friction; Restitution = restitution; }

    /// <summary>Coulomb friction coefficient, 0 or more. A touching pair uses the larger of the two values.</summary>
    public float Friction
    {
        get => friction;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Friction must be 0 or more, got {value}."); friction = value; }
    }

    /// <summary>Bounciness, 0 (none) to 1 (elastic). A touching pair uses the larger of the two values.</summary>
    public float Restitution
    {
        get => restitution;
        set { if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), $"Restitution must be 0..1, got {value}."); restitution = value; }
    }

    /// <summary>Another name for <see cref="Restitution"/>.</summary>
    public float Bounciness { get => Restitution; set => Restitution = value; }
}

/// <summary>How <see cref="Rigidbody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step.</summary>
    Force,
    /// <summary>m/s², applied over the next step regardless of mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s, added at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>One overlap test of a trigger against another shape, and the poses it was made at.</summary>
internal struct OverlapMemo
{
    public OverlapMemo(Jitter2.Collision.Shapes.RigidBodyShape trigger, Jitter2.Collision.Shapes.RigidBodyShape other,
        Jitter2.LinearMath.JVector triggerPosition, Jitter2.LinearMath.JQuaternion triggerOrientation,
        Jitter2.LinearMath.JVector otherPosition, Jitter2.LinearMath.JQuaternion otherOrientation)
    {
        Trigger = trigger; Other = other;
        TriggerPosition = triggerPosition; TriggerOrientation = triggerOrientation;
        OtherPosition = otherPosition; OtherOrientation = otherOrientation;
        Overlap = false;
    }

    public readonly Jitter2.Collision.Shapes.RigidBodyShape Trigger, Other;
    public readonly Jitter2.LinearMath.JVector TriggerPosition, OtherPosition;
    public readonly Jitter2.LinearMath.JQuaternion TriggerOrientation, OtherOrientation;
    public bool Overlap;

    /// <summary>The same two shapes at exactly the same poses.</summary>
    public readonly bool SamePoses(in OverlapMemo o) =>
        ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other)
        && Same(TriggerPosition, o.TriggerPosition) && Same(OtherPosition, o.OtherPosition)
        && Same(TriggerOrientation, o.TriggerOrientation) && Same(OtherOrientation, o.OtherOrientation);

    private static bool Same(in Jitter2.LinearMath.JVector a, in Jitter2.LinearMath.JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    private static bool Same(in Jitter2.LinearMath.JQuaternion a, in Jitter2.LinearMath.JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}

/// <summary>
/// One body of the physics world as the solver holds it: the position of its centre of mass
/// (metres), its rotation, its velocities (m/s, rad/s) and whether it is awake. For comparing runs.
/// </summary>
public readonly record struct PhysicsBodyState(string Name, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, bool Awake);
