/*
 * Opens the how-to-play panel at several window sizes and measures its texts against their
 * rectangles. One test covers the step texts, the other the key legend: its place in the card, its
 * distance from the neighbouring areas and the words on its key caps. Both open the panel through
 * Info and step the host before measuring, and both scale the text layout up the parent chain so
 * that it can be compared with a rectangle.
 */
using Pinvale.Engine.UI;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Menus;

/// <summary>The how-to-play steps fit their boxes, whole and readable, at several window shapes.</summary>
public sealed class InfoTextTests
{
    /// <summary>
    /// Covers wide, 4:3, square and upright windows.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 640, 480 }, { 700, 700 }, { 480, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_step_of_how_to_play_fits_its_box(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Ui.Info(0);
        t.Host.Step(30);
        var steps = t.Ui.panelInfo!.GetComponentsInChildren<TextLabel>().Where(l => l.GameObject.Name == "Text" && l.Transform.Parent!.GameObject.Name.StartsWith("Step", StringComparison.Ordinal)).ToList();
        // Steps are found by object name, so a rename could empty the list and let the loop pass
        // without checking anything.
        Assert.NotEmpty(steps);
        foreach (var text in steps)
        {
            var box = text.RectTransform.Rect;
            // The layout is made before the scales of the card and its parents, which the box already has.
            float scale = 1f;
            // Multiplies the scales from the label to the root: 0.5 on the card and 0.8 above it
            // give 0.4. Only X is read but height uses the result too, which assumes uniform
            // scaling.
            for (var node = text.Transform; node != null; node = node.Parent) scale *= node.LocalScale.X;
            var layout = text.GetLayout();
            Assert.True(layout.Size.Y * scale <= box.Height + 1f && layout.Size.X * scale <= box.Width + 1f,
                $"\"{text.Text[..20]}…\" needs {layout.Size} in a box of {box.Width}×{box.Height} at {width}×{height}");
            // Sets a floor for the font size, so a text cannot pass the box check merely by
            // shrinking until it is unreadable.
            Assert.True(text.AppliedFontSize >= 11f, $"\"{text.Text[..20]}…\" drawn at {text.AppliedFontSize} reference pixels");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_key_legend_sits_inside_the_card_clear_of_the_steps_and_pictures_and_each_key_fits_its_cap(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Ui.Info(0);
        t.Host.Step(30);
        var card = t.Ui.panelInfo!.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!.Rect;
        var legend = t.Ui.panelInfo.Transform.Find("Card/KeyLegend")!.GameObject.GetComponent<RectTransform>()!.Rect;
        Assert.True(legend.X >= card.X && legend.XMax <= card.XMax && legend.Y >= card.Y && legend.YMax <= card.YMax, $"legend {legend} outside the card {card} at {width}×{height}");
        foreach (var other in new[] { "Card/SwipeArea", "Card/ModelArea", "Card/Step3", "Card/Step4" })
        {
            var r = t.Ui.panelInfo.Transform.Find(other)!.GameObject.GetComponent<RectTransform>()!.Rect;
            // Two rectangles are apart if they are separated on at least one axis; edges that just
            // touch count as apart.
            bool apart = legend.XMax <= r.X || r.XMax <= legend.X || legend.YMax <= r.Y || r.YMax <= legend.Y;
            Assert.True(apart, $"legend {legend} overlaps {other} {r} at {width}×{height}");
        }
        var keys = t.Ui.panelInfo.Transform.Find("Card/KeyLegend")!.GameObject.GetComponentsInChildren<TextLabel>().ToList();
        // Compares the whole sequence, so order and the repeated "Space" and "A" matter as well as
        // the words.
        Assert.Equal(new[] { "Tab", "Enter", "Space", "A", "Esc", "B", "Space", "A" }, keys.Select(k => k.Text));
        foreach (var key in keys)
        {
            var box = key.RectTransform.Rect;
            float scale = 1f;
            for (var node = key.Transform; node != null; node = node.Parent) scale *= node.LocalScale.X;
            var layout = key.GetLayout();
            Assert.True(layout.Size.X * scale <= box.Width + 1f && layout.Size.Y * scale <= box.Height + 1f, $"\"{key.Text}\" needs {layout.Size} in {box.Width}×{box.Height} at {width}×{height}");
        }
    }
}
