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
    // ---- Coin shop -------------------------------------------------------------------------------

    /// <summary>Opens the coin shop; <paramref name="from"/> says where its back leads (see <see cref="shopScreenFrom"/>).</summary>
    public void Shop(int from)
    {
        OfferInterstitial();
        shopScreenFrom = from;
        if (gameQuit) return;
        ReleaseMemory();
        if (from == 5) FadeSheet(true);
        ShowPanelShop(true);
        ShowPanelChooser(false);
        ShowPanelInfo(false);
        ShowPanelGame(false);
        ShowPanelMain(false);
        ShowPanelPlayers(false);
        ShowPanelEquipment(false);
        EnablePlayer(false);
        LogEvent("SHOP_OPEN");
    }

    /// <summary>Leaves the coin shop for where it was opened from.</summary>
    public void BackFromShop()
    {
        OfferInterstitial();
        ShowPanelShop(false);
        switch (shopScreenFrom)
        {
            case 0: ShowPanelMain(true); break;
            case 1: ShowPanelInfo(true); break;
            case 2: ShowPanelChooser(true); break;
            case 3: ShowPanelPlayers(true); break;
            case 4:
                ShowPanelEquipment(true);
                if (equipmentScreenFrom != 0) equipmentScreenFrom = 1;
                break;
            case 5: EnablePlayer(true); FadeSheet(false); break;
            case 6:
                ShowPanelEquipment(true);
                if (equipmentScreenFrom != 1) equipmentScreenFrom = 0;
                break;
        }
    }

    /// <summary>Coin shop → mode chooser.</summary>
    public void BackFromShopPanelChooser()
    {
        OfferInterstitial();
        ShowPanelShop(false);
        ShowPanelChooser(true);
    }

    // ---- Equipment -------------------------------------------------------------------------------

    /// <summary>Opens the equipment shop; <paramref name="from"/>: 1 chooser, 0 the game, <see cref="FromMainMenu"/> main menu.</summary>
    public void Equipment(int from)
    {
        OfferInterstitial();
        // The shop shows the stored state; its refresh releases the unused resources once at its end,
        // which stands for the panel change's own release.
        equManager?.HoldPaintedTextures(true);
        if (equManager != null) equManager.SetShopState();
        else ReleaseMemory();
        equipmentScreenFrom = from;
        if (from == 0) FadeSheet(true);
        ShowPanelEquipment(true);
        ShowPanelGame(false);
        ShowPanelMain(false);
        ShowPanelChooser(false);
        EnablePlayer(false);
        LogEvent("EQUIPMENT_OPEN");
    }

    /// <summary>Leaves the equipment shop for where it was opened from.</summary>
    public void BackFromEquipment()
    {
        OfferInterstitial();
        Log.Debug("equipmentScreenFrom" + equipmentScreenFrom.ToString(CultureInfo.InvariantCulture));
        ShowPanelEquipment(false);
        equManager?.HoldPaintedTextures(false);
        switch (equipmentScreenFrom)
        {
            case 1: ShowPanelChooser(true); break;
            case 0:
                EnablePlayer(true);
                ShowPanelGame(true);
                FadeSheet(false);
                break;
            case FromMainMenu: ShowPanelMain(true); break;
        }
    }
}
