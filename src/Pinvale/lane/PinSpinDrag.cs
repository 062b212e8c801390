using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>
/// The grip of the floor on a pin that spins about the vertical while it rests on its foot or lies on
/// its side. The physics models sliding friction at the contact points but no friction against
/// turning on the spot, so a pin set spinning by a hit would pirouette like a top for seconds. Here
/// the vertical part of its spin slows at a steady rate while the pin is low on the deck or the pit
/// floor and not bouncing; spin about the other axes (toppling, tumbling) is left to the physics.
/// </summary>
public sealed class PinSpinDrag : Behaviour
{
    /// <summary>Steady slowing of the vertical spin, rad/s each second (20 rad/s stops in about 0.7 s).</summary>
    public float deceleration = 30f;

    /// <summary>Highest the pin's foot may be above the floor under it for the floor to grip (m).</summary>
    public const float ContactHeight = 0.1f;

    /// <summary>Fastest vertical speed at which the pin still counts as resting on the floor (m/s).</summary>
    public const float MaxVerticalSpeed = 1f;

    /// <summary>Vertical spin below which the floor leaves the pin to the physics (rad/s).</summary>
    public const float MinSpin = 0.3f;

    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null || body.IsKinematic || body.IsSleeping) return;
        if (Transform.Position.Y > ContactHeight || MathF.Abs(body.Velocity.Y) > MaxVerticalSpeed) return;
        var w = body.AngularVelocity;
        // Slow turns are left alone: setting the spin keeps a body awake, and a pin settling on its
        // foot must be free to fall asleep.
        if (MathF.Abs(w.Y) < MinSpin) return;
        float slowed = MathF.Max(0f, MathF.Abs(w.Y) - deceleration * Pinvale.Engine.Timing.Time.FixedDeltaTime);
        body.AngularVelocity = new Vector3(w.X, MathF.CopySign(slowed, w.Y), w.Z);
    }
}
