/*
 * Runs the proving scene end to end: two tests step it without a window, and one draws it in a
 * real window and reads the pixels back. Each test loads a fresh ProvingScene into its own host
 * and only then looks up the ball, the pins, the reset button or the camera through static
 * lookups, so the load has to come first. Simulated time passes only when a test steps or runs its
 * host, which puts every check at a known moment.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Tests.SceneTests;

public sealed class ProvingSceneTests
{
    private static string TempDir() => TempFolder.Fresh();

    /// <summary>
    /// The list index is the pin's number, which is what lets pins[i] be compared with
    /// ProvingScene.PinSpot(i).
    /// </summary>
    private static List<GameObject> Pins() => Enumerable.Range(0, 10).Select(i => GameObject.Find("Pin" + i)!).ToList();

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the tilt, so the limit is about 0.866:
    /// a pin leaning 20° gives 0.94 and stands, one leaning 40° gives 0.77 and does not. The height
    /// test also rules out an upright pin that has dropped below the floor.
    /// </summary>
    private static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f) && pin.Transform.Position.Y > -0.05f;

    [Fact]
    public void Pins_stand_still_and_a_swipe_over_the_ball_throws_it_into_them()
    {
        var input = new ScriptedInputBackend();
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir(), InputBackend = input, Seed = 1 });
        host.Load(new ProvingScene());
        var pins = Pins();
        var start = pins.Select(p => p.Transform.Position).ToArray();
        host.RunFor(5f);
        for (int i = 0; i < pins.Count; i++)
            Assert.True(Vector3.Distance(start[i], pins[i].Transform.Position) < 0.001f, $"Pin{i} drifted");

        // Grab the ball where the camera sees it and drag toward the head pin, then let go.
        var cam = Camera.Main!;
        var ball = GameObject.Find("Ball")!;
        var from = cam.WorldToScreenPoint(ball.Transform.Position);
        // The drag's end is a world point 0.8 m down the lane from the ball's home, projected to
        // the screen, so the gesture follows the camera and needs no fixed pixel positions.
        var toward = cam.WorldToScreenPoint(ProvingScene.BallHome + new Vector3(0f, 0f, -0.8f));
        // The swipe's frame time equals the host's, so its speed on screen matches the steps that
        // the loop below uses to play it out.
        input.Swipe(new Vector2(from.X, from.Y), new Vector2(toward.X, toward.Y), frames: 8, frameTime: host.FrameTime);
        while (input.Pending > 0) host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z < -1f, $"ball velocity after the flick: {body.Velocity}");

        host.RunFor(4f);
        Assert.True(pins.Count(p => !Standing(p)) >= 1, "the thrown ball knocked nothing down");
    }

    [Fact]
    public void The_reset_button_sets_every_pin_up_again()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir() });
        host.Load(new ProvingScene());
        var pins = Pins();
        foreach (var p in pins) p.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -3f);
        host.RunFor(2f);
        // Some pin must be down before the button is pressed, or the standing check afterwards
        // would prove nothing about the reset.
        Assert.Contains(pins, p => !Standing(p));
        GameObject.Find("Reset")!.GetComponent<Pinvale.Engine.UI.Button>()!.Click();
        host.RunFor(1f);
        Assert.All(pins, p => Assert.True(Standing(p)));
        for (int i = 0; i < pins.Count; i++)
            Assert.True(Vector3.Distance(ProvingScene.PinSpot(i), pins[i].Transform.Position) < 0.01f);
    }

    [DisplayFact]
    public void The_window_shows_lit_pins_on_a_wooden_floor_with_the_title()
    {
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempDir() }, new WindowOptions { VSync = false });
        host.Loop.Scenes.LoadScene(new ProvingScene());
        host.RunFrames(5);
        int w = host.Loop.Rendering.Backend.ScreenWidth, h = host.Loop.Rendering.Backend.ScreenHeight;
        var shot = new Texture2D(w, h, "proving");
        // The picture arrives with the next frame, so the pixels of shot may be sampled only after
        // the RunFrames below.
        var request = ScreenCapture.RequestReadScreen(shot, new Pinvale.Engine.Rect(0, 0, w, h));
        host.RunFrames(1);
        Assert.True(request.IsDone);
        var png = Path.Combine(Path.GetTempPath(), "pinvale-proving.png");
        host.SaveScreenshot(png);

        var cam = Camera.Main!;
        Color32 At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return shot.GetPixel((int)s.X, (int)s.Y); }
        // Pin bodies catch the deck spot: near white.
        var head = At(ProvingScene.PinSpot(0) + new Vector3(0f, 0.12f, 0.06f));
        Assert.True(head.R > 150 && head.G > 150 && head.B > 140, $"head pin pixel {head}");
        // The floor is warm wood: red above blue.
        var floor = At(new Vector3(0.55f, 0f, 0.4f));
        Assert.True(floor.R > floor.B + 15 && floor.R > 40, $"floor pixel {floor}");
        // The title's letters are bright in the top-left corner (bottom-left origin: high y).
        int bright = 0;
        // The box is 236 × 60 = 14,160 pixels, so the 300 asked for is about 2% of it.
        for (int y = h - 80; y < h - 20; y++) for (int x = 24; x < 260; x++) { var c = shot.GetPixel(x, y); if (c.R > 200 && c.G > 200 && c.B > 200) bright++; }
        Assert.True(bright > 300, $"title ink pixels: {bright}");
        // Not blank: many distinct shades.
        var shades = new HashSet<int>();
        // Dividing by 8 keeps five bits per channel, so near-equal shades count once: (200, 100,
        // 50) becomes 25, 12, 6 and the key 25,990.
        for (int y = 0; y < h; y += 7) for (int x = 0; x < w; x += 7) { var c = shot.GetPixel(x, y); shades.Add(c.R / 8 << 10 | c.G / 8 << 5 | c.B / 8); }
        Assert.True(shades.Count > 60, $"only {shades.Count} shades on screen");
    }
}
