/*
 * Tests a pin on its own, in a rack and against a fast ball. One test watches ten standing pins
 * for drift and expects them to fall asleep; the others send a ball down the lane with
 * ForcedVelocity and read the pin's recorder and final position. Because the ball's velocity is
 * renewed before every step, it gets past the pin whether or not it struck it, so only the pin's
 * side of the event tells a hit from a pass.
 */
using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.PhysicsTests;

public class PinAndBallTests
{
    [Fact]
    public void Standing_pins_stay_within_a_millimetre_for_a_minute()
    {
        using var host = PhysicsFixtures.Host();
        List<GameObject> pins = null!;
        host.Load("pins", () => { PhysicsFixtures.Floor(); pins = PhysicsFixtures.TenPins(); });
        var top = new Vector3(0f, PhysicsFixtures.PinHeight, 0f);
        var startBase = pins.Select(p => p.Transform.Position).ToArray();
        var startTop = pins.Select(p => p.Transform.TransformPoint(top)).ToArray();

        float worst = 0f;
        // A minute in 3000 steps means 0.02 s a step.
        for (int frame = 0; frame < 3000; frame++)
        {
            host.Step();
            for (int i = 0; i < pins.Count; i++)
            {
                worst = MathF.Max(worst, Vector3.Distance(pins[i].Transform.Position, startBase[i]));
                // The top is tracked as well because a leaning pin can keep its base in place:
                // over 0.381 m, a tilt of only 0.15° already moves the top by 1 mm.
                worst = MathF.Max(worst, Vector3.Distance(pins[i].Transform.TransformPoint(top), startTop[i]));
            }
        }

        Assert.True(worst <= 0.001f, $"a pin moved {worst * 1000f:0.000} mm");
        Assert.All(pins, p => Assert.True(p.GetComponent<Rigidbody>()!.IsSleeping, $"{p.Name} is still awake"));
    }

    public static TheoryData<float, float> BallLines()
    {
        // Thirteen offsets times four phases give 52 cases. At 17 m/s a step covers 0.34 m, so the
        // phases start the ball a quarter of a step apart and it meets the pin at different points
        // within the step.
        var data = new TheoryData<float, float>();
        // Across the pin, up to a graze that overlaps its widest ring by 8 mm, at four phases of the step.
        foreach (float x in new[] { 0f, 0.03f, 0.06f, 0.09f, 0.12f, 0.14f, 0.15f, 0.155f, 0.16f, -0.05f, -0.11f, -0.145f, -0.16f })
            foreach (float phase in new[] { 0f, 0.085f, 0.17f, 0.255f })
                data.Add(x, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(BallLines))]
    public void A_ball_at_17_metres_per_second_never_passes_through_a_pin(float offsetX, float phase)
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!, ball = null!;
        PhysicsRecorder pinLog = null!;
        host.Load("strike", () =>
        {
            PhysicsFixtures.Floor();
            pin = PhysicsFixtures.Pin(Vector3.Zero);
            pinLog = pin.AddComponent<PhysicsRecorder>();
            ball = PhysicsFixtures.Ball(new Vector3(offsetX, PhysicsFixtures.BallRadius, 1.2f + phase));
            ball.AddComponent<ForcedVelocity>().Velocity = new Vector3(0f, 0f, -17f);
        });

        // 0.2 s at 17 m/s is 3.4 m, which takes even the farthest start, z = 1.455, to about -1.9.
        host.RunFor(0.2f);

        Assert.True(ball.Transform.Position.Z < -0.5f, "the ball should have gone past the pin");
        Assert.Contains(pinLog.CollisionEnters, c => c.GameObject == ball);
        float moved = Vector3.Distance(pin.Transform.Position, Vector3.Zero);
        Assert.True(moved > 0.01f, $"the pin moved only {moved * 1000f:0.0} mm: the ball went through it");
    }

    [Fact]
    public void A_ball_that_misses_the_pin_leaves_it_standing()
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!;
        PhysicsRecorder pinLog = null!;
        host.Load("miss", () =>
        {
            PhysicsFixtures.Floor();
            pin = PhysicsFixtures.Pin(Vector3.Zero);
            pinLog = pin.AddComponent<PhysicsRecorder>();
            // The ball's radius and the pin's widest ring add up to 0.1695 m, so this line clears
            // the pin by about 15 mm.
            var ball = PhysicsFixtures.Ball(new Vector3(0.185f, PhysicsFixtures.BallRadius, 1.2f));
            ball.AddComponent<ForcedVelocity>().Velocity = new Vector3(0f, 0f, -17f);
        });

        host.RunFor(0.2f);

        // Filtered by name because the pin may also record the floor it stands on.
        Assert.DoesNotContain(pinLog.CollisionEnters, c => c.GameObject.Name == "Ball");
        Assert.True(Vector3.Distance(pin.Transform.Position, Vector3.Zero) < 0.001f);
    }
}
