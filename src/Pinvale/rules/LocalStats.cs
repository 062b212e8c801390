using System.Globalization;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;

namespace Pinvale.Rules;

/// <summary>
/// The five lifetime counters of player one's play (class-wide, loaded by the game manager, saved
/// when a game is left) and, as a component, the statistics panel that shows them when it opens.
/// </summary>
public class LocalStats : Behaviour
{
    public static int STRIKES;
    public static int SPARES;
    public static int GUTERS;
    public static int WIN;
    public static int LOSE;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static LocalStats() => ResetStatics();

    internal static void ResetStatics()
    {
        STRIKES = 0;
        SPARES = 0;
        GUTERS = 0;
        WIN = 0;
        LOSE = 0;
    }

    public TextLabel? strikeText;
    public TextLabel? spareText;
    public TextLabel? gutterText;
    public TextLabel? winText;
    public TextLabel? loseText;

    /// <summary>Stores the five counters under "Strike", "Spare", "Gutter", "Win" and "Lose" and flushes the store.</summary>
    public static void SaveLocalStats()
    {
        Settings.SetInt("Strike", STRIKES);
        Settings.SetInt("Spare", SPARES);
        Settings.SetInt("Gutter", GUTERS);
        Settings.SetInt("Win", WIN);
        Settings.SetInt("Lose", LOSE);
        Settings.Save();
    }

    // The panel shows the live counters, so counts not yet saved show too.
    protected override void OnEnable()
    {
        Show(strikeText, STRIKES);
        Show(spareText, SPARES);
        Show(gutterText, GUTERS);
        Show(winText, WIN);
        Show(loseText, LOSE);
    }

    private static void Show(TextLabel? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
