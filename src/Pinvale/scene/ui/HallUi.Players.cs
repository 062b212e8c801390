/*
 * Builds the screen where players enter their names before a game. BuildPlayers lays out the
 * shell, coin pill, card, two name fields and the start button, and stores on the UIManager the
 * parts it works with; NameField makes each field together with its caption. Presses go straight
 * to UIManager methods.
 */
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
    private static void BuildPlayers(Canvas canvas, UIManager ui, Look look)
    {
        var players = MenuShell(canvas, "PanelPlayers", Tags.PanelPlayers, "One Player", look);
        // Relies on MenuShell naming its heading "Title"; under another name this lookup would
        // throw.
        ui.modeTextPlayers = players.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        // The mode's name is copied in when a mode is picked; the language gives it its font.
        look.Tr(ui.modeTextPlayers, "onePlayer");
        ui.textCoinsPlayers = CoinLabel(players, look, () => ui.Shop(3));
        var card = Card(players);
        look.Tr(UiFactory.Label(card, "Hint", "Who is bowling?", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(600, 30), 20f, TextAnchor.MiddleCenter, look.Regular, Muted), "whoIsBowling", body: true);
        // The object name also picks the caption's language key inside NameField.
        ui.playerOneName = NameField(card, "PlayerOneName", "Player 1", UIManager.DefaultPlayerOne, new Vector2(40, 80), look);
        ui.playerTwoName = NameField(card, "PlayerTwoName", "Player 2", UIManager.DefaultPlayerTwo, new Vector2(40, -10), look);
        // Being primary gives this button focus order -1, so the keys start here rather than on a
        // name field.
        look.Tr(LabelOf(MenuButton(card, "LetsPlayButton", "Let's Play", "play", new Vector2(0, -150), new Vector2(320, 72), look, ui.LetsPlay, primary: true, fontSize: 30f)), "letsPlay");
        BackButton(players, look, ui.BackFromPlayers);
        ui.panelPlayers = players.GameObject;
    }

    /// <summary>A name field with its caption to the left; the caption is the field's child, so it hides with the field.</summary>
    private static InputField NameField(Component parent, string name, string caption, string placeholder, Vector2 offset, Look look)
    {
        var field = UiFactory.InputField(parent, name, new Vector2(0.5f, 0.5f), offset, new Vector2(440, 60), placeholder, UIManager.MaxNameLength, 28f);
        var bg = field.GetComponent<Image>()!;
        bg.CornerRadius = 12f;
        bg.BorderColor = new Color(1f, 0.62f, 0.16f, 0.8f);
        field.TextComponent!.Font = look.Bold;
        // The caption's right edge ends 16 left of the field. With the field centred at 40 and 440
        // wide, that is -180 - 16 = -196 from the card's middle, and the caption reaches back to
        // -346, inside the card's edge at -420.
        var label = UiFactory.Label(bg, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(-16, 0), new Vector2(150, 40), 24f, TextAnchor.MiddleRight, look.Bold, Cream);
        label.RectTransform.Pivot = new Vector2(1f, 0.5f);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        // Any name other than "PlayerOneName" gets the second player's caption.
        look.Tr(label, name == "PlayerOneName" ? "player1" : "player2");
        return field;
    }
}
