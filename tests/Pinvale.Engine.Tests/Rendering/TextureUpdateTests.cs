/*
 * Checks that repainting a texture already on the GPU updates that copy, small mip levels
 * included. One texture is shown on a near and on a far quad, so that a large and a small level
 * are both on screen. The test draws it red, notes its GPU id, repaints it blue, and compares id
 * and colours after the next frame. Centres does the reading for both rounds through a screen
 * request, which runs one more frame.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Tests.Storage;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>A changed texture goes up again in the GPU copy it has, every mip level with it.</summary>
public sealed class TextureUpdateTests
{
    private static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255);

    [DisplayFact]
    public void A_changed_mip_mapped_texture_is_written_into_the_same_gpu_copy_and_its_small_levels_show_the_change()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-texupdate-" + Guid.NewGuid().ToString("N"));
        // Declared before the host and so disposed after it, which keeps the log captured for as
        // long as the window is open.
        using var log = new CapturedLog();
        // Filled in by the scene delegate, so it can be used only after the scene has been built,
        // which the first RunFrames sees to.
        Texture2D? tex = null;
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir },
            new WindowOptions { VSync = false, Width = 320, Height = 200 });
        host.Loop.Scenes.LoadScene(new DelegateScene("mips", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 3);
            tex = new Texture2D(64, 64, "painted") { Smooth = true, Mipmaps = true };
            tex.Fill(Red);
            tex.Apply();
            var material = new Material("q", MaterialShader.Unlit) { MainTexture = tex };
            // Near, the texture is drawn from its full size; far (a few pixels on screen), from its small mip levels.
            foreach (var (name, at) in new[] { ("near", new Vector3(-1, 0, 0)), ("far", new Vector3(20, 0, -100)) })
            {
                var r = new GameObject(name).AddComponent<MeshRenderer>();
                r.Transform.Position = at;
                r.Mesh = MeshFactory.Quad(2, 2);
                r.SharedMaterial = material;
            }
        }));
        host.RunFrames(2);
        // The handle holds raylib's own texture struct, whose Id is the GL name. It is there once
        // the texture has been drawn.
        uint id = ((Raylib_cs.Texture2D)tex!.BackendHandle!).Id;
        Assert.Equal([Red, Red], Centres(host));

        tex.Fill(Blue);
        tex.Apply();
        host.RunFrames(1);
        // A new id would mean that a second GPU texture had been made instead of the first being
        // written over.
        Assert.Equal(id, ((Raylib_cs.Texture2D)tex.BackendHandle!).Id);
        Assert.Equal([Blue, Blue], Centres(host));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("painted", StringComparison.Ordinal));
    }

    // The colours at the centres of the near and the far quad on screen, alpha left out.
    private static Color32[] Centres(WindowHost host)
    {
        // The size is asked of the backend, so that the shot matches the real screen even where it
        // differs from the 320 by 200 requested.
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        var shot = new Texture2D(w, h, "shot");
        var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, w, h));
        host.RunFrames(1);
        Assert.True(request.IsDone);
        var cam = Camera.Main!;
        // Alpha is set to 255 so that the comparison with Red and Blue rests on the colour
        // channels alone.
        Color32 At(Vector3 p) { var s = cam.WorldToScreenPoint(p); var c = shot.GetPixel((int)s.X, (int)s.Y); return c with { A = 255 }; }
        // These are the positions given to the two quads in the scene; they must be changed
        // together.
        return [At(new Vector3(-1, 0, 0)), At(new Vector3(20, 0, -100))];
    }
}
