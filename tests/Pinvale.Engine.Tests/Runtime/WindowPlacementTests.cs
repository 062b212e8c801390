/*
 * Checks that a window's stored placement can be fitted to the monitors present, written to the
 * settings and read back, and used by a real window. The first test needs only numbers: FitInto
 * gets two fixed monitor areas and one stored placement per case. The second goes through a
 * settings file and then damages single entries. The third opens three window hosts one after
 * another over one settings folder, so each starts from what the previous one left when it was
 * disposed.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Storage;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Runtime;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// The two areas stand side by side: Left covers x from 0 to 1920, and Right goes on from 1920
    /// to 3200 but is only 1024 high.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Each row holds a reason, the stored placement and the expected one. At x 1000 a 1280 wide
    /// window would end at 2280, so it moves to 1920 - 1280 = 640. The unplugged case is centred on
    /// Left: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Cases => new()
    {
        { "on screen: unchanged", new(100, 50, 1280, 720, false), new(100, 50, 1280, 720, false) },
        { "hanging off the right edge: moved in", new(1000, 50, 1280, 720, true), new(640, 50, 1280, 720, true) },
        { "above and left of the screen: moved in", new(-200, -30, 800, 600, false), new(0, 0, 800, 600, false) },
        { "on the second monitor: stays there", new(2000, 100, 1024, 768, false), new(2000, 100, 1024, 768, false) },
        { "bigger than its monitor: shrunk to it", new(2000, 0, 1600, 1200, false), new(1920, 0, 1280, 1024, false) },
        { "smaller than the layout allows: grown", new(10, 10, 200, 100, false), new(10, 10, 640, 480, false) },
        { "on a monitor since unplugged: centred on the first", new(5000, 3000, 1280, 720, false), new(320, 180, 1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APlacementIsKeptWholeOnAMonitor(string why, WindowPlacement stored, WindowPlacement expected)
    {
        Assert.True(expected == stored.FitInto([Left, Right]), $"{why}: got {stored.FitInto([Left, Right])}");
    }

    [Fact]
    public void APlacementSurvivesTheSettingsFileAndDamagedEntriesGiveTheDefaultWindow()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        Assert.Null(WindowPlacement.Read(store));
        new WindowPlacement(-40, 25, 1024, 700, true).Write(store);
        Assert.True(store.Save());
        // A second store is opened on the folder, so the values compared come from the file and
        // not from the store that wrote them.
        Assert.Equal(new WindowPlacement(-40, 25, 1024, 700, true), WindowPlacement.Read(SettingsStore.Open(dir.Path)));

        foreach (var damage in new Action<SettingsStore>[]
        {
            s => s.SetString("WindowWidth", "wide"),
            s => s.SetInt("WindowHeight", 0),
            s => s.SetInt("WindowWidth", -5),
            s => s.SetInt("WindowHeight", int.MaxValue),
            s => s.DeleteKey("WindowX"),
        })
        {
            // Every damage starts from the good file and is not saved, so one broken entry alone
            // must make Read return null.
            var s = SettingsStore.Open(dir.Path);
            damage(s);
            Assert.Null(WindowPlacement.Read(s));
        }
    }

    [DisplayFact]
    public void TheWindowOpensWhereAndHowItWasClosed()
    {
        using var dir = new TempFolder();
        var options = new WindowOptions { VSync = false, RememberPlacement = true };
        using (var host = new WindowHost(new EngineOptions { SettingsDirectory = dir.Path }, options))
        {
            host.ApplyPlacement(new WindowPlacement(60, 40, 900, 560, false));
            Assert.True(host.RunFrames(2));
        }
        using (var host = new WindowHost(new EngineOptions { SettingsDirectory = dir.Path }, options))
        {
            Assert.True(host.RunFrames(2));
            Assert.Equal(new WindowPlacement(60, 40, 900, 560, false), host.Placement);
            host.ToggleFullscreen();
            Assert.True(host.RunFrames(2));
            Assert.True(host.Placement.Fullscreen);
        }
        using (var host = new WindowHost(new EngineOptions { SettingsDirectory = dir.Path }, options))
        {
            // The window was closed in full screen, yet the stored position and size are still
            // those of the window, which is what the next toggle returns to.
            Assert.True(host.RunFrames(2));
            // Full screen again, and leaving it goes back to the window it came from.
            Assert.Equal(new WindowPlacement(60, 40, 900, 560, true), host.Placement);
            host.ToggleFullscreen();
            Assert.True(host.RunFrames(2));
            Assert.Equal(new WindowPlacement(60, 40, 900, 560, false), host.Placement);
        }
    }
}
