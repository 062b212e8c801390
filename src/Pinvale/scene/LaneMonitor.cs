using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// The overhead sign above the far end of the approach that names the player on turn. It hangs from
/// the ceiling on two rods, high enough for the main camera to ride under it, and is placed so that
/// from the bowler's view it sits between the score sheet and the masking unit without hiding the
/// billboard.
/// </summary>
public static class LaneMonitor
{
    public const float Z = 14.5f, CentreY = 1.76f;
    public const float Width = 2.5f, Height = 0.46f, Depth = 0.08f;

    /// <summary>Line height of the name; a name too long for the panel is drawn smaller.</summary>
    public const float NameSize = 0.27f;

    /// <summary>Builds the sign and returns the text that shows the name.</summary>
    public static TextMesh Build(string initialName)
    {
        var sign = new GameObject("Lane Monitor");
        sign.Transform.Position = new Vector3(0f, CentreY, Z);

        Part("Monitor Housing", sign.Transform, Vector3.Zero, new Vector3(Width, Height, Depth),
            new Material("monitor housing") { Color = new Color(0.035f, 0.03f, 0.05f), SpecularColor = new Color(0.3f, 0.3f, 0.35f), Shininess = 40f });
        // A thin lit rim frames the screen so the sign reads as a display in the dark of the ceiling.
        var rim = new Material("monitor rim", MaterialShader.Unlit) { Color = new Color(0.1f, 0.05f, 0.02f), EmissionColor = new Color(1f, 0.55f, 0.15f) };
        float front = Depth / 2f + 0.004f, edge = 0.012f;
        Part("Monitor Rim Top", sign.Transform, new Vector3(0f, Height / 2f - edge, front), new Vector3(Width - 0.04f, edge, 0.006f), rim);
        Part("Monitor Rim Bottom", sign.Transform, new Vector3(0f, -Height / 2f + edge, front), new Vector3(Width - 0.04f, edge, 0.006f), rim);
        Part("Monitor Screen", sign.Transform, new Vector3(0f, 0f, front - 0.002f), new Vector3(Width - 0.06f, Height - 0.06f, 0.004f),
            new Material("monitor screen", MaterialShader.Unlit) { Color = new Color(0.02f, 0.015f, 0.04f) });

        float rodLength = LaneLayout.CeilingY - (CentreY + Height / 2f);
        var rod = new Material("monitor rod") { Color = new Color(0.12f, 0.12f, 0.14f), SpecularColor = new Color(0.4f, 0.4f, 0.45f), Shininess = 60f };
        foreach (float x in new[] { -Width * 0.4f, Width * 0.4f })
            Part("Monitor Rod", sign.Transform, new Vector3(x, Height / 2f + rodLength / 2f, 0f), new Vector3(0.02f, rodLength, 0.02f), rod);

        var label = new GameObject("Welcome Message", sign.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 0f, front + 0.006f);
        var text = label.AddComponent<TextMesh>();
        text.Font = Newspaper.FontPath();
        text.FontSize = 128;
        text.CharacterSize = NameSize;
        text.MaxWidth = Width - 0.2f;
        text.Color = new Color(1f, 0.9f, 0.7f);
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Text = initialName;
        return text;
    }

    private static void Part(string name, Transform parent, Vector3 at, Vector3 size, Material look)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(size, name);
        r.SharedMaterial = look;
    }
}
