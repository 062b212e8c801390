using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that always turns its face to the camera (lasers, guides).
/// Width and colour run from the start values to the end values along the line's length. The
/// default material is additive.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private static readonly Material DefaultMaterial = new("line", MaterialShader.Additive);
    private readonly List<Vector3> positions = new();

    /// <summary>Positions are world coordinates (true) or the object's local ones (false).</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Sets both colours.</summary>
    public Color Color { set { StartColor = value; EndColor = value; } }
    /// <summary>Sets both widths.</summary>
    public float Width { set { StartWidth = value; EndWidth = value; } }
    /// <summary>The ribbon's material (its colour multiplies the line colours); null draws additive white.</summary>
    public Material? Material { get; set; }
    internal Material EffectiveMaterial => Material ?? DefaultMaterial;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Position count of {this} cannot be negative.");
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"{this} has {positions.Count} positions, index {index} asked for.");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"{this} has {positions.Count} positions, index {index} asked for.");
        return positions[index];
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        positions.Clear();
        positions.AddRange(points);
    }

    /// <summary>
    /// Appends the ribbon's triangles (three vertices each) as seen from <paramref name="viewPosition"/>.
    /// Each point is widened across the plane that holds the line's direction and the view direction.
    /// </summary>
    internal void BuildRibbon(Vector3 viewPosition, List<RibbonVertex> output)
    {
        int n = positions.Count;
        if (n < 2) return;
        Span<Vector3> world = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        var m = Transform.LocalToWorld;
        for (int i = 0; i < n; i++) world[i] = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);

        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(world[i - 1], world[i]);
        if (total <= 0f) return;

        Vector3 prevL = default, prevR = default; Color prevC = default; float prevV = 0;
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(world[i - 1], world[i]);
            float t = run / total;
            var tangent = world[Math.Min(i + 1, n - 1)] - world[Math.Max(i - 1, 0)];
            var toEye = viewPosition - world[i];
            var side = Vector3.Cross(tangent, toEye);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (MathUtil.LerpUnclamped(StartWidth, EndWidth, t) * 0.5f);
            var l = world[i] - side; var r = world[i] + side;
            var c = Color.Lerp(StartColor, EndColor, t);
            if (i > 0)
            {
                // Two triangles per segment, wound toward the viewer.
                output.Add(new(prevL, new Vector2(0, prevV), prevC)); output.Add(new(prevR, new Vector2(1, prevV), prevC)); output.Add(new(r, new Vector2(1, t), c));
                output.Add(new(prevL, new Vector2(0, prevV), prevC)); output.Add(new(r, new Vector2(1, t), c)); output.Add(new(l, new Vector2(0, t), c));
            }
            prevL = l; prevR = r; prevC = c; prevV = t;
        }
    }

    internal Bounds WorldBounds()
    {
        if (positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var m = Transform.LocalToWorld;
        Vector3 P(int i) => UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
        var b = new Bounds(P(0), Vector3.Zero);
        for (int i = 1; i < positions.Count; i++) b = b.Encapsulate(P(i));
        float w = Math.Max(StartWidth, EndWidth) * 0.5f;
        return new Bounds(b.Center, b.Extents + new Vector3(w));
    }

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Unregister(this); }
}

/// <summary>One corner of a ribbon triangle: world position, texture coordinate (u across, v along), colour.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Vector2 UV, Color Color);
