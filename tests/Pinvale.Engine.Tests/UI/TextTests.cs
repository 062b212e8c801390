/*
 * Checks text all the way from font file to painter, using real Noto fonts. The font tests load a
 * FontSet and compare its metrics, file fallback and handling of broken files with known numbers.
 * The layout tests hand such a set to TextLabel.Layout and read back glyph origins and line
 * baselines, where y grows upwards from the bottom of the box. The painter tests build a canvas
 * inside a UiTestHost and must step a frame before the recorded commands can be read. Tests that
 * replace Log.Sink restore it in a finally block.
 */
using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.UI;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Calls Load on every read, so tests that compare several values of one set keep it in a local
    /// first.
    /// </summary>
    private static FontSet Latin => FontSet.Load("Fonts/NotoSans-Regular");

    [Fact]
    public void Advances_and_metrics_come_from_the_font_file()
    {
        var f = Latin;
        Assert.True(f.IsValid);
        // Noto Sans: 1000 units per em; ascent 1069, descent 293; 'A' 639, space 260, 'W' 930 units.
        Assert.Equal(1.069f, f.Ascent, 4);
        Assert.Equal(0.293f, f.Descent, 4);
        Assert.Equal(0.639f, f.AdvanceEm('A'), 4);
        // The width is the plain sum of the three advances: 1829 units give 36.58 px at 20 px per
        // em.
        Assert.Equal((639 + 260 + 930) / 1000f * 20f, f.MeasureString("A W", 20f), 3);
        Assert.Equal(0.930f * 10f, f.MeasureString("A\nW", 10f), 3); // widest line
    }

    [Fact]
    public void Glyphs_missing_from_the_first_file_come_from_the_second_and_marks_advance_zero()
    {
        var set = FontSet.Load("Fonts/NotoSans-Regular", "Fonts/NotoSansThai-Regular");
        Assert.Equal(2, set.FileCount);
        Assert.Equal(0, set.GetGlyph('A').FileIndex);
        var ko = set.GetGlyph(0x0E01); // ก, not in Noto Sans
        Assert.Equal(1, ko.FileIndex);
        Assert.Equal(0.600f, ko.AdvanceEm, 4);
        Assert.False(ko.IsFallback);
        // Compared without a tolerance: a mark must advance by exactly zero, or the letters after
        // it would drift.
        Assert.Equal(0f, set.AdvanceEm(0x0E34)); // Thai vowel sign above
        Assert.Equal(0f, set.AdvanceEm(0x0301)); // combining acute, from the Latin file
        Assert.Equal(0, set.GetGlyph(0x0301).FileIndex);

        // In the layout each mark takes no room and sits over its base letter.
        var layout = TextLabel.Layout(set, "ก\u0E34ข e\u0301x", 20f, new Vector2(1000, 100), TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1f);
        // Source indices count UTF-16 units of the string: the Thai letters and mark are 0 to 2,
        // the space 3, e 4, the acute 5 and x 6.
        var g = layout.Glyphs;
        // The vowel sign belongs to its consonant's cluster (one grapheme), drawn with its own glyph.
        Assert.Equal(new[] { 0, 0, 2 }, g.Take(3).Select(x => x.SourceIndex));
        Assert.Equal(new[] { 0x0E01, 0x0E34, 0x0E02 }.Select(c => set.GetGlyph(c).GlyphIndex), g.Take(3).Select(x => x.Glyph.GlyphIndex));
        Assert.Equal(0f, g[1].Glyph.AdvanceEm);
        // The mark must start within its base letter's advance, here 0.6 em or 12 px wide; the
        // 0.01 only absorbs float rounding.
        Assert.InRange(g[1].Origin.X, g[0].Origin.X - 0.01f, g[0].Origin.X + g[0].Glyph.AdvanceEm * 20f);
        Assert.Equal(g[0].Origin.X + g[0].Glyph.AdvanceEm * 20f, g[2].Origin.X, 3);
        // e and the combining acute become one cluster, however the font draws it; x follows it.
        var e = g.Where(x => x.SourceIndex == 4).ToArray();
        Assert.NotEmpty(e);
        var x = g.Single(x => x.SourceIndex == 6);
        // Summing the cluster's advances holds whether the font gives one composed glyph or a base
        // plus a zero-width mark.
        Assert.Equal(e.Min(q => q.Origin.X) + e.Sum(q => q.Glyph.AdvanceEm) * 20f, x.Origin.X, 2);
        Assert.All(g, q => Assert.False(q.Glyph.IsFallback));
    }

    [Fact]
    public void Codepoints_no_file_has_draw_the_fallback_glyph()
    {
        // U+10FFFD is a private-use codepoint, so Noto Sans has no glyph for it and the lookup
        // must answer with U+FFFD instead.
        var g = Latin.GetGlyph(0x10FFFD);
        Assert.True(g.IsFallback);
        Assert.Equal(0xFFFD, g.Codepoint);
        Assert.Equal(1.0f, g.AdvanceEm, 3);
        // Invisible format characters do not draw the fallback.
        var layout = TextLabel.Layout(Latin, "a\u200Bb\u0007", 20f, new Vector2(500, 50), TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1f);
        // The zero-width space and the control character leave no entry in Glyphs at all, not even
        // an empty one.
        Assert.Equal("ab", string.Concat(layout.Glyphs.Select(x => (char)x.Glyph.Codepoint)));
    }

    [Fact]
    public void Unreadable_font_files_warn_and_fall_back_to_fixed_metrics()
    {
        var warnings = new List<string>();
        // The sink is set on the Log type itself, so without the reset in the finally block later
        // messages would still land in this list.
        Log.Sink = (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var junk = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
            var ttc = Path.Combine(dir, "all.ttc");
            // The leading "ttcf" tag marks a font collection, which must be refused with its own
            // warning rather than read as a single font.
            File.WriteAllBytes(ttc, "ttcf\0\u0001\0\0\0\0\0\0"u8.ToArray());
            var set = FontSet.Load(junk, ttc, Path.Combine(dir, "missing.ttf"));
            Assert.False(set.IsValid);
            // One warning for each of the three paths: a bad file does not stop the later ones
            // from being tried.
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("collection"));
            Assert.Contains(warnings, w => w.Contains("not found"));
            // With no usable file each character takes the same fixed advance, so three letters at
            // 10 px measure 30 times FallbackAdvanceEm.
            Assert.Equal(FontSet.FallbackAdvanceEm * 3 * 10f, set.MeasureString("abc", 10f), 3);
            // Layout still works; drawing has nothing to draw.
            var l = TextLabel.Layout(set, "abc", 10f, new Vector2(100, 20), TextAnchor.MiddleCenter, true, TextOverflow.Overflow, 1f);
            Assert.Equal(3, l.Glyphs.Length);
        }
        finally
        {
            // Reset before the delete, so a failure to remove the folder cannot leave the test's
            // sink in place.
            Log.ResetSink();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Damaged_font_files_never_crash_loading_or_shaping()
    {
        var good = File.ReadAllBytes(Path.Combine(UiAssets.AssetsRoot!, "Resources/Fonts/NotoSans-Regular.ttf"));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var rng = new Random(7);
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.Sink = (_, _) => { };
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var bad = (byte[])good.Clone();
                // Even rounds get a length of 12 to 3999 bytes, which cuts tables off; odd rounds
                // keep the full length and only have bytes overwritten.
                if (i % 2 == 0) Array.Resize(ref bad, rng.Next(12, 4000));
                for (int j = 0; j < 40; j++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
                // Each round has its own file name, so no load can be answered with the result of
                // an earlier round.
                var path = Path.Combine(dir, $"bad{i}.ttf");
                File.WriteAllBytes(path, bad);
                var set = FontSet.Load(path);
                // Whatever was readable measures and lays out; nothing throws.
                Assert.True(set.MeasureString("Strike 300", 20f) >= 0f);
                TextLabel.Layout(set, "Strike 300", 20f, new Vector2(200, 40), TextAnchor.MiddleCenter, true, TextOverflow.Overflow, 1f);
            }
        }
        finally
        {
            Log.ResetSink();
            Directory.Delete(dir, true);
        }
        // Loading the intact font after 200 damaged ones shows that they left nothing behind that
        // changes its metrics.
        Assert.Equal(1.069f, FontSet.Load("Fonts/NotoSans-Regular").Ascent, 3);
    }

    [Fact]
    public void Wraps_at_spaces_and_aligns_each_line()
    {
        var f = Latin;
        float w = f.MeasureString("Strike", 20f);
        // The box leaves 30 px beside "Strike", too little for a space and another word, so each
        // word gets its own line.
        var l = TextLabel.Layout(f, "Strike Spare Strike", 20f, new Vector2(w + 30f, 200), TextAnchor.UpperCenter, true, TextOverflow.Overflow, 1f);
        Assert.Equal(3, l.Lines.Length);
        // Expects 15 px. The space at the break must not count towards the line's width, or its
        // 5.2 px would shift the centred line left by 2.6.
        Assert.Equal((w + 30f - w) / 2f, l.Lines[0].Left, 3);
        // The baseline lies one ascent below the top edge: 200 - 21.38 = 178.62.
        Assert.Equal(200 - f.Ascent * 20f, l.Lines[0].Baseline, 3);
        Assert.Equal(f.LineHeight * 20f, l.Lines[0].Baseline - l.Lines[1].Baseline, 3);

        // A word longer than the line breaks between letters; lower-right alignment sits on the bottom edge.
        var l2 = TextLabel.Layout(f, "WWWWWWWW", 20f, new Vector2(f.AdvanceEm('W') * 20f * 3.5f, 200), TextAnchor.LowerRight, true, TextOverflow.Overflow, 1f);
        // The box is 65.1 px wide and a W 18.6: three take 55.8, a fourth would need 74.4, so
        // eight letters split 3, 3 and 2.
        Assert.Equal(new[] { 3, 3, 2 }, l2.Lines.Select(x => x.End - x.Start));
        Assert.Equal(f.Descent * 20f, l2.Lines[^1].Baseline, 3);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_truncate_drops_whole_lines()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var label = UiFactory.Label(canvas, "Name", "A rather long player name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40), fontSize: 40);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 8;
        float applied = label.AppliedFontSize;
        Assert.True(applied < 40);
        // Width is the limit being tested: wrapping is off, so the whole name must fit into 120 px
        // on one line.
        Assert.True(label.Font.MeasureString(label.Text, applied) <= 120.01f);
        Assert.True(label.Font.MeasureString(label.Text, applied + 1) > 120f); // the largest whole size that fits

        // Best fit goes off so that the fixed size of 20 set below is the one used for wrapping.
        label.BestFit = false;
        label.Wrap = true;
        label.FontSize = 20;
        label.Overflow = TextOverflow.Truncate;
        // 40 px high at a 20 px em with 1.362 em per line: one line fits, not two.
        Assert.Single(label.GetLayout().Lines);
        label.Overflow = TextOverflow.Overflow;
        Assert.True(label.GetLayout().Lines.Length > 1);
    }

    [Fact]
    public void Labels_ask_their_font_for_new_codepoints_before_drawing()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var set = FontSet.Load("Fonts/NotoSans-Bold", "Fonts/NotoSansThai-Regular");
        var label = UiFactory.Label(canvas, "Title", "Score", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), font: set);
        // The first frame registers the letters of "Score", so the version read next is a settled
        // starting point.
        t.Host.Step();
        int before = set.Version;
        Assert.DoesNotContain(0x0416, set.RequiredCodepoints);
        label.Text = "Жук ไทย";
        t.Host.Step();
        Assert.True(set.Version > before);
        Assert.Contains(0x0416, set.RequiredCodepoints);
        Assert.Contains(0x0E17, set.RequiredCodepoints);
        // A further frame with unchanged text must not raise the version again, or the set would
        // count as changed on every frame.
        int after = set.Version;
        t.Host.Step();
        Assert.Equal(after, set.Version);
        Assert.Equal("Жук ไทย", t.Painter.For(label).Single().Text);
    }

    [Fact]
    public void Group_alpha_multiplies_down_to_the_painter()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Panel(canvas, "Result", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300), new Color(0.2f, 0.3f, 0.4f, 0.8f));
        // Single() below needs exactly one command from the panel, so its border is switched off.
        panel.BorderColor = null;
        var label = UiFactory.Label(panel, "Score", "300", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), color: Color.White);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        label.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        t.Host.Step();
        // The panel's own alpha times its group: 0.8 * 0.5 = 0.4. The white label passes through
        // both groups: 1 * 0.5 * 0.5 = 0.25.
        Assert.Equal(0.4f, t.Painter.For(panel).Single().Color.A, 4);
        Assert.Equal(0.25f, t.Painter.For(label).Single().Color.A, 4);

        panel.GetComponent<CanvasGroup>()!.Alpha = 0f;
        t.Host.Step();
        // At zero alpha the panel and the label inside it are skipped altogether, not recorded as
        // transparent commands.
        Assert.Empty(t.Painter.Commands);
    }

    [Fact]
    public void Sliced_images_keep_their_corners_and_fill_shows_the_left_part()
    {
        using var t = new UiTestHost(1920, 1080);
        var canvas = UiFactory.Canvas();
        var tex = new Pinvale.Engine.Rendering.Texture2D(32, 32, "frame");
        var img = UiFactory.Image(canvas, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new Pinvale.Engine.Rendering.Sprite(tex));
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(8, 8, 8, 8);
        t.Host.Step();
        var parts = t.Painter.For(img).ToArray();
        // The borders cut the image into a 3 by 3 grid; index 0 is the corner at the texture's
        // origin and index 4 the centre.
        Assert.Equal(9, parts.Length);
        Assert.Equal(new Rect(0, 0, 8, 8), parts[0].SourceRect);
        Assert.Equal(12f, parts[0].Rect.Width, 3);            // 8 texels at 1.5 px per reference pixel
        Assert.Equal(300f - 24f, parts[4].Rect.Width, 3);     // the centre stretches

        img.Type = ImageType.Simple;
        img.FillAmount = 0.25f;
        t.Host.Step();
        var d = t.Painter.For(img).Single();
        // A quarter of the 300 px width is drawn from a quarter of the 32 texels, so the picture
        // is cropped and not squeezed.
        Assert.Equal(75f, d.Rect.Width, 3);
        Assert.Equal(8f, d.SourceRect.Width, 3);
    }
}
