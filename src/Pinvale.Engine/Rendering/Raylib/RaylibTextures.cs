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

        if (texture.BackendHandle is Raylib_cs.Texture2D old && old.Width == w && old.Height == h)
        {
            fixed (Color32* p = flipped) Raylib_cs.Raylib.UpdateTexture(old, p);
            // The mip levels still hold the old picture until they are made again.
            if (texture.Smooth && texture.Mipmaps && old.Mipmaps > 1) Raylib_cs.Raylib.GenTextureMipmaps(ref old);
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
            var img = new Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            img.Data = Raylib_cs.Raylib.MemAlloc((uint)(w * h * sizeof(Color32)));
            flipped.AsSpan().CopyTo(new Span<Color32>(img.Data, w * h));
            Raylib_cs.Raylib.ImageMipmaps(ref img);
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
