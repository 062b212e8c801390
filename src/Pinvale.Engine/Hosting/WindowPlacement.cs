using Pinvale.Engine.Storage;

namespace Pinvale.Engine.Hosting;

/// <summary>A monitor's desktop area in screen pixels (origin at its top-left, as the desktop counts).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    internal bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window stood, how big it was and whether it filled the screen, kept in the settings so
/// the next start opens it the same way. Position and size are those of the window in windowed mode,
/// also while it is full screen, so leaving full screen later goes back to them.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The smallest window the game's layout is made for.</summary>
    public const int MinWidth = 640, MinHeight = 480;

    internal const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight", KeyFullscreen = "WindowFullscreen";

    /// <summary>The placement stored in <paramref name="settings"/>, or null when none is (or what is there is no placement).</summary>
    public static WindowPlacement? Read(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var key in new[] { KeyX, KeyY, KeyWidth, KeyHeight })
            if (settings.KindOf(key) != SettingKind.Int) return null;
        int w = settings.GetInt(KeyWidth), h = settings.GetInt(KeyHeight);
        // Sizes beyond any screen are edits or damage: fall back to the default window.
        if (w <= 0 || h <= 0 || w > 100_000 || h > 100_000) return null;
        return new WindowPlacement(settings.GetInt(KeyX), settings.GetInt(KeyY), w, h, settings.GetInt(KeyFullscreen, 0) == 1);
    }

    /// <summary>Stores this placement in <paramref name="settings"/> (the caller flushes).</summary>
    public void Write(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(KeyX, X);
        settings.SetInt(KeyY, Y);
        settings.SetInt(KeyWidth, Width);
        settings.SetInt(KeyHeight, Height);
        settings.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement moved and shrunk so the whole window is on one of <paramref name="monitors"/>:
    /// the monitor under the window's centre, or else the first one (a monitor unplugged or rearranged
    /// since), where the window is centred. The size keeps to the minimum and to the monitor.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0) return this;
        int cx = X + Width / 2, cy = Y + Height / 2;
        int index = -1;
        for (int i = 0; i < monitors.Count && index < 0; i++)
            if (monitors[i].Width > 0 && monitors[i].Height > 0 && monitors[i].Contains(cx, cy)) index = i;
        var m = monitors[index < 0 ? 0 : index];
        if (m.Width <= 0 || m.Height <= 0) return this;
        int w = Math.Clamp(Width, Math.Min(MinWidth, m.Width), m.Width);
        int h = Math.Clamp(Height, Math.Min(MinHeight, m.Height), m.Height);
        int x, y;
        if (index < 0)
        {
            x = m.X + (m.Width - w) / 2;
            y = m.Y + (m.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(X, m.X, m.X + m.Width - w);
            y = Math.Clamp(Y, m.Y, m.Y + m.Height - h);
        }
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
