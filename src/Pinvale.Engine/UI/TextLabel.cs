using System.Numerics;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI;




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
    /// <summary>Where the text sits in its rectangle; left and right swap where the layout runs right to left (see <see cref="DrawnAlignment"/>).</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The alignment the text is drawn with: <see cref="Alignment"/>, mirrored when the label's layout runs right to left.</summary>
    public TextAnchor DrawnAlignment => Mirrored(Alignment, RectTransform.IsRightToLeft);

    /// <summary><paramref name="a"/> with left and right swapped when <paramref name="rightToLeft"/>.</summary>
    public static TextAnchor Mirrored(TextAnchor a, bool rightToLeft) => !rightToLeft ? a : a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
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
        RectTransform.Compute(out var layout, out _, out var k, out bool rtl);
        return GetLayout(layout.Size, k, rtl);
    }

    /// <summary>The em size in reference pixels after best fit.</summary>
    public float AppliedFontSize { get { RectTransform.Compute(out var l, out _, out var k, out bool rtl); return GetLayout(l.Size, k, rtl).FontSizePx / k; } }

    internal TextLayout GetLayout(Vector2 rectSize, float k, bool rightToLeft)
    {
        var align = Mirrored(Alignment, rightToLeft);
        var key = new LayoutKey(text, Font, fontSize, rectSize, k, align, Wrap, Overflow, lineSpacing, BestFit, minSize, MaxFontSize);
        if (cached != null && key.Equals(cachedKey)) return cached;
        cached = BestFit ? FitLayout(rectSize, k, align) : Layout(Font, text, fontSize * k, rectSize, align, Wrap, Overflow, lineSpacing);
        cachedKey = key;
        return cached;
    }

    private TextLayout FitLayout(Vector2 rect, float k, TextAnchor align)
    {
        // Whole reference pixels from the largest size down; binary search keeps long texts cheap.
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, MaxFontSize)), hi = (int)MathF.Floor(MaxFontSize);
        TextLayout? best = null;
        if (Fits(Layout(Font, text, MaxFontSize * k, rect, align, Wrap, TextOverflow.Overflow, lineSpacing), rect))
            return Layout(Font, text, MaxFontSize * k, rect, align, Wrap, Overflow, lineSpacing);
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Layout(Font, text, mid * k, rect, align, Wrap, TextOverflow.Overflow, lineSpacing);
            if (Fits(l, rect)) { best = l; lo = mid + 1; } else hi = mid - 1;
        }
        float size = best?.FontSizePx ?? MathF.Min(minSize, MaxFontSize) * k;
        return Layout(Font, text, size, rect, align, Wrap, Overflow, lineSpacing);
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
        var layout = GetLayout(ctx.Layout.Size, ctx.CanvasScale, ctx.RightToLeft);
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

    /// <summary>Lays out text in a rectangle of <paramref name="rect"/> pixels at an em of <paramref name="sizePx"/> pixels (see <see cref="TextLayouter.Layout"/>).</summary>
    public static TextLayout Layout(FontSet font, string text, float sizePx, Vector2 rect, TextAnchor align, bool wrap, TextOverflow overflow, float lineSpacing) =>
        TextLayouter.Layout(font, text, sizePx, rect, align, wrap, overflow, lineSpacing);

    internal static bool IsInvisible(int cp) => TextRules.IsInvisible(cp);

}
