namespace Pinvale.Menus;

/// <summary>
/// The languages' flag codes: language number n names its flag picture "Sprites/Flags/" + code and its
/// hall billboard "BillboardTextures/" + code.
/// </summary>
public static class FlagsValues
{
    /// <summary>How many languages there are (numbers 0 to 35).</summary>
    public const int Count = 36;

    private static readonly string[] Codes =
    {
        "us", "uk", "bd", "br", "cn", "cz", "de", "dk", "es", "fi", "fr", "gr", "hi", "hk", "id", "il", "it", "jp",
        "jw", "kr", "mx", "my", "nl", "no", "ph", "pl", "pt", "rs", "ru", "sa", "se", "th", "tr", "ua", "ur", "vn",
    };

    // The language each flag stands for, as the text layer names it for shaping (BCP 47): the fonts
    // pick a language's own letter forms by it (traditional Chinese in Hong Kong, Japanese kanji, Urdu).
    private static readonly string[] Tags =
    {
        "en-US", "en-GB", "bn", "pt-BR", "zh-Hans", "cs", "de", "da", "es-ES", "fi", "fr", "el", "hi", "zh-HK", "id", "he", "it", "ja",
        "jv", "ko", "es-MX", "ms", "nl", "nb", "fil", "pl", "pt-PT", "sr-Cyrl", "ru", "ar", "sv", "th", "tr", "uk", "ur", "vi",
    };

    /// <summary>The flag code of a language number; any number outside 0–35 gives "uk".</summary>
    public static string SelectedLanguageToCountryCode(int selected) => selected is >= 0 and < Count ? Codes[selected] : "uk";

    /// <summary>The language tag of a language number (for shaping); null outside 0–35.</summary>
    public static string? LanguageTag(int selected) => selected is >= 0 and < Count ? Tags[selected] : null;

    /// <summary>True for the languages written right to left (Hebrew, Arabic, Urdu).</summary>
    public static bool IsRightToLeft(int selected) => selected is 15 or 29 or 34;
}
