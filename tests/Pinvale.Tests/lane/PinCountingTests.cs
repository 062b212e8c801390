/*
 * Checks how a finished roll is turned into a pin count: the tests knock pins over, fire the
 * end-of-roll event and advance simulated time until the scanner zone has switched on and off
 * again. The constructor collects each published count in a list, which the tests compare with
 * PinScaner's static fields and with the standing pins left in AssemblyManager.upPins. Scan
 * carries the timing checks for one ball, while the leaving test interrupts the same sequence
 * halfway.
 */
using Pinvale.Core;
using Pinvale.Lane;

namespace Pinvale.Tests.Lane;

public sealed class PinCountingTests : IDisposable
{
    private readonly LaneFixture lane = new();
    private readonly List<int> published = new();

    public PinCountingTests()
    {
        EventManager.onPinDownCalculated += published.Add;
        // The pins stand free on the deck, as after the pinsetter's set-down.
        foreach (var p in lane.Pins) p.GetComponent<Pinvale.Engine.Physics.Rigidbody>()!.IsKinematic = false;
        // One second of simulation lets the freed pins settle before a test disturbs them.
        lane.Host.RunFor(1f);
    }

    public void Dispose() => lane.Dispose();

    private void Scan()
    {
        // Taking the length first lets Scan run again for a second ball. The samples fall at 1.7,
        // 1.8 and 2.3 s after the roll's end, either side of both switching times.
        int before = published.Count;
        EventManager.TriggerEndRoll();
        lane.Host.RunFor(1.7f);
        Assert.False(lane.Scanner.ActiveSelf);
        Assert.Equal(before, published.Count);
        lane.Host.RunFor(0.1f);
        Assert.True(lane.Scanner.ActiveSelf, "the zone is on from 1.75 s");
        lane.Host.RunFor(0.5f);
        Assert.False(lane.Scanner.ActiveSelf, "the zone is off again from 2.25 s");
        Assert.Equal(before + 1, published.Count);
    }

    [Theory]
    [InlineData(new int[0], 0, "0123456789")]                                  // a gutter ball
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 10, "")]     // a strike
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 7, 8 }, 8, "69")]          // the bedpost left
    public void A_first_ball_publishes_ten_minus_the_standing_pins(int[] knocked, int expected, string leftDigits)
    {
        foreach (int i in knocked) lane.KnockDown(i);
        Scan();
        Assert.Equal(new[] { expected }, published);
        Assert.Equal(expected, PinScaner.pinsDownCount);
        // The fourth character of a tag is the zero-based pin digit, so "69" means standard pins 7
        // and 10. Sorting both sides makes the recording order irrelevant.
        var recorded = AssemblyManager.upPins.Where(p => p != null).Select(p => p!.Tag[3]).Order();
        Assert.Equal(leftDigits.Order(), recorded);
        Assert.Equal(leftDigits == "69", PinScaner.isSpecialEventDetected);
    }

    [Fact]
    public void A_second_ball_that_touches_nothing_adds_nothing()
    {
        foreach (int i in new[] { 0, 1, 2, 4, 7, 8, 9 }) lane.KnockDown(i);
        Scan();
        Scan();
        // The count is per ball: the seven pins already down are not published again.
        Assert.Equal(new[] { 7, 0 }, published);
    }

    [Fact]
    public void Leaving_the_game_during_the_count_publishes_nothing_and_leaves_the_zone_off()
    {
        EventManager.TriggerEndRoll();
        // Two seconds lies between switch-on at 1.75 s and switch-off at 2.25 s, so the game is
        // left while the zone is on.
        lane.Host.RunFor(2f);
        Assert.True(lane.Scanner.ActiveSelf);
        EventManager.TriggerGameLeaved();
        Assert.True(GameManager.GAME_LEAVED);
        Assert.False(lane.Scanner.ActiveSelf);
        lane.Host.RunFor(1f);
        Assert.Empty(published);
        Assert.False(lane.Scanner.ActiveSelf);

        // The next game starts from a racked deck and a zero count.
        GameManager.GAME_LEAVED = false;
        EventManager.TriggerGameStart();
        Assert.Equal(0, PinScaner.pinsDownCount);
    }
}
