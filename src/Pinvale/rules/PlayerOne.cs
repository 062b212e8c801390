using Pinvale.Engine.Scene;

namespace Pinvale.Rules;

/// <summary>Player one's score keeper.</summary>
public class PlayerOne : Behaviour
{
    /// <summary>The player's name in the current game.</summary>
    public static string playerName;

    /// <summary>Player one's game is over.</summary>
    public static bool PLAYER_ONE_FINISHED;

    /// <summary>The final score in decimal.</summary>
    public static string playerOneScore;

    /// <summary>Player one's current run of rolls of 10.</summary>
    public static int playerOneStrikes;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayerOne() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(playerName), nameof(playerOneScore))]
    internal static void ResetStatics()
    {
        playerName = "";
        PLAYER_ONE_FINISHED = false;
        playerOneScore = "0";
        playerOneStrikes = 0;
    }

    /// <summary>Player one's roll list, one pin count per roll in the order rolled.</summary>
    public List<int> rolls = new();

    public List<int> ScoreFrames(List<int> rolls) => ScoreCard.ScoreFrames(rolls);
    public List<int> ScoreCumulative(List<int> rolls) => ScoreCard.ScoreCumulative(rolls);
    public string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);
    public bool isSpare(List<int> rollss) => ScoreCard.isSpare(rollss);

    /// <summary>The running totals of player one's own rolls.</summary>
    public List<int> GetPlayerOneFrames() => ScoreCumulative(rolls);
}
