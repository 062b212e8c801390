/*
 * Tests PicturePreload together with ResourceCache: pictures named in advance are prepared for a
 * folder, and the cache takes them when a load asks for them. The tests write small PNG files into
 * a temporary assets folder, start a preload, hand it to a cache through its Preload property and
 * then load. Results and warnings must match those of a cache without a preload. The counters
 * Taken, Missed, Waiting and LoadedWithout show which way each picture came.
 */
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Tests.Storage;

namespace Pinvale.Engine.Tests.Content;

public sealed class PicturePreloadTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// Writes below the Resources folder, which load paths leave out: "Sprites/board.png" here is
    /// loaded as "Sprites/board".
    /// </summary>
    private void Put(string relativeFile, byte[] content)
    {
        string full = Path.Combine(assets.Path, "Resources", relativeFile.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    /// <summary>
    /// The blue squares are half transparent, so comparing pixels also catches a difference in how
    /// alpha is handled.
    /// </summary>
    private static byte[] Checker(int size) => TinyPng.Encode(size, size, (x, y) => (x + y) % 2 == 0 ? new Color32(200, 10, 10) : new Color32(10, 10, 200, 128));

    [Fact]
    public void A_preloaded_picture_is_the_texture_the_load_returns_with_the_pixels_an_ordinary_load_gives()
    {
        Put("Sprites/board.png", Checker(5));
        Put("Sprites/other.png", Checker(3));
        using var plain = new ResourceCache(assets.Path);
        var expected = plain.Load<Texture2D>("Sprites/board")!;

        using var cache = new ResourceCache(assets.Path);
        // The list also names a picture that does not exist and a path that leaves the folder.
        // Both must be passed over without a warning and must not be left waiting.
        var preload = PicturePreload.Start(assets.Path, ["Sprites/board", "Sprites/none", "../outside"]);
        cache.Preload = preload;
        var sprite = cache.Load<Sprite>("Sprites/board");
        // The sprite's load has already taken the preloaded picture. This one must return the same
        // texture, so Taken stays at 1.
        var texture = cache.Load<Texture2D>("Sprites/board");
        var other = cache.Load<Texture2D>("Sprites/other");

        Assert.NotNull(texture);
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(("board", 5, 5), (texture.Name, texture.Width, texture.Height));
        // Like a plain load it can read its pixels again from the file, so its CPU copy may go once uploaded.
        Assert.True(texture.Rereadable);
        var before = texture.GetPixels();
        // Once the pixels are dropped, GetPixels has to read them from the file again and must
        // give the same values as before.
        Assert.True(texture.DropPixels());
        Assert.Equal(before, texture.GetPixels());
        Assert.True(expected.Pixels.SequenceEqual(texture.Pixels));
        Assert.NotNull(other);
        Assert.Equal(1, preload.Taken);
        Assert.Equal(["Sprites/other"], preload.LoadedWithout);
        Assert.Equal(0, preload.Waiting);
        Assert.Empty(log.Warnings);
    }

    // (what the file holds, the file's extension) → a load that fails and says so as without a preload
    [Theory]
    [InlineData("not a picture", ".png")]
    [InlineData("", ".png")]
    [InlineData("\xFF\xD8\xFF\xE0\x00\x10JF", ".jpg")]
    public void A_picture_that_does_not_decode_fails_its_load_with_the_warnings_an_ordinary_load_gives(string content, string extension)
    {
        // Turns each character into one byte, so "\xFF" is written as the byte FF; a text encoding
        // such as UTF-8 would write two.
        Put("Sprites/bad" + extension, content.Select(c => (byte)c).ToArray());
        using (var plain = new ResourceCache(assets.Path)) Assert.Null(plain.Load<Texture2D>("Sprites/bad"));
        // Copied now, because the same log goes on collecting during the loads below.
        var ordinary = log.Warnings.ToArray();

        using var cache = new ResourceCache(assets.Path) { Preload = PicturePreload.Start(assets.Path, ["Sprites/bad"]) };
        Assert.Null(cache.Load<Texture2D>("Sprites/bad"));
        Assert.Null(cache.Load<Texture2D>("Sprites/bad"));

        Assert.NotEmpty(ordinary);
        // The first copy comes from the plain cache and the second from the cache with the
        // preload. Its repeated load returns null again but adds no further warnings.
        Assert.Equal([.. ordinary, .. ordinary], log.Warnings);
        Assert.Equal(1, cache.Preload!.Taken);
    }

    [Fact]
    public void What_nothing_took_is_dropped_and_then_loads_from_its_file()
    {
        Put("Skins/1.png", Checker(4));
        Put("Skins/2.png", Checker(2));
        // "Skins/1" is listed twice but counts as one picture, as the single dropped and missed
        // entry below shows.
        var preload = PicturePreload.Start(assets.Path, ["Skins/1", "Skins/2", "Skins/1"]);
        using var cache = new ResourceCache(assets.Path) { Preload = preload };
        Assert.NotNull(cache.Load<Texture2D>("Skins/2"));

        Assert.Equal(1, preload.Drop());
        Assert.Equal((1, 1, 0), (preload.Taken, preload.Missed, preload.Waiting));
        // Dropping loses only the prepared data: the picture still loads, now from its file, and
        // is therefore listed in LoadedWithout.
        var later = cache.Load<Texture2D>("Skins/1");
        Assert.Equal((4, 4), (later!.Width, later.Height));
        Assert.Equal(["Skins/1"], preload.LoadedWithout);
    }

    [Fact]
    public void A_texture_loader_of_the_games_own_replaces_the_preload_and_another_folders_preload_is_not_taken()
    {
        Put("Sprites/board.png", Checker(5));
        using var other = new TempFolder();
        // The preload was started for a different folder, so the cache refuses it and its Preload
        // property stays null. Otherwise a picture of the same name could come from the wrong
        // folder.
        using (var cache = new ResourceCache(assets.Path) { Preload = PicturePreload.Start(other.Path, ["Sprites/board"]) })
            Assert.Null(cache.Preload);

        using var custom = new ResourceCache(assets.Path) { Preload = PicturePreload.Start(assets.Path, ["Sprites/board"]) };
        var own = new Texture2D(1, 1, "own");
        // A loader registered for the type takes precedence even though a preloaded picture is
        // there, so Taken stays at 0.
        custom.RegisterLoader<Texture2D>([".png"], _ => own);
        Assert.Same(own, custom.Load<Texture2D>("Sprites/board"));
        Assert.Equal(0, custom.Preload!.Taken);
    }
}
