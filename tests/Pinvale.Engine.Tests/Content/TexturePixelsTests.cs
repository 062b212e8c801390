/*
 * Checks when a Texture2D holds its pixels in CPU memory, when it may drop them, and where it gets
 * them back from. The first tests run without a window: a texture loaded through ResourceCache
 * drops its pixels on request and rereads its file, unless it was changed or told to keep them.
 * The last three open a WindowHost, where drawing uploads the texture and the CPU copy goes
 * without being asked, to be restored from the file or from the GPU copy. HoldsPixels is asserted
 * before any pixel is read, because reading brings the CPU copy back.
 */
using System.Numerics;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Tests.Storage;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Content;

/// <summary>
/// A picture read from a file does not keep its CPU copy once the GPU copy holds it: it is read again
/// from the file when asked for, and a texture changed since it was read keeps its pixels.
/// </summary>
public sealed class TexturePixelsTests : IDisposable
{
    /// <summary>
    /// Clear has all four channels at zero, which is also what new Color32 arrays contain.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Clear = default;

    private readonly TempFolder assets = new();
    private readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    // 2 wide, 3 high: the file's top row red, then green, then blue.
    private string PutStripes(string name = "stripes")
    {
        string dir = Path.Combine(assets.Path, "Resources");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(file, TinyPng.Encode(2, 3, (_, y) => y switch { 0 => Red, 1 => Green, _ => Blue }));
        // The path is returned so that a test can delete or overwrite the file behind a texture
        // that is already loaded.
        return file;
    }

    /// <summary>
    /// Reads one pixel per row from the bottom up, so an untouched stripes picture gives blue,
    /// green, red. It avoids pixel (1, 1), the one the change test paints red.
    /// </summary>
    private static Color32[] Column(Texture2D t) => [t.GetPixel(0, 0), t.GetPixel(0, 1), t.GetPixel(1, 2)];

    [Fact]
    public void A_picture_from_a_file_lets_its_pixels_go_and_reads_the_same_ones_again()
    {
        PutStripes();
        using var cache = new ResourceCache(assets.Path);
        var t = cache.Load<Texture2D>("stripes")!;
        // Taken before the drop as the reference; the two later reads must equal it although each
        // comes from a new read of the file.
        var before = t.GetPixels();

        Assert.True(t.DropPixels());
        Assert.False(t.HoldsPixels);
        Assert.Equal([Blue, Green, Red], Column(t));
        Assert.True(t.HoldsPixels);
        Assert.Equal(before, t.GetPixels());
        // Still the file's pixels: they may go again.
        Assert.True(t.DropPixels());
        Assert.Equal(before, t.GetPixels(0, 0, 2, 3));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below; "Resize" is the one that reaches
    /// its default branch.
    /// </summary>
    public static TheoryData<string> Changes => new() { "SetPixel", "SetPixels", "Fill", "Pixels", "Resize" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_picture_changed_after_it_was_read_keeps_its_pixels(string change)
    {
        PutStripes();
        using var cache = new ResourceCache(assets.Path);
        var t = cache.Load<Texture2D>("stripes")!;
        Assert.True(t.DropPixels()); // dropped before the change: the change reads the file first
        switch (change)
        {
            case "SetPixel": t.SetPixel(1, 1, Red); break;
            case "SetPixels": t.SetPixels(1, 1, 1, 1, [Red]); break;
            case "Fill": t.Fill(Red); break;
            // Index 3 is row 1 times width 2 plus column 1, the same pixel (1, 1) as in the other
            // cases. Writing through the array must count as a change even though no setter is
            // called.
            case "Pixels": t.Pixels[3] = Red; break;
            // The size stays 2 by 3, but resizing alone already cuts the link to the file's
            // pixels, so the later red pixel is set on a cleared picture.
            default: t.Resize(2, 3); t.SetPixel(1, 1, Red); break;
        }
        var changed = t.GetPixels();

        // The file no longer matches the texture, so dropping would lose the change; the refusal
        // is what protects it.
        Assert.False(t.DropPixels());
        Assert.True(t.HoldsPixels);
        Assert.Equal(Red, t.GetPixel(1, 1));
        Assert.Equal(changed, t.GetPixels());
        // Only these three leave the other pixels alone, which proves that the file was read
        // before the change was applied. Fill overwrites everything, and Resize starts from a
        // cleared picture.
        if (change is "SetPixel" or "SetPixels" or "Pixels") Assert.Equal([Blue, Green, Red], Column(t));
    }

    [Fact]
    public void A_texture_told_to_keep_its_pixels_keeps_them_though_its_file_holds_them()
    {
        PutStripes();
        using var cache = new ResourceCache(assets.Path);
        var t = cache.Load<Texture2D>("stripes")!;
        t.KeepPixels = true;
        // KeepPixels overrides a drop that would otherwise be allowed, and clearing it makes the
        // same call succeed, so the flag leaves no lasting mark on the texture.
        Assert.False(t.DropPixels());
        Assert.True(t.HoldsPixels);
        t.KeepPixels = false;
        Assert.True(t.DropPixels());
    }

    [Fact]
    public void A_texture_made_in_code_holds_no_pixels_until_they_are_used_and_then_never_lets_them_go()
    {
        var t = new Texture2D(2, 2, "made");
        Assert.False(t.HoldsPixels);
        // The first read creates the pixels, all clear; until then the texture has only a size.
        Assert.Equal(Clear, t.GetPixel(1, 1));
        Assert.True(t.HoldsPixels);
        t.SetPixel(0, 0, Green);
        Assert.False(t.Rereadable);
        // With no file and no GPU copy, the CPU pixels are the only ones, so the drop is refused.
        Assert.False(t.DropPixels());
        Assert.Equal(Green, t.GetPixel(0, 0));
        t.Resize(3, 1);
        // Resizing discards the old pixels and goes back to creating them on demand: three clear
        // ones for 3 by 1, with the green pixel gone.
        Assert.False(t.HoldsPixels);
        Assert.Equal(new Color32[3], t.GetPixels());
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_file_gone_when_its_pixels_are_read_again_gives_a_clear_picture_and_one_warning()
    {
        string file = PutStripes();
        using var cache = new ResourceCache(assets.Path);
        var t = cache.Load<Texture2D>("stripes")!;
        Assert.True(t.DropPixels());
        File.Delete(file);

        // The first of these reads fails and leaves a clear picture in memory. The later reads use
        // that picture instead of trying the file again, which is why there is a single warning.
        Assert.Equal([Clear, Clear, Clear], Column(t));
        Assert.Equal(Clear, t.GetPixel(1, 0));
        Assert.Single(log.Warnings, w => w.Contains("stripes", StringComparison.Ordinal));
        // What it reads now is all it has: it is kept.
        Assert.False(t.DropPixels());
    }

    [Fact]
    public void A_file_that_changed_size_is_not_taken_for_the_texture_read_from_it()
    {
        string file = PutStripes();
        using var cache = new ResourceCache(assets.Path);
        var t = cache.Load<Texture2D>("stripes")!;
        Assert.True(t.DropPixels());
        // The new file decodes well but is 3 by 3 where the texture is 2 by 3. Its pixels must not
        // be taken over, so the texture reads as clear and the warning names the size found.
        File.WriteAllBytes(file, TinyPng.Encode(3, 3, (_, _) => Red));

        Assert.Equal([Clear, Clear, Clear], Column(t));
        Assert.Contains(log.Warnings, w => w.Contains("3×3", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Drawn_in_a_window_a_picture_from_a_file_keeps_only_its_gpu_copy_and_is_drawn_the_same_after_it_is_uploaded_again()
    {
        PutStripes();
        // A new GUID gives each run its own settings folder, so saved settings from another run
        // cannot affect it.
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-texpixels-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, AssetsRoot = assets.Path },
            new WindowOptions { VSync = false, Width = 320, Height = 200 });
        Texture2D? stripes = null;
        host.Loop.Scenes.LoadScene(new DelegateScene("stripes", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, 3);
            stripes = Resources.Load<Texture2D>("stripes")!;
            // Without smoothing the stripes do not blend at their borders, so the screen colours
            // can be compared exactly.
            stripes.Smooth = false;
            var go = new GameObject("quad");
            var r = go.AddComponent<MeshRenderer>();
            // The quad has the picture's proportions, 2 by 3 units, so each stripe is one unit
            // tall and the stripe centres lie at y = 1, 0 and -1, where Shot samples.
            r.Mesh = MeshFactory.Quad(2, 3);
            r.SharedMaterial = new Material("q", MaterialShader.Unlit) { MainTexture = stripes };
        }));

        host.RunFrames(2);
        Assert.False(stripes!.HoldsPixels);
        Assert.Equal([Red, Green, Blue], Shot(host));

        // The GPU copy goes; drawing it again uploads it from the file.
        stripes.Release();
        host.RunFrames(2);
        // The reread pixels were needed only for the upload, so the CPU copy is gone again after
        // the frames, and the picture on screen shows that the upload held the right ones.
        Assert.False(stripes.HoldsPixels);
        Assert.Equal([Red, Green, Blue], Shot(host));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("stripes", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Drawn_in_a_window_a_texture_made_in_code_keeps_only_its_gpu_copy_and_gets_its_pixels_back_from_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-texpixels-" + Guid.NewGuid().ToString("N"));
        Texture2D? made = null;
        var expected = new Color32[4 * 3];
        // A using block rather than a declaration, so that the host is disposed before the last
        // assertions look at the texture.
        using (var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, AssetsRoot = assets.Path },
            new WindowOptions { VSync = false, Width = 320, Height = 200 }))
        {
            host.Loop.Scenes.LoadScene(new DelegateScene("made", () =>
            {
                var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, 3);
                made = new Texture2D(4, 3, "made") { Smooth = false };
                // Each pixel gets its own colour and alpha, so swapped rows, columns or channels
                // would show in the comparison. With i up to 11 the values stay within a byte: the
                // last is (220, 35, 77, 111).
                for (int i = 0; i < expected.Length; i++) expected[i] = new Color32((byte)(i * 20), (byte)(255 - i * 20), (byte)(i * 7), (byte)(100 + i));
                made.SetPixels(expected);
                made.Apply();
                var r = new GameObject("quad").AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.Quad(2, 2);
                r.SharedMaterial = new Material("q", MaterialShader.Unlit) { MainTexture = made };
            }));
            host.RunFrames(2);
            Assert.False(made!.HoldsPixels);
            Assert.Equal(expected, made.GetPixels()); // read back from the GPU copy

            // A change reads the rest back first and is uploaded; the copy goes again after the upload.
            made.SetPixel(3, 2, Red);
            // Pixel (3, 2) is index 2 * 4 + 3 = 11, the last of the twelve.
            expected[^1] = Red;
            made.Apply();
            host.RunFrames(1);
            Assert.False(made.HoldsPixels);
            Assert.Equal(expected, made.GetPixels());
            // Allowed here, unlike for a code-made texture that was not uploaded, because the GPU
            // copy holds the same pixels.
            Assert.True(made.DropPixels());

            // The GPU copy released: the pixels come back to the CPU before it goes.
            made.Release();
            // With the renderers disabled, the next frame does not draw the texture and so does
            // not upload it again, which would drop the CPU copy before it can be checked.
            // Enabling them later brings back the upload and the drop.
            var renderers = host.Loop.Scenes.FindObjectsOfType<MeshRenderer>();
            foreach (var r in renderers) r.Enabled = false;
            host.RunFrames(1);
            Assert.True(made.HoldsPixels);
            Assert.Equal(expected, made.GetPixels());
            foreach (var r in renderers) r.Enabled = true;
            host.RunFrames(1);
            Assert.False(made.HoldsPixels);
        }
        // The window closed with only the GPU copy holding them: they were read back first.
        Assert.True(made.HoldsPixels);
        Assert.Equal(expected, made.GetPixels());
        Assert.DoesNotContain(log.Warnings, w => w.Contains("made", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Drawn_in_a_window_a_texture_keeps_its_cpu_copy_while_told_to_and_lets_it_go_or_gets_it_back_at_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-texpixels-" + Guid.NewGuid().ToString("N"));
        Texture2D? painted = null;
        var expected = new Color32[4 * 3];
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, AssetsRoot = assets.Path },
            new WindowOptions { VSync = false, Width = 320, Height = 200 });
        host.Loop.Scenes.LoadScene(new DelegateScene("kept", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 3);
            painted = new Texture2D(4, 3, "painted") { Smooth = false, KeepPixels = true };
            for (int i = 0; i < expected.Length; i++) expected[i] = new Color32((byte)(i * 20), (byte)(255 - i * 20), (byte)(i * 7), (byte)(100 + i));
            painted.SetPixels(expected);
            painted.Apply();
            var r = new GameObject("quad").AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Quad(2, 2);
            r.SharedMaterial = new Material("q", MaterialShader.Unlit) { MainTexture = painted };
        }));
        host.RunFrames(2);
        // Two frames have drawn and uploaded the texture, yet KeepPixels has held the CPU copy in
        // place.
        Assert.True(painted!.HoldsPixels);

        // Cleared: the GPU copy is up to date, so the CPU copy goes now; set again, it comes back from the GPU copy.
        painted.KeepPixels = false;
        // No frame runs between setting the flag and this check: the setter itself drops or
        // restores the copy.
        Assert.False(painted.HoldsPixels);
        painted.KeepPixels = true;
        Assert.True(painted.HoldsPixels);
        Assert.Equal(expected, painted.GetPixels());

        // Changed and not yet uploaded: clearing keeps the copy (only it holds the change) until the upload.
        painted.SetPixel(3, 2, Red);
        expected[^1] = Red;
        painted.Apply();
        painted.KeepPixels = false;
        Assert.True(painted.HoldsPixels);
        // This frame uploads the change; only then does the GPU copy match, and the drop held back
        // by the cleared flag takes place.
        host.RunFrames(1);
        Assert.False(painted.HoldsPixels);
        Assert.Equal(expected, painted.GetPixels());
        Assert.DoesNotContain(log.Warnings, w => w.Contains("painted", StringComparison.Ordinal));
    }

    // The quad's top, middle and bottom thirds on screen.
    private static Color32[] Shot(WindowHost host)
    {
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        var shot = new Texture2D(w, h, "shot");
        var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, w, h));
        // The read request is completed by running a frame, so the shot has no usable pixels
        // before this call.
        host.RunFrames(1);
        Assert.True(request.IsDone);
        var cam = Camera.Main!;
        // Maps a point on the quad's vertical centre line through the main camera to a screen
        // pixel, so the samples follow the window's real size instead of fixed coordinates.
        Color32 At(float y) { var s = cam.WorldToScreenPoint(new Vector3(0, y, 0)); return shot.GetPixel((int)s.X, (int)s.Y); }
        // Listed from the top down, the reverse of Column, so the same picture reads red, green,
        // blue here.
        return [At(1f), At(0f), At(-1f)];
    }
}
