/*
 * Tests the saved game as data, without a hall. Valid saves are built as objects by P and Game,
 * written with ToJson and read back with TryParse. Impossible ones are put together as text by
 * Json and Two, and TryParse must return null with a reason that fits the fault. Walk is tested by
 * itself on lists of rolls, for the turns they end and the pins they leave.
 */
using System.Text;
using Pinvale.Rules;

namespace Pinvale.Tests.Keep;

public sealed class SavedGameTests
{
    /// <summary>
    /// Fixed, so the time read back can be compared exactly.
    /// </summary>
    private static readonly DateTime When = new(2026, 12, 24, 21, 30, 5, DateTimeKind.Utc);

    private static SavedPlayer P(string name, int[] rolls, int camera = 1, int ball = 0, int[]? splits = null) =>
        new(name, rolls, camera, ball, splits ?? []);

    /// <summary>
    /// The players get different cameras and balls, so values swapped between them would show.
    /// Player one gets a split on the last roll when the number of rolls is odd and that roll is no
    /// strike: [7] gives split 0, while [3, 4] and [5, 5, 10] give none.
    /// </summary>
    private static SavedGame Game(int mode, int[] one, int[] two, int active, StandingPin[]? standing = null, PendingStats pending = default) =>
        new(mode, P("Ann", one, camera: 3, splits: one.Length > 0 && one[^1] != 10 && one.Length % 2 == 1 ? [one.Length - 1] : []),
            P("CPU", two, camera: 2, ball: 4), active, standing ?? [], pending, When);

    /// <summary>
    /// The standing pins must agree with the rolls: a first ball of 7 needs three, and a strike and
    /// 5 in the tenth need five. An empty list means the next ball meets a full rack, as after two
    /// strikes in the tenth.
    /// </summary>
    public static TheoryData<string, SavedGame> Valid => new()
    {
        { "one player, first ball left three", Game(0, [7], [], 1, [new(3, 0.1f, -0.2f), new(6, -0.44f, -0.8f), new(9, 0.46f, -0.79f)], new PendingStats(0, 0, 1)) },
        { "versus the computer, its turn at a fresh rack", Game(2, [10], [], 2, pending: new PendingStats(1, 0, 0)) },
        { "two players, player two's second ball", Game(1, [3, 4], [9], 2, [new(0, 0f, 0f)]) },
        { "tenth frame bonus after two strikes", Game(0, [.. Enumerable.Repeat(0, 18), 10, 10], [], 1) },
        { "tenth frame third ball after a strike and 5", Game(0, [.. Enumerable.Repeat(0, 18), 10, 5], [], 1,
            [new(0, 0f, 0f), new(1, -0.15f, -0.26f), new(2, 0.15f, -0.26f), new(4, 0f, -0.53f), new(8, 0.15f, -0.79f)]) },
        { "player one finished, player two's tenth", Game(1, [.. Enumerable.Repeat(1, 20)], [.. Enumerable.Repeat(2, 18)], 2) },
        { "tournament, player two never throws", Game(3, [5, 5, 10], [], 1) },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_game_in_progress_reads_back_as_it_was_written(string name, SavedGame game)
    {
        var back = SavedGame.TryParse(game.ToJson(), out string problem);
        Assert.True(back != null, name + ": " + problem);
        Assert.Equal(game.Mode, back.Mode);
        Assert.Equal(game.ActivePlayer, back.ActivePlayer);
        Assert.Equal(game.One.Rolls, back.One.Rolls);
        Assert.Equal(game.Two.Rolls, back.Two.Rolls);
        // Rolls and splits are taken from the read-back player so that this line tests the
        // remaining fields; both lists are compared separately.
        Assert.Equal(game.One with { Rolls = back.One.Rolls, Splits = back.One.Splits }, back.One);
        Assert.Equal(game.One.Splits, back.One.Splits);
        Assert.Equal(game.Two.Ball, back.Two.Ball);
        Assert.Equal(game.Standing, back.Standing);
        Assert.Equal(game.Pending, back.Pending);
        Assert.Equal(When, back.SavedUtc);
        // Pins are listed only when a ball has left some standing, so a list with entries must
        // mean that a second ball is due.
        Assert.Equal(game.Standing.Count > 0, back.SecondBallDue);
    }

    /// <summary>
    /// The defaults describe a one-player save at a fresh rack, so a caller passes only what its
    /// case changes. Doubled braces come out as single ones.
    /// </summary>
    private static string Json(string players, int mode = 0, int active = 1, string standing = "[]", int version = 1, string pending = "{\"strikes\":0,\"spares\":0,\"gutters\":0}") =>
        $"{{\"version\":{version},\"saved\":\"2026-12-24T21:30:05.0000000Z\",\"mode\":{mode},\"activePlayer\":{active},\"players\":{players},\"standing\":{standing},\"pending\":{pending}}}";

    /// <summary>
    /// Rolls are passed as raw JSON text, which lets a row hold values the game could not produce.
    /// </summary>
    private static string Two(string rollsOne, string rollsTwo = "[]") =>
        $"[{{\"name\":\"Ann\",\"rolls\":{rollsOne},\"camera\":1,\"ball\":0,\"splits\":[]}},{{\"name\":\"Bo\",\"rolls\":{rollsTwo},\"camera\":1,\"ball\":2,\"splits\":[]}}]";

    /// <summary>
    /// The last column is a piece of the expected reason. For [7,5], the 7 leaves 3 pins, so a 5
    /// cannot follow. With [10,10] against no rolls, player one has ended two turns and player two
    /// none, which taking turns cannot produce. With [3,4] against none, one turn has ended, so
    /// player two must be next.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "cut short", Json(Two("[3,4]"))[..60], "not JSON" },
        { "another version", Json(Two("[3,4]"), version: 2), "version" },
        { "a count above ten", Json(Two("[11]")), "knocks 11 of 10" },
        { "more pins than stood", Json(Two("[7,5]")), "knocks 5 of 3" },
        { "a finished game", Json(Two("[" + string.Join(",", Enumerable.Repeat(0, 20)) + "]")), "over" },
        { "player two throwing alone", Json(Two("[]", "[3]"), mode: 1, active: 2), "middle of a frame" },
        { "turns two apart", Json(Two("[10,10]"), mode: 1, active: 2), "no order of turns" },
        { "the wrong player on turn", Json(Two("[3,4]"), mode: 1, active: 1), "player 2" },
        { "player two rolling in one-player mode", Json(Two("[3,4]", "[1]")), "only player one" },
        { "a second ball with no pins standing", Json(Two("[7]")), "0 pins stand where the first ball left 3" },
        { "pins standing before a fresh rack", Json(Two("[3,4]"), standing: "[{\"pin\":0,\"x\":0,\"z\":0}]"), "fresh rack" },
        { "a pin off the deck", Json(Two("[9]"), standing: "[{\"pin\":0,\"x\":0,\"z\":5}]"), "off the deck" },
        { "one pin twice", Json(Two("[8]"), standing: "[{\"pin\":0,\"x\":0,\"z\":0},{\"pin\":0,\"x\":0,\"z\":0}]"), "distinct" },
        { "a mode of five", Json(Two("[]"), mode: 5), "mode" },
        { "a camera of nine", Json(Two("[]").Replace("\"camera\":1,\"ball\":0", "\"camera\":9,\"ball\":0")), "camera" },
        { "more statistics than rolls", Json(Two("[10]"), mode: 0, pending: "{\"strikes\":2,\"spares\":0,\"gutters\":0}"), "statistics" },
        { "no players", Json("[]"), "two players" },
        { "a number where a name goes", Json(Two("[]").Replace("\"Ann\"", "7")), "no name" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_impossible_save_is_refused_with_its_reason(string name, string json, string reason)
    {
        var game = SavedGame.TryParse(Encoding.UTF8.GetBytes(json), out string problem);
        Assert.True(game == null, name + " was accepted");
        // Checking the reason keeps a row from passing because it was refused for some other
        // fault.
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_check_accepts_the_same_shape_it_refuses_when_the_one_fault_is_mended()
    {
        // Guards the table above: each of its texts differs from an accepted save by its fault alone.
        Assert.NotNull(SavedGame.TryParse(Encoding.UTF8.GetBytes(Json(Two("[3,4]"), mode: 1, active: 2)), out _));
        // The same single pin as in the row off the deck, with z at 0 instead of 5.
        Assert.NotNull(SavedGame.TryParse(Encoding.UTF8.GetBytes(Json(Two("[9]"), standing: "[{\"pin\":0,\"x\":0,\"z\":0}]")), out _));
        // One strike fits the single roll of 10, where the table's two do not.
        Assert.NotNull(SavedGame.TryParse(Encoding.UTF8.GetBytes(Json(Two("[10]"), pending: "{\"strikes\":1,\"spares\":0,\"gutters\":0}")), out _));
    }

    /// <summary>
    /// Columns after the rolls are finished, turns ended and pins standing. In the tenth frame, 10
    /// then 0 leaves the turn open with 10 pins up, and 4 then 6 earns a bonus ball at a full rack.
    /// With 4 then 5 no bonus is due, so the game is finished with 10 turns and 0 pins.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 0, 10)]
    [InlineData(new[] { 10 }, false, 1, 10)]
    [InlineData(new[] { 6 }, false, 0, 4)]
    [InlineData(new[] { 6, 4 }, false, 1, 10)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 10, 0 }, false, 9, 10)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 4, 6 }, false, 9, 10)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 4, 5 }, true, 10, 0)]
    public void The_walk_through_the_rules_gives_the_turns_ended_and_the_pins_standing(int[] rolls, bool finished, int turns, int standing)
    {
        var p = SavedGame.Walk(rolls, out string problem);
        // A null result means the rolls break the rules, and problem then says why.
        Assert.True(p != null, problem);
        Assert.Equal(finished, p.Value.Finished);
        Assert.Equal(turns, p.Value.TurnsEnded);
        Assert.Equal(standing, p.Value.Standing);
    }
}
