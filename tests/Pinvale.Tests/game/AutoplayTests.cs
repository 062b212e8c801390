/*
 * Plays games on the headless hall and checks who throws the ball when the computer bowls for
 * every player and when it does not. Each test builds a BowlHall, starts a game and runs game time
 * on, then compares the recorded events and computer drives with what the players hold. Those
 * recordings pile up across the games of one hall. The autoplay flag is static, so it is set after
 * the hall's constructor has run GameState.ResetAll and before StartGame.
 */
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>Autoplay: the computer's throw for every player on turn, whole games of every mode with no input at all.</summary>
public sealed class AutoplayTests
{
    // Ten frames of at most three balls each for each player who throws; a game longer than this in game time is stuck.
    private const float WholeGameSeconds = 1500f;

    /// <summary>
    /// The last value tells whether player two throws as well; in a tournament its rolls must stay
    /// empty. The name only labels failures.
    /// </summary>
    public static TheoryData<string, int, bool> Modes => new()
    {
        { "one player", PlayersManager.GAME_TYPE_ONE_PLAYER, false },
        { "two players", PlayersManager.GAME_TYPE_TWO_PLAYERS, true },
        { "against the computer", PlayersManager.GAME_TYPE_VS_CPU, true },
        { "tournament", PlayersManager.GAME_TYPE_TOURNAMENT, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_game_of_each_mode_bowls_itself_to_its_end_with_the_computers_throw_for_every_ball(string name, int mode, bool twoThrow)
    {
        using var hall = new BowlHall(seed: 3);
        var lines = new List<string>();
        using var capture = Log.Capture((level, text) => { if (level == LogLevel.Info) lines.Add(text); });
        PlayerTwo.autoplay = true;
        hall.StartGame(mode);
        hall.RunUntil(() => hall.Count("GameEnd") > 0, WholeGameSeconds, $"the end of the {name} game");
        // Two more seconds, 100 frames of 0.02 s, so that a second GameEnd or a ball thrown after
        // the end would show in the checks below.
        hall.Host.RunFor(2f);

        var one = hall.Objects.PlayerOne.rolls;
        var two = hall.Objects.PlayerTwo.rolls;
        Assert.Equal(0, hall.Input.Pending);
        Assert.True(PlayerOne.PLAYER_ONE_FINISHED, name);
        Assert.Equal(twoThrow, PlayerTwo.PLAYER_TWO_FINISHED);
        Assert.Equal(twoThrow, two.Count > 0);
        // Nine strikes and an open tenth frame take 9 + 2 = 11 balls; nine frames of two balls and
        // a tenth of three take 18 + 3 = 21.
        Assert.InRange(one.Count, 11, 21);
        // Every count came from one of the computer's drives, none from anything else, none twice.
        Assert.Equal(hall.Counts.Count, one.Count + two.Count);
        Assert.Equal(hall.Counts.Count, hall.CpuThrows.Count);
        foreach (var t in hall.CpuThrows) Assert.InRange(t.Force, PlayerTwo.MinCpuForce, PlayerTwo.MaxCpuForce);
        Assert.Equal(ScoreCard.ScoreCumulative(one)[^1].ToString(), PlayerOne.playerOneScore);
        if (twoThrow) Assert.Equal(ScoreCard.ScoreCumulative(two)[^1].ToString(), PlayerTwo.playerTwoScore);
        Assert.Equal(1, hall.Count("GameEnd"));
        // Assert.Single fails on no match as well as on several, so the marker line must be logged
        // exactly once.
        string over = Assert.Single(lines, l => l.StartsWith(PlayerTwo.AutoplayGameOverMarker, StringComparison.Ordinal));
        Assert.Contains(PlayerOne.playerOneScore, over);
        // The result screen is the player's: nothing is thrown after the end.
        Assert.Equal(hall.Counts.Count, one.Count + two.Count);
        Assert.NotNull(hall.Objects.Ui.UIManager.panelWinLose);
        Assert.True(hall.Objects.Ui.UIManager.panelWinLose.ActiveInHierarchy, "the result screen is not shown");
    }

    /// <summary>
    /// Against the computer, player one still has the first turn, so in both modes nothing may move
    /// without a finger.
    /// </summary>
    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_ONE_PLAYER)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU)]
    public void Without_autoplay_the_first_ball_waits_for_the_player(int mode)
    {
        using var hall = new BowlHall(seed: 3);
        hall.StartGame(mode);
        hall.Host.RunFor(15f);
        Assert.Empty(hall.CpuThrows);
        Assert.Empty(hall.Counts);
        Assert.True(hall.Drag.CanThrow, "the ball is not there for the player to throw");
    }

    [Fact]
    public void The_menus_stay_the_players_leaving_the_game_stops_the_throws_and_a_new_game_bowls_itself_again()
    {
        using var hall = new BowlHall(seed: 3);
        PlayerTwo.autoplay = true;
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.RunUntil(() => hall.Counts.Count >= 3, 120f, "three balls");
        HallScene.LeaveGame(hall.Objects);
        // Read after leaving, so a count from a ball already under way would also break the
        // equality below.
        int counts = hall.Counts.Count;
        hall.Host.RunFor(20f);
        Assert.Equal(counts, hall.Counts.Count);
        Assert.True(hall.Objects.Ui.UIManager.panelMain!.ActiveInHierarchy, "the main menu is not back");

        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // The counts of the left game stay in the list, so the new game's first ball is the one
        // that exceeds the old total.
        hall.RunUntil(() => hall.Counts.Count > counts, 60f, "the first ball of the next game");
        // Spans both games: a drive begun but cut short by leaving would make the two totals
        // differ.
        Assert.Equal(hall.Counts.Count, hall.CpuThrows.Count);
    }
}
