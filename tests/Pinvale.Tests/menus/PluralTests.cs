using Pinvale.Menus;
using Pinvale.Presentation;

namespace Pinvale.Tests.Menus;

/// <summary>Counted texts: each language's categories of whole numbers, and the forms the shipped table gives for them.</summary>
public class PluralTests
{
    [Theory]
    [InlineData("en-US", 1, PluralCategory.One)]
    [InlineData("en-GB", 0, PluralCategory.Other)]
    [InlineData("de", 21, PluralCategory.Other)]
    [InlineData("fr", 0, PluralCategory.One)]
    [InlineData("fr", 2, PluralCategory.Other)]
    [InlineData("fr", 1_000_000, PluralCategory.Many)]
    [InlineData("pt-BR", 0, PluralCategory.One)]
    [InlineData("pt-PT", 0, PluralCategory.Other)]
    [InlineData("pt-PT", 1, PluralCategory.One)]
    [InlineData("es-MX", 2_000_000, PluralCategory.Many)]
    [InlineData("it", 1_000_001, PluralCategory.Other)]
    [InlineData("hi", 0, PluralCategory.One)]
    [InlineData("bn", 2, PluralCategory.Other)]
    [InlineData("fil", 1, PluralCategory.One)]
    [InlineData("fil", 11, PluralCategory.One)]
    [InlineData("fil", 4, PluralCategory.Other)]
    [InlineData("fil", 26, PluralCategory.Other)]
    [InlineData("fil", 39, PluralCategory.Other)]
    [InlineData("cs", 1, PluralCategory.One)]
    [InlineData("cs", 4, PluralCategory.Few)]
    [InlineData("cs", 22, PluralCategory.Other)]
    [InlineData("pl", 1, PluralCategory.One)]
    [InlineData("pl", 21, PluralCategory.Many)]
    [InlineData("pl", 22, PluralCategory.Few)]
    [InlineData("pl", 12, PluralCategory.Many)]
    [InlineData("pl", 104, PluralCategory.Few)]
    [InlineData("ru", 1, PluralCategory.One)]
    [InlineData("ru", 11, PluralCategory.Many)]
    [InlineData("ru", 21, PluralCategory.One)]
    [InlineData("ru", 111, PluralCategory.Many)]
    [InlineData("ru", 0, PluralCategory.Many)]
    [InlineData("uk", 34, PluralCategory.Few)]
    [InlineData("uk", 14, PluralCategory.Many)]
    [InlineData("sr-Cyrl", 101, PluralCategory.One)]
    [InlineData("sr-Cyrl", 13, PluralCategory.Other)]
    [InlineData("sr-Cyrl", 23, PluralCategory.Few)]
    [InlineData("he", 1, PluralCategory.One)]
    [InlineData("he", 2, PluralCategory.Two)]
    [InlineData("he", 20, PluralCategory.Other)]
    [InlineData("ar", 0, PluralCategory.Zero)]
    [InlineData("ar", 1, PluralCategory.One)]
    [InlineData("ar", 2, PluralCategory.Two)]
    [InlineData("ar", 10, PluralCategory.Few)]
    [InlineData("ar", 103, PluralCategory.Few)]
    [InlineData("ar", 11, PluralCategory.Many)]
    [InlineData("ar", 199, PluralCategory.Many)]
    [InlineData("ar", 100, PluralCategory.Other)]
    [InlineData("ar", 102, PluralCategory.Other)]
    [InlineData("ja", 1, PluralCategory.Other)]
    [InlineData("zh-HK", 2, PluralCategory.Other)]
    [InlineData("ru", -21, PluralCategory.One)]
    [InlineData("ru", long.MinValue, PluralCategory.Many)]
    [InlineData(null, 1, PluralCategory.One)]
    public void Whole_numbers_fall_into_their_languages_categories(string? tag, long n, PluralCategory category) =>
        Assert.Equal(category, PluralRules.Category(tag, n));

    [Theory]
    [InlineData("a|b|c", "ru", 1, "a")]
    [InlineData("a|b|c", "ru", 3, "b")]
    [InlineData("a|b|c", "ru", 5, "c")]
    [InlineData("a|b", "ru", 5, "b")]
    [InlineData("only", "ar", 2, "only")]
    [InlineData("a|b|c|d|e|f", "ar", 100, "f")]
    [InlineData("same", "ja", 7, "same")]
    public void A_form_is_picked_by_its_category_and_a_short_text_gives_its_last_form(string text, string tag, long n, string form) =>
        Assert.Equal(form, PluralRules.Form(text, tag, n));

    [Theory]
    [InlineData("{1} of {0}", "a|b", "b of a")]
    [InlineData("{0} {0} {2}", "x", "x x {2}")]
    [InlineData("no places", "x", "no places")]
    [InlineData("{", "x", "{")]
    public void Values_go_into_their_places(string text, string values, string filled) =>
        Assert.Equal(filled, LanguageTable.Fill(text, values.Split('|')));

    /// <summary>The chart's line for a count of games, in the shipped table's words.</summary>
    [Theory]
    [InlineData(0, 0, "No finished games yet")]
    [InlineData(0, 1, "1 game")]
    [InlineData(0, 2, "2 games")]
    [InlineData(0, 45, "Last 30 of 45 games")]
    [InlineData(28, 1, "1 игра")]
    [InlineData(28, 3, "3 игры")]
    [InlineData(28, 5, "5 игр")]
    [InlineData(28, 11, "11 игр")]
    [InlineData(28, 21, "21 игра")]
    [InlineData(28, 24, "24 игры")]
    [InlineData(28, 31, "Последние 30 из 31 игры")]
    [InlineData(28, 35, "Последние 30 из 35 игр")]
    [InlineData(28, 112, "Последние 30 из 112 игр")]
    [InlineData(33, 2, "2 гри")]
    [InlineData(33, 25, "25 ігор")]
    [InlineData(25, 1, "1 gra")]
    [InlineData(25, 22, "22 gry")]
    [InlineData(25, 12, "12 gier")]
    [InlineData(25, 32, "Ostatnie 30 z 32 gier")]
    [InlineData(27, 21, "21 игра")]
    [InlineData(27, 23, "23 игре")]
    [InlineData(27, 11, "11 игара")]
    [InlineData(5, 3, "3 hry")]
    [InlineData(5, 5, "5 her")]
    [InlineData(15, 1, "משחק אחד")]
    [InlineData(15, 2, "שני משחקים")]
    [InlineData(15, 7, "7 משחקים")]
    [InlineData(29, 1, "لعبة واحدة")]
    [InlineData(29, 2, "لعبتان")]
    [InlineData(29, 3, "3 ألعاب")]
    [InlineData(29, 11, "11 لعبة")]
    [InlineData(29, 103, "آخر 30 من أصل 103 ألعاب")]
    [InlineData(29, 111, "آخر 30 من أصل 111 لعبة")]
    [InlineData(10, 1, "1 partie")]
    [InlineData(10, 2, "2 parties")]
    [InlineData(17, 5, "5 ゲーム")]
    [InlineData(34, 40, "40 کھیلوں میں سے آخری 30")]
    public void The_chart_counts_games_in_the_form_each_language_gives_the_number(int language, int games, string line)
    {
        using var t = new MenuHall(withTexts: true);
        var texts = t.Hall.Objects.Ui.Localization!;
        texts.UpdateUI(language);
        Assert.Equal(line, StatsHistory.GamesLine(games, texts));
    }

    [Fact]
    public void Without_a_language_the_chart_counts_in_English()
    {
        Assert.Equal("1 game", StatsHistory.GamesLine(1, null));
        Assert.Equal("30 games", StatsHistory.GamesLine(30, null));
        Assert.Equal("Last 30 of 31 games", StatsHistory.GamesLine(31, null));
        Assert.Equal("No finished games yet", StatsHistory.GamesLine(0, null));
    }

    /// <summary>Every counted text of the table has one form for each category its language uses, and a place for the count where the form needs it.</summary>
    [Fact]
    public void Every_counted_text_has_a_form_for_each_category_of_its_language()
    {
        string table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Localization", "Language", "languages.txt"));
        var lines = LanguageTable.Lines(table);
        var problems = new List<string>();
        for (int n = 0; n < FlagsValues.Count; n++)
        {
            var fields = lines[n + 1].Split(';');
            string tag = FlagsValues.LanguageTag(n)!;
            foreach (var key in new[] { "gamesCount", "lastOfGames" })
            {
                var forms = fields[LanguageTable.FieldOf(key)].Split('|');
                var categories = PluralRules.Categories(tag);
                if (forms.Length != categories.Count) problems.Add($"{tag} {key}: {forms.Length} forms for {categories.Count} categories");
                // The general form (the last) always shows the number; the chart's always shows how many it holds.
                if (!forms[^1].Contains("{0}", StringComparison.Ordinal)) problems.Add($"{tag} {key}: the last form lacks {{0}}");
                if (key == "lastOfGames" && forms.Any(f => !f.Contains("{0}", StringComparison.Ordinal))) problems.Add($"{tag} {key}: a form lacks {{0}}");
                if (forms.Any(f => f.Length == 0)) problems.Add($"{tag} {key}: an empty form");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
