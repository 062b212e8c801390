using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Rules;

/// <summary>The lifetime counters of player one's play, and the panel that shows them.</summary>
public class LocalStats : Behaviour
{
    public static int STRIKES;
    public static int SPARES;
    public static int GUTERS;
    public static int WIN;
    public static int LOSE;

    /// <summary>The statistics panel's labels, one a counter (set by the scene).</summary>
    public TextLabel? strikeText, spareText, gutterText, winText, loseText;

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
}
