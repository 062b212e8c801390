using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

/// <summary>
/// The ten frames of a printed bowling sheet as UI: a strip of frame numbers over cream cells, each
/// with its small roll boxes in the top-right corner (two a frame, three in the tenth) and the running
/// total below them. Returns the roll cells in sheet order (0–17 frames 1–9, 18–20 frame 10) and the
/// ten frame cells. The same geometry as the in-game score sheet, so a result reads like the game.
/// </summary>
public static class SheetCells
{
    /// <summary>Reference-pixel geometry of one sheet row.</summary>
    public const float FrameWidth = 72f, TenthWidth = 100f, StripHeight = 20f, CellHeight = 90f, BoxSize = 26f;

    /// <summary>Width of the ten frames together.</summary>
    public const float Width = 9 * FrameWidth + TenthWidth;

    /// <summary>Height of the number strip and the cells together.</summary>
    public const float Height = StripHeight + CellHeight;

    /// <summary>The cells' colours and the frame numbers' colour.</summary>
    public static readonly Color Cream = new(0.985f, 0.965f, 0.9f), Ink = new(0.09f, 0.1f, 0.14f),
        Line = new(0.32f, 0.3f, 0.27f), NumberColor = new(0.78f, 0.8f, 0.86f);

    /// <summary>Builds the frames into <paramref name="parent"/> with their top-left corner at (x, y) from the parent's top-left, y counted downwards.</summary>
    public static (TextLabel[] Rolls, TextLabel[] Frames) Build(Component parent, float x, float y, FontSet bold)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(bold);
        var rolls = new TextLabel[21];
        var frames = new TextLabel[10];
        float cellTop = y + StripHeight;
        for (int f = 0; f < 10; f++)
        {
            float fx = x + f * FrameWidth;
            float w = f == 9 ? TenthWidth : FrameWidth;
            var number = Place(UiFactory.Label(parent, $"FrameNumber{f + 1}", (f + 1).ToString(), Vector2.Zero, Vector2.Zero, Vector2.Zero,
                14f, TextAnchor.MiddleCenter, bold, NumberColor), fx, y, w, StripHeight);
            number.Wrap = false;
            var cell = Place(UiFactory.Image(parent, $"Frame{f + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Cream), fx, cellTop, w, CellHeight);
            cell.BorderColor = Line;
            cell.BorderWidth = 1.5f;
            int boxes = f == 9 ? 3 : 2;
            for (int b = 0; b < boxes; b++)
            {
                float bx = w - (boxes - b) * BoxSize;
                var box = Place(UiFactory.Image(cell, $"Box{b + 1}", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: Color.White), bx, 0, BoxSize, BoxSize);
                box.BorderColor = Line;
                box.BorderWidth = 1.5f;
                var roll = UiFactory.Label(box, "Roll", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 19f, TextAnchor.MiddleCenter, bold, Ink);
                roll.RectTransform.Stretch();
                roll.Wrap = false;
                rolls[f * 2 + b] = roll;
            }
            var total = Place(UiFactory.Label(cell, "Total", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 30f, TextAnchor.MiddleCenter, bold, Ink),
                2, BoxSize + 2, w - 4, CellHeight - BoxSize - 6);
            total.Wrap = false;
            total.BestFit = true;
            total.MinFontSize = 16f;
            frames[f] = total;
        }
        return (rolls, frames);
    }

    /// <summary>Places a UI object by its top-left corner inside its parent, y counted downwards (reference pixels).</summary>
    public static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }
}
