using Pinvale.Engine.Hosting;

namespace Pinvale.Engine.Platform;

/// <summary>The window's framebuffer size in pixels and its density.</summary>
public static class Screen
{
    public static int Width => GameLoop.IsRunning ? GameLoop.Current.Rendering.Backend.ScreenWidth : 1280;
    public static int Height => GameLoop.IsRunning ? GameLoop.Current.Rendering.Backend.ScreenHeight : 720;
    /// <summary>Dots per inch (96 on a plain desktop monitor, scaled by the window's DPI factor).</summary>
    public static float Dpi => GameLoop.IsRunning ? 96f * GameLoop.Current.Rendering.Backend.DpiScale : 96f;
    public static bool IsLandscape => Width >= Height;
}
