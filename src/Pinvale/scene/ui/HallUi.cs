using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Engine.Text;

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

    /// <summary>The main menu's "Continue game" button and its discard button, shown while a game can be continued.</summary>
    public GameObject? ContinueRow { get; init; }

    /// <summary>The statistics panel's chart and figures of the history of finished games; its keeper is set by the hall scene.</summary>
    public StatsHistory? StatsHistory { get; init; }

    /// <summary>The equipment panel's four rows (ball, pin, lane, club), wired to the shop by the hall scene.</summary>
    public IReadOnlyList<EquipmentRow> EquipmentRows { get; init; } = [];
    /// <summary>The instant replay's screen, its slow-motion sign and the game screen's "Replay" control.</summary>
    public ReplayUi? Replay { get; init; }

    /// <summary>The interface language, on the canvas object beside the menu controller.</summary>
    public Localization? Localization { get; init; }
}

/// <summary>
/// Builds the hall's two-dimensional interface: one canvas (reference 1280×720) whose object is
/// tagged "UIManager" and carries the menu controller, every panel as a child object tagged for the
/// back key, the score sheet with its animations, the statistics panel and the leaderboard screen.
/// At start the main menu is shown and every other panel is hidden. The score keepers, the pause
/// menu and the equipment shop are set on the returned components by the hall scene.
/// </summary>
public static partial class HallUi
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
            PanelMain = "PanelMain", PanelQuit = "PanelQuit", PanelLeave = "PanelLeave", PanelOptions = "PanelOptions", PanelChooser = "PanelChooser",
            PanelLeaderboard = "PanelLeaderboard";
    }

    /// <summary>Builds the interface into the scene being loaded and returns what the hall scene wires up.</summary>
    public static HallUiRefs Build()
    {
        var canvas = UiFactory.Canvas("UI", sortOrder: 0, referenceResolution: new Vector2(1280, 720), matchWidthOrHeight: 0.5f);
        canvas.GameObject.Tag = Tags.UIManager;
        var ui = canvas.GameObject.AddComponent<UIManager>();
        FontSet bold;
        using (StartupPhases.Current.Measure("fonts opened"))
            bold = FontSet.DefaultBold;
        var orange = Resources.Load<Sprite>("Sprites/orangeButton");
        var gray = Resources.Load<Sprite>("Sprites/grayButton");
        var soundOn = Resources.Load<Sprite>("Sprites/soundOn");

        // Drawn bottom first: the game's own controls, the sheet, then the menus and the dialogs above them.
        // The welcome text is not part of the canvas: it is the lane's overhead sign.
        ui.welcomeMessage = LaneMonitor.Build(UIManager.DefaultPlayerOne);
        var signRoot = ui.welcomeMessage.Transform.Root.GameObject;

        // The localization comes first so that every builder can hand it the labels it translates.
        var texts = canvas.GameObject.AddComponent<Localization>();
        texts.regular = bold;
        using (StartupPhases.Current.Measure("fonts opened"))
        {
            texts.regularBody = FontSet.Default;
            texts.bangla = ScriptFirst("Fonts/NotoSansBengali-Bold", bold: true);
            texts.banglaBody = ScriptFirst("Fonts/NotoSansBengali-Regular", bold: false);
            texts.hindi = ScriptFirst("Fonts/NotoSansDevanagari-Bold", bold: true);
            texts.hindiBody = ScriptFirst("Fonts/NotoSansDevanagari-Regular", bold: false);
        }
        var look = new Look(bold, orange, gray, soundOn) { Texts = texts };
        var gameButtons = BuildGamePanel(canvas, ui, look);
        var (sheetObject, scoreboard, flash) = BuildScoreboard(canvas, orange, gray, bold);
        ui.panelScoreboard = sheetObject;
        new GameObject("Lane Sign Switch").AddComponent<ShowWhileActive>(w => { w.shown = signRoot; w.follows = sheetObject; });
        look.Tr(sheetObject.Transform.Find("ShowScoreboard/Label")?.GameObject.GetComponent<TextLabel>(), "scores");
        look.Tr(sheetObject.Transform.Find("CameraTitle")?.GameObject.GetComponent<TextLabel>(), "cam");
        ui.panelSmallButtons = UiFactory.Container(canvas, "SmallButtons", new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(220, 60)).GameObject;
        LaneKeys(ui.panelSmallButtons);

        var continueRow = BuildMainPanel(canvas, ui, look);
        BuildChooser(canvas, ui, look);
        BuildPlayers(canvas, ui, look);
        var result = BuildWinLose(canvas, ui, look);
        BuildShop(canvas, ui, look);
        var equipmentRows = BuildEquipment(canvas, ui, look);
        var infoModels = BuildInfo(canvas, ui, look);
        BuildOptions(canvas, ui, look);
        BuildFlags(canvas, ui, look);
        var (stats, statsHistory) = BuildLocalStats(canvas, ui, look);
        var leaderboard = BuildLeaderboard(canvas, ui, look);
        ui.panelLeave = Dialog(canvas, "PanelLeave", Tags.PanelLeave, "Leave the game?", "You can continue it from the main menu.",
            "Leave", ui.ShowMenu, "Keep playing", ui.CancelLeaveGame, look, ("leaveQuestion", "leaveLine", "leave", "keepPlaying")).GameObject;
        ui.panelConfirmQuit = Dialog(canvas, "PanelConfirmQuit", Tags.PanelQuit, "Quit Pinvale?", "Your coins and settings are saved.",
            "Quit", ui.QuitConfirmed, "Stay", ui.QuitCanceled, look, ("quitQuestion", "quitLine", "quit", "stay")).GameObject;
        var exit = MenuShell(canvas, "PanelQuit", "Untagged", Localization.Title, look);
        texts.gameTitleTextQuit = LabelOf(exit, "Title");
        var thanks = UiFactory.Label(exit, "Thanks", "Thanks for playing", Centre, Vector2.Zero, new Vector2(800, 60), 34f, TextAnchor.MiddleCenter, look.Bold, Cream);
        thanks.Wrap = false;
        thanks.BestFit = true;
        thanks.MinFontSize = 16f;
        look.Tr(thanks, "thanks");
        var exitObject = exit.GameObject;
        BackButton(exit, look, () => exitObject.SetActive(false));
        ui.panelQuit = exitObject;

        var replay = BuildReplay(canvas, ui, look);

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
            ContinueRow = continueRow,
            StatsHistory = statsHistory,
            EquipmentRows = equipmentRows,
            Replay = replay,
            Localization = texts,
        };
    }

    /// <summary>A font set whose first file is a script's own (its digits and metrics lead), then Noto Sans and the other scripts.</summary>
    internal static FontSet ScriptFirst(string scriptFile, bool bold)
    {
        var others = (bold ? FontSet.ScriptFilesBold : FontSet.ScriptFilesRegular).Where(f => f != scriptFile);
        return FontSet.Load(new[] { scriptFile, bold ? "Fonts/NotoSans-Bold" : "Fonts/NotoSans-Regular" }.Concat(others).ToArray());
    }
}
