using System.Numerics;
using Pinvale.Engine.UI;
using Pinvale.Engine.UI.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Tests.UI;

public class RaylibPainterScreenshotTests
{
    private const int W = 640, H = 360;

    [DisplayFact]
    public unsafe void Panel_button_and_label_draw_through_raylib()
    {
        using var t = new UiTestHost(W, H);
        var canvas = UiFactory.Canvas(referenceResolution: new Vector2(W, H));
        var panel = UiFactory.Panel(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 260), new Color(0.12f, 0.2f, 0.45f));
        var title = UiFactory.Label(panel, "Title", "Caf\u0065\u0301 Ωμέγα Жук", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(380, 60),
            fontSize: 36, color: Color.White);
        // Thai comes from the set's second file; its marks above and below take no advance.
        UiFactory.Label(panel, "Thai", "สวัสดี ที่นี่", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(380, 50), fontSize: 30, color: new Color(1f, 0.85f, 0.4f));
        var button = UiFactory.Button(panel, "Play", "PLAY", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(200, 70));

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(W, H, "ui screenshot");
        Raylib_cs.Image shot = default;
        var painter = new RaylibUiPainter();
        try
        {
            for (int frame = 0; frame < 3; frame++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                t.Ui.RenderWith(painter, W, H);
                if (frame == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = RL.LoadImageFromScreen();
                }
                RL.EndDrawing();
            }
            Assert.Equal(W, shot.Width);
            var path = Path.Combine(AppContext.BaseDirectory, "ui-raylib-screenshot.png");
            RL.ExportImage(shot, path);
            Console.WriteLine("UI screenshot: " + path);

            var colors = RL.LoadImageColors(shot);
            try
            {
                // Bottom-left coordinates, as the engine uses them.
                Raylib_cs.Color At(int x, int y) => colors[(H - 1 - y) * W + x];
                int Count(Rect r, Func<Raylib_cs.Color, bool> f)
                {
                    int n = 0;
                    for (int y = (int)r.Y; y < (int)r.YMax; y++)
                    for (int x = (int)r.X; x < (int)r.XMax; x++) if (f(At(x, y))) n++;
                    return n;
                }

                // Outside the panel: the cleared background.
                Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), At(5, 5));
                Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), At(W - 5, H - 5));
                // Rounded corners: the panel's very corner pixel stays background, a point inside is panel blue.
                var pr = panel.RectTransform.Rect;
                Assert.Equal(0, At((int)pr.X + 1, (int)pr.YMax - 2).B);
                var inside = At((int)pr.X + 40, (int)pr.Center.Y);
                Assert.InRange(inside.B, 105, 125);
                Assert.InRange(inside.R, 20, 40);

                // The button face is orange around its label.
                var br = button.GetComponent<RectTransform>()!.Rect;
                var face = At((int)br.X + 12, (int)br.Center.Y);
                Assert.InRange(face.R, 235, 255);
                Assert.InRange(face.G, 130, 150);
                Assert.InRange(face.B, 20, 45);
                // Its white label draws inside it (a good share of near-white pixels), and nothing white leaks below the panel.
                Assert.True(Count(br, c => c.R > 220 && c.G > 220 && c.B > 220) > 150);
                Assert.Equal(0, Count(new Rect(0, 0, W, pr.Y - 1), c => c.R > 30 || c.G > 30 || c.B > 30));

                // The title's glyphs: white pixels inside the label's rectangle, arranged as several letters.
                var tr = title.RectTransform.Rect;
                int white = Count(tr, c => c.R > 200 && c.G > 200 && c.B > 200);
                Assert.True(white > 400, $"only {white} bright pixels in the title");
                int columnsWithInk = 0;
                for (int x = (int)tr.X; x < (int)tr.XMax; x++)
                {
                    bool ink = false;
                    for (int y = (int)tr.Y; y < (int)tr.YMax && !ink; y++) ink = At(x, y).R > 200;
                    if (ink) columnsWithInk++;
                }
                // Ink spans most of the measured text width, not one blob.
                float textWidth = title.GetLayout().Size.X;
                Assert.InRange(columnsWithInk, (int)(textWidth * 0.6f), (int)(textWidth * 1.05f) + 4);
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally
        {
            if (shot.Data != null) RL.UnloadImage(shot);
            painter.Dispose();
            RL.CloseWindow();
        }
    }
}
