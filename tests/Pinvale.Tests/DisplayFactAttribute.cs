namespace Pinvale.Tests;

/// <summary>A fact that draws through a real window (Xvfb in CI); skipped with a message where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24\" to open the game window.";
    }
}
