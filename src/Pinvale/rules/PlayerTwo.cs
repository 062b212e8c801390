using System.Globalization;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Presentation;
using Pinvale.Shop;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>
/// Player two's score keeper, the twin of <see cref="PlayerOne"/> with these differences: it counts
/// no statistics, its strike runs are never announced in the versus-CPU mode, its EndTurn names
/// player one, its ball is a random one other than player one's, and its ball-ready handler hides
/// the player object only when both players have finished. In the versus-CPU mode it is also the
/// computer opponent (<see cref="IsCPU"/>).
/// </summary>
public class PlayerTwo : Behaviour
{
    /// <summary>The player's name in the current game.</summary>
    public static string playerName;

    /// <summary>Player two's game is over.</summary>
    public static bool PLAYER_TWO_FINISHED;

    /// <summary>The final score in decimal.</summary>
    public static string playerTwoScore;

    /// <summary>Player two's current run of rolls of 10.</summary>
    public static int playerTwoStrikes;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayerTwo() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(playerName), nameof(playerTwoScore))]
    internal static void ResetStatics()
    {
        playerName = "";
        PLAYER_TWO_FINISHED = false;
        playerTwoScore = "0";
        playerTwoStrikes = 0;
    }

    /// <summary>Player two's roll list, one pin count per roll in the order rolled.</summary>
    public List<int> rolls = new();

    /// <summary>The material of the one ball, the same one player one's keeper has (set by the scene).</summary>
    public Material? ballMaterial;

    /// <summary>The score sheet object, carrying Scoreboard and TextFlash (set by the scene).</summary>
    public GameObject? scoreboard;

    private int activeCamera = 1;
    private Texture2D? ballText;
    private GameManager? gManager;
    private int differentBall;
    private bool isCPU;

    // The computer's throw state: cleared at every game start.
    private int force;
    private bool cpuShoot;

    /// <summary>The computer's throw speed and whether it is driving the ball (both cleared by SetPlayer).</summary>
    internal (int Force, bool Shooting) CpuThrow => (force, cpuShoot);

    /// <summary>Player two's ball texture, as last loaded.</summary>
    public Texture2D? BallTexture => ballText;

    /// <summary>The equipment index of player two's ball.</summary>
    public int DifferentBall => differentBall;

    protected override void Start() => gManager = GameManager.instance;

    protected override void OnEnable() => EventManager.onBallReady += EventManager_OnBallReady;
    protected override void OnDisable() => EventManager.onBallReady -= EventManager_OnBallReady;

    /// <summary>Prepares player two (the computer when <paramref name="isCPU"/>) for a new game.</summary>
    public void SetPlayer(string name, bool isCPU)
    {
        ArgumentNullException.ThrowIfNull(name);
        playerName = name;
        this.isCPU = isCPU;
        PLAYER_TWO_FINISHED = false;
        rolls = new List<int>();
        activeCamera = 1;
        playerTwoStrikes = 0;
        playerTwoScore = "0";
        force = 0;
        cpuShoot = false;
        differentBall = GetDifferentBall();
        ballText = PlayerOne.LoadBallTexture(differentBall);
    }

    /// <summary>A random ball index 0–8 other than player one's active ball.</summary>
    public int GetDifferentBall()
    {
        int ball = Rng.Range(0, 9);
        while (ball == EquipmentManager.activeBall) ball = Rng.Range(0, 9);
        return ball;
    }

    /// <summary>Takes one pin count of player two; ignored once player two's game is over.</summary>
    public void Bowl(int pinFall)
    {
        if (PLAYER_TWO_FINISHED) return;
        rolls.Add(pinFall);
        try
        {
            playerTwoStrikes = pinFall == 10 ? playerTwoStrikes + 1 : 0;
            if (playerTwoStrikes >= 3 && PlayersManager.CURRENT_GAME_MODE != PlayersManager.GAME_TYPE_VS_CPU)
            {
                CameraManager.takeNewsShot = true;
                NewsEffect.newsOn = true;
                PlayersManager.ShowNewsPaperFor = 2;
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
            Log.Info(e.Message);
        }
        try
        {
            var sheet = scoreboard?.GetComponent<Scoreboard>();
            if (sheet != null)
            {
                sheet.FillRollsTwo(rolls, true);
                sheet.FillFrames(ScoreCumulative(rolls));
            }
        }
        catch (Exception e)
        {
            Log.Warning("FillRollCard failed");
            Log.Info(e.Message);
        }
    }

    /// <summary>Publishes the lane's next action; EndGame finishes player two.</summary>
    public void PerformAction(Action action)
    {
        switch (action)
        {
            case Action.Tidy:
                Log.Info("Action.Tidy");
                EventManager.TriggerTidy();
                break;
            case Action.Reset:
                Log.Info("********Action.RESET*************");
                EventManager.TriggerReset();
                break;
            case Action.EndTurn:
                EventManager.TriggerEndTurn(1);
                Log.Info("Action.EndTurn");
                break;
            case Action.EndGame:
                Finish();
                break;
        }
    }

    private void Finish()
    {
        PLAYER_TWO_FINISHED = true;
        scoreboard?.GetComponent<TextFlash>()?.StopTextFlash();
        scoreboard?.GetComponent<Scoreboard>()?.ResetNameColor();
        var totals = ScoreCumulative(rolls);
        playerTwoScore = (totals.Count > 0 ? totals[^1] : 0).ToString(CultureInfo.InvariantCulture);
        int mode = PlayersManager.CURRENT_GAME_MODE;
        bool twoPlayerMode = mode == PlayersManager.GAME_TYPE_TWO_PLAYERS || mode == PlayersManager.GAME_TYPE_VS_CPU;
        if (twoPlayerMode && !PlayerOne.PLAYER_ONE_FINISHED) EventManager.TriggerEndTurn(1);
        else EventManager.TriggerGameEnd();
    }

    /// <summary>Puts player two's ball texture on the ball, drawing a new ball if player one has since chosen this one.</summary>
    public void SetBallTexture()
    {
        if (differentBall == EquipmentManager.activeBall)
        {
            differentBall = GetDifferentBall();
            ballText = PlayerOne.LoadBallTexture(differentBall);
        }
        ballMaterial?.SetTexture(Material.MainTexProperty, ballText);
    }

    public void SetActiveCamera(int cameraType) => activeCamera = cameraType;
    public int GetActiveCamera() => activeCamera;

    /// <summary>Player two is the computer opponent.</summary>
    public bool IsCPU() => isCPU;

    private void EventManager_OnBallReady()
    {
        var manager = gManager ?? GameManager.instance;
        if (PlayerOne.PLAYER_ONE_FINISHED && PLAYER_TWO_FINISHED)
        {
            manager?.EnablePlayer(false);
            return;
        }
        manager?.GetUIManager()?.SetAssemblyPlayerGame(PlayersManager.ACTIVE_PLAYER);
        // The computer's throw on its turn (isCPU and ACTIVE_PLAYER 2) is added with the opponent.
    }

    public List<int> GetPlayerTwoRolls() => rolls;

    public List<int> ScoreFrames(List<int> rolls) => ScoreCard.ScoreFrames(rolls);
    public List<int> ScoreCumulative(List<int> rolls) => ScoreCard.ScoreCumulative(rolls);

    /// <summary>The running totals of player two's own rolls.</summary>
    public List<int> GetPlayerTwoFrames() => ScoreCumulative(rolls);
}
