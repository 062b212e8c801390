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
    /// The picture and its mip levels in one raylib image, laid out as raylib uploads them (level 0 as given,
    /// or with its rows turned over when <paramref name="bottomRowFirst"/>): each level half
    /// the one before (at least 1), down to 1 × 1. Each texel of a level is the mean of the 2 × 2 texels
    /// below it (an edge row or column left over on an odd size is dropped), which costs a few
    /// milliseconds for the largest hall texture where raylib's resampling filter took several times that.
    /// </summary>
    internal static unsafe Image MipChain(ReadOnlySpan<Color32> level0, int w, int h, bool bottomRowFirst = false)
    {
        int count = 1;
        long total = (long)w * h;
        for (int mw = w, mh = h; mw > 1 || mh > 1; count++)
        {
            mw = Math.Max(1, mw / 2); mh = Math.Max(1, mh / 2);
            total += (long)mw * mh;
        }
        var data = (Color32*)Raylib_cs.Raylib.MemAlloc((uint)(total * sizeof(Color32)));
        if (!bottomRowFirst) level0.CopyTo(new Span<Color32>(data, w * h));
        else for (int y = 0; y < h; y++) level0.Slice((h - 1 - y) * w, w).CopyTo(new Span<Color32>(data + (long)y * w, w));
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

        int w = texture.Width, h = texture.Height;
        var src = texture.PixelData;

        // A texture without mip levels is refreshed in place. One with mip levels has its chain built on the
        // CPU: having the driver make the levels again costs a frame's worth or more in software rendering
        // (a painted wall texture stalled the window for ~80 ms that way).
        if (texture.BackendHandle is Raylib_cs.Texture2D old && old.Width == w && old.Height == h && old.Mipmaps <= 1)
        {
            var rows = TopRowFirst(src, w, h);
            try { Raylib_cs.Raylib.UpdateTexture(old, rows); }
            finally { Raylib_cs.Raylib.MemFree(rows); }
            texture.BackendHandle = old;
            texture.MarkUploaded();
            LetCpuCopyGo(texture);
            return old;
        }
        // One with mip levels of the same size has them all written in place: its storage stays as it is.
        bool mips = texture.Smooth && texture.Mipmaps;
        if (mips && texture.BackendHandle is Raylib_cs.Texture2D same && same.Width == w && same.Height == h && same.Mipmaps > 1)
        {
            var chain = MipChain(src, w, h, bottomRowFirst: true);
            bool written;
            try { written = chain.Mipmaps == same.Mipmaps && GlTextureLevels.TryWrite(same.Id, chain); }
            finally { Raylib_cs.Raylib.UnloadImage(chain); }
            if (written)
            {
                texture.BackendHandle = same;
                texture.MarkUploaded();
                LetCpuCopyGo(texture);
                return same;
            }
        }
        if (texture.BackendHandle is Raylib_cs.Texture2D stale)
        {
            Raylib_cs.Raylib.UnloadTexture(stale);
            for (int i = live.Count - 1; i >= 0; i--) if (live[i].Gpu.Id == stale.Id) live.RemoveAt(i);
        }

        Raylib_cs.Texture2D tex;
        // The picture goes to the driver from native memory (no second managed copy of a large picture is
        // made only to be thrown away), the CPU copy's rows turned over on the way: GL takes the top row first.
        // The mip chain is made here on the CPU and uploaded with the picture: the driver's own mipmap
        // generation costs ~100 ms a texture in software rendering (its first use of each size builds new
        // code), where this takes a few milliseconds.
        var img = mips ? MipChain(src, w, h, bottomRowFirst: true)
            : new Image { Data = TopRowFirst(src, w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try { tex = Raylib_cs.Raylib.LoadTextureFromImage(img); }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        if (mips)
        {
            if (tex.Mipmaps <= 1) Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, texture.BlendMipLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            // On top of the mip filter: raylib sets only the anisotropy level for these (clamped to what the driver offers).
            if (texture.Anisotropy > 1)
                Raylib_cs.Raylib.SetTextureFilter(tex, texture.Anisotropy switch { 4 => TextureFilter.Anisotropic4X, 8 => TextureFilter.Anisotropic8X, _ => TextureFilter.Anisotropic16X });
        }
        else if (texture.Smooth) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        else Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = tex;
        texture.MarkUploaded();
        if (tex.Id != 0) LetCpuCopyGo(texture);
        live.Add((new WeakReference<Pinvale.Engine.Rendering.Texture2D>(texture), tex));
        return tex;
    }

    // The GPU copy holds the pixels now (in this process's memory, with a software renderer): the CPU copy
    // goes, to be read back from the GPU copy (or decoded from its file) if the pixels are asked for again.
    private static void LetCpuCopyGo(Pinvale.Engine.Rendering.Texture2D texture)
    {
        texture.SetCopySource(ReadBack);
        texture.DropPixels();
    }

    // Level 0 of the texture's GPU copy, rows turned back to bottom first; null with the reason when there is none.
    private static unsafe Color32[]? ReadBack(Pinvale.Engine.Rendering.Texture2D texture, out string? problem)
    {
        problem = null;
        if (texture.BackendHandle is not Raylib_cs.Texture2D gpu || !Raylib_cs.Raylib.IsWindowReady()) { problem = "its GPU copy is gone"; return null; }
        int w = gpu.Width, h = gpu.Height;
        if (w != texture.Width || h != texture.Height) { problem = "its GPU copy has another size"; return null; }
        var data = (Color32*)Rlgl.ReadTexturePixels(gpu.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) { problem = "its GPU copy could not be read"; return null; }
        try
        {
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++) new ReadOnlySpan<Color32>(data + (long)(h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            return pixels;
        }
        finally { Raylib_cs.Raylib.MemFree(data); }
    }

    // A copy of the pixels in memory of raylib's allocator (free it with MemFree), top row first.
    private static unsafe Color32* TopRowFirst(ReadOnlySpan<Color32> bottomFirst, int w, int h)
    {
        var data = (Color32*)Raylib_cs.Raylib.MemAlloc((uint)((long)w * h * sizeof(Color32)));
        for (int y = 0; y < h; y++) bottomFirst.Slice((h - 1 - y) * w, w).CopyTo(new Span<Color32>(data + (long)y * w, w));
        return data;
    }

    /// <summary>
    /// The textures with a GPU copy now, the bytes of those copies (mip levels included), and how many of
    /// them also hold a CPU copy, with its bytes: for the memory benchmark.
    /// </summary>
    internal static (int Textures, long GpuBytes, int WithCpuCopy, long CpuBytes, List<(string Name, long Bytes)> Largest) Census()
    {
        int count = 0, held = 0;
        long gpu = 0, cpu = 0;
        var each = new List<(string, long)>();
        foreach (var (weak, tex) in live)
        {
            count++;
            long level0 = (long)tex.Width * tex.Height * 4;
            long bytes = tex.Mipmaps > 1 ? level0 * 4 / 3 : level0;
            gpu += bytes;
            bool alive = weak.TryGetTarget(out var t);
            if (alive && t!.HoldsPixels) { held++; cpu += (long)t.Width * t.Height * 4; }
            each.Add(($"{(alive ? t!.Name : "(collected)")} {tex.Width}x{tex.Height}{(tex.Mipmaps > 1 ? " mips" : "")}", bytes));
        }
        return (count, gpu, held, cpu, each.OrderByDescending(e => e.Item2).Take(12).ToList());
    }

    /// <summary>Frees the GPU copies of textures that were released or collected.</summary>
    public static void CollectReleased()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = live[i];
            bool alive = weak.TryGetTarget(out var t);
            if (alive && !t!.Released) continue;
            if (alive) t!.KeepPixelsFromCopy();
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
            // The texture may be drawn in a later window: what only the GPU copy holds is read back first.
            if (weak.TryGetTarget(out var kept)) kept.KeepPixelsFromCopy();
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
