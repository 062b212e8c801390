using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Bench;

/// <summary>
/// One physics step of ten hull pins, a ball and a floor, in three states: the ball rolling at
/// 8 m/s toward the standing pins with everything awake (the ten measured steps end before it
/// reaches them), the ball among pins it has just struck at 8 m/s (pins flying) and at 17 m/s (the
/// ball's step split into pieces shorter than itself), and
/// everything at rest (asleep). The fixed step is 20 ms; the budget is 3 % of it (600 µs).
/// Each measured step is followed by the report dispatch, as in the game loop. The setup steps the
/// measured state for a while first so that the JIT has optimised the stepping code (a game runs it
/// thousands of times): without that, a short job times the first-tier code, at two to four times the cost.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public enum Phase { BallRolling, PinsStruck, PinsStruckFast, AtRest }

    [Params(Phase.BallRolling, Phase.PinsStruck, Phase.PinsStruckFast, Phase.AtRest)]
    public Phase State { get; set; }

    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin)> saved = new();


    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = Path.Combine(Path.GetTempPath(), "pinvale-bench") });
        world = host.Loop.Physics;
        LanePins.TuneSolver();
        Rigidbody ball = null!;
        host.Load("bench", () =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.1f, -1f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 6f);
            const float spacing = 0.3048f;
            float depth = spacing * MathF.Sqrt(3f) / 2f;
            for (int row = 0; row < 4; row++)
                for (int i = 0; i <= row; i++)
                {
                    var pin = new GameObject("Pin");
                    pin.Transform.Position = new Vector3((i - row / 2f) * spacing, 0f, -row * depth);
                    pin.AddComponent<ConvexHullCollider>().Points = LanePins.HullPoints;
                    var rb = pin.AddComponent<Rigidbody>();
                    rb.Mass = 1.5f;
                    rb.CenterOfMass = new Vector3(0f, 0.145f, 0f);
                }
            var b = new GameObject("Ball");
            b.Transform.Position = new Vector3(0.05f, 0.109f, State is Phase.PinsStruck or Phase.PinsStruckFast ? 1.2f : 1.9f); // on the floor, which ends at z = 2
            b.AddComponent<SphereCollider>().Radius = 0.109f;
            ball = b.AddComponent<Rigidbody>();
            ball.Mass = 6.5f;
            ball.ContinuousCollision = true;
            ball.Drag = 0f;
            ball.AngularDrag = 0f;
        });
        host.RunFor(2f); // pins settle and fall asleep
        switch (State)
        {
            case Phase.BallRolling:
                ball.Velocity = new Vector3(0f, 0f, -8f);
                foreach (var rb in host.Loop.Scenes.FindObjectsOfType<Rigidbody>()) rb.WakeUp();
                break;
            case Phase.PinsStruck:
                ball.Velocity = new Vector3(0f, 0f, -8f);
                host.RunFor(0.3f); // the ball is among the pins, which are flying
                break;
            case Phase.PinsStruckFast:
                ball.Velocity = new Vector3(0f, 0f, -17f);
                host.RunFor(0.12f);
                break;
            case Phase.AtRest:
                host.RunFor(1f);
                break;
        }
        foreach (var rb in host.Loop.Scenes.FindObjectsOfType<Rigidbody>())
            saved.Add((rb, rb.Transform.Position, rb.Transform.Rotation, rb.Velocity, rb.AngularVelocity));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 3.0) { Restore(); Step(); }
    }

    /// <summary>Puts every body back every few steps so that the measured state does not drift (to rest, or off the floor).</summary>
    [IterationSetup]
    public void Restore()
    {
        if (State == Phase.AtRest) return; // nothing drifts; teleporting would wake the bodies
        foreach (var (body, position, rotation, velocity, spin) in saved)
        {
            body.Teleport(position, rotation);
            body.Velocity = velocity;
            body.AngularVelocity = spin;
            body.WakeUp();
        }
        world.Step(Time.FixedDeltaTime); // settle the teleport; contacts are found again
        world.DispatchReports();
    }

    private const int StepsPerInvoke = 10;

    /// <summary>Time per step (each invocation runs ten).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Step()
    {
        for (int i = 0; i < StepsPerInvoke; i++)
        {
            world.Step(Time.FixedDeltaTime);
            world.DispatchReports();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
