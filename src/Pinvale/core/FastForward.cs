using Pinvale.Cameras;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Core;

/// <summary>
/// Lets the player hurry what is only waiting: while the space bar, or a mouse button or finger put
/// down during the wait, is held, game time runs <see cref="Speed"/> times as fast. It works only
/// while a game is on screen with no menu over it (the in-game panel shown, not paused) and the ball
/// is not the player's to throw: a roll, the count, the pinsetter, the camera's way home, the
/// computer's turn. The ball in the player's hands, a pause, a menu or the end of the game brings
/// the clock back to normal at once.
/// </summary>
public class FastForward : Behaviour
{
    /// <summary>How much faster game time runs while the wait is hurried.</summary>
    public const float Speed = 4f;

    /// <summary>The game screen's controls: shown while a game is played with no menu over it (set by the scene).</summary>
    public GameObject? panelGame;

    /// <summary>The lane's ball (set by the scene).</summary>
    public DragBall? ball;

    /// <summary>Shown while game time is hurried (set by the scene).</summary>
    public GameObject? sign;

    private bool active;
    // A finger only hurries the wait when it came down during the wait: one that threw the ball and
    // is still held after the release must not speed up the roll it started.
    private bool fingerArmed;

    /// <summary>Game time is being hurried now.</summary>
    public bool Active => active;

    protected override void Update()
    {
        bool waiting = Waiting();
        if (Input.TouchCount == 0) fingerArmed = false;
        else if (Input.GetTouch(0).Phase == TouchPhase.Began) fingerArmed = waiting;

        bool want = waiting && (Input.GetKey(Key.Space) || (fingerArmed && Input.TouchCount > 0));
        if (active && EngineTime.TimeScale != Speed) active = false; // the pause took the clock
        if (want && !active && EngineTime.TimeScale == 1f)
        {
            EngineTime.TimeScale = Speed;
            active = true;
        }
        else if (!want && active)
        {
            EngineTime.TimeScale = 1f;
            active = false;
        }
        if (sign != null && sign.ActiveSelf != active) sign.SetActive(active);
    }

    protected override void OnDisable()
    {
        if (active && EngineTime.TimeScale == Speed) EngineTime.TimeScale = 1f;
        active = false;
        sign?.SetActive(false);
    }

    /// <summary>A game is on screen with no menu over it and the ball is not the player's to throw.</summary>
    public bool Waiting() =>
        panelGame is { ActiveInHierarchy: true } && !GameManager.GAME_LEAVED && !GameManager.gamePaused && !BallInHands();

    private bool BallInHands() =>
        ball != null && AssemblyManager.pinSet && ball.GameObject.ActiveInHierarchy && ball.GameObject.Layer == 0
        && !ball.ShootProjectile && !DragBall.ballLocked && !CameraManager.returnCamera;
}
