/*
 * Paints the pictures of a bowling hall in memory and hands them to an AssetWriter as PNG files
 * under fixed paths. Generate drives the work: each painter fills a new Canvas pixel by pixel,
 * some then lay shapes over it, and ToPng encodes the result. The shapes all pass through
 * Canvas.Cover, which blends them over what is already there, so the order of drawing decides what
 * lies on top. The lane pieces and the club wall are painted once and then copied into the two
 * shared textures. No mutable state passes between painters; those that need randomness seed their
 * own source, and the order of draws from it shapes the picture.
 */
using Pinvale.AssetGen.Audio;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The hall's pictures: ten ball skins, the pin skin, the lane skin (three 512 × 256 pieces: plain
/// boards, the aiming arrows, the dots), the two shared textures the lane and the walls are drawn
/// with ("reflectiveFloor", "wallAtlas"), the club wall pattern and the billboard poster.
/// Pixels are computed from seeded noise and <see cref="DetMath"/>, so a re-run writes the same bytes.
/// </summary>
internal sealed class HallTexturesGenerator : IAssetGenerator
{
    public string Name => "hall-textures";

    // The lane skin's pieces and the lengths of lane they cover; the hall's lane mesh maps them the same way.
    private const int PieceW = 512, PieceH = 256, Boards = 39;
    private const double LaneWidth = 1.054, PlainLength = 2.5;
    /// <summary>
    /// Each range must hold its marks with room to spare, because anything painted beyond the piece
    /// is cut off. The outermost arrows have their tips at 4.6 - 3 * 0.3 = 3.7 and bases at 3.4,
    /// the middle one its tip at 4.6, all inside 3.3 to 4.7; the dots at 2.1 sit halfway between
    /// 1.6 and 2.6.
    /// </summary>
    private const double DotsFrom = 1.6, DotsTo = 2.6, ArrowsFrom = 3.3, ArrowsTo = 4.7;
    private const double ArrowCentre = 4.6, ArrowStep = 0.3, ArrowLength = 0.3, DotDistance = 2.1;

    public void Generate(AssetWriter output)
    {
        var plain = LanePiece(0);
        var arrows = LanePiece(1);
        var dots = LanePiece(2);
        output.Write("LaneTextures/1/1.png", plain.ToPng());
        output.Write("LaneTextures/1/2.png", arrows.ToPng());
        output.Write("LaneTextures/1/3.png", dots.ToPng());

        // Stacked bottom to top as the shop paints them: piece 1 at the bottom (the picture's last rows).
        var floor = new Canvas(PieceW, 3 * PieceH);
        // Blit replaces pixels and does no clipping, so the three pieces must fill the 512 × 768
        // canvas exactly: rows 0-255, 256-511 and 512-767.
        floor.Blit(dots, 0, 0);
        floor.Blit(arrows, 0, PieceH);
        floor.Blit(plain, 0, 2 * PieceH);
        output.Write("reflectiveFloor.png", floor.ToPng());

        var club = ClubWall();
        output.Write("ClubTextures/1.png", club.ToPng());
        // Atlas layout: the club wall takes x 0-1023, y 256-767, and the floor takes x 1024-1535
        // over the full height. The fill colour stays visible only in the 1024 × 256 area above
        // the club wall.
        var atlas = new Canvas(1536, 768);
        atlas.FillAll(0.05f, 0.04f, 0.08f);
        atlas.Blit(club, 0, 768 - 512);
        atlas.Blit(floor, 1024, 0);
        output.Write("wallAtlas.png", atlas.ToPng());

        output.Write("PinTextures/1.png", PinSkin().ToPng());
        // The number in the file name picks the entry Styles[i - 1], so the upper bound has to
        // stay within the length of that table.
        for (int i = 1; i <= 10; i++) output.Write($"BallTextures/{i}.png", BallSkin(i).ToPng());
        output.Write("BillboardTextures/1.png", Billboard().ToPng());
    }

    // ---- Lane ------------------------------------------------------------------------------------

    /// <summary>0 plain boards, 1 arrows, 2 dots. Top row = the end toward the bowler.</summary>
    private static Canvas LanePiece(int kind)
    {
        var c = new Canvas(PieceW, PieceH);
        double d0 = kind switch { 1 => ArrowsFrom, 2 => DotsFrom, _ => 0 };
        double d1 = kind switch { 1 => ArrowsTo, 2 => DotsTo, _ => PlainLength };
        var tints = new double[Boards];
        var hue = new double[Boards];
        // The seed is the same for every kind, so a given board gets the same tint and hue in all
        // three pieces and the boards match where pieces meet. Each board draws its tint first and
        // its hue second; an extra draw in between would recolour the boards after it.
        var rng = new DetRandom(0x1a7e5);
        for (int b = 0; b < Boards; b++) { tints[b] = 0.9 + 0.16 * rng.NextDouble(); hue[b] = rng.NextSigned(); }
        double boardW = (double)PieceW / Boards;
        for (int py = 0; py < PieceH; py++)
        {
            // Distance along the lane at the centre of the row; it grows downwards. The 256 rows
            // cover 2.5, 1.4 or 1.0 units of length depending on the kind, so the pieces are
            // stretched differently.
            double d = d0 + (py + 0.5) / PieceH * (d1 - d0);
            for (int px = 0; px < PieceW; px++)
            {
                double fx = (px + 0.5) / boardW;
                // The last pixel gives fx = 511.5 / 13.13, about 38.96, so board 38. The Min keeps
                // rounding from ever indexing past the tints.
                int b = Math.Min(Boards - 1, (int)fx);
                double inBoard = fx - b;
                // Grain: fine streaks along the board that wander slowly, periodic along the plain piece so it tiles.
                double along = d / PlainLength;
                // The factors 2 and 5 must stay whole numbers: along runs from 0 to 1 over the
                // plain piece, so both waves complete full turns and its first and last rows join.
                // The offsets with b give neighbouring boards different grain.
                double wander = 0.35 * DetMath.Sin01(along * 2 + b * 0.37) + 0.2 * DetMath.Sin01(along * 5 + b * 0.61);
                double streak = DetMath.Sin01(inBoard * (2.2 + (b % 5) * 0.35) + wander + b * 0.13);
                double fine = DetMath.Sin01(inBoard * 9.3 + 0.6 * wander + b * 0.71);
                double grain = 0.93 + 0.045 * streak + 0.025 * fine;
                double k = tints[b] * grain;
                double r = 0.84 * k + 0.02 * hue[b], g = 0.64 * k + 0.01 * hue[b], bl = 0.40 * k - 0.015 * hue[b];
                // Seams between boards: a thin dark line with soft edges.
                double edge = Math.Min(inBoard, 1 - inBoard) * boardW;
                // edge is the distance to the nearer seam in pixels. The factor rises from 0.62 on
                // the seam to exactly 1 at 1.1 pixels, so the darkening ends without a visible
                // step.
                if (edge < 1.1) { double s = 0.62 + 0.38 * edge / 1.1; r *= s; g *= s; bl *= s; }
                c.Set(px, py, r, g, bl);
            }
        }
        // Across and along the lane have different scales, so marks are sized in lane units and
        // converted separately for each axis.
        double pxPerM = PieceW / LaneWidth, pyPerM = PieceH / (d1 - d0);
        double BoardCentre(int boardFromLeft) => (boardFromLeft + 0.5) * boardW;
        if (kind == 1)
        {
            // Gives boards 4, 9, 14, 19, 24, 29 and 34, seven arrows placed evenly around the
            // middle board 19.
            for (int i = 4; i < Boards; i += 5)
            {
                // Steps away from the middle arrow: board 4 gives 15 / 5 = 3. Each step moves the
                // tip back by ArrowStep, which makes the V shape. With d0 = 3.3 the middle tip
                // lands at row 1.3 * 182.9, about 238, and its base at about 183, so the arrows
                // point down the picture, away from the bowler.
                int k = Math.Abs(i - 19) / 5;
                double tip = ArrowCentre - k * ArrowStep;
                double cx = BoardCentre(i), halfBase = 0.8 * boardW;
                double yTip = (tip - d0) * pyPerM, yBase = (tip - ArrowLength - d0) * pyPerM;
                c.Polygon(new[] { (cx, yTip), (cx + halfBase, yBase), (cx - halfBase, yBase) }, 0.16, 0.08, 0.04, 0.92);
            }
        }
        if (kind == 2)
        {
            // Counts boards from 1 at either edge and mirrors them: 3 becomes index 2 on the left
            // and 39 - 3 = 36 on the right. The dots below are ellipses of about 5.3 × 2.8 pixels
            // in radius, which come out round once the piece is mapped to its true length and
            // width.
            foreach (int fromEdge in new[] { 3, 5, 8, 11, 14 })
                foreach (int board in new[] { fromEdge - 1, Boards - fromEdge })
                    c.Ellipse(BoardCentre(board), (DotDistance - d0) * pyPerM, 0.011 * pxPerM, 0.011 * pyPerM, 0.14, 0.07, 0.035, 0.95);
        }
        return c;
    }

    // ---- Club walls --------------------------------------------------------------------------------

    private static Canvas ClubWall()
    {
        const int w = 1024, h = 512;
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double t = (double)y / h;
                // x / 256 advances by 4 across the width and y / 128 by 4 down the height. Whole
                // numbers of turns make the wave meet itself at the picture's edges.
                double wave = 0.5 + 0.5 * DetMath.Sin01(x / 256.0 + 0.15 * DetMath.Sin01(y / 128.0));
                c.Set(x, y, 0.10 + 0.05 * t + 0.02 * wave, 0.06 + 0.02 * wave, 0.17 + 0.07 * (1 - t));
            }
        // Retro bands and shapes in soft neon tones, tiled every 1024 × 512.
        c.Rect(0, 300, w, 10, 0.95, 0.3, 0.7, 0.85);
        c.Rect(0, 316, w, 4, 0.3, 0.8, 1.0, 0.8);
        c.Rect(0, 470, w, 42, 0.06, 0.04, 0.1, 1);
        var rng = new DetRandom(0xc1ab);
        for (int i = 0; i < 14; i++)
        {
            // Each shape takes its draws in the order cx, cy, r and then colour; changing that
            // order or adding a draw changes all later shapes. The centre stays above 260 and r
            // below 36, so shapes end before the band at y = 300.
            double cx = rng.NextDouble() * w, cy = 40 + rng.NextDouble() * 220, r = 10 + rng.NextDouble() * 26;
            var (cr, cg, cb) = Palette(rng.Next(4));
            // The kind of shape follows the index, not the random source, so the mix is fixed:
            // five rings, five discs and four triangles. The factors 0.87 and 0.5 put the
            // triangle's corners at equal distances from its centre.
            if (i % 3 == 0) c.Ring(cx, cy, r * 0.7, r, cr, cg, cb, 0.55);
            else if (i % 3 == 1) c.Ellipse(cx, cy, r * 0.5, r * 0.5, cr, cg, cb, 0.45);
            else c.Polygon(new[] { (cx, cy - r), (cx + r * 0.87, cy + r * 0.5), (cx - r * 0.87, cy + r * 0.5) }, cr, cg, cb, 0.4);
        }
        // Zigzag along the lower band.
        for (int i = 0; i < 32; i++)
        {
            // 32 peaks of 32 pixels fill the 1024-pixel width exactly, starting and ending at y =
            // 380, so the line carries on across the side edges.
            double x0 = i * 32.0;
            c.Line(x0, 380, x0 + 16, 350, 3, 0.3, 0.85, 1, 0.7);
            c.Line(x0 + 16, 350, x0 + 32, 380, 3, 0.3, 0.85, 1, 0.7);
        }
        // Bowling pins silhouettes in the upper field.
        for (int i = 0; i < 4; i++) PinSilhouette(c, 128 + i * 256, 200, 0.9, 0.95, 0.9, 0.16);
        return c;
    }

    private static (double, double, double) Palette(int i) => i switch
    {
        0 => (1.0, 0.3, 0.7),
        1 => (0.3, 0.8, 1.0),
        2 => (1.0, 0.8, 0.3),
        _ => (0.6, 0.4, 1.0),
    };

    /// <summary>
    /// Stacks one four-sided slice between each pair of neighbouring outline points, from the foot
    /// upwards. Used for the faint pins on the club wall and the solid one on the billboard.
    /// </summary>
    internal static void PinSilhouette(Canvas c, double cx, double baseY, double r, double g, double b, double alpha)
    {
        // Pin outline, radius against height (metres); scaled to 330 px tall.
        double[] rad = { 0.026, 0.045, 0.0565, 0.0605, 0.0575, 0.045, 0.0235, 0.026, 0.032, 0.028, 0.016, 0.0 };
        // Pairs with rad by index, so both arrays need the same length, and the heights must rise.
        double[] hgt = { 0, 0.03, 0.07, 0.114, 0.16, 0.21, 0.25, 0.29, 0.33, 0.36, 0.375, 0.381 };
        // Pixels per metre, about 389.8, so the pin is 0.381 * s = 148.5 pixels tall. With baseY
        // at 200 its top is at y = 51.5, and its widest point reaches 23.6 pixels to either side.
        double s = 330 / 0.381 * 0.45;
        for (int i = 0; i + 1 < rad.Length; i++)
        {
            double y0 = baseY - hgt[i] * s, y1 = baseY - hgt[i + 1] * s;
            // In the last slice the top radius is 0 and two corners coincide. Polygon accepts
            // this, because an edge without length gives a cross product of 0 and does not count
            // against a point.
            c.Polygon(new[] { (cx - rad[i] * s, y0), (cx + rad[i] * s, y0), (cx + rad[i + 1] * s, y1), (cx - rad[i + 1] * s, y1) }, r, g, b, alpha);
        }
    }

    // ---- Pins --------------------------------------------------------------------------------------

    /// <summary>Texture v is height ÷ 0.381 m, so the two neck stripes sit at fixed heights.</summary>
    private static Canvas PinSkin()
    {
        const int w = 64, h = 256;
        var c = new Canvas(w, h);
        for (int py = 0; py < h; py++)
        {
            // Row 0 is the top of the pin, so the height falls as py grows. The stripe limits come
            // out as rows 97-106 for the lower stripe and 78-86 for the upper one.
            double height = (1 - (py + 0.5) / h) * 0.381;
            for (int px = 0; px < w; px++)
            {
                double shade = 0.965 + 0.01 * DetMath.Sin01(px / 64.0);
                double r = shade, g = shade * 0.985, b = shade * 0.955;
                bool stripe = (height > 0.222 && height < 0.236) || (height > 0.251 && height < 0.265);
                if (stripe) { r = 0.82; g = 0.06; b = 0.08; }
                c.Set(px, py, r, g, b);
            }
        }
        return c;
    }

    // ---- Balls -------------------------------------------------------------------------------------

    private readonly record struct BallStyle(int Kind, (double R, double G, double B) A, (double R, double G, double B) B, double Scale, uint Seed);

    /// <summary>
    /// Kind picks the branch in Shade, A and B are the two colours mixed there, Scale multiplies
    /// the sphere point before the noise is read, so a larger value gives finer detail, and Seed
    /// gives the ball its own noise. The order here fixes the file numbers.
    /// </summary>
    private static readonly BallStyle[] Styles =
    {
        new(0, (0.05, 0.16, 0.62), (0.35, 0.6, 1.0), 2.2, 11),     // blue pearl swirl
        new(1, (0.55, 0.02, 0.05), (0.05, 0.02, 0.03), 3.0, 12),   // red and black marble
        new(0, (0.28, 0.05, 0.45), (0.85, 0.55, 1.0), 1.8, 13),    // purple pearl
        new(1, (0.0, 0.42, 0.4), (0.75, 0.95, 0.9), 2.6, 14),      // teal marble
        new(2, (1.0, 0.48, 0.05), (1.0, 0.85, 0.15), 1.0, 15),     // orange and yellow halves
        new(3, (0.03, 0.03, 0.04), (1.0, 0.8, 0.3), 1.0, 16),      // black with gold sparkle
        new(1, (0.95, 0.45, 0.7), (1.0, 0.95, 0.97), 2.0, 17),     // pink and white swirl
        new(2, (0.7, 0.74, 0.8), (0.1, 0.25, 0.7), 1.0, 18),       // silver and blue halves
        new(0, (0.02, 0.35, 0.12), (0.4, 0.9, 0.5), 2.4, 19),      // emerald pearl
        new(4, (0.1, 0.05, 0.3), (1.0, 1.0, 1.0), 3.4, 20),        // galaxy
    };

    /// <summary>An equirectangular skin: u once around the vertical axis, v from the bottom pole to the top one.</summary>
    private static Canvas BallSkin(int number)
    {
        const int w = 512, h = 256;
        var style = Styles[number - 1];
        var c = new Canvas(w, h);
        var noise = new Noise3(style.Seed);
        // Thumb and two finger holes, as directions on the sphere.
        var holes = new[] { Dir(0.25, 0.7), Dir(0.2, 0.86), Dir(0.3, 0.86) };
        // Angles in radians seen from the ball's centre. The two finger holes lie about 0.26
        // apart, just more than 0.12 + 0.12, so larger radii would make them run together.
        double[] holeRadius = { 0.15, 0.12, 0.12 };
        // Cosines are prepared once so that the pixel loop can compare them with a dot product and
        // needs no arc cosine. The cosine falls as the angle grows, which is why a point is inside
        // a hole when its dot product is larger than the limit.
        var holeEdge = holeRadius.Select(DetMath.Cos).ToArray();
        var holeInner = holeRadius.Select(r => DetMath.Cos(0.82 * r)).ToArray();
        for (int py = 0; py < h; py++)
        {
            double v = 1 - (py + 0.5) / h;
            for (int px = 0; px < w; px++)
            {
                double u = (px + 0.5) / w;
                var p = Dir(u, v);
                // The noise is read at the point on the sphere rather than at (u, v), so the
                // pattern has no seam where u wraps round and is not pinched at the poles.
                double n = noise.Fbm(p.X * style.Scale, p.Y * style.Scale, p.Z * style.Scale);
                var (r, g, b) = Shade(style, p, n, noise);
                for (int k = 0; k < holes.Length; k++)
                {
                    double dot = p.X * holes[k].X + p.Y * holes[k].Y + p.Z * holes[k].Z;
                    // Within 82% of the radius almost all of the ball's colour is dropped; the
                    // ring outside that keeps 55% of it and reads as a soft rim. The remainder is
                    // filled with a near-black tone.
                    if (dot > holeEdge[k]) { double dark = dot > holeInner[k] ? 0.03 : 0.55; r = r * dark + 0.02 * (1 - dark); g = g * dark + 0.02 * (1 - dark); b = b * dark + 0.025 * (1 - dark); }
                }
                c.Set(px, py, r, g, b);
            }
        }
        return c;
    }

    /// <summary>
    /// Kinds 0 to 3 reduce the point to one number t, where 0 is colour A and 1 is colour B, and
    /// share the mix at the end. n is the noise already scaled for the style; the full noise object
    /// is passed as well for the kinds that need a much finer second sample.
    /// </summary>
    private static (double R, double G, double B) Shade(BallStyle s, (double X, double Y, double Z) p, double n, Noise3 noise)
    {
        double t;
        switch (s.Kind)
        {
            case 0: // pearl: soft swirls
                t = 0.5 + 0.5 * DetMath.Sin(6 * n + 3 * p.Y);
                // Squaring pulls middle values towards A, for example 0.5 to 0.25, so B shows
                // mainly as highlights.
                t = t * t;
                break;
            case 1: // marble: veins
                // The veins lie where the sine crosses zero. There t becomes 1, while a sine of
                // 0.5 already gives only 0.5 cubed = 0.125, which keeps the veins narrow.
                t = Math.Abs(DetMath.Sin(4 * (p.X + p.Y * 0.5) + 7 * n));
                t = (1 - t) * (1 - t) * (1 - t);
                break;
            case 2: // two-tone: halves with a wavy border
                t = p.X + 0.25 * n > 0 ? 1 : 0;
                // n lies between 0 and 1, so the border wanders between X = 0 and X = -0.25.
                break;
            case 3: // sparkle flecks on a dark shell
                // Outside the flecks t stays between 0.025 and 0.075, a faint, uneven tint of B
                // over the shell.
                t = noise.Fbm(p.X * 40, p.Y * 40, p.Z * 40) > 0.42 ? 1 : 0.05 * (0.5 + n);
                break;
            default: // galaxy: nebula bands and stars
                t = 0.5 + 0.5 * DetMath.Sin(5 * n + 2 * p.Z);
                double star = noise.Fbm(p.X * 60, p.Y * 60, p.Z * 60) > 0.5 ? 1 : 0;
                var (nr, ng, nb) = (0.1 + 0.7 * t * t, 0.05 + 0.2 * t, 0.3 + 0.5 * t);
                // This branch makes its own colour and leaves before the shared mix. Where star is
                // 1 the maximum lifts all three channels to white; elsewhere the nebula colour
                // stays.
                return (Math.Max(nr, star), Math.Max(ng, star), Math.Max(nb, star));
        }
        t = Math.Clamp(t, 0, 1);
        return (s.A.R + (s.B.R - s.A.R) * t, s.A.G + (s.B.G - s.A.G) * t, s.A.B + (s.B.B - s.A.B) * t);
    }

    /// <summary>The point of the unit sphere at texture (u, v), as the engine's sphere mesh lays it out.</summary>
    private static (double X, double Y, double Z) Dir(double u, double v)
    {
        // v = 0 gives Y = -1 and v = 1 gives Y = 1. u = 0 faces +X and u = 0.25 faces -Z; the
        // minus sign on Z sets the direction of turning, and without it the skin and its holes
        // would be mirrored.
        double phi = -DetMath.Pi / 2 + DetMath.Pi * v, theta = DetMath.TwoPi * u;
        double cp = DetMath.Cos(phi);
        return (cp * DetMath.Cos(theta), DetMath.Sin(phi), -cp * DetMath.Sin(theta));
    }

    // ---- Billboard ---------------------------------------------------------------------------------

    /// <summary>The hall's billboard; without <paramref name="words"/> only "PINVALE" is written, and the two lines under it are left for a language's own words.</summary>
    internal static Canvas Billboard(bool words = true)
    {
        const int w = 512, h = 256;
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double t = (double)y / h;
                c.Set(x, y, 0.12 + 0.25 * t, 0.03 + 0.04 * t, 0.22 + 0.18 * (1 - t));
            }
        c.RectOutline(8, 8, w - 16, h - 16, 4, 0.3, 0.85, 1.0, 1);
        c.RectOutline(16, 16, w - 32, h - 32, 2, 1.0, 0.35, 0.75, 0.9);
        // Pin logo: a white pin with red neck stripes, leaning on a ball.
        c.Ellipse(96, 178, 30, 30, 0.15, 0.35, 0.95, 1);
        c.Ellipse(88, 170, 6, 6, 0.03, 0.03, 0.06, 1);
        c.Ellipse(101, 166, 5, 5, 0.03, 0.03, 0.06, 1);
        // Painted after the ball so that it overlaps it. Both stand on y = 208: the ball's centre
        // 178 plus its radius 30.
        PinSilhouette(c, 66, 208, 1, 1, 0.97, 1);
        // The stripes use fixed pixel positions centred on x = 66, so they have to be moved by
        // hand if the pin's position or scale changes.
        c.Rect(56, 127, 20, 5, 0.85, 0.08, 0.1, 1);
        c.Rect(57, 136, 18, 4, 0.85, 0.08, 0.1, 1);
        StrokeText(c, "PINVALE", 150, 52, 38, 5.5, (1.0, 0.85, 0.35));
        if (!words) return c;
        StrokeText(c, "LANES", 190, 112, 30, 4.5, (0.35, 0.9, 1.0));
        StrokeText(c, "OPEN LATE", 160, 178, 24, 3.8, (1.0, 0.4, 0.8));
        return c;
    }

    /// <summary>Capitals drawn as strokes on a 4 × 6 grid (only the letters the poster uses).</summary>
    private static void StrokeText(Canvas c, string text, double x, double y, double height, double pen, (double R, double G, double B) col)
    {
        var glyphs = new Dictionary<char, double[][]>
        {
            ['P'] = new[] { new double[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3 } },
            ['I'] = new[] { new double[] { 2, 0, 2, 6 }, new double[] { 1, 0, 3, 0 }, new double[] { 1, 6, 3, 6 } },
            ['N'] = new[] { new double[] { 0, 6, 0, 0, 4, 6, 4, 0 } },
            ['V'] = new[] { new double[] { 0, 0, 2, 6, 4, 0 } },
            ['A'] = new[] { new double[] { 0, 6, 2, 0, 4, 6 }, new double[] { 1, 3.6, 3, 3.6 } },
            ['L'] = new[] { new double[] { 0, 0, 0, 6, 4, 6 } },
            ['E'] = new[] { new double[] { 4, 0, 0, 0, 0, 6, 4, 6 }, new double[] { 0, 3, 3, 3 } },
            ['S'] = new[] { new double[] { 4, 0.5, 3.5, 0, 0.5, 0, 0, 0.5, 0, 2.5, 0.5, 3, 3.5, 3, 4, 3.5, 4, 5.5, 3.5, 6, 0.5, 6, 0, 5.5 } },
            ['O'] = new[] { new double[] { 0.8, 0, 3.2, 0, 4, 0.8, 4, 5.2, 3.2, 6, 0.8, 6, 0, 5.2, 0, 0.8, 0.8, 0 } },
            ['T'] = new[] { new double[] { 0, 0, 4, 0 }, new double[] { 2, 0, 2, 6 } },
        };
        // Each inner array above is one pen stroke, a flat list of x, y pairs with y = 0 at the
        // top and 6 at the baseline. One unit is a sixth of the letter height, so a height of 30
        // gives 5 pixels per unit.
        double unit = height / 6, cursor = x;
        foreach (char ch in text)
        {
            // A character without a glyph draws nothing and raises no error, but still moves the
            // cursor. That is how the space in "OPEN LATE" works, and a new word needs its missing
            // letters added first.
            if (glyphs.TryGetValue(ch, out var strokes))
            {
                // A soft glow under the strokes, then the bright core.
                foreach (var pass in new[] { (pen * 2.4, 0.25), (pen, 1.0) })
                    foreach (var s in strokes)
                        for (int i = 0; i + 3 < s.Length; i += 2)
                            c.Line(cursor + s[i] * unit, y + s[i + 1] * unit, cursor + s[i + 2] * unit, y + s[i + 3] * unit, pass.Item1 / 2, col.R, col.G, col.B, pass.Item2);
            }
            // Four units of letter and 1.4 of gap; at a height of 30 that is 27 pixels per
            // character, whatever the letter.
            cursor += 5.4 * unit;
        }
    }

    // ---- Drawing helpers ---------------------------------------------------------------------------

    /// <summary>Seeded 3D value noise (smooth, a few octaves), deterministic.</summary>
    internal sealed class Noise3(uint seed)
    {
        /// <summary>
        /// Mixes the seed and a lattice point into a repeatable value from 0 to 1, both ends
        /// included. The multiplications rely on wrapping at 32 bits, and negative coordinates wrap
        /// to large unsigned ones, so unchecked is needed even in a build that checks overflow.
        /// </summary>
        private double Hash(int x, int y, int z)
        {
            unchecked
            {
                uint h = seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du ^ (uint)z * 0x27D4EB2Fu;
                h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
                return h / 4294967295.0;
            }
        }

        /// <summary>
        /// Blends the hashes of the eight corners of the cell around the point, first along x, then
        /// y, then z, so the result stays between 0 and 1.
        /// </summary>
        private double Value(double x, double y, double z)
        {
            // Floor, not a plain cast, because sphere coordinates go negative: -0.3 must fall in
            // cell -1 with fraction 0.7. A cast would give cell 0 and a negative fraction.
            int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y), iz = (int)Math.Floor(z);
            double fx = x - ix, fy = y - iy, fz = z - iz;
            // Eases each fraction so that the slope is zero at the lattice points, which hides the
            // cell borders; 0.25 becomes about 0.156.
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
            double L(double a, double b, double t) => a + (b - a) * t;
            return L(L(L(Hash(ix, iy, iz), Hash(ix + 1, iy, iz), fx), L(Hash(ix, iy + 1, iz), Hash(ix + 1, iy + 1, iz), fx), fy),
                     L(L(Hash(ix, iy, iz + 1), Hash(ix + 1, iy, iz + 1), fx), L(Hash(ix, iy + 1, iz + 1), Hash(ix + 1, iy + 1, iz + 1), fx), fy), fz);
        }

        /// <summary>About 0 … 1.</summary>
        public double Fbm(double x, double y, double z)
        {
            double sum = 0, amp = 0.5, f = 1;
            // Each octave has half the strength and about twice the detail of the one before. The
            // shift of 17.3 in x keeps the octaves from reading the same lattice values near the
            // origin. The strengths add up to 0.9375, the divisor below, so it must change along
            // with the number of octaves.
            for (int o = 0; o < 4; o++) { sum += amp * Value(x * f + 17.3 * o, y * f, z * f); f *= 2.03; amp *= 0.5; }
            return sum / 0.9375;
        }
    }

    /// <summary>An RGB picture, y down, with a few anti-aliased shapes painted over.</summary>
    internal sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Three values per pixel, row by row from the top. They are kept as fractions and not
        /// clamped until ToPng, so blending loses nothing to rounding.
        /// </summary>
        private readonly double[] px = new double[width * height * 3];
        public int Width => width;
        public int Height => height;

        /// <summary>
        /// Does no bounds check: an x beyond the width lands in the next row, and an index outside
        /// the array throws. Callers must stay inside; Blend is the one that tolerates outside
        /// points.
        /// </summary>
        public void Set(int x, int y, double r, double g, double b)
        {
            int i = (y * width + x) * 3;
            px[i] = r; px[i + 1] = g; px[i + 2] = b;
        }

        public (double R, double G, double B) Get(int x, int y)
        {
            int i = (y * width + x) * 3;
            return (px[i], px[i + 1], px[i + 2]);
        }

        public void FillAll(double r, double g, double b) { for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) Set(x, y, r, g, b); }

        public void Blend(int x, int y, double r, double g, double b, double a)
        {
            // The cast to uint turns a negative coordinate into a huge one, so one comparison per
            // axis covers both sides.
            if ((uint)x >= (uint)width || (uint)y >= (uint)height || a <= 0) return;
            int i = (y * width + x) * 3;
            px[i] += (r - px[i]) * a; px[i + 1] += (g - px[i + 1]) * a; px[i + 2] += (b - px[i + 2]) * a;
        }

        /// <summary>
        /// Overwrites the target without blending. The source must fit completely at (x0, y0), as
        /// Set does not clip.
        /// </summary>
        public void Blit(Canvas src, int x0, int y0)
        {
            for (int y = 0; y < src.Height; y++)
                for (int x = 0; x < src.Width; x++)
                {
                    int s = (y * src.Width + x) * 3;
                    Set(x0 + x, y0 + y, src.px[s], src.px[s + 1], src.px[s + 2]);
                }
        }

        /// <summary>Covers pixels where <paramref name="inside"/> holds at 4 × 4 samples, within a box.</summary>
        public void Cover(double x0, double y0, double x1, double y1, Func<double, double, bool> inside, double r, double g, double b, double a)
        {
            // The box is widened by a pixel and cut to the canvas, so shapes may hang over the
            // edge. It must enclose the whole shape, since inside is not asked about points beyond
            // it.
            int ax = Math.Max(0, (int)Math.Floor(x0) - 1), ay = Math.Max(0, (int)Math.Floor(y0) - 1);
            int bx = Math.Min(width - 1, (int)Math.Ceiling(x1) + 1), by = Math.Min(height - 1, (int)Math.Ceiling(y1) + 1);
            for (int y = ay; y <= by; y++)
                for (int x = ax; x <= bx; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4)) hits++;
                    // The share of samples hit scales the opacity: 8 of 16 hits at a = 0.9 blends
                    // with 0.45, which gives the smooth edges.
                    if (hits > 0) Blend(x, y, r, g, b, a * hits / 16.0);
                }
        }

        /// <summary>
        /// The left and top edges belong to the rectangle and the right and bottom ones do not, so
        /// rectangles that touch never cover the same sample twice.
        /// </summary>
        public void Rect(double x, double y, double w, double h, double r, double g, double b, double a) =>
            Cover(x, y, x + w, y + h, (sx, sy) => sx >= x && sx < x + w && sy >= y && sy < y + h, r, g, b, a);

        public void RectOutline(double x, double y, double w, double h, double t, double r, double g, double b, double a)
        {
            Rect(x, y, w, t, r, g, b, a); Rect(x, y + h - t, w, t, r, g, b, a);
            // The side strips start below the top strip and stop above the bottom one. If they
            // overlapped in the corners, an outline with a below 1 would be blended twice there
            // and show darker or brighter squares.
            Rect(x, y + t, t, h - 2 * t, r, g, b, a); Rect(x + w - t, y + t, t, h - 2 * t, r, g, b, a);
        }

        public void Ellipse(double cx, double cy, double rx, double ry, double r, double g, double b, double a) =>
            Cover(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, r, g, b, a);

        /// <summary>
        /// Compares squared distances, so no root is needed; pixels inside the inner radius keep
        /// what was painted before.
        /// </summary>
        public void Ring(double cx, double cy, double inner, double outer, double r, double g, double b, double a) =>
            Cover(cx - outer, cy - outer, cx + outer, cy + outer, (x, y) => { double d = Sq(x - cx) + Sq(y - cy); return d <= outer * outer && d >= inner * inner; }, r, g, b, a);

        /// <summary>
        /// half is half the line's thickness. A sample counts when its nearest point on the segment
        /// is within that distance, so the ends are round.
        /// </summary>
        public void Line(double x0, double y0, double x1, double y1, double half, double r, double g, double b, double a)
        {
            double dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
            Cover(Math.Min(x0, x1) - half, Math.Min(y0, y1) - half, Math.Max(x0, x1) + half, Math.Max(y0, y1) + half, (x, y) =>
            {
                // The clamp holds the nearest point between the two ends. When both ends coincide,
                // t is 0, which avoids dividing by zero and draws a disc.
                double t = len2 <= 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
                return Sq(x0 + t * dx - x) + Sq(y0 + t * dy - y) <= half * half;
            }, r, g, b, a);
        }

        /// <summary>
        /// Works for convex outlines only, with the points in order in either direction; an empty
        /// array makes Min throw.
        /// </summary>
        public void Polygon((double X, double Y)[] pts, double r, double g, double b, double a)
        {
            double x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
            Cover(x0, y0, x1, y1, (x, y) =>
            {
                bool pos = false, neg = false;
                for (int i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    // The sign tells which side of the edge the sample lies on. A sample is inside
                    // when no two edges disagree; 0 means it lies on the edge's line and counts as
                    // neither.
                    double cross = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
                    if (cross > 0) pos = true; else if (cross < 0) neg = true;
                    if (pos && neg) return false;
                }
                return true;
            }, r, g, b, a);
        }

        private static double Sq(double v) => v * v;

        public byte[] ToPng()
        {
            var bytes = new byte[width * height * 4];
            for (int i = 0; i < width * height; i++)
            {
                bytes[i * 4] = B(px[i * 3]); bytes[i * 4 + 1] = B(px[i * 3 + 1]); bytes[i * 4 + 2] = B(px[i * 3 + 2]); bytes[i * 4 + 3] = 255;
            }
            return PngFile.Encode(width, height, bytes);
        }

        /// <summary>
        /// Rounds to the nearest step and then clamps: 0.5 gives 128, 1.0 gives 255, and slightly
        /// negative or too bright values end at 0 or 255 instead of wrapping round.
        /// </summary>
        private static byte B(double v) => (byte)Math.Clamp((int)(v * 255 + 0.5), 0, 255);
    }
}
