using Pinvale.Engine.Platform;
using Pinvale.Engine.Timing;
using Pinvale.Presentation;

namespace Pinvale.Menus;

/// <summary>
/// Stand-ins for the menu controller's navigation and the newspaper's take-away, which are built
/// beside the panel behaviours. An instance method of the same name always wins over an extension
/// method, so once <see cref="UIManager"/> and <see cref="NewsEffect"/> carry their own operations these
/// are no longer called and this file can go. Each does only the panel switch of the operation's
/// main path, enough for the panel behaviours to be exercised until then.
/// </summary>
internal static class UIManagerStandIns
{
    public static void BackFromPanelFlags(this UIManager ui) { ui.ShowPanelFlags(false); ui.ShowPanelMain(true); }
    public static void BackFromPlayers(this UIManager ui) { ui.ShowPanelPlayers(false); ui.ShowPanelChooser(true); }
    public static void BackFromInfo(this UIManager ui) { ui.ShowPanelInfo(false); ui.ShowPanelMain(true); }
    public static void BackFromShop(this UIManager ui) { ui.ShowPanelShop(false); ui.ShowPanelMain(true); }
    public static void BackFromEquipment(this UIManager ui) { ui.ShowPanelEquipment(false); ui.ShowPanelGame(true); }
    public static void BackFromWinLose(this UIManager ui) { ui.ShowPanelChooser(true); ui.ShowPanelWinLose(false); }
    public static void BackFromLocalStats(this UIManager ui) => ui.ShowPanelLocalStats(false);
    public static void BackFromOptions(this UIManager ui) { ui.ShowPanelChooser(true); ui.panelOptions?.SetActive(false); }
    public static void BackFromChooser(this UIManager ui) { ui.ShowPanelMain(true); ui.ShowPanelChooser(false); }
    public static void CancelLeaveGame(this UIManager ui) => ui.panelLeave?.SetActive(false);
    public static void LeaveGame(this UIManager ui) => ui.panelLeave?.SetActive(true);
    public static void Options(this UIManager ui, int caller) { ui.ShowPanelChooser(false); ui.ShowPanelGame(false); ui.panelOptions?.SetActive(true); }

    public static void Quit(this UIManager ui)
    {
        UIManager.gameQuit = true;
        ui.mainButtonsHolder?.SetActive(false);
        ui.ShowPanelConfirmQuit(true);
        Time.TimeScale = 0f;
    }

    public static void QuitCanceled(this UIManager ui)
    {
        Log.Info("QuitCanceled");
        ui.ShowPanelConfirmQuit(false);
        ui.mainButtonsHolder?.SetActive(true);
        UIManager.gameQuit = false;
        Time.TimeScale = 1f;
    }

    public static void ShowMenu(this UIManager ui)
    {
        Core.EventManager.TriggerGameLeaved();
        ui.panelLeave?.SetActive(false);
        ui.ShowPanelMain(true);
        ui.ShowPanelGame(false);
        ui.ShowPanelLocalStats(false);
        ui.ShowPanelWinLose(false);
        Time.TimeScale = 1f;
    }

    public static void Reset(this NewsEffect news, int type)
    {
        NewsEffect.newsOn = false;
    }
}
