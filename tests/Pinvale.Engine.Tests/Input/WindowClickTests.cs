using System.Diagnostics;
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.Input;

/// <summary>Mouse clicks at a real window through the X server (xdotool presses the button as a mouse would).</summary>
public sealed class WindowClickTests
{
    // A quick click: the press and the release both reach the window before the next frame reads it.
    [DisplayFact(Tool = "xdotool")]
    public void A_click_quicker_than_a_frame_presses_the_button_once() => ClickOnce(held: false);

    [DisplayFact(Tool = "xdotool")]
    public void A_click_held_over_a_few_frames_presses_the_button_once() => ClickOnce(held: true);

    [DisplayFact(Tool = "xdotool")]
    public void Two_quick_clicks_with_a_move_between_press_the_button_twice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-clicks-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir },
            new WindowOptions { VSync = false, Width = 320, Height = 200, Title = "clicks-two" });
        int clicks = 0;
        host.Loop.Scenes.LoadScene(new DelegateScene("clicks", () =>
            UiFactory.Button(UiFactory.Canvas(), "Button", "Press", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000), () => clicks++)));
        host.RunFrames(5);
        foreach (var (x, want) in new[] { ("120", 1), ("200", 2) })
        {
            Xdotool("search", "--name", "^clicks-two$", "windowfocus", "--sync", "mousemove", "--window", "%1", x, "100");
            host.RunFrames(3);
            Xdotool("click", "1");
            RunUntil(host, () => clicks >= want);
            host.RunFrames(3);
            Assert.Equal(want, clicks);
        }
    }

    private static void ClickOnce(bool held)
    {
        string title = "clicks-" + (held ? "held" : "quick");
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-clicks-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir },
            new WindowOptions { VSync = false, Width = 320, Height = 200, Title = title });
        int clicks = 0;
        host.Loop.Scenes.LoadScene(new DelegateScene("clicks", () =>
        {
            var canvas = UiFactory.Canvas();
            UiFactory.Button(canvas, "Button", "Press", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000), () => clicks++);
        }));
        host.RunFrames(5);

        Xdotool("search", "--name", "^" + title + "$", "windowfocus", "--sync", "mousemove", "--window", "%1", "160", "100");
        host.RunFrames(3);
        if (held)
        {
            Xdotool("mousedown", "1");
            // A few frames with the button down, spread over time so the press arrives before the release.
            for (int i = 0; i < 8; i++) { Thread.Sleep(5); host.RunFrames(1); }
            Xdotool("mouseup", "1");
        }
        else Xdotool("click", "1");
        RunUntil(host, () => clicks > 0);
        host.RunFrames(5);

        Assert.Equal(1, clicks);
    }

    // Frames until the condition holds or a few seconds pass: on a loaded machine the X server can take
    // a while to hand the window the events xdotool sent.
    private static void RunUntil(WindowHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(5)) { Thread.Sleep(5); host.RunFrames(1); }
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
