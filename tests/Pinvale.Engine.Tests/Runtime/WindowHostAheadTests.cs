using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Runtime;

public sealed class WindowHostAheadTests
{
    // The window host makes the physics world on another thread while its window opens; each host's
    // loop has a world of its own, bodies fall in it, and options used again make a new one.
    [DisplayFact]
    public void Each_window_host_gets_a_working_world_of_its_own_even_from_the_same_options()
    {
        using var dir = new TempFolder();
        var options = new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir.Path };
        var worlds = new List<PhysicsWorld>();
        for (int i = 0; i < 2; i++)
        {
            using var host = new WindowHost(options, new WindowOptions { VSync = false, TargetFps = 0 });
            worlds.Add(host.Loop.Physics);
            GameObject ball = null!;
            host.Loop.Scenes.LoadScene(new DelegateScene("fall", () =>
            {
                var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, 8);
                ball = new GameObject("ball");
                ball.Transform.Position = new Vector3(0, 2, 0);
                ball.AddComponent<SphereCollider>().Radius = 0.1f;
                ball.AddComponent<Rigidbody>();
            }));
            // Frames until a quarter second of game time has passed (the window may run slowly here).
            Assert.True(host.RunFrames(1));
            float start = Engine.Timing.Time.GameTime;
            for (int f = 0; f < 2000 && Engine.Timing.Time.GameTime - start < 0.25f; f++) Assert.True(host.RunFrames(1));
            Assert.True(ball.Transform.Position.Y < 1.9f, $"the ball should fall in host {i + 1}'s world, is at {ball.Transform.Position}");
        }
        Assert.NotSame(worlds[0], worlds[1]);
    }

    // The pictures to read ahead are chosen from the stored settings before the window opens; the loop
    // keeps the store they were read from (so what the game sets lands there), and options used again open the settings afresh.
    [DisplayFact]
    public void The_settings_read_for_the_pictures_before_the_window_are_the_loop_s_own()
    {
        using var dir = new TempFolder();
        var stored = SettingsStore.Open(dir.Path);
        stored.SetInt("ActiveBall", 4);
        Assert.True(stored.Save());
        var seen = new List<SettingsStore>();
        var options = new EngineOptions
        {
            RethrowExceptions = true,
            SettingsDirectory = dir.Path,
            PreloadPicturesFor = s => { seen.Add(s); return []; },
        };
        var loops = new List<SettingsStore>();
        for (int i = 0; i < 2; i++)
        {
            using var host = new WindowHost(options, new WindowOptions { VSync = false });
            Assert.Equal(i + 1, seen.Count);
            Assert.Same(seen[i], host.Loop.Settings);
            Assert.Equal(4, seen[i].GetInt("ActiveBall"));
            host.Loop.Settings.SetInt("Coins", 10 + i);
            loops.Add(host.Loop.Settings);
        }
        Assert.NotSame(loops[0], loops[1]);
        Assert.Equal(11, SettingsStore.Open(dir.Path).GetInt("Coins"));
    }
}
