using Pinvale.AssetGen.Audio;
using static Pinvale.AssetGen.Pictures.Raster;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// The disco's pictures under "DiscoTextures/": "beam", the cross-section of a laser beam (a white core a
/// few texels wide in a soft glow that fades to nothing at both edges, 64 × 4, the same down its length),
/// and "mirrorBall", the ball's mirror tiles (256 × 128 wrapped round the sphere: 32 columns by 16 rows of
/// silver tiles, each a shade of its own from a seeded source, some catching the light, with dark grout).
/// </summary>
internal sealed class DiscoPicturesGenerator : IAssetGenerator
{
    public string Name => "disco-pictures";

    public void Generate(AssetWriter output)
    {
        output.Write("DiscoTextures/beam.png", Beam().ToPng());
        output.Write("DiscoTextures/mirrorBall.png", MirrorBall().ToPng());
    }

    private static Raster Beam()
    {
        const int w = 64, h = 4;
        var r = new Raster(w, h);
        r.Fill((_, _) => true, (x, _) =>
        {
            // Distance from the middle, 0 at the core, 1 at the ribbon's edge.
            float d = MathF.Abs((x + 0.5f) / w * 2f - 1f);
            float core = d < 0.06f ? 1f : MathF.Max(0f, 1f - (d - 0.06f) / 0.08f);
            float glow = (1f - d) * (1f - d) * (1f - d) * 0.45f;
            float v = MathF.Min(1f, core + glow);
            return new Rgba(v, v, v, v);
        });
        return r;
    }

    private static Raster MirrorBall()
    {
        const int w = 256, h = 128, cols = 32, rows = 16;
        var shade = new float[cols * rows];
        var rng = new DetRandom(0xB411);
        for (int i = 0; i < shade.Length; i++)
        {
            double s = 0.45 + 0.35 * rng.NextDouble();
            if (rng.NextDouble() < 0.12) s = 0.95; // a tile that catches a lamp
            shade[i] = (float)s;
        }
        var r = new Raster(w, h);
        r.Fill((_, _) => true, (x, y) =>
        {
            float tw = (float)w / cols, th = (float)h / rows;
            int cx = (int)(x / tw), cy = (int)(y / th);
            float fx = x - cx * tw, fy = y - cy * th;
            bool grout = fx < 1f || fy < 1f;
            if (grout) return new Rgba(0.08f, 0.08f, 0.1f);
            float s = shade[Math.Min(cy, rows - 1) * cols + Math.Min(cx, cols - 1)];
            // A faint blue-violet cast, as the hall's neon shows in the glass.
            return new Rgba(s * 0.95f, s * 0.96f, s);
        });
        return r;
    }
}
