using Pinvale.Engine.Platform;
using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// The rasterised glyphs of one font set's files, by glyph id (shaped text names glyphs, not
/// characters): one texture holding every glyph the set was asked for, white with the coverage in
/// alpha, mipmapped. Glyph outlines are read and filled by SkiaSharp at <see cref="AtlasEm"/>;
/// each bitmap is kept on the CPU so that a new glyph only re-packs the texture. Main thread only,
/// while a raylib window exists.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Em size in pixels at which glyphs are rasterised; drawing scales from it.</summary>
    internal const float AtlasEm = 64f;
    private const int Padding = 3;

    private static readonly Dictionary<FontSet.Faces, GlyphAtlas> atlases = new();
    /// <summary>Counts frames for the rebuild limit; the UI painter advances it.</summary>
    internal static long Frame;

    private readonly FontSet.Faces faces;
    private readonly SKTypeface?[] typefaces;
    private readonly SKFont?[] fonts;
    private readonly Dictionary<(int File, int Glyph), GlyphBitmap> bitmaps = new();
    private readonly Dictionary<(int File, int Glyph), AtlasEntry> entries = new();
    private int version = -1;
    private long builtInFrame = -1;

    /// <summary>One glyph in the atlas: its texel rectangle and its offset from the pen (atlas pixels; top is above the baseline).</summary>
    internal readonly record struct AtlasEntry(Rectangle Source, float OffsetX, float Top);

    private sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha);

    private GlyphAtlas(FontSet.Faces faces)
    {
        this.faces = faces;
        typefaces = new SKTypeface?[faces.Count];
        fonts = new SKFont?[faces.Count];
    }

    public RlTexture Texture;

    /// <summary>The atlas of a set's files, brought up to the glyphs asked for so far (rebuilt at most once a frame).</summary>
    public static GlyphAtlas For(FontSet font)
    {
        var faces = font.GlyphSource;
        if (!atlases.TryGetValue(faces, out var atlas)) atlases[faces] = atlas = new GlyphAtlas(faces);
        atlas.Update();
        return atlas;
    }

    /// <summary>Frees every atlas (the window is closing).</summary>
    public static void DisposeAll()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    public bool TryGet(int file, int glyph, out AtlasEntry entry) => entries.TryGetValue((file, glyph), out entry);

    private void Update()
    {
        if (version == faces.Version && Texture.Id != 0) return;
        if (Texture.Id != 0 && builtInFrame == Frame) return;
        int wanted = faces.Version;
        var keys = faces.RequiredGlyphs.ToArray();
        foreach (var key in keys)
            if (!bitmaps.ContainsKey(key)) bitmaps[key] = Rasterise(key.File, key.Glyph);
        Pack(keys);
        version = wanted;
        builtInFrame = Frame;
    }

    private GlyphBitmap Rasterise(int file, int glyph)
    {
        var empty = new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
        if (file < 0 || file >= fonts.Length) return empty;
        try
        {
            if (fonts[file] == null)
            {
                typefaces[file] = SKTypeface.FromFile(faces.PathOf(file));
                if (typefaces[file] == null) { Log.Warning($"Glyphs of '{faces.PathOf(file)}' could not be rasterised."); return empty; }
                fonts[file] = new SKFont(typefaces[file], AtlasEm) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
            }
            using var path = fonts[file]!.GetGlyphPath((ushort)glyph);
            if (path == null || path.IsEmpty) return empty;
            var b = path.TightBounds;
            int x0 = (int)MathF.Floor(b.Left) - 1, y0 = (int)MathF.Floor(b.Top) - 1;
            int x1 = (int)MathF.Ceiling(b.Right) + 1, y1 = (int)MathF.Ceiling(b.Bottom) + 1;
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return empty;
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-x0, -y0);
                canvas.DrawPath(path, paint);
            }
            var alpha = new byte[w * h];
            var src = bmp.GetPixelSpan();
            int stride = bmp.RowBytes;
            for (int y = 0; y < h; y++) src.Slice(y * stride, w).CopyTo(alpha.AsSpan(y * w, w));
            // Skia's y grows downward from the baseline: the top edge is -y0 pixels above it.
            return new GlyphBitmap(w, h, x0, -y0, alpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Glyph {glyph} of '{faces.PathOf(file)}' could not be rasterised: {e.Message}");
            return empty;
        }
    }

    // Shelf packing, tallest first, into a texture as wide as needed (1024 or 2048) and as high as filled.
    private unsafe void Pack((int File, int Glyph)[] keys)
    {
        var order = keys.Where(k => bitmaps[k].Width > 0).OrderByDescending(k => bitmaps[k].Height).ThenBy(k => k.File).ThenBy(k => k.Glyph).ToArray();
        long area = 0;
        foreach (var k in order) area += (long)(bitmaps[k].Width + Padding * 2) * (bitmaps[k].Height + Padding * 2);
        int width = area > 700_000 ? 2048 : 1024;
        var spots = new (int X, int Y)[order.Length];
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < order.Length; i++)
        {
            var bm = bitmaps[order[i]];
            int w = bm.Width + Padding * 2, h = bm.Height + Padding * 2;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            spots[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 16;
        while (height < y + shelf) height *= 2;

        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        entries.Clear();
        for (int i = 0; i < order.Length; i++)
        {
            var bm = bitmaps[order[i]];
            var (px, py) = spots[i];
            for (int row = 0; row < bm.Height; row++)
            {
                int dst = ((py + row) * width + px) * 2 + 1;
                int srcRow = row * bm.Width;
                for (int col = 0; col < bm.Width; col++) pixels[dst + col * 2] = bm.Alpha[srcRow + col];
            }
            entries[order[i]] = new AtlasEntry(new Rectangle(px, py, bm.Width, bm.Height), bm.Left, bm.Top);
        }

        if (Texture.Id != 0) RL.UnloadTexture(Texture);
        // The mip levels go up with the atlas, made here: the driver's own mipmap generation took ~110 ms
        // at the first frame in software rendering (it builds new code for each texture size), this ~1 ms.
        var chain = MipChain(pixels, width, height, out int levels);
        fixed (byte* data = chain)
        {
            var image = new RlImage { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            Texture = RL.LoadTextureFromImage(image);
        }
        if (Texture.Id == 0) { Log.Warning($"The glyph atlas of {faces.Count} font files could not be made."); return; }
        if (Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref Texture);
        RL.SetTextureFilter(Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Grey-and-alpha texels (two bytes each) followed by each mip level down to 1 × 1, as raylib uploads
    /// them: each level half the one before (at least 1), each texel the rounded mean of the 2 × 2 below it
    /// (on an odd size the edge row or column is dropped, on a size of 1 it counts twice).
    /// </summary>
    internal static byte[] MipChain(byte[] level0, int w, int h, out int levels)
    {
        if (level0.Length != w * h * 2) throw new ArgumentException($"{w} × {h} grey-alpha texels need {w * h * 2} bytes, got {level0.Length}.", nameof(level0));
        levels = 1;
        long total = (long)w * h;
        for (int mw = w, mh = h; mw > 1 || mh > 1; levels++)
        {
            mw = Math.Max(1, mw / 2); mh = Math.Max(1, mh / 2);
            total += (long)mw * mh;
        }
        var chain = new byte[total * 2];
        level0.CopyTo(chain, 0);
        int src = 0, sw = w, sh = h;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 2;
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + Math.Min(2 * y, sh - 1) * sw * 2, r1 = src + Math.Min(2 * y + 1, sh - 1) * sw * 2;
                int o = dst + y * dw * 2;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * 2, x1 = Math.Min(2 * x + 1, sw - 1) * 2;
                    for (int c = 0; c < 2; c++)
                        chain[o + x * 2 + c] = (byte)((chain[r0 + x0 + c] + chain[r0 + x1 + c] + chain[r1 + x0 + c] + chain[r1 + x1 + c] + 2) >> 2);
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return chain;
    }

    public void Dispose()
    {
        if (Texture.Id != 0 && RL.IsWindowReady()) RL.UnloadTexture(Texture);
        Texture = default;
        foreach (var f in fonts) f?.Dispose();
        foreach (var t in typefaces) t?.Dispose();
        Array.Clear(fonts);
        Array.Clear(typefaces);
    }
}
