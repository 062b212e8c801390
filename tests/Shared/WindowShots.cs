using Pinvale.Engine;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;

namespace Pinvale.TestSupport;

/// <summary>Screenshots of a window host for the drawing tests, kept as PNG files under the temporary folder's "pinvale-shots".</summary>
internal static class WindowShots
{
    public static string Folder => Path.Combine(Path.GetTempPath(), "pinvale-shots");

    /// <summary>
    /// Draws one frame, reads it into a texture and saves it as <paramref name="name"/>.png in
    /// <see cref="Folder"/>; fails the test when the frame could not be read or saved.
    /// </summary>
    public static Texture2D Take(WindowHost host, string name)
    {
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        var shot = new Texture2D(w, h, name);
        var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, w, h));
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name + ".png");
        Assert.True(host.SaveScreenshot(path), $"no screenshot at {path}");
        Assert.True(request.IsDone, $"{name}: the frame was not read back");
        return shot;
    }

    /// <summary>Mean brightness (0–255) of every 97th pixel: a frame near 0 was drawn black.</summary>
    public static double Mean(Texture2D shot)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < shot.Pixels.Length; i += 97, n++) sum += shot.Pixels[i].R + shot.Pixels[i].G + shot.Pixels[i].B;
        return sum / (3.0 * n);
    }
}
