/*
 * Builds the leaderboard panel: a shell with a card, eight rows of rank, name and score labels,
 * and a note for an empty table. A LeaderboardScreen component goes on the panel first, and each
 * label is then stored in its fields. The rows start blank and get no translation key here, so
 * that component's fields are the way to fill them. The finished screen is both kept in the
 * UIManager and returned.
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
    private static LeaderboardScreen BuildLeaderboard(Canvas canvas, UIManager ui, Look look)
    {
        var panel = MenuShell(canvas, "Leaderboard", Tags.PanelLeaderboard, "Leaderboard", look);
        panel.Color = Overlay;
        var card = Card(panel);
        var screen = panel.GameObject.AddComponent<LeaderboardScreen>();
        screen.titleText = panel.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        look.Tr(screen.titleText, "leaderboard");
        const int rows = 8;
        screen.rankTexts = new TextLabel[rows];
        screen.nameTexts = new TextLabel[rows];
        screen.scoreTexts = new TextLabel[rows];
        for (int i = 0; i < rows; i++)
        {
            // Rows are 50 apart, y running from 210 to -140; less the 20 taken off in each label,
            // they sit at 190 down to -160. Labels 36 high leave 14 between rows.
            float y = 210 - i * 50;
            screen.rankTexts[i] = UiFactory.Label(card, $"Rank{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(-290, y - 20), new Vector2(70, 36), 24f, TextAnchor.MiddleRight, look.Bold);
            screen.nameTexts[i] = UiFactory.Label(card, $"Name{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(-40, y - 20), new Vector2(380, 36), 24f, TextAnchor.MiddleLeft);
            screen.nameTexts[i].Wrap = false;
            screen.scoreTexts[i] = UiFactory.Label(card, $"Score{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(240, y - 20), new Vector2(220, 36), 24f, TextAnchor.MiddleRight, look.Bold);
            screen.scoreTexts[i].Wrap = false;
            screen.scoreTexts[i].BestFit = true;
            screen.scoreTexts[i].MinFontSize = 12f;
        }
        screen.emptyText = UiFactory.Label(card, "Empty", "No scores yet", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 50), 28f, TextAnchor.MiddleCenter, look.Bold, Muted);
        look.Tr(screen.emptyText, "noScores");
        // The button closes through the screen component, so that has to be added before this.
        BackButton(panel, look, screen.Close);
        // The back key closes it like its back button, before it can reach the main menu beneath.
        panel.GameObject.AddComponent<DismissDialog>();
        ui.leaderboardScreen = screen;
        return screen;
    }
}
