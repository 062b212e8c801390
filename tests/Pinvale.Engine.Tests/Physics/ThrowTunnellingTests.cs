using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.PhysicsTests;

public class ThrowTunnellingTests
{
    private const float LaneWidth = 1.054f;
    /// <summary>
    /// The pin's widest ring (0.0605 m, at about the height of a rolling ball's centre) is a twelve-sided
    /// polygon in its hull: this is the distance of its sides from the axis.
    /// </summary>
    private static readonly float PinBellyRadius = 0.0605f * MathF.Cos(MathF.PI / 12f);
    /// <summary>Grazes shallower than this are not required to touch (the ball sinks about a millimetre into the lane).</summary>
    private const float GrazeTolerance = 0.001f;

    private static GameObject Lane()
    {
        var lane = new GameObject("Lane");
        lane.Transform.Position = new Vector3(0f, -0.1f, 0f);
        lane.AddComponent<BoxCollider>().Size = new Vector3(LaneWidth, 0.2f, 4f);
        return lane;
    }

    /// <summary>
    /// Free throws (not steered: 6–17 m/s, anywhere across the lane, up to 2° off straight) into a full
    /// rack: whenever the ball's centre, rolling on the lane, passes a pin that is still on its spot
    /// closer than the two radii, the ball must report touching that pin in that step or the next;
    /// otherwise it went through it.
    /// </summary>
    [Fact]
    public void Two_hundred_random_throws_into_a_full_rack_never_pass_through_a_standing_pin()
    {
        var random = new Random(20261223);
        using var host = PhysicsFixtures.Host();
        var world = host.Loop.Physics;
        float reach = PhysicsFixtures.BallRadius + PinBellyRadius - GrazeTolerance;
        var failures = new List<string>();
        int throwsThatHit = 0;

        for (int line = 0; line < 200; line++)
        {
            float speed = 6f + 11f * random.NextSingle();
            float x = (random.NextSingle() * 2f - 1f) * (LaneWidth / 2f - PhysicsFixtures.BallRadius);
            float angle = (random.NextSingle() * 2f - 1f) * 2f * MathF.PI / 180f;
            var velocity = new Vector3(MathF.Sin(angle) * speed, 0f, -MathF.Cos(angle) * speed);

            List<GameObject> pins = null!;
            GameObject ball = null!;
            PhysicsRecorder log = null!;
            host.Load($"throw{line}", () =>
            {
                Lane();
                pins = PhysicsFixtures.TenPins();
                ball = PhysicsFixtures.Ball(new Vector3(x, PhysicsFixtures.BallRadius, 0.9f));
                ball.GetComponent<Rigidbody>()!.Velocity = velocity;
                log = ball.AddComponent<PhysicsRecorder>();
            });

            var spots = pins.Select(p => p.Transform.Position).ToArray();
            bool OnSpot(int i) => Vector3.Distance(pins[i].Transform.Position, spots[i]) < 0.005f
                && Vector3.Transform(Vector3.UnitY, pins[i].Transform.Rotation).Y > MathF.Cos(2f * MathF.PI / 180f);
            var crossed = new List<(GameObject Pin, long Step)>();
            for (int frame = 0; frame < 40 && ball.Transform.Position.Z > -1.6f && ball.Transform.Position.Y > 0f; frame++)
            {
                var from = ball.Transform.Position;
                var before = pins.Select((_, i) => OnSpot(i)).ToArray();
                host.Step();
                var to = ball.Transform.Position;
                if (MathF.Abs(from.Y - PhysicsFixtures.BallRadius) > 0.01f || MathF.Abs(to.Y - PhysicsFixtures.BallRadius) > 0.01f) continue;
                for (int i = 0; i < pins.Count; i++)
                {
                    // Only pins still on their spots: one that another pin has struck is moving and leaning.
                    if (!before[i] || !OnSpot(i)) continue;
                    if (DistanceToSegment(Flat(pins[i].Transform.Position), Flat(from), Flat(to)) < reach) crossed.Add((pins[i], world.StepCount));
                }
            }

            if (log.CollisionEnters.Any(c => pins.Contains(c.GameObject))) throwsThatHit++;
            foreach (var (pin, step) in crossed)
            {
                int first = log.CollisionEnters.FindIndex(c => c.GameObject == pin);
                if (first < 0 || log.CollisionEnterSteps[first] > step + 1)
                    failures.Add($"throw {line} (x {x:0.000} m, {speed:0.0} m/s, {angle * 180f / MathF.PI:0.00}°) passed through {pin.Name} in step {step}");
            }
        }

        Assert.True(throwsThatHit > 150, $"only {throwsThatHit} throws reached a pin"); // the check must have had work
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
