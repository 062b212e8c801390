/*
 * Turns a sound file into an AudioClipInfo, or a false result with a reason that callers put in
 * their warning. TryRead is the entry point: it checks the path, loads the whole file into memory
 * and hands the bytes to the parser chosen by extension. Each parser first checks its format's
 * signature through Tag, then divides a sample count by the rate to get seconds. No state is kept
 * between calls, and info stays default on failure.
 */
using System.Buffers.Binary;

namespace Pinvale.Engine.Audio;

/// <summary>
/// Reads length, channels and sample rate from the headers of the formats the engine plays (WAV,
/// OGG Vorbis, QOA) without decoding them, so that the null backend judges files as raylib would.
/// </summary>
internal static class AudioFileInfo
{
    /// <summary>
    /// Lower case with the dot, because TryRead compares against a lowercased extension. A new
    /// entry also needs its own arm in TryRead's switch, or it is parsed as QOA.
    /// </summary>
    internal static readonly string[] Extensions = { ".wav", ".ogg", ".qoa" };

    public static bool TryRead(string path, out AudioClipInfo info, out string error)
    {
        info = default;
        if (string.IsNullOrWhiteSpace(path)) { error = "the path is empty"; return false; }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) < 0) { error = $"'{ext}' is not a supported sound format (wav, ogg, qoa)"; return false; }
        if (!File.Exists(path)) { error = "the file does not exist"; return false; }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) { error = e.Message; return false; }
        bool ok = ext switch
        {
            ".wav" => TryWav(data, out info, out error),
            ".ogg" => TryOgg(data, out info, out error),
            _ => TryQoa(data, out info, out error),
        };
        return ok;
    }

    /// <summary>
    /// Walks the RIFF chunks from offset 12, after the file header. The walk ends at 'data', so a
    /// 'fmt ' chunk has to come before it to be seen.
    /// </summary>
    internal static bool TryWav(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE")) { error = "not a RIFF/WAVE file"; return false; }
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            int body = pos + 8;
            // The fields read below end at body + 14; a truncated 'fmt ' chunk is skipped, which
            // leaves the zeros that are rejected after the loop.
            if (Tag(d, pos, "fmt ") && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 12)..]);
            }
            else if (Tag(d, pos, "data"))
            {
                // Writers that stream sometimes leave the size unset; the rest of the file is the data then.
                dataBytes = Math.Min(size, (uint)(d.Length - body));
                break;
            }
            // RIFF pads chunks to an even length without counting the pad byte, so a size of 5
            // advances by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) { error = "no usable 'fmt ' chunk"; return false; }
        if (dataBytes < 0) { error = "no 'data' chunk"; return false; }
        // The integer division drops an incomplete last frame: 176402 bytes at 4 per frame give
        // 44100 frames, or 1 s at 44100 Hz.
        info = new AudioClipInfo((float)(dataBytes / blockAlign) / rate, channels, rate);
        error = "";
        return true;
    }

    internal static bool TryQoa(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        if (d.Length < 16 || !Tag(d, 0, "qoaf")) { error = "not a QOA file"; return false; }
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        int channels = d[8];
        // A 24-bit big-endian number: bytes 0x00, 0xAC, 0x44 give 44100.
        int rate = (d[9] << 16) | (d[10] << 8) | d[11];
        if (samples == 0 || channels == 0 || rate == 0) { error = "a QOA header without samples (streaming QOA is not supported)"; return false; }
        info = new AudioClipInfo((float)samples / rate, channels, rate);
        error = "";
        return true;
    }

    internal static bool TryOgg(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        if (d.Length < 28 + 30 || !Tag(d, 0, "OggS")) { error = "not an Ogg file"; return false; }
        // First page carries the Vorbis identification packet right after its segment table.
        int segments = d[26];
        // The fixed page header is 27 bytes and the segment table has one byte per segment, so one
        // segment puts the packet at 28.
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !Tag(d, packet + 1, "vorbis")) { error = "not Ogg Vorbis"; return false; }
        int channels = d[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(packet + 12)..]);
        // A rate above int.MaxValue turns negative in the cast and is refused here.
        if (channels == 0 || rate <= 0) { error = "a Vorbis header without channels or rate"; return false; }
        // The granule position of the last page is the number of samples per channel.
        long granule = -1;
        // Scans backwards to meet the last page first; starting 27 bytes before the end keeps the
        // 8-byte read at i + 6 in range.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && Tag(d, i, "OggS"))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
                // A page on which no packet ends carries -1, so the search goes on to an earlier
                // page.
                if (granule >= 0) break;
            }
        }
        if (granule <= 0) { error = "no Ogg page with a sample position"; return false; }
        info = new AudioClipInfo((float)granule / rate, channels, rate);
        error = "";
        return true;
    }

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
    {
        // Lets callers probe near the end of the data: a tag that would not fit is simply no
        // match.
        if (at + tag.Length > d.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (d[at + i] != (byte)tag[i]) return false;
        return true;
    }
}
