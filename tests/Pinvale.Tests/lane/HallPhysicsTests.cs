using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Tests.LaneTests;

/// <summary>The built lane under the physics: pins at rest stay put, driven throws reach the pit and knock pins.</summary>
public sealed class HallPhysicsTests
{
    private static string TempDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pinvale-hall-" + Guid.NewGuid().ToString("N"))).FullName;

    private static (HeadlessHost Host, LaneRefs Lane) Hall()
    {
        LaneRefs? refs = null;
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir(), Seed = 1 });
        host.Load("lane", () => refs = LaneBuilder.Build());
        host.Step();
        return (host, refs!);
    }

    internal static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f)
        && pin.Transform.Position.Y > -0.02f && MathF.Abs(pin.Transform.Position.X) < LaneLayout.HalfWidth
        && pin.Transform.Position.Z > LaneLayout.PitEdgeZ;

    [Fact]
    public void Untouched_pins_move_less_than_a_millimetre_in_a_minute()
    {
        var (host, lane) = Hall();
        using var _ = host;
        var start = lane.PinObjects.Select(p => p.Transform.Position).ToArray();
        host.RunFor(60f);
        for (int i = 0; i < 10; i++)
        {
            float moved = Vector3.Distance(start[i], lane.PinObjects[i].Transform.Position);
            Assert.True(moved < 0.001f, $"pin {i + 1} moved {moved * 1000f:0.00} mm");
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
        trial.Throw(new Vector3(aimX, 0f, 0f), speed);
        Assert.True(host.RunUntil(() => !trial.Driving, 15f), "the ball never reached the end of the lane");
        host.RunFor(3f);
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
        trial.Throw(new Vector3(1.2f, 0f, 0f), 9f);
        Assert.True(host.RunUntil(() => !trial.Driving, 10f), "the ball never reached the end of the lane");
        host.RunFor(3f);
        Assert.Contains(trial.Touched, o => o.Tag == LaneBuilder.GutterTag);
        Assert.All(lane.PinObjects, p => Assert.True(Standing(p), $"{p.Name} fell"));
        Assert.True(lane.Ball.Transform.Position.Z < LaneLayout.PitEdgeZ, $"the ball stopped at {lane.Ball.Transform.Position}");
    }
}
