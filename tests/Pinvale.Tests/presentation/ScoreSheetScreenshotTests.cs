using Pinvale.Cameras;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Rules;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Tests.Presentation;

/// <summary>
/// Draws the hall's interface with a two-player game on the sheet in a raylib window, over a stand-in
/// for the lane view, and saves the frame as "screenshots/score-sheet.png" beside the tests.
/// </summary>
public class ScoreSheetScreenshotTests
{
    private const int W = 1280, H = 720;

    [SheetDisplayFact]
    public unsafe void Two_player_sheet_draws_as_a_score_sheet_over_the_lane()
    {
        using var t = new HallUiHost(W, H, beforeBuild: () =>
        {
            Settings.SetString("PlayerOneName", "Ada");
            Settings.SetString("PlayerTwoName", "Grace Hopper");
        });
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(W, H, "score sheet");
        // The engine's raylib painter is chosen by a windowed render backend; until one exists in this
        // build, the check hands the painter to the UI directly.
        var painterType = typeof(UiSystem).Assembly.GetType("Pinvale.Engine.UI.Raylib.RaylibUiPainter", throwOnError: true)!;
        t.Host.Loop.Ui.Painter = (IUiPainter)Activator.CreateInstance(painterType, nonPublic: true)!;
        Raylib_cs.Image shot = default;
        try
        {
            t.Ui.ShowPanelMain(false);
            t.Ui.ShowPanelGame(true);
            CameraManager.activeCameraType = 3;
            t.Host.Step(); // the menu controller starts and reads the stored names
            t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS, activePlayer: 2);
            // Player one: strike, spare, open frame, then a strike; player two: a full game ending with a tenth-frame bonus.
            t.One.rolls.AddRange(new[] { 10, 7, 3, 9, 0, 10 });
            t.Two.rolls.AddRange(new[] { 9, 1, 10, 7, 2, 10, 10, 10, 8, 2, 6, 3, 0, 0, 10, 8, 2 });
            t.Sheet.SetActiveButton(2);

            string path = Path.Combine(AppContext.BaseDirectory, "screenshots", "score-sheet.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            for (int frame = 0; frame < 40; frame++)
            {
                RL.BeginDrawing();
                DrawLaneStandIn();
                t.Host.Step();
                if (frame == 39)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = RL.LoadImageFromScreen();
                }
                RL.EndDrawing();
            }
            RL.ExportImage(shot, path);
            Console.WriteLine("Score sheet screenshot: " + path);

            var colors = RL.LoadImageColors(shot);
            try
            {
                // Bottom-left coordinates, as the engine uses them.
                Raylib_cs.Color At(float x, float y) => colors[(H - 1 - (int)y) * W + (int)x];
                int Dark(Engine.Rect r)
                {
                    int n = 0;
                    for (int y = (int)r.Y + 2; y < (int)r.YMax - 2; y++)
                    for (int x = (int)r.X + 2; x < (int)r.XMax - 2; x++)
                        if (At(x, y).R < 90) n++;
                    return n;
                }
                // The tenth frame's three boxes hold ink ("X", "8", "/"), an unused cell stays cream.
                for (int i = 18; i < 21; i++)
                    Assert.True(Dark(t.Sheet.rollTexts[i].RectTransform.Rect) > 15, $"no ink in roll cell {i}");
                var total = t.Sheet.frameTexts[9].RectTransform.Rect;
                Assert.True(Dark(total) > 60, "no total in the tenth frame");
                var cream = At(total.X + 3, total.Y + 3);
                Assert.True(cream.R > 230 && cream.G > 225 && cream.B > 200, $"frame cell is {cream}, not cream");
                // The backing between the frames' strip and the names is darker than the lane behind it.
                var sheetRect = t.Refs.ScoreboardObject.GetComponent<RectTransform>()!.Rect;
                var backing = At(sheetRect.X + 6, sheetRect.YMax - 6);
                Assert.True(backing.R < 60 && backing.G < 60 && backing.B < 70, $"backing is {backing}");
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally
        {
            if (shot.Data != null) RL.UnloadImage(shot);
            t.Host.Loop.Ui.Painter = null;
            RL.CloseWindow();
        }
    }

    /// <summary>A wooden lane running into the distance under a dim hall, so the sheet is judged against something like the game's view.</summary>
    private static void DrawLaneStandIn()
    {
        RL.ClearBackground(new Raylib_cs.Color(38, 42, 58, 255));
        RL.DrawRectangleGradientV(0, 0, W, H / 2, new Raylib_cs.Color(20, 22, 34, 255), new Raylib_cs.Color(60, 56, 70, 255));
        var far = new System.Numerics.Vector2(W / 2f, H * 0.42f);
        RL.DrawTriangle(new(far.X - 60, far.Y), new(W * 0.12f, H), new(W * 0.88f, H), new Raylib_cs.Color(196, 150, 96, 255));
        RL.DrawTriangle(new(far.X - 60, far.Y), new(W * 0.88f, H), new(far.X + 60, far.Y), new Raylib_cs.Color(210, 164, 108, 255));
        for (int i = 0; i < 10; i++)
            RL.DrawCircle((int)(far.X - 45 + i * 10), (int)far.Y + 6, 4, new Raylib_cs.Color(245, 245, 240, 255));
    }
}
