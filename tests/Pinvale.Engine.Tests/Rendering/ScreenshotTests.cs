/*
 * Draws small scenes in a real window through the raylib backend and judges them by the pixels
 * read back. The tests share one path: open a host, load a scene from a delegate, run frames so it
 * is built and drawn, request a screen read, and run one more frame to have the request filled.
 * World points are then turned into pixels with the main camera, so the checks follow the
 * projection instead of fixed coordinates. The mipmap test is the exception: it needs the window
 * only for its GL context and looks at the uploaded textures directly.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

public sealed class ScreenshotTests
{
    [DisplayFact]
    public void TheRaylibBackendDrawsALitSceneWithTheRightOrientation()
    {
        // A fresh folder name per run keeps settings saved by another run, or by a test running
        // beside it, from changing the window or the picture.
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-shot-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false });
        host.Loop.Scenes.LoadScene(new DelegateScene("shot", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, 5);

            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            // The light looks along its forward direction, so it is turned to face straight down
            // onto the floor.
            sun.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY);

            // Unlit quad: green top half, blue bottom half (rows count from the bottom).
            var tex = new Texture2D(8, 8, "halves");
            for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y >= 4 ? new Color32(0, 255, 0) : new Color32(0, 0, 255));
            // Smoothing is off so that the green and blue halves do not blend where they meet, and
            // the exact colour checks below hold. Apply comes after the last SetPixel, because it
            // hands over the pixels written so far.
            tex.Smooth = false; tex.Apply();
            Put("quad", MeshFactory.Quad(2, 2), new Material("q", MaterialShader.Unlit) { MainTexture = tex }, Vector3.Zero);
            // Unlit red box to the right (+x).
            Put("right", MeshFactory.Box(0.6f), new Material("r", MaterialShader.Unlit) { Color = Color.Red }, new Vector3(2.2f, 0, 0));
            // Lit grey floor below, lit from straight above.
            Put("floor", MeshFactory.Plane(20, 20), new Material("f") { Color = new Color(0.6f, 0.6f, 0.6f), SpecularColor = Color.Black }, new Vector3(0, -1.5f, 0));
        }));
        host.RunFrames(3);
        var shot = new Texture2D(1280, 720, "shot");
        // The request only queues the read. The picture is filled while the next frame runs, so
        // looking at the pixels before that RunFrames would read an empty texture.
        var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, 1280, 720));
        host.RunFrames(1);
        Assert.True(request.IsDone);
        Assert.Equal(1280, host.Loop.Rendering.Backend.ScreenWidth);

        var cam = Camera.Main!;
        // Projects a world point and reads the pixel under it. Both the projection and the texture
        // count rows from the bottom, so Y is used without flipping it.
        Color32 At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return shot.GetPixel((int)s.X, (int)s.Y); }
        // The quad is 2 units high around the origin, so y = 0.5 lies in its upper half and y =
        // -0.5 in its lower one. A picture read upside down would swap the two colours.
        Assert.Equal(new Color32(0, 255, 0), At(new Vector3(0, 0.5f, 0)));
        Assert.Equal(new Color32(0, 0, 255), At(new Vector3(0, -0.5f, 0)));
        // The box is 0.6 deep, so z = 0.3 is the middle of its front face. The mirrored point on
        // the left must be black, which catches a picture flipped from left to right.
        Assert.Equal(new Color32(255, 0, 0), At(new Vector3(2.2f, 0, 0.3f)));
        Assert.Equal(new Color32(0, 0, 0), At(new Vector3(-2.2f, 0, 0.3f)));
        // The point is taken at z = 2, in front of the quad, so that nothing stands between it and
        // the camera.
        var floor = At(new Vector3(0, -1.5f, 2f));
        Assert.InRange(floor.R, 120, 200); // ambient + sun on 0.6 grey
        // Grey under uncoloured light must stay grey; a difference here means a tint or swapped
        // channels.
        Assert.Equal(floor.R, floor.G);
        int lit = 0;
        foreach (var p in shot.Pixels) if (p.R + p.G + p.B > 30) lit++;
        // Of the 921,600 pixels between 184,320 and 737,280 must be brighter than near black. An
        // empty frame falls below the range and one flooded with colour goes above it.
        Assert.InRange(lit, 1280 * 720 / 5, 1280 * 720 * 4 / 5);
    }

    [DisplayFact]
    public void AWorldTextWithAMaximumWidthIsDrawnSmallerToFitAndOneWithoutIsNot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-shot-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false });
        host.Loop.Scenes.LoadScene(new DelegateScene("text fit", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, 6);
            // The two texts differ only in height and limit: 2 units for the upper one, and 0,
            // which stands for no limit, for the lower one.
            Text("fitted", new Vector3(0, 0.8f, 0), 2f);
            Text("free", new Vector3(0, -0.8f, 0), 0f);
        }));
        host.RunFrames(3);
        var shot = new Texture2D(1280, 720, "shot");
        var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, 1280, 720));
        host.RunFrames(1);
        Assert.True(request.IsDone);

        var cam = Camera.Main!;
        // Pixels per world unit in the plane z = 0, where both texts lie: the distance on screen
        // between x = 1 and x = 0. At another depth the factor would be different.
        float perUnit = cam.WorldToScreenPoint(Vector3.UnitX).X - cam.WorldToScreenPoint(Vector3.Zero).X;
        // Measures the text centred at height y in world units. It scans a band of 0.15 units
        // above and below for bright pixels and takes the distance from the leftmost to the
        // rightmost. The band must stay clear of the other text, which is 1.6 units away.
        float Width(float y)
        {
            int row0 = (int)cam.WorldToScreenPoint(new Vector3(0, y - 0.15f, 0)).Y, row1 = (int)cam.WorldToScreenPoint(new Vector3(0, y + 0.15f, 0)).Y;
            // The start values are impossible columns, so the first bright pixel replaces both;
            // max still being -1 means that none was found.
            int min = int.MaxValue, max = -1;
            for (int r = row0; r <= row1; r++)
                for (int x = 0; x < 1280; x++)
                    if (shot.GetPixel(x, r).R > 100) { min = Math.Min(min, x); max = Math.Max(max, x); }
            // Both end columns count, hence the + 1: bright pixels from column 10 to 19 are 10
            // wide.
            return max < 0 ? 0 : (max - min + 1) / perUnit;
        }
        float fitted = Width(0.8f), free = Width(-0.8f);
        // The limit is 2 units. The little room above it allows for pixel rounding and soft edges,
        // and the lower bound catches text shrunk far more than it had to be.
        Assert.InRange(fitted, 1.6f, 2.05f);
        Assert.True(free > 3f, $"the text without a limit should run past 3 units, was {free:0.00}");
    }

    // A smooth texture goes up with its whole mip chain made on the CPU (the driver's own mipmap
    // generation is slow in software rendering); one without mipmaps goes up as a single level.
    [DisplayFact]
    public void MipMappedTexturesGoUpWithTheirWholeChainAndOthersWithOneLevel()
    {
        // No scene is loaded and no frame is run here. The window is opened because textures can
        // only be uploaded while a GL context exists, so it must come before the Resolve calls.
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-shot-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false, Width = 320, Height = 200 });
        var chain = new Texture2D(64, 16, "chain");
        var single = new Texture2D(64, 16, "single") { Mipmaps = false };
        foreach (var t in new[] { chain, single })
        {
            for (int y = 0; y < 16; y++) for (int x = 0; x < 64; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));
            t.Apply();
        }
        var a = Pinvale.Engine.Rendering.Raylib.RaylibTextures.Resolve(chain);
        var b = Pinvale.Engine.Rendering.Raylib.RaylibTextures.Resolve(single);
        // The longer side halves from 64 to 1 in six steps, which gives seven levels; the height
        // reaches 1 at the fifth level and stays there.
        Assert.Equal(7, a.Mipmaps); // 64×16, 32×8, … 1×1
        Assert.Equal(1, b.Mipmaps);
        Assert.Equal(a.Id, Pinvale.Engine.Rendering.Raylib.RaylibTextures.Resolve(chain).Id); // uploaded once
    }

    private static void Text(string name, Vector3 at, float maxWidth)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var t = go.AddComponent<TextMesh>();
        t.Text = "WWWWWWWWWWWWWWWW"; // 16 letters: about 3.3 units at this size in Noto Sans
        t.CharacterSize = 0.3f;
        t.Color = Color.White;
        t.Anchor = TextAnchor.MiddleCenter;
        t.MaxWidth = maxWidth;
    }

    [DisplayFact]
    public void FlushingTheCommandsBetweenDrawsLeavesTheFrameAsItWasInEveryWindowOpened()
    {
        // A window opened after another one was closed loads the GL library anew.
        FlushedFrameMatchesWhole();
        FlushedFrameMatchesWhole();
    }

    /// <summary>
    /// Draws one scene twice in one window, first with no flush between draws and then with a flush
    /// after each, and demands identical pixels. The host is closed when the method returns, so
    /// calling it twice in a row opens a second window after the first is gone.
    /// </summary>
    private static void FlushedFrameMatchesWhole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-shot-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false });
        host.Loop.Scenes.LoadScene(new DelegateScene("flushes", () =>
        {
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, 8);
            var lamp = new GameObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 12f;
            lamp.Transform.Position = new Vector3(1, 2, 4);
            // Overlapping boxes at many depths, lit and unlit, some see-through, drawn in many flushes.
            for (int i = 0; i < 36; i++)
            {
                // The factors spread the colours without any randomness, so both shots see the
                // same scene. Boxes 0, 5, 10 and so on up to 35 are half transparent, eight in
                // all.
                var c = new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f, i % 5 == 0 ? 0.5f : 1f);
                var look = i % 3 == 0 ? new Material("u" + i, MaterialShader.Unlit) { Color = c } : new Material("l" + i) { Color = c, SpecularColor = Color.White };
                // This comes after the choice above and replaces either shader, so a see-through
                // box is transparent whether it began as lit or unlit.
                if (c.A < 1f) look.Shader = MaterialShader.Transparent;
                // Six columns and six rows at four depths. Box 9 is in column 3 of row 1 and lands
                // at (0.35, -0.9, -0.5). The steps of 0.7 and 0.6 are smaller than the box size of
                // 0.9, so neighbours overlap and the drawing order shows in the picture.
                Put("box" + i, MeshFactory.Box(0.9f), look, new Vector3((i % 6 - 2.5f) * 0.7f, (i / 6 - 2.5f) * 0.6f, -(i % 4) * 0.5f));
            }
        }));
        // Checked before the shots, because two equal pictures would prove nothing if the flush
        // could not be called.
        Assert.True(Pinvale.Engine.Rendering.Raylib.GlFlush.Available, "raylib's glFlush was not found");
        Texture2D Shot(int every)
        {
            // The setting is changed before the frames are run, so that the two frames and the one
            // that fills the request are drawn with it.
            host.Loop.Rendering.Backend.SubmitEveryDraws = every;
            host.RunFrames(2);
            var shot = new Texture2D(1280, 720, "shot " + every);
            var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, 1280, 720));
            host.RunFrames(1);
            Assert.True(request.IsDone);
            return shot;
        }
        int before = host.Loop.Rendering.Backend.SubmitEveryDraws;
        try
        {
            var whole = Shot(0);
            var flushed = Shot(1);
            // The count belongs to the flushed shot, the last one drawn. With 36 boxes and at
            // least one draw for each, a lower count means that some were left out or merged.
            Assert.True(host.Loop.Rendering.DrawsLastFrame >= 36);
            int differing = 0, drawn = 0;
            for (int i = 0; i < whole.Pixels.Length; i++)
            {
                if (whole.Pixels[i] != flushed.Pixels[i]) differing++;
                if (whole.Pixels[i] != new Color32(0, 0, 0)) drawn++;
            }
            // More than 92,160 pixels must differ from the black background; otherwise two empty
            // frames would pass as equal.
            Assert.True(drawn > 1280 * 720 / 10, $"only {drawn} pixels drawn");
            Assert.Equal(0, differing);
        }
        finally { host.Loop.Rendering.Backend.SubmitEveryDraws = before; }
    }

    private static void Put(string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat;
        go.Transform.Position = pos;
    }
}
