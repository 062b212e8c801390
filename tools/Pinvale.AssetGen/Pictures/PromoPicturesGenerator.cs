/*
 * Paints six PNG pictures with SkiaSharp and hands their bytes to the asset writer. Generate loads
 * one bold typeface and lends it to three painters: House, which lays out a common frame and calls
 * back for the motif in it, and QuizButton and QuizCard, which lay out their own. Each painter
 * draws on its own bitmap through a canvas, closes the canvas, then passes the bitmap to Encode.
 * Nothing is kept between pictures. Positions are mostly literal pixels, y down, so a new canvas
 * size means moving the shapes too.
 */
using SkiaSharp;

// SKPath's drawing calls still draw the same; their builder replacement is not needed for a few fixed shapes.
#pragma warning disable CS0618

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The operator server's sample promotion pictures (in "src/Pinvale.Operator/data/media"): four
/// house-ad pictures of 800 × 400 for the house-ad panel, a square quiz button and a wide quiz card.
/// Drawn with gradients, circles, rounded shapes and the game's own Noto Sans; no randomness.
/// </summary>
internal sealed class PromoPicturesGenerator : IAssetGenerator
{
    public string Name => "promo-pictures";

    /// <summary>
    /// File names are appended by plain concatenation, so the trailing slash is needed.
    /// </summary>
    private const string MediaFolder = "src/Pinvale.Operator/data/media/";

    public void Generate(AssetWriter output)
    {
        string fonts = Path.Combine(output.ResourcesRoot, "Fonts");
        // A null typeface stops the method here, before the first picture is written.
        using var bold = SKTypeface.FromFile(Path.Combine(fonts, "NotoSans-Bold.ttf"))
            ?? throw new FileNotFoundException("NotoSans-Bold.ttf is missing from Resources/Fonts.");
        output.WriteRepositoryFile(MediaFolder + "house_1.png", House(bold, 0x1B2A6B, 0x5B2A86, "NEW BALLS", "in the pro shop", Balls));
        output.WriteRepositoryFile(MediaFolder + "house_2.png", House(bold, 0x7A3E00, 0xE0A000, "GOLDEN PINS", "a deck that shines", Pins));
        output.WriteRepositoryFile(MediaFolder + "house_3.png", House(bold, 0x003C4F, 0x0A7E8C, "NEON LANES", "light up every roll", Stripes));
        output.WriteRepositoryFile(MediaFolder + "house_4.png", House(bold, 0x6B0F1A, 0xC62A2A, "STRIKE WEEK", "double coins on every game", Burst));
        output.WriteRepositoryFile(MediaFolder + "quiz_button.png", QuizButton(bold));
        output.WriteRepositoryFile(MediaFolder + "quiz_card.png", QuizCard(bold));
    }

    /// <summary>
    /// Layers go down in a fixed order: gradient from the top left corner to the bottom right,
    /// motif, dark panel, then the two lines of text.
    /// </summary>
    private static byte[] House(SKTypeface bold, uint from, uint to, string title, string line, Action<SKCanvas> art)
    {
        const int w = 800, h = 400;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [Hex(from), Hex(to)], SKShaderTileMode.Clamp))
            using (var bg = new SKPaint { Shader = shader, IsAntialias = true })
                c.DrawRect(0, 0, w, h, bg);
            // The motif comes before the panel so that parts reaching into the text area are
            // dimmed. The first pin, around x 480 and ending at y 320, runs under the panel this
            // way.
            art(c);
            using var shade = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
            c.DrawRoundRect(new SKRect(28, 236, 520, 372), 18, 18, shade);
            using var cream = Fill(new SKColor(0xFB, 0xF6, 0xE6));
            using var accent = Fill(new SKColor(0xFF, 0xA0, 0x2A));
            // DrawText takes the baseline as y, so 310 and 352 keep both lines within the panel's
            // 236 to 372. Widths are not measured: longer wording runs past the right edge at 520
            // instead of wrapping.
            using (var f = new SKFont(bold, 64) { Edging = SKFontEdging.Antialias })
                c.DrawText(title, 48, 310, SKTextAlign.Left, f, cream);
            using (var f = new SKFont(bold, 30) { Edging = SKFontEdging.Antialias })
                c.DrawText(line, 50, 352, SKTextAlign.Left, f, accent);
        }
        return Encode(bmp);
    }

    private static void Balls(SKCanvas c)
    {
        (float x, float y, float r, uint colour)[] balls = [(610, 170, 120, 0x2F6BFF), (470, 110, 62, 0xFF4FA3), (720, 320, 56, 0x33D17A)];
        // Later balls cover earlier ones. The second overlaps the first, as their centres are
        // about 152 apart and their radii add up to 182.
        foreach (var (x, y, r, colour) in balls) Ball(c, x, y, r, colour);
    }

    private static void Ball(SKCanvas c, float x, float y, float r, uint colour)
    {
        // The highlight sits up and left of the centre, and the stops are fractions of 1.4 r. For
        // r = 120 it is 42 pixels left and up, the ball's own colour is reached at about 59 and
        // near-black at 168. The far rim is about 179 away, so Clamp fills that sliver with the
        // last colour.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.4f, [Hex(0xFFFFFF), Hex(colour), Hex(0x0A0A14)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawCircle(x, y, r, p);
        using var hole = Fill(new SKColor(10, 10, 20, 220));
        c.DrawCircle(x - r * 0.18f, y - r * 0.3f, r * 0.1f, hole);
        c.DrawCircle(x + r * 0.12f, y - r * 0.34f, r * 0.1f, hole);
        c.DrawCircle(x - r * 0.02f, y - r * 0.05f, r * 0.12f, hole);
    }

    private static void Pins(SKCanvas c)
    {
        float[] xs = [480, 560, 640, 720];
        // Tops alternate between 40 and 66. A pin is 280 tall at scale 1, so the feet end at 320
        // and 346, inside the 400 high canvas.
        for (int i = 0; i < xs.Length; i++) Pin(c, xs[i], 40 + (i % 2) * 26, 1f);
    }

    private static void Pin(SKCanvas c, float x, float top, float s)
    {
        using var body = new SKPaint { IsAntialias = true };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(x - 30 * s, 0), new SKPoint(x + 30 * s, 0), [Hex(0xFFF6C8), Hex(0xFFD34D), Hex(0xB07A00)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp))
        {
            body.Shader = shader;
            using var path = new SKPath();
            // The outline of a pin: head, neck, belly and foot, left side then right, as cubic curves.
            path.MoveTo(x, top);
            // Control points pull the curve without lying on it: the belly's controls at 40 give a
            // half-width of only about 33. The left side repeats these offsets negated and in
            // reverse order, so change both sides together.
            path.CubicTo(x + 18 * s, top, x + 20 * s, top + 40 * s, x + 10 * s, top + 70 * s);
            path.CubicTo(x + 40 * s, top + 120 * s, x + 40 * s, top + 200 * s, x + 16 * s, top + 280 * s);
            path.LineTo(x - 16 * s, top + 280 * s);
            path.CubicTo(x - 40 * s, top + 200 * s, x - 40 * s, top + 120 * s, x - 10 * s, top + 70 * s);
            path.CubicTo(x - 20 * s, top + 40 * s, x - 18 * s, top, x, top);
            path.Close();
            c.DrawPath(path, body);
        }
        using var stripe = Fill(new SKColor(0xC6, 0x28, 0x28));
        // The stripes are not clipped to the outline, so their widths have to follow the neck,
        // which is 10 units either side of x at top + 70.
        c.DrawRect(x - 11 * s, top + 56 * s, 22 * s, 6 * s, stripe);
        c.DrawRect(x - 12 * s, top + 68 * s, 24 * s, 6 * s, stripe);
    }

    private static void Stripes(SKCanvas c)
    {
        uint[] colours = [0x39FFF0, 0xFF3DF2, 0xFFE93D];
        // The bound matches the three colours. A fourth line would start at x 720 and end at 870,
        // outside the canvas.
        for (int i = 0; i < 3; i++)
        {
            // The wide, faint stroke goes under the narrow opaque one on the same line, which
            // makes the halo.
            using var glow = new SKPaint { Color = Hex(colours[i]).WithAlpha(70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeCap = SKStrokeCap.Round };
            using var line = new SKPaint { Color = Hex(colours[i]), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
            float x0 = 450 + i * 90;
            c.DrawLine(x0, 390, x0 + 150, 20, glow);
            c.DrawLine(x0, 390, x0 + 150, 20, line);
        }
        Ball(c, 690, 300, 54, 0x7A3DFF);
    }

    private static void Burst(SKCanvas c)
    {
        using var ray = Fill(new SKColor(255, 255, 255, 38));
        // Twelve rays from one point; their ends listed out rather than computed with trigonometry.
        (float x, float y)[] ends = [(800, 0), (800, 110), (800, 230), (800, 400), (700, 400), (560, 400), (430, 400), (430, 250), (430, 90), (470, 0), (590, 0), (700, 0)];
        var centre = new SKPoint(640, 190);
        // Each pair of ends forms one triangle with the centre, so twelve ends give six wedges
        // with background between them. The number of ends must stay even, or ends[i + 1] runs
        // past the array.
        for (int i = 0; i < ends.Length; i += 2)
        {
            using var path = new SKPath();
            path.MoveTo(centre);
            path.LineTo(ends[i].x, ends[i].y);
            path.LineTo(ends[i + 1].x, ends[i + 1].y);
            path.Close();
            c.DrawPath(path, ray);
        }
        // The two strokes cross at (640, 190), the point the wedges start from, so move both
        // together.
        using var x = Stroke(new SKColor(0xFB, 0xF6, 0xE6), 26);
        c.DrawLine(580, 130, 700, 250, x);
        c.DrawLine(700, 130, 580, 250, x);
    }

    private static byte[] QuizButton(SKTypeface bold)
    {
        const int s = 256;
        using var bmp = new SKBitmap(new SKImageInfo(s, s, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(s, s), [Hex(0x7B2FF7), Hex(0xF107A3)], SKShaderTileMode.Clamp))
            using (var bg = new SKPaint { Shader = shader, IsAntialias = true })
                c.DrawRoundRect(new SKRect(0, 0, s, s), 40, 40, bg);
            using var cream = Fill(new SKColor(0xFB, 0xF6, 0xE6));
            using var ring = Stroke(new SKColor(0xFB, 0xF6, 0xE6), 10);
            // With its stroke the ring spans y 33 to 183, which leaves room below for the word on
            // baseline 232.
            c.DrawCircle(128, 108, 70, ring);
            using (var f = new SKFont(bold, 110) { Edging = SKFontEdging.Antialias })
                c.DrawText("?", 128, 146, SKTextAlign.Center, f, cream);
            using (var f = new SKFont(bold, 44) { Edging = SKFontEdging.Antialias })
                c.DrawText("QUIZ", 128, 232, SKTextAlign.Center, f, cream);
        }
        return Encode(bmp);
    }

    private static byte[] QuizCard(SKTypeface bold)
    {
        const int w = 572, h = 220;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [Hex(0x12305E), Hex(0x7B2FF7)], SKShaderTileMode.Clamp))
            using (var bg = new SKPaint { Shader = shader, IsAntialias = true })
                c.DrawRoundRect(new SKRect(0, 0, w, h), 32, 32, bg);
            using var cream = Fill(new SKColor(0xFB, 0xF6, 0xE6));
            using var accent = Fill(new SKColor(0xFF, 0xC2, 0x33));
            using var ring = Stroke(new SKColor(0xFF, 0xC2, 0x33), 8);
            // The ring's outer edge is at x 104 + 64 + 4 = 172, so text starting at 196 clears it
            // by 24 pixels.
            c.DrawCircle(104, 110, 64, ring);
            using (var f = new SKFont(bold, 92) { Edging = SKFontEdging.Antialias })
                c.DrawText("?", 104, 142, SKTextAlign.Center, f, accent);
            using (var f = new SKFont(bold, 46) { Edging = SKFontEdging.Antialias })
                c.DrawText("Bowling quiz", 196, 100, SKTextAlign.Left, f, cream);
            using (var f = new SKFont(bold, 30) { Edging = SKFontEdging.Antialias })
                c.DrawText("Play & win coins", 198, 150, SKTextAlign.Left, f, accent);
        }
        return Encode(bmp);
    }

    /// <summary>
    /// Each cast keeps the low eight bits: 0x1B2A6B gives 0x1B, 0x2A and 0x6B. The result is
    /// opaque.
    /// </summary>
    private static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The caller owns and disposes the paint. Round caps lengthen a line by half its width at both
    /// ends, 13 pixels for a width of 26.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    private static byte[] Encode(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, which stays valid after data and image are
        // disposed.
        return data.ToArray();
    }
}
