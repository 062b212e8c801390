using Pinvale.Engine.Rendering;
using Pinvale.Engine.Rendering.Raylib;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>The mip chain a smooth texture goes up with, made on the CPU.</summary>
public sealed class MipChainTests
{
    [Theory]
    // width, height, levels (each half the one before, at least 1, down to 1 × 1)
    [InlineData(64, 16, 7)]
    [InlineData(1536, 768, 11)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 9, 4)]
    public void A_chain_has_a_level_for_every_halving_down_to_one_texel(int w, int h, int levels)
    {
        var pixels = new Color32[w * h];
        var img = RaylibTextures.MipChain(pixels, w, h);
        try
        {
            Assert.Equal((w, h, levels), (img.Width, img.Height, img.Mipmaps));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Fact]
    public unsafe void Each_texel_of_a_level_is_the_rounded_mean_of_the_two_by_two_below_it()
    {
        // 4 × 2: the left block 0, 10, 20, 30 (mean 15); the right block 255, 255, 0, 1 (mean 127.75 → 128).
        byte[] reds = [0, 10, 255, 255, 20, 30, 0, 1];
        var pixels = reds.Select((r, i) => new Color32(r, (byte)(i * 8), 0, 255)).ToArray();
        var img = RaylibTextures.MipChain(pixels, 4, 2);
        try
        {
            var data = new ReadOnlySpan<Color32>((void*)img.Data, 4 * 2 + 2 + 1);
            Assert.Equal(pixels, data[..8].ToArray());
            Assert.Equal(new Color32(15, 20, 0, 255), data[8]);      // greens 0, 8, 32, 40
            Assert.Equal(new Color32(128, 36, 0, 255), data[9]);     // greens 16, 24, 48, 56
            Assert.Equal(new Color32(72, 28, 0, 255), data[10]);     // a 2 × 1 level: its one row counts twice, (2 × 15 + 2 × 128) / 4 → 71.5 → 72
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Theory]
    // width, height, levels: the glyph atlas's grey-alpha chain halves as the colour one does
    [InlineData(1024, 64, 11)]
    [InlineData(2048, 16, 12)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 1)]
    public void A_grey_alpha_chain_has_a_level_for_every_halving(int w, int h, int levels)
    {
        var chain = GlyphAtlas.MipChain(new byte[w * h * 2], w, h, out int n);
        Assert.Equal(levels, n);
        long texels = 0;
        for (int i = 0, mw = w, mh = h; i < n; i++, mw = Math.Max(1, mw / 2), mh = Math.Max(1, mh / 2)) texels += (long)mw * mh;
        Assert.Equal(texels * 2, chain.Length);
    }

    [Fact]
    public void Each_grey_alpha_texel_of_a_level_is_the_rounded_mean_of_the_two_by_two_below_it()
    {
        // 4 × 2 texels of (grey, alpha): the left block's alphas 0, 10, 20, 30 (mean 15), the right block's
        // 255, 255, 0, 1 (127.75 → 128); greys all 255, as the atlas stores them.
        byte[] alphas = [0, 10, 255, 255, 20, 30, 0, 1];
        var level0 = alphas.SelectMany(a => new byte[] { 255, a }).ToArray();
        var chain = GlyphAtlas.MipChain(level0, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(level0, chain[..16]);
        Assert.Equal(new byte[] { 255, 15, 255, 128 }, chain[16..20]);
        Assert.Equal(new byte[] { 255, 72 }, chain[20..22]);   // a 2 × 1 level: its one row counts twice, (2 × 15 + 2 × 128) / 4 → 71.5 → 72
    }

    [Fact]
    public void A_grey_alpha_level_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => GlyphAtlas.MipChain(new byte[7], 2, 2, out _));
    }
}
