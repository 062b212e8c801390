/*
 * Builds the shared scene pieces of the physics tests and the two behaviours that drive or observe
 * them. Tests call the builders inside a host's Load callback, then step the host and read
 * transforms or a recorder's lists. Positions agree across the builders: the floor's top is at y,
 * a pin's origin is the middle of its base, and a ball's origin is its centre, so a pin at y = 0
 * and a ball at y = BallRadius both just touch the default floor.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.PhysicsTests;

/// <summary>Small scenes for the physics tests: a floor, pins, a ball, and a callback recorder.</summary>
internal static class PhysicsFixtures
{
    public const float PinHeight = 0.381f;
    public const float PinMass = 1.5f;
    public const float PinCenterOfMassHeight = 0.145f;
    public const float BallRadius = 0.109f;
    public const float BallMass = 6.5f;

    /// <summary>(height, radius) pairs of a pin's outline, base to crown.</summary>
    public static readonly Vector2[] PinProfile =
    {
        new(0f, 0.026f), new(0.03f, 0.045f), new(0.07f, 0.0565f), new(0.114f, 0.0605f), new(0.16f, 0.0575f),
        new(0.21f, 0.045f), new(0.25f, 0.0235f), new(0.29f, 0.026f), new(0.33f, 0.032f), new(0.36f, 0.028f),
        new(0.375f, 0.016f), new(0.381f, 0f),
    };

    /// <summary>
    /// The caller owns the host and must dispose it; the tests here do so with a using declaration.
    /// </summary>
    public static HeadlessHost Host(string? settingsDir = null) =>
        new(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settingsDir ?? Path.Combine(Path.GetTempPath(), "pinvale-physics-tests") });

    public static GameObject Floor(float y = 0f, int layer = 0)
    {
        var floor = new GameObject("Floor") { Layer = layer };
        // The box is 0.2 m thick, so its centre lies 0.1 m below the requested top. Along z it
        // runs from -4 to 2, under the ball's run-up as well as the rack.
        floor.Transform.Position = new Vector3(0f, y - 0.1f, -1f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 6f);
        return floor;
    }

    public static GameObject Pin(Vector3 basePosition, string name = "Pin")
    {
        var pin = new GameObject(name);
        pin.Transform.Position = basePosition;
        var hull = pin.AddComponent<ConvexHullCollider>();
        hull.Points = ConvexHullCollider.LatheProfile(PinProfile, 12);
        var rb = pin.AddComponent<Rigidbody>();
        rb.Mass = PinMass;
        // Measured from the transform's origin, which is the base because the outline starts at
        // height 0.
        rb.CenterOfMass = new Vector3(0f, PinCenterOfMassHeight, 0f);
        return pin;
    }

    public static GameObject Ball(Vector3 center, string name = "Ball")
    {
        var ball = new GameObject(name);
        ball.Transform.Position = center;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = BallMass;
        rb.ContinuousCollision = true;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        return ball;
    }

    /// <summary>The ten pins on their spots: 12-inch spacing, head pin at the origin, rows toward -z.</summary>
    public static List<GameObject> TenPins()
    {
        var pins = new List<GameObject>();
        const float spacing = 0.3048f;
        // Height of an equilateral triangle with the spacing as its side: 0.3048 * 0.866 = 0.264
        // m.
        float rowDepth = spacing * MathF.Sqrt(3f) / 2f;
        // Row r holds r + 1 pins centred on x = 0: row 1 puts Pin2 at x = -0.1524 and Pin3 at x =
        // 0.1524.
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
                pins.Add(Pin(new Vector3((i - row / 2f) * spacing, 0f, -row * rowDepth), $"Pin{pins.Count + 1}"));
        return pins;
    }
}

/// <summary>Holds a body's velocity fixed before every step, as the game does with its ball.</summary>
internal sealed class ForcedVelocity : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Replaces the whole vector, so speed lost to an impact or gained from gravity does not carry
    /// over into the next step. The object must have a Rigidbody.
    /// </summary>
    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = Velocity;
}

/// <summary>Records every physics callback it gets.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();
    public readonly List<Collision> CollisionEnters = new();
    public readonly List<Collision> CollisionExits = new();
    /// <summary>
    /// Runs parallel to CollisionEnters: the same index gives the step in which that contact was
    /// reported.
    /// </summary>
    public readonly List<long> CollisionEnterSteps = new();

    protected internal override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    protected internal override void OnTriggerExit(Collider other) => TriggerExits.Add(other);
    /// <summary>Called for each contact enter, after it is recorded.</summary>
    public Action<Collision>? Entered;

    /// <summary>
    /// Both lists are filled before Entered runs, so a handler already finds the new contact in
    /// them.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) { CollisionEnters.Add(collision); CollisionEnterSteps.Add(PhysicsWorld.Current.StepCount); Entered?.Invoke(collision); }
    protected internal override void OnCollisionExit(Collision collision) => CollisionExits.Add(collision);
}
