namespace Pinvale.AssetGen.Audio;

/// <summary>
/// Turns a finished signal into a sound file under Resources and prints its levels, so every
/// generator writes and reports its clips the same way.
/// </summary>
internal static class SoundFiles
{
    /// <summary>The rate of every generated sound: plenty for effects and speech, and half the bytes of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    /// <summary>−3 dBFS, the peak level of the effects.</summary>
    public static readonly double EffectPeak = DetMath.DbToGain(-3);

    /// <summary>
    /// Scales <paramref name="signal"/> to <paramref name="peak"/>, fades its last few milliseconds out so it
    /// cannot end on a click, and writes it as 16-bit mono WAV.
    /// </summary>
    public static short[] WriteWav(AssetWriter output, string file, double[] signal, double peak, ulong ditherSeed, double fadeOutSeconds = 0.004)
    {
        Pcm.Normalize(signal, peak);
        Synth.FadeOut(signal, fadeOutSeconds, SampleRate);
        short[] pcm = Pcm.ToInt16(signal, ditherSeed);
        output.Write(file, WavFile.Encode(pcm, SampleRate));
        return pcm;
    }

    /// <summary>Writes a signal that is already at its level as QOA (a quarter of the WAV's size) and prints the coding error.</summary>
    public static short[] WriteQoa(AssetWriter output, string file, double[] signal, ulong ditherSeed)
    {
        short[] pcm = Pcm.ToInt16(signal, ditherSeed);
        byte[] qoa = Qoa.EncodeMono(pcm, SampleRate);
        var (decoded, _) = Qoa.DecodeMono(qoa);
        double power = 0, noise = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            power += (double)pcm[i] * pcm[i];
            double e = pcm[i] - decoded[i];
            noise += e * e;
        }
        Console.WriteLine($"  {file}: QOA {qoa.Length:N0} bytes (WAV would be {44 + 2 * pcm.Length:N0}), coding SNR {10 * Math.Log10(power / Math.Max(noise, 1)):F1} dB");
        output.Write(file, qoa);
        return pcm;
    }

    /// <summary>Prints length, peak and RMS, and for a loop how far the seam jumps compared with an ordinary step.</summary>
    public static void Report(string name, short[] pcm, bool loop = false)
    {
        var m = Levels.Measure(pcm);
        string line = $"  {name,-24} {pcm.Length / (double)SampleRate,6:F2} s  peak {m.PeakDb,6:F1} dBFS  RMS {m.RmsDb,6:F1} dBFS";
        if (loop) line += $"  seam |last-first| {m.SeamJump} vs mean step {m.MeanStep:F1}";
        Console.WriteLine(line);
    }
}

/// <summary>Level figures of 16-bit samples.</summary>
internal readonly record struct Levels(double PeakDb, double RmsDb, int SeamJump, double MeanStep)
{
    public static Levels Measure(ReadOnlySpan<short> pcm)
    {
        if (pcm.Length == 0) return new Levels(double.NegativeInfinity, double.NegativeInfinity, 0, 0);
        double peak = 0, power = 0, steps = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs((double)pcm[i]));
            power += (double)pcm[i] * pcm[i];
            if (i > 0) steps += Math.Abs(pcm[i] - pcm[i - 1]);
        }
        double rms = Math.Sqrt(power / pcm.Length);
        return new Levels(Db(peak / 32768), Db(rms / 32768), Math.Abs(pcm[^1] - pcm[0]), steps / Math.Max(1, pcm.Length - 1));
    }

    private static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;
}
