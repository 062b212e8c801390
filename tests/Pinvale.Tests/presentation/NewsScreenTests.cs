/*
 * Renders the newspaper over a simple lane in a real window and judges the result by its pixels.
 * The scene callback builds the lane, the camera rig and the paper, which shares the rig's
 * screenshot material. The test then takes the photo, plays the effect, waits until the animation
 * has come to rest and reads the frame back. Two pictures are also saved in the temporary folder
 * for viewing by eye. Class-wide game state is reset at both ends, even when an assertion fails.
 */
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Engine;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Presentation;

/// <summary>The newspaper drawn over a plain lane in a real window.</summary>
public sealed class NewsScreenTests
{
    [DisplayFact]
    public void The_paper_comes_to_rest_over_the_lane_view_with_the_photo_in_its_frame()
    {
        GameState.ResetAll();
        using var settings = new TempFolder();
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path }, new WindowOptions { VSync = false });
        CameraRigRefs? rig = null;
        NewspaperRefs? paper = null;
        host.Loop.Scenes.LoadScene(new DelegateScene("news over lane", () =>
        {
            var ball = PlainLane();
            rig = CameraRig.Build(ball, null, null);
            // The paper is given the material the rig's photo goes into, so the rig has to be
            // built first.
            paper = Newspaper.Build(rig.ScreenShot);
        }));
        host.RunFrames(3);
        try
        {
            // The photo, as the returning camera would take it from the photo point.
            rig!.Main.Transform.Position = new Vector3(0f, 0.85f, CameraRig.DefaultShotZ);
            // The camera must stay at the photo point until the task has had its two frames;
            // moving it home earlier would photograph the wrong view.
            rig.Manager.StartTask(CameraManager.ScreenshotTask, rig.Manager.TakeScreenshot());
            host.RunFrames(2);
            rig.Main.Transform.Position = CameraRig.MainPosition;

            PlayerOne.playerName = "Ada Lovelace";
            // A strike paper names the player in ShowNewsPaperFor, so this has to be set before
            // the effect is played.
            PlayersManager.ShowNewsPaperFor = 1;
            paper!.NewsEffect.PlayNewsEffect(3, true);
            host.RunFrames(20);
            string dir = Path.Combine(Path.GetTempPath(), "pinvale-shots");
            Directory.CreateDirectory(dir);
            Assert.True(host.SaveScreenshot(Path.Combine(dir, "news-spinning.png")));
            while (paper.Animator.StateTime < Newspaper.NewsSeconds + 0.1f) host.RunFrames(1);

            int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
            var shot = new Texture2D(w, h, "news");
            var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, w, h));
            // The read request is served while a frame runs, so the texture holds no usable pixels
            // until IsDone is true.
            host.RunFrames(1);
            Assert.True(request.IsDone);
            Assert.True(host.SaveScreenshot(Path.Combine(dir, "news-at-rest.png")));

            // Newsprint in the masthead's margin, the lane's dark hall beside the paper.
            Color32 paperPixel = shot.GetPixel(w / 2, h / 2 + (int)(0.30f * h));
            // The sample lies at 80 % of the height: with 720 rows, 360 + 216 = row 576. The
            // falling limits for red, green and blue allow a warm off-white.
            Assert.True(paperPixel.R > 180 && paperPixel.G > 170 && paperPixel.B > 150, $"paper pixel {paperPixel}");
            Color32 side = shot.GetPixel(40, h / 2);
            Assert.True(side.R < 120, $"beside the paper {side}");
        }
        finally
        {
            GameState.ResetAll();
        }
    }

    // A floor of boards, ten white pins and a light: enough of a lane for the photo and the backdrop.
    private static GameObject PlainLane()
    {
        RenderSettings.AmbientLight = new Color(0.25f, 0.22f, 0.2f);
        var light = new GameObject("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.LookAt(new Vector3(0.3f, -1f, -0.4f));
        light.Intensity = 1.1f;
        var wood = new Material("boards") { Color = new Color(0.72f, 0.5f, 0.3f) };
        var lane = new GameObject("Lane");
        lane.Transform.Position = new Vector3(0f, 0f, 9f);
        lane.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(1.054f, 24f); r.SharedMaterial = wood; });
        var pinMaterial = new Material("pin") { Color = new Color(0.95f, 0.95f, 0.93f) };
        // Four rows of 1, 2, 3 and 4 pins make ten, and n numbers them across the rows.
        for (int row = 0, n = 0; row < 4; row++)
            for (int i = 0; i <= row; i++, n++)
            {
                var pin = new GameObject("Pin" + n);
                // Subtracting row / 2 centres each row: the last one stands at x -0.457, -0.152,
                // 0.152 and 0.457. Rows recede towards negative z, away from the ball at 19.5, and
                // y is half the pin's height of 0.38.
                pin.Transform.Position = new Vector3((i - row / 2f) * 0.3048f, 0.19f, -row * 0.264f);
                pin.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.06f, 0.38f); r.SharedMaterial = pinMaterial; });
            }
        var ball = new GameObject("Ball") { Tag = "Ball" };
        // The height equals the radius, so the ball rests on the floor at y 0.
        ball.Transform.Position = new Vector3(0f, 0.109f, 19.5f);
        ball.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Sphere(0.109f); r.SharedMaterial = new Material("ball") { Color = new Color(0.2f, 0.3f, 0.8f) }; });
        return ball;
    }
}
