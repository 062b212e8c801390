using Pinvale.Engine.Platform;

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
/// Once the GPU copy is made the CPU copy goes (with a software renderer the GPU copy is in the
/// process's memory too, so keeping both costs twice): reading the pixels later decodes the file again
/// for a texture read from a file and not changed since, and reads the GPU copy back for any other.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? pixels;
    private int width, height;
    // Read the texture's pixels again (row 0 at the bottom, Width × Height) from the file they came from
    // and from the GPU copy; null when they cannot be had again, or after a change the sources do not hold.
    private RereadSource? fileSource, copySource;

    /// <summary>Reads a texture's pixels again (row 0 at the bottom); null with the reason when it cannot.</summary>
    internal delegate Color32[]? RereadSource(Texture2D texture, out string? problem);

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' size {width}×{height} is out of range.");
        this.width = width; this.height = height; Name = name;
        // The pixels (all clear) are allocated when first used: a texture made ahead of the picture it
        // will hold (a photo, a render read back) costs nothing until then.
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

    private int anisotropy = 1;
    /// <summary>
    /// Samples a smooth, mipmapped texture seen at a slant (a floor toward the horizon) along its slant,
    /// up to this many texels (1 off, else 4, 8 or 16): marks far down a long surface stay sharp
    /// instead of blurring into the smaller mip sizes. Set before the texture is first drawn.
    /// </summary>
    public int Anisotropy
    {
        get => anisotropy;
        set => anisotropy = value is 1 or 4 or 8 or 16 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Anisotropy of texture '{Name}' is 1, 4, 8 or 16, got {value}.");
    }


    /// <summary>The raw pixel array, row 0 at the bottom. Writable, so from here on the CPU copy is kept.</summary>
    public Span<Color32> Pixels
    {
        get
        {
            var p = Current();
            Forget();
            return p;
        }
    }

    /// <summary>The pixels for reading (row 0 at the bottom), read again from their source if the CPU copy was dropped.</summary>
    internal ReadOnlySpan<Color32> PixelData => Current();

    /// <summary>True while the CPU copy is held (false before the pixels are first used, and after <see cref="DropPixels"/> until they are read again).</summary>
    internal bool HoldsPixels => pixels != null;

    /// <summary>True when the pixels can be read again from their source, so the CPU copy need not stay.</summary>
    internal bool Rereadable => fileSource != null || copySource != null;

    /// <summary>
    /// Names where the pixels can be read again (for a texture decoded from a file: the file). Call it
    /// once the pixels equal what <paramref name="source"/> gives; any change through the pixel methods
    /// or <see cref="Pixels"/> forgets it.
    /// </summary>
    internal void SetRereadSource(RereadSource source) => fileSource = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>
    /// Names the backend's GPU copy as where the pixels can be read again, first (reading it back is
    /// quicker than decoding a file). The backend calls <see cref="KeepPixelsFromCopy"/> before that copy goes.
    /// </summary>
    internal void SetCopySource(RereadSource readBack) => copySource = readBack ?? throw new ArgumentNullException(nameof(readBack));

    /// <summary>The GPU copy named by <see cref="SetCopySource"/> is about to go: pixels only it holds come back to the CPU first.</summary>
    internal void KeepPixelsFromCopy()
    {
        if (copySource == null) return;
        if (pixels == null && fileSource == null) Current();
        copySource = null;
    }

    private bool keepPixels;

    /// <summary>
    /// Keep the CPU copy after the upload: for a texture painted into again and again, whose pixels would
    /// otherwise be read back from the GPU copy before each change (a few milliseconds for a large one).
    /// Setting it brings a copy that was let go back at once (read from the GPU copy or the file); clearing
    /// it lets the copy go at once when the GPU copy is up to date and the pixels can be read again.
    /// </summary>
    public bool KeepPixels
    {
        get => keepPixels;
        set
        {
            if (keepPixels == value) return;
            keepPixels = value;
            if (value) { if (pixels == null && Rereadable) Current(); }
            else if (BackendHandle != null && UploadedVersion == Version) DropPixels();
        }
    }

    /// <summary>Lets the CPU copy go when it can be read again (the backend calls it once the GPU copy holds the pixels); true when it went.</summary>
    internal bool DropPixels()
    {
        if (keepPixels || !Rereadable || pixels == null) return false;
        pixels = null;
        return true;
    }

    /// <summary>The array the CPU copy is held in (null while it is dropped), for handing a freshly decoded copy on.</summary>
    internal Color32[]? HeldArray => pixels;

    private Color32[] Current()
    {
        if (pixels != null) return pixels;
        if (!Rereadable) return pixels = new Color32[width * height];
        string? problem = null;
        Color32[]? again = null;
        foreach (var source in new[] { copySource, fileSource })
        {
            if (source == null) continue;
            again = source(this, out problem);
            if (again != null && again.Length == width * height) break;
            again = null;
        }
        if (again == null)
        {
            Log.Warning($"The pixels of texture '{Name}' could not be read again ({problem ?? "no reason given"}); it reads as transparent.");
            again = new Color32[width * height];
            Forget();
        }
        pixels = again;
        return pixels;
    }

    private void Forget() { fileSource = null; copySource = null; }

    // A write: the sources no longer hold these pixels.
    private Color32[] Writable()
    {
        var p = Current();
        Forget();
        return p;
    }

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? Current()[y * Width + x] : default;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Writable()[y * Width + x] = c;
    }

    /// <summary>Copies a block of pixels out (row by row from the bottom); the block is clipped to the texture.</summary>
    public Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color32[blockWidth * blockHeight];
        var src = Current();
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(src, (y + row) * Width + x, result, row * blockWidth, blockWidth);
        return result;
    }

    public Color32[] GetPixels() => (Color32[])Current().Clone();

    /// <summary>Writes a block of pixels (row by row from the bottom).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> block)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (block.Length < blockWidth * blockHeight)
            throw new ArgumentException($"Pixel block for '{Name}' has {block.Length} pixels, {blockWidth * blockHeight} needed.");
        var dst = Writable();
        for (int row = 0; row < blockHeight; row++)
            block.Slice(row * blockWidth, blockWidth).CopyTo(dst.AsSpan((y + row) * Width + x, blockWidth));
    }

    public void SetPixels(ReadOnlySpan<Color32> all) => SetPixels(0, 0, Width, Height, all);

    public void Fill(Color32 c)
    {
        // Every pixel is written: nothing need be read again first.
        Forget();
        pixels ??= new Color32[width * height];
        Array.Fill(pixels, c);
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{Name}' size {width}×{height} is out of range.");
        this.width = width; this.height = height; pixels = null;
        Forget();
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
