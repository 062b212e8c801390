using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Scene;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Tests.Game;

/// <summary>
/// The real hall scene on the headless host (at 50 frames a second unless told), with scripted fingers on the
/// real ball and a recording of the events of the bus with the game time each was published at.
/// </summary>
internal sealed class BowlHall : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly string settings;
    private readonly IDisposable logCapture;
    public readonly ScriptedInputBackend Input = new();
    public readonly NullAudioBackend Audio = new();
    public readonly HeadlessHost Host;
    public readonly HallObjects Objects;
    public readonly List<(string Name, float Time)> Events = new();

    /// <summary>Seconds of one frame of this hall's host.</summary>
    public readonly float Frame;

    private readonly bool ownsSettings;

    /// <param name="settingsDir">A settings folder to share with another run (kept afterwards); a fresh one, deleted afterwards, when null.</param>
    public BowlHall(int seed = 7, float frameTime = FrameTime, int width = 1280, int height = 720, string? settingsDir = null)
    {
        Frame = frameTime;
        GameState.ResetAll();
        ownsSettings = settingsDir == null;
        settings = settingsDir ?? TempFolder.Fresh();
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true, SettingsDirectory = settings, InputBackend = Input, AudioBackend = Audio, Seed = seed,
            ScreenWidth = width, ScreenHeight = height,
        }, frameTime);
        // Subscribed before the hall's components, so each event is recorded before the reactions it causes.
        Record();
        logCapture = Log.Capture((level, text) => { if (text == "CAMERA SHOT POSITION") Add("Photo"); });
        var scene = new HallScene();
        Host.Load(scene);
        Objects = scene.Built!;
        new GameObject("Lane Watch").AddComponent<LaneWatch>().hall = this;
        Host.Step();
    }

    /// <summary>Samples, late in every frame, what the bus does not announce: the machine's states, the flash, the paper and the computer's drive.</summary>
    private sealed class LaneWatch : Behaviour
    {
        public BowlHall? hall;
        private string? deck, sweep;
        private float deckTime, sweepTime;
        private bool flash, paper, cpu, driveSeen;

        protected override void LateUpdate()
        {
            if (hall == null) return;
            var o = hall.Objects;
            string? d = o.Rig.DeckAnimator.CurrentStateName, w = o.Rig.SweepAnimator.CurrentStateName;
            // A state played again starts its clock again.
            float dt = o.Rig.DeckAnimator.StateTime, wt = o.Rig.SweepAnimator.StateTime;
            if (d != null && (d != deck || dt < deckTime)) hall.Add("deck:" + d);
            if (w != null && (w != sweep || wt < sweepTime)) hall.Add("sweep:" + w);
            deck = d; sweep = w; deckTime = dt; sweepTime = wt;
            bool f = o.Cameras.Flash.ActiveSelf, p = o.News.NewsEffect.Visible, c = o.PlayerTwo.CpuThrow.Shooting;
            if (f && !flash) hall.Add("Flash");
            if (p && !paper) hall.Add("NewsShown");
            if (!p && paper) hall.Add("NewsGone");
            // The drive starts in this frame; the velocity it imposes shows after the next physics step.
            if (driveSeen && hall.CpuThrows.Count > 0) hall.CpuThrows[^1] = hall.CpuThrows[^1] with { Velocity = o.Lane.BallBody.Velocity };
            driveSeen = c && !cpu;
            if (driveSeen) hall.CpuThrows.Add((o.PlayerTwo.CpuThrow.Force, o.PlayerTwo.CpuAim.Aim, o.Ball.Transform.Position, Vector3.Zero));
            flash = f; paper = p; cpu = c;
        }
    }

    /// <summary>Each computer throw as its drive began: speed, aim point, the ball's place and its velocity.</summary>
    public readonly List<(int Force, Vector3 Aim, Vector3 Start, Vector3 Velocity)> CpuThrows = new();

    public DragBall Drag => Objects.Rig.Ball;
    public GameObject Ball => Objects.Ball;
    public Camera MainCamera => Objects.Cameras.Main;
    public AssemblyManager Assembly => Objects.Rig.Assembly;

    internal void Add(string name) => Events.Add((name, EngineTime.GameTime));

    private void Record()
    {
        EventManager.onRollStart += () => Add("StartRoll");
        EventManager.onStopCamera += () => Add("StopCamera");
        EventManager.onRollEnd += () => Add("EndRoll");
        EventManager.onPinDownCalculated += n => Add($"PinDownCalculated({n})");
        EventManager.onTidy += () => Add("Tidy");
        EventManager.onReset += () => Add("Reset");
        EventManager.onEndTurn += p => Add($"EndTurn({p})");
        EventManager.onSwitchPlayer += p => Add($"SwitchPlayer({p})");
        EventManager.onPinSet += () => Add("PinSet");
        EventManager.onBallReady += () => Add("BallReady");
        EventManager.onGameEnd += () => Add("GameEnd");
        EventManager.onGameLeaved += () => Add("GameLeaved");
        EventManager.onGameStart += () => Add("GameStart");
        EventManager.onShowNewsEffect += (k, s) => Add($"ShowNewsEffect({k},{s})");
    }

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public float TimeOf(string name, int nth = 0) => Events.Where(e => e.Name == name).Skip(nth).First().Time;

    public int Count(string name) => Events.Count(e => e.Name == name);

    /// <summary>The pin counts published so far, in order.</summary>
    public List<int> Counts => Events.Where(e => e.Name.StartsWith("PinDownCalculated(", StringComparison.Ordinal))
        .Select(e => int.Parse(e.Name["PinDownCalculated(".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>Starts a game of <paramref name="mode"/> the way the players panel does and waits for the rack to stand free.</summary>
    public void StartGame(int mode)
    {
        HallScene.StartGame(Objects, mode);
        RunUntil(() => AssemblyManager.pinSet && Ball.ActiveInHierarchy, 6f, "the first rack");
        Host.Step();
    }

    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        if (!Host.RunUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSeconds} s; events: {string.Join(", ", Names)}");
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A finger put on the ball, pushed up the screen toward the lane's point (<paramref name="aimX"/>, 0, 6)
    /// and lifted there, timed so that the measured speed is about <paramref name="speed"/> m/s: the
    /// finger crosses the ball's limit line in its first move and is lifted <c>distance ÷ (150 × speed)</c>
    /// seconds later. The aim (x of the lane point under the release) is <paramref name="aimX"/>.
    /// </summary>
    public void Swipe(float aimX, float speed)
    {
        var ball = Screen(Ball.Transform.Position);
        var target = Screen(new Vector3(aimX, 0f, 6f));
        float limit = 1.25f * ball.Y;
        float crossAt = Math.Clamp((limit - ball.Y) / (target.Y - ball.Y) + 0.02f, 0f, 1f);
        var crossing = Vector2.Lerp(ball, target, crossAt);
        float seconds = Vector2.Distance(ball, target) / (150f * speed);
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began), (crossing, TouchPhase.Moved) };
        for (int i = 1; i < frames; i++) steps.Add((Vector2.Lerp(crossing, target, (float)i / (frames - 1)), TouchPhase.Moved));
        steps.Add((target, TouchPhase.Ended));
        Input.Touches(0, Frame, steps);
        RunUntil(() => Input.Pending == 0, 5f, "the swipe");
    }

    /// <summary>Waits until the lane is ready for the next throw: the camera home (<c>BallReady</c>) after the pins were set, or the game's end.</summary>
    public void WaitForNextThrow(int ballReadyBefore, float maxSeconds = 15f)
    {
        RunUntil(() => Count("BallReady") > ballReadyBefore || Count("GameEnd") > 0, maxSeconds, "the next ball");
        if (Count("GameEnd") > 0) return;
        RunUntil(() => AssemblyManager.pinSet && Ball.ActiveInHierarchy, 3f, "the pins standing free");
        Host.Step();
    }

    /// <summary>One human throw and everything up to the next ball (or the game's end); returns the count published.</summary>
    public int Bowl(float aimX, float speed)
    {
        int counts = Counts.Count, ready = Count("BallReady");
        Swipe(aimX, speed);
        WaitForNextThrow(ready);
        Assert.Equal(counts + 1, Counts.Count);
        return Counts[^1];
    }

    /// <summary>Pin axis within 30° of vertical and still on the deck.</summary>
    public static bool Standing(GameObject pin) =>
        Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(30f * MathF.PI / 180f) && pin.Transform.Position.Y > -0.05f && pin.Transform.Position.Z > LaneLayout.PitEdgeZ;

    /// <summary>The roll cells of the sheet as shown, joined; "." for an empty cell.</summary>
    public string RollCells => string.Concat(Objects.Ui.Scoreboard.rollTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>The frame cells of the sheet as shown, joined by spaces; "." for an empty cell.</summary>
    public string FrameCells => string.Join(' ', Objects.Ui.Scoreboard.frameTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    public void Dispose()
    {
        logCapture.Dispose();
        Host.Dispose();
        GameState.ResetAll();
        if (ownsSettings) try { Directory.Delete(settings, true); } catch (IOException) { }
    }
}

/// <summary>How the hall scene puts the lane's pieces together.</summary>
public sealed class BowlHallTests
{
    [Fact]
    public void The_hall_wires_the_lane_the_machine_the_cameras_and_the_players_to_each_other()
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        Assert.Same(o.Lane.Player, o.GameManager.player);
        Assert.Same(o.Rig.Assembly, o.GameManager.assemblyManager);
        Assert.Same(o.Lane.Ball, o.Lane.Player.Transform.GetChild(0).GameObject);
        Assert.Same(o.Lane.Materials.Ball, o.PlayerOne.ballMaterial);
        Assert.Same(o.Lane.Materials.Ball, o.PlayerTwo.ballMaterial);
        Assert.Same(o.Lane.BallBody, o.PlayerTwo.rb);
        Assert.Same(o.Lane.BallRollAudio, o.PlayerTwo.sfxAudio);
        Assert.Same(o.Cameras.Manager, o.GameManager.GetCameraManager());
        Assert.Same(o.News.NewsEffect, o.GameManager.GetNewsEffect());
        Assert.Same(o.Cameras.ScreenShot, o.News.Photo.GetComponent<MeshRenderer>()!.SharedMaterial);

        // The game screen's pin-camera button is the one the ball hides and the turn logic shows.
        var pinButton = o.Turns.pinCameraButton;
        Assert.NotNull(pinButton);
        Assert.Equal(HallScene.PinCameraButtonName, pinButton.GameObject.Name);
        Assert.True(pinButton.Transform.IsChildOf(o.Ui.UIManager.panelGame!.Transform));
        Assert.Same(pinButton, o.Rig.Ball.pinCameraButton);
        Assert.Same(o.Turns.equ, o.Rig.Ball.equButton);

        foreach (var pin in o.Lane.PinObjects)
        {
            var sound = pin.GetComponent<PinHitSound>();
            Assert.NotNull(sound);
            Assert.Equal("pinHit", sound.clip?.Name);
            Assert.NotNull(pin.GetComponentInChildren<AudioSource>(true));
        }

        // The photo point lies on the main camera's way home from where it parks near the pins.
        float shot = o.Cameras.ShotPosition.Transform.Position.Z, stop = o.Lane.CameraFollowStopZone.Transform.Position.Z;
        float home = o.Cameras.Main.Transform.Position.Z, follow = o.Lane.CameraFollowZone.Transform.Position.Z;
        float parked = stop + (home - follow);
        Assert.True(parked < shot && shot < home, $"parked at {parked}, photo at {shot}, home at {home}");
    }

    [Fact]
    public void The_welcome_sign_hangs_in_the_bowlers_view_above_the_billboard_and_the_cameras_pass_under_it()
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        var text = o.Ui.UIManager.welcomeMessage;
        Assert.NotNull(text);
        Assert.Null(text.GetComponentInParent<Pinvale.Engine.UI.Canvas>());
        Assert.Equal(UIManager.DefaultPlayerOne, text.Text);

        var cam = o.Cameras.Main.GetComponent<Camera>()!;
        Vector3 sign = text.Transform.Position;
        var centre = cam.WorldToViewportPoint(sign);
        var left = cam.WorldToViewportPoint(sign - new Vector3(LaneMonitor.Width / 2f, LaneMonitor.Height / 2f, 0f));
        var right = cam.WorldToViewportPoint(sign + new Vector3(LaneMonitor.Width / 2f, LaneMonitor.Height / 2f, 0f));
        Assert.True(centre.Z > 0, "the sign is in front of the camera");
        Assert.InRange(left.X, 0.05f, 0.5f);
        Assert.InRange(right.X, 0.5f, 0.95f);
        Assert.InRange(right.Y, 0.5f, 0.85f); // upper half, under the score sheet along the top edge

        var board = o.Lane.Billboard.Transform.Position;
        float boardTop = cam.WorldToViewportPoint(board + new Vector3(0f, 0.475f, 0f)).Y;
        Assert.True(left.Y > boardTop, $"sign bottom {left.Y:0.000} should clear the billboard's top {boardTop:0.000}");

        // Every lane camera rides or stands below the sign's lower edge where it passes it.
        float under = LaneMonitor.CentreY - LaneMonitor.Height / 2f;
        foreach (var pose in new[] { CameraRig.MainPosition, CameraRig.SidePosition, CameraRig.PinPosition })
            Assert.True(pose.Y < under || pose.Z < LaneMonitor.Z - 1f, $"camera at {pose} would meet the sign");
    }
}
