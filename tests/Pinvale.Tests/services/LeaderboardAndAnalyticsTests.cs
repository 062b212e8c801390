/*
 * Checks the leaderboard score from its formula through sign-in and posting to the row on screen,
 * and the notification panel with its link. Apart from the formula, each test builds a Hall and
 * sets the inputs directly: the static PlayersManager.TOTAL_SCORE and the manager's coins. Sign-in
 * answers only when the host steps, so the tests look once before the step and once after it.
 */
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Services;

public sealed class LeaderboardAndAnalyticsTests
{
    // TOTAL_SCORE × (coins + 10) × 10, exactly, also where 32-bit arithmetic wraps.
    [Theory]
    [InlineData(250, 40, 125_000L)]
    [InlineData(0, 1000, 0L)]
    [InlineData(300, 0, 30_000L)]
    [InlineData(214_748, 90, 214_748_000L)]
    [InlineData(30_000, 7_000, 2_103_000_000L)]          // just under 2^31
    [InlineData(30_000, 8_000, 2_403_000_000L)]          // past 2^31: 32 bits would give a negative score
    [InlineData(2_000_000, 1_000_000, 20_000_200_000_000L)]
    [InlineData(int.MaxValue, int.MaxValue, long.MaxValue)]                // the true value needs 66 bits: held at the largest
    public void The_leaderboard_score_is_computed_without_overflow(int total, int coins, long expected)
    {
        // For 30,000 and 8,000 the product is 30,000 × 8,010 × 10 = 2,403,000,000, above the
        // 32-bit limit of 2,147,483,647. In the last row coins + 10 alone leaves that range, so
        // the widening has to come before the addition.
        Assert.Equal(expected, GameServicesManager.LeaderboardScore(total, coins));
    }

    [Fact]
    public void The_first_stats_press_signs_in_and_posts_in_the_callback_and_a_second_posts_directly()
    {
        using var hall = new Hall();
        var services = hall.Manager.GetGameServices()!;
        Assert.NotNull(services);
        PlayersManager.TOTAL_SCORE = 30_000;
        hall.Manager.coins = 8_000;
        var games = GamesService.Current;

        services.LogIn();
        // Nothing is posted inside the press: the answer to the sign-in, and the post made in it,
        // come with the next step.
        Assert.Empty(games.GetScores(GameServicesManager.LeaderboardId));
        hall.Host.Step();
        Assert.True(services.IsSignedIn());
        Assert.Equal(2_403_000_000L, Assert.Single(games.GetScores(GameServicesManager.LeaderboardId)).Score);

        PlayersManager.TOTAL_SCORE = 40_000;
        // Already signed in, the post is there without a step in between: 40,000 × 8,010 × 10 =
        // 3,204,000,000.
        services.PostScore(services.CurrentLeaderboardScore());
        Assert.Equal(3_204_000_000L, games.GetScores(GameServicesManager.LeaderboardId)[0].Score);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_leaderboard_screen_with_the_posted_score()
    {
        using var hall = new Hall();
        var screen = hall.Objects.Ui.Leaderboard;
        PlayersManager.TOTAL_SCORE = 30_000;
        hall.Manager.coins = 8_000;
        Assert.False(screen.GameObject.ActiveSelf);

        // The first press signs in; the screen opens in the sign-in's answer.
        hall.Objects.Ui.UIManager.Stats();
        // Still closed, because the sign-in has not been answered before the host steps.
        Assert.False(screen.GameObject.ActiveSelf);
        hall.Host.Step();
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(1, screen.ShownRows);
        Assert.Equal(("1.", "2,403,000,000"), (screen.rankTexts[0].Text, screen.scoreTexts[0].Text));
        Assert.Equal(screen.highlightColor, screen.scoreTexts[0].Color);

        // Closed, a second press (signed in now) posts the new total and opens it at once.
        screen.Close();
        // The coins stay at 8,000, so only the new total changes the score.
        PlayersManager.TOTAL_SCORE = 40_000;
        hall.Objects.Ui.UIManager.Stats();
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal("3,204,000,000", screen.scoreTexts[0].Text);
    }

    [Fact]
    public void Posting_while_signed_out_does_nothing()
    {
        using var hall = new Hall();
        hall.Manager.GetGameServices()!.PostScore(5);
        hall.Host.Step();
        Assert.Empty(GamesService.Current.GetScores(GameServicesManager.LeaderboardId));
    }

    [Fact]
    public void The_notification_pauses_the_music_and_its_link_opens_only_when_set()
    {
        using var hall = new Hall();
        var firebase = hall.Manager.GetFirebase()!;
        var panel = new GameObject("Notification");
        // The panel starts hidden, so finding it active later shows that ShowNotification switched
        // it on.
        panel.SetActive(false);
        firebase.panelNotification = panel;
        var opened = new List<string>();
        var old = Application.UrlOpener;
        // The opener is static and outlives the test, so the finally block puts the old one back
        // even when a check fails.
        Application.UrlOpener = url => { opened.Add(url); return true; };
        try
        {
            // No link has been set yet, so this press must open nothing. The single entry in
            // opened at the end therefore belongs to the second press.
            firebase.CallForAction();
            Assert.Empty(opened);

            firebase.ShowNotification();
            Assert.True(panel.ActiveSelf);
            Assert.False(hall.Objects.Audio.backgroundMusic!.GameObject.ActiveSelf);
            firebase.SetNotification("News", "A new hall", "https://pinvale.example/news");
            firebase.CallForAction();
            firebase.CloseNotification();
        }
        finally { Application.UrlOpener = old; }
        Assert.Equal(["https://pinvale.example/news"], opened);
        Assert.False(panel.ActiveSelf);
        Assert.False(firebase.NOTIFICATION_READY);
        Assert.True(hall.Objects.Audio.backgroundMusic!.IsPlaying);
    }
}
