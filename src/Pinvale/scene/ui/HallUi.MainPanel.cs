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
    private static GameObject BuildMainPanel(Canvas canvas, UIManager ui, Look look)
    {
        var main = FullScreen(canvas, "PanelMain", Tags.PanelMain, new Color(0.02f, 0.03f, 0.06f, 0.35f));
        // A soft band behind the title and the buttons keeps them readable over any part of the hall.
        var band = UiFactory.Image(main, "Band", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 720), color: new Color(0.03f, 0.04f, 0.07f, 0.45f));
        band.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(560, 0), new Vector2(0.5f, 0.5f));
        band.RaycastTarget = false;
        // The title stands on a darker plate: the hall's ceiling lamps and the lane's sign behind it
        // must not cross the letters.
        // The title's pieces hang from the top of the screen in one group; on a screen with fewer
        // reference pixels of height than the layout's 720 (wider than 16:9, or short) the group and the
        // buttons shrink together, so the continue row keeps its gaps to the plate and to Play.
        var heading = UiFactory.Container(main, "Heading", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(800, 200));
        heading.GameObject.AddComponent<ScaleForShortWindow>();
        var plate = UiFactory.Image(heading, "TitlePlate", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(560, 172), color: new Color(0.025f, 0.03f, 0.055f, 0.88f));
        plate.CornerRadius = 18f;
        plate.RaycastTarget = false;
        var title = UiFactory.Label(heading, "Title", "Pinvale", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(800, 110), 96f, TextAnchor.MiddleCenter, look.Bold, Cream);
        title.ShadowColor = new Color(0, 0, 0, 0.65f);
        title.ShadowOffset = new Vector2(3, -4);
        title.Wrap = false;
        if (look.Texts != null) look.Texts.gameTitleText = title;
        var tagline = UiFactory.Label(heading, "Tagline", "TEN-PIN BOWLING", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 30), 20f, TextAnchor.MiddleCenter, look.Bold, Accent);
        tagline.Wrap = false;
        tagline.BestFit = true;
        tagline.MinFontSize = 10f;
        look.Tr(tagline, "tagline");

        var holder = UiFactory.Container(main, "MainButtons", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(520, 460));
        holder.GameObject.AddComponent<ScaleForShortWindow>();
        look.Tr(LabelOf(MenuButton(holder, "PlayButton", "Play", "play", new Vector2(0, 160), new Vector2(380, 76), look, ui.Play, primary: true, fontSize: 34f)), "play");
        // Over Play while an interrupted game waits: continue it, or throw it away with the small button beside it.
        // The row fills the gap between the title plate and Play, touching neither, at every window shape.
        var continueRow = UiFactory.Container(holder, "ContinueRow", new Vector2(0.5f, 0.5f), new Vector2(0, 222), new Vector2(380, 40));
        look.Tr(LabelOf(MenuButton(continueRow, "ContinueButton", "Continue game", "play", new Vector2(-61, 0), new Vector2(258, 40), look, ui.ContinueGame, fontSize: 21f)), "continueGame");
        look.Tr(LabelOf(MenuButton(continueRow, "DiscardGameButton", "Discard", null, new Vector2(132, 0), new Vector2(116, 40), look, ui.DiscardSavedGame, fontSize: 18f)), "discard");
        // Continuing and discarding are taken on purpose: the focus never finds its own way onto them
        // (back on the menu after a game it goes to Play), and Space, the lane's key for the throw and
        // the fast-forward, does not operate them; Enter, the A button or a click do.
        continueRow.GameObject.AddComponent<NavigationScope>(s => { s.AutoFocus = false; s.Space = false; });
        continueRow.GameObject.SetActive(false);
        (string Name, string Text, string Icon, Action Click)[] grid =
        {
            ("ShopButton", "Shop", "shop", () => ui.Shop(0)),
            ("EquipmentButton", "Equipment", "equipment", () => ui.Equipment(UIManager.FromMainMenu)),
            ("OptionsButton", "Options", "options", () => ui.Options(UIManager.FromMainMenu)),
            ("InfoButton", "How to play", "info", () => ui.Info(0)),
            ("StatisticsButton", "Statistics", "statistics", ui.LocalStats),
            ("LeaderboardButton", "Leaderboard", "leaderboard", ui.Stats),
        };
        var labels = new TextLabel?[grid.Length];
        for (int i = 0; i < grid.Length; i++)
        {
            var g = grid[i];
            labels[i] = LabelOf(MenuButton(holder, g.Name, g.Text, g.Icon, new Vector2(i % 2 == 0 ? -128 : 128, 72 - (i / 2) * 66), new Vector2(248, 56), look, g.Click, fontSize: 22f));
        }
        if (look.Texts is { } texts)
        {
            texts.shopText = labels[0];
            texts.equipmentText = labels[1];
            texts.optionsText = labels[2];
            texts.infoText = labels[3];
        }
        look.Tr(labels[4], "statistics");
        look.Tr(labels[5], "leaderboard");
        // The hall binds share and rate to its share-and-rate component.
        (string Name, string Icon, string Text, Action? Click)[] small =
        {
            ("LanguageButton", "language", "Language", ui.Flags),
            ("ShareButton", "share", "Share", null),
            ("RateButton", "rate", "Rate", null),
            ("QuitButton", "quit", "Quit", ui.Quit),
        };
        for (int i = 0; i < small.Length; i++)
        {
            var b = RoundIconButton(holder, small[i].Name, small[i].Icon, new Vector2(0.5f, 0.5f), new Vector2(-132 + i * 88, -150), 60, look, small[i].Click);
            var caption = Caption(b, small[i].Text, look);
            if (look.Texts is not { } loc) continue;
            switch (i)
            {
                case 0: loc.languageText = caption; break;
                case 1: look.Tr(caption, "share"); break;
                case 2: look.Tr(caption, "rate"); break;
                default: loc.quitGameText = caption; break;
            }
        }
        ui.mainButtonsHolder = holder.GameObject;
        ui.textCoinsStart = CoinLabel(main, look, () => ui.Shop(0));
        ui.buttonSoundStart = SoundButton(main, "SoundButton", new Vector2(0f, 0f), new Vector2(24, 24), look);
        ui.buttonSoundStart.OnClick.AddListener(ui.Sound);
        // The flag is the main menu's child "Flag", where the main menu's behaviour finds it; its frame is drawn behind it.
        var flagFace = UiFactory.Panel(main, "FlagFrame", new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(104, 64), TileColor);
        var flagButton = flagFace.GameObject.AddComponent<Button>();
        flagButton.OnClick.AddListener(ui.Flags);
        Feedback(flagButton);
        flagButton.FocusOrder = CornerFocusOrder;
        var flag = UiFactory.Image(main, "Flag", new Vector2(1f, 0f), new Vector2(-34, 33), new Vector2(84, 46), Resources.Load<Sprite>("Sprites/Flags/us"));
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        ui.panelMain = main.GameObject;
        return continueRow.GameObject;
    }
}
