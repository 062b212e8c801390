using Pinvale.Core;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Engine.Text;

namespace Pinvale.Menus;

/// <summary>
/// The interface language. When created it reads "SelectedLanguage" and puts the menus into that
/// language; a flag button of the language menu (<see cref="OnClicked"/>) switches every label, gives
/// the labels the language's font, stores the choice at once, reports it and shows the language's
/// flag on the 3D flag.
/// <para>
/// Besides the eighteen labels of its own fields, the scene registers further labels
/// (<see cref="Register"/>) with the table field they show, so every menu text follows the language.
/// A language that is not in the table, or whose line lacks fields, is refused whole: nothing
/// changes and nothing is stored.
/// </para>
/// </summary>
public class Localization : Behaviour
{
    /// <summary>Stored-settings key of the language number.</summary>
    public const string SelectedLanguageKey = "SelectedLanguage";
    /// <summary>The game's title, the same in every language.</summary>
    public const string Title = "Pinvale";
    /// <summary>Resource folder of the flag pictures.</summary>
    public const string FlagsFolder = "Sprites/Flags/";

    /// <summary>The interface language's number.</summary>
    public static int selectedLanguage;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static Localization() => ResetStatics();

    internal static void ResetStatics()
    {
        selectedLanguage = 0;
    }

    /// <summary>The flag on the language button of the main menu's 3D scene.</summary>
    public Material? flag;
    /// <summary>The fonts of the labels: Bengali first, Devanagari first, and the one of every other language (each covers every script).</summary>
    public FontSet? bangla, hindi, regular;
    /// <summary>The same three in the regular weight, for the registered labels that are not bold.</summary>
    public FontSet? banglaBody, hindiBody, regularBody;

    public TextLabel? gameTitleText, gameTitleText1, gameTitleTextQuit;
    public TextLabel? languageText, shopText, equipmentText, equModeText, infoText, quitGameText, modeText, optionsText,
        onePlayerText, twoPlayersText, tilt, musicVolume, sfxVolume, autoScoreboard, gameLeaveText;

    private Texture2D? flagText;
    private TextAsset? languages;
    private string[]? translation;
    private readonly List<(TextLabel Label, int Field, bool Body)> registered = new();
    private readonly Dictionary<TextLabel, Func<string, string>> formats = new();
    private string[]? current;

    /// <summary>Called after a language has been applied, with its number (the language menu's own picture, the hall's billboard).</summary>
    public event Action<int>? LanguageChanged;

    /// <summary>
    /// Makes <paramref name="label"/> show the table field named <paramref name="key"/> (see
    /// <see cref="LanguageTable.Keys"/>) in every language, in the language's font; <paramref name="body"/>
    /// picks the regular weight; <paramref name="format"/>, when given, makes the label's text from the
    /// field's (numbers put into their places).
    /// </summary>
    public void Register(TextLabel label, string key, bool body = false, Func<string, string>? format = null)
    {
        ArgumentNullException.ThrowIfNull(label);
        int field = LanguageTable.FieldOf(key);
        if (field < 0) throw new ArgumentException($"The language table has no field '{key}'.", nameof(key));
        registered.Add((label, field, body));
        if (format != null) formats[label] = format;
    }

    /// <summary>The interface language's text of the table field <paramref name="key"/>; <paramref name="fallback"/> when it has none.</summary>
    public string Text(string key, string fallback)
    {
        int field = LanguageTable.FieldOf(key);
        return current != null && field >= 0 && field < current.Length && current[field].Length > 0 ? current[field] : fallback;
    }

    /// <summary>
    /// A counted text of the interface language: the form of field <paramref name="key"/> (or of
    /// <paramref name="fallback"/>, written in English) for <paramref name="count"/>, with "{0}", "{1}", …
    /// filled from <paramref name="values"/>.
    /// </summary>
    public string Count(string key, string fallback, long count, params string[] values)
    {
        bool has = Text(key, "") is { Length: > 0 };
        string tag = has ? FlagsValues.LanguageTag(selectedLanguage) ?? "en" : "en";
        return LanguageTable.Fill(PluralRules.Form(has ? Text(key, "") : fallback, tag, count), values);
    }


    /// <summary>The labels registered so far and the field each shows.</summary>
    public IReadOnlyList<(TextLabel Label, int Field, bool Body)> Registered => registered;

    /// <summary>The eighteen labels of this component's own fields, titles first, then fields 2 to 15 in table order.</summary>
    public IEnumerable<TextLabel?> OwnLabels() => new[]
    {
        gameTitleText, gameTitleText1, gameTitleTextQuit, languageText, shopText, equipmentText, equModeText, infoText, quitGameText,
        modeText, optionsText, onePlayerText, twoPlayersText, tilt, musicVolume, sfxVolume, autoScoreboard, gameLeaveText,
    };

    protected override void Awake()
    {
        // A stored number that is not one of the languages (or not a number) is reported by key and reads as language 0.
        int stored = Settings.GetCheckedInt(SelectedLanguageKey, 0, FlagsValues.Count - 1, 0);
        // Coming up in the stored language is not a choice: nothing is stored or reported again.
        if (!Apply(stored) && stored != 0) Apply(0);
        Log.Debug("Interface language: " + selectedLanguage);
    }

    /// <summary>Switches every label to language <paramref name="selectedLang"/>, stores it at once and reports it.</summary>
    public void UpdateUI(int selectedLang) => Choose(selectedLang);

    private bool Choose(int selectedLang)
    {
        if (!Apply(selectedLang)) return false;
        // Release what the previous language's pictures left behind.
        Resources.ReleaseUnused();
        Settings.SetInt(SelectedLanguageKey, selectedLanguage);
        Settings.Save();
        Log.Debug("SELECTED LANGUAGE: " + selectedLanguage);
        GameManager.instance?.GetFirebase()?.LogFirebaseEvent("SELECTED_LANGUAGE_" + FlagsValues.SelectedLanguageToCountryCode(selectedLanguage));
        return true;
    }

    /// <summary>Selects the language of a flag button named with a six-letter prefix and its position ("Button12" is language 11).</summary>
    public void OnClicked(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        string name = button.GameObject.Name;
        if (name.Length <= 6 || !int.TryParse(name.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k))
        {
            Log.Warning($"Flag button '{name}' carries no position number; the language stays {selectedLanguage}.");
            return;
        }
        int language = k - 1;
        if (language is < 0 or >= FlagsValues.Count)
        {
            Log.Warning($"Flag button '{name}' has no language of its own; the language stays {selectedLanguage}.");
            return;
        }
        if (!Choose(language)) return;
        flagText = Resources.Load<Texture2D>(FlagsFolder + FlagsValues.SelectedLanguageToCountryCode(language));
        if (flag != null && flagText != null) flag.SetTexture(Material.MainTexProperty, flagText);
    }

    /// <summary>Gives the labels the font of language <paramref name="selectedLaguage"/>: Bengali's for 2, Hindi's for 12, the regular one otherwise.</summary>
    public void SetFont(int selectedLaguage)
    {
        string? tag = FlagsValues.LanguageTag(selectedLaguage);
        var bold = FontFor(selectedLaguage, body: false)?.ForLanguage(tag);
        if (bold != null)
            foreach (var label in OwnLabels())
                if (label != null) label.Font = bold;
        foreach (var (label, _, body) in registered)
            if (FontFor(selectedLaguage, body)?.ForLanguage(tag) is { } f) label.Font = f;
    }

    private FontSet? FontFor(int language, bool body) => language switch
    {
        2 => body ? banglaBody ?? bangla : bangla,
        12 => body ? hindiBody ?? hindi : hindi,
        _ => body ? regularBody ?? regular : regular,
    };

    /// <summary>The fields of a language's line, or null (with a log line) when the table has no usable line for it.</summary>
    public string[]? FieldsOf(int language)
    {
        var lines = Table();
        if (lines == null) return null;
        if (language < 0 || language + 1 >= lines.Length || lines[language + 1].Length == 0)
        {
            Log.Warning($"The language table has no line for language {language}.");
            return null;
        }
        var fields = lines[language + 1].Split(';');
        if (fields.Length < LanguageTable.RequiredFields)
        {
            Log.Warning($"The language table's line for language {language} has {fields.Length} fields, fewer than {LanguageTable.RequiredFields}; it is not used.");
            return null;
        }
        return fields;
    }

    // Reads the table once; its lines are kept for later switches.
    private string[]? Table()
    {
        if (translation != null) return translation;
        try
        {
            languages = Resources.Load<TextAsset>(LanguageTable.ResourcePath);
        }
        catch (InvalidOperationException) { languages = null; }
        if (languages == null) { Log.Warning($"The language table '{LanguageTable.ResourcePath}' is missing; the menus stay as they are."); return null; }
        translation = LanguageTable.Lines(languages.Text);
        return translation;
    }

    private bool Apply(int language)
    {
        if (language is < 0 or >= FlagsValues.Count)
        {
            Log.Warning($"Language {language} is not one of the {FlagsValues.Count} languages; the menus stay in language {selectedLanguage}.");
            return false;
        }
        var fields = FieldsOf(language);
        if (fields == null) return false;
        selectedLanguage = language;
        current = fields;
        // The menus' canvas runs right to left for Hebrew, Arabic and Urdu; its sheets and charts keep their own order.
        if (GameObject.GetComponent<RectTransform>() is { } root)
            root.Direction = FlagsValues.IsRightToLeft(language) ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
        SetFont(language);
        foreach (var title in new[] { gameTitleText, gameTitleText1, gameTitleTextQuit })
            if (title != null) title.Text = Title;
        TextLabel?[] own = { languageText, shopText, equipmentText, infoText, quitGameText, modeText, optionsText,
            onePlayerText, twoPlayersText, tilt, musicVolume, sfxVolume, autoScoreboard, gameLeaveText };
        int[] field = { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };
        for (int i = 0; i < own.Length; i++)
            if (own[i] != null) own[i]!.Text = fields[field[i]];
        if (equModeText != null) equModeText.Text = fields[4];
        foreach (var (label, f, _) in registered)
        {
            // A field the line lacks, or leaves empty, keeps the label's text.
            if (f < fields.Length && fields[f].Length > 0) label.Text = formats.TryGetValue(label, out var format) ? format(fields[f]) : fields[f];
        }
        LanguageChanged?.Invoke(language);
        return true;
    }
}
