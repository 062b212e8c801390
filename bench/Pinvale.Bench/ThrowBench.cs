using System.Globalization;
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Key = Pinvale.Engine.Input.Key;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Timing;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim throw</c>: the throw as a mouse gives it, in the real hall headless at 60 frames a second.
/// One swipe, the same path and speed each time, bowled ten times with what differs between two
/// hands: how long the button is held before the mouse moves (0 … 450 ms) and a 2-pixel twitch at the
/// press. Prints each throw's ball speed, its roll time to the end of the lane and its x at the head
/// pin, then their spread; then the sideways position at the head pin against the pointer's sideways
/// drift over the swipe.
/// <c>sim pace [mode]</c>: a game bowled with the same scripted swipes (mode 0 one player, 2 against the
/// computer); the waits between a release and the next ball the player can throw, with and without a
/// newspaper, and how long each computer frame takes.
/// </summary>
internal static class ThrowBench
{
    private const float Frame = 1f / 60f;

    private sealed class Lane : IDisposable
    {
        public readonly ScriptedInputBackend Input = new();
        public readonly HeadlessHost Host;
        public readonly HallObjects Hall;
        public int BallReady, EndRolls, GameEnds;
        public float LastEndRoll;
        private readonly string settings = Path.Combine(Path.GetTempPath(), "pinvale-sim-throw-" + Guid.NewGuid().ToString("N"));

        public Lane(int width = 1280, int height = 720)
        {
            Log.MinimumLevel = LogLevel.Warning;
            Host = new HeadlessHost(new EngineOptions
            {
                SettingsDirectory = settings, InputBackend = Input, AudioBackend = new NullAudioBackend(), Seed = 5,
                ScreenWidth = width, ScreenHeight = height,
            }, Frame);
            var scene = new HallScene();
            Host.Load(scene);
            Hall = scene.Built!;
            EventManager.onBallReady += () => BallReady++;
            EventManager.onRollEnd += () => { EndRolls++; LastEndRoll = Time.GameTime; };
            EventManager.onGameEnd += () => GameEnds++;
            Host.Step(10);
        }

        public bool ReadyToThrow => AssemblyManager.pinSet && Hall.Ball.ActiveInHierarchy && !Hall.Rig.Ball.ShootProjectile
            && Hall.Ball.Layer == 0 && PlayersManager.ACTIVE_PLAYER == 1 && !Pinvale.Cameras.CameraManager.returnCamera;

        public Vector2 Screen(Vector3 world)
        {
            var s = Hall.Cameras.Main.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The mouse's path: pressed on the ball, held still for <paramref name="hold"/> seconds (with a
    /// two-pixel twitch first when asked), then pushed up the screen at a steady
    /// <paramref name="pixelsPerSecond"/> for <paramref name="pixels"/> with <paramref name="drift"/>
    /// pixels of sideways drift spread along it, and let go while still moving.
    /// </summary>
    private static List<(Vector2, TouchPhase)> MouseSwipe(Vector2 ball, float hold, bool twitch, float pixels, float pixelsPerSecond, float drift)
    {
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        var at = ball;
        int holdFrames = (int)MathF.Round(hold / Frame);
        for (int i = 0; i < holdFrames; i++)
        {
            if (twitch && i == 0) { at += new Vector2(1f, 2f); steps.Add((at, TouchPhase.Moved)); }
            else steps.Add((at, TouchPhase.Stationary));
        }
        int frames = Math.Max(2, (int)MathF.Round(pixels / pixelsPerSecond / Frame));
        var from = at;
        for (int i = 1; i < frames; i++)
        {
            float t = (float)i / frames;
            steps.Add((from + new Vector2(drift * t, pixels * t), TouchPhase.Moved));
        }
        steps.Add((from + new Vector2(drift, pixels), TouchPhase.Ended));
        return steps;
    }

    private readonly record struct Throw(float Speed, float RollSeconds, float HeadPinX);

    /// <summary>Bowls one swipe and follows the ball to the end of the lane; the lane must be ready.</summary>
    private static Throw Bowl(Lane lane, List<(Vector2, TouchPhase)> steps)
    {
        var drag = lane.Hall.Rig.Ball;
        var ball = lane.Hall.Ball.Transform;
        int ends = lane.EndRolls;
        lane.Input.Touches(0, Frame, steps);
        float released = float.NaN, headX = float.NaN, lastZ = ball.Position.Z, lastX = ball.Position.X;
        for (int f = 0; f < 60 * 40 && lane.EndRolls == ends; f++)
        {
            if (holdSpace && !float.IsNaN(released) && lane.Input.Pending == 0) lane.Input.Enqueue(static fr => fr.KeysDown.Add(Key.Space));
            lane.Host.Step();
            if (float.IsNaN(released) && drag.ShootProjectile) { released = Time.GameTime; lastRelease = Time.UnscaledTime; }
            var p = ball.Position;
            if (!float.IsNaN(released) && float.IsNaN(headX) && p.Z <= 0f && lastZ > 0f)
                headX = lastX + (p.X - lastX) * (lastZ / (lastZ - p.Z));
            lastZ = p.Z; lastX = p.X;
            // A press that never throws: give up once the finger is lifted and nothing rolls.
            if (lane.Input.Pending == 0 && float.IsNaN(released) && !drag.ShootProjectile) return new Throw(0f, float.NaN, float.NaN);
        }
        return new Throw(drag.ShotForce, lane.LastEndRoll - released, headX);
    }

    private static void WaitForBall(Lane lane, int ballReadyBefore)
    {
        for (int f = 0; f < 60 * 60; f++)
        {
            if (lane.BallReady > ballReadyBefore && lane.ReadyToThrow || lane.GameEnds > 0) break;
            if (NewsEffect.newsOn && lane.Input.Pending == 0) lane.Input.Tap(new Vector2(640, 360));
            lane.Host.Step();
        }
        lane.Host.Step();
    }

    // The result screen takes the touches once a game is over: leave it as its "Play again" does.
    private static void NewGameIfOver(Lane lane)
    {
        if (lane.GameEnds == 0) return;
        lane.Host.Step(10);
        if (lane.Hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) lane.Hall.Ui.UIManager.BackFromWinLose();
        lane.GameEnds = 0;
        HallScene.StartGame(lane.Hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
        WaitForBall(lane, lane.BallReady);
    }

    public static int RunThrow(string[] args)
    {
        int width = 1280, height = 720;
        if (args.Length > 2 && args[2].Split('x') is [var w, var h]) { width = int.Parse(w, CultureInfo.InvariantCulture); height = int.Parse(h, CultureInfo.InvariantCulture); }
        using var lane = new Lane(width, height);
        HallScene.StartGame(lane.Hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
        WaitForBall(lane, -1);
        // 300 px up the screen in 0.3 s at 720 lines (scaled with the window's height).
        float scale = height / 720f, pixels = 300f * scale, speed = 1000f * scale;
        Console.WriteLine($"one swipe ({pixels:0} px up in {pixels / speed:0.00} s) ten times, {width}×{height} at 60 Hz, limit line at y = {lane.Hall.Rig.Ball.VerticalLimit:0}:");
        Console.WriteLine("  hold ms  twitch  speed m/s  roll s  x at head pin");
        var throws = new List<Throw>();
        for (int i = 0; i < 10; i++)
        {
            float hold = i * 0.05f;
            bool twitch = i % 2 == 1;
            int ready = lane.BallReady;
            var ballScreen = lane.Screen(lane.Hall.Ball.Transform.Position);
            var t = Bowl(lane, MouseSwipe(ballScreen, hold, twitch, pixels, speed, 0f));
            throws.Add(t);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {hold * 1000,7:0}  {(twitch ? "yes" : "no"),6}  {t.Speed,9:0.00}  {t.RollSeconds,6:0.00}  {t.HeadPinX,8:+0.000;-0.000;0.000}"));
            WaitForBall(lane, ready);
            NewGameIfOver(lane);
        }
        var thrown = throws.Where(t => t.Speed > 0f).ToList();
        if (thrown.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  spread: speed {thrown.Min(t => t.Speed):0.00} … {thrown.Max(t => t.Speed):0.00} m/s, " +
                $"roll {thrown.Min(t => t.RollSeconds):0.00} … {thrown.Max(t => t.RollSeconds):0.00} s, " +
                $"x at head pin {thrown.Min(t => t.HeadPinX):0.000} … {thrown.Max(t => t.HeadPinX):0.000} m ({thrown.Count} of 10 thrown)"));
        }

        foreach (float length in new[] { 300f, 150f })
        {
        Console.WriteLine($"sideways drift of the pointer over a {length * scale:0} px swipe (no hold): x at head pin");
        foreach (float drift in new[] { -40f, -20f, -10f, 0f, 10f, 20f, 40f })
        {
            pixels = length * scale;
            int ready = lane.BallReady;
            var ballScreen = lane.Screen(lane.Hall.Ball.Transform.Position);
            var t = Bowl(lane, MouseSwipe(ballScreen, 0f, false, pixels, speed, drift * scale));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drift {drift,4:+0;-0;0} px: speed {t.Speed:0.00} m/s, x at head pin {t.HeadPinX:+0.000;-0.000;0.000}"));
            WaitForBall(lane, ready);
            NewGameIfOver(lane);
        }
        }
        return 0;
    }

    private static bool holdSpace;
    private static float lastRelease;

    public static int RunPace(string[] args)
    {
        holdSpace = args.Contains("hold");
        int mode = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) ? m : PlayersManager.GAME_TYPE_ONE_PLAYER;
        using var lane = new Lane();
        float switchedToCpu = float.NaN;
        var cpuFrames = new List<float>();
        EventManager.onSwitchPlayer += p =>
        {
            if (p == 2) switchedToCpu = Time.GameTime;
            else if (!float.IsNaN(switchedToCpu)) { cpuFrames.Add(Time.GameTime - switchedToCpu); switchedToCpu = float.NaN; }
        };
        bool news = false;
        EventManager.onShowNewsEffect += (_, _) => news = true;
        // The first rolls' timelines, for where the wait goes.
        var timeline = new List<(string, float)>();
        void Mark(string what) { if (timeline.Count < 70) timeline.Add((what, Time.GameTime)); }
        EventManager.onRollStart += () => Mark("StartRoll");
        EventManager.onStopCamera += () => Mark("StopCamera");
        EventManager.onRollEnd += () => Mark("EndRoll");
        EventManager.onPinDownCalculated += n => Mark($"PinDownCalculated({n})");
        EventManager.onTidy += () => Mark("Tidy");
        EventManager.onReset += () => Mark("Reset");
        EventManager.onEndTurn += _ => Mark("EndTurn");
        EventManager.onPinSet += () => Mark("PinSet");
        EventManager.onBallReady += () => Mark("BallReady");
        EventManager.onSwitchPlayer += p => Mark($"SwitchPlayer({p})");
        HallScene.StartGame(lane.Hall, mode);
        WaitForBall(lane, -1);
        var plain = new List<float>();
        var withNews = new List<float>();
        var afterCpu = new List<float>();
        float pixels = 300f, speed = 1000f;
        for (int i = 0; i < 60 && lane.GameEnds == 0; i++)
        {
            int ready = lane.BallReady, cpuBefore = cpuFrames.Count;
            news = false;
            var ballScreen = lane.Screen(lane.Hall.Ball.Transform.Position);
            if (timeline.Count < 70) timeline.Add(("swipe", Time.GameTime));
            var t = Bowl(lane, MouseSwipe(ballScreen, 0f, false, pixels, speed, (i % 3 - 1) * 6f));
            float released = lane.LastEndRoll - t.RollSeconds;
            float releasedReal = lastRelease;
            // Wait for the player's next ball (the computer's frame in between when it plays).
            for (int f = 0; f < 60 * 90 && lane.GameEnds == 0; f++)
            {
                if (lane.BallReady > ready && lane.ReadyToThrow) break;
                if (lane.Hall.News.NewsEffect.Visible && lane.Input.Pending == 0) lane.Input.Tap(new Vector2(640, 360));
                else if (holdSpace && lane.Input.Pending == 0) lane.Input.Enqueue(static fr => fr.KeysDown.Add(Key.Space));
                lane.Host.Step();
            }
            if (lane.GameEnds > 0) break;
            float wait = Time.GameTime - released;
            if (holdSpace) wait = Time.UnscaledTime - releasedReal;
            if (cpuFrames.Count > cpuBefore) afterCpu.Add(wait);
            else (news ? withNews : plain).Add(wait);
            lane.Host.Step();
        }
        static string Stats(List<float> v) => v.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{v.Count} waits, median {Median(v):0.0} s, {v.Min():0.0} … {v.Max():0.0} s");
        Console.WriteLine("the first rolls, game time:");
        foreach (var (what, at) in timeline) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {at,7:0.00}  {what}"));
        Console.WriteLine($"pace, mode {mode}, 60 Hz headless{(holdSpace ? ", the space bar held through every wait" : "")}, game time from a release to the player's next ball:");
        Console.WriteLine($"  without a newspaper: {Stats(plain)}");
        Console.WriteLine($"  with a newspaper (dismissed by a click as soon as it shows): {Stats(withNews)}");
        if (afterCpu.Count > 0) Console.WriteLine($"  with the computer's frame in between: {Stats(afterCpu)}");
        if (cpuFrames.Count > 0) Console.WriteLine($"  computer frames (switch to it → switch back): {Stats(cpuFrames)}");
        return 0;
    }

    private static float Median(List<float> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2f;
    }
}
