using System.Numerics;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// Generated meshes, centred on the origin unless said otherwise, front faces outward
/// (counter-clockwise seen from outside), unit normals, texture coordinates in 0..1.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box with flat faces, each face mapped to the whole texture.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentOutOfRangeException(nameof(size), $"Box '{name}' needs a positive size, got {size}.");
        var h = size * 0.5f;
        var b = new Builder();
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f, string name = "box") => Box(new Vector3(size), name);

    /// <summary>A UV sphere: <paramref name="longitude"/> segments around y, <paramref name="latitude"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 32, int latitude = 16, string name = "sphere")
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), $"Sphere '{name}' needs a positive radius, got {radius}.");
        if (longitude < 3 || latitude < 2) throw new ArgumentOutOfRangeException(nameof(longitude), $"Sphere '{name}' needs at least 3 × 2 segments, got {longitude} × {latitude}.");
        var b = new Builder();
        for (int i = 0; i <= latitude; i++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * i / latitude;
            for (int j = 0; j <= longitude; j++)
            {
                float theta = 2f * MathF.PI * j / longitude;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), -MathF.Cos(phi) * MathF.Sin(theta));
                if (i == 0) n = -Vector3.UnitY; else if (i == latitude) n = Vector3.UnitY;
                b.Add(n * radius, n, new Vector2((float)j / longitude, (float)i / latitude));
            }
        }
        b.Grid(latitude, longitude, 0, skipDegenerate: true);
        return b.Build(name);
    }

    /// <summary>A cylinder along y, from -height/2 to +height/2, with optional flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32, bool caps = true, string name = "cylinder")
    {
        if (!(radius > 0 && height > 0)) throw new ArgumentOutOfRangeException(nameof(radius), $"Cylinder '{name}' needs a positive radius and height, got {radius}, {height}.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"Cylinder '{name}' needs at least 3 segments, got {segments}.");
        var b = new Builder();
        float hh = height / 2f;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= segments; j++)
            {
                var (s, c) = MathF.SinCos(2f * MathF.PI * j / segments);
                var n = new Vector3(c, 0, -s);
                b.Add(new Vector3(c * radius, i == 0 ? -hh : hh, -s * radius), n, new Vector2((float)j / segments, i));
            }
        b.Grid(1, segments, 0, skipDegenerate: false);
        if (caps)
        {
            Cap(b, radius, hh, segments, up: true);
            Cap(b, radius, -hh, segments, up: false);
        }
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the x-z plane facing +y; texture u along +x, v along -z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisionsX = 1, int divisionsZ = 1, string name = "plane")
    {
        if (!(width > 0 && depth > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"Plane '{name}' needs a positive size, got {width} × {depth}.");
        if (divisionsX < 1 || divisionsZ < 1) throw new ArgumentOutOfRangeException(nameof(divisionsX), $"Plane '{name}' needs at least one division each way.");
        var b = new Builder();
        for (int i = 0; i <= divisionsZ; i++)
            for (int j = 0; j <= divisionsX; j++)
            {
                float u = (float)j / divisionsX, v = (float)i / divisionsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        b.Grid(divisionsZ, divisionsX, 0, skipDegenerate: false);
        return b.Build(name);
    }

    /// <summary>A rectangle in the x-y plane facing +z (toward a camera looking down -z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "quad")
    {
        if (!(width > 0 && height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"Quad '{name}' needs a positive size, got {width} × {height}.");
        var b = new Builder();
        Face(b, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(width / 2f, height / 2f, 0), Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>
    /// A solid of revolution around y: each profile point is (radius, height); the profile is swept
    /// through <paramref name="segments"/> steps. Normals are smooth along the profile and around;
    /// points of radius 0 close the ends. The profile may run either way; faces always point outward.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, string name = "lathe")
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Count < 2) throw new ArgumentException($"Lathe '{name}' needs at least 2 profile points, got {profile.Count}.", nameof(profile));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"Lathe '{name}' needs at least 3 segments, got {segments}.");
        var p = new Vector2[profile.Count];
        for (int i = 0; i < p.Length; i++)
        {
            var q = profile[i];
            if (!(q.X >= 0) || !float.IsFinite(q.Y)) throw new ArgumentException($"Lathe '{name}' profile point {i} {q} needs a radius of 0 or more and a finite height.", nameof(profile));
            p[i] = q;
        }
        // Going up the outside (Σ r·dh > 0) gives outward faces with the winding below; else reverse.
        double orient = 0;
        for (int i = 0; i + 1 < p.Length; i++) orient += (p[i].X + p[i + 1].X) * (p[i + 1].Y - p[i].Y);
        if (orient < 0) Array.Reverse(p);

        // Smooth 2D normals (radial, up): the average of the neighbouring segments' normals.
        var n2 = new Vector2[p.Length];
        var len = new float[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var acc = Vector2.Zero;
            if (i > 0) acc += SegmentNormal(p[i - 1], p[i]);
            if (i + 1 < p.Length) acc += SegmentNormal(p[i], p[i + 1]);
            if (acc.LengthSquared() < 1e-12f) acc = new Vector2(1, 0);
            acc = Vector2.Normalize(acc);
            if (p[i].X < 1e-6f) acc = new Vector2(0, acc.Y >= 0 ? 1 : -1); // a pole: straight along the axis
            n2[i] = acc;
            if (i > 0) len[i] = len[i - 1] + Vector2.Distance(p[i - 1], p[i]);
        }
        float total = len[^1] > 0 ? len[^1] : 1f;

        var b = new Builder();
        for (int i = 0; i < p.Length; i++)
            for (int j = 0; j <= segments; j++)
            {
                var (s, c) = MathF.SinCos(2f * MathF.PI * j / segments);
                if (j == segments) { s = 0; c = 1; } // close the seam exactly
                var pos = new Vector3(p[i].X * c, p[i].Y, -p[i].X * s);
                var nor = new Vector3(n2[i].X * c, n2[i].Y, -n2[i].X * s);
                b.Add(pos, nor, new Vector2((float)j / segments, len[i] / total));
            }
        b.Grid(p.Length - 1, segments, 0, skipDegenerate: true);
        return b.Build(name);
    }

    private static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var n = new Vector2(d.Y, -d.X);
        return n.LengthSquared() < 1e-20f ? Vector2.Zero : Vector2.Normalize(n);
    }

    private static void Face(Builder b, Vector3 normal, Vector3 u, Vector3 v, Vector3 half) =>
        Face(b, normal * Vector3.Dot(Vector3.Abs(normal), half), u * Vector3.Dot(Vector3.Abs(u), half), v * Vector3.Dot(Vector3.Abs(v), half), Vector3.One, normal);

    // A quad from centre c and half-axes u, v (already scaled); u × v points along the normal.
    private static void Face(Builder b, Vector3 c, Vector3 u, Vector3 v, Vector3 scale, Vector3 normal)
    {
        u *= scale; v *= scale;
        int start = b.Count;
        b.Add(c - u - v, normal, new Vector2(0, 0));
        b.Add(c + u - v, normal, new Vector2(1, 0));
        b.Add(c + u + v, normal, new Vector2(1, 1));
        b.Add(c - u + v, normal, new Vector2(0, 1));
        b.Tri(start, start + 1, start + 2);
        b.Tri(start, start + 2, start + 3);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            var (s, c) = MathF.SinCos(2f * MathF.PI * j / segments);
            b.Add(new Vector3(c * radius, y, -s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * (up ? s : -s)));
        }
        for (int j = 0; j < segments; j++)
            if (up) b.Tri(center, center + 1 + j, center + 2 + j);
            else b.Tri(center, center + 2 + j, center + 1 + j);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> pos = new(), nor = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();
        public int Count => pos.Count;
        public void Add(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nor.Add(n); uv.Add(t); }
        public void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        // Rows × columns of quads over a (rows+1) × (columns+1) vertex grid starting at 'first'.
        public void Grid(int rows, int columns, int first, bool skipDegenerate)
        {
            int stride = columns + 1;
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < columns; j++)
                {
                    int a = first + i * stride + j, bq = a + 1, c = a + stride + 1, d = a + stride;
                    TriChecked(a, bq, c, skipDegenerate);
                    TriChecked(a, c, d, skipDegenerate);
                }
        }

        private void TriChecked(int a, int b, int c, bool skip)
        {
            if (skip && Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).LengthSquared() < 1e-16f) return;
            Tri(a, b, c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), UVs = uv.ToArray() };
            m.SetIndices(idx.ToArray());
            return m;
        }
    }
}
