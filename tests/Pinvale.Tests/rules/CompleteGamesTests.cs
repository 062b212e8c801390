using Pinvale.Rules;
using Pinvale.Tests.Core;
using static Pinvale.Tests.Core.Rolls;

namespace Pinvale.Tests.Rules;

/// <summary>
/// An outside check of the frame rules and the score card: the complete games and final scores of
/// the canonical data of exercism's bowling exercise, typed in here as rolls and totals.
/// </summary>
public sealed class CompleteGamesTests
{
    public static TheoryData<string, int[], int> Games => new()
    {
        { "all zeros", Zeros(20), 0 },
        { "no strikes or spares", Concat(Enumerable.Repeat(new[] { 3, 6 }, 10).ToArray()), 90 },
        { "a spare followed by zeros", Concat([6, 4], Zeros(18)), 10 },
        { "the roll after a spare counts twice", Concat([6, 4, 3, 0], Zeros(16)), 16 },
        { "consecutive spares", Concat([5, 5, 3, 7, 4, 0], Zeros(14)), 31 },
        { "a spare in the last frame gets one bonus roll, counted once", Concat(Zeros(18), [7, 3, 7]), 17 },
        { "a strike with a single roll in its frame", Concat([10], Zeros(18)), 10 },
        { "the two rolls after a strike count twice", Concat([10, 5, 3], Zeros(16)), 26 },
        { "consecutive strikes", Concat([10, 10, 10, 5, 3], Zeros(12)), 81 },
        { "a strike in the last frame gets two bonus rolls, counted once", Concat(Zeros(18), [10, 7, 1]), 18 },
        { "a spare with the two bonus rolls earns no more rolls", Concat(Zeros(18), [10, 7, 3]), 20 },
        { "strikes with the two bonus rolls earn no more rolls", Concat(Zeros(18), [10, 10, 10]), 30 },
        { "last two strikes followed by only last bonus with non strike points", Concat(Zeros(16), [10, 10, 0, 1]), 31 },
        { "a strike as the bonus roll after a spare in the last frame", Concat(Zeros(18), [7, 3, 10]), 20 },
        { "two bonus rolls above ten when one is a strike", Concat(Zeros(18), [10, 10, 6]), 26 },
        { "a perfect game", Repeat(10, 12), 300 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_complete_game_scores_its_total_and_ends_with_its_last_roll(string game, int[] rolls, int total)
    {
        List<int> list = rolls.ToList();
        List<int> totals = ScoreCard.ScoreCumulative(list);
        Assert.True(totals.Count == 10, $"{game}: {totals.Count} frames scored");
        Assert.Equal(total, totals[^1]);

        // The game is over exactly at its last roll, not before.
        for (int n = 1; n < rolls.Length; n++)
        {
            Assert.True(ActionManager.NextAction(list.GetRange(0, n)) != ActionManager.Action.EndGame, $"{game}: over after {n} rolls");
        }
        Assert.Equal(ActionManager.Action.EndGame, ActionManager.NextAction(list));
    }

    // The canonical rolls of more than ten pins, or fewer than none, in a single roll.
    public static TheoryData<int[], int> RefusedRolls => new()
    {
        { [], -1 },
        { [], 11 },
        { Concat(Zeros(18), [10]), 11 },
        { Concat(Zeros(18), [10, 10]), 11 },
    };

    [Theory]
    [MemberData(nameof(RefusedRolls))]
    public void A_roll_outside_0_to_10_is_refused(int[] before, int roll)
    {
        using var log = new LogCapture();
        var failure = Assert.Throws<InvalidPinsException>(() => ActionManager.NextAction(Concat(before, [roll]).ToList()));
        Assert.Equal("Invalid pins", failure.Message);
    }
}
