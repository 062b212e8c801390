using Pinvale.Engine.Scene;

namespace Pinvale.Rules;

/// <summary>Player two's score keeper (also the computer opponent in the versus-CPU mode).</summary>
public class PlayerTwo : Behaviour
{
    /// <summary>The player's name in the current game.</summary>
    public static string playerName;

    /// <summary>Player two's game is over.</summary>
    public static bool PLAYER_TWO_FINISHED;

    /// <summary>The final score in decimal.</summary>
    public static string playerTwoScore;

    /// <summary>Player two's current run of rolls of 10.</summary>
    public static int playerTwoStrikes;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayerTwo() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(playerName), nameof(playerTwoScore))]
    internal static void ResetStatics()
    {
        playerName = "";
        PLAYER_TWO_FINISHED = false;
        playerTwoScore = "0";
        playerTwoStrikes = 0;
    }

    /// <summary>Player two's roll list, one pin count per roll in the order rolled.</summary>
    public List<int> rolls = new();

    public List<int> ScoreFrames(List<int> rolls) => ScoreCard.ScoreFrames(rolls);
    public List<int> ScoreCumulative(List<int> rolls) => ScoreCard.ScoreCumulative(rolls);

    /// <summary>The running totals of player two's own rolls.</summary>
    public List<int> GetPlayerTwoFrames() => ScoreCumulative(rolls);
}
