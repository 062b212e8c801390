namespace Pinvale.AssetGen.Audio;

/// <summary>
/// "Sounds/Music/background": 96 seconds of relaxed lounge jazz-funk for the bowling hall, a seamless
/// loop. Forty bars at 100 beats a minute in five sections — A (groove), A (vibraphone tune), B (tune,
/// ride cymbal, walking bass), A (tune with ornaments), B (breakdown that builds back) — over an
/// eight-bar progression in F for A and one for B. An electric piano comps rootless voicings with a
/// slow tremolo, the bass grooves or walks with approach notes into each chord, and soft drums
/// (kick, cross-stick, swung hats, ghost notes, a fill at each section's end) are humanised in timing
/// and velocity by a seeded random source. Tails and the room reverb wrap round onto the start.
/// Mono, 22,050 Hz, about −16 dBFS RMS, stored as QOA.
/// </summary>
internal sealed class LoungeMusicGenerator : IAssetGenerator
{
    private const int SampleRate = SoundFiles.SampleRate;
    private const double Bpm = 100;
    private const double Beat = 60.0 / Bpm;
    private const double Bar = 4 * Beat;
    private const int BarsPerSection = 8;
    public const int Bars = 5 * BarsPerSection;
    public const double LoopSeconds = Bars * Bar;
    /// <summary>Where a swung off-beat eighth falls, as a fraction of the beat.</summary>
    private const double Swing = 0.6;

    private enum Section { Groove, Tune, Bridge, TuneVaried, Breakdown }

    /// <summary>A chord: the bass root (MIDI), its third and seventh above the root in semitones, and the piano's voicing.</summary>
    private readonly record struct Chord(int Root, int Third, int Seventh, int[] Voicing);

    private static readonly Chord[] ProgressionA =
    [
        new(41, 4, 11, [57, 60, 64, 67]), // F maj9
        new(38, 3, 10, [53, 57, 60, 64]), // D min9
        new(43, 3, 10, [58, 62, 65, 69]), // G min9
        new(36, 4, 10, [52, 57, 58, 62]), // C 13
        new(45, 3, 10, [55, 60, 62, 64]), // A min11
        new(38, 4, 10, [54, 59, 60, 64]), // D 13(9)
        new(43, 3, 10, [58, 62, 65, 69]), // G min9
        new(36, 5, 10, [58, 62, 65, 67]), // C 7sus4 (the fourth stands in for the third)
    ];

    private static readonly Chord[] ProgressionB =
    [
        new(46, 4, 11, [57, 60, 62, 65]), // Bb maj9
        new(45, 3, 10, [55, 60, 64, 67]), // A min7
        new(43, 3, 10, [58, 62, 65, 69]), // G min9
        new(41, 4, 11, [57, 60, 64, 67]), // F maj9
        new(39, 4, 11, [55, 58, 62, 65]), // Eb maj9
        new(38, 3, 10, [53, 57, 60, 64]), // D min9
        new(43, 3, 10, [58, 60, 62, 65]), // G min11
        new(36, 4, 10, [52, 57, 58, 62]), // C 13
    ];

    /// <summary>The tunes: bar within the section, beat, length in beats, MIDI note.</summary>
    private static readonly (int Bar, double Beat, double Length, int Note)[] TuneA =
    [
        (0, 1.5, 0.5, 69), (0, 2.0, 0.5, 72), (0, 2.5, 1.5, 76),
        (1, 0.0, 1.0, 74), (1, 1.5, 0.5, 72), (1, 2.0, 2.0, 69),
        (2, 0.5, 0.5, 70), (2, 1.0, 0.5, 69), (2, 1.5, 0.5, 67), (2, 2.0, 1.5, 65),
        (3, 0.0, 0.5, 64), (3, 0.5, 0.5, 65), (3, 1.0, 2.5, 69),
        (4, 1.5, 0.5, 72), (4, 2.0, 0.5, 76), (4, 2.5, 1.5, 79),
        (5, 0.0, 1.0, 78), (5, 1.5, 0.5, 76), (5, 2.0, 2.0, 74),
        (6, 0.5, 0.5, 74), (6, 1.0, 0.5, 72), (6, 1.5, 0.5, 70), (6, 2.0, 1.5, 69),
        (7, 0.0, 2.5, 67),
    ];

    private static readonly (int Bar, double Beat, double Length, int Note)[] TuneB =
    [
        (0, 0.0, 1.5, 69), (0, 1.5, 0.5, 72), (0, 2.0, 2.0, 74),
        (1, 0.5, 0.5, 72), (1, 1.0, 0.5, 69), (1, 1.5, 2.5, 67),
        (2, 0.0, 0.5, 65), (2, 0.5, 0.5, 67), (2, 1.0, 1.0, 69), (2, 2.0, 2.0, 70),
        (3, 0.0, 3.0, 69), (3, 3.0, 0.5, 72), (3, 3.5, 0.5, 74),
        (4, 0.0, 1.5, 74), (4, 1.5, 0.5, 70), (4, 2.0, 2.0, 67),
        (5, 0.0, 1.0, 69), (5, 1.0, 1.0, 72), (5, 2.0, 2.0, 76),
        (6, 0.0, 1.5, 74), (6, 1.5, 0.5, 72), (6, 2.0, 2.0, 70),
        (7, 0.0, 1.0, 69), (7, 1.0, 2.5, 67),
    ];

    /// <summary>Piano comping rhythms: (beat, length in beats) per bar.</summary>
    private static readonly (double Beat, double Length)[][] Comps =
    [
        [(0.0, 1.8), (2.5, 1.2)],
        [(0.0, 0.9), (1.5, 0.4), (3.0, 0.9)],
        [(0.5, 0.4), (1.5, 1.0), (3.5, 0.45)],
        [(0.0, 0.45), (1.0, 0.4), (2.5, 1.3)],
    ];

    private readonly int length = (int)Math.Round(LoopSeconds * SampleRate);

    public string Name => "lounge";

    public void Generate(AssetWriter output)
    {
        double[] mix = Render();
        short[] pcm = SoundFiles.WriteQoa(output, "Sounds/Music/background.qoa", mix, 0x10A6E);
        SoundFiles.Report("background", pcm, loop: true);
    }

    private static Section SectionOf(int bar) => (Section)(bar / BarsPerSection);

    private static Chord ChordAt(int bar)
    {
        int inSection = bar % BarsPerSection;
        return SectionOf(bar) is Section.Bridge or Section.Breakdown ? ProgressionB[inSection] : ProgressionA[inSection];
    }

    internal double[] Render()
    {
        var piano = new double[length];
        var bass = new double[length];
        var drums = new double[length];
        var vibes = new double[length];
        var rng = new DetRandom(0x1A2B3C);

        for (int bar = 0; bar < Bars; bar++)
        {
            var section = SectionOf(bar);
            int inSection = bar % BarsPerSection;
            double t0 = bar * Bar;
            var chord = ChordAt(bar);
            var next = ChordAt((bar + 1) % Bars);
            bool lastOfSection = inSection == BarsPerSection - 1;

            CompBar(piano, t0, chord, section, inSection, rng);
            BassBar(bass, t0, chord, next, section, inSection, rng);
            DrumBar(drums, t0, section, inSection, lastOfSection, rng);
        }
        AddTune(vibes, rng);

        // A gentle "suitcase" tremolo on the piano; its rate fits the loop a whole number of times.
        double tremoloCycles = Math.Round(LoopSeconds * 4.2);
        for (int i = 0; i < length; i++) piano[i] *= 1 + 0.14 * DetMath.Sin01(tremoloCycles * i / length);
        Biquad.LowPass(3400, 0.707, SampleRate).ProcessLoopInPlace(piano);
        Biquad.LowPass(1800, 0.707, SampleRate).ProcessLoopInPlace(bass);

        var send = new double[length];
        for (int i = 0; i < length; i++) send[i] = 0.35 * piano[i] + 0.55 * vibes[i] + 0.12 * drums[i];
        double[] wet = new Reverb(SampleRate, roomSize: 0.8, damping: 0.4).ProcessLoop(send);

        var mix = new double[length];
        for (int i = 0; i < length; i++)
            mix[i] = PianoGain * piano[i] + BassGain * bass[i] + DrumsGain * drums[i] + VibesGain * vibes[i] + ReverbGain * wet[i];
        double total = Rms(mix);
        Console.WriteLine($"  balance (dB against the whole mix): piano {Db(PianoGain * Rms(piano) / total):F1}, bass {Db(BassGain * Rms(bass) / total):F1}, " +
                          $"drums {Db(DrumsGain * Rms(drums) / total):F1}, vibraphone {Db(VibesGain * Rms(vibes) / total):F1}, reverb {Db(ReverbGain * Rms(wet) / total):F1}");
        Biquad.HighPass(32, 0.707, SampleRate).ProcessLoopInPlace(mix);
        Biquad.LowPass(7500, 0.6, SampleRate).ProcessLoopInPlace(mix); // nothing sharp on top
        Level(mix, rmsDb: -16, ceilingDb: -1.5);
        return mix;
    }

    private const double PianoGain = 1.3, BassGain = 0.6, DrumsGain = 0.9, VibesGain = 1.15, ReverbGain = 0.6;

    internal static double Rms(double[] s)
    {
        double power = 0;
        foreach (double x in s) power += x * x;
        return Math.Sqrt(power / s.Length);
    }

    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Scales to the RMS level, then rounds off any peak above the ceiling with a soft knee.</summary>
    internal static void Level(double[] mix, double rmsDb, double ceilingDb)
    {
        double g = DetMath.DbToGain(rmsDb) / Rms(mix);
        double ceiling = DetMath.DbToGain(ceilingDb), knee = 0.75 * ceiling, room = ceiling - knee;
        for (int i = 0; i < mix.Length; i++)
        {
            double x = g * mix[i], a = Math.Abs(x);
            if (a > knee) x = Math.Sign(x) * (knee + room * DetMath.Tanh((a - knee) / room));
            mix[i] = x;
        }
    }

    private void Add(double[] bus, double start, double seconds, Func<double, double> voice) =>
        Synth.AddVoice(bus, SampleRate, start, seconds, voice, wrap: true);

    /// <summary>A player's looseness: a few milliseconds early or late, more often close to the beat.</summary>
    private static double Loose(DetRandom rng, double seconds) => seconds * (rng.NextSigned() + rng.NextSigned()) / 2;

    private void CompBar(double[] bus, double t0, Chord chord, Section section, int inSection, DetRandom rng)
    {
        (double Beat, double Length)[] pattern = section switch
        {
            Section.Breakdown when inSection < 4 => [(0.0, 3.6)],
            _ when inSection == BarsPerSection - 1 && section == Section.Breakdown => [(0.0, 2.0), (2.5, 1.4)],
            _ => Comps[rng.Next(Comps.Length)],
        };
        double level = section switch { Section.Groove => 0.9, Section.Breakdown => 0.75, _ => 0.7 };
        foreach (var (beat, len) in pattern)
        {
            double at = t0 + beat * Beat + Loose(rng, 0.008);
            double velocity = level * (0.8 + 0.25 * rng.NextDouble()) * (beat % 1 == 0 ? 1 : 0.85);
            // The voicing is rolled a little, bottom to top, as fingers land one after another.
            for (int v = 0; v < chord.Voicing.Length; v++)
                AddPiano(bus, chord.Voicing[v], at + v * (0.004 + 0.004 * rng.NextDouble()), len * Beat, velocity * (v == chord.Voicing.Length - 1 ? 1.1 : 1));
        }
    }

    /// <summary>An electric piano: a soft FM tone whose brightness falls after the strike, and a short tine ping.</summary>
    private void AddPiano(double[] bus, int midi, double start, double hold, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        double brightness = 0.6 + 0.5 * velocity;
        Add(bus, start, hold + 0.35, t =>
        {
            double env = Synth.Strike(t, 0.002, 1.8) * Synth.Asr(t, 0.001, hold, 0.3);
            if (env == 0) return 0;
            double index = brightness * (0.22 * DetMath.Exp(-t / 0.3) + 0.05);
            double tone = DetMath.Sin01(f * t + index * DetMath.Sin01(f * t));
            double tine = 0.18 * DetMath.Exp(-t / 0.04) * DetMath.Sin01(f * t + 0.08 * DetMath.Sin01(7 * f * t));
            return 0.07 * velocity * env * (tone + tine);
        });
    }

    private void BassBar(double[] bus, double t0, Chord chord, Chord next, Section section, int inSection, DetRandom rng)
    {
        int root = chord.Root, third = root + chord.Third, fifth = root + 7, octave = root + 12, seventh = root + chord.Seventh;
        // Into the next chord from a semitone below or above, or from its fifth below.
        int approach = rng.Next(3) switch { 0 => next.Root - 1, 1 => next.Root + 1, _ => next.Root - 5 };
        (double Beat, double Length, int Note)[] line;
        if (section == Section.Breakdown && inSection < 4)
            line = [(0, 1.9, root), (2, 1.9, fifth)];
        else if (section == Section.Bridge)
            line = [(0, 0.9, root), (1, 0.9, rng.Next(2) == 0 ? third : seventh - 12), (2, 0.9, fifth), (3, 0.9, approach)]; // walking
        else
            line = rng.Next(3) switch
            {
                0 => [(0, 1.4, root), (1.5, 0.4, octave), (2.5, 0.4, fifth), (3, 0.4, seventh), (3.5, 0.45, approach)],
                1 => [(0, 0.7, root), (0.75, 0.2, root), (1.5, 0.9, fifth), (2.5, 0.4, octave), (3.5, 0.45, approach)],
                _ => [(0, 1.9, root), (2.0, 0.4, fifth), (2.5, 0.9, third), (3.5, 0.45, approach)],
            };
        foreach (var (beat, len, note) in line)
        {
            double at = t0 + SwingBeat(beat) * Beat + Loose(rng, 0.006);
            double velocity = (beat == 0 ? 1.0 : 0.8) * (0.85 + 0.2 * rng.NextDouble());
            AddBass(bus, note, at, len * Beat, velocity);
        }
    }

    /// <summary>A round fingered bass: upper harmonics die first, a soft thump at the start.</summary>
    private void AddBass(double[] bus, int midi, double start, double hold, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, hold + 0.12, t =>
        {
            double env = Synth.Strike(t, 0.005, 1.4) * Synth.Asr(t, 0.001, hold, 0.08);
            if (env == 0) return 0;
            double v = DetMath.Sin01(f * t)
                + 0.45 * DetMath.Exp(-t / 0.35) * DetMath.Sin01(2 * f * t)
                + 0.22 * DetMath.Exp(-t / 0.18) * DetMath.Sin01(3 * f * t)
                + 0.1 * DetMath.Exp(-t / 0.09) * DetMath.Sin01(4 * f * t);
            return 0.26 * velocity * env * v;
        });
    }

    private static double SwingBeat(double beat)
    {
        double whole = Math.Floor(beat), frac = beat - whole;
        return frac == 0.5 ? whole + Swing : beat;
    }

    private void DrumBar(double[] bus, double t0, Section section, int inSection, bool lastOfSection, DetRandom rng)
    {
        bool quiet = section == Section.Breakdown && inSection < 4;
        double At(double beat) => t0 + SwingBeat(beat) * Beat;
        double Vel(double v) => v * (0.82 + 0.3 * rng.NextDouble());

        if (!quiet)
        {
            Kick(bus, At(0) + Loose(rng, 0.004), Vel(1.0));
            if (rng.NextDouble() < 0.5) Kick(bus, At(1.5) + Loose(rng, 0.006), Vel(0.5));
            Kick(bus, At(2) + Loose(rng, 0.004), Vel(0.8));
            if (rng.NextDouble() < 0.3) Kick(bus, At(3.5) + Loose(rng, 0.006), Vel(0.4));
        }
        // The back beat: a cross-stick in A, a brushed snare in B.
        bool brushed = section is Section.Bridge or Section.Breakdown;
        for (int b = 1; b <= 3; b += 2)
        {
            if (lastOfSection && b == 3) break; // the fill takes beat four
            if (brushed) Snare(bus, At(b) + Loose(rng, 0.007), Vel(quiet ? 0.45 : 0.7), rng);
            else CrossStick(bus, At(b) + Loose(rng, 0.006), Vel(0.8), rng);
        }
        // Ghost notes on the snare between the beats.
        for (int s = 0; s < 16; s++)
            if (s % 4 != 0 && rng.NextDouble() < (quiet ? 0.05 : 0.1))
                Snare(bus, t0 + s * Beat / 4 + Loose(rng, 0.005), Vel(0.16), rng);

        if (section == Section.Bridge)
        {
            // Ride: "ding, ding-a ding, ding-a".
            foreach (double beat in new[] { 0.0, 1.0, 1.5, 2.0, 3.0, 3.5 })
                Ride(bus, At(beat) + Loose(rng, 0.006), Vel(beat % 1 == 0 ? 0.8 : 0.55), rng);
        }
        else
        {
            for (int e = 0; e < 8; e++)
            {
                double beat = e / 2.0;
                bool open = e == 7 && inSection % 4 == 3;
                HiHat(bus, At(beat) + Loose(rng, 0.005), Vel(e % 2 == 1 ? 0.75 : 0.5) * (quiet ? 0.7 : 1), open, rng);
            }
        }
        if (lastOfSection)
        {
            // A short fill down the toms into the next section.
            double[] beats = [3.0, 3.25, 3.5, 3.75];
            double[] pitches = [210, 180, 150, 120];
            for (int k = 0; k < beats.Length; k++)
                Tom(bus, t0 + beats[k] * Beat + Loose(rng, 0.006), pitches[k], Vel(0.55 + 0.1 * k));
        }
    }

    private void Kick(double[] bus, double at, double velocity) =>
        Add(bus, at, 0.5, t =>
        {
            const double f0 = 95, f1 = 50, tau = 0.035;
            double phase = f1 * t + (f0 - f1) * tau * (1 - DetMath.Exp(-t / tau));
            return 0.32 * velocity * Synth.Strike(t, 0.003, 0.13) * DetMath.Sin01(phase);
        });

    private void CrossStick(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(1700, 2.5, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Add(bus, at, 0.12, t => 0.16 * velocity * (Synth.Strike(t, 0.0005, 0.012) * band.Process(noise.NextSigned()) * 3
            + 0.6 * Synth.Strike(t, 0.0005, 0.02) * DetMath.Sin01(820 * t)));
    }

    private void Snare(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(2600, 0.8, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Add(bus, at, 0.3, t => 0.12 * velocity * (Synth.Strike(t, 0.004, 0.07) * band.Process(noise.NextSigned()) * 2
            + 0.5 * Synth.Strike(t, 0.002, 0.03) * DetMath.Sin01(185 * t)));
    }

    private void HiHat(double[] bus, double at, double velocity, bool open, DetRandom rng)
    {
        var band = Biquad.BandPass(7200, 1.2, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        double tau = open ? 0.13 : 0.022;
        Add(bus, at, 6 * tau, t => 0.05 * velocity * Synth.Strike(t, 0.0008, tau) * band.Process(noise.NextSigned()));
    }

    private void Ride(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(5200, 1.5, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        double[] partials = [1.0, 1.48, 2.13, 2.79, 3.4];
        Add(bus, at, 1.2, t =>
        {
            double bell = 0;
            for (int k = 0; k < partials.Length; k++) bell += DetMath.Sin01(610 * partials[k] * t) / (k + 1);
            return 0.03 * velocity * (Synth.Strike(t, 0.001, 0.35) * (0.5 * band.Process(noise.NextSigned()) + 0.12 * bell));
        });
    }

    private void Tom(double[] bus, double at, double hz, double velocity) =>
        Add(bus, at, 0.5, t =>
        {
            double phase = 0.8 * hz * t + 0.2 * hz * 0.05 * (1 - DetMath.Exp(-t / 0.05)); // gliding from hz to 0.8·hz
            return 0.2 * velocity * Synth.Strike(t, 0.002, 0.16) * DetMath.Sin01(phase);
        });

    /// <summary>The vibraphone: the tune in the second, third and fourth sections, a part of it in the breakdown.</summary>
    private void AddTune(double[] bus, DetRandom rng)
    {
        PlayTune(bus, TuneA, (int)Section.Tune * BarsPerSection, 0, 8, ornaments: false, rng);
        PlayTune(bus, TuneB, (int)Section.Bridge * BarsPerSection, 0, 8, ornaments: false, rng);
        PlayTune(bus, TuneA, (int)Section.TuneVaried * BarsPerSection, 0, 6, ornaments: true, rng);
        // A new close for the varied tune, down onto the fifth of the last chord.
        (int, double, double, int)[] close = [(6, 0.0, 0.5, 74), (6, 0.5, 0.5, 72), (6, 1.0, 0.5, 70), (6, 1.5, 0.5, 69), (6, 2.0, 2.0, 67), (7, 0.5, 0.5, 65), (7, 1.0, 2.5, 67)];
        PlayTune(bus, close, (int)Section.TuneVaried * BarsPerSection, 6, 8, ornaments: false, rng);
        PlayTune(bus, TuneB, (int)Section.Breakdown * BarsPerSection, 4, 8, ornaments: false, rng, level: 0.8);
    }

    private void PlayTune(double[] bus, (int Bar, double Beat, double Length, int Note)[] tune, int firstBar, int fromBar, int toBar, bool ornaments, DetRandom rng, double level = 1)
    {
        foreach (var (bar, beat, len, note) in tune)
        {
            if (bar < fromBar || bar >= toBar) continue;
            double at = (firstBar + bar) * Bar + SwingBeat(beat) * Beat + Loose(rng, 0.01);
            double velocity = level * (0.8 + 0.25 * rng.NextDouble()) * (len >= 1.5 ? 1.05 : 0.9);
            if (ornaments && len >= 1 && rng.NextDouble() < 0.5)
            {
                // A grace note from the scale step above, a sixteenth ahead.
                AddVibes(bus, note + (note % 12 is 4 or 6 or 9 ? 1 : 2), at - Beat / 4, Beat / 4, 0.6 * velocity);
            }
            AddVibes(bus, note, at, len * Beat, velocity);
        }
    }

    /// <summary>A vibraphone bar: the fundamental, its fourth partial, a hint of the tenth, the motor's tremolo.</summary>
    private void AddVibes(double[] bus, int midi, double start, double hold, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, hold + 0.5, t =>
        {
            double env = Synth.Strike(t, 0.0015, 1.5) * Synth.Asr(t, 0.001, hold + 0.1, 0.4);
            if (env == 0) return 0;
            double tremolo = 1 + 0.2 * DetMath.Sin01(5.3 * t);
            double v = DetMath.Sin01(f * t)
                + 0.3 * DetMath.Exp(-t / 0.25) * DetMath.Sin01(3.98 * f * t)
                + 0.06 * DetMath.Exp(-t / 0.05) * DetMath.Sin01(9.9 * f * t);
            return 0.1 * velocity * env * tremolo * v;
        });
    }
}
