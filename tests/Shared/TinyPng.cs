/*
 * Builds a PNG in memory and returns its bytes. Encode lays the pixels out as raw rows, compresses
 * them as one zlib stream, then has Chunk frame the header, data and end marker in the order PNG
 * requires. Chunk seals each with Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Pinvale.Engine.Rendering;

namespace Pinvale.TestSupport;

/// <summary>Writes small RGBA PNG files, rows given top first as a picture file stores them.</summary>
internal static class TinyPng
{
    public static byte[] Encode(int width, int height, Func<int, int, Color32> pixelAtColumnAndRowFromTop)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row costs 1 + 4 * width bytes, so a 2x2 picture gives 18 raw bytes.
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var c = pixelAtColumnAndRowFromTop(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }
        var deflated = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must close before
        // deflated is read.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data, but the length counts data alone, so IEND stores 0.
        byte[] typed = [.. type.Select(c => (byte)c), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Bits go lowest first, hence the reflected polynomial and right shifts.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
