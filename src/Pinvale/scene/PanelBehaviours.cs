using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

/// <summary>What <see cref="PanelBehaviours.Attach"/> made, for the hall scene and tests.</summary>
public sealed record PanelBehaviourRefs(
    IReadOnlyList<DismissDialog> BackKeys,
    ButtonsAnimation PauseMenu,
    GameObject SplashPanel,
    Splash_panel Splash,
    PanelGameUnloader? GameUnloader,
    PanelInfoUnloader? InfoUnloader,
    PanelMainUnloader? MainUnloader,
    PanelOptions? Options,
    GameObject InfoBall,
    GameObject InfoPins,
    InfoPreview Preview);

/// <summary>
/// Puts the small per-panel behaviours on the panels that <see cref="HallUi.Build"/> made, found
/// through the menu controller's panel fields: the back key on every tagged panel, the set-up and
/// clean-up of the game, info, main and options panels, and builds what they need that the panels
/// do not have yet: the pause menu (drawn over the game and its sheet, under the menus and dialogs),
/// the splash panel with its loading text (over everything, hidden until the start-up shows it) and
/// the info panel's 3D ball and pins with the little camera that shows them.
/// </summary>
public static class PanelBehaviours
{
    /// <summary>The splash panel's first loading text.</summary>
    public const string FirstLoadingText = "Loading.";

    /// <summary>Where the info panel's ball and pins stand: far below the hall, out of every hall camera's reach.</summary>
    public static readonly Vector3 PreviewSpot = new(0f, -2000f, 0f);

    private static readonly Color Cream = new(0.985f, 0.965f, 0.9f);

    /// <summary>Attaches the behaviours to the panels of <paramref name="ui"/> and builds the pause menu, the splash panel and the info preview.</summary>
    public static PanelBehaviourRefs Attach(HallUiRefs ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var menus = ui.UIManager;
        var bold = FontSet.DefaultBold;

        var backKeys = new List<DismissDialog>();
        foreach (var panel in Panels(menus))
        {
            if (panel == null || DismissDialog.ActionFor(panel.Tag) == null || panel.GetComponent<DismissDialog>() != null) continue;
            backKeys.Add(panel.AddComponent<DismissDialog>());
        }

        var texts = ui.Localization;
        var pause = BuildPauseMenu(ui.Canvas, menus, bold, texts);
        var gameUnloader = menus.panelGame?.AddComponent<PanelGameUnloader>();
        if (menus.panelGame?.Transform.Find("PauseButton")?.GameObject.GetComponent<Button>() is { } pauseButton)
            pauseButton.OnClick.AddListener(pause.ShowButtons);

        PanelMainUnloader? mainUnloader = null;
        if (menus.panelMain != null)
        {
            mainUnloader = menus.panelMain.AddComponent<PanelMainUnloader>();
            mainUnloader.flag = menus.panelMain.Transform.Find("Flag")?.GameObject.GetComponent<Image>();
        }

        PanelOptions? options = null;
        if (menus.panelOptions != null)
        {
            options = menus.panelOptions.AddComponent<PanelOptions>();
            options.autoScrollOn = menus.panelOptions.Transform.Find("AutoScroll")?.GameObject.GetComponent<Toggle>();
            options.accelerometer = menus.panelOptions.Transform.Find("Accelerometer")?.GameObject.GetComponent<Toggle>();
            options.aimLine = menus.panelOptions.Transform.Find("AimLine")?.GameObject.GetComponent<Toggle>();
            options.hook = menus.panelOptions.Transform.Find("Hook")?.GameObject.GetComponent<Toggle>();
        }

        var (infoBall, infoPins, preview) = BuildInfoPreview();
        PanelInfoUnloader? infoUnloader = null;
        if (menus.panelInfo != null)
        {
            var screen = menus.panelInfo.GetComponent<RectTransform>()!;
            var picture = UiFactory.Container(screen, "Preview", new Vector2(0.5f, 0.5f), new Vector2(200, -150), new Vector2(300, 200)).GameObject.AddComponent<RawImage>();
            picture.RaycastTarget = false;
            preview.picture = picture;
            var swipe = UiFactory.Image(screen, "SwipeArt", new Vector2(0.5f, 0.5f), new Vector2(-200, -150), new Vector2(200, 200), Resources.Load<Sprite>("Sprites/Info/swipe"));
            swipe.PreserveAspect = true;
            swipe.RaycastTarget = false;
            infoUnloader = menus.panelInfo.AddComponent<PanelInfoUnloader>();
            infoUnloader.infoBall = infoBall;
            infoUnloader.infoPins = infoPins;
        }
        // The panel is hidden when the scene comes up, and its behaviour only switches them on with it.
        infoBall.SetActive(menus.panelInfo?.ActiveSelf == true);
        infoPins.SetActive(menus.panelInfo?.ActiveSelf == true);

        var (splashPanel, splash) = BuildSplash(ui.Canvas, bold);
        if (texts != null)
        {
            texts.gameTitleText1 = splashPanel.Transform.Find("Title")?.GameObject.GetComponent<TextLabel>();
            if (splash.loading_txt != null) texts.Register(splash.loading_txt, "loading", format: word => word + ".");
            texts.LanguageChanged += _ => splash.word = texts.Text("loading", Splash_panel.DefaultWord);
        }
        return new PanelBehaviourRefs(backKeys, pause, splashPanel, splash, gameUnloader, infoUnloader, mainUnloader, options, infoBall, infoPins, preview);
    }

    /// <summary>The menu controller's panels, in the order the hall makes them.</summary>
    public static IEnumerable<GameObject?> Panels(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        return new[] { ui.panelGame, ui.panelMain, ui.panelChooser, ui.panelPlayers, ui.panelWinLose, ui.panelShop, ui.panelEquipment,
            ui.panelInfo, ui.panelOptions, ui.panelFlags, ui.panelLocalStats, ui.panelLeave, ui.panelConfirmQuit, ui.panelQuit };
    }

    // ---- The pause menu --------------------------------------------------------------------------

    private static ButtonsAnimation BuildPauseMenu(Canvas canvas, UIManager menus, FontSet bold, Localization? texts)
    {
        // Below the middle so the card clears the sheet's "SCORES" tab and the hall's player sign;
        // nearly opaque so the lit hall does not show through the title.
        var card = UiFactory.Panel(canvas, "PauseMenu", new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(440, 400), new Color(0.09f, 0.11f, 0.16f, 0.97f));
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var title = UiFactory.Label(card, "Title", "Paused", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(400, 60), 40f, TextAnchor.MiddleCenter, bold, Cream);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 18f;
        texts?.Register(title, "paused");
        var pause = card.GameObject.AddComponent<ButtonsAnimation>();
        // The back key resumes, as the Resume button does; the menu switches it on only while it is open.
        card.GameObject.Tag = "PanelPause";
        card.GameObject.AddComponent<DismissDialog>().Enabled = false;
        var orange = Resources.Load<Sprite>("Sprites/orangeButton");
        var gray = Resources.Load<Sprite>("Sprites/grayButton");
        var resume = MenuButton(card, "ResumeButton", "Resume", 0, orange, pause.HideButtons);
        var options = MenuButton(card, "OptionsButton", "Options", 1, orange, () => menus.Options(1));
        var leave = MenuButton(card, "LeaveButton", "Leave game", 2, gray, menus.LeaveGame);
        if (texts != null)
        {
            if (resume != null) texts.Register(resume, "resume");
            if (options != null) texts.Register(options, "options");
            texts.gameLeaveText = leave;
        }

        var animator = card.GameObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // "idle" first: it is the state the menu enters whenever it is switched on.
        animator.AddState(ButtonsAnimation.IdleState, new AnimationClip(ButtonsAnimation.IdleState).AddScaleTrack("", (0f, Vector3.Zero)));
        animator.AddState(ButtonsAnimation.ShowState, new AnimationClip(ButtonsAnimation.ShowState)
            .AddScaleTrack("", (0f, Vector3.Zero), (0.18f, new Vector3(1.08f)), (0.26f, Vector3.One)));
        animator.AddState(ButtonsAnimation.HideState, new AnimationClip(ButtonsAnimation.HideState)
            .AddScaleTrack("", (0f, Vector3.One), (0.06f, new Vector3(1.05f)), (0.2f, Vector3.Zero))
            .AddEvent(0.2f, nameof(ButtonsAnimation.HideButtonsEvent)));
        pause.animator = animator;
        pause.panelGame = menus.panelGame;
        pause.gManager = GameManager.instance;
        menus.bAnimation = pause;
        card.GameObject.SetActive(false);

        // Drawn over the game panel and the sheet but under every menu and dialog: those made after
        // the in-game objects go back on top, in their own order.
        var after = menus.panelSmallButtons?.Transform ?? menus.panelScoreboard?.Transform ?? menus.panelGame?.Transform;
        if (after != null && after.Parent == canvas.Transform)
        {
            var root = canvas.Transform;
            var later = root.Children.Skip(after.GetSiblingIndex() + 1).Where(t => t != card.Transform).ToList();
            foreach (var t in later)
            {
                t.SetParent(null, false);
                t.SetParent(root, false);
            }
        }
        return pause;
    }

    private static TextLabel? MenuButton(Panel card, string name, string text, int row, Sprite? face, Action onClick)
    {
        var b = UiFactory.Button(card, name, text, new Vector2(0.5f, 1f), new Vector2(0, -110 - row * 86), new Vector2(320, 64), onClick, face, 28f);
        var image = b.GetComponent<Image>()!;
        var label = b.Transform.Find("Label")?.GameObject.GetComponent<TextLabel>();
        if (label != null) { label.Wrap = false; label.BestFit = true; label.MinFontSize = 12f; }
        if (face == null) return label;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(22, 22, 22, 22);
        image.SliceScale = 0.5f;
        return label;
    }

    // ---- The splash panel ------------------------------------------------------------------------

    private static (GameObject, Splash_panel) BuildSplash(Canvas canvas, FontSet bold)
    {
        var panel = UiFactory.Image(canvas, "PanelSplash", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0.04f, 0.05f, 0.09f));
        panel.RectTransform.Stretch();
        var title = UiFactory.Label(panel, "Title", "PINVALE", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(800, 120), 96f, TextAnchor.MiddleCenter, bold, Cream);
        title.Wrap = false;
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        title.ShadowOffset = new Vector2(3, -3);
        var label = UiFactory.Label(panel, "Loading", FirstLoadingText, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(400, 50), 30f, TextAnchor.MiddleLeft, bold, new Color(1f, 0.62f, 0.16f));
        label.Wrap = false;
        // Left-aligned from a fixed start, so the word stays put while the dots grow.
        label.RectTransform.AnchoredPosition = new Vector2(70, -60);
        var splash = panel.GameObject.AddComponent<Splash_panel>();
        splash.loading_txt = label;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, splash);
    }

    // ---- The info panel's ball and pins ----------------------------------------------------------

    private static (GameObject Ball, GameObject Pins, InfoPreview Preview) BuildInfoPreview()
    {
        var root = new GameObject("Info Preview");
        root.Transform.Position = PreviewSpot;

        var ball = new GameObject("Info Ball", root.Transform);
        ball.Transform.LocalPosition = new Vector3(-0.12f, ProvingScene.BallRadius, 0.55f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = MeshFactory.Sphere(ProvingScene.BallRadius, 24, 12, "info ball");
        ballRenderer.SharedMaterial = new Material("Info Ball") { Color = new Color(0.2f, 0.32f, 0.85f), SpecularColor = new Color(0.7f, 0.7f, 0.7f), Shininess = 96f };

        var pins = new GameObject("Info Pins", root.Transform);
        var pinMesh = MeshFactory.Lathe(ProvingScene.PinProfile, 20, "info pin");
        var pinMaterial = new Material("Info Pin") { Color = new Color(0.97f, 0.96f, 0.93f), SpecularColor = new Color(0.5f, 0.5f, 0.5f), Shininess = 64f };
        // A full rack: rows of one to four pins, a pin spacing apart, the head pin nearest.
        float s = ProvingScene.PinSpacing;
        for (int row = 0, n = 0; row < 4; row++)
            for (int k = 0; k <= row; k++, n++)
            {
                var pin = new GameObject($"Pin{n + 1}", pins.Transform);
                pin.Transform.LocalPosition = new Vector3((k - row / 2f) * s, 0f, -row * s * 0.866f);
                var r = pin.AddComponent<MeshRenderer>();
                r.Mesh = pinMesh;
                r.SharedMaterial = pinMaterial;
            }
        var floor = new GameObject("Deck", pins.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, 0f, -0.25f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = MeshFactory.Plane(1.6f, 2.2f, name: "info deck");
        floorRenderer.SharedMaterial = new Material("Info Deck") { Color = new Color(0.82f, 0.63f, 0.4f), SpecularColor = new Color(0.3f, 0.3f, 0.3f), Shininess = 48f };

        // The camera and its light go with the pins, so they draw only while the info panel is up.
        var cameraObject = new GameObject("Info Camera", pins.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0.35f, 0.42f, 1.35f);
        cameraObject.Transform.LookAt(PreviewSpot + new Vector3(-0.05f, 0.14f, -0.3f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.Near = 0.05f;
        camera.Far = 8f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.11f, 0.16f);
        camera.TargetTexture = new RenderTexture(300, 200, "info preview");
        var light = new GameObject("Info Light", pins.Transform);
        light.Transform.LocalPosition = new Vector3(-0.6f, 1.4f, 1.2f);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = 5f;
        l.Intensity = 1.4f;

        var preview = cameraObject.AddComponent<InfoPreview>();
        preview.previewCamera = camera;
        preview.ball = ball.Transform;
        return (ball, pins, preview);
    }
}
