using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Shop;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>
/// Player two's score keeper, the twin of <see cref="PlayerOne"/> with these differences: it counts
/// no statistics, its strike runs are never announced in the versus-CPU mode, its EndTurn names
/// player one, its ball is a random one other than player one's, and its ball-ready handler hides
/// the player object only when both players have finished. In the versus-CPU mode it is also the
/// computer opponent (<see cref="IsCPU"/>): on its turn it waits for any newspaper to go, waits a
/// second, puts the ball at a random spot across the start line aimed at a random point near the
/// middle of the pin deck, waits another second and drives the ball along that line at a random
/// whole speed until the roll ends. It moves the very ball the human throws, so the lane's zones,
/// the pin count and the pinsetter treat its throws like any other. With <see cref="autoplay"/> on
/// the same throw is made for every player on turn, from the first ball of a game to its last.
/// </summary>
public class PlayerTwo : ScoreKeeper
{
    /// <summary>The player's name in the current game.</summary>
    public static string playerName;

    /// <summary>Player two's game is over.</summary>
    public static bool PLAYER_TWO_FINISHED;

    /// <summary>The final score in decimal.</summary>
    public static string playerTwoScore;

    /// <summary>Player two's current run of rolls of 10.</summary>
    public static int playerTwoStrikes;

    /// <summary>
    /// The computer throws every ball of every player on turn (the game's "--autoplay"): a game bowls
    /// itself to its end while the menus stay the player's.
    /// </summary>
    public static bool autoplay;

    /// <summary>The line logged when a game bowled by autoplay has ended.</summary>
    public const string AutoplayGameOverMarker = "Autoplay: game over";

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PlayerTwo() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(playerName), nameof(playerTwoScore))]
    internal static void ResetStatics()
    {
        playerName = "";
        PLAYER_TWO_FINISHED = false;
        playerTwoScore = "0";
        playerTwoStrikes = 0;
        autoplay = false;
    }

    private int differentBall;
    private bool isCPU;

    /// <summary>The names the computer's tasks are started and stopped by.</summary>
    public const string WaitForClearShotTask = "WaitForClearShot", CpuShotTask = "CPUShot", ShootTask = "Shoot";

    /// <summary>The computer's aim point lies this far either side of the lane's centre at the pin deck, metres.</summary>
    public const float AimSpread = 0.15f;

    /// <summary>The computer's ball starts this far either side of the lane's centre, metres.</summary>
    public const float StartSpread = 0.25f;

    /// <summary>The computer's slowest and fastest throw, metres per second (whole numbers, both possible).</summary>
    public const int MinCpuForce = 5, MaxCpuForce = 16;

    /// <summary>Game seconds from ball-ready (or the newspaper's going) to placing the ball, and again from there to the drive.</summary>
    public const float CpuWait = 1f;

    /// <summary>The computer's throw sound, played on its throw; may be absent (set by the scene).</summary>
    public AudioSource? sfxAudio;

    /// <summary>The ball's rigid body (set by the scene; otherwise taken from the player object's first child).</summary>
    public Rigidbody? rb;

    // The computer's throw state: force and the shot flag are cleared at every game start.
    private Vector3 starPos;
    private bool starPosKnown;
    private Vector3 endPos;
    private Vector3 direction;
    private int force;
    private bool cpuShoot;
    // Autoplay: the first ball of a game follows the rack's first set-down (no ball-ready comes before it).
    private bool firstBallDue;

    /// <summary>The computer's throw speed and whether it is driving the ball (both cleared by SetPlayer).</summary>
    internal (int Force, bool Shooting) CpuThrow => (force, cpuShoot);

    /// <summary>The computer's current aim point and the ball's start position for its throws.</summary>
    internal (Vector3 Aim, Vector3 Start) CpuAim => (endPos, starPos);

    /// <summary>The equipment index of player two's ball.</summary>
    public int DifferentBall => differentBall;

    private protected override int Player => 2;
    private protected override bool Finished { get => PLAYER_TWO_FINISHED; set => PLAYER_TWO_FINISHED = value; }
    private protected override bool OtherFinished => PlayerOne.PLAYER_ONE_FINISHED;
    private protected override void SetFinalScore(string score) => playerTwoScore = score;
    private protected override void FillRolls(Scoreboard sheet) => sheet.FillRollsTwo(rolls, true);

    protected override void Start()
    {
        gManager = GameManager.instance;
        RecordStartPosition();
    }

    protected override void OnEnable()
    {
        EventManager.onBallReady += EventManager_OnBallReady;
        EventManager.onRollEnd += EventManager_OnRollEnd;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onPinSet += EventManager_OnPinSet;
        EventManager.onGameEnd += EventManager_OnGameEnd;
    }

    protected override void OnDisable()
    {
        EventManager.onBallReady -= EventManager_OnBallReady;
        EventManager.onRollEnd -= EventManager_OnRollEnd;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onPinSet -= EventManager_OnPinSet;
        EventManager.onGameEnd -= EventManager_OnGameEnd;
    }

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

    /// <summary>
    /// Puts back player two's game as a saved game held it, after <see cref="SetPlayer"/>: the roll
    /// list, the strike run, the ball and, when the list ends the game, the finished flag and final
    /// score. Nothing is published.
    /// </summary>
    public void RestoreGame(IReadOnlyList<int> savedRolls, int cameraType, int ball)
    {
        ArgumentNullException.ThrowIfNull(savedRolls);
        rolls = new List<int>(savedRolls);
        activeCamera = cameraType;
        playerTwoStrikes = SavedGame.StrikeRun(rolls);
        PLAYER_TWO_FINISHED = rolls.Count > 0 && ActionManager.NextAction(rolls) == Action.EndGame;
        var totals = ScoreCumulative(rolls);
        playerTwoScore = PLAYER_TWO_FINISHED && totals.Count > 0 ? totals[^1].ToString(CultureInfo.InvariantCulture) : "0";
        if (ball != differentBall && ball != EquipmentManager.activeBall)
        {
            differentBall = ball;
            ballText = PlayerOne.LoadBallTexture(differentBall);
        }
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
            Log.Debug(e.Message);
        }
        ShowOnSheet();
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

    /// <summary>Player two is the computer opponent.</summary>
    public bool IsCPU() => isCPU;

    /// <summary>
    /// The computer makes the next throw: its own turn against a human, or, with <see cref="autoplay"/>,
    /// any player's turn while that player's game is still going.
    /// </summary>
    public bool ComputerOnTurn()
    {
        int active = PlayersManager.ACTIVE_PLAYER;
        if (isCPU && active == 2) return true;
        if (!autoplay || GameManager.GAME_LEAVED) return false;
        return active == 1 ? !PlayerOne.PLAYER_ONE_FINISHED : active == 2 && !PLAYER_TWO_FINISHED;
    }

    // A throw is under way from its first wait to the end of its roll.
    private bool Throwing => cpuShoot || IsTaskRunning(CpuShotTask) || IsTaskRunning(ShootTask) || IsTaskRunning(WaitForClearShotTask);

    private void EventManager_OnBallReady()
    {
        var manager = gManager ?? GameManager.instance;
        if (PlayerOne.PLAYER_ONE_FINISHED && PLAYER_TWO_FINISHED)
        {
            manager?.EnablePlayer(false);
            return;
        }
        manager?.GetUIManager()?.SetAssemblyPlayerGame(PlayersManager.ACTIVE_PLAYER);
        firstBallDue = false;
        if (ComputerOnTurn()) BeginThrow();
    }

    // The computer's throw: after any newspaper, the waits, the placing and the drive.
    private void BeginThrow()
    {
        // A second ready signal for the same ball (a continued game sends one) does not make a second throw.
        if (Throwing) return;
        // Off the ray casts' layer, so a touch (or a key) cannot take the ball the computer is about
        // to throw; the ball goes back to the default layer when it is returned or reset.
        if (BallBody is { } ball) ball.GameObject.Layer = DragBall.IgnoreRaycastLayer;
        if (NewsEffect.newsOn) StartTask(WaitForClearShotTask, WaitForClearShot());
        else StartTask(CpuShotTask, CPUShot());
    }

    private void EventManager_OnGameStart() => firstBallDue = autoplay;

    private void EventManager_OnPinSet()
    {
        if (!firstBallDue) return;
        firstBallDue = false;
        if (ComputerOnTurn()) BeginThrow();
    }

    private void EventManager_OnGameEnd()
    {
        if (!autoplay) return;
        string score = PlayersManager.CURRENT_GAME_MODE is PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU
            ? $"{PlayerOne.playerOneScore} to {playerTwoScore}" : PlayerOne.playerOneScore;
        Log.Info($"{AutoplayGameOverMarker} (mode {PlayersManager.CURRENT_GAME_MODE.ToString(CultureInfo.InvariantCulture)}), score {score}.");
    }

    /// <summary>Waits, checking every frame, until no newspaper is due or shown, then starts the computer's shot.</summary>
    public IEnumerator WaitForClearShot()
    {
        yield return new WaitUntil(static () => !NewsEffect.newsOn);
        StartTask(CpuShotTask, CPUShot());
    }

    /// <summary>Waits one second of game time, then places and aims the ball.</summary>
    public IEnumerator CPUShot()
    {
        yield return new WaitSeconds(CpuWait);
        SetBallPosition();
    }

    /// <summary>
    /// Draws the computer's throw (aim point, start offset, speed), puts the ball at its start facing
    /// the aim point, frees it and starts the wait before the drive.
    /// </summary>
    public void SetBallPosition()
    {
        endPos = new Vector3(Rng.Range(-AimSpread, AimSpread), 0f, 0f);
        float offset = Rng.Range(-StartSpread, StartSpread);
        force = Rng.Range(MinCpuForce, MaxCpuForce + 1);
        RecordStartPosition();
        starPos.X = offset;
        if (BallBody is not { } ball)
        {
            Log.Warning("The computer has no ball to throw: PlayerTwo.rb is not set and the player object has no ball.");
            return;
        }
        // Straight there: the ball is still kinematic, and one carried by velocity would sweep across the lane.
        ball.Teleport(starPos, ball.Transform.Rotation);
        direction = endPos - ball.Transform.Position;
        ball.Transform.LookAt(endPos);
        Log.Debug("CPU");
        ball.IsKinematic = false;
        StartTask(ShootTask, Shoot());
    }

    /// <summary>Waits one second of game time, plays the throw sound when sound is on, then drives the ball.</summary>
    public IEnumerator Shoot()
    {
        yield return new WaitSeconds(CpuWait);
        if (sfxAudio != null && sfxAudio.Clip != null && GameManager.soundOn == 0)
        {
            sfxAudio.Volume = AudioManager.SFX_VOLUME;
            sfxAudio.Play();
        }
        cpuShoot = true;
    }

    protected override void FixedUpdate()
    {
        if (!cpuShoot || rb == null) return;
        // Imposed anew every step: a pin hit deflects the ball for one step at most.
        direction.Y = DragBall.DownwardDirection;
        rb.Velocity = Vector3.Normalize(direction) * force;
    }

    private void EventManager_OnRollEnd()
    {
        PlayerBall()?.GetComponent<DragBall>()?.StopBallSound();
        cpuShoot = false;
    }

    private void EventManager_OnGameLeaved()
    {
        StopTask(CpuShotTask);
        StopTask(ShootTask);
        StopTask(WaitForClearShotTask);
        cpuShoot = false;
        firstBallDue = false;
        sfxAudio?.Stop();
    }

    private Rigidbody? BallBody => rb ??= PlayerBall()?.GetComponent<Rigidbody>();

    /// <summary>The ball object: the first child of the game manager's player object.</summary>
    private GameObject? PlayerBall()
    {
        var player = (gManager ?? GameManager.instance)?.player;
        return player != null && player.Transform.ChildCount > 0 ? player.Transform.GetChild(0).GameObject : null;
    }

    // Recorded once, when the component starts; later only x is replaced. A ball that was not there
    // at start is recorded at the first throw instead, so the throw never starts from the origin.
    private void RecordStartPosition()
    {
        if (starPosKnown || BallBody is not { } ball) return;
        starPos = ball.Transform.Position;
        starPosKnown = true;
    }

    public List<int> GetPlayerTwoRolls() => rolls;

    /// <summary>The running totals of player two's own rolls.</summary>
    public List<int> GetPlayerTwoFrames() => ScoreCumulative(rolls);
}
