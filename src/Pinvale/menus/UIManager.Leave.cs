using System.Globalization;
using System.Text;
using System.Collections;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Shop;

namespace Pinvale.Menus;

public partial class UIManager
{
    // ---- Result, leaving, quitting ---------------------------------------------------------------

    private void EventManager_OnGameEnd()
    {
        Log.Debug("OnGameEnd");
        ShowPanelWinLose(true);
        ShowPanelGame(false);
    }

    // The sheet belongs to the game being played: once the game is over and its result left, a sheet
    // left on would show through the menus. The turn logic shows it again at the next game's start.
    // (It stays on under the result: switching it off there would stop it hearing the game's end.)
    private void HideSheet() => Show(panelScoreboard, false);

    /// <summary>
    /// Fades the score sheet out of view (or back in) while a full-screen menu is up over a running
    /// game: options from the pause menu, equipment or the coin shop from the game screen. Their dimmed
    /// backdrop would let the sheet show through under their headings. The sheet stays switched on, so
    /// it keeps hearing the game.
    /// </summary>
    internal void FadeSheet(bool hidden)
    {
        if (panelScoreboard == null || panelScoreboard.IsDestroyed) return;
        var group = panelScoreboard.GetComponent<CanvasGroup>();
        if (group == null)
        {
            if (!hidden) return;
            group = panelScoreboard.AddComponent<CanvasGroup>();
        }
        group.Alpha = hidden ? 0f : 1f;
        group.Interactable = !hidden;
        group.BlocksRaycasts = !hidden;
    }

    /// <summary>The score sheet is faded out of view under a menu (see <see cref="FadeSheet"/>).</summary>
    internal bool SheetFaded => panelScoreboard?.GetComponent<CanvasGroup>() is { Alpha: 0f };

    /// <summary>Result → mode chooser.</summary>
    public void BackFromWinLose()
    {
        OfferInterstitial();
        ShowPanelChooser(true);
        ShowPanelWinLose(false);
        EnablePlayer(false);
        HideSheet();
    }

    /// <summary>Asks whether to leave the running game.</summary>
    public void LeaveGame()
    {
        Show(panelLeave, true);
        LogEvent("LEAVE_GAME_BUTTON");
    }

    /// <summary>Closes the leave confirmation.</summary>
    public void CancelLeaveGame() => Show(panelLeave, false);

    /// <summary>Back to the main menu from a game or the result: the game is left and time runs again.</summary>
    public void ShowMenu()
    {
        ReleaseMemory();
        EventManager.TriggerGameLeaved();
        EnablePlayer(false);
        Show(panelSmallButtons, false);
        Show(panelLeave, false);
        // The way out of a game can start from the pause menu; it must not stay up over the main menu.
        if (bAnimation != null && !bAnimation.IsDestroyed) bAnimation.GameObject.SetActive(false);
        ShowPanelMain(true);
        ShowPanelGame(false);
        ShowPanelLocalStats(false);
        ShowPanelWinLose(false);
        HideSheet();
        FadeSheet(false);
        Time.TimeScale = 1f;
        LogEvent("SHOW_MENU_BUTTON");
    }

    /// <summary>The back key on the main menu: the quit confirmation comes up and time stops.</summary>
    public void Quit()
    {
        gameQuit = true;
        Show(mainButtonsHolder, false);
        ShowPanelConfirmQuit(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Ends the program after saving the settings.</summary>
    public void QuitConfirmed()
    {
        Log.Debug("Application.Quit");
        ShowPanelConfirmQuit(false);
        SaveSettings();
        Application.Quit();
    }

    /// <summary>Closes the quit confirmation; time runs again.</summary>
    public void QuitCanceled()
    {
        Log.Debug("QuitCanceled");
        ShowPanelConfirmQuit(false);
        Show(mainButtonsHolder, true);
        gameQuit = false;
        Time.TimeScale = 1f;
    }
}
