using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// The ten-pin: one outline turned on a lathe for the eye (texture v running up its height, so a
/// skin paints rings at fixed heights) and, coarser, for its convex hull.
/// </summary>
public static class LanePins
{
    public const float Height = 0.381f;
    public const float Mass = 1.5f;
    public const float CenterOfMassHeight = 0.145f;
    /// <summary>Radius at the belly (0.121 m across at 0.114 m up).</summary>
    public const float MaxRadius = 0.0605f;
    public const int MeshSegments = 28;

    /// <summary>
    /// The physics solver's iterations where pins stand: (8, 4) halves the lean that standing pins
    /// pick up while settling, compared with (4, 2).
    /// </summary>
    public static readonly (int Solver, int Relaxation) SolverIterations = (8, 4);

    /// <summary>Sets the running physics world's solver to <see cref="SolverIterations"/>; every scene with standing pins calls it.</summary>
    public static void TuneSolver() => Physics.SolverIterations = SolverIterations;
    public const int HullSegments = 12;

    /// <summary>Outline of a pin as (radius, height) from the foot to the crown, metres.</summary>
    public static IReadOnlyList<Vector2> Profile { get; } = new Vector2[]
    {
        new(0f, 0f), new(0.026f, 0f), new(0.045f, 0.03f), new(0.0565f, 0.07f), new(0.0605f, 0.114f),
        new(0.0575f, 0.16f), new(0.045f, 0.21f), new(0.0235f, 0.25f), new(0.026f, 0.29f), new(0.032f, 0.33f),
        new(0.028f, 0.36f), new(0.016f, 0.375f), new(0f, Height),
    };

    /// <summary>The outline with extra points on the curves, for a smooth silhouette on screen.</summary>
    private static Vector2[] FineProfile()
    {
        var coarse = Profile;
        var fine = new List<Vector2>();
        for (int i = 0; i + 1 < coarse.Count; i++)
        {
            var p0 = coarse[Math.Max(0, i - 1)];
            var p1 = coarse[i];
            var p2 = coarse[i + 1];
            var p3 = coarse[Math.Min(coarse.Count - 1, i + 2)];
            fine.Add(p1);
            if (i == 0 || i + 2 == coarse.Count) continue; // the flat foot and the crown's last step stay straight
            // Catmull-Rom halfway point keeps the curve through the measured points.
            var mid = 0.5f * (p1 + p2) + 0.0625f * ((p1 - p0) + (p2 - p3));
            fine.Add(new Vector2(MathF.Max(0.004f, mid.X), mid.Y));
        }
        fine.Add(coarse[^1]);
        return fine.ToArray();
    }

    private static Mesh? mesh;
    private static Vector3[]? hull;

    /// <summary>The shared pin mesh; texture v is height ÷ pin height, u goes once around.</summary>
    public static Mesh SharedMesh
    {
        get
        {
            if (mesh != null) return mesh;
            var m = MeshFactory.Lathe(FineProfile(), MeshSegments, "pin");
            var verts = m.Vertices;
            var uvs = m.UVs;
            for (int i = 0; i < verts.Length; i++) uvs[i] = new Vector2(uvs[i].X, verts[i].Y / Height);
            m.UVs = uvs;
            return mesh = m;
        }
    }

    /// <summary>Segments around the pin seen from afar.</summary>
    public const int FarSegments = 14;

    /// <summary>Camera distance beyond which a pin is drawn with <see cref="FarMesh"/>: there it is under a tenth of the screen's height.</summary>
    public const float FarDistance = 6f;

    private static Mesh? farMesh;

    /// <summary>The pin as seen from afar: the measured outline without the extra curve points, fewer segments round (a third of the triangles).</summary>
    public static Mesh FarMesh
    {
        get
        {
            if (farMesh != null) return farMesh;
            var m = MeshFactory.Lathe(Profile, FarSegments, "pin far");
            var verts = m.Vertices;
            var uvs = m.UVs;
            for (int i = 0; i < verts.Length; i++) uvs[i] = new Vector2(uvs[i].X, verts[i].Y / Height);
            m.UVs = uvs;
            return farMesh = m;
        }
    }

    private static void UseFarMesh(MeshRenderer r) { r.FarMesh = FarMesh; r.FarDistance = FarDistance; }

    /// <summary>Hull points in the pin's own frame (foot at the origin).</summary>
    public static IReadOnlyList<Vector3> HullPoints
    {
        get
        {
            if (hull != null) return hull;
            var rings = new Vector2[Profile.Count];
            for (int i = 0; i < rings.Length; i++) rings[i] = new Vector2(Profile[i].Y, Profile[i].X);
            return hull = ConvexHullCollider.LatheProfile(rings, HullSegments);
        }
    }

    /// <summary>
    /// One free pin standing with its foot at <paramref name="basePosition"/>: hull collider, rigid body
    /// of a real pin's mass and balance point, drawn with <paramref name="material"/>.
    /// </summary>
    public static GameObject Create(string name, Transform? parent, Vector3 basePosition, Material material, string tag, PhysicsMaterial? surface = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        var pin = new GameObject(name, parent) { Tag = tag };
        pin.Transform.Position = basePosition;
        var collider = pin.AddComponent<ConvexHullCollider>();
        collider.Points = HullPoints;
        collider.Material = surface;
        var rb = pin.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.CenterOfMass = new Vector3(0f, CenterOfMassHeight, 0f);
        rb.ContinuousCollision = false;
        pin.AddComponent<Pinvale.Lane.PinSpinDrag>();
        var renderer = pin.AddComponent<MeshRenderer>();
        renderer.Mesh = SharedMesh;
        UseFarMesh(renderer);
        renderer.SharedMaterial = material;
        return pin;
    }

    /// <summary>A pin that is only drawn (the neighbouring lanes' racks).</summary>
    public static GameObject CreateProp(string name, Transform? parent, Vector3 basePosition, Material material)
    {
        var pin = new GameObject(name, parent);
        pin.Transform.Position = basePosition;
        var renderer = pin.AddComponent<MeshRenderer>();
        renderer.Mesh = SharedMesh;
        UseFarMesh(renderer);
        renderer.SharedMaterial = material;
        return pin;
    }

    /// <summary>White, glossy lacquer.</summary>
    public static Material NewMaterial(Texture? skin) => new("pin")
    {
        MainTexture = skin,
        Color = skin == null ? new Color(0.96f, 0.95f, 0.92f) : Color.White,
        SpecularColor = new Color(0.85f, 0.85f, 0.85f),
        Shininess = 110f,
    };
}
