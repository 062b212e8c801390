using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Scene;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Lane;

/// <summary>
/// The bowling ball. A swipe that starts on the ball and crosses a line above it throws it: the
/// speed comes from the finger's speed over the screen, the line from where the finger points on
/// the lane. While a roll is on, the ball's velocity is imposed every physics step, optionally
/// bent by tilting the device; the trigger zones along the lane announce the roll's stages.
/// A swipe whose path bows to one side also gives the ball side spin: the ball then skids over the
/// oil and hooks on the dry back end (<see cref="BallHook"/>) at the pace it was thrown.
/// </summary>
public class DragBall : Behaviour
{
    /// <summary>The layer the screen ray casts ignore; the ball is on it while a throw is measured.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Screen pixels per second of finger travel that make one metre per second of ball speed.</summary>
    public const float PixelsPerSecondPerSpeed = 150f;

    public const float MinShotForce = 2f;
    public const float MaxShotForce = 17f;

    /// <summary>The fixed downward part of the throw direction, which keeps the ball pressed to the lane.</summary>
    public const float DownwardDirection = -0.75f;

    /// <summary>Device sideways acceleration (g) per unit of sideways direction added each physics step.</summary>
    public const float TiltDivisor = 25f;

    /// <summary>The most side spin a throw can have, revolutions a minute (a strong bowler's).</summary>
    public const float MaxSpinRpm = 350f;

    /// <summary>
    /// The pace from which a throw can have the most spin, m/s. A slower, gentler throw can be given less:
    /// its most is <see cref="MaxSpinRpm"/> × (speed ÷ this)², which also keeps a slow ball's hook on the lane.
    /// </summary>
    public const float FullSpinSpeed = 8f;

    /// <summary>A swipe bowing sideways by less than this share of its length counts as straight.</summary>
    public const float StraightBow = 0.02f;

    /// <summary>A swipe bowing sideways by this share of its length or more gives the most spin.</summary>
    public const float FullSpinBow = 0.2f;

    /// <summary>Most pointer positions kept of one swipe; later ones replace the last.</summary>
    private const int MaxPathSamples = 512;

    /// <summary>The limit line's height as a multiple of the ball's screen height.</summary>
    public const float VerticalLimitFactor = 1.25f;

    /// <summary>The equipment-shop button of the game screen; hidden when the player touches the ball.</summary>
    public Button? equButton;

    /// <summary>The pin-camera button of the game screen; hidden when the player touches the ball.</summary>
    public Button? pinCameraButton;

    /// <summary>The ball has been touched by the current touch.</summary>
    public static bool ballSelected;

    /// <summary>A throw may be released.</summary>
    public static bool ready;

    /// <summary>The finger has crossed the limit line; the throw is being measured.</summary>
    public static bool isMoved;

    /// <summary>Set only while the ball is being returned; touches are ignored meanwhile.</summary>
    public static bool ballLocked;

    /// <summary>Tilt steering is offered at all.</summary>
    public static bool tiltOn;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static DragBall() => ResetStatics();

    internal static void ResetStatics()
    {
        ballSelected = false;
        ready = false;
        isMoved = false;
        ballLocked = false;
        tiltOn = true;
    }

    private Rigidbody? projectile;
    private AudioSource? sfxAudio;
    private Vector3 ballStartPos;
    private Quaternion ballStartRotation = Quaternion.Identity;
    private float verticalLimit;
    private Vector2 startPos;
    private float startTime;
    private Vector2 endPos;
    private float endTime;
    private RaycastHit hit;
    private float shotForce;
    private Vector3 direction;
    private bool shootProjectile;
    private float spin, spinRpm;
    private BallHook hook;
    private readonly Vector2[] path = new Vector2[MaxPathSamples];
    private int pathCount;
    // The game screen's buttons that a press on the ball put away, to come back when the press ends without a throw.
    private bool equHidden, pinCameraHidden;
    private Vector3 driveVelocity;
    // Thrown and not yet given back: the roll may be over with the ball lying in the pit, where it must
    // not be thrown again.
    private bool thrown;
    private bool canTilt;
    private bool paused;
    private bool wasAudioPlaying;

    // Each zone speaks once per roll: a ball bouncing back out of the pit into the shot-end zone
    // must not end the roll (and count the pins) a second time. Returning the ball rearms them.
    private bool startRollSent, stopCameraSent, endRollSent;

    /// <summary>The screen height of the limit line the finger must cross to throw (pixels, from the bottom).</summary>
    public float VerticalLimit => verticalLimit;

    /// <summary>The speed of the last throw, m/s.</summary>
    public float ShotForce => shotForce;

    /// <summary>The throw direction before normalising.</summary>
    public Vector3 Direction => direction;

    /// <summary>Side spin of the last throw as a share of <see cref="MaxSpinRpm"/>, −1 … 1; positive hooks toward +x (the player's right).</summary>
    public float Spin => spin;

    /// <summary>Side spin of the last throw, revolutions a minute, signed as <see cref="Spin"/> (see <see cref="SpinRpmFor"/>).</summary>
    public float SpinRpm => spinRpm;

    /// <summary>The skid and hook of the roll under way (idle for a throw without spin).</summary>
    public BallHook Hook => hook;

    /// <summary>The velocity given to the ball at the last physics step of the roll, m/s.</summary>
    public Vector3 DriveVelocity => driveVelocity;

    /// <summary>The ball is being driven down the lane.</summary>
    public bool ShootProjectile => shootProjectile;

    /// <summary>Tilt steering is allowed now.</summary>
    public bool CanTilt => canTilt;

    /// <summary>
    /// While the player holds the ball before a throw: the point on the line of the pins (z = 0, on the
    /// lane) that the throw would head for if it were let go now; null at any other time. The throw runs
    /// straight from the ball toward it (see <see cref="AimX"/>), so this is what an aim guide shows.
    /// </summary>
    public Vector3? AimTarget { get; private set; }

    protected override void Awake()
    {
        projectile = GetComponent<Rigidbody>();
        ballStartPos = Transform.Position;
        ballStartRotation = Transform.LocalRotation;
        ComputeVerticalLimit();
        sfxAudio = GetComponentInChildren<AudioSource>(true);
        // The ball is first shown when the pins have been set. If the player object was only switched
        // on at that moment (which is when this runs then), hiding it again would lose the first throw.
        if (!AssemblyManager.pinSet) Transform.Parent?.GameObject.SetActive(false);
    }

    // The window height the limit line was computed for, and the line as a share of that height.
    private int limitScreenHeight;
    private float limitShare;
    private bool limitWarned;

    /// <summary>
    /// The limit line: 1.25 × the screen height of the ball's start seen by the main camera at its home.
    /// Without a main camera there is no line to cross; the ball then cannot be thrown, which the log says.
    /// </summary>
    private void ComputeVerticalLimit()
    {
        var cam = Camera.Main;
        int height = Screen.Height;
        if (cam == null || height <= 0)
        {
            if (!limitWarned) Log.Warning($"The ball's limit line is not known ({(cam == null ? "no main camera" : "the window has no height")}); it is measured once the main camera draws.");
            limitWarned = true;
            limitScreenHeight = 0;
            verticalLimit = float.PositiveInfinity;
            return;
        }
        verticalLimit = VerticalLimitFactor * cam.WorldToScreenPoint(ballStartPos).Y;
        limitScreenHeight = height;
        limitShare = verticalLimit / height;
    }

    /// <summary>
    /// Keeps the limit line where it belongs when the window changes size. The camera's field of view
    /// is vertical, so a point's height on the screen is the same share of the window's height at any
    /// size or shape: the line scales with the height, wherever the camera is at that moment.
    /// </summary>
    private void FollowWindowSize()
    {
        int height = Screen.Height;
        if (height <= 0 || height == limitScreenHeight) return;
        if (limitScreenHeight == 0) { ComputeVerticalLimit(); return; }
        verticalLimit = limitShare * height;
        limitScreenHeight = height;
    }

    protected override void OnEnable()
    {
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        EventManager.onGamePaused += EventManager_OnGamePaused;
        EventManager.onGameUnPaused += EventManager_OnGameUnPaused;
    }

    protected override void OnDisable()
    {
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        EventManager.onGamePaused -= EventManager_OnGamePaused;
        EventManager.onGameUnPaused -= EventManager_OnGameUnPaused;
    }

    private void EventManager_OnGameLeaved()
    {
        StopBallSound();
        Reset();
    }

    private void EventManager_OnGamePaused()
    {
        wasAudioPlaying = StopBallSound();
        paused = true;
    }

    private void EventManager_OnGameUnPaused()
    {
        paused = false;
        ResumeBallAudio();
    }

    protected override void Update()
    {
        FollowWindowSize();
        AimTarget = null;
        if (!AssemblyManager.pinSet || paused || ballLocked || shootProjectile || thrown || Input.TouchCount == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var touch = Input.GetTouch(0);
        HandleTouch(cam, touch);
        // Still held after this frame's move: where a release now would send the ball.
        if (ballSelected && !shootProjectile && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            AimTarget = AimPointFor(cam, touch.Position);
    }

    /// <summary>The point on the line of the pins a release of the finger at <paramref name="finger"/> aims at.</summary>
    private Vector3 AimPointFor(Camera cam, Vector2 finger) => new(AimX(cam.ScreenPointToRay(finger), Transform.Position.X), 0f, 0f);

    private void HandleTouch(Camera cam, Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (Physics.Raycast(cam.ScreenPointToRay(touch.Position), out var began, float.PositiveInfinity, Physics.DefaultRaycastLayers))
                {
                    hit = began;
                    if (began.Collider.GameObject.Tag == "Ball")
                    {
                        pathCount = 0;
                        AddPathSample(touch.Position);
                        ready = true;
                        ballSelected = true;
                        equHidden |= equButton?.GameObject.ActiveSelf == true;
                        pinCameraHidden |= pinCameraButton?.GameObject.ActiveSelf == true;
                        equButton?.GameObject.SetActive(false);
                        pinCameraButton?.GameObject.SetActive(false);
                    }
                    else
                    {
                        ballSelected = false;
                        ready = false;
                    }
                }
                break;

            case TouchPhase.Moved when ballSelected && !isMoved:
                var ballScreen = cam.WorldToScreenPoint(Transform.Position);
                if (touch.Position.Y > verticalLimit)
                {
                    AddPathSample(touch.Position);
                    startPos = new Vector2(ballScreen.X, ballScreen.Y);
                    startTime = EngineTime.GameTime;
                    GameObject.Layer = IgnoreRaycastLayer;
                    isMoved = true;
                }
                else if (MathF.Abs(touch.DeltaPosition.X) > MathF.Abs(touch.DeltaPosition.Y))
                {
                    // Sliding the ball sideways lines it up; the swipe's path starts after it.
                    pathCount = 0;
                    AddPathSample(touch.Position);
                    Transform.Position = cam.ScreenToWorldPoint(new Vector3(touch.Position.X, ballScreen.Y, ballScreen.Z));
                    Transform.Rotate(new Vector3(0f, 0f, -touch.DeltaPosition.X * 150f * EngineTime.DeltaTime));
                }
                else AddPathSample(touch.Position);
                break;

            case TouchPhase.Moved when ballSelected && ready && isMoved:
                AddPathSample(touch.Position);
                break;

            case TouchPhase.Stationary or TouchPhase.Ended when ballSelected && ready && isMoved:
                Release(cam, touch.Position);
                break;

            // Pressed on the ball and let go (or lost) before any swipe: no throw. The ball is no longer
            // held (the keys may throw it again) and the buttons the press put away come back.
            case TouchPhase.Ended or TouchPhase.Canceled when ballSelected && !isMoved:
                ballSelected = false;
                ready = false;
                RestoreButtons();
                break;
        }
    }

    private void RestoreButtons()
    {
        if (equHidden) equButton?.GameObject.SetActive(true);
        if (pinCameraHidden) pinCameraButton?.GameObject.SetActive(true);
        equHidden = pinCameraHidden = false;
    }

    private void AddPathSample(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        if (pathCount < path.Length) path[pathCount++] = position;
        else path[^1] = position;
    }

    private void Release(Camera cam, Vector2 finger)
    {
        // Thrown: the buttons come back when the ball is ready again, as the turn decides.
        equHidden = pinCameraHidden = false;
        endPos = finger;
        endTime = EngineTime.GameTime;
        AddPathSample(finger);
        float aimX = AimPointFor(cam, finger).X;
        float speed = ShotForceFor(Vector2.Distance(endPos, startPos), endTime - startTime);
        Throw(aimX, speed, SpinFor(path.AsSpan(0, pathCount)));
    }

    /// <summary>
    /// The ball may be thrown now: it stands on the approach with the rack set, in the player's hands
    /// (not the computer's, which takes it off the default layer, nor a swipe's being measured), not
    /// thrown since it was given back, no return under way and the game not paused.
    /// </summary>
    public bool CanThrow =>
        AssemblyManager.pinSet && !paused && !ballLocked && !shootProjectile && !thrown && !isMoved && Enabled
        && GameObject.ActiveInHierarchy && GameObject.Layer == 0;

    /// <summary>
    /// Throws the ball from where it stands toward <paramref name="aimX"/> on the line of the pins (z = 0)
    /// at <paramref name="speed"/> m/s (held to 2 … 17) with side spin <paramref name="spinShare"/>, a share
    /// of <see cref="MaxSpinRpm"/> from −1 to 1 (positive hooks toward +x, the player's right; ignored while
    /// the straight game is chosen). The swipe throws through here, and so may any other control.
    /// False, and nothing happens, while the ball cannot be thrown: the pins are not set, a roll is on,
    /// the ball is being returned, it was thrown and not given back yet (it may lie in the pit) or the
    /// game is paused. Values that are not numbers are logged and
    /// replaced: the aim by straight on, the speed by the slowest, the spin by none.
    /// </summary>
    public bool Throw(float aimX, float speed, float spinShare)
    {
        if (!AssemblyManager.pinSet || shootProjectile || thrown || ballLocked || paused) return false;
        var p = Transform.Position;
        if (!float.IsFinite(aimX)) { Log.Warning($"A throw aimed at x {aimX} goes straight on instead."); aimX = p.X; }
        if (!float.IsFinite(speed)) { Log.Warning($"A throw at {speed} m/s goes at {MinShotForce} m/s instead."); speed = MinShotForce; }
        if (!float.IsFinite(spinShare)) { Log.Warning($"A throw with spin {spinShare} goes without spin instead."); spinShare = 0f; }
        ready = false;
        var aim = new Vector3(aimX, 0f, 0f);
        Transform.LookAt(aim);
        shotForce = Math.Clamp(speed, MinShotForce, MaxShotForce);
        direction = new Vector3(aim.X - p.X, -p.Y, -p.Z);
        spin = UIManager.hookOn == 1 ? Math.Clamp(spinShare, -1f, 1f) : 0f;
        spinRpm = SpinRpmFor(spin, shotForce);
        hook = default;
        hook.Start(new Vector2(direction.X, direction.Z), shotForce, SpinRpm);
        if (projectile != null) projectile.IsKinematic = false;
        shootProjectile = true;
        thrown = true;
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ball thrown at {shotForce:0.00} m/s toward x {aim.X:0.000}, spin {SpinRpm:0} rpm"));
        if (GameManager.soundOn == 0 && sfxAudio?.Clip != null)
        {
            sfxAudio.Volume = AudioManager.SFX_VOLUME;
            sfxAudio.Play();
        }
        return true;
    }

    /// <summary>
    /// Revolutions a minute of a throw at <paramref name="speed"/> m/s given <paramref name="spinShare"/> (−1 … 1) of
    /// the most: <see cref="MaxSpinRpm"/> from <see cref="FullSpinSpeed"/> up, less by the square of the pace below it.
    /// </summary>
    public static float SpinRpmFor(float spinShare, float speed)
    {
        if (!float.IsFinite(spinShare) || !float.IsFinite(speed) || !(speed > 0f)) return 0f;
        float pace = MathF.Min(1f, speed / FullSpinSpeed);
        return Math.Clamp(spinShare, -1f, 1f) * MaxSpinRpm * pace * pace;
    }

    /// <summary>
    /// The side spin a swipe's pointer path gives, as a share of <see cref="MaxSpinRpm"/> (−1 … 1). The bow is
    /// the farthest the path strays sideways from the straight chord between its first and last points, over
    /// the chord's length. Under <see cref="StraightBow"/> there is no spin; from there it grows evenly to the
    /// whole at <see cref="FullSpinBow"/>. The ball's line mirrors the finger's: a path bowing out to the right
    /// (seen on the screen) sends the ball out to the right and hooks it back left, so it gives negative spin.
    /// </summary>
    public static float SpinFor(ReadOnlySpan<Vector2> path)
    {
        if (path.Length < 3) return 0f;
        var start = path[0];
        var chord = path[^1] - start;
        float length = chord.Length();
        if (!(length > 1f) || !float.IsFinite(length)) return 0f;
        // Screen y grows upward: the right of a chord (cx, cy) is (cy, −cx).
        var right = new Vector2(chord.Y, -chord.X) / length;
        float bow = 0f;
        for (int i = 1; i < path.Length - 1; i++)
        {
            float d = Vector2.Dot(path[i] - start, right);
            if (MathF.Abs(d) > MathF.Abs(bow)) bow = d;
        }
        float share = MathF.Abs(bow) / length;
        if (!float.IsFinite(share) || share < StraightBow) return 0f;
        float amount = MathF.Min(1f, (share - StraightBow) / (FullSpinBow - StraightBow));
        return bow > 0f ? -amount : amount;
    }

    /// <summary>
    /// Moves the ball sideways on the approach to <paramref name="x"/> before a throw, rolling it as it
    /// goes, as a sideways drag does; false when the ball may not be thrown now.
    /// </summary>
    public bool SlideTo(float x)
    {
        if (!CanThrow || !float.IsFinite(x)) return false;
        var p = Transform.Position;
        float dx = x - p.X;
        if (dx == 0f) return true;
        Transform.Position = p with { X = x };
        Transform.Rotate(new Vector3(0f, 0f, -dx / BallRadius * (180f / MathF.PI)));
        return true;
    }

    /// <summary>The ball's radius, for rolling it as it slides (metres).</summary>
    private const float BallRadius = 0.109f;

    /// <summary>
    /// Where a release ray aims: the x of the point where it meets the aim plane, the lane's surface
    /// (y = 0) from the ball's end to the line of the pins (z = 0). Only that plane is seen, not the
    /// scenery under the pointer (walls, masking unit, pins), so the same release always aims the same
    /// way. A ray that meets the surface beyond the pins, or not at all (the pointer above the horizon),
    /// points over the end of the lane: the ball then rolls straight on from where it stands
    /// (<paramref name="ballX"/>), which is what a full-length swipe up the screen means.
    /// </summary>
    public static float AimX(Ray ray, float ballX)
    {
        if (!(ray.Direction.Y < 0f)) return ballX;
        float t = -ray.Origin.Y / ray.Direction.Y;
        var point = ray.Origin + t * ray.Direction;
        if (!float.IsFinite(point.X) || point.Z < 0f) return ballX;
        return point.X;
    }

    /// <summary>
    /// The ball speed for a finger that travelled <paramref name="pixels"/> in <paramref name="seconds"/>:
    /// pixels per second ÷ 150, at least 2 (also for a release in the same instant) and at most 17.
    /// </summary>
    public static float ShotForceFor(float pixels, float seconds)
    {
        float force = pixels / seconds / PixelsPerSecondPerSpeed;
        if (!float.IsFinite(force) || force < MinShotForce) return MinShotForce;
        return force > MaxShotForce ? MaxShotForce : force;
    }

    protected override void FixedUpdate()
    {
        if (!shootProjectile || projectile == null) return;
        direction.Y = DownwardDirection;
        if (UIManager.accelerometer == 1 && canTilt) direction.X += Input.Acceleration.X / TiltDivisor;
        var velocity = Vector3.Normalize(direction) * shotForce;
        if (hook.Active)
        {
            velocity = hook.Drive(velocity, Transform.Position, EngineTime.FixedDeltaTime);
            if (hook.Skidding) projectile.AngularVelocity = hook.ShownSpin(velocity);
        }
        projectile.Velocity = velocity;
        driveVelocity = velocity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.GameObject.Tag)
        {
            case "CameraFollow" when !startRollSent:
                startRollSent = true;
                EventManager.TriggerStartRoll();
                if (CameraManager.activeCameraType is 1 or 4) canTilt = tiltOn;
                break;
            case "CameraFollowStop" when !stopCameraSent:
                stopCameraSent = true;
                EventManager.TriggerStopCamera();
                canTilt = false;
                break;
            case "ShotEnd" when !endRollSent:
                endRollSent = true;
                EventManager.TriggerEndRoll();
                StopBallSound();
                shootProjectile = false;
                SettleInPit();
                break;
        }
    }

    /// <summary>Stops the rolling sound; true when it was playing.</summary>
    public bool StopBallSound()
    {
        if (sfxAudio == null || !sfxAudio.IsPlaying) return false;
        sfxAudio.Stop();
        return true;
    }

    /// <summary>Plays the rolling sound again from its start if it was playing at the pause and sound is on.</summary>
    public void ResumeBallAudio()
    {
        if (!wasAudioPlaying || sfxAudio?.Clip == null || GameManager.soundOn != 0) return;
        sfxAudio.Volume = AudioManager.SFX_VOLUME;
        sfxAudio.Play();
    }

    /// <summary>Damping of the ball once its roll is over, per second: it comes to rest (and sleeps) in the pit.</summary>
    internal const float PitDamping = 4f;

    private float rollDrag, rollAngularDrag;
    private bool settling;

    /// <summary>
    /// Past the end of the lane nothing depends on the ball any more; without damping it would roll to
    /// and fro in the pit, keeping the physics awake, until the pinsetter sends it back.
    /// </summary>
    private void SettleInPit()
    {
        if (projectile == null || settling) return;
        settling = true;
        rollDrag = projectile.Drag;
        rollAngularDrag = projectile.AngularDrag;
        projectile.Drag = PitDamping;
        projectile.AngularDrag = PitDamping;
    }

    private void EndSettling()
    {
        if (projectile == null || !settling) return;
        settling = false;
        projectile.Drag = rollDrag;
        projectile.AngularDrag = rollAngularDrag;
    }

    /// <summary>Puts the ball back at its start for the next throw, hidden until the camera is home.</summary>
    public void returnBall()
    {
        EndSettling();
        hook = default;
        spin = spinRpm = 0f;
        pathCount = 0;
        ballLocked = true;
        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = false;
        if (projectile != null)
        {
            projectile.Velocity = Vector3.Zero;
            projectile.AngularVelocity = Vector3.Zero;
        }
        Transform.LocalRotation = ballStartRotation;
        if (projectile != null)
        {
            projectile.IsKinematic = true;
            // Straight there: a kinematic body carried by velocity would sweep through the deck on the way.
            projectile.Teleport(ballStartPos, Transform.Rotation);
        }
        else Transform.Position = ballStartPos;
        GameObject.Layer = 0;
        thrown = false;
        equHidden = pinCameraHidden = false;
        ClearTouchState();
        RearmZones();
    }

    /// <summary>Puts the ball back at its start after the game has been left.</summary>
    public void Reset()
    {
        EndSettling();
        hook = default;
        spin = spinRpm = 0f;
        pathCount = 0;
        shootProjectile = false;
        thrown = false;
        if (projectile != null)
        {
            projectile.Velocity = Vector3.Zero;
            projectile.AngularVelocity = Vector3.Zero;
            projectile.MaxAngularVelocity = 50f;
        }
        Transform.LocalRotation = ballStartRotation;
        if (projectile != null) projectile.Teleport(ballStartPos, Transform.Rotation);
        else Transform.Position = ballStartPos;
        GameObject.Layer = 0;
        equHidden = pinCameraHidden = false;
        ClearTouchState();
        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = true;
        paused = false;
        RearmZones();
    }

    private static void ClearTouchState()
    {
        ready = false;
        ballSelected = false;
        isMoved = false;
        ballLocked = false;
    }

    private void RearmZones() => startRollSent = stopCameraSent = endRollSent = false;
}
