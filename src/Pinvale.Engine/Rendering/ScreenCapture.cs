using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

/// <summary>A pending read of the screen into a texture, fulfilled at the end of the frame.</summary>
public sealed class ScreenReadRequest
{
    internal ScreenReadRequest(Texture2D target, Rect region, int destX, int destY, Action<ScreenReadRequest>? done)
    {
        Target = target; Region = region; DestX = destX; DestY = destY; Done = done;
    }

    public Texture2D Target { get; }
    public Rect Region { get; }
    public int DestX { get; }
    public int DestY { get; }
    /// <summary>True once the pixels are in <see cref="Target"/> (not applied: call <see cref="Texture2D.Apply"/> to show them).</summary>
    public bool IsDone { get; internal set; }
    internal Action<ScreenReadRequest>? Done { get; }
}

/// <summary>Reads what was drawn on the screen back into textures (the newspaper photo, screenshots).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Copies the screen block <paramref name="region"/> (pixels, bottom-left origin) into
    /// <paramref name="target"/> at (destX, destY); the target is not applied. Once this frame has been
    /// drawn (a task waiting for the end of the frame) the pixels are read at once and true is returned;
    /// earlier in the frame the read is queued for the end of this frame and false is returned.
    /// The block is clipped to the screen and to the target.
    /// </summary>
    public static bool ReadScreenInto(Texture2D target, Rect region, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        return EngineServices.Current.Get<RenderSystem>().ReadScreenInto(target, region, destX, destY);
    }

    /// <summary>Queues a screen read for the end of the current frame, after everything has been drawn.</summary>
    public static ScreenReadRequest RequestReadScreen(Texture2D target, Rect region, int destX = 0, int destY = 0, Action<ScreenReadRequest>? done = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return EngineServices.Current.Get<RenderSystem>().RequestReadScreen(target, region, destX, destY, done);
    }
}
