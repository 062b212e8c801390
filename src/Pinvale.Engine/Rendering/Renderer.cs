using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// Something drawn by the cameras whose culling mask includes the object's layer. Materials are
/// shared; <see cref="Material"/> / <see cref="Materials"/> make a private copy for this renderer
/// on first use, as a skin change on one object must not repaint the others.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] sharedMaterials = new Material?[1];
    private bool[] instanced = new bool[1];

    /// <summary>The first material, shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) { sharedMaterials = new Material?[1]; instanced = new bool[1]; }
            sharedMaterials[0] = value; instanced[0] = false;
        }
    }

    /// <summary>This renderer's own copy of the first material (made from the shared one on first access).</summary>
    public Material Material
    {
        get => Instance(0);
        set { SharedMaterial = value; if (value != null) instanced[0] = true; }
    }

    /// <summary>One material per submesh; a missing one draws with a plain white lit material.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterials = (Material?[])value.Clone();
            instanced = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] Materials
    {
        get
        {
            var list = new Material[sharedMaterials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Instance(i);
            return list;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterials = value;
            for (int i = 0; i < instanced.Length; i++) instanced[i] = value[i] != null;
        }
    }

    internal int MaterialCount => sharedMaterials.Length;
    internal Material? MaterialAt(int i) => i < sharedMaterials.Length ? sharedMaterials[i] : null;

    /// <summary>Which entry of <see cref="RenderSettings.Lightmaps"/> lights this renderer; -1 for none (the material's own light map applies).</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Scale (x, y) and offset (z, w) of the light-map coordinates within the light map.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>
    /// The point and spot lights are in this renderer's light map already (see <see cref="LightBaker"/>):
    /// they are not computed again per pixel; ambient and the directional light still are.
    /// </summary>
    public bool LightsBaked { get; set; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether any camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    private Material Instance(int i)
    {
        if (i >= sharedMaterials.Length) throw new ArgumentOutOfRangeException(nameof(i), $"{this} has {sharedMaterials.Length} materials.");
        if (!instanced[i])
        {
            sharedMaterials[i] = sharedMaterials[i] is { } shared ? new Material(shared) : new Material(GameObject.Name);
            instanced[i] = true;
        }
        return sharedMaterials[i]!;
    }

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Unregister(this); }
}

/// <summary>Draws a <see cref="Rendering.Mesh"/> with one material per submesh at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A coarser mesh drawn instead of <see cref="Mesh"/> by cameras farther than <see cref="FarDistance"/>
    /// from the object's bounds: far away, small triangles cost the rasteriser far more than they show.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Camera distance (metres, to the bounds' centre) beyond which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh a camera at <paramref name="distance"/> draws.</summary>
    public Mesh? MeshAt(float distance) => FarMesh != null && distance > FarDistance ? FarMesh : Mesh;

    public override Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}
