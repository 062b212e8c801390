/*
 * Checks how anchors, offsets, canvas scale and object scale combine into screen rectangles. Each
 * test creates a UiTestHost with a screen size, builds a canvas and containers through UiFactory,
 * and reads Rect straight away without stepping a frame. Expected numbers follow from a 1280×720
 * reference resolution, so the canvas scale is 1 at that size and 1.5 at 1920×1080.
 */
using System.Numerics;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Offsets and sizes are multiplied by the canvas scale and then measured from the anchor. For
    /// "corner" at 1920×1080 the scale is 1.5, so x = 1920 - 15 - 300 = 1605 and y = 1080 - 15 -
    /// 150 = 915.
    /// </summary>
    public static TheoryData<int, int, string, float, float, float, float> Cases => new()
    {
        // screen, case, expected rect (x, y, w, h) in framebuffer pixels, bottom-left origin
        { 1280, 720, "stretch", 10, 20, 1240, 660 },
        { 1280, 720, "corner", 1070, 610, 200, 100 },
        { 1280, 720, "centre", 490, 310, 300, 100 },
        { 1920, 1080, "stretch", 15, 30, 1860, 990 },
        { 1920, 1080, "corner", 1605, 915, 300, 150 },
        { 1920, 1080, "centre", 735, 465, 450, 150 },
        // 800×600 blends width (0.625) and height (0.833) logarithmically: scale 0.72169
        { 800, 600, "stretch", 7.2169f, 14.4338f, 771.1325f, 556.6987f },
        { 800, 600, "corner", 648.4455f, 520.6143f, 144.3376f, 72.1688f },
        { 800, 600, "centre", 291.7468f, 263.9156f, 216.5064f, 72.1688f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_canvas_scale_place_rectangles(int width, int height, string kind, float x, float y, float w, float h)
    {
        using var t = new UiTestHost(width, height);
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Container(canvas, "box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        // "centre" has no case because the container is already created centred at 300×100.
        switch (kind)
        {
            case "stretch": rt.Stretch(left: 10, bottom: 20, right: 30, top: 40); break;
            case "corner": rt.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100)); break;
        }
        var r = rt.Rect;
        // The float argument is a tolerance, wide enough for the expected values rounded to four
        // decimals.
        Assert.Equal(x, r.X, 0.005f);
        Assert.Equal(y, r.Y, 0.005f);
        Assert.Equal(w, r.Width, 0.005f);
        Assert.Equal(h, r.Height, 0.005f);
    }

    /// <summary>
    /// On 800×600 the width ratio is 800 / 1280 = 0.625 and the height ratio 600 / 720 = 0.8333. A
    /// match of 0 takes the first and 1 the second, while 0.5 gives their geometric mean, √(0.625 ×
    /// 0.8333) = 0.72169, not the average 0.729.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.625f)]
    [InlineData(1f, 0.8333333f)]
    [InlineData(0.5f, 0.7216878f)]
    public void Match_factor_chooses_width_height_or_between(float match, float expected)
    {
        using var t = new UiTestHost(800, 600);
        var canvas = UiFactory.Canvas(matchWidthOrHeight: match);
        // Here the last argument is an int, so it means five decimal places and not a tolerance.
        Assert.Equal(expected, canvas.ScaleFactor, 5);
    }

    [Fact]
    public void Ui_scale_shrinks_an_object_and_its_children_about_its_pivot()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Container(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        var corner = UiFactory.Container(panel, "corner", Vector2.One, Vector2.Zero, new Vector2(100, 50));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Unscaled, the panel starts at (490, 310). Halving it about its centre (640, 360) gives
        // (565, 335) at 150×50. The child's left edge at 690 moves to 640 + 50 × 0.5 = 665, so it
        // still ends at the panel's right edge, 715.
        Assert.Equal(new Rect(565, 335, 150, 50), panel.Rect);
        Assert.Equal(new Rect(665, 360, 50, 25), corner.Rect);
        // Layout ignores the scale: the child still thinks it is at the parent's unscaled corner.
        Assert.Equal(new Rect(690, 360, 100, 50), corner.LayoutRect);
    }

    [Fact]
    public void Canvas_follows_a_screen_resize()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Container(canvas, "box", Vector2.One, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(new Rect(1180, 620, 100, 100), rt.Rect);
        ((Pinvale.Engine.Rendering.HeadlessRenderBackend)t.Host.Loop.Rendering.Backend).ScreenWidth = 2560;
        ((Pinvale.Engine.Rendering.HeadlessRenderBackend)t.Host.Loop.Rendering.Backend).ScreenHeight = 1440;
        // The scale is now 2, so the box is 200 pixels wide and starts at 2560 - 200 = 2360. The
        // same RectTransform is read again with no frame in between, so a rectangle cached from
        // the old screen size would fail here.
        Assert.Equal(new Rect(2360, 1240, 200, 200), rt.Rect);
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type only, so throwing a subclass of
    /// ArgumentException would fail the first and last checks. The last one passes a parent that
    /// was not made as a UI object.
    /// </summary>
    [Fact]
    public void Bad_values_are_refused_with_the_object_named()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas("Main");
        var ex = Assert.Throws<ArgumentException>(() => canvas.RectTransform.SizeDelta = new Vector2(float.NaN, 1));
        Assert.Contains("Main", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceResolution = Vector2.Zero);
        Assert.Throws<ArgumentException>(() => UiFactory.Panel(new Pinvale.Engine.Scene.GameObject("plain").Transform.GameObject.AddComponent<CanvasGroup>(), "p", Vector2.Zero, Vector2.Zero, Vector2.One));
    }
}
