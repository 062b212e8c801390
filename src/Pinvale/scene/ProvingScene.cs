/*
 * Builds a small scene in code and runs the ball throw played in it. Build creates the camera
 * first because the ball's dragger needs it to turn screen points into rays, and the rack before
 * the UI because the button calls its SetUp. SetUp creates the pins on its first call and later
 * puts the same ones back, along with the ball, which it finds by the name "Ball". BallDragger
 * carries the ball while a finger holds it, then turns the recent positions into a throw velocity.
 */
using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

/// <summary>
/// A small lit room that shows the engine working end to end: ten tall pin bodies standing on a
/// wooden floor, a ball that can be dragged with the mouse (or a finger) and flicked into them, a
/// button that sets the pins up again, a label, and a looping sound.
/// </summary>
public sealed class ProvingScene : SceneDefinition
{
    public const float PinMass = 1.5f;
    public const float PinCenterOfMassHeight = 0.145f;
    /// <summary>
    /// Sizes the collider and the mesh, and sets both the resting height and the plane the ball is
    /// dragged in, so changing it moves them together.
    /// </summary>
    public const float BallRadius = 0.109f;
    public const float BallMass = 6.5f;
    public const float PinSpacing = 0.3048f;

    /// <summary>Outline of a pin as (radius, height) from the foot to the crown, metres.</summary>
    public static IReadOnlyList<Vector2> PinProfile => LanePins.Profile;

    public override string Name => "Proving";

    /// <summary>Where the head pin stands; the rack extends toward -z.</summary>
    public static readonly Vector3 HeadPinSpot = new(0f, 0f, -1.2f);

    /// <summary>Where the ball waits for the player.</summary>
    public static readonly Vector3 BallHome = new(0f, BallRadius, 1.4f);

    public override void Build()
    {
        LanePins.TuneSolver();
        RenderSettings.AmbientLight = new Color(0.10f, 0.09f, 0.11f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Near = 0.05f;
        cam.Far = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.03f, 0.03f, 0.05f);
        camGo.Transform.Position = new Vector3(0f, 1.25f, 3.1f);
        camGo.Transform.LookAt(new Vector3(0f, 0.15f, -0.6f));

        var sun = new GameObject("Key Light").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.35f;
        sun.Color = new Color(0.85f, 0.88f, 1f);
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.3f, -1f, -0.6f));

        var deckSpot = new GameObject("Deck Spot").AddComponent<Light>();
        deckSpot.Type = LightType.Spot;
        deckSpot.Intensity = 3.2f;
        deckSpot.Range = 5f;
        deckSpot.SpotAngle = 50f;
        deckSpot.Color = new Color(1f, 0.95f, 0.85f);
        deckSpot.Transform.Position = new Vector3(0f, 2.4f, -0.6f);
        // Aims at z = -1.6, about the middle of the rack, whose rows run from z = -1.2 to about
        // -1.99.
        deckSpot.Transform.LookAt(HeadPinSpot + new Vector3(0f, 0f, -0.4f));

        AddPointLight("Warm Lamp", new Vector3(-1.6f, 1.2f, 0.6f), new Color(1f, 0.6f, 0.3f));
        AddPointLight("Cool Lamp", new Vector3(1.6f, 1.2f, 0.6f), new Color(0.4f, 0.55f, 1f));

        BuildFloor();
        var rack = new GameObject("Rack").AddComponent<PinRack>();
        // The ball does not exist yet, so this call only creates the pins; the ball lookup at the
        // end of SetUp is skipped through its null checks.
        rack.SetUp();
        BuildBall(cam);
        BuildUi(rack);

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>("Sounds/ambient_loop");
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;
    }

    private static void AddPointLight(string name, Vector3 position, Color color)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = 1.4f;
        light.Range = 4.5f;
        light.Color = color;
        light.Transform.Position = position;
    }

    private static void BuildFloor()
    {
        var floor = new GameObject("Floor") { Tag = "Floor" };
        // Half the 0.1 thickness below zero, so the top surface lies at y = 0, where the pins
        // stand and the ball rests. The floor spans x ±1.5 and z -3.5 to 2.5; the drag limits in
        // FloorPoint must stay inside that.
        floor.Transform.Position = new Vector3(0f, -0.05f, -0.5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.1f, 6f);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Box(new Vector3(3f, 0.1f, 6f));
        renderer.SharedMaterial = new Material("boards")
        {
            MainTexture = BoardTexture(),
            SpecularColor = new Color(0.45f, 0.42f, 0.38f),
            Shininess = 60f,
        };
    }

    /// <summary>Maple-coloured boards with darker seams, drawn once at start.</summary>
    internal static Texture2D BoardTexture()
    {
        const int w = 256, h = 256, boards = 16;
        var tex = new Texture2D(w, h, "boards");
        // The fixed seed gives the same boards on each run.
        var rng = new System.Random(7);
        var tint = new float[boards];
        for (int i = 0; i < boards; i++) tint[i] = 0.9f + 0.12f * (float)rng.NextDouble();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division maps 256 columns to 16 boards of 16 pixels: x = 40 gives board
                // 2. The first column of a board is its seam.
                int board = x * boards / w;
                bool seam = x % (w / boards) == 0;
                // Ranges from 0.88 to 1. The board number shifts the phase so that neighbouring
                // boards don't share one grain pattern, and the inner sine makes the streaks
                // uneven.
                float grain = 0.94f + 0.06f * MathF.Sin(y * 0.21f + board * 1.7f + MathF.Sin(y * 0.05f + board) * 2f);
                float k = seam ? 0.55f : tint[board] * grain;
                tex.SetPixel(x, y, new Color(0.80f * k, 0.60f * k, 0.38f * k));
            }
        tex.Apply();
        return tex;
    }

    private static void BuildBall(Camera cam)
    {
        var ball = new GameObject("Ball") { Tag = "Ball" };
        ball.Transform.Position = BallHome;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = BallMass;
        // At the 12 m/s throw limit the ball covers 0.2 m in 1/60 s, nearly its own diameter, so
        // checks at separate positions alone could miss a thin pin.
        rb.ContinuousCollision = true;
        rb.Drag = 0f;
        rb.AngularDrag = 0.05f;
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Sphere(BallRadius, 32, 20);
        renderer.SharedMaterial = new Material("ball")
        {
            Color = new Color(0.15f, 0.35f, 0.9f),
            SpecularColor = new Color(0.9f, 0.9f, 0.9f),
            Shininess = 120f,
        };
        // Comes after the Rigidbody, which the dragger's Awake looks up and keeps.
        ball.AddComponent<BallDragger>().Camera = cam;
    }

    private static void BuildUi(PinRack rack)
    {
        var canvas = UiFactory.Canvas("Canvas");
        UiFactory.Label(canvas, "Title", "Pinvale", new Vector2(0f, 1f), new Vector2(24f, -18f), new Vector2(420f, 64f),
            fontSize: 48f, alignment: TextAnchor.MiddleLeft, font: FontSet.DefaultBold);
        UiFactory.Label(canvas, "Hint", "Drag the ball and flick it into the pins", new Vector2(0f, 1f), new Vector2(26f, -78f),
            new Vector2(640f, 36f), fontSize: 24f, alignment: TextAnchor.MiddleLeft, color: new Color(0.85f, 0.85f, 0.9f));
        UiFactory.Button(canvas, "Reset", "Set up pins", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(230f, 64f),
            onClick: rack.SetUp);
    }

    private static Material? pinMaterial;

    /// <summary>One pin of the hall's kind (lathe mesh, hull collider, a real pin's mass and balance).</summary>
    internal static GameObject MakePin(string name, Transform parent, Vector3 basePosition)
    {
        // Created on first use and shared by the pins made here; being static, it outlives a
        // single Build.
        pinMaterial ??= LanePins.NewMaterial(null);
        return LanePins.Create(name, parent, basePosition, pinMaterial, "Pin");
    }

    /// <summary>The standard spots: head pin nearest the bowler, rows of 1–4 toward -z, 12 inches apart.</summary>
    internal static Vector3 PinSpot(int index)
    {
        int row = 0, first = 0;
        // Row r holds r + 1 pins, and first is the index of its leftmost one. For index 4 the loop
        // stops at row 2, first 3, so i = 1: the middle of the third row, x = 0, z about -1.73.
        while (index >= first + row + 1) { first += row + 1; row++; }
        int i = index - first;
        // Height of an equilateral triangle with side PinSpacing, about 0.264 m, which keeps
        // adjacent pins in neighbouring rows one spacing apart.
        float rowDepth = PinSpacing * MathF.Sqrt(3f) / 2f;
        return HeadPinSpot + new Vector3((i - row / 2f) * PinSpacing, 0f, -row * rowDepth);
    }
}

/// <summary>Sets the ten pins up on their spots (again).</summary>
internal sealed class PinRack : Behaviour
{
    private readonly GameObject?[] pins = new GameObject?[10];

    public IReadOnlyList<GameObject?> Pins => pins;

    public void SetUp()
    {
        for (int i = 0; i < pins.Length; i++)
        {
            if (pins[i] == null) { pins[i] = ProvingScene.MakePin("Pin" + i, Transform, ProvingScene.PinSpot(i)); continue; }
            var rb = pins[i]!.GetComponent<Rigidbody>()!;
            // Both velocities are cleared because a pin may still be falling or sliding when the
            // button is pressed, and would carry that motion to its spot.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Teleport(ProvingScene.PinSpot(i), Quaternion.Identity);
        }
        var ball = GameObject.Find("Ball");
        ball?.GetComponent<BallDragger>()?.ReturnHome();
    }
}

/// <summary>
/// Lets a finger pick the ball up and move it over the floor; letting go throws it with the speed
/// the finger had over its last few frames.
/// </summary>
internal sealed class BallDragger : Behaviour
{
    public Camera? Camera;
    public float MaxThrowSpeed = 12f;

    private Rigidbody body = null!;
    /// <summary>
    /// Id of the finger holding the ball, or -1 when none does.
    /// </summary>
    private int finger = -1;
    private readonly Queue<(Vector3 pos, float time)> trail = new();

    protected override void Awake() => body = GetComponent<Rigidbody>()!;

    public void ReturnHome()
    {
        // Ends a drag in progress, so a finger still down no longer moves the ball; it takes a new
        // press to pick it up.
        finger = -1;
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Teleport(ProvingScene.BallHome, Quaternion.Identity);
    }

    protected override void Update()
    {
        if (Camera == null) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (finger < 0 && t.Phase == TouchPhase.Began)
            {
                var ray = Camera.ScreenPointToRay(t.Position);
                // The ball must be the first thing the ray hits, so a pin in front of it blocks
                // the grab.
                if (Physics.Raycast(ray, out var hit, 50f) && hit.Collider.GameObject == GameObject)
                {
                    finger = t.FingerId;
                    // While held, the ball follows MovePosition instead of gravity and impacts;
                    // Release and ReturnHome both undo this.
                    body.IsKinematic = true;
                    trail.Clear();
                }
            }
            // The touch that has just grabbed the ball passes too, so its first position is
            // recorded in the same frame.
            if (t.FingerId != finger) continue;
            if (FloorPoint(t.Position) is { } p)
            {
                body.MovePosition(p);
                trail.Enqueue((p, Engine.Timing.Time.UnscaledTime));
                while (trail.Count > 6) trail.Dequeue();
            }
            // Runs after the last position is queued, so the throw includes it, and also when that
            // touch has no floor point.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
        }
        // Brings back a ball that has dropped off the floor or travelled too far along z. One that
        // leaves sideways is caught by its fall.
        if (Transform.Position.Y < -2f || MathF.Abs(Transform.Position.Z) > 8f) ReturnHome();
    }

    private void Release()
    {
        finger = -1;
        body.IsKinematic = false;
        var velocity = Vector3.Zero;
        if (trail.Count >= 2)
        {
            // Average velocity from the oldest to the newest of at most six samples: 0.5 m in 0.1
            // s gives 5 m/s. With fewer than two samples, or no time between them, it stays zero
            // and the ball is simply let go. Samples share one height, so the throw is horizontal.
            var (p0, t0) = trail.Peek();
            var (p1, t1) = trail.Last();
            if (t1 > t0) velocity = (p1 - p0) / (t1 - t0);
        }
        float speed = velocity.Length();
        // Shortens the vector but keeps its direction: 18 m/s is scaled by 12/18 to 12.
        if (speed > MaxThrowSpeed) velocity *= MaxThrowSpeed / speed;
        body.Velocity = velocity;
    }

    /// <summary>Where the screen point's ray meets the plane the ball rolls in.</summary>
    private Vector3? FloorPoint(Vector2 screen)
    {
        var ray = Camera!.ScreenPointToRay(screen);
        // A ray almost parallel to the floor would give a huge or undefined distance. On null the
        // caller leaves the ball where it is and records no sample.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return null;
        // Solves origin.Y + d * direction.Y = BallRadius. From height 1.25 with direction.Y =
        // -0.5, d is about 2.28; zero or less means the plane is not ahead of the camera.
        float d = (ProvingScene.BallRadius - ray.Origin.Y) / ray.Direction.Y;
        if (d <= 0f) return null;
        var p = ray.GetPoint(d);
        return new Vector3(Math.Clamp(p.X, -1.3f, 1.3f), ProvingScene.BallRadius, Math.Clamp(p.Z, -3f, 2.2f));
    }
}
