namespace Pinvale.AssetGen.Audio;

/// <summary>Building blocks for synthesised sounds: envelopes, filters, a small room reverb.</summary>
internal static class Synth
{
    /// <summary>Attack–sustain–release gain at time <paramref name="t"/> of a note held <paramref name="hold"/> seconds.</summary>
    public static double Asr(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        if (t < attack) { double a = t / attack; return a * a * (3 - 2 * a); } // smoothstep: no corner at the end
        if (t < hold) return 1;
        double r = (t - hold) / release;
        if (r >= 1) return 0;
        double k = 1 - r;
        return k * k;
    }

    /// <summary>A plucked or struck decay: a few-sample rise, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Strike(double t, double rise, double tau)
    {
        if (t < 0) return 0;
        double up = t < rise ? t / rise : 1;
        return up * DetMath.Exp(-t / tau);
    }

    /// <summary>
    /// Adds <paramref name="voice"/>(seconds since the note began) into <paramref name="bus"/> from
    /// <paramref name="start"/> seconds on. With <paramref name="wrap"/> the buffer is a loop and what runs
    /// past its end is folded onto its start; without, it is cut at the end. The last 20 ms fade to
    /// silence, so a tail cut off at the window's end cannot click.
    /// </summary>
    public static void AddVoice(double[] bus, int sampleRate, double start, double seconds, Func<double, double> voice, bool wrap)
    {
        int s0 = (int)Math.Round(start * sampleRate);
        int n = (int)Math.Ceiling(seconds * sampleRate);
        int fade = Math.Min(n, sampleRate / 50);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (wrap) at = ((at % bus.Length) + bus.Length) % bus.Length;
            else if (at < 0) continue;
            else if (at >= bus.Length) break;
            double g = i < n - fade ? 1 : (double)(n - i) / fade;
            bus[at] += g * voice((double)i / sampleRate);
        }
    }

    /// <summary>A linear fade over the first <paramref name="seconds"/> of the signal.</summary>
    public static void FadeIn(double[] s, double seconds, int sampleRate)
    {
        int n = Math.Min(s.Length, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++) s[i] *= (double)i / n;
    }

    /// <summary>A linear fade over the last <paramref name="seconds"/> of the signal.</summary>
    public static void FadeOut(double[] s, double seconds, int sampleRate)
    {
        int n = Math.Min(s.Length, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (double)i / n;
    }

    /// <summary>
    /// Feed-forward compressor: above <paramref name="thresholdDb"/> (of full scale) the level rises only
    /// 1/<paramref name="ratio"/> as fast; the envelope follows peaks with the given attack and release.
    /// </summary>
    public static void Compress(double[] s, int sampleRate, double thresholdDb, double ratio, double attack, double release)
    {
        double threshold = DetMath.DbToGain(thresholdDb);
        double up = 1 - DetMath.Exp(-1 / (attack * sampleRate)), down = 1 - DetMath.Exp(-1 / (release * sampleRate));
        double env = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double a = Math.Abs(s[i]);
            env += (a > env ? up : down) * (a - env);
            if (env > threshold) s[i] *= DetMath.Pow(env / threshold, 1 / ratio - 1);
        }
    }

    /// <summary>A gentle saturation: small signals pass nearly unchanged, ±1 stays ±1, louder peaks are rounded off.</summary>
    public static void SoftClip(double[] s, double drive)
    {
        double norm = 1 / DetMath.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = norm * DetMath.Tanh(drive * s[i]);
    }

    /// <summary>One-pole low-pass coefficient for a cut-off in hertz.</summary>
    public static double OnePole(double cutoffHz, int sampleRate) => 1 - DetMath.Exp(-DetMath.TwoPi * cutoffHz / sampleRate);
}

/// <summary>
/// A second-order filter (the usual audio "cookbook" biquads), built with <see cref="DetMath"/> so its
/// coefficients are the same on every machine.
/// </summary>
internal struct Biquad
{
    private readonly double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0;
        this.a1 = a1 / a0; this.a2 = a2 / a0;
        x1 = x2 = y1 = y2 = 0;
    }

    private static (double Cos, double Alpha) Omega(double hz, double q, int sampleRate)
    {
        if (hz <= 0 || hz >= sampleRate / 2.0) throw new ArgumentOutOfRangeException(nameof(hz), hz, $"must lie between 0 and {sampleRate / 2} Hz");
        double w = DetMath.TwoPi * hz / sampleRate;
        return (DetMath.Cos(w), DetMath.Sin(w) / (2 * q));
    }

    /// <summary>Band-pass with a peak gain of 1 at <paramref name="centreHz"/>.</summary>
    public static Biquad BandPass(double centreHz, double q, int sampleRate)
    {
        var (c, alpha) = Omega(centreHz, q, sampleRate);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad LowPass(double cutoffHz, double q, int sampleRate)
    {
        var (c, alpha) = Omega(cutoffHz, q, sampleRate);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad HighPass(double cutoffHz, double q, int sampleRate)
    {
        var (c, alpha) = Omega(cutoffHz, q, sampleRate);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>A bell boost (or cut, for a negative gain) of <paramref name="gainDb"/> around <paramref name="centreHz"/>.</summary>
    public static Biquad Peaking(double centreHz, double q, double gainDb, int sampleRate)
    {
        var (c, alpha) = Omega(centreHz, q, sampleRate);
        double a = DetMath.DbToGain(gainDb / 2);
        return new Biquad(1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a);
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    /// <summary>Filters <paramref name="signal"/> in place.</summary>
    public void ProcessInPlace(double[] signal)
    {
        for (int i = 0; i < signal.Length; i++) signal[i] = Process(signal[i]);
    }

    /// <summary>
    /// Filters a looping buffer in place: one pass to settle the state on the loop's end, then the
    /// pass that is kept, so the filter's memory runs across the seam as if the loop had always played.
    /// </summary>
    public void ProcessLoopInPlace(double[] signal)
    {
        foreach (double x in signal) Process(x);
        ProcessInPlace(signal);
    }
}

/// <summary>
/// A small Schroeder-style room: four damped feedback combs in parallel, then two all-passes.
/// <see cref="ProcessLoop"/> runs the effect over a looping buffer twice and keeps the second pass,
/// so the reverb tail of the loop's end is heard at its start and the seam cannot be found.
/// </summary>
internal sealed class Reverb
{
    private readonly Comb[] combs;
    private readonly AllPass[] allPasses;

    public Reverb(int sampleRate, double roomSize = 0.84, double damping = 0.3)
    {
        double scale = sampleRate / 44100.0;
        combs = [.. new[] { 1116, 1188, 1277, 1356 }.Select(d => new Comb((int)(d * scale), roomSize, damping))];
        allPasses = [.. new[] { 556, 441 }.Select(d => new AllPass((int)(d * scale), 0.5))];
    }

    public double Process(double x)
    {
        double sum = 0;
        foreach (var c in combs) sum += c.Process(x);
        sum *= 0.25;
        foreach (var a in allPasses) sum = a.Process(sum);
        return sum;
    }

    public double[] ProcessLoop(double[] dry)
    {
        var wet = new double[dry.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < dry.Length; i++) wet[i] = Process(dry[i]);
        return wet;
    }

    private sealed class Comb(int delay, double feedback, double damping)
    {
        private readonly double[] buffer = new double[delay];
        private int index;
        private double store;

        public double Process(double x)
        {
            double y = buffer[index];
            store = y * (1 - damping) + store * damping;
            buffer[index] = x + store * feedback;
            if (++index == buffer.Length) index = 0;
            return y;
        }
    }

    private sealed class AllPass(int delay, double feedback)
    {
        private readonly double[] buffer = new double[delay];
        private int index;

        public double Process(double x)
        {
            double b = buffer[index];
            buffer[index] = x + b * feedback;
            if (++index == buffer.Length) index = 0;
            return b - x;
        }
    }
}
