using static Pinvale.AssetGen.Pictures.Raster;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The menus' icons, white glyphs with a soft drop shadow on a clear 128×128 picture, written as PNG
/// under "Sprites/Icons/": play, pause, camera, pinCamera, shop, equipment, options, info, language,
/// statistics, leaderboard, share, rate, quit, disco, back, home, players (two bowlers, for the
/// two-player game) and cpu (a computer's screen, for the game against it); the disco button's two faces,
/// discoOn (the ball throwing its rays: press to start) and discoOff (the ball struck through: press
/// to stop); and the equipment button's changing faces equipment2 (two pins) and equipment3 (a lane
/// running to its pins) beside equipment (the ball). Drawn at about twice the size
/// they take on a 1280×720 screen; every shape is built from the raster's exact primitives, so the
/// pictures come out the same on every run.
/// </summary>
internal sealed class MenuIconsGenerator : IAssetGenerator
{
    public string Name => "icons";

    private const int Size = 128;

    /// <summary>The icon names, as the resource paths "Sprites/Icons/" + name use them.</summary>
    internal static readonly string[] Names =
    {
        "play", "pause", "camera", "pinCamera", "shop", "equipment", "options", "info", "language",
        "statistics", "leaderboard", "share", "rate", "quit", "disco", "back", "home",
        "discoOn", "discoOff", "equipment2", "equipment3", "players", "cpu",
    };

    public void Generate(AssetWriter output)
    {
        foreach (var name in Names)
            output.Write("Sprites/Icons/" + name + ".png", Icon(Shape(name)));
    }

    internal static Func<float, float, bool> Shape(string name) => name switch
    {
        "play" => Polygon((42, 24), (104, 64), (42, 104)),
        "pause" => Or(RoundedRect(32, 26, 24, 76, 6), RoundedRect(72, 26, 24, 76, 6)),
        "camera" => Or(
            Minus(Or(RoundedRect(12, 38, 104, 70, 14), RoundedRect(42, 24, 44, 24, 8)), Circle(64, 72, 25)),
            Circle(64, 72, 15)),
        "pinCamera" => Pin(),
        "shop" => Or(Minus(RoundedRect(22, 44, 84, 68, 10), Circle(64, 78, 16)),
            And(Ring(64, 44, 14, 23), (_, y) => y <= 46), Circle(64, 78, 9)),
        "equipment" => Minus(Circle(64, 64, 50), Or(Circle(52, 42, 8), Circle(74, 40, 8), Circle(66, 62, 8))),
        "options" => Gear(),
        "info" => Minus(Circle(64, 64, 50), Or(Circle(64, 38, 8), RoundedRect(56, 54, 16, 44, 4))),
        "language" => Globe(),
        "statistics" => Or(RoundedRect(18, 70, 24, 38, 4), RoundedRect(52, 46, 24, 62, 4), RoundedRect(86, 20, 24, 88, 4)),
        "leaderboard" => Trophy(),
        "share" => Or(Circle(36, 64, 15), Circle(92, 32, 15), Circle(92, 96, 15),
            Segment(36, 64, 92, 32, 5), Segment(36, 64, 92, 96, 5)),
        "rate" => Star(64, 67, 54, 22),
        "quit" => Or(And(Ring(64, 68, 30, 42), (x, y) => !(y < 60 && MathF.Abs(x - 64) < (68 - y) * 0.55f + 8)),
            Segment(64, 16, 64, 60, 6)),
        "disco" => DiscoBall(),
        "discoOn" => DiscoRays(),
        "discoOff" => Or(Minus(Mirrorball(64, 64, 40), Segment(18, 110, 110, 18, 11)), Segment(22, 106, 106, 22, 5)),
        "equipment2" => Or(PinAt(44, 0.8f), PinAt(84, 0.8f)),
        "equipment3" => Lane(),
        "back" => Or(Polygon((18, 64), (60, 24), (60, 104)), RoundedRect(52, 52, 58, 24, 6)),
        "home" => Or(Polygon((64, 14), (116, 60), (12, 60)), Minus(Rect(26, 58, 76, 52), RoundedRect(54, 76, 20, 40, 4))),
        "players" => Players(),
        // A screen on its stand with a ball on it.
        "cpu" => Or(Minus(RoundedRect(14, 20, 100, 70, 10), RoundedRect(24, 30, 80, 50, 4)), Circle(64, 55, 13),
            Rect(56, 90, 16, 12), RoundedRect(36, 100, 56, 10, 4)),
        _ => throw new ArgumentException($"No icon called '{name}'.", nameof(name)),
    };

    private static byte[] Icon(Func<float, float, bool> shape)
    {
        var c = new Raster(Size, Size);
        // The shadow first, shifted down and right, so the glyph reads over a light button face too.
        c.Fill((x, y) => shape(x - 2f, y - 3f), new Rgba(0, 0, 0, 0.32f));
        c.Fill(shape, new Rgba(1, 1, 1));
        return c.ToPng();
    }

    private static Func<float, float, bool> Or(params Func<float, float, bool>[] parts) => (x, y) =>
    {
        foreach (var p in parts) if (p(x, y)) return true;
        return false;
    };

    private static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    };

    private static Func<float, float, bool> Pin() =>
        Or(Circle(64, 24, 13), Ellipse(64, 44, 8, 12), Ellipse(64, 84, 25, 34), Rect(46, 106, 36, 10));

    // Two people side by side, head and shoulders: the one in front on the left, the other behind on
    // the right with a gap cut round the first so the two read apart.
    private static Func<float, float, bool> Players()
    {
        Func<float, float, bool> Person(float cx, float headY, float head, float body, float scale) => Or(
            Circle(cx, headY, head),
            And(Ellipse(cx, headY + 58 * scale, body, 34 * scale), (_, y) => y <= 110));
        var front = Person(48, 44, 17, 32, 1f);
        var behind = Person(88, 38, 14, 26, 0.9f);
        var gap = Or(Circle(48, 44, 23), And(Ellipse(48, 102, 38, 40), (_, y) => y <= 116));
        return Or(front, Minus(behind, gap));
    }

    private static Func<float, float, bool> Gear()
    {
        var teeth = new List<Func<float, float, bool>> { Circle(64, 64, 36) };
        for (int i = 0; i < 8; i++)
        {
            // A tooth is a short rectangle turned to the spoke's angle; points rounded to 1/64 so they do not depend on the last bit of cos/sin.
            double a = i * Math.PI / 4;
            float ux = Round(Math.Cos(a)), uy = Round(Math.Sin(a));
            float vx = -uy, vy = ux;
            (float, float) P(float along, float across) => (64 + ux * along + vx * across, 64 + uy * along + vy * across);
            teeth.Add(Polygon(P(28, -10), P(52, -8), P(52, 8), P(28, 10)));
        }
        return Minus(Or(teeth.ToArray()), Circle(64, 64, 15));
    }

    private static Func<float, float, bool> Globe()
    {
        var disc = Circle(64, 64, 44);
        return Or(
            Ring(64, 64, 38, 48),
            Minus(Ellipse(64, 64, 22, 44), Ellipse(64, 64, 15, 38)),
            And(Rect(16, 61, 96, 7), disc),
            And(Rect(16, 38, 96, 6), disc),
            And(Rect(16, 84, 96, 6), disc));
    }

    private static Func<float, float, bool> Trophy() => Or(
        // Cup: a bowl narrowing to the stem, with a handle ring on each side and a foot.
        Polygon((28, 18), (100, 18), (94, 56), (78, 72), (50, 72), (34, 56)),
        And(Ring(30, 38, 12, 20), (x, _) => x <= 34),
        And(Ring(98, 38, 12, 20), (x, _) => x >= 94),
        Rect(56, 70, 16, 20),
        RoundedRect(36, 88, 56, 12, 4),
        RoundedRect(28, 100, 72, 14, 5));

    private static Func<float, float, bool> Star(float cx, float cy, float outer, float inner)
    {
        // Five convex kites from the centre: tip, its two neighbouring inner corners and the centre.
        var points = new (float x, float y)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = (cx + Round(Math.Cos(a)) * r, cy + Round(Math.Sin(a)) * r);
        }
        var kites = new Func<float, float, bool>[5];
        for (int k = 0; k < 5; k++)
            kites[k] = Polygon((cx, cy), points[(2 * k + 9) % 10], points[2 * k], points[2 * k + 1]);
        return Or(kites);
    }

    private static Func<float, float, bool> DiscoBall() => Or(Mirrorball(64, 72, 42), Rect(61, 6, 6, 26), Star(104, 26, 16, 6));

    /// <summary>A ball of mirror tiles: the disc with a grid of thin gaps.</summary>
    private static Func<float, float, bool> Mirrorball(float cx, float cy, float r)
    {
        float x0 = cx - r, y0 = cy - r;
        Func<float, float, bool> gaps = (x, y) => ((int)MathF.Floor((x - x0) / 14f) != (int)MathF.Floor((x - x0 + 3) / 14f))
            || ((int)MathF.Floor((y - y0) / 14f) != (int)MathF.Floor((y - y0 + 3) / 14f));
        return Minus(Circle(cx, cy, r), gaps);
    }

    /// <summary>A smaller mirror ball with eight short rays around it.</summary>
    private static Func<float, float, bool> DiscoRays()
    {
        var parts = new List<Func<float, float, bool>> { Mirrorball(64, 64, 32) };
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4 + Math.PI / 8;
            float ux = Round(Math.Cos(a)), uy = Round(Math.Sin(a));
            parts.Add(Segment(64 + ux * 42, 64 + uy * 42, 64 + ux * 58, 64 + uy * 58, 4));
        }
        return Or(parts.ToArray());
    }

    /// <summary>A pin standing with its foot on the picture's lower edge, centred on <paramref name="cx"/>.</summary>
    private static Func<float, float, bool> PinAt(float cx, float scale)
    {
        float S(float v) => v * scale;
        float top = 116 - S(106);
        return Or(Circle(cx, top + S(13), S(13)), Ellipse(cx, top + S(33), S(8), S(12)), Ellipse(cx, top + S(73), S(25), S(34)), Rect(cx - S(18), top + S(95), S(36), S(11)));
    }

    /// <summary>A lane seen from the bowler's place: a trapezoid with its boards, three pins at its far end.</summary>
    private static Func<float, float, bool> Lane()
    {
        var lane = Polygon((40, 44), (88, 44), (118, 118), (10, 118));
        // Two board lines converge toward the pins.
        var boards = Or(Segment(56, 46, 46, 116, 2.5f), Segment(72, 46, 82, 116, 2.5f));
        return Or(Minus(lane, boards), Circle(50, 26, 8), Circle(64, 22, 8), Circle(78, 26, 8), Rect(46, 26, 8, 12), Rect(60, 22, 8, 16), Rect(74, 26, 8, 12));
    }

    private static float Round(double v) => MathF.Round((float)v * 64f) / 64f;
}
