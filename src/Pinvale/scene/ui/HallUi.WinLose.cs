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
    private static WinLose BuildWinLose(Canvas canvas, UIManager ui, Look look)
    {
        var panel = MenuShell(canvas, "PanelWinLose", Tags.WinLose, "Game Over", look);
        look.Tr(LabelOf(panel, "Title"), "gameOver");
        // Nearly opaque: the game's own sheet stays on underneath until the result is left.
        panel.Color = new Color(0.03f, 0.035f, 0.055f, 0.94f);
        // The result screen sizes the card to its content and sets the title above it, from the screen's centre.
        // The title sits in the card's top margin, so it goes after the card in drawing order.
        var card = Card(panel);
        card.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = panel.GameObject.Transform.Find("Title")!;
        title.SetParent(null, false);
        title.SetParent(panel.Transform, false);
        title.GameObject.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, 269), new Vector2(700, 64));
        panel.GameObject.Transform.Find("TitleBar")!.GameObject.SetActive(false);
        // The result is nearly opaque and its title sits on the card: no plate at the top.
        panel.GameObject.Transform.Find("HeadingPlate")!.GameObject.SetActive(false);
        // The result comes straight from the lane, whose Space throws and hurries the wait: Space held
        // or tapped through the last ball must not carry the player past it, so its controls take
        // Enter, the A button or a click.
        panel.GameObject.AddComponent<NavigationScope>(s => s.Space = false);
        ui.panelWinLose = panel.GameObject;
        var result = ResultScreen.Build(panel.GameObject);
        var content = panel.Transform.Find("Result");
        if (content != null)
        {
            foreach (var (path, key) in new[] { ("ScoreboardOne/Ribbon/Word", "winner"), ("ScoreboardTwo/Ribbon/Word", "runnerUp"),
                         ("Totals/LifetimeScoreCaption", "lifetimeScore"), ("Totals/GamesWonCaption", "won"), ("Totals/GamesLostCaption", "lost"),
                         ("BackButton/Label", "playAgain"), ("HomeButton/Label", "mainMenu"), ("BestRollButton/Label", "bestRoll") })
                look.Tr(content.Find(path)?.GameObject.GetComponent<TextLabel>(), key);
        }
        return result;
    }
}
