using SkiaSharp;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The newspaper's front page ("Newspaper/frontPage") and the strike marks printed on it
/// ("SpecialMarks/mark…"). The page is 600 × 800 pixels: the masthead at the top, below it the mark
/// area (the clearing block x 0 … 594, y 629 … 720, bottom-left origin), then room for the headline
/// and the player's name (3D texts in the scene), the photo frame and columns of small print.
/// Every mark is made on a copy of the page at its own block, so printing it leaves no seam, and
/// "markClear" is the page's own mark area.
/// </summary>
internal sealed class NewspaperGenerator : IAssetGenerator
{
    public const int PageWidth = 600, PageHeight = 800;

    /// <summary>The photo frame's opening, in bottom-left pixels of the page (the scene puts the photo quad there).</summary>
    public const int PhotoX = 26, PhotoY = 296, PhotoW = 368, PhotoH = 207;

    public string Name => "newspaper";

    private static readonly SKColor Paper = new(238, 232, 216);
    private static readonly SKColor Ink = new(28, 26, 24);
    private static readonly SKColor GreyInk = new(70, 66, 60);
    private static readonly SKColor StampInk = new(176, 28, 30);

    // (resource name, text, x, y, w, h) as the newspaper prints them.
    private static readonly (string Name, string Text, int X, int Y, int W, int H)[] Marks =
    [
        ("markTurkey", "TURKEY", 257, 682, 56, 20),
        ("markFourBagger", "FOUR BAGGER", 321, 682, 86, 20),
        ("markFiveBagger", "FIVE BAGGER", 413, 682, 83, 20),
        ("markWildTurkey", "WILD TURKEY", 192, 665, 86, 20),
        ("markSevenBagger", "SEVEN BAGGER", 287, 665, 94, 20),
        ("markEightBagger", "EIGHT BAGGER", 390, 665, 90, 20),
        ("markGoldenTurkey", "GOLDEN TURKEY", 209, 648, 103, 20),
        ("markPerfectGame", "PERFECT GAME", 319, 648, 97, 20),
    ];

    private const int ClearX = 0, ClearY = 629, ClearW = 595, ClearH = 92;

    public void Generate(AssetWriter output)
    {
        string fonts = Path.Combine(Path.GetDirectoryName(output.ResourcesRoot)!, "Resources", "Fonts");
        using var bold = SKTypeface.FromFile(Path.Combine(fonts, "NotoSans-Bold.ttf"))
            ?? throw new FileNotFoundException("NotoSans-Bold.ttf is missing from Resources/Fonts.");
        using var regular = SKTypeface.FromFile(Path.Combine(fonts, "NotoSans-Regular.ttf"))
            ?? throw new FileNotFoundException("NotoSans-Regular.ttf is missing from Resources/Fonts.");

        using var page = DrawPage(bold, regular);
        output.Write("Newspaper/frontPage.png", Encode(page));
        output.Write("SpecialMarks/markClear.png", Encode(Crop(page, ClearX, ClearY, ClearW, ClearH)));
        foreach (var m in Marks)
        {
            using var mark = Crop(page, m.X, m.Y, m.W, m.H);
            DrawStamp(mark, m.Text, bold, Seed(m.Name));
            output.Write($"SpecialMarks/{m.Name}.png", Encode(mark));
        }
    }

    // ---- The page ------------------------------------------------------------------------------

    private static SKBitmap DrawPage(SKTypeface bold, SKTypeface regular)
    {
        var bmp = new SKBitmap(new SKImageInfo(PageWidth, PageHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(Paper);
        Grain(bmp, 0x51ED270Bu);

        using var ink = Fill(Ink);
        using var grey = Fill(GreyInk);

        // Masthead: rows 0 … 78 from the top (y 722 … 800).
        using (var f = new SKFont(bold, 56) { Edging = SKFontEdging.Antialias, ScaleX = 0.86f })
            Centre(c, "The Pinvale Times", 300, 58, f, ink);
        Rule(c, 14, 66, 586, 2.2f);
        using (var f = new SKFont(regular, 9.5f) { Edging = SKFontEdging.Antialias })
        {
            c.DrawText("VOL. XII · No. 300", 16, 76, SKTextAlign.Left, f, grey);
            Centre(c, "ALL THE NEWS FROM LANE ONE", 300, 76, f, grey);
            c.DrawText("LATE EDITION · 5¢", 584, 76, SKTextAlign.Right, f, grey);
        }
        Rule(c, 14, 79.5f, 586, 0.8f);

        // The mark area (rows 80 … 170): a dashed board for the stamp, a label, and boxes at the sides.
        using (var f = new SKFont(bold, 8.5f) { Edging = SKFontEdging.Antialias })
            Centre(c, "— STRIKE BOARD —", 344, 92, f, grey);
        using (var dash = Stroke(new SKColor(120, 112, 100), 0.8f))
        {
            dash.PathEffect = SKPathEffect.CreateDash([3f, 3f], 0);
            c.DrawRoundRect(new SKRect(186, 96, 502, 156), 4, 4, dash);
        }
        using (var box = Stroke(GreyInk, 1f))
        {
            c.DrawRect(new SKRect(16, 98, 172, 152), box);
            c.DrawRect(new SKRect(516, 98, 584, 152), box);
        }
        using (var f = new SKFont(bold, 10) { Edging = SKFontEdging.Antialias })
        {
            Centre(c, "LANE REPORT", 94, 114, f, ink);
            Centre(c, "WEATHER", 550, 114, f, ink);
        }
        using (var f = new SKFont(regular, 8.5f) { Edging = SKFontEdging.Antialias })
        {
            Centre(c, "Oil fresh, boards fast,", 94, 128, f, grey);
            Centre(c, "pocket wide open.", 94, 140, f, grey);
            Centre(c, "Sunny in", 550, 128, f, grey);
            Centre(c, "the pocket", 550, 140, f, grey);
        }
        Rule(c, 14, 166, 586, 1.6f);

        // Rows 171 … 296 stay clear for the headline and the name; a thin rule closes them.
        using (var f = new SKFont(regular, 8f) { Edging = SKFontEdging.Antialias })
            Centre(c, "SPECIAL REPORT FROM THE LANES", 300, 182, f, grey);
        Rule(c, 120, 284, 480, 0.7f);

        // The photo frame; the photo itself is a quad of the scene over its opening.
        float top = PageHeight - (PhotoY + PhotoH), left = PhotoX;
        using (var frame = Fill(new SKColor(40, 38, 36)))
            c.DrawRect(new SKRect(left - 4, top - 4, left + PhotoW + 4, top + PhotoH + 4), frame);
        using (var hole = Fill(new SKColor(92, 90, 86)))
            c.DrawRect(new SKRect(left, top, left + PhotoW, top + PhotoH), hole);
        using (var f = new SKFont(regular, 8.5f) { Edging = SKFontEdging.Antialias, SkewX = -0.2f })
            c.DrawText("The lane at the decisive moment. (Photo: Times staff)", left, top + PhotoH + 15, SKTextAlign.Left, f, grey);

        var rng = new Lcg(0x0DDBA11u);
        // A column beside the photo.
        Column(c, rng, bold, regular, 410, 296, 176, 226, "PINSETTER HOLDS UP");
        // Three columns under the photo.
        Rule(c, 14, 524, 586, 0.8f);
        Column(c, rng, bold, regular, 16, 532, 178, 252, "CROWD CHEERS");
        ColumnRule(c, 201, 536, 780);
        Column(c, rng, bold, regular, 208, 532, 184, 252, "OIL PATTERN TALK");
        ColumnRule(c, 399, 536, 780);
        Column(c, rng, bold, regular, 406, 532, 180, 252, "SHOES FOR RENT");
        Rule(c, 14, 788, 586, 1.2f);

        c.Flush();
        return bmp;
    }

    // A column of small print under a sub-heading; top-left origin, as the canvas draws.
    private static void Column(SKCanvas c, Lcg rng, SKTypeface bold, SKTypeface regular, float x, float top, float width, float height, string heading)
    {
        using var ink = Fill(Ink);
        using var grey = Fill(new SKColor(58, 55, 50));
        using (var f = new SKFont(bold, 11) { Edging = SKFontEdging.Antialias })
            c.DrawText(heading, x, top + 12, SKTextAlign.Left, f, ink);
        using var body = new SKFont(regular, 7.6f) { Edging = SKFontEdging.Antialias };
        float y = top + 25, lineH = 9.4f;
        while (y < top + height)
        {
            bool paragraphEnd = rng.Next(9) == 0;
            string line = Words(rng, body, paragraphEnd ? width * (0.35f + rng.Next(50) / 100f) : width);
            c.DrawText(line, x, y, SKTextAlign.Left, body, grey);
            y += paragraphEnd ? lineH * 1.5f : lineH;
        }
    }

    private static readonly string[] Vocabulary =
    [
        "the", "ball", "pins", "lane", "hook", "pocket", "strike", "spare", "frame", "tenth", "league", "night",
        "crowd", "roar", "oil", "boards", "arrow", "approach", "release", "rolled", "steady", "crash", "deck",
        "sweep", "gutter", "split", "pinsetter", "shoes", "rental", "score", "sheet", "bonus", "perfect", "game",
        "champion", "rookie", "veteran", "and", "of", "a", "in", "with", "to", "from", "as", "after", "before",
        "local", "hall", "Pinvale", "season", "record", "fans", "cheered", "quietly", "again", "late", "early",
        "headpin", "corner", "seven", "ten", "carry", "mixer", "power", "spin", "speed", "line", "mark", "open",
    ];

    // Words up to the width, as the narrow columns of a real paper set them.
    private static string Words(Lcg rng, SKFont font, float width)
    {
        var words = new List<string>();
        while (true)
        {
            string w = Vocabulary[rng.Next(Vocabulary.Length)];
            string candidate = words.Count == 0 ? char.ToUpperInvariant(w[0]) + w[1..] : string.Join(' ', words) + " " + w;
            if (font.MeasureText(candidate) > width) break;
            if (words.Count == 0) words.Add(char.ToUpperInvariant(w[0]) + w[1..]); else words.Add(w);
        }
        return string.Join(' ', words);
    }

    private static void ColumnRule(SKCanvas c, float x, float top, float bottom)
    {
        using var p = Stroke(new SKColor(100, 96, 88), 0.7f);
        c.DrawLine(x, top, x, bottom, p);
    }

    // ---- The stamps ----------------------------------------------------------------------------

    // A rubber-stamp badge: red ink, rounded frame, knocked-out letters, a little uneven.
    private static void DrawStamp(SKBitmap mark, string text, SKTypeface bold, uint seed)
    {
        int w = mark.Width, h = mark.Height;
        using (var c = new SKCanvas(mark))
        {
            using var ink = Fill(StampInk.WithAlpha(235));
            var box = new SKRect(1, 1.5f, w - 1, h - 1.5f);
            c.Save();
            c.RotateDegrees(-1.2f, w / 2f, h / 2f);
            c.DrawRoundRect(box, 3, 3, ink);
            using var inner = Stroke(Paper, 0.8f);
            c.DrawRoundRect(new SKRect(box.Left + 1.8f, box.Top + 1.8f, box.Right - 1.8f, box.Bottom - 1.8f), 2, 2, inner);
            using var f = new SKFont(bold, 10.5f) { Edging = SKFontEdging.Antialias };
            float room = box.Width - 7f, measured = f.MeasureText(text);
            if (measured > room) f.ScaleX = room / measured;
            using var letters = Fill(Paper);
            c.DrawText(text, w / 2f, h / 2f + 3.8f, SKTextAlign.Center, f, letters);
            c.Restore();
            c.Flush();
        }
        // Worn rubber: a few pixels of ink did not take.
        var rng = new Lcg(seed);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var px = mark.GetPixel(x, y);
                bool red = px.Red > px.Green + 60;
                if (red && rng.Next(100) < 7)
                    mark.SetPixel(x, y, Blend(px, Paper, 0.55f));
            }
    }

    // ---- Helpers ---------------------------------------------------------------------------------

    private static uint Seed(string name)
    {
        uint hash = 2166136261;
        foreach (char ch in name) hash = (hash ^ ch) * 16777619;
        return hash;
    }

    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), 255);

    // Newsprint is never one flat colour: soft blotches (smooth, so the picture stays small).
    private static void Grain(SKBitmap bmp, uint seed)
    {
        const int cell = 24;
        var rng = new Lcg(seed);
        int gw = bmp.Width / cell + 2, gh = bmp.Height / cell + 2;
        var grid = new float[gw, gh];
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++)
                grid[gx, gy] = rng.Next(9) - 4;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                int gx = x / cell, gy = y / cell;
                float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
                float top = grid[gx, gy] + (grid[gx + 1, gy] - grid[gx, gy]) * fx;
                float bottom = grid[gx, gy + 1] + (grid[gx + 1, gy + 1] - grid[gx, gy + 1]) * fx;
                int d = (int)MathF.Round(top + (bottom - top) * fy);
                var p = Paper;
                bmp.SetPixel(x, y, new SKColor((byte)(p.Red + d), (byte)(p.Green + d), (byte)(p.Blue + d)));
            }
    }

    private static void Rule(SKCanvas c, float x0, float y, float x1, float width)
    {
        using var p = Stroke(Ink, width);
        c.DrawLine(x0, y, x1, y, p);
    }

    private static void Centre(SKCanvas c, string text, float x, float y, SKFont f, SKPaint p) =>
        c.DrawText(text, x, y, SKTextAlign.Center, f, p);

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    // A block of the page given in bottom-left pixels, as the game addresses textures.
    private static SKBitmap Crop(SKBitmap page, int x, int y, int w, int h)
    {
        var block = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        int top = page.Height - (y + h);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                block.SetPixel(col, row, page.GetPixel(x + col, top + row));
        return block;
    }

    private static byte[] Encode(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A small seeded generator, the same numbers on every machine.</summary>
    private sealed class Lcg(uint state)
    {
        public int Next(int bound)
        {
            state = state * 1664525u + 1013904223u;
            return (int)((state >> 8) % (uint)bound);
        }
    }
}
