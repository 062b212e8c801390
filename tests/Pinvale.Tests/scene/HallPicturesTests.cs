/*
 * Compares the list from HallPictures.For with what the hall really loads, in both directions:
 * nothing may be read unlisted, and nothing listed may be left over. Each case stores settings,
 * builds the list from them, copies the shipped pictures into a test folder and starts a hall with
 * a preload running on that folder.
 */
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Storage;
using Pinvale.TestSupport;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Scene;

/// <summary>The pictures decoded ahead while the window opens are the ones the hall loads for its first frame.</summary>
public sealed class HallPicturesTests
{
    [Theory]
    [InlineData("")]
    [InlineData("ActiveBall=3 ActivePin=5 ActiveLane=2 ActiveClub=7")]
    [InlineData("BallPos=4 PinPos=2 LanePos=6 ClubPos=11")]
    [InlineData("SelectedLanguage=1")]
    [InlineData("SelectedLanguage=20 ActiveLane=19 LanePos=0 ActiveClub=35 ClubPos=35")]
    // Stored numbers outside their ranges read as the first item, as the hall reads them.
    [InlineData("ActiveBall=99 BallPos=-4 SelectedLanguage=500")]
    public void The_hall_takes_every_picture_decoded_ahead_for_its_first_frame_and_reads_no_other(string stored)
    {
        using var settings = new TempFolder();
        var store = SettingsStore.Open(settings.Path);
        foreach (var pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(store.Save());
        // Opens the saved settings afresh, so the list comes from what was written to disk and not
        // from the store still in memory.
        var list = HallPictures.For(SettingsStore.Open(settings.Path));
        using var assets = new TestAssets();
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The pictures, and the interface's texts (a stored language shows its own flag and billboard).
            bool text = Path.GetRelativePath(shipped, file).StartsWith("Localization", StringComparison.Ordinal);
            if (!text && !Texture2DLoader.Extensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            string target = Path.Combine(assets.Root, "Resources", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        PicturePreload? preload = null;
        // The preload has to be in place before the hall loads its first picture, and the copying
        // has to be finished before it starts, hence the callback here.
        using var hall = new Hall(settingsFolder: settings, assets: assets, beforeLoad: () =>
            GameLoop.Current.Resources.Preload = preload = PicturePreload.Start(assets.Root, list));

        Assert.NotNull(preload);
        Assert.True(preload.LoadedWithout.Count == 0, "read without being listed: " + string.Join(", ", preload.LoadedWithout));
        var untaken = preload.Waiting;
        Assert.True(untaken == 0, $"{untaken} listed pictures were not loaded by the first frame");
        // A picture may be listed twice but is taken once, so the comparison is with the distinct
        // names.
        Assert.Equal(list.Distinct().Count(), preload.Taken);
    }
}
