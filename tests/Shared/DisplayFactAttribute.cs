namespace Pinvale.TestSupport;

/// <summary>
/// A fact that draws through a real window (an X server on Linux; Xvfb in CI), skipped with a
/// message where there is none. <see cref="Tool"/> names a program the test also needs on the PATH
/// (such as xdotool, to type at the window).
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>A program the test runs besides the window; skipped with a message when it is not on the PATH.</summary>
    public string? Tool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? Missing();
        set => base.Skip = value;
    }

    private string? Missing()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24\" to open a window.";
        if (Tool != null && !OnPath(Tool))
            return $"{Tool} is not installed (the CI script installs it).";
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
