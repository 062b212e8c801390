using Raylib_cs;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s for the raylib backends (3D and UI share them). Uploads
/// lazily on first use and again after <see cref="Texture2D.Apply"/>. Main thread only, and only
/// while a raylib window (GL context) exists.
/// </summary>
internal static class RaylibTextures
{
    // Weak, so that a texture nothing refers to any more (a resource dropped by the cache) can be
    // collected; its GPU copy is then freed from the handle kept here.
    private static readonly List<(WeakReference<Pinvale.Engine.Rendering.Texture2D> Texture, Raylib_cs.Texture2D Gpu)> live = new();

    /// <summary>
    /// The picture and its mip levels in one raylib image, laid out as raylib uploads them: each level half
    /// the one before (at least 1), down to 1 × 1. Each texel of a level is the mean of the 2 × 2 texels
    /// below it (an edge row or column left over on an odd size is dropped), which costs a few
    /// milliseconds for the largest hall texture where raylib's resampling filter took several times that.
    /// </summary>
    internal static unsafe Image MipChain(ReadOnlySpan<Color32> level0, int w, int h)
    {
        int count = 1;
        long total = (long)w * h;
        for (int mw = w, mh = h; mw > 1 || mh > 1; count++)
        {
            mw = Math.Max(1, mw / 2); mh = Math.Max(1, mh / 2);
            total += (long)mw * mh;
        }
        var data = (Color32*)Raylib_cs.Raylib.MemAlloc((uint)(total * sizeof(Color32)));
        level0.CopyTo(new Span<Color32>(data, w * h));
        Color32* src = data;
        int sw = w, sh = h;
        for (int level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Color32* dst = src + (long)sw * sh;
            for (int y = 0; y < dh; y++)
            {
                Color32* r0 = src + (long)Math.Min(2 * y, sh - 1) * sw, r1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw;
                Color32* o = dst + (long)y * dw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    Color32 a = r0[x0], b = r0[x1], c = r1[x0], d = r1[x1];
                    o[x] = new Color32((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return new Image { Data = data, Width = w, Height = h, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The raylib texture of <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public static unsafe Raylib_cs.Texture2D Resolve(Pinvale.Engine.Rendering.Texture2D texture)
    {
        if (texture.BackendHandle is Raylib_cs.Texture2D existing && texture.UploadedVersion == texture.Version &&
            existing.Width == texture.Width && existing.Height == texture.Height)
        {
            texture.Released = false; // drawn again: keep the GPU copy
            return existing;
        }

        // The CPU copy has row 0 at the bottom; GL images here are uploaded top row first.
        int w = texture.Width, h = texture.Height;
        var flipped = new Color32[w * h];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(flipped.AsSpan(y * w, w));

        // A texture without mip levels is refreshed in place. One with mip levels is made anew below, its
        // chain built on the CPU: having the driver make the levels again costs a frame's worth or more
        // in software rendering (a painted wall texture stalled the window for ~80 ms that way).
        if (texture.BackendHandle is Raylib_cs.Texture2D old && old.Width == w && old.Height == h && old.Mipmaps <= 1)
        {
            fixed (Color32* p = flipped) Raylib_cs.Raylib.UpdateTexture(old, p);
            texture.BackendHandle = old;
            texture.MarkUploaded();
            return old;
        }
        if (texture.BackendHandle is Raylib_cs.Texture2D stale)
        {
            Raylib_cs.Raylib.UnloadTexture(stale);
            live.RemoveAll(e => e.Gpu.Id == stale.Id);
        }

        Raylib_cs.Texture2D tex;
        bool mips = texture.Smooth && texture.Mipmaps;
        if (mips)
        {
            // The mip chain is made here on the CPU and uploaded with the picture: the driver's own
            // mipmap generation costs ~100 ms a texture in software rendering (its first use of each
            // size builds new code), where this takes a few milliseconds.
            var img = MipChain(flipped, w, h);
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        else
        {
            fixed (Color32* p = flipped)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        if (mips)
        {
            if (tex.Mipmaps <= 1) Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, texture.BlendMipLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        else if (texture.Smooth) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        else Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = tex;
        texture.MarkUploaded();
        live.Add((new WeakReference<Pinvale.Engine.Rendering.Texture2D>(texture), tex));
        return tex;
    }

    /// <summary>Frees the GPU copies of textures that were released or collected.</summary>
    public static void CollectReleased()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = live[i];
            bool alive = weak.TryGetTarget(out var t);
            if (alive && !t!.Released) continue;
            Raylib_cs.Raylib.UnloadTexture(gpu);
            if (alive)
            {
                t!.BackendHandle = null;
                t.UploadedVersion = -1;
            }
            live.RemoveAt(i);
        }
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var (weak, gpu) in live)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu);
            if (weak.TryGetTarget(out var t))
            {
                t.BackendHandle = null;
                t.UploadedVersion = -1;
            }
        }
        live.Clear();
    }
}
