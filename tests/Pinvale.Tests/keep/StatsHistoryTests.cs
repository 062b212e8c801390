/*
 * Tests the statistics twice over. StatsHistory.Compute is first given finished lines directly, so
 * each figure can be worked out by hand. Then whole games are played in a hall, a second hall is
 * opened on the same folder, and its statistics page must show the figures of the games the first
 * one kept.
 */
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Keep;

public sealed class StatsHistoryTests
{
    [Fact]
    public void The_figures_come_from_player_ones_lines_of_every_game_kept()
    {
        var lines = new[]
        {
            PlayedGame.From("Ann", [.. Enumerable.Repeat(10, 12)], []),                 // 300: 12 strikes in 12 chances
            PlayedGame.From("Ann", [.. Enumerable.Repeat(5, 21)], []),                  // 150: 11 first balls, 10 spares in 10 chances
            PlayedGame.From("Ann", [.. Enumerable.Repeat(0, 20)], []),                  // 0: 10 first balls, 10 missed spare chances
        };
        var f = StatsHistory.Compute(lines);
        Assert.Equal(3, f.Games);
        Assert.Equal(150f, f.Average, 3);
        Assert.Equal(300, f.Best);
        // The chances add up over the games, 12 + 11 + 10 = 33, instead of averaging each game's
        // percentage.
        Assert.Equal(100f * 12 / 33, f.StrikePercent, 3);
        // The perfect game offers no spare chance, so 10 spares stand against 0 + 10 + 10 = 20.
        Assert.Equal(100f * 10 / 20, f.SparePercent, 3);
        Assert.Equal([300, 150, 0], f.LastScores);

        // Scores 0 to 39 go in and only the last 30 are listed, 10 to 39, oldest first.
        var many = StatsHistory.Compute([.. Enumerable.Range(0, 40).Select(i => new PlayedGame("Ann", [], i, 0, 0, 0, 0))]);
        Assert.Equal(Enumerable.Range(10, 30), many.LastScores);
        // No games at all is a valid input.
        Assert.Equal(0, StatsHistory.Compute([]).Games);
    }

    [Fact]
    public void Finished_games_show_on_the_statistics_chart_and_are_still_there_after_a_restart()
    {
        int[][] games =
        [
            [.. Enumerable.Repeat(10, 12)],
            [7, 2, 10, 6, 4, 8, 1, 0, 0, 9, 1, 5, 3, 2, 2, 10, 10, 10, 3, 4],
            [.. Enumerable.Repeat(3, 20)],
        ];
        // The last cumulative entry is the game's total.
        int[] scores = [.. games.Select(g => ScoreCard.ScoreCumulative(g)[^1])];
        using var folder = new TempFolder();
        using var assets = new TestAssets();
        using (var hall = new Hall(folder, assets))
        {
            foreach (var rolls in games)
            {
                hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
                hall.Rolls(rolls);
            }
            // A game of two adds player one's line; player two's is kept beside it.
            hall.StartGame(PlayersManager.GAME_TYPE_VS_CPU);
            // The 40 rolls are shared by both players, so each gets 20 fours and scores 80.
            hall.Rolls([.. Enumerable.Repeat(4, 40)]);
            Assert.Equal(4, hall.Objects.Keeper!.History.Games.Count);
            Assert.Equal(2, hall.Objects.Keeper.History.Games[^1].Players.Count);
        }

        using var again = new Hall(folder, assets);
        var ui = again.Objects.Ui;
        // The page is opened before its figures are read.
        ui.UIManager.LocalStats();
        var shown = ui.StatsHistory!.Shown;
        Assert.Equal(4, shown.Games);
        Assert.Equal([.. scores, 80], shown.LastScores);
        Assert.Equal([.. scores.Select(s => (float)s), 80f], ui.StatsHistory.chart!.Values);
        var guide = Assert.Single(ui.StatsHistory.chart.Guides);
        // The chart's one guide lies at the average of all four games.
        Assert.Equal((float)(scores.Sum() + 80) / 4, guide.Value, 3);
        // The invariant culture fixes the decimal point, whatever the machine's settings.
        Assert.Equal(shown.Average.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), ui.StatsHistory.averageText!.Text);
        Assert.Equal("300", ui.StatsHistory.bestText!.Text);
        Assert.False(ui.StatsHistory.emptyNote!.ActiveSelf);
    }
}
