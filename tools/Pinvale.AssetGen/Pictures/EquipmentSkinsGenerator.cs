/*
 * Draws the shop's pin, lane and wall skins, then the thumbnails and icons of the shop's rows.
 * Generate drives it in an order that matters: skins are painted on a Canvas and written out
 * first, then read back from the resources folder, shaded into SKBitmaps and encoded as
 * thumbnails. Designs are chosen by skin number, through the switch in PinSkin and the LaneStyles
 * and Themes tables. Sines, cosines and powers go through DetMath and random numbers through
 * seeded DetRandom and Noise3 sources, so a design depends on its number and on the order in which
 * it draws from its source.
 */
using System.Runtime.InteropServices;
using Pinvale.AssetGen.Audio;
using SkiaSharp;
using Canvas = Pinvale.AssetGen.Pictures.HallTexturesGenerator.Canvas;
using Noise3 = Pinvale.AssetGen.Pictures.HallTexturesGenerator.Noise3;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The equipment shop's skins beyond the first of each kind (pin sets 2–20, lanes 2–20 as three
/// 512 × 256 pieces each, club walls 2–36) and the 86 thumbnails of the shop's rows, which are drawn
/// from the skin files as written: a ball as a lit sphere wearing its skin, a pin likewise, a lane as a
/// view down its boards, a wall as a reduced piece of it. Pictures with fine grain go out as JPEG (the
/// game reads both), flat art as PNG, whichever keeps the repository smaller.
/// </summary>
internal sealed class EquipmentSkinsGenerator : IAssetGenerator
{
    public string Name => "equipment-skins";

    /// <summary>
    /// These counts are tied to the tables below: LaneStyles holds Lanes - 1 entries (19) and
    /// Themes holds Clubs - 1 (35), because skin 1 of each kind is not drawn here. Raising a count
    /// without adding an entry runs off the end of its table; a pin number above 20 would quietly
    /// get the galaxy design of PinSkin's default case.
    /// </summary>
    public const int Balls = 10, Pins = 20, Lanes = 20, Clubs = 36;
    private const int Thumb = 128;

    /// <summary>
    /// Skins come before thumbnails because the second half reads the skin files back. The ball
    /// skins and skin 1 of the pins, lanes and walls are read without being written here, so they
    /// must already be on disk or Read throws and the run stops there.
    /// </summary>
    public void Generate(AssetWriter output)
    {
        for (int n = 2; n <= Pins; n++) output.Write($"PinTextures/{n}.png", PinSkin(n).ToPng());
        for (int n = 2; n <= Lanes; n++)
        {
            // The table starts at lane 2, so lane 2 takes entry 0 and lane 20 entry 18.
            var style = LaneStyles[n - 2];
            // File names count the pieces from 1 while LanePiece counts its kinds from 0: piece 1
            // is the plain boards, 2 the arrows and 3 the dots.
            for (int piece = 1; piece <= 3; piece++) WriteSmaller(output, $"LaneTextures/{n}/{piece}", LanePiece(style, piece - 1), 88);
        }
        for (int n = 2; n <= Clubs; n++) WriteSmaller(output, $"ClubTextures/{n}", ClubWall(n), 90);

        // Thumbnails from the skins on disk, so they show what the game will load.
        string root = output.ResourcesRoot;
        // Ball and pin thumbnails have transparent surroundings, so they go out as PNG; JPEG has
        // no alpha channel. Lane and wall thumbnails fill their whole square and can be JPEG.
        for (int n = 1; n <= Balls; n++) output.Write($"BallThumbs/{n}.png", Encode(BallThumb(Read(root, $"BallTextures/{n}")), png: true));
        for (int n = 1; n <= Pins; n++) output.Write($"PinThumbs/{n}.png", Encode(PinThumb(Read(root, $"PinTextures/{n}")), png: true));
        for (int n = 1; n <= Lanes; n++)
        {
            // The order is a contract with LaneThumb, which takes index 0 as plain boards, 1 as
            // arrows and 2 as dots.
            var pieces = new[] { Read(root, $"LaneTextures/{n}/1"), Read(root, $"LaneTextures/{n}/2"), Read(root, $"LaneTextures/{n}/3") };
            output.Write($"LaneThumbs/{n}.jpg", Encode(LaneThumb(pieces), png: false, quality: 90));
        }
        for (int n = 1; n <= Clubs; n++) output.Write($"ClubThumbs/{n}.jpg", Encode(ClubThumb(Read(root, $"ClubTextures/{n}")), png: false, quality: 90));

        // The rows' marks and arrows.
        output.Write("Sprites/Icons/check.png", Encode(Icon(IconKind.Check), png: true));
        output.Write("Sprites/Icons/coin.png", Encode(Icon(IconKind.Coin), png: true));
        output.Write("Sprites/Icons/arrowLeft.png", Encode(Icon(IconKind.Left), png: true));
        output.Write("Sprites/Icons/arrowRight.png", Encode(Icon(IconKind.Right), png: true));
    }

    private enum IconKind { Check, Coin, Left, Right }

    /// <summary>
    /// Distance from point p to the segment a–b, used to draw strokes with round ends: a sample
    /// belongs to the stroke when its distance is below half the stroke's thickness.
    /// </summary>
    private static double SegmentDistance(double px, double py, double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        // t is the foot of the perpendicular as a fraction of the segment, clamped so that points
        // beyond an end measure to that end. A segment of no length would divide by zero, so it
        // counts as its start point. For the segment (0,0)–(10,0), the point (13,4) gives 1.3,
        // clamped to 1, and a distance of 5.
        double t = len2 <= 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1);
        double ex = ax + t * dx - px, ey = ay + t * dy - py;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// Gives Render a colour for a sample position in a 64 × 64 square, or null where the icon is
    /// transparent. Tests run from the outside in and the first match wins, so their order decides
    /// which layer is on top.
    /// </summary>
    private static SKBitmap Icon(IconKind kind)
    {
        const int size = 64;
        return Render(size, size, (x, y) =>
        {
            double dx = x - 32, dy = y - 32, r = Math.Sqrt(dx * dx + dy * dy);
            switch (kind)
            {
                case IconKind.Check:
                    if (r > 30) return null;
                    // The tick is two strokes sharing the corner (28,44); taking the smaller
                    // distance joins them without a notch. 4.6 is half the stroke's thickness in
                    // pixels.
                    if (Math.Min(SegmentDistance(x, y, 17, 33, 28, 44), SegmentDistance(x, y, 28, 44, 47, 22)) < 4.6) return new Rgb(1, 1, 1);
                    return r > 27 ? new Rgb(0.1, 0.5, 0.22) : new Rgb(0.2, 0.75, 0.36);
                case IconKind.Coin:
                    if (r > 30) return null;
                    if (r > 26) return new Rgb(0.72, 0.46, 0.05);
                    if (r > 19 && r < 22) return new Rgb(0.85, 0.6, 0.1);
                    // The sheen grows toward the upper left, where dx and dy are both negative. At
                    // dx = dy = -15 the mix is 30/50 = 0.6; from the centre down to the lower
                    // right the clamp keeps it at 0.
                    return new Rgb(1, 0.82, 0.22).Mix(new Rgb(1, 0.95, 0.6), Math.Clamp(-(dx + dy) / 50, 0, 1));
                default:
                    // The two arrows are mirror images about x = 32. For Left the strokes run
                    // (41,12)–(21,32)–(41,52), with the tip on the left; dir = -1 turns this into
                    // (23,12)–(43,32)–(23,52).
                    double dir = kind == IconKind.Left ? 1 : -1;
                    double d = Math.Min(SegmentDistance(x, y, 32 + dir * 9, 12, 32 - dir * 11, 32), SegmentDistance(x, y, 32 - dir * 11, 32, 32 + dir * 9, 52));
                    return d < 6 ? new Rgb(1, 1, 1) : null;
            }
        });
    }

    // ---- files -------------------------------------------------------------------------------------

    /// <summary>PNG when it is small enough, else JPEG at <paramref name="quality"/>; a stale file of the other kind is removed.</summary>
    private static void WriteSmaller(AssetWriter output, string path, Canvas c, int quality)
    {
        byte[] png = c.ToPng();
        byte[] jpg = Encode(ToBitmap(c), png: false, quality: quality);
        // PNG is kept until it is more than twice the size of the JPEG, trading some bytes for a
        // lossless picture. With a JPEG of 60 kB, a PNG of 120 kB is still chosen and one of 121
        // kB is not.
        bool usePng = png.Length <= 2 * jpg.Length;
        // The other kind must go, because Read tries ".png" first: a PNG left from an earlier run
        // would hide a newly written JPEG, and the thumbnail would show the old design.
        string stale = Path.Combine(output.ResourcesRoot, path + (usePng ? ".jpg" : ".png"));
        if (File.Exists(stale)) File.Delete(stale);
        output.Write(path + (usePng ? ".png" : ".jpg"), usePng ? png : jpg);
    }

    /// <summary>
    /// Finds a skin by its path without extension, since WriteSmaller may have chosen either kind.
    /// PNG wins if both exist. A file that is there but cannot be decoded throws instead of falling
    /// through to the other extension.
    /// </summary>
    private static SKBitmap Read(string root, string path)
    {
        foreach (string ext in new[] { ".png", ".jpg" })
        {
            string file = Path.Combine(root, path + ext);
            if (File.Exists(file)) return SKBitmap.Decode(file) ?? throw new InvalidDataException($"'{file}' is not a picture.");
        }
        throw new FileNotFoundException($"Skin '{path}' has not been generated; run the hall-textures generator first.");
    }

    /// <summary>
    /// Copies a Canvas into a bitmap so that it can be encoded as JPEG. Alpha is 255 throughout, so
    /// premultiplied and plain colour values are the same here.
    /// </summary>
    private static SKBitmap ToBitmap(Canvas c)
    {
        var bmp = new SKBitmap(new SKImageInfo(c.Width, c.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var bytes = new byte[c.Width * c.Height * 4];
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                var (r, g, b) = c.Get(x, y);
                int i = (y * c.Width + x) * 4;
                bytes[i] = B(r); bytes[i + 1] = B(g); bytes[i + 2] = B(b); bytes[i + 3] = 255;
            }
        // The array is copied as one block, which relies on bitmap rows lying end to end without
        // padding: four bytes a pixel, so width × 4 bytes a row.
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return bmp;
    }

    /// <summary>
    /// Takes over the bitmap and disposes it together with the image and data made from it, so a
    /// caller must not use the bitmap afterwards.
    /// </summary>
    private static byte[] Encode(SKBitmap bmp, bool png, int quality = 100)
    {
        using (bmp)
        using (var image = SKImage.FromBitmap(bmp))
        using (var data = image.Encode(png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, quality))
            return data.ToArray();
    }

    /// <summary>
    /// Turns 0..1 into a byte, rounding to the nearest: 0.5 gives 128. The clamp is needed because
    /// lit highlights and brightened colours can go above 1, and a plain cast would wrap them round
    /// to dark values.
    /// </summary>
    private static byte B(double v) => (byte)Math.Clamp((int)(v * 255 + 0.5), 0, 255);

    // ---- colour helpers ------------------------------------------------------------------------------

    private readonly record struct Rgb(double R, double G, double B)
    {
        /// <summary>
        /// Splits 0xRRGGBB into fractions: 0x1f4fd8 becomes 31/255, 79/255 and 216/255.
        /// </summary>
        public static Rgb Hex(uint v) => new(((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0);
        /// <summary>
        /// t is not clamped, so a value outside 0..1 runs past either colour. Callers whose t can
        /// leave that range clamp it first.
        /// </summary>
        public Rgb Mix(Rgb o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
        public static Rgb operator *(Rgb c, double k) => new(c.R * k, c.G * k, c.B * k);
        public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);
    }

    /// <summary>
    /// Eighth power by three squarings. It narrows a broad peak: 0.9 becomes about 0.43 and 0.5
    /// about 0.004.
    /// </summary>
    private static double Pow8(double v) { v *= v; v *= v; return v * v; }

    /// <summary>
    /// Fraction measured from the floor, so negative values wrap upward: -0.25 gives 0.75, where
    /// the % operator would give -0.25. The repeating patterns and the wrapped u coordinate rely on
    /// that.
    /// </summary>
    private static double Frac(double v) => v - Math.Floor(v);
    /// <summary>
    /// Smoothstep from 0 at e0 to 1 at e1, flat outside. Smooth(0.2, 0.8, 0.35) has t = 0.25 and
    /// returns about 0.156. e0 and e1 must differ, or the division fails.
    /// </summary>
    private static double Smooth(double e0, double e1, double x) { double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Hue 0..1 to a saturated colour.</summary>
    private static Rgb Hue(double h, double s = 1, double v = 1)
    {
        // The circle is cut into six sectors; i picks the sector and f is the position within it.
        // For h = 0.25 with full s and v, h × 6 = 1.5, so i = 1, f = 0.5, q = 0.5 and the colour
        // is (0.5, 1, 0). Whole turns are dropped, so callers may pass hues beyond 1.
        h = Frac(h) * 6;
        int i = (int)Math.Floor(h);
        double f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    /// <summary>atan2 from square roots and a series only (exact IEEE steps, the same on every machine).</summary>
    private static double Atan2(double y, double x)
    {
        // The origin has no direction; returning 0 avoids 0/0 further down.
        if (x == 0 && y == 0) return 0;
        // For steep angles the quotient is turned over so that Atan's argument stays within ±1.
        // With y = 2 and x = -1 this is π/2 - atan(-0.5), about 2.03, which already lies in the
        // right quadrant.
        if (Math.Abs(y) > Math.Abs(x)) return (y > 0 ? 1 : -1) * DetMath.Pi / 2 - Atan(x / y);
        double a = Atan(y / x);
        // A quotient cannot tell a direction from its opposite, so the left half-plane is moved by
        // half a turn. y = x = -1 gives atan(1) - π = -3π/4, and y = 0 with a negative x gives +π.
        if (x < 0) a += y >= 0 ? DetMath.Pi : -DetMath.Pi;
        return a;
    }

    /// <summary>
    /// Atan2 passes arguments no larger than 1 in size, which the number of halvings and series
    /// terms is chosen for.
    /// </summary>
    private static double Atan(double x)
    {
        // Two halvings bring |x| under tan(π/16); the series then converges in a few terms.
        for (int i = 0; i < 2; i++) x /= 1 + Math.Sqrt(1 + x * x);
        double x2 = x * x, term = x, sum = 0;
        // Sums x - x³/3 + x⁵/5 and so on up to x²⁵/25; term carries the power and its alternating
        // sign. For the largest argument, 1, the halvings leave about 0.199, so the first term
        // left out is near 4e-21, far below what a double can resolve.
        for (int k = 1; k <= 25; k += 2) { sum += term / k; term *= -x2; }
        // The factor 4 undoes the two halvings, each of which halved the angle.
        return 4 * sum;
    }

    // ---- pins ----------------------------------------------------------------------------------------

    /// <summary>64 × 256, u once around the pin, v = height ÷ 0.381 m (top row the crown), as pin skin 1.</summary>
    private static Canvas PinSkin(int n)
    {
        // A pin skin wraps round the pin, so its left and right edges touch. Designs below
        // therefore use whole numbers of repeats in u, or noise taken on a circle.
        const int w = 64, h = 256;
        var c = new Canvas(w, h);
        var noise = new Noise3((uint)(900 + n));
        var white = new Rgb(0.965, 0.955, 0.93);
        for (int py = 0; py < h; py++)
        {
            // Height in metres of the middle of this row. Rows run downward, so row 0 is about
            // 0.380 at the crown and row 255 about 0.001 at the foot.
            double height = (1 - (py + 0.5) / h) * 0.381;
            for (int px = 0; px < w; px++)
            {
                double u = (px + 0.5) / w;
                // Two rings round the neck, each 14 mm high or about nine rows. Most designs
                // recolour them through stripe, usually as the last step so that the rings stay on
                // top of the pattern.
                bool neck1 = height > 0.222 && height < 0.236, neck2 = height > 0.251 && height < 0.265;
                bool stripe = neck1 || neck2;
                // Periodic in u: the noise runs round a circle.
                double nx = DetMath.Cos(DetMath.TwoPi * u) * 1.6, nz = DetMath.Sin(DetMath.TwoPi * u) * 1.6;
                double nn = noise.Fbm(nx, height * 22, nz);
                Rgb col = white;
                switch (n)
                {
                    case 2: col = stripe ? Rgb.Hex(0x1f4fd8) : white; break;
                    case 3:
                        col = stripe || height > 0.345 ? Rgb.Hex(0xe0b02c).Mix(Rgb.Hex(0xfff0a0), 0.3 * DetMath.Sin01(u * 3) + 0.3) : white; break;
                    case 4: col = stripe ? new Rgb(0.95, 0.95, 0.95) : new Rgb(0.06, 0.06, 0.07); break;
                    case 5: col = stripe || (height > 0.30 && height < 0.31) ? Rgb.Hex(0x18a04a) : white; break;
                    // Slanted stripes: adding height to u shifts the pattern as it climbs. Four
                    // whole repeats round the pin make it meet itself at the seam, and over the
                    // full height each stripe turns by 0.381 × 14 / 4, about 1.3 times round.
                    case 6: col = Frac(u * 4 + height * 14) < 0.5 ? Rgb.Hex(0xd81d2c) : white; break;
                    case 7:
                        // Checks on the head, twelve round the pin and 16 mm high. The number
                        // round must be even: columns 11 and 0 touch at the seam and need opposite
                        // parity.
                        if (height > 0.275) col = ((int)Math.Floor(u * 12) + (int)Math.Floor(height / 0.016)) % 2 == 0 ? new Rgb(0.05, 0.05, 0.05) : white;
                        else col = stripe ? Rgb.Hex(0xd81d2c) : white;
                        break;
                    case 8:
                    {
                        // Every second row moves sideways by half a cell, so the dots are
                        // staggered. Eight whole cells round the pin keep the seam closed.
                        double row = height / 0.03, fu = u * 8 + (Math.Floor(row) % 2) * 0.5;
                        double dx = (Frac(fu) - 0.5) * 0.95, dy = Frac(row) - 0.5;
                        // 0.09 is a radius of 0.3 squared, measured in row heights, so a dot
                        // reaches 9 mm above and below its centre.
                        col = dx * dx + dy * dy < 0.09 ? Rgb.Hex(0xff4fa8) : new Rgb(1, 0.96, 0.97);
                        if (stripe) col = Rgb.Hex(0x9a1b6a);
                        break;
                    }
                    case 9:
                    {
                        col = Rgb.Hex(0x14224f);
                        double row = height / 0.04, fu = u * 6 + (Math.Floor(row) % 2) * 0.5;
                        double dx = (Frac(fu) - 0.5) * 1.5, dy = Frac(row) - 0.5;
                        double ang = Atan2(dy, dx), rad = Math.Sqrt(dx * dx + dy * dy);
                        // The star's outline in polar form: the radius swings between 0.27 and
                        // 0.07 five times a turn, giving five points. A sample is inside when its
                        // own distance from the cell's centre is smaller.
                        double star = 0.17 + 0.1 * DetMath.Cos(5 * ang);
                        if (rad < star) col = new Rgb(1, 1, 0.95);
                        if (stripe) col = Rgb.Hex(0xd81d2c);
                        break;
                    }
                    case 10: case 11: case 12:
                    {
                        // Brushed metal: a bright and a dark band of reflection round the pin and a horizon across it.
                        Rgb dark = n switch { 10 => new(0.3, 0.32, 0.35), 11 => new(0.42, 0.28, 0.06), _ => new(0.1, 0.14, 0.4) };
                        Rgb light = n switch { 10 => new(0.93, 0.95, 0.98), 11 => new(1.0, 0.88, 0.45), _ => new(0.55, 0.8, 1.0) };
                        double t = 0.5 + 0.5 * DetMath.Sin01(u * 2 + 0.08 * DetMath.Sin01(height * 6));
                        // Squaring t narrows the bright bands. The last product is a hump that
                        // climbs from height 0.16 to 0.20 and is gone again by 0.24, which makes
                        // the horizon. The parts add up to at most 1, and the fine ripple added
                        // next can push past that, hence the clamp before mixing.
                        t = 0.25 + 0.6 * t * t + 0.15 * Smooth(0.16, 0.2, height) * (1 - Smooth(0.2, 0.24, height));
                        t += 0.04 * DetMath.Sin01(height * 140 + u * 3);
                        col = dark.Mix(light, Math.Clamp(t, 0, 1));
                        if (stripe) col = n == 11 ? new Rgb(0.12, 0.08, 0.05) : Rgb.Hex(0xd81d2c);
                        // The violet and blue tint of pin 12 comes after the rings, so they are
                        // tinted as well.
                        if (n == 12) col = col.Mix(Hue(0.75 + 0.2 * DetMath.Sin01(u + height * 3), 0.6, 1), 0.25);
                        break;
                    }
                    case 13: case 14:
                    {
                        // Glow-in-the-dark: pale luminous body with soft brighter blotches, dark neck rings.
                        Rgb glow = n == 13 ? new Rgb(0.62, 1.0, 0.45) : new Rgb(1.0, 0.62, 0.25);
                        col = glow.Mix(new Rgb(1, 1, 0.9), 0.35 * Smooth(0.45, 0.75, nn));
                        if (stripe) col = n == 13 ? new Rgb(0.05, 0.25, 0.08) : new Rgb(0.4, 0.05, 0.25);
                        break;
                    }
                    case 15: case 16:
                    {
                        // Wood: growth rings across the pin, wandering with the noise.
                        Rgb a = n == 15 ? new Rgb(0.86, 0.66, 0.42) : new Rgb(0.36, 0.21, 0.11);
                        Rgb b2 = n == 15 ? new Rgb(0.66, 0.44, 0.23) : new Rgb(0.2, 0.1, 0.05);
                        // About 21 rings over the pin's height, one every 18 mm, displaced by the
                        // noise. Smooth darkens the last part of each ring gradually and Frac then
                        // jumps back to 0, so a ring has one soft edge and one sharp edge, as
                        // grown wood does.
                        double ring = Frac(height * 55 + 2.2 * nn);
                        double t = Smooth(0.55, 0.9, ring) + 0.2 * DetMath.Sin01(u * 17 + nn * 3);
                        col = a.Mix(b2, Math.Clamp(t, 0, 1));
                        if (stripe) col = n == 15 ? new Rgb(0.5, 0.12, 0.08) : Rgb.Hex(0xe0b02c);
                        break;
                    }
                    case 17:
                    {
                        // Flames licking up from the foot of a black pin.
                        col = new Rgb(0.05, 0.05, 0.06);
                        // Height of the flame's edge at this point round the pin. The waves use 5
                        // and 11 whole cycles, and nn comes from the circle, so the flames join at
                        // the seam.
                        double top = 0.12 + 0.06 * DetMath.Sin01(u * 5) + 0.04 * DetMath.Sin01(u * 11 + 0.3) + 0.05 * nn;
                        if (height < top)
                        {
                            double t = height / top;
                            // t runs from 0 at the foot to 1 at the flame's edge: yellow below,
                            // orange from the middle up, red in the last fifth.
                            col = Rgb.Hex(0xffe14a).Mix(Rgb.Hex(0xff5a10), Smooth(0.2, 0.8, t)).Mix(Rgb.Hex(0xc0100a), Smooth(0.8, 1, t));
                        }
                        if (stripe) col = Rgb.Hex(0xff7a1a);
                        break;
                    }
                    case 18:
                    {
                        double m = nn;
                        // One noise value is cut into four flat colours. The limits must stay in
                        // rising order, because the first one that is larger than m decides.
                        col = m < 0.42 ? Rgb.Hex(0x3b4a24) : m < 0.52 ? Rgb.Hex(0x6b7a3a) : m < 0.6 ? Rgb.Hex(0x2a2418) : Rgb.Hex(0x9a8d5a);
                        if (stripe) col = new Rgb(0.95, 0.95, 0.9);
                        break;
                    }
                    case 19:
                        // The hue stops at 0.85 of the circle, so the crown ends in a violet-pink
                        // instead of coming back to the red of the foot.
                        col = Hue(height / 0.381 * 0.85, 0.75, 1);
                        if (stripe) col = new Rgb(1, 1, 1);
                        break;
                    // Reached for pin 20, the one number from 2 to 20 without a case of its own.
                    default:
                    {
                        // Galaxy: nebula bands and stars.
                        double t = 0.5 + 0.5 * DetMath.Sin(5 * nn + height * 9);
                        col = new Rgb(0.08 + 0.6 * t * t, 0.04 + 0.15 * t, 0.25 + 0.5 * t);
                        // The same noise at a much finer scale; a high limit leaves just its
                        // peaks, which appear as scattered specks.
                        if (noise.Fbm(nx * 9, height * 260, nz * 9) > 0.68) col = new Rgb(1, 1, 1);
                        if (stripe) col = Rgb.Hex(0x3fe0ff);
                        break;
                    }
                }
                c.Set(px, py, col.R, col.G, col.B);
            }
        }
        return c;
    }

    // ---- lanes ---------------------------------------------------------------------------------------

    private enum LaneKind { Wood, ColouredBoards, Neon, Marble, Striped, Cosmic }

    /// <summary>
    /// A and B are the two body colours, and Mark colours the arrows and dots and, on neon and
    /// cosmic lanes, the glowing seams. Grain counts for wood and coloured boards alone. Coloured
    /// boards take their colours from Boards, which must be given for that kind, and ignore A and
    /// B.
    /// </summary>
    private sealed record LaneStyle(LaneKind Kind, Rgb A, Rgb B, Rgb Mark, double Grain, uint Seed, Rgb[]? Boards = null);

    /// <summary>
    /// The position in this list is the lane's number less 2, so inserting an entry in the middle
    /// renumbers the lanes after it. Each seed fixes a lane's tints and noise.
    /// </summary>
    private static readonly LaneStyle[] LaneStyles =
    {
        new(LaneKind.Wood, Rgb.Hex(0x6b4226), Rgb.Hex(0x4a2a16), Rgb.Hex(0xf0d8a0), 1.3, 2),   // 2 walnut
        new(LaneKind.Wood, Rgb.Hex(0xefe2c4), Rgb.Hex(0xd9c69c), Rgb.Hex(0x2b5fb0), 0.8, 3),   // 3 birch
        new(LaneKind.Wood, Rgb.Hex(0xb4583a), Rgb.Hex(0x8c3a22), Rgb.Hex(0x1a0c08), 1.1, 4),   // 4 cherry
        new(LaneKind.Wood, Rgb.Hex(0x2a2220), Rgb.Hex(0x17110f), Rgb.Hex(0xe8b84a), 1.0, 5),   // 5 ebony, gold marks
        new(LaneKind.Wood, Rgb.Hex(0xd49a4c), Rgb.Hex(0xb87a30), Rgb.Hex(0x5a1a0a), 1.2, 6),   // 6 honey oak
        new(LaneKind.Wood, Rgb.Hex(0x9c9890), Rgb.Hex(0x7c776e), Rgb.Hex(0xb02020), 1.4, 7),   // 7 weathered grey
        new(LaneKind.Wood, Rgb.Hex(0xf2ece2), Rgb.Hex(0xcfc2ae), Rgb.Hex(0x8a6a4a), 1.0, 8),   // 8 whitewashed pine
        new(LaneKind.Wood, Rgb.Hex(0x7a2e1c), Rgb.Hex(0x561a0e), Rgb.Hex(0xf2e6c8), 1.1, 9),   // 9 mahogany
        new(LaneKind.Wood, Rgb.Hex(0x3a6cb8), Rgb.Hex(0x24488a), Rgb.Hex(0xffffff), 1.0, 10),  // 10 blue stain
        new(LaneKind.Wood, Rgb.Hex(0x3f8a4a), Rgb.Hex(0x276232), Rgb.Hex(0xffe680), 1.0, 11),  // 11 green stain
        new(LaneKind.ColouredBoards, Rgb.Hex(0xffffff), Rgb.Hex(0xffffff), Rgb.Hex(0xffffff), 0.7, 12,
            new[] { Rgb.Hex(0xe53935), Rgb.Hex(0xfb8c00), Rgb.Hex(0xfdd835), Rgb.Hex(0x43a047), Rgb.Hex(0x1e88e5), Rgb.Hex(0x8e24aa) }), // 12 rainbow boards
        new(LaneKind.ColouredBoards, Rgb.Hex(0xffffff), Rgb.Hex(0xffffff), Rgb.Hex(0xf5f5f5), 0.7, 13,
            new[] { Rgb.Hex(0xb71c1c), Rgb.Hex(0x1b1b1f) }), // 13 red and black
        new(LaneKind.Neon, Rgb.Hex(0x0c1220), Rgb.Hex(0x060a14), Rgb.Hex(0x30f0ff), 0.6, 14),  // 14 neon cyan
        new(LaneKind.Neon, Rgb.Hex(0x1a0c1e), Rgb.Hex(0x0e0612), Rgb.Hex(0xff3cc8), 0.6, 15),  // 15 neon magenta
        new(LaneKind.Marble, Rgb.Hex(0xf4f2ee), Rgb.Hex(0x8a8a92), Rgb.Hex(0x20324a), 1.0, 16), // 16 white marble
        new(LaneKind.Marble, Rgb.Hex(0x141416), Rgb.Hex(0xd9b25a), Rgb.Hex(0xf0d080), 1.0, 17), // 17 black and gold marble
        new(LaneKind.Marble, Rgb.Hex(0x1f7a5a), Rgb.Hex(0x0a3a28), Rgb.Hex(0xf2f2e8), 1.0, 18), // 18 malachite
        new(LaneKind.Striped, Rgb.Hex(0xd8b888), Rgb.Hex(0x3a2414), Rgb.Hex(0x101010), 1.0, 19), // 19 zebrawood
        new(LaneKind.Cosmic, Rgb.Hex(0x1a0f38), Rgb.Hex(0x3a1a6a), Rgb.Hex(0x9af0ff), 0.6, 20), // 20 cosmic
    };

    // The same geometry as lane skin 1, so the marks land where the lane expects them.
    private const int PieceW = 512, PieceH = 256, BoardCount = 39;
    /// <summary>
    /// Lengths along the lane are in metres. The plain piece covers 2.5 m in its 256 rows, while
    /// the dots piece covers 1 m and the arrows piece 1.4 m, so one pixel row means a different
    /// length in each.
    /// </summary>
    private const double LaneWidth = 1.054, PlainLength = 2.5;
    private const double DotsFrom = 1.6, DotsTo = 2.6, ArrowsFrom = 3.3, ArrowsTo = 4.7;
    /// <summary>
    /// The middle arrow's tip is at 4.6 m, and each pair further out sits 0.3 m nearer the bowler:
    /// 4.3, 4.0 and 3.7. With a length of 0.3 m the nearest base is at 3.4, so the arrows fit
    /// inside the piece's 3.3 to 4.7.
    /// </summary>
    private const double ArrowCentre = 4.6, ArrowStep = 0.3, ArrowLength = 0.3, DotDistance = 2.1;

    /// <summary>0 plain boards, 1 arrows, 2 dots; top row the end toward the bowler. The plain piece repeats along the lane.</summary>
    private static Canvas LanePiece(LaneStyle s, int kind)
    {
        var c = new Canvas(PieceW, PieceH);
        double d0 = kind switch { 1 => ArrowsFrom, 2 => DotsFrom, _ => 0 };
        double d1 = kind switch { 1 => ArrowsTo, 2 => DotsTo, _ => PlainLength };
        // The seed depends on the lane and not on the piece, so the three pieces get the same
        // tints and phases and a board keeps its look from one piece to the next.
        var rng = new DetRandom(0x1a7e5 + s.Seed * 7919);
        var tints = new double[BoardCount];
        var phase = new double[BoardCount];
        // Each board draws a tint between 0.88 and 1.08 and then a phase. The order of the draws
        // is part of the design: one more draw here would change every later board.
        for (int b = 0; b < BoardCount; b++) { tints[b] = 0.88 + 0.2 * rng.NextDouble(); phase[b] = rng.NextDouble(); }
        var noise = new Noise3(s.Seed * 31 + 5);
        double boardW = (double)PieceW / BoardCount;
        for (int py = 0; py < PieceH; py++)
        {
            double d = d0 + (py + 0.5) / PieceH * (d1 - d0);
            // Distance counted in plain lengths from the foul line. The arrows piece begins at 3.3
            // / 2.5 = 1.32, so its grain continues as it would 0.32 of the way down a repeated
            // plain piece.
            double along = d / PlainLength;
            // Round a circle once per plain length, so every pattern repeats exactly where the plain piece does.
            double ca = DetMath.Cos(DetMath.TwoPi * along), sa = DetMath.Sin(DetMath.TwoPi * along);
            for (int px = 0; px < PieceW; px++)
            {
                double fx = (px + 0.5) / boardW;
                // fx counts boards from the left, 13.13 pixels to a board; the Min keeps the index
                // inside the arrays should rounding at the right edge reach 39.
                int b = Math.Min(BoardCount - 1, (int)fx);
                double inBoard = fx - b;
                double xm = (px + 0.5) / PieceW * LaneWidth;
                // Makes the grain lines drift sideways down the lane. The factors of along must
                // stay whole (2 and 5), or the plain piece would show a break where it repeats.
                double wander = 0.35 * DetMath.Sin01(along * 2 + phase[b]) + 0.2 * DetMath.Sin01(along * 5 + b * 0.61);
                // The number of streaks across a board varies with b % 5, and the offsets that
                // depend on b keep neighbouring boards from lining up.
                double streak = DetMath.Sin01(inBoard * (2.2 + (b % 5) * 0.35) + wander + b * 0.13);
                double fine = DetMath.Sin01(inBoard * 9.3 + 0.6 * wander + b * 0.71);
                double grain = 0.5 + 0.5 * (0.65 * streak + 0.35 * fine);
                Rgb col;
                switch (s.Kind)
                {
                    case LaneKind.Wood:
                        // A board's tint shifts the mix as well as the brightness: a tint of 0.88
                        // adds 0.24 toward the darker B, one of 1.08 takes 0.16 away. The clamp
                        // then keeps the mix between the two colours.
                        col = s.A.Mix(s.B, Math.Clamp(grain * 0.6 * s.Grain + (1 - tints[b]) * 2, 0, 1)) * (0.94 + 0.06 * tints[b]);
                        break;
                    case LaneKind.ColouredBoards:
                    {
                        // Colours repeat across the boards. With six of them, boards 0, 6, 12 and
                        // so on share the first.
                        var baseCol = s.Boards![b % s.Boards.Length];
                        col = baseCol * (0.82 + 0.16 * grain * s.Grain + 0.1 * (tints[b] - 0.9));
                        break;
                    }
                    case LaneKind.Neon:
                        col = s.A.Mix(s.B, grain * 0.7) * tints[b];
                        break;
                    case LaneKind.Marble:
                    {
                        double n = noise.Fbm(xm * 3, ca * 1.4, sa * 1.4);
                        double n2 = noise.Fbm(xm * 9 + 4, ca * 4, sa * 4);
                        // Veins run where the sine crosses zero. There vein is 0 and Pow8 gives 1;
                        // at vein = 0.1 it is down to 0.43 and at 0.5 to almost nothing, so the
                        // lines stay thin. The noise inside the sine bends them.
                        double vein = Math.Abs(DetMath.Sin(6 * xm + 9 * n + 2 * n2));
                        double t = Pow8(1 - vein);
                        col = s.A.Mix(s.A * 0.9, n2) .Mix(s.B, Math.Clamp(t * 1.2, 0, 1));
                        break;
                    }
                    case LaneKind.Striped:
                    {
                        double band = DetMath.Sin01(inBoard * 3.0 + 0.4 * wander + b * 0.37 + 0.05 * DetMath.Sin01(along * 4));
                        // The steep part of Smooth turns the wave into dark stripes with narrow
                        // soft edges, at most 85 % of the way to B.
                        double t = Smooth(0.55, 0.8, band) * 0.85;
                        col = s.A.Mix(s.B, t) * (0.95 + 0.08 * fine);
                        break;
                    }
                    default:
                    {
                        double n = noise.Fbm(xm * 2.5, ca * 1.2, sa * 1.2);
                        double t = 0.5 + 0.5 * DetMath.Sin(6 * n + 3 * xm);
                        col = s.A.Mix(s.B, t * t) * tints[b];
                        double spark = noise.Fbm(xm * 70, ca * 60 + px * 0.0, sa * 60);
                        if (spark > 0.66) col = col.Mix(new Rgb(1, 1, 1), Smooth(0.66, 0.74, spark));
                        break;
                    }
                }
                // Seams: dark lines between boards; on neon lanes they glow.
                double edge = Math.Min(inBoard, 1 - inBoard) * boardW;
                // edge is the distance in pixels to the nearer side of the board. Marble is
                // handled apart, with a fainter and narrower joint, because it should read as
                // slabs more than as boards.
                if (s.Kind is LaneKind.Neon or LaneKind.Cosmic)
                {
                    // The left side of every third board glows in the mark colour, strongest right
                    // at the seam and gone 1.3 pixels away; the remaining seams on these lanes are
                    // just darkened.
                    if (edge < 1.3 && b % 3 == 0 && inBoard < 0.5) col = col.Mix(s.Mark, 0.8 * (1 - edge / 1.3));
                    else if (edge < 0.9) col *= 0.7;
                }
                else if (s.Kind != LaneKind.Marble && edge < 1.1) col *= 0.62 + 0.38 * edge / 1.1;
                else if (s.Kind == LaneKind.Marble && edge < 0.6) col *= 0.9;
                c.Set(px, py, col.R, col.G, col.B);
            }
        }
        // The two scales differ: about 486 pixels a metre across, but 256 a metre along in the
        // dots piece and 183 in the arrows piece. Shapes have to be stretched by them in the
        // picture to look right on the lane.
        double pxPerM = PieceW / LaneWidth, pyPerM = PieceH / (d1 - d0);
        double BoardCentre(int boardFromLeft) => (boardFromLeft + 0.5) * boardW;
        bool glow = s.Kind is LaneKind.Neon or LaneKind.Cosmic;
        if (kind == 1)
        {
            // Seven arrows on boards 4, 9, 14, 19, 24, 29 and 34, symmetric about the middle board
            // 19. k counts steps from the middle: board 4 gives |4 - 19| / 5 = 3, so its tip is at
            // 4.6 - 0.9 = 3.7 m.
            for (int i = 4; i < BoardCount; i += 5)
            {
                int k = Math.Abs(i - 19) / 5;
                double tip = ArrowCentre - k * ArrowStep;
                double cx = BoardCentre(i), halfBase = 0.8 * boardW;
                // Distance grows downward in the picture, so the tip, which is further from the
                // bowler, has the larger y. The middle arrow runs from about row 183 at its base
                // to row 238 at its tip.
                double yTip = (tip - d0) * pyPerM, yBase = (tip - ArrowLength - d0) * pyPerM;
                // The halo is a larger, faint triangle and has to be painted before the arrow
                // itself, or it would veil it.
                if (glow) c.Polygon(new[] { (cx, yTip + 6), (cx + halfBase + 5, yBase - 4), (cx - halfBase - 5, yBase - 4) }, s.Mark.R, s.Mark.G, s.Mark.B, 0.3);
                c.Polygon(new[] { (cx, yTip), (cx + halfBase, yBase), (cx - halfBase, yBase) }, s.Mark.R, s.Mark.G, s.Mark.B, 0.92);
            }
        }
        if (kind == 2)
        {
            // Boards are counted from each edge starting at 1, so 3 means index 2 from the left
            // and 39 - 3 = 36 from the right. That makes ten dots in mirrored pairs.
            foreach (int fromEdge in new[] { 3, 5, 8, 11, 14 })
                foreach (int board in new[] { fromEdge - 1, BoardCount - fromEdge })
                {
                    double cy = (DotDistance - d0) * pyPerM;
                    if (glow) c.Ellipse(BoardCentre(board), cy, 0.02 * pxPerM, 0.02 * pyPerM, s.Mark.R, s.Mark.G, s.Mark.B, 0.3);
                    // Radius 11 mm in both directions, which is about 5.3 by 2.8 pixels: an
                    // ellipse in the picture that becomes a round dot on the lane.
                    c.Ellipse(BoardCentre(board), cy, 0.011 * pxPerM, 0.011 * pyPerM, s.Mark.R, s.Mark.G, s.Mark.B, 0.95);
                }
        }
        return c;
    }

    // ---- club walls ----------------------------------------------------------------------------------

    private const int WallW = 1024, WallH = 512;

    /// <summary>
    /// A wall design, 1024 × 512, repeating side by side along the walls: a theme's backdrop and motifs
    /// above the hall's usual trim (a neon line at 300 and the dark skirting from 470 down).
    /// </summary>
    private static Canvas ClubWall(int n)
    {
        // Layers go from back to front. The trim is last so that it covers what motifs such as
        // ridges paint below it. Each wall has its own seed, so changing one theme's draws leaves
        // the other walls as they are.
        var c = new Canvas(WallW, WallH);
        var rng = new DetRandom(0xc1ab + (ulong)n * 104729);
        var theme = Themes[n - 2];
        Backdrop(c, theme.Top, theme.Bottom);
        theme.Draw(c, rng);
        Trim(c, theme.Neon1, theme.Neon2);
        return c;
    }

    /// <summary>
    /// Neon1 colours the broad line and the skirting's top edge, Neon2 the thin line under it. Draw
    /// gets the canvas with the backdrop already on it and the wall's own random source.
    /// </summary>
    private sealed record Theme(string Name, Rgb Top, Rgb Bottom, Rgb Neon1, Rgb Neon2, Action<Canvas, DetRandom> Draw);

    private static void Backdrop(Canvas c, Rgb top, Rgb bottom)
    {
        for (int y = 0; y < WallH; y++)
        {
            double t = (double)y / WallH;
            for (int x = 0; x < WallW; x++)
            {
                // A brightness ripple of 2 %. x / 512 completes two whole cycles over the 1024
                // pixels, so the left and right edges agree.
                double wave = 0.02 * DetMath.Sin01(x / 512.0 + 0.2 * DetMath.Sin01(y / 128.0));
                var col = top.Mix(bottom, t) * (1 + wave);
                c.Set(x, y, col.R, col.G, col.B);
            }
        }
    }

    private static void Trim(Canvas c, Rgb a, Rgb b)
    {
        c.Rect(0, 300, WallW, 10, a.R, a.G, a.B, 0.85);
        c.Rect(0, 316, WallW, 4, b.R, b.G, b.B, 0.8);
        // Fully opaque, so it wipes out whatever a motif left from row 470 down; the glowing edge
        // on top of it must come afterwards.
        c.Rect(0, 470, WallW, 42, 0.06, 0.04, 0.1, 1);
        c.Rect(0, 470, WallW, 3, a.R, a.G, a.B, 0.6);
    }

    /// <summary>Draws a motif at x and, when it crosses an edge, once more a wall's width along, so the walls join seamlessly.</summary>
    private static void Wrap(double x, double halfWidth, Action<double> draw)
    {
        // A motif at x = 10 with half width 30 reaches from -20 to 40, so a copy at 1034 puts the
        // missing part at columns 1004 to 1023. The callback has to place everything from its
        // argument; using the outer x would draw the copy on top of the first.
        draw(x);
        if (x - halfWidth < 0) draw(x + WallW);
        if (x + halfWidth > WallW) draw(x - WallW);
    }

    private static void Fill(Canvas c, double x0, double y0, double x1, double y1, Func<double, double, bool> inside, Rgb col, double a) =>
        c.Cover(x0, y0, x1, y1, inside, col.R, col.G, col.B, a);

    private static void Disc(Canvas c, double x, double y, double r, Rgb col, double a) =>
        Wrap(x, r, xx => c.Ellipse(xx, y, r, r, col.R, col.G, col.B, a));

    private static void Ring(Canvas c, double x, double y, double r0, double r1, Rgb col, double a) =>
        Wrap(x, r1, xx => c.Ring(xx, y, r0, r1, col.R, col.G, col.B, a));

    /// <summary>
    /// Wraps by the outline's own extent instead of a given half width, so callers need not know
    /// how far a shape reaches. The points must not be empty, since Min and Max need at least one.
    /// </summary>
    private static void Poly(Canvas c, (double X, double Y)[] pts, Rgb col, double a)
    {
        double minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X);
        c.Polygon(pts, col.R, col.G, col.B, a);
        if (minX < 0) c.Polygon(pts.Select(p => (p.X + WallW, p.Y)).ToArray(), col.R, col.G, col.B, a);
        if (maxX > WallW) c.Polygon(pts.Select(p => (p.X - WallW, p.Y)).ToArray(), col.R, col.G, col.B, a);
    }

    private static void Line(Canvas c, double x0, double y0, double x1, double y1, double half, Rgb col, double a)
    {
        c.Line(x0, y0, x1, y1, half, col.R, col.G, col.B, a);
        // The overflow test includes the half thickness, because a line that ends just inside the
        // wall can still reach over its edge.
        if (Math.Min(x0, x1) - half < 0) c.Line(x0 + WallW, y0, x1 + WallW, y1, half, col.R, col.G, col.B, a);
        if (Math.Max(x0, x1) + half > WallW) c.Line(x0 - WallW, y0, x1 - WallW, y1, half, col.R, col.G, col.B, a);
    }

    private static void Stars(Canvas c, DetRandom rng, int count, double yMax, Rgb col)
    {
        for (int i = 0; i < count; i++)
        {
            // Draws x, y and size, and the next line one more for brightness. The radius lies
            // between 0.8 and 2.6; stars above 2.3, about one in six, get a small cross of rays.
            double x = rng.NextDouble() * WallW, y = rng.NextDouble() * yMax, r = 0.8 + rng.NextDouble() * 1.8;
            Disc(c, x, y, r, col, 0.5 + 0.5 * rng.NextDouble());
            if (r > 2.3) { Line(c, x - 6, y, x + 6, y, 0.6, col, 0.5); Line(c, x, y - 6, x, y + 6, 0.6, col, 0.5); }
        }
    }

    /// <summary>A ridge line periodic over the wall's width: the area below it is filled.</summary>
    private static void Ridge(Canvas c, double baseY, double amp, int seed, Rgb col, double a, double sharp = 0)
    {
        // A ridge has its own source made from its seed, so adding or removing one does not
        // disturb the theme's other random motifs.
        var rng = new DetRandom((ulong)seed);
        var f = new (int K, double P, double A)[5];
        // Five waves with whole cycle counts (1 or 2, 3 or 4, up to 9 or 10), which is what makes
        // the ridge meet itself at the wall's edge. The heights shrink as the cycles grow: amp,
        // then about 0.43 and 0.28 of it.
        for (int i = 0; i < f.Length; i++) f[i] = (1 + i * 2 + rng.Next(2), rng.NextDouble(), amp / (1 + i * 1.3));
        double H(double x)
        {
            double s = 0;
            // sharp is a switch and its size does not matter. It folds the wave so that its zero
            // crossings become peaks at +1 and both its extremes fall to -1, which gives pointed
            // mountains instead of round hills.
            foreach (var (k, p, aa) in f) { double v = DetMath.Sin01(x / WallW * k + p); s += aa * (sharp > 0 ? (1 - Math.Abs(v)) * 2 - 1 : v); }
            return baseY - s;
        }
        // The ridge height is worked out once per column and looked up while filling, instead of
        // summing five waves for each sample. The extra entry serves the right edge itself.
        var top = new double[WallW + 1];
        for (int x = 0; x <= WallW; x++) top[x] = H(x);
        Fill(c, 0, baseY - 2 * amp - 4, WallW, WallH, (x, y) => { int i = Math.Clamp((int)x, 0, WallW); return y >= top[i]; }, col, a);
    }

    private static void Waves(Canvas c, double y, double amp, int periods, double half, Rgb col, double a, double phase = 0)
    {
        // Sixteen straight pieces a period are enough to look curved. periods is a whole number,
        // so the last piece ends at the height where the first began and the line joins at the
        // wall's edge.
        int steps = periods * 16;
        for (int i = 0; i < steps; i++)
        {
            double x0 = (double)i / steps * WallW, x1 = (double)(i + 1) / steps * WallW;
            double y0 = y + amp * DetMath.Sin01((double)i / steps * periods + phase), y1 = y + amp * DetMath.Sin01((double)(i + 1) / steps * periods + phase);
            Line(c, x0, y0, x1, y1, half, col, a);
        }
    }

    private static void Checker(Canvas c, double y, double h, int size, Rgb a, Rgb b)
    {
        for (int x = 0; x < WallW; x += size)
            for (double yy = y; yy < y + h - 0.1; yy += size)
            {
                // Column and row numbers are added; their parity gives the chequer, starting with
                // b in the top left corner.
                bool odd = ((x / size) + (int)((yy - y) / size)) % 2 == 1;
                var col = odd ? a : b;
                // The last row is cut to what is left of h, so a height that is not a multiple of
                // size does not spill over. The 0.1 in the loop's limit stops rounding from adding
                // a sliver of a row.
                c.Rect(x, yy, size, Math.Min(size, y + h - yy), col.R, col.G, col.B, 1);
            }
    }

    private static void Star5(Canvas c, double x, double y, double r, Rgb col, double a)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -π/2, which points upward because y grows downward. Even points lie on the
            // full radius and odd ones at 0.45 of it.
            double ang = -DetMath.Pi / 2 + i * DetMath.Pi / 5, rr = i % 2 == 0 ? r : r * 0.45;
            pts[i] = (x + rr * DetMath.Cos(ang), y + rr * DetMath.Sin(ang));
        }
        // A star is not convex: paint it as five triangles round a pentagon.
        for (int i = 0; i < 10; i += 2)
            Poly(c, new[] { pts[i], pts[(i + 1) % 10], pts[(i + 9) % 10] }, col, a);
        var inner = new (double, double)[5];
        for (int i = 0; i < 5; i++) inner[i] = pts[i * 2 + 1];
        Poly(c, inner, col, a);
    }

    private static void Tree(Canvas c, double x, double baseY, double h, Rgb col, double a)
    {
        for (int i = 0; i < 3; i++)
        {
            // Three tiers from the bottom up, each higher and narrower. The top one ends at 0.75 +
            // 0.35 = 1.1 times h above the base, so a tree stands slightly taller than its h.
            double t0 = baseY - h * (0.25 + i * 0.25), w = h * (0.42 - i * 0.1);
            Poly(c, new[] { (x, t0 - h * 0.35), (x + w, t0 + h * 0.1), (x - w, t0 + h * 0.1) }, col, a);
        }
        c.Rect(x - h * 0.05, baseY - h * 0.2, h * 0.1, h * 0.2, col.R * 0.6, col.G * 0.6, col.B * 0.6, a);
    }

    private static void Leaf(Canvas c, double x, double y, double len, double wid, double angle, Rgb col, double a)
    {
        double ca = DetMath.Cos(angle), sa = DetMath.Sin(angle);
        // (x, y) is the stalk end and the leaf can point anywhere, so the box to search has to
        // reach its length plus its width in every direction.
        double ext = len + wid;
        Wrap(x, ext, xx => c.Cover(xx - ext, y - ext, xx + ext, y + ext, (px, py) =>
        {
            double dx = px - xx, dy = py - y;
            // Turns the sample into the leaf's own axes: u along it, v across. The half width
            // follows a sine, 0 at both ends and wid in the middle, so wid is half of the widest
            // part.
            double u = dx * ca + dy * sa, v = -dx * sa + dy * ca;
            if (u < 0 || u > len) return false;
            double half = wid * DetMath.Sin(DetMath.Pi * u / len);
            return Math.Abs(v) <= half;
        }, col.R, col.G, col.B, a));
    }

    private static void Snowflake(Canvas c, double x, double y, double r, Rgb col, double a)
    {
        for (int i = 0; i < 6; i++)
        {
            double ang = i * DetMath.Pi / 3, ex = x + r * DetMath.Cos(ang), ey = y + r * DetMath.Sin(ang);
            Line(c, x, y, ex, ey, 1.4, col, a);
            // Side twigs leave each arm at 60 % of its length, 0.8 radians to either side, and are
            // 0.3 of the radius long.
            double mx = x + 0.6 * r * DetMath.Cos(ang), my = y + 0.6 * r * DetMath.Sin(ang);
            foreach (double side in new[] { -1.0, 1.0 })
                Line(c, mx, my, mx + 0.3 * r * DetMath.Cos(ang + side * 0.8), my + 0.3 * r * DetMath.Sin(ang + side * 0.8), 1.1, col, a);
        }
    }

    private static void Hexagon(Canvas c, double x, double y, double r, Rgb col, double a, bool outline)
    {
        var pts = new (double, double)[6];
        // The extra π/6 puts corners at the top and bottom and flat sides left and right, so the
        // width is √3 × r. The honeycomb theme spaces its columns by that width.
        for (int i = 0; i < 6; i++) pts[i] = (x + r * DetMath.Cos(i * DetMath.Pi / 3 + DetMath.Pi / 6), y + r * DetMath.Sin(i * DetMath.Pi / 3 + DetMath.Pi / 6));
        if (!outline) { Poly(c, pts, col, a); return; }
        for (int i = 0; i < 6; i++) Line(c, pts[i].Item1, pts[i].Item2, pts[(i + 1) % 6].Item1, pts[(i + 1) % 6].Item2, 1.6, col, a);
    }

    private static void Note(Canvas c, double x, double y, double s, Rgb col, double a, bool pair)
    {
        Wrap(x, s * 3, xx => c.Ellipse(xx, y, s * 0.75, s * 0.55, col.R, col.G, col.B, a));
        Line(c, x + s * 0.65, y, x + s * 0.65, y - s * 3, s * 0.12, col, a);
        // A pair gets a second head 2.2 s to the right and 0.3 s lower, and a slanted beam joining
        // both stems; a single note has a short flag instead.
        if (pair)
        {
            Wrap(x + s * 2.2, s * 3, xx => c.Ellipse(xx, y + s * 0.3, s * 0.75, s * 0.55, col.R, col.G, col.B, a));
            Line(c, x + s * 2.85, y + s * 0.3, x + s * 2.85, y - s * 2.7, s * 0.12, col, a);
            Line(c, x + s * 0.65, y - s * 3, x + s * 2.85, y - s * 2.7, s * 0.3, col, a);
        }
        else Line(c, x + s * 0.65, y - s * 3, x + s * 1.5, y - s * 2.2, s * 0.2, col, a);
    }

    private static void Bat(Canvas c, double x, double y, double s, Rgb col, double a)
    {
        Wrap(x, s * 2, xx => c.Ellipse(xx, y, s * 0.35, s * 0.5, col.R, col.G, col.B, a));
        foreach (double side in new[] { -1.0, 1.0 })
            Poly(c, new[] { (x, y - s * 0.3), (x + side * s * 1.8, y - s * 0.6), (x + side * s * 1.4, y + s * 0.1), (x + side * s * 0.9, y - s * 0.05), (x + side * s * 0.5, y + s * 0.3) }, col, a);
    }

    private static void Skyline(Canvas c, DetRandom rng, double baseY, double minH, double maxH, Rgb body, Rgb window, double windowChance)
    {
        double x = 0;
        while (x < WallW)
        {
            double w = 40 + rng.NextDouble() * 70, h = minH + rng.NextDouble() * (maxH - minH);
            // The last building is cut to end at the wall's edge, so none crosses the seam. A
            // remainder under 20 pixels stays empty, since it would look like a sliver.
            w = Math.Min(w, WallW - x);
            if (w < 20) break;
            c.Rect(x, baseY - h, w - 4, h, body.R, body.G, body.B, 1);
            if (rng.NextDouble() < 0.3) c.Rect(x + w / 2 - 2, baseY - h - 24, 3, 24, body.R, body.G, body.B, 1);
            for (double wy = baseY - h + 10; wy < baseY - 12; wy += 16)
                for (double wx = x + 7; wx < x + w - 14; wx += 13)
                    if (rng.NextDouble() < windowChance) c.Rect(wx, wy, 6, 8, window.R, window.G, window.B, 0.9);
            x += w;
        }
    }

    private static void Palm(Canvas c, double x, double baseY, double h, Rgb col)
    {
        for (int i = 0; i < 12; i++)
        {
            double t0 = i / 12.0, t1 = (i + 1) / 12.0;
            // The trunk leans by the square of its height, nearly straight at the foot and 30
            // pixels to the right at the top, and it thins on the way up. The leaves must start
            // from that shifted top.
            Line(c, x + 30 * t0 * t0, baseY - h * t0, x + 30 * t1 * t1, baseY - h * t1, 7 - 3 * t0, col, 1);
        }
        double tx = x + 30, ty = baseY - h;
        for (int i = 0; i < 7; i++) Leaf(c, tx, ty, h * 0.55, h * 0.07, -DetMath.Pi * (0.1 + i * 0.14), col, 1);
    }

    private static void Fish(Canvas c, double x, double y, double s, Rgb col, double a, bool left)
    {
        // dir is the way the fish faces: the eye is placed on that side and the tail on the other.
        double dir = left ? -1 : 1;
        Wrap(x, s * 2, xx => c.Ellipse(xx, y, s, s * 0.5, col.R, col.G, col.B, a));
        Poly(c, new[] { (x - dir * s * 0.8, y), (x - dir * s * 1.6, y - s * 0.5), (x - dir * s * 1.6, y + s * 0.5) }, col, a);
        Disc(c, x + dir * s * 0.55, y - s * 0.1, s * 0.1, new Rgb(0.05, 0.05, 0.1), a);
    }

    private static void Burst(Canvas c, double x, double y, double r, int rays, Rgb col, double a, double half = 1.6)
    {
        for (int i = 0; i < rays; i++)
        {
            double ang = i * DetMath.TwoPi / rays;
            // Rays begin at a quarter of the radius, leaving an open middle instead of a blot
            // where many lines would overlap.
            Line(c, x + r * 0.25 * DetMath.Cos(ang), y + r * 0.25 * DetMath.Sin(ang), x + r * DetMath.Cos(ang), y + r * DetMath.Sin(ang), half, col, a);
        }
    }

    private static readonly Rgb White = new(1, 1, 1);

    /// <summary>
    /// The position in the list is the wall's number less 2, so new themes belong at the end, with
    /// Clubs raised to match. In a theme, both the order of painting and the order of calls on r
    /// are part of the picture: arguments are evaluated from left to right, so swapping two draws
    /// changes the result.
    /// </summary>
    private static readonly Theme[] Themes =
    {
        new("retro diner", Rgb.Hex(0x2a0e2e), Rgb.Hex(0x12081e), Rgb.Hex(0xff5fa0), Rgb.Hex(0x5fe8ff), (c, r) =>
        {
            Checker(c, 250, 40, 20, Rgb.Hex(0xf4f0e8), Rgb.Hex(0x15131a));
            for (int i = 0; i < 8; i++)
            {
                double x = 64 + i * 128, y = 90 + (i % 2) * 70;
                Burst(c, x, y, 34, 8, Rgb.Hex(0xffd84a), 0.85, 2.2);
                Line(c, x + 40, y + 60, x + 90, y + 40, 5, Rgb.Hex(0x5fe8ff), 0.7);
                Line(c, x + 90, y + 40, x + 110, y + 80, 5, Rgb.Hex(0x5fe8ff), 0.7);
            }
        }),
        new("outer space", Rgb.Hex(0x05040f), Rgb.Hex(0x0c0a26), Rgb.Hex(0x8a5cff), Rgb.Hex(0x40d0ff), (c, r) =>
        {
            Stars(c, r, 260, 460, White);
            Disc(c, 220, 150, 70, Rgb.Hex(0xd9823a), 1);
            Ring(c, 220, 150, 52, 70, Rgb.Hex(0xf2b86a), 0.5);
            c.Cover(100, 120, 340, 180, (x, y) =>
            {
                double dx = (x - 220) / 130, dy = (y - 150) / 22;
                double d = dx * dx + dy * dy;
                // The ring is the band between two flat ellipses. Its lower half passes in front
                // of the planet; the upper half is dropped where it falls within the planet's
                // radius (4900 is 70 squared), so it seems to run behind.
                return d <= 1 && d >= 0.7 && (y > 150 || (x - 220) * (x - 220) + (y - 150) * (y - 150) > 4900);
            }, 0.95, 0.85, 0.6, 0.9);
            Disc(c, 700, 90, 34, Rgb.Hex(0x3a7ad9), 1);
            Disc(c, 690, 80, 12, Rgb.Hex(0x9ad0ff), 0.5);
            Disc(c, 880, 220, 18, Rgb.Hex(0xc24ad9), 1);
            // A rocket climbing.
            Poly(c, new[] { (480.0, 120.0), (500.0, 170.0), (460.0, 170.0) }, Rgb.Hex(0xf2f2f2), 1);
            c.Rect(460, 170, 40, 70, 0.95, 0.95, 0.95, 1);
            Disc(c, 480, 195, 9, Rgb.Hex(0x40d0ff), 1);
            Poly(c, new[] { (465.0, 240.0), (495.0, 240.0), (480.0, 285.0) }, Rgb.Hex(0xff8a2a), 0.9);
        }),
        new("ocean", Rgb.Hex(0x0a3a6a), Rgb.Hex(0x041a34), Rgb.Hex(0x40f0e0), Rgb.Hex(0x2a8aff), (c, r) =>
        {
            for (int i = 0; i < 5; i++) Waves(c, 40 + i * 50, 10, 4 + i, 3, Rgb.Hex(0x5ac8ff), 0.35 + 0.08 * i, i * 0.2);
            for (int i = 0; i < 30; i++) Ring(c, r.NextDouble() * WallW, 60 + r.NextDouble() * 220, 4, 4 + 2 + r.NextDouble() * 6, Rgb.Hex(0xbaf2ff), 0.55);
            // Heights are scattered by a remainder instead of the random source: i × 53 % 150
            // gives 0, 53, 106, 9, 62, 115 and 18, so the fish lie between rows 110 and 225.
            for (int i = 0; i < 7; i++) Fish(c, 60 + i * 146, 110 + (i * 53) % 150, 18 + (i % 3) * 6, i % 2 == 0 ? Rgb.Hex(0xffa03a) : Rgb.Hex(0xffe04a), 0.95, i % 2 == 0);
        }),
        new("city night", Rgb.Hex(0x0a0a24), Rgb.Hex(0x2a1240), Rgb.Hex(0xffc23a), Rgb.Hex(0xff4a8a), (c, r) =>
        {
            Stars(c, r, 90, 160, White);
            Disc(c, 860, 70, 32, Rgb.Hex(0xfff2c8), 1);
            Skyline(c, r, 296, 70, 220, Rgb.Hex(0x0c0a18), Rgb.Hex(0xffd46a), 0.35);
        }),
        new("jungle", Rgb.Hex(0x0e2a14), Rgb.Hex(0x061408), Rgb.Hex(0x7aff5a), Rgb.Hex(0xffd03a), (c, r) =>
        {
            for (int i = 0; i < 70; i++)
            {
                var col = Rgb.Hex(0x1e6a2a).Mix(Rgb.Hex(0x5ac84a), r.NextDouble());
                Leaf(c, r.NextDouble() * WallW, r.NextDouble() * 300, 60 + r.NextDouble() * 70, 12 + r.NextDouble() * 10, r.NextDouble() * DetMath.TwoPi, col, 0.9);
            }
            for (int i = 0; i < 6; i++) Disc(c, 80 + i * 170, 80 + (i * 71) % 180, 9, Rgb.Hex(0xff5a7a), 1);
        }),
        new("desert sunset", Rgb.Hex(0x3a1050), Rgb.Hex(0xff8a3a), Rgb.Hex(0xffd06a), Rgb.Hex(0xff5a3a), (c, r) =>
        {
            Disc(c, 512, 210, 90, Rgb.Hex(0xffe07a), 0.95);
            // The far ridge is painted first; the nearer one has a lower crest and covers its
            // foot.
            Ridge(c, 260, 18, 7, Rgb.Hex(0xc2562a), 1);
            Ridge(c, 290, 12, 9, Rgb.Hex(0x8a3218), 1);
            foreach (double x in new[] { 150.0, 760.0 })
            {
                c.Rect(x - 8, 170, 16, 120, 0.12, 0.3, 0.12, 1);
                c.Rect(x - 36, 210, 10, 40, 0.12, 0.3, 0.12, 1); c.Rect(x - 36, 246, 36, 10, 0.12, 0.3, 0.12, 1);
                c.Rect(x + 26, 190, 10, 40, 0.12, 0.3, 0.12, 1); c.Rect(x, 226, 36, 10, 0.12, 0.3, 0.12, 1);
            }
        }),
        new("arctic aurora", Rgb.Hex(0x041022), Rgb.Hex(0x0a2a44), Rgb.Hex(0x5affb0), Rgb.Hex(0xb07aff), (c, r) =>
        {
            Stars(c, r, 120, 200, White);
            // Fourteen faint waves lie five pixels apart and overlap, so their small alphas build
            // up into one glowing curtain that shifts from green to violet.
            for (int i = 0; i < 14; i++) Waves(c, 70 + i * 5, 30, 2, 4, Rgb.Hex(0x5affb0).Mix(Rgb.Hex(0xb07aff), i / 14.0), 0.12, 0.1 + i * 0.01);
            Ridge(c, 250, 40, 21, Rgb.Hex(0xdfeeff), 1, sharp: 1);
            Ridge(c, 290, 22, 23, Rgb.Hex(0x9ab8d8), 1, sharp: 1);
        }),
        new("disco", Rgb.Hex(0x200830), Rgb.Hex(0x0a0418), Rgb.Hex(0xff3cc8), Rgb.Hex(0xffe03a), (c, r) =>
        {
            for (int x = 0; x < WallW; x += 32)
                for (int y = 0; y < 280; y += 32)
                {
                    var col = Hue(r.NextDouble(), 0.7, 0.9);
                    c.Rect(x + 2, y + 2, 28, 28, col.R, col.G, col.B, 0.25 + 0.3 * r.NextDouble());
                }
            Disc(c, 512, 120, 70, Rgb.Hex(0xc8c8d8), 1);
            for (int i = -60; i <= 60; i += 15) { c.Rect(442, 120 + i, 140, 2, 0.3, 0.3, 0.4, 0.8); c.Rect(512 + i, 50, 2, 140, 0.3, 0.3, 0.4, 0.6); }
            Burst(c, 512, 120, 200, 16, Rgb.Hex(0xffffff), 0.15, 6);
        }),
        new("synthwave", Rgb.Hex(0x12042a), Rgb.Hex(0x4a0a5a), Rgb.Hex(0xff3cc8), Rgb.Hex(0x30f0ff), (c, r) =>
        {
            // A disc of radius 140 cut off at row 260. Below row 150 it is divided into bands of
            // ten rows and the odd ones are left out: 160 to 170, 180 to 190 and so on, which
            // gives the slatted sun.
            c.Cover(372, 60, 652, 300, (x, y) => { double dx = x - 512, dy = y - 200; return dx * dx + dy * dy <= 140 * 140 && y < 260 && !(y > 150 && ((int)(y - 150) / 10) % 2 == 1); }, 1.0, 0.5, 0.3, 1);
            for (int i = 0; i <= 32; i++) Line(c, 512 + (i - 16) * 20, 262, 512 + (i - 16) * 110, 300, 1.2, Rgb.Hex(0x30f0ff), 0.8);
            for (int i = 0; i < 5; i++) c.Rect(0, 262 + i * i * 2.2, WallW, 1.6, 0.2, 0.95, 1, 0.8);
            Ridge(c, 262, 20, 31, Rgb.Hex(0x1a0630), 1, sharp: 1);
        }),
        new("art deco", Rgb.Hex(0x0e1a1a), Rgb.Hex(0x060c0c), Rgb.Hex(0xe8c060), Rgb.Hex(0xe8c060), (c, r) =>
        {
            var gold = Rgb.Hex(0xe8c060);
            for (int i = 0; i < 8; i++)
            {
                double x = 64 + i * 128;
                for (int k = 0; k < 5; k++)
                    c.Cover(x - 64, 140, x + 64, 290, (px, py) =>
                    {
                        double dx = px - x, dy = py - 290;
                        double d = Math.Sqrt(dx * dx + dy * dy);
                        // Five arcs, each 8 pixels thick and 24 apart: radii 132 to 140, then 108
                        // to 116, down to 36 to 44. The box is 64 to either side, so the larger
                        // arcs are cut where neighbouring fans meet.
                        return py <= 290 && d <= 140 - k * 24 && d >= 132 - k * 24;
                    }, gold.R, gold.G, gold.B, 0.9);
                for (int k = -3; k <= 3; k++) Line(c, x, 290, x + k * 18, 160, 1.2, gold, 0.7);
            }
            c.Rect(0, 40, WallW, 3, gold.R, gold.G, gold.B, 1); c.Rect(0, 50, WallW, 1.5, gold.R, gold.G, gold.B, 1);
        }),
        new("pastel geometry", Rgb.Hex(0xffd6e8), Rgb.Hex(0xc8d8ff), Rgb.Hex(0x5a4aff), Rgb.Hex(0xff5aa0), (c, r) =>
        {
            for (int i = 0; i < 24; i++)
            {
                // Colours change in threes and shapes in fours, so twelve motifs pass before the
                // same pairing comes back.
                var col = i % 3 == 0 ? Rgb.Hex(0x6ad8c8) : i % 3 == 1 ? Rgb.Hex(0xffa0c0) : Rgb.Hex(0x9a8aff);
                double x = r.NextDouble() * WallW, y = 30 + r.NextDouble() * 240, s = 18 + r.NextDouble() * 26;
                if (i % 4 == 0) Disc(c, x, y, s, col, 0.9);
                else if (i % 4 == 1) Poly(c, new[] { (x, y - s), (x + s, y + s * 0.7), (x - s, y + s * 0.7) }, col, 0.9);
                else if (i % 4 == 2) Ring(c, x, y, s * 0.6, s, col, 0.9);
                else for (int k = 0; k < 4; k++) Line(c, x - s + k * 10, y, x - s + k * 10 + 8, y - 14, 2.2, col, 0.9);
            }
        }),
        new("coral reef", Rgb.Hex(0x0a5a8a), Rgb.Hex(0x083050), Rgb.Hex(0xffa0c0), Rgb.Hex(0x5affe0), (c, r) =>
        {
            for (int i = 0; i < 14; i++)
            {
                double x = 30 + i * 73, h = 60 + r.NextDouble() * 120;
                var col = i % 3 == 0 ? Rgb.Hex(0xff6a8a) : i % 3 == 1 ? Rgb.Hex(0xffa03a) : Rgb.Hex(0xc05aff);
                Line(c, x, 296, x, 296 - h, 5, col, 1);
                for (int k = 1; k < 4; k++) Line(c, x, 296 - h * k / 4, x + (k % 2 == 0 ? 1 : -1) * 24, 296 - h * k / 4 - 30, 4, col, 1);
            }
            for (int i = 0; i < 5; i++) Fish(c, 100 + i * 200, 70 + (i * 37) % 90, 16, Rgb.Hex(0xfff04a), 0.95, i % 2 == 1);
            for (int i = 0; i < 24; i++) Ring(c, r.NextDouble() * WallW, 20 + r.NextDouble() * 200, 3, 5 + r.NextDouble() * 4, White, 0.4);
        }),
        new("forest night", Rgb.Hex(0x081428), Rgb.Hex(0x0c2418), Rgb.Hex(0x9af07a), Rgb.Hex(0xfff0a0), (c, r) =>
        {
            Stars(c, r, 110, 180, White);
            Disc(c, 180, 80, 40, Rgb.Hex(0xfff8d8), 1);
            // A disc in the sky's top colour, moved right and up over the moon, leaves a crescent
            // at the lower left. If the theme's top colour changes, this one has to follow.
            Disc(c, 196, 70, 36, Rgb.Hex(0x081428), 1);
            for (int i = 0; i < 16; i++) Tree(c, 20 + i * 64 + r.NextDouble() * 20, 298, 110 + r.NextDouble() * 90, Rgb.Hex(0x0a2a14).Mix(Rgb.Hex(0x14401e), r.NextDouble()), 1);
            for (int i = 0; i < 30; i++) Disc(c, r.NextDouble() * WallW, 180 + r.NextDouble() * 110, 2, Rgb.Hex(0xe8ff6a), 0.9);
        }),
        new("volcano", Rgb.Hex(0x2a0804), Rgb.Hex(0x120404), Rgb.Hex(0xff5a10), Rgb.Hex(0xffd03a), (c, r) =>
        {
            Poly(c, new[] { (330.0, 300.0), (470.0, 110.0), (560.0, 110.0), (700.0, 300.0) }, Rgb.Hex(0x1a0e0c), 1);
            Poly(c, new[] { (470.0, 110.0), (560.0, 110.0), (540.0, 160.0), (515.0, 130.0), (490.0, 170.0) }, Rgb.Hex(0xff5a10), 1);
            for (int i = 0; i < 40; i++)
            {
                // The angle stays between -0.1π and -0.9π, which is upward here, so the sparks fly
                // up and out of the crater.
                double ang = -DetMath.Pi * (0.1 + 0.8 * r.NextDouble()), d = 30 + r.NextDouble() * 120;
                Disc(c, 515 + d * DetMath.Cos(ang), 100 + d * DetMath.Sin(ang), 2 + r.NextDouble() * 5, Rgb.Hex(0xffa02a), 0.9);
            }
            Waves(c, 285, 6, 9, 5, Rgb.Hex(0xff3a0a), 0.8);
        }),
        new("candy", Rgb.Hex(0xffe8f2), Rgb.Hex(0xffc8dc), Rgb.Hex(0xff3a8a), Rgb.Hex(0x3ad0ff), (c, r) =>
        {
            for (int x = -300; x < WallW + 300; x += 48) Line(c, x, 0, x + 300, 296, 10, Rgb.Hex(0xffffff), 0.6);
            for (int i = 0; i < 8; i++)
            {
                double x = 64 + i * 128, y = 140 + (i % 2) * 50;
                c.Rect(x - 3, y, 6, 140, 0.95, 0.95, 0.95, 1);
                var col = Hue(i / 8.0, 0.6, 1);
                Disc(c, x, y, 40, col, 1);
                for (int k = 0; k < 4; k++) Ring(c, x, y, 8 + k * 9, 12 + k * 9, White, 0.7);
            }
        }),
        new("bowling classic", Rgb.Hex(0x101a3a), Rgb.Hex(0x0a1024), Rgb.Hex(0xff3a3a), Rgb.Hex(0xffffff), (c, r) =>
        {
            for (int i = 0; i < 8; i++)
            {
                HallTexturesGenerator.PinSilhouette(c, 64 + i * 128, 280, 0.96, 0.96, 0.94, 0.95);
                c.Rect(64 + i * 128 - 10, 280 - 0.236 * 389.8, 20, 5, 0.85, 0.1, 0.1, 1);
            }
            for (int i = 0; i < 4; i++)
            {
                double x = 128 + i * 256;
                Disc(c, x, 110, 38, Rgb.Hex(0x2a4aff), 1);
                Disc(c, x - 10, 98, 6, Rgb.Hex(0x060a1a), 1);
                Disc(c, x + 8, 94, 6, Rgb.Hex(0x060a1a), 1);
                Disc(c, x, 116, 7, Rgb.Hex(0x060a1a), 1);
            }
            for (int i = 0; i < 8; i++) Star5(c, 32 + i * 128, 40, 12, Rgb.Hex(0xffd84a), 1);
        }),
        new("nebula", Rgb.Hex(0x0a0418), Rgb.Hex(0x180830), Rgb.Hex(0xc05aff), Rgb.Hex(0x5ad8ff), (c, r) =>
        {
            var noise = new Noise3(77);
            for (int y = 0; y < 300; y++)
                for (int x = 0; x < WallW; x++)
                {
                    // The column becomes an angle, and the noise is read round a circle, so
                    // columns 0 and 1023 are neighbours in the noise too.
                    double a = DetMath.TwoPi * x / WallW;
                    double n = noise.Fbm(DetMath.Cos(a) * 2.2, y / 90.0, DetMath.Sin(a) * 2.2);
                    // Noise under 0.45 gives t = 0 and leaves the backdrop untouched; the clouds
                    // thicken from there up to 0.8.
                    double t = Smooth(0.45, 0.8, n);
                    var col = Rgb.Hex(0xff3ca0).Mix(Rgb.Hex(0x3a8aff), Smooth(0.5, 0.7, noise.Fbm(DetMath.Cos(a) * 1.2 + 5, y / 140.0, DetMath.Sin(a) * 1.2)));
                    c.Blend(x, y, col.R, col.G, col.B, 0.7 * t);
                }
            Stars(c, r, 220, 296, White);
        }),
        new("tropical beach", Rgb.Hex(0x2aa0e0), Rgb.Hex(0xffd89a), Rgb.Hex(0xff7a3a), Rgb.Hex(0x3affe0), (c, r) =>
        {
            Disc(c, 780, 90, 44, Rgb.Hex(0xfff07a), 1);
            Waves(c, 240, 5, 12, 6, Rgb.Hex(0x1a7ad0), 0.9);
            c.Rect(0, 244, WallW, 56, 0.1, 0.5, 0.85, 1);
            Waves(c, 262, 4, 16, 2, White, 0.7, 0.3);
            // x % 3 varies the height slightly without a random draw: the palms at 120 and 420 are
            // 190 high, those at 640 and 940 are 200.
            foreach (double x in new[] { 120.0, 420.0, 640.0, 940.0 }) Palm(c, x, 300, 190 + (x % 3) * 10, Rgb.Hex(0x14401e));
        }),
        new("alpine day", Rgb.Hex(0x6ab8ff), Rgb.Hex(0xd8f0ff), Rgb.Hex(0x3a8aff), Rgb.Hex(0xffffff), (c, r) =>
        {
            for (int i = 0; i < 6; i++) { double x = 80 + i * 170, y = 50 + (i % 3) * 25; Disc(c, x, y, 22, White, 0.9); Disc(c, x + 24, y + 5, 18, White, 0.9); Disc(c, x - 22, y + 6, 16, White, 0.9); }
            Ridge(c, 230, 60, 41, Rgb.Hex(0x7a8ab0), 1, sharp: 1);
            Ridge(c, 260, 30, 43, Rgb.Hex(0x3a7a4a), 1);
            for (int i = 0; i < 20; i++) Tree(c, 25 + i * 51, 300, 50 + (i % 3) * 12, Rgb.Hex(0x1a4a24), 1);
        }),
        new("circuit", Rgb.Hex(0x041a12), Rgb.Hex(0x020c08), Rgb.Hex(0x3aff8a), Rgb.Hex(0x3ad0ff), (c, r) =>
        {
            var col = Rgb.Hex(0x3aff8a);
            for (int i = 0; i < 60; i++)
            {
                // Positions snap to a grid of 16 pixels so that the traces look laid out. Vertical
                // ones lean 16 pixels aside and stop at row 288, above the neon line.
                double x = Math.Floor(r.NextDouble() * 64) * 16, y = 16 + Math.Floor(r.NextDouble() * 17) * 16;
                double len = 32 + Math.Floor(r.NextDouble() * 6) * 16;
                bool horizontal = r.Next(2) == 0;
                double ex = horizontal ? x + len : x + 16, ey = horizontal ? y : Math.Min(288, y + len);
                Line(c, x, y, ex, ey, 1.5, col, 0.8);
                Ring(c, ex, ey, 3, 6, col, 0.9);
            }
            for (int i = 0; i < 6; i++) { double x = 90 + i * 170; c.Rect(x, 120, 70, 50, 0.05, 0.08, 0.06, 1); c.RectOutline(x, 120, 70, 50, 2, 0.23, 1, 0.54, 0.9); }
        }),
        new("brick graffiti", Rgb.Hex(0x5a2a20), Rgb.Hex(0x3a1a14), Rgb.Hex(0xffe03a), Rgb.Hex(0xff3ca0), (c, r) =>
        {
            for (int row = 0; row < 19; row++)
                for (int x = (row % 2) * 32 - 32; x < WallW; x += 64)
                {
                    double k = 0.85 + 0.25 * r.NextDouble();
                    // The brick fills 60 by 13 of its 64 by 16 cell; the backdrop showing through
                    // the rest serves as mortar.
                    c.Rect(x + 2, row * 16 + 2, 60, 13, 0.55 * k, 0.25 * k, 0.18 * k, 1);
                }
            var spray = new[] { Rgb.Hex(0xff3ca0), Rgb.Hex(0x3ad0ff), Rgb.Hex(0xffe03a), Rgb.Hex(0x7aff5a) };
            for (int i = 0; i < 5; i++)
            {
                var col = spray[i % 4];
                double x = 60 + i * 200, y = 150;
                Waves(c, y + (i % 2) * 40, 26, 1, 9, col, 0.9, i * 0.2);
                Disc(c, x + 100, y - 50 + (i % 2) * 30, 22, col, 0.85);
                Ring(c, x + 100, y - 50 + (i % 2) * 30, 22, 27, new Rgb(0.05, 0.05, 0.05), 0.9);
            }
        }),
        new("seigaiha waves", Rgb.Hex(0x0e2a5a), Rgb.Hex(0x081838), Rgb.Hex(0xff5a3a), Rgb.Hex(0xf2e8d0), (c, r) =>
        {
            for (int row = 0; row < 10; row++)
                for (int i = -1; i <= 16; i++)
                {
                    double x = i * 64 + (row % 2) * 32, y = 30 + row * 28;
                    for (int k = 0; k < 4; k++)
                        c.Cover(x - 33, y - 33, x + 33, y, (px, py) =>
                        {
                            double dx = px - x, dy = py - y;
                            double d = dx * dx + dy * dy;
                            // Four concentric bands, each 4 pixels thick with 4 between them: 28
                            // to 32, 20 to 24, 12 to 16 and 4 to 8. The test on py keeps the upper
                            // half, which gives the scale shape.
                            double ro = 32 - k * 8, ri = 28 - k * 8;
                            return py <= y && d <= ro * ro && d >= ri * ri;
                        }, 0.95, 0.92, 0.85, 0.8);
                }
            Disc(c, 820, 90, 40, Rgb.Hex(0xff5a3a), 1);
        }),
        new("autumn", Rgb.Hex(0x3a1a0a), Rgb.Hex(0x1a0c06), Rgb.Hex(0xffa03a), Rgb.Hex(0xffe07a), (c, r) =>
        {
            for (int i = 0; i < 80; i++)
            {
                var col = Rgb.Hex(0xd83a0a).Mix(Rgb.Hex(0xffc03a), r.NextDouble());
                double x = r.NextDouble() * WallW, y = r.NextDouble() * 290, ang = r.NextDouble() * DetMath.TwoPi;
                Leaf(c, x, y, 30 + r.NextDouble() * 14, 10, ang, col, 0.95);
                // The stalk runs backward from the leaf's base, against its angle, so it lines up
                // with the leaf however that is turned.
                Line(c, x, y, x - 8 * DetMath.Cos(ang), y - 8 * DetMath.Sin(ang), 1.2, col * 0.6, 1);
            }
        }),
        new("winter snow", Rgb.Hex(0x1a3a6a), Rgb.Hex(0x0a1a3a), Rgb.Hex(0xbaf2ff), Rgb.Hex(0xffffff), (c, r) =>
        {
            for (int i = 0; i < 26; i++) Snowflake(c, r.NextDouble() * WallW, 20 + r.NextDouble() * 250, 10 + r.NextDouble() * 22, White, 0.85);
            for (int i = 0; i < 140; i++) Disc(c, r.NextDouble() * WallW, r.NextDouble() * 296, 1.5 + r.NextDouble() * 2, White, 0.7);
            Ridge(c, 285, 10, 51, Rgb.Hex(0xeef6ff), 1);
        }),
        new("spooky night", Rgb.Hex(0x1a0a2a), Rgb.Hex(0x2a1008), Rgb.Hex(0xff8a1a), Rgb.Hex(0x9a5aff), (c, r) =>
        {
            Disc(c, 512, 110, 70, Rgb.Hex(0xffe8a0), 1);
            for (int i = 0; i < 9; i++) Bat(c, 60 + i * 113, 60 + (i * 47) % 170, 16 + (i % 3) * 5, new Rgb(0.04, 0.02, 0.06), 1);
            Ridge(c, 285, 14, 61, new Rgb(0.05, 0.03, 0.06), 1);
            for (int i = 0; i < 6; i++)
            {
                double x = 90 + i * 170;
                Disc(c, x, 276, 18, Rgb.Hex(0xff7a1a), 1);
                Poly(c, new[] { (x - 9, 270.0), (x - 3, 270.0), (x - 6, 264.0) }, Rgb.Hex(0x1a0a04), 1);
                Poly(c, new[] { (x + 3, 270.0), (x + 9, 270.0), (x + 6, 264.0) }, Rgb.Hex(0x1a0a04), 1);
                c.Rect(x - 8, 280, 16, 3, 0.1, 0.04, 0.02, 1);
            }
        }),
        new("rainbow", Rgb.Hex(0x202030), Rgb.Hex(0x101018), Rgb.Hex(0xffffff), Rgb.Hex(0xffe03a), (c, r) =>
        {
            // Bands are 26 pixels apart and 24 thick, so a thin line of backdrop separates the
            // colours.
            for (int i = 0; i < 7; i++) { var col = Hue(i / 7.0, 0.85, 1); Waves(c, 70 + i * 26, 24, 2, 12, col, 0.95); }
            for (int i = 0; i < 12; i++) Star5(c, 40 + i * 85, i % 2 == 0 ? 30 : 270, 10, White, 0.9);
        }),
        new("pop art", Rgb.Hex(0xffe03a), Rgb.Hex(0xffb02a), Rgb.Hex(0xff2a6a), Rgb.Hex(0x2a6aff), (c, r) =>
        {
            for (int y = 8; y < 296; y += 16)
                for (int x = ((y / 16) % 2) * 8; x < WallW; x += 16)
                    c.Ellipse(x, y, 3.5 + 2.5 * DetMath.Sin01(x / 256.0), 3.5 + 2.5 * DetMath.Sin01(x / 256.0), 1.0, 0.3, 0.45, 0.8);
            for (int i = 0; i < 4; i++)
            {
                double x = 128 + i * 256, y = 150;
                Burst(c, x, y, 110, 18, Rgb.Hex(0xffffff), 0.9, 5);
                Disc(c, x, y, 50, Rgb.Hex(0x2a6aff), 1);
                Ring(c, x, y, 50, 56, new Rgb(0.05, 0.05, 0.05), 1);
            }
        }),
        new("music", Rgb.Hex(0x140a2a), Rgb.Hex(0x0a0614), Rgb.Hex(0xff5ac8), Rgb.Hex(0x5ae8ff), (c, r) =>
        {
            for (int i = 0; i < 5; i++) c.Rect(0, 90 + i * 22, WallW, 2, 0.8, 0.8, 0.9, 0.5);
            for (int i = 0; i < 16; i++)
            {
                var col = i % 2 == 0 ? Rgb.Hex(0xff5ac8) : Rgb.Hex(0x5ae8ff);
                Note(c, 30 + i * 64, 112 + (i * 37) % 88, 10, col, 0.95, i % 3 == 0);
            }
            for (int i = 0; i < 4; i++) { double x = 128 + i * 256; Disc(c, x, 250, 34, new Rgb(0.03, 0.03, 0.04), 1); Ring(c, x, 250, 10, 12, Rgb.Hex(0x5ae8ff), 0.8); Disc(c, x, 250, 8, Rgb.Hex(0xff5ac8), 1); }
        }),
        new("honeycomb", Rgb.Hex(0x3a2404), Rgb.Hex(0x1a1002), Rgb.Hex(0xffc02a), Rgb.Hex(0xfff07a), (c, r) =>
        {
            // 24 columns exactly across the width, so the comb joins at the wall's repeat.
            double rr = WallW / 24.0 / 1.7320508075688772;
            for (int row = 0; row < 9; row++)
                for (int i = -1; i < 25; i++)
                {
                    // Cells are √3 × rr wide, about 42.7 pixels. Odd rows move by half of that
                    // (0.866 × rr) and rows are 1.5 × rr apart, which is how upright hexagons
                    // interlock. The columns from -1 to 24 fill the half cells at both edges.
                    double x = i * rr * 1.7320508075688772 + (row % 2) * rr * 0.866, y = 20 + row * rr * 1.5;
                    Hexagon(c, x, y, rr - 3, Rgb.Hex(0xffb01a).Mix(Rgb.Hex(0xffe07a), r.NextDouble() * 0.5), 0.35 + 0.4 * r.NextDouble(), false);
                    Hexagon(c, x, y, rr - 1, Rgb.Hex(0xffd04a), 0.9, true);
                }
        }),
        new("neon tunnel", Rgb.Hex(0x020210), Rgb.Hex(0x080420), Rgb.Hex(0x30f0ff), Rgb.Hex(0xff3cc8), (c, r) =>
        {
            for (int i = 0; i < 4; i++)
            {
                double x = 128 + i * 256, y = 150;
                for (int k = 0; k < 6; k++)
                {
                    // The frames grow with the square of k: half widths 20, 24.2, 36.8, 57.8, 87.2
                    // and 125, which suggests depth. The largest stays below 128, half the
                    // distance between tunnels, so neighbours do not cross.
                    double s = 20 + k * k * 4.2;
                    var col = k % 2 == 0 ? Rgb.Hex(0x30f0ff) : Rgb.Hex(0xff3cc8);
                    c.RectOutline(x - s, y - s * 0.9, 2 * s, 1.8 * s, 2.5, col.R, col.G, col.B, 0.9 - k * 0.08);
                }
            }
        }),
        new("circus", Rgb.Hex(0x3a0a14), Rgb.Hex(0x1a040a), Rgb.Hex(0xffd03a), Rgb.Hex(0xffffff), (c, r) =>
        {
            for (int x = 0; x < WallW; x += 64) c.Rect(x, 0, 32, 240, 0.85, 0.1, 0.15, 1);
            for (int i = 0; i < 16; i++)
            {
                double x = i * 64, y0 = 240;
                // The awning's lower edge is half an ellipse for each stripe, 26 pixels deep in
                // the middle. Max keeps rounding at the stripe's sides from putting a negative
                // number under the root.
                c.Cover(x, y0, x + 64, y0 + 30, (px, py) => { double dx = (px - x - 32) / 32; return py <= y0 + 26 * Math.Sqrt(Math.Max(0, 1 - dx * dx)); }, i % 2 == 0 ? 0.85 : 0.95, i % 2 == 0 ? 0.1 : 0.9, i % 2 == 0 ? 0.15 : 0.3, 1);
            }
            for (int i = 0; i < 32; i++) { Disc(c, 16 + i * 32, 20, 7, Rgb.Hex(0xffe07a), 0.35); Disc(c, 16 + i * 32, 20, 4, Rgb.Hex(0xfff8d0), 1); }
        }),
        new("starry swirls", Rgb.Hex(0x0a1a4a), Rgb.Hex(0x061030), Rgb.Hex(0xffe03a), Rgb.Hex(0x5ab8ff), (c, r) =>
        {
            for (int i = 0; i < 5; i++)
            {
                double cx = 100 + i * 205, cy = 90 + (i % 2) * 70;
                for (int k = 0; k < 60; k++)
                {
                    // Sixty short lines cover three turns while the radius grows from 6 to 60.
                    // Each line starts exactly where the one before ended.
                    double t0 = k / 60.0 * 3 * DetMath.TwoPi, t1 = (k + 1) / 60.0 * 3 * DetMath.TwoPi;
                    double r0 = 6 + k * 0.9, r1 = 6 + (k + 1) * 0.9;
                    Line(c, cx + r0 * DetMath.Cos(t0), cy + r0 * DetMath.Sin(t0), cx + r1 * DetMath.Cos(t1), cy + r1 * DetMath.Sin(t1), 3, Rgb.Hex(0x9ad0ff), 0.55);
                }
            }
            for (int i = 0; i < 12; i++) { double x = r.NextDouble() * WallW, y = 20 + r.NextDouble() * 260; Disc(c, x, y, 10, Rgb.Hex(0xffe03a), 0.3); Disc(c, x, y, 5, Rgb.Hex(0xfff8c0), 1); }
            Stars(c, r, 100, 290, White);
        }),
        new("wild west", Rgb.Hex(0xff9a4a), Rgb.Hex(0xffd08a), Rgb.Hex(0xb04a1a), Rgb.Hex(0xffe8a0), (c, r) =>
        {
            Disc(c, 300, 120, 50, Rgb.Hex(0xfff0b0), 1);
            foreach (var (x, w, h) in new[] { (120.0, 160.0, 120.0), (520.0, 220.0, 150.0), (860.0, 140.0, 100.0) })
                Poly(c, new[] { (x - w / 2, 296.0), (x - w / 2 + 20, 296 - h), (x + w / 2 - 20, 296 - h), (x + w / 2, 296.0) }, Rgb.Hex(0xa0401a), 1);
            Ridge(c, 280, 8, 71, Rgb.Hex(0xc86a2a), 1);
            for (int i = 0; i < 5; i++) { double x = 60 + i * 210; c.Rect(x, 220, 10, 76, 0.2, 0.4, 0.15, 1); }
        }),
        new("racing checks", Rgb.Hex(0x1a1a1e), Rgb.Hex(0x0a0a0e), Rgb.Hex(0xff2a2a), Rgb.Hex(0xffffff), (c, r) =>
        {
            Checker(c, 30, 64, 32, Rgb.Hex(0xf2f2f2), Rgb.Hex(0x101010));
            Checker(c, 200, 64, 32, Rgb.Hex(0x101010), Rgb.Hex(0xf2f2f2));
            for (int x = -200; x < WallW + 200; x += 256) { Line(c, x, 180, x + 180, 110, 7, Rgb.Hex(0xff2a2a), 0.95); Line(c, x + 24, 184, x + 204, 114, 3, Rgb.Hex(0xffffff), 0.9); }
        }),
        new("fireworks", Rgb.Hex(0x04041a), Rgb.Hex(0x0e0a2a), Rgb.Hex(0xff5ac8), Rgb.Hex(0xffe03a), (c, r) =>
        {
            Stars(c, r, 80, 290, White);
            for (int i = 0; i < 7; i++)
            {
                double x = 70 + i * 146, y = 70 + (i * 61) % 160;
                var col = Hue(i / 7.0 + 0.05, 0.7, 1);
                Burst(c, x, y, 60 + (i % 3) * 14, 20, col, 0.9, 2);
                for (int k = 0; k < 20; k++) { double ang = k * DetMath.TwoPi / 20; Disc(c, x + 72 * DetMath.Cos(ang), y + 72 * DetMath.Sin(ang), 2.5, col, 0.9); }
                Line(c, x, y + 74, x + 6, 296, 1.2, col, 0.35);
            }
        }),
    };

    // ---- thumbnails ----------------------------------------------------------------------------------

    private static (double X, double Y, double Z) Normalize(double x, double y, double z)
    {
        // The vector must not be zero, or the division yields no usable direction.
        double l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }

    /// <summary>
    /// Direction toward the lamp, with x to the right, y up and z toward the viewer: it shines from
    /// the upper left in front.
    /// </summary>
    private static readonly (double X, double Y, double Z) Light = Normalize(-0.55, 0.7, 0.75);
    /// <summary>
    /// The direction halfway between the lamp and the viewer at (0, 0, 1), used for highlights.
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Light.
    /// </summary>
    private static readonly (double X, double Y, double Z) Half = Normalize(Light.X, Light.Y, Light.Z + 1);

    /// <summary>Samples a picture bilinearly at (u, v) in 0..1, v = 0 the top row; u wraps, v clamps.</summary>
    private static Rgb Sample(SKBitmap bmp, double u, double v)
    {
        // Pixel centres lie at half positions, hence the -0.5. In a picture 64 wide, u = 0 gives x
        // = -0.5, which mixes columns 63 and 0 equally and so hides the seam of a wrapped skin.
        double x = Frac(u) * bmp.Width - 0.5, y = Math.Clamp(v, 0, 1) * bmp.Height - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        Rgb P(int px, int py)
        {
            px = ((px % bmp.Width) + bmp.Width) % bmp.Width;
            py = Math.Clamp(py, 0, bmp.Height - 1);
            var c = bmp.GetPixel(px, py);
            return new Rgb(c.Red / 255.0, c.Green / 255.0, c.Blue / 255.0);
        }
        return P(x0, y0).Mix(P(x0 + 1, y0), fx).Mix(P(x0, y0 + 1).Mix(P(x0 + 1, y0 + 1), fx), fy);
    }

    /// <summary>
    /// Shades one surface point. n must have length 1, with the same axes as Light. The result can
    /// exceed 1 in highlights and is cut off later, when it becomes bytes.
    /// </summary>
    private static Rgb Lit(Rgb albedo, (double X, double Y, double Z) n, double shine, double specular)
    {
        double diff = Math.Max(0, n.X * Light.X + n.Y * Light.Y + n.Z * Light.Z);
        double spec = Math.Max(0, n.X * Half.X + n.Y * Half.Y + n.Z * Half.Z);
        spec = DetMath.Pow(spec, shine) * specular;
        // A faint bluish glow at the outline: 0 where the surface faces the viewer, 0.25 where it
        // is seen edge-on. The cube keeps it close to the rim.
        double rimBase = 1 - Math.Max(0, n.Z), rim = rimBase * rimBase * rimBase * 0.25;
        // 0.28 is the light that reaches even the side turned away; facing the lamp the factor is
        // 1.13.
        double k = 0.28 + 0.85 * diff;
        return new Rgb(albedo.R * k + spec + rim * 0.6, albedo.G * k + spec + rim * 0.7, albedo.B * k + spec + rim);
    }

    /// <summary>Draws <paramref name="shade"/> over 3 × 3 samples a pixel; null means background (transparent).</summary>
    private static SKBitmap Render(int w, int h, Func<double, double, Rgb?> shade, Rgb? background = null)
    {
        // The bitmap holds unpremultiplied colour because the loop averages over the samples that
        // hit something, leaving coverage to alpha. Edges therefore keep the motif's own colour
        // and do not darken.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[w * h * 4];
        const int S = 3;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double r = 0, g = 0, b = 0; int hits = 0;
                for (int sy = 0; sy < S; sy++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        var c = shade(x + (sx + 0.5) / S, y + (sy + 0.5) / S) ?? background;
                        if (c is { } v) { r += v.R; g += v.G; b += v.B; hits++; }
                    }
                int i = (y * w + x) * 4;
                if (hits > 0) { bytes[i] = B(r / hits); bytes[i + 1] = B(g / hits); bytes[i + 2] = B(b / hits); }
                // Alpha is the share of the nine samples that hit: 5 of 9 gives 5 × 255 / 9 = 141.
                // A pixel without hits keeps its zero bytes and is transparent.
                bytes[i + 3] = (byte)(hits * 255 / (S * S));
            }
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return bmp;
    }

    private static SKBitmap BallThumb(SKBitmap skin)
    {
        const double radius = 58, cx = Thumb / 2.0, cy = Thumb / 2.0;
        // Turned so that the finger holes face the viewer a little above the middle.
        const double tilt = 0.55;
        double ct = DetMath.Cos(tilt), st = DetMath.Sin(tilt);
        return Render(Thumb, Thumb, (x, y) =>
        {
            // Position on the ball in units of its radius, with y turned to point up. Where r2
            // exceeds 1 the sample misses the ball; otherwise the root below finds the height of
            // the surface facing the viewer.
            double nx = (x - cx) / radius, ny = (cy - y) / radius, r2 = nx * nx + ny * ny;
            if (r2 > 1) return null;
            double nz = Math.Sqrt(1 - r2);
            // View → ball: tip back about x, then half a turn about y.
            double oy = ny * ct + nz * st, oz = -ny * st + nz * ct;
            double px = -nx, pz = -oz, py = oy;
            // Longitude and latitude of the point on the turned ball. The second argument for phi
            // is a root and so not negative, which keeps phi between -π/2 and π/2.
            double theta = Atan2(-pz, px), phi = Atan2(py, Math.Sqrt(px * px + pz * pz));
            // The centre of the thumbnail has theta = π/2 and phi = 0.55, so it shows the skin at
            // u = 0.5 and v = 0.5 - 0.55/π, about 0.325. u can be as low as -0.25, which Sample
            // wraps.
            double u = theta / DetMath.TwoPi + 0.25, v = 0.5 - phi / DetMath.Pi;
            // The colour comes from the turned position, but the light uses the unturned normal,
            // so the lamp stays put whatever the tilt.
            return Lit(Sample(skin, u + 0.0, v), (nx, ny, nz), 60, 0.55);
        });
    }

    /// <summary>
    /// Radius and height in metres from foot to crown; heights must not decrease. The widest point
    /// is 0.0605 at height 0.114 and the neck 0.0235 at 0.25.
    /// </summary>
    private static readonly (double R, double H)[] PinProfile =
    {
        (0, 0), (0.026, 0), (0.045, 0.03), (0.0565, 0.07), (0.0605, 0.114), (0.0575, 0.16), (0.045, 0.21),
        (0.0235, 0.25), (0.026, 0.29), (0.032, 0.33), (0.028, 0.36), (0.016, 0.375), (0, 0.381),
    };

    private static (double R, double Slope) PinRadius(double h)
    {
        for (int i = 1; i < PinProfile.Length; i++)
        {
            var (r0, h0) = PinProfile[i - 1];
            var (r1, h1) = PinProfile[i];
            // Skips pieces below h, and pieces without height such as the flat foot, which would
            // divide by zero.
            if (h > h1 || h1 <= h0) continue;
            // Smooth between the outline's points with a cosine ease, as the game's finer outline does.
            double t = (h - h0) / (h1 - h0), e = (1 - DetMath.Cos(DetMath.Pi * t)) / 2;
            // The derivative of the eased radius, needed for the surface normal; it must change
            // together with e. At h = 0.27, halfway from 0.25 to 0.29, the radius is 0.02475 and
            // the slope 0.0025 / 0.04 × π/2, about 0.098.
            double slope = (r1 - r0) / (h1 - h0) * DetMath.Pi / 2 * DetMath.Sin(DetMath.Pi * t);
            // The last piece up to the crown stays straight. The ease would bring its slope to 0
            // there, while the straight line keeps it at -0.016 / 0.006, about -2.7, so the normal
            // leans well upward.
            if (i == 1 || i == PinProfile.Length - 1) { e = t; slope = (r1 - r0) / (h1 - h0); }
            return (r0 + (r1 - r0) * e, slope);
        }
        // Above the crown there is no pin; PinThumb treats a radius of 0 as background.
        return (0, 0);
    }

    private static SKBitmap PinThumb(SKBitmap skin)
    {
        // The pin is 118 pixels tall and stands on row 123, which leaves 5 pixels free above and
        // below.
        const double pxPerM = 118 / 0.381, footY = Thumb - 5;
        return Render(Thumb, Thumb, (x, y) =>
        {
            double h = (footY - y) / pxPerM, xm = (x - Thumb / 2.0) / pxPerM;
            if (h < 0 || h > 0.381) return null;
            var (r, slope) = PinRadius(h);
            // Leaving out the outline itself keeps s strictly between -1 and 1, so the root on the
            // next line is of a positive number.
            if (r <= 0 || Math.Abs(xm) >= r) return null;
            double s = xm / r, cz = Math.Sqrt(1 - s * s);
            double ang = Atan2(s, cz);
            // Where the pin narrows upward the slope is negative, so -slope tips the normal up
            // toward the lamp; below the belly it tips down.
            var n = Normalize(s, -slope, cz);
            // The side facing the viewer is the middle of the skin, u = 0.5, and the visible half
            // runs from 0.25 to 0.75. v is turned over because the skin's top row is the crown.
            return Lit(Sample(skin, 0.5 + ang / DetMath.TwoPi, 1 - h / 0.381), n, 80, 0.6);
        });
    }

    /// <summary>A view from behind the foul line down the boards: the dots, then the arrows, then plain boards.</summary>
    private static SKBitmap LaneThumb(SKBitmap[] pieces)
    {
        // A pinhole view: the eye is 0.9 m above the boards and 0.9 m behind the foul line, with a
        // focal length of 150 pixels. The horizon lies 14 pixels above the picture, so the lane
        // runs out through its top edge.
        const double eye = 0.9, focal = 150, horizon = -14, back = 0.9;
        var gutter = new Rgb(0.12, 0.12, 0.14);
        var dark = new Rgb(0.04, 0.03, 0.07);
        var bmp = Render(Thumb, Thumb, (x, y) =>
        {
            double dy = y - horizon;
            if (dy <= 0) return dark;
            // Similar triangles: a row dy below the horizon sees the floor at 135 / dy metres. Row
            // 36 has dy = 50, so z = 2.7 and d = 1.8, which falls in the dots piece at v = 0.2. At
            // x = 94 the sideways offset is 30 × 2.7 / 150 = 0.54 m, just past the lane's half
            // width of 0.527, so that point is gutter.
            double z = focal * eye / dy, lateral = (x - Thumb / 2.0) * z / focal;
            double d = z - back;
            if (d < 0) return new Rgb(0.4, 0.3, 0.2);
            double half = LaneWidth / 2;
            if (Math.Abs(lateral) > half + 0.24) return dark;
            // The gutter is 0.24 m wide and brightest beside the boards, 1.3 times its colour,
            // falling to the plain colour at the outer side.
            if (Math.Abs(lateral) > half) return gutter * (1 + 0.3 * (1 - (Math.Abs(lateral) - half) / 0.24));
            double u = (lateral + half) / LaneWidth;
            SKBitmap piece; double v;
            // The ranges must match the ones LanePiece painted, or the marks would be stretched or
            // shifted. The stretch between dots and arrows, and the lane beyond 4.7 m, is filled
            // with the repeating plain piece.
            if (d >= DotsFrom && d < DotsTo) { piece = pieces[2]; v = (d - DotsFrom) / (DotsTo - DotsFrom); }
            else if (d >= ArrowsFrom && d < ArrowsTo) { piece = pieces[1]; v = (d - ArrowsFrom) / (ArrowsTo - ArrowsFrom); }
            else { piece = pieces[0]; v = Frac(d / PlainLength); }
            // Sample wraps u, so a value of 1 at the right edge would fetch the left board; 0.999
            // stays on the last one.
            var c = Sample(piece, Math.Clamp(u, 0, 0.999), v);
            // A lamp's pool of light along the middle, fading into the distance.
            double k = 0.75 + 0.35 * DetMath.Exp(-d * 0.08) * (1 - Math.Abs(lateral) / half * 0.4);
            return c * k;
        });
        return bmp;
    }

    private static SKBitmap ClubThumb(SKBitmap wall)
    {
        // The middle half of the design, reduced four times over with a box filter.
        int x0 = wall.Width / 4, size = wall.Height;
        // A wall 512 high gives blocks of 4 × 4 pixels, read from columns 256 to 767. Whole-number
        // division means the height should be a multiple of 128, and the wall must be wide enough
        // for a square of its height beginning at a quarter of its width.
        int step = size / Thumb;
        var bmp = new SKBitmap(new SKImageInfo(Thumb, Thumb, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[Thumb * Thumb * 4];
        for (int y = 0; y < Thumb; y++)
            for (int x = 0; x < Thumb; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int sy = 0; sy < step; sy++)
                    for (int sx = 0; sx < step; sx++)
                    {
                        var c = wall.GetPixel(x0 + x * step + sx, y * step + sy);
                        r += c.Red; g += c.Green; b += c.Blue;
                    }
                int n = step * step, i = (y * Thumb + x) * 4;
                // Adding half the count before dividing rounds to the nearest: a sum of 1000 over
                // 16 pixels gives 63, where plain division would give 62.
                bytes[i] = (byte)((r + n / 2) / n); bytes[i + 1] = (byte)((g + n / 2) / n); bytes[i + 2] = (byte)((b + n / 2) / n); bytes[i + 3] = 255;
            }
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return bmp;
    }
}
