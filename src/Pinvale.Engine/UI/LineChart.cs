using System.Numerics;

namespace Pinvale.Engine.UI;

/// <summary>A horizontal line across a chart's plot at one value (an average, a target).</summary>
public readonly record struct ChartGuide(float Value, Color Color, float Width = 2f);

/// <summary>
/// A line chart of one series of values, drawn inside its rectangle less <see cref="Padding"/>: an
/// axis up the left and one along the bottom, faint grid lines, the guides, a line through the values
/// and a point on each. The values are spread over <see cref="Slots"/> places from left to right (or
/// over as many places as there are values, when there are more), oldest first, so that a short
/// series keeps the spacing of a full one. Values outside <see cref="YMin"/> … <see cref="YMax"/> are
/// drawn at the edge; non-finite values are left out. Labels are not part of it: place text with
/// <see cref="PlotPoint"/>.
/// </summary>
public sealed class LineChart : Graphic
{
    private float[] values = Array.Empty<float>();
    private ChartGuide[] guides = Array.Empty<ChartGuide>();

    /// <summary>The values, oldest first (a copy is kept).</summary>
    public IReadOnlyList<float> Values
    {
        get => values;
        set => values = (value ?? throw new ArgumentNullException(nameof(value), "A chart's values must not be null; give an empty list.")).ToArray();
    }

    /// <summary>Horizontal lines drawn over the grid and under the series (a copy is kept).</summary>
    public IReadOnlyList<ChartGuide> Guides
    {
        get => guides;
        set => guides = (value ?? throw new ArgumentNullException(nameof(value), "A chart's guides must not be null; give an empty list.")).ToArray();
    }

    /// <summary>The value at the bottom axis and at the top of the plot.</summary>
    public float YMin { get; set; }
    public float YMax { get; set; } = 1f;

    /// <summary>Places along the x axis (at least the number of values).</summary>
    public int Slots { get; set; } = 10;

    /// <summary>Grid lines between the bottom and the top (0 for none).</summary>
    public int GridLines { get; set; } = 3;

    /// <summary>Room between the rectangle and the plot, in reference pixels: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; } = new(8, 8, 8, 8);

    public Color AxisColor { get; set; } = new(1f, 1f, 1f, 0.8f);
    public Color GridColor { get; set; } = new(1f, 1f, 1f, 0.15f);
    /// <summary>The line's colour is the graphic's <see cref="Graphic.Color"/>; the points have their own.</summary>
    public Color PointColor { get; set; } = Color.White;

    /// <summary>Widths and the point radius, in reference pixels.</summary>
    public float LineWidth { get; set; } = 3f;
    public float AxisWidth { get; set; } = 2f;
    public float PointRadius { get; set; } = 5f;

    /// <summary>
    /// Where value <paramref name="value"/> at place <paramref name="index"/> lies, as fractions of the
    /// plot (0,0 bottom-left, 1,1 top-right): the same place the chart draws it.
    /// </summary>
    public Vector2 PlotPoint(int index, float value)
    {
        int slots = Math.Max(Math.Max(Slots, values.Length), 1);
        float x = slots == 1 ? 0.5f : Math.Clamp(index, 0, slots - 1) / (float)(slots - 1);
        float range = YMax - YMin;
        float y = range > 0f && float.IsFinite(range) ? Math.Clamp((value - YMin) / range, 0f, 1f) : 0.5f;
        return new Vector2(x, y);
    }

    protected internal override void Paint(in PaintContext ctx)
    {
        var rect = ctx.ScreenRect;
        float left = ctx.Pixels(Padding.X), bottom = ctx.Pixels(Padding.Y), right = ctx.Pixels(Padding.Z), top = ctx.Pixels(Padding.W);
        var plot = new Rect(rect.X + left, rect.Y + bottom, rect.Width - left - right, rect.Height - bottom - top);
        if (plot.Width <= 0 || plot.Height <= 0) return;
        var p = ctx.Painter;
        float alpha = ctx.Alpha;
        Color Faded(Color c) => c with { A = c.A * alpha };
        Vector2 At(Vector2 f) => new(plot.X + f.X * plot.Width, plot.Y + f.Y * plot.Height);

        if (GridLines > 0 && GridColor.A > 0f)
            for (int i = 1; i <= GridLines; i++)
            {
                float y = plot.Y + plot.Height * i / (GridLines + 1f);
                p.DrawLine(new Vector2(plot.X, y), new Vector2(plot.XMax, y), Faded(GridColor), MathF.Max(1f, ctx.Pixels(1f)));
            }
        foreach (var g in guides)
        {
            if (!float.IsFinite(g.Value)) continue;
            float y = At(PlotPoint(0, g.Value)).Y;
            p.DrawLine(new Vector2(plot.X, y), new Vector2(plot.XMax, y), Faded(g.Color), ctx.Pixels(g.Width));
        }
        float axis = ctx.Pixels(AxisWidth);
        p.DrawLine(new Vector2(plot.X, plot.Y), new Vector2(plot.X, plot.YMax), Faded(AxisColor), axis);
        p.DrawLine(new Vector2(plot.X, plot.Y), new Vector2(plot.XMax, plot.Y), Faded(AxisColor), axis);

        var line = DrawColor(ctx);
        Vector2? last = null;
        for (int i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i])) { last = null; continue; }
            var point = At(PlotPoint(i, values[i]));
            if (last is { } from) p.DrawLine(from, point, line, ctx.Pixels(LineWidth));
            last = point;
        }
        float radius = ctx.Pixels(PointRadius);
        if (radius > 0f)
            for (int i = 0; i < values.Length; i++)
                if (float.IsFinite(values[i])) p.FillCircle(At(PlotPoint(i, values[i])), radius, Faded(PointColor));
    }
}
