using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Scene;

/// <summary>The pictures decoded ahead while the window opens are the ones the hall loads for its first frame.</summary>
public sealed class HallPicturesTests
{
    [Fact]
    public void The_hall_takes_every_picture_decoded_ahead_for_its_first_frame_and_reads_no_other()
    {
        using var assets = new TestAssets();
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            if (!Texture2DLoader.Extensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            string target = Path.Combine(assets.Root, "Resources", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        PicturePreload? preload = null;
        using var hall = new Hall(assets: assets, beforeLoad: () =>
            GameLoop.Current.Resources.Preload = preload = PicturePreload.Start(assets.Root, HallPictures.AtStart));

        Assert.NotNull(preload);
        Assert.Empty(preload.LoadedWithout);
        var untaken = preload.Waiting;
        Assert.True(untaken == 0, $"{untaken} listed pictures were not loaded by the first frame");
        Assert.Equal(HallPictures.AtStart.Distinct().Count(), preload.Taken);
    }
}
