namespace Pinvale.AssetGen.Audio;

/// <summary>
/// "Sounds/ambient_loop": 30 seconds of calm music that loops without a seam — soft detuned pads on
/// the chords C maj7, A min7, F maj7 and G6 (two bars each at 64 beats a minute), a round bass, a
/// quiet music-box line, a soft kick on one and three and a light shaker, in a small room reverb.
/// Every note, tail and echo that runs past the end is folded back onto the start, so the last sample
/// leads straight into the first. Mono, 22,050 Hz, stored as QOA.
/// </summary>
internal sealed class AmbientMusicGenerator : IAssetGenerator
{
    public const int SampleRate = 22050;
    private const double Bpm = 64;
    private const int Bars = 8;
    private const double Beat = 60.0 / Bpm;
    private const double Bar = 4 * Beat;
    public const double LoopSeconds = Bars * Bar;

    private static readonly (int Bass, int[] Pad)[] Chords =
    [
        (48, [52, 55, 59, 62]), // C maj7 (9)
        (45, [52, 55, 57, 60]), // A min7
        (41, [53, 57, 60, 64]), // F maj7
        (43, [50, 55, 59, 64]), // G6
    ];

    private readonly int length = (int)Math.Round(LoopSeconds * SampleRate);

    public string Name => "music";

    public void Generate(AssetWriter output)
    {
        double[] mix = Render();
        short[] pcm = Pcm.ToInt16(mix, ditherSeed: 0xA3B1E7);
        byte[] qoa = Qoa.EncodeMono(pcm, SampleRate);
        Report(pcm, qoa);
        output.Write("Sounds/ambient_loop.qoa", qoa);
    }

    internal double[] Render()
    {
        var pads = new double[length];
        var bells = new double[length];
        var rhythm = new double[length];
        var rng = new DetRandom(0x50A1E);

        for (int bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = Chords[bar / 2];
            double barStart = bar * Bar;
            if (bar % 2 == 0)
                foreach (int note in pad) AddPadNote(pads, note, barStart, 2 * Bar, rng);

            // Bass: a dotted figure that leans into the third beat.
            foreach (var (at, len, vel) in new[] { (0.0, 1.4, 1.0), (1.5, 0.45, 0.55), (2.0, 1.9, 0.85) })
                AddBassNote(rhythm, bass - 12 * (bass > 45 ? 1 : 0), barStart + at * Beat, len * Beat, vel);

            AddKick(rhythm, barStart, 1.0);
            AddKick(rhythm, barStart + 2 * Beat, 0.7);
            for (int e = 0; e < 8; e++)
                AddShaker(rhythm, barStart + e * Beat / 2, e % 2 == 1 ? 1.0 : 0.45, rng);

            // Music box: a sparse line of chord tones an octave up, never the same note twice in a row.
            int last = -1;
            for (int e = 0; e < 8; e++)
            {
                bool hit = e == 0 || rng.NextDouble() < (e % 2 == 0 ? 0.45 : 0.25);
                if (!hit) continue;
                int note;
                do note = pad[rng.Next(pad.Length)] + 12; while (note == last);
                last = note;
                AddBell(bells, note, barStart + e * Beat / 2, 0.65 + 0.35 * rng.NextDouble());
            }
        }

        var send = new double[length];
        for (int i = 0; i < length; i++) send[i] = 0.35 * pads[i] + 0.7 * bells[i] + 0.06 * rhythm[i];
        double[] wet = new Reverb(SampleRate).ProcessLoop(send);

        var mix = new double[length];
        for (int i = 0; i < length; i++) mix[i] = pads[i] + bells[i] + rhythm[i] + 0.9 * wet[i];
        Pcm.Normalize(mix, 0.95);
        for (int i = 0; i < length; i++) mix[i] = DetMath.Tanh(1.3 * mix[i]); // rounds off the rare peak
        Pcm.Normalize(mix, 0.7);
        return mix;
    }

    /// <summary>Adds <paramref name="voice"/>(seconds since the note began) to the loop, folding past its end.</summary>
    private void Add(double[] bus, double start, double seconds, Func<double, double> voice) =>
        Synth.AddVoice(bus, SampleRate, start, seconds, voice, wrap: true);

    private void AddPadNote(double[] bus, int midi, double start, double hold, DetRandom rng)
    {
        const double attack = 1.8, release = 2.6;
        double f = DetMath.NoteHz(midi);
        double[] detune = [-0.0042, 0.0, 0.0037]; // about ±7 cents
        var phases = new double[detune.Length * 6];
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.NextDouble();
        double lfoRate = 0.11 + 0.08 * rng.NextDouble(), lfoPhase = rng.NextDouble();
        // The chord fades while the next one swells: held until 0.7 s before the change.
        double held = hold - 0.7;
        Add(bus, start, held + release, t =>
        {
            double env = Synth.Asr(t, attack, held, release);
            if (env == 0) return 0;
            double sum = 0;
            for (int v = 0; v < detune.Length; v++)
            {
                double fv = f * (1 + detune[v]);
                for (int h = 1; h <= 6; h++)
                    sum += PadHarmonic[h] * DetMath.Sin01(fv * h * t + phases[v * 6 + h - 1]);
            }
            double swell = 1 + 0.18 * DetMath.Sin01(lfoRate * t + lfoPhase);
            return 0.045 * env * swell * sum;
        });
    }

    // 1/h with a gentle roll-off: warm, no buzz.
    private static readonly double[] PadHarmonic = [.. Enumerable.Range(0, 7).Select(h => h == 0 ? 0 : 1.0 / h * DetMath.Exp(-(h - 1) * 0.55))];

    private void AddBassNote(double[] bus, int midi, double start, double seconds, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, seconds + 0.2, t =>
        {
            double env = Synth.Strike(t, 0.008, 0.9) * Synth.Asr(t, 0.001, seconds, 0.18);
            double body = DetMath.Sin01(f * t) + 0.28 * DetMath.Sin01(2 * f * t) * DetMath.Exp(-t / 0.25) + 0.08 * DetMath.Sin01(3 * f * t) * DetMath.Exp(-t / 0.12);
            return 0.2 * velocity * env * body;
        });
    }

    private void AddKick(double[] bus, double start, double velocity)
    {
        Add(bus, start, 0.8, t =>
        {
            // Pitch glides from 78 Hz to 48 Hz; the phase is the integral of that glide.
            const double f0 = 78, f1 = 48, tau = 0.05;
            double phase = f1 * t + (f0 - f1) * tau * (1 - DetMath.Exp(-t / tau));
            return 0.22 * velocity * Synth.Strike(t, 0.004, 0.16) * DetMath.Sin01(phase);
        });
    }

    private void AddShaker(double[] bus, double start, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(5200, 1.1, SampleRate);
        ulong seed = rng.NextULong();
        var noise = new DetRandom(seed);
        Add(bus, start, 0.12, t => 0.05 * velocity * Synth.Strike(t, 0.006, 0.022) * band.Process(noise.NextSigned()));
    }

    private void AddBell(double[] bus, int midi, double start, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, 3.5, t =>
        {
            double v = DetMath.Sin01(f * t) * Synth.Strike(t, 0.003, 0.8)
                + 0.22 * DetMath.Sin01(2.76 * f * t) * Synth.Strike(t, 0.002, 0.28)
                + 0.08 * DetMath.Sin01(5.4 * f * t) * Synth.Strike(t, 0.001, 0.1);
            return 0.085 * velocity * v;
        });
    }

    private void Report(short[] pcm, byte[] qoa)
    {
        var (decoded, rate) = Qoa.DecodeMono(qoa);
        double signal = 0, noise = 0, steps = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            signal += (double)pcm[i] * pcm[i];
            double e = pcm[i] - decoded[i];
            noise += e * e;
            if (i > 0) steps += Math.Abs(pcm[i] - pcm[i - 1]);
        }
        double rms = Math.Sqrt(signal / pcm.Length) / 32768;
        Console.WriteLine($"  ambient_loop: {pcm.Length / (double)SampleRate:F2} s at {rate} Hz, RMS {20 * Math.Log10(rms):F1} dBFS, " +
                          $"QOA {qoa.Length:N0} bytes (WAV would be {44 + pcm.Length * 2:N0}), QOA SNR {10 * Math.Log10(signal / Math.Max(noise, 1)):F1} dB");
        Console.WriteLine($"  loop seam: |last - first| = {Math.Abs(pcm[^1] - pcm[0])}, mean step between neighbours = {steps / (pcm.Length - 1):F1}");
    }
}
