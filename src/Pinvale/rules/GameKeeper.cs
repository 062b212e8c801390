using System.Globalization;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Presentation;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>
/// Keeps games beyond the run of the program: after every count of a game in progress it writes the
/// game as it stands to "savedgame.json" beside the settings (so a closed window or a killed process
/// loses at most the roll in flight), puts a saved game back on the lane when the player continues
/// it, and adds every finished game to the history.
/// <para>
/// Order within a count: the pin counter publishes the count, the score keeper takes it and the lane
/// answers; the pin counter then checks the leave for a split. The capture waits for the late update
/// of that frame, when all of it is done. A count that ends the game writes no save: the game's end
/// removes it and writes the history instead.
/// </para>
/// <para>
/// Statistics: the lifetime counters are raised in memory during play and stored when a game is left.
/// The save carries the part of player one's counts that is not stored yet, which a new run adds back
/// when the game is continued, so each roll is counted once whether or not the game was interrupted.
/// </para>
/// </summary>
public class GameKeeper : Behaviour
{
    /// <summary>Player one's score keeper (set by the scene).</summary>
    public PlayerOne? playerOne;

    /// <summary>Player two's score keeper (set by the scene).</summary>
    public PlayerTwo? playerTwo;

    /// <summary>The pinsetter (set by the scene).</summary>
    public AssemblyManager? assembly;

    /// <summary>The score sheet (set by the scene).</summary>
    public Scoreboard? scoreboard;

    /// <summary>Shown on the main menu while a game can be continued (set by the scene).</summary>
    public GameObject? continueControls;

    private DataFile? saveFile;
    private GameHistory? history;
    private SavedGame? saved;
    private bool inGame;
    private bool countPending;
    private bool readyPending;
    private bool restoring;
    private int seenOne, seenTwo;
    private readonly List<int> splitsOne = new(), splitsTwo = new();
    private PendingStats baseline;

    /// <summary>The game that can be continued, if any (read and checked when the keeper started).</summary>
    public SavedGame? SavedGame => saved;

    /// <summary>The history of finished games (opened when the keeper started).</summary>
    public GameHistory History => history ??= GameHistory.Open();

    /// <summary>Raised after a finished game has been added to the history.</summary>
    public event System.Action? HistoryChanged;

    protected override void Awake()
    {
        saveFile = DataFile.BesideSettings(Rules.SavedGame.FileName);
        saved = ReadSave(saveFile);
    }

    protected override void Start()
    {
        history ??= GameHistory.Open();
        ShowContinue();
    }

    protected override void OnEnable()
    {
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onPinDownCalculated += EventManager_OnPinDownCalculated;
        EventManager.onPinSet += EventManager_OnPinSet;
        EventManager.onGameEnd += EventManager_OnGameEnd;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
    }

    protected override void OnDisable()
    {
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onPinDownCalculated -= EventManager_OnPinDownCalculated;
        EventManager.onPinSet -= EventManager_OnPinSet;
        EventManager.onGameEnd -= EventManager_OnGameEnd;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
    }

    /// <summary>Reads the saved game; one that cannot be trusted is set aside (one log line) and none is offered.</summary>
    private static SavedGame? ReadSave(DataFile file)
    {
        var bytes = file.Read();
        if (bytes == null) return null;
        var game = Rules.SavedGame.TryParse(bytes, out string problem);
        if (game == null) file.SetAside("it is not a game that can be continued: " + problem);
        return game;
    }

    /// <summary>Forgets the saved game and removes its file.</summary>
    public void Discard()
    {
        saved = null;
        saveFile?.Delete();
        ShowContinue();
    }

    private void ShowContinue()
    {
        if (continueControls != null && !continueControls.IsDestroyed) continueControls.SetActive(saved != null && !inGame);
    }

    // ---- Continuing ------------------------------------------------------------------------------

    /// <summary>
    /// Puts <paramref name="game"/> back on the lane: <paramref name="startGame"/> sets the game of its
    /// mode up and publishes <c>GameStart</c> as for a new game, then this restores both roll lists and sheets, the player on
    /// turn, the camera views and player two's ball, the statistics not yet stored, and for a second
    /// ball the pins the first one left. When the deck has set the pins down, <c>BallReady</c> is
    /// published as after any roll, so the player on turn is shown and the computer throws on its turn.
    /// </summary>
    public void Restore(SavedGame game, System.Action startGame)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(startGame);
        // The game start must not take the saved game for a new one and remove it.
        restoring = true;
        try { startGame(); }
        finally { restoring = false; }
        inGame = true;
        countPending = false;
        playerOne?.RestoreGame(game.One.Rolls, game.One.Camera);
        if (Rules.SavedGame.TwoThrow(game.Mode) || game.Two.Rolls.Count > 0)
            playerTwo?.RestoreGame(game.Two.Rolls, game.Two.Camera, game.Two.Ball);
        PlayersManager.ACTIVE_PLAYER = game.ActivePlayer;
        // The newspapers of the rolls before the break were due at a ball-ready that has passed.
        PlayersManager.ShowNewsPaperFor = 0;
        NewsEffect.newsOn = false;
        CameraManager.takeNewsShot = false;
        PinScaner.isSpecialEventDetected = false;

        LocalStats.STRIKES += game.Pending.Strikes;
        LocalStats.SPARES += game.Pending.Spares;
        LocalStats.GUTERS += game.Pending.Gutters;
        seenOne = game.One.Rolls.Count;
        seenTwo = game.Two.Rolls.Count;
        splitsOne.Clear();
        splitsOne.AddRange(game.One.Splits);
        splitsTwo.Clear();
        splitsTwo.AddRange(game.Two.Splits);
        baseline = new PendingStats(LocalStats.STRIKES - game.Pending.Strikes, LocalStats.SPARES - game.Pending.Spares, LocalStats.GUTERS - game.Pending.Gutters);

        if (game.SecondBallDue && assembly != null)
            assembly.SetDownLeave(game.Standing.Select(p => (p.Pin, p.X, p.Z)).ToArray());

        if (!Rules.SavedGame.TwoThrow(game.Mode) && playerOne != null)
        {
            CameraManager.activeCameraType = playerOne.GetActiveCamera();
            var label = GameManager.instance?.GetUIManager()?.buttonCameraText;
            if (label != null) label.Text = CameraManager.activeCameraType.ToString(CultureInfo.InvariantCulture);
        }
        scoreboard?.SetActiveButton(PlayersManager.ACTIVE_PLAYER);
        readyPending = true;
        saved = game;
        ShowContinue();
        Log.Debug($"Continuing a game of mode {game.Mode}: {game.One.Rolls.Count} + {game.Two.Rolls.Count} rolls, player {game.ActivePlayer} on turn");
    }

    // ---- Events ----------------------------------------------------------------------------------

    private void EventManager_OnGameStart()
    {
        if (restoring) return;
        // A new game replaces the one that could have been continued (the menu's "Continue game" is
        // always the last game played). A continued game calls Restore right after this.
        inGame = true;
        readyPending = false;
        countPending = false;
        seenOne = seenTwo = 0;
        splitsOne.Clear();
        splitsTwo.Clear();
        baseline = new PendingStats(LocalStats.STRIKES, LocalStats.SPARES, LocalStats.GUTERS);
        if (saved != null) Discard();
        ShowContinue();
    }

    private void EventManager_OnPinDownCalculated(int pins) => countPending = inGame;

    private void EventManager_OnPinSet()
    {
        if (!readyPending) return;
        readyPending = false;
        // Published from the late update, not inside the deck's event, as the camera's arrival would be.
        readyDue = true;
    }

    private bool readyDue;

    private void EventManager_OnGameEnd() => Finish();

    // The pinsetter answers GameEnd with GameLeaved, which may reach this keeper before GameEnd does.
    private void Finish()
    {
        if (!inGame) return;
        inGame = false;
        countPending = false;
        readyPending = readyDue = false;
        NoteSplit();
        AddToHistory();
        if (saved != null || (saveFile?.Exists ?? false)) Discard();
        saved = null;
        ShowContinue();
    }

    private void EventManager_OnGameLeaved()
    {
        if (!inGame) return;
        if (Capture() == null) { Finish(); return; }
        // Left from the menu before its end: the statistics are stored now (the pinsetter's handler),
        // so none of them is pending any more; the game itself stays to be continued.
        inGame = false;
        countPending = false;
        readyPending = readyDue = false;
        baseline = new PendingStats(LocalStats.STRIKES, LocalStats.SPARES, LocalStats.GUTERS);
        if (saved != null) Write(Capture() ?? saved with { Pending = default });
        ShowContinue();
    }

    protected override void LateUpdate()
    {
        if (readyDue)
        {
            readyDue = false;
            EventManager.TriggerBallReady();
        }
        if (!countPending) return;
        countPending = false;
        if (!inGame) return;
        NoteSplit();
        var game = Capture();
        if (game != null) Write(game);
    }

    // ---- Capture ---------------------------------------------------------------------------------

    // The split flag describes the count just made; it is a leave of a first ball when that ball's
    // player has the same rack to throw at again (a tidy).
    private void NoteSplit()
    {
        if (playerOne != null && playerOne.rolls.Count > seenOne)
        {
            seenOne = playerOne.rolls.Count;
            if (PinScaner.isSpecialEventDetected && ActionManager.NextAction(playerOne.rolls) == Action.Tidy) splitsOne.Add(seenOne - 1);
        }
        if (playerTwo != null && playerTwo.rolls.Count > seenTwo)
        {
            seenTwo = playerTwo.rolls.Count;
            if (PinScaner.isSpecialEventDetected && ActionManager.NextAction(playerTwo.rolls) == Action.Tidy) splitsTwo.Add(seenTwo - 1);
        }
    }

    /// <summary>The game on the lane as a save, or null when there is none to keep (no game, or it is over).</summary>
    internal SavedGame? Capture()
    {
        if (playerOne == null) return null;
        int mode = PlayersManager.CURRENT_GAME_MODE;
        var rollsTwo = playerTwo?.rolls ?? new List<int>();
        var one = Rules.SavedGame.Walk(playerOne.rolls, out _);
        var two = Rules.SavedGame.Walk(rollsTwo, out _);
        if (one is not { } p1 || two is not { } p2) return null;
        int active = Rules.SavedGame.PlayerOnTurn(mode, p1, p2, rollsTwo.Count, out _);
        if (active == 0) return null;

        var onTurn = active == 1 ? p1 : p2;
        bool second = onTurn.Last == Action.Tidy && (active == 1 ? playerOne.rolls.Count : rollsTwo.Count) > 0;
        var standing = second ? StandingPins(onTurn.Standing) : Array.Empty<StandingPin>();
        int count = playerOne.rolls.Count;
        var pending = new PendingStats(
            Math.Clamp(LocalStats.STRIKES - baseline.Strikes, 0, count),
            Math.Clamp(LocalStats.SPARES - baseline.Spares, 0, count),
            Math.Clamp(LocalStats.GUTERS - baseline.Gutters, 0, count));
        return new SavedGame(
            mode,
            new SavedPlayer(NameOr(PlayerOne.playerName, "Player One"), playerOne.rolls.ToArray(), CameraOf(playerOne.GetActiveCamera()), 0, splitsOne.ToArray()),
            new SavedPlayer(NameOr(PlayerTwo.playerName, "Player Two"), rollsTwo.ToArray(), CameraOf(playerTwo?.GetActiveCamera() ?? 1), Math.Clamp(playerTwo?.DifferentBall ?? 0, 0, 9), splitsTwo.ToArray()),
            active, standing, pending, DateTime.UtcNow);
    }

    private static string NameOr(string name, string fallback) =>
        name.Length is > 0 and <= Rules.SavedGame.MaxNameLength ? name : fallback;

    private static int CameraOf(int camera) => Math.Clamp(camera, Rules.SavedGame.MinCamera, Rules.SavedGame.MaxCamera);

    /// <summary>
    /// The pins the last scan found standing, as many as the frame rules leave: where the scan saw
    /// fewer or more (a pin that rocked out of the zone), the count is what the game goes by, so the
    /// list is made to match it with pins at their rack spots or by leaving the last ones out.
    /// </summary>
    private StandingPin[] StandingPins(int expected)
    {
        var result = new List<StandingPin>();
        if (assembly == null) return result.ToArray();
        var pins = assembly.Pins;
        foreach (var up in AssemblyManager.upPins)
        {
            if (up == null || result.Count == expected) continue;
            int index = Array.IndexOf(pins, up);
            if (index < 0 || result.Any(p => p.Pin == index)) continue;
            result.Add(OnDeck(index, up.Transform.Position.X, up.Transform.Position.Z));
        }
        for (int i = 0; i < pins.Length && result.Count < expected; i++)
            if (result.All(p => p.Pin != i)) result.Add(OnDeck(i, assembly.RackSpot(i).X, assembly.RackSpot(i).Z));
        return result.ToArray();
    }

    private static StandingPin OnDeck(int index, float x, float z) => new(index,
        Math.Clamp(x, -Scene.LaneLayout.HalfWidth, Scene.LaneLayout.HalfWidth),
        Math.Clamp(z, Scene.LaneLayout.PitEdgeZ, Scene.LaneLayout.ScannerFrontZ));

    private void Write(SavedGame game)
    {
        saved = game;
        saveFile?.Write(game.ToJson());
    }

    private void AddToHistory()
    {
        if (playerOne == null) return;
        int mode = PlayersManager.CURRENT_GAME_MODE;
        var players = new List<PlayedGame> { PlayedGame.From(PlayerOne.playerName, playerOne.rolls, splitsOne) };
        if (Rules.SavedGame.TwoThrow(mode) && playerTwo != null)
            players.Add(PlayedGame.From(PlayerTwo.playerName, playerTwo.rolls, splitsTwo));
        History.Add(new GameRecord(DateTime.UtcNow, mode, players));
        HistoryChanged?.Invoke();
    }
}
