/*
 * Drives the newspaper in a freshly built hall and checks it from the camera's side and the
 * player's side. The first two tests cover the press camera: where the ten pins fall in its view,
 * then the single frame in which it is active and the texture it leaves behind. The others start a
 * one-player game and play the news effect, checking what it hides and gives back, and whether the
 * page fits windows of several shapes. Frames advance only when a test steps the host, so each
 * check reads the state at a chosen frame.
 */
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>The newspaper in the real hall: its photo of the rack, the page shown whole, and the ways to put it away.</summary>
public sealed class NewsInHallTests
{
    [Fact]
    public void The_press_photo_is_drawn_close_to_the_deck_with_the_whole_rack_large_in_it()
    {
        using var hall = new BowlHall();
        var photo = hall.Objects.Cameras.Photo!;
        Assert.NotNull(photo.TargetTexture);
        Assert.False(photo.GameObject.ActiveSelf);
        // Starting from the opposite extremes lets the first projected point set both edges.
        float left = float.MaxValue, right = float.MinValue;
        for (int n = 1; n <= 10; n++)
        {
            foreach (float y in new[] { 0f, 0.38f })
            {
                // The projection is read while the camera's object is inactive, so no frame has to
                // be drawn.
                var v = photo.WorldToViewportPoint(LaneLayout.PinSpot(n) + new Vector3(0f, y, 0f));
                // Z must be positive because a point behind the camera can also project into the 0
                // to 1 range.
                Assert.True(v.Z > 0f && v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"pin {n} at height {y} is in the photo: {v}");
                left = Math.Min(left, v.X); right = Math.Max(right, v.X);
            }
        }
        // With edges at 0.2 and 0.75, for example, the span is 0.55 and passes.
        Assert.True(right - left > 0.5f, $"the rack spans {right - left:0.00} of the photo's width");
    }

    [Fact]
    public void Taking_the_photo_draws_the_press_camera_for_that_frame_only_and_prints_its_picture()
    {
        using var hall = new BowlHall();
        var rig = hall.Objects.Cameras;
        rig.Manager.StartTask(CameraManager.ScreenshotTask, rig.Manager.TakeScreenshot());
        // No frame has been stepped yet, so the task must switch the camera on within the
        // StartTask call itself.
        Assert.True(rig.Photo!.GameObject.ActiveSelf, "the press camera draws in the frame of the photo");
        hall.Host.Step();
        Assert.False(rig.Photo!.GameObject.ActiveSelf);
        var printed = rig.ScreenShot.MainTexture;
        Assert.NotNull(printed);
        Assert.Equal((CameraRig.PhotoWidth, CameraRig.PhotoHeight), (printed.Width, printed.Height));
    }

    public enum Dismissal { Tap, BackKey }

    [Theory]
    [InlineData(Dismissal.Tap)]
    [InlineData(Dismissal.BackKey)]
    public void The_page_shows_whole_over_a_faded_sheet_until_a_tap_or_the_back_key_puts_it_away(Dismissal how)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var news = hall.Objects.News.NewsEffect;
        var sheet = hall.Objects.Ui.ScoreboardObject.GetComponent<CanvasGroup>()!;
        var panelGame = hall.Objects.Ui.UIManager.panelGame!;
        // This baseline shows that the later 0 comes from the paper.
        Assert.Equal(1f, sheet.Alpha);

        PlayersManager.ShowNewsPaperFor = 1;
        news.PlayNewsEffect(3, true);
        hall.Host.Step(5);
        Assert.True(news.Visible);
        Assert.Equal(0f, sheet.Alpha);
        Assert.False(panelGame.ActiveSelf);

        if (how == Dismissal.Tap) hall.Input.Tap(new Vector2(640, 360));
        else hall.Input.PressKey(Key.Escape);
        hall.Host.Step(4);

        Assert.False(news.Visible);
        Assert.Equal(1f, sheet.Alpha);
        Assert.True(panelGame.ActiveSelf);
        // The press that put the paper away opened nothing else.
        var ui = hall.Objects.Ui.UIManager;
        // A panel that is null counts as closed.
        foreach (var panel in new[] { ui.panelMain, ui.panelOptions, ui.panelLeave, ui.panelQuit })
            Assert.False(panel?.ActiveSelf ?? false, $"{panel?.Name} opened");
    }

    /// <summary>
    /// Width over height runs from 1.78 down to 0.67, so both wide and tall windows are tried.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 700, 700 }, { 640, 480 }, { 480, 720 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_page_at_rest_is_whole_in_the_window(int width, int height)
    {
        using var hall = new BowlHall(width: width, height: height);
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var news = hall.Objects.News;
        news.NewsEffect.PlayNewsEffect(2, false);
        hall.RunUntil(() => news.Animator.StateTime > Newspaper.NewsSeconds + 0.05f, 5f, "the paper at rest");
        var page = news.Paper.Transform;
        foreach (var (x, y) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            // The page is flat, so when its four corners are in front of the camera and inside the
            // view, everything between them is too.
            var corner = page.TransformPoint(new Vector3(x * Newspaper.PageWidth, y * Newspaper.PageHeight, 0f));
            var v = news.NewsCamera.WorldToViewportPoint(corner);
            Assert.True(v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f, $"the page's corner ({x}, {y}) is at {v} in the {width}×{height} window");
        }
    }
}
