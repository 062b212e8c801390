namespace Pinvale.AssetGen.Audio;

/// <summary>Turns mixed floating-point signals into 16-bit samples.</summary>
internal static class Pcm
{
    /// <summary>Scales <paramref name="signal"/> so its peak is <paramref name="peak"/> (of full scale).</summary>
    public static void Normalize(double[] signal, double peak)
    {
        double max = 0;
        foreach (double s in signal) max = Math.Max(max, Math.Abs(s));
        if (max == 0) return;
        double g = peak / max;
        for (int i = 0; i < signal.Length; i++) signal[i] *= g;
    }

    /// <summary>Rounds to 16 bits with triangular dither from a fixed seed (no rounding pattern on quiet tails).</summary>
    public static short[] ToInt16(double[] signal, ulong ditherSeed)
    {
        var rng = new DetRandom(ditherSeed);
        var result = new short[signal.Length];
        for (int i = 0; i < signal.Length; i++)
        {
            double dither = rng.NextDouble() - rng.NextDouble();
            double v = Math.Round(signal[i] * 32767.0 + dither);
            result[i] = (short)Math.Clamp(v, -32768, 32767);
        }
        return result;
    }
}

/// <summary>Writes 16-bit PCM WAV files.</summary>
internal static class WavFile
{
    public static byte[] Encode(short[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples) w.Write(s);
        w.Flush();
        return bytes;
    }

    /// <summary>
    /// Reads a 16-bit mono WAV into samples of ±1. A data chunk whose size was left unset (as by a
    /// program writing to a pipe) runs to the end of the file.
    /// </summary>
    public static double[] DecodeMono(byte[] wav, out int sampleRate)
    {
        ReadOnlySpan<byte> d = wav;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        sampleRate = 0;
        int channels = 0, bits = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            uint size = BitConverter.ToUInt32(wav, pos + 4);
            int body = pos + 8;
            if (d.Slice(pos, 4).SequenceEqual("fmt "u8))
            {
                channels = BitConverter.ToUInt16(wav, body + 2);
                sampleRate = BitConverter.ToInt32(wav, body + 4);
                bits = BitConverter.ToUInt16(wav, body + 14);
            }
            else if (d.Slice(pos, 4).SequenceEqual("data"u8))
            {
                if (channels != 1 || bits != 16) throw new InvalidDataException($"expected 16-bit mono, found {bits}-bit with {channels} channels");
                int bytes = (int)Math.Min(size, (uint)(d.Length - body)) & ~1;
                var samples = new double[bytes / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(wav, body + 2 * i) / 32768.0;
                return samples;
            }
            pos = body + (int)Math.Min(size + (size & 1), (uint)(d.Length - body));
        }
        throw new InvalidDataException("no 'data' chunk");
    }
}
