/*
 * Checks how the menus choose, apply, store and restore a language, from the flag codes and the
 * text table up to the labels and flag pictures on screen. The first tests call the lookup and the
 * line splitter directly and read the shipped table. The middle ones bring up a MenuHall with its
 * texts, choose through OnClicked or queued pointer clicks, then compare labels, logged events and
 * the settings on disk. The last ones run the Localization component on small tables of their own
 * and start the menus from a stored number that is out of range. The selected language is static,
 * so it outlives a single host.
 */
using System.Numerics;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Menus;

public class LocalizationTests
{
    /// <summary>
    /// The copy in the test output, under the same asset folder MenuHall copies from, so the table
    /// checked here is the one the hall tests run on.
    /// </summary>
    private static string TablePath => Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Localization", "Language", "languages.txt");

    /// <summary>
    /// The valid numbers run from 0 to 35. Both neighbours of that range, -1 and 36, and values far
    /// outside it give "uk" rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "us")]
    [InlineData(2, "bd")]
    [InlineData(12, "hi")]
    [InlineData(13, "hk")]
    [InlineData(34, "ur")]
    [InlineData(35, "vn")]
    [InlineData(-1, "uk")]
    [InlineData(36, "uk")]
    [InlineData(39, "uk")]
    [InlineData(int.MinValue, "uk")]
    public void Language_numbers_name_their_flag_codes(int language, string code) =>
        Assert.Equal(code, FlagsValues.SelectedLanguageToCountryCode(language));

    /// <summary>
    /// A bar in the expected text marks one line end. "\r\n" counts as a single end, yet two in a
    /// row leave an empty line between them, so callers have to drop blanks themselves.
    /// </summary>
    [Theory]
    [InlineData("head\rus\ruk", "head|us|uk")]
    [InlineData("head\nus\nuk", "head|us|uk")]
    [InlineData("head\r\nus\r\nuk", "head|us|uk")]
    [InlineData("head\r\nus\nuk\rbd", "head|us|uk|bd")]
    [InlineData("head\r\n\r\nus", "head||us")]
    public void The_table_splits_at_any_line_end(string text, string lines) =>
        Assert.Equal(lines.Split('|'), LanguageTable.Lines(text));

    [Fact]
    public void The_shipped_table_has_every_field_for_every_language()
    {
        // Lines keeps empty entries, so a line end at the bottom of the file would otherwise count
        // as one more language.
        var lines = LanguageTable.Lines(File.ReadAllText(TablePath)).Where(l => l.Length > 0).ToArray();
        Assert.Equal(FlagsValues.Count + 1, lines.Length);
        // The header names the fields in the order the game reads them.
        Assert.Equal(LanguageTable.Keys, lines[0][(lines[0].IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(';'));
        var names = new HashSet<string>();
        for (int n = 0; n < FlagsValues.Count; n++)
        {
            var fields = lines[n + 1].Split(';');
            // This has to come before the field loop: the loop's message indexes Keys[f] on each
            // pass, even when the check holds, and a line with too many fields would run past the
            // end of Keys.
            Assert.True(fields.Length == LanguageTable.Keys.Count, $"language {n} has {fields.Length} fields");
            for (int f = 0; f < fields.Length; f++)
                Assert.False(string.IsNullOrWhiteSpace(fields[f]), $"language {n} leaves {LanguageTable.Keys[f]} empty");
            // Add returns false for a name already in the set, so two languages sharing field 0
            // fail here.
            Assert.True(names.Add(fields[0]), $"two languages are called {fields[0]}");
        }
    }

    [Fact]
    public void A_first_start_shows_language_0_with_the_us_flag_and_stores_nothing()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        Assert.Equal(0, Localization.selectedLanguage);
        Assert.Equal("Shop", texts.shopText!.Text);
        Assert.Equal("Pinvale", texts.gameTitleText!.Text);
        Assert.Equal("Sprites/Flags/us", PanelMainUnloader.FlagPath());
        // Coming up in the stored language is not a choice: nothing is stored or reported.
        Assert.False(t.Hall.OnDisk().HasKey(Localization.SelectedLanguageKey));
        Assert.DoesNotContain(t.Analytics.Logged, e => e.StartsWith("SELECTED_LANGUAGE_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_button_at_position_3_selects_Bangla_in_its_font_stores_it_at_once_and_shows_its_flag()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        // The expected texts come from the table itself, so rewording a translation does not break
        // this test; only the field positions are fixed: 3 for the shop, 4 for equipment, 15 for
        // leaving the game.
        var fields = texts.FieldsOf(2)!;
        texts.OnClicked(FlagButton(t, 3));
        t.Hall.Host.Step();
        Assert.Equal(2, Localization.selectedLanguage);
        var labels = texts.OwnLabels().ToArray();
        // The count guards the check below, since Assert.All passes on an empty list. A label
        // added to or dropped from OwnLabels must be reflected here.
        Assert.Equal(18, labels.Length);
        // Compares the glyph source, not the Font object, so a label may hold a Font of its own as
        // long as it draws from the Bangla glyphs.
        Assert.All(labels, l => Assert.Same(texts.bangla!.GlyphSource, l!.Font.GlyphSource));
        Assert.All(labels.Take(3), l => Assert.Equal("Pinvale", l!.Text));
        Assert.Equal(fields[3], texts.shopText!.Text);
        Assert.Equal(fields[15], texts.gameLeaveText!.Text);
        Assert.Equal(fields[4], texts.equipmentText!.Text);
        // One table field feeds two labels, the equipment text and its mode counterpart.
        Assert.Equal(texts.equipmentText.Text, texts.equModeText!.Text);
        // Read from disk while the hall is still running, so the choice must be saved by the click
        // and not at shutdown.
        Assert.Equal(2, t.Hall.OnDisk().GetInt(Localization.SelectedLanguageKey));
        Assert.Contains("SELECTED_LANGUAGE_bd", t.Analytics.Logged);
        Assert.Equal("bd", Path.GetFileNameWithoutExtension(texts.flag!.MainTexture!.Name));
    }

    /// <summary>
    /// Button37 and Button40 lie past the last language and Button0 just before the first. The
    /// others have no number, a sign or a stray letter, so a name that merely ends in a digit is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("Button37")]
    [InlineData("Button40")]
    [InlineData("Button0")]
    [InlineData("Button")]
    [InlineData("Flag")]
    [InlineData("Button-3")]
    [InlineData("ButtonX1")]
    public void A_button_without_a_language_of_its_own_changes_and_stores_nothing(string name)
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        // A loose button outside the flag grid, given nothing but the name under test.
        var button = new GameObject(name).AddComponent<Button>();
        texts.OnClicked(button);
        Assert.Equal(0, Localization.selectedLanguage);
        Assert.Equal("Shop", texts.shopText!.Text);
        Assert.False(t.Hall.OnDisk().HasKey(Localization.SelectedLanguageKey));
        Assert.DoesNotContain(t.Analytics.Logged, e => e.StartsWith("SELECTED_LANGUAGE_", StringComparison.Ordinal));
        // The language menu shows only the 36 buttons that have a language.
        Assert.False(FlagButton(t, 37).GameObject.ActiveSelf);
        Assert.True(FlagButton(t, 36).GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_language_menu_lets_go_of_its_pictures_but_not_of_the_flag_the_main_menu_shows()
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        texts.OnClicked(FlagButton(t, 30)); // Saudi Arabia
        // Closes and reopens the menu, to show that the pictures come back after being let go.
        t.Run("BackFromPanelFlags,Flags");
        Assert.NotNull(FlagButton(t, 30).GetComponent<Image>()!.Sprite);
        t.Run("BackFromPanelFlags");
        // Goes to 40, so the hidden buttons past 36 are held to the same rule.
        Assert.All(Enumerable.Range(1, 40), n => Assert.Null(FlagButton(t, n).GetComponent<Image>()!.Sprite));
        var mainFlag = t.Ui.panelMain!.Transform.Find("Flag")!.GameObject.GetComponent<Image>()!;
        Assert.Equal("sa", mainFlag.Sprite!.Name);
        // The main menu's texture is still the cached one: nothing released it.
        Assert.Same(mainFlag.Sprite.Texture, Resources.Load<Texture2D>("Sprites/Flags/sa"));
        Assert.Same(texts.flag!.MainTexture, Resources.Load<Texture2D>("Sprites/Flags/sa"));
    }

    [Fact]
    public void Flags_chosen_with_the_pointer_switch_the_menus_and_survive_a_restart()
    {
        // Declared outside both halls so that it outlives the first one; the second hall starts
        // from what the first left in this folder.
        using var settings = new TempFolder();
        using (var t = new MenuHall(settings, withTexts: true))
        {
            // Unlike OnClicked, this goes through the input queue and needs frames to be handled,
            // hence the steps after each click.
            UiScript.EnqueueClick(t.Input, t.Ui.panelMain!.Transform.Find("MainButtons/LanguageButton")!.GameObject.GetComponent<Button>()!);
            t.Hall.Host.Step(4);
            Assert.True(t.Ui.panelFlags!.ActiveSelf);
            UiScript.EnqueueClick(t.Input, FlagButton(t, 18)); // Japanese
            t.Hall.Host.Step(4);
            Assert.Equal(17, Localization.selectedLanguage);
            Assert.Equal("ショップ", t.Hall.Objects.Ui.Localization!.shopText!.Text);
            Assert.Equal("日本語", t.Ui.panelFlags.Transform.Find("Card/CurrentName")!.GameObject.GetComponent<TextLabel>()!.Text);
            UiScript.EnqueueClick(t.Input, t.Ui.panelFlags.Transform.Find("BackButton")!.GameObject.GetComponent<Button>()!);
            t.Hall.Host.Step(4);
            Assert.Equal("jp", t.Ui.panelMain.Transform.Find("Flag")!.GameObject.GetComponent<Image>()!.Sprite!.Name);
        }
        using (var again = new MenuHall(settings, withTexts: true))
        {
            var texts = again.Hall.Objects.Ui.Localization!;
            Assert.Equal(17, Localization.selectedLanguage);
            Assert.Equal("ショップ", texts.shopText!.Text);
            Assert.Equal("設定", texts.optionsText!.Text);
            Assert.Equal("jp", again.Ui.panelMain!.Transform.Find("Flag")!.GameObject.GetComponent<Image>()!.Sprite!.Name);
            // Restoring a stored language is not a choice, so it is not reported a second time.
            Assert.DoesNotContain(again.Analytics.Logged, e => e.StartsWith("SELECTED_LANGUAGE_", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Takes the button's number, which is the language plus one: 18 gives language 17.
    /// </summary>
    private static Button FlagButton(MenuHall t, int n) =>
        t.Ui.panelFlags!.Transform.Find("Card/FlagGrid/Button" + n)!.GameObject.GetComponent<Button>()!;

    // ---- The component on a table of its own ---------------------------------------------------

    public static TheoryData<string, int, string> Tables => new()
    {
        // table text, language chosen, the shop label afterwards ("-" when nothing may change)
        { "h\rA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l\rB;x;Sprache;Shop B;e;i;q;m;o;1;2;t;mu;s;a;l", 1, "Shop B" },
        { "h\r\nA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l\r\nB;x;Sprache;Shop B;e;i;q;m;o;1;2;t;mu;s;a;l", 1, "Shop B" },
        { "h\nA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l\nB;x;Sprache;Shop B;e;i;q;m;o;1;2;t;mu;s;a;l", 1, "Shop B" },
        // A line short of fields applies nothing and is not stored.
        { "h\rA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l\rB;x;Sprache;Shop B;e;i", 1, "-" },
        // A language beyond the table's lines, and one outside the 36.
        { "h\rA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l", 5, "-" },
        { "h\rA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l", 36, "-" },
        { "h\rA;x;Language;Shop A;e;i;q;m;o;1;2;t;mu;s;a;l", -1, "-" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_language_is_applied_whole_or_not_at_all(string table, int language, string shop)
    {
        // Clears state left by earlier tests, since this one builds its host without MenuHall; the
        // finally block clears it again for later ones.
        GameState.ResetAll();
        using var root = new TempFolder();
        // Mirrors the resource path under the host's AssetsRoot, so the component loads this table
        // in place of the shipped one.
        var file = Path.Combine(root.Path, "Resources", "Localization", "Language", "languages.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, table);
        using var settings = new TempFolder();
        var warnings = new List<string>();
        // The sink is global, so it must be put back in the finally block even when an assertion
        // fails.
        Log.Sink = (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        try
        {
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, AssetsRoot = root.Path });
            TextLabel? shopLabel = null, languageLabel = null;
            Localization? texts = null;
            host.Load(new DelegateScene("texts", () =>
            {
                var canvas = UiFactory.Canvas();
                shopLabel = UiFactory.Label(canvas, "Shop", "before", Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
                languageLabel = UiFactory.Label(canvas, "Language", "before", Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
                texts = canvas.GameObject.AddComponent<Localization>();
                // Only two labels are wired; the component has to apply a language with its other
                // labels left null.
                texts.shopText = shopLabel;
                texts.languageText = languageLabel;
            }));
            host.Step();
            // The first step has already applied language 0 over "before", which proves the table
            // was found and gives the refusals below a known state to keep.
            Assert.Equal("Shop A", shopLabel!.Text);
            // Counted after startup, so that only warnings raised by the call below can satisfy
            // the check.
            int warned = warnings.Count;
            texts!.UpdateUI(language);
            if (shop == "-")
            {
                Assert.Equal("Shop A", shopLabel.Text);
                // The short line B has 6 fields instead of 16, yet it does contain "Sprache" and
                // "Shop B". Applying fields until they run out would change both labels, so the
                // length must be checked first.
                Assert.Equal("Language", languageLabel!.Text);
                Assert.Equal(0, Localization.selectedLanguage);
                Assert.False(SettingsStore.Open(settings.Path).HasKey(Localization.SelectedLanguageKey));
                Assert.True(warnings.Count > warned, "a refused language leaves a log line");
            }
            else
            {
                Assert.Equal(shop, shopLabel.Text);
                Assert.Equal("Sprache", languageLabel!.Text);
                Assert.Equal(language, Localization.selectedLanguage);
                // Opens the store afresh from the folder, so a value held only in memory would not
                // pass.
                Assert.Equal(language, SettingsStore.Open(settings.Path).GetInt(Localization.SelectedLanguageKey));
            }
        }
        finally
        {
            Log.ResetSink();
            GameState.ResetAll();
        }
    }

    [Theory]
    [InlineData(-4)]
    [InlineData(36)]
    [InlineData(400)]
    public void A_stored_language_outside_the_36_starts_the_menus_in_language_0(int stored)
    {
        using var settings = new TempFolder();
        var store = SettingsStore.Open(settings.Path);
        store.SetInt(Localization.SelectedLanguageKey, stored);
        // The hall reads the folder, so the number must be on disk before it is built.
        store.Save();
        using var t = new MenuHall(settings, withTexts: true);
        Assert.Equal(0, Localization.selectedLanguage);
        Assert.Equal("Shop", t.Hall.Objects.Ui.Localization!.shopText!.Text);
    }
}
