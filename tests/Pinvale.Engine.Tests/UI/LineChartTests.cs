/*
 * Checks what LineChart draws by reading the commands the painter recorded for it. The Chart
 * helper builds a host, canvas and chart, steps one frame and returns both host and chart; the
 * caller has to dispose the host. Tests then split the commands into lines (axes, joins and
 * guides) and circles (points), and compare positions with the fixed plot area.
 */
using System.Numerics;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

public class LineChartTests
{
    // A 400×300 chart at the centre of a 1280×720 screen (scale 1), 20 px padding all round:
    // the plot runs x 460 … 820 and y 230 … 490.
    private static (UiTestHost Host, LineChart Chart) Chart(float[] values, int slots, params ChartGuide[] guides)
    {
        var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var rt = UiFactory.Container(canvas, "chart", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var chart = rt.GameObject.AddComponent<LineChart>();
        chart.Padding = new Vector4(20, 20, 20, 20);
        chart.YMin = 0;
        chart.YMax = 300;
        chart.Slots = slots;
        // Grid lines are turned off so that the tests can count lines exactly: two axes, the joins
        // between points, and the guides passed in.
        chart.GridLines = 0;
        chart.Values = values;
        chart.Guides = guides;
        // Values, range and guides must be set before this step, since the tests inspect the frame
        // drawn here.
        t.Host.Step();
        return (t, chart);
    }

    /// <summary>
    /// The plot is 360 wide, and neighbours are 360 / (slots - 1) apart: 180 for three slots, 90
    /// for five, so a short series stops before the right edge. A lone value in one slot sits in
    /// the middle. Four values with two slots are spaced 120 apart, so a series longer than its
    /// slots still fits the plot.
    /// </summary>
    public static TheoryData<float[], int, float[]> Series => new()
    {
        // values, slots, expected x of each point (y follows value / 300 of the plot's height)
        { [0f, 150f, 300f], 3, [460f, 640f, 820f] },
        { [100f, 200f], 5, [460f, 550f] },
        { [120f], 1, [640f] },
        { [90f, 400f, -10f, 30f], 2, [460f, 580f, 700f, 820f] },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void Points_sit_at_their_place_and_value_and_the_line_joins_them_in_order(float[] values, int slots, float[] xs)
    {
        var (t, chart) = Chart(values, slots);
        // The helper leaves its host open, so this takes over disposing it at the end of the test.
        using var _ = t;
        var drawn = t.Painter.For(chart).ToList();
        var points = drawn.Where(c => c.Kind == UiDrawKind.Circle).Select(c => c.From).ToList();
        // Values outside 0 to 300 are held at the plot's edge: 400 is drawn at y 490 and -10 at
        // 230, while 150 lands halfway at 360.
        var expected = values.Select((v, i) => new Vector2(xs[i], 230f + 260f * Math.Clamp(v / 300f, 0f, 1f))).ToList();
        Assert.Equal(expected.Count, points.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].X, points[i].X, 0.01f);
            Assert.Equal(expected[i].Y, points[i].Y, 0.01f);
        }
        // Two axes, then one segment between each pair of neighbours, drawn before the points.
        var lines = drawn.Where(c => c.Kind == UiDrawKind.Line).ToList();
        // A single value gives no joins, so just the two axes remain.
        Assert.Equal(2 + values.Length - 1, lines.Count);
        Assert.Equal((new Vector2(460, 230), new Vector2(460, 490)), (lines[0].From, lines[0].To));
        Assert.Equal((new Vector2(460, 230), new Vector2(820, 230)), (lines[1].From, lines[1].To));
        for (int i = 0; i + 1 < expected.Count; i++)
        {
            // Checking the start's x and the end's y shows that segment i runs from point i to
            // point i + 1, in series order.
            Assert.Equal(expected[i].X, lines[2 + i].From.X, 0.01f);
            Assert.Equal(expected[i + 1].Y, lines[2 + i].To.Y, 0.01f);
        }
        Assert.True(drawn.FindLastIndex(c => c.Kind == UiDrawKind.Line) < drawn.FindIndex(c => c.Kind == UiDrawKind.Circle));
    }

    /// <summary>
    /// The two values fill only x 460 to 500 of the ten slots, yet the guide must span the full 460
    /// to 820. Its value 150 is half the range, so y = 230 + 130 = 360. The colour is what tells it
    /// apart from the axes and the join.
    /// </summary>
    [Fact]
    public void A_guide_crosses_the_whole_plot_at_its_value_in_its_own_colour()
    {
        var avg = new Color(1f, 0.6f, 0.1f);
        var (t, chart) = Chart([100f, 200f], 10, new ChartGuide(150f, avg, 4f));
        using var _ = t;
        var guide = Assert.Single(t.Painter.For(chart), c => c.Kind == UiDrawKind.Line && c.Color == avg);
        Assert.Equal(new Vector2(460, 360), guide.From);
        Assert.Equal(new Vector2(820, 360), guide.To);
        Assert.Equal(4f, guide.Thickness);
    }

    [Fact]
    public void An_empty_series_draws_only_the_axes_and_a_gap_breaks_the_line()
    {
        var (t, chart) = Chart([], 30);
        using (t)
        {
            Assert.All(t.Painter.For(chart), c => Assert.Equal(UiDrawKind.Line, c.Kind));
            Assert.Equal(2, t.Painter.For(chart).Count());
        }
        // NaN marks the gap. Of the four values three get a circle, and only 30 and 40 are
        // neighbours with numbers on both sides, so one join is added to the two axes; 10 and 30
        // are not bridged.
        var (t2, gappy) = Chart([10f, float.NaN, 30f, 40f], 4);
        using (t2)
        {
            Assert.Equal(3, t2.Painter.For(gappy).Count(c => c.Kind == UiDrawKind.Circle));
            Assert.Equal(2 + 1, t2.Painter.For(gappy).Count(c => c.Kind == UiDrawKind.Line));
        }
    }
}
