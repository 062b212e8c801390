using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;
using Color = Pinvale.Engine.Color;

namespace Pinvale.Tests.Presentation;

/// <summary>
/// The hall in a real window: a two-player game is driven through the hall scene by publishing pin
/// counts, so the real keepers fill the sheet, over a stand-in for the lane view; the frame is saved
/// as "pinvale-score-sheet.png" in the temporary folder.
/// </summary>
public class ScoreSheetScreenshotTests
{
    private const int W = 1280, H = 720;

    // Player one: strike, spare, open frame, strikes, and in the tenth a strike with two bonus balls.
    private static readonly int[][] PlayerOneFrames = [[10], [7, 3], [9, 0], [10], [10], [8, 2], [6, 3], [10], [5, 4], [10, 8, 2]];
    // Player two: nine frames; the game stops with player two on turn for the tenth.
    private static readonly int[][] PlayerTwoFrames = [[9, 1], [10], [7, 2], [10], [10], [10], [8, 2], [6, 3], [0, 0]];

    [DisplayFact]
    public void Two_player_sheet_filled_by_the_keepers_draws_as_a_score_sheet_over_the_lane()
    {
        GameState.ResetAll();
        using var settings = new TempFolder();
        try
        {
            using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, Seed = 3 },
                new WindowOptions { VSync = false, TargetFps = 60, Width = W, Height = H, Title = "score sheet" });
            Settings.SetString("PlayerOneName", "Ada");
            Settings.SetString("PlayerTwoName", "Grace Hopper");
            var scene = new HallScene();
            host.Loop.Scenes.LoadScene(scene);
            var hall = scene.Built!;
            var sheet = hall.Ui.Scoreboard;
            // The hall's own pinsetter answers every EndTurn of a two-player game with SwitchPlayer.
            host.RunFrames(2); // the menu controller starts and reads the stored names

            hall.Ui.UIManager.ShowPanelMain(false);
            hall.GameManager.GameSelect(PlayersManager.GAME_TYPE_TWO_PLAYERS);
            GameManager.GAME_LEAVED = false;
            EventManager.TriggerGameStart();
            EventManager.TriggerPinSet();
            host.RunFrames(1);
            for (int f = 0; f < PlayerOneFrames.Length; f++)
            {
                foreach (int n in PlayerOneFrames[f]) Roll(host, n);
                if (f < PlayerTwoFrames.Length) foreach (int n in PlayerTwoFrames[f]) Roll(host, n);
            }

            Assert.True(PlayerOne.PLAYER_ONE_FINISHED);
            Assert.False(PlayerTwo.PLAYER_TWO_FINISHED);
            Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
            // Player two is on turn for the tenth, so the sheet shows player two's nine frames ...
            Assert.Equal("9/X-72X-X-X-8/6300...", RollCells(sheet));
            Assert.Equal("20 39 48 78 106 126 142 151 151 .", FrameCells(sheet));
            // ... and player one's selector turns it to player one's finished game.
            sheet.playerOneButton!.Click();
            Assert.Equal("X-7/90X-X-8/63X-54X82", RollCells(sheet));
            Assert.Equal("20 39 48 76 96 112 121 140 149 169", FrameCells(sheet));
            Assert.Equal("Ada", sheet.playerOneName!.Text);
            Assert.Equal("Grace Hopper", sheet.playerTwoName!.Text);
            // Player two's strike run brought the newspaper up; tap it away as a player would.
            var paper = Pinvale.Engine.Scene.SceneManager.Current.FindObjectOfType<Pinvale.Presentation.NewsEffect>();
            paper?.Reset(1);
            // About a second at the capped frame rate: the sheet's slide-in (0.35 s) ends, the name flashing runs.
            host.RunFrames(60);
            // The real camera comes home in its own time (frames here run at the machine's pace) and
            // turns the sheet back to the player on turn when it arrives: shoot until the frame read
            // was drawn with player one's sheet up.
            const string playerOneCells = "X-7/90X-X-8/63X-54X82";
            string path = Path.Combine(Path.GetTempPath(), "pinvale-score-sheet.png");
            Texture2D shot = null!;
            for (int attempt = 0; attempt < 10; attempt++)
            {
                sheet.playerOneButton!.Click();
                host.RunFrames(2);
                Assert.True(host.SaveScreenshot(path), "the screenshot was not written");
                shot = new Texture2D(W, H, "score sheet");
                var request = ScreenCapture.RequestReadScreen(shot, new Pinvale.Engine.Rect(0, 0, W, H));
                host.RunFrames(1);
                Assert.True(request.IsDone);
                if (RollCells(sheet) == playerOneCells) break;
            }
            Assert.Equal(playerOneCells, RollCells(sheet));
            Console.WriteLine("Score sheet screenshot: " + path);

            // Bottom-left coordinates, as the engine uses them.
            int Dark(Pinvale.Engine.Rect r)
            {
                int n = 0;
                for (int y = (int)r.Y + 2; y < (int)r.YMax - 2; y++)
                for (int x = (int)r.X + 2; x < (int)r.XMax - 2; x++)
                    if (shot.GetPixel(x, y).R < 90) n++;
                return n;
            }
            // The tenth frame's three boxes hold ink ("X", "8", "2"), the first frame's strike too.
            foreach (int i in new[] { 0, 18, 19, 20 })
                Assert.True(Dark(sheet.rollTexts[i].RectTransform.Rect) > 15, $"no ink in roll cell {i}");
            var total = sheet.frameTexts[9].RectTransform.Rect;
            Assert.True(Dark(total) > 60, "no total in the tenth frame");
            var cream = shot.GetPixel((int)total.X + 3, (int)total.Y + 3);
            Assert.True(cream.R > 230 && cream.G > 225 && cream.B > 200, $"frame cell is {cream}, not cream");
            // The backing between the frames' strip and the names is darker than the lane behind it.
            var sheetRect = hall.Ui.ScoreboardObject.GetComponent<RectTransform>()!.Rect;
            Assert.True(sheetRect.Y >= 0 && sheetRect.YMax <= H && sheetRect.X >= 0 && sheetRect.XMax <= W, $"the sheet {sheetRect} is not wholly in view");
            var backing = shot.GetPixel((int)sheetRect.X + 6, (int)sheetRect.YMax - 6);
            Assert.True(backing.R < 60 && backing.G < 60 && backing.B < 70, $"backing is {backing}");
            // Under the sheet the lane shows: warm wood, and the ball on it.
            var cam = Camera.Main!;
            Color32 At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return shot.GetPixel((int)s.X, (int)s.Y); }
            var wood = At(new Vector3(0.3f, 0f, 15f));
            Assert.True(wood.R > wood.B + 25 && wood.R > 90, $"lane pixel {wood}");
            var ball = At(hall.Ball.Transform.Position + new Vector3(0f, 0.03f, 0.08f));
            // The ball wears its skin (any colour): it must stand out from the wood and be lit.
            int diff = Math.Abs(ball.R - wood.R) + Math.Abs(ball.G - wood.G) + Math.Abs(ball.B - wood.B);
            Assert.True(diff > 60, $"ball pixel {ball} against wood {wood}");
        }
        finally
        {
            GameState.ResetAll();
        }
    }

    private static void Roll(WindowHost host, int pins)
    {
        EventManager.TriggerPinDownCalculated(pins);
        if (!GameManager.GAME_LEAVED)
        {
            EventManager.TriggerPinSet();
            EventManager.TriggerBallReady();
        }
        host.RunFrames(1);
    }

    private static string RollCells(Pinvale.Presentation.Scoreboard sheet) =>
        string.Concat(sheet.rollTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    private static string FrameCells(Pinvale.Presentation.Scoreboard sheet) =>
        string.Join(' ', sheet.frameTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>A camera behind the ball looking down a wooden lane with its gutters and pins, lit from above: the view the sheet sits over.</summary>
    private static void BuildLaneStandIn()
    {
        RenderSettings.AmbientLight = new Color(0.25f, 0.24f, 0.27f);
        var camObject = new GameObject("Lane Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Near = 0.05f;
        cam.Far = 40f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.08f, 0.12f);
        camObject.Transform.Position = new Vector3(0f, 0.55f, 1.3f);
        camObject.Transform.LookAt(new Vector3(0f, -0.1f, -5f));

        var light = new GameObject("Hall Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;
        light.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.2f, -1f, -0.4f));

        float deck = -HallScene.BallRadius;
        Box("Lane", new Vector3(1.05f, 0.02f, 19f), new Vector3(0f, deck - 0.01f, -8.5f), new Color(0.82f, 0.6f, 0.38f));
        Box("Left Gutter", new Vector3(0.24f, 0.02f, 19f), new Vector3(-0.65f, deck - 0.06f, -8.5f), new Color(0.25f, 0.25f, 0.28f));
        Box("Right Gutter", new Vector3(0.24f, 0.02f, 19f), new Vector3(0.65f, deck - 0.06f, -8.5f), new Color(0.25f, 0.25f, 0.28f));
        for (int row = 0, k = 0; row < 4; row++)
        for (int i = 0; i <= row; i++, k++)
        {
            var pin = new GameObject("Pin" + k);
            pin.Transform.Position = new Vector3((i - row / 2f) * 0.305f, deck + 0.19f, -17f - row * 0.264f);
            var r = pin.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Cylinder(0.06f, 0.38f);
            r.SharedMaterial = new Material("pin") { Color = new Color(0.96f, 0.95f, 0.92f) };
        }
    }

    private static void Box(string name, Vector3 size, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(size);
        r.SharedMaterial = new Material(name) { Color = color };
    }
}
