/*
 * Builds a headless lane for tests, with scripted input and a null audio backend, and steps it on
 * demand. The constructor resets the static game state, creates the host, tunes the pin solver and
 * loads a scene whose Build callback creates the objects and fills the object fields; one step
 * then runs before a test gets the fixture. Tests advance time through the host or RunUntil, and
 * place single pins with KnockDown or LayOnDeck. Dispose closes the host and resets the static
 * state, so nothing carries over to the next test.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Scene;

namespace Pinvale.Tests.Lane;

/// <summary>
/// A bare lane at real size for the lane's machinery: a floor to the pit, ten pins on their spots,
/// the ball on the player object, the three zones, the scanner slab, a deck and a sweep bar, a
/// main camera behind the ball; the machinery attached by <see cref="PinsetterRig"/>.
/// </summary>
internal sealed class LaneFixture : IDisposable
{
    public const float PinSpacing = 0.3048f;
    public const float BallRadius = 0.109f;
    /// <summary>
    /// The floor's top is at y 0, so a centre height of one radius starts the ball resting on it.
    /// </summary>
    public static readonly Vector3 BallStart = new(0f, BallRadius, 19.5f);


    public readonly ScriptedInputBackend Input = new();
    public readonly NullAudioBackend Audio = new();
    public readonly HeadlessHost Host;
    /// <summary>
    /// Rig and the object fields below are assigned in Build, which runs through the scene load in
    /// the constructor; that is why they are declared non-null without a value.
    /// </summary>
    public PinsetterRig.Rig Rig = null!;
    public GameObject[] Pins = null!;
    public GameObject Ball = null!;
    public GameObject Player = null!;
    public GameObject Scanner = null!;
    public Camera Camera = null!;
    public GameManager Manager = null!;

    public LaneFixture()
    {
        GameState.ResetAll();
        string dir = TempFolder.Fresh();
        // Rethrowing makes an exception inside a component fail the test, and the fixed seed keeps
        // random choices the same from run to run.
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, InputBackend = Input, AudioBackend = Audio, Seed = 1 });
        LanePins.TuneSolver();
        Host.Load("Lane", Build);
        Host.Step();
        // The flag is inverted: 0 is sound on and 1 is muted. It is set after the load and first
        // step, so it overrides whatever they left there.
        GameManager.soundOn = 0;
    }

    public AssemblyManager Assembly => Rig.Assembly;
    public Rigidbody BallBody => Ball.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Maps a zero-based index to its place in the triangle. The loop walks rows of 1, 2, 3 and 4
    /// pins, with first as the index that opens the row. Index 4 skips past 1 and 3, landing in row
    /// 2 with i = 1, so x is 0 and z is -2 × 0.3048 × 0.866, about -0.53. The √3/2 row step keeps
    /// neighbouring pins one spacing apart in every direction.
    /// </summary>
    public static Vector3 Spot(int index)
    {
        int row = 0, first = 0;
        while (index >= first + row + 1) { first += row + 1; row++; }
        int i = index - first;
        return new Vector3((i - row / 2f) * PinSpacing, 0f, -row * PinSpacing * MathF.Sqrt(3f) / 2f);
    }

    private void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camGo.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        camGo.Transform.Position = new Vector3(0f, 0.9f, 21.2f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 8f));

        var root = new GameObject("Game Manager");
        var audioManager = root.AddComponent<AudioManager>();
        audioManager.sfxAudio = new GameObject("Sound Effects", root.Transform).AddComponent<AudioSource>();
        audioManager.sweep = Clip("Sounds/Machine/sweep");
        audioManager.pinAssembly = Clip("Sounds/Machine/pinAssembly");
        audioManager.clear = Clip("Sounds/Machine/clear");
        Manager = root.AddComponent<GameManager>();

        // The floor spans z 20.9 to -0.9 with its top at y 0. The pit carries on from -0.9 to -2.3
        // with its top at -0.35, and the back wall closes it there; moving one box means moving
        // the others to avoid a gap.
        Box("Floor", new Vector3(0f, -0.05f, 10f), new Vector3(1.6f, 0.1f, 21.8f)).Tag = "Floor";
        Box("Pit", new Vector3(0f, -0.4f, -1.6f), new Vector3(1.6f, 0.1f, 1.4f));
        Box("Pit Back", new Vector3(0f, 0.2f, -2.35f), new Vector3(1.6f, 1.2f, 0.1f));

        var pinsParent = new GameObject("Pins");
        var hull = LanePins.HullPoints;
        var pinMesh = MeshFactory.Lathe(LanePins.Profile, 16);
        Pins = new GameObject[10];
        for (int i = 0; i < 10; i++)
        {
            // Names count from 1 and tags from 0, so "Pin 1" carries the tag "Pin0".
            var pin = new GameObject("Pin " + (i + 1), pinsParent.Transform) { Tag = "Pin" + i };
            pin.Transform.Position = Spot(i);
            pin.AddComponent<ConvexHullCollider>().Points = hull;
            var rb = pin.AddComponent<Rigidbody>();
            rb.Mass = 1.5f;
            // A pin's origin is at its foot, so the centre of mass has to be raised above it for
            // the pin to topple realistically.
            rb.CenterOfMass = new Vector3(0f, 0.145f, 0f);
            pin.AddComponent<MeshRenderer>().Mesh = pinMesh;
            Pins[i] = pin;
        }

        Player = new GameObject("Player");
        Ball = new GameObject("Ball", Player.Transform) { Tag = "Ball" };
        Ball.Transform.Position = BallStart;
        Ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var ballBody = Ball.AddComponent<Rigidbody>();
        ballBody.Mass = 6.5f;
        // A fast ball covers 0.34 m in a 0.02 s step at 17 m/s, enough to jump past a pin without
        // continuous detection.
        ballBody.ContinuousCollision = true;
        Ball.AddComponent<MeshRenderer>().Mesh = MeshFactory.Sphere(BallRadius, 16, 10);
        var roll = new GameObject("Roll Sound", Ball.Transform).AddComponent<AudioSource>();
        roll.Clip = Clip("Sounds/Effects/ballRoll");
        roll.Loop = true;
        Manager.player = Player;

        Zone("CameraFollow", 16.5f);
        Zone("CameraFollowStop", 6f);
        Zone("ShotEnd", -1.15f);

        Scanner = new GameObject("Scanner");
        Scanner.Transform.Position = new Vector3(0f, 0.30f, -0.4f);
        Scanner.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.04f, 1.3f);

        var pinsetter = new GameObject("Pinsetter");
        var deck = new GameObject("Deck", pinsetter.Transform);
        deck.Transform.Position = new Vector3(0f, 0.75f, -0.4f);
        deck.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(new Vector3(1.1f, 0.08f, 1.2f));
        var bar = new GameObject("SweepBar", pinsetter.Transform);
        bar.Transform.Position = new Vector3(0f, 0.55f, 0.28f);
        bar.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(new Vector3(1.2f, 0.14f, 0.04f));
        bar.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.14f, 0.04f);

        // The rig is attached last because it is handed the finished pins, ball, scanner and audio
        // manager; only then is there an assembly to give the manager.
        Rig = PinsetterRig.Attach(new PinsetterRig.Parts(pinsetter, pinsParent, Pins, Ball, Scanner, audioManager));
        Manager.assemblyManager = Rig.Assembly;
    }

    private static AudioClip? Clip(string path) => Pinvale.Engine.Content.Resources.Load<AudioClip>(path);

    private static GameObject Box(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Makes a trigger box, which reports the ball without stopping it. The tag tells the zones
    /// apart, and the 3 m width reaches well past both edges of the 1.6 m floor.
    /// </summary>
    private static void Zone(string tag, float z)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = new Vector3(0f, 0.3f, z);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(3f, 1.2f, 0.3f);
        c.IsTrigger = true;
    }

    /// <summary>Pin axis within 30° of vertical and still on the deck.</summary>
    public static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f) && pin.Transform.Position.Y > -0.05f;

    /// <summary>Lays pin <paramref name="index"/> on its side in the pit, clear of the others.</summary>
    public void KnockDown(int index)
    {
        var rb = Pins[index].GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // Pins lie 0.13 m apart, from x -0.6 for index 0 to 0.57 for index 9, so all ten fit side
        // by side. The height is the pit's top, -0.35, plus 0.062 to lift the axis off it.
        rb.Teleport(new Vector3(-0.6f + 0.13f * index, -0.35f + 0.062f, -1.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
    }

    /// <summary>Lays pin <paramref name="index"/> on the deck, its foot on its spot and its crown toward the bowler.</summary>
    public void LayOnDeck(int index)
    {
        var rb = Pins[index].GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Teleport(Spot(index) + new Vector3(0f, 0.062f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
    }

    /// <summary>
    /// Steps the host until the condition holds, and throws with the name of the awaited event when
    /// time runs out, so a stalled machine fails there and not at a later assertion.
    /// </summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        if (!Host.RunUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSeconds} s");
    }

    public void Dispose()
    {
        // The host goes first, so that anything its teardown writes to the static state is wiped
        // by the reset.
        Host.Dispose();
        GameState.ResetAll();
    }
}
