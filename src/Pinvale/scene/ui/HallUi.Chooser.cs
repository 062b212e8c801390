/*
 * Builds the panel where the player picks a kind of game. BuildChooser lays out four tiles from a
 * table of modes, each tied to a UIManager method, and adds the coin counter and the options,
 * equipment and back buttons. It then stores the panel and the first two tile labels on the
 * UIManager. The title and those labels also go to look.Texts when there is one, so a Look without
 * Texts still gives a working panel.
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
    private static void BuildChooser(Canvas canvas, UIManager ui, Look look)
    {
        var chooser = MenuShell(canvas, "PanelChooser", Tags.PanelChooser, "Choose a Game", look);
        if (look.Texts != null) look.Texts.modeText = LabelOf(chooser, "Title");
        ui.textCoinsChooser = CoinLabel(chooser, look, () => ui.Shop(2));
        var card = Card(chooser, new Vector2(760, 400));
        // "vs CPU" is the same in every language; the other names and every line are translated.
        (string Text, string Line, string Icon, Action Click, string? Key, string LineKey)[] modes =
        {
            ("One Player", "Bowl ten frames on your own", "play", ui.OnePlayer, null, "onePlayerLine"),
            ("Two Players", "Take turns on one screen", "players", ui.TwoPlayers, null, "twoPlayersLine"),
            ("vs CPU", "Beat the computer", "cpu", ui.VsCPU, null, "vsCpuLine"),
            ("Tournament", "Face a random rival", "leaderboard", ui.Tournament, "tournament", "tournamentLine"),
        };
        // Kept by index because the first two labels are handed out after the loop, by their
        // position in the table above.
        var labels = new TextLabel[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            // The object name is the English text without spaces, so "Two Players" gives
            // "TwoPlayersButton" and rewording a mode renames its button. The remainder picks the
            // column and i < 2 the row: index 2 lands at (-178, -80). Tiles 336 wide and 136 high
            // leave gaps of 20 across and 24 down.
            var b = UiFactory.Button(card, m.Text.Replace(" ", "") + "Button", null, new Vector2(0.5f, 0.5f),
                new Vector2(i % 2 == 0 ? -178 : 178, i < 2 ? 80 : -80), new Vector2(336, 136), m.Click);
            var face = b.GetComponent<Image>()!;
            face.Sprite = null;
            face.Color = TileColor;
            face.CornerRadius = 18f;
            face.BorderColor = new Color(1f, 0.62f, 0.16f, 0.55f);
            face.BorderWidth = 2f;
            Feedback(b);
            var ring = UiFactory.Image(face, "IconBack", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(72, 72), color: Accent);
            ring.CornerRadius = 36f;
            // The ring and its icon stay out of pointer hits, which leaves the tile's own face to
            // take the click.
            ring.RaycastTarget = false;
            var ic = UiFactory.Image(ring, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), Look.Icon(m.Icon));
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            labels[i] = UiFactory.Label(face, "Label", m.Text, new Vector2(0f, 0.5f), new Vector2(104, 16), new Vector2(214, 40), 28f, TextAnchor.MiddleLeft, look.Bold, Cream);
            // With the pivot on the left edge, 104 is where the text starts; it ends at 318 of
            // 336, the same 18 margin the ring has on its side.
            labels[i].RectTransform.Pivot = new Vector2(0f, 0.5f);
            // Without wrapping, a long translation shrinks, down to size 16, instead of breaking
            // onto the line below it.
            labels[i].Wrap = false;
            labels[i].BestFit = true;
            labels[i].MinFontSize = 16f;
            var line = UiFactory.Label(face, "Line", m.Line, new Vector2(0f, 0.5f), new Vector2(104, -20), new Vector2(214, 28), 17f, TextAnchor.MiddleLeft, look.Regular, Muted);
            line.RectTransform.Pivot = new Vector2(0f, 0.5f);
            line.BestFit = true;
            line.MinFontSize = 11f;
            line.Wrap = false;
            look.Tr(line, m.LineKey, body: true);
            // Modes with a null key are skipped here; the player-count labels among them are
            // passed on by field below.
            if (m.Key != null) look.Tr(labels[i], m.Key);
        }
        // Indexes 0 and 1 rely on One Player and Two Players staying first in the table.
        ui.onePlayerText = labels[0];
        ui.twoPlayersText = labels[1];
        if (look.Texts != null) { look.Texts.onePlayerText = labels[0]; look.Texts.twoPlayersText = labels[1]; }
        var options = RoundIconButton(chooser, "OptionsButton", "options", new Vector2(0.5f, 0f), new Vector2(-60, 40), 60, look, () => ui.Options(0));
        var gear = RoundIconButton(chooser, "EquipmentButton", "equipment", new Vector2(0.5f, 0f), new Vector2(60, 40), 60, look, () => ui.Equipment(1));
        look.Tr(Caption(options, "Options", look), "options");
        look.Tr(Caption(gear, "Equipment", look), "equipment");
        BackButton(chooser, look, ui.BackFromChooser);
        ui.panelChooser = chooser.GameObject;
    }
}
