using System.Globalization;
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Lane;

/// <summary>
/// The throw without the mouse. While the ball is the player's, the Left and Right arrow keys (or the
/// gamepad's stick across) slide it along the approach, and Up and Down (the stick up and down) turn
/// the line it will take. Holding Space or the A button charges the power meter, which fills and
/// empties again while held; letting go throws the ball along the line at the speed the meter shows,
/// between <see cref="DragBall.MinShotForce"/> and <see cref="DragBall.MaxShotForce"/>, through the
/// same throw as a swipe. While the meter charges, Left and Right (the stick across) give the ball side
/// spin that way, which hooks it toward that side on the dry end of the lane. A charge only starts when the ball may be thrown and the game screen is up
/// with nothing over the ball (no dialog, menu, paper or replay), and it is dropped if that changes
/// before the key is let go.
/// </summary>
public class KeyThrow : Behaviour
{
    /// <summary>Seconds for the meter to fill from empty; it takes as long to empty again.</summary>
    public const float ChargeTime = 1.25f;

    /// <summary>How fast a held arrow key slides the ball, metres per second.</summary>
    public const float SlideSpeed = 0.55f;

    /// <summary>How fast a held key turns the line: metres per second of sideways change where it meets the pins.</summary>
    public const float TurnSpeed = 0.45f;

    /// <summary>The line meets the pins at most this far either side of straight ahead of the ball, metres.</summary>
    public const float MaxAimOffset = 0.6f;

    /// <summary>How fast a held key adds side spin while charging: shares of the most spin per second.</summary>
    public const float SpinSpeed = 1.6f;

    /// <summary>Stick positions nearer the centre than this count as centred.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The ball (set by the scene).</summary>
    public DragBall? ball;

    /// <summary>The game screen's controls: shown while a game is played with no menu over it (set by the scene).</summary>
    public GameObject? panelGame;

    /// <summary>How far either side of the lane's middle the ball may be slid, metres (set by the scene).</summary>
    public float halfWidth = 0.42f;

    private bool charging;
    private bool allowedBefore;
    private float charge;
    private bool filling = true;
    private float aimOffset;
    private float spin;
    private bool touched;

    /// <summary>The meter is being charged.</summary>
    public bool Charging => charging;

    /// <summary>The meter's level, 0 (empty) to 1 (full).</summary>
    public float Charge => charge;

    /// <summary>The side spin a release now would give, a share of the most from −1 to 1; positive hooks toward +x (the player's right).</summary>
    public float Spin => spin;

    /// <summary>The speed a release now would throw at, m/s.</summary>
    public float Speed => SpeedFor(charge);

    /// <summary>Where the line meets the pins, sideways from straight ahead of the ball (metres, right positive).</summary>
    public float AimOffset => aimOffset;

    /// <summary>The x the line meets the line of the pins at.</summary>
    public float AimX => (ball != null ? ball.Transform.Position.X : 0f) + aimOffset;

    /// <summary>The aim hints show: the ball may be thrown by the keys now.</summary>
    public bool Showing => allowedBefore && Allowed();

    /// <summary>The keys have moved or charged the ball since it came back (the hints then stay up).</summary>
    public bool Touched => touched;

    /// <summary>The throw speed for a meter at <paramref name="level"/> (0..1): evenly from the slowest to the fastest.</summary>
    public static float SpeedFor(float level) =>
        DragBall.MinShotForce + Math.Clamp(float.IsNaN(level) ? 0f : level, 0f, 1f) * (DragBall.MaxShotForce - DragBall.MinShotForce);

    /// <summary>The meter after <paramref name="seconds"/> of holding: up to full in <see cref="ChargeTime"/>, down to empty in as long again, and so on.</summary>
    public static float LevelAfter(float seconds)
    {
        if (!(seconds > 0f)) return 0f;
        float t = seconds / ChargeTime % 2f;
        return t <= 1f ? t : 2f - t;
    }

    protected override void OnEnable()
    {
        EventManager.onBallReady += OnBallBack;
        EventManager.onGameStart += OnBallBack;
        EventManager.onGameLeaved += OnBallBack;
    }

    protected override void OnDisable()
    {
        EventManager.onBallReady -= OnBallBack;
        EventManager.onGameStart -= OnBallBack;
        EventManager.onGameLeaved -= OnBallBack;
        Drop();
    }

    // Every ball starts straight: the line is turned again for each throw.
    private void OnBallBack()
    {
        Drop();
        aimOffset = 0f;
        touched = false;
    }

    private void Drop()
    {
        charging = false;
        charge = 0f;
        filling = true;
        spin = 0f;
    }

    /// <summary>
    /// The keys may work the ball: it may be thrown and is shown with the camera home, the game screen is
    /// up, no finger is on the screen, and nothing of the UI (a dialog, a menu, the paper, the replay's screen) lies over the ball.
    /// </summary>
    public bool Allowed()
    {
        if (ball == null || !ball.CanThrow || DragBall.ballSelected || Input.TouchCount > 0) return false;
        // The ball comes back hidden and is handed over when the camera is home.
        if (CameraManager.returnCamera || ball.GetComponent<Renderer>() is { Enabled: false }) return false;
        if (panelGame is not { ActiveInHierarchy: true } || GameManager.gamePaused || GameManager.GAME_LEAVED) return false;
        if (EngineTime.TimeScale == 0f) return false;
        var cam = Camera.Main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(ball.Transform.Position);
        return s.Z > 0f && !UiSystem.IsPointerOverUi(new Vector2(s.X, s.Y));
    }

    protected override void Update()
    {
        bool allowed = Allowed();
        // A key only acts on a ball that was already the player's last frame: the press that put a
        // paper or a dialog away must not also start a throw.
        bool acts = allowed && allowedBefore;
        allowedBefore = allowed;
        if (!acts)
        {
            Drop();
            return;
        }
        float dt = EngineTime.DeltaTime;
        var (across, along) = Axes();

        if (!charging)
        {
            if (across != 0f) Slide(across * SlideSpeed * dt);
            if (along != 0f)
            {
                aimOffset = Math.Clamp(aimOffset + along * TurnSpeed * dt, -MaxAimOffset, MaxAimOffset);
                Touch();
            }
            if (ThrowKeyPressed())
            {
                charging = true;
                charge = 0f;
                filling = true;
                spin = 0f;
                Touch();
            }
            return;
        }

        if (across != 0f) spin = Math.Clamp(spin + across * SpinSpeed * dt, -1f, 1f);

        if (!ThrowKeyHeld())
        {
            Release();
            return;
        }
        float step = dt / ChargeTime;
        if (filling)
        {
            charge += step;
            if (charge >= 1f) { charge = 2f - charge; filling = false; }
        }
        else
        {
            charge -= step;
            if (charge <= 0f) { charge = -charge; filling = true; }
        }
        charge = Math.Clamp(charge, 0f, 1f);
    }

    private void Touch()
    {
        if (touched) return;
        touched = true;
        // As when a finger takes the ball: the shop and pin-camera buttons make way.
        ball?.equButton?.GameObject.SetActive(false);
        ball?.pinCameraButton?.GameObject.SetActive(false);
    }

    private void Slide(float dx)
    {
        if (ball == null) return;
        float x = Math.Clamp(ball.Transform.Position.X + dx, -halfWidth, halfWidth);
        if (ball.SlideTo(x)) Touch();
    }

    private void Release()
    {
        float speed = Speed, aim = AimX, level = charge, turn = spin;
        Drop();
        if (ball == null || !ball.Throw(aim, speed, turn)) return;
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Key throw: meter {level:0.00}, aim offset {aimOffset:0.000} m, spin {turn:0.00}"));
    }

    /// <summary>The arrow keys' or the stick's push across (right +) and along (up +), each -1..1.</summary>
    private static (float Across, float Along) Axes()
    {
        float across = Down(Key.Right) - Down(Key.Left);
        float along = Down(Key.Up) - Down(Key.Down);
        var stick = Input.LeftStick;
        if (across == 0f && MathF.Abs(stick.X) > StickDeadZone) across = Math.Clamp(stick.X, -1f, 1f);
        if (along == 0f && MathF.Abs(stick.Y) > StickDeadZone) along = Math.Clamp(stick.Y, -1f, 1f);
        // The stick pushed mostly one way moves one thing only, so a slightly slanted push does not also turn the line.
        if (MathF.Abs(stick.X) > StickDeadZone && MathF.Abs(stick.Y) > StickDeadZone)
        {
            if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) along = Down(Key.Up) - Down(Key.Down);
            else across = Down(Key.Right) - Down(Key.Left);
        }
        return (across, along);
    }

    private static float Down(Key key) => Input.GetKey(key) ? 1f : 0f;

    private static bool ThrowKeyPressed() =>
        (Input.GetKeyDown(Key.Space) && !Input.IsKeyTakenByUI(Key.Space))
        || (Input.GetButtonDown(GamepadButton.A) && !Input.IsButtonTakenByUI(GamepadButton.A));

    private static bool ThrowKeyHeld() => Input.GetKey(Key.Space) || Input.GetButton(GamepadButton.A);
}
