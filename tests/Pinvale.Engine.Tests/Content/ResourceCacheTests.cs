/*
 * Checks how ResourceCache finds, decodes, remembers and releases resources under a Resources
 * folder, and how Texture2DLoader handles raw picture bytes. A typical test writes files with Put
 * into a temporary assets folder, opens a cache on that folder, loads by a path without extension,
 * then inspects the result and the captured warnings. xUnit builds a new instance for each test
 * case, so files, warning counts and cached entries do not carry over. Tests that count released
 * resources depend on garbage collection, so they load the droppable objects in separate methods
 * that are not inlined.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Tests.Storage;

namespace Pinvale.Engine.Tests.Content;

public class ResourceCacheTests : IDisposable
{
    /// <summary>
    /// White is half transparent (alpha 128), so comparing it also shows that alpha survives
    /// decoding.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255, 128);

    private readonly TempFolder assets = new();
    private readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The cache is given the parent of this folder, which leaves room for a file that exists on
    /// disk but lies outside the resources.
    /// </summary>
    private string Resources => Path.Combine(assets.Path, "Resources");

    private string Put(string relativeFile, byte[] content)
    {
        // Test paths use forward slashes; they are turned into the platform's separator, and
        // missing parent folders are created first because WriteAllBytes does not create them.
        string full = Path.Combine(Resources, relativeFile.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    // 2 wide, 3 high; the file's top row is red/green, the middle blue, the bottom white.
    private static byte[] ThreeRowPng() => TinyPng.Encode(2, 3, (x, y) => y switch
    {
        0 => x == 0 ? Red : Green,
        1 => Blue,
        _ => White,
    });

    /// <summary>
    /// File rows count from the top and texture rows from the bottom, so file row y lands on
    /// texture row 2 - y: the red/green row 0 is read back at y = 2 and the white row 2 at y = 0.
    /// Red and green differ only in x, which would expose a left-right flip.
    /// </summary>
    [Fact]
    public void A_png_loads_as_a_texture_with_row_zero_at_the_bottom()
    {
        Put("Sprites/rows.png", ThreeRowPng());
        using var cache = new ResourceCache(assets.Path);

        var t = cache.Load<Texture2D>("Sprites/rows");

        Assert.NotNull(t);
        Assert.Equal((2, 3), (t.Width, t.Height));
        Assert.Equal("rows", t.Name);
        Assert.Equal(White, t.GetPixel(0, 0));
        Assert.Equal(White, t.GetPixel(1, 0));
        Assert.Equal(Blue, t.GetPixel(0, 1));
        Assert.Equal(Red, t.GetPixel(0, 2));
        Assert.Equal(Green, t.GetPixel(1, 2));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Loading_again_gives_the_same_instance_and_a_sprite_shares_the_texture()
    {
        Put("Sprites/soundOn.png", ThreeRowPng());
        using var cache = new ResourceCache(assets.Path);

        var first = cache.Load<Texture2D>("Sprites/soundOn");
        // A backslash path must reach the same cache entry as the slash path, or this would be a
        // second instance.
        var second = cache.Load<Texture2D>("Sprites\\soundOn");
        var sprite = cache.Load<Sprite>("Sprites/soundOn");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotNull(sprite);
        // Sprite and texture are separate entries for one path, but the sprite wraps the texture
        // already cached, so the picture is not held twice.
        Assert.Same(first, sprite.Texture);
        Assert.Same(sprite, cache.Load<Sprite>("Sprites/soundOn"));
        Assert.Equal(new Rect(0, 0, 2, 3), sprite.Rect);
    }

    [Fact]
    public void A_missing_resource_gives_null_and_one_warning_however_often_it_is_asked_for()
    {
        Directory.CreateDirectory(Resources);
        using var cache = new ResourceCache(assets.Path);

        // The miss is remembered, so a caller asking in each frame does not flood the log: five
        // loads leave one warning.
        for (int frame = 0; frame < 5; frame++) Assert.Null(cache.Load<Texture2D>("Sprites/Flags/xx"));

        string warning = Assert.Single(log.Warnings);
        Assert.Contains("Sprites/Flags/xx", warning);
        Assert.Null(cache.Load<TextAsset>("Sprites/Flags/xx"));
        Assert.Equal(2, log.Warnings.Count); // another type is another question
    }

    [Fact]
    public void Undecodable_picture_data_gives_null_and_a_warning()
    {
        Put("Textures/broken.png", Encoding.ASCII.GetBytes("this is not a picture at all"));
        using var cache = new ResourceCache(assets.Path);

        Assert.Null(cache.Load<Texture2D>("Textures/broken"));
        Assert.Null(cache.Load<Texture2D>("Textures/broken"));
        Assert.NotEmpty(log.Warnings);
        Assert.All(log.Warnings, w => Assert.Contains("broken", w));
        // The number of warnings for a first failure is left open; what matters is that a further
        // load adds none, so the count after two loads is compared with the count after three.
        int afterTwoLoads = log.Warnings.Count;
        Assert.Null(cache.Load<Texture2D>("Textures/broken"));
        Assert.Equal(afterTwoLoads, log.Warnings.Count);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("Sprites\\..\\..\\secret")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\secret")]
    [InlineData("C:/secret")]
    [InlineData("C:secret")]
    [InlineData("\\\\server\\share\\secret")]
    [InlineData("Sprites//soundOn")]
    [InlineData("./secret")]
    [InlineData("Sprites/")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Sprites/sound\0On")]
    public void Paths_that_could_leave_the_assets_folder_are_refused(string path)
    {
        // Real files make the refusals meaningful: soundOn.txt is what the malformed Sprites paths
        // would otherwise reach, and secret.txt lies one level above Resources, just where
        // "../secret" points. A null result alone would also fit a plain miss, hence the check for
        // the word "refused".
        Put("Sprites/soundOn.txt", [65]);
        File.WriteAllText(Path.Combine(assets.Path, "secret.txt"), "outside");
        using var cache = new ResourceCache(assets.Path);

        Assert.Null(cache.Load<TextAsset>(path));
        Assert.Null(cache.Load<byte[]>(path));
        // Two loads of different types give a single warning, so a refusal is reported once per
        // path, unlike a miss, which is reported per type.
        Assert.Contains("refused", Assert.Single(log.Warnings));
    }

    [Fact]
    public void The_first_existing_extension_in_the_loaders_order_wins()
    {
        Put("Data/item.second", Encoding.UTF8.GetBytes("second"));
        Put("Data/item.first", Encoding.UTF8.GetBytes("first"));
        Put("Data/other.second", Encoding.UTF8.GetBytes("only second"));
        using var cache = new ResourceCache(assets.Path);
        var seen = new List<string>();
        // One extension is given with its dot and one without; both must match. The order of this
        // list decides, not the order in which the files were written: item has both files and
        // gives "first", while other falls through to ".second".
        cache.RegisterLoader<Marker>(["first", ".second"], full => { seen.Add(full); return new Marker(File.ReadAllText(full)); });

        Assert.Equal("first", cache.Load<Marker>("Data/item")!.Text);
        Assert.Equal("only second", cache.Load<Marker>("Data/other")!.Text);
        Assert.Equal(Path.Combine(Resources, "Data", "item.first"), seen[0]);
    }

    [Fact]
    public void A_registered_loader_serves_its_type_and_an_unregistered_type_gives_null_with_a_warning()
    {
        Put("Sounds/knock.wav", [1, 2, 3]);
        using var cache = new ResourceCache(assets.Path);
        // This failure must not be remembered as a miss, because the same path has to load once a
        // loader for the type is registered below.
        Assert.Null(cache.Load<Marker>("Sounds/knock"));
        Assert.Contains(nameof(Marker), Assert.Single(log.Warnings));

        int calls = 0;
        cache.RegisterLoader<Marker>([".ogg", ".wav"], full => { calls++; return new Marker(Path.GetFileName(full)); });
        Assert.True(cache.HasLoader<Marker>());
        var clip = cache.Load<Marker>("Sounds/knock");

        Assert.Equal("knock.wav", clip!.Text);
        Assert.Same(clip, cache.Load<Marker>("Sounds/knock"));
        // The second load came from the cache, so the loader ran once. The ".ogg" candidate has no
        // file and did not cause a call.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_loader_that_throws_or_returns_null_gives_null_with_a_warning()
    {
        Put("A/thrower.x", [0]);
        Put("A/nothing.y", [0]);
        using var cache = new ResourceCache(assets.Path);
        // The exception must stay inside Load and show only as a null result plus a warning that
        // carries its message. The two marker types let each loader have its own registration in
        // one cache.
        cache.RegisterLoader<Marker>([".x"], _ => throw new InvalidDataException("bad header"));
        cache.RegisterLoader<Marker2>([".y"], _ => null);

        Assert.Null(cache.Load<Marker>("A/thrower"));
        Assert.Null(cache.Load<Marker2>("A/nothing"));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("bad header", log.Warnings[0]);
    }

    [Fact]
    public void ReleaseUnused_drops_what_nothing_refers_to_and_keeps_what_is_held()
    {
        Put("Sprites/a.png", ThreeRowPng());
        Put("Sprites/b.png", ThreeRowPng());
        using var cache = new ResourceCache(assets.Path);
        // Only the sprite is held here; its texture has to survive through the sprite's reference
        // to it.
        var held = cache.Load<Sprite>("Sprites/b")!;
        var dropped = LoadAndForget(cache, "Sprites/a");
        Assert.Equal(4, cache.CachedCount); // two sprites, two textures

        int released = cache.ReleaseUnused();

        // The sprite and the texture of "a" go, so 4 entries less 2 leaves the 2 of "b".
        Assert.Equal(2, released);
        Assert.False(dropped.IsAlive);
        Assert.Equal(2, cache.CachedCount);
        Assert.Same(held, cache.Load<Sprite>("Sprites/b"));
        Assert.Same(held.Texture, cache.Load<Texture2D>("Sprites/b"));
        Assert.NotNull(cache.Load<Sprite>("Sprites/a")); // loads afresh
        // Keeps the sprite reachable up to this point, so the collector cannot take it while the
        // assertions still depend on it.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// Must not be inlined: the strong references to the sprite and its texture then end with this
    /// method's frame, and the caller keeps only a weak one. Inlined, a leftover local in the test
    /// could keep them alive and make the released count wrong.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndForget(ResourceCache cache, string path) => new(cache.Load<Sprite>(path)!.Texture);

    [Fact]
    public void ReleaseUnused_looks_again_for_resources_that_were_missing()
    {
        Directory.CreateDirectory(Resources);
        using var cache = new ResourceCache(assets.Path);
        Assert.Null(cache.Load<TextAsset>("Localization/Language/languages"));
        Put("Localization/Language/languages.txt", Encoding.UTF8.GetBytes("en;English"));
        // The file exists by now, but the earlier miss is still remembered; ReleaseUnused clears
        // that memory, and the next load looks on disk again.
        Assert.Null(cache.Load<TextAsset>("Localization/Language/languages"));
        cache.ReleaseUnused();
        Assert.Equal("en;English", cache.Load<TextAsset>("Localization/Language/languages")?.Text);
    }

    [Fact]
    public void Unload_forgets_one_texture_and_releases_it_and_Dispose_releases_the_rest()
    {
        Put("Textures/a.png", ThreeRowPng());
        Put("Textures/b.png", ThreeRowPng());
        // Without a using declaration, because disposing is itself a step of this test and is
        // followed by assertions.
        var cache = new ResourceCache(assets.Path);
        var a = cache.Load<Texture2D>("Textures/a")!;
        var b = cache.Load<Sprite>("Textures/b")!;

        Assert.True(cache.Unload(a));
        Assert.True(a.Released);
        Assert.False(b.Texture.Released);
        // Unload also removes the cache entry, so the path is read into a new texture instead of
        // returning the released one. An object the cache does not know gives false rather than an
        // exception.
        Assert.NotSame(a, cache.Load<Texture2D>("Textures/a"));
        Assert.False(cache.Unload(new object()));

        cache.Dispose();
        Assert.True(b.Texture.Released);
        Assert.Throws<ObjectDisposedException>(() => cache.Load<Texture2D>("Textures/b"));
    }

    [Fact]
    public void Text_is_read_as_utf8_without_its_byte_order_mark_and_keeps_its_bytes()
    {
        // The first three bytes are the UTF-8 byte order mark: Text must come without them, while
        // Bytes must equal the whole file, mark included.
        byte[] content = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("en;English;Inglés\nth;ไทย")];
        Put("Localization/Language/languages.txt", content);
        using var cache = new ResourceCache(assets.Path);

        var text = cache.Load<TextAsset>("Localization/Language/languages")!;

        Assert.Equal("en;English;Inglés\nth;ไทย", text.Text);
        Assert.Equal(content, text.Bytes);
        Assert.Equal("languages", text.Name);
    }

    [Fact]
    public void Bytes_load_from_a_file_of_any_extension()
    {
        Put("Sounds/ambient_loop.qoa", [9, 8, 7]);
        using var cache = new ResourceCache(assets.Path);
        Assert.Equal(new byte[] { 9, 8, 7 }, cache.Load<byte[]>("Sounds/ambient_loop"));
        // ResolveFile takes the type as well as the path, since the extensions tried depend on the
        // type; for byte[] an extension that no loader lists is found too.
        Assert.Equal(Path.Combine(Resources, "Sounds", "ambient_loop.qoa"), cache.ResolveFile<byte[]>("Sounds/ambient_loop"));
    }

    [Fact]
    public void A_picture_downloaded_at_run_time_decodes_like_a_file()
    {
        // Decode needs neither a cache nor a file. The second argument names the picture in
        // warnings, and rows are flipped just as for files, so red is again at y = 2.
        var t = Texture2DLoader.Decode(ThreeRowPng(), "house-ad");
        Assert.NotNull(t);
        Assert.Equal(Red, t.GetPixel(0, 2));
        Assert.Null(Texture2DLoader.Decode([0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], "truncated"));
        Assert.Null(Texture2DLoader.Decode([], "empty"));
        Assert.Equal(2, log.Warnings.Count);
    }

    public static TheoryData<string, byte[]> Undecodable() => new()
    {
        { "truncated png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3] },
        { "text", Encoding.UTF8.GetBytes("<html>not found</html>") },
        { "zeros", new byte[64] },
        { "jpeg cut inside its first segment", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F'] },
        { "jpeg without a frame", [0xFF, 0xD8, 0xFF, 0xDB, 0, 67, 0] },
        { "gif header only", Encoding.ASCII.GetBytes("GIF89a") },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_picture_that_does_not_decode_is_reported_in_one_printable_line(string what, byte[] data)
    {
        // The label only tells the cases apart in the test report; the discard marks it as used.
        _ = what;
        Assert.Null(Texture2DLoader.Decode(data, "house-ad"));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains("'house-ad' could not be decoded (", warning);
        // Line breaks are control characters too, so this also proves that the warning is a single
        // line.
        Assert.DoesNotContain(warning, char.IsControl);
        Assert.EndsWith("); no texture made.", warning);
    }

    /// <summary>
    /// A reason with nothing printable left, or no reason at all, becomes a fixed phrase. In the
    /// last case removing the control characters leaves "bad", " huffman" and " code", which join
    /// with single spaces.
    /// </summary>
    [Theory]
    [InlineData("unknown image type\0\0\0\0", "unknown image type")]
    [InlineData("\0\0", "no reason given")]
    [InlineData(null, "no reason given")]
    [InlineData("bad\0\0 huffman\r\n code", "bad huffman code")]
    public void The_decoders_reason_loses_its_padding_and_control_characters(string? raw, string expected)
    {
        Assert.Equal(expected, Texture2DLoader.ReadableReason(raw));
    }

    [Fact]
    public void The_facade_loads_through_the_running_engine()
    {
        Put("Sprites/soundOff.png", ThreeRowPng());
        using var settings = new TempFolder();
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, AssetsRoot = assets.Path });

        Assert.True(LoadThroughFacade(host, "Sprites/soundOff"));
        // The two released entries are the sprite and its texture. This only holds because the
        // sprite was loaded in a separate method, so nothing in this frame refers to it any more.
        Assert.Equal(2, Pinvale.Engine.Content.Resources.ReleaseUnused());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool LoadThroughFacade(HeadlessHost host, string path)
    {
        var sprite = Pinvale.Engine.Content.Resources.Load<Sprite>(path);
        // Reference equality shows that the static facade and the host's loop use one cache, not
        // two that load the same file.
        return sprite != null && ReferenceEquals(sprite, host.Loop.Resources.Load<Sprite>(path));
    }

    [Fact]
    public void Without_a_given_root_the_repository_assets_are_found()
    {
        // With a null root the cache searches for the folder itself, so this test passes only
        // where an assets/Resources folder can be found.
        using var cache = new ResourceCache(null);
        Assert.NotNull(cache.ResourcesRoot);
        Assert.EndsWith(Path.Combine("assets", "Resources"), cache.ResourcesRoot);
        Assert.True(Directory.Exists(cache.ResourcesRoot));
    }

    private sealed record Marker(string Text);
    private sealed record Marker2(string Text);
}
