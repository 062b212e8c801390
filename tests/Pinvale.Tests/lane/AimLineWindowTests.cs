using System.Numerics;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Shop;

namespace Pinvale.Tests.Lane;

/// <summary>The aim line and the lane's marks drawn in a real window (skipped without a display).</summary>
public sealed class AimLineWindowTests
{
    /// <summary>Mean brightness (0–255) of the 3 × 3 pixels around a screen point (origin bottom left, as the shot's rows).</summary>
    private static float Brightness(Texture2D shot, Vector2 p)
    {
        float sum = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = shot.GetPixel((int)p.X + dx, (int)p.Y + dy);
                sum += (c.R + c.G + c.B) / 3f;
            }
        return sum / 9f;
    }

    [DisplayFact]
    public void The_line_shows_on_the_lane_while_the_ball_is_held_and_goes_with_the_option_off_and_in_the_roll()
    {
        // shot name, lane skin (0 the hall's own), ball slid sideways first (m), finger: sideways px and share of the height above the ball
        View("default", 0, 0f, 30f, 0.17f);
        View("neon-across", 13, -0.3f, 140f, 0.15f);
    }

    private static void View(string name, int skin, float slide, float sideways, float above)
    {
        GameState.ResetAll();
        var dir = TempFolder.Fresh();
        var input = new ScriptedInputBackend();
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, InputBackend = input, AudioBackend = new NullAudioBackend() },
            new WindowOptions { VSync = false });
        var scene = new HallScene();
        host.Loop.Scenes.LoadScene(scene);
        host.RunFrames(3);
        var hall = scene.Built!;
        if (skin > 0) hall.GameManager.GetComponent<EquipmentManager>()!.SetLaneTexture(skin);
        HallScene.StartGame(hall, PlayersManager.GAME_TYPE_ONE_PLAYER);
        for (int i = 0; i < 400 && !(AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy); i++) host.RunFrames(1);
        host.RunFrames(5);
        var cam = hall.Cameras.Main;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }

        // The finger on the ball, slid sideways under the limit line, then up toward the lane and kept down.
        var ball = Screen(hall.Ball.Transform.Position);
        float px = Screen(hall.Ball.Transform.Position + new Vector3(slide, 0f, 0f)).X - ball.X;
        var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
        for (int i = 1; i <= 10; i++) steps.Add((ball + new Vector2(px * i / 10f, 0f), TouchPhase.Moved));
        var from = ball + new Vector2(px, 0f);
        var to = from + new Vector2(sideways, above * host.Loop.Rendering.Backend.ScreenHeight);
        for (int i = 1; i <= 8; i++) steps.Add((Vector2.Lerp(from, to, i / 8f), TouchPhase.Moved));
        // Held there, trembling by a pixel (a still finger past the line lets the ball go).
        for (int i = 0; i < 6; i++) steps.Add((to + new Vector2(i % 2, 0f), TouchPhase.Moved));
        input.Touches(0, 0.02f, steps);
        for (int i = 0; i < 200 && input.Pending > 4; i++) host.RunFrames(1);
        var line = hall.AimLine!;
        Assert.True(line.Shown, "the line shows while the ball is held");
        var (start, end) = line.Path;
        var held = WindowShots.Take(host, "aim-" + name);
        Assert.True(line.Shown);

        // The same frame with the option off: no line.
        Pinvale.Menus.UIManager.aimLineOn = 0;
        var off = WindowShots.Take(host, "aim-" + name + "-off");
        Assert.False(line.Shown);
        Pinvale.Menus.UIManager.aimLineOn = 1;

        // Along the first half of the line (clear of the ball) the held frame is lighter than without it.
        int lighter = 0, n = 0;
        for (float f = 0.12f; f <= 0.5f; f += 0.04f, n++)
        {
            var p = Screen(Vector3.Lerp(start, end, f));
            if (Brightness(held, p) > Brightness(off, p) + 4f) lighter++;
        }
        Assert.True(lighter >= n - 1, $"{name}: the line lightens {lighter} of {n} points along it");

        // The arrows are drawn: each stands out from the boards beside it, in the frame without the line (the camera still at home).
        foreach (int board in LaneLayout.ArrowBoards)
        {
            float x = LaneLayout.BoardCentreX(board), z = LaneLayout.FoulLineZ - LaneLayout.ArrowTipDistance(board) + 2f / 3f * LaneLayout.ArrowLength;
            var mark = Screen(new Vector3(x, 0f, z));
            float beside = Brightness(off, Screen(new Vector3(x + 2.5f * LaneLayout.BoardWidth, 0f, z)));
            // The pixel of the arrow's middle that differs most from the boards beside it (the arrow is a few pixels across there).
            float contrast = 0f;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var c = off.GetPixel((int)mark.X + dx, (int)mark.Y + dy);
                    contrast = MathF.Max(contrast, MathF.Abs((c.R + c.G + c.B) / 3f - beside));
                }
            Assert.True(contrast > 25f, $"{name}: the arrow on board {board} differs from the boards beside it by {contrast:0}");
        }

        // Let go: the ball is thrown and the line stays away while it rolls.
        input.Touches(0, 0.02f, [(to, TouchPhase.Ended)]);
        for (int i = 0; i < 200 && input.Pending > 0; i++) host.RunFrames(1);
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            Assert.False(line.Shown, "the line shows during the roll");
        }
        Assert.True(hall.Rig.Ball.ShootProjectile || hall.Ball.Transform.Position.Z < 19f, "the ball was thrown");
    }
}
