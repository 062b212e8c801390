namespace Pinvale.AssetGen.Audio;

/// <summary>
/// The pinsetter under "Sounds/Machine": "pinAssembly" (the deck's motor spins up, the deck comes
/// down with a clunk, sets the ten pins and locks back up), "sweep" (the sweep bar swinging through:
/// a metallic swish with rattle), "clear" (fallen pins tumbling off the deck into the pit) and
/// "sweepFloorHit" (the bar landing on the deck floor). All 16-bit WAV, peaking at −3 dBFS.
/// </summary>
internal sealed class MachineSoundsGenerator : IAssetGenerator
{
    private const int SampleRate = SoundFiles.SampleRate;

    public string Name => "machine";

    public void Generate(AssetWriter output)
    {
        Write(output, "pinAssembly", PinAssembly(), 0xA55E);
        Write(output, "sweep", Sweep(), 0x5EE9);
        Write(output, "clear", Clear(), 0xC1EA);
        Write(output, "sweepFloorHit", SweepFloorHit(), 0xF100);
    }

    private static void Write(AssetWriter output, string name, double[] signal, ulong seed) =>
        SoundFiles.Report(name, SoundFiles.WriteWav(output, $"Sounds/Machine/{name}.wav", signal, SoundFiles.EffectPeak, seed, fadeOutSeconds: 0.03));

    /// <summary>
    /// A motor's hum and gear whine under a chain's rattle, rising to speed and running down; its
    /// pitch is integrated from a speed curve so that spin-up and run-down glide.
    /// </summary>
    private static void Motor(double[] bus, double start, double seconds, double hz, double gain, DetRandom rng)
    {
        int s0 = (int)(start * SampleRate), n = (int)(seconds * SampleRate);
        var tone = Biquad.LowPass(900, 0.707, SampleRate);
        var chainBand = Biquad.BandPass(1900, 1.4, SampleRate);
        var chainTop = Biquad.LowPass(3000, 0.707, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        double phase = 0, whine = 0, links = 0;
        for (int i = 0; i < n && s0 + i < bus.Length; i++)
        {
            double t = (double)i / SampleRate;
            double speed = Synth.Asr(t, 0.22, seconds - 0.25, 0.25);
            double f = hz * (0.6 + 0.4 * speed);
            phase += f / SampleRate;
            whine += 7.5 * f * (1 + 0.004 * DetMath.Sin01(3.1 * t)) / SampleRate;
            links += 0.45 * f / SampleRate;
            double hum = 0;
            for (int h = 1; h <= 9; h++) hum += DetMath.Sin01(h * phase) / h;
            double rattle = chainBand.Process(noise.NextSigned()) * (0.5 + 0.5 * DetMath.Sin01(links));
            bus[s0 + i] += gain * speed * (0.5 * tone.Process(hum) + 0.12 * DetMath.Sin01(whine) + 1.05 * chainTop.Process(rattle * Math.Abs(rattle)));
        }
    }

    internal static double[] PinAssembly()
    {
        var s = new double[(int)(1.55 * SampleRate)];
        var rng = new DetRandom(0xDEC);
        Motor(s, 0.0, 1.5, 46, 0.32, rng);
        // The deck starts down, lands on its stops, and locks back up at the end.
        Clunk(s, 0.03, 0.45, 1.1, rng);
        Clunk(s, 0.70, 1.0, 0.95, rng);
        Clunk(s, 1.34, 0.75, 1.05, rng);
        // Ten pins let go onto the deck, not quite together.
        for (int pin = 0; pin < 10; pin++)
            Impacts.PinTock(s, 0.76 + 0.012 * pin + 0.02 * rng.NextDouble(), 0.18 + 0.1 * rng.NextDouble(), 0.82 + 0.1 * rng.NextDouble(), rng);
        return s;
    }

    /// <summary>Steel on steel: a falling thud for the mass, the frame's ring and the crack of contact.</summary>
    private static void Clunk(double[] bus, double at, double gain, double pitch, DetRandom rng)
    {
        Impacts.Thud(bus, at, 95 * pitch, 52 * pitch, 0.02, 0.09, gain);
        Impacts.Modes(bus, at, Impacts.Steel, 0.4 * gain, pitch, rng);
        Impacts.Noise(bus, at, 1500 * pitch, 0.9, 0.5 * gain, 0.0004, 0.006, rng);
    }

    internal static double[] Sweep()
    {
        double length = 1.05;
        var s = new double[(int)(length * SampleRate)];
        var rng = new DetRandom(0x5EE);
        var air = new SweepFilter(2.6);
        var air2 = new SweepFilter(4.0);
        var dull1 = Biquad.LowPass(3200, 0.707, SampleRate);
        var dull2 = Biquad.LowPass(3600, 0.707, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        // A short comb whose delay shrinks and grows as the bar passes: the hollow, metallic colour
        // of air squeezed between the bar and the deck.
        var comb = new double[256];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double u = Math.Min(t / 0.95, 1);
            double env = Synth.Asr(t, 0.3, 0.55, 0.4);
            double pass = DetMath.Sin(DetMath.Pi * u);
            // The bar's edge passes closest in the middle: the swish brightens, then dulls.
            double centre = 520 + 1400 * pass * pass;
            double x = dull2.Process(dull1.Process(noise.NextSigned()));
            double y = 0.9 * air.Band(x, centre) + 0.4 * air2.Band(x, 0.55 * centre + 200);
            double delay = 0.0016 - 0.0007 * pass;
            double back = comb[(i - (int)(delay * SampleRate)) & 255];
            double z = y + 0.55 * back;
            comb[i & 255] = z;
            s[i] = env * z;
        }
        Motor(s, 0.0, 1.0, 52, 0.05, rng);
        // Loose parts on the bar rattle while it moves, thickest where it moves fastest.
        Mode[] bolt = [new(2150, 1.0, 0.01), new(3420, 0.6, 0.007), new(4710, 0.3, 0.005)];
        for (double t = 0.08; t < 0.9; t += 0.018 + 0.03 * rng.NextDouble())
        {
            double g = Synth.Asr(t, 0.25, 0.6, 0.3) * (0.3 + 0.7 * rng.NextDouble());
            Impacts.Modes(s, t, bolt, 0.2 * g, 0.85 + 0.3 * rng.NextDouble(), rng);
        }
        // It comes to its stop with a small knock.
        Impacts.Modes(s, 0.9, Impacts.Steel, 0.12, 1.2, rng);
        Impacts.Thud(s, 0.9, 110, 70, 0.02, 0.05, 0.2);
        return s;
    }

    /// <summary>
    /// Pins knocked off the deck: a flurry of pin-on-pin hits that thins out, pins rolling and knocking
    /// in the pit, and soft thumps as they land on the pit's cushion.
    /// </summary>
    internal static double[] Clear()
    {
        var s = new double[(int)(1.25 * SampleRate)];
        var rng = new DetRandom(0xC1EA4);
        // Hits arrive thick at first (the bar meets the pins), then ever fewer.
        double t = 0.01;
        while (t < 1.0)
        {
            double pitch = 0.78 + 0.35 * rng.NextDouble();
            double gain = (0.25 + 0.75 * rng.NextDouble()) * (1.1 - 0.8 * t);
            Impacts.PinTock(s, t, gain, pitch, rng);
            t += 0.008 + 0.07 * t * (0.3 + rng.NextDouble());
        }
        for (int k = 0; k < 6; k++)
        {
            double at = 0.25 + 0.75 * rng.NextDouble();
            Impacts.Thud(s, at, 130, 70, 0.015, 0.06, 0.35 + 0.3 * rng.NextDouble());
        }
        // A low, woody rumble of pins sliding and rolling.
        var lp = Biquad.LowPass(500, 0.707, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        for (int i = 0; i < s.Length; i++)
        {
            double u = (double)i / SampleRate;
            s[i] += 0.12 * Synth.Asr(u, 0.05, 0.4, 0.7) * lp.Process(noise.NextSigned());
        }
        return s;
    }

    internal static double[] SweepFloorHit()
    {
        var s = new double[(int)(0.5 * SampleRate)];
        var rng = new DetRandom(0xF1);
        Impacts.Thud(s, 0.0, 88, 41, 0.025, 0.13, 1.0);
        Impacts.Thud(s, 0.0, 170, 120, 0.01, 0.035, 0.35);
        Mode[] bar = [new(182, 0.8, 0.09), new(417, 0.55, 0.06), new(868, 0.35, 0.035), new(1490, 0.18, 0.02)];
        Impacts.Modes(s, 0.0, bar, 0.45, 1.0, rng);
        Impacts.Noise(s, 0.0, 700, 0.7, 0.8, 0.0005, 0.009, rng);
        // The bar rebounds a hair and settles.
        Impacts.Thud(s, 0.075, 80, 48, 0.02, 0.05, 0.2);
        Impacts.Modes(s, 0.075, Impacts.Steel, 0.06, 0.9, rng);
        return s;
    }
}
