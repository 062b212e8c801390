using static Pinvale.AssetGen.Pictures.Raster;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// Pictures of the result screen and the info panel, as PNG: the winner's trophy
/// ("Sprites/Result/trophy"), the loser's cracked ball ("Sprites/Result/crashBall"), the ribbons that
/// carry the winner's and the runner-up's word ("Sprites/Result/youWin", "Sprites/Result/youLose")
/// and the swipe gesture of the info panel ("Sprites/Info/swipe"). Drawn with straight lines, circles
/// and literal coordinates only (no trigonometry), so every run writes the same bytes.
/// </summary>
internal sealed class ResultPicturesGenerator : IAssetGenerator
{
    public string Name => "result-pictures";

    public void Generate(AssetWriter output)
    {
        output.Write("Sprites/Result/trophy.png", Trophy());
        output.Write("Sprites/Result/crashBall.png", CrashBall());
        output.Write("Sprites/Result/youWin.png", Ribbon(Rgba.Hex(0xFFD54F), Rgba.Hex(0xF59E0B), Rgba.Hex(0x8A5300)));
        output.Write("Sprites/Result/youLose.png", Ribbon(Rgba.Hex(0xB8C0CC), Rgba.Hex(0x7B8594), Rgba.Hex(0x3A414C)));
        output.Write("Sprites/Info/swipe.png", Swipe());
    }

    // A unit five-pointed star's outer and inner points, from the top, clockwise (cos/sin of multiples of 36° written out).
    private static readonly (float x, float y)[] StarUnit =
    {
        (0f, -1f), (0.2245f, -0.309f), (0.9511f, -0.309f), (0.3633f, 0.118f), (0.5878f, 0.809f),
        (0f, 0.382f), (-0.5878f, 0.809f), (-0.3633f, 0.118f), (-0.9511f, -0.309f), (-0.2245f, -0.309f),
    };

    // The polygons of the raster are convex, so the star is its inner pentagon and five point triangles.
    private static Func<float, float, bool> Star(float cx, float cy, float r)
    {
        var pts = StarUnit.Select(p => (cx + p.x * r, cy + p.y * r)).ToArray();
        var parts = new List<Func<float, float, bool>> { Polygon(pts[1], pts[3], pts[5], pts[7], pts[9]) };
        for (int k = 0; k < 10; k += 2) parts.Add(Polygon(pts[(k + 9) % 10], pts[k], pts[k + 1]));
        return (x, y) => parts.Exists(f => f(x, y));
    }

    // A ribbon's tail: a rectangle with a V notch cut into its outer end.
    private static Func<float, float, bool> Tail(float outerX, float innerX, float top, float bottom, float notchDepth)
    {
        float mid = (top + bottom) / 2f;
        float x0 = Math.Min(outerX, innerX), w = Math.Abs(innerX - outerX);
        float tip = outerX < innerX ? outerX + notchDepth : outerX - notchDepth;
        return Minus(Rect(x0, top, w, bottom - top), Polygon((outerX, top - 1), (tip, mid), (outerX, bottom + 1)));
    }

    internal static byte[] Trophy()
    {
        const int s = 256;
        var c = new Raster(s, s);
        var rim = Rgba.Hex(0x7A4A00);
        Func<float, float, Rgba> gold = (x, _) =>
        {
            // Light from the left: bright band a third of the way across, darker towards the right.
            float t = Math.Clamp((x - 60f) / 140f, 0f, 1f);
            var light = Rgba.Hex(0xFFF1A8);
            var mid = Rgba.Hex(0xFFC233);
            var dark = Rgba.Hex(0xC77A00);
            return t < 0.3f ? light.Lerp(mid, t / 0.3f) : mid.Lerp(dark, (t - 0.3f) / 0.7f);
        };
        // Handles: rings cut to their outer halves, drawn first so the cup covers their inner ends.
        c.Fill(And(Ring(70, 92, 22, 34), (x, _) => x < 80), rim);
        c.Fill(And(Ring(70, 92, 26, 30), (x, _) => x < 80), gold);
        c.Fill(And(Ring(186, 92, 22, 34), (x, _) => x > 176), rim);
        c.Fill(And(Ring(186, 92, 26, 30), (x, _) => x > 176), gold);
        // Cup: a bowl narrowing into the stem.
        c.Fill(Polygon((56, 40), (200, 40), (192, 104), (170, 138), (142, 152), (114, 152), (86, 138), (64, 104)), rim);
        c.Fill(Polygon((62, 46), (194, 46), (187, 102), (166, 133), (140, 146), (116, 146), (90, 133), (69, 102)), gold);
        c.Fill(RoundedRect(56, 34, 144, 14, 6), rim);
        c.Fill(RoundedRect(60, 36, 136, 10, 5), gold);
        // Stem and the two-step base.
        c.Fill(Polygon((116, 150), (140, 150), (146, 190), (110, 190)), rim);
        c.Fill(Polygon((120, 150), (136, 150), (141, 188), (115, 188)), gold);
        c.Fill(RoundedRect(84, 186, 88, 20, 5), rim);
        c.Fill(RoundedRect(88, 189, 80, 14, 4), gold);
        c.Fill(RoundedRect(68, 204, 120, 30, 6), Rgba.Hex(0x3B2A1A));
        c.Fill(RoundedRect(72, 208, 112, 22, 5), (_, y) => Rgba.Hex(0x6B4A2C).Lerp(Rgba.Hex(0x3F2B18), (y - 208) / 22f));
        c.Fill(RoundedRect(104, 213, 48, 12, 3), Rgba.Hex(0xE8C45A));
        // A star on the cup and a gloss streak.
        c.Fill(Star(128, 92, 28), Rgba.Hex(0xFFFBE6));
        c.Fill(Star(128, 92, 20), Rgba.Hex(0xFFB300));
        c.Fill(Polygon((76, 52), (88, 52), (84, 100), (78, 96)), new Rgba(1, 1, 1, 0.45f));
        return c.ToPng();
    }

    internal static byte[] CrashBall()
    {
        const int s = 256;
        var c = new Raster(s, s);
        // Impact lines behind the ball.
        var streak = new Rgba(1f, 0.72f, 0.2f, 0.85f);
        c.Fill(Segment(20, 60, 62, 92, 5), streak);
        c.Fill(Segment(12, 128, 50, 128, 5), streak);
        c.Fill(Segment(22, 196, 62, 166, 5), streak);
        c.Fill(Circle(136, 128, 100), Rgba.Hex(0x0E1018));
        c.Fill(Circle(136, 128, 96), (x, y) =>
        {
            float d = ((x - 104) * (x - 104) + (y - 92) * (y - 92)) / (150f * 150f);
            return Rgba.Hex(0x3A4A8C).Lerp(Rgba.Hex(0x121630), Math.Clamp(d, 0f, 1f));
        });
        // Finger holes.
        c.Fill(Circle(118, 84, 13), Rgba.Hex(0x05060A));
        c.Fill(Circle(150, 78, 13), Rgba.Hex(0x05060A));
        c.Fill(Circle(140, 124, 15), Rgba.Hex(0x05060A));
        // The crack: a jagged line across the ball with a branch, light edge beside a dark core.
        (float, float)[] crack = { (70, 150), (100, 140), (112, 160), (140, 150), (156, 172), (186, 160), (214, 176) };
        (float, float)[] branch = { (140, 150), (150, 128), (172, 122), (188, 100) };
        foreach (var path in new[] { crack, branch })
            for (int i = 0; i + 1 < path.Length; i++)
            {
                c.Fill(Segment(path[i].Item1, path[i].Item2 - 2, path[i + 1].Item1, path[i + 1].Item2 - 2, 4f), new Rgba(0.75f, 0.82f, 1f, 0.55f));
                c.Fill(Segment(path[i].Item1, path[i].Item2, path[i + 1].Item1, path[i + 1].Item2, 2.6f), Rgba.Hex(0x000000));
            }
        // Shine.
        c.Fill(Circle(92, 70, 16), new Rgba(1, 1, 1, 0.28f));
        c.Fill(Circle(86, 64, 7), new Rgba(1, 1, 1, 0.5f));
        return c.ToPng();
    }

    /// <summary>A banner with notched tails; the scene writes the word on it.</summary>
    internal static byte[] Ribbon(Rgba top, Rgba bottom, Rgba rim)
    {
        const int w = 400, h = 120;
        var c = new Raster(w, h);
        // Tails behind the band, darker, with a V notch.
        c.Fill(Tail(0, 70, 36, 110, 24), rim);
        c.Fill(Tail(400, 330, 36, 110, 24), rim);
        c.Fill(Tail(7, 66, 42, 104, 21), bottom.Lerp(rim, 0.35f));
        c.Fill(Tail(393, 334, 42, 104, 21), bottom.Lerp(rim, 0.35f));
        // Folds where the band meets the tails.
        c.Fill(Polygon((50, 96), (70, 110), (70, 96)), rim);
        c.Fill(Polygon((350, 96), (330, 110), (330, 96)), rim);
        // The band.
        c.Fill(RoundedRect(44, 8, 312, 90, 10), rim);
        c.Fill(RoundedRect(48, 12, 304, 82, 8), (_, y) => top.Lerp(bottom, Math.Clamp((y - 12) / 82f, 0f, 1f)));
        c.Fill(RoundedRect(54, 16, 292, 30, 8), new Rgba(1, 1, 1, 0.18f));
        return c.ToPng();
    }

    /// <summary>A finger on a ball with the swipe's arrow up the lane.</summary>
    internal static byte[] Swipe()
    {
        const int s = 256;
        var c = new Raster(s, s);
        var white = new Rgba(1, 1, 1);
        var shade = new Rgba(0, 0, 0, 0.35f);
        // Dotted trail and the arrow head.
        for (int i = 0; i < 5; i++) c.Fill(Circle(128, 178 - i * 26, 7 - i * 0.6f), new Rgba(1, 0.75f, 0.3f, 1f - i * 0.12f));
        c.Fill(Polygon((128, 16), (162, 60), (94, 60)), Rgba.Hex(0xFFA726));
        // The ball at the start of the swipe.
        c.Fill(Circle(128, 206, 40), Rgba.Hex(0x10131D));
        c.Fill(Circle(128, 206, 37), (x, y) => Rgba.Hex(0x4A5DB0).Lerp(Rgba.Hex(0x1A2150), Math.Clamp(((x - 112) * (x - 112) + (y - 190) * (y - 190)) / 4000f, 0f, 1f)));
        c.Fill(Circle(118, 196, 6), Rgba.Hex(0x05060A));
        c.Fill(Circle(136, 194, 6), Rgba.Hex(0x05060A));
        c.Fill(Circle(128, 212, 7), Rgba.Hex(0x05060A));
        // A fingertip pressing on the ball, with a shadow.
        c.Fill(RoundedRect(154, 150, 34, 92, 17), shade);
        c.Fill(RoundedRect(150, 146, 34, 92, 17), white);
        c.Fill(RoundedRect(156, 150, 22, 22, 9), Rgba.Hex(0xF3D9C8));
        return c.ToPng();
    }
}
