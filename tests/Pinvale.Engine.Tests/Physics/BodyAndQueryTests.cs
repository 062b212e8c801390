/*
 * Runs small scenes in a headless host and checks how rigid bodies, colliders and physics queries
 * behave, including repeatability to the last bit. A typical test builds its objects in the load
 * callback, steps the host frame by frame or for a span of time, then compares positions and
 * velocities with values worked out from the set-up. Mover stands in for game code that drives a
 * transform, Slab builds the targets for the queries, and RunStrike records a whole ten-pin strike
 * so that two runs can be compared value by value.
 */
using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using PhysicsQueries = Pinvale.Engine.Physics.Physics;

namespace Pinvale.Engine.Tests.PhysicsTests;

/// <summary>Moves its object along x at a fixed speed every fixed step (game code driving a transform).</summary>
internal sealed class Mover : Behaviour
{
    /// <summary>
    /// In units per second, since it is scaled by the fixed step's length.
    /// </summary>
    public Vector3 Velocity;
    /// <summary>
    /// Writes the transform and never touches the body, so a body on this object or on a child has
    /// to pick the motion up from the transform.
    /// </summary>
    protected internal override void FixedUpdate() => Transform.Position += Velocity * global::Pinvale.Engine.Timing.Time.FixedDeltaTime;
}

public class BodyAndQueryTests
{
    [Fact]
    public void A_kinematic_body_follows_its_transform_and_falls_with_its_velocity_once_dynamic()
    {
        using var host = PhysicsFixtures.Host();
        GameObject box = null!;
        host.Load("kinematic", () =>
        {
            PhysicsFixtures.Floor();
            box = new GameObject("Box");
            box.Transform.Position = new Vector3(0f, 1f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
            var rb = box.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            box.AddComponent<Mover>().Velocity = new Vector3(1f, 0f, 0f);
        });
        var body = box.GetComponent<Rigidbody>()!;
        host.RunFor(1f);

        Assert.Equal(1f, box.Transform.Position.Y, 5);               // no gravity while kinematic
        Assert.Equal(box.Transform.Position.X, body.Position.X, 3);  // the body is where its transform is
        // Nobody set this velocity: it has to be derived from the transform moving 1 unit per
        // second.
        Assert.Equal(1f, body.Velocity.X, 2);

        // The mover must stop before the body turns dynamic; otherwise it would go on writing the
        // transform, which moves a dynamic body by teleporting it, and the x motion below would
        // prove nothing.
        box.GetComponent<Mover>()!.Enabled = false;
        body.IsKinematic = false;
        host.Step();
        Assert.Equal(1f, body.Velocity.X, 2);
        float x = box.Transform.Position.X;
        host.RunFor(0.3f);
        // With gravity near 9.8, 0.3 s of falling covers about 0.44, from a height of 1 to roughly
        // 0.56, and gives a downward speed of about 2.9. The kept speed of 1 adds about 0.3 along
        // x.
        Assert.True(box.Transform.Position.Y < 0.7f, $"it should fall, is at {box.Transform.Position}");
        Assert.True(box.Transform.Position.X > x + 0.25f, "it should keep moving along x");
        Assert.True(body.Velocity.Y < -2f);
    }

    [Fact]
    public void A_kinematic_sweep_bar_carried_by_its_parent_pushes_a_pin()
    {
        using var host = PhysicsFixtures.Host();
        GameObject pin = null!, bar = null!;
        host.Load("sweep", () =>
        {
            PhysicsFixtures.Floor();
            pin = PhysicsFixtures.Pin(Vector3.Zero);
            var deck = new GameObject("Sweep");
            // The deck starts at z = 0.3 and moves at -0.5 per second, so the bar is at 0.15 after
            // 0.3 s and at -0.7 after 2 s. The mover sits on the parent: the bar's local position
            // stays fixed, and its body must follow the world position.
            deck.Transform.Position = new Vector3(0f, 0f, 0.3f);
            deck.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, -0.5f);
            bar = new GameObject("Bar", deck.Transform);
            bar.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
            bar.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 0.02f);
            bar.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.RunFor(0.3f);
        // The bar's centre is at about 0.15 and its half thickness is 0.01, so there is still a
        // gap; a pin that has moved by now was not pushed by the bar.
        Assert.True(Vector3.Distance(pin.Transform.Position, Vector3.Zero) < 0.002f, "the bar has not reached the pin yet");

        host.RunFor(1.7f);
        float barZ = bar.Transform.Position.Z;
        Assert.InRange(barZ, -0.75f, -0.65f);
        Assert.True(pin.Transform.Position.Z < -0.5f, $"the pin should be pushed ahead of the bar, is at {pin.Transform.Position}");
        // The bar travels towards negative z, so a pin still ahead of it has the smaller z.
        Assert.True(pin.Transform.Position.Z < barZ, "the bar must not pass through the pin");
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it_and_keeps_its_velocity()
    {
        using var host = PhysicsFixtures.Host();
        GameObject ball = null!;
        host.Load("teleport", () => { ball = PhysicsFixtures.Ball(new Vector3(0f, 5f, 0f)); });
        var rb = ball.GetComponent<Rigidbody>()!;
        // Without gravity the ball keeps a constant velocity, which makes the expected positions
        // simple products: -2 × 0.5 s = -1.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, -2f);
        host.RunFor(0.5f);
        Assert.Equal(-1f, ball.Transform.Position.Z, 2);

        ball.Transform.Position = new Vector3(3f, 5f, 0f);
        host.Step();
        Assert.Equal(3f, ball.Transform.Position.X, 4);
        // The teleport put z back to 0, and the step after it moved the ball on with its kept
        // velocity: -2 × 0.02 s = -0.04.
        Assert.Equal(-0.04f, ball.Transform.Position.Z, 3);
        Assert.Equal(-2f, rb.Velocity.Z, 3);

        rb.Teleport(new Vector3(-1f, 5f, 0f), Quaternion.Identity);
        // Read without a step in between: Teleport must show in the body's position at once.
        Assert.Equal(-1f, rb.Position.X, 4);
    }

    [Fact]
    public void Angular_speed_is_clamped_before_each_step()
    {
        using var host = PhysicsFixtures.Host();
        GameObject ball = null!;
        host.Load("spin", () => { ball = PhysicsFixtures.Ball(new Vector3(0f, 5f, 0f)); });
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 7f;
        rb.AngularVelocity = new Vector3(0f, 30f, 0f);
        host.Step();
        // One step must bring the 30 set above down to the limit of 7.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 2);
    }

    /// <summary>
    /// A slab 0.1 thick centred at z, so the face towards the origin lies 0.05 nearer: z = -3 is
    /// met at 2.95. It gets no Rigidbody, so hits on it report none.
    /// </summary>
    private static GameObject Slab(string name, float z, int layer = 0, bool trigger = false)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0f, 1f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.1f);
        box.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void Ray_casts_skip_triggers_the_ignore_raycast_layer_and_masked_layers()
    {
        using var host = PhysicsFixtures.Host();
        GameObject target = null!, masked = null!, body = null!;
        host.Load("rays", () =>
        {
            // Two slabs that a ray must pass through stand in front of those it may hit; the ball
            // comes last and is kinematic so that it stays at its place.
            Slab("Trigger", -1f, trigger: true);
            Slab("NoRays", -2f, layer: GameObject.IgnoreRaycastLayer);
            masked = Slab("Layer8", -3f, layer: 8);
            target = Slab("Target", -4f);
            body = PhysicsFixtures.Ball(new Vector3(0f, 1f, -6f));
            body.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        var ray = new Ray(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1f));

        Assert.True(PhysicsQueries.Raycast(ray, out var hit));
        Assert.Same(masked, hit.Transform.GameObject);
        Assert.Equal(2.95f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 1f, -2.95f), hit.Point);
        Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitZ) < 1e-3f, $"normal {hit.Normal}");
        Assert.Null(hit.Rigidbody);

        // Clearing bit 8 takes the nearer slab out, so the ray goes on to the target's face at 4 -
        // 0.05 = 3.95.
        Assert.True(PhysicsQueries.Raycast(ray, out hit, 100f, PhysicsQueries.AllLayers & ~(1 << 8)));
        Assert.Same(target, hit.Collider.GameObject);
        Assert.Equal(3.95f, hit.Distance, 3);

        Assert.True(PhysicsQueries.Raycast(ray, out hit, 100f, 1 << 0));
        Assert.Same(target, hit.Collider.GameObject);
        // The same ray cut off at 3.9 ends just short of that face at 3.95.
        Assert.False(PhysicsQueries.Raycast(ray, out _, 3.9f, 1 << 0));

        var all = PhysicsQueries.RaycastAll(ray);
        // Hits come nearest first, and the trigger and the ignored layer are missing here too.
        Assert.Equal(new[] { "Layer8", "Target", "Ball" }, all.Select(h => h.Collider.GameObject.Name).Take(3).ToArray());
        Assert.Same(body.GetComponent<Rigidbody>(), all[^1].Rigidbody);
        // The ray passes through the ball's centre, so it meets the surface one radius before 6.
        Assert.Equal(6f - PhysicsFixtures.BallRadius, all[^1].Distance, 3);
    }

    [Fact]
    public void Ray_casts_refuse_a_zero_direction()
    {
        using var host = PhysicsFixtures.Host();
        Assert.Throws<ArgumentException>(() => PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void Overlap_queries_find_the_colliders_they_touch()
    {
        using var host = PhysicsFixtures.Host();
        host.Load("overlap", () => { Slab("Near", -1f); Slab("Far", -3f); Slab("Zone", -1.2f, trigger: true); });
        // The sphere reaches from z = -0.5 to -1.1. Near begins at -0.95 and is touched, while
        // Zone begins at -1.15 and lies out of reach.
        Assert.Equal(new[] { "Near" }, PhysicsQueries.OverlapSphere(new Vector3(0f, 1f, -0.8f), 0.3f).Select(c => c.GameObject.Name));
        // The names are sorted first, so this check does not depend on the order in which the
        // query returns them.
        Assert.Equal(new[] { "Near", "Zone" }, PhysicsQueries.OverlapBox(new Vector3(0f, 1f, -1f), new Vector3(0.2f, 0.2f, 0.3f), Quaternion.Identity, includeTriggers: true).Select(c => c.GameObject.Name).OrderBy(n => n));
    }

    [Fact]
    public void A_collider_on_an_object_switched_off_is_not_in_the_world()
    {
        using var host = PhysicsFixtures.Host();
        GameObject slab = null!;
        host.Load("off", () => { slab = Slab("Slab", -1f); });
        var ray = new Ray(new Vector3(0f, 1f, 0f), -Vector3.UnitZ);
        Assert.True(PhysicsQueries.Raycast(ray, out _));
        slab.SetActive(false);
        Assert.False(PhysicsQueries.Raycast(ray, out _));
        // Switched on again first, so that the last miss can come from the disabled collider
        // alone.
        slab.SetActive(true);
        slab.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(ray, out _));
    }

    private static List<uint> RunStrike() => RunStrike(null, out _);

    /// <summary>
    /// Ten pins struck off-centre; every pose after every frame as bits, and the contact enters the pins
    /// and the ball saw, in the order they came. <paramref name="pairTableSlots"/>: the broad phase's
    /// pair table is given that many slots first.
    /// </summary>
    private static List<uint> RunStrike(int? pairTableSlots, out List<string> enters)
    {
        using var host = PhysicsFixtures.Host();
        host.Loop.Physics.DeterministicSolve = true;
        // Done before the scene loads, while the table holds no pairs yet. The assertion keeps the
        // comparison honest: if the size could not be changed, both runs would use the same
        // layout.
        if (pairTableSlots is int slots)
            Assert.True(host.Loop.Physics.ResizeEmptyPairTable(slots), $"the library's pair table could not be given {slots} slots: its inside has changed");
        List<GameObject> pins = null!;
        GameObject ball = null!;
        host.Load("strike", () =>
        {
            PhysicsFixtures.Floor();
            pins = PhysicsFixtures.TenPins();
            ball = PhysicsFixtures.Ball(new Vector3(0.03f, PhysicsFixtures.BallRadius, 1.5f));
            ball.AddComponent<ForcedVelocity>().Velocity = new Vector3(-0.2f, 0f, -8f);
        });
        // The recorders are attached after loading but before the first step below, so they are in
        // place for the contacts of the strike.
        var recorders = pins.Append(ball).Select(o => (o.Name, Recorder: o.AddComponent<PhysicsRecorder>())).ToList();
        var seen = new List<string>();
        // The recorders share one list, so it keeps the order of contacts between objects as well
        // as within one.
        foreach (var (name, recorder) in recorders) recorder.Entered = other => seen.Add(name + ">" + other.GameObject.Name);
        enters = seen;
        var bits = new List<uint>();
        for (int frame = 0; frame < 150; frame++)
        {
            // The ball is driven for the first 40 frames and then left to the solver alone.
            if (frame == 40) ball.GetComponent<ForcedVelocity>()!.Enabled = false;
            host.Step();
            foreach (var o in pins.Append(ball))
            {
                var p = o.Transform.Position; var r = o.Transform.Rotation;
                // Seven values per object, 11 objects and 150 frames make 11,550 entries.
                // Comparing bits instead of floats also tells 0 from -0 and lets equal NaN
                // patterns match. The order of objects and components must stay fixed, as the
                // callers compare by index.
                foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W }) bits.Add(BitConverter.SingleToUInt32Bits(f));
            }
        }
        // the strike must actually scatter pins, or the comparison proves little
        Assert.True(pins.Count(p => p.Transform.Up.Y < 0.7f) >= 3, "expected several pins knocked down");
        return bits;
    }

    [Fact]
    public void The_same_scene_run_twice_gives_bit_identical_poses()
    {
        var first = RunStrike();
        var second = RunStrike();
        Assert.Equal(first.Count, second.Count);
        // The number of equal leading pairs is the index of the first difference, and it equals
        // the full count when there is none.
        int firstDifference = first.Zip(second).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(firstDifference == first.Count, $"poses differ from value {firstDifference} on");
    }

    // The library meets the pairs of touching boxes in the order of its pair table's slots, laid out by
    // a hash whose seed changes with every process; other table sizes give other orders within one.
    [Theory]
    [InlineData(64)]
    [InlineData(2048)]
    [InlineData(16384)]
    public void A_strike_plays_out_the_same_whatever_order_the_broad_phase_meets_the_pairs_in(int slots)
    {
        var usual = RunStrike(null, out var usualEnters);
        var other = RunStrike(slots, out var otherEnters);
        Assert.Equal(usual.Count, other.Count);
        int firstDifference = usual.Zip(other).TakeWhile(p => p.First == p.Second).Count();
        // A frame holds 11 × 7 = 77 values, so index 160 gives 160 / 77 = 2, and plus 1 that is
        // frame 3.
        Assert.True(firstDifference == usual.Count, $"with {slots} slots the poses differ from frame {firstDifference / (11 * 7) + 1} on");
        // Two nearly empty lists would match without showing anything, so a real number of
        // contacts is required first.
        Assert.True(usualEnters.Count >= 10, $"the strike should make many contacts, saw {usualEnters.Count}");
        Assert.Equal(usualEnters, otherEnters);
    }

    [Fact]
    public void A_crowd_of_bodies_outgrows_the_small_pair_table_and_every_one_still_rests_on_the_floor()
    {
        using var host = PhysicsFixtures.Host();
        var boxes = new List<GameObject>();
        host.Load("crowd", () =>
        {
            PhysicsFixtures.Floor();
            // 10 × 9 boxes 2 mm apart: with their neighbours and the floor, far more overlapping
            // bounding boxes than half the starting table.
            for (int i = 0; i < 10; i++)
                for (int k = 0; k < 9; k++)
                {
                    var box = new GameObject($"Box {i},{k}");
                    // The centres are 0.122 apart for boxes 0.12 wide. The lower faces start at
                    // 0.08 - 0.06 = 0.02 above the floor, so the boxes have a short drop before
                    // they rest.
                    box.Transform.Position = new Vector3(-0.6f + i * 0.122f, 0.08f, -0.6f - k * 0.122f);
                    box.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.12f, 0.12f);
                    box.AddComponent<Rigidbody>();
                    boxes.Add(box);
                }
        });
        var world = host.Loop.Physics;
        host.RunFor(1.5f);

        // Confirms that the crowd really forced the table to grow; without that, the resting
        // heights would say nothing about growth.
        Assert.True(world.PairTableSize > PhysicsWorld.PairTableSlots, $"the table should have grown, has {world.PairTableSize} slots");
        // A resting box has its centre half its height up, at 0.06. One whose floor contact got
        // lost while the table grew would sink well past the 5 mm allowed.
        foreach (var box in boxes)
            Assert.True(MathF.Abs(box.Transform.Position.Y - 0.06f) < 0.005f, $"{box.Name} should rest on the floor, is at {box.Transform.Position}");
    }

    /// <summary>
    /// The cases sit on the limits: 1 and 0 are the smallest values accepted, and 0 solver or -1
    /// relaxation iterations are just below them.
    /// </summary>
    [Theory]
    [InlineData(8, 4, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 4, false)]
    [InlineData(8, -1, false)]
    public void Solver_iterations_are_kept_when_sensible_and_refused_otherwise(int solver, int relaxation, bool kept)
    {
        using var host = PhysicsFixtures.Host();
        var world = host.Loop.Physics;
        var before = world.SolverIterations;
        if (kept)
        {
            world.SolverIterations = (solver, relaxation);
            Assert.Equal((solver, relaxation), world.SolverIterations);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => world.SolverIterations = (solver, relaxation));
            // A refused pair must leave both numbers as they were, including the one that was
            // valid by itself.
            Assert.Equal(before, world.SolverIterations);
        }
    }

    [Fact]
    public void A_new_world_starts_with_the_small_pair_table()
    {
        using var host = PhysicsFixtures.Host();
        Assert.Equal(PhysicsWorld.PairTableSlots, host.Loop.Physics.PairTableSize);
    }

    /// <summary>
    /// Each delay is tried a little before and well after it runs out. With the default delay
    /// ignored, the pairs at 0.6 s differ only in their delay: 0.3 has passed, 1 has not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, false)]
    [InlineData(0.3f, 0.6f, true)]
    [InlineData(1f, 0.6f, false)]
    [InlineData(1f, 1.4f, true)]
    public void A_resting_body_falls_asleep_once_it_has_been_still_for_its_sleep_delay(float delay, float after, bool asleep)
    {
        using var host = PhysicsFixtures.Host();
        Rigidbody body = null!;
        host.Load("rest", () =>
        {
            PhysicsFixtures.Floor();
            var box = new GameObject("Box");
            // Half the box's height, so it starts touching the floor and is still from the
            // beginning; a drop would push the moment of sleep back.
            box.Transform.Position = new Vector3(0f, 0.05f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
            body = box.AddComponent<Rigidbody>();
            body.SleepDelay = delay;
        });
        host.RunFor(after);
        Assert.Equal(asleep, body.IsSleeping);
    }

    /// <summary>
    /// NaN needs its own case because it fails every ordered comparison, so a plain "less than
    /// zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_sleep_delay_must_be_a_finite_time_of_zero_or_more(float delay)
    {
        using var host = PhysicsFixtures.Host();
        Rigidbody body = null!;
        host.Load("rest", () => body = new GameObject("Box").AddComponent<Rigidbody>());
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepDelay = delay);
    }
}
