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
    private static void BuildFlags(Canvas canvas, UIManager ui, Look look)
    {
        var flags = MenuShell(canvas, "PanelFlags", Tags.PanelFlags, "Language", look);
        var card = Card(flags);
        // The flag buttons of the 36 languages are laid out here by the language menu.
        UiFactory.Container(card, "FlagGrid", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(780, 400));
        var current = UiFactory.Image(card, "CurrentFlag", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(150, 80), Resources.Load<Sprite>("Sprites/Flags/us"));
        current.PreserveAspect = true;
        UiFactory.Label(card, "CurrentName", "English", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(400, 40), 26f, TextAnchor.MiddleCenter, look.Bold, Cream);
        BackButton(flags, look, ui.BackFromPanelFlags);
        ui.panelFlags = flags.GameObject;
    }
}
