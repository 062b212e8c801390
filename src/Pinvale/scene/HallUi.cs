/*
 * Assembles the hall's widgets in code through UiFactory, in a single pass through HallUi.Build.
 * Build makes the canvas and its UIManager, then calls the panel builders one after another; these
 * store their panels and labels in the UIManager's fields or return them to Build, which hands the
 * rest to the caller in HallUiRefs. The order of the calls is the drawing order, so moving a call
 * moves a panel in front of or behind the others. The shared helpers at the end (Place,
 * FullScreen, MenuShell, Dialog, CoinLabel, BackButton) give the panels a common look. Click
 * handlers are attached here to the two player selectors, the sheet's tab and the leaderboard's
 * Back button.
 */
using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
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
    LeaderboardScreen Leaderboard);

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

    /// <summary>
    /// Also used for the titles of the menus and the questions of the dialogs, so a change here
    /// reaches beyond the score cells.
    /// </summary>
    internal static readonly Color Cream = new(0.985f, 0.965f, 0.9f);
    internal static readonly Color Ink = new(0.09f, 0.1f, 0.14f);
    /// <summary>
    /// Doubles as the tint of selector, turn indicator and sound faces when their sprite is null,
    /// so these keep a visible plain shape without the picture.
    /// </summary>
    internal static readonly Color Accent = new(1f, 0.62f, 0.16f);
    internal static readonly Color Backing = new(0.05f, 0.06f, 0.09f, 0.84f);
    internal static readonly Color Line = new(0.32f, 0.3f, 0.27f);
    /// <summary>
    /// The dark half of the name blink in FlashClip; it has to stand out against both the white of
    /// the other half and the button's face.
    /// </summary>
    internal static readonly Color FlashInk = new(0.1f, 0.12f, 0.24f);

    /// <summary>The names of the panels' tags, as the back key looks them up.</summary>
    public static class Tags
    {
        public const string UIManager = "UIManager";
        /// <summary>
        /// A tag need not equal the object's name or the UIManager field: WinLose sits on the
        /// object "PanelWinLose", and PanelQuit sits on the object "PanelConfirmQuit", not on the
        /// one named "PanelQuit".
        /// </summary>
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
        // The sprites travel on as Sprite?, and the builders cope with null: the selectors and
        // sound faces are tinted with Accent instead, and Slice leaves a button without a sprite
        // as it is.
        var orange = Resources.Load<Sprite>("Sprites/orangeButton");
        var gray = Resources.Load<Sprite>("Sprites/grayButton");
        var soundOn = Resources.Load<Sprite>("Sprites/soundOn");

        // Drawn bottom first: the lane's welcome text, the game's own controls, the sheet, then the menus and the dialogs above them.
        ui.welcomeMessage = UiFactory.Label(canvas, "WelcomeMessage", UIManager.DefaultPlayerOne, new Vector2(0.5f, 0.62f), Vector2.Zero,
            new Vector2(640, 56), 34f, TextAnchor.MiddleCenter, bold, new Color(1f, 0.95f, 0.82f));
        ui.welcomeMessage.ShadowColor = new Color(0, 0, 0, 0.6f);
        ui.welcomeMessage.Wrap = false;

        BuildGamePanel(canvas, ui, orange, soundOn, bold);
        // The sheet comes back as a plain object because it is needed twice: as
        // ui.panelScoreboard, which is hidden below, and as ScoreboardObject in the returned
        // record.
        var (sheetObject, scoreboard, flash) = BuildScoreboard(canvas, orange, gray, bold);
        ui.panelScoreboard = sheetObject;
        ui.panelSmallButtons = UiFactory.Container(canvas, "SmallButtons", new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(220, 60)).GameObject;

        BuildMainPanel(canvas, ui, orange, soundOn, bold);
        BuildChooser(canvas, ui, bold);
        BuildPlayers(canvas, ui, bold);
        ui.panelWinLose = MenuShell(canvas, "PanelWinLose", Tags.WinLose, "Result", bold).GameObject;
        BuildShop(canvas, ui, bold);
        // The shell is kept in a local because the coin label has to be added to it before only
        // its GameObject is stored on ui; the info panel below does the same.
        var equipment = MenuShell(canvas, "PanelEquipment", Tags.PanelEquipment, "Equipment", bold);
        ui.textCoinsEquipment = CoinLabel(equipment, bold);
        ui.panelEquipment = equipment.GameObject;
        var info = MenuShell(canvas, "PanelInfo", Tags.PanelInfo, "How to Play", bold);
        ui.textCoinsInfo = CoinLabel(info, bold);
        UiFactory.Label(info, "Text", "Swipe the ball down the lane. Ten frames, two balls a frame; a strike or a spare in the tenth frame earns bonus balls.",
            new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(600, 200), 24f, TextAnchor.MiddleCenter);
        ui.panelInfo = info.GameObject;
        BuildOptions(canvas, ui, bold);
        ui.panelFlags = MenuShell(canvas, "PanelFlags", Tags.PanelFlags, "Language", bold).GameObject;
        var stats = BuildLocalStats(canvas, ui, bold);
        // The leaderboard has no field on ui. It reaches the scene through HallUiRefs, and the
        // hiding loop takes it by its GameObject.
        var leaderboard = BuildLeaderboard(canvas, bold);
        ui.panelLeave = Dialog(canvas, "PanelLeave", Tags.PanelLeave, "Leave the game?", bold).GameObject;
        // The question carries the PanelQuit tag, while the farewell screen made next is
        // "Untagged", so a search by that tag finds the question and never the farewell.
        ui.panelConfirmQuit = Dialog(canvas, "PanelConfirmQuit", Tags.PanelQuit, "Quit Pinvale?", bold).GameObject;
        var exit = MenuShell(canvas, "PanelQuit", "Untagged", "Thanks for playing", bold);
        ui.panelQuit = exit.GameObject;

        // What the scene shows when it comes up: the main menu over the hall.
        foreach (var panel in new[] { ui.panelGame, ui.panelScoreboard, ui.panelChooser, ui.panelPlayers, ui.panelWinLose, ui.panelShop,
                     ui.panelEquipment, ui.panelInfo, ui.panelOptions, ui.panelFlags, ui.panelLocalStats, ui.panelLeave,
                     ui.panelConfirmQuit, ui.panelQuit, leaderboard.GameObject })
            panel!.SetActive(false);

        // By now the listed panels are inactive, after their components and fields were set. The
        // main panel, the welcome message and the small buttons are not in the list and keep the
        // state they were created with. A new panel must join the list or it comes up open with
        // the main menu, and its field must be filled first, since a null entry would throw in the
        // loop.
        return new HallUiRefs(canvas, ui, sheetObject, scoreboard, flash, stats, leaderboard);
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
        // One label per possible roll: nine frames of two and a tenth of three make 9 × 2 + 3 =
        // 21.
        var rolls = new TextLabel[21];
        var frames = new TextLabel[10];
        for (int f = 0; f < 10; f++)
        {
            // Frames 1 to 9 are 72 wide and the tenth is 100, so only the width differs and the
            // left edge stays a plain multiple: the tenth starts at 214 + 9 × 72 = 862 and ends at
            // 962.
            float x = framesX + f * frameW;
            float w = f == 9 ? tenthW : frameW;
            // Place sets anchors, position and size afterwards, so the zero vectors passed to
            // UiFactory here and below do not affect the layout.
            var number = Place(UiFactory.Label(sheet, $"FrameNumber{f + 1}", (f + 1).ToString(), Vector2.Zero, Vector2.Zero, Vector2.Zero,
                14f, TextAnchor.MiddleCenter, bold, new Color(0.78f, 0.8f, 0.86f)), x, stripTop, w, stripH);
            number.Wrap = false;
            var cell = Place(UiFactory.Image(sheet, $"Frame{f + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Cream), x, cellTop, w, cellH);
            cell.BorderColor = Line;
            cell.BorderWidth = 1.5f;
            int boxes = f == 9 ? 3 : 2;
            for (int b = 0; b < boxes; b++)
            {
                // Boxes are counted back from the cell's right edge, so the last one always ends
                // there. In a 72 wide cell they start at 20 and 46; in the tenth, 100 wide, at 22,
                // 48 and 74.
                float bx = w - (boxes - b) * box;
                var boxImage = Place(UiFactory.Image(cell, $"Box{b + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Color.White), bx, 0, box, box);
                boxImage.BorderColor = Line;
                boxImage.BorderWidth = 1.5f;
                // The label is a child of its box and is stretched over it, so it follows the
                // box's position and size without coordinates of its own.
                var roll = UiFactory.Label(boxImage, "Roll", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 19f, TextAnchor.MiddleCenter, bold, Ink);
                roll.RectTransform.Stretch();
                roll.Wrap = false;
                // Rolls lie flat, two places per frame. The ninth frame fills 16 and 17, the tenth
                // 18, 19 and 20; only the last frame may have a third box, as anywhere else it
                // would overwrite the next frame's first roll.
                rolls[f * 2 + b] = roll;
            }
            // The total takes what the boxes leave: it starts 2 below them at 28 and is 90 - 26 -
            // 6 = 58 high, ending 4 above the cell's bottom, with a margin of 2 on either side.
            var total = Place(UiFactory.Label(cell, "Total", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 30f, TextAnchor.MiddleCenter, bold, Ink),
                2, box + 2, w - 4, cellH - box - 6);
            total.Wrap = false;
            // A total too wide for its cell shrinks, down to size 16, instead of wrapping or
            // running into the next frame.
            total.BestFit = true;
            total.MinFontSize = 16f;
            frames[f] = total;
        }

        // Names: a selector button per player carrying the name, the turn indicator to its left.
        var names = Place(UiFactory.Container(sheet, "Names", Vector2.Zero, Vector2.Zero, Vector2.Zero), 8, 10, 200, 112);
        var indicator = Resources.Load<Sprite>("Sprites/turnIndicator");
        Image MakeIndicator(string name, float y)
        {
            // A loaded sprite is tinted white to keep its own colours; without one the same 28 ×
            // 28 square is filled with Accent, so the turn is still marked.
            var i = Place(UiFactory.Image(names, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, indicator, indicator == null ? Accent : Color.White), 2, y, 28, 28);
            i.PreserveAspect = true;
            // The indicator is only a picture and must not catch clicks.
            i.RaycastTarget = false;
            return i;
        }
        (Button, TextLabel) MakeSelector(string name, string text, float y)
        {
            // No handler is passed because the Scoreboard that takes the clicks does not exist
            // yet; the listeners are added once it does.
            var b = Place(UiFactory.Button(names, name, null, Vector2.Zero, Vector2.Zero, Vector2.Zero, sprite: orange), 34, y, 164, 40);
            var face = b.GetComponent<Image>()!;
            // The faces are drawn at twice their size on screen; nine-slice keeps the round ends round at any width.
            face.Type = ImageType.Sliced;
            face.SliceBorder = new Vector4(22, 22, 22, 22);
            face.SliceScale = 0.5f;
            if (orange == null) face.Color = Accent;
            // The object names matter: the flash clips reach this label by the path
            // "PlayerOneButton/Name" or "PlayerTwoButton/Name". Renaming the button or the label
            // here means changing those paths too.
            var label = UiFactory.Label(face, "Name", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, 20f, TextAnchor.MiddleCenter, bold, Color.White);
            label.RectTransform.Stretch(10, 3, 10, 3);
            label.Wrap = false;
            // Player names vary in length, so the text shrinks to as little as 10 to stay on one
            // line within the insets set above.
            label.BestFit = true;
            label.MinFontSize = 10f;
            label.ShadowColor = new Color(0, 0, 0, 0.45f);
            label.ShadowOffset = new Vector2(1.5f, -1.5f);
            return (b, label);
        }
        // Each indicator is centred on its selector: 18 + 28 / 2 and 12 + 40 / 2 both give 32, and
        // for the second player 70 + 14 and 64 + 20 both give 84. Move the two together.
        var activeOne = MakeIndicator("ActivePlayerOne", 18);
        var (buttonOne, nameOne) = MakeSelector("PlayerOneButton", UIManager.DefaultPlayerOne, 12);
        var activeTwo = MakeIndicator("ActivePlayerTwo", 70);
        var (buttonTwo, nameTwo) = MakeSelector("PlayerTwoButton", UIManager.DefaultPlayerTwo, 64);

        // The active camera's number, at the sheet's right end.
        const float camX = framesX + 9 * frameW + tenthW + 10f;
        // The camera column starts 10 after the tenth frame, at 972, and its width is whatever
        // remains up to a margin of 10: 1052 - 972 - 10 = 70. Wider frames therefore narrow this
        // column unless SheetWidth grows as well.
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

        // The component is added first and its fields are filled afterwards, so they are not yet
        // set while AddComponent runs. The two arrays are handed over as they are; their index
        // order (two places per frame, then three for the tenth) is what the Scoreboard has to
        // follow.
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
        // The tab is anchored to the middle of the sheet's bottom edge and, with its pivot at its
        // own top, hangs below it. As a child it moves with the sheet, and hanging outside is what
        // leaves it in view when the sheet has slid up.
        tab.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var tabFace = tab.GetComponent<Image>()!;
        tabFace.Color = Backing;
        tabFace.CornerRadius = 8f;

        // This animator sits on the sheet object itself, because the slide moves the whole sheet
        // with everything on it.
        var slide = go.AddComponent<Animator>();
        // Positions are measured from the canvas's top edge with y upwards: -8 is the resting
        // place and 132 is out of view, a travel of 140.
        float inY = -SheetTop, outY = SheetHeight;
        // Mind the names: "scoreboardback" brings the sheet into view and "scoreboard" takes it
        // out.
        slide.AddState("scoreboardback", SlideClip("scoreboardback", outY, inY));
        slide.AddState("scoreboard", SlideClip("scoreboard", inY, outY));

        // The name flashing has its own animator on the names, so a flash never cuts a slide short.
        var flashAnimator = names.GameObject.AddComponent<Animator>();
        // One white key for each name. Playing this state turns both names white again, even if a
        // blink was stopped during its dark half.
        flashAnimator.AddState("idle", new AnimationClip("idle")
            .AddColorTrack("PlayerOneButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White))
            .AddColorTrack("PlayerTwoButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White)));
        // Each clip drives just one name, so the other keeps the colour it has when the blinking
        // changes sides.
        flashAnimator.AddState("textOne", FlashClip("textOne", "PlayerOneButton/Name"));
        flashAnimator.AddState("textTwo", FlashClip("textTwo", "PlayerTwoButton/Name"));
        var flash = go.AddComponent<TextFlash>();
        // Set explicitly because TextFlash sits on the sheet, where the only Animator is the one
        // for the slide; the flashing one is on the names.
        flash.animator = flashAnimator;

        return (go, scoreboard, flash);
    }

    /// <summary>
    /// Covers 55% of the way in the first 0.12 s and the rest by 0.35 s, so the sheet starts fast
    /// and slows down. Sliding out from -8 to 132 it passes -8 + 140 × 0.55 = 69 at 0.12 s. The
    /// empty path means the object that carries the animator.
    /// </summary>
    private static AnimationClip SlideClip(string name, float fromY, float toY) =>
        new AnimationClip(name).AddFloatTrack("", new Action<GameObject, float>(SetSheetY), (0f, fromY), (0.12f, fromY + (toY - fromY) * 0.55f), (0.35f, toY));

    // The track setters are made with explicit "new Action", so the compiler keeps no hidden class-wide delegate caches in the game's types.
    private static void SetSheetY(GameObject go, float y)
    {
        // Only Y is replaced, so the sheet keeps its horizontal position; an object without a
        // RectTransform is left alone.
        if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
    }

    /// <summary>
    /// Makes an endless blink of 0.9 s: white up to 0.5 s, then FlashInk up to 0.9 s. The last key
    /// is white like the first and lies at the clip's length, so the loop closes without a jump.
    /// </summary>
    private static AnimationClip FlashClip(string name, string path) =>
        // A blink rather than a fade: the name is never caught half-way, where it would sink into the button's face.
        new AnimationClip(name, WrapMode.Loop) { Length = 0.9f }.AddColorTrack(path, new Action<GameObject, Color>(SetLabelColor),
            new Keyframe<Color>(0f, Color.White, Step: true), new Keyframe<Color>(0.5f, FlashInk, Step: true), new Keyframe<Color>(0.9f, Color.White, Step: true));

    /// <summary>
    /// Shared by the idle and flash clips; it does nothing if the object at the track's path has no
    /// TextLabel.
    /// </summary>
    private static void SetLabelColor(GameObject go, Color c)
    {
        if (go.GetComponent<TextLabel>() is { } label) label.Color = c;
    }

    // ---- Menus -----------------------------------------------------------------------------------

    private static void BuildGamePanel(Canvas canvas, UIManager ui, Sprite? orange, Sprite? soundOn, FontSet bold)
    {
        // A bare stretched container rather than FullScreen, so the lane is not dimmed behind the
        // game's controls.
        var game = UiFactory.Container(canvas, "PanelGame", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        game.Stretch();
        game.GameObject.Tag = Tags.PanelGame;
        // The button gets no text of its own because it needs two labels: a fixed title at the top
        // and below it the camera number, which is kept on ui so that it can change.
        var camera = UiFactory.Button(game, "CameraButton", null, new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(84, 84), sprite: orange);
        Slice(camera);
        UiFactory.Label(camera.GetComponent<Image>()!, "Title", "CAM", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(80, 20), 14f, TextAnchor.MiddleCenter, bold, Color.White);
        ui.buttonCameraText = UiFactory.Label(camera.GetComponent<Image>()!, "Number", "1", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(80, 50), 36f, TextAnchor.MiddleCenter, bold, Color.White);
        // Stacked over the camera button: 20 + 84 is its top, and 12 more gives 116. The pause
        // button stands over the sound button in the same way, at 20 + 64 + 20 = 104.
        var pinCamera = UiFactory.Button(game, "PinCameraButton", "PINS", new Vector2(1f, 0f), new Vector2(-20, 116), new Vector2(84, 56), sprite: orange, fontSize: 18f);
        Slice(pinCamera);
        ui.buttonSoundGame = SoundButton(game, "SoundButton", new Vector2(0f, 0f), new Vector2(20, 20), orange, soundOn);
        var pause = UiFactory.Button(game, "PauseButton", "II", new Vector2(0f, 0f), new Vector2(20, 104), new Vector2(64, 64), sprite: orange, fontSize: 24f);
        Slice(pause);
        ui.panelGame = game.GameObject;
    }

    /// <summary>
    /// Fills the main menu, the one menu panel Build leaves visible. Its coin label and sound
    /// button are separate widgets from those on other panels, so each has its own field on ui.
    /// </summary>
    private static void BuildMainPanel(Canvas canvas, UIManager ui, Sprite? orange, Sprite? soundOn, FontSet bold)
    {
        var main = FullScreen(canvas, "PanelMain", Tags.PanelMain, new Color(0.02f, 0.03f, 0.06f, 0.45f));
        var title = UiFactory.Label(main, "Title", "PINVALE", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(800, 110), 84f, TextAnchor.MiddleCenter, bold, Cream);
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        title.ShadowOffset = new Vector2(3, -3);
        title.Wrap = false;
        var holder = UiFactory.Container(main, "MainButtons", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(320, 330));
        // The texts also make the object names, such as "PlayButton", so changing a caption
        // renames its button for anything that looks it up.
        string[] labels = { "Play", "Shop", "Equipment", "Options", "Info", "Statistics" };
        // Buttons hang from the holder's top, 56 apart and 48 high. The sixth ends at 5 × 56 + 48
        // = 328, just inside the holder's 330; a seventh would need a taller holder.
        for (int i = 0; i < labels.Length; i++)
            Slice(UiFactory.Button(holder, labels[i] + "Button", labels[i], new Vector2(0.5f, 1f), new Vector2(0, -i * 56), new Vector2(300, 48), sprite: orange, fontSize: 24f));
        ui.mainButtonsHolder = holder.GameObject;
        ui.textCoinsStart = CoinLabel(main, bold);
        ui.buttonSoundStart = SoundButton(main, "SoundButton", new Vector2(0f, 0f), new Vector2(24, 24), orange, soundOn);
        var flag = UiFactory.Image(main, "Flag", new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(90, 48), Resources.Load<Sprite>("Sprites/Flags/us"));
        flag.PreserveAspect = true;
        ui.panelMain = main.GameObject;
    }

    private static void BuildChooser(Canvas canvas, UIManager ui, FontSet bold)
    {
        var chooser = MenuShell(canvas, "PanelChooser", Tags.PanelChooser, "Choose a Game", bold);
        ui.textCoinsChooser = CoinLabel(chooser, bold);
        // Order counts: the first two captions' labels are handed to ui by index below, and the
        // position in the grid follows from the index too.
        string[] modes = { "One Player", "Two Players", "vs CPU", "Tournament" };
        var labels = new TextLabel[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            // Lays out two columns and two rows: even indices go left and odd ones right, the
            // first two at y 40 and the others at -50. The object name is the caption without
            // spaces, so "vs CPU" becomes "vsCPUButton".
            var b = UiFactory.Button(chooser, modes[i].Replace(" ", "") + "Button", modes[i], new Vector2(0.5f, 0.5f),
                new Vector2(i % 2 == 0 ? -160 : 160, i < 2 ? 40 : -50), new Vector2(290, 70), fontSize: 28f);
            // The caption is found as the button's child label; the array is filled in the same
            // order as modes.
            labels[i] = b.GetComponentInChildren<TextLabel>()!;
        }
        ui.onePlayerText = labels[0];
        ui.twoPlayersText = labels[1];
        BackButton(chooser);
        ui.panelChooser = chooser.GameObject;
    }

    private static void BuildPlayers(Canvas canvas, UIManager ui, FontSet bold)
    {
        var players = MenuShell(canvas, "PanelPlayers", Tags.PanelPlayers, "One Player", bold);
        // Takes the title label MenuShell made, so the heading can change with the chosen mode;
        // "One Player" is just its first text. The lookup relies on MenuShell naming that child
        // "Title" and throws if it is missing.
        ui.modeTextPlayers = players.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        ui.textCoinsPlayers = CoinLabel(players, bold);
        // Both fields use the UIManager's own default name and length limit, which keeps the form
        // in step with the welcome text and the sheet, where the same defaults appear.
        ui.playerOneName = UiFactory.InputField(players, "PlayerOneName", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(420, 56),
            UIManager.DefaultPlayerOne, UIManager.MaxNameLength);
        ui.playerTwoName = UiFactory.InputField(players, "PlayerTwoName", new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(420, 56),
            UIManager.DefaultPlayerTwo, UIManager.MaxNameLength);
        UiFactory.Button(players, "LetsPlayButton", "Let's Play", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(280, 64), fontSize: 28f);
        BackButton(players);
        ui.panelPlayers = players.GameObject;
    }

    private static void BuildShop(Canvas canvas, UIManager ui, FontSet bold)
    {
        var shop = MenuShell(canvas, "PanelShop", Tags.PanelShop, "Coin Shop", bold);
        ui.textCoinsShop = CoinLabel(shop, bold);
        // Made without a caption, as the button carries two labels: the fixed title above and the
        // amount below, which ui keeps as textReward.
        var reward = UiFactory.Button(shop, "RewardButton", null, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(300, 90));
        UiFactory.Label(reward.GetComponent<Image>()!, "Title", "Free coins", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(280, 30), 22f, TextAnchor.MiddleCenter, bold, Color.White);
        ui.textReward = UiFactory.Label(reward.GetComponent<Image>()!, "Reward", "+10", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(280, 44), 34f, TextAnchor.MiddleCenter, bold, Color.White);
        BackButton(shop);
        ui.panelShop = shop.GameObject;
    }

    private static void BuildOptions(Canvas canvas, UIManager ui, FontSet bold)
    {
        var options = MenuShell(canvas, "PanelOptions", Tags.PanelOptions, "Options", bold);
        UiFactory.Label(options, "MusicLabel", "Music", new Vector2(0.5f, 0.5f), new Vector2(-190, 90), new Vector2(160, 40), 24f, TextAnchor.MiddleLeft);
        // The sliders are kept on ui, whereas the toggles further down are not and can be reached
        // only through the panel's children.
        ui.musicVolume = UiFactory.Slider(options, "MusicVolume", new Vector2(0.5f, 0.5f), new Vector2(70, 90), new Vector2(340, 14));
        UiFactory.Label(options, "SfxLabel", "Effects", new Vector2(0.5f, 0.5f), new Vector2(-190, 30), new Vector2(160, 40), 24f, TextAnchor.MiddleLeft);
        ui.sfxVolume = UiFactory.Slider(options, "SfxVolume", new Vector2(0.5f, 0.5f), new Vector2(70, 30), new Vector2(340, 14));
        UiFactory.Toggle(options, "AutoScroll", "Score sheet slides away while the ball rolls", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 40));
        UiFactory.Toggle(options, "Accelerometer", "Tilt steering", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(560, 40));
        BackButton(options);
        ui.panelOptions = options.GameObject;
    }

    private static LocalStats BuildLocalStats(Canvas canvas, UIManager ui, FontSet bold)
    {
        var panel = MenuShell(canvas, "PanelLocalStats", Tags.PanelLocalStats, "Statistics", bold);
        // The order is tied to the value assignments below, which go by index: inserting a row in
        // the middle would shift the later statistics to the wrong label.
        string[] rows = { "Strikes", "Spares", "Gutter balls", "Games won", "Games lost" };
        var values = new TextLabel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows run downwards from the card's middle in steps of 52: 110, 58, 6, -46 and -98.
            float y = 110 - i * 52;
            UiFactory.Label(panel, rows[i].Replace(" ", "") + "Label", rows[i], new Vector2(0.5f, 0.5f), new Vector2(-100, y), new Vector2(320, 44), 26f, TextAnchor.MiddleLeft);
            values[i] = UiFactory.Label(panel, rows[i].Replace(" ", "") + "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(170, y), new Vector2(160, 44), 28f, TextAnchor.MiddleRight, bold, Accent);
        }
        // Added to the panel's own object, so it becomes inactive together with the panel when
        // Build hides it.
        var stats = panel.GameObject.AddComponent<LocalStats>();
        stats.strikeText = values[0];
        stats.spareText = values[1];
        stats.gutterText = values[2];
        stats.winText = values[3];
        stats.loseText = values[4];
        BackButton(panel);
        ui.panelLocalStats = panel.GameObject;
        return stats;
    }

    private static LeaderboardScreen BuildLeaderboard(Canvas canvas, FontSet bold)
    {
        // Opened without a back-key tag; its Back button closes it through the screen component
        // instead.
        var panel = MenuShell(canvas, "Leaderboard", "Untagged", "Leaderboard", bold);
        var screen = panel.GameObject.AddComponent<LeaderboardScreen>();
        screen.titleText = panel.GameObject.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>();
        // Sizes the three arrays and the loop alike, so the same index means the same row in each.
        // Eight rows of 40 run from y 150 to -130 within a card that reaches 260 either way; more
        // rows soon run off the card.
        const int rows = 8;
        screen.rankTexts = new TextLabel[rows];
        screen.nameTexts = new TextLabel[rows];
        screen.scoreTexts = new TextLabel[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = 150 - i * 40;
            screen.rankTexts[i] = UiFactory.Label(panel, $"Rank{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(-280, y), new Vector2(70, 36), 24f, TextAnchor.MiddleRight, bold);
            screen.nameTexts[i] = UiFactory.Label(panel, $"Name{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(-40, y), new Vector2(380, 36), 24f, TextAnchor.MiddleLeft);
            screen.nameTexts[i].Wrap = false;
            screen.scoreTexts[i] = UiFactory.Label(panel, $"Score{i + 1}", "", new Vector2(0.5f, 0.5f), new Vector2(240, y), new Vector2(220, 36), 24f, TextAnchor.MiddleRight, bold);
            screen.scoreTexts[i].Wrap = false;
            // Long scores shrink, down to size 12, rather than wrap or lose digits.
            screen.scoreTexts[i].BestFit = true;
            screen.scoreTexts[i].MinFontSize = 12f;
        }
        // Lies across the middle of the rows, whose labels start out empty, so the message and the
        // scores should not be shown together.
        screen.emptyText = UiFactory.Label(panel, "Empty", "No scores yet", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 50), 28f, TextAnchor.MiddleCenter);
        // The handler is a method of the screen, so the component must have been added before this
        // call.
        BackButton(panel, screen.Close);
        return screen;
    }

    // ---- Building blocks -------------------------------------------------------------------------

    /// <summary>Places a UI object by its top-left corner inside its parent, y counted downwards (reference pixels).</summary>
    private static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        // The argument may be the RectTransform itself, as with the names container, or a
        // component beside one, as with images, labels and buttons. It is returned so that a call
        // can wrap the creation of a widget.
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        // Both anchors and the pivot are the top-left corner (0, 1). The interface counts y
        // upwards, so the downward distance is negated: 30 from the top becomes -30.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }

    private static Image FullScreen(Canvas canvas, string name, string tag, Color dim)
    {
        // The dimming image is the panel's root, so showing, hiding or finding the panel by its
        // tag takes in the dimming as well.
        var img = UiFactory.Image(canvas, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, color: dim);
        img.RectTransform.Stretch();
        img.GameObject.Tag = tag;
        return img;
    }

    /// <summary>A menu screen: the hall dimmed behind a centred card, with a title (child "Title") over the card.</summary>
    private static Image MenuShell(Canvas canvas, string name, string tag, string title, FontSet bold)
    {
        // The card and the title are siblings under the returned screen, with the title made
        // second so that it draws over the card. Callers add their widgets to the screen as well,
        // so centred offsets count from the screen's centre, which is also the card's: the title
        // at 215 sits 45 below the card's top edge at 260.
        var screen = FullScreen(canvas, name, tag, new Color(0f, 0f, 0f, 0.5f));
        UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 520));
        var t = UiFactory.Label(screen, "Title", title, new Vector2(0.5f, 0.5f), new Vector2(0, 215), new Vector2(700, 60), 40f, TextAnchor.MiddleCenter, bold, Cream);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 20f;
        return screen;
    }

    private static Image Dialog(Canvas canvas, string name, string tag, string question, FontSet bold)
    {
        // Unlike MenuShell, the question and the buttons are children of the card, so their
        // offsets count from the card's own edges and they move with it.
        var screen = FullScreen(canvas, name, tag, new Color(0f, 0f, 0f, 0.6f));
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 240));
        UiFactory.Label(card, "Question", question, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(480, 70), 32f, TextAnchor.MiddleCenter, bold, Cream);
        UiFactory.Button(card, "YesButton", "Yes", new Vector2(0.5f, 0f), new Vector2(-110, 30), new Vector2(180, 60));
        var no = UiFactory.Button(card, "NoButton", "No", new Vector2(0.5f, 0f), new Vector2(110, 30), new Vector2(180, 60));
        no.GetComponent<Image>()!.Color = new Color(0.42f, 0.46f, 0.53f);
        return screen;
    }

    /// <summary>
    /// Builds a separate coin counter for each screen and returns its number label, so the caller
    /// must store it in that screen's own field on ui; a counter whose label is not kept would stay
    /// at "0".
    /// </summary>
    private static TextLabel CoinLabel(Component screen, FontSet bold)
    {
        var box = UiFactory.Panel(screen, "Coins", new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(170, 48), new Color(0.1f, 0.11f, 0.16f, 0.9f));
        // Half the height of 48, which rounds the ends fully; the coin's 15 is likewise half of
        // its 30 and makes it a circle.
        box.CornerRadius = 24f;
        UiFactory.Image(box, "Coin", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(30, 30), color: new Color(1f, 0.8f, 0.2f)).CornerRadius = 15f;
        var label = UiFactory.Label(box, "Text", "0", new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(110, 40), 26f, TextAnchor.MiddleRight, bold, Color.White);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        return label;
    }

    /// <summary>
    /// The handler is optional: the leaderboard passes its Close method, while the other panels
    /// that use this leave it null.
    /// </summary>
    private static void BackButton(Component screen, Action? onClick = null)
    {
        var b = UiFactory.Button(screen, "BackButton", "Back", new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(140, 48), onClick, fontSize: 22f);
        b.GetComponent<Image>()!.Color = new Color(0.42f, 0.46f, 0.53f);
    }

    /// <summary>A sound switch: the button's own picture is the icon, which the game swaps between "Sprites/soundOn" and "Sprites/soundOff"; the face sits behind it.</summary>
    private static Button SoundButton(Component parent, string name, Vector2 anchor, Vector2 offset, Sprite? face, Sprite? icon)
    {
        // The face is the parent and the button its child, so the button's path is, for example,
        // "SoundButtonFace/SoundButton". The returned button's Image is therefore the icon alone,
        // and swapping its sprite leaves the face untouched.
        var back = UiFactory.Image(parent, name + "Face", anchor, offset, new Vector2(64, 64), face, face == null ? Accent : Color.White);
        // Nine-slicing needs a picture; without one the face is a plain Accent square, rounded by
        // CornerRadius.
        back.Type = face == null ? ImageType.Simple : ImageType.Sliced;
        back.SliceBorder = new Vector4(22, 22, 22, 22);
        back.SliceScale = 0.5f;
        back.CornerRadius = 12f;
        var b = UiFactory.Button(back, name, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), sprite: icon);
        b.GetComponent<Image>()!.PreserveAspect = true;
        return b;
    }

    /// <summary>
    /// Gives a button the same nine-slice settings as the player selectors, so that its round ends
    /// keep their shape at any width. The border of 22 and the scale of 0.5 belong together with
    /// the sprite and are repeated in MakeSelector and SoundButton; change them in all three.
    /// </summary>
    private static void Slice(Button b)
    {
        var face = b.GetComponent<Image>()!;
        // Without a sprite there is nothing to slice, and the button keeps the look UiFactory gave
        // it.
        if (face.Sprite == null) return;
        face.Type = ImageType.Sliced;
        face.SliceBorder = new Vector4(22, 22, 22, 22);
        face.SliceScale = 0.5f;
    }
}
