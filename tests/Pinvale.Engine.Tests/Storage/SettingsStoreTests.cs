/*
 * Tests the settings store against real files in a temporary folder: typed values, the JSON they
 * are saved as, and recovery from damage or failed writes. Most tests open a store, set values,
 * save, and open the same folder again, since only a second store proves what reached the disk.
 * Damaged input is written by hand before opening, and failing disks are played by FaultyFiles,
 * which is passed to Open and can break one step. Warnings are counted through a captured log, so
 * where that log is created decides which messages a test sees. One test runs a headless host to
 * check that shutdown saves the settings.
 */
using System.Text;
using System.Text.Json;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Storage;

namespace Pinvale.Engine.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// Builds a new store from the file alone, so nothing held in memory by an earlier store can
    /// make a test pass.
    /// </summary>
    private static SettingsStore Reopen(TempFolder dir) => SettingsStore.Open(dir.Path);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_survives_save_and_reload(int value)
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("Coins", value);
        Assert.True(store.Save());

        var again = Reopen(dir);
        Assert.Equal(value, again.GetInt("Coins"));
        // The kind must survive too, or a reloaded value would follow the reading rules of another
        // kind.
        Assert.Equal(SettingKind.Int, again.KindOf("Coins"));
    }

    /// <summary>
    /// The rows include the smallest positive float, both extremes, a third that has no exact
    /// decimal form, and the three values that JSON numbers cannot express.
    /// </summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(-0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Float_survives_save_and_reload_bit_for_bit(float value)
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetFloat("MusicVolume", value);
        Assert.True(store.Save());

        var again = Reopen(dir);
        // Comparing the bits is stricter than comparing the floats: it tells apart different NaN
        // patterns, and zero from negative zero.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("MusicVolume")));
        Assert.Equal(SettingKind.Float, again.KindOf("MusicVolume"));
    }

    /// <summary>
    /// The rows cover empty text, several scripts, characters outside the basic plane, control
    /// characters and JSON or HTML punctuation. The last row walks 20,000 different characters from
    /// U+4E00 to U+9C1F, each three bytes in UTF-8, so its 60,000 bytes are far more than its
    /// length suggests.
    /// </summary>
    public static TheoryData<string> Strings() => new()
    {
        "",
        "Ann",
        "Zoë Ångström ß œ",
        "Ελληνικά Русский עברית العربية हिन्दी বাংলা ไทย 日本語 한국어 中文",
        "emoji 🎳🏆 and a flag 🇵🇹",
        "controls \u0000 \u0001 \t \n \r \u001f \u007f \u2028 \u2029 end",
        "quotes \" ' \\ / <script>&amp;",
        new string('x', 100_000) + "🎳",
        string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)(0x4E00 + i % 0x5000))),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_survives_save_and_reload(string value)
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetString("PlayerOneName", value);
        // Texts of 200 characters or more use the key "long" instead, so the huge rows test values
        // only.
        store.SetString(value.Length < 200 ? value : "long", value); // the text as a key too
        Assert.True(store.Save());

        var again = Reopen(dir);
        Assert.Equal(value, again.GetString("PlayerOneName"));
        Assert.Equal(value, again.GetString(value.Length < 200 ? value : "long"));
    }

    /// <summary>
    /// A lone half of a surrogate pair has no UTF-8 form. Each one is replaced by U+FFFD, and the
    /// replacement already shows before the save, so a running game and its next start read the
    /// same text.
    /// </summary>
    [Fact]
    public void Unpaired_surrogates_read_back_the_same_before_and_after_a_save()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetString("s", "a\uD800b\uDC00");
        string before = store.GetString("s");
        store.Save();
        Assert.Equal("a\uFFFDb\uFFFD", before);
        Assert.Equal(before, Reopen(dir).GetString("s"));
    }

    /// <summary>
    /// KindOf gives null for a missing key, which sets it apart from a key that holds zero or empty
    /// text.
    /// </summary>
    [Fact]
    public void Missing_keys_read_as_zero_or_empty_or_the_given_default()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        Assert.Equal(0, store.GetInt("FirstRun"));
        Assert.Equal(0f, store.GetFloat("SFXVolume"));
        Assert.Equal("", store.GetString("SelectedLanguage"));
        Assert.Equal(7, store.GetInt("FirstRun", 7));
        Assert.Equal(0.5f, store.GetFloat("SFXVolume", 0.5f));
        Assert.Equal("en", store.GetString("SelectedLanguage", "en"));
        Assert.False(store.HasKey("FirstRun"));
        Assert.Null(store.KindOf("FirstRun"));
    }

    public static TheoryData<string, Action<SettingsStore>, int, float, string> CrossKinds() => new()
    {
        // stored as                      GetInt(k, -5)  GetFloat(k, -5)  GetString(k, "d")
        { "int 3", s => s.SetInt("k", 3), 3, 3f, "d" },
        { "float 0.75", s => s.SetFloat("k", 0.75f), -5, 0.75f, "d" },
        { "float 2.0", s => s.SetFloat("k", 2f), -5, 2f, "d" },
        { "string \"12\"", s => s.SetString("k", "12"), -5, -5f, "12" },
    };

    /// <summary>
    /// Only int to float converts. A float of 2.0 is not read as an int although it is whole, and
    /// the text "12" is not parsed as a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossKinds))]
    public void Reading_with_another_kind_widens_int_to_float_and_otherwise_gives_the_default(
        string stored, Action<SettingsStore> set, int asInt, float asFloat, string asString)
    {
        // Names the row in the test output; the discard counts as a use of the parameter. The
        // other theories with a label do the same.
        _ = stored;
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        set(store);
        store.Save();
        // Both the store that was written and a reloaded one must agree. For the float 2.0 this
        // needs the file to keep the kind, or the reload would give 2 from GetInt and not -5.
        foreach (var s in new[] { store, Reopen(dir) })
        {
            Assert.Equal(asInt, s.GetInt("k", -5));
            Assert.Equal(asFloat, s.GetFloat("k", -5f));
            Assert.Equal(asString, s.GetString("k", "d"));
        }
    }

    [Fact]
    public void Setting_a_key_again_replaces_its_kind()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("k", 4);
        store.SetString("k", "four");
        store.Save();
        var again = Reopen(dir);
        Assert.Equal(SettingKind.String, again.KindOf("k"));
        Assert.Equal(0, again.GetInt("k"));
        // A key holds one entry whatever its kind, so the string takes the place of the int and
        // does not sit beside it.
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file_on_save()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("Coins", 100);
        store.SetFloat("MusicVolume", 0.75f);
        store.SetString("PlayerOneName", "Ann");
        store.Save();

        store.DeleteKey("Coins");
        // Deleting a key that is not there must pass without an exception.
        store.DeleteKey("NeverThere");
        store.Save();
        var afterDelete = Reopen(dir);
        Assert.False(afterDelete.HasKey("Coins"));
        Assert.Equal(0.75f, afterDelete.GetFloat("MusicVolume"));
        // The sequences are compared in order, so this also fixes the order in which Keys lists
        // them.
        Assert.Equal(new[] { "MusicVolume", "PlayerOneName" }, afterDelete.Keys);

        afterDelete.DeleteAll();
        Assert.Equal(0, afterDelete.Count);
        afterDelete.Save();
        var afterAll = Reopen(dir);
        Assert.Equal(0, afterAll.Count);
        // A store saved with no entries must still be a valid file, not one that is taken for
        // damaged on the next start.
        Assert.Null(afterAll.SetAsidePath);
    }

    [Fact]
    public void Values_reach_the_file_only_on_save()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("Coins", 5);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));
        // A second store sees only the file, so the unsaved value is invisible to it.
        Assert.False(Reopen(dir).HasKey("Coins"));

        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(5, Reopen(dir).GetInt("Coins"));
    }

    [Fact]
    public void The_file_is_indented_json_with_the_kind_of_each_value()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("Coins", 100);
        store.SetFloat("MusicVolume", 0.75f);
        store.SetString("SelectedLanguage", "Português");
        store.Save();

        string text = File.ReadAllText(store.FilePath, Encoding.UTF8);
        Assert.Contains("\n", text);
        Assert.Contains("Português", text); // readable, not \u-escaped
        using var doc = JsonDocument.Parse(text);
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal("int", values.GetProperty("Coins").GetProperty("type").GetString());
        Assert.Equal(100, values.GetProperty("Coins").GetProperty("value").GetInt32());
        Assert.Equal("float", values.GetProperty("MusicVolume").GetProperty("type").GetString());
        // 0.75 is exact in binary, so the double read from the JSON can be compared without a
        // tolerance.
        Assert.Equal(0.75, values.GetProperty("MusicVolume").GetProperty("value").GetDouble());
        Assert.Equal("string", values.GetProperty("SelectedLanguage").GetProperty("type").GetString());
    }

    /// <summary>
    /// SFXVolume puts its value before its type, so the loader may not rely on the order of the
    /// two. Odd shows the text form that stands for a float JSON has no number for.
    /// </summary>
    [Fact]
    public void A_hand_written_file_in_the_same_shape_loads()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), """
            { "version": 1, "values": {
                "FirstRun": { "type": "int", "value": 1 },
                "SFXVolume": { "value": 0.5, "type": "float" },
                "Lang": { "type": "string", "value": "de" },
                "Odd": { "type": "float", "value": "NaN" } } }
            """);
        var store = Reopen(dir);
        Assert.Equal(1, store.GetInt("FirstRun"));
        Assert.Equal(0.5f, store.GetFloat("SFXVolume"));
        Assert.Equal("de", store.GetString("Lang"));
        Assert.True(float.IsNaN(store.GetFloat("Odd")));
        Assert.Null(store.SetAsidePath);
    }

    /// <summary>
    /// Each row makes the file as a whole unusable, in contrast to DamagedEntries, where only one
    /// entry is bad. In the invalid UTF-8 row, 0xC3 announces a two-byte character but 0x28 cannot
    /// be its second byte. A later version is refused even with empty values, and so is anything
    /// that follows the first document.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", [] },
        { "truncated json", Encoding.UTF8.GetBytes("{\"version\": 1, \"values\": {\"Coins\": {\"type\": \"int\", \"va") },
        { "binary junk", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80, 0x00, 0x7B] },
        { "invalid utf-8 inside a string", [.. Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"type\":\"string\",\"value\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}}}")] },
        { "json null", Encoding.UTF8.GetBytes("null") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no values", Encoding.UTF8.GetBytes("{\"version\": 1}") },
        { "no version", Encoding.UTF8.GetBytes("{\"values\": {}}") },
        { "a later version", Encoding.UTF8.GetBytes("{\"version\": 2, \"values\": {}}") },
        { "two documents", Encoding.UTF8.GetBytes("{\"version\": 1, \"values\": {}} {}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        _ = what;
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        File.WriteAllBytes(path, content);
        // Created before the store opens, because the warning is given during Open.
        using var log = new CapturedLog();

        var store = SettingsStore.Open(dir.Path);

        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.NotNull(store.SetAsidePath);
        Assert.StartsWith(path + ".damaged-", store.SetAsidePath);
        Assert.False(File.Exists(path));
        // The damaged bytes must be moved unchanged, so that a person can still recover something
        // from them.
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(store.SetAsidePath!, warning);

        // The game goes on: the next save writes a good file beside the set-aside one.
        store.SetInt("Coins", 100);
        Assert.True(store.Save());
        Assert.Equal(100, Reopen(dir).GetInt("Coins"));
        // The good save must leave the set-aside file where it is.
        Assert.True(File.Exists(store.SetAsidePath));
    }

    /// <summary>
    /// The two files are set aside right after each other, so the names must differ even when
    /// hardly any time has passed between them.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_set_aside()
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, "first");
        string first = SettingsStore.Open(dir.Path).SetAsidePath!;
        File.WriteAllText(path, "second");
        string second = SettingsStore.Open(dir.Path).SetAsidePath!;
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_like_a_damaged_one()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"version\":1,\"values\":{}}");
        using var log = new CapturedLog();
        // The content is valid and only the read throws, so the failed read is the only possible
        // reason for setting the file aside.
        var store = SettingsStore.Open(dir.Path, new FaultyFiles { FailRead = true });
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.Contains("could not be read", Assert.Single(log.Warnings));
    }

    // One damaged entry beside two good ones: the good ones load, the damaged one reads as the default.
    public static TheoryData<string, string> DamagedEntries() => new()
    {
        { "untyped value", "100" },
        { "unknown type", "{\"type\": \"long\", \"value\": 1}" },
        { "int with a fraction", "{\"type\": \"int\", \"value\": 1.5}" },
        { "int out of range", "{\"type\": \"int\", \"value\": 4294967296}" },
        { "int that is text", "{\"type\": \"int\", \"value\": \"250\"}" },
        { "float that is text", "{\"type\": \"float\", \"value\": \"loud\"}" },
        { "no value", "{\"type\": \"int\"}" },
        { "null", "null" },
    };

    /// <summary>
    /// The rows are close to valid on purpose: 1.5 must not be rounded, and 4294967296 is 2 to the
    /// power 32, which would become 0 if it were cut to 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_costs_that_entry_alone_and_is_written_back_as_found(string what, string entry)
    {
        _ = what;
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, "{\"version\": 1, \"values\": {\"Coins\": " + entry + ", \"Win\": {\"type\": \"int\", \"value\": 7}, \"PlayerOneName\": {\"type\": \"string\", \"value\": \"Ann\"}}}");
        using var log = new CapturedLog();

        var store = SettingsStore.Open(dir.Path);

        Assert.Null(store.SetAsidePath);
        Assert.True(File.Exists(path));
        Assert.Equal(7, store.GetInt("Win"));
        Assert.Equal("Ann", store.GetString("PlayerOneName"));
        // The damaged entry still occupies its key but has no kind. HasKey is therefore true while
        // KindOf is null and each plain read gives the caller's default.
        Assert.True(store.HasKey("Coins"));
        Assert.Null(store.KindOf("Coins"));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(-1, store.GetInt("Coins", -1));
        Assert.Equal(0.5f, store.GetFloat("Coins", 0.5f));
        // The checked read treats the entry as a bad value, so it gives the fallback of 100 and
        // not the 0 it gives for a missing key.
        Assert.Equal(100, store.GetCheckedInt("Coins", 0, int.MaxValue, 100));
        // One warning has to cover loading and all the reads above, including the checked one.
        string warning = Assert.Single(log.Warnings);
        Assert.Contains("\"Coins\"", warning);

        // Another save keeps the entry as it was found, for a person to mend; setting it replaces it.
        store.SetInt("Win", 8);
        Assert.True(store.Save());
        // GetRawText compares the JSON as written, spaces included, so the entry must be copied
        // through the save and not parsed and formatted again.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path)))
            Assert.Equal(JsonDocument.Parse(entry).RootElement.GetRawText(), doc.RootElement.GetProperty("values").GetProperty("Coins").GetRawText());
        store.SetInt("Coins", 250);
        Assert.True(store.Save());
        var again = Reopen(dir);
        Assert.Equal(250, again.GetInt("Coins"));
        Assert.Equal(8, again.GetInt("Win"));
    }

    // What a checked read gives for each stored value: (what is stored, range, fallback) → value, and whether it warned.
    public static TheoryData<string, Action<SettingsStore>, int, bool> CheckedInts() => new()
    {
        { "missing", _ => { }, 0, false },
        { "in range", s => s.SetInt("K", 40), 40, false },
        { "lowest", s => s.SetInt("K", 0), 0, false },
        { "highest", s => s.SetInt("K", 100), 100, false },
        { "below", s => s.SetInt("K", -1), 55, true },
        { "above", s => s.SetInt("K", 101), 55, true },
        { "a float", s => s.SetFloat("K", 40f), 55, true },
        { "a string", s => s.SetString("K", "40"), 55, true },
    };

    /// <summary>
    /// Both ends of the range 0 to 100 are allowed, while -1 and 101 give the fallback 55. A
    /// missing key gives 0 without a warning, not the fallback, and a float of 40 is refused
    /// although it is whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckedInts))]
    public void A_checked_int_read_gives_the_fallback_for_a_wrong_kind_or_range_and_names_the_key(string what, Action<SettingsStore> stored, int expected, bool warns)
    {
        _ = what;
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        stored(store);
        // The log starts after the value is stored, so only warnings from the reads are counted.
        using var log = new CapturedLog();
        Assert.Equal(expected, store.GetCheckedInt("K", 0, 100, 55));
        Assert.Equal(expected, store.GetCheckedInt("K", 0, 100, 55));
        if (warns) Assert.Contains("\"K\"", Assert.Single(log.Warnings)); // once, however often it is read
        else Assert.Empty(log.Warnings);
    }

    public static TheoryData<string, Action<SettingsStore>, float, bool> CheckedFloats() => new()
    {
        { "missing", _ => { }, 0f, false },
        { "in range", s => s.SetFloat("V", 0.3f), 0.3f, false },
        { "an int widened", s => s.SetInt("V", 1), 1f, false },
        { "negative", s => s.SetFloat("V", -0.2f), 0.75f, true },
        { "above", s => s.SetFloat("V", 1.5f), 0.75f, true },
        { "NaN", s => s.SetFloat("V", float.NaN), 0.75f, true },
        { "infinite", s => s.SetFloat("V", float.PositiveInfinity), 0.75f, true },
        { "minus infinite", s => s.SetFloat("V", float.NegativeInfinity), 0.75f, true },
        { "a string", s => s.SetString("V", "loud"), 0.75f, true },
    };

    /// <summary>
    /// NaN needs its own row because each ordered comparison with it is false: a test for "below 0
    /// or above 1" alone would let it through. An int is still widened here, so a stored 1 reads as
    /// 1.0.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckedFloats))]
    public void A_checked_float_read_refuses_values_that_are_not_finite_or_out_of_range(string what, Action<SettingsStore> stored, float expected, bool warns)
    {
        _ = what;
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        stored(store);
        using var log = new CapturedLog();
        Assert.Equal(expected, store.GetCheckedFloat("V", 0f, 1f, 0.75f));
        if (warns) Assert.Contains("\"V\"", Assert.Single(log.Warnings));
        else Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// A bad value is reported once per key, and setting the key clears that mark. Without the
    /// second SetInt, the second read would stay silent and 50 would not be mentioned.
    /// </summary>
    [Fact]
    public void Setting_a_refused_key_again_makes_its_next_bad_value_reported_again()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        using var log = new CapturedLog();
        store.SetInt("K", -5);
        store.GetCheckedInt("K", 0, 9, 1);
        store.SetInt("K", 50);
        store.GetCheckedInt("K", 0, 9, 1);
        // The refused value itself must be in the message, which is how the two warnings are told
        // apart.
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("-5", log.Warnings[0]);
        Assert.Contains("50", log.Warnings[1]);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_set_aside_unread()
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        // Well-formed, so only its size can be the reason.
        string big = "{\"version\": 1, \"values\": {\"Coins\": {\"type\": \"int\", \"value\": 5}, \"Junk\": {\"type\": \"string\", \"value\": \"" + new string('j', 20 << 20) + "\"}}}";
        // 20 << 20 is 20,971,520 characters of filler. The text is plain ASCII and is written
        // without a byte order mark, so its length in characters equals the file size that is
        // compared below.
        File.WriteAllText(path, big);
        using var log = new CapturedLog();

        var store = SettingsStore.Open(dir.Path);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.False(File.Exists(path));
        Assert.Equal(big.Length, new FileInfo(store.SetAsidePath!).Length);
        Assert.Contains("MB", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// Two limits are at work. SetString refuses a single text that is one character too long and
    /// does not create its key, while Save refuses values that are acceptable one by one but too
    /// large together.
    /// </summary>
    [Fact]
    public void Values_too_large_for_a_settings_file_are_not_saved_and_the_readable_file_stays()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("Coins", 100);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(store.FilePath);
        using var log = new CapturedLog();

        // The test needs ten texts of the greatest allowed length to exceed the limit for the
        // whole file; whoever changes either limit must keep that true.
        for (int i = 0; i < 10; i++) store.SetString("Name" + i, new string('n', SettingsStore.MaxStringLength));
        store.SetString("TooLong", new string('n', SettingsStore.MaxStringLength + 1));

        Assert.False(store.HasKey("TooLong"));
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        // The order shows when each limit acts: the long text is reported when it is set, the
        // total size only when it is saved. The ten accepted texts give no warning of their own.
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("\"TooLong\"", log.Warnings[0]);
        Assert.Contains("not saved", log.Warnings[1]);
    }

    /// <summary>
    /// With settings present, the good file must load as usual; without them, the leftover must be
    /// neither loaded nor taken for a damaged settings file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_temporary_file_left_by_an_interrupted_save_is_removed_when_the_store_opens(bool withSettings)
    {
        using var dir = new TempFolder();
        if (withSettings)
        {
            var first = SettingsStore.Open(dir.Path);
            first.SetInt("Coins", 42);
            first.Save();
        }
        string temp = dir.File(SettingsStore.FileName + ".tmp");
        // Cut off in the middle of a name, as a write that stopped early would leave it. The file
        // name must match the one that Save uses for its temporary file.
        File.WriteAllText(temp, "{\"version\": 1, \"val");

        var store = SettingsStore.Open(dir.Path);

        Assert.False(File.Exists(temp));
        Assert.Equal(withSettings ? 42 : 0, store.GetInt("Coins"));
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void The_folder_is_synced_after_the_rename_and_not_after_a_failed_one()
    {
        using var dir = new TempFolder();
        var files = new FaultyFiles();
        var store = SettingsStore.Open(dir.Path, files);
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // The order protects the old file. The new content is flushed under another name before it
        // takes the real name, so a crash leaves either the old or the new file whole. The folder
        // comes last because on Unix systems a rename is sure to last only once its folder is
        // synced.
        Assert.Equal(["create " + SettingsStore.FileName + ".tmp", "flush", "replace " + SettingsStore.FileName, "sync " + Path.GetFileName(dir.Path)], files.Steps);

        // Cleared so that the sync of the successful save does not count against the failed one.
        files.Steps.Clear();
        files.Fail = Fault.Rename;
        store.SetInt("Coins", 2);
        using var log = new CapturedLog();
        Assert.False(store.Save());
        Assert.DoesNotContain(files.Steps, step => step.StartsWith("sync", StringComparison.Ordinal));
    }

    /// <summary>
    /// Public because a public theory takes it as a parameter. The members follow the order in
    /// which a save reaches each step.
    /// </summary>
    public enum Fault { CreateTemp, WriteHalfway, FlushToDisk, Rename }

    /// <summary>
    /// Whichever step fails, the caller sees the same result: Save returns false, one warning names
    /// the file, the old bytes stay, and the store remains dirty so that a later save can succeed.
    /// </summary>
    [Theory]
    [InlineData(Fault.CreateTemp)]
    [InlineData(Fault.WriteHalfway)]
    [InlineData(Fault.FlushToDisk)]
    [InlineData(Fault.Rename)]
    public void A_failed_save_keeps_the_old_file_intact_removes_the_temporary_file_and_keeps_the_values(Fault fault)
    {
        using var dir = new TempFolder();
        var good = SettingsStore.Open(dir.Path);
        good.SetInt("Coins", 100);
        good.SetString("PlayerOneName", new string('a', 10_000));
        good.Save();
        byte[] before = File.ReadAllBytes(good.FilePath);

        var files = new FaultyFiles { Fail = fault };
        var store = SettingsStore.Open(dir.Path, files);
        store.SetInt("Coins", 250);
        // Longer than the 100 bytes that FillingStream lets through, so the write must break off
        // partway.
        store.SetString("PlayerOneName", new string('b', 10_000));
        using var log = new CapturedLog();

        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Contains(store.FilePath, Assert.Single(log.Warnings));
        Assert.Equal(250, store.GetInt("Coins"));
        Assert.True(store.IsDirty);
        // Proves that the failure came after some bytes were on disk, and so that there was a
        // partial file to remove.
        if (fault == Fault.WriteHalfway) Assert.True(files.BytesWritten > 0);

        files.Fail = null; // the disk has room again
        // The same store saves again without the values being set a second time.
        Assert.True(store.Save());
        Assert.Equal(250, Reopen(dir).GetInt("Coins"));
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// A plain file stands where the folder should be, so the folder cannot be created. Open must
    /// accept this without an exception, and only the save reports it.
    /// </summary>
    [Fact]
    public void Saving_into_a_folder_that_cannot_exist_warns_and_keeps_the_values()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the settings folder should be");
        var store = SettingsStore.Open(blocker);
        store.SetInt("Coins", 3);
        using var log = new CapturedLog();
        Assert.False(store.Save());
        Assert.Single(log.Warnings);
        Assert.Equal(3, store.GetInt("Coins"));
    }

    [Fact]
    public void The_engine_flushes_settings_when_it_shuts_down_and_the_facade_reaches_the_running_store()
    {
        using var dir = new TempFolder();
        using (var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir.Path }))
        {
            Settings.SetInt("Coins", 42);
            Settings.SetFloat("SFXVolume", 0.25f);
            Settings.SetString("PlayerTwoName", "Bo");
            // The static facade and the host must share one store, or the values set above would
            // be saved by neither or by the wrong one.
            Assert.Same(host.Loop.Settings, GameLoop.Current.Settings);
            Assert.Equal(42, Settings.GetInt("Coins"));
            // No save has happened yet; leaving this block disposes the host, and that is what
            // writes the file.
            Assert.False(File.Exists(host.Loop.Settings.FilePath));
        }
        var again = Reopen(dir);
        Assert.Equal(42, again.GetInt("Coins"));
        Assert.Equal(0.25f, again.GetFloat("SFXVolume"));
        Assert.Equal("Bo", again.GetString("PlayerTwoName"));
    }

    /// <summary>
    /// ParamName is checked as well, so the exception must come from a check of the method's own
    /// argument and not from a dictionary or writer deeper down.
    /// </summary>
    [Fact]
    public void Null_keys_and_values_are_refused_with_the_argument_named()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => store.GetInt(null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!)).ParamName);
    }

    /// <summary>
    /// On Unix the configured folder counts only if it is an absolute path; null, empty and
    /// relative ones fall back to .config in the home folder. The macOS row passes the same setting
    /// and ignores it. The last folder name is lower case on Unix and capitalised on the other two.
    /// </summary>
    [Theory]
    [InlineData("Unix", "/x/cfg", "/home/ann", null, "/x/cfg/pinvale")]
    [InlineData("Unix", null, "/home/ann", null, "/home/ann/.config/pinvale")]
    [InlineData("Unix", "", "/home/ann", null, "/home/ann/.config/pinvale")]
    [InlineData("Unix", "relative/cfg", "/home/ann", null, "/home/ann/.config/pinvale")]
    [InlineData("MacOS", "/x/cfg", "/Users/ann", null, "/Users/ann/Library/Application Support/Pinvale")]
    [InlineData("Windows", null, "C:/Users/ann", "C:/Users/ann/AppData/Roaming", "C:/Users/ann/AppData/Roaming/Pinvale")]
    public void The_default_folder_follows_the_platform_convention(string platform, string? xdg, string? home, string? appData, string expected)
    {
        // The platform is a parameter, so all rows run on any machine. Separators are made uniform
        // because joining paths uses those of the machine that runs the test.
        string actual = SettingsStore.ResolveDefaultDirectory(Enum.Parse<SettingsStore.HostPlatform>(platform), xdg, home, appData).Replace('\\', '/');
        Assert.Equal(expected, actual);
    }

    /// <summary>Real files, with one chosen step failing the way a full disk or a locked file would.</summary>
    private sealed class FaultyFiles : SettingsFileSystem
    {
        /// <summary>
        /// Null lets all steps succeed. The value is looked up when a step runs, so a test can
        /// break or mend the disk between two saves of the same store.
        /// </summary>
        public Fault? Fail { get; set; }
        public bool FailRead { get; set; }
        /// <summary>
        /// Counts what FillingStream let through, summed over all streams made by this instance,
        /// and is not reset between saves.
        /// </summary>
        public long BytesWritten { get; private set; }
        /// <summary>The write steps in the order they were taken, with the file or folder name.</summary>
        public List<string> Steps { get; } = new();

        public override void SyncDirectory(string path)
        {
            // The step is recorded before the real call, here and in the other overrides, so a
            // step that fails is still listed.
            Steps.Add("sync " + Path.GetFileName(path));
            base.SyncDirectory(path);
        }

        public override byte[] ReadAllBytes(string path) =>
            FailRead ? throw new IOException("Input/output error") : base.ReadAllBytes(path);

        public override Stream CreateFile(string path)
        {
            Steps.Add("create " + Path.GetFileName(path));
            // UnauthorizedAccessException does not derive from IOException, so this case makes
            // sure that the store handles more than I/O errors.
            if (Fail == Fault.CreateTemp) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            var stream = base.CreateFile(path);
            // The real file is created first and then wrapped, so a failed write leaves a partial
            // temporary file that the store has to delete.
            return Fail == Fault.WriteHalfway ? new FillingStream(stream, this) : stream;
        }

        public override void FlushToDisk(Stream stream)
        {
            Steps.Add("flush");
            // Thrown when the content has already been written, so here the temporary file may be
            // complete and must still not replace the old one.
            if (Fail == Fault.FlushToDisk) throw new IOException("No space left on device");
            base.FlushToDisk(stream);
        }

        public override void Replace(string source, string destination)
        {
            Steps.Add("replace " + Path.GetFileName(destination));
            // Thrown before the real rename, so the old file and the finished temporary file both
            // exist at this moment.
            if (Fail == Fault.Rename) throw new IOException("The process cannot access the file because it is being used by another process.");
            base.Replace(source, destination);
        }

        /// <summary>Writes the first 100 bytes, then reports a full disk.</summary>
        private sealed class FillingStream(Stream inner, FaultyFiles owner) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            /// <summary>
            /// Goes through the span overload so that both ways of writing share one count and one
            /// limit.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // Room is what is left of the 100 bytes. With 60 already written and 90 arriving,
                // room is 40: those 40 are written, the count reaches 100, and the call throws
                // because 90 is more than 40. A buffer that fits exactly passes.
                int room = (int)Math.Max(0, 100 - owner.BytesWritten);
                inner.Write(buffer[..Math.Min(room, buffer.Length)]);
                // Pushes the partial bytes out before the exception, so that they are in the file
                // and not just in a buffer.
                inner.Flush();
                owner.BytesWritten += Math.Min(room, buffer.Length);
                if (buffer.Length > room) throw new IOException("No space left on device");
            }
            /// <summary>
            /// Closes the real file with the wrapper; on Windows a handle left open could keep the
            /// store from deleting the temporary file.
            /// </summary>
            protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        }
    }
}
