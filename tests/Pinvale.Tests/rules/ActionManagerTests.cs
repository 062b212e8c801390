/*
 * Checks how ActionManager turns pin counts into the next action and the next box. Some tests
 * drive an instance through Bowl and read its state, where bowl counts boxes from 1 and bowls is
 * indexed from 0. Others hand a whole list of counts to the static NextAction and look only at the
 * answer for the last one. Theory tables supply the cases, and Replayed brings an instance to the
 * box where a case begins. Counts outside 0 to 10 must throw and leave the instance as it was.
 */
using Pinvale.Engine.Platform;
using Pinvale.Rules;
using Pinvale.Tests.Core;
using static Pinvale.Tests.Core.Rolls;
using Act = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Tests.Rules;

public sealed class ActionManagerTests
{
    /// <summary>
    /// Builds a fresh rule set and bowls the counts into it, dropping the actions. Strikes skip a
    /// box, so the box reached is not just the number of counts plus one: [10, 3] goes from box 1
    /// to 3 and then to 4.
    /// </summary>
    private static ActionManager Replayed(int[] counts)
    {
        var rules = new ActionManager();
        foreach (int c in counts) rules.Bowl(c);
        return rules;
    }

    [Fact]
    public void A_new_rule_set_starts_at_box_one_with_21_empty_boxes()
    {
        var rules = new ActionManager();
        Assert.Equal(1, rules.bowl);
        // Nine frames of two boxes and a tenth of three make 21.
        Assert.Equal(new int[21], rules.bowls);
    }

    [Fact]
    public void The_actions_have_their_numbers()
    {
        // Pins the numeric values, so reordering the enum's members fails here even if the rules
        // still work.
        Assert.Equal([0, 1, 2, 3], new[] { Act.Tidy, Act.Reset, Act.EndTurn, Act.EndGame }.Select(a => (int)a));
    }

    // The counts before the call bring the rules to the box; then one count is bowled.
    public static TheoryData<int[], int, int, Act, int> Transitions => new()
    {
        // odd box 1–17, strike
        { [], 1, 10, Act.EndTurn, 3 },
        { Zeros(8), 9, 10, Act.EndTurn, 11 },
        { Zeros(16), 17, 10, Act.EndTurn, 19 },
        // odd box 1–17, 0–9
        { [], 1, 0, Act.Tidy, 2 },
        { [], 1, 9, Act.Tidy, 2 },
        { Zeros(16), 17, 5, Act.Tidy, 18 },
        // even box 2–18, whatever the count
        { [3], 2, 0, Act.EndTurn, 3 },
        { [3], 2, 7, Act.EndTurn, 3 },
        { [0], 2, 10, Act.EndTurn, 3 },
        { Zeros(17), 18, 4, Act.EndTurn, 19 },
        // box 19
        { Zeros(18), 19, 10, Act.Reset, 20 },
        { Zeros(18), 19, 0, Act.Tidy, 20 },
        { Zeros(18), 19, 9, Act.Tidy, 20 },
        // box 20, ten: always a fresh rack, even after a partial first ball
        { Concat(Zeros(18), [10]), 20, 10, Act.Reset, 21 },
        { Concat(Zeros(18), [3]), 20, 10, Act.Reset, 21 },
        { Concat(Zeros(18), [0]), 20, 10, Act.Reset, 21 },
        // box 20, 0–9 after a strike in box 19
        { Concat(Zeros(18), [10]), 20, 0, Act.Tidy, 21 },
        { Concat(Zeros(18), [10]), 20, 9, Act.Tidy, 21 },
        // box 20, spare
        { Concat(Zeros(18), [7]), 20, 3, Act.Reset, 21 },
        { Concat(Zeros(18), [1]), 20, 9, Act.Reset, 21 },
        // box 20, open
        { Concat(Zeros(18), [7]), 20, 2, Act.EndGame, 21 },
        { Concat(Zeros(18), [0]), 20, 0, Act.EndGame, 21 },
        { Concat(Zeros(18), [9]), 20, 0, Act.EndGame, 21 },
        // box 20, more than ten in all without a strike in box 19
        { Concat(Zeros(18), [7]), 20, 5, Act.Tidy, 21 },
        { Concat(Zeros(18), [9]), 20, 9, Act.Tidy, 21 },
        // box 21
        { Concat(Zeros(18), [10, 10]), 21, 10, Act.EndGame, 21 },
        { Concat(Zeros(18), [7, 3]), 21, 0, Act.EndGame, 21 },
        { Concat(Zeros(18), [10, 3]), 21, 7, Act.EndGame, 21 },
        // box 21 again: the game stays over and the last box is overwritten
        { Concat(Zeros(18), [7, 3, 5]), 21, 2, Act.EndGame, 21 },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Bowl_follows_the_transition_table(int[] before, int boxBefore, int count, Act expected, int boxAfter)
    {
        ActionManager rules = Replayed(before);
        // Checks the table row itself: the earlier counts must really lead to the box that the row
        // names.
        Assert.Equal(boxBefore, rules.bowl);

        Act action = rules.Bowl(count);

        Assert.Equal(expected, action);
        Assert.Equal(boxAfter, rules.bowl);
        // The count lands in the box that was current before the call. In the last row box 21
        // already holds 5; bowling 2 overwrites index 20 and the box number stays 21.
        Assert.Equal(count, rules.bowls[boxBefore - 1]);
    }

    [Fact]
    public void A_strike_in_frames_one_to_nine_leaves_its_second_box_empty()
    {
        ActionManager rules = Replayed([10, 3, 4]);
        // The strike moves from box 1 straight to box 3, so index 1 keeps its initial 0, the same
        // value a miss would leave.
        Assert.Equal([10, 0, 3, 4], rules.bowls.Take(4));
    }

    /// <summary>
    /// The award depends on the plain sum, so 9 and 9 qualify although they exceed one rack, while
    /// 0 and 9 fall one short.
    /// </summary>
    public static TheoryData<int, int, bool> Frame10Pairs => new()
    {
        { 10, 0, true }, { 7, 3, true }, { 9, 9, true }, { 7, 2, false }, { 0, 0, false }, { 0, 9, false },
    };

    [Theory]
    [MemberData(nameof(Frame10Pairs))]
    public void Bowl21Awarded_when_boxes_19_and_20_make_ten_or_more(int b19, int b20, bool awarded)
    {
        Assert.Equal(awarded, Replayed(Concat(Zeros(18), [b19, b20])).Bowl21Awarded());
    }

    /// <summary>
    /// Earlier counts decide which box the last one falls in. In [10, 3] the 3 is the first ball of
    /// frame two and gives Tidy, whereas in [3, 4] the 4 closes frame one and gives EndTurn.
    /// </summary>
    public static TheoryData<int[], Act> ShortLists => new()
    {
        { [], Act.Tidy },
        { [3], Act.Tidy },
        { [3, 4], Act.EndTurn },
        { [10], Act.EndTurn },
        { [0, 10], Act.EndTurn },
        { [10, 3], Act.Tidy },
    };

    [Theory]
    [MemberData(nameof(ShortLists))]
    public void NextAction_answers_the_last_count_of_the_list(int[] rolls, Act expected)
    {
        Assert.Equal(expected, ActionManager.NextAction(rolls.ToList()));
    }

    [Fact]
    public void NextAction_through_a_perfect_game()
    {
        var rolls = new List<int>();
        var actions = new List<Act>();
        // Twelve strikes make a full game: one for each of the first nine frames and three in the
        // tenth.
        for (int i = 0; i < 12; i++)
        {
            rolls.Add(10);
            actions.Add(ActionManager.NextAction(rolls));
        }
        // Compared as numbers because the Repeat and Concat helpers build int arrays.
        Assert.Equal(Concat(Repeat((int)Act.EndTurn, 9), [(int)Act.Reset, (int)Act.Reset, (int)Act.EndGame]), actions.Select(a => (int)a));
    }

    // After nine open frames: the tenth frame's counts and the action after each of them.
    public static TheoryData<int[], Act[]> TenthFrames => new()
    {
        { [10, 3, 7], [Act.Reset, Act.Tidy, Act.EndGame] },   // third ball at the 7 pins left standing
        { [7, 3, 0], [Act.Tidy, Act.Reset, Act.EndGame] },
        { [7, 3, 10], [Act.Tidy, Act.Reset, Act.EndGame] },
        { [7, 2], [Act.Tidy, Act.EndGame] },                  // open: no third ball
        { [10, 0, 10], [Act.Reset, Act.Tidy, Act.EndGame] },  // a strike then a miss is no spare
        { [0, 10, 5], [Act.Tidy, Act.Reset, Act.EndGame] },   // the ten in box 20 earns the rack first
        { [10, 10, 10], [Act.Reset, Act.Reset, Act.EndGame] },
    };

    [Theory]
    [MemberData(nameof(TenthFrames))]
    public void NextAction_through_the_tenth_frame(int[] tenth, Act[] expected)
    {
        var rolls = NineOpenFrames().ToList();
        // Confirms that the ninth frame is closed, so the next count added is the tenth frame's
        // first ball.
        Assert.Equal(Act.EndTurn, ActionManager.NextAction(rolls));
        var actions = new List<Act>();
        foreach (int count in tenth)
        {
            rolls.Add(count);
            // Asked after every ball with the whole list so far, so the expected array holds one
            // action per count.
            actions.Add(ActionManager.NextAction(rolls));
        }
        Assert.Equal(expected, actions);
    }

    /// <summary>
    /// Covers both sides of the range and an extreme value, at boxes 1, 2, 20 and 21, so the
    /// refusal does not depend on the box.
    /// </summary>
    public static TheoryData<int[], int> BadCounts => new()
    {
        { [], 11 },
        { [], -1 },
        { [3], 12 },
        { Concat(Zeros(18), [10]), 11 },
        { Concat(Zeros(18), [10, 10]), int.MinValue },
    };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void A_count_outside_0_to_10_is_logged_and_refused_without_changing_anything(int[] before, int count)
    {
        ActionManager rules = Replayed(before);
        int box = rules.bowl;
        // A copy is needed: comparing the live array with itself would pass even if Bowl had
        // written to it.
        int[] boxes = rules.bowls.ToArray();
        // Opened after the replay, so that the single expected line can only come from the refused
        // call.
        using var log = new LogCapture();

        var failure = Assert.Throws<InvalidPinsException>(() => rules.Bowl(count));

        Assert.Equal("Invalid pins", failure.Message);
        // Throws demands the exact type; this adds that code catching ArgumentOutOfRangeException
        // also catches the refusal.
        Assert.IsAssignableFrom<ArgumentOutOfRangeException>(failure);
        Assert.Equal(count, failure.ActualValue);
        Assert.Equal([(LogLevel.Debug, "INVALID PINS")], log.Lines);
        Assert.Equal(box, rules.bowl);
        Assert.Equal(boxes, rules.bowls);
    }

    /// <summary>
    /// The position of the bad count does not matter: [3, 11, 4, 5] fails although its last count
    /// is valid.
    /// </summary>
    [Theory]
    [InlineData(new[] { 11 })]
    [InlineData(new[] { 3, 11 })]
    [InlineData(new[] { 3, 11, 4, 5 })]
    public void NextAction_fails_on_any_list_that_holds_a_bad_count(int[] rolls)
    {
        using var log = new LogCapture();
        var failure = Assert.Throws<InvalidPinsException>(() => ActionManager.NextAction(rolls.ToList()));
        Assert.Equal("Invalid pins", failure.Message);
    }

    [Fact]
    public void NextAction_refuses_a_missing_list()
    {
        // The null-forgiving mark only quiets the compiler; null still reaches the method, which
        // must refuse it by itself.
        Assert.Throws<ArgumentNullException>(() => ActionManager.NextAction(null!));
    }
}
