/*
 * Checks the list of finished games by adding through one GameHistory and reading through another
 * opened on the same file, so the compared values have been through storage. Further tests cover
 * the limit on games kept and the handling of a file that cannot be accepted. The last theory
 * needs no file: it checks the figures PlayedGame.From derives from a player's rolls.
 */
using Pinvale.Engine.Storage;
using Pinvale.Rules;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Keep;

public sealed class GameHistoryTests
{
    /// <summary>
    /// The end time lies i minutes after a fixed start, so it tells which record this is. A score
    /// of 0 means take it from i, wrapped to stay within 0 to 300: i = 302 gives 1.
    /// </summary>
    private static GameRecord Record(int i, int score = 0) =>
        new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i), 0,
            [new PlayedGame("Ann", [.. Enumerable.Repeat(0, 20)], score == 0 ? i % 301 : score, 0, 0, 0, 0)]);

    [Fact]
    public void The_history_survives_a_restart_with_every_field()
    {
        using var dir = new TempFolder();
        var game = new GameRecord(new DateTime(2026, 12, 24, 20, 1, 2, DateTimeKind.Utc), PlayersManager.GAME_TYPE_VS_CPU,
        [
            PlayedGame.From("Ann", [7, 2, 10, 6, 4, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [0]),
            PlayedGame.From("CPU", [9, 1, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], []),
        ]);
        Assert.True(GameHistory.Open(DataFile.In(dir.Path, GameHistory.FileName)).Add(game));

        var back = Assert.Single(GameHistory.Open(DataFile.In(dir.Path, GameHistory.FileName)).Games);
        Assert.Equal(game.EndedUtc, back.EndedUtc);
        Assert.Equal(game.Mode, back.Mode);
        Assert.Equal(2, back.Players.Count);
        for (int i = 0; i < 2; i++)
        {
            // The read-back rolls are put into the expected line so that this comparison rests on
            // the other fields; the rolls are then compared item by item.
            Assert.Equal(game.Players[i] with { Rolls = back.Players[i].Rolls }, back.Players[i]);
            Assert.Equal(game.Players[i].Rolls, back.Players[i].Rolls);
        }
    }

    [Fact]
    public void The_history_keeps_the_last_thousand_games_across_restarts()
    {
        using var dir = new TempFolder();
        var history = GameHistory.Open(DataFile.In(dir.Path, GameHistory.FileName));
        // Five more than fit, so records 0 to 4 drop out and record 5 becomes the oldest.
        for (int i = 0; i < GameHistory.Capacity + 5; i++) history.Add(Record(i));
        Assert.Equal(GameHistory.Capacity, history.Games.Count);

        var reopened = GameHistory.Open(DataFile.In(dir.Path, GameHistory.FileName));
        Assert.Equal(GameHistory.Capacity, reopened.Games.Count);
        Assert.Equal(Record(5).EndedUtc, reopened.Games[0].EndedUtc);
        Assert.Equal(Record(GameHistory.Capacity + 4).EndedUtc, reopened.Games[^1].EndedUtc);
        // The newest 30 records run from Capacity - 25 to Capacity + 4, and their scores must come
        // oldest first.
        Assert.Equal([.. Enumerable.Range(GameHistory.Capacity + 5 - 30, 30).Select(i => i % 301)], reopened.LastOfPlayerOne(30).Select(p => p.Score));
    }

    /// <summary>
    /// Each row pairs a file's text with words its warning must contain. The first is well formed
    /// but holds a score of 301, one above a perfect game.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"games\":[{\"ended\":\"2026-01-01T00:00:00Z\",\"mode\":0,\"players\":[{\"name\":\"A\",\"score\":301,\"strikes\":0,\"spares\":0,\"splitsLeft\":0,\"splitsConverted\":0,\"rolls\":[]}]}]}", "game 1")]
    [InlineData("{\"version\":3,\"games\":[]}", "version")]
    [InlineData("[1,2", "not JSON")]
    public void A_damaged_history_is_set_aside_and_starts_empty(string text, string reason)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(dir.Path, GameHistory.FileName), text);

        var history = GameHistory.Open(DataFile.In(dir.Path, GameHistory.FileName));

        Assert.Empty(history.Games);
        var warning = Assert.Single(log.Lines, l => l.Level == Pinvale.Engine.Platform.LogLevel.Warning);
        Assert.Contains(reason, warning.Text);
        // The refused text must survive unchanged in exactly one file beside the history.
        string aside = Assert.Single(Directory.GetFiles(dir.Path, GameHistory.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    /// <summary>
    /// Split rolls are indexes into the rolls. In the row with two splits, 8 and 2 make a spare
    /// worth 10 + 8 = 18, and 8 and 0 add 8, giving 26. Splits left is 2 there because it counts
    /// the converted one too. Strikes on the tenth frame's bonus balls count as well, hence 12 in a
    /// perfect game.
    /// </summary>
    public static TheoryData<string, int[], int[], int, int, int, int, int> Lines => new()
    {
        // name, rolls, split rolls, score, strikes, spares, splits left, converted
        { "perfect", [.. Enumerable.Repeat(10, 12)], [], 300, 12, 0, 0, 0 },
        { "all spares of 5", [.. Enumerable.Repeat(5, 21)], [], 150, 0, 10, 0, 0 },
        { "a miss then ten is a spare", [0, 10, .. Enumerable.Repeat(0, 18)], [], 10, 0, 1, 0, 0 },
        { "two splits, the first converted", [8, 2, 8, 0, .. Enumerable.Repeat(0, 16)], [0, 2], 26, 0, 1, 2, 1 },
        { "tenth frame strike then spare", [.. Enumerable.Repeat(0, 18), 10, 4, 6], [], 20, 1, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_players_line_counts_strikes_spares_and_splits_from_the_rolls(string name, int[] rolls, int[] splits, int score, int strikes, int spares, int left, int converted)
    {
        var line = PlayedGame.From(name, rolls, splits);
        Assert.Equal((score, strikes, spares, left, converted), (line.Score, line.Strikes, line.Spares, line.SplitsLeft, line.SplitsConverted));
    }
}
