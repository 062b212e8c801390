/*
 * Feeds pin counts and events into the hall and checks what the score keepers, the turn logic and
 * the statistics panel make of them. A test builds a Hall, in most cases starts a game in some
 * mode, then plays rolls or raises EventManager triggers. It reads the outcome from static flags
 * and counters and from the events the hall has recorded. Where one decision of a keeper or of the
 * turn logic is at stake, the test calls that object directly. The statics are shared between the
 * classes, so a test sets those it depends on after the hall is built.
 */
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Shop;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Rules;

/// <summary>The score keepers and the turn logic in the hall: newspaper flags, statistics, ball choice, ball-ready.</summary>
public sealed class KeeperAndTurnTests
{
    [Fact]
    public void Three_strikes_raise_the_newspaper_flags_and_a_nine_lowers_all_but_newsOn()
    {
        using var hall = new Hall { LaneStandIn = true };
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls([10, 10]);
        Assert.Equal(0, PlayersManager.ShowNewsPaperFor);
        hall.Roll(10);
        Assert.Equal((1, true, true), (PlayersManager.ShowNewsPaperFor, NewsEffect.newsOn, CameraManager.takeNewsShot));
        Assert.Contains("ShowNewsEffect(3,True)", hall.Events);
        hall.Roll(9);
        // The nine ends the run: the strike counter, ShowNewsPaperFor and the camera's flag go
        // back, but newsOn stays up. Code that waits on newsOn therefore cannot take a broken run
        // as the end of the paper.
        Assert.Equal((0, true, false), (PlayersManager.ShowNewsPaperFor, NewsEffect.newsOn, CameraManager.takeNewsShot));
        Assert.Equal(0, PlayerOne.playerOneStrikes);
    }

    [Fact]
    public void A_miss_then_ten_counts_a_strike_and_a_spare()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls([0, 10]);
        // The counters go by the pins of the single roll, so a ten on the second ball adds to the
        // strikes and to player one's run as well as to the spares.
        Assert.Equal((1, 1, 1), (LocalStats.STRIKES, LocalStats.SPARES, PlayerOne.playerOneStrikes));
    }

    [Fact]
    public void The_computers_strike_runs_raise_no_flag_and_count_nothing()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_VS_CPU);
        Assert.True(hall.Objects.PlayerTwo.IsCPU());
        // Each round is player one's open frame and then the computer's strike, which ends its
        // frame with one roll. Four in a row go past the three that raise the flags for player
        // one.
        for (int frame = 0; frame < 4; frame++) { hall.Roll(0); hall.Roll(0); hall.Roll(10); }
        Assert.Equal(4, PlayerTwo.playerTwoStrikes);
        Assert.Equal(0, PlayersManager.ShowNewsPaperFor);
        Assert.False(NewsEffect.newsOn);
        Assert.Equal(0, LocalStats.STRIKES);
        Assert.DoesNotContain(hall.Events, e => e.StartsWith("ShowNewsEffect", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_ones_third_strike_in_a_two_player_game_is_announced_while_player_two_is_on_turn()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        for (int frame = 0; frame < 2; frame++) { hall.Roll(10); hall.Roll(0); hall.Roll(0); }
        // Marks the end of the events so far, so that the check below sees only what the third
        // strike brings.
        int at = hall.Events.Count;
        hall.Roll(10);
        // The strike ends player one's frame, so the turn has already passed on; the announcement
        // has to follow the player who rolled, not the one now active.
        Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
        Assert.Contains("ShowNewsEffect(3,True)", hall.Events.Skip(at));
    }

    [Fact]
    public void A_count_for_a_finished_keeper_changes_nothing()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Rolls(Rolls.Zeros(20));
        // Goes straight to the keeper, past the turn logic, so it is the keeper's own finished
        // state that must turn the ten away.
        hall.Objects.PlayerOne.Bowl(10);
        Assert.Equal(20, hall.Objects.PlayerOne.rolls.Count);
        Assert.Equal(0, LocalStats.STRIKES);
    }

    [Fact]
    public void An_invalid_count_is_kept_logged_and_answered_with_no_action()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        using var log = new LogCapture();
        hall.Objects.PlayerOne.Bowl(11);
        // The count is stored although it is refused: 11 stays in the list, while the failure ends
        // as a warning and no action follows.
        Assert.Equal([11], hall.Objects.PlayerOne.rolls);
        Assert.Contains((LogLevel.Warning, "Something went wrong in Bowl()"), log.Lines);
        Assert.Empty(hall.Actions);
    }

    /// <summary>
    /// The cases take both ends and the middle of the range 0 to 8, where an off-by-one in skipping
    /// the active ball would show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void Player_twos_ball_is_never_player_ones(int active)
    {
        using var hall = new Hall();
        EquipmentManager.activeBall = active;
        var two = hall.Objects.PlayerTwo;
        // Repeated because the ball is drawn: a uniform draw from nine that ignored the active
        // ball would miss it fifty times running in only about 0.3% of runs.
        for (int i = 0; i < 50; i++)
        {
            int ball = two.GetDifferentBall();
            Assert.InRange(ball, 0, 8);
            Assert.NotEqual(active, ball);
        }
        two.SetPlayer("B", false);
        EquipmentManager.activeBall = two.DifferentBall; // player one picks player two's ball
        // The clash arises after SetPlayer has made its choice, so SetBallTexture has to compare
        // again and choose another ball.
        two.SetBallTexture();
        Assert.NotEqual(EquipmentManager.activeBall, two.DifferentBall);
    }

    [Fact]
    public void Player_one_takes_the_shops_ball_again_when_it_changed()
    {
        using var hall = new Hall();
        EquipmentManager.activeBall = 2;
        hall.Objects.PlayerOne.SetPlayer("A");
        Assert.Equal(2, hall.Objects.PlayerOne.CurrentBall);
        EquipmentManager.activeBall = 5;
        // CurrentBall was taken from the shop by SetPlayer and does not follow activeBall by
        // itself; this call brings it up to date.
        hall.Objects.PlayerOne.SetBallTexture();
        Assert.Equal(5, hall.Objects.PlayerOne.CurrentBall);
    }

    [Fact]
    public void Switching_to_a_finished_player_makes_the_other_active_without_touching_the_camera()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        // Differs from the 3 set below, so a switch that restored player two's camera would show
        // as 4.
        hall.Objects.PlayerTwo.SetActiveCamera(4);
        PlayerOne.PLAYER_ONE_FINISHED = true;
        CameraManager.activeCameraType = 3;
        // The argument asks for player one, who is finished, so player two becomes active and the
        // camera type stays 3.
        hall.Objects.Turns.SwitchPlayersScoreBoard(1);
        Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
        Assert.Equal(3, CameraManager.activeCameraType);

        PlayerOne.PLAYER_ONE_FINISHED = false;
        hall.Objects.PlayerOne.SetActiveCamera(5);
        // The same call with player one unfinished takes the normal way: player one becomes active
        // and the camera type goes to the 5 stored for that player.
        hall.Objects.Turns.SwitchPlayersScoreBoard(1);
        Assert.Equal((1, 5), (PlayersManager.ACTIVE_PLAYER, CameraManager.activeCameraType));
    }

    [Fact]
    public void A_mode_past_the_tournament_sets_the_mode_but_prepares_no_keeper()
    {
        using var hall = new Hall();
        hall.Objects.PlayerOne.SetPlayer("Old");
        hall.Objects.PlayerOne.Bowl(3);
        // No keeper is prepared for mode 7, so the name and the roll left from before must
        // survive.
        hall.Objects.Turns.SetPlayers(7);
        Assert.Equal((7, 1), (PlayersManager.CURRENT_GAME_MODE, PlayersManager.ACTIVE_PLAYER));
        Assert.Equal([3], hall.Objects.PlayerOne.rolls);
        Assert.Equal("Old", PlayerOne.playerName);
    }

    // Split left by the first ball, by mode and player on turn: announced or not.
    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_ONE_PLAYER, 1, true)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, 2, true)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, 1, true)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, 2, false)]
    [InlineData(PlayersManager.GAME_TYPE_TOURNAMENT, 1, false)]
    public void A_split_is_announced_at_ball_ready_by_mode(int mode, int player, bool announced)
    {
        using var hall = new Hall();
        hall.StartGame(mode);
        PlayersManager.ACTIVE_PLAYER = player;
        AssemblyManager.pinAssemblyCount = 2;
        PinScaner.isSpecialEventDetected = true;
        // This type comes back as the first argument of ShowNewsEffect, where a run of three
        // strikes gives 3.
        PinScaner.specialEventType = 4;
        EventManager.TriggerBallReady();
        Assert.Equal(announced, hall.Events.Contains("ShowNewsEffect(4,False)"));
        Assert.Equal(announced, NewsEffect.newsOn);
    }

    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_ONE_PLAYER, 1, true, true)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, 2, false, true)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, 2, false, false)]
    public void Ball_ready_shows_the_buttons_of_the_player_on_turn_and_rearms_the_gutter(int mode, int player, bool shop, bool pinCamera)
    {
        using var hall = new Hall();
        var turns = hall.Objects.Turns;
        turns.equ = new Engine.Scene.GameObject("Shop button").AddComponent<Engine.UI.Button>();
        turns.pinCameraButton = new Engine.Scene.GameObject("Pin camera button").AddComponent<Engine.UI.Button>();
        hall.StartGame(mode);
        // Hidden after the game start, so that a button found showing at the end was shown by the
        // switch or ball-ready.
        turns.equ.GameObject.SetActive(false);
        turns.pinCameraButton.GameObject.SetActive(false);
        GutterBallAudio.CAN_PLAY = false;
        // The turn has to change before ball-ready, which picks the buttons by the player then
        // active.
        EventManager.TriggerSwitchPlayer(player);
        EventManager.TriggerBallReady();
        Assert.Equal((shop, pinCamera), (turns.equ.GameObject.ActiveSelf, turns.pinCameraButton.GameObject.ActiveSelf));
        Assert.True(GutterBallAudio.CAN_PLAY);
    }

    [Fact]
    public void Ball_ready_after_player_ones_last_frame_hides_the_player_in_a_one_player_game()
    {
        using var hall = new Hall { LaneStandIn = false };
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Assert.True(hall.Objects.Player.ActiveSelf);
        // Twenty zeros make ten open frames, so the ball-ready below finds player one finished and
        // nobody else to play.
        foreach (int n in Rolls.Zeros(20)) EventManager.TriggerPinDownCalculated(n);
        EventManager.TriggerBallReady();
        Assert.False(hall.Objects.Player.ActiveSelf);
    }

    [Fact]
    public void The_statistics_panel_shows_the_live_counters_when_it_opens()
    {
        using var hall = new Hall();
        var panel = new Engine.Scene.GameObject("Stats panel");
        // The panel is closed before the component is added, so the labels and counters can be set
        // first; opening it is then what fills the texts.
        panel.SetActive(false);
        var stats = panel.AddComponent<LocalStats>();
        var labels = new Engine.UI.TextLabel[5];
        for (int i = 0; i < 5; i++) labels[i] = new Engine.Scene.GameObject("label" + i, panel.Transform).AddComponent<Engine.UI.TextLabel>();
        (stats.strikeText, stats.spareText, stats.gutterText, stats.winText, stats.loseText) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
        (LocalStats.STRIKES, LocalStats.SPARES, LocalStats.GUTERS, LocalStats.WIN, LocalStats.LOSE) = (12, 3, 1, 0, 250);
        panel.SetActive(true);
        Assert.Equal(["12", "3", "1", "0", "250"], labels.Select(l => l.Text));
    }
}
