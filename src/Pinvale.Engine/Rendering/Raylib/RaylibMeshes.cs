using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// GPU copies of <see cref="Mesh"/>es: per submesh one or more raylib meshes holding only the vertices
/// that submesh uses, split so that each piece stays within 16-bit indices.
/// </summary>
internal static unsafe class RaylibMeshes
{
    private static int pieces;
    private static long cpuBytes;

    /// <summary>The raylib meshes uploaded now and the bytes of their arrays still on the CPU: for the memory benchmark.</summary>
    internal static (int Pieces, long CpuBytes) Census() => (pieces, cpuBytes);

    // The bytes of the arrays raylib holds for a mesh on the CPU (those not freed are counted).
    private static long CpuBytes(in Raylib_cs.Mesh m) =>
        (m.Vertices != null ? m.VertexCount * 12L : 0) + (m.Normals != null ? m.VertexCount * 12L : 0) +
        (m.TexCoords != null ? m.VertexCount * 8L : 0) + (m.TexCoords2 != null ? m.VertexCount * 8L : 0) +
        (m.Colors != null ? m.VertexCount * 4L : 0) + (m.Indices != null ? m.TriangleCount * 6L : 0);
    /// <summary>The pieces of each submesh, uploaded or refreshed as needed; null when the mesh is unusable.</summary>
    public static Raylib_cs.Mesh[][]? Resolve(Mesh mesh, List<Mesh> live)
    {
        if (mesh.BackendHandle is Raylib_cs.Mesh[][] existing && mesh.UploadedVersion == mesh.Version) return existing;
        using var phase = Platform.StartupPhases.Current.Measure("meshes uploaded");
        Unload(mesh);
        try { mesh.Validate(); }
        catch (InvalidOperationException e)
        {
            Platform.Log.Warning($"Not drawing {mesh}: {e.Message}");
            mesh.UploadedVersion = mesh.Version; mesh.BackendHandle = null;
            return null;
        }
        var all = new Raylib_cs.Mesh[mesh.SubMeshCount][];
        for (int s = 0; s < all.Length; s++) all[s] = Pieces(mesh, mesh.GetIndices(s));
        mesh.BackendHandle = all;
        mesh.UploadedVersion = mesh.Version;
        if (!live.Contains(mesh)) live.Add(mesh);
        return all;
    }

    public static void Unload(Mesh mesh)
    {
        if (mesh.BackendHandle is Raylib_cs.Mesh[][] old)
            foreach (var sub in old)
                foreach (var p in sub)
                {
                    pieces--; cpuBytes -= CpuBytes(p);
                    RL.UnloadMesh(p);
                }
        mesh.BackendHandle = null;
        mesh.UploadedVersion = -1;
    }

    private static Raylib_cs.Mesh[] Pieces(Mesh mesh, int[] tris)
    {
        var pieces = new List<Raylib_cs.Mesh>();
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(tris[t + k])) fresh++;
            if (used.Count + fresh > Mesh.MaxVerticesPerPiece) { pieces.Add(Upload(mesh, used, local)); map.Clear(); used.Clear(); local.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!map.TryGetValue(v, out int li)) { li = used.Count; map[v] = li; used.Add(v); }
                local.Add((ushort)li);
            }
        }
        if (local.Count > 0) pieces.Add(Upload(mesh, used, local));
        return pieces.ToArray();
    }

    private static Raylib_cs.Mesh Upload(Mesh src, List<int> used, List<ushort> indices)
    {
        var m = new Raylib_cs.Mesh(used.Count, indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        if (src.UV2 != null) m.AllocTexCoords2();
        if (src.Colors != null) m.AllocColors();
        var pos = (Vector3*)m.Vertices; var nor = (Vector3*)m.Normals; var uv = (Vector2*)m.TexCoords;
        var verts = src.Vertices; var norms = src.Normals; var uvs = src.UVs;
        for (int i = 0; i < used.Count; i++)
        {
            int v = used[i];
            pos[i] = verts[v];
            nor[i] = norms.Length == verts.Length ? norms[v] : Vector3.UnitY;
            uv[i] = uvs.Length == verts.Length ? uvs[v] : Vector2.Zero;
            if (src.UV2 != null) ((Vector2*)m.TexCoords2)[i] = src.UV2[v];
            if (src.Colors != null) ((Color32*)m.Colors)[i] = src.Colors[v];
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        RL.UploadMesh(ref m, false);
        pieces++; cpuBytes += CpuBytes(m);
        return m;
    }
}

/// <summary>Writes CPU textures to image files.</summary>
internal static unsafe class RaylibImages
{
    /// <summary>Saves a texture as PNG (top row first in the file); false with a warning when it fails.</summary>
    public static bool SavePng(Texture2D tex, string path)
    {
        int w = tex.Width, h = tex.Height;
        var flipped = new Color32[w * h];
        var src = tex.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(flipped.AsSpan(y * w, w));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok;
        fixed (Color32* p = flipped)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ok = RL.ExportImage(img, path);
        }
        if (!ok) Platform.Log.Warning($"Could not write the picture '{path}'.");
        return ok;
    }
}
