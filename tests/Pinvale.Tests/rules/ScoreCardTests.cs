/*
 * Checks frame scores, running totals, roll notation and the spare test against tables of rolls.
 * Each row goes through ScoreCard and also through keepers or panels that offer the same
 * operation, so an answer that differs between them fails here. The rows give scores per frame,
 * and RunningTotals derives the expected totals from them.
 */
using Pinvale.Presentation;
using Pinvale.Rules;
using static Pinvale.Tests.Core.Rolls;

namespace Pinvale.Tests.Rules;

public sealed class ScoreCardTests
{
    /// <summary>
    /// The lambda adds to the captured sum as ToArray walks the frames once in order, so [17, 7]
    /// becomes [17, 24].
    /// </summary>
    private static int[] RunningTotals(int[] frames)
    {
        int sum = 0;
        return frames.Select(f => sum += f).ToArray();
    }

    /// <summary>
    /// A frame is listed only once every roll it needs is there. [10, 3] gives nothing, as the
    /// strike still lacks its second bonus roll; [10, 3, 4] gives 10 + 3 + 4 = 17 and then 7.
    /// </summary>
    public static TheoryData<int[], int[]> Frames => new()
    {
        { [], [] },
        { [5], [] },
        { [3, 4], [7] },
        { [10], [] },
        { [10, 3], [] },
        { [10, 3, 4], [17, 7] },
        { [3, 7], [] },
        { [3, 7, 4], [14] },
        { [0, 10, 0, 0], [10, 0] },
        { Repeat(10, 12), Repeat(30, 10) },
        { Repeat(5, 21), Repeat(15, 10) },
        { Zeros(20), Zeros(10) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_scores_and_running_totals(int[] rolls, int[] frames)
    {
        int[] totals = RunningTotals(frames);
        List<int> list = rolls.ToList();

        Assert.Equal(frames, ScoreCard.ScoreFrames(list));
        Assert.Equal(totals, ScoreCard.ScoreCumulative(list));

        // The keepers carry the same operations.
        Assert.Equal(frames, new PlayerOne().ScoreFrames(list));
        Assert.Equal(totals, new PlayerOne().ScoreCumulative(list));
        Assert.Equal(frames, new PlayerTwo().ScoreFrames(list));
        Assert.Equal(totals, new PlayerTwo().ScoreCumulative(list));
        Assert.Equal(rolls, list); // the list given is left as it was
    }

    [Fact]
    public void A_perfect_game_runs_up_to_300_in_steps_of_30()
    {
        Assert.Equal([30, 60, 90, 120, 150, 180, 210, 240, 270, 300], ScoreCard.ScoreCumulative(Repeat(10, 12)));
    }

    [Fact]
    public void Each_keeper_totals_its_own_rolls()
    {
        var one = new PlayerOne { rolls = [10, 3, 4, 5] };
        var two = new PlayerTwo { rolls = [3, 7, 4] };
        // The trailing 5 opens a frame that is not complete, so it adds no total after 24.
        Assert.Equal([17, 24], one.GetPlayerOneFrames());
        Assert.Equal([14], two.GetPlayerTwoFrames());
    }

    /// <summary>
    /// A strike before the tenth frame fills two places, "X-", and in the tenth only one, so a
    /// perfect game ends in "XXX". A ten after a zero is "/", even as the tenth frame's last roll.
    /// </summary>
    public static TheoryData<int[], string> Notations => new()
    {
        { [], "" },
        { [3, 4], "34" },
        { [0, 0], "00" },
        { [3, 7], "3/" },
        { [0, 10], "0/" },
        { [10], "X-" },
        { [10, 10, 3, 7], "X-X-3/" },
        { Repeat(10, 12), "X-X-X-X-X-X-X-X-X-XXX" },
        { Concat(NineOpenFrames(), [10, 3, 7]), string.Concat(Enumerable.Repeat("34", 9)) + "X37" },
        { Concat(NineOpenFrames(), [10, 0, 10]), string.Concat(Enumerable.Repeat("34", 9)) + "X0/" },
        { Concat(NineOpenFrames(), [3, 7, 10]), string.Concat(Enumerable.Repeat("34", 9)) + "3/X" },
        { Concat(NineOpenFrames(), [10, 10, 3]), string.Concat(Enumerable.Repeat("34", 9)) + "XX3" },
        { Concat(NineOpenFrames(), [0, 10, 10]), string.Concat(Enumerable.Repeat("34", 9)) + "0/X" },
        { Concat(NineOpenFrames(), [7, 2]), string.Concat(Enumerable.Repeat("34", 9)) + "72" },
    };

    [Theory]
    [MemberData(nameof(Notations))]
    public void Roll_notation_is_the_same_from_every_holder(int[] rolls, string expected)
    {
        List<int> list = rolls.ToList();
        Assert.Equal(expected, ScoreCard.FormatRolls(list));
        Assert.Equal(expected, new PlayerOne().FormatRolls(list));
        Assert.Equal(expected, Scoreboard.FormatRolls(list));
        Assert.Equal(expected, WinLose.FormatRolls(list));
    }

    /// <summary>
    /// Agrees with the notation: after nine open frames [10, 0, 10] ends in "0/" and is a spare,
    /// while [10, 3, 7] ends in "X37" and is not.
    /// </summary>
    public static TheoryData<int[], bool> Spares => new()
    {
        { [3, 7], true },
        { [0, 10], true },
        { Concat(NineOpenFrames(), [10, 0, 10]), true },
        { Concat(NineOpenFrames(), [10, 3, 7]), false },
        { [10], false },
        { [0, 0], false },
        { [3, 7, 4], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(Spares))]
    public void isSpare_tells_whether_the_last_roll_shows_as_a_spare(int[] rolls, bool expected)
    {
        Assert.Equal(expected, ScoreCard.isSpare(rolls.ToList()));
        Assert.Equal(expected, new PlayerOne().isSpare(rolls.ToList()));
    }

    [Fact]
    public void isSpare_of_a_missing_list_is_false()
    {
        Assert.False(ScoreCard.isSpare(null));
    }
}
