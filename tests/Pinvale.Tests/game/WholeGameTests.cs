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

    [Theory]
    [MemberData(nameof(OnePlayerGames))]
    public void A_one_player_game_ends_after_the_tenth_frame_with_its_score_and_statistics_stored(string name, int[] rolls, int score, int strikes, int spares)
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(rolls);

        Assert.True(PlayerOne.PLAYER_ONE_FINISHED, name);
        Assert.Equal(score.ToString(), PlayerOne.playerOneScore);
        Assert.Equal(rolls, hall.Objects.PlayerOne.rolls);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.Single(hall.Events, "GameEnd");
        Assert.Equal("GameEnd", hall.Actions.Last());
        Assert.Equal(rolls.Length, hall.Actions.Count());
        Assert.Equal(strikes, LocalStats.STRIKES);
        Assert.Equal(spares, LocalStats.SPARES);
        var disk = hall.OnDisk();
        Assert.Equal(strikes, disk.GetInt("Strike"));
        Assert.Equal(spares, disk.GetInt("Spare"));
    }

    [Fact]
    public void A_perfect_game_publishes_nine_turn_ends_then_two_resets_then_the_game_end()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(Rolls.Repeat(10, 12));
        var expected = Enumerable.Repeat("EndTurn(2)", 9).Concat(["Reset", "Reset", "GameEnd"]);
        Assert.Equal(expected, hall.Actions);
        Assert.DoesNotContain(hall.Events, e => e.StartsWith("SwitchPlayer", StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_frame_is_a_tidy_then_a_turn_end()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls([3, 4, 0, 0]);
        Assert.Equal(["Tidy", "EndTurn(2)", "Tidy", "EndTurn(2)"], hall.Actions);
    }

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
            foreach (int n in one) { Assert.Equal(1, PlayersManager.ACTIVE_PLAYER); hall.Roll(n); }
            foreach (int n in two) { Assert.Equal(2, PlayersManager.ACTIVE_PLAYER); hall.Roll(n); }
        }

        Assert.True(PlayerOne.PLAYER_ONE_FINISHED);
        Assert.True(PlayerTwo.PLAYER_TWO_FINISHED);
        Assert.Equal("300", PlayerOne.playerOneScore);
        Assert.Equal((9 * 7 + 17).ToString(), PlayerTwo.playerTwoScore);
        Assert.Single(hall.Events, "GameEnd");
        // Player one's tenth frame hands the turn on instead of ending the game.
        var expected = Enumerable.Range(0, 9).SelectMany(_ => new[] { "EndTurn(2)", "Tidy", "EndTurn(1)" })
            .Concat(["Reset", "Reset", "EndTurn(2)", "Tidy", "Reset", "GameEnd"]);
        Assert.Equal(expected, hall.Actions);
        Assert.Equal(12, LocalStats.STRIKES);   // player two's rolls never count
        Assert.Equal(0, LocalStats.SPARES);
        Assert.Equal(10, hall.Events.Count(e => e == "SwitchPlayer(2)"));
        Assert.Equal(9, hall.Events.Count(e => e == "SwitchPlayer(1)"));
    }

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

    [Fact]
    public void After_the_game_is_left_counts_switches_and_ball_ready_are_held_back_until_the_next_start()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        hall.Roll(3);
        EventManager.TriggerGameLeaved();
        Assert.True(GameManager.GAME_LEAVED);
        int before = hall.Events.Count;

        EventManager.TriggerPinDownCalculated(4);
        EventManager.TriggerSwitchPlayer(2);
        EventManager.TriggerBallReady();
        EventManager.TriggerShowNewsEffect(3, true);
        Pinvale.Lane.GutterBallAudio.CAN_PLAY = false;
        EventManager.TriggerBallReady();
        Assert.False(Pinvale.Lane.GutterBallAudio.CAN_PLAY);

        Assert.Equal([3], hall.Objects.PlayerOne.rolls);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.Equal(before, hall.Events.Count);

        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Roll(4);
        Assert.Equal([4], hall.Objects.PlayerOne.rolls);
    }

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
        Assert.Equal(12, hall.OnDisk().GetInt("Strike"));
        Assert.Equal(10, hall.OnDisk().GetInt("Spare"));
    }
}

