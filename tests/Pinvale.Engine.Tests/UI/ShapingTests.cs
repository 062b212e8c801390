using System.Numerics;
using Pinvale.Engine.UI;
using HB = HarfBuzzSharp;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.Tests.UI;

/// <summary>
/// Shaped text against HarfBuzz's own answer for the same words in the same file: every complex
/// script the menus use, laid out through the engine's default font set (with its fallback
/// between files, its runs and its bidirectional ordering).
/// </summary>
public class ShapingTests
{
    private static FontSet Set => FontSet.DefaultBold;

    public static TheoryData<string, string> Words => new()
    {
        { "Fonts/NotoSansArabic-Bold", "اللغة" },
        { "Fonts/NotoSansArabic-Bold", "الإعدادات" },
        { "Fonts/NotoSansArabic-Bold", "ترتیبات" },          // Urdu letters
        { "Fonts/NotoSansHebrew-Bold", "שפה" },
        { "Fonts/NotoSansDevanagari-Bold", "भाषा" },
        { "Fonts/NotoSansDevanagari-Bold", "हिन्दी" },         // reordered vowel sign and a conjunct
        { "Fonts/NotoSansDevanagari-Bold", "क्षत्रिय" },
        { "Fonts/NotoSansBengali-Bold", "বাংলা" },
        { "Fonts/NotoSansBengali-Bold", "স্কোর" },
        { "Fonts/NotoSansThai-Bold", "ตั้งค่า" },              // stacked tone mark over a vowel sign
        { "Fonts/NotoSansThai-Bold", "ภาษาไทย" },
        { "Fonts/NotoSans-Bold", "Tiếng Việt" },             // stacked Vietnamese diacritics
        { "Fonts/NotoSans-Bold", "Cài đặt ngữ" },
        { "Fonts/NotoSansCJK-Bold", "语言设置" },
        { "Fonts/NotoSansCJK-Bold", "한국어" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Laid_out_glyphs_and_advances_are_harfbuzzs_own(string file, string word)
    {
        var expected = ShapeDirectly(file, word);
        var layout = TextLabel.Layout(Set, word, 1000f, new Vector2(100000, 2000), TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1f);
        var placed = layout.Glyphs;
        Assert.All(placed, g => Assert.False(g.Glyph.IsFallback));
        Assert.Equal(expected.Select(e => e.Glyph), placed.Select(g => g.Glyph.GlyphIndex));
        var upem = Set.GlyphSource.UnitsPerEm(placed[0].Glyph.FileIndex);
        Assert.Equal(expected.Select(e => e.Advance), placed.Select(g => (int)MathF.Round(g.Glyph.AdvanceEm * upem)));
        // Offsets too: each glyph stands where HarfBuzz's pen and offset put it (1000 px per em).
        float pen = placed[0].Origin.X - expected[0].XOffset * 1000f / upem;
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(pen + expected[i].XOffset * 1000f / upem, placed[i].Origin.X, 1);
            pen += expected[i].Advance * 1000f / upem;
        }
    }

    [Theory]
    [InlineData("اللغة")]
    [InlineData("ترتیبات")]
    [InlineData("مرحبا")]
    public void Arabic_letters_are_joined_not_drawn_in_their_isolated_forms(string word)
    {
        var layout = TextLabel.Layout(Set, word, 20f, new Vector2(1000, 100), TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1f);
        var isolated = word.Select(c => Set.GetGlyph(c).GlyphIndex).ToHashSet();
        // The unshaped (isolated) glyph of a letter in the middle of a word is never the one drawn there.
        var middle = layout.Glyphs.Where(g => g.SourceIndex > 0 && g.SourceIndex < word.Length - 1).ToArray();
        Assert.NotEmpty(middle);
        Assert.All(middle, g => Assert.DoesNotContain(g.Glyph.GlyphIndex, isolated));
        // Right to left: the first letter typed is drawn rightmost.
        Assert.Equal(layout.Glyphs.MaxBy(g => g.Origin.X).SourceIndex, layout.Glyphs.Min(g => g.SourceIndex));
    }

    public static TheoryData<string, string> Mixed => new()
    {
        // text, the source indices of its characters from left to right on screen
        { "שלב 10", "4 5 3 2 1 0" },
        { "Level שפה", "0 1 2 3 4 5 8 7 6" },
        { "اللغة: English", "7 8 9 10 11 12 13 6 5 4 3 2 1 0" },
        { "Spin 3", "0 1 2 3 4 5" },
    };

    [Theory]
    [MemberData(nameof(Mixed))]
    public void Mixed_direction_text_is_ordered_for_reading(string text, string leftToRight)
    {
        var layout = TextLabel.Layout(Set, text, 20f, new Vector2(2000, 100), TextAnchor.UpperLeft, false, TextOverflow.Overflow, 1f);
        // One entry per cluster: its leftmost glyph.
        var order = layout.Glyphs.GroupBy(g => g.SourceIndex).OrderBy(c => c.Min(g => g.Origin.X)).Select(c => c.Key);
        var expected = leftToRight.Split(' ').Select(int.Parse);
        // Arabic letters that HarfBuzz joins into one ligature share a cluster: compare the clusters present.
        var present = layout.Glyphs.Select(g => g.SourceIndex).ToHashSet();
        Assert.Equal(expected.Where(present.Contains), order);
    }

    [Fact]
    public void A_text_is_shaped_once_and_the_result_reused()
    {
        var set = FontSet.Load("Fonts/NotoSans-Regular", "Fonts/NotoSansArabic-Regular");
        string word = "الإعدادات " + Guid.NewGuid().ToString("N");
        int before = set.ShapeCount;
        var first = set.Shape(word);
        for (int size = 10; size < 40; size++)
            TextLabel.Layout(set, word, size, new Vector2(300, 60), TextAnchor.MiddleCenter, true, TextOverflow.Overflow, 1f);
        Assert.Same(first, set.Shape(word));
        Assert.Equal(before + 1, set.ShapeCount);
    }

    [Fact]
    public void Language_variants_share_files_and_pick_the_languages_forms()
    {
        // 直 (U+76F4) has different simplified-Chinese and Japanese forms in Noto Sans CJK.
        var sc = Set.ForLanguage("zh-Hans");
        var ja = Set.ForLanguage("ja");
        Assert.Same(sc.GlyphSource, ja.GlyphSource);
        Assert.Same(ja, Set.ForLanguage("ja"));
        Assert.NotEqual(sc.Shape("直").Glyphs[0].Glyph.GlyphIndex, ja.Shape("直").Glyphs[0].Glyph.GlyphIndex);
    }

    private readonly record struct Expected(int Glyph, int Advance, int XOffset);

    private static Expected[] ShapeDirectly(string file, string word)
    {
        var path = Path.Combine(UiAssets.AssetsRoot!, "Resources", file + (file.Contains("CJK") ? ".otf" : ".ttf"));
        using var blob = HB.Blob.FromFile(path);
        using var face = new HB.Face(blob, 0);
        using var font = new HB.Font(face);
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(word);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        return infos.Select((g, i) => new Expected((int)g.Codepoint, pos[i].XAdvance, pos[i].XOffset)).ToArray();
    }
}
