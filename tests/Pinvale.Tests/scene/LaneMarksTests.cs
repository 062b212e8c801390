using System.Numerics;
using Pinvale.Engine.Content;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Scene;

/// <summary>
/// The lane's aiming arrows, guide dots and approach dots in the built hall, checked against the
/// regulation figures of a lane: where each mark lies in lane coordinates, that it is drawn only, and
/// that the lane skins' pictures hold a mark where each inlay samples them and under each inlay.
/// </summary>
public sealed class LaneMarksTests
{
    // Regulation figures, in metres: a lane is 41.5 in wide, laid in 39 boards; the arrows are on every
    // fifth board counted from either edge, about 15 ft past the foul line at the middle; the guide dots
    // are 7 ft past it on boards 3, 5, 8, 11 and 14 from either edge; the approach has dots just behind
    // the foul line (2 to 6 in) and 12 and 15 ft behind it, on the guide dots' boards and the middle one.
    private const float Inch = 0.0254f, Foot = 12f * Inch;
    private const float Width = 41.5f * Inch;
    private const int BoardCount = 39;
    private const float Board = Width / BoardCount;

    /// <summary>The board (counted from the right edge, as the bowler sees it) whose middle is at <paramref name="x"/>, and how far off its middle x is, in boards.</summary>
    private static (int Board, float Off) BoardAt(float x)
    {
        float fromRight = (Width / 2f - x) / Board + 0.5f;
        int board = (int)MathF.Round(fromRight);
        return (board, MathF.Abs(fromRight - board));
    }

    private static readonly int[] ArrowBoards = Enumerable.Range(1, 7).Select(i => 5 * i).ToArray();
    private static readonly int[] DotBoards = new[] { 3, 5, 8, 11, 14 }.SelectMany(b => new[] { b, BoardCount + 1 - b }).Order().ToArray();

    /// <summary>One mark of an inlay mesh: the world positions and skin coordinates of its vertices.</summary>
    private sealed record Mark(Vector3[] Points, Vector2[] Uvs)
    {
        public float X => Points.Average(p => p.X);
        public float MinZ => Points.Min(p => p.Z);
        public float MaxZ => Points.Max(p => p.Z);
        public float Width => Points.Max(p => p.X) - Points.Min(p => p.X);
    }

    /// <summary>Splits a renderer's mesh into its marks (triangles joined by shared vertices), in world coordinates.</summary>
    private static List<Mark> MarksOf(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var m = renderer.Transform.LocalToWorld;
        var idx = mesh.GetIndices(0);
        var parent = Enumerable.Range(0, mesh.Vertices.Length).ToArray();
        int Root(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        for (int t = 0; t < idx.Length; t += 3)
            for (int c = 1; c < 3; c++) parent[Root(idx[t + c])] = Root(idx[t]);
        return Enumerable.Range(0, mesh.Vertices.Length).Where(i => idx.Contains(i)).GroupBy(Root)
            .Select(g => new Mark(g.Select(i => Vector3.Transform(mesh.Vertices[i], m)).ToArray(), g.Select(i => mesh.UVs[i]).ToArray()))
            .OrderBy(k => k.X).ToList();
    }

    private static (List<Mark> Lane, List<Mark> Approach, GameObject LaneMarks, GameObject ApproachDots) BuiltMarks(Hall hall)
    {
        var lane = hall.Objects.Lane.Lane.Transform;
        var marks = lane.Find("Lane Marks")?.GameObject ?? throw new Xunit.Sdk.XunitException("the lane has no marks");
        var dots = lane.Find("Approach Dots")?.GameObject ?? throw new Xunit.Sdk.XunitException("the approach has no dots");
        return (MarksOf(marks.GetComponent<MeshRenderer>()!), MarksOf(dots.GetComponent<MeshRenderer>()!), marks, dots);
    }

    [Fact]
    public void The_arrows_lie_on_every_fifth_board_in_a_shallow_V_about_15_feet_past_the_foul_line()
    {
        using var hall = new Hall();
        var (lane, _, _, _) = BuiltMarks(hall);
        var arrows = lane.Where(k => k.Points.Length == 3).ToList();
        Assert.Equal(ArrowBoards, arrows.Select(a => BoardAt(a.X).Board).Order());
        Assert.All(arrows, a => Assert.True(BoardAt(a.X).Off < 0.05f, $"arrow at x {a.X:0.0000} is off its board's middle"));
        // Past the foul line: the tip is the point furthest down the lane; the tip lies on the board's middle, the base is about a board and a half wide.
        float Past(float z) => LaneLayout.FoulLineZ - z;
        var tips = arrows.ToDictionary(a => BoardAt(a.X).Board, a => Past(a.MinZ));
        Assert.All(arrows, a => Assert.Equal(a.X, a.Points.OrderBy(p => p.Z).First().X, 4));
        Assert.All(arrows, a => Assert.InRange(a.Width, Board, 2f * Board));
        Assert.InRange(tips[20], 15f * Foot - 0.1f, 15f * Foot + 0.1f);
        // A V: symmetric about the middle board, each arrow further out an equal step nearer the foul line, the outer ones about 12 ft.
        foreach (int b in ArrowBoards) Assert.Equal(tips[b], tips[BoardCount + 1 - b], 4);
        float step = tips[20] - tips[15];
        Assert.InRange(step, 0.15f, 0.45f);
        Assert.Equal(step, tips[15] - tips[10], 3);
        Assert.Equal(step, tips[10] - tips[5], 3);
        Assert.InRange(tips[5], 11.5f * Foot, 13f * Foot);
        // Pointing at the pins: the tip is further down the lane than the base, which is a few inches behind it.
        Assert.All(arrows, a => Assert.InRange(a.MaxZ - a.MinZ, 4f * Inch, 14f * Inch));
    }

    [Fact]
    public void The_guide_dots_and_the_approach_dots_lie_where_a_lane_has_them()
    {
        using var hall = new Hall();
        var (lane, approach, _, _) = BuiltMarks(hall);
        var dots = lane.Where(k => k.Points.Length > 3).ToList();
        Assert.Equal(DotBoards, dots.Select(d => BoardAt(d.X).Board).Order());
        Assert.All(dots, d => Assert.True(BoardAt(d.X).Off < 0.05f, $"dot at x {d.X:0.0000} is off its board's middle"));
        Assert.All(dots, d => Assert.InRange(LaneLayout.FoulLineZ - (d.MinZ + d.MaxZ) / 2f, 7f * Foot - 0.05f, 7f * Foot + 0.05f));
        Assert.All(dots, d => Assert.InRange(d.Width, 0.5f * Inch, 1.5f * Inch));

        // The approach: three rows behind the foul line, each on the guide dots' boards and the middle one.
        var rows = approach.GroupBy(d => MathF.Round((d.MinZ + d.MaxZ) / 2f - LaneLayout.FoulLineZ, 2)).OrderBy(g => g.Key).ToList();
        Assert.Equal(3, rows.Count);
        Assert.InRange(rows[0].Key, 2f * Inch, 6f * Inch);
        Assert.InRange(rows[1].Key, 12f * Foot - 0.05f, 12f * Foot + 0.05f);
        Assert.InRange(rows[2].Key, 15f * Foot - 0.05f, 15f * Foot + 0.05f);
        var boards = DotBoards.Append(20).Order().ToArray();
        foreach (var row in rows) Assert.Equal(boards, row.Select(d => BoardAt(d.X).Board).Order());
        Assert.All(approach, d => Assert.Equal(d.Width, d.MaxZ - d.MinZ, 3));
        // Within the approach (it ends 5.2 m behind the foul line).
        Assert.All(approach, d => Assert.InRange(d.MaxZ, LaneLayout.FoulLineZ, LaneLayout.ApproachEndZ));
    }

    [Fact]
    public void The_marks_are_drawn_only_just_over_the_surface_and_the_ball_meets_nothing_of_them()
    {
        using var hall = new Hall();
        var (lane, approach, laneMarks, approachDots) = BuiltMarks(hall);
        foreach (var mark in lane.Concat(approach))
            Assert.All(mark.Points, p => Assert.InRange(p.Y, 0.0005f, 0.003f));
        foreach (var obj in new[] { laneMarks, approachDots })
        {
            Assert.Empty(obj.GetComponentsInChildren<Collider>(true));
            Assert.Null(obj.GetComponent<Rigidbody>());
        }
        // The neighbouring lanes have theirs too, one lane pitch to either side.
        foreach (string name in new[] { "Lane Marks", "Approach Dots" })
        {
            var xs = SceneManager.Current.AllObjects.Where(o => o.Name == name).Select(o => o.Transform.Position.X).Order().ToArray();
            Assert.Equal(new[] { -LaneLayout.LanePitch, 0f, LaneLayout.LanePitch }, xs);
        }
    }

    // ---- The skins' pictures and the inlays -------------------------------------------------------

    private static string SkinFile(int skin, int piece)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "LaneTextures", skin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Texture2DLoader.Extensions.Select(e => Path.Combine(folder, piece + e)).First(File.Exists);
    }

    /// <summary>A skin as the hall's lane texture holds it: the dots piece on top, the arrows in the middle, the plain boards below.</summary>
    private static Texture2D StackedSkin(int skin)
    {
        var pieces = new[] { 3, 2, 1 }.Select(p => Texture2DLoader.LoadFile(SkinFile(skin, p)) ?? throw new Xunit.Sdk.XunitException($"skin {skin} piece {p} does not load")).ToArray();
        int w = pieces[0].Width, h = pieces[0].Height;
        var stacked = new Texture2D(w, 3 * h);
        // Row 0 at the bottom: the plain piece lowest (v 0 … ⅓), the dots highest (v ⅔ … 1).
        for (int k = 0; k < 3; k++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    stacked.SetPixel(x, (2 - k) * h + y, pieces[k].GetPixel(x, y));
        return stacked;
    }

    private static Vector3 Rgb(Texture2D t, Vector2 uv)
    {
        var c = t.GetPixel(Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1));
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    /// <summary>The typical colour of the boards: the median of each channel over the arrows piece.</summary>
    private static Vector3 Boards(Texture2D t)
    {
        var px = new List<Vector3>();
        for (int y = t.Height / 3; y < 2 * t.Height / 3; y += 3)
            for (int x = 0; x < t.Width; x += 3) { var c = t.GetPixel(x, y); px.Add(new Vector3(c.R, c.G, c.B) / 255f); }
        float Median(Func<Vector3, float> f) => px.Select(f).Order().ElementAt(px.Count / 2);
        return new Vector3(Median(c => c.X), Median(c => c.Y), Median(c => c.Z));
    }

    public static TheoryData<int> Skins => new() { 1, 2, 7, 12, 14, 16, 20 };

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_inlay_takes_its_colour_from_a_mark_in_the_skin_and_the_skins_marks_lie_under_the_inlays(int skin)
    {
        using var hall = new Hall();
        var (lane, approach, _, _) = BuiltMarks(hall);
        var t = StackedSkin(skin);
        var boards = Boards(t);
        foreach (var mark in lane.Concat(approach))
        {
            var c = Rgb(t, mark.Uvs[0]);
            Assert.All(mark.Uvs, uv => Assert.Equal(mark.Uvs[0], uv));
            Assert.True(Vector3.Distance(c, boards) > 0.25f, $"skin {skin}: the inlay at x {mark.X:0.000}, z {mark.MinZ:0.00} samples {c}, close to the boards' {boards}");
        }

        // The other way: a picture's arrow under each inlay arrow. Along the middle of each arrow, from
        // its base to its tip, the skin (mapped as the lane's surface maps it) shows the mark colour.
        var arrowColour = Rgb(t, lane.First(k => k.Points.Length == 3).Uvs[0]);
        foreach (var arrow in lane.Where(k => k.Points.Length == 3))
            for (float f = 0.15f; f <= 0.85f; f += 0.1f)
            {
                float z = arrow.MaxZ + (arrow.MinZ - arrow.MaxZ) * f;
                var uv = LaneMeshes.SkinUV(arrow.X, LaneLayout.FoulLineZ - z);
                var c = Rgb(t, uv);
                Assert.True(Vector3.Distance(c, arrowColour) < Vector3.Distance(c, boards),
                    $"skin {skin}: under the arrow at x {arrow.X:0.000}, {LaneLayout.FoulLineZ - z:0.00} m past the foul line the picture shows {c}");
            }
    }

    [Fact]
    public void The_lane_surface_maps_the_skin_as_the_inlays_read_it()
    {
        // The surface mesh's own texture coordinates at a mark's place equal the ones the inlays sample.
        var surface = LaneMeshes.LaneSurface(LaneLayout.HalfWidth, LaneLayout.FoulLineZ, LaneLayout.PitEdgeZ);
        var v = surface.Vertices; var uv = surface.UVs; var idx = surface.GetIndices(0);
        Vector2? At(float x, float z)
        {
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector2 a = new(v[idx[t]].X, v[idx[t]].Z), b = new(v[idx[t + 1]].X, v[idx[t + 1]].Z), c = new(v[idx[t + 2]].X, v[idx[t + 2]].Z);
                float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                float l1 = ((b.Y - c.Y) * (x - c.X) + (c.X - b.X) * (z - c.Y)) / d;
                float l2 = ((c.Y - a.Y) * (x - c.X) + (a.X - c.X) * (z - c.Y)) / d;
                float l3 = 1f - l1 - l2;
                if (l1 >= -1e-5f && l2 >= -1e-5f && l3 >= -1e-5f) return l1 * uv[idx[t]] + l2 * uv[idx[t + 1]] + l3 * uv[idx[t + 2]];
            }
            return null;
        }
        foreach (var (x, past) in new[] { (0f, 2.1f), (0.3f, 4.6f), (-0.45f, 3.7f), (0.2f, 1.7f), (-0.1f, 4.4f) })
        {
            var onSurface = At(x, LaneLayout.FoulLineZ - past) ?? throw new Xunit.Sdk.XunitException($"no surface at x {x}, {past} m");
            var read = LaneMeshes.SkinUV(x, past);
            Assert.Equal(onSurface.X, read.X, 4);
            Assert.Equal(onSurface.Y, read.Y, 4);
        }
    }
}
