namespace Pinvale.AssetGen.Audio;

/// <summary>
/// The lane's effects under "Sounds/Effects": "pinHit" (one hard, bright pin contact with a hollow
/// body ring; played once per contact, so short and clean enough to stack), "ballRoll" (a 4 s
/// seamless loop of a heavy ball rolling on a wooden lane, QOA), "gutter" (the ball dropping into the
/// gutter and running down the channel) and "cameraShutter" (a shutter's click-clack).
/// </summary>
internal sealed class EffectClipsGenerator : IAssetGenerator
{
    private const int SampleRate = SoundFiles.SampleRate;
    /// <summary>The rolling loop's length: a whole number of the ball's turns fits into it.</summary>
    public const double RollLoopSeconds = 4.0;

    public string Name => "lane";

    public void Generate(AssetWriter output)
    {
        Write(output, "pinHit", PinHit(), 0xB1);
        Write(output, "gutter", Gutter(), 0x6A);
        Write(output, "cameraShutter", CameraShutter(), 0x5A);
        var roll = BallRoll();
        SoundFiles.Report("ballRoll", SoundFiles.WriteQoa(output, "Sounds/Effects/ballRoll.qoa", roll, 0x8011), loop: true);
    }

    private static void Write(AssetWriter output, string name, double[] signal, ulong seed) =>
        SoundFiles.Report(name, SoundFiles.WriteWav(output, $"Sounds/Effects/{name}.wav", signal, SoundFiles.EffectPeak, seed));

    internal static double[] PinHit()
    {
        var s = new double[(int)(0.32 * SampleRate)];
        Impacts.PinTock(s, 0.001, 1.0, 1.0, new DetRandom(0x9141));
        return s;
    }

    internal static double[] CameraShutter()
    {
        var s = new double[(int)(0.24 * SampleRate)];
        var rng = new DetRandom(0x5407);
        Mode[] blade = [new(1830, 1.0, 0.006), new(3150, 0.7, 0.004), new(4420, 0.35, 0.003)];
        Mode[] body = [new(880, 1.0, 0.012), new(1510, 0.8, 0.01), new(2630, 0.5, 0.007)];
        // Click: the mirror flips up and the first curtain runs.
        Impacts.Noise(s, 0.002, 4200, 1.1, 1.0, 0.0002, 0.0018, rng);
        Impacts.Modes(s, 0.002, blade, 0.5, 1.0, rng);
        // A faint whirr of the springs between the two.
        Impacts.Noise(s, 0.012, 2600, 2.0, 0.08, 0.01, 0.02, rng);
        // Clack: the second curtain closes and the mirror falls back, lower and heavier.
        Impacts.Noise(s, 0.078, 2300, 0.9, 1.3, 0.0003, 0.003, rng);
        Impacts.Modes(s, 0.078, body, 0.75, 1.0, rng);
        Impacts.Modes(s, 0.093, blade, 0.16, 0.92, rng);
        Impacts.Noise(s, 0.104, 3000, 1.5, 0.18, 0.0002, 0.0015, rng);
        return s;
    }

    /// <summary>
    /// Rumble of the ball on the boards: low noise shaped by the ball's and the lane's resonances, a
    /// faint thump from each turn of the finger holes, and now and then a tick where the ball crosses a
    /// seam or a fleck of dust on the oil. Every filter and modulation runs round the loop, so it has no seam.
    /// </summary>
    internal static double[] BallRoll()
    {
        int n = (int)(RollLoopSeconds * SampleRate);
        var rng = new DetRandom(0xB0771);
        var rumble = new double[n];
        var hiss = new double[n];
        for (int i = 0; i < n; i++) { rumble[i] = rng.NextSigned(); hiss[i] = rng.NextSigned(); }

        var low1 = Biquad.LowPass(240, 0.707, SampleRate);
        var low2 = Biquad.LowPass(300, 0.707, SampleRate);
        low1.ProcessLoopInPlace(rumble);
        low2.ProcessLoopInPlace(rumble);
        var body = (double[])rumble.Clone();
        Biquad.BandPass(88, 2.5, SampleRate).ProcessLoopInPlace(body);
        var lane = (double[])rumble.Clone();
        Biquad.BandPass(165, 3.0, SampleRate).ProcessLoopInPlace(lane);
        var sub = Biquad.HighPass(35, 0.707, SampleRate);
        Biquad.BandPass(720, 0.7, SampleRate).ProcessLoopInPlace(hiss);
        Biquad.LowPass(1400, 0.707, SampleRate).ProcessLoopInPlace(hiss);

        // 47 turns in 4 s: a ball of 0.68 m round at about 8 m/s. Slow swells fit the loop whole too.
        const int turns = 47;
        var s = new double[n];
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double turn = 1 + 0.16 * DetMath.Sin01(turns * u) + 0.05 * DetMath.Sin01(2 * turns * u + 0.3);
            double swell = 1 + 0.12 * DetMath.Sin01(2 * u + 0.1) + 0.07 * DetMath.Sin01(5 * u + 0.6);
            s[i] = swell * (turn * (0.55 * rumble[i] + 1.3 * body[i] + 0.8 * lane[i]) + 0.1 * hiss[i]);
        }
        sub.ProcessLoopInPlace(s);

        var ticks = new double[n];
        double at = rng.NextDouble() * 0.2;
        while (at < RollLoopSeconds)
        {
            double g = 0.25 + 0.75 * rng.NextDouble();
            Impacts.Noise(ticks, at, 1600 + 900 * rng.NextDouble(), 1.2, g, 0.0003, 0.0025, rng, wrap: true);
            Impacts.Thud(ticks, at, 140, 95, 0.01, 0.02, 0.5 * g, wrap: true);
            at += 0.12 + 0.35 * rng.NextDouble();
        }
        Pcm.Normalize(s, 1);
        Pcm.Normalize(ticks, 1);
        for (int i = 0; i < n; i++) s[i] += 0.16 * ticks[i];
        Pcm.Normalize(s, SoundFiles.EffectPeak);
        return s;
    }

    /// <summary>
    /// The ball drops off the lane's edge: a hollow thunk in the channel, a small bounce, then the
    /// roll along it — the lane rumble through the channel's hollow ring — fading out as it runs off.
    /// </summary>
    internal static double[] Gutter()
    {
        int n = (int)(1.5 * SampleRate);
        var s = new double[n];
        var rng = new DetRandom(0x6077);
        Mode[] channel = [new(236, 1.0, 0.16), new(392, 0.7, 0.11), new(618, 0.45, 0.07), new(905, 0.25, 0.04)];
        Impacts.Thud(s, 0.0, 120, 58, 0.03, 0.11, 1.0);
        Impacts.Modes(s, 0.0, channel, 0.55, 1.0, rng);
        Impacts.Noise(s, 0.0, 900, 0.8, 0.7, 0.0005, 0.008, rng);
        Impacts.Thud(s, 0.19, 105, 60, 0.02, 0.06, 0.35);
        Impacts.Modes(s, 0.19, channel, 0.18, 1.02, rng);

        var roll = new double[n];
        var lp1 = Biquad.LowPass(320, 0.707, SampleRate);
        var lp2 = Biquad.LowPass(380, 0.707, SampleRate);
        var hollow = Biquad.BandPass(236, 4, SampleRate);
        var hollow2 = Biquad.BandPass(392, 5, SampleRate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double x = lp2.Process(lp1.Process(rng.NextSigned()));
            double env = Synth.Asr(t - 0.06, 0.15, 0.35, 1.05);
            double turn = 1 + 0.2 * DetMath.Sin01(10.5 * t);
            roll[i] = env * turn * (x + 2.2 * hollow.Process(x) + 1.2 * hollow2.Process(x));
        }
        Pcm.Normalize(roll, 1);
        Pcm.Normalize(s, 1);
        for (int i = 0; i < n; i++) s[i] += 0.45 * roll[i];
        return s;
    }
}
