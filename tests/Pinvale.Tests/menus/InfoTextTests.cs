using Pinvale.Engine.UI;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Menus;

/// <summary>The how-to-play steps fit their boxes, whole and readable, at several window shapes.</summary>
public sealed class InfoTextTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 640, 480 }, { 700, 700 }, { 480, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_step_of_how_to_play_fits_its_box(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Ui.Info(0);
        t.Host.Step(30);
        var steps = t.Ui.panelInfo!.GetComponentsInChildren<TextLabel>().Where(l => l.GameObject.Name == "Text" && l.Transform.Parent!.GameObject.Name.StartsWith("Step", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(steps);
        foreach (var text in steps)
        {
            var box = text.RectTransform.Rect;
            // The layout is made before the scales of the card and its parents, which the box already has.
            float scale = 1f;
            for (var node = text.Transform; node != null; node = node.Parent) scale *= node.LocalScale.X;
            var layout = text.GetLayout();
            Assert.True(layout.Size.Y * scale <= box.Height + 1f && layout.Size.X * scale <= box.Width + 1f,
                $"\"{text.Text[..20]}…\" needs {layout.Size} in a box of {box.Width}×{box.Height} at {width}×{height}");
            Assert.True(text.AppliedFontSize >= 11f, $"\"{text.Text[..20]}…\" drawn at {text.AppliedFontSize} reference pixels");
        }
    }
}
