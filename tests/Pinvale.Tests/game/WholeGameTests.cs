/*
 * Plays complete bowling games by handing a Hall fixture one pin count per ball, then checks what
 * the game left behind. Each test starts a mode with StartGame, feeds counts through Roll or
 * Rolls, and reads the results from static player and statistics fields, from the recorded events
 * and pinsetter actions, and from the score sheet and audio calls. Because those results are
 * static, StartGame has to come before the first count: it clears the previous game's score, rolls
 * and finished flag. Expected sheets are compact strings, built or shared through the small
 * helpers and constants in the middle of the class.
 */
using Pinvale.Core;
using Pinvale.Rules;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Game;

/// <summary>Whole games of every mode through the real hall, driven by pin counts.</summary>
public sealed class WholeGameTests
{
    // (rolls, final score, strikes, spares) for one player's game.
    public static TheoryData<string, int[], int, int, int> OnePlayerGames => new()
    {
        { "perfect", Rolls.Repeat(10, 12), 300, 12, 0 },
        { "all spares", Rolls.Concat(Rolls.Repeat(5, 20), [5]), 150, 0, 10 },
        { "gutter", Rolls.Zeros(20), 0, 0, 0 },
        { "mixed with a strike and a spare in the tenth", [10, 9, 1, 5, 5, 7, 2, 10, 10, 10, 9, 0, 8, 2, 10, 0, 10], 188, 6, 4 },
        { "open tenth", Rolls.Concat(Rolls.NineOpenFrames(), [0, 10, 3]), 76, 1, 1 },
    };

    /// <summary>
    /// Checks a finished game in three places: the static player fields, the recorded events and
    /// actions, and the settings read back from disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnePlayerGames))]
    public void A_one_player_game_ends_after_the_tenth_frame_with_its_score_and_statistics_stored(string name, int[] rolls, int score, int strikes, int spares)
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(rolls);

        Assert.True(PlayerOne.PLAYER_ONE_FINISHED, name);
        Assert.Equal(score.ToString(), PlayerOne.playerOneScore);
        // The roll list must match ball for ball, so bonus balls in the tenth are stored as rolls
        // of their own.
        Assert.Equal(rolls, hall.Objects.PlayerOne.rolls);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.Single(hall.Events, "GameEnd");
        Assert.Equal("GameEnd", hall.Actions.Last());
        // The pinsetter answers each ball with exactly one action, so the perfect game has 12
        // actions and the gutter game 20.
        Assert.Equal(rolls.Length, hall.Actions.Count());
        // A ten on the second ball of a frame counts as a strike and as a spare. The open-tenth
        // game ends 0, 10, 3 and expects one of each; the mixed game has six tens, the last after
        // a 0, and expects 6 strikes and 4 spares.
        Assert.Equal(strikes, LocalStats.STRIKES);
        Assert.Equal(spares, LocalStats.SPARES);
        // Reading the settings back shows that the totals were written out by the end of the game,
        // not just kept in LocalStats.
        var disk = hall.OnDisk();
        Assert.Equal(strikes, disk.GetInt("Strike"));
        Assert.Equal(spares, disk.GetInt("Spare"));
    }

    /// <summary>
    /// Joins with single spaces and leaves none at the end, so a caller that appends more calls
    /// must start its text with a space.
    /// </summary>
    private static string Times(string calls, int n) => string.Join(' ', Enumerable.Repeat(calls, n));

    /// <summary>The counts in the order thrown when the players take whole frames in turn, player one first.</summary>
    private static int[] Alternate(int[][] one, int[][] two) => one.Zip(two).SelectMany(f => f.First.Concat(f.Second)).ToArray();

    /// <summary>
    /// Keeps one array per frame, nine alike and then the tenth, so that Alternate can pair the
    /// players' frames even when they differ in length, such as [10] against [3, 4].
    /// </summary>
    private static int[][] Frames(int[] frame, int nine, int[] tenth) => [.. Enumerable.Repeat(frame, nine), tenth];

    /// <summary>
    /// A sheet has 21 roll cells, two for each of the first nine frames and three for the tenth,
    /// and ten running totals parted by spaces. A dot is a cell with nothing in it yet.
    /// </summary>
    private const string EmptyRolls = ".....................", EmptyFrames = ". . . . . . . . . .";
    /// <summary>
    /// A strike in the first nine frames fills both cells as "X-", while the tenth shows each
    /// strike in a cell of its own: 9 × 2 + 3 = 21.
    /// </summary>
    private const string PerfectRolls = "X-X-X-X-X-X-X-X-X-XXX", PerfectFrames = "30 60 90 120 150 180 210 240 270 300";

    // (name, mode, the counts in the order published, player one's sheet (roll cells, frame cells),
    // player two's sheet or null where the mode shows none, the score calls in the order played).
    // The last ball's call is never heard: the pinsetter answers GameEnd with GameLeaved at once,
    // which silences the sheet before the keeper hands it the last roll.
    public static TheoryData<string, int, int[], string, string, string?, string?, string> SheetGames => new()
    {
        { "perfect game", PlayersManager.GAME_TYPE_ONE_PLAYER, Rolls.Repeat(10, 12),
            PerfectRolls, PerfectFrames, null, null, Times("strike", 11) },
        { "all spares", PlayersManager.GAME_TYPE_ONE_PLAYER, Rolls.Concat(Rolls.Repeat(5, 20), [5]),
            "5/5/5/5/5/5/5/5/5/5/5", "15 30 45 60 75 90 105 120 135 150", null, null, Times("pin5 spare", 10) },
        { "gutter game", PlayersManager.GAME_TYPE_ONE_PLAYER, Rolls.Zeros(20),
            "00000000000000000000.", "0 0 0 0 0 0 0 0 0 0", null, null, Times("pin0", 19) },
        { "mixed, a strike and two bonus balls in the tenth", PlayersManager.GAME_TYPE_ONE_PLAYER, [10, 9, 1, 5, 5, 7, 2, 10, 10, 10, 9, 0, 8, 2, 10, 0, 10],
            "X-9/5/72X-X-X-908/X0/", "20 35 52 61 91 120 139 148 168 188", null, null,
            "strike pin9 spare pin5 spare pin7 pin2 strike strike strike pin9 pin0 pin8 spare strike pin0" },
        { "open frames, a spare and its bonus ball in the tenth", PlayersManager.GAME_TYPE_ONE_PLAYER, Rolls.Concat(Rolls.NineOpenFrames(), [0, 10, 3]),
            "3434343434343434340/3", "7 14 21 28 35 42 49 56 63 76", null, null, Times("pin3 pin4", 9) + " pin0 spare" },
        { "two players: strikes against open frames, a spare and bonus ball last",
            PlayersManager.GAME_TYPE_TWO_PLAYERS, Alternate(Frames([10], 9, [10, 10, 10]), Frames([3, 4], 9, [5, 5, 7])),
            PerfectRolls, PerfectFrames, "3434343434343434345/7", "7 14 21 28 35 42 49 56 63 80",
            Times("strike pin3 pin4", 9) + " strike strike strike pin5 spare" },
        { "versus the computer: spares against misses then spares, X 3 7 in the tenth",
            PlayersManager.GAME_TYPE_VS_CPU, Alternate(Frames([7, 3], 9, [7, 2]), Frames([0, 10], 9, [10, 3, 7])),
            "7/7/7/7/7/7/7/7/7/72.", "17 34 51 68 85 102 119 136 153 162", "0/0/0/0/0/0/0/0/0/X37", "10 20 30 40 50 60 70 80 100 120",
            Times("pin7 spare pin0 spare", 9) + " pin7 pin2 strike pin3" },
        { "tournament: player two never throws", PlayersManager.GAME_TYPE_TOURNAMENT, Rolls.Repeat(10, 12),
            PerfectRolls, PerfectFrames, EmptyRolls, EmptyFrames, Times("strike", 11) },
    };

    /// <summary>
    /// Compares the sheet twice, first as the game's end left it and then after turning it to each
    /// player, and checks that turning it adds no score calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(SheetGames))]
    public void The_sheet_shows_each_players_game_and_the_calls_announce_every_ball(
        string name, int mode, int[] counts, string oneRolls, string oneFrames, string? twoRolls, string? twoFrames, string calls)
    {
        using var hall = new Hall();
        hall.StartGame(mode);
        // Drops whatever was recorded while the game started, because the whole call string is
        // compared with the calls for the balls.
        hall.Audio.ClearCalls();
        hall.Rolls(counts);

        Assert.Single(hall.Events, "GameEnd");
        Assert.True(GameManager.GAME_LEAVED, name);
        Assert.Equal(calls, hall.Calls);
        // As the game left it, the sheet shows the game of the player who threw last.
        bool turns = mode is PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU;
        // In the two modes that take turns player two bowls the last frame, so the sheet is still
        // on player two; in the others it is on player one.
        Assert.Equal(turns ? twoRolls : oneRolls, hall.RollCells);
        Assert.Equal(turns ? twoFrames : oneFrames, hall.FrameCells);

        Assert.True(hall.ShowSheetOf(1));
        Assert.Equal(oneRolls, hall.RollCells);
        Assert.Equal(oneFrames, hall.FrameCells);
        // Frame cells hold running totals, so the last one is the final score: "... 153 162" must
        // match a stored score of "162".
        Assert.Equal(oneFrames.Split(' ')[^1], PlayerOne.playerOneScore);
        if (twoRolls == null)
        {
            Assert.False(hall.ShowSheetOf(2), "a one-player sheet has no selector for player two");
        }
        else
        {
            Assert.True(hall.ShowSheetOf(2));
            Assert.Equal(twoRolls, hall.RollCells);
            Assert.Equal(twoFrames, hall.FrameCells);
            // A tournament has a second sheet but gives player two no balls, so that sheet stays
            // empty and player two never finishes.
            Assert.Equal(PlayerTwo.PLAYER_TWO_FINISHED, turns);
        }
        // Looking at a sheet again announces nothing.
        Assert.Equal(calls, hall.Calls);
    }

    /// <summary>
    /// Twelve balls give twelve actions. Strikes in frames one to nine end the turn, the first two
    /// in the tenth set fresh pins for the bonus balls, and the third ends the game.
    /// </summary>
    [Fact]
    public void A_perfect_game_publishes_nine_turn_ends_then_two_resets_then_the_game_end()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(Rolls.Repeat(10, 12));
        var expected = Enumerable.Repeat("EndTurn(2)", 9).Concat(["Reset", "Reset", "GameEnd"]);
        Assert.Equal(expected, hall.Actions);
        // EndTurn(2) names player two even with a single player, so the action alone does not mean
        // a change of player; SwitchPlayer does.
        Assert.DoesNotContain(hall.Events, e => e.StartsWith("SwitchPlayer", StringComparison.Ordinal));
    }

    /// <summary>
    /// A first ball that leaves pins standing gives a tidy, even when it hits nothing, as the third
    /// count here shows; the second ball ends the turn.
    /// </summary>
    [Fact]
    public void An_open_frame_is_a_tidy_then_a_turn_end()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls([3, 4, 0, 0]);
        Assert.Equal(["Tidy", "EndTurn(2)", "Tidy", "EndTurn(2)"], hall.Actions);
    }

    /// <summary>
    /// Follows the turn ball by ball in both modes that alternate, and looks at the sheet early on,
    /// while totals are still open.
    /// </summary>
    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU)]
    public void Two_players_alternate_frame_by_frame_and_the_game_ends_after_player_twos_tenth(int mode)
    {
        using var hall = new Hall();
        hall.StartGame(mode);
        var turnOrder = new List<int>();
        // Player one bowls strikes, player two open frames of 3 and 4, with a spare and a bonus ball at the end.
        for (int frame = 1; frame <= 10; frame++)
        {
            int[] one = frame < 10 ? [10] : [10, 10, 10];
            int[] two = frame < 10 ? [3, 4] : [5, 5, 7];
            // The active player is checked before each ball, so a switch that comes too early,
            // such as between two bonus balls in the tenth, fails at that ball.
            foreach (int n in one) { Assert.Equal(1, PlayersManager.ACTIVE_PLAYER); hall.Roll(n); }
            if (frame == 1)
            {
                // At ball-ready the sheet turns to the player on turn: player two has not thrown yet.
                Assert.Equal(".....................", hall.RollCells);
                Assert.Equal(". . . . . . . . . .", hall.FrameCells);
            }
            foreach (int n in two) { Assert.Equal(2, PlayersManager.ACTIVE_PLAYER); hall.Roll(n); }
            if (frame is 2 or 3)
            {
                // Back to player one: a strike's total waits for the two balls after it.
                Assert.Equal(frame == 2 ? "X-X-................." : "X-X-X-...............", hall.RollCells);
                // After two strikes no total can be given yet. The third closes the first frame at
                // 10 + 10 + 10 = 30, and frames two and three stay open.
                Assert.Equal(frame == 2 ? ". . . . . . . . . ." : "30 . . . . . . . . .", hall.FrameCells);
            }
        }

        Assert.True(PlayerOne.PLAYER_ONE_FINISHED);
        Assert.True(PlayerTwo.PLAYER_TWO_FINISHED);
        Assert.Equal("300", PlayerOne.playerOneScore);
        // Nine open frames of 7 make 63, and the tenth adds 5 + 5 + 7 = 17, so the score is 80.
        Assert.Equal((9 * 7 + 17).ToString(), PlayerTwo.playerTwoScore);
        Assert.Single(hall.Events, "GameEnd");
        // Player one's tenth frame hands the turn on instead of ending the game.
        var expected = Enumerable.Range(0, 9).SelectMany(_ => new[] { "EndTurn(2)", "Tidy", "EndTurn(1)" })
            .Concat(["Reset", "Reset", "EndTurn(2)", "Tidy", "Reset", "GameEnd"]);
        // The list has 33 actions for 33 balls: nine rounds of three, then three from each
        // player's tenth. Player two's 5, 5 there brings a reset for the bonus ball, and the 7
        // ends the game.
        Assert.Equal(expected, hall.Actions);
        Assert.Equal(12, LocalStats.STRIKES);   // player two's rolls never count
        Assert.Equal(0, LocalStats.SPARES);
        // Player two gets the turn ten times but gives it back nine times, because the game ends
        // on player two's tenth frame.
        Assert.Equal(10, hall.Events.Count(e => e == "SwitchPlayer(2)"));
        Assert.Equal(9, hall.Events.Count(e => e == "SwitchPlayer(1)"));
    }

    /// <summary>
    /// Although this mode has a second sheet, the turn stays with player one from the first ball to
    /// the last.
    /// </summary>
    [Fact]
    public void A_tournament_gives_every_count_to_player_one_and_player_two_never_throws()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_TOURNAMENT);
        hall.Rolls(Rolls.Repeat(10, 12));
        Assert.Equal("300", PlayerOne.playerOneScore);
        Assert.Empty(hall.Objects.PlayerTwo.rolls);
        Assert.False(PlayerTwo.PLAYER_TWO_FINISHED);
        Assert.Equal("0", PlayerTwo.playerTwoScore);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.DoesNotContain(hall.Events, e => e.StartsWith("SwitchPlayer", StringComparison.Ordinal));
        Assert.Single(hall.Events, "GameEnd");
    }

    /// <summary>
    /// Triggers events by hand after the game is left and checks that neither the game state nor
    /// the recorded event list changes.
    /// </summary>
    [Fact]
    public void After_the_game_is_left_counts_switches_and_ball_ready_are_held_back_until_the_next_start()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        hall.Roll(3);
        EventManager.TriggerGameLeaved();
        Assert.True(GameManager.GAME_LEAVED);
        // Taken after the game was left, so events recorded up to then are not mistaken for ones
        // that got through later.
        int before = hall.Events.Count;

        EventManager.TriggerPinDownCalculated(4);
        EventManager.TriggerSwitchPlayer(2);
        EventManager.TriggerBallReady();
        EventManager.TriggerShowNewsEffect(3, true);
        // Cleared first, so that a ball-ready that still reached the game would show by turning it
        // on again.
        Pinvale.Lane.GutterBallAudio.CAN_PLAY = false;
        EventManager.TriggerBallReady();
        Assert.False(Pinvale.Lane.GutterBallAudio.CAN_PLAY);

        Assert.Equal([3], hall.Objects.PlayerOne.rolls);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.Equal(before, hall.Events.Count);

        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Roll(4);
        // Just the new 4 is there: the 3 of the old game is gone, and the 4 triggered in between
        // was not kept back and added later.
        Assert.Equal([4], hall.Objects.PlayerOne.rolls);
    }

    /// <summary>
    /// Plays two full games in one hall to separate what a start clears, the player's state, from
    /// what it keeps, the statistics.
    /// </summary>
    [Fact]
    public void A_second_game_starts_from_a_clean_state_and_adds_to_the_lifetime_statistics()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(Rolls.Repeat(10, 12));
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Assert.False(PlayerOne.PLAYER_ONE_FINISHED);
        Assert.Equal("0", PlayerOne.playerOneScore);
        Assert.Empty(hall.Objects.PlayerOne.rolls);
        hall.Rolls(Rolls.Concat(Rolls.Repeat(5, 20), [5]));
        Assert.Equal("150", PlayerOne.playerOneScore);
        // The perfect game brings 12 strikes and no spares, the second 10 spares and no strikes,
        // so seeing both numbers means neither game overwrote the other.
        Assert.Equal(12, hall.OnDisk().GetInt("Strike"));
        Assert.Equal(10, hall.OnDisk().GetInt("Spare"));
    }
}

