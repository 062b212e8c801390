using System.Numerics;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>Whole games bowled through the real hall with scripted swipes, the computer throwing for itself.</summary>
public sealed class BowlGameTests
{
    // Straight, off-centre either way, slow, fast, and one into the gutter: (aim x, m/s).
    private static readonly (float Aim, float Speed)[] Throws =
    [
        (0f, 8f), (0.1f, 10f), (0.03f, 3f), (-0.05f, 17f), (0.7f, 8f), (-0.12f, 6f), (0.06f, 12f),
    ];

    private static void AssertSheetShows(BowlHall hall, IReadOnlyList<int> counts)
    {
        Assert.Equal(ScoreCard.FormatRolls(counts), hall.RollCells.Replace(".", ""));
        Assert.Equal(string.Join(' ', ScoreCard.ScoreCumulative(counts)), hall.FrameCells);
    }

    [Fact]
    public void A_one_player_game_bowled_by_swipes_ends_with_the_sheet_showing_the_counts()
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        int i = 0;
        while (hall.Count("GameEnd") == 0)
        {
            Assert.True(i < 21, "more than 21 rolls in one game");
            var (aim, speed) = Throws[i++ % Throws.Length];
            hall.Bowl(aim, speed);
        }

        var counts = hall.Counts;
        Assert.Equal(counts, hall.Objects.PlayerOne.rolls);
        Assert.Contains(0, counts);                       // the gutter ball
        Assert.True(counts.Distinct().Count() >= 3, $"counts {string.Join(' ', counts)}");
        Assert.True(PlayerOne.PLAYER_ONE_FINISHED);
        Assert.Equal(ScoreCard.ScoreCumulative(counts)[^1].ToString(), PlayerOne.playerOneScore);
        AssertSheetShows(hall, counts);
        Assert.Equal(1, hall.Count("GameEnd"));
        Assert.Equal(1, hall.Count("GameLeaved"));
        Assert.True(hall.Names.ToList().IndexOf("GameLeaved") > hall.Names.ToList().IndexOf("GameEnd"));
        Assert.False(hall.Objects.Lane.Player.ActiveSelf);
    }

    [Fact]
    public void A_game_against_the_computer_alternates_frames_and_the_computer_throws_within_its_ranges()
    {
        using var hall = new BowlHall(seed: 11);
        hall.StartGame(PlayersManager.GAME_TYPE_VS_CPU);
        int human = 0;
        while (hall.Count("GameEnd") == 0)
        {
            Assert.True(hall.Counts.Count < 42, "more than 42 rolls in one game of two");
            if (PlayersManager.ACTIVE_PLAYER == 1)
            {
                var (aim, speed) = Throws[human++ % Throws.Length];
                hall.Bowl(aim, speed);
                continue;
            }
            // The computer's turn: its ball comes without a finger.
            int counts = hall.Counts.Count, ready = hall.Count("BallReady");
            hall.RunUntil(() => hall.Counts.Count > counts, 20f, "the computer's roll");
            hall.WaitForNextThrow(ready);
        }

        var one = hall.Objects.PlayerOne.rolls;
        var two = hall.Objects.PlayerTwo.rolls;
        Assert.Equal(hall.Counts.Count, one.Count + two.Count);
        Assert.Equal(two.Count, hall.CpuThrows.Count);
        Assert.True(PlayerOne.PLAYER_ONE_FINISHED && PlayerTwo.PLAYER_TWO_FINISHED);
        Assert.Equal(ScoreCard.ScoreCumulative(one)[^1].ToString(), PlayerOne.playerOneScore);
        Assert.Equal(ScoreCard.ScoreCumulative(two)[^1].ToString(), PlayerTwo.playerTwoScore);
        // The turn passed after every frame: player one first, the computer's tenth frame last.
        Assert.Equal(10, hall.Count("SwitchPlayer(2)"));
        Assert.Equal("SwitchPlayer(2)", hall.Names.Last(n => n.StartsWith("SwitchPlayer", StringComparison.Ordinal)));

        foreach (var t in hall.CpuThrows)
        {
            Assert.InRange(t.Force, PlayerTwo.MinCpuForce, PlayerTwo.MaxCpuForce);
            Assert.InRange(t.Aim.X, -PlayerTwo.AimSpread, PlayerTwo.AimSpread);
            Assert.Equal(0f, t.Aim.Z);
            Assert.InRange(t.Start.X, -PlayerTwo.StartSpread, PlayerTwo.StartSpread);
            Assert.Equal(LaneLayout.BallStart.Z, t.Start.Z, 3);
            // The drive: the ball goes at the whole speed along its line to the aim point (the lane
            // takes the drive's small downward part, friction a little more, in the step).
            Assert.InRange(t.Velocity.Length(), 0.97f * t.Force, 1.001f * t.Force);
            var line = Vector3.Normalize(new Vector3(t.Aim.X - t.Start.X, 0f, -t.Start.Z));
            var flat = Vector3.Normalize(t.Velocity with { Y = 0f });
            Assert.True(Vector3.Dot(line, flat) > 0.9999f, $"drive {t.Velocity} off the line to {t.Aim} from {t.Start}");
        }
        Assert.True(hall.CpuThrows.Select(t => t.Force).Distinct().Count() > 1, "every computer throw had the same speed");

        // The sheet shows the player on turn last: the computer; player one's sheet behind its button.
        Assert.True(hall.Objects.Ui.Scoreboard.playerOneButton == null || hall.Objects.Ui.Scoreboard.playerOneButton.IsInteractable());
        hall.Objects.Ui.Scoreboard.playerOneButton?.Click();
        AssertSheetShows(hall, one);
    }
}
