using System.Globalization;
using System.Text;
using System.Collections;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Shop;

namespace Pinvale.Menus;

/// <summary>
/// The menu controller: the single owner of the game's two-dimensional screens (panels), their
/// labels and name fields, and the players' names in use. To show or hide a panel switches its scene
/// object on or off. Lives on the scene object tagged "UIManager", where the game manager finds it.
/// Its button handlers lead through the menus (main menu, mode chooser, players, the game, the
/// result, the shops, options, info, languages, statistics), start a game, leave it, guard the quit
/// confirmation, and carry the options and the in-game camera controls. While enabled it listens to
/// GameEnd (the result screen) and GamePaused (the pin camera ends).
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>Option: 1 = the score sheet slides out of view during a roll.</summary>
    public static int autoScrollOn;

    /// <summary>Option: 1 = tilt steering of the ball.</summary>
    public static int accelerometer;

    /// <summary>The quit confirmation is up.</summary>
    public static bool gameQuit;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static UIManager() => ResetStatics();

    internal static void ResetStatics()
    {
        autoScrollOn = 0;
        accelerometer = 0;
        gameQuit = false;
    }

    /// <summary>Stored-setting keys of the last names typed.</summary>
    public const string PlayerOneNameKey = "PlayerOneName", PlayerTwoNameKey = "PlayerTwoName";

    /// <summary>The names used when none is stored, and the fixed opponents of versus-computer and tournament; never stored.</summary>
    public const string DefaultPlayerOne = "Player One", DefaultPlayerTwo = "Player Two", CpuName = "CPU", RandomName = "Random Name";

    /// <summary>Most characters a player's name keeps (the width the score sheet's name buttons hold).</summary>
    public const int MaxNameLength = 14;

    // ---- Set in the scene ------------------------------------------------------------------------

    public GameObject? panelMain;
    /// <summary>The main menu's buttons; hidden while the quit confirmation is up.</summary>
    public GameObject? mainButtonsHolder;
    public GameObject? panelChooser;
    public GameObject? panelPlayers;
    public GameObject? panelGame;
    /// <summary>Carries the score sheet.</summary>
    public GameObject? panelScoreboard;
    public GameObject? panelWinLose;
    public GameObject? panelShop;
    public GameObject? panelEquipment;
    public GameObject? panelInfo;
    public GameObject? panelOptions;
    public GameObject? panelFlags;
    public GameObject? panelLocalStats;
    public GameObject? panelLeave;
    public GameObject? panelConfirmQuit;
    public GameObject? panelQuit;
    /// <summary>Hidden when returning to the main menu.</summary>
    public GameObject? panelSmallButtons;
    /// <summary>The in-game pause menu.</summary>
    public ButtonsAnimation? bAnimation;
    /// <summary>The names typed on the players panel.</summary>
    public InputField? playerOneName, playerTwoName;
    /// <summary>Name of the player on turn, the 3D text on the lane's overhead sign.</summary>
    public TextMesh? welcomeMessage;
    /// <summary>Title of the players panel naming the mode.</summary>
    public TextLabel? modeTextPlayers;
    /// <summary>The chooser's mode labels, copied into <see cref="modeTextPlayers"/>.</summary>
    public TextLabel? onePlayerText, twoPlayersText;
    /// <summary>Coin balance on the panels.</summary>
    public TextLabel? textCoinsStart, textCoinsInfo, textCoinsShop, textCoinsEquipment, textCoinsChooser, textCoinsPlayers;
    /// <summary>Number of the active camera type on the in-game camera button.</summary>
    public TextLabel? buttonCameraText;
    /// <summary>The in-game and main-menu sound switches; their pictures show the mute state.</summary>
    public Button? buttonSoundGame, buttonSoundStart;
    public Slider? musicVolume, sfxVolume;
    /// <summary>The options panel's sound switch; kept in step with the sound buttons.</summary>
    public Toggle? soundToggle;
    /// <summary>The options panel's auto-scroll and tilt toggles.</summary>
    public Toggle? autoScrollToggle, accelerometerToggle;
    /// <summary>Coins that a rewarded advertisement grants.</summary>
    public TextLabel? textReward;
    public PlayerOne? playerOne;
    public PlayerTwo? playerTwo;
    public EquipmentManager? equManager;

    // ---- Names in use ----------------------------------------------------------------------------

    private GameManager? gManager;

    /// <summary>Player one's name in use; read by the turn logic and the score sheet.</summary>
    public string defaultPlayerOneName = DefaultPlayerOne;
    /// <summary>Player two's name in use; read by the turn logic and the score sheet.</summary>
    public string defaultPlayerTwoName = DefaultPlayerTwo;

    protected override void Start()
    {
        gManager = GameManager.instance;
        GetStoredNames();
        if (welcomeMessage != null) welcomeMessage.Text = defaultPlayerOneName;
        if (musicVolume != null) musicVolume.Value = AudioManager.MUSIC_VOLUME;
        if (sfxVolume != null) sfxVolume.Value = AudioManager.SFX_VOLUME;
    }

    /// <summary>Reloads the names in use from the stored settings; an empty or missing one becomes the default.</summary>
    public void GetStoredNames()
    {
        string one = CleanName(Settings.GetString(PlayerOneNameKey));
        string two = CleanName(Settings.GetString(PlayerTwoNameKey));
        defaultPlayerOneName = one.Length == 0 ? DefaultPlayerOne : one;
        defaultPlayerTwoName = two.Length == 0 ? DefaultPlayerTwo : two;
    }

    /// <summary>Stores a typed name under <paramref name="key"/>, cleaned and cut to <see cref="MaxNameLength"/>; returns what was stored.</summary>
    public static string StoreName(string key, string? typed)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        string name = CleanName(typed);
        Settings.SetString(key, name);
        return name;
    }

    /// <summary>
    /// A name fit for the sheet: control, format and unpaired characters dropped, runs of white space
    /// made one space, trimmed, and cut after <see cref="MaxNameLength"/> characters (whole letters with
    /// their marks, never half a pair).
    /// </summary>
    public static string CleanName(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(Math.Min(raw.Length, MaxNameLength * 4));
        bool space = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator || rune == Rune.ReplacementChar) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
            if (sb.Length > 4096) break; // enough for any name; the cut below keeps far less
        }
        string s = sb.ToString();
        var elements = StringInfo.GetTextElementEnumerator(s);
        int count = 0, end = 0;
        while (elements.MoveNext())
        {
            if (count == MaxNameLength) break;
            count++;
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return s[..end].TrimEnd();
    }

    /// <summary>Player one's name in use.</summary>
    public string GetPlayerOneName() => defaultPlayerOneName;

    /// <summary>Player two's name in use.</summary>
    public string GetPlayerTwoName() => defaultPlayerTwoName;

    /// <summary>The lane shows player one's name when <paramref name="activePlayer"/> is 1, else player two's.</summary>
    public void SetAssemblyPlayerGame(int activePlayer)
    {
        if (welcomeMessage != null) welcomeMessage.Text = activePlayer == 1 ? defaultPlayerOneName : defaultPlayerTwoName;
    }

    // ---- Labels ----------------------------------------------------------------------------------

    /// <summary>Writes the coin balance into the six coin labels.</summary>
    public void UpdateUIValues(int coins)
    {
        string text = coins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in new[] { textCoinsStart, textCoinsInfo, textCoinsShop, textCoinsEquipment, textCoinsChooser, textCoinsPlayers })
            if (label != null) label.Text = text;
    }

    /// <summary>The in-game pause menu.</summary>
    public ButtonsAnimation? GetButtonAnimation() => bAnimation;

    /// <summary>Asks the engine to release the loaded assets that nothing refers to any more.</summary>
    public void ReleaseMemory() => Resources.ReleaseUnused();

    // ---- Panels ----------------------------------------------------------------------------------

    public void ShowPanelMain(bool show) => Show(panelMain, show);
    public void ShowPanelGame(bool show) => Show(panelGame, show);
    public void ShowPanelChooser(bool show) => Show(panelChooser, show);
    public void ShowPanelConfirmQuit(bool show) => Show(panelConfirmQuit, show);
    public void ShowPanelShop(bool show) => Show(panelShop, show);
    public void ShowPanelEquipment(bool show) => Show(panelEquipment, show);
    public void ShowPanelInfo(bool show) => Show(panelInfo, show);
    public void ShowPanelFlags(bool show) => Show(panelFlags, show);
    public void ShowPanelPlayers(bool show) => Show(panelPlayers, show);
    public void ShowPanelLocalStats(bool show) => Show(panelLocalStats, show);
    public void ShowPanelWinLose(bool show) => Show(panelWinLose, show);

    // ---- Navigation state ------------------------------------------------------------------------

    /// <summary>Mode picked on the chooser: 0 one player, 1 two players, 2 versus the computer, 3 tournament.</summary>
    public int gameModeSelected;

    /// <summary>Where the coin shop was opened from: 0 main menu, 1 info, 2 chooser, 3 players, 4 equipment, 5 the game, 6 equipment lacking coins.</summary>
    public int shopScreenFrom;

    /// <summary>Where equipment was opened from: 1 chooser, 0 the game, <see cref="FromMainMenu"/> the main menu.</summary>
    public int equipmentScreenFrom;

    /// <summary>Where options were opened from: 0 chooser, 1 the game, <see cref="FromMainMenu"/> the main menu.</summary>
    public int optionsScreenFrom;

    /// <summary>Where info was opened from: 0 main menu; any other value leaves the panel below as it was.</summary>
    public int infoScreenFrom;

    /// <summary>
    /// The caller value of the main menu's equipment and options buttons. Their back operations would
    /// otherwise leave an empty screen (equipment) or put the ball on the lane behind the menu (options).
    /// </summary>
    public const int FromMainMenu = 2;

    /// <summary>Name of the resumable task that ends the pin camera.</summary>
    public const string ResetPinCameraTask = "ResetPinCamera";

    /// <summary>Seconds the pin camera stays on by itself.</summary>
    public const float PinCameraSeconds = 2.5f;

    private bool pinCameraActive;

    /// <summary>The pin camera is on.</summary>
    internal bool PinCameraActive => pinCameraActive;

    private GameManager? Manager => gManager ?? GameManager.instance;

    protected override void OnEnable()
    {
        EventManager.onGameEnd += EventManager_OnGameEnd;
        EventManager.onGamePaused += EventManager_OnGamePaused;
    }

    protected override void OnDisable()
    {
        EventManager.onGameEnd -= EventManager_OnGameEnd;
        EventManager.onGamePaused -= EventManager_OnGamePaused;
    }

    /// <summary>Reports an analytics event when the game manager has an analytics facade.</summary>
    private void LogEvent(string name) => Manager?.GetFirebase()?.LogFirebaseEvent(name);

    /// <summary>
    /// The interstitial offer that begins many menu steps. The advertising chain is not in the game
    /// yet; when it comes, its request goes here and every step that offers one already calls this first.
    /// </summary>
    private void OfferInterstitial() { }

    private void EnablePlayer(bool enable) => Manager?.EnablePlayer(enable);

    private void SaveSettings() => Manager?.SaveSettings();

    // ---- Main menu and chooser -------------------------------------------------------------------

    /// <summary>Main menu → mode chooser.</summary>
    public void Play()
    {
        OfferInterstitial();
        if (gameQuit) return;
        ShowPanelChooser(true);
        ShowPanelMain(false);
        LogEvent("PLAY_BUTTON");
    }

    /// <summary>Mode chooser → main menu; saves the settings.</summary>
    public void BackFromChooser()
    {
        OfferInterstitial();
        ShowPanelMain(true);
        ShowPanelChooser(false);
        SaveSettings();
    }

    /// <summary>Opens the language menu from the main menu.</summary>
    public void Flags()
    {
        if (gameQuit) return;
        ReleaseMemory();
        ShowPanelFlags(true);
        ShowPanelMain(false);
        LogEvent("FLAGS_BUTTON");
    }

    /// <summary>Language menu → main menu.</summary>
    public void BackFromPanelFlags()
    {
        ShowPanelFlags(false);
        ShowPanelMain(true);
    }

    /// <summary>Shows the local statistics over the current panel.</summary>
    public void LocalStats()
    {
        OfferInterstitial();
        ShowPanelLocalStats(true);
    }

    /// <summary>Hides the local statistics again.</summary>
    public void BackFromLocalStats()
    {
        OfferInterstitial();
        ShowPanelLocalStats(false);
    }

    /// <summary>
    /// The leaderboard: signed in, posts the lifetime total × (coins + 10) × 10 and shows the board;
    /// otherwise starts the sign-in (which does the same on success).
    /// </summary>
    public void Stats()
    {
        if (gameQuit) return;
        var services = Manager?.GetGameServices();
        if (services != null)
        {
            if (services.IsSignedIn())
            {
                // Computed in 64 bits: the 32-bit product overflows after some 2,000 games with a full purse.
                services.PostScore(GameServicesManager.LeaderboardScore(PlayersManager.TOTAL_SCORE, Manager?.coins ?? 0));
                services.ShowSpecLeaderboard();
            }
            else services.LogIn();
        }
        LogEvent("STATS_OPEN");
    }

    /// <summary>Shows the exit panel.</summary>
    public void OnQuite_click() => Show(panelQuit, true);

    // ---- Coin shop -------------------------------------------------------------------------------

    /// <summary>Opens the coin shop; <paramref name="from"/> says where its back leads (see <see cref="shopScreenFrom"/>).</summary>
    public void Shop(int from)
    {
        OfferInterstitial();
        shopScreenFrom = from;
        if (gameQuit) return;
        ReleaseMemory();
        if (from == 5) FadeSheet(true);
        ShowPanelShop(true);
        ShowPanelChooser(false);
        ShowPanelInfo(false);
        ShowPanelGame(false);
        ShowPanelMain(false);
        ShowPanelPlayers(false);
        ShowPanelEquipment(false);
        EnablePlayer(false);
        LogEvent("SHOP_OPEN");
    }

    /// <summary>Leaves the coin shop for where it was opened from.</summary>
    public void BackFromShop()
    {
        OfferInterstitial();
        ShowPanelShop(false);
        switch (shopScreenFrom)
        {
            case 0: ShowPanelMain(true); break;
            case 1: ShowPanelInfo(true); break;
            case 2: ShowPanelChooser(true); break;
            case 3: ShowPanelPlayers(true); break;
            case 4:
                ShowPanelEquipment(true);
                if (equipmentScreenFrom != 0) equipmentScreenFrom = 1;
                break;
            case 5: EnablePlayer(true); FadeSheet(false); break;
            case 6:
                ShowPanelEquipment(true);
                if (equipmentScreenFrom != 1) equipmentScreenFrom = 0;
                break;
        }
    }

    /// <summary>Coin shop → mode chooser.</summary>
    public void BackFromShopPanelChooser()
    {
        OfferInterstitial();
        ShowPanelShop(false);
        ShowPanelChooser(true);
    }

    // ---- Equipment, options, info ----------------------------------------------------------------

    /// <summary>Opens the equipment shop; <paramref name="from"/>: 1 chooser, 0 the game, <see cref="FromMainMenu"/> main menu.</summary>
    public void Equipment(int from)
    {
        OfferInterstitial();
        equipmentScreenFrom = from;
        ReleaseMemory();
        if (from == 0) FadeSheet(true);
        ShowPanelEquipment(true);
        ShowPanelGame(false);
        ShowPanelMain(false);
        ShowPanelChooser(false);
        EnablePlayer(false);
        LogEvent("EQUIPMENT_OPEN");
    }

    /// <summary>Leaves the equipment shop for where it was opened from.</summary>
    public void BackFromEquipment()
    {
        OfferInterstitial();
        Log.Info("equipmentScreenFrom" + equipmentScreenFrom.ToString(CultureInfo.InvariantCulture));
        ShowPanelEquipment(false);
        switch (equipmentScreenFrom)
        {
            case 1: ShowPanelChooser(true); break;
            case 0:
                EnablePlayer(true);
                ShowPanelGame(true);
                FadeSheet(false);
                break;
            case FromMainMenu: ShowPanelMain(true); break;
        }
    }

    /// <summary>Opens options; <paramref name="caller"/>: 0 chooser, 1 the game (pause menu), <see cref="FromMainMenu"/> main menu.</summary>
    public void Options(int caller)
    {
        OfferInterstitial();
        optionsScreenFrom = caller;
        // The switches show the settings as they are now (loaded, or changed by the sound buttons) before the panel comes up.
        soundToggle?.SetIsOnWithoutNotify(GameManager.soundOn == 0);
        autoScrollToggle?.SetIsOnWithoutNotify(autoScrollOn == 1);
        accelerometerToggle?.SetIsOnWithoutNotify(accelerometer == 1);
        EnablePlayer(false);
        if (caller == 1) FadeSheet(true);
        ShowPanelChooser(false);
        ShowPanelGame(false);
        Show(panelOptions, true);
        LogEvent("OPTIONS_BUTTON");
    }

    /// <summary>Leaves options for where they were opened from, saves the settings and reports the volumes.</summary>
    public void BackFromOptions()
    {
        OfferInterstitial();
        if (optionsScreenFrom == 0)
        {
            ShowPanelChooser(true);
            Show(panelOptions, false);
        }
        else if (optionsScreenFrom == FromMainMenu) Show(panelOptions, false);
        else
        {
            Show(panelOptions, false);
            EnablePlayer(true);
            FadeSheet(false);
        }
        SaveSettings();
        LogEvent("MUSIC_VOLUME_" + AudioManager.MUSIC_VOLUME.ToString(CultureInfo.InvariantCulture));
        LogEvent("SFX_VOLUME_" + AudioManager.SFX_VOLUME.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the game information; <paramref name="from"/> 0 is the main menu.</summary>
    public void Info(int from)
    {
        infoScreenFrom = from;
        if (gameQuit) return;
        ShowPanelInfo(true);
        ShowPanelMain(false);
        LogEvent("INFO_OPEN");
    }

    /// <summary>Closes the game information; opened from the main menu, returns there.</summary>
    public void BackFromInfo()
    {
        OfferInterstitial();
        ShowPanelInfo(false);
        if (infoScreenFrom != 0) return;
        EnableBall();
        EnablePlayer(false);
        ShowPanelMain(true);
    }

    /// <summary>Enables the ball's throw component on the player's first child (whatever disabled it while the info panel was up).</summary>
    private void EnableBall()
    {
        var player = Manager?.player;
        if (player == null || player.Transform.ChildCount == 0) return;
        foreach (var c in player.Transform.GetChild(0).GameObject.GetComponents<Behaviour>())
            if (c.GetType().Name == BallComponentName) c.Enabled = true;
    }

    /// <summary>Type name of the ball's throw component.</summary>
    private const string BallComponentName = "DragBall";

    // ---- Game set-up -----------------------------------------------------------------------------

    /// <summary>Chooser → players, one player.</summary>
    public void OnePlayer()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_ONE_PLAYER;
        OfferFirstName();
        if (modeTextPlayers != null && onePlayerText != null) modeTextPlayers.Text = onePlayerText.Text;
        playerTwoName?.GameObject.SetActive(false);
        ToPlayers();
        LogEvent("ONE_PLAYER_BUTTON");
    }

    /// <summary>Chooser → players, two players on one device.</summary>
    public void TwoPlayers()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_TWO_PLAYERS;
        OfferFirstName();
        if (playerTwoName != null)
        {
            playerTwoName.Text = defaultPlayerTwoName is DefaultPlayerTwo or CpuName or RandomName ? "" : defaultPlayerTwoName;
            SetEditable(playerTwoName, true, tinted: true);
            playerTwoName.GameObject.SetActive(true);
        }
        if (modeTextPlayers != null && twoPlayersText != null) modeTextPlayers.Text = twoPlayersText.Text;
        ToPlayers();
        LogEvent("TWO_PLAYERS_BUTTON");
    }

    /// <summary>Chooser → players, against the computer ("CPU").</summary>
    public void VsCPU()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_VS_CPU;
        OfferFirstName();
        if (modeTextPlayers != null) modeTextPlayers.Text = "vsCPU";
        if (playerTwoName != null)
        {
            playerTwoName.Text = CpuName;
            defaultPlayerTwoName = playerTwoName.Text;
            SetEditable(playerTwoName, false, tinted: false);
            playerTwoName.GameObject.SetActive(true);
        }
        ToPlayers();
        LogEvent("VsCPU_BUTTON");
    }

    /// <summary>Chooser → players, tournament ("Random Name"); the first field and the title stay as they are.</summary>
    public void Tournament()
    {
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_TOURNAMENT;
        if (playerTwoName != null)
        {
            playerTwoName.Text = RandomName;
            defaultPlayerTwoName = playerTwoName.Text;
            // The field cannot be typed in: the engine's fields have no read-only mode apart from not taking presses.
            SetEditable(playerTwoName, false, tinted: false);
            playerTwoName.GameObject.SetActive(true);
        }
        ToPlayers();
        LogEvent("TOURNAMENT_BUTTON");
    }

    /// <summary>Players → mode chooser.</summary>
    public void BackFromPlayers()
    {
        OfferInterstitial();
        ShowPanelPlayers(false);
        ShowPanelChooser(true);
    }

    private void OfferFirstName()
    {
        if (playerOneName != null && defaultPlayerOneName != DefaultPlayerOne) playerOneName.Text = defaultPlayerOneName;
    }

    private void ToPlayers()
    {
        ShowPanelChooser(false);
        ShowPanelPlayers(true);
    }

    /// <summary>A field that takes typing (tinted when pressed or hovered), or a fixed one that looks as it always does.</summary>
    private static void SetEditable(InputField field, bool editable, bool tinted)
    {
        if (!editable) field.DeactivateInputField();
        field.Interactable = editable;
        field.DisabledColor = tinted ? DisabledFieldTint : Color.White;
    }

    private static readonly Color DisabledFieldTint = new(0.62f, 0.62f, 0.62f, 0.6f);

    /// <summary>
    /// Starts the game: keeps the typed names (storing the ones that are not a default), resets the
    /// cameras, shows player one's name on the lane, sets the mode up and publishes GameStart.
    /// </summary>
    public void LetsPlay()
    {
        OfferInterstitial();
        string one = CleanName(playerOneName?.Text);
        defaultPlayerOneName = one.Length == 0 || one == DefaultPlayerOne ? DefaultPlayerOne : StoreName(PlayerOneNameKey, one);

        string two = CleanName(playerTwoName?.Text);
        defaultPlayerTwoName = two switch
        {
            "" or DefaultPlayerTwo => DefaultPlayerTwo,
            CpuName => CpuName,
            RandomName => RandomName,
            _ => StoreName(PlayerTwoNameKey, two),
        };

        ResetCameras();
        SetAssemblyPlayerGame(1);
        FadeSheet(false);
        Manager?.GameSelect(gameModeSelected);
        LogEvent("LET'S_PLAY_BUTTON");
        GameManager.GAME_LEAVED = false;
        EventManager.TriggerGameStart();
    }

    // ---- Result, leaving, quitting ---------------------------------------------------------------

    private void EventManager_OnGameEnd()
    {
        Log.Info("OnGameEnd");
        ShowPanelWinLose(true);
        ShowPanelGame(false);
    }

    // The sheet belongs to the game being played: once the game is over and its result left, a sheet
    // left on would show through the menus. The turn logic shows it again at the next game's start.
    // (It stays on under the result: switching it off there would stop it hearing the game's end.)
    private void HideSheet() => Show(panelScoreboard, false);

    /// <summary>
    /// Fades the score sheet out of view (or back in) while a full-screen menu is up over a running
    /// game: options from the pause menu, equipment or the coin shop from the game screen. Their dimmed
    /// backdrop would let the sheet show through under their headings. The sheet stays switched on, so
    /// it keeps hearing the game.
    /// </summary>
    internal void FadeSheet(bool hidden)
    {
        if (panelScoreboard == null || panelScoreboard.IsDestroyed) return;
        var group = panelScoreboard.GetComponent<CanvasGroup>();
        if (group == null)
        {
            if (!hidden) return;
            group = panelScoreboard.AddComponent<CanvasGroup>();
        }
        group.Alpha = hidden ? 0f : 1f;
        group.Interactable = !hidden;
        group.BlocksRaycasts = !hidden;
    }

    /// <summary>The score sheet is faded out of view under a menu (see <see cref="FadeSheet"/>).</summary>
    internal bool SheetFaded => panelScoreboard?.GetComponent<CanvasGroup>() is { Alpha: 0f };

    /// <summary>Result → mode chooser.</summary>
    public void BackFromWinLose()
    {
        OfferInterstitial();
        ShowPanelChooser(true);
        ShowPanelWinLose(false);
        EnablePlayer(false);
        HideSheet();
    }

    /// <summary>Asks whether to leave the running game.</summary>
    public void LeaveGame()
    {
        Show(panelLeave, true);
        LogEvent("LEAVE_GAME_BUTTON");
    }

    /// <summary>Closes the leave confirmation.</summary>
    public void CancelLeaveGame() => Show(panelLeave, false);

    /// <summary>Back to the main menu from a game or the result: the game is left and time runs again.</summary>
    public void ShowMenu()
    {
        ReleaseMemory();
        EventManager.TriggerGameLeaved();
        EnablePlayer(false);
        Show(panelSmallButtons, false);
        Show(panelLeave, false);
        // The way out of a game can start from the pause menu; it must not stay up over the main menu.
        if (bAnimation != null && !bAnimation.IsDestroyed) bAnimation.GameObject.SetActive(false);
        ShowPanelMain(true);
        ShowPanelGame(false);
        ShowPanelLocalStats(false);
        ShowPanelWinLose(false);
        HideSheet();
        FadeSheet(false);
        Time.TimeScale = 1f;
        LogEvent("SHOW_MENU_BUTTON");
    }

    /// <summary>The back key on the main menu: the quit confirmation comes up and time stops.</summary>
    public void Quit()
    {
        gameQuit = true;
        Show(mainButtonsHolder, false);
        ShowPanelConfirmQuit(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Ends the program after saving the settings.</summary>
    public void QuitConfirmed()
    {
        Log.Info("Application.Quit");
        ShowPanelConfirmQuit(false);
        SaveSettings();
        Application.Quit();
    }

    /// <summary>Closes the quit confirmation; time runs again.</summary>
    public void QuitCanceled()
    {
        Log.Info("QuitCanceled");
        ShowPanelConfirmQuit(false);
        Show(mainButtonsHolder, true);
        gameQuit = false;
        Time.TimeScale = 1f;
    }

    // ---- Options ---------------------------------------------------------------------------------

    /// <summary>Picture of the sound buttons while sound is on.</summary>
    public const string SoundOnSprite = "Sprites/soundOn";
    /// <summary>Picture of the sound buttons while sound is off.</summary>
    public const string SoundOffSprite = "Sprites/soundOff";

    /// <summary>Turns sound on or off: the buttons' pictures, the music (resumed where it stopped), the stored state.</summary>
    public void Sound()
    {
        var manager = Manager;
        var music = manager?.GetAudioManager()?.GetBackgroundAudio();
        if (music != null && music.IsDestroyed) music = null;
        string eventName;
        if (GameManager.soundOn == 1)
        {
            SetSoundPicture(SoundOnSprite);
            if (!GameManager.gamePaused && music != null)
            {
                music.GameObject.SetActive(true);
                music.Time = Math.Max(0f, manager!.musicTime);
                music.Play();
            }
            eventName = "SOUND_ON";
        }
        else
        {
            SetSoundPicture(SoundOffSprite);
            if (music != null)
            {
                // A source already switched off (the pause menu took the music away) has no position
                // worth keeping: reading it would lose the place the pause remembered.
                if (music.GameObject.ActiveSelf && manager != null) manager.musicTime = music.Time;
                music.GameObject.SetActive(false);
            }
            eventName = "SOUND_OFF";
        }
        LogEvent(eventName);
        GameManager.soundOn = GameManager.soundOn == 1 ? 0 : 1;
        soundToggle?.SetIsOnWithoutNotify(GameManager.soundOn == 0);
        SaveSettings();
    }

    private void SetSoundPicture(string path)
    {
        var picture = Resources.Load<Sprite>(path);
        if (picture == null) return;
        foreach (var button in new[] { buttonSoundGame, buttonSoundStart })
            if (button?.TargetGraphic is Image image) image.Sprite = picture;
    }

    /// <summary>Music volume, applied to the music at once.</summary>
    public void SliderMusicOnValueChanged(float value)
    {
        if (!float.IsFinite(value)) return;
        AudioManager.MUSIC_VOLUME = value;
        var music = Manager?.GetAudioManager()?.GetBackgroundAudio();
        if (music != null && !music.IsDestroyed) music.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Effects volume, used from the next effect on.</summary>
    public void SliderSFXOnValueChanged(float value)
    {
        if (!float.IsFinite(value)) return;
        AudioManager.SFX_VOLUME = value;
    }

    /// <summary>The score sheet slides away during a roll, or stays.</summary>
    public void AutoScrollOnValueChanged(bool on)
    {
        autoScrollOn = on ? 1 : 0;
        LogEvent(on ? "AUTO_SCROLL_ON" : "AUTO_SCROLL_OFF");
    }

    /// <summary>Tilt steering of the rolling ball allowed, or not.</summary>
    public void AccelerometerOnValueChanged(bool on)
    {
        accelerometer = on ? 1 : 0;
        LogEvent(on ? "ACCELEROMETER_ON" : "ACCELEROMETER_OFF");
    }

    // ---- In-game camera controls -----------------------------------------------------------------

    /// <summary>Steps the view 1, 2, 3, 4, 5, 1, … and keeps it as the camera of the player on turn.</summary>
    public void Camera()
    {
        int type = CameraManager.activeCameraType + 1;
        // Types run 1 … 5 here; a type out of that run (the pin camera's 6, or anything stored wrongly) starts again at 1.
        if (type < 1 || type > 5) type = 1;
        CameraManager.activeCameraType = type;
        string text = type.ToString(CultureInfo.InvariantCulture);
        if (buttonCameraText != null) buttonCameraText.Text = text;
        if (PlayersManager.ACTIVE_PLAYER == 1) playerOne?.SetActiveCamera(type);
        else playerTwo?.SetActiveCamera(type);
        LogEvent("CAMERA_" + text + "_ACTIVE_BUTTON");
    }

    /// <summary>The pin camera: on for <see cref="PinCameraSeconds"/> with the sheet out of the way; a second press ends it.</summary>
    public void PinCamera()
    {
        var sheet = panelScoreboard?.GetComponent<Scoreboard>();
        if (!pinCameraActive)
        {
            pinCameraActive = true;
            sheet?.HideScoreboard();
            ActivatePinCamera();
            StartTask(ResetPinCameraTask, ResetPinCamera());
        }
        else
        {
            StopTask(ResetPinCameraTask);
            ForceFollowCamera();
            sheet?.ShowLegacyScoreboard();
            pinCameraActive = false;
        }
    }

    /// <summary>Ends the pin camera after <see cref="PinCameraSeconds"/> of game time.</summary>
    public IEnumerator ResetPinCamera()
    {
        yield return new WaitSeconds(PinCameraSeconds);
        panelScoreboard?.GetComponent<Scoreboard>()?.ShowLegacyScoreboard();
        ForceFollowCamera();
        pinCameraActive = false;
    }

    // The camera manager registers itself with the game manager when it starts; without one (a menu-only scene) nothing switches.
    private void ResetCameras() => Manager?.GetCameraManager()?.Reset();
    private void ActivatePinCamera() => Manager?.GetCameraManager()?.ActivatePinCamera();
    private void ForceFollowCamera() => Manager?.GetCameraManager()?.ForceFollowCamera();

    private void EventManager_OnGamePaused()
    {
        StopTask(ResetPinCameraTask);
        ForceFollowCamera();
        pinCameraActive = false;
    }

    private static void Show(GameObject? panel, bool show) => panel?.SetActive(show);
}
