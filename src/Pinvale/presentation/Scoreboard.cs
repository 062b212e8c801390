using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// The score sheet over the lane view: 21 roll cells and 10 frame cells showing one player's game at
/// a time, the two players' names with their selector buttons and turn indicators, and the number of
/// the active camera. It keeps no score: the score keepers hand over their roll lists and running
/// totals, and it writes them as text. While the ball rolls it can slide out of view (auto-scroll).
///
/// Order of its callbacks: created (remembers its position) → enabled (sounds allowed, button faces,
/// slides in, indicators, name flashing, camera number, subscribes) → started (takes the game
/// manager and its sound component) → … → GameLeaved (sounds off) → disabled (unsubscribes).
/// </summary>
public class Scoreboard : Behaviour
{
    /// <summary>Turn indicator beside player one's name.</summary>
    public Image? activePlayerOne;
    /// <summary>Turn indicator beside player two's name.</summary>
    public Image? activePlayerTwo;
    /// <summary>The roll cells in sheet order: 0–17 frames 1–9 (two a frame), 18–20 frame 10.</summary>
    public TextLabel[] rollTexts = Array.Empty<TextLabel>();
    /// <summary>The frame cells, one a frame, showing the running total.</summary>
    public TextLabel[] frameTexts = Array.Empty<TextLabel>();
    /// <summary>Scene object carrying player one's score keeper.</summary>
    public GameObject? playerOne;
    /// <summary>Scene object carrying player two's score keeper.</summary>
    public GameObject? playerTwo;
    public TextLabel? playerOneName;
    public TextLabel? playerTwoName;
    /// <summary>Selector button: shows player one's sheet when pressed.</summary>
    public Button? playerOneButton;
    /// <summary>Selector button: shows player two's sheet when pressed.</summary>
    public Button? playerTwoButton;
    /// <summary>Number of the active camera type.</summary>
    public TextLabel? activeCamera;
    /// <summary>Face of the button of the player on turn.</summary>
    public Sprite? orangeButton;
    /// <summary>Face of the button of the other player.</summary>
    public Sprite? grayButton;

    private GameManager? gManager;
    private AudioManager? aManager;
    private Animator? animator;
    private int animatorState;
    private int legacyScoreboardState;
    private Vector3 startPos;
    private bool canPlay;
    private bool isSound;

    /// <summary>Raised with the score sound's number each time the sheet asks the sound component to play one.</summary>
    internal event Action<int>? ScoreSoundRequested;

    /// <summary>0 = in view, 1 = slid out.</summary>
    internal int AnimatorState => animatorState;
    internal bool CanPlay => canPlay;

    protected override void Awake()
    {
        startPos = GetPosition();
    }

    protected override void Start()
    {
        gManager = GameManager.instance;
        aManager = gManager?.GetAudioManager();
    }

    protected override void OnEnable()
    {
        canPlay = true;
        SetPosition(startPos);

        if (PlayersManager.ACTIVE_PLAYER == 1) SetFaces(orangeButton, grayButton);
        else SetFaces(grayButton, orangeButton);

        animator = GetComponent<Animator>();
        Play("scoreboardback");
        animatorState = 0;

        SetShown(activePlayerOne, false);
        SetShown(activePlayerTwo, false);
        ResetNameColor();
        if (IsTurnMode() && PlayersManager.ACTIVE_PLAYER == 1) SetShown(activePlayerOne, true);

        GetComponent<TextFlash>()?.PlayColorChange();

        ShowActiveCamera();

        EventManager.onRollStart += EventManager_OnStartRoll;
        EventManager.onPinDownCalculated += EventManager_OnPinDownCalculated;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
    }

    private int shownCameraType = -1;

    /// <summary>
    /// The CAM box follows the camera button: the view changes while the sheet is up (the button, a
    /// turn that loads the other player's choice), not only when the sheet is switched on.
    /// </summary>
    protected override void LateUpdate()
    {
        if (shownCameraType != CameraManager.activeCameraType) ShowActiveCamera();
    }

    private void ShowActiveCamera()
    {
        shownCameraType = CameraManager.activeCameraType;
        if (activeCamera != null) activeCamera.Text = shownCameraType.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        ResetNameColor();
        SetPosition(startPos);
        EventManager.onRollStart -= EventManager_OnStartRoll;
        EventManager.onPinDownCalculated -= EventManager_OnPinDownCalculated;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
    }

    // ---- Events ----------------------------------------------------------------------------------

    private void EventManager_OnStartRoll()
    {
        if (UIManager.autoScrollOn == 1) PlayOut();
    }

    private void EventManager_OnPinDownCalculated(int pinsDownCount)
    {
        if (UIManager.autoScrollOn == 1 && !GameManager.GAME_LEAVED) PlayBack();
    }

    private void EventManager_OnGameLeaved()
    {
        canPlay = false;
        GameManager.GAME_LEAVED = true;
    }

    // ---- Names -----------------------------------------------------------------------------------

    /// <summary>Names and selector buttons for the game mode, the names taken from the menu controller held by <paramref name="gManager"/>.</summary>
    public void SetNames(int gameType, GameManager gManager)
    {
        var ui = gManager?.GetUIManager();
        string one = ui?.GetPlayerOneName() ?? UIManager.DefaultPlayerOne;
        string two = ui?.GetPlayerTwoName() ?? UIManager.DefaultPlayerTwo;
        switch (gameType)
        {
            case PlayersManager.GAME_TYPE_ONE_PLAYER:
                if (playerOneName != null) playerOneName.Text = one;
                SetShown(playerOneButton, true);
                SetShown(playerTwoButton, false);
                break;
            case PlayersManager.GAME_TYPE_TWO_PLAYERS:
            case PlayersManager.GAME_TYPE_VS_CPU:
            case PlayersManager.GAME_TYPE_TOURNAMENT:
                if (playerOneName != null) playerOneName.Text = one;
                if (playerTwoName != null) playerTwoName.Text = two;
                SetShown(playerOneButton, true);
                SetShown(playerTwoButton, true);
                break;
        }
    }

    /// <summary>Both name labels white.</summary>
    public void ResetNameColor()
    {
        if (playerOneName != null) playerOneName.Color = Color.White;
        if (playerTwoName != null) playerTwoName.Color = Color.White;
    }

    // ---- Cells -----------------------------------------------------------------------------------

    /// <summary>Empties every roll cell and every frame cell.</summary>
    public void ClearScoreboard()
    {
        foreach (var t in rollTexts) if (t != null) t.Text = "";
        foreach (var t in frameTexts) if (t != null) t.Text = "";
    }

    /// <summary>Writes player one's roll notation into the roll cells, then the score sound (when <paramref name="sound"/>).</summary>
    public void FillRollsOne(List<int> rolls, bool sound) => FillRolls(rolls, sound);

    /// <summary>Writes player two's roll notation into the roll cells, then the score sound (when <paramref name="sound"/>).</summary>
    public void FillRollsTwo(List<int> rolls, bool sound) => FillRolls(rolls, sound);

    private void FillRolls(List<int> rolls, bool sound)
    {
        ArgumentNullException.ThrowIfNull(rolls);
        string notation = FormatRolls(rolls);
        // Cells past the end of the notation keep their text; a sheet with fewer cells than boxes shows what fits.
        int written = Math.Min(notation.Length, rollTexts.Length);
        for (int i = 0; i < written; i++)
            if (rollTexts[i] != null) rollTexts[i].Text = notation[i].ToString();
        isSound = sound;
        int last = Math.Max(0, written - 1);
        string lastText = last < rollTexts.Length && rollTexts[last] != null ? rollTexts[last].Text : "";
        int scoreSound = ScoreSoundFor(lastText);
        if (scoreSound >= 0) PlayScoreSound(scoreSound);
    }

    /// <summary>The score sound that a cell's text calls for: 10 a strike, 11 a spare, 0–9 a count, −1 none.</summary>
    internal static int ScoreSoundFor(string cellText) => cellText switch
    {
        "-" or "X" => 10,
        "/" => 11,
        { Length: 1 } when cellText[0] is >= '0' and <= '9' => cellText[0] - '0',
        _ => -1,
    };

    /// <summary>Writes each running total into its frame cell; cells past the end of the list keep their text.</summary>
    public void FillFrames(List<int> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        int n = Math.Min(frames.Count, frameTexts.Length);
        for (int i = 0; i < n; i++)
            if (frameTexts[i] != null) frameTexts[i].Text = frames[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The roll notation of a roll list, one character per score box (the score card's own notation).</summary>
    public static string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);

    /// <summary>Plays score sound <paramref name="sound"/> when the last fill asked for sound and the game has not been left.</summary>
    public void PlayScoreSound(int sound)
    {
        if (!isSound || !canPlay) return;
        ScoreSoundRequested?.Invoke(sound);
        aManager?.PlayScoreSound(sound);
    }

    // ---- Whose sheet is shown --------------------------------------------------------------------

    /// <summary>Shows player one's sheet without a score sound; the button faces keep marking the player on turn.</summary>
    public void PlayerOneButtonClicked()
    {
        ClearScoreboard();
        var keeper = playerOne?.GetComponent<PlayerOne>();
        if (keeper == null) return;
        FillRollsOne(keeper.rolls, false);
        FillFrames(keeper.GetPlayerOneFrames());
    }

    /// <summary>Shows player two's sheet without a score sound; the button faces keep marking the player on turn.</summary>
    public void PlayerTwoButtonClicked()
    {
        ClearScoreboard();
        var keeper = playerTwo?.GetComponent<PlayerTwo>();
        if (keeper == null) return;
        FillRollsTwo(keeper.rolls, false);
        FillFrames(keeper.GetPlayerTwoFrames());
    }

    /// <summary>Marks the player on turn (1 or 2) and shows that player's sheet; any other value does nothing.</summary>
    public void SetActiveButton(int activePlayer)
    {
        if (activePlayer == 1)
        {
            SetFaces(orangeButton, grayButton);
            if (IsTurnMode()) { SetShown(activePlayerOne, true); SetShown(activePlayerTwo, false); }
            PlayerOneButtonClicked();
        }
        else if (activePlayer == 2)
        {
            SetFaces(grayButton, orangeButton);
            if (IsTurnMode()) { SetShown(activePlayerOne, false); SetShown(activePlayerTwo, true); }
            PlayerTwoButtonClicked();
        }
    }

    // ---- Sliding in and out ----------------------------------------------------------------------

    /// <summary>Toggles the sheet between in view and out of view (bound to the sheet's own tab).</summary>
    public void ShowScoreBoard()
    {
        if (animatorState != 0) PlayBack(); else PlayOut();
    }

    /// <summary>Hides the sheet for a while (pin camera, disco), remembering whether it was already out of view.</summary>
    public void HideScoreboard()
    {
        if (animatorState != 0) { legacyScoreboardState = animatorState; return; }
        PlayOut();
        legacyScoreboardState = 0;
    }

    /// <summary>Ends a temporary hide: brings the sheet back unless it was out of view before the hide.</summary>
    public void ShowLegacyScoreboard()
    {
        if (legacyScoreboardState != 0) return;
        PlayBack();
    }

    private void PlayOut() { Play("scoreboard"); animatorState = 1; }
    private void PlayBack() { Play("scoreboardback"); animatorState = 0; }

    private void Play(string state) => animator?.Play(state);

    // ---- Helpers ---------------------------------------------------------------------------------

    private static bool IsTurnMode() =>
        PlayersManager.CURRENT_GAME_MODE is PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU;

    private void SetFaces(Sprite? one, Sprite? two)
    {
        SetFace(playerOneButton, one);
        SetFace(playerTwoButton, two);
    }

    private static void SetFace(Button? button, Sprite? face)
    {
        if (button?.GetComponent<Image>() is { } image) image.Sprite = face;
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null) c.GameObject.SetActive(shown);
    }

    // A UI sheet's position is its rectangle's anchored position; anything else uses its transform.
    private Vector3 GetPosition() => GetComponent<RectTransform>() is { } rt
        ? new Vector3(rt.AnchoredPosition, 0f)
        : Transform.LocalPosition;

    private void SetPosition(Vector3 p)
    {
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(p.X, p.Y);
        else Transform.LocalPosition = p;
    }
}
