using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Engine.Text;
using Pinvale.Presentation;
using Pinvale.Services;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;

namespace Pinvale.Tests.Menus;

/// <summary>
/// Every translated label of the real hall in each of the 36 languages, laid out through the font
/// set the language gives it: no character may fall back to the missing-glyph box, and no text may
/// be wider than its label's rectangle (after the label's own shrinking to fit), nor a wrapping text
/// taller than it.
/// </summary>
public class AllLanguagesTests
{
    [Fact]
    public void Every_label_in_every_language_has_its_glyphs_and_fits_its_rectangle()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        var labels = texts.OwnLabels().Where(l => l != null).Select(l => l!).Concat(texts.Registered.Select(r => r.Label)).Distinct().ToArray();
        // Every text of the table reaches a label, but the longer text of field 1 and the billboard's words;
        // the statistics chart's counted texts are laid out below for a range of counts.
        var shown = texts.Registered.Select(r => r.Field).Concat(Enumerable.Range(2, 14)).ToHashSet();
        // The share sheet's and the ads' words are the engine's sheet's and overlay's, laid out in the tests below.
        var unused = LanguageTable.Keys.Where((k, i) => !shown.Contains(i) && k is not ("about" or "signLanes" or "signOpenLate" or "gamesCount" or "lastOfGames"
            or "shareVia" or "copyLink" or "openInBrowser" or "close" or "linkCopied" or "skip" or "rewardIn" or "closeIn"));
        Assert.Empty(unused);
        var gamesLine = t.Hall.Objects.Ui.StatsHistory!.gamesText!;
        Assert.Contains(gamesLine, labels);
        var problems = new List<string>();
        for (int n = 0; n < FlagsValues.Count; n++)
        {
            texts.UpdateUI(n);
            Assert.Equal(n, Localization.selectedLanguage);
            string code = FlagsValues.SelectedLanguageToCountryCode(n);
            foreach (var label in labels) Check(code, label);
            // The how-to-play card's row of key caps, whose space bar widens with its word, stays inside the card.
            var legend = t.Ui.panelInfo!.Transform.Find("Card/KeyLegend")!.GameObject.GetComponent<RectTransform>()!.Rect;
            var card = t.Ui.panelInfo.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!.Rect;
            if (legend.X < card.X + 8f || legend.XMax > card.XMax - 8f) problems.Add($"{code} key legend {legend.X:0}..{legend.XMax:0} in a card {card.X:0}..{card.XMax:0}");
            // The counted line, in each form its language has: none yet, 1, 2, few, many, and "the last 30 of …".
            foreach (int games in new[] { 1, 2, 3, 5, 11, 21, 22, 30, 31, 102, 111, 1000 })
            {
                gamesLine.Text = StatsHistory.GamesLine(games, texts);
                if (gamesLine.Text.Contains('{', StringComparison.Ordinal)) problems.Add($"{code} {games} games: \"{gamesLine.Text}\" keeps a place unfilled");
                Check(code, gamesLine);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)) + $"\n({problems.Count} in all)");

        void Check(string code, TextLabel label) => CheckLabel(problems, code, label);
    }

    /// <summary>The share sheet the main menu's share button opens, in each language: its title, buttons and copy confirmation.</summary>
    [Fact]
    public void The_share_sheet_reads_in_every_language()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        var share = SceneManager.Current.FindObjectsOfType<ShareAndRate>().Single();
        Assert.Same(texts, share.texts);
        var problems = new List<string>();
        for (int n = 0; n < FlagsValues.Count; n++)
        {
            texts.UpdateUI(n);
            string code = FlagsValues.SelectedLanguageToCountryCode(n);
            share.OnTextSharingClick();
            t.Hall.Host.Step(2);
            Assert.True(ShareSheet.Current.IsOpen);
            Assert.Equal(texts.Text("shareVia", "?"), ShareSheet.Current.Title);
            ShareSheet.Current.CopyLink();
            var root = SceneManager.Current.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.GameObject.Name == ShareSheetPanel.CanvasName);
            Assert.Equal(FlagsValues.IsRightToLeft(n), root.RectTransform.IsRightToLeft);
            var labels = root.GetComponentsInChildren<TextLabel>(true).Where(l => l.GameObject.Name != "Text").ToArray();
            foreach (var key in new[] { "copyLink", "openInBrowser", "close", "linkCopied" })
                Assert.Contains(labels, l => l.Text == texts.Text(key, "?"));
            foreach (var label in labels) CheckLabel(problems, code, label);
            ShareSheet.Current.Close();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)) + $"\n({problems.Count} in all)");
    }

    /// <summary>The ads' own controls (the tag, the countdown, skip and close of a rewarded video) in each language.</summary>
    [Fact]
    public void The_ads_controls_read_in_every_language()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        var picture = new Pinvale.Engine.Rendering.Texture2D(8, 4);
        var problems = new List<string>();
        for (int n = 0; n < FlagsValues.Count; n++)
        {
            texts.UpdateUI(n);
            string code = FlagsValues.SelectedLanguageToCountryCode(n);
            var words = Pinvale.Engine.AdNetworks.MobileAds.Current.Wording;
            Assert.Equal(texts.Text("skip", "?"), words.Skip);
            var overlay = Pinvale.Engine.AdNetworks.AdOverlay.Open(picture, Pinvale.Engine.AdNetworks.AdOverlay.Kind.Rewarded, 30f, true, _ => { });
            var labels = overlay.GetComponentsInChildren<TextLabel>(true);
            var countdown = labels.Single(l => l.GameObject.Name == "Countdown");
            Assert.Contains("30", countdown.Text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", countdown.Text, StringComparison.Ordinal);
            Assert.Equal(FlagsValues.IsRightToLeft(n), overlay.GetComponent<RectTransform>()!.IsRightToLeft);
            foreach (var label in labels) CheckLabel(problems, code, label);
            overlay.Abort();
            t.Hall.Host.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)) + $"\n({problems.Count} in all)");
    }

    private static void CheckLabel(List<string> problems, string code, TextLabel label)
    {
        var layout = label.GetLayout();
        var rect = label.RectTransform.Rect;
        string where = $"{code} {Path(label)} \"{label.Text}\"";
        if (layout.Glyphs.Any(g => g.Glyph.IsFallback)) problems.Add($"{where}: a character has no glyph");
        if (layout.Size.X > rect.Width + 0.5f) problems.Add($"{where}: {layout.Size.X:0} px wide in {rect.Width:0}");
        if (label.Wrap && layout.Size.Y > rect.Height + 0.5f) problems.Add($"{where}: {layout.Size.Y:0} px high in {rect.Height:0}");
        if (!label.Wrap && layout.Lines.Length > 1) problems.Add($"{where}: broken into {layout.Lines.Length} lines");
    }

    private static string Path(TextLabel label)
    {
        var names = new List<string>();
        for (var tr = label.Transform; tr != null; tr = tr.Parent) names.Insert(0, tr.GameObject.Name);
        return string.Join("/", names.Skip(1));
    }
}

/// <summary>Players' names typed in any of the menus' scripts draw on the sheet, the result screen and the lane's sign.</summary>
public class NamesInEveryScriptTests
{
    [Theory]
    [InlineData("王小明")]
    [InlineData("陳大文")]
    [InlineData("さくら")]
    [InlineData("김민준")]
    [InlineData("محمد")]
    [InlineData("عائشہ")]
    [InlineData("דנה")]
    [InlineData("अर्जुन")]
    [InlineData("সৌমিত্র")]
    [InlineData("สมชาย")]
    [InlineData("Nguyễn Thị Ánh")]
    [InlineData("Ζωή Σμιρνόβα")]
    public void A_name_in_any_script_has_its_glyphs_wherever_it_is_shown(string name)
    {
        using var t = new MenuHall(withTexts: true);
        var hall = t.Hall.Objects;
        var sheetName = hall.Ui.Scoreboard.playerOneName!;
        var resultName = hall.Ui.Result!.playerOneName!;
        foreach (var label in new[] { sheetName, resultName })
        {
            label.Text = name;
            var layout = label.GetLayout();
            Assert.NotEmpty(layout.Glyphs);
            Assert.DoesNotContain(layout.Glyphs, g => g.Glyph.IsFallback);
        }
        // The sign draws 3D text in its font followed by every script file of the same weight.
        var sign = hall.Ui.UIManager.welcomeMessage!;
        var font = FontSet.WithScripts(sign.EffectiveFont!, bold: true);
        Assert.True(font.IsValid);
        Assert.False(font.Shape(name).HasFallback);
        // The name field keeps the name as typed.
        t.Ui.playerOneName!.Text = name;
        Assert.Equal(name, t.Ui.playerOneName.Text);
    }
}
