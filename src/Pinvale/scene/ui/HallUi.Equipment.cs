using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Scene;

public static partial class HallUi
{
    private static void BuildEquipment(Canvas canvas, UIManager ui, Look look)
    {
        var equipment = MenuShell(canvas, "PanelEquipment", Tags.PanelEquipment, "Equipment", look);
        ui.textCoinsEquipment = CoinLabel(equipment, look, () => ui.Shop(4));
        var card = Card(equipment);
        // The rows of balls, pins, lanes and halls are filled in by the equipment shop.
        UiFactory.Container(card, "Rows", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(780, 400));
        UiFactory.Label(card, "Hint", "Balls, pins, lanes and halls", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(600, 30), 20f, TextAnchor.MiddleCenter, look.Regular, Muted);
        BackButton(equipment, look, ui.BackFromEquipment);
        ui.panelEquipment = equipment.GameObject;
    }
}
