namespace Pinvale.Menus;

/// <summary>The grammatical number a count takes in a language.</summary>
public enum PluralCategory { Zero, One, Two, Few, Many, Other }

/// <summary>
/// Which form of a counted word a language uses for a whole number, for the languages of the menus.
/// A counted text in the language table holds one form per category the language uses for whole
/// numbers, in the order of <see cref="PluralCategory"/>, separated by "|" (English: "{0} game|{0} games";
/// Russian: one, few and many; Arabic: all six; Chinese: one form for every count).
/// </summary>
public static class PluralRules
{
    private static readonly PluralCategory[] OtherOnly = { PluralCategory.Other };
    private static readonly PluralCategory[] OneOther = { PluralCategory.One, PluralCategory.Other };
    private static readonly PluralCategory[] OneFewOther = { PluralCategory.One, PluralCategory.Few, PluralCategory.Other };
    private static readonly PluralCategory[] OneFewMany = { PluralCategory.One, PluralCategory.Few, PluralCategory.Many };
    private static readonly PluralCategory[] OneManyOther = { PluralCategory.One, PluralCategory.Many, PluralCategory.Other };
    private static readonly PluralCategory[] OneTwoOther = { PluralCategory.One, PluralCategory.Two, PluralCategory.Other };
    private static readonly PluralCategory[] All =
        { PluralCategory.Zero, PluralCategory.One, PluralCategory.Two, PluralCategory.Few, PluralCategory.Many, PluralCategory.Other };

    /// <summary>The language part of a tag ("pt" of "pt-BR"), lower case.</summary>
    private static string Language(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "en";
        int dash = tag.IndexOf('-');
        return (dash < 0 ? tag : tag[..dash]).ToLowerInvariant();
    }

    /// <summary>The categories whole numbers fall into in the language of <paramref name="tag"/>, in table order.</summary>
    public static IReadOnlyList<PluralCategory> Categories(string? tag) => Language(tag) switch
    {
        "zh" or "ja" or "ko" or "id" or "ms" or "jv" or "th" or "vi" => OtherOnly,
        "cs" or "sr" => OneFewOther,
        "pl" or "ru" or "uk" => OneFewMany,
        "es" or "fr" or "it" or "pt" => OneManyOther,
        "he" => OneTwoOther,
        "ar" => All,
        _ => OneOther,
    };

    /// <summary>The category of the whole number <paramref name="n"/> (its size; the sign does not count) in the language of <paramref name="tag"/>.</summary>
    public static PluralCategory Category(string? tag, long n)
    {
        // Magnitudes only: the rules are written for non-negative numbers.
        ulong i = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        ulong i10 = i % 10, i100 = i % 100;
        bool million = i != 0 && i % 1_000_000 == 0;
        string language = Language(tag);
        bool portugal = language == "pt" && tag!.Length > 2 && tag[3..].Equals("PT", StringComparison.OrdinalIgnoreCase);
        return language switch
        {
            "zh" or "ja" or "ko" or "id" or "ms" or "jv" or "th" or "vi" => PluralCategory.Other,
            // 0 and 1 take the singular.
            "bn" or "hi" => i <= 1 ? PluralCategory.One : PluralCategory.Other,
            "fr" => i <= 1 ? PluralCategory.One : million ? PluralCategory.Many : PluralCategory.Other,
            "pt" when !portugal => i <= 1 ? PluralCategory.One : million ? PluralCategory.Many : PluralCategory.Other,
            "pt" or "es" or "it" => i == 1 ? PluralCategory.One : million ? PluralCategory.Many : PluralCategory.Other,
            // Every number but those ending in 4, 6 or 9.
            "fil" => i10 is 4 or 6 or 9 ? PluralCategory.Other : PluralCategory.One,
            "cs" => i == 1 ? PluralCategory.One : i is >= 2 and <= 4 ? PluralCategory.Few : PluralCategory.Other,
            "pl" => i == 1 ? PluralCategory.One
                : i10 is >= 2 and <= 4 && i100 is not (>= 12 and <= 14) ? PluralCategory.Few : PluralCategory.Many,
            "ru" or "uk" => i10 == 1 && i100 != 11 ? PluralCategory.One
                : i10 is >= 2 and <= 4 && i100 is not (>= 12 and <= 14) ? PluralCategory.Few : PluralCategory.Many,
            "sr" => i10 == 1 && i100 != 11 ? PluralCategory.One
                : i10 is >= 2 and <= 4 && i100 is not (>= 12 and <= 14) ? PluralCategory.Few : PluralCategory.Other,
            "he" => i == 1 ? PluralCategory.One : i == 2 ? PluralCategory.Two : PluralCategory.Other,
            "ar" => i switch
            {
                0 => PluralCategory.Zero,
                1 => PluralCategory.One,
                2 => PluralCategory.Two,
                _ => i100 is >= 3 and <= 10 ? PluralCategory.Few : i100 >= 11 ? PluralCategory.Many : PluralCategory.Other,
            },
            _ => i == 1 ? PluralCategory.One : PluralCategory.Other,
        };
    }

    /// <summary>
    /// The form of a counted table text for <paramref name="n"/>: the one at the place of the count's
    /// category among the language's categories. A text with fewer forms than the language has gives its
    /// last form (the general plural in most languages), so a short line still reads and never fails.
    /// </summary>
    public static string Form(string text, string? tag, long n)
    {
        ArgumentNullException.ThrowIfNull(text);
        var forms = text.Split('|');
        var categories = Categories(tag);
        int at = -1;
        var category = Category(tag, n);
        for (int k = 0; k < categories.Count; k++) if (categories[k] == category) at = k;
        return forms[at >= 0 && at < forms.Length ? at : forms.Length - 1];
    }
}
