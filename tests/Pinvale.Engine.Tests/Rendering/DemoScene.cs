/*
 * Builds a fixed scene that exercises the renderer's different kinds of drawing: lit, textured and
 * unlit meshes, three types of light, a line and text. Build creates the objects and hands nothing
 * back, so a caller reaches them through the engine, for instance the camera through its
 * main-camera tag. Mesh objects go through Add, which returns the object so that Build can still
 * turn or scale it.
 */
using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>A small lit scene: floor, box, textured sphere, lathe pin, cylinder, spot and point lights, a laser line and 3D text.</summary>
internal static class DemoScene
{
    /// <summary>A bowling-pin-like profile (radius, height) from the foot to the crown.</summary>
    public static readonly Vector2[] PinProfile =
    {
        new(0f, 0f), new(0.026f, 0f), new(0.032f, 0.02f), new(0.05f, 0.1f), new(0.06f, 0.15f), new(0.058f, 0.2f),
        new(0.045f, 0.25f), new(0.025f, 0.3f), new(0.021f, 0.33f), new(0.026f, 0.35f), new(0.032f, 0.36f),
        new(0.03f, 0.375f), new(0.018f, 0.38f), new(0f, 0.381f),
    };

    public static Texture2D Checker(int size = 64, int cells = 8)
    {
        var t = new Texture2D(size, size, "checker");
        // With the defaults a cell is 64 / 8 = 8 pixels wide. Pixel (9, 3) lies in cell (1, 0),
        // whose sum is odd, so it is red. The count of cells must not exceed the size, or the cell
        // width becomes 0 and the division below throws.
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? new Color32(230, 230, 230) : new Color32(200, 40, 40));
        // Apply comes after the last SetPixel so that it covers the whole pattern.
        t.Apply();
        return t;
    }

    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.12f, 0.12f, 0.15f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f; cam.Near = 0.05f; cam.Far = 100f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.04f, 0.04f, 0.06f);
        camGo.Transform.Position = new Vector3(0, 1.2f, 3.2f);
        // LookAt turns the object from where it stands, so the position has to be set first; the
        // same holds for the spot light below.
        camGo.Transform.LookAt(new Vector3(0, 0.3f, 0));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional; sun.Intensity = 0.35f; sun.Color = new Color(0.9f, 0.9f, 1f);
        // A directional light is aimed by its rotation alone, which is why it gets no position.
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -1f, -0.5f));

        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot; spot.Intensity = 3f; spot.Range = 6f; spot.SpotAngle = 40f; spot.Color = new Color(1f, 0.95f, 0.8f);
        spot.Transform.Position = new Vector3(0, 2.5f, 0.3f);
        spot.Transform.LookAt(new Vector3(0, 0, 0));

        var warm = new GameObject("Warm").AddComponent<Light>();
        warm.Type = LightType.Point; warm.Intensity = 1.5f; warm.Range = 4f; warm.Color = new Color(1f, 0.5f, 0.2f);
        // The warm and cool lamps mirror each other across x = 0, so the pin between them is
        // tinted from opposite sides.
        warm.Transform.Position = new Vector3(-1.5f, 0.8f, 0.8f);
        var cool = new GameObject("Cool").AddComponent<Light>();
        cool.Type = LightType.Point; cool.Intensity = 1.5f; cool.Range = 4f; cool.Color = new Color(0.3f, 0.5f, 1f);
        cool.Transform.Position = new Vector3(1.5f, 0.8f, 0.8f);

        var floorMat = new Material("floor") { Color = new Color(0.55f, 0.4f, 0.25f), SpecularColor = new Color(0.3f, 0.3f, 0.3f), Shininess = 48f };
        Add("Floor", MeshFactory.Plane(8f, 8f, 8, 8), floorMat, Vector3.Zero);

        // The height of 0.2 is half the box's edge, which rests it on the floor at y = 0; the
        // sphere and cylinder are placed by the same rule.
        Add("Box", MeshFactory.Box(new Vector3(0.4f, 0.4f, 0.4f)), new Material("box") { Color = new Color(0.2f, 0.7f, 0.3f) }, new Vector3(-1f, 0.2f, 0f))
            .Transform.Rotation = MathUtil.Euler(0, 30, 0);
        Add("Sphere", MeshFactory.Sphere(0.3f), new Material("sphere") { MainTexture = Checker(), SpecularColor = new Color(0.6f, 0.6f, 0.6f), Shininess = 64 }, new Vector3(1f, 0.3f, 0f));
        var pin = Add("Pin", MeshFactory.Lathe(PinProfile, 32), new Material("pin") { Color = new Color(0.95f, 0.95f, 0.92f), SpecularColor = new Color(0.5f, 0.5f, 0.5f), Shininess = 80 }, new Vector3(0, 0, 0));
        // The profile is 0.381 high, so the scaled pin stands about 0.95 tall and 0.3 across at
        // its widest.
        pin.Transform.LocalScale = new Vector3(2.5f);
        Add("Cylinder", MeshFactory.Cylinder(0.15f, 0.5f), new Material("cylinder") { Color = new Color(0.3f, 0.4f, 0.9f) }, new Vector3(0.55f, 0.25f, -0.9f));
        // The base colour is black, so what shows of this unlit box comes from its emission
        // colour.
        Add("Glow", MeshFactory.Box(0.15f), new Material("glow", MaterialShader.Unlit) { Color = Color.Black, EmissionColor = new Color(1f, 0.9f, 0.2f) }, new Vector3(-0.55f, 0.6f, -0.9f));

        var laser = new GameObject("Laser").AddComponent<LineRenderer>();
        laser.SetPositions(new[] { new Vector3(-2f, 1.4f, -1.5f), new Vector3(2f, 0.4f, -1.5f) });
        laser.Width = 0.04f;
        laser.Color = new Color(1f, 0.1f, 0.1f);

        var text = new GameObject("Title").AddComponent<TextMesh>();
        text.Text = "PINVALE";
        text.CharacterSize = 0.3f;
        text.Color = new Color(1f, 0.85f, 0.3f);
        text.Anchor = TextAnchor.MiddleCenter;
        text.Transform.Position = new Vector3(0, 1.45f, -1.2f);
    }

    private static GameObject Add(string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.SharedMaterial = mat;
        go.Transform.Position = pos;
        return go;
    }
}
