/*
 * Builds the statistics panel: five lifetime counters at the left, and at the right a score chart
 * with four summary figures under it. It makes the labels and the chart, then hands them to two
 * components on the same panel, LocalStats for the counters and StatsHistory for the chart side.
 * Captions, translation keys and component fields are paired by array index, so an entry that
 * moves in one place has to move in the others. The size, padding and top value of the chart are
 * shared constants, from which the plot and the labels around it are laid out.
 */
using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Scene;

public static partial class HallUi
{
    /// <summary>Reference pixels of the statistics chart, its plot's padding (left, bottom, right, top) and its value range.</summary>
    internal static readonly Vector2 StatsChartSize = new(700, 300);
    /// <summary>
    /// With the 700 by 300 chart this leaves a plot 624 wide (700 - 58 - 18) and 248 high (300 - 34
    /// - 18).
    /// </summary>
    internal static readonly Vector4 StatsChartPadding = new(58, 34, 18, 18);
    /// <summary>
    /// Top of the value axis, and the score of a perfect ten-pin game. The scale labels in
    /// BuildLocalStats are written as 0 to 300 in hundreds without reading this, so a new maximum
    /// needs that loop changed too.
    /// </summary>
    internal const float StatsChartMax = 300f;

    /// <summary>
    /// Returns both components so that the caller can reach them; the panel itself is handed to the
    /// UIManager at the end.
    /// </summary>
    private static (LocalStats Counters, StatsHistory History) BuildLocalStats(Canvas canvas, UIManager ui, Look look)
    {
        var panel = MenuShell(canvas, "PanelLocalStats", Tags.PanelLocalStats, "Statistics", look);
        look.Tr(LabelOf(panel, "Title"), "statistics");
        // Translation keys in the order of the rows array below: the same index picks the caption,
        // its key and its value label.
        string[] keys = { "strikes", "spares", "gutterBalls", "gamesWon", "gamesLost" };
        // Shown over whatever panel is up (the main menu stays up under it), so it hides that panel all but wholly.
        panel.Color = Overlay with { A = 0.97f };
        var card = Card(panel, new Vector2(1180, 540));

        // Left: the lifetime counters.
        string[] rows = { "Strikes", "Spares", "Gutter balls", "Games won", "Games lost" };
        var values = new TextLabel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Spread over the height of the chart and the figures beside them.
            float y = 196 - i * 99;
            // The five tiles centre on y 196, 97, -2, -101 and -200, with 19 between them. Object
            // names drop the spaces of the caption, so "Gutter balls" becomes "GutterballsRow";
            // rewording a caption renames its objects.
            var tile = UiFactory.Image(card, rows[i].Replace(" ", "") + "Row", new Vector2(0.5f, 0.5f), new Vector2(-380, y), new Vector2(360, 80), color: TileColor);
            tile.CornerRadius = 12f;
            tile.RaycastTarget = false;
            var name = UiFactory.Label(tile, rows[i].Replace(" ", "") + "Label", rows[i], new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(220, 40), 24f, TextAnchor.MiddleLeft, look.Bold, Cream);
            name.Wrap = false;
            name.BestFit = true;
            name.MinFontSize = 12f;
            look.Tr(name, keys[i]);
            values[i] = UiFactory.Label(tile, rows[i].Replace(" ", "") + "Value", "0", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(120, 48), 34f, TextAnchor.MiddleRight, look.Bold, Accent);
            values[i].Wrap = false;
            values[i].BestFit = true;
            values[i].MinFontSize = 14f;
        }
        var stats = panel.GameObject.AddComponent<LocalStats>();
        // Fields follow the order of rows: strikes, spares, gutter balls, won, lost.
        stats.strikeText = values[0];
        stats.spareText = values[1];
        stats.gutterText = values[2];
        stats.winText = values[3];
        stats.loseText = values[4];

        // Right: the chart of the last scores, then four figures of the whole history under it.
        var history = panel.GameObject.AddComponent<StatsHistory>();
        // The frame measures 724 by 356, which is the chart plus 24 across and 56 in height for
        // the heading line. Centred on x 190 it runs from -172 to 552, clear of the counter tiles,
        // which end at -200.
        var frame = UiFactory.Image(card, "ChartFrame", new Vector2(0.5f, 0.5f), new Vector2(190, 76), StatsChartSize + new Vector2(24, 56), color: TileColor);
        frame.CornerRadius = 14f;
        frame.RaycastTarget = false;
        var heading = UiFactory.Label(frame, "ChartTitle", "Scores", new Vector2(0f, 1f), new Vector2(20, -6), new Vector2(200, 34), 22f, TextAnchor.MiddleLeft, look.Bold, Cream);
        heading.Wrap = false;
        heading.BestFit = true;
        heading.MinFontSize = 12f;
        look.Tr(heading, "chartScores");
        // Between the average's key (left of the middle, after the heading) and the right edge: counted, in the player's language (see StatsHistory.GamesLine).
        history.gamesText = UiFactory.Label(frame, "ChartGames", "", new Vector2(1f, 1f), new Vector2(-20, -6), new Vector2(320, 34), 18f, TextAnchor.MiddleRight, look.Regular, Muted);
        history.gamesText.Wrap = false;
        history.gamesText.BestFit = true;
        history.gamesText.MinFontSize = 10f;
        history.texts = look.Texts;
        // The formatter ignores the translated string it is given and builds the line from
        // history.Shown when it runs, so it uses the number of games at that moment, not one
        // captured while building.
        look.Tr(history.gamesText, "noFinishedGames", body: true, format: _ => StatsHistory.GamesLine(history.Shown.Games, look.Texts));
        // The swatch spans -138 to -110 from the frame's middle and its caption -104 to -4, so the
        // two read as one key. Its colour comes from StatsHistory and follows a change made there.
        var legend = UiFactory.Image(frame, "AverageKey", new Vector2(0.5f, 1f), new Vector2(-124, -22), new Vector2(28, 4), color: StatsHistory.AverageColor);
        legend.RaycastTarget = false;
        var legendText = UiFactory.Label(frame, "AverageKeyLabel", "average", new Vector2(0.5f, 1f), new Vector2(-54, -6), new Vector2(100, 34), 16f, TextAnchor.MiddleLeft, look.Regular, Muted);
        legendText.Wrap = false;
        legendText.BestFit = true;
        legendText.MinFontSize = 9f;
        look.Tr(legendText, "average", body: true);

        var chartRect = UiFactory.Container(frame, "Chart", new Vector2(0.5f, 0f), new Vector2(0, 12), StatsChartSize);
        // With the pivot on the bottom edge, the offset of 12 is the gap under the chart. The
        // chart then fills 12 to 312 of the frame's 356, leaving 44 above it for the heading line.
        chartRect.Pivot = new Vector2(0.5f, 0f);
        // Time runs from the left on the chart in every language, with its scale of numbers beside it.
        chartRect.Direction = LayoutDirection.LeftToRight;
        var chart = chartRect.GameObject.AddComponent<LineChart>();
        chart.YMin = 0f;
        chart.YMax = StatsChartMax;
        // Taken from StatsHistory rather than written as a number, so the places on the chart
        // follow its count of games.
        chart.Slots = StatsHistory.ChartGames;
        // Goes with the scale loop below, which labels the axis in thirds; change the two
        // together.
        chart.GridLines = 2;
        chart.Padding = StatsChartPadding;
        chart.Color = new Color(0.55f, 0.8f, 1f);
        chart.PointColor = Cream;
        chart.AxisColor = new Color(1f, 1f, 1f, 0.7f);
        chart.GridColor = new Color(1f, 1f, 1f, 0.12f);
        chart.LineWidth = 3f;
        chart.PointRadius = 4.5f;
        chart.RaycastTarget = false;
        history.chart = chart;
        // The value scale at the left, level with the grid lines; the places read oldest to newest.
        float plotHeight = StatsChartSize.Y - StatsChartPadding.Y - StatsChartPadding.W;
        for (int i = 0; i <= 3; i++)
        {
            // Heights are measured from the chart's bottom edge: 34, about 116.7, about 199.3 and
            // 282 for 0, 100, 200 and 300. plotHeight is a float, so the division by 3 keeps its
            // fraction.
            float y = StatsChartPadding.Y + plotHeight * i / 3f;
            var tick = UiFactory.Label(chartRect, "Scale" + (i * 100), (i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0f, 0f), new Vector2(StatsChartPadding.X - 8, y), new Vector2(50, 20), 15f, TextAnchor.MiddleRight, look.Regular, Muted);
            // Pivoting on the middle of the right edge centres the number on its value's height
            // and ends it at x 50, 8 short of the plot.
            tick.RectTransform.Pivot = new Vector2(1f, 0.5f);
            tick.Wrap = false;
        }
        // Sits in the 34 of padding under the plot, from 6 to 26, and starts at the plot's left
        // edge.
        var older = UiFactory.Label(chartRect, "Older", "older", new Vector2(0f, 0f), new Vector2(StatsChartPadding.X, 6), new Vector2(120, 20), 14f, TextAnchor.MiddleLeft, look.Regular, Muted);
        older.RectTransform.Pivot = new Vector2(0f, 0f);
        older.Wrap = false;
        older.BestFit = true;
        older.MinFontSize = 8f;
        look.Tr(older, "older", body: true);
        // Mirrors the label above: the negative offset from the right side ends it at the plot's
        // right edge, x 682.
        var newer = UiFactory.Label(chartRect, "Newer", "latest", new Vector2(1f, 0f), new Vector2(-StatsChartPadding.Z, 6), new Vector2(120, 20), 14f, TextAnchor.MiddleRight, look.Regular, Muted);
        newer.RectTransform.Pivot = new Vector2(1f, 0f);
        newer.Wrap = false;
        newer.BestFit = true;
        newer.MinFontSize = 8f;
        look.Tr(newer, "latest", body: true);
        // The padding is uneven, so the plot's middle lies 20 right of the chart's middle and 8
        // above it; the offset puts the note about there.
        var empty = UiFactory.Label(chartRect, "NoGames", "Finish a game to see your scores here", new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(560, 40), 20f, TextAnchor.MiddleCenter, look.Regular, Muted);
        history.emptyNote = empty.GameObject;
        empty.Wrap = false;
        empty.BestFit = true;
        empty.MinFontSize = 10f;
        look.Tr(empty, "noGamesHint", body: true);
        // In the order of figures below. Three keys are used elsewhere on this panel as well,
        // "average" by the chart's key and "strikes" and "spares" by the counters, so a new
        // wording for one shows in both places.
        string[] figureKeys = { "average", "bestGame", "strikes", "spares" };

        (string Name, string Caption)[] figures = { ("Average", "Average"), ("BestGame", "Best game"), ("StrikePercent", "Strikes"), ("SparePercent", "Spares") };
        var figureValues = new TextLabel[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            // Tiles centre on x -80, 100, 280 and 460 with 12 between them. Together they span
            // -164 to 544, which is 8 inside the chart frame on each side.
            var tile = UiFactory.Image(card, figures[i].Name + "Tile", new Vector2(0.5f, 0.5f), new Vector2(190 - 270 + i * 180, -192), new Vector2(168, 92), color: TileColor);
            tile.CornerRadius = 12f;
            tile.RaycastTarget = false;
            figureValues[i] = UiFactory.Label(tile, figures[i].Name + "Value", "–", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(150, 46), 32f, TextAnchor.MiddleCenter, look.Bold, Accent);
            figureValues[i].Wrap = false;
            figureValues[i].BestFit = true;
            figureValues[i].MinFontSize = 14f;
            var caption = UiFactory.Label(tile, figures[i].Name + "Label", figures[i].Caption, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(150, 26), 17f, TextAnchor.MiddleCenter, look.Regular, Cream);
            caption.Wrap = false;
            caption.BestFit = true;
            caption.MinFontSize = 10f;
            look.Tr(caption, figureKeys[i], body: true);
        }
        // The index order is that of figures: average, best game, strike and spare percentages.
        history.averageText = figureValues[0];
        history.bestText = figureValues[1];
        history.strikePercentText = figureValues[2];
        history.sparePercentText = figureValues[3];

        BackButton(panel, look, ui.BackFromLocalStats);
        ui.panelLocalStats = panel.GameObject;
        return (stats, history);
    }
}
