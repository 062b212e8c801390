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

/// <summary>What the hall scene needs to reach of the user interface that <see cref="HallUi.Build"/> made.</summary>
public sealed record HallUiRefs(
    Canvas Canvas,
    UIManager UIManager,
    GameObject ScoreboardObject,
    Scoreboard Scoreboard,
    TextFlash TextFlash,
    LocalStats LocalStats,
    LeaderboardScreen Leaderboard)
{
    /// <summary>The result screen's behaviour, built onto the result panel; its score keepers are set by the hall scene.</summary>
    public WinLose? Result { get; init; }

    /// <summary>The marked area of the info panel where the 3D ball and pins show.</summary>
    public RectTransform? InfoModelArea { get; init; }

    /// <summary>The game screen's pin camera, equipment, disco and pause buttons (the turn logic shows and hides the first two).</summary>
    public Button? PinCameraButton { get; init; }
    public Button? EquipmentButton { get; init; }
    public Button? DiscoButton { get; init; }
    public Button? PauseButton { get; init; }
}

/// <summary>
/// Builds the hall's two-dimensional interface: one canvas (reference 1280×720) whose object is
/// tagged "UIManager" and carries the menu controller, every panel as a child object tagged for the
/// back key, the score sheet with its animations, the statistics panel and the leaderboard screen.
/// At start the main menu is shown and every other panel is hidden. The score keepers, the pause
/// menu and the equipment shop are set on the returned components by the hall scene.
/// </summary>
public static class HallUi
{
    /// <summary>Reference pixels the sheet slides up by to leave the view (its height and top margin; its tab stays visible).</summary>
    internal const float SheetWidth = 1052f, SheetHeight = 132f, SheetTop = 8f;

    internal static readonly Color Cream = new(0.985f, 0.965f, 0.9f);
    internal static readonly Color Ink = new(0.09f, 0.1f, 0.14f);
    internal static readonly Color Accent = new(1f, 0.62f, 0.16f);
    internal static readonly Color Backing = new(0.05f, 0.06f, 0.09f, 0.84f);
    internal static readonly Color Line = new(0.32f, 0.3f, 0.27f);
    internal static readonly Color FlashInk = new(0.1f, 0.12f, 0.24f);

    /// <summary>The names of the panels' tags, as the back key looks them up.</summary>
    public static class Tags
    {
        public const string UIManager = "UIManager";
        public const string PanelFlags = "PanelFlags", PanelPlayers = "PanelPlayers", PanelInfo = "PanelInfo", PanelShop = "PanelShop",
            PanelEquipment = "PanelEquipment", WinLose = "WinLose", PanelLocalStats = "PanelLocalStats", PanelGame = "PanelGame",
            PanelMain = "PanelMain", PanelQuit = "PanelQuit", PanelLeave = "PanelLeave", PanelOptions = "PanelOptions", PanelChooser = "PanelChooser";
    }

    /// <summary>Builds the interface into the scene being loaded and returns what the hall scene wires up.</summary>
    public static HallUiRefs Build()
    {
        var canvas = UiFactory.Canvas("UI", sortOrder: 0, referenceResolution: new Vector2(1280, 720), matchWidthOrHeight: 0.5f);
        canvas.GameObject.Tag = Tags.UIManager;
        var ui = canvas.GameObject.AddComponent<UIManager>();
        var bold = FontSet.DefaultBold;
        var orange = Resources.Load<Sprite>("Sprites/orangeButton");
        var gray = Resources.Load<Sprite>("Sprites/grayButton");
        var soundOn = Resources.Load<Sprite>("Sprites/soundOn");

        // Drawn bottom first: the game's own controls, the sheet, then the menus and the dialogs above them.
        // The welcome text is not part of the canvas: it is the lane's overhead sign.
        ui.welcomeMessage = LaneMonitor.Build(UIManager.DefaultPlayerOne);

        var look = new Look(bold, orange, gray, soundOn);
        var gameButtons = BuildGamePanel(canvas, ui, look);
        var (sheetObject, scoreboard, flash) = BuildScoreboard(canvas, orange, gray, bold);
        ui.panelScoreboard = sheetObject;
        ui.panelSmallButtons = UiFactory.Container(canvas, "SmallButtons", new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(220, 60)).GameObject;

        BuildMainPanel(canvas, ui, look);
        BuildChooser(canvas, ui, look);
        BuildPlayers(canvas, ui, look);
        var result = BuildWinLose(canvas, ui, look);
        BuildShop(canvas, ui, look);
        BuildEquipment(canvas, ui, look);
        var infoModels = BuildInfo(canvas, ui, look);
        BuildOptions(canvas, ui, look);
        BuildFlags(canvas, ui, look);
        var stats = BuildLocalStats(canvas, ui, look);
        var leaderboard = BuildLeaderboard(canvas, look);
        ui.panelLeave = Dialog(canvas, "PanelLeave", Tags.PanelLeave, "Leave the game?", "This game will not be finished.",
            "Leave", ui.ShowMenu, "Keep playing", ui.CancelLeaveGame, look).GameObject;
        ui.panelConfirmQuit = Dialog(canvas, "PanelConfirmQuit", Tags.PanelQuit, "Quit Pinvale?", "Your coins and settings are saved.",
            "Quit", ui.QuitConfirmed, "Stay", ui.QuitCanceled, look).GameObject;
        var exit = MenuShell(canvas, "PanelQuit", "Untagged", "Thanks for playing", look);
        var exitObject = exit.GameObject;
        BackButton(exit, look, () => exitObject.SetActive(false));
        ui.panelQuit = exitObject;

        // What the scene shows when it comes up: the main menu over the hall.
        foreach (var panel in new[] { ui.panelGame, ui.panelScoreboard, ui.panelChooser, ui.panelPlayers, ui.panelWinLose, ui.panelShop,
                     ui.panelEquipment, ui.panelInfo, ui.panelOptions, ui.panelFlags, ui.panelLocalStats, ui.panelLeave,
                     ui.panelConfirmQuit, ui.panelQuit, leaderboard.GameObject })
            panel!.SetActive(false);

        return new HallUiRefs(canvas, ui, sheetObject, scoreboard, flash, stats, leaderboard)
        {
            Result = result,
            InfoModelArea = infoModels,
            PinCameraButton = gameButtons.PinCamera,
            EquipmentButton = gameButtons.Equipment,
            DiscoButton = gameButtons.Disco,
            PauseButton = gameButtons.Pause,
        };
    }

    // ---- The score sheet -------------------------------------------------------------------------

    private static (GameObject, Scoreboard, TextFlash) BuildScoreboard(Canvas canvas, Sprite? orange, Sprite? gray, FontSet bold)
    {
        // The backing is the sheet object itself; everything on it is placed from its top-left corner.
        var sheet = UiFactory.Image(canvas, "Scoreboard", new Vector2(0.5f, 1f), new Vector2(0, -SheetTop), new Vector2(SheetWidth, SheetHeight), color: Backing);
        sheet.CornerRadius = 12f;
        sheet.BorderColor = new Color(1f, 1f, 1f, 0.14f);
        sheet.BorderWidth = 1.5f;
        var go = sheet.GameObject;

        // Frames: a number strip above a cream cell with the small roll boxes in its top-right corner
        // and the running total below them, as on a printed bowling sheet.
        const float framesX = 214f, frameW = 72f, tenthW = 100f, stripTop = 10f, stripH = 20f, cellTop = 30f, cellH = 90f, box = 26f;
        var rolls = new TextLabel[21];
        var frames = new TextLabel[10];
        for (int f = 0; f < 10; f++)
        {
            float x = framesX + f * frameW;
            float w = f == 9 ? tenthW : frameW;
            var number = Place(UiFactory.Label(sheet, $"FrameNumber{f + 1}", (f + 1).ToString(), Vector2.Zero, Vector2.Zero, Vector2.Zero,
                14f, TextAnchor.MiddleCenter, bold, new Color(0.78f, 0.8f, 0.86f)), x, stripTop, w, stripH);
            number.Wrap = false;
            var cell = Place(UiFactory.Image(sheet, $"Frame{f + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Cream), x, cellTop, w, cellH);
            cell.BorderColor = Line;
            cell.BorderWidth = 1.5f;
            int boxes = f == 9 ? 3 : 2;
            for (int b = 0; b < boxes; b++)
            {
                float bx = w - (boxes - b) * box;
                var boxImage = Place(UiFactory.Image(cell, $"Box{b + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Color.White), bx, 0, box, box);
                boxImage.BorderColor = Line;
                boxImage.BorderWidth = 1.5f;
                var roll = UiFactory.Label(boxImage, "Roll", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 19f, TextAnchor.MiddleCenter, bold, Ink);
                roll.RectTransform.Stretch();
                roll.Wrap = false;
                rolls[f * 2 + b] = roll;
            }
            var total = Place(UiFactory.Label(cell, "Total", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 30f, TextAnchor.MiddleCenter, bold, Ink),
                2, box + 2, w - 4, cellH - box - 6);
            total.Wrap = false;
            total.BestFit = true;
            total.MinFontSize = 16f;
            frames[f] = total;
        }

        // Names: a selector button per player carrying the name, the turn indicator to its left.
        var names = Place(UiFactory.Container(sheet, "Names", Vector2.Zero, Vector2.Zero, Vector2.Zero), 8, 10, 200, 112);
        var indicator = Resources.Load<Sprite>("Sprites/turnIndicator");
        Image MakeIndicator(string name, float y)
        {
            var i = Place(UiFactory.Image(names, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, indicator, indicator == null ? Accent : Color.White), 2, y, 28, 28);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
            return i;
        }
        (Button, TextLabel) MakeSelector(string name, string text, float y)
        {
            var b = Place(UiFactory.Button(names, name, null, Vector2.Zero, Vector2.Zero, Vector2.Zero, sprite: orange), 34, y, 164, 40);
            var face = b.GetComponent<Image>()!;
            // The faces are drawn at twice their size on screen; nine-slice keeps the round ends round at any width.
            face.Type = ImageType.Sliced;
            face.SliceBorder = new Vector4(22, 22, 22, 22);
            face.SliceScale = 0.5f;
            if (orange == null) face.Color = Accent;
            var label = UiFactory.Label(face, "Name", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, 20f, TextAnchor.MiddleCenter, bold, Color.White);
            label.RectTransform.Stretch(10, 3, 10, 3);
            label.Wrap = false;
            label.BestFit = true;
            label.MinFontSize = 10f;
            label.ShadowColor = new Color(0, 0, 0, 0.45f);
            label.ShadowOffset = new Vector2(1.5f, -1.5f);
            return (b, label);
        }
        var activeOne = MakeIndicator("ActivePlayerOne", 18);
        var (buttonOne, nameOne) = MakeSelector("PlayerOneButton", UIManager.DefaultPlayerOne, 12);
        var activeTwo = MakeIndicator("ActivePlayerTwo", 70);
        var (buttonTwo, nameTwo) = MakeSelector("PlayerTwoButton", UIManager.DefaultPlayerTwo, 64);

        // The active camera's number, at the sheet's right end.
        const float camX = framesX + 9 * frameW + tenthW + 10f;
        var camTitle = Place(UiFactory.Label(sheet, "CameraTitle", "CAM", Vector2.Zero, Vector2.Zero, Vector2.Zero, 14f, TextAnchor.MiddleCenter, bold,
            new Color(0.78f, 0.8f, 0.86f)), camX, stripTop, SheetWidth - camX - 10, stripH);
        camTitle.Wrap = false;
        var camBox = Place(UiFactory.Image(sheet, "CameraBox", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0.16f, 0.18f, 0.24f)),
            camX, cellTop, SheetWidth - camX - 10, cellH);
        camBox.CornerRadius = 8f;
        camBox.BorderColor = Accent;
        camBox.BorderWidth = 2f;
        var camText = UiFactory.Label(camBox, "ActiveCamera", "1", Vector2.Zero, Vector2.Zero, Vector2.Zero, 40f, TextAnchor.MiddleCenter, bold, Color.White);
        camText.RectTransform.Stretch();
        camText.Wrap = false;

        var scoreboard = go.AddComponent<Scoreboard>();
        scoreboard.rollTexts = rolls;
        scoreboard.frameTexts = frames;
        scoreboard.activePlayerOne = activeOne;
        scoreboard.activePlayerTwo = activeTwo;
        scoreboard.playerOneName = nameOne;
        scoreboard.playerTwoName = nameTwo;
        scoreboard.playerOneButton = buttonOne;
        scoreboard.playerTwoButton = buttonTwo;
        scoreboard.activeCamera = camText;
        scoreboard.orangeButton = orange;
        scoreboard.grayButton = gray;
        buttonOne.OnClick.AddListener(scoreboard.PlayerOneButtonClicked);
        buttonTwo.OnClick.AddListener(scoreboard.PlayerTwoButtonClicked);

        // The tab under the sheet toggles it in and out of view; it stays on screen when the sheet is out.
        var tab = UiFactory.Button(sheet, "ShowScoreboard", "SCORES", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120, 26), scoreboard.ShowScoreBoard, fontSize: 14f);
        tab.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var tabFace = tab.GetComponent<Image>()!;
        tabFace.Color = Backing;
        tabFace.CornerRadius = 8f;

        var slide = go.AddComponent<Animator>();
        float inY = -SheetTop, outY = SheetHeight;
        slide.AddState("scoreboardback", SlideClip("scoreboardback", outY, inY));
        slide.AddState("scoreboard", SlideClip("scoreboard", inY, outY));

        // The name flashing has its own animator on the names, so a flash never cuts a slide short.
        var flashAnimator = names.GameObject.AddComponent<Animator>();
        flashAnimator.AddState("idle", new AnimationClip("idle")
            .AddColorTrack("PlayerOneButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White))
            .AddColorTrack("PlayerTwoButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White)));
        flashAnimator.AddState("textOne", FlashClip("textOne", "PlayerOneButton/Name"));
        flashAnimator.AddState("textTwo", FlashClip("textTwo", "PlayerTwoButton/Name"));
        var flash = go.AddComponent<TextFlash>();
        flash.animator = flashAnimator;

        return (go, scoreboard, flash);
    }

    private static AnimationClip SlideClip(string name, float fromY, float toY) =>
        new AnimationClip(name).AddFloatTrack("", new Action<GameObject, float>(SetSheetY), (0f, fromY), (0.12f, fromY + (toY - fromY) * 0.55f), (0.35f, toY));

    // The track setters are made with explicit "new Action", so the compiler keeps no hidden class-wide delegate caches in the game's types.
    private static void SetSheetY(GameObject go, float y)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
    }

    private static AnimationClip FlashClip(string name, string path) =>
        // A blink rather than a fade: the name is never caught half-way, where it would sink into the button's face.
        new AnimationClip(name, WrapMode.Loop) { Length = 0.9f }.AddColorTrack(path, new Action<GameObject, Color>(SetLabelColor),
            new Keyframe<Color>(0f, Color.White, Step: true), new Keyframe<Color>(0.5f, FlashInk, Step: true), new Keyframe<Color>(0.9f, Color.White, Step: true));

    private static void SetLabelColor(GameObject go, Color c)
    {
        if (go.GetComponent<TextLabel>() is { } label) label.Color = c;
    }

    // ---- Menus -----------------------------------------------------------------------------------

    /// <summary>The one look of the menus: fonts, button faces and colours.</summary>
    private sealed record Look(FontSet Bold, Sprite? Orange, Sprite? Gray, Sprite? SoundOn)
    {
        public FontSet Regular { get; } = FontSet.Default;
        public static Sprite? Icon(string name) => Resources.Load<Sprite>("Sprites/Icons/" + name);
    }

    internal static readonly Color CardColor = new(0.07f, 0.08f, 0.12f, 1f);
    internal static readonly Color TileColor = new(0.17f, 0.19f, 0.26f, 1f);
    internal static readonly Color Muted = new(0.7f, 0.73f, 0.8f);
    internal static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.55f);
    internal static readonly Color Overlay = new(0.02f, 0.03f, 0.05f, 0.9f);

    private sealed record GameButtons(Button Pause, Button Camera, Button PinCamera, Button Equipment, Button Disco);

    private static GameButtons BuildGamePanel(Canvas canvas, UIManager ui, Look look)
    {
        var game = UiFactory.Container(canvas, "PanelGame", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        game.Stretch();
        game.GameObject.Tag = Tags.PanelGame;
        // Round controls in the lower corners, out of the ball's path down the middle of the screen.
        var pause = RoundIconButton(game, "PauseButton", "pause", new Vector2(0f, 0f), new Vector2(24, 112), 72, look);
        ui.buttonSoundGame = SoundButton(game, "SoundButton", new Vector2(0f, 0f), new Vector2(24, 24), look);
        ui.buttonSoundGame.OnClick.AddListener(ui.Sound);

        var camera = RoundIconButton(game, "CameraButton", "camera", new Vector2(1f, 0f), new Vector2(-24, 24), 84, look, ui.Camera);
        var icon = camera.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<RectTransform>()!;
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(-8, 6), new Vector2(50, 50));
        var badge = UiFactory.Image(camera.GetComponent<Image>()!, "Badge", new Vector2(1f, 0f), new Vector2(4, -4), new Vector2(34, 34), color: Color.White);
        badge.CornerRadius = 17f;
        badge.RaycastTarget = false;
        ui.buttonCameraText = UiFactory.Label(badge, "Number", "1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), 22f, TextAnchor.MiddleCenter, look.Bold, Ink);
        ui.buttonCameraText.Wrap = false;
        var pinCamera = RoundIconButton(game, "PinCameraButton", "pinCamera", new Vector2(1f, 0f), new Vector2(-30, 124), 72, look, ui.PinCamera);
        var equipment = RoundIconButton(game, "EquipmentButton", "equipment", new Vector2(1f, 0f), new Vector2(-30, 212), 72, look, () => ui.Equipment(0));
        // The disco lights come with the hall's decorations; the button is in its place already.
        var disco = RoundIconButton(game, "DiscoButton", "disco", new Vector2(1f, 0f), new Vector2(-30, 300), 72, look);
        Caption(pinCamera, "Pins", look);
        Caption(equipment, "Gear", look);
        Caption(disco, "Disco", look);
        ui.panelGame = game.GameObject;
        return new GameButtons(pause, camera, pinCamera, equipment, disco);
    }

    private static void Caption(Button b, string text, Look look)
    {
        var c = UiFactory.Label(b.GetComponent<Image>()!, "Caption", text, new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(100, 20), 15f, TextAnchor.MiddleCenter, look.Bold, Cream);
        c.ShadowColor = new Color(0, 0, 0, 0.7f);
        c.Wrap = false;
    }

    private static void BuildMainPanel(Canvas canvas, UIManager ui, Look look)
    {
        var main = FullScreen(canvas, "PanelMain", Tags.PanelMain, new Color(0.02f, 0.03f, 0.06f, 0.35f));
        // A soft band behind the title and the buttons keeps them readable over any part of the hall.
        var band = UiFactory.Image(main, "Band", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 720), color: new Color(0.03f, 0.04f, 0.07f, 0.45f));
        band.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(560, 0), new Vector2(0.5f, 0.5f));
        band.RaycastTarget = false;
        var title = UiFactory.Label(main, "Title", "Pinvale", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(800, 110), 96f, TextAnchor.MiddleCenter, look.Bold, Cream);
        title.ShadowColor = new Color(0, 0, 0, 0.65f);
        title.ShadowOffset = new Vector2(3, -4);
        title.Wrap = false;
        var tagline = UiFactory.Label(main, "Tagline", "TEN-PIN BOWLING", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 30), 20f, TextAnchor.MiddleCenter, look.Bold, Accent);
        tagline.Wrap = false;

        var holder = UiFactory.Container(main, "MainButtons", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(520, 460));
        MenuButton(holder, "PlayButton", "Play", "play", new Vector2(0, 160), new Vector2(380, 76), look, ui.Play, primary: true, fontSize: 34f);
        (string Name, string Text, string Icon, Action Click)[] grid =
        {
            ("ShopButton", "Shop", "shop", () => ui.Shop(0)),
            ("EquipmentButton", "Equipment", "equipment", () => ui.Equipment(UIManager.FromMainMenu)),
            ("OptionsButton", "Options", "options", () => ui.Options(UIManager.FromMainMenu)),
            ("InfoButton", "How to play", "info", () => ui.Info(0)),
            ("StatisticsButton", "Statistics", "statistics", ui.LocalStats),
            ("LeaderboardButton", "Leaderboard", "leaderboard", ui.Stats),
        };
        for (int i = 0; i < grid.Length; i++)
        {
            var g = grid[i];
            MenuButton(holder, g.Name, g.Text, g.Icon, new Vector2(i % 2 == 0 ? -128 : 128, 72 - (i / 2) * 66), new Vector2(248, 56), look, g.Click, fontSize: 22f);
        }
        // Sharing and rating come with the store's services; their buttons are in place.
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
            Caption(b, small[i].Text, look);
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
        var flag = UiFactory.Image(main, "Flag", new Vector2(1f, 0f), new Vector2(-34, 33), new Vector2(84, 46), Resources.Load<Sprite>("Sprites/Flags/us"));
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        ui.panelMain = main.GameObject;
    }

    private static void BuildChooser(Canvas canvas, UIManager ui, Look look)
    {
        var chooser = MenuShell(canvas, "PanelChooser", Tags.PanelChooser, "Choose a Game", look);
        ui.textCoinsChooser = CoinLabel(chooser, look, () => ui.Shop(2));
        var card = Card(chooser, new Vector2(760, 400));
        (string Text, string Line, string Icon, Action Click)[] modes =
        {
            ("One Player", "Bowl ten frames on your own", "play", ui.OnePlayer),
            ("Two Players", "Take turns on one screen", "share", ui.TwoPlayers),
            ("vs CPU", "Beat the computer", "equipment", ui.VsCPU),
            ("Tournament", "Face a random rival", "leaderboard", ui.Tournament),
        };
        var labels = new TextLabel[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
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
            ring.RaycastTarget = false;
            var ic = UiFactory.Image(ring, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), Look.Icon(m.Icon));
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            labels[i] = UiFactory.Label(face, "Label", m.Text, new Vector2(0f, 0.5f), new Vector2(104, 16), new Vector2(214, 40), 28f, TextAnchor.MiddleLeft, look.Bold, Cream);
            labels[i].RectTransform.Pivot = new Vector2(0f, 0.5f);
            labels[i].Wrap = false;
            labels[i].BestFit = true;
            labels[i].MinFontSize = 16f;
            var line = UiFactory.Label(face, "Line", m.Line, new Vector2(0f, 0.5f), new Vector2(104, -20), new Vector2(214, 28), 17f, TextAnchor.MiddleLeft, look.Regular, Muted);
            line.RectTransform.Pivot = new Vector2(0f, 0.5f);
            line.BestFit = true;
            line.MinFontSize = 11f;
            line.Wrap = false;
        }
        ui.onePlayerText = labels[0];
        ui.twoPlayersText = labels[1];
        var options = RoundIconButton(chooser, "OptionsButton", "options", new Vector2(0.5f, 0f), new Vector2(-60, 40), 60, look, () => ui.Options(0));
        var gear = RoundIconButton(chooser, "EquipmentButton", "equipment", new Vector2(0.5f, 0f), new Vector2(60, 40), 60, look, () => ui.Equipment(1));
        Caption(options, "Options", look);
        Caption(gear, "Equipment", look);
        BackButton(chooser, look, ui.BackFromChooser);
        ui.panelChooser = chooser.GameObject;
    }

    private static void BuildPlayers(Canvas canvas, UIManager ui, Look look)
    {
        var players = MenuShell(canvas, "PanelPlayers", Tags.PanelPlayers, "One Player", look);
        ui.modeTextPlayers = players.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        ui.textCoinsPlayers = CoinLabel(players, look, () => ui.Shop(3));
        var card = Card(players);
        UiFactory.Label(card, "Hint", "Who is bowling?", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(600, 30), 20f, TextAnchor.MiddleCenter, look.Regular, Muted);
        ui.playerOneName = NameField(card, "PlayerOneName", "Player 1", UIManager.DefaultPlayerOne, new Vector2(40, 80), look);
        ui.playerTwoName = NameField(card, "PlayerTwoName", "Player 2", UIManager.DefaultPlayerTwo, new Vector2(40, -10), look);
        MenuButton(card, "LetsPlayButton", "Let's Play", "play", new Vector2(0, -150), new Vector2(320, 72), look, ui.LetsPlay, primary: true, fontSize: 30f);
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
        var label = UiFactory.Label(bg, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(-16, 0), new Vector2(150, 40), 24f, TextAnchor.MiddleRight, look.Bold, Cream);
        label.RectTransform.Pivot = new Vector2(1f, 0.5f);
        label.Wrap = false;
        return field;
    }

    private static WinLose BuildWinLose(Canvas canvas, UIManager ui, Look look)
    {
        var panel = MenuShell(canvas, "PanelWinLose", Tags.WinLose, "Game Over", look);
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
        ui.panelWinLose = panel.GameObject;
        return ResultScreen.Build(panel.GameObject);
    }

    private static void BuildShop(Canvas canvas, UIManager ui, Look look)
    {
        var shop = MenuShell(canvas, "PanelShop", Tags.PanelShop, "Coin Shop", look);
        ui.textCoinsShop = CoinLabel(shop, look, null);
        var card = Card(shop);
        UiFactory.Label(card, "Hint", "Watch a short video to earn free coins.", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(640, 40), 24f, TextAnchor.MiddleCenter, look.Regular, Muted);
        var reward = UiFactory.Button(card, "RewardButton", null, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(320, 120), sprite: look.Orange);
        Slice(reward);
        UiFactory.Label(reward.GetComponent<Image>()!, "Title", "Free coins", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(280, 32), 24f, TextAnchor.MiddleCenter, look.Bold, Color.White);
        ui.textReward = UiFactory.Label(reward.GetComponent<Image>()!, "Reward", "+10", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(280, 56), 44f, TextAnchor.MiddleCenter, look.Bold, Color.White);
        ui.textReward.ShadowColor = new Color(0, 0, 0, 0.35f);
        BackButton(shop, look, ui.BackFromShop);
        ui.panelShop = shop.GameObject;
    }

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

    private static RectTransform BuildInfo(Canvas canvas, UIManager ui, Look look)
    {
        var info = MenuShell(canvas, "PanelInfo", Tags.PanelInfo, "How to Play", look);
        ui.textCoinsInfo = CoinLabel(info, look, () => ui.Shop(1));
        var card = Card(info);
        (string Title, string Text)[] steps =
        {
            ("Throw", "Press on the ball and swipe up the lane. A faster swipe throws harder; a slanted one sends the ball to the side."),
            ("Steer", "Tilt to curve a rolling ball; switch it off in Options."),
            ("Score", "Ten frames, two balls each. A strike counts the next two balls, a spare the next one; the tenth frame gives bonus balls."),
            ("Views", "The camera button steps through five views for each player; the pin button shows the pins up close."),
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
            var title = UiFactory.Label(block, "Title", steps[i].Title, new Vector2(0f, 1f), new Vector2(54, 0), new Vector2(320, 40), 24f, TextAnchor.MiddleLeft, look.Bold, Cream);
            title.Wrap = false;
            var text = UiFactory.Label(block, "Text", steps[i].Text, new Vector2(0f, 1f), new Vector2(54, -40), new Vector2(326, 64), 17f, TextAnchor.UpperLeft, look.Regular, Muted);
            text.BestFit = true;
            text.MinFontSize = 12f;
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

    private static void BuildOptions(Canvas canvas, UIManager ui, Look look)
    {
        var options = MenuShell(canvas, "PanelOptions", Tags.PanelOptions, "Options", look);
        var card = Card(options);
        float y = 150;
        Row(card, "SoundRow", "Sound", "Music and effects on or off", y, look);
        ui.soundToggle = UiFactory.Toggle(options, "Sound", "", Centre, SwitchAt(y), new Vector2(44, 44), GameManager.soundOn == 0);
        ui.soundToggle.OnValueChanged.AddListener(on => { if (on != (GameManager.soundOn == 0)) ui.Sound(); });
        y -= 80;
        Row(card, "MusicRow", "Music", null, y, look);
        ui.musicVolume = UiFactory.Slider(card, "MusicVolume", new Vector2(1f, 0.5f), new Vector2(-48, y), new Vector2(360, 16));
        ui.musicVolume.OnValueChanged.AddListener(ui.SliderMusicOnValueChanged);
        y -= 80;
        Row(card, "SfxRow", "Effects", null, y, look);
        ui.sfxVolume = UiFactory.Slider(card, "SfxVolume", new Vector2(1f, 0.5f), new Vector2(-48, y), new Vector2(360, 16));
        ui.sfxVolume.OnValueChanged.AddListener(ui.SliderSFXOnValueChanged);
        y -= 80;
        Row(card, "AutoScrollRow", "Auto-scroll", "The score sheet slides away while the ball rolls", y, look);
        var autoScroll = UiFactory.Toggle(options, "AutoScroll", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.autoScrollOn == 1);
        autoScroll.OnValueChanged.AddListener(ui.AutoScrollOnValueChanged);
        y -= 80;
        Row(card, "TiltRow", "Tilt steering", "Tilt to curve the rolling ball", y, look);
        var tilt = UiFactory.Toggle(options, "Accelerometer", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.accelerometer == 1);
        tilt.OnValueChanged.AddListener(ui.AccelerometerOnValueChanged);
        ui.autoScrollToggle = autoScroll;
        ui.accelerometerToggle = tilt;
        BackButton(options, look, ui.BackFromOptions);
        ui.panelOptions = options.GameObject;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The options' switches are children of the panel itself (where the options behaviour finds them),
    // placed at the right edge of the card: its centre sits 44 below the screen's, its right edge 420 to the right.
    private static Vector2 SwitchAt(float rowY) => new(420 - 48 - 22, rowY - 44);

    private static void Row(Component card, string name, string title, string? line, float y, Look look)
    {
        var t = UiFactory.Label(card, name, title, new Vector2(0f, 0.5f), new Vector2(48, y + (line == null ? 0 : 12)), new Vector2(360, 36), 26f, TextAnchor.MiddleLeft, look.Bold, Cream);
        t.Wrap = false;
        if (line == null) return;
        var l = UiFactory.Label(card, name + "Line", line, new Vector2(0f, 0.5f), new Vector2(48, y - 18), new Vector2(520, 26), 17f, TextAnchor.MiddleLeft, look.Regular, Muted);
        l.Wrap = false;
        l.BestFit = true;
        l.MinFontSize = 11f;
    }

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

    private static LeaderboardScreen BuildLeaderboard(Canvas canvas, Look look)
    {
        var panel = MenuShell(canvas, "Leaderboard", "Untagged", "Leaderboard", look);
        panel.Color = Overlay;
        var card = Card(panel);
        var screen = panel.GameObject.AddComponent<LeaderboardScreen>();
        screen.titleText = panel.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        const int rows = 8;
        screen.rankTexts = new TextLabel[rows];
        screen.nameTexts = new TextLabel[rows];
        screen.scoreTexts = new TextLabel[rows];
        for (int i = 0; i < rows; i++)
        {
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
        BackButton(panel, look, screen.Close);
        return screen;
    }

    // ---- Building blocks -------------------------------------------------------------------------

    /// <summary>Places a UI object by its top-left corner inside its parent, y counted downwards (reference pixels).</summary>
    private static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }

    private static Image FullScreen(Canvas canvas, string name, string tag, Color dim)
    {
        var img = UiFactory.Image(canvas, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, color: dim);
        img.RectTransform.Stretch();
        img.GameObject.Tag = tag;
        return img;
    }

    /// <summary>A menu screen: the hall dimmed behind it, a heading (child "Title") at the top; its card comes from <see cref="Card"/>.</summary>
    private static Image MenuShell(Canvas canvas, string name, string tag, string title, Look look)
    {
        var screen = FullScreen(canvas, name, tag, Dim);
        var t = UiFactory.Label(screen, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 64), 44f, TextAnchor.MiddleCenter, look.Bold, Cream);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 20f;
        t.ShadowColor = new Color(0, 0, 0, 0.6f);
        var bar = UiFactory.Image(screen, "TitleBar", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(64, 4), color: Accent);
        bar.CornerRadius = 2f;
        bar.RaycastTarget = false;
        return screen;
    }

    /// <summary>The centred card of a menu screen, below its heading.</summary>
    private static Panel Card(Component screen, Vector2? size = null)
    {
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -44), size ?? new Vector2(840, 540), CardColor);
        card.CornerRadius = 22f;
        card.RaycastTarget = true;
        return card;
    }

    private static void Heading(Component parent, string text, Vector2 offset, Look look)
    {
        var t = UiFactory.Label(parent, "Title", text, new Vector2(0.5f, 1f), offset, new Vector2(380, 50), 36f, TextAnchor.MiddleCenter, look.Bold, Cream);
        t.Wrap = false;
    }

    private static Image Dialog(Canvas canvas, string name, string tag, string question, string line,
        string yes, Action onYes, string no, Action onNo, Look look)
    {
        var screen = FullScreen(canvas, name, tag, new Color(0f, 0f, 0f, 0.62f));
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 280), CardColor);
        card.CornerRadius = 22f;
        card.BorderColor = new Color(1f, 0.62f, 0.16f, 0.5f);
        var q = UiFactory.Label(card, "Question", question, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(500, 56), 36f, TextAnchor.MiddleCenter, look.Bold, Cream);
        q.Wrap = false;
        q.BestFit = true;
        q.MinFontSize = 18f;
        UiFactory.Label(card, "Line", line, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(500, 32), 20f, TextAnchor.MiddleCenter, look.Regular, Muted);
        MenuButton(card, "YesButton", yes, null, new Vector2(-126, -80), new Vector2(220, 64), look, onYes, primary: true);
        MenuButton(card, "NoButton", no, null, new Vector2(126, -80), new Vector2(220, 64), look, onNo);
        return screen;
    }

    /// <summary>A labelled button with an optional icon at its left: orange when primary, dark otherwise; tinted on hover and press.</summary>
    private static Button MenuButton(Component parent, string name, string text, string? icon, Vector2 offset, Vector2 size, Look look,
        Action? onClick = null, bool primary = false, float fontSize = 26f)
    {
        var b = UiFactory.Button(parent, name, null, new Vector2(0.5f, 0.5f), offset, size, onClick, sprite: primary ? look.Orange : null);
        var face = b.GetComponent<Image>()!;
        if (primary && look.Orange != null) Slice(b);
        else
        {
            face.Sprite = null;
            face.Color = primary ? Accent : TileColor;
            face.CornerRadius = Math.Min(size.Y / 2f, 16f);
            face.BorderColor = primary ? new Color(1f, 1f, 1f, 0.35f) : new Color(1f, 1f, 1f, 0.14f);
            face.BorderWidth = 2f;
        }
        float left = 16;
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            var ic = UiFactory.Image(face, "Icon", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(s, s), Look.Icon(icon));
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            left = 18 + s + 6;
        }
        var label = UiFactory.Label(face, "Label", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, look.Bold, Color.White);
        // Centred in the room the icon leaves, with as much margin on the right.
        label.RectTransform.Stretch(left, 4, icon != null ? left - 8 : 16, 4);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        Feedback(b);
        return b;
    }

    /// <summary>
    /// Hover lights a control up and a press darkens it (and shrinks it a little): the face is drawn a
    /// shade below its colour at rest, so the hover tint has room to brighten even a dark face.
    /// </summary>
    private static void Feedback(Selectable b)
    {
        b.NormalColor = new Color(0.84f, 0.84f, 0.84f);
        b.HighlightedColor = Color.White;
        b.PressedColor = new Color(0.64f, 0.64f, 0.64f);
        b.PressedScale = 0.94f;
    }

    /// <summary>A round dark button carrying one icon (child "Icon").</summary>
    private static Button RoundIconButton(Component parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Look look, Action? onClick = null)
    {
        var b = UiFactory.Button(parent, name, null, anchor, offset, new Vector2(size, size), onClick);
        var face = b.GetComponent<Image>()!;
        face.Color = new Color(0.1f, 0.12f, 0.17f, 0.88f);
        face.CornerRadius = size / 2f;
        face.BorderColor = new Color(1f, 0.62f, 0.16f, 0.85f);
        face.BorderWidth = 2.5f;
        var ic = UiFactory.Image(face, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), Look.Icon(icon));
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        Feedback(b);
        return b;
    }

    /// <summary>The coin balance in a pill at the top right; a press opens the coin shop when <paramref name="openShop"/> is given.</summary>
    private static TextLabel CoinLabel(Component screen, Look look, Action? openShop)
    {
        var box = UiFactory.Panel(screen, "Coins", new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(176, 52), new Color(0.1f, 0.11f, 0.16f, 0.92f));
        box.CornerRadius = 26f;
        box.BorderColor = new Color(1f, 0.8f, 0.2f, 0.6f);
        var coin = UiFactory.Image(box, "Coin", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(34, 34), color: new Color(1f, 0.8f, 0.2f));
        coin.CornerRadius = 17f;
        coin.BorderColor = new Color(0.75f, 0.5f, 0.05f);
        coin.BorderWidth = 3f;
        coin.RaycastTarget = false;
        var label = UiFactory.Label(box, "Text", "0", new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(112, 40), 26f, TextAnchor.MiddleRight, look.Bold, Color.White);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        if (openShop != null)
        {
            var b = box.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(openShop);
            Feedback(b);
        }
        return label;
    }

    private static void BackButton(Component screen, Look look, Action onClick)
    {
        var b = RoundIconButton(screen, "BackButton", "back", new Vector2(0f, 1f), new Vector2(24, -24), 56, look, onClick);
        b.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.35f);
    }

    /// <summary>A sound switch: the button's own picture is the icon, which the game swaps between "Sprites/soundOn" and "Sprites/soundOff"; the round face sits behind it.</summary>
    private static Button SoundButton(Component parent, string name, Vector2 anchor, Vector2 offset, Look look)
    {
        var back = UiFactory.Image(parent, name + "Face", anchor, offset, new Vector2(72, 72), color: new Color(0.1f, 0.12f, 0.17f, 0.88f));
        back.CornerRadius = 36f;
        back.BorderColor = new Color(1f, 0.62f, 0.16f, 0.85f);
        back.BorderWidth = 2.5f;
        var b = UiFactory.Button(back, name, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46), sprite: look.SoundOn);
        b.GetComponent<Image>()!.PreserveAspect = true;
        Feedback(b);
        return b;
    }

    private static void Slice(Button b)
    {
        var face = b.GetComponent<Image>()!;
        if (face.Sprite == null) return;
        face.Type = ImageType.Sliced;
        face.SliceBorder = new Vector4(22, 22, 22, 22);
        face.SliceScale = 0.5f;
    }
}
