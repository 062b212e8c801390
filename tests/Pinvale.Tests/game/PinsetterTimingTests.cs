using Pinvale.Lane;
using Pinvale.Rules;
using Xunit.Abstractions;

namespace Pinvale.Tests.Game;

/// <summary>The machine and the returning camera on the real hall, at the frame rates a window runs at.</summary>
public sealed class PinsetterTimingTests
{
    private readonly ITestOutputHelper output;

    public PinsetterTimingTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    public void The_pins_are_set_before_the_camera_comes_home_after_a_tidy_and_after_a_re_rack(int framesPerSecond)
    {
        using var hall = new BowlHall(frameTime: 1f / framesPerSecond);
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);

        // A gutter ball leaves all ten standing: the machine tidies. The frame's second ball ends the turn: a re-rack.
        foreach (var (aim, speed, cycle) in new[] { (0.7f, 9f, "Tidy"), (0.2f, 8f, "EndTurn(2)") })
        {
            int from = hall.Events.Count;
            hall.Bowl(aim, speed);
            // Long enough for a PinSet that came after the camera to show up, so the order below can fail.
            hall.Host.RunFor(1f);

            var names = hall.Names.ToList();
            int action = names.IndexOf(cycle, from);
            Assert.True(action >= 0, $"no {cycle} after event {from}: {string.Join(", ", names.Skip(from))}");
            int set = names.IndexOf("PinSet", action), ready = names.IndexOf("BallReady", action);
            Assert.True(set >= 0 && ready >= 0, $"{cycle}: {string.Join(", ", names.Skip(from))}");
            output.WriteLine($"{framesPerSecond} fps, {cycle}: PinSet {hall.Events[set].Time - hall.Events[action].Time:0.000} s after the action, BallReady {hall.Events[ready].Time - hall.Events[action].Time:0.000} s");
            Assert.True(set < ready, $"{framesPerSecond} fps, {cycle}: BallReady at {hall.Events[ready].Time:0.000} s came before PinSet at {hall.Events[set].Time:0.000} s");
            Assert.Equal(1, names.Skip(action).Count(n => n == "PinSet"));
            Assert.True(AssemblyManager.pinSet);
        }
    }
}
