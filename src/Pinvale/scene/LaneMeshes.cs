using System.Numerics;
using Pinvale.Engine.Rendering;

namespace Pinvale.Scene;

/// <summary>The hall's own mesh shapes: the lane's board strip with its skin pieces, and the gutters' channel.</summary>
internal static class LaneMeshes
{
    /// <summary>Length of lane that one 512 × 256 piece of a lane skin covers.</summary>
    public const float PieceLength = 2.5f;

    /// <summary>Stretches of lane (distance past the foul line) that show the dots and the arrows pieces of a lane skin.</summary>
    public const float DotsFrom = 1.6f, DotsTo = 2.6f, ArrowsFrom = 3.3f, ArrowsTo = 4.7f;

    /// <summary>
    /// The lane surface from the pit edge to the foul line, mapped onto the three stacked pieces of a
    /// lane skin (v 0–⅓ plain boards, ⅓–⅔ the arrows, ⅔–1 the dots): the dots piece covers 1.6–2.6 m
    /// past the foul line, the arrows piece 3.3–4.7 m, and the plain piece repeats every 2.5 m over
    /// the rest. Within a piece v grows toward the bowler.
    /// </summary>
    public static Mesh LaneSurface(float halfWidth, float foulZ, float pitZ)
    {
        var b = new Builder();
        float end = foulZ - pitZ;
        void Plain(float d0, float d1)
        {
            for (float d = d0; d < d1 - 1e-4f;)
            {
                float tileStart = MathF.Floor(d / PieceLength + 1e-4f) * PieceLength;
                float next = MathF.Min(d1, tileStart + PieceLength);
                float vNear = 1f / 3f * (1f - (d - tileStart) / PieceLength), vFar = 1f / 3f * (1f - (next - tileStart) / PieceLength);
                b.FlatStrip(-halfWidth, halfWidth, 0f, foulZ - next, foulZ - d, vFar, vNear, 0f, 1f);
                d = next;
            }
        }
        Plain(0f, DotsFrom);
        b.FlatStrip(-halfWidth, halfWidth, 0f, foulZ - DotsTo, foulZ - DotsFrom, 2f / 3f, 1f, 0f, 1f);
        Plain(DotsTo, ArrowsFrom);
        b.FlatStrip(-halfWidth, halfWidth, 0f, foulZ - ArrowsTo, foulZ - ArrowsFrom, 1f / 3f, 2f / 3f, 0f, 1f);
        Plain(ArrowsTo, end);
        return b.Build("lane surface");
    }

    /// <summary>Height of the marks' inlays over the lane and the approach: clear of the boards in the depth buffer, far below anything the ball feels.</summary>
    public const float MarkHeight = 0.0015f;

    /// <summary>
    /// Where a lane skin holds the point <paramref name="x"/> across the lane and <paramref name="distance"/>
    /// past the foul line, for points on the dots or the arrows piece (as <see cref="LaneSurface"/> maps them).
    /// </summary>
    public static Vector2 SkinUV(float x, float distance)
    {
        float u = (x + LaneLayout.HalfWidth) / LaneLayout.LaneWidth;
        if (distance >= DotsFrom && distance <= DotsTo) return new(u, 1f - (distance - DotsFrom) / (DotsTo - DotsFrom) / 3f);
        if (distance >= ArrowsFrom && distance <= ArrowsTo) return new(u, 2f / 3f - (distance - ArrowsFrom) / (ArrowsTo - ArrowsFrom) / 3f);
        throw new ArgumentOutOfRangeException(nameof(distance), $"{distance} m past the foul line is on neither the dots nor the arrows piece.");
    }

    /// <summary>
    /// The lane's arrows and guide dots (or, with <paramref name="approach"/>, the approach's dots) as thin
    /// inlays lying <see cref="MarkHeight"/> over the surface, where <see cref="LaneLayout"/> puts them
    /// (z measured from the foul line at <paramref name="foulZ"/>). The skin's picture has the same marks,
    /// but far down the lane a picture seen edge-on blurs into its smaller sizes; the inlays' edges stay
    /// sharp. Every vertex of a mark samples the skin inside its own mark (the guide dot on the same board,
    /// or the centre arrow for the middle approach dot), so an inlay takes each skin's mark colour.
    /// </summary>
    public static Mesh Marks(float foulZ, bool approach)
    {
        var b = new Builder();
        const int segments = 12;
        void Dot(float x, float z, Vector2 uv, float halfLength)
        {
            int centre = b.Count;
            b.Add(new Vector3(x, MarkHeight, z), Vector3.UnitY, uv);
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                b.Add(new Vector3(x + LaneLayout.DotRadius * MathF.Cos(a), MarkHeight, z + halfLength * MathF.Sin(a)), Vector3.UnitY, uv);
            }
            for (int i = 0; i < segments; i++) b.TriFacing(centre, centre + 1 + i, centre + 1 + (i + 1) % segments, Vector3.UnitY);
        }
        Vector2 CentreArrowUV() => SkinUV(LaneLayout.BoardCentreX(LaneLayout.CentreBoard), LaneLayout.ArrowTipDistance(LaneLayout.CentreBoard) - 2f / 3f * LaneLayout.ArrowLength);
        if (approach)
        {
            foreach (float behind in LaneLayout.ApproachDotDistances)
                foreach (int board in LaneLayout.ApproachDotBoards)
                {
                    float x = LaneLayout.BoardCentreX(board);
                    Dot(x, foulZ + behind, board == LaneLayout.CentreBoard ? CentreArrowUV() : SkinUV(x, LaneLayout.DotDistance), LaneLayout.DotRadius);
                }
            return b.Build("approach dots");
        }
        foreach (int board in LaneLayout.ArrowBoards)
        {
            float x = LaneLayout.BoardCentreX(board), tip = LaneLayout.ArrowTipDistance(board), back = tip - LaneLayout.ArrowLength;
            // Sampled at the arrow's centroid, well inside the picture's own arrow.
            var uv = SkinUV(x, tip - 2f / 3f * LaneLayout.ArrowLength);
            int k = b.Count;
            b.Add(new Vector3(x, MarkHeight, foulZ - tip), Vector3.UnitY, uv);
            b.Add(new Vector3(x - LaneLayout.ArrowHalfBase, MarkHeight, foulZ - back), Vector3.UnitY, uv);
            b.Add(new Vector3(x + LaneLayout.ArrowHalfBase, MarkHeight, foulZ - back), Vector3.UnitY, uv);
            b.TriFacing(k, k + 1, k + 2, Vector3.UnitY);
        }
        foreach (int board in LaneLayout.DotBoards)
        {
            float x = LaneLayout.BoardCentreX(board);
            Dot(x, foulZ - LaneLayout.DotDistance, SkinUV(x, LaneLayout.DotDistance), LaneLayout.GuideDotHalfLength);
        }
        return b.Build("lane marks");
    }

    /// <summary>A flat rectangle facing up, with the plain boards piece repeated every <see cref="PieceLength"/> along z.</summary>
    public static Mesh BoardedFloor(float x0, float x1, float z0, float z1, float boardsAcross)
    {
        var b = new Builder();
        for (float near = z1; near > z0 + 1e-3f; near -= PieceLength)
        {
            float far = MathF.Max(z0, near - PieceLength);
            float vFar = 1f / 3f * (1f - (near - far) / PieceLength);
            b.FlatStrip(x0, x1, 0f, far, near, vFar, 1f / 3f, 0f, boardsAcross);
        }
        return b.Build("boarded floor");
    }

    /// <summary>
    /// A gutter's rounded channel along z: a circular arc across <paramref name="width"/> that dips
    /// <paramref name="depth"/> below y = 0 between x = <paramref name="innerX"/> and innerX + width
    /// (width negative for the left gutter), faces up into the channel, u across and v along.
    /// </summary>
    public static Mesh GutterChannel(float innerX, float width, float depth, float z0, float z1, int steps = 10)
    {
        var b = new Builder();
        var (centre, radius, half) = GutterArc(innerX, width, depth);
        int first = b.Count;
        float length = z1 - z0;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            float a = -half + 2f * half * t;
            var p = new Vector2(centre.X + radius * MathF.Sin(a), centre.Y - radius * MathF.Cos(a));
            var n = Vector3.Normalize(new Vector3(centre.X - p.X, centre.Y - p.Y, 0f));
            b.Add(new Vector3(p.X, p.Y, z1), n, new Vector2(t, 0f));
            b.Add(new Vector3(p.X, p.Y, z0), n, new Vector2(t, length));
        }
        for (int i = 0; i < steps; i++)
        {
            int a0 = first + 2 * i, a1 = a0 + 1, c0 = a0 + 2, c1 = a0 + 3;
            b.TriFacing(a0, c0, c1, Vector3.UnitY);
            b.TriFacing(a0, c1, a1, Vector3.UnitY);
        }
        return b.Build("gutter");
    }

    /// <summary>
    /// A flat wall from <paramref name="origin"/> along <paramref name="along"/> and <paramref name="up"/>
    /// (its face toward along × up), cut into tiles of <paramref name="tileAlong"/> × <paramref name="tileUp"/>
    /// metres, each showing the part (u, v, width, height) <paramref name="uvRect"/> of the texture.
    /// </summary>
    public static Mesh Wall(Vector3 origin, Vector3 along, Vector3 up, float length, float height, float tileAlong, float tileUp, Vector4 uvRect)
    {
        var b = new Builder();
        var normal = Vector3.Normalize(Vector3.Cross(along, up));
        for (float s = 0f; s < length - 1e-3f; s += tileAlong)
        {
            float s1 = MathF.Min(length, s + tileAlong);
            for (float t = 0f; t < height - 1e-3f; t += tileUp)
            {
                float t1 = MathF.Min(height, t + tileUp);
                float u0 = uvRect.X, u1 = uvRect.X + uvRect.Z * (s1 - s) / tileAlong;
                float v0 = uvRect.Y, v1 = uvRect.Y + uvRect.W * (t1 - t) / tileUp;
                int k = b.Count;
                b.Add(origin + along * s + up * t, normal, new Vector2(u0, v0));
                b.Add(origin + along * s1 + up * t, normal, new Vector2(u1, v0));
                b.Add(origin + along * s1 + up * t1, normal, new Vector2(u1, v1));
                b.Add(origin + along * s + up * t1, normal, new Vector2(u0, v1));
                b.TriFacing(k, k + 1, k + 2, normal);
                b.TriFacing(k, k + 2, k + 3, normal);
            }
        }
        return b.Build("wall");
    }

    /// <summary>The gutter's arc: centre (x, y), radius and half opening angle, for the mesh and the colliders alike.</summary>
    public static (Vector2 Centre, float Radius, float HalfAngle) GutterArc(float innerX, float width, float depth)
    {
        float chord = MathF.Abs(width);
        float radius = (chord * chord / 4f + depth * depth) / (2f * depth);
        var centre = new Vector2(innerX + width / 2f, radius - depth);
        return (centre, radius, MathF.Asin(chord / 2f / radius));
    }

    /// <summary>
    /// Cuts a mesh into slabs of about <paramref name="pieceLength"/> along its local z (triangles clipped
    /// at the cuts, their attributes interpolated), one mesh per slab that holds any. Drawn together the
    /// pieces look exactly like the whole; each piece is lit only by the lamps whose reach touches it.
    /// </summary>
    public static Mesh[] SliceAlongZ(Mesh mesh, float pieceLength)
    {
        var b = mesh.Bounds;
        int n = Math.Max(1, (int)MathF.Round((b.Max.Z - b.Min.Z) / pieceLength));
        if (n == 1) return [mesh];
        var v = mesh.Vertices; var nor = mesh.Normals; var uv = mesh.UVs;
        var idx = mesh.GetIndices(0);
        var pieces = new List<Mesh>();
        var poly = new List<(Vector3 P, Vector3 N, Vector2 T)>();
        var next = new List<(Vector3 P, Vector3 N, Vector2 T)>();
        for (int k = 0; k < n; k++)
        {
            float z0 = k == 0 ? float.NegativeInfinity : b.Min.Z + (b.Max.Z - b.Min.Z) * k / n;
            float z1 = k == n - 1 ? float.PositiveInfinity : b.Min.Z + (b.Max.Z - b.Min.Z) * (k + 1) / n;
            var piece = new Builder();
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                poly.Clear();
                for (int c = 0; c < 3; c++) { int i = idx[t + c]; poly.Add((v[i], nor.Length == v.Length ? nor[i] : Vector3.UnitY, uv.Length == v.Length ? uv[i] : Vector2.Zero)); }
                Clip(poly, next, z0, keepAbove: true);
                Clip(poly, next, z1, keepAbove: false);
                if (poly.Count < 3) continue;
                int first = piece.Count;
                foreach (var p in poly) piece.Add(p.P, p.N, p.T);
                // A fan keeps the triangle's own winding.
                for (int c = 1; c + 1 < poly.Count; c++) piece.Tri(first, first + c, first + c + 1);
            }
            if (piece.Count > 0) pieces.Add(piece.Build(mesh.Name));
        }
        return pieces.ToArray();
    }

    // Sutherland–Hodgman against the plane z = cut; the cut point is computed from the edge's lower-z end, so two triangles sharing an edge get the same point.
    private static void Clip(List<(Vector3 P, Vector3 N, Vector2 T)> poly, List<(Vector3 P, Vector3 N, Vector2 T)> tmp, float cut, bool keepAbove)
    {
        if (float.IsInfinity(cut) || poly.Count == 0) return;
        bool Inside((Vector3 P, Vector3 N, Vector2 T) a) => keepAbove ? a.P.Z >= cut : a.P.Z <= cut;
        tmp.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var c = poly[(i + 1) % poly.Count];
            bool ia = Inside(a), ic = Inside(c);
            if (ia) tmp.Add(a);
            if (ia != ic)
            {
                var (lo, hi) = a.P.Z <= c.P.Z ? (a, c) : (c, a);
                float f = (cut - lo.P.Z) / (hi.P.Z - lo.P.Z);
                var p = Vector3.Lerp(lo.P, hi.P, f);
                p.Z = cut;
                tmp.Add((p, Vector3.Lerp(lo.N, hi.N, f), Vector2.Lerp(lo.T, hi.T, f)));
            }
        }
        poly.Clear();
        poly.AddRange(tmp);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> pos = new(), nor = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();
        public int Count => pos.Count;
        public void Add(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nor.Add(n); uv.Add(t); }
        public void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        /// <summary>Adds the triangle wound so that its face points to the side of <paramref name="toward"/>.</summary>
        public void TriFacing(int a, int b, int c, Vector3 toward)
        {
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(n, toward) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        /// <summary>An upward rectangle: x0..x1 at height y, z from far to near; v from vFar (far) to vNear, u from u0 to u1.</summary>
        public void FlatStrip(float x0, float x1, float y, float far, float near, float vFar, float vNear, float u0, float u1)
        {
            int s = Count;
            Add(new Vector3(x0, y, near), Vector3.UnitY, new Vector2(u0, vNear));
            Add(new Vector3(x1, y, near), Vector3.UnitY, new Vector2(u1, vNear));
            Add(new Vector3(x1, y, far), Vector3.UnitY, new Vector2(u1, vFar));
            Add(new Vector3(x0, y, far), Vector3.UnitY, new Vector2(u0, vFar));
            TriFacing(s, s + 1, s + 2, Vector3.UnitY);
            TriFacing(s, s + 2, s + 3, Vector3.UnitY);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), UVs = uv.ToArray() };
            m.SetIndices(idx.ToArray());
            return m;
        }
    }
}
