using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// Writes every level of a mip chain into a GL texture that already has them, in place. raylib updates
/// only level 0 of a texture, so a changed mip-mapped texture was made anew: the software renderer then
/// allocated and faulted in fresh storage for it and unmapped the old (several megabytes for the painted
/// wall texture) in the frame that carried a purchase. The GL entry points are the ones raylib loaded for
/// its window (its exported "glad_gl…" pointers), read at every call: a window opened again loads the GL
/// library again. Where they are missing, <see cref="TryWrite"/> returns false and the caller makes the
/// texture anew.
/// </summary>
internal static unsafe class GlTextureLevels
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static IntPtr* bind, subImage;
    private static bool looked;

    /// <summary>
    /// Writes the levels of <paramref name="chain"/> (RGBA, each level following the one before, as
    /// <see cref="RaylibTextures.MipChain"/> lays them out) into texture <paramref name="id"/>, whose levels
    /// must have the same sizes; false when GL's entry points could not be had (nothing written then).
    /// </summary>
    public static bool TryWrite(uint id, in Raylib_cs.Image chain)
    {
        if (!looked) Look();
        if (bind == null || subImage == null || *bind == IntPtr.Zero || *subImage == IntPtr.Zero) return false;
        var bindTexture = (delegate* unmanaged<int, uint, void>)*bind;
        var texSubImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)*subImage;
        // Draws raylib still holds back may sample this texture: they go out with its old content first.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        bindTexture(Texture2D, id);
        var level = (byte*)chain.Data;
        int w = chain.Width, h = chain.Height;
        for (int i = 0; i < chain.Mipmaps; i++)
        {
            texSubImage(Texture2D, i, 0, 0, w, h, Rgba, UnsignedByte, level);
            level += (long)w * h * 4;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        bindTexture(Texture2D, 0);
        return true;
    }

    private static void Look()
    {
        looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var b) && NativeLibrary.TryGetExport(lib, "glad_glTexSubImage2D", out var s))
            {
                bind = (IntPtr*)b;
                subImage = (IntPtr*)s;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            bind = subImage = null;
        }
        if (bind == null) Log.Debug("No glTexSubImage2D found in the raylib library; a changed mip-mapped texture is made anew.");
    }
}
