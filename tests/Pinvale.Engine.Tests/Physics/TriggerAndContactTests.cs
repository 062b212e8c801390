/*
 * Tests what the engine reports when bodies overlap trigger zones and when they touch solid
 * colliders. Each test builds its scene in Load, attaches a PhysicsRecorder to the sides it wants
 * to hear from, steps the host, and then checks the recorded lists. The trigger tests cover
 * switching a zone on and off, moving either side, and falling through; the contact tests cover
 * impact data, compound bodies and ignored layers. Changes made between steps are checked only
 * after a further step, and the recorder's lists keep growing, so later counts include earlier
 * events.
 */
using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.PhysicsTests;

public class TriggerAndContactTests
{
    /// <summary>
    /// Returns the box apart from its object so that a test can disable either one; the recorder
    /// sits on the zone and logs its side of each overlap.
    /// </summary>
    private static (GameObject Zone, BoxCollider Box, PhysicsRecorder Log) Zone(Vector3 center, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = center;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return (zone, box, zone.AddComponent<PhysicsRecorder>());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_zone_switched_on_over_pins_reports_them_entering_without_waking_them(bool switchObject, bool letPinsSleep)
    {
        using var host = PhysicsFixtures.Host();
        List<GameObject> pins = null!;
        GameObject zone = null!;
        BoxCollider box = null!;
        PhysicsRecorder log = null!;
        host.Load("scanner", () =>
        {
            PhysicsFixtures.Floor();
            // All ten pins fit in the zone created next: they span x ±0.46 and z from 0 to -0.79,
            // the zone x ±0.6 and z from -1.0 to 0.2. Its underside is at y = 0.05, clear of the
            // floor, so the pins alone can enter.
            pins = PhysicsFixtures.TenPins();
            (zone, box, log) = Zone(new Vector3(0f, 0.2f, -0.4f), new Vector3(1.2f, 0.3f, 1.2f));
            // Switched off before the first step, so no overlap can be recorded until the test
            // turns it on.
            if (switchObject) zone.SetActive(false); else box.Enabled = false;
        });
        var pinLog = pins[0].AddComponent<PhysicsRecorder>();
        host.RunFor(letPinsSleep ? 2f : 0.1f);
        // Confirms the setup: 2 s lets every pin fall asleep, while 0.1 s, five steps, leaves at
        // least one awake.
        Assert.Equal(letPinsSleep, pins.All(p => p.GetComponent<Rigidbody>()!.IsSleeping));
        Assert.Empty(log.TriggerEnters);

        if (switchObject) zone.SetActive(true); else box.Enabled = true;
        host.Step();

        Assert.Equal(pins.Select(p => p.GetComponent<Collider>()!).ToHashSet(), log.TriggerEnters.ToHashSet());
        // The set comparison above ignores repeats; the count proves one entry per pin.
        Assert.Equal(pins.Count, log.TriggerEnters.Count);
        Assert.Equal(new Collider[] { box }, pinLog.TriggerEnters);
        if (letPinsSleep) Assert.All(pins, p => Assert.True(p.GetComponent<Rigidbody>()!.IsSleeping, $"{p.Name} was woken"));

        // An overlap that merely continues must neither be entered again nor end.
        host.Step(5);
        Assert.Equal(pins.Count, log.TriggerEnters.Count);
        Assert.Empty(log.TriggerExits);
    }

    [Fact]
    public void Leaving_a_zone_reports_an_exit_and_switching_the_zone_off_forgets_its_overlaps()
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!, zone = null!;
        PhysicsRecorder log = null!;
        host.Load("zone", () =>
        {
            PhysicsFixtures.Floor();
            pin = PhysicsFixtures.Pin(Vector3.Zero);
            (zone, _, log) = Zone(new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.3f, 0.4f));
        });
        host.Step();
        Assert.Single(log.TriggerEnters);

        pin.Transform.Position = new Vector3(1f, 0f, 0f); // game code moves it: the body is teleported
        host.Step();
        Assert.Single(log.TriggerExits);
        Assert.Equal(pin.GetComponent<Collider>(), log.TriggerExits[0]);

        pin.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(2, log.TriggerEnters.Count);
        zone.SetActive(false);
        host.Step();
        // Still the single exit from the move: switching the zone off drops the overlap without
        // reporting one.
        Assert.Single(log.TriggerExits);
        zone.SetActive(true);
        host.Step();
        // The forgotten overlap counts as new: first step, return and reactivation make three
        // entries.
        Assert.Equal(3, log.TriggerEnters.Count);
    }

    [Theory]
    [InlineData("pin moved out", 1)]
    [InlineData("zone moved away", 1)]
    [InlineData("zone moved half over the pin", 0)]
    [InlineData("zone turned about the pin", 0)]
    [InlineData("nothing moved", 0)]
    public void A_sleeping_pin_leaves_a_zone_only_when_one_of_the_two_moves_off_the_other(string move, int exits)
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!, zone = null!;
        PhysicsRecorder log = null!;
        host.Load("zone", () =>
        {
            PhysicsFixtures.Floor();
            pin = PhysicsFixtures.Pin(Vector3.Zero);
            (zone, _, log) = Zone(new Vector3(0f, 0.2f, 0f), new Vector3(0.4f, 0.3f, 0.4f));
        });
        // The pin must be asleep before the move, so that the case tests an overlap whose body is
        // at rest.
        host.RunFor(2f);
        Assert.True(pin.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Single(log.TriggerEnters);

        switch (move)
        {
            case "pin moved out": pin.Transform.Position = new Vector3(1f, 0f, 0f); break;
            case "zone moved away": zone.Transform.Position = new Vector3(1f, 0.2f, 0f); break;
            // The zone now spans x from 0 to 0.4, which still covers half of a pin standing at x =
            // 0.
            case "zone moved half over the pin": zone.Transform.Position = new Vector3(0.2f, 0.2f, 0f); break;
            // The zone turns about its own centre, which lies on the pin's axis, so the pin stays
            // inside.
            case "zone turned about the pin": zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f); break;
        }
        host.Step(3);
        Assert.Equal(exits, log.TriggerExits.Count);
        // A second entry would mean that the overlap had been dropped and found again during the
        // move.
        Assert.Single(log.TriggerEnters);
    }

    [Fact]
    public void Triggers_never_produce_contacts_and_bodies_fall_through_them()
    {
        using var host = PhysicsFixtures.Host();
        GameObject ball = null!;
        PhysicsRecorder ballLog = null!;
        host.Load("fall", () =>
        {
            PhysicsFixtures.Floor();
            Zone(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.1f, 1f));
            ball = PhysicsFixtures.Ball(new Vector3(0f, 1f, 0f));
            ballLog = ball.AddComponent<PhysicsRecorder>();
        });
        // The ball falls 0.891 m to the floor in about 0.43 s, which leaves the rest of the second
        // for it to settle.
        host.RunFor(1f);
        Assert.Single(ballLog.TriggerEnters);
        Assert.Single(ballLog.TriggerExits);
        Assert.All(ballLog.CollisionEnters, c => Assert.Equal("Floor", c.GameObject.Name));
        Assert.InRange(ball.Transform.Position.Y, PhysicsFixtures.BallRadius - 0.003f, PhysicsFixtures.BallRadius + 0.003f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void A_dropped_pin_hits_the_floor_at_the_free_fall_speed(float height)
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!, floor = null!;
        PhysicsRecorder pinLog = null!, floorLog = null!;
        host.Load("drop", () =>
        {
            floor = PhysicsFixtures.Floor();
            floorLog = floor.AddComponent<PhysicsRecorder>();
            pin = PhysicsFixtures.Pin(new Vector3(0f, height, 0f));
            pinLog = pin.AddComponent<PhysicsRecorder>();
        });
        host.RunFor(1.5f);

        // Free fall gives v = sqrt(2gh): from 0.5 m that is 3.13 m/s, and the 7% band accepts 2.91
        // to 3.35.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.NotEmpty(pinLog.CollisionEnters); // a pin that topples may touch down again later
        var hit = pinLog.CollisionEnters[0];
        Assert.Same(floor, hit.GameObject);
        // The floor has a collider but no Rigidbody, so the pin's record has no body to name.
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.ApproachSpeed, expected * 0.93f, expected * 1.07f);
        Assert.InRange(hit.RelativeVelocity.Y, expected * 0.93f, expected * 1.07f); // the floor, seen from the falling pin, comes up
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal} should point up, from the floor to the pin");
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);

        Assert.Equal(pinLog.CollisionEnters.Count, floorLog.CollisionEnters.Count);
        var seenByFloor = floorLog.CollisionEnters[0];
        // Both sides describe the same impact: the floor's record names the pin's body and has the
        // same speed, but its normal points the other way.
        Assert.Same(pin.GetComponent<Rigidbody>(), seenByFloor.Rigidbody);
        Assert.Equal(hit.ApproachSpeed, seenByFloor.ApproachSpeed);
        Assert.True(seenByFloor.Normal.Y < -0.99f);
    }

    [Fact]
    public void A_compound_body_reports_one_contact_per_body_pair_and_an_exit_when_it_is_removed()
    {
        using var host = PhysicsFixtures.Host();
        GameObject crate = null!;
        PhysicsRecorder floorLog = null!, crateLog = null!;
        host.Load("compound", () =>
        {
            floorLog = PhysicsFixtures.Floor().AddComponent<PhysicsRecorder>();
            crate = new GameObject("Crate");
            crate.Transform.Position = new Vector3(0f, 0.3f, 0f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.1f, 0.2f);
            var leg = new GameObject("Leg", crate.Transform);
            // The sphere's lowest point, 0.3 - 0.05 = 0.25 m, is level with the underside of the
            // box, so both shapes come down on the floor, yet the pair must count as one contact.
            leg.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
            leg.AddComponent<SphereCollider>().Radius = 0.05f;
            crate.AddComponent<Rigidbody>().Mass = 2f;
            crateLog = crate.AddComponent<PhysicsRecorder>();
        });
        host.RunFor(1.5f);

        Assert.Single(floorLog.CollisionEnters);
        Assert.Single(crateLog.CollisionEnters);
        Assert.Empty(floorLog.CollisionExits);
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.InRange(rb.CenterOfMass.X, 0.01f, 0.29f); // between the box and the sphere

        // Deactivating the crate takes its body out while it rests on the floor; the floor must
        // still hear of the end of the contact and be given the body that left.
        crate.SetActive(false);
        host.Step();
        var exit = Assert.Single(floorLog.CollisionExits);
        Assert.Same(rb, exit.Rigidbody);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var host = PhysicsFixtures.Host();
        GameObject ball = null!;
        host.Load("layers", () =>
        {
            PhysicsFixtures.Floor(layer: 9);
            ball = PhysicsFixtures.Ball(new Vector3(0f, 0.5f, 0f));
            ball.Layer = 8;
        });
        // Written out in full because plain Physics would resolve to the namespace here. The rule
        // is set after loading but before the first step, so the ball never meets the floor
        // without it.
        Pinvale.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, as the rule must hold in either order.
        Assert.True(Pinvale.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        host.RunFor(1f);
        // One second of free fall is about 4.9 m, far below -1; a ball stopped by the floor would
        // rest near y = 0.109.
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball should have fallen through, is at {ball.Transform.Position}");
    }
}
