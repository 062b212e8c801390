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
    private static RectTransform BuildInfo(Canvas canvas, UIManager ui, Look look)
    {
        var info = MenuShell(canvas, "PanelInfo", Tags.PanelInfo, "How to Play", look);
        look.Tr(LabelOf(info, "Title"), "info");
        ui.textCoinsInfo = CoinLabel(info, look, () => ui.Shop(1));
        var card = Card(info);
        (string Title, string Text, string Key)[] steps =
        {
            ("Throw", "Press the mouse button on the ball, drag up the screen and let go while still moving: the faster the drag, the faster the ball. Drag sideways first to line it up.", "throw"),
            ("Aim and steer", "Let go over the lane to send the ball toward that spot; let go above the pins to roll straight on. While it rolls, the Left and Right arrow keys bend its path (Tilt steering in Options).", "steer"),
            ("Views and pins", "The camera button steps through five views of the roll, kept for each player. The pins button shows the pins up close for a moment; press it again to come back.", "views"),
            ("Keys", "Hold Space, or hold the mouse button down, to hurry the wait between balls. Esc pauses the game and goes back from a menu. F11 switches to full screen.", "keys"),
        };
        // Two rows of two steps across the upper card; the lower card is left to the swipe picture (left)
        // and the 3D ball and pins (right), which the info panel's behaviour puts there.
        for (int i = 0; i < steps.Length; i++)
        {
            var block = UiFactory.Container(card, $"Step{i + 1}", Centre, new Vector2(i % 2 == 0 ? -200 : 200, i < 2 ? 190 : 76), new Vector2(380, 104));
            var dot = UiFactory.Image(block, "Dot", new Vector2(0f, 1f), Vector2.Zero, new Vector2(40, 40), color: Accent);
            dot.CornerRadius = 20f;
            dot.RaycastTarget = false;
            UiFactory.Label(dot, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, Vector2.Zero, new Vector2(40, 40), 22f, TextAnchor.MiddleCenter, look.Bold, Ink);
            var title = UiFactory.Label(block, "Title", steps[i].Title, new Vector2(0f, 1f), new Vector2(54, 0), new Vector2(320, 34), 24f, TextAnchor.MiddleLeft, look.Bold, Cream);
            title.Wrap = false;
            title.BestFit = true;
            title.MinFontSize = 14f;
            look.Tr(title, steps[i].Key + "Title");
            var text = UiFactory.Label(block, "Text", steps[i].Text, new Vector2(0f, 1f), new Vector2(54, -34), new Vector2(326, 70), 17f, TextAnchor.UpperLeft, look.Regular, Muted);
            text.BestFit = true;
            text.MinFontSize = 10f;
            look.Tr(text, steps[i].Key + "Text", body: true);
        }
        // Frames for what the info panel's behaviour shows in the lower card: the swipe picture and the 3D preview.
        var swipeFrame = UiFactory.Image(card, "SwipeArea", Centre, new Vector2(-200, -106), new Vector2(216, 216), color: new Color(1f, 1f, 1f, 0.04f));
        swipeFrame.CornerRadius = 16f;
        swipeFrame.RaycastTarget = false;
        var models = UiFactory.Image(card, "ModelArea", Centre, new Vector2(200, -106), new Vector2(316, 216), color: new Color(1f, 1f, 1f, 0.04f));
        models.CornerRadius = 16f;
        models.BorderColor = new Color(1f, 0.62f, 0.16f, 0.5f);
        models.BorderWidth = 2f;
        models.RaycastTarget = false;
        BackButton(info, look, ui.BackFromInfo);
        ui.panelInfo = info.GameObject;
        return models.RectTransform;
    }
}
