using System.Numerics;

namespace Pinvale.Engine.Text;

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn anyway, past the edge.</summary>
    Overflow,
    /// <summary>Whole lines that do not fit are left out.</summary>
    Truncate,
}

/// <summary>Text laid out in a rectangle: glyph origins relative to the rectangle's bottom-left, in framebuffer pixels.</summary>
public sealed class TextLayout
{
    internal TextLayout(float fontSizePx, PlacedGlyph[] glyphs, LineInfo[] lines, Vector2 size, int sourceLength)
    {
        FontSizePx = fontSizePx; Glyphs = glyphs; Lines = lines; Size = size; SourceLength = sourceLength;
    }

    /// <summary>One line: its glyphs [Start, End) in <see cref="Glyphs"/>, its width and baseline.</summary>
    public readonly record struct LineInfo(int Start, int End, float Width, float Left, float Baseline, int SourceStart, int SourceEnd);

    /// <summary>The em size used, in pixels (smaller than asked for when best fit shrank it).</summary>
    public float FontSizePx { get; }
    public PlacedGlyph[] Glyphs { get; }
    public LineInfo[] Lines { get; }
    /// <summary>Widest line and total height of the lines.</summary>
    public Vector2 Size { get; }
    internal int SourceLength { get; }

    /// <summary>Baseline point of a caret before UTF-16 index <paramref name="index"/> of the source string.</summary>
    public Vector2 CaretPosition(int index, FontSet font)
    {
        if (Lines.Length == 0) return Vector2.Zero;
        // The glyph that shows the character at the index (or the next one): a caret stands at its
        // leading edge, which is its right side in right-to-left text.
        int best = -1, lastLogical = -1;
        for (int i = 0; i < Glyphs.Length; i++)
        {
            var g = Glyphs[i];
            if (g.SourceIndex >= index && (best < 0 || g.SourceIndex < Glyphs[best].SourceIndex)) best = i;
            if (lastLogical < 0 || g.SourceIndex > Glyphs[lastLogical].SourceIndex) lastLogical = i;
        }
        if (best >= 0)
        {
            var g = Glyphs[best];
            return g.RightToLeft ? new Vector2(g.Origin.X + g.Glyph.AdvanceEm * FontSizePx, g.Origin.Y) : g.Origin;
        }
        if (lastLogical >= 0)
        {
            var g = Glyphs[lastLogical];
            return g.RightToLeft ? g.Origin : new Vector2(g.Origin.X + g.Glyph.AdvanceEm * FontSizePx, g.Origin.Y);
        }
        var last = Lines[^1];
        return new Vector2(last.Left, last.Baseline);
    }
}

/// <summary>One glyph to draw: which glyph, where its baseline origin lies on screen, and which character of the source string it shows.</summary>
public readonly record struct PlacedGlyph(GlyphRef Glyph, Vector2 Origin, int SourceIndex)
{
    /// <summary>The glyph belongs to right-to-left text (its caret edge is on its right).</summary>
    public bool RightToLeft { get; init; }
}

/// <summary>Lays shaped text out in a rectangle: lines broken at clusters, each line in visual order, aligned nine ways.</summary>
public static class TextLayouter
{

    private readonly record struct LineSpan(ShapedText Shaped, int Offset, int Start, int End, float Width);

    /// <summary>
    /// Lays out text in a rectangle of <paramref name="rect"/> pixels at an em of <paramref name="sizePx"/>
    /// pixels: each paragraph is shaped (cached by the font set), broken into lines at its clusters,
    /// and each line drawn in visual order.
    /// </summary>
    public static TextLayout Layout(FontSet font, string text, float sizePx, Vector2 rect, TextAnchor align, bool wrap, TextOverflow overflow, float lineSpacing)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= "";
        var lines = new List<LineSpan>();
        int offset = 0;
        foreach (var paragraph in TextShaper.Lines(text))
        {
            BreakParagraph(font.Shape(paragraph), offset, sizePx, wrap ? rect.X : 0f, lines);
            offset += paragraph.Length + 1;
        }

        float lineHeight = font.LineHeight * sizePx * lineSpacing;
        float ascent = font.Ascent * sizePx, descent = font.Descent * sizePx;
        int shown = lines.Count;
        if (overflow == TextOverflow.Truncate)
        {
            shown = 0;
            while (shown < lines.Count && shown * lineHeight + ascent + descent <= rect.Y + 0.01f) shown++;
        }
        float blockHeight = shown == 0 ? 0f : (shown - 1) * lineHeight + ascent + descent;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => rect.Y, 1 => (rect.Y + blockHeight) / 2f, _ => blockHeight };

        var placed = new List<PlacedGlyph>(text.Length);
        var infos = new TextLayout.LineInfo[shown];
        float widest = 0f;
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            var clusters = line.Shaped.Clusters;
            // Trailing spaces do not count for alignment and are not drawn.
            int visibleEnd = line.End;
            while (visibleEnd > line.Start && clusters[visibleEnd - 1].IsSpace) visibleEnd--;
            float lineWidth = 0f;
            for (int c = line.Start; c < visibleEnd; c++) lineWidth += clusters[c].AdvanceEm * sizePx;
            widest = MathF.Max(widest, lineWidth);
            float left = col switch { 0 => 0f, 1 => (rect.X - lineWidth) / 2f, _ => rect.X - lineWidth };
            float baseline = top - ascent - li * lineHeight;
            int first = placed.Count;
            float x = left;
            var glyphs = line.Shaped.Glyphs;
            foreach (int c in TextShaper.VisualOrder(clusters, line.Start, visibleEnd))
            {
                var cl = clusters[c];
                bool rtl = (cl.Level & 1) == 1;
                for (int gi = cl.GlyphStart; gi < cl.GlyphStart + cl.GlyphCount; gi++)
                {
                    var g = glyphs[gi];
                    if (!cl.Invisible)
                        placed.Add(new PlacedGlyph(g.Glyph, new Vector2(x + g.OffsetXEm * sizePx, baseline + g.OffsetYEm * sizePx), line.Offset + g.Cluster) { RightToLeft = rtl });
                    x += g.Glyph.AdvanceEm * sizePx;
                }
            }
            int srcStart = line.Start < clusters.Length ? line.Offset + clusters[line.Start].SourceStart : line.Offset + line.Shaped.Source.Length;
            int srcEnd = line.End < clusters.Length ? line.Offset + clusters[line.End].SourceStart : line.Offset + line.Shaped.Source.Length;
            infos[li] = new TextLayout.LineInfo(first, placed.Count, lineWidth, left, baseline, srcStart, srcEnd);
        }
        return new TextLayout(sizePx, placed.ToArray(), infos, new Vector2(widest, blockHeight), text.Length);
    }

    // Greedy line filling: break at the last opportunity before the line overflows; a word longer
    // than the line breaks between clusters (a cluster keeps its marks and conjuncts together).
    private static void BreakParagraph(ShapedText shaped, int offset, float sizePx, float maxWidth, List<LineSpan> lines)
    {
        var clusters = shaped.Clusters;
        int lineStart = 0, lastBreak = -1;
        float width = 0f;
        for (int i = 0; i < clusters.Length; i++)
        {
            var c = clusters[i];
            float adv = c.AdvanceEm * sizePx;
            if (maxWidth > 0 && !c.IsSpace && adv > 0f && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                lines.Add(new LineSpan(shaped, offset, lineStart, breakAt, Sum(clusters, lineStart, breakAt, sizePx)));
                lineStart = breakAt;
                lastBreak = -1;
                width = Sum(clusters, lineStart, i, sizePx);
            }
            width += adv;
            if (c.BreakAfter) lastBreak = i;
        }
        lines.Add(new LineSpan(shaped, offset, lineStart, clusters.Length, width));
    }

    private static float Sum(ShapedCluster[] clusters, int start, int end, float sizePx)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += clusters[i].AdvanceEm * sizePx;
        return w;
    }
}

/// <summary>Which characters take no room and draw nothing.</summary>
public static class TextRules
{
    /// <summary>Control and format characters: they take no room and draw nothing (not even the fallback glyph).</summary>
    public static bool IsInvisible(int cp) =>
        (cp < 32 && cp != '\t') || cp is >= 0x7F and < 0xA0 or >= 0x200B and <= 0x200F or >= 0x2028 and <= 0x202E
        or >= 0x2060 and <= 0x2064 or 0xFEFF or 0xFFFE or 0xFFFF;
}
