/*
 * Checks the camera behaviour of the lane without a window: which view is shown, how the main and
 * ball cameras follow a roll, the way home, the photo and its flash. Each test builds its own
 * CameraLane, which loads a small scene on a headless host, and then drives it by publishing
 * EventManager events, setting static flags and stepping frames. Roll must come before SendHome
 * when a photo is expected, because the end of a roll is what arms it. Flags and event
 * subscriptions are static and shared, so the lane resets them when it is built and again when it
 * is disposed.
 */
using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Cameras;

/// <summary>The camera rig on the headless host: a ball on the approach, a game panel and the sound component.</summary>
internal sealed class CameraLane : IDisposable
{
    /// <summary>
    /// The constructor gives this colour to the headless render backend as the result of a
    /// read-back. It differs from a default pixel, so finding it in the photo texture proves that
    /// the read took place.
    /// </summary>
    public static readonly Color32 ReadBack = new(12, 200, 34, 255);
    /// <summary>
    /// The height repeats the size given to the sphere mesh in the constructor, so change both
    /// together. Rolling towards the pins lowers Z from 19.5.
    /// </summary>
    public static readonly Vector3 BallStart = new(0f, 0.109f, 19.5f);

    private readonly TempFolder settings = new();
    private readonly TestAssets assets = new(withMusic: false);
    public readonly HeadlessHost Host;
    public readonly CameraRigRefs Rig;
    public readonly GameObject Ball;
    public readonly MeshRenderer BallRenderer;
    public readonly GameObject PanelGame;
    public readonly AudioManager Audio;
    public readonly LogCapture Log = new();
    /// <summary>
    /// Raised by a handler that the constructor subscribes, so it counts the BallReady publishes
    /// that got through to subscribers, not the calls to the trigger.
    /// </summary>
    public int BallReadyCount;

    /// <summary>
    /// Static state is cleared before the host exists, so flags left by an earlier test cannot
    /// reach the components as they start.
    /// </summary>
    public CameraLane()
    {
        GameState.ResetAll();
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, AssetsRoot = assets.Root });
        ((HeadlessRenderBackend)Host.Loop.Rendering.Backend).ReadBackColor = ReadBack;
        // The scene is built inside a lambda, where C# does not allow readonly fields to be
        // assigned. Locals carry the objects out, and the fields are filled after Load has
        // returned.
        CameraRigRefs? rig = null;
        GameObject? ball = null, panel = null;
        AudioManager? audio = null;
        Host.Load("camera lane", () =>
        {
            var sound = new GameObject("Sound");
            audio = sound.AddComponent<AudioManager>();
            audio.sfxAudio = sound.AddComponent<AudioSource>();
            audio.cameraShutter = Resources.Load<AudioClip>(HallSounds.CameraShutter);
            ball = new GameObject("Ball") { Tag = "Ball" };
            ball.Transform.Position = BallStart;
            ball.AddComponent<MeshRenderer>(r => r.Mesh = MeshFactory.Sphere(0.109f));
            panel = new GameObject("Panel Game");
            rig = CameraRig.Build(ball, panel, audio);
        });
        Rig = rig!;
        Ball = ball!;
        BallRenderer = Ball.GetComponent<MeshRenderer>()!;
        PanelGame = panel!;
        Audio = audio!;
        EventManager.onBallReady += () => BallReadyCount++;
        // One frame runs here, so tests start from a lane that has already been stepped once.
        Host.Step();
    }

    public CameraManager Manager => Rig.Manager;
    public NullAudioBackend AudioBackend => (NullAudioBackend)Host.Loop.Audio.Backend;
    public Vector3 Home => CameraRig.MainPosition;

    public Camera[] All => [Rig.Main, Rig.Side, Rig.Top, Rig.Ball, Rig.TopSide, Rig.Pin];

    /// <summary>
    /// Looks at the object's own active flag and not at the state of its parents. Tests use
    /// Assert.Single on it to prove that one view replaced another.
    /// </summary>
    public Camera[] Shown => All.Where(c => c.GameObject.ActiveSelf).ToArray();

    public void MoveBall(float dz) => Ball.Transform.Position += new Vector3(0f, 0f, dz);

    /// <summary>A roll as the ball's zones report it: the ball rolls <paramref name="distance"/> metres between StartRoll and StopCamera, then EndRoll.</summary>
    public void Roll(float distance = 12f)
    {
        // With the default 12 metres the ball moves ten times by -1.2, a frame after each move so
        // the camera can keep up. It then goes 4 further after StopCamera, ending at Z 19.5 - 12 -
        // 4 = 3.5.
        EventManager.TriggerStartRoll();
        for (int i = 0; i < 10; i++) { MoveBall(-distance / 10f); Host.Step(); }
        EventManager.TriggerStopCamera();
        // This move comes after StopCamera, so a camera that went on following would end up 4 too
        // far down the lane.
        MoveBall(-4f);
        Host.Step();
        EventManager.TriggerEndRoll();
        Host.Step();
    }

    /// <summary>The pinsetter's call home; returns the frames until the camera is home (or -1).</summary>
    public int SendHome(int maxFrames = 200, Action<int>? eachFrame = null)
    {
        // The ball is hidden first, so that a test can see whether the arrival shows it again.
        BallRenderer.Enabled = false;
        Manager.ForceFollowCamera();
        CameraManager.returnCamera = true;
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Host.Step();
            // Called before the arrival check, so the observer also sees the frame in which the
            // camera gets home.
            eachFrame?.Invoke(frame);
            // The camera manager clears this flag itself, both on arrival and on a reset; here it
            // is only polled.
            if (!CameraManager.returnCamera) return frame;
        }
        // The flag is still set at this point. The reset test uses that by passing 3 frames to
        // stop in the middle of the way home.
        return -1;
    }

    /// <summary>
    /// Counts photos through the exact text logged for each one, so changing that log message
    /// breaks the photo tests.
    /// </summary>
    public int PhotoLines => Log.Lines.Count(l => l.Text == "CAMERA SHOT POSITION");

    /// <summary>
    /// The host goes before the two folders whose paths it was given, and the static state is
    /// cleared last, once nothing is left running that could set it again.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        assets.Dispose();
        settings.Dispose();
        GameState.ResetAll();
    }
}

public sealed class CameraManagerTests
{
    /// <summary>
    /// Types 1 to 5 have a view of their own; the values outside that range, 6, 0 and -3, fall back
    /// to the main camera.
    /// </summary>
    [Theory]
    [InlineData(1, "Main Camera")]
    [InlineData(2, "Side Camera")]
    [InlineData(3, "Top Camera")]
    [InlineData(4, "Ball Camera")]
    [InlineData(5, "Top Side Camera")]
    [InlineData(6, "Main Camera")]
    [InlineData(0, "Main Camera")]
    [InlineData(-3, "Main Camera")]
    public void SetActiveCamera_shows_exactly_the_view_of_the_chosen_type(int type, string shown)
    {
        using var lane = new CameraLane();
        // Starts from a view that no case expects, so a SetActiveCamera that did nothing would
        // fail for all the types, the fallback ones included.
        lane.Manager.ActivatePinCamera();
        CameraManager.activeCameraType = type;
        lane.Manager.SetActiveCamera();
        Assert.Equal(shown, Assert.Single(lane.Shown).Name);
    }

    [Fact]
    public void The_pin_camera_and_the_follow_camera_each_show_alone()
    {
        using var lane = new CameraLane();
        CameraManager.activeCameraType = 3;
        lane.Manager.SetActiveCamera();

        lane.Manager.ActivatePinCamera();
        Assert.Same(lane.Rig.Pin, Assert.Single(lane.Shown));
        lane.Manager.ForceFollowCamera();
        Assert.Same(lane.Rig.Main, Assert.Single(lane.Shown));
        // Forcing the follow camera changes what is shown but keeps the chosen type, so the
        // player's choice can be applied again later.
        Assert.Equal(3, CameraManager.activeCameraType);
        Assert.Same(lane.Rig.Main, Camera.Main);
    }

    [Fact]
    public void During_a_roll_the_main_camera_follows_the_ball_even_while_another_view_is_shown()
    {
        using var lane = new CameraLane();
        CameraManager.activeCameraType = 2;
        EventManager.TriggerStartRoll();
        // StartRoll has applied the chosen type 2 without a call to SetActiveCamera.
        Assert.Same(lane.Rig.Side, Assert.Single(lane.Shown));

        lane.MoveBall(-5f);
        lane.Host.Step();
        Vector3 followed = lane.Rig.Main.Transform.Position;
        Assert.Equal(lane.Home.X, followed.X, 5);
        Assert.Equal(lane.Home.Y, followed.Y, 5);
        // The camera keeps its distance to the ball: a move of -5 in Z shows up as home Z - 5,
        // while X and Y stay at their home values.
        Assert.Equal(lane.Home.Z - 5f, followed.Z, 4);

        EventManager.TriggerStopCamera();
        lane.MoveBall(-6f);
        lane.Host.Step();
        // Compared exactly, because after StopCamera the camera must not move at all, though the
        // ball has gone 6 further.
        Assert.Equal(followed, lane.Rig.Main.Transform.Position);
    }

    [Fact]
    public void The_way_home_arrives_within_92_frames_shows_the_ball_and_publishes_BallReady_once()
    {
        using var lane = new CameraLane();
        lane.Roll();
        // A roll of 12 metres should leave the camera about 12 from home; the limit of 11 leaves
        // room for following that is not exact.
        Assert.True(lane.Rig.Main.Transform.Position.Z < lane.Home.Z - 11f, "the camera parked near the pins");

        int frames = lane.SendHome();
        // The lower bound of 1 also rejects the -1 that SendHome returns when the camera never
        // arrives.
        Assert.InRange(frames, 1, 92);
        Assert.True(Vector3.Distance(lane.Home, lane.Rig.Main.Transform.Position) <= 0.00001f);
        Assert.Equal(1, lane.BallReadyCount);
        Assert.True(lane.BallRenderer.Enabled);
        Assert.Equal(0.1f, lane.Manager.cameraBackspeed);

        // Stays at home for another hundred frames to show that the arrival is not published
        // again.
        lane.Host.Step(100);
        Assert.Equal(1, lane.BallReadyCount);
    }

    [Fact]
    public void A_reset_during_the_way_home_puts_the_camera_home_and_publishes_no_BallReady()
    {
        using var lane = new CameraLane();
        CameraManager.activeCameraType = 4;
        lane.Roll();
        // Three frames are too few to get home, so the reset below hits a return that is still
        // under way.
        lane.SendHome(maxFrames: 3);
        Assert.True(CameraManager.returnCamera);

        // No frame is stepped between this event and the checks, so the reset has to happen inside
        // the event handler itself.
        EventManager.TriggerGameStart();
        Assert.False(CameraManager.returnCamera);
        Assert.False(CameraManager.camFollow);
        Assert.Equal(1, CameraManager.activeCameraType);
        Assert.Equal(lane.Home, lane.Rig.Main.Transform.Position);
        Assert.Same(lane.Rig.Main, Assert.Single(lane.Shown));
        Assert.True(lane.BallRenderer.Enabled, "the ball hidden by its return is seen again");
        Assert.Equal(0.1f, lane.Manager.cameraBackspeed);

        // 120 frames are more than the 92 allowed for a full return, so a return that had survived
        // the reset would have published by now.
        lane.Host.Step(120);
        Assert.Equal(0, lane.BallReadyCount);
    }

    [Fact]
    public void A_strike_run_and_a_split_in_the_same_frame_make_one_photo_and_one_flash()
    {
        using var lane = new CameraLane();
        GameManager.soundOn = 0;
        // Drops the calls recorded so far, so the shutter count covers this roll and return alone.
        lane.AudioBackend.ClearCalls();
        lane.Roll();
        // Sets both reasons for a photo at once: the news shot flag, and a special event found
        // while the assembly count is 2. They must share one picture.
        CameraManager.takeNewsShot = true;
        AssemblyManager.pinAssemblyCount = 2;
        PinScaner.isSpecialEventDetected = true;

        int flashes = 0;
        // NaN compares below all other numbers in .NET, so the range check at the end fails if no
        // flash was seen.
        float photoZ = float.NaN;
        bool wasOn = false;
        lane.SendHome(eachFrame: frame =>
        {
            bool on = lane.Rig.Flash.ActiveSelf;
            // Counts only the change from off to on. A flash that stays lit for several frames is
            // one flash, and the camera position is taken in its first frame.
            if (on && !wasOn) { flashes++; photoZ = lane.Rig.Main.Transform.Position.Z; }
            wasOn = on;
        });

        Assert.Equal(1, flashes);
        Assert.Equal(1, lane.PhotoLines);
        Assert.Single(lane.AudioBackend.OneShots, s => s.ClipName == "cameraShutter");
        Assert.False(CameraManager.takeNewsShot);
        Assert.False(lane.PanelGame.ActiveSelf, "the game's controls are kept out of the picture");
        Assert.Same(lane.Manager.tex, lane.Rig.ScreenShot.GetTexture("_MainTex"));
        // Samples the middle of the 1280 by 720 picture.
        Assert.Equal(CameraLane.ReadBack, lane.Manager.tex!.GetPixel(640, 360));
        // Taken once the camera has passed the photo point coming back, while still far from home.
        Assert.InRange(photoZ, lane.Rig.ShotPosition.Transform.Position.Z, lane.Home.Z - 8f);
    }

    /// <summary>
    /// The first return uses up the photo armed by EndRoll. The second roll is published without
    /// EndRoll, so its return must take none.
    /// </summary>
    [Fact]
    public void No_second_photo_on_a_way_home_that_follows_no_roll_end()
    {
        using var lane = new CameraLane();
        CameraManager.takeNewsShot = true;
        lane.Roll();
        lane.SendHome();
        Assert.Equal(1, lane.PhotoLines);

        // A way home with a photo still due but no new EndRoll takes no photo.
        CameraManager.takeNewsShot = true;
        EventManager.TriggerStartRoll();
        lane.MoveBall(-8f);
        lane.Host.Step();
        EventManager.TriggerStopCamera();
        lane.SendHome();
        Assert.Equal(1, lane.PhotoLines);
        // The request is not used up when no photo is taken, so the flag stays set.
        Assert.True(CameraManager.takeNewsShot);
    }

    /// <summary>
    /// In mode 2 the active player decides: player 1 gets the photo and player 2 does not. Mode 3
    /// gives none even for player 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 1, false)]
    public void A_split_left_by_the_first_ball_is_photographed_for_human_players(int mode, int activePlayer, bool photo)
    {
        using var lane = new CameraLane();
        PlayersManager.CURRENT_GAME_MODE = mode;
        PlayersManager.ACTIVE_PLAYER = activePlayer;
        lane.Roll();
        AssemblyManager.pinAssemblyCount = 2;
        PinScaner.isSpecialEventDetected = true;
        lane.SendHome();
        Assert.Equal(photo ? 1 : 0, lane.PhotoLines);
    }

    [Fact]
    public void A_split_of_the_second_ball_is_not_photographed()
    {
        using var lane = new CameraLane();
        lane.Roll();
        // Differs from the case above in the count alone: 0 in place of 2, with the same special
        // event, means no photo.
        AssemblyManager.pinAssemblyCount = 0;
        PinScaner.isSpecialEventDetected = true;
        lane.SendHome();
        Assert.Equal(0, lane.PhotoLines);
    }

    [Fact]
    public void The_screenshot_is_read_at_the_end_of_the_frame()
    {
        using var lane = new CameraLane();
        Texture2D tex = lane.Manager.tex!;
        Assert.Equal((1280, 720), (tex.Width, tex.Height));
        Assert.False(tex.Mipmaps, "the photo is made without a mip chain");

        // The task runs up to its wait straight away: the panel is hidden at once, while the
        // pixels and the material are untouched until the frame ends.
        lane.Manager.StartTask(CameraManager.ScreenshotTask, lane.Manager.TakeScreenshot());
        Assert.False(lane.PanelGame.ActiveSelf);
        Assert.Equal(default, tex.GetPixel(5, 5));
        Assert.Null(lane.Rig.ScreenShot.MainTexture);

        lane.Host.Step();
        Assert.Equal(CameraLane.ReadBack, tex.GetPixel(5, 5));
        // The last valid pixel of the picture, which shows that the read reached the far corner.
        Assert.Equal(CameraLane.ReadBack, tex.GetPixel(1279, 719));
        Assert.Same(tex, lane.Rig.ScreenShot.MainTexture);
    }

    [Fact]
    public void ToogleUI_leaves_the_main_camera_drawing_every_layer()
    {
        using var lane = new CameraLane();
        lane.Manager.ToogleUI();
        // As a 32-bit mask, -1 has all bits set, which means all layers are drawn.
        Assert.Equal(-1, lane.Rig.Main.CullingMask);
    }
}

public sealed class CameraRigTests
{
    [Fact]
    public void The_ball_camera_rides_behind_the_ball_until_StopCamera_and_again_once_enabled()
    {
        using var lane = new CameraLane();
        CameraManager.activeCameraType = 4;
        lane.Host.Step();
        EventManager.TriggerStartRoll();
        lane.MoveBall(-3f);
        lane.Host.Step();
        Vector3 ball = lane.Ball.Transform.Position;
        Vector3 cam = lane.Rig.Ball.Transform.Position;
        Assert.Equal(ball.X, cam.X, 5);
        Assert.Equal(ball.Y + 0.115f, cam.Y, 5);
        // The ball rolls towards lower Z, so behind it means +1. Here the ball is at 16.5 and the
        // camera at 17.5.
        Assert.Equal(ball.Z + 1f, cam.Z, 5);
        // For unit vectors a dot product above 0.999 allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(lane.Rig.Ball.Transform.Forward, Vector3.Normalize(ball - cam)) > 0.999f, "turned to the ball");

        EventManager.TriggerStopCamera();
        lane.MoveBall(-5f);
        lane.Host.Step();
        // The view may still be the one shown, yet it must stay exactly where StopCamera left it.
        Assert.Equal(cam, lane.Rig.Ball.Transform.Position);

        // The next roll's StartRoll switches the view on again, and it rides again.
        lane.Manager.ForceFollowCamera();
        EventManager.TriggerStartRoll();
        lane.Host.Step();
        Assert.Equal(lane.Ball.Transform.Position.Z + 1f, lane.Rig.Ball.Transform.Position.Z, 5);
    }

    [Fact]
    public void The_flash_sounds_once_per_activation_and_closes_itself()
    {
        using var lane = new CameraLane();
        GameManager.soundOn = 0;
        lane.AudioBackend.ClearCalls();
        GameObject flash = lane.Rig.Flash;
        flash.SetActive(true);
        lane.Host.Step(5);
        flash.SetActive(true); // already on: nothing more
        Assert.Single(lane.AudioBackend.OneShots, s => s.ClipName == "cameraShutter");

        // Nothing here switches the flash off; it has to do so itself within the limit.
        Assert.True(lane.Host.RunUntil(() => !flash.ActiveSelf, 2f), "SelfClose at the clip's end");
        lane.Host.Step(10);
        Assert.Single(lane.AudioBackend.OneShots, s => s.ClipName == "cameraShutter");

        flash.SetActive(true);
        lane.Host.Step();
        // The calls were not cleared in between, so the total of 2 is one sound for each real
        // activation.
        Assert.Equal(2, lane.AudioBackend.OneShots.Count(s => s.ClipName == "cameraShutter"));
    }

    [Fact]
    public void The_flash_is_clear_in_the_frame_of_the_photo()
    {
        using var lane = new CameraLane();
        lane.Rig.Flash.SetActive(true);
        lane.Host.Step();
        // The flash starts fully transparent and brightens over the next frames, so it does not
        // cover the picture taken in its first frame.
        Assert.Equal(0f, lane.Rig.Flash.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
        lane.Host.Step(4);
        Assert.True(lane.Rig.Flash.GetComponent<Engine.UI.CanvasGroup>()!.Alpha > 0.5f);
    }
}
