using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Presentation;
using Pinvale.Shop;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>
/// Player one's score keeper: takes player one's pin counts, publishes the lane's next action,
/// refreshes the score sheet, fixes the final score, counts strike runs for the newspaper and the
/// strikes and spares of the local statistics, and keeps player one's camera type and ball texture.
/// The action is published (and answered) before the sheet shows the new roll.
/// </summary>
public class PlayerOne : ScoreKeeper
{
    /// <summary>The player's name in the current game.</summary>
    public static string playerName;

    /// <summary>Player one's game is over.</summary>
    public static bool PLAYER_ONE_FINISHED;

    /// <summary>The final score in decimal.</summary>
    public static string playerOneScore;

    /// <summary>Player one's current run of rolls of 10.</summary>
    public static int playerOneStrikes;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayerOne() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(playerName), nameof(playerOneScore))]
    internal static void ResetStatics()
    {
        playerName = "";
        PLAYER_ONE_FINISHED = false;
        playerOneScore = "0";
        playerOneStrikes = 0;
    }

    private int currentBall;

    private protected override int Player => 1;
    private protected override bool Finished { get => PLAYER_ONE_FINISHED; set => PLAYER_ONE_FINISHED = value; }
    private protected override bool OtherFinished => PlayerTwo.PLAYER_TWO_FINISHED;
    private protected override void SetFinalScore(string score) => playerOneScore = score;
    private protected override void FillRolls(Scoreboard sheet) => sheet.FillRollsOne(rolls, true);

    protected override void Start() => gManager = GameManager.instance;

    protected override void OnEnable() => EventManager.onBallReady += EventManager_OnBallReady;
    protected override void OnDisable() => EventManager.onBallReady -= EventManager_OnBallReady;

    /// <summary>Prepares player one for a new game.</summary>
    public void SetPlayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        playerName = name;
        PLAYER_ONE_FINISHED = false;
        rolls = new List<int>();
        activeCamera = 1;
        playerOneStrikes = 0;
        playerOneScore = "0";
        currentBall = EquipmentManager.activeBall;
        ballText = LoadBallTexture(currentBall);
        SetBallTexture();
    }

    /// <summary>
    /// Puts back player one's game as a saved game held it, after <see cref="SetPlayer"/>: the roll
    /// list, the strike run and, when the list ends the game, the finished flag and final score.
    /// Nothing is published and no statistic is raised: those rolls were counted when they were thrown.
    /// </summary>
    public void RestoreGame(IReadOnlyList<int> savedRolls, int cameraType)
    {
        ArgumentNullException.ThrowIfNull(savedRolls);
        rolls = new List<int>(savedRolls);
        activeCamera = cameraType;
        playerOneStrikes = SavedGame.StrikeRun(rolls);
        PLAYER_ONE_FINISHED = rolls.Count > 0 && ActionManager.NextAction(rolls) == Action.EndGame;
        var totals = ScoreCumulative(rolls);
        playerOneScore = PLAYER_ONE_FINISHED && totals.Count > 0 ? totals[^1].ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
    }

    /// <summary>Takes one pin count of player one; ignored once player one's game is over.</summary>
    public void Bowl(int pinFall)
    {
        if (PLAYER_ONE_FINISHED) return;
        rolls.Add(pinFall);
        try
        {
            if (pinFall == 10)
            {
                playerOneStrikes++;
                LocalStats.STRIKES++;
            }
            else
            {
                playerOneStrikes = 0;
            }
            if (isSpare(rolls)) LocalStats.SPARES++;
            if (playerOneStrikes >= 3)
            {
                CameraManager.takeNewsShot = true;
                NewsEffect.newsOn = true;
                PlayersManager.ShowNewsPaperFor = 1;
            }
            else
            {
                CameraManager.takeNewsShot = false;
                PlayersManager.ShowNewsPaperFor = 0;
            }
            PerformAction(ActionManager.NextAction(rolls));
        }
        catch (Exception e)
        {
            Log.Warning("Something went wrong in Bowl()");
            Log.Debug(e.Message);
        }
        ShowOnSheet();
    }

    /// <summary>Puts player one's ball texture on the ball, reloading it when the shop's ball changed.</summary>
    public void SetBallTexture()
    {
        if (EquipmentManager.activeBall != currentBall)
        {
            currentBall = EquipmentManager.activeBall;
            ballText = LoadBallTexture(currentBall);
        }
        // A missing texture (already warned about by the load) leaves the ball in its plain colour.
        ballMaterial?.SetTexture(Material.MainTexProperty, ballText);
    }

    internal static Texture2D? LoadBallTexture(int ball) => Resources.Load<Texture2D>("BallTextures/" + (ball + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The equipment index of the ball whose texture is loaded.</summary>
    public int CurrentBall => currentBall;

    private void EventManager_OnBallReady()
    {
        if (PlayersManager.CURRENT_GAME_MODE == PlayersManager.GAME_TYPE_ONE_PLAYER && PLAYER_ONE_FINISHED)
            (gManager ?? GameManager.instance)?.EnablePlayer(false);
    }

    public List<int> GetPlayerOneRolls() => rolls;

    public string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);
    public bool isSpare(List<int> rollss) => ScoreCard.isSpare(rollss);

    /// <summary>The running totals of player one's own rolls.</summary>
    public List<int> GetPlayerOneFrames() => ScoreCumulative(rolls);
}
