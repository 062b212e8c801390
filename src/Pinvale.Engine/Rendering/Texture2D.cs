namespace Pinvale.Engine.Rendering;

/// <summary>One RGBA pixel of 8 bits a channel.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c) { var (r, g, b, a) = c.ToBytes(); return new(r, g, b, a); }
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}

/// <summary>
/// A texture: a CPU copy of its pixels (row 0 at the bottom, as the game addresses pixels) and,
/// once drawn, a GPU copy made by the backend. <see cref="Apply"/> marks the pixels for upload.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] pixels;
    private int width, height;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' size {width}×{height} is out of range.");
        this.width = width; this.height = height; Name = name;
        pixels = new Color32[width * height];
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Smaller copies for distant sampling (smooth textures only); off for light maps, whose charts must not bleed into each other.</summary>
    public bool Mipmaps { get; set; } = true;
    /// <summary>Repeat beyond 0..1 texture coordinates (lane boards, walls) instead of clamping.</summary>
    public bool Repeat { get; set; }
    /// <summary>
    /// Blend the two nearest sizes of the mip chain (trilinear) or sample only the nearest one, at half
    /// the texture reads. The nearest alone shows where one size gives way to the next as a faint line
    /// across a long surface seen edge-on; on a busy or dark picture it does not show.
    /// </summary>
    public bool BlendMipLevels { get; set; } = true;


    /// <summary>The raw pixel array, row 0 at the bottom.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? pixels[y * Width + x] : default;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) pixels[y * Width + x] = c;
    }

    /// <summary>Copies a block of pixels out (row by row from the bottom); the block is clipped to the texture.</summary>
    public Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color32[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(pixels, (y + row) * Width + x, result, row * blockWidth, blockWidth);
        return result;
    }

    public Color32[] GetPixels() => (Color32[])pixels.Clone();

    /// <summary>Writes a block of pixels (row by row from the bottom).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> block)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (block.Length < blockWidth * blockHeight)
            throw new ArgumentException($"Pixel block for '{Name}' has {block.Length} pixels, {blockWidth * blockHeight} needed.");
        for (int row = 0; row < blockHeight; row++)
            block.Slice(row * blockWidth, blockWidth).CopyTo(pixels.AsSpan((y + row) * Width + x, blockWidth));
    }

    public void SetPixels(ReadOnlySpan<Color32> all) => SetPixels(0, 0, Width, Height, all);

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{Name}' size {width}×{height} is out of range.");
        this.width = width; this.height = height; pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Marks the CPU pixels as the texture's content: the GPU copy is refreshed before its next use.</summary>
    public void Apply() => Version++;


    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel block ({x},{y}) {w}×{h} lies outside '{Name}' ({Width}×{Height}).");
    }

    public override string ToString() => $"Texture '{Name}' {Width}×{Height}";
}
