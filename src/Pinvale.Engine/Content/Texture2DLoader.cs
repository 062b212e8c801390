using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using StbImageSharp;

namespace Pinvale.Engine.Content;

/// <summary>Decodes PNG, JPG, BMP, GIF (first frame) and TGA pictures into textures, in managed code.</summary>
public static class Texture2DLoader
{
    /// <summary>File extensions the texture and sprite loaders try, in this order.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga"];

    /// <summary>
    /// A texture of the picture in <paramref name="data"/> (row 0 at the bottom), or null with a warning
    /// when the data is not a picture this decoder reads.
    /// </summary>
    public static Texture2D? Decode(byte[] data, string name) => Decode(data, name, allowTga: false);

    private static Texture2D? Decode(byte[] data, string name, bool allowTga)
    {
        var texture = TryDecode(data, name, int.MaxValue, out string? problem, allowTga);
        if (texture == null) Log.Warning(problem!);
        return texture;
    }

    /// <summary>
    /// Decodes like <see cref="Decode"/> but logs nothing, so that it can run off the main thread:
    /// on failure <paramref name="problem"/> says why. A picture wider or taller than
    /// <paramref name="maxSide"/> is refused from its header, before any pixel is decoded. Only data
    /// that opens with the signature of a PNG, JPEG, BMP or GIF picture reaches the decoder (TGA has
    /// none, so it is read only from a ".tga" file), and a JPEG only when its marker segments lie
    /// inside the data: the decoder skips a segment that runs past the end in a loop that never ends.
    /// </summary>
    internal static Texture2D? TryDecode(byte[] data, string name, int maxSide, out string? problem, bool allowTga = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        problem = null;
        if (data.Length == 0)
        {
            problem = $"Picture '{name}' is empty; no texture made.";
            return null;
        }
        if (!allowTga && !HasPictureSignature(data))
        {
            problem = $"Picture '{name}' could not be decoded (it is not a PNG, JPEG, BMP or GIF picture); no texture made.";
            return null;
        }
        if (IsJpeg(data) && !JpegSegmentsFit(data))
        {
            problem = $"Picture '{name}' could not be decoded (the JPEG data is cut short); no texture made.";
            return null;
        }
        ImageResult image;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is { } i && (i.Width > maxSide || i.Height > maxSide))
                {
                    problem = $"Picture '{name}' is {i.Width}×{i.Height}, more than {maxSide} pixels a side; no texture made.";
                    return null;
                }
            }
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports unknown or truncated data with plain exceptions of several kinds.
            problem = $"Picture '{name}' could not be decoded ({ReadableReason(e.Message)}); no texture made.";
            return null;
        }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < (long)image.Width * image.Height * 4)
        {
            problem = $"Picture '{name}' decoded to no pixels; no texture made.";
            return null;
        }
        if (image.Width > maxSide || image.Height > maxSide)
        {
            problem = $"Picture '{name}' is {image.Width}×{image.Height}, more than {maxSide} pixels a side; no texture made.";
            return null;
        }
        Texture2D texture;
        try
        {
            texture = new Texture2D(image.Width, image.Height, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            problem = $"Picture '{name}' is too large for a texture: {e.Message}";
            return null;
        }
        // Pictures are stored top row first; textures keep row 0 at the bottom.
        int w = image.Width, h = image.Height;
        var src = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, w * h * 4));
        var dst = texture.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
        texture.Apply();
        return texture;
    }

    /// <summary>Reads and decodes a picture file; null with a warning when it cannot be read or decoded.</summary>
    public static Texture2D? LoadFile(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        byte[] data;
        try { data = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture '{fullPath}' could not be read: {e.Message}");
            return null;
        }
        var texture = TryDecodeFile(data, fullPath, out string? problem);
        if (texture == null) Log.Warning(problem!);
        return texture;
    }

    /// <summary>
    /// Decodes the data of the picture file <paramref name="fullPath"/> like <see cref="TryDecode"/> (logs
    /// nothing, so it can run off the main thread) and names the file as where the pixels can be read
    /// again: once the GPU copy holds them, the texture's CPU copy need not stay.
    /// </summary>
    internal static Texture2D? TryDecodeFile(byte[] data, string fullPath, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        bool tga = fullPath.EndsWith(".tga", StringComparison.OrdinalIgnoreCase);
        var texture = TryDecode(data, Path.GetFileNameWithoutExtension(fullPath), int.MaxValue, out problem, tga);
        texture?.SetRereadSource((Texture2D t, out string? why) => Reread(fullPath, tga, t, out why));
        return texture;
    }

    // The pixels of a texture decoded from a file, decoded again; null with the reason when the file
    // cannot be read any more or no longer holds a picture of the texture's size.
    private static Color32[]? Reread(string fullPath, bool tga, Texture2D texture, out string? problem)
    {
        try
        {
            var again = TryDecode(File.ReadAllBytes(fullPath), texture.Name, int.MaxValue, out problem, tga);
            if (again == null) return null;
            if (again.Width != texture.Width || again.Height != texture.Height)
            {
                problem = $"'{fullPath}' is now {again.Width}×{again.Height}, not the {texture.Width}×{texture.Height} it was read as";
                return null;
            }
            return again.HeldArray;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{fullPath}' could not be read: {e.Message}";
            return null;
        }
    }

    private static bool IsJpeg(ReadOnlySpan<byte> d) => d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>True when every marker segment of a JPEG, up to the start of its picture data, lies inside the data.</summary>
    internal static bool JpegSegmentsFit(ReadOnlySpan<byte> d)
    {
        int i = 2;
        while (true)
        {
            // Markers may be padded with any number of 0xFF bytes.
            while (i < d.Length && d[i] == 0xFF) i++;
            if (i >= d.Length) return false;
            byte marker = d[i++];
            if (marker == 0xD9) return true;                       // end of picture
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;   // markers without a length
            if (i + 2 > d.Length) return false;
            int length = (d[i] << 8) | d[i + 1];
            if (length < 2 || i + length > d.Length) return false;
            if (marker == 0xDA) return true;                       // picture data follows
            i += length;
        }
    }

    internal static bool HasPictureSignature(ReadOnlySpan<byte> d) =>
        d.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ||
        d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ||
        d.StartsWith("BM"u8) ||
        d.StartsWith("GIF8"u8);

    /// <summary>
    /// The decoder's reason as one printable line: its messages come out of fixed-size character
    /// buffers, padded with NUL characters, which would cut or garble a log line.
    /// </summary>
    internal static string ReadableReason(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "no reason given";
        var sb = new System.Text.StringBuilder(message.Length);
        bool space = false;
        foreach (char c in message)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { space = sb.Length > 0; continue; }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
        }
        if (sb.Length == 0) return "no reason given";
        return sb.Length <= 200 ? sb.ToString() : sb.ToString(0, 199) + "…";
    }
}
