using Pinvale.Core;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Menus;

public partial class UIManager
{
    // ---- Continuing an interrupted game -----------------------------------------------------------

    /// <summary>Keeps the saved game and the history (set by the scene).</summary>
    public GameKeeper? gameKeeper;

    /// <summary>
    /// Main menu → the interrupted game, as it stood after its last count: the saved names are the
    /// names in use (nothing is stored), the cameras are put home, the mode is set up as for a new
    /// game and <c>GameStart</c> published, then the keeper restores the rolls, the turn and the pins.
    /// </summary>
    public void ContinueGame()
    {
        if (gameQuit || gameKeeper?.SavedGame is not { } game) return;
        gameKeeper.Restore(game, () =>
        {
            defaultPlayerOneName = game.One.Name;
            defaultPlayerTwoName = game.Two.Name;
            gameModeSelected = game.Mode;
            ShowPanelMain(false);
            ShowPanelChooser(false);
            ResetCameras();
            SetAssemblyPlayerGame(game.ActivePlayer);
            FadeSheet(false);
            Manager?.GameSelect(game.Mode);
            LogEvent("CONTINUE_GAME_BUTTON");
            GameManager.GAME_LEAVED = false;
            EventManager.TriggerGameStart();
        });
    }

    // ---- Instant replay ---------------------------------------------------------------------------

    /// <summary>Plays rolls back (set by the scene).</summary>
    public InstantReplay? instantReplay;

    /// <summary>The game screen's "Replay": the last roll again, while the pinsetter works.</summary>
    public void Replay()
    {
        if (instantReplay?.PlayLast() == true) LogEvent("REPLAY_BUTTON");
    }

    /// <summary>The result screen's "Best roll": the game's best roll again.</summary>
    public void ReplayBest()
    {
        if (instantReplay?.PlayBest() == true) LogEvent("REPLAY_BEST_BUTTON");
    }

    /// <summary>Ends a replay under way (a press on its screen, the back key).</summary>
    public void StopReplay() => instantReplay?.Stop();

    /// <summary>Throws the interrupted game away; the main menu no longer offers it.</summary>
    public void DiscardSavedGame()
    {
        if (gameQuit) return;
        gameKeeper?.Discard();
        LogEvent("DISCARD_GAME_BUTTON");
    }
}
