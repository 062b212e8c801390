using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Bench;

/// <summary>
/// The mean cost of a physics step over a whole strike: the ball is released 1.2 m before the head
/// pin of a settled rack and the first second (50 steps) is stepped, so that every phase of the
/// strike (approach, impacts, pins flying, pins settling) is weighed, not one moment of it.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStrikeBench
{
    [Params(8f, 17f)]
    public float BallSpeed { get; set; }

    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> saved = new();
    private Rigidbody ball = null!;


    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = Path.Combine(Path.GetTempPath(), "pinvale-bench") });
        world = host.Loop.Physics;
        LanePins.TuneSolver();
        host.Load("strike", () =>
        {
            var lane = new GameObject("Lane");
            lane.Transform.Position = new Vector3(0f, -0.1f, -1f);
            lane.AddComponent<BoxCollider>().Size = new Vector3(1.054f, 0.2f, 6f);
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
            b.Transform.Position = new Vector3(0.05f, 0.109f, 1.2f);
            b.AddComponent<SphereCollider>().Radius = 0.109f;
            ball = b.AddComponent<Rigidbody>();
            ball.Mass = 6.5f;
            ball.ContinuousCollision = true;
            ball.Drag = 0f;
            ball.AngularDrag = 0f;
        });
        host.RunFor(2f); // pins settle and fall asleep
        foreach (var rb in host.Loop.Scenes.FindObjectsOfType<Rigidbody>())
            saved.Add((rb, rb.Transform.Position, rb.Transform.Rotation));

        // Let the JIT optimise the stepping code first, as it has in a game that has been running a while.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 3.0) { Restore(); Strike(); }
    }

    /// <summary>Puts the rack back, at rest, and releases the ball.</summary>
    [IterationSetup]
    public void Restore()
    {
        foreach (var (body, position, rotation) in saved)
        {
            body.Teleport(position, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        world.Step(Time.FixedDeltaTime);
        world.DispatchReports();
        ball.Velocity = new Vector3(0f, 0f, -BallSpeed);
    }

    private const int Steps = 50;

    /// <summary>Time per step over the first second of the strike.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void Strike()
    {
        for (int i = 0; i < Steps; i++)
        {
            world.Step(Time.FixedDeltaTime);
            world.DispatchReports();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
