using Pinvale.Engine.Scene;

namespace Pinvale.Core;

/// <summary>Handler of <see cref="EventManager.onPinDownCalculated"/>.</summary>
public delegate void PinDownCalculatedHandler(int pinsDownCount);

/// <summary>Handler of <see cref="EventManager.onSwitchPlayer"/>.</summary>
public delegate void SwitchPlayerHandler(int activePlayer);

/// <summary>Handler of <see cref="EventManager.onEndTurn"/>.</summary>
public delegate void EndTurnHandler(int activePlayer);

/// <summary>Handler of <see cref="EventManager.onShowNewsEffect"/>.</summary>
public delegate void ShowNewsEffectHandler(int specEventType, bool isStrike);

/// <summary>
/// The game's event bus. Everything is class-wide; an instance may sit in the scene but holds nothing.
///
/// Subscribing and unsubscribing replace a subscriber list by a new one, so a publish under way keeps
/// calling the handlers it read when it began, in subscription order. Unsubscribing drops the last
/// entry with the same target and method, so a fresh delegate of the same handler unsubscribes it.
/// A handler's exception ends the publish and reaches the publisher.
///
/// <see cref="onSwitchPlayer"/>, <see cref="onBallReady"/>, <see cref="onPinDownCalculated"/> and
/// <see cref="onShowNewsEffect"/> are held back while <see cref="GameManager.GAME_LEAVED"/> is set:
/// between leaving a game and starting the next, nothing may drive the game on.
/// </summary>
public sealed class EventManager : Behaviour
{
    private static Action[] gamePausedHandlers;

    /// <summary>Subscribers of GamePaused: the in-game menu opened.</summary>
    public static event Action onGamePaused
    {
        add => HandlerList.Add(ref gamePausedHandlers, value);
        remove => HandlerList.Remove(ref gamePausedHandlers, value);
    }

    /// <summary>Publishes GamePaused to its subscribers.</summary>
    public static void TriggerGamePaused()
    {
        Action[] handlers = gamePausedHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] gameUnPausedHandlers;

    /// <summary>Subscribers of GameUnPaused: the in-game menu closed.</summary>
    public static event Action onGameUnPaused
    {
        add => HandlerList.Add(ref gameUnPausedHandlers, value);
        remove => HandlerList.Remove(ref gameUnPausedHandlers, value);
    }

    /// <summary>Publishes GameUnPaused to its subscribers.</summary>
    public static void TriggerGameUnPaused()
    {
        Action[] handlers = gameUnPausedHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] gameLeavedHandlers;

    /// <summary>Subscribers of GameLeaved: the running game was left (or ended).</summary>
    public static event Action onGameLeaved
    {
        add => HandlerList.Add(ref gameLeavedHandlers, value);
        remove => HandlerList.Remove(ref gameLeavedHandlers, value);
    }

    /// <summary>Publishes GameLeaved to its subscribers.</summary>
    public static void TriggerGameLeaved()
    {
        Action[] handlers = gameLeavedHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] pinSetHandlers;

    /// <summary>Subscribers of PinSet: the deck has been set down and the pins stand free.</summary>
    public static event Action onPinSet
    {
        add => HandlerList.Add(ref pinSetHandlers, value);
        remove => HandlerList.Remove(ref pinSetHandlers, value);
    }

    /// <summary>Publishes PinSet to its subscribers.</summary>
    public static void TriggerPinSet()
    {
        Action[] handlers = pinSetHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] ballReadyHandlers;

    /// <summary>Subscribers of BallReady: the camera is home and the ball is ready for the next throw.</summary>
    public static event Action onBallReady
    {
        add => HandlerList.Add(ref ballReadyHandlers, value);
        remove => HandlerList.Remove(ref ballReadyHandlers, value);
    }

    /// <summary>Publishes BallReady to its subscribers unless the game has been left.</summary>
    public static void TriggerBallReady()
    {
        Action[] handlers = ballReadyHandlers;
        if (handlers.Length == 0 || GameManager.GAME_LEAVED) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] endRollHandlers;

    /// <summary>Subscribers of EndRoll: the ball entered the shot-end zone.</summary>
    public static event Action onRollEnd
    {
        add => HandlerList.Add(ref endRollHandlers, value);
        remove => HandlerList.Remove(ref endRollHandlers, value);
    }

    /// <summary>Publishes EndRoll to its subscribers.</summary>
    public static void TriggerEndRoll()
    {
        Action[] handlers = endRollHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] startRollHandlers;

    /// <summary>Subscribers of StartRoll: the ball entered the camera-follow zone.</summary>
    public static event Action onRollStart
    {
        add => HandlerList.Add(ref startRollHandlers, value);
        remove => HandlerList.Remove(ref startRollHandlers, value);
    }

    /// <summary>Publishes StartRoll to its subscribers.</summary>
    public static void TriggerStartRoll()
    {
        Action[] handlers = startRollHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static PinDownCalculatedHandler[] pinDownCalculatedHandlers;

    /// <summary>Subscribers of PinDownCalculated: the pins knocked down by the roll just counted.</summary>
    public static event PinDownCalculatedHandler onPinDownCalculated
    {
        add => HandlerList.Add(ref pinDownCalculatedHandlers, value);
        remove => HandlerList.Remove(ref pinDownCalculatedHandlers, value);
    }

    /// <summary>Publishes PinDownCalculated to its subscribers unless the game has been left.</summary>
    public static void TriggerPinDownCalculated(int pinsDownCount)
    {
        PinDownCalculatedHandler[] handlers = pinDownCalculatedHandlers;
        if (handlers.Length == 0 || GameManager.GAME_LEAVED) return;
        foreach (PinDownCalculatedHandler handler in handlers) handler(pinsDownCount);
    }

    private static SwitchPlayerHandler[] switchPlayerHandlers;

    /// <summary>Subscribers of SwitchPlayer: make this player (1 or 2) the active one.</summary>
    public static event SwitchPlayerHandler onSwitchPlayer
    {
        add => HandlerList.Add(ref switchPlayerHandlers, value);
        remove => HandlerList.Remove(ref switchPlayerHandlers, value);
    }

    /// <summary>Publishes SwitchPlayer to its subscribers unless the game has been left.</summary>
    public static void TriggerSwitchPlayer(int activePlayer)
    {
        SwitchPlayerHandler[] handlers = switchPlayerHandlers;
        if (handlers.Length == 0 || GameManager.GAME_LEAVED) return;
        foreach (SwitchPlayerHandler handler in handlers) handler(activePlayer);
    }

    private static Action[] stopCameraHandlers;

    /// <summary>Subscribers of StopCamera: the ball entered the camera-stop zone.</summary>
    public static event Action onStopCamera
    {
        add => HandlerList.Add(ref stopCameraHandlers, value);
        remove => HandlerList.Remove(ref stopCameraHandlers, value);
    }

    /// <summary>Publishes StopCamera to its subscribers.</summary>
    public static void TriggerStopCamera()
    {
        Action[] handlers = stopCameraHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static ShowNewsEffectHandler[] showNewsEffectHandlers;

    /// <summary>Subscribers of ShowNewsEffect: announce a strike run (length, true) or a split (kind, false).</summary>
    public static event ShowNewsEffectHandler onShowNewsEffect
    {
        add => HandlerList.Add(ref showNewsEffectHandlers, value);
        remove => HandlerList.Remove(ref showNewsEffectHandlers, value);
    }

    /// <summary>Publishes ShowNewsEffect to its subscribers unless the game has been left.</summary>
    public static void TriggerShowNewsEffect(int specEventType, bool isStrike)
    {
        ShowNewsEffectHandler[] handlers = showNewsEffectHandlers;
        if (handlers.Length == 0 || GameManager.GAME_LEAVED) return;
        foreach (ShowNewsEffectHandler handler in handlers) handler(specEventType, isStrike);
    }

    private static EndTurnHandler[] endTurnHandlers;

    /// <summary>Subscribers of EndTurn: the frame is over; the argument is the player whose turn comes next.</summary>
    public static event EndTurnHandler onEndTurn
    {
        add => HandlerList.Add(ref endTurnHandlers, value);
        remove => HandlerList.Remove(ref endTurnHandlers, value);
    }

    /// <summary>Publishes EndTurn to its subscribers.</summary>
    public static void TriggerEndTurn(int activePlayer)
    {
        EndTurnHandler[] handlers = endTurnHandlers;
        if (handlers.Length == 0) return;
        foreach (EndTurnHandler handler in handlers) handler(activePlayer);
    }

    private static Action[] tidyHandlers;

    /// <summary>Subscribers of Tidy: clear the fallen pins, keep the standing ones.</summary>
    public static event Action onTidy
    {
        add => HandlerList.Add(ref tidyHandlers, value);
        remove => HandlerList.Remove(ref tidyHandlers, value);
    }

    /// <summary>Publishes Tidy to its subscribers.</summary>
    public static void TriggerTidy()
    {
        Action[] handlers = tidyHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] resetHandlers;

    /// <summary>Subscribers of Reset: set a full new rack for the same player.</summary>
    public static event Action onReset
    {
        add => HandlerList.Add(ref resetHandlers, value);
        remove => HandlerList.Remove(ref resetHandlers, value);
    }

    /// <summary>Publishes Reset to its subscribers.</summary>
    public static void TriggerReset()
    {
        Action[] handlers = resetHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] gameStartHandlers;

    /// <summary>Subscribers of GameStart: a game has been started.</summary>
    public static event Action onGameStart
    {
        add => HandlerList.Add(ref gameStartHandlers, value);
        remove => HandlerList.Remove(ref gameStartHandlers, value);
    }

    /// <summary>Publishes GameStart to its subscribers.</summary>
    public static void TriggerGameStart()
    {
        Action[] handlers = gameStartHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    private static Action[] gameEndHandlers;

    /// <summary>Subscribers of GameEnd: the last player has finished.</summary>
    public static event Action onGameEnd
    {
        add => HandlerList.Add(ref gameEndHandlers, value);
        remove => HandlerList.Remove(ref gameEndHandlers, value);
    }

    /// <summary>Publishes GameEnd to its subscribers.</summary>
    public static void TriggerGameEnd()
    {
        Action[] handlers = gameEndHandlers;
        if (handlers.Length == 0) return;
        foreach (Action handler in handlers) handler();
    }

    // The lists start empty in one place only, so that tests can put them back as the program
    // starts them.
    static EventManager() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(gamePausedHandlers), nameof(gameUnPausedHandlers), nameof(gameLeavedHandlers),
        nameof(pinSetHandlers), nameof(ballReadyHandlers), nameof(endRollHandlers), nameof(startRollHandlers), nameof(pinDownCalculatedHandlers),
        nameof(switchPlayerHandlers), nameof(stopCameraHandlers), nameof(showNewsEffectHandlers), nameof(endTurnHandlers), nameof(tidyHandlers),
        nameof(resetHandlers), nameof(gameStartHandlers), nameof(gameEndHandlers))]
    internal static void ResetStatics()
    {
        gamePausedHandlers = [];
        gameUnPausedHandlers = [];
        gameLeavedHandlers = [];
        pinSetHandlers = [];
        ballReadyHandlers = [];
        endRollHandlers = [];
        startRollHandlers = [];
        pinDownCalculatedHandlers = [];
        switchPlayerHandlers = [];
        stopCameraHandlers = [];
        showNewsEffectHandlers = [];
        endTurnHandlers = [];
        tidyHandlers = [];
        resetHandlers = [];
        gameStartHandlers = [];
        gameEndHandlers = [];
    }
}
