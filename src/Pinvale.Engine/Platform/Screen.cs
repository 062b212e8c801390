
namespace Pinvale.Engine.Platform;

/// <summary>The window's framebuffer size in pixels and its density.</summary>
public static class Screen
{
    public static int Width => Metrics?.ScreenWidth ?? 1280;
    public static int Height => Metrics?.ScreenHeight ?? 720;
    /// <summary>Dots per inch (96 on a plain desktop monitor, scaled by the window's DPI factor).</summary>
    public static float Dpi => 96f * (Metrics?.DpiScale ?? 1f);
    private static IScreenMetrics? Metrics => EngineServices.IsRunning ? EngineServices.Current.Find<IScreenMetrics>() : null;

    public static bool IsLandscape => Width >= Height;
}
