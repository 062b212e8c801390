using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// The hall around the lane, for the eye only: materials and their pictures, the two neighbouring
/// lanes, walls, ceiling, masking unit with the billboard and the flag, neon strips and the lights.
/// The light count stays within what one object receives (the brightest directional light and
/// eight point or spot lights), so every surface sees every lamp.
/// </summary>
internal static class HallDressing
{
    public const string BallSkin = "BallTextures/1";
    public const string PinSkin = "PinTextures/1";
    public const string ReflectiveFloor = "reflectiveFloor";
    public const string WallAtlas = "wallAtlas";
    public const string Billboard = "BillboardTextures/1";
    public const string Flag = "Sprites/Flags/us";

    private static Texture2D? Picture(string path, bool repeat = false)
    {
        var t = Resources.Load<Texture2D>(path);
        if (t != null && repeat) t.Repeat = true;
        return t;
    }

    public static HallMaterials LoadMaterials()
    {
        var ballSkin = Picture(BallSkin);
        var ball = new Material("ball")
        {
            MainTexture = ballSkin,
            Color = ballSkin == null ? new Color(0.12f, 0.25f, 0.75f) : Color.White,
            SpecularColor = new Color(0.9f, 0.9f, 0.9f),
            Shininess = 150f,
        };
        var pin = LanePins.NewMaterial(Picture(PinSkin));
        var floorTex = Picture(ReflectiveFloor, repeat: true);
        // The lane is seen nearly edge-on: sampled along the slant, its arrows and dots stay sharp down the lane.
        if (floorTex != null) floorTex.Anisotropy = 8;
        var lane = new Material("lane")
        {
            MainTexture = floorTex,
            Color = floorTex == null ? new Color(0.78f, 0.58f, 0.36f) : Color.White,
            SpecularColor = new Color(0.55f, 0.5f, 0.42f),
            Shininess = 70f,
            // The four strongest lamps over each piece give the boards their shine; the rest only add a trace.
            MaxLights = 4,
        };
        var atlas = Picture(WallAtlas);
        // The walls fill a third of the screen, dark and busy: the nearest mip size alone looks the same
        // there and halves their texture reads (a quarter to a third of their cost in software rendering).
        if (atlas != null) atlas.BlendMipLevels = false;
        var club = new Material("club")
        {
            MainTexture = atlas,
            Color = atlas == null ? new Color(0.16f, 0.1f, 0.22f) : Color.White,
            // Matt: the walls fill much of the screen, and a faint highlight on them costs a third of their shading.
            SpecularColor = Color.Black,
        };
        var poster = Picture(Billboard);
        var billboard = new Material("billboard")
        {
            MainTexture = poster, EmissionMap = poster,
            Color = poster == null ? new Color(0.2f, 0.1f, 0.3f) : Color.White,
            EmissionColor = new Color(0.75f, 0.75f, 0.75f),
            SpecularColor = Color.Black,
        };
        var flagPicture = LaneBuilder.ResourceExists<Texture2D>(Flag) ? Picture(Flag) : null;
        var flag = new Material("flag")
        {
            MainTexture = flagPicture, EmissionMap = flagPicture,
            Color = flagPicture == null ? new Color(0.85f, 0.85f, 0.9f) : Color.White,
            EmissionColor = new Color(0.45f, 0.45f, 0.45f),
            SpecularColor = Color.Black,
            DoubleSided = true,
        };
        return new HallMaterials(ball, pin, lane, club, billboard, flag, floorTex, atlas);
    }

    private static Material NeighbourLaneMaterial(HallMaterials m) => new(m.Lane) { Name = "neighbour lane", MaxLights = TrimLights };

    public static Material ApproachMaterial(HallMaterials m) => new(m.Lane) { Name = "approach", Color = new Color(1.05f, 0.98f, 0.9f) };

    // Gutters, cappings and kickbacks are dark and long: their sheen comes from the two lamps nearest
    // each piece; more lamps add nothing one can see and cost the most of any surface to shade.
    private const int TrimLights = 2;

    public static Material GutterMaterial() => new("gutter")
    {
        Color = new Color(0.1f, 0.1f, 0.12f), SpecularColor = new Color(0.7f, 0.7f, 0.75f), Shininess = 90f, DoubleSided = true, MaxLights = TrimLights,
    };

    public static Material KickbackMaterial() => new("kickback")
    {
        Color = new Color(0.09f, 0.07f, 0.13f), SpecularColor = new Color(0.3f, 0.3f, 0.35f), Shininess = 40f, MaxLights = TrimLights,
    };

    public static Material CappingMaterial() => new("capping")
    {
        Color = new Color(0.2f, 0.2f, 0.24f), SpecularColor = new Color(0.6f, 0.6f, 0.65f), Shininess = 80f, MaxLights = TrimLights,
    };

    public static Material PitMaterial() => new("pit") { Color = new Color(0.02f, 0.02f, 0.025f), SpecularColor = Color.Black };

    public static Material CushionMaterial() => new("cushion") { Color = new Color(0.04f, 0.035f, 0.05f), SpecularColor = Color.Black };

    public static Material MachineMaterial() => new("machine")
    {
        Color = new Color(0.32f, 0.33f, 0.36f), SpecularColor = new Color(0.6f, 0.6f, 0.6f), Shininess = 50f,
    };

    public static Material SweepMaterial() => new("sweep")
    {
        Color = new Color(0.12f, 0.12f, 0.14f), SpecularColor = new Color(0.5f, 0.5f, 0.5f), Shininess = 60f,
    };

    private static Material Neon(string name, Color c) => new(name, MaterialShader.Unlit) { Color = (c * 0.2f).WithAlpha(1f), EmissionColor = c };

    /// <summary>The hall; returns the billboard and the flag.</summary>
    public static (GameObject Billboard, GameObject Flag) Build(HallMaterials m)
    {
        RenderSettings.AmbientLight = new Color(0.07f, 0.065f, 0.09f);
        var hall = new GameObject("Hall");

        foreach (float side in new[] { -1f, 1f }) NeighbourLane(hall.Transform, side * LaneLayout.LanePitch, m);
        Shell(hall.Transform, m);
        var (billboard, flag) = Masking(hall.Transform, m);
        Neons(hall.Transform);
        var lamps = Lights(hall.Transform);
        BakeStill(hall, lamps);
        return (billboard, flag);
    }

    /// <summary>Detail of the baked light maps: a texel is 20 cm of wall, finer than any lamp's pool changes.</summary>
    public const float BakedTexelsPerMetre = 5f;

    /// <summary>Realtime lights a still, baked surface takes per pixel at most, by its material (one for the others).</summary>
    public static IReadOnlyDictionary<string, int> StillRealtimeLights { get; } = new Dictionary<string, int>
    {
        ["club"] = 1, ["rear wall"] = 1, ["masking"] = 1,
        ["carpet"] = 1, ["kickback"] = 1,
        ["ceiling"] = 0, ["machine cover"] = 0, ["pit"] = 0, ["cushion"] = 0,
    };

    /// <summary>Materials of the hall's matt, still surfaces: their lamps' light is baked into light maps.</summary>
    private static readonly HashSet<string> StillLooks = ["club", "rear wall", "ceiling", "carpet", "pit", "machine cover", "masking", "kickback", "cushion"];

    // The hall's lamps never move or change: the walls, ceiling, carpet and the dark boxes are lit once here.
    private static void BakeStill(GameObject hall, Light[] lamps)
    {
        var still = hall.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SharedMaterial is { } m && StillLooks.Contains(m.Name) && !m.DoubleSided).ToList();
        // The hall owns the scene's light maps, as it owns the ambient light: a hall built again starts afresh.
        RenderSettings.Lightmaps = [];
        using (StartupPhases.Current.Measure("light maps baked"))
            LightBaker.BakeRenderers(still, LightBaker.LampsOf(lamps), BakedTexelsPerMetre, Application.CacheDirectory);
        // Per pixel these surfaces only ever get the realtime lights that come and go (the disco's): on the
        // walls the strongest shows the colour moving over them at about the cost of the light-map read they
        // do without then; surfaces the disco's beams do not reach (the ceiling over the heads, the dark boxes
        // in the pit) take none.
        foreach (var m in still.Select(r => r.SharedMaterial!).Distinct())
            m.MaxLights = StillRealtimeLights.TryGetValue(m.Name, out int n) ? n : 1;
    }

    /// <summary>
    /// The arrows and guide dots over a lane and the dots over its approach (see <see cref="LaneMeshes.Marks"/>),
    /// drawn with the lane's and the approach's own materials; drawn only, with no collider.
    /// </summary>
    public static void AddMarks(Transform parent, Vector3 laneCentre, Material lane, Material approach)
    {
        foreach (var (name, isApproach, material) in new[] { ("Lane Marks", false, lane), ("Approach Dots", true, approach) })
        {
            var marks = new GameObject(name, parent);
            marks.Transform.Position = laneCentre;
            var r = marks.AddComponent<MeshRenderer>();
            r.Mesh = LaneMeshes.Marks(LaneLayout.FoulLineZ, isApproach);
            r.SharedMaterial = material;
        }
    }

    // ---- Neighbours: drawn like the real lane, not simulated -----------------------------------------

    private static void NeighbourLane(Transform parent, float x, HallMaterials m)
    {
        var root = new GameObject(x < 0 ? "Lane Left" : "Lane Right", parent);
        root.Transform.Position = new Vector3(x, 0f, 0f);
        var surface = new GameObject("Surface", root.Transform);
        surface.Transform.LocalPosition = Vector3.Zero;
        var r = surface.AddComponent<MeshRenderer>();
        r.Mesh = LaneMeshes.LaneSurface(LaneLayout.HalfWidth, LaneLayout.FoulLineZ, LaneLayout.PitEdgeZ);
        // The neighbours' boards shine under the two lamps nearest each piece; the lane in play gets them all.
        r.SharedMaterial = NeighbourLaneMaterial(m);
        SliceForLights(surface);
        var gutter = GutterMaterial();
        foreach (float side in new[] { -1f, 1f })
        {
            var g = new GameObject("Gutter", root.Transform);
            g.Transform.LocalPosition = Vector3.Zero;
            var gr = g.AddComponent<MeshRenderer>();
            gr.Mesh = LaneMeshes.GutterChannel(side * LaneLayout.HalfWidth, side * LaneLayout.GutterWidth, LaneLayout.GutterDepth, LaneLayout.PitEdgeZ, LaneLayout.FoulLineZ);
            gr.SharedMaterial = gutter;
            SliceForLights(g);
            float capLength = LaneLayout.FoulLineZ - LaneLayout.KickbackStartZ;
            Prop("Capping", root.Transform, new Vector3(side * (LaneLayout.GutterOuterX + 0.06f), 0f, (LaneLayout.FoulLineZ + LaneLayout.KickbackStartZ) / 2f),
                new Vector3(0.12f, 0.2f, capLength), CappingMaterial(), sliced: true);
            Prop("Kickback", root.Transform, new Vector3(side * (LaneLayout.GutterOuterX + 0.04f), 0.2f, (LaneLayout.KickbackStartZ + LaneLayout.PitBackZ) / 2f),
                new Vector3(0.08f, 1.1f, LaneLayout.KickbackStartZ - LaneLayout.PitBackZ), KickbackMaterial());
        }
        Prop("Pit", root.Transform, new Vector3(0f, -0.2f, (LaneLayout.PitEdgeZ + LaneLayout.PitBackZ) / 2f),
            new Vector3(LaneLayout.GutterOuterX * 2f, 0.2f, LaneLayout.PitEdgeZ - LaneLayout.PitBackZ), PitMaterial());
        var approach = ApproachMaterial(m);
        Prop("Approach", root.Transform, new Vector3(0f, -0.02f, (LaneLayout.FoulLineZ + LaneLayout.ApproachEndZ) / 2f),
            new Vector3(LaneLayout.LanePitch, 0.04f, LaneLayout.ApproachEndZ - LaneLayout.FoulLineZ), approach, boarded: true);
        AddMarks(root.Transform, root.Transform.Position, r.SharedMaterial, approach);
        for (int n = 1; n <= 10; n++) LanePins.CreateProp("Pin " + n, root.Transform, root.Transform.Position + LaneLayout.PinSpot(n), m.Pin);
    }

    private static GameObject Prop(string name, Transform parent, Vector3 localCentre, Vector3 size, Material look, bool boarded = false, bool sliced = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localCentre;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = boarded
            ? Shifted(LaneMeshes.BoardedFloor(-size.X / 2f, size.X / 2f, -size.Z / 2f, size.Z / 2f, size.X / LaneLayout.LaneWidth), size.Y / 2f)
            : MeshFactory.Box(size, name);
        r.SharedMaterial = look;
        if (sliced) SliceForLights(go);
        return go;
    }

    /// <summary>Length of the pieces long surfaces are drawn in, so that each piece gets only the lamps that reach it.</summary>
    public const float LitPieceLength = 4f;

    /// <summary>
    /// Draws a long object's mesh in pieces along z: the object keeps the first, siblings with the same
    /// pose draw the others. The look is unchanged; a lamp whose reach ends short of a piece costs it nothing.
    /// </summary>
    public static void SliceForLights(GameObject go, float pieceLength = LitPieceLength)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r?.Mesh == null || r.Mesh.SubMeshCount != 1) return;
        var pieces = LaneMeshes.SliceAlongZ(r.Mesh, pieceLength);
        if (pieces.Length <= 1) return;
        r.Mesh = pieces[0];
        var t = go.Transform;
        for (int i = 1; i < pieces.Length; i++)
        {
            var piece = new GameObject($"{go.Name} {i + 1}", t.Parent) { Layer = go.Layer };
            piece.Transform.LocalPosition = t.LocalPosition;
            piece.Transform.LocalRotation = t.LocalRotation;
            piece.Transform.LocalScale = t.LocalScale;
            var pr = piece.AddComponent<MeshRenderer>();
            pr.Mesh = pieces[i];
            pr.SharedMaterial = r.SharedMaterial;
        }
    }

    private static Mesh Shifted(Mesh mesh, float dy)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0f, dy, 0f);
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- Walls, floor, ceiling ----------------------------------------------------------------------

    private static void Shell(Transform parent, HallMaterials m)
    {
        float w = LaneLayout.HallHalfWidth, back = LaneLayout.HallBackZ, front = LaneLayout.HallFrontZ, top = LaneLayout.CeilingY;
        float length = front - back;
        // The club skin fills the left two thirds (u) and the lower two thirds (v) of the wall atlas.
        var clubRect = new Vector4(0f, 0f, 2f / 3f, 2f / 3f);
        var left = new GameObject("Wall Left", parent);
        left.AddComponent<MeshRenderer>().Mesh = LaneMeshes.Wall(new Vector3(-w, -0.3f, front), -Vector3.UnitZ, Vector3.UnitY, length, top + 0.3f, 3.6f, 1.85f, clubRect);
        left.GetComponent<MeshRenderer>()!.SharedMaterial = m.Club;
        SliceForLights(left);
        var right = new GameObject("Wall Right", parent);
        right.AddComponent<MeshRenderer>().Mesh = LaneMeshes.Wall(new Vector3(w, -0.3f, back), Vector3.UnitZ, Vector3.UnitY, length, top + 0.3f, 3.6f, 1.85f, clubRect);
        right.GetComponent<MeshRenderer>()!.SharedMaterial = m.Club;
        SliceForLights(right);
        var rear = new GameObject("Wall Rear", parent);
        rear.AddComponent<MeshRenderer>().Mesh = LaneMeshes.Wall(new Vector3(-w, -0.3f, back), Vector3.UnitX, Vector3.UnitY, 2f * w, top + 0.3f, 3.6f, 1.85f, clubRect);
        rear.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(m.Club) { Name = "rear wall", Color = new Color(0.45f, 0.45f, 0.5f) };
        var behind = new GameObject("Wall Front", parent);
        behind.AddComponent<MeshRenderer>().Mesh = LaneMeshes.Wall(new Vector3(w, -0.3f, front), -Vector3.UnitX, Vector3.UnitY, 2f * w, top + 0.3f, 3.6f, 1.85f, clubRect);
        behind.GetComponent<MeshRenderer>()!.SharedMaterial = m.Club;

        Prop("Ceiling", parent, new Vector3(0f, top + 0.05f, (front + back) / 2f), new Vector3(2f * w, 0.1f, length),
            new Material("ceiling") { Color = new Color(0.05f, 0.05f, 0.065f), SpecularColor = Color.Black }, sliced: true);
        // Carpet of the seating area behind the approaches, and the floor under the machines.
        Prop("Carpet", parent, new Vector3(0f, -0.03f, (LaneLayout.ApproachEndZ + front) / 2f), new Vector3(2f * w, 0.04f, front - LaneLayout.ApproachEndZ),
            new Material("carpet") { Color = new Color(0.12f, 0.06f, 0.16f), SpecularColor = Color.Black });
        Prop("Under Floor", parent, new Vector3(0f, -0.35f, (LaneLayout.ApproachEndZ + back) / 2f), new Vector3(2f * w, 0.04f, LaneLayout.ApproachEndZ - back),
            PitMaterial(), sliced: true);
        // Ceiling light boxes over the lane, lit from inside.
        foreach (float z in new[] { 16f, 10.5f, 5f })
            Prop("Lamp Box", parent, new Vector3(0f, top - 0.03f, z), new Vector3(1.1f, 0.06f, 0.5f), Neon("lamp", new Color(1f, 0.93f, 0.8f)));
    }

    // ---- Masking unit ------------------------------------------------------------------------------

    private static (GameObject Billboard, GameObject Flag) Masking(Transform parent, HallMaterials m)
    {
        float w = LaneLayout.HallHalfWidth, bottom = LaneLayout.MaskingBottomY, top = LaneLayout.MaskingTopY, z = LaneLayout.MaskingFrontZ;
        var panel = Prop("Masking Unit", parent, new Vector3(0f, (bottom + top) / 2f, z - 0.15f), new Vector3(2f * w, top - bottom, 0.3f),
            new Material("masking") { Color = new Color(0.07f, 0.06f, 0.12f), SpecularColor = new Color(0.25f, 0.25f, 0.3f), Shininess = 30f });
        // Above the masking unit the machines disappear into the dark.
        Prop("Machine Cover", parent, new Vector3(0f, (top + LaneLayout.CeilingY) / 2f, (z + LaneLayout.HallBackZ) / 2f),
            new Vector3(2f * w, LaneLayout.CeilingY - top, z - LaneLayout.HallBackZ), new Material("machine cover") { Color = new Color(0.03f, 0.03f, 0.04f), SpecularColor = Color.Black });
        Prop("Masking Neon Low", parent, new Vector3(0f, bottom + 0.015f, z + 0.005f), new Vector3(2f * w, 0.03f, 0.02f), Neon("neon cyan", new Color(0.2f, 0.85f, 1f)));
        Prop("Masking Neon High", parent, new Vector3(0f, top - 0.015f, z + 0.005f), new Vector3(2f * w, 0.03f, 0.02f), Neon("neon magenta", new Color(1f, 0.25f, 0.75f)));

        var billboard = new GameObject("Billboard", parent);
        billboard.Transform.Position = new Vector3(0f, (bottom + top) / 2f, z + 0.01f);
        var br = billboard.AddComponent<MeshRenderer>();
        br.Mesh = MeshFactory.Quad(1.9f, 0.95f, "billboard");
        br.SharedMaterial = m.Billboard;

        var flag = new GameObject("Pin Deck Flag", parent);
        flag.Transform.Position = new Vector3(-1.25f, (bottom + top) / 2f + 0.2f, z + 0.01f);
        var fr = flag.AddComponent<MeshRenderer>();
        fr.Mesh = MeshFactory.Quad(0.42f, 0.28f, "flag");
        fr.SharedMaterial = m.Flag;

        // Lane numbers over each lane.
        for (int i = -1; i <= 1; i++)
        {
            var label = new GameObject("Lane Number", parent);
            label.Transform.Position = new Vector3(i * LaneLayout.LanePitch + (i == 0 ? 1.25f : 0f), (bottom + top) / 2f, z + 0.02f);
            var text = label.AddComponent<TextMesh>();
            text.Text = (12 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.CharacterSize = 0.14f;
            text.FontSize = 96;
            text.Color = new Color(1f, 0.85f, 0.4f);
            text.Anchor = TextAnchor.MiddleCenter;
        }
        _ = panel;
        return (billboard, flag);
    }

    private static void Neons(Transform parent)
    {
        float w = LaneLayout.HallHalfWidth - 0.03f, y = 2.55f;
        float back = LaneLayout.HallBackZ, front = LaneLayout.HallFrontZ;
        Prop("Neon Left", parent, new Vector3(-w, y, (back + front) / 2f), new Vector3(0.03f, 0.04f, front - back), Neon("neon magenta", new Color(1f, 0.2f, 0.7f)));
        Prop("Neon Right", parent, new Vector3(w, y, (back + front) / 2f), new Vector3(0.03f, 0.04f, front - back), Neon("neon cyan", new Color(0.15f, 0.8f, 1f)));
        Prop("Neon Left Low", parent, new Vector3(-w, 0.35f, (back + front) / 2f), new Vector3(0.03f, 0.02f, front - back), Neon("neon violet", new Color(0.55f, 0.3f, 1f)));
        Prop("Neon Right Low", parent, new Vector3(w, 0.35f, (back + front) / 2f), new Vector3(0.03f, 0.02f, front - back), Neon("neon violet", new Color(0.55f, 0.3f, 1f)));
    }

    private static Light[] Lights(Transform parent)
    {
        var fill = new GameObject("Hall Fill", parent).AddComponent<Light>();
        fill.Type = LightType.Directional;
        fill.Intensity = 0.18f;
        fill.Color = new Color(0.75f, 0.8f, 1f);
        fill.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.15f, -1f, -0.35f));

        Spot("Deck Spot", parent, new Vector3(0f, 2.9f, 2.2f), LaneLayout.RackCentre + new Vector3(0f, 0.1f, 0f), 34f, 2.4f, 6f, new Color(1f, 0.96f, 0.9f));
        Spot("Masking Lights", parent, new Vector3(0f, LaneLayout.MaskingBottomY - 0.05f, LaneLayout.MaskingFrontZ + 0.1f), LaneLayout.RackCentre + new Vector3(0f, -0.3f, 0f),
            150f, 1.3f, 4.5f, new Color(1f, 0.97f, 0.92f));
        foreach (var (z, k) in new[] { (16f, 1.25f), (10.5f, 1.25f), (5f, 1.2f) })
            Point("Lane Lamp", parent, new Vector3(0f, LaneLayout.CeilingY - 0.25f, z), 8.5f, k, new Color(1f, 0.9f, 0.78f));
        Point("Approach Lamp", parent, new Vector3(0f, LaneLayout.CeilingY - 0.3f, 21.5f), 7f, 1.0f, new Color(1f, 0.85f, 0.7f));
        Point("Neon Glow Left", parent, new Vector3(-LaneLayout.HallHalfWidth + 0.4f, 2.4f, 11f), 9f, 0.55f, new Color(1f, 0.25f, 0.75f));
        Point("Neon Glow Right", parent, new Vector3(LaneLayout.HallHalfWidth - 0.4f, 2.4f, 11f), 9f, 0.55f, new Color(0.2f, 0.75f, 1f));
        return parent.GameObject.GetComponentsInChildren<Light>().ToArray();
    }

    private static void Spot(string name, Transform parent, Vector3 at, Vector3 target, float angle, float intensity, float range, Color color)
    {
        var l = new GameObject(name, parent).AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Transform.Position = at;
        l.Transform.LookAt(target);
        l.SpotAngle = angle;
        l.Intensity = intensity;
        l.Range = range;
        l.Color = color;
        l.SpotInnerFraction = 0.6f;
    }

    private static void Point(string name, Transform parent, Vector3 at, float range, float intensity, Color color)
    {
        var l = new GameObject(name, parent).AddComponent<Light>();
        l.Type = LightType.Point;
        l.Transform.Position = at;
        l.Range = range;
        l.Intensity = intensity;
        l.Color = color;
    }
}
