namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// A small software canvas for flat icons: shapes are given as "is this point inside" tests and
/// covered with 4×4 samples per pixel, so edges come out anti-aliased without a graphics library.
/// Only additions, multiplications, comparisons and square roots are used (exact in IEEE
/// arithmetic), so the pixels are the same on every machine. Coordinates are pixels, y down.
/// </summary>
internal sealed class Raster
{
    private const int Samples = 4;
    private readonly float[] r, g, b, a;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        r = new float[width * height]; g = new float[width * height]; b = new float[width * height]; a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A straight colour, 0..1 channels.</summary>
    public readonly record struct Rgba(float R, float G, float B, float A = 1f)
    {
        public static Rgba Hex(uint rgb, float alpha = 1f) =>
            new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
        public Rgba Lerp(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    }

    /// <summary>Paints the shape with a colour that may depend on the sample point (gradients), "over" what is there.</summary>
    public void Fill(Func<float, float, bool> inside, Func<float, float, Rgba> color, (int x0, int y0, int x1, int y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            int hits = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (inside(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples)) hits++;
            if (hits == 0) continue;
            var c = color(px + 0.5f, py + 0.5f);
            Blend(py * Width + px, c, c.A * hits / (Samples * Samples));
        }
    }

    public void Fill(Func<float, float, bool> inside, Rgba color) => Fill(inside, (_, _) => color);

    private void Blend(int i, Rgba c, float coverage)
    {
        // Straight-alpha "over".
        float da = a[i], sa = coverage;
        float outA = sa + da * (1 - sa);
        if (outA <= 0f) return;
        r[i] = (c.R * sa + r[i] * da * (1 - sa)) / outA;
        g[i] = (c.G * sa + g[i] * da * (1 - sa)) / outA;
        b[i] = (c.B * sa + b[i] * da * (1 - sa)) / outA;
        a[i] = outA;
    }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            bool empty = a[i] <= 0f;
            bytes[i * 4] = empty ? (byte)0 : ToByte(r[i]);
            bytes[i * 4 + 1] = empty ? (byte)0 : ToByte(g[i]);
            bytes[i * 4 + 2] = empty ? (byte)0 : ToByte(b[i]);
            bytes[i * 4 + 3] = ToByte(a[i]);
        }
        return bytes;
    }

    public byte[] ToPng() => PngFile.Encode(Width, Height, ToBytes());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- Shapes ------------------------------------------------------------------------------------

    public static Func<float, float, bool> RoundedRect(float x, float y, float w, float h, float radius) => (px, py) =>
    {
        if (px < x || py < y || px > x + w || py > y + h) return false;
        float cx = Math.Clamp(px, x + radius, x + w - radius);
        float cy = Math.Clamp(py, y + radius, y + h - radius);
        float dx = px - cx, dy = py - cy;
        return dx * dx + dy * dy <= radius * radius;
    };

    public static Func<float, float, bool> Rect(float x, float y, float w, float h) => (px, py) => px >= x && py >= y && px < x + w && py < y + h;

    public static Func<float, float, bool> Circle(float cx, float cy, float radius) => (px, py) =>
        (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius;

    /// <summary>A ring between two radii.</summary>
    public static Func<float, float, bool> Ring(float cx, float cy, float inner, float outer) => (px, py) =>
    {
        float d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
        return d <= outer * outer && d >= inner * inner;
    };

    /// <summary>A convex polygon given clockwise (on screen, y down) or counter-clockwise; either works.</summary>
    public static Func<float, float, bool> Polygon(params (float x, float y)[] pts) => (px, py) =>
    {
        bool pos = false, neg = false;
        for (int i = 0; i < pts.Length; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[(i + 1) % pts.Length];
            float cross = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
            if (cross > 0) pos = true; else if (cross < 0) neg = true;
            if (pos && neg) return false;
        }
        return true;
    };

    /// <summary>Any simple polygon, convex or not (stars): the even-odd rule along a horizontal ray.</summary>
    public static Func<float, float, bool> Shape(params (float x, float y)[] pts) => (px, py) =>
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[j];
            if ((ay > py) != (by > py) && px < (bx - ax) * (py - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside;
    };

    /// <summary>A thick straight segment with round ends.</summary>
    public static Func<float, float, bool> Segment(float x0, float y0, float x1, float y1, float halfWidth) => (px, py) =>
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len2 = dx * dx + dy * dy;
        float t = len2 <= 0 ? 0 : Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0f, 1f);
        float qx = x0 + t * dx - px, qy = y0 + t * dy - py;
        return qx * qx + qy * qy <= halfWidth * halfWidth;
    };

    public static Func<float, float, bool> And(Func<float, float, bool> p, Func<float, float, bool> q) => (x, y) => p(x, y) && q(x, y);
    public static Func<float, float, bool> Minus(Func<float, float, bool> p, Func<float, float, bool> q) => (x, y) => p(x, y) && !q(x, y);
}
