using System.Numerics;

namespace Pinvale.Engine.Rendering;

/// <summary>How a mesh's indices are stored on the GPU.</summary>
public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// Triangle geometry: vertex positions, normals, texture coordinates (two sets), colours, and one index
/// list per submesh (each submesh takes its own material). Front faces wind counter-clockwise seen
/// from outside. Setting an array marks the mesh changed; after editing arrays in place call
/// <see cref="MarkModified"/>. Meshes over 65,535 vertices are split into pieces when uploaded.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one GPU piece holds (16-bit indices).</summary>
    public const int MaxVerticesPerPiece = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Vector2[]? uv2;
    private Color32[]? colors;
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? throw new ArgumentNullException(nameof(value), $"Vertices of mesh '{Name}' cannot be null."); MarkModified(); }
    }

    /// <summary>One unit normal per vertex (empty until set or recalculated).</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }

    /// <summary>Texture coordinates, (0, 0) the bottom-left of the picture.</summary>
    public Vector2[] UVs { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); MarkModified(); } }

    /// <summary>Second texture coordinates (light maps); the first set is used when absent.</summary>
    public Vector2[]? UV2 { get => uv2; set { uv2 = value; MarkModified(); } }

    /// <summary>Vertex colours multiplied into the material colour; white when absent.</summary>
    public Color32[]? Colors { get => colors; set { colors = value; MarkModified(); } }

    public int VertexCount => vertices.Length;
    public int SubMeshCount => subMeshes.Count;
    public IndexFormat IndexFormat => vertices.Length > MaxVerticesPerPiece ? IndexFormat.UInt32 : IndexFormat.UInt16;

    /// <summary>The triangle list of submesh 0 (three indices a triangle).</summary>
    public int[] Indices { get => subMeshes[0]; set => SetIndices(value, 0); }

    /// <summary>Local bounds, recomputed whenever the vertices are set.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Counts changes; the backend re-uploads when it differs from what it uploaded.</summary>
    internal int Version { get; private set; }
    internal object? BackendHandle { get; set; }
    internal int UploadedVersion { get; set; } = -1;
    internal bool Released { get; private set; }

    public int[] GetIndices(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} submeshes, asked for {subMesh}.");
        return subMeshes[subMesh];
    }

    /// <summary>Sets the triangle list of a submesh; submeshes up to that number are created as needed.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (subMesh < 0 || subMesh > 64) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Submesh {subMesh} of mesh '{Name}' is out of range 0..64.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}' submesh {subMesh}: {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        while (subMeshes.Count <= subMesh) subMeshes.Add(Array.Empty<int>());
        subMeshes[subMesh] = indices;
        MarkModified();
    }

    /// <summary>Sets the number of submeshes (extra ones are dropped, new ones empty).</summary>
    public void SetSubMeshCount(int count)
    {
        if (count < 1 || count > 65) throw new ArgumentOutOfRangeException(nameof(count), $"Mesh '{Name}' needs 1..65 submeshes, got {count}.");
        while (subMeshes.Count > count) subMeshes.RemoveAt(subMeshes.Count - 1);
        while (subMeshes.Count < count) subMeshes.Add(Array.Empty<int>());
        MarkModified();
    }

    /// <summary>Checks that every index names a vertex and every per-vertex array matches the vertex count.</summary>
    public void Validate()
    {
        int n = vertices.Length;
        if (normals.Length != 0 && normals.Length != n) throw new InvalidOperationException($"Mesh '{Name}' has {normals.Length} normals for {n} vertices.");
        if (uvs.Length != 0 && uvs.Length != n) throw new InvalidOperationException($"Mesh '{Name}' has {uvs.Length} texture coordinates for {n} vertices.");
        if (uv2 != null && uv2.Length != n) throw new InvalidOperationException($"Mesh '{Name}' has {uv2.Length} second texture coordinates for {n} vertices.");
        if (colors != null && colors.Length != n) throw new InvalidOperationException($"Mesh '{Name}' has {colors.Length} colours for {n} vertices.");
        for (int s = 0; s < subMeshes.Count; s++)
            foreach (var i in subMeshes[s])
                if ((uint)i >= (uint)n) throw new InvalidOperationException($"Mesh '{Name}' submesh {s} names vertex {i}, but it has {n} vertices.");
    }

    /// <summary>Marks arrays edited in place as changed (bounds recomputed, GPU copy refreshed).</summary>
    public void MarkModified()
    {
        RecalculateBounds();
        Version++;
        Released = false;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted average of the faces that use it,
    /// so shared vertices come out smooth and duplicated ones keep hard edges.
    /// </summary>
    public void RecalculateNormals()
    {
        var acc = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]); // length = 2 × area
                acc[a] += n; acc[b] += n; acc[c] += n;
            }
        for (int i = 0; i < acc.Length; i++)
            acc[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
        Normals = acc;
    }

    /// <summary>Frees the GPU copy; drawing the mesh again uploads it anew.</summary>
    public void Release() { Released = true; }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {SubMeshCount} submeshes)";
}
