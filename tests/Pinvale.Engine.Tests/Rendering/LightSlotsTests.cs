using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Rendering.Raylib;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>The light slots of the lighting shader's variants: which variant a draw picks and what its empty slots hold.</summary>
public sealed class LightSlotsTests
{
    [Theory]
    // point and spot lights of a draw, spots among them → slots of its variant, cone slots
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 2, 0)]
    [InlineData(2, 0, 2, 0)]
    [InlineData(2, 1, 2, 2)]
    [InlineData(3, 0, 4, 0)]
    [InlineData(3, 1, 4, 2)]
    [InlineData(3, 2, 4, 2)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(4, 4, 4, 4)]
    [InlineData(5, 0, 8, 0)]
    [InlineData(5, 3, 8, 4)]
    [InlineData(7, 5, 8, 8)]
    [InlineData(8, 8, 8, 8)]
    public void A_draw_picks_the_variant_with_the_next_slot_count_up(int lights, int spots, int slots, int coneSlots)
    {
        Assert.Equal(slots, LitShader.LightSlots(lights));
        Assert.Equal(coneSlots, LitShader.SpotSlots(spots, LitShader.LightSlots(lights)));
    }

    private static LightData Point(float x) => new(LightType.Point, new Vector3(x, 1, 0), -Vector3.UnitZ, new Vector3(x, x, x), 2f, 0.5f, 0.7f);
    private static LightData Spot(float x) => new(LightType.Spot, new Vector3(x, 2, 0), -Vector3.UnitY, new Vector3(x, 0, 0), 4f, 0.8f, 0.9f);

    [Fact]
    public void Spots_come_first_points_fill_the_cone_slots_left_with_an_open_cone_and_the_rest_are_empty()
    {
        // One spot and two points in four slots, two of them with a cone.
        LightData[] lights = [Point(1), Spot(2), Point(3)];
        Span<Vector3> pos = new Vector3[4], dir = new Vector3[4], col = new Vector3[4];
        Span<float> invRange2 = new float[4];
        Span<Vector2> cone = new Vector2[4];
        for (int i = 0; i < 4; i++) col[i] = new Vector3(9f);   // what an earlier draw left
        RaylibRenderBackend.FillSlots(lights, 2, pos, dir, col, invRange2, cone);

        Assert.Equal(new Vector3(2, 2, 0), pos[0]);                      // the spot, with its own cone
        Assert.Equal(new Vector2(0.8f, 0.9f), cone[0]);
        Assert.Equal(-Vector3.UnitY, dir[0]);
        Assert.Equal(1f / 16f, invRange2[0]);
        Assert.Equal(new Vector3(1, 1, 0), pos[1]);                      // the first point, in the second cone slot
        Assert.Equal(LitShader.OpenCone, cone[1]);
        Assert.Equal(new Vector3(3, 1, 0), pos[2]);
        Assert.Equal(new Vector3(3, 3, 3), col[2]);
        Assert.Equal(Vector3.Zero, col[3]);                              // empty: black and out of reach
        Assert.Equal(0f, Math.Clamp(1f - (pos[3] - Vector3.Zero).LengthSquared() * invRange2[3], 0f, 1f));
    }

    [Fact]
    public void The_open_cone_lets_every_direction_through()
    {
        // The shader's smoothstep(outer, inner, cos) for every cosine an angle can have.
        static float SmoothStep(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f); return t * t * (3f - 2f * t); }
        foreach (float c in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
            Assert.Equal(1f, SmoothStep(LitShader.OpenCone.X, LitShader.OpenCone.Y, c));
    }

    [Theory]
    [InlineData(3, 2, 2)]   // more lights than slots
    [InlineData(2, 2, 1)]   // more spots than cone slots
    public void Lights_that_do_not_fit_the_slots_are_refused(int lights, int slots, int coneSlots)
    {
        var given = Enumerable.Range(0, lights).Select(i => Spot(i)).ToArray();
        Assert.Throws<ArgumentException>(() => RaylibRenderBackend.FillSlots(given, coneSlots, new Vector3[slots], new Vector3[slots], new Vector3[slots],
            new float[slots], new Vector2[slots]));
    }

    [DisplayFact]
    public void Lights_fewer_than_the_slots_light_a_surface_as_they_do_and_an_earlier_draws_lights_stay_out()
    {
        // A grey plate whose material takes one light, lit by a white lamp (the stronger, so the one it takes)
        // and reached by a red one it leaves out; a box in front, drawn first, takes both in the same two-slot
        // variant. The plate's colour must not change when the red lamp goes out, nor when the box is gone.
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-shot-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir }, new WindowOptions { VSync = false });
        Light red = null!;
        MeshRenderer box = null!;
        host.Loop.Scenes.LoadScene(new DelegateScene("slots", () =>
        {
            RenderSettings.AmbientLight = new Color(0.05f, 0.05f, 0.05f);
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, 6);
            var white = new GameObject("white").AddComponent<Light>();
            white.Type = LightType.Point; white.Range = 8f; white.Intensity = 1.2f;
            white.Transform.Position = new Vector3(0, 0, 1.5f);
            red = new GameObject("red").AddComponent<Light>();
            red.Type = LightType.Point; red.Range = 8f; red.Color = Color.Red; red.Intensity = 0.8f;
            red.Transform.Position = new Vector3(1.5f, 0, 2f);
            var plate = new GameObject("plate").AddComponent<MeshRenderer>();
            plate.Mesh = MeshFactory.Quad(3, 3);
            plate.SharedMaterial = new Material("plate") { Color = new Color(0.5f, 0.5f, 0.5f), SpecularColor = Color.Black, MaxLights = 1 };
            box = new GameObject("box").AddComponent<MeshRenderer>();
            box.Mesh = MeshFactory.Box(0.5f);
            box.SharedMaterial = new Material("box") { Color = new Color(0.5f, 0.5f, 0.5f), SpecularColor = Color.Black };
            box.Transform.Position = new Vector3(-1.2f, 1.2f, 3f);
        }));
        Color32 PlateCentre()
        {
            host.RunFrames(2);
            var shot = new Texture2D(1280, 720, "shot");
            var request = ScreenCapture.RequestReadScreen(shot, new Rect(0, 0, 1280, 720));
            host.RunFrames(1);
            Assert.True(request.IsDone);
            var s = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        var both = PlateCentre();
        // What the white lamp alone gives the plate's centre, straight below it 1.5 m off (range 8 m): the
        // grey times ambient plus the lamp's intensity times its fall-off (1 − d²/r²)² / (1 + 4 d²/r²).
        float x2 = 1.5f * 1.5f / 64f, fall = (1f - x2) * (1f - x2) / (1f + 4f * x2);
        int expected = (int)MathF.Round(255f * 0.5f * (0.05f + 1.2f * fall));
        Assert.InRange(both.R, expected - 3, expected + 3);   // the empty slot adds nothing
        Assert.Equal(both.R, both.G);                          // and the red lamp is not on it
        red.Enabled = false;
        Assert.Equal(both, PlateCentre());
        red.Enabled = true;
        box.Enabled = false;
        Assert.Equal(both, PlateCentre());
    }
}
