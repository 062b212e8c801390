using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;

namespace Pinvale.Tests.Menus;

/// <summary>
/// The no-internet strip stays up for as long as the connection is gone, on every screen: it must not
/// lie over anything the screen shows (headings, cards, buttons, the lane's score sheet), in a
/// left-to-right and in a right-to-left language.
/// </summary>
public class InternetNoticeLayoutTests
{
    [Theory]
    [InlineData("", "English")]
    [InlineData("Info:1", "English")]
    [InlineData("Options:1", "English")]
    [InlineData("Play", "English")]
    [InlineData("Play,OnePlayer", "English")]
    [InlineData("Game", "English")]
    [InlineData("Flags", "English")]
    [InlineData("Shop:0", "English")]
    [InlineData("Equipment:0", "English")]
    [InlineData("LocalStats", "English")]
    [InlineData("Game,GameEnd", "English")]
    [InlineData("", "العربية")]
    [InlineData("Info:1", "العربية")]
    [InlineData("Play", "العربية")]
    [InlineData("Game", "العربية")]
    public void The_no_internet_notice_covers_nothing_on_the_screen(string operations, string language)
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        int n = 0;
        while (true)
        {
            texts.UpdateUI(n);
            if (texts.Text("name", "") == language) break;
            Assert.True(++n < FlagsValues.Count, "no language " + language);
        }
        t.Run(operations);
        t.Hall.Host.Step(3);
        var notice = t.Hall.Objects.Ads!.InternetPanel;
        notice.SetActive(true);
        t.Hall.Host.Step();
        var strip = notice.GetComponent<RectTransform>()!.Rect;
        var screen = notice.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Rect;
        // On the screen, and low down, where no heading or score sheet is.
        Assert.True(strip.X >= screen.X && strip.XMax <= screen.XMax && strip.Y >= screen.Y && strip.YMax <= screen.YMax, $"{strip} off {screen}");

        var covered = new List<string>();
        foreach (var g in SceneManager.Current.FindObjectsOfType<Graphic>())
        {
            if (g.GameObject == notice || g.Transform.IsChildOf(notice.Transform) || !Shows(g)) continue;
            var r = g.RectTransform.Rect;
            // Backdrops and bands from the top edge to the bottom lie under everything.
            if (r.Height >= screen.Height * 0.9f) continue;
            float w = MathF.Min(r.XMax, strip.XMax) - MathF.Max(r.X, strip.X);
            float h = MathF.Min(r.YMax, strip.YMax) - MathF.Max(r.Y, strip.Y);
            if (w > 0.5f && h > 0.5f) covered.Add($"{Path(g)} {r}");
        }
        Assert.True(covered.Count == 0, $"the strip {strip} lies over:\n" + string.Join("\n", covered));
    }

    /// <summary>Drawn at all: active, not fully transparent, and under no canvas group faded out.</summary>
    private static bool Shows(Graphic g)
    {
        if (!g.GameObject.ActiveInHierarchy || !g.Enabled || g.Color.A <= 0.01f) return false;
        for (var tr = g.Transform; tr != null; tr = tr.Parent)
            if (tr.GameObject.GetComponent<CanvasGroup>() is { } group && group.Alpha <= 0.01f) return false;
        return true;
    }

    private static string Path(Graphic g)
    {
        var names = new List<string>();
        for (var tr = g.Transform; tr != null; tr = tr.Parent) names.Insert(0, tr.GameObject.Name);
        return string.Join("/", names);
    }
}
