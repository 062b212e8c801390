namespace Pinvale.AssetGen.Audio;

/// <summary>
/// "Sounds/Music/disco": 90 seconds of disco for the hall's disco night, a seamless loop. Forty-eight
/// bars at 128 beats a minute in six sections — intro (drums and pad, the bass joining halfway), verse
/// (octave bass, string stabs, clavinet chops), chorus (the synth lead's hook, claps), verse with the
/// lead's answers, breakdown (no kick, strings swelling, a snare roll back in) and the big chorus — over
/// an eight-bar progression in A minor for the verses and one for the choruses. Four on the floor, the
/// open hi-hat on every off-beat, the bass and strings ducking under each kick; timing and velocity are
/// humanised by a seeded random source. Tails and the room reverb wrap round onto the start.
/// Mono, 22,050 Hz, at the lounge track's loudness (about −16 dBFS RMS), stored as QOA.
/// </summary>
internal sealed class DiscoMusicGenerator : IAssetGenerator
{
    private const int SampleRate = SoundFiles.SampleRate;
    private const double Bpm = 128;
    private const double Beat = 60.0 / Bpm;
    private const double Bar = 4 * Beat;
    private const int BarsPerSection = 8;
    public const int Bars = 6 * BarsPerSection;
    public const double LoopSeconds = Bars * Bar;

    private enum Section { Intro, Verse, Chorus, VerseAnswers, Breakdown, BigChorus }

    /// <summary>A chord: the bass root (MIDI) and the voicing of the strings and the clavinet.</summary>
    private readonly record struct Chord(int Root, int[] Voicing);

    private static readonly Chord[] Verse =
    [
        new(45, [57, 60, 64, 67]), // A min7
        new(45, [57, 60, 64, 67]), // A min7
        new(50, [57, 60, 62, 65]), // D min7
        new(50, [57, 60, 62, 66]), // D 7
        new(41, [57, 60, 64, 65]), // F maj7
        new(43, [55, 59, 62, 65]), // G 7
        new(40, [55, 59, 62, 64]), // E min7
        new(40, [56, 59, 62, 64]), // E 7
    ];

    private static readonly Chord[] Chorus =
    [
        new(41, [57, 60, 64, 65]), // F maj7
        new(43, [55, 59, 62, 67]), // G
        new(40, [55, 59, 62, 64]), // E min7
        new(45, [57, 60, 64, 67]), // A min7
        new(50, [57, 60, 62, 65]), // D min7
        new(43, [55, 59, 62, 65]), // G 7
        new(48, [55, 59, 60, 64]), // C maj7
        new(40, [56, 59, 62, 64]), // E 7
    ];

    /// <summary>The chorus hook: bar within the section, beat, length in beats, MIDI note.</summary>
    private static readonly (int Bar, double Beat, double Length, int Note)[] Hook =
    [
        (0, 0.0, 1.0, 69), (0, 1.0, 0.5, 72), (0, 1.5, 0.5, 74), (0, 2.0, 1.5, 76), (0, 3.5, 0.5, 74),
        (1, 0.0, 1.0, 74), (1, 1.0, 0.5, 72), (1, 1.5, 1.5, 71), (1, 3.0, 1.0, 67),
        (2, 0.0, 1.5, 71), (2, 1.5, 0.5, 72), (2, 2.0, 1.0, 74), (2, 3.0, 1.0, 71),
        (3, 0.0, 3.0, 69), (3, 3.0, 0.5, 67), (3, 3.5, 0.5, 69),
        (4, 0.0, 1.0, 72), (4, 1.0, 0.5, 74), (4, 1.5, 0.5, 76), (4, 2.0, 1.5, 77), (4, 3.5, 0.5, 76),
        (5, 0.0, 1.0, 74), (5, 1.0, 1.0, 71), (5, 2.0, 2.0, 67),
        (6, 0.0, 1.0, 72), (6, 1.0, 0.5, 71), (6, 1.5, 0.5, 72), (6, 2.0, 1.5, 76), (6, 3.5, 0.5, 74),
        (7, 0.0, 2.0, 71), (7, 2.0, 1.0, 68), (7, 3.0, 1.0, 64),
    ];

    /// <summary>The lead's answers in the second verse: a rising three-note call at the end of every other bar.</summary>
    private static readonly (int Bar, double Beat, double Length, int Note)[] Answers =
    [
        (1, 2.5, 0.5, 72), (1, 3.0, 0.5, 76), (1, 3.5, 0.5, 79),
        (3, 2.5, 0.5, 74), (3, 3.0, 0.5, 77), (3, 3.5, 0.5, 81),
        (5, 2.5, 0.5, 74), (5, 3.0, 0.5, 77), (5, 3.5, 0.5, 79),
        (7, 2.0, 0.5, 76), (7, 2.5, 0.5, 74), (7, 3.0, 1.0, 71),
    ];

    private readonly int length = (int)Math.Round(LoopSeconds * SampleRate);

    public string Name => "disco";

    public void Generate(AssetWriter output)
    {
        double[] mix = Render();
        short[] pcm = SoundFiles.WriteQoa(output, "Sounds/Music/disco.qoa", mix, 0xD15C0);
        SoundFiles.Report("disco", pcm, loop: true);
    }

    private static Section SectionOf(int bar) => (Section)(bar / BarsPerSection);

    private static Chord ChordAt(int bar) =>
        SectionOf(bar) is Section.Chorus or Section.BigChorus ? Chorus[bar % BarsPerSection] : Verse[bar % BarsPerSection];

    internal double[] Render()
    {
        var drums = new double[length];
        var bass = new double[length];
        var strings = new double[length];
        var clav = new double[length];
        var lead = new double[length];
        var rng = new DetRandom(0xD15C0B0);

        for (int bar = 0; bar < Bars; bar++)
        {
            var section = SectionOf(bar);
            int inSection = bar % BarsPerSection;
            double t0 = bar * Bar;
            var chord = ChordAt(bar);
            DrumBar(drums, t0, section, inSection, rng);
            BassBar(bass, t0, chord, ChordAt((bar + 1) % Bars), section, inSection, rng);
            StringsBar(strings, t0, chord, section, inSection, rng);
            ClavBar(clav, t0, chord, section, inSection, rng);
        }
        PlayLead(lead, Hook, (int)Section.Chorus * BarsPerSection, 0.85, rng);
        PlayLead(lead, Answers, (int)Section.VerseAnswers * BarsPerSection, 0.75, rng);
        PlayLead(lead, Hook, (int)Section.BigChorus * BarsPerSection, 1.0, rng);
        // The big chorus doubles its hook an octave up, quieter, for the lift.
        PlayLead(lead, [.. Hook.Select(n => n with { Note = n.Note + 12 })], (int)Section.BigChorus * BarsPerSection, 0.35, rng);

        // Bass, strings and clavinet dip under every kick, so the beat breathes (not in the kickless breakdown).
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / SampleRate;
            int bar = (int)(t / Bar);
            if (SectionOf(Math.Min(bar, Bars - 1)) == Section.Breakdown && bar % BarsPerSection < 6) continue;
            double sinceKick = t % Beat;
            double duck = 1 - 0.35 * DetMath.Exp(-sinceKick / 0.09);
            bass[i] *= duck; strings[i] *= duck; clav[i] *= duck;
        }
        Biquad.LowPass(2200, 0.707, SampleRate).ProcessLoopInPlace(bass);
        Biquad.LowPass(5200, 0.707, SampleRate).ProcessLoopInPlace(strings);
        Biquad.HighPass(260, 0.707, SampleRate).ProcessLoopInPlace(strings);
        Biquad.BandPass(1400, 0.5, SampleRate).ProcessLoopInPlace(clav);

        var send = new double[length];
        for (int i = 0; i < length; i++) send[i] = 0.45 * strings[i] + 0.4 * lead[i] + 0.08 * drums[i] + 0.15 * clav[i];
        double[] wet = new Reverb(SampleRate, roomSize: 0.78, damping: 0.45).ProcessLoop(send);

        var mix = new double[length];
        for (int i = 0; i < length; i++)
            mix[i] = DrumsGain * drums[i] + BassGain * bass[i] + StringsGain * strings[i] + ClavGain * clav[i] + LeadGain * lead[i] + ReverbGain * wet[i];
        double total = LoungeMusicGenerator.Rms(mix);
        Console.WriteLine($"  balance (dB against the whole mix): drums {Db(DrumsGain * LoungeMusicGenerator.Rms(drums) / total):F1}, bass {Db(BassGain * LoungeMusicGenerator.Rms(bass) / total):F1}, " +
                          $"strings {Db(StringsGain * LoungeMusicGenerator.Rms(strings) / total):F1}, clavinet {Db(ClavGain * LoungeMusicGenerator.Rms(clav) / total):F1}, " +
                          $"lead {Db(LeadGain * LoungeMusicGenerator.Rms(lead) / total):F1}, reverb {Db(ReverbGain * LoungeMusicGenerator.Rms(wet) / total):F1}");
        Biquad.HighPass(35, 0.707, SampleRate).ProcessLoopInPlace(mix);
        Biquad.LowPass(8500, 0.6, SampleRate).ProcessLoopInPlace(mix);
        LoungeMusicGenerator.Level(mix, rmsDb: -16, ceilingDb: -1.5);
        return mix;
    }

    private const double DrumsGain = 0.78, BassGain = 0.65, StringsGain = 1.4, ClavGain = 2.6, LeadGain = 1.2, ReverbGain = 0.5;

    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    private void Add(double[] bus, double start, double seconds, Func<double, double> voice) =>
        Synth.AddVoice(bus, SampleRate, start, seconds, voice, wrap: true);

    /// <summary>A player's looseness: a few milliseconds early or late, more often close to the beat.</summary>
    private static double Loose(DetRandom rng, double seconds) => seconds * (rng.NextSigned() + rng.NextSigned()) / 2;

    // ---- Drums ------------------------------------------------------------------------------------

    private void DrumBar(double[] bus, double t0, Section section, int inSection, DetRandom rng)
    {
        bool breakdown = section == Section.Breakdown;
        bool kicks = !(breakdown && inSection < 6) && !(section == Section.Intro && inSection == 0);
        double Vel(double v) => v * (0.88 + 0.2 * rng.NextDouble());
        for (int b = 0; b < 4; b++)
        {
            double beat = t0 + b * Beat;
            if (kicks) Kick(bus, beat, Vel(b % 2 == 0 ? 1.0 : 0.92));
            // Claps on two and four from the verse on; the intro keeps a rim on four only.
            if (b % 2 == 1 && section != Section.Intro && !(breakdown && inSection < 6)) Clap(bus, beat + Loose(rng, 0.004), Vel(section is Section.Chorus or Section.BigChorus ? 0.95 : 0.8), rng);
            else if (b == 3 && section == Section.Intro) Clap(bus, beat, Vel(0.5), rng);
            // The disco hi-hat: open on every off-beat, closed sixteenths around it.
            if (!(breakdown && inSection < 4))
            {
                HiHat(bus, beat + Beat / 2 + Loose(rng, 0.003), Vel(0.8), open: true, rng);
                HiHat(bus, beat + Loose(rng, 0.003), Vel(0.45), open: false, rng);
                if (section is not Section.Intro) HiHat(bus, beat + 3 * Beat / 4 + Loose(rng, 0.004), Vel(0.3), open: false, rng);
            }
        }
        if (section == Section.Intro || breakdown)
        {
            // A soft shaker of sixteenths keeps the pulse where the drums thin out.
            for (int s = 0; s < 16; s++) Shaker(bus, t0 + s * Beat / 4 + Loose(rng, 0.004), Vel(s % 2 == 1 ? 0.6 : 0.35), rng);
        }
        if (breakdown && inSection >= 6)
        {
            // The roll back in: sixteenths then thirty-seconds, growing.
            int steps = inSection == 6 ? 16 : 32;
            for (int s = 0; s < steps; s++)
            {
                double growth = inSection == 6 ? 0.25 + 0.25 * s / steps : 0.5 + 0.5 * s / steps;
                Snare(bus, t0 + s * Bar / steps, Vel(growth), rng);
            }
        }
        if (inSection == BarsPerSection - 1 && !breakdown)
        {
            // Toms down into the next section on the last two beats.
            double[] beats = [2.0, 2.5, 3.0, 3.25, 3.5, 3.75];
            double[] pitches = [220, 200, 170, 150, 130, 110];
            for (int k = 0; k < beats.Length; k++) Tom(bus, t0 + beats[k] * Beat + Loose(rng, 0.004), pitches[k], Vel(0.55 + 0.07 * k));
        }
        if (inSection == 0 && section is Section.Chorus or Section.BigChorus or Section.Verse)
            Crash(bus, t0, Vel(0.8), rng);
    }

    private void Kick(double[] bus, double at, double velocity) =>
        Add(bus, at, 0.45, t =>
        {
            const double f0 = 140, f1 = 48, tau = 0.028;
            double phase = f1 * t + (f0 - f1) * tau * (1 - DetMath.Exp(-t / tau));
            double body = Synth.Strike(t, 0.002, 0.16) * DetMath.Sin01(phase);
            double click = 0.25 * Synth.Strike(t, 0.0003, 0.004) * DetMath.Sin01(1800 * t);
            return 0.42 * velocity * (body + click);
        });

    private void Clap(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(1250, 1.1, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        // Three hands a few milliseconds apart, then the room's short tail.
        Add(bus, at, 0.3, t =>
        {
            double env = 0;
            foreach (double d in new[] { 0.0, 0.009, 0.019 }) env += Synth.Strike(t - d, 0.0005, 0.006);
            env += 0.55 * Synth.Strike(t - 0.022, 0.001, 0.075);
            return 0.2 * velocity * env * band.Process(noise.NextSigned()) * 2.2;
        });
    }

    private void Snare(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(2400, 0.8, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Add(bus, at, 0.22, t => 0.14 * velocity * (Synth.Strike(t, 0.002, 0.06) * band.Process(noise.NextSigned()) * 2
            + 0.55 * Synth.Strike(t, 0.001, 0.03) * DetMath.Sin01(190 * t)));
    }

    private void HiHat(double[] bus, double at, double velocity, bool open, DetRandom rng)
    {
        var band = Biquad.BandPass(7800, 1.1, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        double tau = open ? 0.09 : 0.018;
        Add(bus, at, 5 * tau, t => (open ? 0.075 : 0.05) * velocity * Synth.Strike(t, 0.0006, tau) * band.Process(noise.NextSigned()));
    }

    private void Shaker(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(6000, 1.6, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Add(bus, at, 0.08, t => 0.03 * velocity * Synth.Asr(t, 0.012, 0.02, 0.04) * band.Process(noise.NextSigned()));
    }

    private void Crash(double[] bus, double at, double velocity, DetRandom rng)
    {
        var band = Biquad.BandPass(6500, 0.7, SampleRate);
        var noise = new DetRandom(rng.NextULong());
        Add(bus, at, 2.2, t => 0.05 * velocity * Synth.Strike(t, 0.001, 0.7) * band.Process(noise.NextSigned()));
    }

    private void Tom(double[] bus, double at, double hz, double velocity) =>
        Add(bus, at, 0.45, t =>
        {
            double phase = 0.8 * hz * t + 0.2 * hz * 0.05 * (1 - DetMath.Exp(-t / 0.05)); // gliding from hz to 0.8·hz
            return 0.22 * velocity * Synth.Strike(t, 0.002, 0.15) * DetMath.Sin01(phase);
        });

    // ---- Bass -------------------------------------------------------------------------------------

    private void BassBar(double[] bus, double t0, Chord chord, Chord next, Section section, int inSection, DetRandom rng)
    {
        if (section == Section.Intro && inSection < 4) return;
        int root = chord.Root;
        if (section == Section.Breakdown && inSection < 6)
        {
            // Long roots under the swelling strings.
            AddBass(bus, root, t0, 3.8 * Beat, 0.8, bright: 0.4);
            return;
        }
        // The octave bass: root and its octave on alternate eighths, the last eighth leading into the next chord.
        for (int e = 0; e < 8; e++)
        {
            int note = e % 2 == 0 ? root : root + 12;
            if (e == 7) note = rng.Next(2) == 0 ? next.Root + 12 - 1 : root + 7;
            double at = t0 + e * Beat / 2 + Loose(rng, 0.003);
            double velocity = (e % 2 == 0 ? 1.0 : 0.78) * (0.9 + 0.15 * rng.NextDouble());
            AddBass(bus, note, at, 0.42 * Beat, velocity, bright: 1.0);
        }
    }

    /// <summary>A plucked synth bass: a band-limited saw whose upper harmonics close down after the pluck.</summary>
    private void AddBass(double[] bus, int midi, double start, double hold, double velocity, double bright)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, hold + 0.06, t =>
        {
            double env = Synth.Asr(t, 0.003, hold, 0.05);
            if (env == 0) return 0;
            double filter = bright * DetMath.Exp(-t / 0.09);
            double v = DetMath.Sin01(f * t);
            for (int k = 2; k <= 7; k++) v += (0.25 + 0.75 * filter) / k * DetMath.Exp(-(k - 2) * (1.2 - filter)) * DetMath.Sin01(k * f * t);
            return 0.24 * velocity * env * v;
        });
    }

    // ---- Strings and clavinet ---------------------------------------------------------------------

    private void StringsBar(double[] bus, double t0, Chord chord, Section section, int inSection, DetRandom rng)
    {
        switch (section)
        {
            case Section.Intro:
            case Section.Breakdown:
                // A held pad, rising through the breakdown.
                double swell = section == Section.Breakdown ? 0.6 + 0.07 * inSection : 0.55;
                foreach (int n in chord.Voicing) AddStrings(bus, n, t0 + Loose(rng, 0.01), Bar - 0.05, swell, attack: 0.35);
                break;
            case Section.Verse:
            case Section.VerseAnswers:
                // Stabs on the "and" of two and on four.
                foreach (double beat in new[] { 1.5, 3.0 })
                    foreach (int n in chord.Voicing) AddStrings(bus, n + 12, t0 + beat * Beat + Loose(rng, 0.004), 0.35 * Beat, 0.7, attack: 0.008);
                // A long note on top holds the verses together.
                AddStrings(bus, chord.Voicing[^1] + 12, t0, Bar - 0.05, 0.3, attack: 0.2);
                break;
            default:
                // The choruses: the full chord held, an octave higher in the big one.
                int lift = section == Section.BigChorus ? 12 : 0;
                foreach (int n in chord.Voicing) AddStrings(bus, n + lift, t0 + Loose(rng, 0.008), Bar - 0.05, 0.6, attack: 0.06);
                break;
        }
    }

    /// <summary>A string ensemble: three slightly detuned band-limited saws with a slow vibrato.</summary>
    private void AddStrings(double[] bus, int midi, double start, double hold, double velocity, double attack)
    {
        double f = DetMath.NoteHz(midi);
        double[] detune = [0.996, 1.0, 1.0045];
        int harmonics = Math.Max(2, Math.Min(8, (int)(4200 / f)));
        Add(bus, start, hold + 0.3, t =>
        {
            double env = Synth.Asr(t, attack, hold, 0.25);
            if (env == 0) return 0;
            double vibrato = 0.0025 * DetMath.Sin01(5.5 * t) * Math.Min(1, t / 0.4);
            double v = 0;
            foreach (double d in detune)
            {
                double ff = f * d;
                for (int k = 1; k <= harmonics; k++) v += DetMath.Sin01(k * ff * (t + vibrato / DetMath.TwoPi)) / k;
            }
            return 0.028 * velocity * env * v;
        });
    }

    private void ClavBar(double[] bus, double t0, Chord chord, Section section, int inSection, DetRandom rng)
    {
        if (section is Section.Intro or Section.Breakdown) return;
        // Muted sixteenth chops on the off-beats, two chord tones at a time.
        for (int s = 0; s < 16; s++)
        {
            if (s % 4 == 0 || rng.NextDouble() < 0.25) continue;
            double at = t0 + s * Beat / 4 + Loose(rng, 0.003);
            double velocity = (s % 2 == 0 ? 0.9 : 0.65) * (0.85 + 0.2 * rng.NextDouble());
            AddClav(bus, chord.Voicing[1] + 12, at, velocity);
            AddClav(bus, chord.Voicing[3] + 12, at + 0.003, velocity);
        }
        _ = inSection;
    }

    /// <summary>A clavinet pluck: a pulse-like odd-harmonic tone that dies in a few tens of milliseconds.</summary>
    private void AddClav(double[] bus, int midi, double start, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, 0.12, t =>
        {
            double env = Synth.Strike(t, 0.001, 0.035);
            double v = DetMath.Sin01(f * t) + 0.5 * DetMath.Sin01(2 * f * t) + 0.3 * DetMath.Sin01(3 * f * t) + 0.15 * DetMath.Sin01(5 * f * t);
            return 0.06 * velocity * env * v;
        });
    }

    // ---- Lead -------------------------------------------------------------------------------------

    private void PlayLead(double[] bus, (int Bar, double Beat, double Length, int Note)[] tune, int firstBar, double level, DetRandom rng)
    {
        foreach (var (bar, beat, len, note) in tune)
        {
            double at = (firstBar + bar) * Bar + beat * Beat + Loose(rng, 0.006);
            double velocity = level * (0.85 + 0.2 * rng.NextDouble());
            AddLead(bus, note, at, len * Beat * 0.92, velocity);
        }
    }

    /// <summary>A bright synth lead: odd and even harmonics falling off, a vibrato that comes in on held notes.</summary>
    private void AddLead(double[] bus, int midi, double start, double hold, double velocity)
    {
        double f = DetMath.NoteHz(midi);
        Add(bus, start, hold + 0.2, t =>
        {
            double env = Synth.Asr(t, 0.01, hold, 0.15);
            if (env == 0) return 0;
            double depth = 0.004 * Math.Clamp((t - 0.2) / 0.3, 0, 1);
            double phase = f * t + depth * f / 5.8 * DetMath.Sin01(5.8 * t);
            double v = DetMath.Sin01(phase) + 0.5 * DetMath.Sin01(2 * phase) + 0.33 * DetMath.Sin01(3 * phase)
                + 0.2 * DetMath.Sin01(4 * phase) + 0.12 * DetMath.Sin01(5 * phase);
            return 0.09 * velocity * env * v;
        });
    }
}
