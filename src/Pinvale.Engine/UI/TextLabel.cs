using System.Numerics;
using System.Text;

namespace Pinvale.Engine.UI;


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

/// <summary>
/// A text label. Its size is in reference pixels (an em of <see cref="FontSize"/>); it wraps at word
/// boundaries (and between CJK characters), aligns in nine ways, can shrink to fit
/// (<see cref="BestFit"/>) and draws an optional shadow and outline. Any Unicode string is accepted;
/// codepoints that no file of the font set has draw as its fallback glyph.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private FontSet? font;
    private float fontSize = 24f, lineSpacing = 1f, minSize = 10f;
    private float? maxSize;
    private TextLayout? cached;
    private LayoutKey cachedKey;
    private PlacedGlyph[] screenBuffer = Array.Empty<PlacedGlyph>();

    public TextLabel() { RaycastTarget = false; }

    /// <summary>The string shown; null becomes empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }
    /// <summary>The font set; the engine's default (Noto Sans) when not set.</summary>
    public FontSet Font { get => font ??= FontSet.Default; set => font = value ?? throw new ArgumentNullException(nameof(value), $"Font of {this} cannot be null."); }

    /// <summary>Em size in reference pixels.</summary>
    public float FontSize { get => fontSize; set => fontSize = CheckSize(value, nameof(FontSize)); }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines that are wider than the rectangle.</summary>
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get => lineSpacing; set => lineSpacing = float.IsFinite(value) ? value : 1f; }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get => minSize; set => minSize = CheckSize(value, nameof(MinFontSize)); }
    /// <summary>Largest size best fit tries; <see cref="FontSize"/> when not set.</summary>
    public float MaxFontSize { get => maxSize ?? fontSize; set => maxSize = CheckSize(value, nameof(MaxFontSize)); }

    /// <summary>A shadow drawn behind the text at <see cref="ShadowOffset"/> (reference pixels).</summary>
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);
    /// <summary>An outline around each glyph, <see cref="OutlineWidth"/> reference pixels wide.</summary>
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 1.5f;

    /// <summary>Width of the text on one line at <see cref="FontSize"/>, in reference pixels.</summary>
    public float PreferredWidth => Font.MeasureString(text, fontSize);

    /// <summary>The layout at the current rectangle and screen size.</summary>
    public TextLayout GetLayout()
    {
        RectTransform.Compute(out var layout, out _, out var k);
        return GetLayout(layout.Size, k);
    }

    /// <summary>The em size in reference pixels after best fit.</summary>
    public float AppliedFontSize { get { RectTransform.Compute(out var l, out _, out var k); return GetLayout(l.Size, k).FontSizePx / k; } }

    internal TextLayout GetLayout(Vector2 rectSize, float k)
    {
        var key = new LayoutKey(text, Font, fontSize, rectSize, k, Alignment, Wrap, Overflow, lineSpacing, BestFit, minSize, MaxFontSize);
        if (cached != null && key.Equals(cachedKey)) return cached;
        cached = BestFit ? FitLayout(rectSize, k) : Layout(Font, text, fontSize * k, rectSize, Alignment, Wrap, Overflow, lineSpacing);
        cachedKey = key;
        return cached;
    }

    private TextLayout FitLayout(Vector2 rect, float k)
    {
        // Whole reference pixels from the largest size down; binary search keeps long texts cheap.
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, MaxFontSize)), hi = (int)MathF.Floor(MaxFontSize);
        TextLayout? best = null;
        if (Fits(Layout(Font, text, MaxFontSize * k, rect, Alignment, Wrap, TextOverflow.Overflow, lineSpacing), rect))
            return Layout(Font, text, MaxFontSize * k, rect, Alignment, Wrap, Overflow, lineSpacing);
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Layout(Font, text, mid * k, rect, Alignment, Wrap, TextOverflow.Overflow, lineSpacing);
            if (Fits(l, rect)) { best = l; lo = mid + 1; } else hi = mid - 1;
        }
        float size = best?.FontSizePx ?? MathF.Min(minSize, MaxFontSize) * k;
        return Layout(Font, text, size, rect, Alignment, Wrap, Overflow, lineSpacing);
    }

    private static bool Fits(TextLayout l, Vector2 rect) => l.Size.Y <= rect.Y + 0.01f && l.Size.X <= rect.X + 0.01f;

    internal override void PrepareFonts(float canvasScale) => RequireGlyphs();

    // A label asks its font for the glyphs of a text once: an unchanged label costs nothing per frame.
    private string? requiredText;
    private FontSet? requiredFont;
    private void RequireGlyphs()
    {
        var f = Font;
        if (ReferenceEquals(requiredText, text) && ReferenceEquals(requiredFont, f)) return;
        f.Require(text);
        requiredText = text;
        requiredFont = f;
    }

    protected internal override void Paint(in PaintContext ctx)
    {
        if (text.Length == 0) return;
        var layout = GetLayout(ctx.Layout.Size, ctx.CanvasScale);
        if (layout.Glyphs.Length == 0) return;
        var f = Font;
        RequireGlyphs();
        var a = ctx.Affine;
        var em = new Vector2(layout.FontSizePx * MathF.Abs(a.ScaleX), layout.FontSizePx * MathF.Abs(a.ScaleY));
        var baseColor = DrawColor(ctx);
        var origin = ctx.Layout.Min;
        // One buffer per label, reused each frame (painters copy what they keep).
        if (screenBuffer.Length != layout.Glyphs.Length) screenBuffer = new PlacedGlyph[layout.Glyphs.Length];
        var screen = screenBuffer;
        var painter = ctx.Painter;
        float alpha = ctx.Alpha;

        void Run(Vector2 offsetPx, Color c)
        {
            if (c.A <= 0f) return;
            for (int i = 0; i < screen.Length; i++)
            {
                var g = layout.Glyphs[i];
                screen[i] = g with { Origin = a.Apply(origin + g.Origin) + offsetPx };
            }
            painter.DrawGlyphs(f, em, screen, c);
        }

        Color Faded(Color c) { c *= Tint; return c with { A = c.A * alpha }; }

        if (ShadowColor is { } sc)
            Run(new Vector2(ShadowOffset.X, ShadowOffset.Y) * ctx.CanvasScale * MathF.Abs(a.ScaleY), Faded(sc));
        if (OutlineColor is { } oc && OutlineWidth > 0f)
        {
            float w = OutlineWidth * ctx.CanvasScale * MathF.Abs(a.ScaleY);
            var col = Faded(oc);
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.PI / 4f;
                Run(new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * w, col);
            }
        }
        Run(Vector2.Zero, baseColor);
    }

    private static float CheckSize(float v, string what)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, $"{what} must be a positive number of pixels, got {v}.");
        return v;
    }

    private readonly record struct LayoutKey(string Text, FontSet Font, float Size, Vector2 Rect, float K, TextAnchor Align, bool Wrap,
        TextOverflow Overflow, float Spacing, bool BestFit, float Min, float Max);

    // ---- Layout ----------------------------------------------------------------------------------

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

    /// <summary>Control and format characters: they take no room and draw nothing (not even the fallback glyph).</summary>
    internal static bool IsInvisible(int cp) =>
        (cp < 32 && cp != '\t') || cp is >= 0x7F and < 0xA0 or >= 0x200B and <= 0x200F or >= 0x2028 and <= 0x202E
        or >= 0x2060 and <= 0x2064 or 0xFEFF or 0xFFFE or 0xFFFF;
}
