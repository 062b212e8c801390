using System.Diagnostics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using InputApi = Pinvale.Engine.Input.Input;

namespace Pinvale.Engine.Tests.Input;

/// <summary>Keys typed at a real window through the X server (xdotool sends them as a keyboard would).</summary>
public sealed class WindowKeyTests
{
    private sealed class KeyWatcher : Behaviour
    {
        public int Pressed, Back;
        protected internal override void Update()
        {
            if (InputApi.GetKeyDown(Key.Escape)) Pressed++;
            if (InputApi.BackPressed) Back++;
        }
    }

    [DisplayFact(Tool = "xdotool")]
    public void A_key_tapped_between_two_frames_is_pressed_and_released_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-keys-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir },
            new WindowOptions { VSync = false, Width = 320, Height = 200, Title = "keys" });
        KeyWatcher? watcher = null;
        host.Loop.Scenes.LoadScene(new DelegateScene("keys", () => watcher = new GameObject("watcher").AddComponent<KeyWatcher>()));
        host.RunFrames(5);

        // The pointer over the window gives it the keyboard (no window manager under Xvfb); the tap's
        // press and release are both queued before the next frame polls the window.
        Xdotool("search", "--name", "^keys$", "windowfocus", "--sync");
        Xdotool("key", "--clearmodifiers", "Escape");
        for (int i = 0; i < 30 && watcher!.Back == 0; i++) { Thread.Sleep(5); host.RunFrames(1); }
        host.RunFrames(3);

        Assert.Equal(1, watcher!.Pressed);
        Assert.Equal(1, watcher.Back);
    }

    private static int Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }
}
