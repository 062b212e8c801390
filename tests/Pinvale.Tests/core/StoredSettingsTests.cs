/*
 * Writes a settings file by hand, starts a hall on it and compares the values the game then holds
 * with those in the file. Good is the undamaged base, and each row of Edits replaces one of its
 * entries. A bad entry may cost only its own value and must produce one warning that names its
 * key. Both sides are compared as text under the same keys: one Held method cuts the value out of
 * a file entry, the other reads it from the running game.
 */
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Core;

/// <summary>Hand-edited and damaged settings files: what the game keeps, what falls back, what it says.</summary>
public sealed class StoredSettingsTests
{
    // A later run's file (FirstRun 1) with every value the game manager reads set to something other than its first-run value.
    private static readonly Dictionary<string, string> Good = new()
    {
        ["SoundState"] = Int(1), ["FirstRun"] = Int(1), ["Coins"] = Int(250), ["AdMobReward"] = Int(20),
        ["MusicVolume"] = Float("0.3"), ["SFXVolume"] = Float("0.4"), ["AutoScroll"] = Int(0), ["Accelerometer"] = Int(0), ["Hook"] = Int(0),
        ["TotalScore"] = Int(1234), ["Strike"] = Int(7), ["Spare"] = Int(6), ["Gutter"] = Int(5), ["Win"] = Int(4), ["Lose"] = Int(3),
        ["ActiveBall"] = Int(2), ["AimLine"] = Int(0),
    };

    /// <summary>
    /// The value stays last and keeps the single space after its colon, because Held(string) finds
    /// it by that layout.
    /// </summary>
    private static string Int(int v) => $"{{\"type\": \"int\", \"value\": {v}}}";
    /// <summary>
    /// Takes the number as text, so it reaches the file exactly as written in the test and does not
    /// depend on the machine's culture.
    /// </summary>
    private static string Float(string v) => $"{{\"type\": \"float\", \"value\": {v}}}";

    // key, the entry written in its place → the value the game holds (as text), the rest as in Good.
    public static TheoryData<string, string, string> Edits() => new()
    {
        { "MusicVolume", Float("-1"), "0.75" },
        { "MusicVolume", "{\"type\": \"float\", \"value\": \"NaN\"}", "0.75" },
        { "SFXVolume", "{\"type\": \"float\", \"value\": \"-Infinity\"}", "0.75" },
        { "SFXVolume", Float("7.5"), "0.75" },
        { "SFXVolume", "{\"type\": \"string\", \"value\": \"loud\"}", "0.75" },
        { "Coins", Int(-5), "100" },
        { "Coins", "{\"type\": \"string\", \"value\": \"lots\"}", "100" },
        { "Coins", "{\"type\": \"int\", \"value\": \"250\"}", "100" },
        { "Coins", "{\"type\": \"int\", \"value\": 1e12}", "100" },
        { "Coins", Float("250"), "100" },
        { "AdMobReward", Int(-1), "10" },
        { "SoundState", Int(3), "0" },
        { "AutoScroll", Int(2), "1" },
        { "Accelerometer", "true", "1" },
        { "Hook", Int(2), "1" },
        { "Hook", Float("0"), "1" },
        { "Strike", Int(-7), "0" },
        { "TotalScore", "{\"type\": \"float\", \"value\": 1234}", "0" },
        // A damaged first-run mark must not bring back the first-run defaults over the coins.
        { "FirstRun", "{\"type\": \"string\", \"value\": \"yes\"}", "1" },
        { "FirstRun", Int(5), "1" },
        { "ActiveBall", Int(10), "0" },
        { "ActiveBall", Int(-1), "0" },
        { "AimLine", Int(2), "1" },
        { "AimLine", "{\"type\": \"string\", \"value\": \"off\"}", "1" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_bad_value_falls_back_to_its_default_alone_with_one_line_naming_it(string key, string entry, string expected)
    {
        using var settings = new TempFolder();
        // Works on a copy, since Good is shared by all the tests; assigning the key replaces its
        // entry and leaves the others alone.
        var values = new Dictionary<string, string>(Good) { [key] = entry };
        File.WriteAllText(Path.Combine(settings.Path, SettingsStore.FileName),
            "{\"version\": 1, \"values\": {" + string.Join(", ", values.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}}");
        var lines = new List<(LogLevel Level, string Text)>();

        // The capture has to surround the hall's construction, because the settings are read and
        // complained about during start-up.
        using (Log.Capture((level, text) => lines.Add((level, text))))
        using (var hall = new Hall(settings))
        {
            var held = Held(hall);
            foreach (var k in Good.Keys)
            {
                // With Coins set to -5, for example, Coins must read 100, while AdMobReward must
                // still read the stored 20 and not its default of 10.
                string want = k == key ? expected : Held(Good[k]);
                Assert.True(want == held[k], $"{k}: expected {want}, held {held[k]}");
            }
            // The pinsetter's sounds play at the validated volume.
            Assert.True(float.IsFinite(AudioManager.SFX_VOLUME) && AudioManager.SFX_VOLUME is >= 0f and <= 1f);
        }
        // The test hall lacks some art and says so; of the lines about settings there is one, naming the key.
        var aboutSettings = lines.Where(l => l.Level >= LogLevel.Warning && Good.Keys.Any(k => l.Text.Contains($"\"{k}\"", StringComparison.Ordinal))).Select(l => l.Text);
        // Single demands exactly one such line: a second warning for the same key fails the test
        // just as silence does.
        Assert.Contains($"\"{key}\"", Assert.Single(aboutSettings));
    }

    [Fact]
    public void A_good_later_file_loads_as_stored_without_a_warning()
    {
        using var settings = new TempFolder();
        File.WriteAllText(Path.Combine(settings.Path, SettingsStore.FileName),
            "{\"version\": 1, \"values\": {" + string.Join(", ", Good.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}}");
        var lines = new List<(LogLevel Level, string Text)>();
        using (Log.Capture((level, text) => lines.Add((level, text))))
        using (var hall = new Hall(settings))
        {
            var held = Held(hall);
            foreach (var k in Good.Keys) Assert.Equal(Held(Good[k]), held[k]);
        }
        // Looks more widely than the test above: besides the quoted keys, any warning that
        // mentions a setting counts, as a good file gives no reason for one.
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning && (l.Text.Contains("setting", StringComparison.OrdinalIgnoreCase) || Good.Keys.Any(k => l.Text.Contains($"\"{k}\"", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_file_from_before_hooking_has_it_on_and_the_rest_as_stored()
    {
        using var settings = new TempFolder();
        // Leaves out only the Hook entry, as in a file written before that setting existed.
        var older = Good.Where(kv => kv.Key != "Hook");
        File.WriteAllText(Path.Combine(settings.Path, SettingsStore.FileName),
            "{\"version\": 1, \"values\": {" + string.Join(", ", older.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}}");
        using var hall = new Hall(settings);
        var held = Held(hall);
        // Good stores 0 for this key, so 1 can only come from the default that applies when the
        // key is missing.
        Assert.Equal("1", held["Hook"]);
        foreach (var (k, v) in older) Assert.Equal(Held(v), held[k]);
    }

    /// <summary>
    /// Returns the text between the value marker, which is nine characters long, and the closing
    /// brace: an entry of type int with value 250 gives "250". It relies on the layout that Int and
    /// Float produce, so it is used on entries from Good and not on the damaged ones.
    /// </summary>
    private static string Held(string entry)
    {
        int at = entry.IndexOf("\"value\": ", StringComparison.Ordinal) + 9;
        return entry[at..^1];
    }

    /// <summary>
    /// Reads the running game's values under the same keys as Good. A key added there needs an
    /// entry here too, or the lookup in the tests throws.
    /// </summary>
    private static Dictionary<string, string> Held(Hall hall)
    {
        // The invariant culture writes 0.3 with a point, as in the file, even where the machine's
        // own culture uses a comma.
        static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        static string I(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The first-run mark is a private field of the manager, so it is reached by name through
        // reflection; renaming the field breaks this line at run time, not at compile time.
        var firstRun = typeof(GameManager).GetField("firstRun", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return new()
        {
            ["SoundState"] = I(GameManager.soundOn), ["FirstRun"] = I((int)firstRun.GetValue(hall.Manager)!),
            ["Coins"] = I(hall.Manager.coins), ["AdMobReward"] = I(hall.Manager.adMobReward),
            ["MusicVolume"] = F(AudioManager.MUSIC_VOLUME), ["SFXVolume"] = F(AudioManager.SFX_VOLUME),
            ["AutoScroll"] = I(UIManager.autoScrollOn), ["Accelerometer"] = I(UIManager.accelerometer), ["Hook"] = I(UIManager.hookOn),
            ["TotalScore"] = I(PlayersManager.TOTAL_SCORE), ["Strike"] = I(LocalStats.STRIKES), ["Spare"] = I(LocalStats.SPARES),
            ["Gutter"] = I(LocalStats.GUTERS), ["Win"] = I(LocalStats.WIN), ["Lose"] = I(LocalStats.LOSE),
            ["ActiveBall"] = I(Pinvale.Shop.EquipmentManager.activeBall), ["AimLine"] = I(UIManager.aimLineOn),
        };
    }
}
