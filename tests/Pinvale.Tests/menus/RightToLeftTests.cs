using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;

namespace Pinvale.Tests.Menus;

/// <summary>The menus of Hebrew, Arabic and Urdu mirrored: rows read from the right, the back arrow at the top right, the sheets as bowlers write them.</summary>
public class RightToLeftTests
{
    private static RectTransform Rt(Transform root, string path) =>
        root.Find(path)?.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException("no " + path);

    [Theory]
    [InlineData(15)]
    [InlineData(29)]
    [InlineData(34)]
    public void An_options_row_reads_from_the_right_and_the_sheets_keep_their_order(int language)
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        var options = t.Ui.panelOptions!.Transform;
        var label = Rt(options, "Card/SoundRow");
        var toggle = Rt(options, "Sound");
        var slider = Rt(options, "Card/MusicVolume");
        var musicLabel = Rt(options, "Card/MusicRow");
        var back = Rt(options, "BackButton");
        var sheet = t.Hall.Objects.Ui.ScoreboardObject.Transform;
        var result = t.Ui.panelWinLose!.Transform;

        var seen = new Dictionary<bool, (float Label, float Toggle, float Slider, float Music, float Back, float First, float Tenth, float ResultFirst, float ResultTenth)>();
        foreach (bool rtl in new[] { false, true })
        {
            texts.UpdateUI(rtl ? language : 0);
            Assert.Equal(rtl, FlagsValues.IsRightToLeft(Localization.selectedLanguage));
            var labelText = label.GameObject.GetComponent<TextLabel>()!;
            Assert.Equal(rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, labelText.DrawnAlignment);
            seen[rtl] = (label.Rect.Center.X, toggle.Rect.Center.X, slider.Rect.Center.X, musicLabel.Rect.Center.X, back.Rect.Center.X,
                Rt(sheet, "FrameNumber1").Rect.Center.X, Rt(sheet, "FrameNumber10").Rect.Center.X,
                Rt(result, "Result/ScoreboardOne/FrameNumber1").Rect.Center.X, Rt(result, "Result/ScoreboardOne/FrameNumber10").Rect.Center.X);
        }
        var (ltr, rtlRow) = (seen[false], seen[true]);
        // Left to right: the label on the left, its control on the right, back at the top left.
        Assert.True(ltr.Label < ltr.Toggle && ltr.Music < ltr.Slider);
        Assert.True(ltr.Back < 640);
        // Right to left: the same row the other way round, back at the top right; positions are mirror images.
        Assert.True(rtlRow.Label > rtlRow.Toggle && rtlRow.Music > rtlRow.Slider);
        Assert.True(rtlRow.Back > 640);
        float width = t.Hall.Objects.Ui.Canvas.RectTransform.Rect.Width;
        Assert.Equal(width - ltr.Toggle, rtlRow.Toggle, 0.5f);
        Assert.Equal(width - ltr.Back, rtlRow.Back, 0.5f);
        // The game's sheet and the result's sheets keep the first frame on the left, where they were.
        Assert.True(rtlRow.First < rtlRow.Tenth && rtlRow.ResultFirst < rtlRow.ResultTenth);
        Assert.Equal(ltr.Tenth - ltr.First, rtlRow.Tenth - rtlRow.First, 0.5f);
        Assert.Equal(ltr.ResultTenth - ltr.ResultFirst, rtlRow.ResultTenth - rtlRow.ResultFirst, 0.5f);
    }

    [Fact]
    public void The_back_arrow_turns_round_and_the_bowling_icons_do_not()
    {
        using var t = new MenuHall(withTexts: true);
        var options = t.Ui.panelOptions!.Transform;
        Assert.True(options.Find("BackButton/Icon")!.GameObject.GetComponent<Image>()!.MirrorInRightToLeft);
        var camera = t.Ui.panelGame!.Transform.Find("CameraButton")!;
        Assert.All(camera.GameObject.GetComponentsInChildren<Image>(true), i => Assert.False(i.MirrorInRightToLeft));
    }
}
