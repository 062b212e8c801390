using System.Diagnostics;
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// Whole-scene figures that BenchmarkDotNet is too fine-grained for: the proving scene run on the
/// headless host with a ball thrown into the rack every few seconds, reported as frames per second
/// and as a multiple of real time.
/// </summary>
internal static class Simulation
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-sim");
        Pinvale.Engine.Platform.Log.MinimumLevel = Pinvale.Engine.Platform.LogLevel.Warning;
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir, Seed = 3 }, frameTime: 1f / 60f);
        host.Load(new ProvingScene());
        host.Step(60); // warm up: JIT, first uploads, pins settle

        var ball = GameObject.Find("Ball")!.GetComponent<Rigidbody>()!;
        var rack = GameObject.Find("Rack")!.GetComponent<PinRack>()!;
        int frames = (int)(seconds / host.FrameTime);
        int throwEvery = (int)(4f / host.FrameTime);
        var rng = new System.Random(11);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (f % throwEvery == 0)
            {
                rack.SetUp();
                ball.Velocity = new Vector3((float)(rng.NextDouble() - 0.5) * 0.6f, 0f, -6f - 4f * (float)rng.NextDouble());
            }
            host.Step();
        }
        sw.Stop();
        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"proving scene, headless: {frames} frames ({seconds:0} s of game time at 60 Hz) in {sw.Elapsed.TotalSeconds:0.000} s");
        Console.WriteLine($"  {fps:0} frames per second, {seconds / sw.Elapsed.TotalSeconds:0}× real time, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0} µs per frame");
        return 0;
    }
}
