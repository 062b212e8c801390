/*
 * Builds the lane alone in a headless host and checks the layout that the game logic relies on:
 * tags, parents, child order, positions and which bodies are kinematic. Most tests only read the
 * built objects after one step. The scanner test also runs the physics, with a small behaviour
 * that logs trigger entries.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Tests.LaneTests;

/// <summary>What the lane offers the rest of the hall: names, tags, places, and the scanner rule.</summary>
public sealed class HallLaneTests
{
    private static string TempDir() => TempFolder.Fresh();

    /// <summary>
    /// The build callback fills refs while the scene loads, so the value is there by the time it is
    /// returned. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost, LaneRefs) Hall()
    {
        LaneRefs? refs = null;
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir() });
        host.Load("lane", () => refs = LaneBuilder.Build());
        host.Step();
        return (host, refs!);
    }

    /// <summary>
    /// The head pin is the origin and the rows run toward negative z. Each row back adds 0.264 m of
    /// depth and 0.1524 m of half width, so the 7 pin, three rows back, stands at x -0.4572 and z
    /// -0.792.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, -0.1524f, -0.264f)]
    [InlineData(3, 0.1524f, -0.264f)]
    [InlineData(5, 0f, -0.528f)]
    [InlineData(7, -0.4572f, -0.792f)]
    [InlineData(10, 0.4572f, -0.792f)]
    public void Pins_stand_on_their_spots_tagged_by_standard_number_under_one_parent(int number, float x, float z)
    {
        var (host, lane) = Hall();
        using var _ = host;
        // Pin numbers start at 1 but the array and the tags start at 0: the 5 pin is element 4 and
        // carries "Pin4".
        var pin = lane.PinObjects[number - 1];
        Assert.Equal("Pin" + (number - 1), pin.Tag);
        Assert.Same(lane.Pins.Transform, pin.Transform.Parent);
        Assert.Equal(x, pin.Transform.Position.X, 3);
        Assert.Equal(z, pin.Transform.Position.Z, 3);
        Assert.Equal(0f, pin.Transform.Position.Y, 3);
        var body = pin.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.Equal(LanePins.Mass, body.Mass);
    }

    [Fact]
    public void The_ball_waits_on_the_approach_as_child_zero_of_the_player_and_the_zones_follow_its_path()
    {
        var (host, lane) = Hall();
        using var _ = host;
        Assert.Same(lane.Ball.Transform, lane.Player.Transform.GetChild(0));
        Assert.Equal("Ball", lane.Ball.Tag);
        Assert.True(lane.BallBody.IsKinematic);
        Assert.True(lane.BallBody.ContinuousCollision);
        Assert.True(lane.Ball.Transform.Position.Z > LaneLayout.FoulLineZ);
        Assert.NotNull(lane.Ball.GetComponentInChildren<Pinvale.Engine.Audio.AudioSource>());
        float follow = lane.CameraFollowZone.Transform.Position.Z, stop = lane.CameraFollowStopZone.Transform.Position.Z, end = lane.ShotEndZone.Transform.Position.Z;
        // The ball rolls from high z to low, so the order it must meet is its start, the foul
        // line, the follow zone, the stop zone, the head pin at 0, and the end zone beyond the pit
        // edge.
        Assert.True(lane.Ball.Transform.Position.Z > follow && follow < LaneLayout.FoulLineZ && follow > stop && stop > 0f && end < LaneLayout.PitEdgeZ);
        Assert.Equal(("CameraFollow", "CameraFollowStop", "ShotEnd"), (lane.CameraFollowZone.Tag, lane.CameraFollowStopZone.Tag, lane.ShotEndZone.Tag));
        Assert.Equal("Floor", lane.Floor.Tag);
        Assert.All(lane.Gutters, g => { Assert.Equal("Gutter", g.Tag); Assert.NotNull(g.GetComponent<Pinvale.Lane.GutterBallAudio>()); });
    }

    [Fact]
    public void The_pinsetter_has_the_deck_first_and_the_sweep_bar_both_kinematic_and_the_scanner_starts_off()
    {
        var (host, lane) = Hall();
        using var _ = host;
        Assert.Same(lane.Deck.Transform, lane.Pinsetter.Transform.GetChild(0));
        Assert.Same(lane.Pinsetter.Transform, lane.SweepBar.Transform.Parent);
        Assert.True(lane.Deck.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(lane.SweepBar.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(lane.Scanner.ActiveSelf);
        Assert.True(lane.Scanner.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void The_scanner_reports_standing_pins_and_not_a_pin_lying_on_the_deck()
    {
        var (host, lane) = Hall();
        using var _ = host;
        // Lay the 5 pin down on the deck and let it settle, then switch the scanner on.
        var five = lane.PinObjects[4].GetComponent<Rigidbody>()!;
        // A pin's position is its foot. The quarter turn about z points the top toward negative x,
        // the 0.15 m shift keeps the pin roughly centred on its spot, and the lift by its radius
        // lays it on the deck instead of in it.
        five.Teleport(LaneLayout.PinSpot(5) + new Vector3(0.15f, LanePins.MaxRadius, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        host.RunFor(1.5f);
        // Added while the scanner is still inactive, so the log is in place before the first entry
        // can be reported.
        var seen = lane.Scanner.AddComponent<TriggerLog>();
        lane.Scanner.SetActive(true);
        host.RunFor(0.5f);
        // Sorted because the order of entry does not matter. Repeats are kept, so a pin reported
        // twice fails the test just as a reported "Pin4" does.
        var tags = seen.Entered.Select(o => o.Tag).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "Pin0", "Pin1", "Pin2", "Pin3", "Pin5", "Pin6", "Pin7", "Pin8", "Pin9" }, tags);
    }

    private sealed class TriggerLog : Behaviour
    {
        public List<GameObject> Entered { get; } = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject);
    }
}
