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
    private static LocalStats BuildLocalStats(Canvas canvas, UIManager ui, Look look)
    {
        var panel = MenuShell(canvas, "PanelLocalStats", Tags.PanelLocalStats, "Statistics", look);
        // Shown over whatever panel is up, so it hides that panel well.
        panel.Color = Overlay;
        var card = Card(panel, new Vector2(620, 480));
        string[] rows = { "Strikes", "Spares", "Gutter balls", "Games won", "Games lost" };
        var values = new TextLabel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 164 - i * 72;
            var tile = UiFactory.Image(card, rows[i].Replace(" ", "") + "Row", new Vector2(0.5f, 0.5f), new Vector2(0, y - 20), new Vector2(540, 60), color: TileColor);
            tile.CornerRadius = 12f;
            tile.RaycastTarget = false;
            UiFactory.Label(tile, rows[i].Replace(" ", "") + "Label", rows[i], new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(320, 44), 26f, TextAnchor.MiddleLeft, look.Bold, Cream);
            values[i] = UiFactory.Label(tile, rows[i].Replace(" ", "") + "Value", "0", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(180, 44), 30f, TextAnchor.MiddleRight, look.Bold, Accent);
            values[i].Wrap = false;
            values[i].BestFit = true;
            values[i].MinFontSize = 14f;
        }
        var stats = panel.GameObject.AddComponent<LocalStats>();
        stats.strikeText = values[0];
        stats.spareText = values[1];
        stats.gutterText = values[2];
        stats.winText = values[3];
        stats.loseText = values[4];
        BackButton(panel, look, ui.BackFromLocalStats);
        ui.panelLocalStats = panel.GameObject;
        return stats;
    }
}
