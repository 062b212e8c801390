using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;

namespace Pinvale.Scene;

/// <summary>
/// What <see cref="LaneBuilder.Build"/> made that other parts of the hall attach components to or
/// read. Pins are listed by standard number − 1 (the digit of their tag).
/// </summary>
public sealed record LaneRefs(
    GameObject Lane,
    GameObject Floor,
    IReadOnlyList<GameObject> Gutters,
    GameObject Player,
    GameObject Ball,
    Rigidbody BallBody,
    AudioSource BallRollAudio,
    GameObject Pins,
    IReadOnlyList<GameObject> PinObjects,
    GameObject Pinsetter,
    GameObject Deck,
    GameObject SweepBar,
    GameObject Scanner,
    GameObject CameraFollowZone,
    GameObject CameraFollowStopZone,
    GameObject ShotEndZone,
    GameObject Billboard,
    GameObject Flag,
    HallMaterials Materials);

/// <summary>
/// The shared materials whose "_MainTex" carries a skin, and the two shared textures the shop paints
/// lane and club skins into.
/// </summary>
public sealed record HallMaterials(
    Material Ball,
    Material Pin,
    Material Lane,
    Material Club,
    Material Billboard,
    Material Flag,
    Texture2D? ReflectiveFloor,
    Texture2D? WallAtlas);

/// <summary>
/// Builds the lane and its hall at real size (see <see cref="LaneLayout"/>): lane, approach, gutters,
/// deck, pit, kickbacks, masking unit, the ten pins, the ball on its player object, the trigger zones
/// along the lane, the scanner slab and the pinsetter's deck and sweep bar at rest, and the hall
/// around them with its lights. Components of the lane's logic are added by the scene that calls it.
/// </summary>
public static class LaneBuilder
{
    public const string FloorTag = "Floor";
    public const string GutterTag = "Gutter";
    public const string BallTag = "Ball";
    public const string CameraFollowTag = "CameraFollow";
    public const string CameraFollowStopTag = "CameraFollowStop";
    public const string ShotEndTag = "ShotEnd";
    public const string BallRollSound = "Sounds/Effects/ballRoll";

    /// <summary>Surface of the lane, deck and approach: oiled maple, a little grip for the pins.</summary>
    public static PhysicsMaterial LaneSurface { get; } = new(0.16f, 0f);
    /// <summary>Lacquered pins: bounce between pins about as real ones do.</summary>
    public static PhysicsMaterial PinSurface { get; } = new(0.22f, 0.62f);
    public static PhysicsMaterial BallSurface { get; } = new(0.08f, 0f);
    public static PhysicsMaterial GutterSurface { get; } = new(0.2f, 0f);
    public static PhysicsMaterial KickbackSurface { get; } = new(0.3f, 0.35f);
    /// <summary>The pit's hanging cushion swallows the ball and flying pins.</summary>
    public static PhysicsMaterial CushionSurface { get; } = new(0.9f, 0f);

    /// <summary>Builds everything into the current scene and returns what others need.</summary>
    public static LaneRefs Build()
    {
        LanePins.TuneSolver();
        var lane = new GameObject("Lane");
        HallMaterials materials;
        using (StartupPhases.Current.Measure("materials and their pictures"))
            materials = HallDressing.LoadMaterials();

        var floor = BuildLaneBed(lane.Transform, materials);
        var gutters = BuildGutters(lane.Transform);
        BuildPitAndWalls(lane.Transform);

        var pins = new GameObject("Pins");
        var pinObjects = new GameObject[10];
        for (int n = 1; n <= 10; n++)
            pinObjects[n - 1] = LanePins.Create("Pin " + n, pins.Transform, LaneLayout.PinSpot(n), materials.Pin, "Pin" + (n - 1), PinSurface);

        var (player, ball, body, roll) = BuildBall(materials.Ball);
        var (pinsetter, deck, sweep) = BuildPinsetter();

        var follow = Zone("CameraFollow", CameraFollowTag, LaneLayout.CameraFollowZ, lane.Transform);
        var stop = Zone("CameraFollowStop", CameraFollowStopTag, LaneLayout.CameraFollowStopZ, lane.Transform);
        // The end zone fills the pit up to the cushion, so a ball that comes to rest there never leaves
        // it and enters it again.
        var end = Zone("ShotEnd", ShotEndTag, LaneLayout.ShotEndZ, lane.Transform, LaneLayout.PitFloorY - 0.2f, 1.0f, LaneLayout.ShotEndDepth);
        var scanner = BuildScanner();

        GameObject billboard, flag;
        using (StartupPhases.Current.Measure("hall dressing"))
            (billboard, flag) = HallDressing.Build(materials);

        return new LaneRefs(lane, floor, gutters, player, ball, body, roll, pins, pinObjects, pinsetter, deck, sweep, scanner,
            follow, stop, end, billboard, flag, materials);
    }

    // ---- Lane bed ----------------------------------------------------------------------------------

    private static GameObject BuildLaneBed(Transform parent, HallMaterials materials)
    {
        // One box from the pit edge to the back of the approach: a seam under a rolling ball makes it hop.
        float length = LaneLayout.ApproachEndZ - LaneLayout.PitEdgeZ;
        // Deeper than the pit: its face toward the pit reaches below the pit floor, so a pin pressed
        // into that face low down by the pile in the pit is pushed back out into the pit, never out
        // through the bed's underside to lie beneath the deck.
        const float depth = 0.6f;
        var floor = new GameObject("Lane Bed", parent) { Tag = FloorTag };
        floor.Transform.Position = new Vector3(0f, -depth / 2f, (LaneLayout.ApproachEndZ + LaneLayout.PitEdgeZ) / 2f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(LaneLayout.LaneWidth, depth, length);
        box.Material = LaneSurface;

        var surface = new GameObject("Lane Surface", parent);
        var r = surface.AddComponent<MeshRenderer>();
        r.Mesh = LaneMeshes.LaneSurface(LaneLayout.HalfWidth, LaneLayout.FoulLineZ, LaneLayout.PitEdgeZ);
        r.SharedMaterial = materials.Lane;
        HallDressing.SliceForLights(surface);

        // The approach is wider than the lane: its outer strips over the ends of the gutters.
        float approachHalf = LaneLayout.GutterOuterX + 0.1f;
        foreach (float side in new[] { -1f, 1f })
        {
            var strip = new GameObject(side < 0 ? "Approach Left" : "Approach Right", parent) { Tag = FloorTag };
            float inner = LaneLayout.HalfWidth, w = approachHalf - inner;
            strip.Transform.Position = new Vector3(side * (inner + w / 2f), -depth / 2f, (LaneLayout.ApproachEndZ + LaneLayout.FoulLineZ) / 2f);
            var c = strip.AddComponent<BoxCollider>();
            c.Size = new Vector3(w, depth, LaneLayout.ApproachEndZ - LaneLayout.FoulLineZ);
            c.Material = LaneSurface;
        }
        var approach = new GameObject("Approach", parent);
        var ar = approach.AddComponent<MeshRenderer>();
        ar.Mesh = LaneMeshes.BoardedFloor(-approachHalf, approachHalf, LaneLayout.FoulLineZ, LaneLayout.ApproachEndZ, approachHalf * 2f / LaneLayout.LaneWidth);
        ar.SharedMaterial = HallDressing.ApproachMaterial(materials);
        HallDressing.AddMarks(parent, Vector3.Zero, materials.Lane, ar.SharedMaterial);

        var foul = new GameObject("Foul Line", parent);
        foul.Transform.Position = new Vector3(0f, 0.0012f, LaneLayout.FoulLineZ - 0.005f);
        var fr = foul.AddComponent<MeshRenderer>();
        fr.Mesh = MeshFactory.Plane(approachHalf * 2f, 0.012f, name: "foul line");
        fr.SharedMaterial = new Material("foul line") { Color = new Color(0.05f, 0.05f, 0.06f), SpecularColor = new Color(0.3f, 0.3f, 0.3f), Shininess = 60f };
        return floor;
    }

    private static IReadOnlyList<GameObject> BuildGutters(Transform parent)
    {
        var list = new List<GameObject>();
        const int segments = 5;
        const float thickness = 0.03f;
        float z0 = LaneLayout.PitEdgeZ, z1 = LaneLayout.FoulLineZ;
        var material = HallDressing.GutterMaterial();
        foreach (float side in new[] { -1f, 1f })
        {
            string name = side < 0 ? "Gutter Left" : "Gutter Right";
            var gutter = new GameObject(name, parent);
            float inner = side * LaneLayout.HalfWidth, width = side * LaneLayout.GutterWidth;
            var mr = gutter.AddComponent<MeshRenderer>();
            mr.Mesh = LaneMeshes.GutterChannel(inner, width, LaneLayout.GutterDepth, z0, z1);
            mr.SharedMaterial = material;
            HallDressing.SliceForLights(gutter);

            // Flat boxes whose top faces follow the channel's arc, so a ball drops in and runs along its bottom.
            var (centre, radius, half) = LaneMeshes.GutterArc(inner, width, LaneLayout.GutterDepth);
            for (int i = 0; i < segments; i++)
            {
                float a0 = -half + 2f * half * i / segments, a1 = -half + 2f * half * (i + 1) / segments;
                var p0 = new Vector2(centre.X + radius * MathF.Sin(a0), centre.Y - radius * MathF.Cos(a0));
                var p1 = new Vector2(centre.X + radius * MathF.Sin(a1), centre.Y - radius * MathF.Cos(a1));
                var d = p1 - p0;
                float angle = MathF.Atan2(d.Y, d.X);
                var up = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
                var mid = (p0 + p1) / 2f - up * (thickness / 2f);
                var seg = new GameObject($"{name} {i}", gutter.Transform) { Tag = GutterTag };
                seg.Transform.Position = new Vector3(mid.X, mid.Y, (z0 + z1) / 2f);
                seg.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                var box = seg.AddComponent<BoxCollider>();
                box.Size = new Vector3(d.Length() + 0.004f, thickness, z1 - z0);
                box.Material = GutterSurface;
                seg.AddComponent<GutterBallAudio>();
                list.Add(seg);
            }
        }
        return list;
    }

    private static void BuildPitAndWalls(Transform parent)
    {
        var wall = HallDressing.KickbackMaterial();
        var dark = HallDressing.PitMaterial();
        float pitLength = LaneLayout.PitEdgeZ - LaneLayout.PitBackZ;
        float pitHalf = LaneLayout.GutterOuterX;

        var pitFloor = Solid("Pit Floor", parent, new Vector3(0f, LaneLayout.PitFloorY - 0.5f, (LaneLayout.PitEdgeZ + LaneLayout.PitBackZ) / 2f),
            new Vector3(pitHalf * 2f, 1f, pitLength), LaneSurface, dark);
        pitFloor.Tag = FloorTag;
        Solid("Pit Cushion", parent, new Vector3(0f, (LaneLayout.PitFloorY + 0.95f) / 2f, LaneLayout.PitBackZ + 0.06f),
            new Vector3(pitHalf * 2f, 0.95f - LaneLayout.PitFloorY, 0.12f), CushionSurface, HallDressing.CushionMaterial());
        var curtain = new GameObject("Pit Curtain", parent);
        curtain.Transform.Position = new Vector3(0f, (LaneLayout.PitFloorY + 1.2f) / 2f, LaneLayout.PitBackZ + 0.12f + 0.2f);
        var curtainZone = curtain.AddComponent<BoxCollider>();
        curtainZone.Size = new Vector3(pitHalf * 2f, 1.2f - LaneLayout.PitFloorY, 0.4f);
        curtainZone.IsTrigger = true;
        curtain.AddComponent<LanePitCurtain>();

        // Unseen walls of the machine and the hall keep every flying pin inside.
        Solid("Masking Unit Front", parent, new Vector3(0f, (LaneLayout.MaskingBottomY + 2.2f) / 2f, LaneLayout.MaskingFrontZ - 0.15f),
            new Vector3(pitHalf * 2f + 0.2f, 2.2f - LaneLayout.MaskingBottomY, 0.3f), KickbackSurface, null);
        Solid("Machine Roof", parent, new Vector3(0f, 1.75f, (LaneLayout.MaskingFrontZ + LaneLayout.PitBackZ) / 2f),
            new Vector3(pitHalf * 2f + 0.2f, 0.1f, LaneLayout.MaskingFrontZ - LaneLayout.PitBackZ), KickbackSurface, null);
        float hw = LaneLayout.HallHalfWidth, hl = LaneLayout.HallFrontZ - LaneLayout.HallBackZ, hz = (LaneLayout.HallFrontZ + LaneLayout.HallBackZ) / 2f;
        foreach (float side in new[] { -1f, 1f })
            Solid("Hall Wall", parent, new Vector3(side * (hw + 0.5f), 1.5f, hz), new Vector3(1f, 5f, hl + 2f), KickbackSurface, null);
        // Thick, because pins are not swept: a thin wall would let a fast one through between two steps.
        Solid("Hall Back", parent, new Vector3(0f, 1.5f, LaneLayout.HallBackZ - 0.5f), new Vector3(hw * 2f, 5f, 1f), KickbackSurface, null);
        Solid("Hall Front", parent, new Vector3(0f, 1.5f, LaneLayout.HallFrontZ + 0.5f), new Vector3(hw * 2f, 5f, 1f), KickbackSurface, null);
        Solid("Hall Ceiling", parent, new Vector3(0f, LaneLayout.CeilingY + 0.5f, hz), new Vector3(hw * 2f, 1f, hl), KickbackSurface, null);

        // Under the whole hall: whatever leaves the lane comes to rest somewhere.
        var catchFloor = Solid("Hall Floor", parent, new Vector3(0f, CatchFloorTop - 0.5f, (LaneLayout.HallFrontZ + LaneLayout.HallBackZ) / 2f),
            new Vector3(LaneLayout.HallHalfWidth * 2f, 1f, LaneLayout.HallFrontZ - LaneLayout.HallBackZ), LaneSurface, null);
        catchFloor.Tag = FloorTag;
        const float kickThick = 0.25f;
        // Unseen and solid, the machine behind the cushion, from the hall's floor to the roof and out to the
        // kickbacks' backs: a pin driven into the cushion by the ball went through it and the hall's back wall,
        // and another was pressed into the corner behind it, below the floor.
        Solid("Machine Back", parent, new Vector3(0f, (CatchFloorTop + 1.8f) / 2f, (LaneLayout.PitBackZ + LaneLayout.HallBackZ) / 2f),
            new Vector3(2f * (pitHalf + kickThick), 1.8f - CatchFloorTop, LaneLayout.PitBackZ - LaneLayout.HallBackZ), KickbackSurface, null);
        float kickLength = LaneLayout.KickbackStartZ - LaneLayout.PitBackZ;
        float kickBottom = LaneLayout.PitFloorY, kickTop = LaneLayout.KickbackHeight;
        foreach (float side in new[] { -1f, 1f })
        {
            Solid(side < 0 ? "Kickback Left" : "Kickback Right", parent,
                new Vector3(side * (LaneLayout.GutterOuterX + kickThick / 2f), (kickBottom + kickTop) / 2f, (LaneLayout.KickbackStartZ + LaneLayout.PitBackZ) / 2f),
                new Vector3(kickThick, kickTop - kickBottom, kickLength), KickbackSurface, wall);
            // Unseen, the machine's side frame above the kickback up to the roof: a pin flying over the kickback
            // would otherwise land in the next lane's unbuilt pit, where one was pressed through the corner of the
            // hall's wall and floor.
            float x = side * (LaneLayout.GutterOuterX + kickThick / 2f);
            Solid(side < 0 ? "Machine Side Left" : "Machine Side Right", parent,
                new Vector3(x, (kickTop + 1.8f) / 2f, (LaneLayout.KickbackStartZ + LaneLayout.HallBackZ) / 2f),
                new Vector3(kickThick, 1.8f - kickTop, LaneLayout.KickbackStartZ - LaneLayout.HallBackZ), KickbackSurface, null);
            // Unseen backing behind the kickback and the side frame, from the hall's floor to the roof: the kickback
            // alone is too thin for a pin flung at over 20 m/s, which passed it between two steps into the hall's corner.
            const float backing = 0.6f;
            Solid(side < 0 ? "Machine Backing Left" : "Machine Backing Right", parent,
                new Vector3(side * (LaneLayout.GutterOuterX + kickThick + backing / 2f), (CatchFloorTop + 1.8f) / 2f,
                    (LaneLayout.KickbackStartZ + LaneLayout.HallBackZ) / 2f),
                new Vector3(backing, 1.8f - CatchFloorTop, LaneLayout.KickbackStartZ - LaneLayout.HallBackZ), KickbackSurface, null);
            // Low capping between this lane and the next, from the foul line to the kickbacks.
            float capLength = LaneLayout.FoulLineZ - LaneLayout.KickbackStartZ;
            var capping = Solid(side < 0 ? "Capping Left" : "Capping Right", parent,
                new Vector3(side * (LaneLayout.GutterOuterX + 0.06f), -0.05f + 0.035f, (LaneLayout.FoulLineZ + LaneLayout.KickbackStartZ) / 2f),
                new Vector3(0.12f, 0.17f, capLength), KickbackSurface, HallDressing.CappingMaterial());
            HallDressing.SliceForLights(capping);
        }
    }

    /// <summary>Top of the floor under the whole hall, below the pit's floor.</summary>
    private const float CatchFloorTop = -0.35f;

    private static GameObject Solid(string name, Transform parent, Vector3 centre, Vector3 size, PhysicsMaterial surface, Material? look)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = surface;
        if (look != null)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(size, name);
            r.SharedMaterial = look;
        }
        return go;
    }

    // ---- Ball --------------------------------------------------------------------------------------

    private static (GameObject Player, GameObject Ball, Rigidbody Body, AudioSource Roll) BuildBall(Material material)
    {
        var player = new GameObject("Player");
        var ball = new GameObject("Ball", player.Transform) { Tag = BallTag };
        ball.Transform.Position = LaneLayout.BallStart;
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = LaneLayout.BallRadius;
        collider.Material = BallSurface;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = LaneLayout.BallMass;
        rb.ContinuousCollision = true;
        rb.IsKinematic = true;
        rb.Drag = 0f;
        rb.AngularDrag = 0.05f;
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Sphere(LaneLayout.BallRadius, 32, 18, "ball");
        r.SharedMaterial = material;

        var sound = new GameObject("Ball Roll", ball.Transform);
        var roll = sound.AddComponent<AudioSource>();
        roll.Clip = ResourceExists<AudioClip>(BallRollSound) ? Resources.Load<AudioClip>(BallRollSound) : null;
        roll.Loop = true;
        roll.PlayOnAwake = false;
        return (player, ball, rb, roll);
    }

    // ---- Pinsetter ---------------------------------------------------------------------------------

    private static (GameObject Pinsetter, GameObject Deck, GameObject Sweep) BuildPinsetter()
    {
        var pinsetter = new GameObject("Pinsetter");
        var metal = HallDressing.MachineMaterial();

        // The deck must stay the first child: the pinsetter's logic finds it there.
        var deck = new GameObject("Deck", pinsetter.Transform);
        deck.Transform.Position = LaneLayout.DeckRestPosition;
        var deckSize = new Vector3(LaneLayout.LaneWidth - 0.02f, LaneLayout.DeckThickness, 1.12f);
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.Size = deckSize;
        var deckBody = deck.AddComponent<Rigidbody>();
        deckBody.IsKinematic = true;
        deckBody.Mass = 40f;
        var dr = deck.AddComponent<MeshRenderer>();
        dr.Mesh = MeshFactory.Box(deckSize, "deck");
        dr.SharedMaterial = metal;

        var sweep = new GameObject("SweepBar", pinsetter.Transform);
        sweep.Transform.Position = LaneLayout.SweepRestPosition;
        var sweepSize = new Vector3(LaneLayout.SweepWidth, LaneLayout.SweepHeight, LaneLayout.SweepThickness);
        var sweepBox = sweep.AddComponent<BoxCollider>();
        sweepBox.Size = sweepSize;
        sweepBox.Material = KickbackSurface;
        var sweepBody = sweep.AddComponent<Rigidbody>();
        sweepBody.IsKinematic = true;
        sweepBody.Mass = 30f;
        var sr = sweep.AddComponent<MeshRenderer>();
        sr.Mesh = MeshFactory.Box(sweepSize, "sweep bar");
        sr.SharedMaterial = HallDressing.SweepMaterial();
        return (pinsetter, deck, sweep);
    }

    // ---- Zones -------------------------------------------------------------------------------------

    private static GameObject Zone(string name, string tag, float z, Transform parent, float bottom = 0f, float top = 0.6f, float depth = LaneLayout.ZoneDepth)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        float half = LaneLayout.GutterOuterX;
        go.Transform.Position = new Vector3(0f, (bottom + top) / 2f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(half * 2f, top - bottom, depth);
        box.IsTrigger = true;
        return go;
    }

    private static GameObject BuildScanner()
    {
        var go = new GameObject("PinScaner");
        float back = LaneLayout.PitEdgeZ, front = LaneLayout.ScannerFrontZ;
        go.Transform.Position = new Vector3(0f, (LaneLayout.ScannerBottomY + LaneLayout.ScannerTopY) / 2f, (back + front) / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(LaneLayout.LaneWidth, LaneLayout.ScannerTopY - LaneLayout.ScannerBottomY, front - back);
        box.IsTrigger = true;
        go.SetActive(false);
        return go;
    }

    /// <summary>True when the resource exists, so optional pictures are tried without a warning.</summary>
    internal static bool ResourceExists<T>(string path) where T : class =>
        Resources.IsAvailable && Resources.Cache.ResolveFile<T>(path) != null;
}
