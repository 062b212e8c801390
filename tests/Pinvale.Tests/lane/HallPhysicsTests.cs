/*
 * Runs the built lane under real physics without the finger or the game rules. Hall builds and
 * steps a host with a fixed seed; a test then leaves the pins alone, throws the ball through a
 * LaneTrialThrow component, or sets one pin's pose and spin directly. It lets simulated time pass
 * and judges the outcome by position, tilt and spin.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Tests.LaneTests;

/// <summary>The built lane under the physics: pins at rest stay put, driven throws reach the pit and knock pins.</summary>
public sealed class HallPhysicsTests
{
    private static string TempDir() => TempFolder.Fresh();

    private static (HeadlessHost Host, LaneRefs Lane) Hall()
    {
        LaneRefs? refs = null;
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir(), Seed = 1 });
        host.Load("lane", () => refs = LaneBuilder.Build());
        host.Step();
        return (host, refs!);
    }

    /// <summary>
    /// A pin stands if it leans less than 30 degrees and is still on the deck: a lean of 25 gives
    /// 0.91 against the limit of 0.87, a lean of 35 gives 0.82. The position checks rule out a pin
    /// that is upright but in the gutter or the pit.
    /// </summary>
    internal static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f)
        && pin.Transform.Position.Y > -0.02f && MathF.Abs(pin.Transform.Position.X) < LaneLayout.HalfWidth
        && pin.Transform.Position.Z > LaneLayout.PitEdgeZ;

    [Fact]
    public void The_lane_sets_the_solver_that_its_standing_pins_are_tuned_for()
    {
        var (host, _) = Hall();
        using (host)
            Assert.Equal(LanePins.SolverIterations, host.Loop.Physics.SolverIterations);
    }

    [Fact]
    public void Untouched_pins_move_less_than_a_millimetre_in_a_minute()
    {
        var (host, lane) = Hall();
        using var _ = host;
        // ToArray takes the positions now; a lazy query would read them after the minute and find
        // no movement.
        var start = lane.PinObjects.Select(p => p.Transform.Position).ToArray();
        host.RunFor(60f);
        for (int i = 0; i < 10; i++)
        {
            float moved = Vector3.Distance(start[i], lane.PinObjects[i].Transform.Position);
            Assert.True(moved < 0.001f, $"pin {i + 1} moved {moved * 1000f:0.00} mm");
            // Catches a pin that tips while its foot, which the distance above measures, stays in
            // place.
            Assert.True(Vector3.Dot(lane.PinObjects[i].Transform.Up, Vector3.UnitY) > MathF.Cos(0.5f * MathF.PI / 180f), $"pin {i + 1} leans");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 8f)]
    [InlineData(0.2f, -0.1f, 12f)]
    [InlineData(-0.25f, 0.15f, 16f)]
    [InlineData(0.1f, 0.06f, 5f)]
    [InlineData(0f, 0.04f, 17f)]
    public void A_driven_throw_passes_the_three_zones_in_order_and_knocks_pins_down(float startX, float aimX, float speed)
    {
        var (host, lane) = Hall();
        using var _ = host;
        host.RunFor(0.5f);
        lane.Ball.Transform.Position = LaneLayout.BallStart + new Vector3(startX, 0f, 0f);
        var trial = lane.Ball.AddComponent<LaneTrialThrow>();
        host.Step();
        // The vector is a point to aim at, level with the head pin at z 0, not a direction: the
        // first row passes zero and still throws straight.
        trial.Throw(new Vector3(aimX, 0f, 0f), speed);
        Assert.True(host.RunUntil(() => !trial.Driving, 15f), "the ball never reached the end of the lane");
        host.RunFor(3f);
        // The whole list is compared, so a zone missed, met twice or met out of order fails.
        Assert.Equal(new[] { LaneBuilder.CameraFollowTag, LaneBuilder.CameraFollowStopTag, LaneBuilder.ShotEndTag }, trial.ZonesMet);
        Assert.Contains(lane.PinObjects, p => !Standing(p));
        Assert.All(lane.PinObjects, p => Assert.True(p.Transform.Position.Y > LaneLayout.PitFloorY - 0.05f, $"{p.Name} fell through at {p.Transform.Position}"));
    }

    [Fact]
    public void A_ball_aimed_off_the_lane_drops_into_the_gutter_and_rolls_to_the_pit_past_the_pins()
    {
        var (host, lane) = Hall();
        using var _ = host;
        lane.Ball.Transform.Position = LaneLayout.BallStart + new Vector3(0.25f, 0f, 0f);
        var trial = lane.Ball.AddComponent<LaneTrialThrow>();
        host.Step();
        // Aims well outside the lane from a start already to that side, so the ball leaves the
        // boards before it gets to the pins.
        trial.Throw(new Vector3(1.2f, 0f, 0f), 9f);
        Assert.True(host.RunUntil(() => !trial.Driving, 10f), "the ball never reached the end of the lane");
        host.RunFor(3f);
        // Standing pins alone would not prove the path, so the gutter must have been touched and
        // the ball must end beyond the pit edge.
        Assert.Contains(trial.Touched, o => o.Tag == LaneBuilder.GutterTag);
        Assert.All(lane.PinObjects, p => Assert.True(Standing(p), $"{p.Name} fell"));
        Assert.True(lane.Ball.Transform.Position.Z < LaneLayout.PitEdgeZ, $"the ball stopped at {lane.Ball.Transform.Position}");
    }

    // A hit can set a pin turning about the vertical. On its foot or its side on the deck the floor
    // stops that within about a second (the physics alone would let it pirouette for seconds); spin
    // about the other axes, and a pin in the air, are left alone.
    [Theory]
    [InlineData("upright on the deck", 0f, 20f, 0.5f, 1.5f)]
    [InlineData("upright, turning the other way", 0f, -20f, 0.5f, 1.5f)]
    [InlineData("lying on the deck", 90f, 12f, 0.5f, 1.5f)]
    public void A_pin_turning_on_the_deck_stops_turning_within_a_second(string what, float tiltDegrees, float spin, float maxAfter, float maxAfterSeconds)
    {
        var (host, lane) = Hall();
        using var _ = host;
        var pin = lane.PinObjects[6]; // the 7 pin, clear of the others once it lies down
        var rb = pin.GetComponent<Pinvale.Engine.Physics.Rigidbody>()!;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        // Only the lying case is moved: aside from the neighbouring pins and up by 6 cm, so that
        // the pin on its side does not start inside the deck.
        var at = pin.Transform.Position + (tiltDegrees > 45f ? new Vector3(0.15f, 0.06f, 0.15f) : Vector3.Zero);
        rb.Teleport(at, tilt);
        // Lets the pin come to rest first, so the spin set next is not mixed with its landing.
        host.RunFor(0.5f);
        rb.AngularVelocity = new Vector3(0f, spin, 0f);
        host.Step();
        host.RunFor(maxAfterSeconds);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) < maxAfter, $"{what}: still turning at {rb.AngularVelocity.Y:0.00} rad/s after {maxAfterSeconds} s");
    }

    [Fact]
    public void A_pin_in_the_air_keeps_its_turn_and_its_tumble()
    {
        var (host, lane) = Hall();
        using var _ = host;
        var pin = lane.PinObjects[6];
        var rb = pin.GetComponent<Pinvale.Engine.Physics.Rigidbody>()!;
        rb.Teleport(pin.Transform.Position + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        rb.AngularVelocity = new Vector3(6f, 15f, 0f);
        // The small upward speed keeps the pin aloft: after the 0.2 s of the ten steps it is again
        // about 1.2 m up, as the rise and the fall nearly cancel.
        rb.Velocity = new Vector3(0f, 1f, 0f);
        host.Step(10);
        Assert.True(pin.Transform.Position.Y > PinvaleSpinHeight, $"the pin should still be in the air, at {pin.Transform.Position}");
        // No floor under it: what is left of the turn is what the physics' own small damping leaves.
        Assert.True(rb.AngularVelocity.Length() > 14f, $"spin {rb.AngularVelocity} after 0.2 s in the air");
    }

    /// <summary>
    /// Taken from PinSpinDrag itself, so the check that the pin is clear of the floor follows any
    /// change to that height.
    /// </summary>
    private const float PinvaleSpinHeight = Pinvale.Lane.PinSpinDrag.ContactHeight;
}
