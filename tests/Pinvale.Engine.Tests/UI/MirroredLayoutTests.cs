using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

/// <summary>A canvas laid out right to left: placements read from the right edge, texts aligned the other way, a subtree kept left to right.</summary>
public class MirroredLayoutTests
{
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // placement, expected rect (x, y, w, h) under a right-to-left canvas at 1280 × 720 (scale 1)
        { "top-left corner", 1280 - 24 - 56, 720 - 24 - 56, 56, 56 },
        { "right edge", 10, 320, 200, 100 },
        { "stretch with insets", 30, 20, 1240, 660 },
        { "centre, offset right", 640 - 150 - 100, 310, 300, 100 },
        { "left span", 1280 - 320, 0, 320, 720 },
    };

    private static RectTransform Place(Canvas canvas, string kind)
    {
        var rt = UiFactory.Container(canvas, "box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        switch (kind)
        {
            case "top-left corner": rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(56, 56), new Vector2(0, 1)); break;
            case "right edge": rt.Place(new Vector2(1, 0.5f), new Vector2(-10, 10), new Vector2(200, 100)); break;
            case "stretch with insets": rt.Stretch(left: 10, bottom: 20, right: 30, top: 40); break;
            case "centre, offset right": rt.AnchoredPosition = new Vector2(100, 0); break;
            case "left span": rt.Set(new Vector2(0, 0), new Vector2(0.25f, 1), Vector2.Zero, Vector2.Zero); break;
        }
        return rt;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Under_a_right_to_left_canvas_a_placement_is_read_from_the_right(string kind, float x, float y, float w, float h)
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var rt = Place(canvas, kind);
        var ltr = rt.Rect;
        canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        var r = rt.Rect;
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(w, r.Width, 0.01f);
        Assert.Equal(h, r.Height, 0.01f);
        // The mirror image of the left-to-right rectangle about the screen's middle.
        Assert.Equal(1280 - ltr.XMax, r.X, 0.01f);
        Assert.True(rt.IsRightToLeft);
    }

    [Fact]
    public void A_subtree_kept_left_to_right_keeps_its_order_inside_a_mirrored_parent()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        // A 600-wide sheet at the left edge, with a first and a last cell inside it.
        var sheet = UiFactory.Container(canvas, "sheet", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(600, 100));
        var first = UiFactory.Container(sheet, "first", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(50, 50));
        var last = UiFactory.Container(sheet, "last", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(50, 50));
        // Mirrored: the sheet goes to the right edge, the first cell to the sheet's right.
        Assert.Equal(1280 - 20 - 600, sheet.Rect.X, 0.01f);
        Assert.True(first.Rect.X > last.Rect.X);
        sheet.Direction = LayoutDirection.LeftToRight;
        // The sheet itself still sits where the mirrored screen puts it; inside, first is on the left again.
        Assert.Equal(1280 - 20 - 600, sheet.Rect.X, 0.01f);
        Assert.Equal(sheet.Rect.X + 10, first.Rect.X, 0.01f);
        Assert.Equal(sheet.Rect.XMax - 60, last.Rect.X, 0.01f);
        Assert.False(first.IsRightToLeft);
        Assert.True(canvas.RectTransform.IsRightToLeft);
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.UpperRight, TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerLeft, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleCenter, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperCenter, TextAnchor.UpperCenter)]
    public void A_label_aligns_to_the_other_side_and_its_text_is_drawn_there(TextAnchor align, TextAnchor drawn)
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var label = UiFactory.Label(canvas, "Label", "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 50), 24f, align);
        float leftToRight = label.GetLayout().Glyphs.Min(g => g.Origin.X);
        Assert.Equal(align, label.DrawnAlignment);
        canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        Assert.Equal(drawn, label.DrawnAlignment);
        float rightToLeft = label.GetLayout().Glyphs.Min(g => g.Origin.X);
        if (align == drawn) Assert.Equal(leftToRight, rightToLeft, 0.01f);
        else
        {
            // The line's width is the same; it starts where the other side's line ended.
            float width = 400 - label.GetLayout().Size.X;
            Assert.Equal(align is TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? leftToRight + width : leftToRight - width, rightToLeft, 0.5f);
        }
        // Drawing follows the same alignment.
        t.Host.Step();
        var drawnGlyphs = t.Painter.Commands.Single(c => c.Kind == UiDrawKind.Glyphs && c.Source == label);
        Assert.Equal(label.RectTransform.Rect.X + rightToLeft, drawnGlyphs.Glyphs.Min(g => g.Origin.X), 0.5f);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, -1f)]
    public void Only_a_picture_asked_to_turns_round_and_only_where_the_layout_runs_right_to_left(bool mirror, bool rtl, float sign)
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var texture = new Texture2D(8, 8);
        var sprite = new Sprite(texture, new Rect(0, 0, 8, 8));
        var image = UiFactory.Image(canvas, "Back", new Vector2(0, 1), new Vector2(24, -24), new Vector2(56, 56), sprite);
        image.MirrorInRightToLeft = mirror;
        if (rtl) canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        t.Host.Step();
        var draw = t.Painter.Commands.Single(c => c.Kind == UiDrawKind.Texture && c.Source == image);
        Assert.Equal(8f * sign, draw.SourceRect.Width);
        Assert.Equal(0f, draw.SourceRect.X);
    }

    [Fact]
    public void A_mirrored_slider_grows_from_the_right_under_the_pointer_and_the_arrow_keys()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        // 400 px wide, centred: x from 440 to 840.
        var slider = UiFactory.Slider(canvas, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20), 0f, 10f, 0f, wholeNumbers: true);
        UiScript.EnqueueClick(t.Input, new Vector2(840 - 100, 360));
        t.RunInput();
        // A quarter of the way in from the right is a quarter of the range.
        Assert.Equal(3f, slider.Value);
        Assert.Equal(840 - 0.3f * 400, slider.HandleRect!.Rect.Center.X, 0.5f);
        // The fill runs from the right edge to the handle.
        Assert.Equal(840f, slider.FillRect!.Rect.XMax, 0.5f);
        // The left arrow moves the handle left: further from the start, so up.
        Assert.True(slider.Step(-1));
        Assert.Equal(4f, slider.Value);
        Assert.True(slider.HandleRect.Rect.Center.X < 840 - 0.3f * 400);
    }
}
