namespace Pinvale.Engine.Rendering;

/// <summary>One baked light map of the scene (null texture: no baked light for renderers that use this entry).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }
    /// <summary>What the light map's values are multiplied by: brighter than white light fits in its bytes.</summary>
    public float Scale { get; set; } = 1f;
}

/// <summary>Scene-wide lighting: ambient light, the light maps and their switch, fog. Reset when an engine starts.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every lit surface from everywhere.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>When off, no light map (material or scene entry) is applied.</summary>
    public static bool LightmapsEnabled { get; set; } = true;

    /// <summary>The scene's light maps; a renderer's <see cref="Renderer.LightmapIndex"/> picks one. Replace the array to swap baked lighting.</summary>
    public static LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.05f, 0.05f, 0.07f);
    /// <summary>Linear fog from this distance (no fog nearer) ...</summary>
    public static float FogStartDistance { get; set; } = 20f;
    /// <summary>... to this one (all fog colour beyond).</summary>
    public static float FogEndDistance { get; set; } = 80f;

    private static readonly Color DefaultAmbient = new(0.18f, 0.18f, 0.21f);

    internal static void Reset()
    {
        AmbientLight = DefaultAmbient;
        LightmapsEnabled = true;
        Lightmaps = Array.Empty<LightmapData>();
        Fog = false;
        FogColor = new(0.05f, 0.05f, 0.07f);
        FogStartDistance = 20f;
        FogEndDistance = 80f;
    }
}
