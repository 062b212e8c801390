/*
 * Checks the local games service: sign-in, score reports, the leaderboard file and the request to
 * show the boards. Answers reach callbacks only when the host steps a frame, so the tests call,
 * step and then look. Each test has its own settings folder, and Restart puts a new host on that
 * folder to stand for the next run of the game. After a restart the service must be fetched again,
 * because the new host brings a new one.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Services;

namespace Pinvale.Engine.Tests.Services;

public sealed class GamesServiceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pinvale-games-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host;

    public GamesServiceTests()
    {
        Directory.CreateDirectory(dir);
        host = NewHost();
    }

    private HeadlessHost NewHost() => new(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir });

    /// <summary>
    /// The old host is disposed before the new one is made, so the two never use the folder at the
    /// same time.
    /// </summary>
    private void Restart() { host.Dispose(); host = NewHost(); }

    public void Dispose()
    {
        // The host goes first, so the folder is no longer in use by it when it is deleted.
        host.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Sign_in_answers_in_the_next_frame_not_inside_the_call()
    {
        var service = GamesService.Current;
        bool? result = null;
        service.Authenticate(ok => result = ok);
        Assert.Null(result);
        Assert.False(service.IsSignedIn);
        host.Step();
        Assert.True(result);
        Assert.True(service.IsSignedIn);
    }

    [Fact]
    public void A_refused_sign_in_posts_nothing()
    {
        var service = GamesService.Current;
        service.RefuseSignIn = true;
        bool? signedIn = null, posted = null;
        service.Authenticate(ok => signedIn = ok);
        // Reported while the sign-in is still waiting for its answer; the refusal must turn into a
        // false for the report as well.
        service.ReportScore(10, "board", ok => posted = ok);
        host.Step();
        Assert.False(signedIn);
        Assert.False(posted);
        Assert.Empty(service.GetScores("board"));
        Assert.False(File.Exists(service.FilePath));
    }

    [Fact]
    public void Scores_past_32_bits_are_kept_exactly_on_disk_best_first_and_read_back()
    {
        var service = GamesService.Current;
        service.Authenticate(_ => { });
        host.Step();
        // Far above 2,147,483,647, the largest 32-bit integer, so a narrower type anywhere on the
        // way to the file and back would change it.
        const long big = 3_000_000_000_123L;
        service.ReportScore(500, "board");
        service.ReportScore(big, "board");
        service.ReportScore(700, "board"); // lower than the best: kept as it was
        host.Step();
        Assert.Equal(big, Assert.Single(service.GetScores("board")).Score);

        Restart();
        var again = GamesService.Current;
        Assert.NotSame(service, again);
        Assert.Equal(big, Assert.Single(again.GetScores("board")).Score);
        Assert.Equal(again.LocalUserName, again.GetScores("board")[0].Player);
        Assert.False(again.IsSignedIn); // a new run signs in again
        Assert.False(File.Exists(again.FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are text that is no JSON, a file with version 2, and a well-formed version 1 file
    /// whose score is negative. One bad entry is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\": 2, \"boards\": {}}")]
    [InlineData("{\"version\": 1, \"boards\": {\"b\": [{\"player\": \"x\", \"score\": -5, \"posted\": \"2024-01-01T00:00:00Z\"}]}}")]
    public void A_damaged_file_is_set_aside_and_the_boards_start_empty(string content)
    {
        string path = Path.Combine(dir, GamesService.FileName);
        File.WriteAllText(path, content);
        // The running service was made before the damaged file was written; the one made by the
        // restart is the one that has to read it.
        Restart();
        var service = GamesService.Current;
        Assert.Empty(service.GetScores("b"));
        Assert.NotNull(service.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(service.SetAsidePath!));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Reports_need_a_sign_in_an_identifier_and_a_score_of_zero_or_more()
    {
        var service = GamesService.Current;
        var results = new List<bool>();
        service.ReportScore(1, "b", results.Add);
        service.Authenticate(_ => { });
        host.Step();
        service.ReportScore(1, "", results.Add);
        service.ReportScore(-1, "b", results.Add);
        service.ReportScore(0, "b", results.Add);
        host.Step();
        // The results come in call order: not signed in, empty identifier and negative score are
        // refused, and zero is accepted as the lowest valid score.
        Assert.Equal([false, false, false, true], results);
    }

    [Fact]
    public void The_leaderboard_screen_request_lists_every_board()
    {
        var service = GamesService.Current;
        service.Authenticate(_ => { });
        host.Step();
        service.ReportScore(42, "b");
        IReadOnlyDictionary<string, IReadOnlyList<LeaderboardEntry>>? shown = null;
        service.LeaderboardScreenRequested += boards => shown = boards;
        service.ShowLeaderboardUI();
        // No frame is stepped after the report or the request, so the event is raised inside the
        // call and already carries the new score.
        Assert.Equal(42, Assert.Single(shown!["b"]).Score);
        Assert.Equal(1, service.LeaderboardScreenRequests);
    }
}
