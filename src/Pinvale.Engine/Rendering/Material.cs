using System.Numerics;

namespace Pinvale.Engine.Rendering;

/// <summary>How a material is shaded and blended.</summary>
public enum MaterialShader
{
    /// <summary>Opaque, lit per pixel (ambient, light map, directional, point and spot lights), plus emission.</summary>
    Lit,
    /// <summary>Opaque, colour × texture + emission, no lighting.</summary>
    Unlit,
    /// <summary>Lit and alpha-blended (drawn after opaque things, far to near, without writing depth).</summary>
    Transparent,
    /// <summary>Unlit and added onto what is behind (lasers, flashes, glows).</summary>
    Additive,
}

/// <summary>
/// Surface settings shared by every renderer that uses the material: colour, main texture with tiling
/// and offset, emission map and colour, light map, specular highlight and the shader kind.
/// Texture properties can also be reached by the usual shader property names ("_MainTex", "_EmissionMap", "_LightMap").
/// </summary>
public sealed class Material
{
    public const string MainTexProperty = "_MainTex";
    public const string EmissionMapProperty = "_EmissionMap";
    public const string LightmapProperty = "_LightMap";
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Render queues: below 2500 opaque, from 2500 on transparent.</summary>
    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    private int renderQueue = -1;
    private float shininess = 32f;

    public Material(string name = "material", MaterialShader shader = MaterialShader.Lit) { Name = name; Shader = shader; }

    /// <summary>A copy of another material (the per-renderer instance a renderer makes).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (instance)";
        Shader = source.Shader; Color = source.Color; MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale; MainTextureOffset = source.MainTextureOffset;
        EmissionMap = source.EmissionMap; EmissionColor = source.EmissionColor;
        Lightmap = source.Lightmap; LightmapIntensity = source.LightmapIntensity;
        SpecularColor = source.SpecularColor; shininess = source.shininess;
        renderQueue = source.renderQueue; DoubleSided = source.DoubleSided; maxLights = source.maxLights;
    }

    public string Name { get; set; }
    public MaterialShader Shader { get; set; }
    /// <summary>Multiplies the main texture; its alpha is the opacity of transparent materials.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Texture repeats across the surface (tiling).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Light the surface gives off by itself: <see cref="EmissionColor"/> × this map (sampled like the main texture).</summary>
    public Texture? EmissionMap { get; set; }
    /// <summary>Black for none; values above 1 glow brighter.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Baked light added to the lighting (second texture coordinates); ignored while <see cref="RenderSettings.LightmapsEnabled"/> is off.</summary>
    public Texture? Lightmap { get; set; }
    public float LightmapIntensity { get; set; } = 1f;
    /// <summary>Colour of the highlight; black for none.</summary>
    public Color SpecularColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Highlight sharpness (Blinn-Phong exponent), 1..512.</summary>
    public float Shininess { get => shininess; set => shininess = Math.Clamp(float.IsFinite(value) ? value : 32f, 1f, 512f); }
    /// <summary>Draw both sides of each face.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Most point and spot lights that light this surface per pixel: the strongest that reach it are
    /// kept. A large, dark or distant surface looks the same with two and costs far less to shade.
    /// </summary>
    public int MaxLights
    {
        get => maxLights;
        set => maxLights = value is >= 0 and <= RenderSystem.MaxLightsPerObject ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Light limit of material '{Name}' must be 0 … {RenderSystem.MaxLightsPerObject}, got {value}.");
    }
    private int maxLights = RenderSystem.MaxLightsPerObject;

    /// <summary>Drawing order; -1 (the default) picks 2000 for opaque shaders and 3000 for transparent ones.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : (Shader is MaterialShader.Transparent or MaterialShader.Additive ? TransparentQueue : OpaqueQueue);
        set => renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Drawn in the transparent pass (sorted far to near, no depth writes).</summary>
    public bool IsTransparent => RenderQueue >= 2500;

    public void SetTexture(string property, Texture? texture)
    {
        switch (property)
        {
            case MainTexProperty: MainTexture = texture; break;
            case EmissionMapProperty: EmissionMap = texture; break;
            case LightmapProperty: Lightmap = texture; break;
            default: Platform.Log.Warning($"Material '{Name}' has no texture property '{property}'."); break;
        }
    }

    public Texture? GetTexture(string property) => property switch
    {
        MainTexProperty => MainTexture,
        EmissionMapProperty => EmissionMap,
        LightmapProperty => Lightmap,
        _ => null,
    };

    public bool HasProperty(string property) => property is MainTexProperty or EmissionMapProperty or LightmapProperty or ColorProperty or EmissionColorProperty;

    public void SetColor(string property, Color color)
    {
        switch (property)
        {
            case ColorProperty: Color = color; break;
            case EmissionColorProperty: EmissionColor = color; break;
            default: Platform.Log.Warning($"Material '{Name}' has no colour property '{property}'."); break;
        }
    }

    public Color GetColor(string property) => property == EmissionColorProperty ? EmissionColor : Color;

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
