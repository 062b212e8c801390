using System.Globalization;
using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>One line of the leaderboard screen: a rank, a player's name and the exact score.</summary>
public readonly record struct LeaderboardRow(int Rank, string PlayerName, long Score, bool IsLocalUser = false);

/// <summary>
/// The games service's leaderboard screen: a panel that lists the rows it is given, best first as
/// given, up to the number of row labels the scene made (<see cref="rankTexts"/>). The local user's
/// row is marked in the accent colour; with no rows it says so.
/// </summary>
public class LeaderboardScreen : Behaviour
{
    /// <summary>Row labels set in the scene, one set per visible row.</summary>
    public TextLabel[] rankTexts = Array.Empty<TextLabel>();
    public TextLabel[] nameTexts = Array.Empty<TextLabel>();
    public TextLabel[] scoreTexts = Array.Empty<TextLabel>();
    /// <summary>Shown instead of the rows when there are none.</summary>
    public TextLabel? emptyText;
    /// <summary>The leaderboard's title.</summary>
    public TextLabel? titleText;

    /// <summary>Colour of the local user's row.</summary>
    public Color highlightColor = new(1f, 0.72f, 0.25f);
    public Color rowColor = Color.White;

    /// <summary>Rows shown now, after cutting to the visible count.</summary>
    public int ShownRows { get; private set; }

    /// <summary>Fills the rows from <paramref name="rows"/> and shows the screen.</summary>
    public void ShowEntries(IReadOnlyList<LeaderboardRow> rows, string? title = null)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (title != null && titleText != null) titleText.Text = title;
        int slots = Math.Min(rankTexts.Length, Math.Min(nameTexts.Length, scoreTexts.Length));
        ShownRows = Math.Min(rows.Count, slots);
        for (int i = 0; i < slots; i++)
        {
            bool used = i < ShownRows;
            var row = used ? rows[i] : default;
            var color = used && row.IsLocalUser ? highlightColor : rowColor;
            Set(rankTexts[i], used ? row.Rank.ToString(CultureInfo.InvariantCulture) + "." : "", color);
            Set(nameTexts[i], used ? UIManager.CleanName(row.PlayerName) : "", color);
            // The exact value, grouped for reading; scores can exceed the 32-bit range.
            Set(scoreTexts[i], used ? row.Score.ToString("N0", CultureInfo.InvariantCulture) : "", color);
        }
        if (emptyText != null) emptyText.GameObject.SetActive(ShownRows == 0);
        GameObject.SetActive(true);
    }

    /// <summary>Hides the screen.</summary>
    public void Close() => GameObject.SetActive(false);

    private static void Set(TextLabel? label, string text, Color color)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = color;
    }
}
