using System.Globalization;
using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// The statistics panel's look at the history of finished games, refreshed whenever the panel opens:
/// a chart of player one's last <see cref="ChartGames"/> scores (oldest at the left, spread over the
/// width) with the average as a second line,
/// the average and the best game of every game kept, and the strike and spare percentages (strikes
/// of the balls thrown at a full rack, spares of the balls thrown at a leave).
/// </summary>
public class StatsHistory : Behaviour
{
    /// <summary>Scores shown on the chart.</summary>
    public const int ChartGames = 30;

    /// <summary>Colour of the average's line on the chart.</summary>
    public static readonly Color AverageColor = new(1f, 0.62f, 0.16f);

    /// <summary>Where the history comes from (set by the scene).</summary>
    public GameKeeper? keeper;

    public LineChart? chart;
    public TextLabel? averageText, bestText, strikePercentText, sparePercentText, gamesText;

    /// <summary>The interface language, for the counted line over the chart (English without it).</summary>
    public Menus.Localization? texts;

    /// <summary>Shown over the chart while no game has been finished.</summary>
    public GameObject? emptyNote;

    /// <summary>The figures last shown.</summary>
    public readonly record struct Figures(int Games, float Average, int Best, float StrikePercent, float SparePercent, IReadOnlyList<int> LastScores);

    /// <summary>The figures for player one's lines of a history, oldest game first.</summary>
    public static Figures Compute(IReadOnlyList<PlayedGame> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0) return new Figures(0, 0f, 0, 0f, 0f, Array.Empty<int>());
        int strikes = 0, strikeChances = 0, spares = 0, spareChances = 0;
        foreach (var l in lines)
        {
            strikes += l.Strikes; strikeChances += l.StrikeChances;
            spares += l.Spares; spareChances += l.SpareChances;
        }
        static float Percent(int n, int of) => of == 0 ? 0f : 100f * n / of;
        return new Figures(lines.Count, (float)lines.Average(l => l.Score), lines.Max(l => l.Score),
            Percent(strikes, strikeChances), Percent(spares, spareChances),
            lines.Skip(Math.Max(0, lines.Count - ChartGames)).Select(l => l.Score).ToArray());
    }

    /// <summary>What the panel shows now.</summary>
    public Figures Shown { get; private set; }

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the history again and fills the chart and the figures.</summary>
    public void Refresh()
    {
        var history = keeper?.History;
        var lines = history?.LastOfPlayerOne(GameHistory.Capacity) ?? Array.Empty<PlayedGame>();
        var f = Compute(lines);
        Shown = f;
        if (chart != null)
        {
            chart.Values = f.LastScores.Select(s => (float)s).ToArray();
            // The scores shown fill the width: a few games are not squeezed into the left of it.
            chart.Slots = Math.Max(1, f.LastScores.Count);
            chart.Guides = f.Games > 0 ? [new ChartGuide(f.Average, AverageColor, 2.5f)] : [];
        }
        var c = CultureInfo.InvariantCulture;
        Set(averageText, f.Games > 0 ? f.Average.ToString("0.0", c) : "–");
        Set(bestText, f.Games > 0 ? f.Best.ToString(c) : "–");
        Set(strikePercentText, f.Games > 0 ? f.StrikePercent.ToString("0", c) + "%" : "–");
        Set(sparePercentText, f.Games > 0 ? f.SparePercent.ToString("0", c) + "%" : "–");
        Set(gamesText, GamesLine(f.Games, texts));
        if (emptyNote != null) emptyNote.SetActive(f.Games == 0);
    }

    /// <summary>
    /// The line over the chart for a history of <paramref name="games"/> games, in the language of
    /// <paramref name="texts"/> (English without one): none yet, how many, or how many of how many the
    /// chart shows, each counted text in the form its number takes.
    /// </summary>
    public static string GamesLine(int games, Menus.Localization? texts)
    {
        var c = CultureInfo.InvariantCulture;
        string all = games.ToString(c);
        if (games <= 0) return texts?.Text("noFinishedGames", "No finished games yet") ?? "No finished games yet";
        if (games <= ChartGames) return Counted("gamesCount", "{0} game|{0} games", all);
        return Counted("lastOfGames", "Last {0} of {1} game|Last {0} of {1} games", ChartGames.ToString(c), all);

        string Counted(string key, string english, params string[] values) =>
            texts?.Count(key, english, games, values) ?? Menus.LanguageTable.Fill(Menus.PluralRules.Form(english, "en", games), values);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
