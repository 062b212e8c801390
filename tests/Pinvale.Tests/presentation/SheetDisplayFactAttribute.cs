namespace Pinvale.Tests.Presentation;

/// <summary>A test that draws in a real window (an X server; Xvfb in CI); skipped with a message without one.</summary>
public sealed class SheetDisplayFactAttribute : FactAttribute
{
    public SheetDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: run under xvfb-run to draw the score sheet with raylib.";
    }
}
