using Pinvale.Engine.Platform;
namespace Pinvale.Engine.Rendering;

/// <summary>What a material can sample: a <see cref="Texture2D"/> with CPU pixels or a <see cref="RenderTexture"/> a camera draws into.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "texture";
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Counts content or size changes; the backend refreshes its GPU copy when it differs from <see cref="UploadedVersion"/>.</summary>
    internal int Version { get; set; }
    /// <summary>The backend's GPU copy and the version it was made from.</summary>
    internal object? BackendHandle { get; set; }
    internal int UploadedVersion { get; set; } = -1;
    internal bool Released { get; set; }

    /// <summary>Frees the GPU copy (the backend does it on its thread at the next frame); drawing it again uploads it anew.</summary>
    public void Release() { Released = true; }

    /// <summary>Called by backends when they (re)make the GPU copy, so a released texture that is used again stays alive.</summary>
    internal void MarkUploaded() { UploadedVersion = Version; Released = false; }
}

/// <summary>
/// A texture that a camera draws into (colour and depth), usable as a material texture and readable
/// into a <see cref="Texture2D"/>. The GPU copy is made the first time a camera renders into it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int width, height;

    public RenderTexture(int width, int height, string name = "render texture")
    {
        Check(width, height, name);
        this.width = width; this.height = height; Name = name;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        Check(width, height, Name);
        if (width == this.width && height == this.height) return;
        this.width = width; this.height = height;
        Version++;
    }

    /// <summary>Copies a block of this texture (bottom-left origin) into <paramref name="target"/> at (destX, destY); the target is not applied.</summary>
    public void ReadPixels(Texture2D target, Rect region, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        EngineServices.Current.Get<RenderSystem>().ReadRenderTexture(this, target, region, destX, destY);
    }

    private static void Check(int w, int h, string name)
    {
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
            throw new ArgumentOutOfRangeException(nameof(w), $"Render texture '{name}' size {w}×{h} is out of range.");
    }

    public override string ToString() => $"RenderTexture '{Name}' {Width}×{Height}";
}

/// <summary>A rectangle of whole pixels, (X, Y) its bottom-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rectangle inside the other one (empty when they do not overlap).</summary>
    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new PixelRect(x0, y0, 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whole pixels covered by a rectangle (rounded to the nearest pixel edges).</summary>
    public static PixelRect FromRect(Rect r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
