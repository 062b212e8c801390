using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Presentation;

namespace Pinvale.Scene;

/// <summary>
/// The hall's disco night and its decorations. Objects, in creation order:
/// <code>
/// Disco              DiscoManager, IconChangeAndShake (the game screen's equipment button)
///   Mirror Ball      Rotate; its cord to the ceiling
///   Moving Heads     Animator (discoAnim): four coloured spots on the ceiling sweeping the lane and the walls (light5 … light8)
///   Colour Wash      Animator (discoAnimMasked): two lamps over the deck and the approach changing colour on the beat (light9, light10)
///   Left Reflectors  Animator (leftReflectorAnim): two spots on the left wall sweeping across the hall (light1, light2)
///   Right Reflectors Animator (rightReflectorAnim): the same on the right wall (light3, light4)
///   Laser Show       (laserAnim) Animator: a projector on the masking unit fanning four beams (laserScript) over the pins
///                    to points that wander the ceiling, two still beams (Laser) crossing the hall, and a spark (OrbitEffect)
///                    flying round below the mirror ball
/// </code>
/// The ten lights and the laser show start switched off; the four animators rest in "Rest" until disco
/// plays "DiscoLight03" / "DiscoLight04", and go back when "Reset" is set. Every disco light is a
/// realtime light, so it reaches the walls while their baked light maps are stood down.
/// </summary>
internal static class HallDisco
{
    public const string DiscoMusic = "Sounds/Music/disco";
    public const string IconOn = "discoOn";
    public const string IconOff = "discoOff";
    public static IReadOnlyList<string> EquipmentIcons { get; } = ["equipment", "equipment2", "equipment3"];
    public const string BeamTexture = "DiscoTextures/beam";
    public const string MirrorBallTexture = "DiscoTextures/mirrorBall";
    public const string RestState = "Rest";

    /// <summary>The disco track's tempo: the light animations keep its beat.</summary>
    public const float Beat = 60f / 128f;

    public static readonly Vector3 MirrorBallPosition = new(0f, 2.75f, 8.5f);
    public const float MirrorBallRadius = 0.2f;
    public static readonly Vector3 ProjectorPosition = new(0f, LaneLayout.MaskingTopY + 0.12f, LaneLayout.MaskingFrontZ - 0.1f);

    public static DiscoRefs Build(Button? discoButton, Button? equipmentButton, AudioSource? music, AudioClip? regularMusic)
    {
        var root = new GameObject("Disco");
        var disco = root.AddComponent<DiscoManager>();
        disco.discoOnOffButton = discoButton;
        disco.discoIconOn = Icon(IconOn);
        disco.discoIconOff = Icon(IconOff);
        disco.backgroudMusic = music;
        disco.regularMusic = regularMusic;
        disco.discoMusic = LaneBuilder.ResourceExists<AudioClip>(DiscoMusic) ? Resources.Load<AudioClip>(DiscoMusic) : null;
        if (discoButton != null)
        {
            discoButton.OnClick.AddListener(disco.Disco);
            if (disco.discoIconOn != null) ButtonFace.Set(discoButton, disco.discoIconOn);
        }

        var icons = root.AddComponent<IconChangeAndShake>();
        icons.equButton = equipmentButton;
        icons.equIcon1 = Icon(EquipmentIcons[0]);
        icons.equIcon2 = Icon(EquipmentIcons[1]);
        icons.equIcon3 = Icon(EquipmentIcons[2]);

        var ball = MirrorBall(root.Transform);

        var (heads, headLights) = MovingHeads(root.Transform);
        var (wash, washLights) = ColourWash(root.Transform);
        var (left, leftLights) = Reflectors(root.Transform, -1f);
        var (right, rightLights) = Reflectors(root.Transform, 1f);
        disco.discoAnim = heads;
        disco.discoAnimMasked = wash;
        disco.leftReflectorAnim = left;
        disco.rightReflectorAnim = right;
        disco.light1 = leftLights[0]; disco.light2 = leftLights[1];
        disco.light3 = rightLights[0]; disco.light4 = rightLights[1];
        disco.light5 = headLights[0]; disco.light6 = headLights[1]; disco.light7 = headLights[2]; disco.light8 = headLights[3];
        disco.light9 = washLights[0]; disco.light10 = washLights[1];
        foreach (var l in new[] { disco.light1, disco.light2, disco.light3, disco.light4, disco.light5, disco.light6, disco.light7, disco.light8, disco.light9, disco.light10 })
            l!.SetActive(false);

        var lasers = LaserShow(root.Transform, ball);
        lasers.SetActive(false);
        disco.laserAnim = lasers;
        return new DiscoRefs(disco, icons, ball, lasers);
    }

    private static Sprite? Icon(string name) => Resources.Load<Sprite>("Sprites/Icons/" + name);

    // ---- Mirror ball ------------------------------------------------------------------------------

    private static GameObject MirrorBall(Transform parent)
    {
        var ball = new GameObject("Mirror Ball", parent);
        ball.Transform.Position = MirrorBallPosition;
        var tiles = Resources.Load<Texture2D>(MirrorBallTexture);
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Sphere(MirrorBallRadius, 24, 12, "mirror ball");
        // Glass tiles: dark in themselves, bright where a lamp glints; they glow a little so the ball reads in the dark.
        r.SharedMaterial = new Material("mirror ball")
        {
            MainTexture = tiles, EmissionMap = tiles,
            Color = tiles == null ? new Color(0.7f, 0.7f, 0.75f) : Color.White,
            EmissionColor = new Color(0.22f, 0.22f, 0.26f),
            SpecularColor = new Color(1f, 1f, 1f), Shininess = 60f, MaxLights = 4,
        };
        ball.AddComponent<Rotate>();
        var cord = new GameObject("Mirror Ball Cord", parent);
        float top = LaneLayout.CeilingY, bottom = MirrorBallPosition.Y + MirrorBallRadius;
        cord.Transform.Position = new Vector3(MirrorBallPosition.X, (top + bottom) / 2f, MirrorBallPosition.Z);
        var cr = cord.AddComponent<MeshRenderer>();
        cr.Mesh = MeshFactory.Cylinder(0.008f, top - bottom, 6, caps: false, name: "cord");
        cr.SharedMaterial = new Material("cord", MaterialShader.Unlit) { Color = new Color(0.1f, 0.1f, 0.1f) };
        return ball;
    }

    // ---- Lights -----------------------------------------------------------------------------------

    private static GameObject Spot(string name, Transform parent, Vector3 at, Vector3 aim, Color color, float angle, float range, float intensity)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(aim - at));
        var l = go.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Mode = LightMode.Realtime;
        l.Color = color;
        l.SpotAngle = angle;
        l.SpotInnerFraction = 0.55f;
        l.Range = range;
        l.Intensity = intensity;
        // The fitting itself: a small lit lens so the eye finds where the beam comes from.
        var lens = new GameObject(name + " Lens", go.Transform);
        lens.Transform.LocalPosition = Vector3.Zero;
        var lr = lens.AddComponent<MeshRenderer>();
        lr.Mesh = MeshFactory.Sphere(0.05f, 10, 6, "lens");
        lr.SharedMaterial = new Material(name + " lens", MaterialShader.Unlit) { Color = color * 0.3f, EmissionColor = color };
        return go;
    }

    /// <summary>A looping clip that turns each light through its aims, one aim per <paramref name="beatsPerAim"/> beats, back to the first at the end.</summary>
    private static AnimationClip Sweep(string name, IReadOnlyList<(string Path, Vector3 At, Vector3[] Aims)> lights, int beatsPerAim)
    {
        var clip = new AnimationClip(name, WrapMode.Loop);
        foreach (var (path, at, aims) in lights)
        {
            var keys = new (float, Quaternion)[aims.Length + 1];
            for (int i = 0; i <= aims.Length; i++)
                keys[i] = (i * beatsPerAim * Beat, MathUtil.LookRotation(Vector3.Normalize(aims[i % aims.Length] - at)));
            clip.AddRotationTrack(path, keys);
        }
        return clip;
    }

    /// <summary>A still clip holding each light at its rest aim: where "Reset" sends the animation.</summary>
    private static AnimationClip Rest(IReadOnlyList<(string Path, Vector3 At, Vector3[] Aims)> lights)
    {
        var clip = new AnimationClip(RestState);
        foreach (var (path, at, aims) in lights)
            clip.AddRotationTrack(path, (0f, MathUtil.LookRotation(Vector3.Normalize(aims[0] - at))));
        return clip;
    }

    private static Animator Animate(GameObject group, AnimationClip rest, AnimationClip play)
    {
        var a = group.AddComponent<Animator>();
        a.AddState(RestState, rest);
        a.AddState(play.Name, play);
        a.AddBool(DiscoManager.ResetParameter);
        a.AddTransition(play.Name, RestState).When(DiscoManager.ResetParameter);
        return a;
    }

    private static (Animator, GameObject[]) MovingHeads(Transform parent)
    {
        var group = new GameObject("Moving Heads", parent);
        float y = LaneLayout.CeilingY - 0.12f, w = LaneLayout.HallHalfWidth;
        // Each head wanders between the lane, the gutters and the walls on its side, crossing now and then.
        var setup = new (string Path, Vector3 At, Color Color, Vector3[] Aims)[]
        {
            ("Head 1", new Vector3(-0.9f, y, 14.5f), new Color(1f, 0.15f, 0.75f),
                [new(-0.2f, 0f, 12f), new(-w, 1.2f, 11f), new(0.4f, 0f, 9f), new(-w, 0.6f, 15f)]),
            ("Head 2", new Vector3(0.9f, y, 14.5f), new Color(0.1f, 0.85f, 1f),
                [new(0.2f, 0f, 10f), new(w, 1.0f, 13f), new(-0.4f, 0f, 12.5f), new(w, 1.6f, 9f)]),
            ("Head 3", new Vector3(-0.9f, y, 6f), new Color(1f, 0.8f, 0.1f),
                [new(w, 1.4f, 5f), new(0.3f, 0f, 0.6f), new(-w, 1.0f, 3f), new(-0.6f, 0.4f, -0.2f)]),
            ("Head 4", new Vector3(0.9f, y, 6f), new Color(0.3f, 1f, 0.3f),
                [new(-w, 1.2f, 7f), new(0.6f, 0.4f, -0.2f), new(w, 0.8f, 6.5f), new(-0.3f, 0f, 0.8f)]),
        };
        var lights = setup.Select(s => Spot(s.Path, group.Transform, s.At, s.Aims[0], s.Color, 26f, 7.5f, 4.5f)).ToArray();
        var tracks = setup.Select(s => (s.Path, s.At, s.Aims)).ToArray();
        return (Animate(group, Rest(tracks), Sweep(DiscoManager.DiscoLightState, tracks, 2)), lights);
    }

    private static (Animator, GameObject[]) ColourWash(Transform parent)
    {
        var group = new GameObject("Colour Wash", parent);
        var deck = Wash("Wash Deck", group.Transform, new Vector3(0f, LaneLayout.MaskingBottomY - 0.1f, 1.1f), 3.2f);
        var approach = Wash("Wash Approach", group.Transform, new Vector3(0f, 2.6f, 19.5f), 6f);
        // The colours change on every beat, the two lamps a beat apart, over sixteen beats.
        Color[] palette = [new(1f, 0.2f, 0.6f), new(0.2f, 0.5f, 1f), new(0.7f, 0.2f, 1f), new(0.1f, 0.9f, 0.8f), new(1f, 0.5f, 0.1f), new(0.9f, 0.1f, 0.3f), new(0.3f, 1f, 0.4f), new(0.2f, 0.3f, 1f)];
        var play = new AnimationClip(DiscoManager.DiscoLightState, WrapMode.Loop);
        foreach (var (path, offset, peak) in new[] { ("Wash Deck", 0, 3f), ("Wash Approach", 3, 2.4f) })
        {
            var colours = new Keyframe<Color>[17];
            var pulses = new List<Keyframe<float>>();
            for (int i = 0; i <= 16; i++)
            {
                colours[i] = new Keyframe<Color>(i * Beat, palette[(i / 2 + offset) % palette.Length], Step: true);
                if (i < 16)
                {
                    // A flash on the beat that settles before the next.
                    pulses.Add(new Keyframe<float>(i * Beat, peak));
                    pulses.Add(new Keyframe<float>((i + 0.6f) * Beat, peak * 0.4f));
                }
            }
            pulses.Add(new Keyframe<float>(16 * Beat, peak));
            play.AddColorTrack(path, static (go, c) => { if (go.GetComponent<Light>() is { } l) l.Color = c; }, colours);
            play.AddFloatTrack(path, static (go, v) => { if (go.GetComponent<Light>() is { } l) l.Intensity = v; }, [.. pulses]);
        }
        var rest = new AnimationClip(HallDisco.RestState);
        rest.AddFloatTrack("Wash Deck", static (go, v) => { if (go.GetComponent<Light>() is { } l) l.Intensity = v; }, (0f, 1f));
        var a = group.AddComponent<Animator>();
        a.AddState(RestState, rest);
        a.AddState(play.Name, play);
        a.AddBool(DiscoManager.ResetParameter);
        a.AddTransition(play.Name, RestState).When(DiscoManager.ResetParameter);
        return (a, [deck, approach]);
    }

    private static GameObject Wash(string name, Transform parent, Vector3 at, float range)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Mode = LightMode.Realtime;
        l.Range = range;
        l.Intensity = 1f;
        l.Color = new Color(1f, 0.2f, 0.6f);
        return go;
    }

    private static (Animator, GameObject[]) Reflectors(Transform parent, float side)
    {
        var group = new GameObject(side < 0 ? "Left Reflectors" : "Right Reflectors", parent);
        float x = side * (LaneLayout.HallHalfWidth - 0.12f), far = -side * LaneLayout.HallHalfWidth;
        var first = new Vector3(x, 2.7f, side < 0 ? 16.5f : 12.5f);
        var second = new Vector3(x, 2.7f, side < 0 ? 7.5f : 3.5f);
        // Across the hall onto the far wall and down onto the lane, the pair mirroring each other.
        var setup = new (string Path, Vector3 At, Color Color, Vector3[] Aims)[]
        {
            ("Reflector 1", first, side < 0 ? new Color(0.25f, 0.35f, 1f) : new Color(1f, 0.25f, 0.2f),
                [new(far, 1.4f, first.Z - 2f), new(0f, 0f, first.Z - 1f), new(far, 0.8f, first.Z + 2f), new(side * 0.3f, 0f, first.Z - 3f)]),
            ("Reflector 2", second, side < 0 ? new Color(0.8f, 0.2f, 1f) : new Color(1f, 0.55f, 0.1f),
                [new(0f, 0f, second.Z + 1f), new(far, 1.2f, second.Z - 1.5f), new(-side * 0.3f, 0f, second.Z - 2f), new(far, 1.8f, second.Z + 1.5f)]),
        };
        var lights = setup.Select(s => Spot(s.Path, group.Transform, s.At, s.Aims[0], s.Color, 22f, 8f, 4.5f)).ToArray();
        var tracks = setup.Select(s => (s.Path, s.At, s.Aims)).ToArray();
        return (Animate(group, Rest(tracks), Sweep(DiscoManager.ReflectorState, tracks, 4)), lights);
    }

    // ---- Lasers -----------------------------------------------------------------------------------

    private static GameObject LaserShow(Transform parent, GameObject ball)
    {
        var show = new GameObject("Laser Show", parent);
        var beam = Resources.Load<Texture2D>(BeamTexture);
        Material BeamLook(string name) => new(name, MaterialShader.Additive) { MainTexture = beam, Color = Color.White };

        var projector = new GameObject("Laser Projector", show.Transform);
        projector.Transform.Position = ProjectorPosition;
        var pr = projector.AddComponent<MeshRenderer>();
        pr.Mesh = MeshFactory.Box(new Vector3(0.3f, 0.12f, 0.2f), "projector");
        pr.SharedMaterial = new Material("projector") { Color = new Color(0.08f, 0.08f, 0.1f), EmissionColor = new Color(0.05f, 0.4f, 0.1f), MaxLights = 2 };

        // Four beams fan from the projector to points that wander the ceiling over the lane.
        var clip = new AnimationClip("Laser Sweep", WrapMode.Loop);
        float ceiling = LaneLayout.CeilingY - 0.05f;
        Color[] colours = [new(0.2f, 1f, 0.3f), new(1f, 0.15f, 0.5f), new(0.2f, 1f, 0.3f), new(0.3f, 0.5f, 1f)];
        float[] xs = [-1.9f, -0.65f, 0.65f, 1.9f];
        for (int i = 0; i < 4; i++)
        {
            string name = "Laser Target " + (i + 1);
            var target = new GameObject(name, show.Transform);
            float x = xs[i];
            target.Transform.Position = new Vector3(x, ceiling, 9f);
            // Each target swings across and along the ceiling over eight beats, its neighbours out of step.
            var keys = new (float, Vector3)[5];
            for (int k = 0; k <= 4; k++)
            {
                int step = (k + i) % 4;
                float sx = x + (step is 1 or 2 ? -0.9f : 0.9f) * (i % 2 == 0 ? 1f : -1f);
                float sz = step is 0 or 1 ? 6.5f : 12.5f;
                keys[k] = (k * 2 * Beat, new Vector3(Math.Clamp(sx, -2.6f, 2.6f), ceiling, sz));
            }
            clip.AddPositionTrack(name, keys);

            var beamObject = new GameObject("Laser Beam " + (i + 1), show.Transform);
            var script = beamObject.AddComponent<laserScript>();
            script.startPoint = projector.Transform;
            script.endPoint = target.Transform;
            var lineObject = new GameObject("Line", beamObject.Transform);
            var line = lineObject.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.SetPosition(0, ProjectorPosition);
            line.SetPosition(1, target.Transform.Position);
            line.Color = colours[i];
            line.Material = BeamLook("laser beam");
        }
        var animator = show.AddComponent<Animator>();
        animator.AddState(clip.Name, clip);

        // Two still beams crossing the hall high over the lane, wall to wall.
        foreach (var (from, to, colour) in new[]
        {
            (new Vector3(-LaneLayout.HallHalfWidth + 0.05f, 2.5f, 13f), new Vector3(LaneLayout.HallHalfWidth - 0.05f, 2.2f, 4.5f), new Color(1f, 0.1f, 0.2f)),
            (new Vector3(LaneLayout.HallHalfWidth - 0.05f, 2.5f, 13f), new Vector3(-LaneLayout.HallHalfWidth + 0.05f, 2.2f, 4.5f), new Color(0.2f, 1f, 0.3f)),
        })
        {
            var emitter = new GameObject("Laser Emitter", show.Transform);
            emitter.Transform.Position = from;
            var receiver = new GameObject("Laser Receiver", show.Transform);
            receiver.Transform.Position = to;
            var line = emitter.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.Width = 0.05f;
            line.Color = colour;
            line.Material = BeamLook("still laser");
            emitter.AddComponent<Laser>().receiver = receiver;
        }

        // A spark that flies round below the mirror ball.
        var centre = new GameObject("Spark Centre", show.Transform);
        centre.Transform.Position = ball.Transform.Position - new Vector3(0f, 0.7f, 0f);
        var spark = new GameObject("Spark", show.Transform);
        spark.Transform.Position = centre.Transform.Position + new Vector3(0.8f, 0f, 0f);
        spark.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitZ);
        var sr = spark.AddComponent<MeshRenderer>();
        sr.Mesh = MeshFactory.Sphere(0.035f, 8, 6, "spark");
        sr.SharedMaterial = new Material("spark", MaterialShader.Unlit) { Color = new Color(0.3f, 0.3f, 0.3f), EmissionColor = new Color(1f, 0.95f, 0.7f) };
        spark.AddComponent<OrbitEffect>().target = centre.Transform;
        return show;
    }
}

/// <summary>What the disco build made, for the hall, hosts and tests.</summary>
public sealed record DiscoRefs(DiscoManager Manager, IconChangeAndShake EquipmentIcons, GameObject MirrorBall, GameObject LaserShow);
