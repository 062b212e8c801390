using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Lane;

namespace Pinvale.Scene;

/// <summary>What <see cref="CameraRig.Build"/> made.</summary>
public sealed record CameraRigRefs(
    CameraManager Manager,
    Camera Main,
    Camera Side,
    Camera Top,
    Camera Ball,
    Camera TopSide,
    Camera Pin,
    GameObject ShotPosition,
    Material ScreenShot,
    GameObject Flash,
    Canvas FlashCanvas)
{
    /// <summary>The press camera of the news photo, when the scene has one (<see cref="CameraRig.AddPhotoCamera"/>).</summary>
    public Camera? Photo { get; init; }
}

/// <summary>
/// The six views of the lane, the photo point, the photo's material, the flash overlay and the
/// camera manager that ties them together. Poses are in the hall's metres: head pin at z = 0, foul
/// line at z = 18.29, the ball waiting on the approach at z ≈ 19.5, throwing toward −z.
/// <code>
/// Camera Manager        CameraManager
/// Main Camera           tag "MainCamera"; behind and above the ball, looking down the lane
/// Side Camera           beside the pin deck, looking across it
/// Top Camera            high over the lane, looking down on it toward the pins
/// Ball Camera           CameraMoveWithObject + CameraFollowTarget: rides behind the ball, turned to it
/// Top Side Camera       CameraFollowTarget: high behind the bowler, off to the right, turned to the ball
/// Top Pin Camera        above the deck, looking down on the pins
/// Camera Shot Position  the photo point on the lane
/// Flash Canvas          Camera Flash: full-screen white picture, CanvasGroup, Animator "cameraFlash", CameraFlash (off)
/// </code>
/// </summary>
public static class CameraRig
{
    /// <summary>The layer of the newspaper; no lane camera draws it.</summary>
    public const int NewsLayer = 9;

    /// <summary>Every layer but the newspaper's.</summary>
    public const int LaneMask = ~(1 << NewsLayer);

    /// <summary>The main camera's home: 2.4 m behind the waiting ball, at a bowler's eye height seen from behind.</summary>
    public static readonly Vector3 MainPosition = new(0f, 0.85f, 21.9f);
    public static readonly Vector3 MainLookAt = new(0f, 0f, 12f);

    public static readonly Vector3 SidePosition = new(1.9f, 0.8f, 3.2f);
    public static readonly Vector3 SideLookAt = new(0f, 0.2f, -0.3f);

    /// <summary>
    /// The top camera hangs just under the ceiling (3.4 m) between the lamp boxes, tilted so that the
    /// box ahead of it stays above its view and the lane from about 10 m to the pins fills it.
    /// </summary>
    public static readonly Vector3 TopPosition = new(0f, 3.2f, 13f);
    public static readonly Vector3 TopLookAt = new(0f, 0f, 6f);

    public static readonly Vector3 TopSidePosition = new(1.4f, 3.0f, 24.5f);

    public static readonly Vector3 PinPosition = new(0f, 2.3f, 1.6f);
    public static readonly Vector3 PinLookAt = new(0f, 0.1f, -0.5f);

    /// <summary>The press camera: 1.9 m in front of the head pin at knee height, looking into the rack.</summary>
    public static readonly Vector3 PhotoPosition = new(0f, 0.55f, 1.9f);
    public static readonly Vector3 PhotoLookAt = new(0f, 0.18f, -0.45f);
    public const float PhotoFieldOfView = 20f;
    /// <summary>The press photo's pixels: the shape of the paper's photo frame.</summary>
    public const int PhotoWidth = 640, PhotoHeight = 360;

    /// <summary>
    /// The photo point's z. The main camera parks about 7 m from the pins when the ball reaches the
    /// camera-stop zone; it passes 11 m in the third frame of its way home, close enough for the
    /// picture to show the lane and the deck.
    /// </summary>
    public const float DefaultShotZ = 11f;

    /// <summary>Length of the flash clip in seconds.</summary>
    public const float FlashSeconds = 0.5f;

    /// <summary>
    /// Builds the cameras and the camera manager. <paramref name="ball"/> is the ball the views follow
    /// (its renderer is shown again when the camera is home); <paramref name="panelGame"/> is hidden for
    /// the photo; <paramref name="audio"/> plays the shutter.
    /// </summary>
    public static CameraRigRefs Build(GameObject ball, GameObject? panelGame, AudioManager? audio, float shotPointZ = DefaultShotZ)
    {
        ArgumentNullException.ThrowIfNull(ball);

        var managerObject = new GameObject("Camera Manager");

        var main = MakeCamera("Main Camera", MainPosition, MainLookAt, 50f);
        main.GameObject.Tag = Camera.MainCameraTag;

        var side = MakeCamera("Side Camera", SidePosition, SideLookAt, 45f);
        var top = MakeCamera("Top Camera", TopPosition, TopLookAt, 50f);

        Vector3 ballStart = ball.Transform.Position;
        var ballCam = MakeCamera("Ball Camera",
            ballStart + new Vector3(0f, CameraMoveWithObject.HeightAbove, CameraMoveWithObject.DistanceBehind),
            ballStart + new Vector3(0f, 0f, -6f), 60f);
        ballCam.GameObject.AddComponent<CameraMoveWithObject>().objectToMoveWith = ball;
        ballCam.GameObject.AddComponent<CameraFollowTarget>().objectToFollow = ball;

        var topSide = MakeCamera("Top Side Camera", TopSidePosition, ballStart, 40f);
        topSide.GameObject.AddComponent<CameraFollowTarget>().objectToFollow = ball;

        var pin = MakeCamera("Top Pin Camera", PinPosition, PinLookAt, 45f);

        var shot = new GameObject("Camera Shot Position");
        shot.Transform.Position = new Vector3(0f, 0f, shotPointZ);

        var screenShot = new Material("screenShot", MaterialShader.Unlit) { Color = new Color(0.92f, 0.9f, 0.86f) };

        var (flashCanvas, flash) = MakeFlash(audio);

        // The manager is added once its references exist, so that its Awake and Start see them.
        var manager = managerObject.AddComponent<CameraManager>(m =>
        {
            m.mainCamera = main;
            m.sideCamera = side;
            m.topCamera = top;
            m.ballCamera = ballCam;
            m.topSideCamera = topSide;
            m.topPinCamera = pin;
            m.targetToFollow = ball;
            m.cameraShotPosition = shot;
            m.screenShot = screenShot;
            m.panelGame = panelGame;
            m.cameraFlash = flash;
        });

        // Only the follow view shows at first.
        foreach (var other in new[] { side, top, ballCam, topSide, pin }) other.GameObject.SetActive(false);

        return new CameraRigRefs(manager, main, side, top, ballCam, topSide, pin, shot, screenShot, flash, flashCanvas);
    }

    /// <summary>
    /// Gives the rig a press camera for the news photo: in front of the deck, low, so the rack fills its
    /// picture; it draws only in the frame of a photo, into a picture of the paper's photo frame's shape,
    /// with none of the interface in it. Without it the photo is the drawn screen.
    /// </summary>
    public static CameraRigRefs AddPhotoCamera(CameraRigRefs rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var photo = MakeCamera("Photo Camera", PhotoPosition, PhotoLookAt, PhotoFieldOfView);
        photo.TargetTexture = new RenderTexture(PhotoWidth, PhotoHeight, "news photo");
        photo.GameObject.SetActive(false);
        rig.Manager.photoCamera = photo;
        return rig with { Photo = photo };
    }

    private static Camera MakeCamera(string name, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt, Vector3.UnitY);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Near = 0.05f;
        camera.Far = 120f;
        camera.CullingMask = LaneMask;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.045f);
        return camera;
    }

    // A white picture over the whole screen that flares up and fades like a photographer's flash. The
    // first frames stay clear: the photo is read at the end of the very frame the flash comes on.
    private static (Canvas, GameObject) MakeFlash(AudioManager? audio)
    {
        var canvas = UiFactory.Canvas("Flash Canvas", sortOrder: 90);
        var image = UiFactory.Image(canvas, "Camera Flash", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, color: Color.White);
        image.RectTransform.Stretch();
        image.RaycastTarget = false;
        var flash = image.GameObject;
        var group = flash.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var clip = new AnimationClip(CameraFlash.FlashState)
            .AddFloatTrack("", static (go, a) => { var g = go.GetComponent<CanvasGroup>(); if (g != null) g.Alpha = a; },
                (0f, 0f), (0.05f, 0f), (0.08f, 0.95f), (0.16f, 0.7f), (FlashSeconds - 0.02f, 0f))
            .AddEvent(FlashSeconds, nameof(CameraFlash.SelfClose));
        clip.Length = FlashSeconds;
        var animator = flash.AddComponent<Animator>();
        animator.AddState(CameraFlash.FlashState, clip);

        flash.AddComponent<CameraFlash>().aManager = audio;
        flash.SetActive(false);
        return (canvas, flash);
    }
}
