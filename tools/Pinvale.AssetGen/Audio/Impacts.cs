namespace Pinvale.AssetGen.Audio;

/// <summary>A resonance of a struck body: frequency in hertz, level, and the time constant of its decay in seconds.</summary>
internal readonly record struct Mode(double Hz, double Level, double Tau);

/// <summary>
/// Struck things, added into a buffer at a time in seconds: ringing body modes, band-limited bursts of
/// contact noise and falling-pitch thuds. The pin, machine and camera sounds are built from these.
/// </summary>
internal static class Impacts
{
    private const int SampleRate = SoundFiles.SampleRate;

    /// <summary>
    /// A set of damped sine modes, scaled in pitch by <paramref name="pitch"/> (a smaller body rings
    /// higher). Each mode starts at a phase of its own so that stacked hits do not line up into a buzz.
    /// </summary>
    public static void Modes(double[] bus, double start, ReadOnlySpan<Mode> modes, double gain, double pitch, DetRandom rng, bool wrap = false)
    {
        foreach (var m in modes)
        {
            double f = m.Hz * pitch, a = m.Level * gain, tau = m.Tau, phase = 0.25 * rng.NextDouble();
            if (f >= SampleRate / 2.0 * 0.9) continue;
            // A struck body sags a little in pitch as the blow's force dies away: it starts 1 % sharp
            // and settles within a few milliseconds (the phase is the integral of that glide).
            const double sagTime = 0.004;
            double sag = 0.01 * f * sagTime;
            Synth.AddVoice(bus, SampleRate, start, 7 * tau, t =>
                a * Synth.Strike(t, 0.0006, tau) * DetMath.Sin01(f * t + sag * (1 - DetMath.Exp(-t / sagTime)) + phase), wrap);
        }
    }

    /// <summary>A burst of noise through a band-pass: the scrape or crack of the contact itself.</summary>
    public static void Noise(double[] bus, double start, double centreHz, double q, double gain, double rise, double tau, DetRandom rng, bool wrap = false)
    {
        var band = Biquad.BandPass(centreHz, q, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Synth.AddVoice(bus, SampleRate, start, rise + 7 * tau, t => gain * Synth.Strike(t, rise, tau) * band.Process(noise.NextSigned()), wrap);
    }

    /// <summary>A heavy thud whose pitch falls from <paramref name="fromHz"/> to <paramref name="toHz"/> (time constant <paramref name="glide"/>).</summary>
    public static void Thud(double[] bus, double start, double fromHz, double toHz, double glide, double tau, double gain, bool wrap = false)
    {
        Synth.AddVoice(bus, SampleRate, start, 6 * tau, t =>
        {
            // The phase is the integral of the gliding frequency.
            double phase = toHz * t + (fromHz - toHz) * glide * (1 - DetMath.Exp(-t / glide));
            return gain * Synth.Strike(t, 0.002, tau) * DetMath.Sin01(phase);
        }, wrap);
    }

    /// <summary>
    /// The modes of a bowling pin: a bright, short crack from the hard shell, and the hollow, lower
    /// ring of its body, which decays more slowly.
    /// </summary>
    public static readonly Mode[] Pin =
    [
        new(455, 0.55, 0.050),  // the hollow body
        new(690, 0.45, 0.034),
        new(1120, 1.00, 0.024), // the "tock"
        new(1735, 0.55, 0.016),
        new(2460, 0.50, 0.011),
        new(3580, 0.28, 0.007),
    ];

    /// <summary>One pin-on-pin (or pin-on-ball) contact: crack of the shell, then the pin's modes.</summary>
    public static void PinTock(double[] bus, double start, double gain, double pitch, DetRandom rng, bool wrap = false)
    {
        Noise(bus, start, 2900 * pitch, 0.8, 1.4 * gain, 0.0002, 0.0011, rng, wrap);
        Noise(bus, start, 1100 * pitch, 1.2, 0.5 * gain, 0.0003, 0.004, rng, wrap);
        Modes(bus, start, Pin, gain, pitch, rng, wrap);
    }

    /// <summary>Steel frame parts knocking together: a clank with a short, inharmonic ring.</summary>
    public static readonly Mode[] Steel =
    [
        new(310, 0.8, 0.09),
        new(743, 0.6, 0.07),
        new(1247, 0.45, 0.05),
        new(2031, 0.3, 0.035),
        new(3127, 0.18, 0.02),
    ];
}

/// <summary>
/// A state-variable filter (Chamberlin's) whose centre may move every sample: for swishes whose
/// colour changes as something sweeps past.
/// </summary>
internal struct SweepFilter(double q)
{
    private double low, band;
    private readonly double damping = 1 / q;

    /// <summary>The band-pass output for input <paramref name="x"/> with the centre at <paramref name="hz"/>.</summary>
    public double Band(double x, double hz)
    {
        double f = 2 * DetMath.Sin(DetMath.Pi * Math.Min(hz, SoundFiles.SampleRate / 6.0) / SoundFiles.SampleRate);
        low += f * band;
        double high = x - low - damping * band;
        band += f * high;
        return band;
    }
}
