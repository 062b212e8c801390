namespace Pinvale.Engine.Tests.UI;

/// <summary>A test that needs a display (an X server, Xvfb in CI); skipped with a message without one.</summary>
public sealed class UiDisplayFactAttribute : FactAttribute
{
    public UiDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: set DISPLAY (for example run under xvfb-run) to draw the UI with raylib.";
    }
}
