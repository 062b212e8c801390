using System.Collections;
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Lane;
using Pinvale.Rules;

namespace Pinvale.Cameras;

/// <summary>
/// The camera manager: the chosen view, following the ball during a roll, the main camera's way home
/// after each roll (publishing BallReady on arrival) and the newspaper photo taken on that way.
/// </summary>
public class CameraManager : Behaviour
{
    public const int FOLLOW_CAMERA = 1;
    public const int SIDE_CAMERA = 2;
    public const int TOP_CAMERA = 3;
    public const int BALL_CAMERA = 4;
    public const int TOP_SIDE_CAMERA = 5;
    public const int TOP_PIN_CAMERA = 6;

    /// <summary>The chosen view, 1 … 6.</summary>
    public static int activeCameraType;

    /// <summary>The main camera follows the ball.</summary>
    public static bool camFollow;

    /// <summary>The main camera is on its way home.</summary>
    public static bool returnCamera;

    /// <summary>A newspaper photo is due on the camera's way home.</summary>
    public static bool takeNewsShot;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static CameraManager() => ResetStatics();

    internal static void ResetStatics()
    {
        activeCameraType = 1;
        camFollow = false;
        returnCamera = false;
        takeNewsShot = false;
    }

    /// <summary>The factor of the first frame of the way home, and again after each arrival.</summary>
    internal const float StartBackspeed = 0.1f;

    /// <summary>Arrival tolerance of the way home, in metres.</summary>
    internal const float ArrivalTolerance = 0.00001f;

    /// <summary>The name of the photo task.</summary>
    internal const string ScreenshotTask = "TakeScreenshot";

    /// <summary>The hidden layer the UI lives on; only <see cref="ToogleUI"/> touches it.</summary>
    private const int UiLayer = 5;

    // Set by the scene.
    public Camera? mainCamera;
    public Camera? sideCamera;
    public Camera? topCamera;
    public Camera? ballCamera;
    public Camera? topSideCamera;
    public Camera? topPinCamera;
    /// <summary>The ball; it carries a renderer.</summary>
    public GameObject? targetToFollow;
    /// <summary>A point along the lane where the returning camera takes the news photo.</summary>
    public GameObject? cameraShotPosition;
    /// <summary>The material that shows the news photo (its "_MainTex").</summary>
    public Material? screenShot;
    /// <summary>The game screen's controls; hidden for the photo.</summary>
    public GameObject? panelGame;
    /// <summary>The flash overlay, activated at the moment of the photo.</summary>
    public GameObject? cameraFlash;

    /// <summary>
    /// The press camera: off except in the frame of a photo, drawing into its own texture close to the
    /// deck, so that the paper's picture shows the pins large and none of the game's interface. Without
    /// one the photo is the drawn screen.
    /// </summary>
    public Camera? photoCamera;

    public Vector3 camStartPos;
    public Quaternion camStartRotation = Quaternion.Identity;
    public Vector3 offset;
    public Texture2D? tex;
    public float cameraBackspeed = StartBackspeed;
    public bool rollEnded;

    protected override void Awake()
    {
        tex = PhotoTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    }

    // No mip chain: making one for a whole screen costs a frame in software rendering, and the
    // photo is only ever seen still, on the paper.
    private static Texture2D PhotoTexture(int width, int height) => new(width, height, "screenShot") { Smooth = true, Mipmaps = false };

    protected override void OnEnable()
    {
        EventManager.onRollStart += EventManager_OnRollStart;
        EventManager.onStopCamera += EventManager_OnStopCamera;
        EventManager.onRollEnd += EventManager_onRollEnd;
        EventManager.onGameStart += EventManager_OnGameStart;
    }

    protected override void OnDisable()
    {
        EventManager.onRollStart -= EventManager_OnRollStart;
        EventManager.onStopCamera -= EventManager_OnStopCamera;
        EventManager.onRollEnd -= EventManager_onRollEnd;
        EventManager.onGameStart -= EventManager_OnGameStart;
    }

    protected override void Start()
    {
        GameManager.instance?.SetCameraManager(this);
        if (mainCamera != null)
        {
            camStartPos = mainCamera.Transform.Position;
            camStartRotation = mainCamera.Transform.Rotation;
        }
    }

    private void EventManager_OnGameStart() => Reset();

    private void EventManager_OnRollStart()
    {
        if (targetToFollow != null) offset = targetToFollow.Transform.Position - camStartPos;
        camFollow = true;
        SetActiveCamera();
        rollEnded = false;
    }

    private void EventManager_OnStopCamera() => camFollow = false;

    private void EventManager_onRollEnd() => rollEnded = true;

    /// <summary>Puts the main camera home at once, with the follow view chosen. An interrupted way home publishes nothing.</summary>
    public void Reset()
    {
        camFollow = false;
        returnCamera = false;
        // A way home cut short would otherwise leave the next one starting fast and the ball unseen:
        // its renderer is shown again only on arrival.
        cameraBackspeed = StartBackspeed;
        ShowBall();
        if (mainCamera != null)
        {
            mainCamera.Transform.Rotation = camStartRotation;
            mainCamera.Transform.Position = camStartPos;
        }
        activeCameraType = FOLLOW_CAMERA;
        ForceFollowCamera();
    }

    /// <summary>Shows the main camera only.</summary>
    public void ForceFollowCamera() => Activate(mainCamera);

    /// <summary>Shows the pin camera only.</summary>
    public void ActivatePinCamera() => Activate(topPinCamera);

    /// <summary>Shows the camera of <see cref="activeCameraType"/>; 1 and any value outside 2 … 5 show the main camera.</summary>
    public void SetActiveCamera()
    {
        Activate(activeCameraType switch
        {
            SIDE_CAMERA => sideCamera,
            TOP_CAMERA => topCamera,
            BALL_CAMERA => ballCamera,
            TOP_SIDE_CAMERA => topSideCamera,
            _ => mainCamera,
        });
    }

    /// <summary>Leaves the main camera rendering every layer (the UI layer taken out, then put back).</summary>
    public void ToogleUI()
    {
        if (mainCamera == null) return;
        mainCamera.CullingMask = ~(1 << UiLayer);
        mainCamera.CullingMask |= 1 << UiLayer;
    }

    private void Activate(Camera? shown)
    {
        // Switch the others off first, so that at no moment two views are on together.
        foreach (var camera in Cameras())
            if (camera != null && camera != shown) camera.GameObject.SetActive(false);
        shown?.GameObject.SetActive(true);
    }

    private IEnumerable<Camera?> Cameras()
    {
        yield return mainCamera;
        yield return sideCamera;
        yield return topCamera;
        yield return ballCamera;
        yield return topSideCamera;
        yield return topPinCamera;
    }

    protected override void Update()
    {
        if (returnCamera) ReturnStep();
    }

    // One frame of the way home.
    private void ReturnStep()
    {
        if (mainCamera == null) return;
        var camera = mainCamera.Transform;

        float t = Math.Clamp(cameraBackspeed, 0f, 1f);
        Vector3 position = camera.Position;
        camera.Position = position + (camStartPos - position) * t;
        cameraBackspeed += 0.01f;

        if (PassedShotPosition(camera.Position.Z) && rollEnded)
        {
            bool photo = false;
            if (takeNewsShot)
            {
                photo = true;
                takeNewsShot = false;
            }
            if (AssemblyManager.pinAssemblyCount == 2 && PinScaner.isSpecialEventDetected && SplitPhotoWanted())
                photo = true;
            // A strike run and a split due in the same frame make one photo of the same frame.
            if (photo) TakePhoto();
        }

        if (Vector3.DistanceSquared(camera.Position, camStartPos) <= ArrivalTolerance * ArrivalTolerance)
        {
            ShowBall();
            cameraBackspeed = StartBackspeed;
            EventManager.TriggerBallReady();
            returnCamera = false;
        }
    }

    // The camera comes back from the pins (small z) toward home (large z): it has passed the photo
    // point once its z is at or beyond the point's.
    private bool PassedShotPosition(float cameraZ) =>
        cameraShotPosition != null && cameraZ >= cameraShotPosition.Transform.Position.Z;

    // A split is photographed for human players: both modes of people alone, or the human against the computer.
    private static bool SplitPhotoWanted() =>
        PlayersManager.CURRENT_GAME_MODE is PlayersManager.GAME_TYPE_ONE_PLAYER or PlayersManager.GAME_TYPE_TWO_PLAYERS
        || (PlayersManager.CURRENT_GAME_MODE == PlayersManager.GAME_TYPE_VS_CPU && PlayersManager.ACTIVE_PLAYER == 1);

    private void TakePhoto()
    {
        StartTask(ScreenshotTask, TakeScreenshot());
        cameraFlash?.SetActive(true);
        Log.Debug("CAMERA SHOT POSITION");
        rollEnded = false;
    }

    private void ShowBall()
    {
        var renderer = targetToFollow?.GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = true;
    }

    protected override void LateUpdate()
    {
        // The main camera goes along even while another view is shown, so the way home always starts near the pins.
        if (!camFollow || mainCamera == null || targetToFollow == null) return;
        var camera = mainCamera.Transform;
        Vector3 position = camera.Position;
        camera.Position = new Vector3(position.X, position.Y, targetToFollow.Transform.Position.Z - offset.Z);
    }

    /// <summary>The photo: the game's controls hidden, the drawn frame read into <see cref="tex"/> and shown by <see cref="screenShot"/>.</summary>
    public IEnumerator TakeScreenshot()
    {
        panelGame?.SetActive(false);
        var press = photoCamera?.TargetTexture != null ? photoCamera : null;
        press?.GameObject.SetActive(true);
        yield return WaitForEndOfFrame.Instance;

        if (press?.TargetTexture is { } picture)
        {
            press.GameObject.SetActive(false);
            tex ??= new Texture2D(picture.Width, picture.Height, "screenShot") { Mipmaps = false };
            if (tex.Width != picture.Width || tex.Height != picture.Height) tex.Resize(picture.Width, picture.Height);
            picture.ReadPixels(tex, new Rect(0, 0, picture.Width, picture.Height));
            tex.Apply();
            screenShot?.SetTexture(Material.MainTexProperty, tex);
            Resources.ReleaseUnused();
            yield break;
        }

        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        tex ??= PhotoTexture(width, height);
        // The window may have changed size since the texture was made; the photo is of the whole screen.
        if (tex.Width != width || tex.Height != height) tex.Resize(width, height);
        ScreenCapture.ReadScreenInto(tex, new Rect(0, 0, width, height), 0, 0);
        tex.Apply();
        screenShot?.SetTexture(Material.MainTexProperty, tex);
        Resources.ReleaseUnused();
    }
}
