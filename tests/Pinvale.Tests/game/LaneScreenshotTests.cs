using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Engine;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>The hall in a real window during a game: the follow view, the side view of a roll and the pin camera (skipped without a display).</summary>
public sealed class LaneScreenshotTests
{
    private static Texture2D Shot(WindowHost host, string name)
    {
        var shot = WindowShots.Take(host, "bowl-" + name);
        Assert.True(WindowShots.Mean(shot) > 12, $"{name}: the frame is nearly black");
        return shot;
    }

    [DisplayFact]
    public void A_game_in_the_window_shows_the_follow_side_and_pin_views()
    {
        GameState.ResetAll();
        var dir = TempFolder.Fresh();
        var input = new ScriptedInputBackend();
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, InputBackend = input, AudioBackend = new NullAudioBackend() },
            new WindowOptions { VSync = false });
        var scene = new HallScene();
        host.Loop.Scenes.LoadScene(scene);
        host.RunFrames(3);
        var hall = scene.Built!;
        HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
        for (int i = 0; i < 400 && !(AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy); i++) host.RunFrames(1);
        host.RunFrames(5);

        // The follow view at home: the ball in front, the lane to the lit deck, the sheet over it.
        var follow = Shot(host, "follow");
        var ball = hall.Cameras.Main.WorldToScreenPoint(hall.Ball.Transform.Position);
        Assert.InRange(ball.X, 0, follow.Width);
        Assert.InRange(ball.Y, 0, follow.Height);

        // The side view of a roll, taken as the ball meets the pins.
        CameraManager.activeCameraType = CameraManager.SIDE_CAMERA;
        var from = hall.Cameras.Main.WorldToScreenPoint(hall.Ball.Transform.Position);
        var to = hall.Cameras.Main.WorldToScreenPoint(new Vector3(0.06f, 0f, 6f));
        input.Swipe(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), 8);
        for (int i = 0; i < 600 && hall.Ball.Transform.Position.Z > 0.6f; i++) host.RunFrames(1);
        Assert.True(hall.Cameras.Side.GameObject.ActiveSelf, "the side camera shows the roll");
        Shot(host, "side");

        // The pin camera on the deck under the masking unit, once the roll is over.
        for (int i = 0; i < 200; i++) host.RunFrames(1);
        hall.Cameras.Manager.ActivatePinCamera();
        host.RunFrames(2);
        var pins = Shot(host, "pins");
        var five = hall.Cameras.Pin.WorldToScreenPoint(LaneLayout.PinSpot(5) + new Vector3(0f, 0.16f, 0.03f));
        Assert.InRange(five.X, 0, pins.Width);
        Assert.InRange(five.Y, 0, pins.Height);
        GameState.ResetAll();
    }
}
