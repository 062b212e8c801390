/*
 * Lays out the score sheet of a two-player game at six window sizes and checks its edges, its
 * width, and where roll boxes and totals sit inside the first and tenth frames.
 */
using Pinvale.Engine;
using Pinvale.Engine.UI;
using Pinvale.Rules;

namespace Pinvale.Tests.Presentation;

public class SheetLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(800, 450)]
    public void The_sheet_scales_with_the_window_and_stays_on_screen(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        t.Host.RunFor(0.5f);
        var sheet = t.Refs.ScoreboardObject.GetComponent<RectTransform>()!;
        var r = sheet.Rect;
        Assert.InRange(r.X, 0f, width);
        Assert.InRange(r.XMax, 0f, width);
        Assert.InRange(r.YMax, 0f, height);
        Assert.Equal(width / 2f, r.Center.X, 1);
        // The sheet is 1052 canvas units wide, so its window width is that times the canvas scale.
        // The last argument counts decimal places, not a tolerance of one.
        Assert.Equal(sheet.CanvasScale * 1052f, r.Width, 1);

        // Frame 1's two roll boxes sit in its top-right corner, the total below them; frame 10 has three boxes.
        var frame1 = t.Sheet.frameTexts[0].Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Rect;
        var second = t.Sheet.rollTexts[1].RectTransform.Rect;
        Assert.Equal(frame1.XMax, second.XMax, 1);
        Assert.Equal(frame1.YMax, second.YMax, 1);
        // Y grows upwards, so the total's top edge must not pass the roll box's bottom edge; the
        // half unit absorbs rounding.
        Assert.True(t.Sheet.frameTexts[0].RectTransform.Rect.YMax <= second.Y + 0.5f);
        var tenth = t.Sheet.frameTexts[9].Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Rect;
        Assert.All(new[] { 18, 19, 20 }, i => Assert.True(tenth.Contains(t.Sheet.rollTexts[i].RectTransform.Rect.Center)));
        Assert.True(t.Sheet.rollTexts[18].RectTransform.Rect.X > tenth.X);
    }
}
