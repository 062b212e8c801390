/*
 * Checks the recording of start-up code that the runtime keeps between runs: when it is written,
 * how its file is named, which old ones are removed, and where the cache folder lies. The first
 * test needs a real window and a fixed order: start the recording, open the window, draw one
 * frame, then wait for the worker that ends it. The others pass in time, identity and platform as
 * arguments, so their results do not depend on the machine.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.TestSupport;

namespace Pinvale.Engine.Tests.Runtime;

public sealed class StartupCodeProfileTests
{
    // The runtime replays a recording only on a machine with more than one core, and only records there.
    [DisplayFact]
    public void A_recording_started_before_the_window_is_written_once_its_first_frame_is_drawn()
    {
        using var cache = new TempFolder();
        // The folder does not exist yet, so Start has to create it.
        string folder = Path.Combine(cache.Path, "not-yet-made");
        Assert.True(StartupCodeProfile.Start(folder));
        string file = StartupCodeProfile.File!;
        Assert.Equal(folder, Path.GetDirectoryName(file));
        using (var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = cache.Path }, new WindowOptions { VSync = false }))
        {
            host.Loop.Scenes.LoadScene(new DelegateScene("profile", () =>
            {
                var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, 8);
            }));
            Assert.True(host.RunFrames(1));
            // Written on a worker thread, not in the next frame.
            Assert.True(Written(), "the recording was not written");
            // On a single core the runtime records nothing, so there the file must be absent, not
            // merely empty.
            if (Environment.ProcessorCount > 1)
                Assert.True(File.Exists(file) && new FileInfo(file).Length > 0, $"nothing recorded in {file} by the first frame");
            else Assert.False(File.Exists(file));
            // Later frames leave the recording as the first frame ended it.
            DateTime written = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : default;
            Assert.True(host.RunFrames(3));
            // An unchanged write time shows that three more frames did not touch the file. Where
            // there is no file both sides are the default date, and the check then says that none
            // has appeared.
            Assert.Equal(written, File.Exists(file) ? File.GetLastWriteTimeUtc(file) : default);
        }
    }

    // The engine runs on this thread: the wait stays on it.
    private static bool Written() => StartupCodeProfile.Written.Wait(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Each row differs from the base name in exactly one part: the folder, then the build id, then
    /// the runtime version. A part left out of the name would make its row fail.
    /// </summary>
    [Theory]
    [InlineData("/opt/other/", "00000000-0000-0000-0000-000000000001", "10.0.1")]
    [InlineData("/opt/game/", "00000000-0000-0000-0000-000000000002", "10.0.1")]
    [InlineData("/opt/game/", "00000000-0000-0000-0000-000000000001", "10.0.2")]
    public void Each_install_build_and_runtime_has_its_own_recording(string folder, string module, string runtime)
    {
        string name = StartupCodeProfile.ProfileName("/opt/game/", Guid.Parse("00000000-0000-0000-0000-000000000001"), "10.0.1");
        Assert.Matches("^startup-[0-9a-f]{16}\\.jitprofile$", name);
        // The same inputs must give the same name, or a later start could not find the recording
        // made by an earlier one.
        Assert.Equal(name, StartupCodeProfile.ProfileName("/opt/game/", Guid.Parse("00000000-0000-0000-0000-000000000001"), "10.0.1"));
        Assert.NotEqual(name, StartupCodeProfile.ProfileName(folder, Guid.Parse(module), runtime));
    }

    [Fact]
    public void Recordings_of_other_builds_left_unused_are_removed_and_nothing_else()
    {
        using var cache = new TempFolder();
        var now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        // Makes a file whose last write lies the given age before the fixed now. The time is set
        // after the text is written, because writing would set it to the present again.
        string Make(string name, TimeSpan age)
        {
            string path = Path.Combine(cache.Path, name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, now - age);
            return path;
        }
        // As old as it is, this one stays because it is passed as the recording in use.
        string current = Make("startup-0000000000000001.jitprofile", TimeSpan.FromDays(90));
        // This file and the next lie one hour on either side of the limit. They are worked out
        // from KeepUnused, so the test still holds when the limit is changed.
        string stale = Make("startup-0000000000000002.jitprofile", StartupCodeProfile.KeepUnused + TimeSpan.FromHours(1));
        string recent = Make("startup-0000000000000003.jitprofile", StartupCodeProfile.KeepUnused - TimeSpan.FromHours(1));
        // Old as well, but not named like a recording, so the clean-up must leave it alone.
        string other = Make("lightmaps.bin", TimeSpan.FromDays(90));

        Assert.Equal(1, StartupCodeProfile.RemoveUnused(cache.Path, current, now));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(current) && File.Exists(recent) && File.Exists(other));
        // A folder that is gone is not a failure.
        Assert.Equal(0, StartupCodeProfile.RemoveUnused(Path.Combine(cache.Path, "gone"), null, now));
    }

    /// <summary>
    /// On Unix an absolute XDG path wins, while a missing or relative one falls back to .cache in
    /// the home folder. The macOS row gives an XDG path too, to show that it is ignored there, and
    /// Windows goes by the local application data folder.
    /// </summary>
    [Theory]
    [InlineData("Unix", "/x/cache", "/home/ann", null, "/x/cache/pinvale")]
    [InlineData("Unix", null, "/home/ann", null, "/home/ann/.cache/pinvale")]
    [InlineData("Unix", "relative/cache", "/home/ann", null, "/home/ann/.cache/pinvale")]
    [InlineData("MacOS", "/x/cache", "/Users/ann", null, "/Users/ann/Library/Caches/Pinvale")]
    [InlineData("Windows", null, "C:/Users/ann", "C:/Users/ann/AppData/Local", "C:/Users/ann/AppData/Local/Pinvale/Cache")]
    public void The_cache_folder_follows_the_platform_convention(string platform, string? xdg, string? home, string? localAppData, string expected)
    {
        // Separators are made uniform because joining paths uses those of the machine running the
        // test, not those of the platform asked about.
        string actual = CacheFolder.Resolve(Enum.Parse<SettingsStore.HostPlatform>(platform), xdg, home, localAppData).Replace('\\', '/');
        Assert.Equal(expected, actual);
    }
}
