using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Shop;

namespace Pinvale.Scene;

/// <summary>Resource paths of the hall's sounds.</summary>
public static class HallSounds
{
    public const string Music = "Sounds/Music/background";
    /// <summary>Played as the music while the background track has not been made.</summary>
    public const string MusicFallback = "Sounds/ambient_loop";
    /// <summary>The spoken calls for 0 … 9 pins: "Sounds/Calls/pin0" … "Sounds/Calls/pin9".</summary>
    public const string PinCallPrefix = "Sounds/Calls/pin";
    public const string Strike = "Sounds/Calls/strike";
    public const string Spare = "Sounds/Calls/spare";
    public const string GutterBall = "Sounds/Calls/gutterBall";
    public const string PinAssembly = "Sounds/Machine/pinAssembly";
    public const string Sweep = "Sounds/Machine/sweep";
    public const string Clear = "Sounds/Machine/clear";
    public const string CameraShutter = "Sounds/Effects/cameraShutter";
    public const string PinHit = "Sounds/Effects/pinHit";
}

/// <summary>
/// The bowling hall, the game's root scene. Objects, in creation order (the order they wake in):
/// <code>
/// Game Manager   GameManager, AudioManager, FirebaseManager, GameServicesManager, EventManager, PlayersManager, EquipmentManager
///   Background Music   AudioSource (looping)
///   Sound Effects      AudioSource
/// (the lane of LaneBuilder.Build: lane bed, gutters, pit, the ten pins, the player object with the
///  ball as its child 0, the pinsetter's deck and sweep bar, the zones, the scanner, the hall around)
/// (the machinery of PinsetterRig.Attach on the pinsetter, the ball and the scanner; PinHitSound on every pin)
/// Player One     PlayerOne
/// Player Two     PlayerTwo (the computer's throw drives the lane's ball)
/// Game Keeper    GameKeeper (the saved game after every count, the history of finished games)
/// Hall Dressing  SetTextureOnStart (stored equipment choices; billboard and pin-deck flag of the language)
/// (the UI of HallUi.Build: canvas, "UIManager"-tagged menus with their panels, the score sheet)
/// (the cameras of CameraRig.Build, the photo point between the camera-stop zone and the main camera's home)
/// (the newspaper of Newspaper.Build, printing the cameras' photo)
/// (the disco of HallDisco.Build: its manager on the game screen's disco button, the mirror ball, lights and lasers)
/// Share And Rate   ShareAndRate (the main menu's share and rate buttons)
/// </code>
/// </summary>
public sealed class HallScene : SceneDefinition
{
    public override string Name => "Hall";

    /// <summary>Radius of the ball in metres.</summary>
    public const float BallRadius = LaneLayout.BallRadius;

    /// <summary>
    /// The pin camera looks down on the rack from in front of the masking unit, low enough that the
    /// unit's lower edge clears its line of sight to the back row's crowns, and tilted far enough down
    /// that the lit strip along that edge stays above the top of its view.
    /// </summary>
    public static Vector3 PinCameraPosition => new(0f, 0.95f, 1.5f);
    public static Vector3 PinCameraLookAt => new(0f, -0.06f, -0.4f);
    public const float PinCameraFieldOfView = 38f;

    /// <summary>The side camera stands over the left gutter, inside the kickbacks, looking over the deck.</summary>
    public static Vector3 SideCameraPosition => new(-0.45f, 0.75f, 3.2f);
    public static Vector3 SideCameraLookAt => new(0.1f, 0.25f, -0.5f);
    public const float SideCameraFieldOfView = 50f;

    /// <summary>
    /// The photo point's z: on the main camera's way home from where it parks (the camera-stop zone plus
    /// its distance behind the ball), a little way along, so the picture still shows the deck large.
    /// </summary>
    public static float ShotPointZ => CameraRig.DefaultShotZ;

    /// <summary>Names the game screen's equipment-shop button may have; the first found is used.</summary>
    public static IReadOnlyList<string> EquipmentButtonNames { get; } = ["EquButton", "EquipmentButton", "ShopButton"];
    public const string PinCameraButtonName = "PinCameraButton";
    public const string ShareButtonName = "ShareButton", RateButtonName = "RateButton";

    /// <summary>What the last build made, for hosts and tests.</summary>
    public HallObjects? Built { get; private set; }

    public override void Build()
    {
        var root = new GameObject("Game Manager");
        var manager = root.AddComponent<GameManager>();
        var audio = root.AddComponent<AudioManager>();
        root.AddComponent<FirebaseManager>();
        var gameServices = root.AddComponent<GameServicesManager>();
        root.AddComponent<EventManager>();
        var turns = root.AddComponent<PlayersManager>();
        var shop = root.AddComponent<EquipmentManager>();

        var musicObject = new GameObject("Background Music", root.Transform);
        var music = musicObject.AddComponent<AudioSource>();
        music.Loop = true;
        using (StartupPhases.Current.Measure("music"))
            music.Clip = LoadMusic();
        var effectsObject = new GameObject("Sound Effects", root.Transform);
        var effects = effectsObject.AddComponent<AudioSource>();
        audio.backgroundMusic = music;
        audio.sfxAudio = effects;
        using (StartupPhases.Current.Measure("sound clips"))
            LoadClips(audio);

        LaneRefs lane;
        using (StartupPhases.Current.Measure("lane, hall and light maps"))
            lane = LaneBuilder.Build();
        manager.player = lane.Player;
        var rig = PinsetterRig.Attach(new PinsetterRig.Parts(lane.Pinsetter, lane.Pins, lane.PinObjects, lane.Ball, lane.Scanner, audio));
        manager.assemblyManager = rig.Assembly;
        AddPinHitSounds(lane.PinObjects);

        var one = new GameObject("Player One").AddComponent<PlayerOne>();
        var two = new GameObject("Player Two").AddComponent<PlayerTwo>();
        one.ballMaterial = lane.Materials.Ball;
        two.ballMaterial = lane.Materials.Ball;
        two.rb = lane.BallBody;
        two.sfxAudio = lane.BallRollAudio;

        HallUiRefs ui;
        using (StartupPhases.Current.Measure("interface"))
            ui = HallUi.Build();
        gameServices.leaderboardScreen = ui.Leaderboard;
        one.scoreboard = ui.ScoreboardObject;
        two.scoreboard = ui.ScoreboardObject;
        turns.playerOne = one;
        turns.playerTwo = two;
        turns.scoreboard = ui.ScoreboardObject;
        ui.Scoreboard.playerOne = one.GameObject;
        ui.Scoreboard.playerTwo = two.GameObject;
        ui.UIManager.playerOne = one;
        ui.UIManager.playerTwo = two;
        var panels = PanelBehaviours.Attach(ui);
        var ads = HallUi.BuildAds(ui, panels.SplashPanel);
        HallUi.WireEquipment(shop, ui.EquipmentRows, ui.UIManager, lane.Materials.Ball, lane.Materials.Pin);
        var dressing = new GameObject("Hall Dressing").AddComponent<SetTextureOnStart>();
        dressing.billboard = lane.Materials.Billboard;
        dressing.flag = lane.Materials.Flag;
        // The hall's one 3D flag is both the main menu's flag and the language button's.
        if (panels.MainUnloader != null) panels.MainUnloader.flagMaterial = lane.Materials.Flag;
        if (ui.Localization != null)
        {
            ui.Localization.flag = lane.Materials.Flag;
            if (panels.MainUnloader is { } main) ui.Localization.LanguageChanged += _ => main.ShowCurrentFlag();
        }
        if (ui.Result is { } result)
        {
            result.playerOne = one;
            result.playerTwo = two;
        }

        var panelGame = ui.UIManager.panelGame;
        var equButton = ui.EquipmentButton ?? FindButton(panelGame, [.. EquipmentButtonNames]);
        var pinCameraButton = ui.PinCameraButton ?? FindButton(panelGame, PinCameraButtonName);
        root.AddComponent<FastForward>(f =>
        {
            f.panelGame = panelGame;
            f.ball = rig.Ball;
            f.sign = panelGame?.Transform.Find(HallUi.FastForwardSignName)?.GameObject;
        });
        var keyThrow = root.AddComponent<KeyThrow>(k =>
        {
            k.ball = rig.Ball;
            k.panelGame = panelGame;
            k.halfWidth = LaneLayout.HalfWidth - LaneLayout.BallRadius - 0.01f;
        });
        if (panelGame?.Transform.Find(HallUi.ThrowGuideName)?.GameObject.GetComponent<ThrowGuide>() is { } guide)
        {
            guide.keys = keyThrow;
            guide.arrowsZ = LaneLayout.FoulLineZ - LaneLayout.ArrowCentreDistance;
        }
        rig.Ball.equButton = equButton;
        rig.Ball.pinCameraButton = pinCameraButton;
        turns.equ = equButton;
        turns.pinCameraButton = pinCameraButton;

        var keeper = new GameObject("Game Keeper").AddComponent<GameKeeper>();
        keeper.playerOne = one;
        keeper.playerTwo = two;
        keeper.assembly = rig.Assembly;
        keeper.scoreboard = ui.Scoreboard;
        keeper.continueControls = ui.ContinueRow;
        ui.UIManager.gameKeeper = keeper;
        if (ui.StatsHistory is { } statsHistory) statsHistory.keeper = keeper;

        var cameras = CameraRig.AddPhotoCamera(CameraRig.Build(lane.Ball, panelGame, audio, ShotPointZ));
        Pose(cameras.Pin, PinCameraPosition, PinCameraLookAt, PinCameraFieldOfView);
        Pose(cameras.Side, SideCameraPosition, SideCameraLookAt, SideCameraFieldOfView);
        var news = Newspaper.Build(cameras.ScreenShot);
        news.NewsEffect.scoreSheet = ui.ScoreboardObject.GetComponent<CanvasGroup>() ?? ui.ScoreboardObject.AddComponent<CanvasGroup>();
        using var rest = StartupPhases.Current.Measure("cameras, replay, disco, the rest");
        var replay = BuildReplay(lane, ui, cameras, root, musicObject);
        var aimLine = BuildAimLine(rig.Ball, replay);
        var disco = HallDisco.Build(ui.DiscoButton, equButton, music, music.Clip);
        var share = new GameObject("Share And Rate").AddComponent<ShareAndRate>(s => s.texts = ui.Localization);
        FindButton(ui.UIManager.panelMain, ShareButtonName)?.OnClick.AddListener(share.OnTextSharingClick);
        FindButton(ui.UIManager.panelMain, RateButtonName)?.OnClick.AddListener(share.RateUs);

        Built = new HallObjects(manager, audio, turns, one, two, lane.Player, lane.Ball, ui, lane.Materials.Ball, lane, rig, cameras, news, disco) { Keeper = keeper, Ads = ads, Replay = replay, AimLine = aimLine };
    }

    /// <summary>
    /// Starts a game of <paramref name="mode"/> as the players panel's start button does, with the names
    /// in use: a name of its own is stored, the opponent of the computer and tournament modes named, the
    /// cameras put home, the lane shown player one's name, the players and the sheet set up for the
    /// mode, the game-left flag cleared and <c>GameStart</c> published. For hosts that skip the menus.
    /// </summary>
    public static void StartGame(HallObjects hall, int mode)
    {
        ArgumentNullException.ThrowIfNull(hall);
        var ui = hall.Ui.UIManager;
        ui.ShowPanelMain(false);
        ui.ShowPanelChooser(false);
        if (ui.defaultPlayerOneName is not ("" or UIManager.DefaultPlayerOne))
            ui.defaultPlayerOneName = UIManager.StoreName(UIManager.PlayerOneNameKey, ui.defaultPlayerOneName);
        ui.defaultPlayerTwoName = mode switch
        {
            PlayersManager.GAME_TYPE_VS_CPU => UIManager.CpuName,
            PlayersManager.GAME_TYPE_TOURNAMENT => UIManager.RandomName,
            _ when ui.defaultPlayerTwoName is "" or UIManager.DefaultPlayerTwo or UIManager.CpuName or UIManager.RandomName => UIManager.DefaultPlayerTwo,
            _ => UIManager.StoreName(UIManager.PlayerTwoNameKey, ui.defaultPlayerTwoName),
        };
        hall.Cameras.Manager.Reset();
        ui.SetAssemblyPlayerGame(1);
        ui.FadeSheet(false);
        hall.GameManager.GameSelect(mode);
        GameManager.GAME_LEAVED = false;
        EventManager.TriggerGameStart();
    }

    /// <summary>
    /// Leaves the running game as the menu's way back does: <c>GameLeaved</c> published, the player
    /// object off, the main menu shown over the hall, time running again.
    /// </summary>
    public static void LeaveGame(HallObjects hall)
    {
        ArgumentNullException.ThrowIfNull(hall);
        var ui = hall.Ui.UIManager;
        EventManager.TriggerGameLeaved();
        hall.GameManager.EnablePlayer(false);
        ui.panelLeave?.SetActive(false);
        ui.ShowPanelMain(true);
        ui.ShowPanelGame(false);
        ui.FadeSheet(false);
        Engine.Timing.Time.TimeScale = 1f;
    }

    /// <summary>
    /// The instant replay: a recorder of the ball, the ten pins and the deck and of the
    /// lane's sounds; a look-alike of each recorded object (same meshes and materials, no body); the
    /// replay's camera; and the player wired to the replay's screen and controls.
    /// </summary>
    /// <summary>The aim line over the lane: two line pieces, the even one from the ball and the one fading out before the pins.</summary>
    private static AimLine BuildAimLine(DragBall ball, InstantReplay replay)
    {
        var root = new GameObject("Aim Line");
        var line = root.AddComponent<AimLine>();
        line.ball = ball;
        line.replay = replay;
        var look = new Material("aim line", MaterialShader.Additive) { MainTexture = AimLine.SoftEdges() };
        line.near = new GameObject("Near", root.Transform).AddComponent<LineRenderer>();
        line.far = new GameObject("Far", root.Transform).AddComponent<LineRenderer>();
        line.near.Material = look;
        line.far.Material = look;
        return line;
    }

    private static InstantReplay BuildReplay(LaneRefs lane, HallUiRefs ui, CameraRigRefs cameras, GameObject gameManager, GameObject music)
    {
        var root = new GameObject("Instant Replay");
        var recorder = root.AddComponent<RollRecorder>();
        // The sweep bar is not replayed: it comes down in front of the pins as the ball reaches the pit
        // and would hide the pins falling; it is left out of the picture while a replay plays.
        GameObject[] recorded = [lane.Ball, .. lane.PinObjects, lane.Deck];
        recorder.objects = recorded;
        recorder.ballBody = lane.BallBody;
        var heard = new List<AudioSource>();
        foreach (var o in new[] { gameManager, lane.Lane, lane.Ball, lane.Pinsetter })
            foreach (var source in o.GetComponentsInChildren<AudioSource>(true))
                if (!source.Transform.IsChildOf(music.Transform) && !heard.Contains(source)) heard.Add(source);
        foreach (var pin in lane.PinObjects)
            foreach (var source in pin.GetComponentsInChildren<AudioSource>(true))
                if (!heard.Contains(source)) heard.Add(source);
        recorder.sounds = [.. heard];

        var player = root.AddComponent<InstantReplay>();
        player.recorder = recorder;
        var ghosts = new GameObject?[recorded.Length];
        var hidden = new Renderer?[recorded.Length];
        for (int i = 0; i < recorded.Length; i++)
        {
            var real = recorded[i];
            var look = real.GetComponent<MeshRenderer>();
            hidden[i] = look;
            var ghost = new GameObject("Replay " + real.Name, root.Transform) { Layer = real.Layer };
            ghost.Transform.LocalScale = real.Transform.LossyScale;
            if (look != null)
            {
                var r = ghost.AddComponent<MeshRenderer>();
                r.Mesh = look.Mesh;
                r.FarMesh = look.FarMesh;
                r.FarDistance = look.FarDistance;
                r.SharedMaterials = look.SharedMaterials;
            }
            ghost.SetActive(false);
            ghosts[i] = ghost;
        }
        player.ghosts = ghosts;
        player.hidden = [.. hidden, .. lane.SweepBar.GetComponentsInChildren<MeshRenderer>(true)];
        player.sources = heard.Select((_, i) =>
        {
            var s = new GameObject("Replay Sound " + i, root.Transform).AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            return (AudioSource?)s;
        }).ToArray();

        var main = cameras.Main;
        var camera = new GameObject("Replay Camera", root.Transform).AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.Near = main.Near;
        camera.Far = main.Far;
        camera.CullingMask = main.CullingMask;
        camera.ClearFlags = main.ClearFlags;
        camera.BackgroundColor = main.BackgroundColor;
        camera.GameObject.SetActive(false);
        player.replayCamera = camera;
        player.laneCameras = [cameras.Main, cameras.Side, cameras.Top, cameras.Ball, cameras.TopSide, cameras.Pin];

        var menus = ui.UIManager;
        menus.instantReplay = player;
        if (ui.Replay is { } r2)
        {
            player.overlay = r2.Overlay;
            player.slowLabel = r2.SlowLabel;
            player.replayButton = r2.ReplayButton;
            if (r2.Overlay.GetComponent<DismissDialog>() == null) r2.Overlay.AddComponent<DismissDialog>();
        }
        player.coveringPanels = [menus.panelGame, menus.panelWinLose, menus.panelScoreboard, menus.panelSmallButtons];
        if (menus.panelWinLose?.Transform.Find("Result/BestRollButton")?.GameObject.GetComponent<Button>() is { } best)
            best.OnClick.AddListener(menus.ReplayBest);
        return player;
    }

    private static void AddPinHitSounds(IReadOnlyList<GameObject> pins)
    {
        var clip = Resources.Load<AudioClip>(HallSounds.PinHit);
        foreach (var pin in pins)
        {
            var source = pin.GetComponentInChildren<AudioSource>(true) ?? pin.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            pin.AddComponent<PinHitSound>().clip = clip;
        }
    }

    private static void Pose(Camera camera, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt, Vector3.UnitY);
        camera.FieldOfView = fieldOfView;
    }

    private static Button? FindButton(GameObject? panel, params string[] names)
    {
        if (panel == null) return null;
        foreach (string name in names)
            foreach (var button in panel.GetComponentsInChildren<Button>(true))
                if (button.GameObject.Name == name) return button;
        return null;
    }

    private static AudioClip? LoadMusic()
    {
        var cache = Resources.Cache;
        string path = cache.ResolveFile<AudioClip>(HallSounds.Music) != null ? HallSounds.Music : HallSounds.MusicFallback;
        return Resources.Load<AudioClip>(path);
    }

    private static void LoadClips(AudioManager audio)
    {
        static AudioClip? Clip(string path) => Resources.Load<AudioClip>(path);
        audio.pin0 = Clip(HallSounds.PinCallPrefix + "0");
        audio.pin1 = Clip(HallSounds.PinCallPrefix + "1");
        audio.pin2 = Clip(HallSounds.PinCallPrefix + "2");
        audio.pin3 = Clip(HallSounds.PinCallPrefix + "3");
        audio.pin4 = Clip(HallSounds.PinCallPrefix + "4");
        audio.pin5 = Clip(HallSounds.PinCallPrefix + "5");
        audio.pin6 = Clip(HallSounds.PinCallPrefix + "6");
        audio.pin7 = Clip(HallSounds.PinCallPrefix + "7");
        audio.pin8 = Clip(HallSounds.PinCallPrefix + "8");
        audio.pin9 = Clip(HallSounds.PinCallPrefix + "9");
        audio.strike = Clip(HallSounds.Strike);
        audio.spare = Clip(HallSounds.Spare);
        audio.gutterBall = Clip(HallSounds.GutterBall);
        audio.pinAssembly = Clip(HallSounds.PinAssembly);
        audio.sweep = Clip(HallSounds.Sweep);
        audio.clear = Clip(HallSounds.Clear);
        audio.cameraShutter = Clip(HallSounds.CameraShutter);
    }
}

/// <summary>The objects of a built hall that hosts and tests reach for.</summary>
public sealed record HallObjects(
    GameManager GameManager,
    AudioManager Audio,
    PlayersManager Turns,
    PlayerOne PlayerOne,
    PlayerTwo PlayerTwo,
    GameObject Player,
    GameObject Ball,
    HallUiRefs Ui,
    Material BallMaterial,
    LaneRefs Lane,
    PinsetterRig.Rig Rig,
    CameraRigRefs Cameras,
    NewspaperRefs News,
    DiscoRefs Disco)
{
    /// <summary>Keeps the saved game and the history of finished games.</summary>
    public GameKeeper? Keeper { get; init; }
    /// <summary>The advertising client and its panels.</summary>
    public AdsRefs? Ads { get; init; }

    /// <summary>Records every roll and plays it back.</summary>
    public InstantReplay? Replay { get; init; }

    /// <summary>The line that shows where the throw would go while the player holds the ball.</summary>
    public AimLine? AimLine { get; init; }
}
