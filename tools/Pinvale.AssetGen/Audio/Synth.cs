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

    /// <summary>One-pole low-pass coefficient for a cut-off in hertz.</summary>
    public static double OnePole(double cutoffHz, int sampleRate) => 1 - DetMath.Exp(-DetMath.TwoPi * cutoffHz / sampleRate);
}

/// <summary>Biquad band-pass (constant peak gain), for noise bursts shaped like a resonance.</summary>
internal struct BandPass
{
    private readonly double b0, b2, a1, a2;
    private double x1, x2, y1, y2;

    public BandPass(double centreHz, double q, int sampleRate)
    {
        double w = DetMath.TwoPi * centreHz / sampleRate;
        double alpha = DetMath.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        b0 = alpha / a0;
        b2 = -alpha / a0;
        a1 = -2 * DetMath.Cos(w) / a0;
        a2 = (1 - alpha) / a0;
        x1 = x2 = y1 = y2 = 0;
    }

    public double Process(double x)
    {
        double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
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
