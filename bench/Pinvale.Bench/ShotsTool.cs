/*
 * Drives the real hall through menus, throws and newspapers in a window and saves a picture at
 * each stop. Run opens the hall on a settings folder of its own, then does the parts asked for:
 * menus by calling the UI's methods, rolls by feeding touch steps to the scripted input. Nothing
 * moves unless RunFrames is called, so each step queues its input, runs frames until a condition
 * or a frame limit is met, and then shoots. Event counters tell the waits when the next ball has
 * come and when a newspaper is due.
 */
using System.Globalization;
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim shots folder [WxH] [menus|game|all|hook] [flag code]</c>: the real hall in a window of that size (its menus in the language of the flag code, when given), with its
/// panels, a roll seen from each of the five views, the pin camera and a newspaper, each saved as a PNG
/// into the folder for a person to look at; "hook" takes frames of a hooking ball's path from two views (the fixed one's frames laid over each other show the path).
/// </summary>
internal static class ShotsTool
{
    /// <summary>
    /// Arguments are read by position, so a later one can be given only with those before it.
    /// </summary>
    public static int Run(string[] args)
    {
        string dir = args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "pinvale-shots");
        int width = 1280, height = 720;
        // Only text with exactly one "x" is taken as a size, as in "1920x1080"; other text keeps
        // 1280x720. Parts that are not whole numbers throw.
        if (args.Length > 3 && args[3].Split('x') is [var w, var h]) { width = int.Parse(w, CultureInfo.InvariantCulture); height = int.Parse(h, CultureInfo.InvariantCulture); }
        string what = args.Length > 4 ? args[4] : "all";
        Directory.CreateDirectory(dir);
        var input = new ScriptedInputBackend();
        // A new folder name for each run keeps the pictures independent of settings stored
        // earlier; the folder is deleted at the end.
        string settings = Path.Combine(Path.GetTempPath(), "pinvale-sim-shots-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineOptions
        {
            SettingsDirectory = settings, InputBackend = input, AudioBackend = new NullAudioBackend(), Seed = 5,
        }, new WindowOptions { Width = width, Height = height, VSync = false, TargetFps = 60 });
        var scene = new HallScene();
        host.Loop.Scenes.LoadScene(scene);
        var hall = scene.Built!;
        var ui = hall.Ui.UIManager;
        // An optional flag code as the sixth argument: the menus in that language ("sa" for Arabic).
        if (args.Length > 5)
        {
            // The default is -1 because 0 is a valid language index and could not stand for "not
            // found".
            int language = Enumerable.Range(0, FlagsValues.Count).FirstOrDefault(n => FlagsValues.SelectedLanguageToCountryCode(n) == args[5], -1);
            if (language < 0) Console.Error.WriteLine($"no language with the flag code \"{args[5]}\"; the menus stay as stored");
            else hall.Ui.Localization?.UpdateUI(language);
        }
        host.RunFrames(30);
        string size = $"{width}x{height}";
        // Runs the settle frames first so that panels can finish moving. Pass 0 to picture the
        // scene exactly where the caller stopped it.
        void Shot(string name, int settle = 30)
        {
            host.RunFrames(settle);
            string path = Path.Combine(dir, $"{size}-{name}.png");
            if (host.SaveScreenshot(path)) Console.WriteLine(path);
        }

        if (what is "all" or "menus")
        {
            // As the main menu's buttons call them.
            Shot("01-main", 60);
            // Each panel is closed again before the next one is opened, so the order of these
            // calls matters.
            ui.Play(); Shot("02-chooser");
            ui.OnePlayer(); Shot("03-players-one");
            ui.BackFromPlayers(); ui.BackFromChooser();
            ui.Options(UIManager.FromMainMenu); Shot("04-options");
            ui.BackFromOptions();
            ui.Info(0); Shot("05-info");
            ui.BackFromInfo();
            ui.Equipment(UIManager.FromMainMenu); Shot("06-equipment");
            ui.BackFromEquipment();
            ui.Shop(0); Shot("07-shop");
            ui.BackFromShop();
            ui.Flags(); Shot("08-language");
            ui.BackFromPanelFlags();
            ui.LocalStats(); Shot("09-stats");
            ui.BackFromLocalStats();
            host.RunFrames(30);
        }
        if (what is "all" or "game")
        {
            int ballReady = 0, news = 0;
            // The waits below compare this count with an earlier reading to tell a new ball from
            // the one just thrown.
            EventManager.onBallReady += () => ballReady++;
            EventManager.onShowNewsEffect += (_, _) => news++;
            HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
            // All four must hold before a throw: pins set, ball active, ball on layer 0 and no
            // shot under way.
            bool Ready() => AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy && hall.Ball.Layer == 0 && !hall.Rig.Ball.ShootProjectile;
            void WaitReady(int before)
            {
                // Ready() can still be true just after a throw is queued, so the count must also
                // have passed the value read before it. The first call passes -1, which leaves
                // Ready() alone to decide. After 2400 frames the wait gives up and play goes on.
                for (int f = 0; f < 60 * 40 && !(ballReady > before && Ready()); f++) host.RunFrames(1);
                host.RunFrames(2);
            }
            WaitReady(-1);
            Shot("10-game");
            void Throw(float drift)
            {
                // The swipe has to start on the ball, so its place on screen is worked out anew
                // for each throw and camera. It rises 42% of the window height in 18 steps, about
                // 302 pixels at 720, while drift shifts its end sideways. The touches are only
                // queued; the caller runs the frames.
                var s = hall.Cameras.Main.WorldToScreenPoint(hall.Ball.Transform.Position);
                var ball = new Vector2(s.X, s.Y);
                var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
                for (int i = 1; i <= 18; i++) steps.Add((ball + new Vector2(drift * i / 18f, 0.42f * height * i / 18f), i == 18 ? TouchPhase.Ended : TouchPhase.Moved));
                input.Touches(0, 1f / 60f, steps);
            }
            for (int view = 1; view <= 5; view++)
            {
                while (CameraManager() != view) ui.Camera();
                // Read before the throw, so that WaitReady cannot accept the ball now on the lane.
                int before = ballReady;
                Throw(0f);
                // The ball travels toward smaller Z, so this stops at the first frame at or below
                // 9, or after 600 frames.
                for (int f = 0; f < 60 * 10 && hall.Ball.Transform.Position.Z > 9f; f++) host.RunFrames(1);
                Shot($"11-roll-view{view}", 0);
                for (int f = 0; f < 60 * 10 && hall.Ball.Transform.Position.Z > 1.5f; f++) host.RunFrames(1);
                Shot($"12-deck-view{view}", 0);
                WaitReady(before);
                if (news > 0) NewsShots(host, hall, input, Shot, ref news);
            }
            while (CameraManager() != 1) ui.Camera();
            ui.PinCamera(); Shot("13-pin-camera", 40);
            host.RunFrames(150);
            // Throws up to 30 more balls until a newspaper is announced, alternating a straight
            // swipe with one that drifts 3 pixels.
            for (int i = 0; i < 30 && news == 0; i++)
            {
                int before = ballReady;
                Throw(i % 2 == 0 ? 0f : 3f);
                WaitReady(before);
                // A finished game must be left and a new one started before the next throw. The
                // current count is passed here, so the wait needs a ball-ready event that comes
                // after StartGame has returned.
                if (hall.Ui.UIManager.panelWinLose is { ActiveSelf: true }) { Shot("15-result"); ui.BackFromWinLose(); HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER); WaitReady(ballReady); }
            }
            if (news > 0) NewsShots(host, hall, input, Shot, ref news);
            else Console.WriteLine("no newspaper came");
        }
        // Runs only when asked for by name; "all" does not include it.
        if (what is "hook")
        {
            int ballReady = 0;
            EventManager.onBallReady += () => ballReady++;
            HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
            bool Ready() => AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy && hall.Ball.Layer == 0 && !hall.Rig.Ball.ShootProjectile;
            void WaitReady(int before)
            {
                for (int f = 0; f < 60 * 40 && !(ballReady > before && Ready()); f++) host.RunFrames(1);
                host.RunFrames(2);
            }
            WaitReady(-1);
            // A swipe bowing out to the right by a share of its length, ending up and a little right of the ball:
            // the ball goes out right and hooks back left.
            void CurvedThrow(float slide, float bow, float endDrift)
            {
                var s = hall.Cameras.Main.WorldToScreenPoint(hall.Ball.Transform.Position);
                var ball = new Vector2(s.X, s.Y);
                var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
                // First slid sideways along the foul line, then swiped up the lane.
                for (int i = 1; i <= 8; i++) steps.Add((ball + new Vector2(slide * i / 8f, 0f), TouchPhase.Moved));
                var from = ball + new Vector2(slide, 0f);
                var chord = new Vector2(endDrift, 0.36f * height);
                // The chord turned a quarter clockwise and cut to length 1: a chord straight up
                // gives (1, 0), which is screen right.
                var right = new Vector2(chord.Y, -chord.X) / chord.Length();
                for (int i = 1; i <= 12; i++)
                {
                    float t = i / 12f;
                    // The sine is 0 at both ends and 1 halfway, so the bow leaves the end points
                    // where they are. At 1280x720 the chord is about 260 pixels long, and a bow of
                    // 0.12 pushes its middle out by about 31.
                    steps.Add((from + t * chord + bow * chord.Length() * MathF.Sin(MathF.PI * t) * right, i == 12 ? TouchPhase.Ended : TouchPhase.Moved));
                }
                input.Touches(0, 1f / 60f, steps);
            }
            foreach (int view in new[] { 1, 3 })
            {
                while (CameraManager() != view) ui.Camera();
                int before = ballReady;
                CurvedThrow(0.1f * width, 0.12f, -0.02f * width);
                // Gives the 21 touch steps, one sixtieth of a second apart, time to play out
                // before the shot's spin, force and direction are read.
                host.RunFrames(30);
                var d = hall.Rig.Ball.Direction;
                // Dividing by -Z gives the sideways travel for each metre down the lane: a
                // direction of X 0.02 and Z -1 prints 20.0 mm.
                Console.WriteLine(FormattableString.Invariant($"spin {hall.Rig.Ball.SpinRpm:0} rpm at {hall.Rig.Ball.ShotForce:0.0} m/s, aimed {d.X / -d.Z * 1000f:0.0} mm a metre"));
                // Marks must fall, as the ball's Z does. View 3 gets twelve of them, close
                // together, so that its frames can be laid over each other.
                float[] marks = view == 3 ? [17f, 15.5f, 14f, 12.5f, 11f, 9.5f, 8f, 6.5f, 5f, 3.5f, 2f, 0.8f] : [14f, 10f, 6f, 3.5f, 1.2f];
                foreach (float z in marks)
                {
                    for (int f = 0; f < 60 * 10 && hall.Ball.Transform.Position.Z > z; f++) host.RunFrames(1);
                    // Prints where the ball really is, which can be a little past the mark; the
                    // picture's name carries the mark itself.
                    Console.WriteLine(FormattableString.Invariant($"  z {hall.Ball.Transform.Position.Z:0.0}: x {hall.Ball.Transform.Position.X:0.000}"));
                    Shot(FormattableString.Invariant($"hook-view{view}-z{z:0.0}"), 0);
                }
                WaitReady(before);
            }
        }
        // A folder that cannot be removed because of an I/O error does not spoil the run.
        try { Directory.Delete(settings, true); } catch (IOException) { }
        return 0;
    }

    private static int CameraManager() => Pinvale.Cameras.CameraManager.activeCameraType;

    /// <summary>
    /// Call it once a newspaper has been announced. It pictures the paper 10 frames after it shows
    /// and again once its animation has run 0.2 s past NewsSeconds, each wait limited to 600
    /// frames.
    /// </summary>
    private static void NewsShots(WindowHost host, HallObjects hall, ScriptedInputBackend input, Action<string, int> shot, ref int news)
    {
        for (int f = 0; f < 600 && !hall.News.NewsEffect.Visible; f++) host.RunFrames(1);
        shot("14-news-spinning", 10);
        for (int f = 0; f < 600 && hall.News.Animator.StateTime < Newspaper.NewsSeconds + 0.2f; f++) host.RunFrames(1);
        shot("14-news-at-rest", 0);
        // Clears the caller's counter, which the event handler also raises, so that the next
        // newspaper is noticed.
        news = 0;
        // A tap in the middle of the window, with 60 frames to act on it, comes before the caller
        // throws again.
        input.Tap(new Vector2(host.Loop.Rendering.Backend.ScreenWidth / 2f, host.Loop.Rendering.Backend.ScreenHeight / 2f));
        host.RunFrames(60);
    }
}
