using Pinvale.Engine.Scene;

namespace Pinvale.Rules;

/// <summary>The turn logic: the game mode, the player on turn and the game-wide score state.</summary>
public class PlayersManager : Behaviour
{
    public const int GAME_TYPE_ONE_PLAYER = 0;
    public const int GAME_TYPE_TWO_PLAYERS = 1;
    public const int GAME_TYPE_VS_CPU = 2;
    public const int GAME_TYPE_TOURNAMENT = 3;

    /// <summary>The mode of the current or last game.</summary>
    public static int CURRENT_GAME_MODE;

    /// <summary>The player on turn, 1 or 2.</summary>
    public static int ACTIVE_PLAYER;

    /// <summary>Lifetime sum of player one's final scores.</summary>
    public static int TOTAL_SCORE;

    /// <summary>Whose strike run is to be announced: 0 nobody, 1 player one, 2 player two.</summary>
    public static int ShowNewsPaperFor;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayersManager() => ResetStatics();

    internal static void ResetStatics()
    {
        CURRENT_GAME_MODE = GAME_TYPE_ONE_PLAYER;
        ACTIVE_PLAYER = 1;
        TOTAL_SCORE = 0;
        ShowNewsPaperFor = 0;
    }
}
