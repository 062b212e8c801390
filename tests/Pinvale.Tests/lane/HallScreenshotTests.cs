/*
 * Loads the lane into a real window and moves one camera through a list of poses, taking a
 * screenshot at each. A shot passes when the pixel where the 5 pin projects is nearly white and
 * the mean brightness of the frame is above a floor. The scene callback fills the camera and lane
 * variables, so the load and its first frames have to come before the pose loop.
 */
using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Tests.LaneTests;

/// <summary>The hall drawn in a real window from the follow, side and pin camera poses (skipped without a display).</summary>
public sealed class HallScreenshotTests
{
    /// <summary>
    /// A row holds the name, camera position, look-at point and field of view. The test reads them
    /// back by index with casts, so order and types must stay as they are.
    /// </summary>
    public static IEnumerable<object[]> Poses =>
    [
        ["follow", new Vector3(0f, 1.2f, 21.6f), new Vector3(0f, 0f, 13f), 55f],
        ["side", new Vector3(-0.45f, 0.75f, 3.2f), new Vector3(0.1f, 0.25f, -0.5f), 50f],
        ["pins", new Vector3(0f, 0.76f, 0.2f), new Vector3(0f, 0.02f, -0.5f), 60f],
    ];

    [DisplayFact]
    public void The_hall_looks_lit_from_the_three_camera_poses()
    {
        var dir = TempFolder.Fresh();
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false });
        Camera? cam = null;
        LaneRefs? lane = null;
        host.Loop.Scenes.LoadScene(new DelegateScene("hall", () =>
        {
            lane = LaneBuilder.Build();
            lane.Player.SetActive(true);
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
            cam.Near = 0.05f;
            cam.Far = 60f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        }));
        host.RunFrames(3);
        foreach (var pose in Poses)
        {
            string name = (string)pose[0];
            cam!.Transform.Position = (Vector3)pose[1];
            cam.Transform.LookAt((Vector3)pose[2]);
            cam.FieldOfView = (float)pose[3];
            // Frames have to be drawn after the move, or the shot would still show the previous
            // pose.
            host.RunFrames(3);
            var shot = WindowShots.Take(host, "hall-" + name);

            // The 5 pin, in the middle of the rack, is lit near white; the hall is not blank.
            var s = cam.WorldToScreenPoint(LaneLayout.PinSpot(5) + new Vector3(0f, 0.16f, 0.03f));
            var pin = shot.GetPixel((int)s.X, (int)s.Y);
            Assert.True(pin.R > 150 && pin.G > 150 && pin.B > 140, $"{name}: 5 pin pixel {pin}");
            double mean = WindowShots.Mean(shot);
            Assert.True(mean > 12, $"{name}: the frame is nearly black (mean {mean:0.0})");
        }
    }
}
