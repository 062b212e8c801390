/*
 * Renders one PNG flag per entry of the flag list, then one PNG billboard per language code, and
 * hands the encoded bytes to the asset writer. Flags start as raster pixels; billboards start from
 * a single wordless poster that is copied for each language and lettered with that language's row
 * of the table. Lettering goes through DrawShaped, where HarfBuzz picks and places the glyphs and
 * SkiaSharp fills their outlines. Both kinds of picture pass through ToBitmap and Encode.
 */
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The per-language pictures: the 36 flags ("Sprites/Flags/&lt;code&gt;", from <see cref="FlagsGenerator"/>)
/// and the 36 hall billboards ("BillboardTextures/&lt;code&gt;"): the hall's "PINVALE" poster with the
/// words under the name written in the language (its table fields "signLanes" and "signOpenLate"),
/// shaped with HarfBuzz in the game's own fonts and filled by SkiaSharp.
/// </summary>
internal sealed class LanguageArtGenerator : IAssetGenerator
{
    public string Name => "language-art";

    /// <summary>
    /// The order matters: entry n is paired with row n + 1 of the language table, so "us" takes the
    /// first row after the header. Moving a code without its row puts the wrong words on a
    /// billboard.
    /// </summary>
    private static readonly string[] Codes =
    {
        "us", "uk", "bd", "br", "cn", "cz", "de", "dk", "es", "fi", "fr", "gr", "hi", "hk", "id", "il", "it", "jp",
        "jw", "kr", "mx", "my", "nl", "no", "ph", "pl", "pt", "rs", "ru", "sa", "se", "th", "tr", "ua", "ur", "vn",
    };

    public void Generate(AssetWriter output)
    {
        string resources = output.ResourcesRoot;
        string fonts = Path.Combine(resources, "Fonts");
        foreach (var (code, ratio, draw) in FlagsGenerator.Flags())
        {
            // Height is fixed at 96 and the width follows the flag's ratio, so 1.5 gives 144
            // pixels.
            int w = (int)MathF.Round(96 * ratio);
            var raster = new Raster(w, 96);
            draw(raster, w, 96);
            using var bmp = ToBitmap(raster.ToBytes(), w, 96);
            if (code == "sa")
            {
                // The creed above the sword, in white.
                using var canvas = new SKCanvas(bmp);
                DrawShaped(canvas, "لا إله إلا الله محمد رسول الله", Path.Combine(fonts, "NotoSansArabic-Bold.ttf"), 17f, w / 2f, 52f, SKColors.White, "ar", w * 0.8f);
            }
            output.Write($"Sprites/Flags/{code}.png", Encode(bmp));
        }

        var table = File.ReadAllText(Path.Combine(resources, "Localization", "Language", "languages.txt"));
        var lines = table.Split('\n');
        // Field names are what follows the first ": " of the header row; their positions then
        // index the fields of each language row.
        var keys = lines[0].Substring(lines[0].IndexOf(": ", StringComparison.Ordinal) + 2).Split(';');
        int lanesField = Array.IndexOf(keys, "signLanes"), lateField = Array.IndexOf(keys, "signOpenLate");
        // IndexOf gives -1 for a missing name. By now the flags are written, but no billboard is.
        if (lanesField < 0 || lateField < 0) throw new InvalidDataException("The language table has no sign fields.");
        var poster = HallTexturesGenerator.Billboard(words: false);
        for (int n = 0; n < Codes.Length; n++)
        {
            // Rows are split on '\n' alone, so a '\r' left at the end would otherwise become part
            // of the last field.
            var fields = lines[n + 1].TrimEnd('\r').Split(';');
            var (font, lang) = FontFor(Codes[n], fonts);
            using var bmp = ToBitmap(poster);
            using (var canvas = new SKCanvas(bmp))
            {
                // Where "LANES" and "OPEN LATE" stand on the English poster: right of the pin, two lines.
                float cx = 150 + (512 - 24 - 150) / 2f;
                // The free strip is 338 wide, so cx is 319 and the limit of 326 leaves 6 pixels at
                // each side.
                DrawGlowing(canvas, fields[lanesField], font, 38f, cx, 142f, new SKColor(90, 230, 255), lang, 512 - 24 - 150 - 12);
                DrawGlowing(canvas, fields[lateField], font, 26f, cx, 206f, new SKColor(255, 102, 204), lang, 512 - 24 - 150 - 12);
            }
            output.Write($"BillboardTextures/{Codes[n]}.png", Encode(bmp));
        }
    }

    /// <summary>
    /// The four CJK codes share one font, as do "sa" and "ur"; the language tag lets shaping choose
    /// regional forms where the font has them. A null tag keeps HarfBuzz's guess.
    /// </summary>
    private static (string Font, string? Lang) FontFor(string code, string fonts) => code switch
    {
        "bd" => (Path.Combine(fonts, "NotoSansBengali-Bold.ttf"), "bn"),
        "hi" => (Path.Combine(fonts, "NotoSansDevanagari-Bold.ttf"), "hi"),
        "il" => (Path.Combine(fonts, "NotoSansHebrew-Bold.ttf"), "he"),
        "sa" => (Path.Combine(fonts, "NotoSansArabic-Bold.ttf"), "ar"),
        "ur" => (Path.Combine(fonts, "NotoSansArabic-Bold.ttf"), "ur"),
        "th" => (Path.Combine(fonts, "NotoSansThai-Bold.ttf"), "th"),
        "cn" => (Path.Combine(fonts, "NotoSansCJK-Bold.otf"), "zh-Hans"),
        "hk" => (Path.Combine(fonts, "NotoSansCJK-Bold.otf"), "zh-HK"),
        "jp" => (Path.Combine(fonts, "NotoSansCJK-Bold.otf"), "ja"),
        "kr" => (Path.Combine(fonts, "NotoSansCJK-Bold.otf"), "ko"),
        "vn" => (Path.Combine(fonts, "NotoSans-Bold.ttf"), "vi"),
        _ => (Path.Combine(fonts, "NotoSans-Bold.ttf"), null),
    };

    private static void DrawGlowing(SKCanvas canvas, string text, string font, float size, float cx, float baseline, SKColor color, string? lang, float maxWidth)
    {
        // The blurred, half-transparent pass goes down first so the sharp letters stay on top of
        // their glow.
        using (var blur = SKImageFilter.CreateBlur(4f, 4f))
            DrawShaped(canvas, text, font, size, cx, baseline, color.WithAlpha(150), lang, maxWidth, blur);
        DrawShaped(canvas, text, font, size, cx, baseline, color, lang, maxWidth);
    }

    /// <summary>Draws one line of text centred on <paramref name="cx"/>, shaped by HarfBuzz; shrunk to fit <paramref name="maxWidth"/>.</summary>
    internal static void DrawShaped(SKCanvas canvas, string text, string fontFile, float size, float cx, float baseline, SKColor color, string? lang,
        float maxWidth, SKImageFilter? filter = null)
    {
        using var blob = HB.Blob.FromFile(fontFile);
        using var face = new HB.Face(blob, 0);
        using var hbFont = new HB.Font(face);
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text);
        // Guessing direction and script needs the text already in the buffer; an explicit language
        // is set afterwards so that it wins.
        buffer.GuessSegmentProperties();
        if (lang != null) buffer.Language = new HB.Language(lang);
        hbFont.Shape(buffer);
        // Shaping turns Codepoint into a glyph index and puts glyphs in visual order, so
        // right-to-left text is also drawn with x growing.
        var infos = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        float upem = face.UnitsPerEm;
        // Advances are in font units: a total of 5000 at 1000 units per em and size 38 is 190
        // pixels.
        float width = pos.Sum(p => p.XAdvance) / upem * size;
        // Width grows in proportion to size: 400 pixels at size 38 with a limit of 326 becomes
        // about size 31. This must precede the scale and the SKFont, which both use the final
        // size.
        if (width > maxWidth) { size *= maxWidth / width; width = maxWidth; }
        float scale = size / upem;

        // Glyph indices belong to one font, so Skia must open the same file HarfBuzz shaped with.
        using var typeface = SKTypeface.FromFile(fontFile) ?? throw new FileNotFoundException("Font not readable: " + fontFile);
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var paint = new SKPaint { IsAntialias = true, Color = color, ImageFilter = filter };
        float x = cx - width / 2f;
        for (int i = 0; i < infos.Length; i++)
        {
            using var path = font.GetGlyphPath((ushort)infos[i].Codepoint);
            // A space has no outline, yet its advance below still moves the pen.
            if (path != null && !path.IsEmpty)
            {
                // Font offsets point up while canvas y points down, hence the minus.
                path.Offset(x + pos[i].XOffset * scale, baseline - pos[i].YOffset * scale);
                canvas.DrawPath(path, paint);
            }
            x += pos[i].XAdvance * scale;
        }
    }

    private static SKBitmap ToBitmap(byte[] rgba, int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var span = bmp.GetPixelSpan();
        // Copied row by row because the bitmap's rows may be padded beyond w * 4 bytes.
        for (int y = 0; y < h; y++) rgba.AsSpan(y * w * 4, w * 4).CopyTo(span.Slice(y * bmp.RowBytes, w * 4));
        return bmp;
    }

    private static SKBitmap ToBitmap(HallTexturesGenerator.Canvas c)
    {
        var bytes = new byte[c.Width * c.Height * 4];
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                var (r, g, b) = c.Get(x, y);
                int i = (y * c.Width + x) * 4;
                bytes[i] = Byte(r); bytes[i + 1] = Byte(g); bytes[i + 2] = Byte(b); bytes[i + 3] = 255;
            }
        return ToBitmap(bytes, c.Width, c.Height);
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 128, 1.2 gives 255, and negatives give 0.
    /// </summary>
    private static byte Byte(double v) => (byte)Math.Clamp((int)(v * 255 + 0.5), 0, 255);

    private static byte[] Encode(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out before the native data is disposed.
        return data.ToArray();
    }
}
