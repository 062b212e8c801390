using System.Numerics;
using Pinvale.Scene;

namespace Pinvale.Lane;

/// <summary>
/// How the lane grips the ball: low friction over the oiled front of the lane, higher on the dry back end.
/// </summary>
public static class LaneFriction
{
    /// <summary>Length of the oiled part, metres past the foul line (about two thirds of the 18.29 m to the head pin).</summary>
    public const float OilLength = 12f;

    /// <summary>Sliding friction of the ball on the oil.</summary>
    public const float Oiled = 0.04f;

    /// <summary>Sliding friction of the ball on the dry back end.</summary>
    public const float Dry = 0.2f;

    /// <summary>The z of the line where the oil ends (the lane runs from the foul line toward smaller z).</summary>
    public const float OilEndZ = LaneLayout.FoulLineZ - OilLength;

    /// <summary>The sliding friction under a ball whose centre is at <paramref name="z"/>; behind the foul line the approach counts as oiled.</summary>
    public static float At(float z) => z > OilEndZ ? Oiled : Dry;
}

/// <summary>
/// The skid, hook and roll of a ball with side spin, as a sphere sliding on the lane. The contact
/// point's slip (the ball's velocity plus its spin's velocity at the bottom of the ball) is opposed by
/// sliding friction μ·g, which both slows the slip and turns the ball; once the slip is gone the ball
/// rolls and goes straight on. A ball without spin slips along its own path, so friction never turns
/// it: only side spin bends the line. The game keeps the ball's pace as thrown and takes from this
/// model only how far the line has turned (<see cref="Turn"/>), so a throw without spin is untouched.
/// All sums are plain single-precision steps in a fixed order, the same on every run.
/// </summary>
public struct BallHook
{
    /// <summary>Gravity, m/s².</summary>
    public const float Gravity = 9.81f;

    /// <summary>Angle between the spin axis and the ball's line (45°: half roll, half side spin), as the cosine and sine.</summary>
    private const float AxisCos = 0.70710677f, AxisSin = 0.70710677f;

    /// <summary>Inertia of a solid ball over m·R² (2/5).</summary>
    private const float InertiaShare = 0.4f;

    /// <summary>Slip below which the ball counts as rolling, m/s.</summary>
    private const float RollingSlip = 1e-3f;

    private Vector2 velocity;     // ground plane (x, z), m/s
    private Vector2 startHeading; // unit, (x, z)
    private float spinX, spinZ;   // rad/s about the world x and z axes
    private float radius;

    /// <summary>The model has been started with some spin.</summary>
    public bool Active { get; private set; }

    /// <summary>The ball still slips on the lane (false once it rolls, and for a ball without spin).</summary>
    public bool Skidding { get; private set; }

    /// <summary>The rotation of the ball's line since the release, as a unit (cos, sin) pair; positive sin turns toward +x.</summary>
    public Vector2 Turn { get; private set; }

    /// <summary>The spin of the model ball, rad/s about the world axes (y is not modelled and stays 0).</summary>
    public readonly Vector3 AngularVelocity => new(spinX, 0f, spinZ);

    /// <summary>The model ball's velocity on the lane, (x, z), m/s.</summary>
    public readonly Vector2 Velocity => velocity;

    /// <summary>
    /// Starts a throw along <paramref name="heading"/> (x, z; any length) at <paramref name="speed"/> m/s with
    /// <paramref name="spinRpm"/> revolutions a minute. Positive spin hooks toward +x (the player's right), negative
    /// toward −x, none leaves the model idle. The spin axis lies in the lane's plane at 45° to the ball's line, so
    /// the spin is part forward roll and part side spin, as a hook ball leaves the hand.
    /// </summary>
    public void Start(Vector2 heading, float speed, float spinRpm, float ballRadius = LaneLayout.BallRadius)
    {
        this = default;
        Turn = new Vector2(1f, 0f);
        if (spinRpm == 0f || !float.IsFinite(spinRpm) || !float.IsFinite(heading.X) || !float.IsFinite(heading.Y) || !(heading.LengthSquared() > 0f)
            || !(speed > 0f) || !float.IsFinite(speed) || !(ballRadius > 0f))
            return;
        startHeading = Vector2.Normalize(heading);
        velocity = startHeading * speed;
        radius = ballRadius;
        float w = spinRpm * (2f * MathF.PI / 60f);
        float roll = MathF.Abs(w) * AxisCos, side = w * AxisSin;
        float hx = startHeading.X, hz = startHeading.Y;
        // The bottom point of a ball spinning at ω moves at ω × (0, −R, 0) = (R·ωz, 0, −R·ωx).
        // Rolling along the heading is ω = roll·(hz, 0, −hx); side spin about the line is ω = side·(hx, 0, hz),
        // whose bottom point moves toward the left of the line for positive spin, so friction pushes right.
        spinX = roll * hz + side * hx;
        spinZ = -roll * hx + side * hz;
        Active = true;
        Skidding = true;
    }

    /// <summary>
    /// Advances the model by <paramref name="dt"/> seconds under the sliding friction <paramref name="friction"/>
    /// (use <see cref="LaneFriction.At"/> at the ball's place). Does nothing once the ball rolls.
    /// </summary>
    public void Step(float dt, float friction)
    {
        if (!Active || !Skidding || !(dt > 0f) || !(friction >= 0f) || !float.IsFinite(dt) || !float.IsFinite(friction)) return;
        var slip = Slip();
        float slipSpeed = slip.Length();
        if (slipSpeed < RollingSlip) { Skidding = false; return; }
        // The slip changes at (1 + 1/InertiaShare) times the acceleration of the ball's centre;
        // in the step that would take it past zero the friction just stops it.
        const float slipRate = 1f + 1f / InertiaShare;
        float accel = friction * Gravity;
        Vector2 a = slipRate * accel * dt >= slipSpeed ? -slip / (slipRate * dt) : -accel / slipSpeed * slip;
        velocity += a * dt;
        // Torque of the friction at the contact point (0, −R, 0): τ = r × F = (−R·Fz, 0, R·Fx), over I = 0.4·m·R².
        float k = dt / (InertiaShare * radius);
        spinX -= a.Y * k;
        spinZ += a.X * k;
        if (Slip().Length() < RollingSlip) Skidding = false;
        float len = velocity.Length();
        if (!(len > 0f)) return;
        var now = velocity / len;
        Turn = new Vector2(Vector2.Dot(startHeading, now), startHeading.X * now.Y - startHeading.Y * now.X);
    }

    /// <summary>Velocity of the ball's bottom point over the lane, (x, z).</summary>
    private readonly Vector2 Slip() => new(velocity.X + radius * spinZ, velocity.Y - radius * spinX);

    /// <summary>
    /// One physics step of a driven ball at <paramref name="position"/>: advances the model under the lane's
    /// friction there (only over the lane's surface, not over a gutter) and returns <paramref name="velocity"/>
    /// turned as the ball's line has turned. An idle model returns the velocity as it is.
    /// </summary>
    public Vector3 Drive(Vector3 velocity, Vector3 position, float dt)
    {
        if (!Active) return velocity;
        if (MathF.Abs(position.X) < LaneLayout.HalfWidth) Step(dt, LaneFriction.At(position.Z));
        var turned = Apply(new Vector2(velocity.X, velocity.Z));
        return new Vector3(turned.X, velocity.Y, turned.Y);
    }

    /// <summary>
    /// The spin to give the physics ball while it skids at <paramref name="velocity"/>: rolling with that velocity,
    /// plus the model's side spin about the vertical. So the ball is seen spinning, but its bottom point does not
    /// slip on the lane: the physics' own contact friction must not turn the ball a second time, on top of the model.
    /// </summary>
    public readonly Vector3 ShownSpin(Vector3 velocity)
    {
        float side = spinX * startHeading.X + spinZ * startHeading.Y;
        return new Vector3(velocity.Z / radius, -side, -velocity.X / radius);
    }

    /// <summary>Turns a ground-plane vector (x, z) by <see cref="Turn"/>, as the model's line has turned since the release.</summary>
    public readonly Vector2 Apply(Vector2 v) => new(Turn.X * v.X - Turn.Y * v.Y, Turn.Y * v.X + Turn.X * v.Y);
}
