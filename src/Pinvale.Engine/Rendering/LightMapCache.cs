using System.Numerics;
using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Rendering;

/// <summary>
/// Light maps baked before, kept in the cache folder: one file for each set of surfaces baked together,
/// holding everything the bake read (the meshes, their placements, the lamps, the detail, the engine's
/// build) and the maps it made. A bake whose inputs equal a file's, byte for byte, takes the maps from it
/// instead of lighting every texel again; any change to what it reads (or a new build of the engine)
/// gives other inputs, and the maps are baked afresh and the file replaced. A file that cannot be read,
/// or is damaged, is only a miss.
/// </summary>
internal static class LightMapCache
{
    /// <summary>One map as the file holds it.</summary>
    internal sealed record KeptMap(int Width, int Height, Color32[] Pixels);

    private const string Prefix = "lightmaps-", Extension = ".bin";
    private static ReadOnlySpan<byte> Magic => "PVLIGHTMAPS1"u8;

    /// <summary>A file of other inputs not written for this long is removed when a new one is written.</summary>
    internal static readonly TimeSpan KeepUnused = TimeSpan.FromDays(30);

    /// <summary>The last write started (tests wait for it).</summary>
    internal static Task LastWrite { get; private set; } = Task.CompletedTask;

    /// <summary>Everything a bake of these surfaces reads, as bytes.</summary>
    internal static byte[] Inputs(Mesh[] meshes, Matrix4x4[] places, LightData[] lamps, float texelsPerMetre)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(typeof(LightMapCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
            w.Write(LightBaker.StoredScale);
            w.Write(texelsPerMetre);
            w.Write(lamps.Length);
            foreach (var l in lamps)
            {
                w.Write((int)l.Type);
                Write(w, l.Position); Write(w, l.Direction); Write(w, l.Color);
                w.Write(l.Range); w.Write(l.CosOuter); w.Write(l.CosInner);
            }
            w.Write(meshes.Length);
            for (int i = 0; i < meshes.Length; i++)
            {
                var p = places[i];
                w.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(ref p)));
                var m = meshes[i];
                w.Write(m.Vertices.Length);
                w.Write(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
                w.Write(m.Normals.Length);
                w.Write(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
                w.Write(m.SubMeshCount);
                for (int s = 0; s < m.SubMeshCount; s++)
                {
                    var idx = m.GetIndices(s);
                    w.Write(idx.Length);
                    w.Write(MemoryMarshal.AsBytes(idx.AsSpan()));
                }
            }
        }
        return buffer.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    /// <summary>The file for these inputs in <paramref name="folder"/> (named by a hash of them; the file holds them whole).</summary>
    internal static string FileFor(string folder, byte[] inputs)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in inputs) hash = (hash ^ b) * 1099511628211UL;
        return Path.Combine(folder, Prefix + hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + Extension);
    }

    /// <summary>The maps the file holds for exactly these inputs (each map's texels, its width and height), or null.</summary>
    internal static KeptMap[]? TryRead(string file, byte[] inputs)
    {
        byte[] data;
        try
        {
            if (!File.Exists(file)) return null;
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Light maps are baked afresh: '{file}' could not be read ({e.Message}).");
            return null;
        }
        try
        {
            var span = data.AsSpan();
            if (!span.StartsWith(Magic)) return Damaged(file);
            int at = Magic.Length;
            int inputLength = BitConverter.ToInt32(data, at); at += 4;
            if (inputLength != inputs.Length || !span.Slice(at, inputLength).SequenceEqual(inputs)) return null;
            at += inputLength;
            int count = BitConverter.ToInt32(data, at); at += 4;
            if (count < 0 || count > 1 << 16) return Damaged(file);
            var maps = new KeptMap[count];
            for (int i = 0; i < count; i++)
            {
                int w = BitConverter.ToInt32(data, at), h = BitConverter.ToInt32(data, at + 4); at += 8;
                if (w <= 0 || h <= 0 || (long)w * h * 4 > data.Length - at) return Damaged(file);
                var pixels = new Color32[w * h];
                span.Slice(at, w * h * 4).CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
                at += w * h * 4;
                maps[i] = new KeptMap(w, h, pixels);
            }
            if (at != data.Length) return Damaged(file);
            // In use: the clean-up of unused files leaves it alone.
            try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return maps;
        }
        catch (ArgumentException) { return Damaged(file); }
    }

    private static KeptMap[]? Damaged(string file)
    {
        Log.Debug($"Light maps are baked afresh: '{file}' is damaged.");
        return null;
    }

    /// <summary>Writes these inputs and maps to <paramref name="file"/> on a worker thread (the pixels are copied first).</summary>
    internal static void WriteSoon(string file, byte[] inputs, IReadOnlyList<Texture2D> maps)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(inputs.Length);
            w.Write(inputs);
            w.Write(maps.Count);
            foreach (var map in maps)
            {
                w.Write(map.Width);
                w.Write(map.Height);
                w.Write(MemoryMarshal.AsBytes(map.Pixels));
            }
        }
        byte[] bytes = buffer.ToArray();
        LastWrite = Task.Run(() => Write(file, bytes));
    }

    private static void Write(string file, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(file)!;
        string temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
                if (old != file && DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > KeepUnused) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Light maps not kept in '{folder}': {e.Message}");
            try { File.Delete(temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
