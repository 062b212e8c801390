using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>How a point or spot light reaches the renderers whose lamps are baked (<see cref="Renderer.LightsBaked"/>).</summary>
public enum LightMode
{
    /// <summary>
    /// Baked into the still surfaces' light maps: those renderers get it from their map only (nothing
    /// while their scene entry is emptied), everything else per pixel. The hall's fixed lamps.
    /// </summary>
    Mixed,
    /// <summary>Per pixel on everything, baked surfaces included: lights that move, change colour or come and go.</summary>
    Realtime,
}

/// <summary>
/// A light. Directional lights shine along the object's forward (-z) everywhere; point lights from
/// the object's position fading to nothing at <see cref="Range"/>; spot lights likewise inside a
/// cone of <see cref="SpotAngle"/> degrees around forward. The brightest directional light and up
/// to <see cref="RenderSystem.MaxLightsPerObject"/> point or spot lights reach each drawn object.
/// </summary>
public sealed class Light : Behaviour
{
    private float range = 10f, spotAngle = 30f, intensity = 1f;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get => intensity; set => intensity = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    /// <summary>Distance in metres at which point and spot light has faded out.</summary>
    public float Range { get => range; set => range = float.IsFinite(value) && value > 0.001f ? value : 0.001f; }
    /// <summary>Full opening angle of a spot light's cone in degrees (1..179).</summary>
    public float SpotAngle { get => spotAngle; set => spotAngle = Math.Clamp(float.IsFinite(value) ? value : 30f, 1f, 179f); }
    /// <summary>Fraction of the cone (0..1) that is fully lit before the edge softens.</summary>
    public float SpotInnerFraction { get; set; } = 0.75f;
    /// <summary>Whether the still, baked surfaces get this light from their light maps (mixed) or per pixel (realtime).</summary>
    public LightMode Mode { get; set; } = LightMode.Mixed;

    internal Vector3 Direction => Transform.Forward;

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Unregister(this); }
}

/// <summary>A light as the backend's shader receives it: colour already scaled by intensity.</summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Vector3 Color, float Range, float CosOuter, float CosInner)
{
    internal static LightData From(Light l)
    {
        var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        float half = l.SpotAngle * 0.5f * MathUtil.Deg2Rad;
        float inner = half * Math.Clamp(l.SpotInnerFraction, 0f, 0.999f);
        return new LightData(l.Type, l.Transform.Position, Vector3.Normalize(l.Direction), c, l.Range, MathF.Cos(half), MathF.Cos(inner));
    }
}
