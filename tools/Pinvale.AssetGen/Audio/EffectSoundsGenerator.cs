namespace Pinvale.AssetGen.Audio;

/// <summary>
/// Short effects as 16-bit mono WAV at 22,050 Hz: "Sounds/click", a dry user-interface tick, and
/// "Sounds/knock", a knuckle on a wooden board (a few damped body modes over a brief contact noise).
/// </summary>
internal sealed class EffectSoundsGenerator : IAssetGenerator
{
    public const int SampleRate = SoundFiles.SampleRate;

    public string Name => "effects";

    public void Generate(AssetWriter output)
    {
        SoundFiles.WriteWav(output, "Sounds/click.wav", Click(), 0.7, 0xC11C);
        SoundFiles.WriteWav(output, "Sounds/knock.wav", Knock(), 0.7, 0x7A0C);
    }

    internal static double[] Click()
    {
        var s = new double[(int)(0.06 * SampleRate)];
        var noise = new DetRandom(0xC1);
        var band = Biquad.BandPass(3800, 2.0, SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            s[i] = 0.9 * DetMath.Sin01(2900 * t) * Synth.Strike(t, 0.0004, 0.0035)
                 + 0.45 * DetMath.Sin01(1250 * t) * Synth.Strike(t, 0.0006, 0.009)
                 + 0.6 * band.Process(noise.NextSigned()) * Synth.Strike(t, 0.0002, 0.0015);
        }
        return s;
    }

    internal static double[] Knock()
    {
        var s = new double[(int)(0.4 * SampleRate)];
        var noise = new DetRandom(0x0A4);
        var contact = Biquad.BandPass(1400, 0.9, SampleRate);
        // Body modes of a board: frequency (Hz), level, decay time constant (s).
        (double F, double A, double Tau)[] modes = [(182, 1.0, 0.075), (411, 0.7, 0.045), (733, 0.42, 0.03), (1187, 0.25, 0.018), (1960, 0.12, 0.01)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double body = 0;
            foreach (var (f, a, tau) in modes)
            {
                // The struck board sags a little in pitch as the blow's force dies away.
                double glide = f * (t + 0.004 * (1 - DetMath.Exp(-t / 0.004)) * 0.15);
                body += a * DetMath.Sin01(glide) * Synth.Strike(t, 0.0008, tau);
            }
            s[i] = body + 0.8 * contact.Process(noise.NextSigned()) * Synth.Strike(t, 0.0003, 0.003);
        }
        return s;
    }
}
