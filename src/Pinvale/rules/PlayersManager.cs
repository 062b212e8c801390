using System.Globalization;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Presentation;

namespace Pinvale.Rules;

/// <summary>
/// The turn logic: sets a game up for its mode, hands every pin count to the keeper of the player
/// on turn, changes the player on turn when the pinsetter asks, switches the player object on when
/// the pins are set, and at every ball-ready shows the player on turn (two-player modes), publishes
/// the newspapers that are due, shows the in-game buttons and rearms the gutter sound.
/// </summary>
public class PlayersManager : Behaviour
{
    public const int GAME_TYPE_ONE_PLAYER = 0;
    public const int GAME_TYPE_TWO_PLAYERS = 1;
    public const int GAME_TYPE_VS_CPU = 2;
    public const int GAME_TYPE_TOURNAMENT = 3;

    /// <summary>The mode of the current or last game.</summary>
    public static int CURRENT_GAME_MODE;

    /// <summary>The player on turn, 1 or 2.</summary>
    public static int ACTIVE_PLAYER;

    /// <summary>Lifetime sum of player one's final scores.</summary>
    public static int TOTAL_SCORE;

    /// <summary>Whose strike run is to be announced: 0 nobody, 1 player one, 2 player two.</summary>
    public static int ShowNewsPaperFor;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayersManager() => ResetStatics();

    internal static void ResetStatics()
    {
        CURRENT_GAME_MODE = GAME_TYPE_ONE_PLAYER;
        ACTIVE_PLAYER = 1;
        TOTAL_SCORE = 0;
        ShowNewsPaperFor = 0;
    }

    /// <summary>The equipment-shop button of the game screen (set by the scene).</summary>
    public Button? equ;

    /// <summary>The pin-camera button of the game screen (set by the scene).</summary>
    public Button? pinCameraButton;

    /// <summary>The score sheet object, carrying Scoreboard and TextFlash (set by the scene).</summary>
    public GameObject? scoreboard;

    public PlayerOne? playerOne;
    public PlayerTwo? playerTwo;

    private GameManager? gameManager;

    private GameManager? Manager => gameManager ?? GameManager.instance;

    protected override void Start() => gameManager = GameManager.instance;

    protected override void OnEnable()
    {
        EventManager.onPinDownCalculated += EventManager_OnPinDownCalculated;
        EventManager.onSwitchPlayer += EventManager_OnSwitchPlayer;
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onBallReady += EventManager_OnBallReady;
        EventManager.onPinSet += EventManager_OnPinSet;
    }

    protected override void OnDisable()
    {
        EventManager.onPinDownCalculated -= EventManager_OnPinDownCalculated;
        EventManager.onSwitchPlayer -= EventManager_OnSwitchPlayer;
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onBallReady -= EventManager_OnBallReady;
        EventManager.onPinSet -= EventManager_OnPinSet;
    }

    /// <summary>Sets a game of the mode up: the keepers with the menu's names, then a clean sheet, shown.</summary>
    public void SetPlayers(int gameMode)
    {
        CURRENT_GAME_MODE = gameMode;
        ACTIVE_PLAYER = 1;
        var ui = Manager?.GetUIManager();
        string one = ui?.defaultPlayerOneName ?? "Player One";
        string two = ui?.defaultPlayerTwoName ?? "Player Two";
        switch (gameMode)
        {
            case GAME_TYPE_ONE_PLAYER:
                playerOne?.SetPlayer(one);
                break;
            case GAME_TYPE_VS_CPU:
                playerOne?.SetPlayer(one);
                playerTwo?.SetPlayer(two, true);
                break;
            case GAME_TYPE_TWO_PLAYERS:
            case GAME_TYPE_TOURNAMENT:
                playerOne?.SetPlayer(one);
                playerTwo?.SetPlayer(two, false);
                break;
        }
        if (scoreboard == null) return;
        var sheet = scoreboard.GetComponent<Scoreboard>();
        var manager = Manager;
        if (sheet != null)
        {
            if (manager != null) sheet.SetNames(gameMode, manager);
            sheet.ClearScoreboard();
        }
        scoreboard.SetActive(true);
    }

    /// <summary>Makes a player active on screen: camera type, ball texture and sheet (a finished player is skipped).</summary>
    public void SwitchPlayersScoreBoard(int activePlayer)
    {
        ACTIVE_PLAYER = activePlayer;
        Log.Debug("Active Player: " + ACTIVE_PLAYER.ToString(CultureInfo.InvariantCulture));
        if (ACTIVE_PLAYER == 2)
        {
            if (PlayerTwo.PLAYER_TWO_FINISHED) ACTIVE_PLAYER = 1;
            else if (playerTwo != null) ShowCameraOf(playerTwo.GetActiveCamera(), playerTwo.SetBallTexture);
        }
        else if (ACTIVE_PLAYER == 1)
        {
            if (PlayerOne.PLAYER_ONE_FINISHED) ACTIVE_PLAYER = 2;
            else if (playerOne != null) ShowCameraOf(playerOne.GetActiveCamera(), playerOne.SetBallTexture);
        }
        if (scoreboard == null) return;
        scoreboard.GetComponent<Scoreboard>()?.SetActiveButton(ACTIVE_PLAYER);
        scoreboard.GetComponent<TextFlash>()?.PlayColorChange();
        scoreboard.GetComponent<Scoreboard>()?.ResetNameColor();
    }

    private void ShowCameraOf(int cameraType, System.Action setBallTexture)
    {
        CameraManager.activeCameraType = cameraType;
        var label = Manager?.GetUIManager()?.buttonCameraText;
        if (label != null) label.Text = cameraType.ToString(CultureInfo.InvariantCulture);
        setBallTexture();
    }

    private void EventManager_OnGameStart()
    {
        ACTIVE_PLAYER = 1;
        // A paper falls due at the ball-ready after a strike run; the run that ends a game has none,
        // and its paper left due would hold the computer's first throw of the next game for ever.
        Manager?.GetNewsEffect()?.Reset(0);
        ShowNewsPaperFor = 0;
        NewsEffect.newsOn = false;
        CameraManager.takeNewsShot = false;
        Show(equ);
        Show(pinCameraButton);
        Application.SleepTimeout = Application.SleepTimeoutNever;
    }

    private void EventManager_OnPinDownCalculated(int pinsDownCount)
    {
        if (ACTIVE_PLAYER == 1) playerOne?.Bowl(pinsDownCount);
        else playerTwo?.Bowl(pinsDownCount);
    }

    private void EventManager_OnSwitchPlayer(int activePlayer) => ACTIVE_PLAYER = activePlayer;

    private void EventManager_OnPinSet() => Manager?.EnablePlayer(true);

    private void EventManager_OnBallReady()
    {
        int mode = CURRENT_GAME_MODE;
        if (mode == GAME_TYPE_TWO_PLAYERS || mode == GAME_TYPE_VS_CPU) SwitchPlayersScoreBoard(ACTIVE_PLAYER);

        if (ShowNewsPaperFor != 0)
            EventManager.TriggerShowNewsEffect(ShowNewsPaperFor == 1 ? PlayerOne.playerOneStrikes : PlayerTwo.playerTwoStrikes, true);

        if (AssemblyManager.pinAssemblyCount == 2 && PinScaner.isSpecialEventDetected)
        {
            bool activeNotFinished = ACTIVE_PLAYER == 1 ? !PlayerOne.PLAYER_ONE_FINISHED : !PlayerTwo.PLAYER_TWO_FINISHED;
            bool announce = mode switch
            {
                GAME_TYPE_ONE_PLAYER or GAME_TYPE_TWO_PLAYERS => activeNotFinished,
                GAME_TYPE_VS_CPU => ACTIVE_PLAYER == 1 && !PlayerOne.PLAYER_ONE_FINISHED,
                _ => false,
            };
            if (announce)
            {
                NewsEffect.newsOn = true;
                EventManager.TriggerShowNewsEffect(PinScaner.specialEventType, false);
            }
        }

        if (ACTIVE_PLAYER == 1)
        {
            Show(equ);
            Show(pinCameraButton);
        }
        else if (ACTIVE_PLAYER == 2 && mode != GAME_TYPE_VS_CPU)
        {
            Show(pinCameraButton);
        }

        GutterBallAudio.CAN_PLAY = true;
    }

    private static void Show(Button? button)
    {
        if (button != null && !button.IsDestroyed) button.GameObject.SetActive(true);
    }
}
