using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;


/// <summary>How the lines of a text block line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world, in the object's x-y plane, read from its +z side (by a camera looking down -z):
/// +x is the reading direction, +y up. <see cref="CharacterSize"/> is the height of one line in local
/// units. Drawn unlit, alpha-blended, after opaque things.
/// </summary>
public sealed class TextMesh : Behaviour
{
    private string text = "";
    private float characterSize = 0.1f;
    private int fontSize = 64;

    /// <summary>
    /// Font file used when a text mesh names none (a path, absolute or under the assets root). Null
    /// gives Noto Sans Regular. Either way the engine's script files follow it, so any script draws.
    /// </summary>
    public static string? DefaultFont { get; set; }

    /// <summary>Font file of this text (absolute or under the assets root); null uses <see cref="DefaultFont"/>.</summary>
    public string? Font { get; set; }

    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Height of one line in local units.</summary>
    public float CharacterSize
    {
        get => characterSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Character size of {this} must be positive, got {value}.");
            characterSize = value;
        }
    }

    /// <summary>Pixel size the glyphs are rasterised at (sharpness, not size on screen), 8..256.</summary>
    public int FontSize { get => fontSize; set => fontSize = Math.Clamp(value, 8, 256); }

    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    /// <summary>Line distance as a multiple of <see cref="CharacterSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Widest the block may be, in local units: a longer text is drawn smaller, keeping its
    /// proportions, so it fits a sign. 0 (the default) leaves the size alone.
    /// </summary>
    public float MaxWidth
    {
        get => maxWidth;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Maximum width of {this} must be 0 or positive, got {value}.");
            maxWidth = value;
        }
    }
    private float maxWidth;

    /// <summary>Which font file applies: this text's, else the default (null for the built-in font).</summary>
    public string? EffectiveFont => Font ?? DefaultFont;

    internal TextDraw ToDraw() => new(Text, EffectiveFont, CharacterSize, FontSize, Color, Anchor, Alignment, LineSpacing, Transform.LocalToWorld, MaxWidth);

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Unregister(this); }
}

/// <summary>A text block as the backend receives it.</summary>
public readonly record struct TextDraw(string Text, string? FontPath, float CharacterSize, int FontSize, Color Color,
    TextAnchor Anchor, TextAlignment Alignment, float LineSpacing, Matrix4x4 Model, float MaxWidth = 0f);
