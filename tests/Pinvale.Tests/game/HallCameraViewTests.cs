/*
 * Projects known points of the hall through its cameras and checks where they land in each
 * picture, then compares the score sheet's camera box with the camera button's text. Viewport
 * coordinates run from 0 to 1 across and up the picture, and a positive Z means the point lies in
 * front of the camera. Scene objects are looked up by name and their bounds split into corners, so
 * renaming a lamp box or the masking strip affects these tests.
 */
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>What each view of the lane has in its picture, and the sheet's CAM box against the camera button.</summary>
public sealed class HallCameraViewTests
{
    /// <summary>
    /// A number without its own case gives the main camera.
    /// </summary>
    private static Camera View(HallObjects o, int type) => type switch
    {
        CameraManager.SIDE_CAMERA => o.Cameras.Side,
        CameraManager.TOP_CAMERA => o.Cameras.Top,
        CameraManager.BALL_CAMERA => o.Cameras.Ball,
        CameraManager.TOP_SIDE_CAMERA => o.Cameras.TopSide,
        CameraManager.TOP_PIN_CAMERA => o.Cameras.Pin,
        _ => o.Cameras.Main,
    };

    // The ball and top-side views turn to the ball; these stand still.
    public static TheoryData<int> Views => new() { 1, 2, 3, 6 };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_view_stands_inside_the_hall_and_sees_the_head_pin(int type)
    {
        using var hall = new BowlHall();
        var cam = View(hall.Objects, type);
        var p = cam.Transform.Position;
        Assert.True(p.Y < LaneLayout.CeilingY - 0.1f, $"camera {type} at {p} is not under the ceiling ({LaneLayout.CeilingY} m)");
        Assert.InRange(p.X, -LaneLayout.HallHalfWidth, LaneLayout.HallHalfWidth);
        Assert.InRange(p.Z, LaneLayout.HallBackZ, LaneLayout.HallFrontZ);
        // The head pin stands at the origin, so this point is 0.2 m up on it; the limits keep it a
        // twentieth of the picture away from each edge.
        var head = cam.WorldToViewportPoint(new Vector3(0f, 0.2f, 0f));
        Assert.True(head.Z > 0f && head.X is > 0.05f and < 0.95f && head.Y is > 0.05f and < 0.95f, $"camera {type} sees the head pin at {head}");
    }

    [Fact]
    public void The_top_view_shows_the_ball_in_the_middle_of_the_lane_and_no_lamp_box()
    {
        using var hall = new BowlHall();
        var top = hall.Objects.Cameras.Top;
        // The height is the ball's radius, which puts the point at the centre of a ball resting on
        // the lane.
        var ball = top.WorldToViewportPoint(new Vector3(0f, LaneLayout.BallRadius, 9f));
        Assert.True(ball.Z > 0f && ball.Y is > 0f and < 1f, $"the ball at 9 m is in the top view: {ball}");
        foreach (var box in FindAll("Lamp Box"))
        {
            var r = box.GetComponent<Renderer>()!;
            foreach (var corner in Corners(r.Bounds))
            {
                var v = top.WorldToViewportPoint(corner);
                Assert.False(v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f, $"a lamp box corner {corner} shows in the top view at {v}");
            }
        }
    }

    [Fact]
    public void The_pin_view_keeps_the_masking_units_lit_edge_above_its_picture()
    {
        using var hall = new BowlHall();
        var pin = hall.Objects.Cameras.Pin;
        // Single throws unless exactly one object has this name, so a missing or doubled strip
        // fails the test here.
        var strip = FindAll("Masking Neon Low").Single().GetComponent<Renderer>()!;
        foreach (var corner in Corners(strip.Bounds))
        {
            var v = pin.WorldToViewportPoint(corner);
            // Corners behind the camera or off to the side cannot show, so they are passed over;
            // the others must lie above the top edge, where Y is 1.
            if (v.Z > 0f && v.X is > 0f and < 1f) Assert.True(v.Y > 1f, $"the lit strip's corner {corner} shows in the pin view at {v}");
        }
        // The back row's crowns are still in the picture.
        foreach (int number in new[] { 7, 8, 9, 10 })
        {
            var crown = pin.WorldToViewportPoint(LaneLayout.PinSpot(number) + new Vector3(0f, 0.38f, 0f));
            Assert.True(crown.Y is > 0.05f and < 0.95f, $"pin {number}'s crown at {crown}");
        }
    }

    /// <summary>
    /// Five presses go once round the views and seven go past the start again.
    /// </summary>
    public static TheoryData<int> Presses => new() { 1, 2, 3, 4, 5, 7 };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_sheets_cam_box_shows_what_the_camera_button_shows(int presses)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var ui = hall.Objects.Ui.UIManager;
        for (int i = 0; i < presses; i++) ui.Camera();
        hall.Host.Step();
        var box = hall.Objects.Ui.Scoreboard.activeCamera!;
        Assert.Equal(ui.buttonCameraText!.Text, box.Text);
        // Counting starts at view 1 and wraps after 5: 4 presses give 5, 5 give 1 and 7 give 3.
        Assert.Equal(((presses % 5) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), box.Text);
    }

    private static IEnumerable<GameObject> FindAll(string name) =>
        SceneManagerObjects().Where(o => o.Name == name);

    private static IEnumerable<GameObject> SceneManagerObjects() => Pinvale.Engine.Scene.SceneManager.Current.AllObjects;

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        // The three bits of i choose Min or Max for X, Y and Z: i = 5 (binary 101) gives Max.X,
        // Min.Y, Max.Z.
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }
}
