/*
 * Yields each flag as a code, a ratio and a painting delegate; enumerating the list paints
 * nothing, and pixels change only when a caller invokes Draw with a raster, a width and a height.
 * A painter builds shapes as point tests on (x, y) and hands them to Raster.Fill with a colour,
 * working from the field up to the emblem, so the order of the Fill calls decides what covers
 * what. Bands, Nordic, Star, Bar and BarAlong hold the geometry that several flags or repeated
 * details share. Emblem sizes derive from w and h, but some constants fit only the ratio listed
 * beside the painter, so the caller should pass w equal to Ratio times h. The class keeps no state
 * between calls.
 */
using Pinvale.AssetGen.Audio;
using static Pinvale.AssetGen.Pictures.Raster;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The 36 flags of the language menu ("Sprites/Flags/&lt;code&gt;"), in their real proportions and
/// colours, 96 texels high (the menu shows them at 48). Emblems are simplified to shapes that read at
/// that size; <see cref="LanguageArtGenerator"/> writes them. Angles come from <see cref="DetMath"/>, so every run gives the same pixels.
/// </summary>
internal static class FlagsGenerator
{
    /// <summary>Every flag: its code, width to height, and how it is drawn (y down).</summary>
    internal static IEnumerable<(string Code, float Ratio, Action<Raster, float, float> Draw)> Flags()
    {
        // Captured by the lambdas below, which run later, when the caller draws; the named
        // painters make their own colours.
        var white = Rgba.Hex(0xFFFFFF);
        yield return ("us", 1.9f, UnitedStates);
        yield return ("uk", 2f, UnionJack);
        yield return ("bd", 10f / 6f, (c, w, h) => { c.Fill(Rect(0, 0, w, h), Rgba.Hex(0x006A4E)); c.Fill(Circle(w * 0.45f, h / 2, h * 0.333f), Rgba.Hex(0xF42A41)); });
        yield return ("br", 10f / 7f, Brazil);
        yield return ("cn", 1.5f, (c, w, h) => China(c, w, h, withBorder: false));
        // The wedge must follow the bands, since it covers their hoist ends; its apex sits at the
        // exact centre of the flag.
        yield return ("cz", 1.5f, (c, w, h) =>
        {
            Bands(c, w, h, horizontal: true, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xD7141A));
            c.Fill(Polygon((0, 0), (w / 2, h / 2), (0, h)), Rgba.Hex(0x11457E));
        });
        yield return ("de", 5f / 3f, (c, w, h) => Bands(c, w, h, true, Rgba.Hex(0x000000), Rgba.Hex(0xDD0000), Rgba.Hex(0xFFCE00)));
        // The last two arguments are counted in the flag's own units: on a 37 by 28 grid the
        // upright starts 12 units from the hoist, and both bars are 4 units thick.
        yield return ("dk", 37f / 28f, (c, w, h) => Nordic(c, w, h, Rgba.Hex(0xC8102E), white, null, 12f / 37f, 4f / 28f));
        yield return ("es", 1.5f, Spain);
        yield return ("fi", 18f / 11f, (c, w, h) => Nordic(c, w, h, white, Rgba.Hex(0x002F6C), null, 5f / 18f, 3f / 11f));
        yield return ("fr", 1.5f, (c, w, h) => Bands(c, w, h, false, Rgba.Hex(0x0055A4), white, Rgba.Hex(0xEF4135)));
        yield return ("gr", 1.5f, Greece);
        yield return ("hi", 1.5f, India);
        yield return ("hk", 1.5f, HongKong);
        yield return ("id", 1.5f, (c, w, h) => Bands(c, w, h, true, Rgba.Hex(0xCE1126), white));
        yield return ("il", 11f / 8f, Israel);
        yield return ("it", 1.5f, (c, w, h) => Bands(c, w, h, false, Rgba.Hex(0x009246), white, Rgba.Hex(0xCE2B37)));
        yield return ("jp", 1.5f, (c, w, h) => { c.Fill(Rect(0, 0, w, h), white); c.Fill(Circle(w / 2, h / 2, h * 0.3f), Rgba.Hex(0xBC002D)); });
        yield return ("jw", 1.5f, Java);
        yield return ("kr", 1.5f, Korea);
        yield return ("mx", 7f / 4f, Mexico);
        yield return ("my", 2f, Malaysia);
        yield return ("nl", 1.5f, (c, w, h) => Bands(c, w, h, true, Rgba.Hex(0xAE1C28), white, Rgba.Hex(0x21468B)));
        yield return ("no", 22f / 16f, (c, w, h) => Nordic(c, w, h, Rgba.Hex(0xBA0C2F), white, Rgba.Hex(0x00205B), 8f / 22f, 4f / 16f, 2f / 16f));
        yield return ("ph", 2f, Philippines);
        yield return ("pl", 8f / 5f, (c, w, h) => Bands(c, w, h, true, white, Rgba.Hex(0xDC143C)));
        yield return ("pt", 1.5f, Portugal);
        yield return ("rs", 1.5f, Serbia);
        yield return ("ru", 1.5f, (c, w, h) => Bands(c, w, h, true, white, Rgba.Hex(0x0039A6), Rgba.Hex(0xD52B1E)));
        yield return ("sa", 1.5f, SaudiArabia);
        yield return ("se", 1.6f, (c, w, h) => Nordic(c, w, h, Rgba.Hex(0x006AA7), Rgba.Hex(0xFECC00), null, 6f / 16f, 2f / 10f));
        // Three nested layers give five stripes. At h = 96 the white covers 16 to 80 and the blue
        // 32 to 64, leaving red 16, white 16, blue 32, white 16 and red 16.
        yield return ("th", 1.5f, (c, w, h) =>
        {
            c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xA51931));
            c.Fill(Rect(0, h / 6, w, h * 4 / 6), white);
            c.Fill(Rect(0, h / 3, w, h / 3), Rgba.Hex(0x2D2A4A));
        });
        yield return ("tr", 1.5f, (c, w, h) =>
        {
            c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xE30A17));
            // The crescent is a disc less a smaller one shifted toward the fly. The cut reaches
            // 0.0625 + 0.2 = 0.2625 of the height to the right, past the disc's own 0.25, so the
            // horns stay open there; on the left 0.1125 of the height remains at the thickest
            // point.
            c.Fill(Minus(Circle(w * 0.3f, h / 2, h / 4), Circle(w * 0.3f + h * 0.0625f, h / 2, h * 0.2f)), white);
            // A turn of 0.25 aims one point straight at the fly instead of upward.
            c.Fill(Star(w * 0.3f + h * 0.333f, h / 2, h * 0.125f, 0.25), white);
        });
        yield return ("ua", 1.5f, (c, w, h) => Bands(c, w, h, true, Rgba.Hex(0x0057B7), Rgba.Hex(0xFFD700)));
        yield return ("ur", 1.5f, Pakistan);
        yield return ("vn", 1.5f, (c, w, h) => { c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xDA251D)); c.Fill(Star(w / 2, h / 2, h * 0.3f), Rgba.Hex(0xFFFF00)); });
    }

    // ---- Shapes --------------------------------------------------------------------------------

    /// <summary>Equal stripes across (horizontal) or down the flag, first colour at the top or the hoist.</summary>
    private static void Bands(Raster c, float w, float h, bool horizontal, params Rgba[] colours)
    {
        // Each start is computed from i rather than summed, so rounding does not build up over the
        // stripes.
        for (int i = 0; i < colours.Length; i++)
        {
            // The extra 0.01 overlaps the next stripe, so rounding cannot leave a hairline gap
            // between two. The next stripe is painted later and covers the overlap: with three
            // bands at h = 96 they start at 0, 32 and 64, each 32.01 high.
            if (horizontal) c.Fill(Rect(0, h * i / colours.Length, w, h / colours.Length + 0.01f), colours[i]);
            else c.Fill(Rect(w * i / colours.Length, 0, w / colours.Length + 0.01f, h), colours[i]);
        }
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>, turned by <paramref name="turn"/> of a full circle (0: a point upward).</summary>
    internal static Func<float, float, bool> Star(float cx, float cy, float r, double turn = 0, int points = 5, float inner = 0.381966f)
    {
        var pts = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate, so each step is 1/(2 × points) of a turn: 0.1 for
            // five points, with tips at 0, 0.2, 0.4, 0.6 and 0.8.
            double a = turn + i / (2.0 * points);
            float rad = i % 2 == 0 ? r : r * inner;
            // Sin01 takes whole turns, and adding 0.25 makes it a cosine. Because y grows downward
            // the cosine is subtracted, so angle 0 is up and larger angles run clockwise: 0.25
            // lands at the right.
            pts[i] = (cx + rad * (float)DetMath.Sin01(a), cy - rad * (float)DetMath.Sin01(a + 0.25));
        }
        return Shape(pts);
    }

    /// <summary>A bar of <paramref name="length"/> and <paramref name="width"/> centred on a point, along the direction <paramref name="turn"/> (0: upward).</summary>
    private static Func<float, float, bool> Bar(float cx, float cy, float length, float width, double turn)
    {
        float dx = (float)DetMath.Sin01(turn), dy = -(float)DetMath.Sin01(turn + 0.25);
        // The direction turned by a quarter circle, used to step half the width to either side.
        // The four corners are then listed in order around the outline, as the polygon must not
        // cross itself.
        float nx = -dy, ny = dx;
        float l = length / 2, k = width / 2;
        return Polygon((cx - dx * l - nx * k, cy - dy * l - ny * k), (cx + dx * l - nx * k, cy + dy * l - ny * k),
            (cx + dx * l + nx * k, cy + dy * l + ny * k), (cx - dx * l + nx * k, cy - dy * l + ny * k));
    }

    /// <summary>A Nordic cross: the upright at <paramref name="at"/> of the width from the hoist, bars <paramref name="bar"/> of the height wide; an optional inner cross.</summary>
    private static void Nordic(Raster c, float w, float h, Rgba field, Rgba cross, Rgba? inner, float at, float bar, float innerBar = 0f)
    {
        c.Fill(Rect(0, 0, w, h), field);
        // x is the left edge of the upright, not its middle, and b is taken from the height for
        // both bars, so they come out equally thick at any ratio.
        float x = w * at, b = h * bar;
        c.Fill(Rect(x, 0, b, h), cross);
        c.Fill(Rect(0, (h - b) / 2, w, b), cross);
        // Without an inner colour the flag is finished here and innerBar has no effect.
        if (inner is not { } ic) return;
        // Centres the inner bar within the outer one. For 4/16 and 2/16 at h = 96, b is 24 and ib
        // is 12, which leaves a 6 texel edge of the outer colour on both sides.
        float ib = h * innerBar, ix = x + (b - ib) / 2;
        c.Fill(Rect(ix, 0, ib, h), ic);
        c.Fill(Rect(0, (h - ib) / 2, w, ib), ic);
    }

    // ---- The flags -------------------------------------------------------------------------------

    private static void UnitedStates(Raster c, float w, float h)
    {
        var red = Rgba.Hex(0xB22234);
        var white = Rgba.Hex(0xFFFFFF);
        float stripe = h / 13f;
        c.Fill(Rect(0, 0, w, h), white);
        // Stepping by two over the white field paints stripes 0, 2, up to 12: seven red ones, with
        // red at the top and bottom.
        for (int i = 0; i < 13; i += 2) c.Fill(Rect(0, i * stripe, w, stripe), red);
        float cw = w * 0.4f, ch = stripe * 7;
        c.Fill(Rect(0, 0, cw, ch), Rgba.Hex(0x3C3B6E));
        for (int row = 0; row < 9; row++)
        {
            // Nine rows alternate six and five stars, which makes 5 × 6 + 4 × 5 = 50.
            int n = row % 2 == 0 ? 6 : 5;
            float y = ch * (row + 1) / 10f;
            for (int k = 0; k < n; k++)
            {
                // Columns sit on twelfths of the canton: 1, 3, 5, 7, 9, 11 in the long rows and 2,
                // 4, 6, 8, 10 in the short ones, so each short row falls between its neighbours.
                float x = cw * ((row % 2 == 0 ? 1f : 2f) + 2f * k) / 12f;
                c.Fill(Star(x, y, ch * 0.045f), white);
            }
        }
    }

    /// <summary>
    /// Painted from back to front: blue field, white diagonals, red diagonals, then the white cross
    /// and the red one. The upright crosses must come last, because they hide the middle, where the
    /// red arms change sides.
    /// </summary>
    private static void UnionJack(Raster c, float w, float h)
    {
        var blue = Rgba.Hex(0x012169);
        var red = Rgba.Hex(0xC8102E);
        var white = Rgba.Hex(0xFFFFFF);
        c.Fill(Rect(0, 0, w, h), blue);
        float unit = h / 30f; // the flag is 60 × 30 units
        // White saltire, then the red one, counterchanged: each red arm lies on the clockwise side of its white arm.
        Func<float, float, bool> diagA = (x, y) => MathF.Abs(y / h - x / w) * h < 3f * unit * 1.118f;
        // The test measures the vertical distance to the diagonal, while the stripe's width is
        // meant across it. At a ratio of 2 the two differ by √(1 + 0.5²) = 1.118, so 3 units to
        // each side give a stripe 6 units wide. The factor is wrong for any other ratio.
        Func<float, float, bool> diagB = (x, y) => MathF.Abs(y / h - (1 - x / w)) * h < 3f * unit * 1.118f;
        c.Fill(diagA, white);
        c.Fill(diagB, white);
        // The two half tests pick the quadrants: redA uses those where they agree, top left and
        // bottom right, and redB the other two. In the left half d must be positive, putting red
        // below the diagonal; in the right half negative, putting it above. Red is 2 units wide
        // and starts on the diagonal itself, so 1 unit of white shows on its side and 3 on the
        // other.
        bool Left(float x) => x < w / 2;
        bool Top(float y) => y < h / 2;
        Func<float, float, bool> redA = (x, y) =>
        {
            float d = (y / h - x / w) * h;
            return Left(x) == Top(y) && (Left(x) ? d > 0 && d < 2f * unit * 1.118f : d < 0 && d > -2f * unit * 1.118f);
        };
        Func<float, float, bool> redB = (x, y) =>
        {
            float d = (y / h - (1 - x / w)) * h;
            return Left(x) != Top(y) && (Left(x) ? d > 0 && d < 2f * unit * 1.118f : d < 0 && d > -2f * unit * 1.118f);
        };
        c.Fill(redA, red);
        c.Fill(redB, red);
        c.Fill(Rect(w / 2 - 5 * unit, 0, 10 * unit, h), white);
        // Both white bars go down before either red one; otherwise this bar would cut through the
        // red upright.
        c.Fill(Rect(0, h / 2 - 5 * unit, w, 10 * unit), white);
        c.Fill(Rect(w / 2 - 3 * unit, 0, 6 * unit, h), red);
        c.Fill(Rect(0, h / 2 - 3 * unit, w, 6 * unit), red);
    }

    /// <summary>
    /// The lozenge, the globe and the band are each drawn on top of the last.
    /// </summary>
    private static void Brazil(Raster c, float w, float h)
    {
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0x009C3B));
        float m = h * 0.085f;
        c.Fill(Polygon((m * 1.2f, h / 2), (w / 2, m), (w - m * 1.2f, h / 2), (w / 2, h - m)), Rgba.Hex(0xFFDF00));
        float r = h * 0.25f;
        c.Fill(Circle(w / 2, h / 2, r), Rgba.Hex(0x002776));
        // The white band across the globe, bowed downward.
        c.Fill(And(Circle(w / 2, h / 2, r), Ring(w / 2 - r * 0.3f, h / 2 + r * 1.9f, r * 2.05f, r * 2.3f)), Rgba.Hex(0xFFFFFF));
        // Positions are fractions of the flag, not of the globe, and are chosen to fall on the
        // blue below the band; changing the globe's radius or the ratio can push them off it.
        foreach (var (x, y) in new[] { (0.45f, 0.62f), (0.52f, 0.66f), (0.56f, 0.58f), (0.48f, 0.7f), (0.6f, 0.64f), (0.42f, 0.58f) })
            c.Fill(Circle(w * x, h * y, h * 0.012f), Rgba.Hex(0xFFFFFF));
    }

    /// <summary>
    /// Places the stars on square grid cells of h / 20, so the grid is 30 cells wide only at a
    /// ratio of 1.5. At h = 96 a cell is 4.8 and the large star has its centre at (24, 24) and a
    /// radius of 14.4.
    /// </summary>
    private static void China(Raster c, float w, float h, bool withBorder)
    {
        var yellow = Rgba.Hex(0xFFDE00);
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xEE1C25));
        float u = h / 20f; // a 30 × 20 grid
        c.Fill(Star(5 * u, 5 * u, 3 * u), yellow);
        foreach (var (x, y, t) in new[] { (10f, 2f, 0.05), (12f, 4f, 0.12), (12f, 7f, 0.0), (10f, 9f, 0.05) })
            c.Fill(Star(x * u, y * u, u, t), yellow);
        if (withBorder) c.Fill(Minus(Rect(0, 0, w, h), Rect(1, 1, w - 2, h - 2)), Rgba.Hex(0x000000, 0.2f));
    }

    private static void Spain(Raster c, float w, float h)
    {
        var red = Rgba.Hex(0xAA151B);
        var gold = Rgba.Hex(0xF1BF00);
        c.Fill(Rect(0, 0, w, h), red);
        c.Fill(Rect(0, h / 4, w, h / 2), gold);
        // The arms, simplified: a crowned shield between two pillars, toward the hoist.
        float x = w * 0.3f, y = h / 2;
        c.Fill(RoundedRect(x - h * 0.11f, y - h * 0.13f, h * 0.22f, h * 0.27f, h * 0.05f), red);
        c.Fill(Rect(x - h * 0.11f, y - h * 0.13f, h * 0.11f, h * 0.135f), Rgba.Hex(0xC8B100));
        // The shield runs from y - 0.13h to y + 0.14h, so its middle is y + 0.005h. This quarter
        // starts there, diagonally opposite the first one, and the red of the shield shows in the
        // other two.
        c.Fill(Rect(x, y + h * 0.005f, h * 0.11f, h * 0.135f), Rgba.Hex(0xC8B100));
        c.Fill(Rect(x - h * 0.09f, y - h * 0.2f, h * 0.18f, h * 0.06f), Rgba.Hex(0xC8B100));
        c.Fill(Rect(x - h * 0.2f, y - h * 0.12f, h * 0.05f, h * 0.26f), Rgba.Hex(0xE8E8E8));
        c.Fill(Rect(x + h * 0.15f, y - h * 0.12f, h * 0.05f, h * 0.26f), Rgba.Hex(0xE8E8E8));
    }

    /// <summary>
    /// Everything is counted in ninths of the height. The canton is 5 ninths square and its arms
    /// are 1 ninth thick, starting at 2, so 2 ninths of blue remain on either side of each arm.
    /// </summary>
    private static void Greece(Raster c, float w, float h)
    {
        var blue = Rgba.Hex(0x0D5EAF);
        var white = Rgba.Hex(0xFFFFFF);
        float s = h / 9f;
        for (int i = 0; i < 9; i++) c.Fill(Rect(0, i * s, w, s + 0.01f), i % 2 == 0 ? blue : white);
        c.Fill(Rect(0, 0, 5 * s, 5 * s), blue);
        c.Fill(Rect(2 * s, 0, s, 5 * s), white);
        c.Fill(Rect(0, 2 * s, 5 * s, s), white);
    }

    private static void India(Raster c, float w, float h)
    {
        Bands(c, w, h, true, Rgba.Hex(0xFF9933), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x138808));
        var navy = Rgba.Hex(0x000080);
        float cx = w / 2, cy = h / 2, r = h * 0.15f;
        c.Fill(Ring(cx, cy, r * 0.86f, r), navy);
        c.Fill(Circle(cx, cy, r * 0.18f), navy);
        for (int i = 0; i < 24; i++) c.Fill(Bar(cx, cy, r * 1.8f, h * 0.012f, i / 48.0), navy);
    }

    private static void HongKong(Raster c, float w, float h)
    {
        var red = Rgba.Hex(0xDE2910);
        c.Fill(Rect(0, 0, w, h), red);
        float cx = w / 2, cy = h / 2, r = h * 0.3f;
        // Five white petals turning around the centre, each with a red star and a red stroke.
        for (int i = 0; i < 5; i++)
        {
            double t = i / 5.0;
            float px = cx + r * 0.5f * (float)DetMath.Sin01(t), py = cy - r * 0.5f * (float)DetMath.Sin01(t + 0.25);
            // A petal is a disc that passes through the flag's centre, less a smaller disc shifted
            // a fifth of a turn further clockwise. The cut extends past the petal's edge (0.32 +
            // 0.42 against 0.5 of r), so it leaves a curved blade rather than a hole.
            c.Fill(Minus(Circle(px, py, r * 0.5f), Circle(px + r * 0.32f * (float)DetMath.Sin01(t + 0.2), py - r * 0.32f * (float)DetMath.Sin01(t + 0.45), r * 0.42f)), Rgba.Hex(0xFFFFFF));
            c.Fill(Star(cx + r * 0.55f * (float)DetMath.Sin01(t + 0.05), cy - r * 0.55f * (float)DetMath.Sin01(t + 0.3), r * 0.1f, t), red);
        }
    }

    private static void Israel(Raster c, float w, float h)
    {
        var blue = Rgba.Hex(0x0038B8);
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xFFFFFF));
        c.Fill(Rect(0, h * 0.1f, w, h * 0.15f), blue);
        c.Fill(Rect(0, h * 0.75f, w, h * 0.15f), blue);
        float cx = w / 2, cy = h / 2, r = h * 0.2f, t = h * 0.035f;
        (float, float) P(float rad, double turn) => (cx + rad * (float)DetMath.Sin01(turn), cy - rad * (float)DetMath.Sin01(turn + 0.25));
        // Two interlaced triangles as outlines: the outer triangle less a smaller one inside it.
        foreach (double start in new[] { 0.0, 0.5 })
        {
            var outer = Polygon(P(r, start), P(r, start + 1 / 3.0), P(r, start + 2 / 3.0));
            // In an equilateral triangle the sides lie at half the corner radius from the centre,
            // so taking 2t off the radius moves each side inward by t. At h = 96 the radius falls
            // from 19.2 to 12.48 and the outline is 3.36 thick.
            var inner = Polygon(P(r - 2 * t, start), P(r - 2 * t, start + 1 / 3.0), P(r - 2 * t, start + 2 / 3.0));
            c.Fill(Minus(outer, inner), blue);
        }
    }

    private static void Java(Raster c, float w, float h)
    {
        // Red over white, with a gold gunungan (the tall leaf of the shadow play) in the middle.
        Bands(c, w, h, true, Rgba.Hex(0xCE1126), Rgba.Hex(0xFFFFFF));
        float cx = w / 2;
        var gold = Rgba.Hex(0xD4A017);
        c.Fill(Polygon((cx, h * 0.12f), (cx + h * 0.2f, h * 0.55f), (cx + h * 0.16f, h * 0.82f), (cx - h * 0.16f, h * 0.82f), (cx - h * 0.2f, h * 0.55f)), gold);
        c.Fill(Polygon((cx, h * 0.3f), (cx + h * 0.09f, h * 0.58f), (cx, h * 0.72f), (cx - h * 0.09f, h * 0.58f)), Rgba.Hex(0x7A1010));
        c.Fill(Rect(cx - h * 0.2f, h * 0.82f, h * 0.4f, h * 0.05f), Rgba.Hex(0x6B4A12));
    }

    private static void Korea(Raster c, float w, float h)
    {
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xFFFFFF));
        float cx = w / 2, cy = h / 2, r = h / 4;
        var red = Rgba.Hex(0xCD2E3A);
        var blue = Rgba.Hex(0x0047A0);
        // The taegeuk, upright for simplicity: red above, blue below, swirled by two half-size circles.
        c.Fill(And(Circle(cx, cy, r), (_, y) => y < cy), red);
        // One test is strict and the other is not, so a point exactly on the middle line belongs
        // to the blue half and none is left unpainted.
        c.Fill(And(Circle(cx, cy, r), (_, y) => y >= cy), blue);
        // The two small discs must follow the halves: the left one carries red below the line and
        // the right one blue above it, which bends the straight border into an S.
        c.Fill(Circle(cx - r / 2, cy, r / 2), red);
        c.Fill(Circle(cx + r / 2, cy, r / 2), blue);
        // Trigrams on the diagonals: three bars across each diagonal, some broken in the middle.
        var black = Rgba.Hex(0x000000);
        float d = r * 1.55f, len = r * 0.95f, bw = r * 0.16f, gap = r * 0.25f;
        // Each entry holds the signs of x and y for a corner, with y down, then whether each bar
        // is broken, counted from the centre outward. (-1, -1) is the top left corner, with three
        // whole bars.
        var corners = new[] { (-1f, -1f, new[] { false, false, false }), (1f, 1f, new[] { true, true, true }), (1f, -1f, new[] { true, false, true }), (-1f, 1f, new[] { false, true, false }) };
        foreach (var (sx, sy, broken) in corners)
        {
            // The diagonal of a 3:2 flag, and the direction across it.
            float ux = sx * 0.8320503f, uy = sy * 0.5547002f, px = -uy, py = ux;
            for (int k = 0; k < 3; k++)
            {
                // The middle bar lies at distance d and the others one gap nearer and farther:
                // 1.3r, 1.55r and 1.8r.
                float off = d + (k - 1) * gap;
                float bx = cx + ux * off, by = cy + uy * off;
                if (!broken[k]) c.Fill(BarAlong(bx, by, len, bw, px, py), black);
                else
                {
                    // Each piece is 0.42 of the length, centred 0.29 from the middle, so it covers
                    // 0.08 to 0.5: the outer ends match a whole bar, and a gap of 0.16 stays open.
                    c.Fill(BarAlong(bx - px * len * 0.29f, by - py * len * 0.29f, len * 0.42f, bw, px, py), black);
                    c.Fill(BarAlong(bx + px * len * 0.29f, by + py * len * 0.29f, len * 0.42f, bw, px, py), black);
                }
            }
        }
    }

    /// <summary>A bar centred on a point whose length runs along the unit vector (dx, dy).</summary>
    private static Func<float, float, bool> BarAlong(float cx, float cy, float length, float width, float dx, float dy)
    {
        // The direction must have length 1, because the same vector scales both the length and the
        // width.
        float nx = -dy, ny = dx, l = length / 2, k = width / 2;
        return Polygon((cx - dx * l - nx * k, cy - dy * l - ny * k), (cx + dx * l - nx * k, cy + dy * l - ny * k),
            (cx + dx * l + nx * k, cy + dy * l + ny * k), (cx - dx * l + nx * k, cy - dy * l + ny * k));
    }

    /// <summary>
    /// The clip for the wreath is at the flag's middle, slightly above the ring's own centre, so a
    /// little more than the lower half remains. The green wedge comes last and covers the bottom
    /// edge of the body.
    /// </summary>
    private static void Mexico(Raster c, float w, float h)
    {
        Bands(c, w, h, false, Rgba.Hex(0x006847), Rgba.Hex(0xFFFFFF), Rgba.Hex(0xCE1126));
        float cx = w / 2, cy = h / 2;
        // The eagle on its cactus, simplified: a brown bird shape over a green wreath.
        c.Fill(And(Ring(cx, cy + h * 0.04f, h * 0.17f, h * 0.2f), (_, y) => y > cy), Rgba.Hex(0x2E7D32));
        c.Fill(Circle(cx, cy - h * 0.02f, h * 0.11f), Rgba.Hex(0x7B4A1E));
        c.Fill(Circle(cx + h * 0.07f, cy - h * 0.12f, h * 0.045f), Rgba.Hex(0x7B4A1E));
        c.Fill(Polygon((cx - h * 0.04f, cy + h * 0.08f), (cx + h * 0.04f, cy + h * 0.08f), (cx, cy + h * 0.16f)), Rgba.Hex(0x4CAF50));
    }

    private static void Malaysia(Raster c, float w, float h)
    {
        float s = h / 14f;
        for (int i = 0; i < 14; i++) c.Fill(Rect(0, i * s, w, s + 0.01f), i % 2 == 0 ? Rgba.Hex(0xCC0001) : Rgba.Hex(0xFFFFFF));
        // The canton is eight of the fourteen stripes high, so its lower edge falls on a stripe
        // border.
        float cw = w / 2, ch = 8 * s;
        c.Fill(Rect(0, 0, cw, ch), Rgba.Hex(0x010066));
        var yellow = Rgba.Hex(0xFFCC00);
        c.Fill(Minus(Circle(cw * 0.37f, ch / 2, ch * 0.36f), Circle(cw * 0.37f + ch * 0.1f, ch / 2, ch * 0.31f)), yellow);
        c.Fill(Star(cw * 0.68f, ch / 2, ch * 0.27f, 0, points: 14, inner: 0.45f), yellow);
    }

    private static void Philippines(Raster c, float w, float h)
    {
        Bands(c, w, h, true, Rgba.Hex(0x0038A8), Rgba.Hex(0xCE1126));
        var white = Rgba.Hex(0xFFFFFF);
        var gold = Rgba.Hex(0xFCD116);
        // The height of an equilateral triangle whose side is the hoist: √3 / 2 = 0.866 of h. The
        // sun then sits at about a third of it, near the triangle's centre of mass.
        float tip = h * 0.866f;
        c.Fill(Polygon((0, 0), (tip, h / 2), (0, h)), white);
        float sx = tip * 0.33f, sy = h / 2;
        c.Fill(Circle(sx, sy, h * 0.09f), gold);
        for (int i = 0; i < 8; i++) c.Fill(Bar(sx, sy, h * 0.36f, h * 0.03f, i / 16.0 + 1 / 32.0), gold);
        foreach (var (x, y) in new[] { (tip * 0.1f, h * 0.1f), (tip * 0.1f, h * 0.9f), (tip * 0.84f, h / 2) })
            c.Fill(Star(x, y, h * 0.045f), gold);
    }

    private static void Portugal(Raster c, float w, float h)
    {
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0xFF0000));
        c.Fill(Rect(0, 0, w * 0.4f, h), Rgba.Hex(0x006600));
        // The emblem is centred on the border between green and red, so both fields must be
        // painted first. The shield is built from the outside in, each smaller shape leaving a rim
        // of the one before.
        float cx = w * 0.4f, cy = h / 2;
        c.Fill(Ring(cx, cy, h * 0.18f, h * 0.23f), Rgba.Hex(0xFFE000));
        c.Fill(RoundedRect(cx - h * 0.1f, cy - h * 0.12f, h * 0.2f, h * 0.24f, h * 0.06f), Rgba.Hex(0xFFFFFF));
        c.Fill(RoundedRect(cx - h * 0.075f, cy - h * 0.095f, h * 0.15f, h * 0.19f, h * 0.045f), Rgba.Hex(0xFF0000));
        c.Fill(RoundedRect(cx - h * 0.045f, cy - h * 0.06f, h * 0.09f, h * 0.12f, h * 0.03f), Rgba.Hex(0xFFFFFF));
        foreach (var (x, y) in new[] { (0f, -0.03f), (0f, 0.03f), (-0.025f, 0f), (0.025f, 0f), (0f, 0f) })
            c.Fill(Circle(cx + x * h, cy + y * h, h * 0.01f), Rgba.Hex(0x003399));
    }

    private static void Serbia(Raster c, float w, float h)
    {
        Bands(c, w, h, true, Rgba.Hex(0xC6363C), Rgba.Hex(0x0C4076), Rgba.Hex(0xFFFFFF));
        float cx = w * 0.37f, cy = h * 0.47f;
        // The arms, simplified: a crowned red shield with a white cross.
        c.Fill(Rect(cx - h * 0.13f, cy - h * 0.31f, h * 0.26f, h * 0.08f), Rgba.Hex(0xD4AF37));
        c.Fill(RoundedRect(cx - h * 0.16f, cy - h * 0.23f, h * 0.32f, h * 0.44f, h * 0.09f), Rgba.Hex(0xFFFFFF));
        // Inset by 0.03h on all four sides, so the white shape beneath shows as an even outline;
        // resize both together.
        c.Fill(RoundedRect(cx - h * 0.13f, cy - h * 0.2f, h * 0.26f, h * 0.38f, h * 0.07f), Rgba.Hex(0xC6363C));
        c.Fill(Rect(cx - h * 0.02f, cy - h * 0.17f, h * 0.04f, h * 0.32f), Rgba.Hex(0xFFFFFF));
        c.Fill(Rect(cx - h * 0.1f, cy - h * 0.03f, h * 0.2f, h * 0.04f), Rgba.Hex(0xFFFFFF));
    }

    private static void SaudiArabia(Raster c, float w, float h)
    {
        // Green with a white inscription band and a sword under it; the inscription is drawn by the
        // art generator's text pass (see LanguageArtGenerator), the sword here.
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0x006C35));
        var white = Rgba.Hex(0xFFFFFF);
        c.Fill(Rect(w * 0.22f, h * 0.68f, w * 0.56f, h * 0.035f), white);
        // The tip starts where the blade ends, at 0.78w, and spans its full thickness, 0.68h to
        // 0.715h, with the point halfway at 0.6975h. Moving the blade means moving these corners
        // too.
        c.Fill(Polygon((w * 0.78f, h * 0.68f), (w * 0.82f, h * 0.6975f), (w * 0.78f, h * 0.715f)), white);
        c.Fill(Rect(w * 0.27f, h * 0.64f, h * 0.03f, h * 0.11f), white);
    }

    private static void Pakistan(Raster c, float w, float h)
    {
        c.Fill(Rect(0, 0, w, h), Rgba.Hex(0x01411C));
        c.Fill(Rect(0, 0, w / 4, h), Rgba.Hex(0xFFFFFF));
        // The middle of the green part: it starts at w / 4, and half of the remaining 0.75 brings
        // it to 0.625.
        float cx = w * 0.625f, cy = h / 2;
        var white = Rgba.Hex(0xFFFFFF);
        // The cut is shifted right and up, so the crescent opens toward the upper fly corner; the
        // star is placed in that opening.
        c.Fill(Minus(Circle(cx, cy, h * 0.3f), Circle(cx + h * 0.09f, cy - h * 0.07f, h * 0.27f)), white);
        c.Fill(Star(cx + h * 0.13f, cy - h * 0.1f, h * 0.1f, 0.1), white);
    }
}
