using Pinvale.Cameras;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>A strike run bowled through the hall: the photo on the camera's way home and the newspaper after it.</summary>
public sealed class BowlNewsTests
{
    // Into the pocket at a good pace: a strike on a full rack of this lane, throw after throw. (At 0.06 the
    // ball's strike depended on it passing through pin 3 just after the head pin; met, it leaves 8.)
    private const float StrikeAim = 0.07f, StrikeSpeed = 12f;

    [Fact]
    public void A_strike_run_is_photographed_once_a_roll_and_announced_with_its_mark_until_a_tap_or_the_timer_ends_it()
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var news = hall.Objects.News.NewsEffect;
        var photosPerRoll = new List<(int Photos, int Flashes)>();
        for (int roll = 1; roll <= 4; roll++)
        {
            int photos = hall.Count("Photo"), flashes = hall.Count("Flash");
            int count = hall.Bowl(StrikeAim, StrikeSpeed);
            Assert.True(count == 10, $"roll {roll} took {count}, not a strike");
            photosPerRoll.Add((hall.Count("Photo") - photos, hall.Count("Flash") - flashes));
            hall.Host.Step();

            if (roll == 3)
            {
                // The turkey: on the page with its mark printed, the game screen hidden under it.
                Assert.Contains("ShowNewsEffect(3,True)", hall.Names);
                Assert.True(news.Visible);
                Assert.True(hall.Objects.News.NewsCamera.GameObject.ActiveSelf);
                Assert.False(hall.Objects.Ui.UIManager.panelGame!.ActiveSelf);
                var mark = NewsEffect.MarkFor(3);
                Assert.Equal(mark.Headline, hall.Objects.News.Headline.Text);
                Assert.Equal(PlayerOne.playerName, hall.Objects.News.PlayerName.Text);
                var page = (Texture2D)hall.Objects.News.PageMaterial.MainTexture!;
                var printed = Resources.Load<Texture2D>(mark.Resource)!;
                Assert.Equal(printed.GetPixels(0, 0, mark.W, mark.H), page.GetPixels(mark.X, mark.Y, mark.W, mark.H));
                // The photo of the lane was put on the paper's photo material.
                Assert.Same(hall.Objects.Cameras.Manager.tex, hall.Objects.Cameras.ScreenShot.MainTexture);

                // A tap takes the paper away and gives the game screen back.
                hall.Input.Tap(new System.Numerics.Vector2(640, 360));
                hall.RunUntil(() => !news.Visible, 1f, "the tap's end of the paper");
                Assert.False(NewsEffect.newsOn);
                Assert.True(hall.Objects.Ui.UIManager.panelGame!.ActiveSelf);
                Assert.False(hall.Objects.News.NewsCamera.GameObject.ActiveSelf);
            }
        }

        // No photo for the first two strikes; one photo and one flash for each roll of the run from the third.
        Assert.Equal([(0, 0), (0, 0), (1, 1), (1, 1)], photosPerRoll);
        Assert.Equal(2, hall.Audio.OneShots.Count(c => c.ClipName == "cameraShutter"));

        // The four-bagger's paper goes by itself: its spin, then the time it stays.
        Assert.Contains("ShowNewsEffect(4,True)", hall.Names);
        Assert.Equal(NewsEffect.MarkFor(4).Headline, hall.Objects.News.Headline.Text);
        float shown = hall.Events.Last(e => e.Name == "NewsShown").Time;
        hall.RunUntil(() => !news.Visible, Newspaper.NewsSeconds + NewsEffect.ShowSeconds + 1f, "the paper's timed end");
        float gone = hall.Events.Last(e => e.Name == "NewsGone").Time;
        Assert.InRange(gone - shown, Newspaper.NewsSeconds + NewsEffect.ShowSeconds - 0.05f, Newspaper.NewsSeconds + NewsEffect.ShowSeconds + 0.1f);
        Assert.True(hall.Objects.Ui.UIManager.panelGame!.ActiveSelf);
        Assert.False(CameraManager.takeNewsShot);
    }
}
