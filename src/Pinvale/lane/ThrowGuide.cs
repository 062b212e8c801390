using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Scene;

namespace Pinvale.Lane;

/// <summary>
/// What the keys' throw shows over the lane, drawn as pictures so that it reads the same in every
/// language: a row of dots on the lane along the path the ball will take (bending with the spin being
/// given while the meter charges), with a chevron where it crosses the target arrows, and beside the
/// ball the power meter, filling from the bottom, green when slow to red when fast, with a curved arrow
/// over it for the spin. Stretched over the game screen; it never takes a press.
/// </summary>
public sealed class ThrowGuide : Graphic
{
    /// <summary>The keys' throw it shows (set by the scene).</summary>
    public KeyThrow? keys;

    /// <summary>How far up the lane the target arrows stand, as z (set by the scene).</summary>
    public float arrowsZ = 13.69f;

    /// <summary>Dots along the path from the ball to the pins.</summary>
    public const int Dots = 18;

    /// <summary>The path starts this far ahead of the ball and ends this far short of the line of the pins, metres.</summary>
    public const float PathAhead = 1.0f, PathEndZ = 0.6f;

    /// <summary>Radius of a dot on the lane, metres.</summary>
    public const float DotRadius = 0.022f;

    /// <summary>The meter's size in reference pixels and its gap from the ball's edge.</summary>
    public const float MeterWidth = 22f, MeterHeight = 170f, MeterGap = 26f;

    public static readonly Color LineColor = new(1f, 0.93f, 0.7f, 0.85f);
    public static readonly Color MarkColor = new(1f, 0.62f, 0.16f, 1f);
    public static readonly Color MeterBack = new(0.06f, 0.07f, 0.1f, 0.78f);
    public static readonly Color Slow = new(0.3f, 0.85f, 0.35f, 1f), Middle = new(1f, 0.85f, 0.2f, 1f), Fast = new(0.95f, 0.25f, 0.2f, 1f);

    public ThrowGuide() => RaycastTarget = false;

    /// <summary>The meter's colour at a level (0..1): green, through yellow at the middle, to red.</summary>
    public static Color MeterColor(float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        return level < 0.5f ? Color.Lerp(Slow, Middle, level * 2f) : Color.Lerp(Middle, Fast, (level - 0.5f) * 2f);
    }

    /// <summary>The meter's rectangle on the screen beside a ball seen at <paramref name="ball"/> with <paramref name="ballRadius"/> pixels.</summary>
    public static Rect MeterRect(Vector2 ball, float ballRadius, float scale) =>
        new(ball.X + ballRadius + MeterGap * scale, ball.Y - 0.25f * MeterHeight * scale, MeterWidth * scale, MeterHeight * scale);

    protected override void Paint(in PaintContext ctx)
    {
        if (keys?.ball is not { } ball || !keys.Showing || !keys.Touched) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = ctx.Painter;
        float alpha = ctx.Alpha * Color.A;
        p.SetSource(this);

        var start = ball.Transform.Position;
        var s = cam.WorldToScreenPoint(start);
        if (s.Z <= 0f) return;
        var ballScreen = new Vector2(s.X, s.Y);
        var edge = cam.WorldToScreenPoint(start + new Vector3(0.109f, 0f, 0f));
        float ballRadius = MathF.Max(4f, MathF.Abs(edge.X - s.X));

        // The path on the lane, from a little ahead of the ball to just short of the head pin; nearer
        // dots closer together on the lane, so that they look evenly spread in the view.
        float spin = keys.Charging && UIManager.hookOn == 1 ? keys.Spin : 0f;
        var path = Path(new Vector2(start.X, start.Z), keys.AimX, keys.Charging ? keys.Speed : KeyThrow.SpeedFor(0.5f), spin);
        float fromZ = start.Z - PathAhead;
        for (int i = 0; i < Dots; i++)
        {
            float t = i / (float)(Dots - 1);
            float z = fromZ + (PathEndZ - fromZ) * MathF.Pow(t, 1.6f);
            var w = new Vector3(XAt(path, z), 0.004f, z);
            var d = cam.WorldToScreenPoint(w);
            if (d.Z <= 0f) continue;
            var side = cam.WorldToScreenPoint(w + new Vector3(DotRadius, 0f, 0f));
            float r = MathF.Max(1.5f, MathF.Abs(side.X - d.X));
            p.FillCircle(new Vector2(d.X, d.Y), r, LineColor with { A = LineColor.A * alpha * (1f - 0.5f * t) });
        }
        // A chevron pointing up the lane where the path crosses the arrows.
        if (arrowsZ < fromZ && arrowsZ > PathEndZ)
        {
            var c = new Vector3(XAt(path, arrowsZ), 0.004f, arrowsZ);
            var tip = cam.WorldToScreenPoint(c + new Vector3(0f, 0f, -0.2f));
            var left = cam.WorldToScreenPoint(c + new Vector3(-0.12f, 0f, 0.08f));
            var right = cam.WorldToScreenPoint(c + new Vector3(0.12f, 0f, 0.08f));
            if (tip.Z > 0f && left.Z > 0f && right.Z > 0f)
            {
                float width = MathF.Max(2.5f, ctx.Pixels(4f));
                var mark = MarkColor with { A = MarkColor.A * alpha };
                p.DrawLine(new Vector2(left.X, left.Y), new Vector2(tip.X, tip.Y), mark, width);
                p.DrawLine(new Vector2(tip.X, tip.Y), new Vector2(right.X, right.Y), mark, width);
            }
        }

        // The power meter beside the ball: its frame while the ball is lined up, filled while charging.
        float scale = ctx.Pixels(1f);
        var meter = MeterRect(ballScreen, ballRadius, scale);
        float radius = meter.Width / 2f;
        p.FillRect(meter, MeterBack with { A = MeterBack.A * alpha }, radius);
        if (keys.Charging)
        {
            float level = keys.Charge;
            float inset = 3f * scale;
            float h = (meter.Height - 2f * inset) * level;
            if (h > 0.5f)
            {
                var fill = new Rect(meter.X + inset, meter.Y + inset, meter.Width - 2f * inset, h);
                var color = MeterColor(level);
                p.FillRect(fill, color with { A = color.A * alpha }, MathF.Min(fill.Width / 2f, h / 2f));
            }
        }
        // Quarter marks, so the player can find the same speed again.
        for (int q = 1; q < 4; q++)
        {
            float y = meter.Y + meter.Height * q / 4f;
            p.DrawLine(new Vector2(meter.X - 4f * scale, y), new Vector2(meter.X, y), new Color(1f, 1f, 1f, 0.6f * alpha), MathF.Max(1f, scale * 1.5f));
        }
        p.StrokeRect(meter, new Color(1f, 1f, 1f, 0.55f * alpha), MathF.Max(1f, 2f * scale), radius);
        if (spin != 0f) SpinArrow(p, new Vector2(meter.X + meter.Width / 2f, meter.YMax + 22f * scale), spin, scale, alpha);
    }

    /// <summary>Over the meter, an arrow that curves the way the ball will hook, more for more spin.</summary>
    private static void SpinArrow(IUiPainter p, Vector2 at, float spin, float scale, float alpha)
    {
        const int Segments = 8;
        float height = 34f * scale, bend = 22f * scale * spin, width = MathF.Max(2f, 3.5f * scale);
        var color = MarkColor with { A = MarkColor.A * alpha };
        Vector2 Point(float t) => at + new Vector2(bend * t * t, height * (t - 0.5f));
        var last = Point(0f);
        for (int i = 1; i <= Segments; i++)
        {
            var next = Point(i / (float)Segments);
            p.DrawLine(last, next, color, width);
            last = next;
        }
        // The head, along the curve's last direction.
        var dir = Vector2.Normalize(Point(1f) - Point(0.85f));
        var normal = new Vector2(-dir.Y, dir.X);
        float head = 9f * scale;
        p.DrawLine(last, last - dir * head + normal * head * 0.7f, color, width);
        p.DrawLine(last, last - dir * head - normal * head * 0.7f, color, width);
    }

    /// <summary>
    /// The path (x, z) a ball thrown from <paramref name="start"/> toward <paramref name="aimX"/> on the line of the
    /// pins would take at <paramref name="speed"/> m/s with <paramref name="spin"/> (a share of the most), by the
    /// lane's hook model, sampled every physics step until it passes the pins' line.
    /// </summary>
    public static List<Vector2> Path(Vector2 start, float aimX, float speed, float spin)
    {
        var points = new List<Vector2> { start };
        var heading = new Vector2(aimX - start.X, -start.Y);
        if (!(heading.LengthSquared() > 0f) || !(speed > 0f)) return points;
        var dir = Vector2.Normalize(heading);
        var hook = default(BallHook);
        hook.Start(heading, speed, spin * DragBall.MaxSpinRpm);
        var at = start;
        const float dt = Pinvale.Engine.Timing.Time.FixedDeltaTime;
        for (int i = 0; i < 2000 && at.Y > 0f; i++)
        {
            if (hook.Active)
            {
                if (MathF.Abs(at.X) < LaneLayout.HalfWidth) hook.Step(dt, LaneFriction.At(at.Y));
                at += hook.Apply(dir) * speed * dt;
            }
            else at += dir * speed * dt;
            points.Add(at);
        }
        return points;
    }

    /// <summary>The x of a path (points going toward smaller z) at <paramref name="z"/>, straight on past its ends.</summary>
    public static float XAt(List<Vector2> path, float z)
    {
        if (path.Count == 0) return 0f;
        if (z >= path[0].Y || path.Count == 1) return path[0].X;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if (z < b.Y) continue;
            float t = a.Y == b.Y ? 0f : (a.Y - z) / (a.Y - b.Y);
            return a.X + (b.X - a.X) * t;
        }
        return path[^1].X;
    }
}
