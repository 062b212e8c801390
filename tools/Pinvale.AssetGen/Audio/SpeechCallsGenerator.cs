using System.ComponentModel;
using System.Diagnostics;

namespace Pinvale.AssetGen.Audio;

/// <summary>
/// The announcer's score calls, "Sounds/Calls/pin0" … "pin9", "strike", "spare" and "gutterBall":
/// spoken by espeak-ng (a low, unhurried male American voice; more lift and weight on "Strike!"),
/// then made to sound like a bowling hall's loudspeaker — a band of about 200 Hz to 5 kHz with a
/// little horn presence, light compression and drive, a slap-back off the far wall and a short room
/// tail. espeak-ng is deterministic, so the files only change when its version does. Without it the
/// calls are skipped with a message; the files already there are left as they are.
/// </summary>
internal sealed class SpeechCallsGenerator : IAssetGenerator
{
    private const int SampleRate = SoundFiles.SampleRate;
    private const string Voice = "en-us+m3";
    private const int WordsPerMinute = 140;
    private const int BasePitch = 34; // espeak's 0…99 scale; 50 is its default

    /// <summary>A call: file name, the SSML spoken, and the syllables a listener should hear.</summary>
    internal readonly record struct Call(string Name, string Ssml, int Syllables);

    private static readonly string[] Numbers = ["", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
    private static readonly int[] NumberSyllables = [0, 1, 1, 1, 1, 1, 1, 2, 1, 1];

    internal static IReadOnlyList<Call> Calls { get; } = BuildCalls();

    private static List<Call> BuildCalls()
    {
        // Counts are said plainly with a falling close; the three big calls get more pitch and stress.
        const string count = "<prosody rate=\"95%\">{0}</prosody>";
        var calls = new List<Call> { new("pin0", string.Format(count, "No pins."), 2) };
        calls.Add(new("pin1", string.Format(count, "One pin."), 2));
        for (int n = 2; n <= 9; n++) calls.Add(new($"pin{n}", string.Format(count, $"{Numbers[n]} pins."), NumberSyllables[n] + 1));
        calls.Add(new("strike", "<prosody pitch=\"+30%\" range=\"x-high\" rate=\"75%\"><emphasis level=\"strong\">Strike!</emphasis></prosody>", 1));
        calls.Add(new("spare", "<prosody pitch=\"+18%\" range=\"high\" rate=\"80%\"><emphasis level=\"strong\">Spare!</emphasis></prosody>", 1));
        calls.Add(new("gutterBall", "<prosody pitch=\"-5%\" rate=\"88%\"><emphasis level=\"moderate\">Gutter</emphasis> ball.</prosody>", 3));
        return calls;
    }

    public string Name => "calls";

    public void Generate(AssetWriter output)
    {
        ulong seed = 0xCA11;
        foreach (var call in Calls)
        {
            byte[]? wav = Speak(call.Ssml);
            if (wav == null) return;
            double[] voice = WavFile.DecodeMono(wav, out int rate);
            if (rate != SampleRate)
                throw new InvalidOperationException($"espeak-ng spoke '{call.Name}' at {rate} Hz; the calls are made at {SampleRate} Hz");
            double[] hall = HallPa(Trim(voice));
            short[] pcm = SoundFiles.WriteWav(output, $"Sounds/Calls/{call.Name}.wav", hall, SoundFiles.EffectPeak, seed++, fadeOutSeconds: 0.05);
            SoundFiles.Report(call.Name, pcm);
            int heard = CountSyllables(pcm, SampleRate);
            Console.WriteLine($"  {"",-24} syllables in the energy envelope: {heard} (expected {call.Syllables})");
        }
    }

    /// <summary>The WAV espeak-ng writes for <paramref name="ssml"/>, or null (with a message) when it cannot run.</summary>
    private static byte[]? Speak(string ssml)
    {
        var start = new ProcessStartInfo("espeak-ng")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-m", "-v", Voice, "-s", WordsPerMinute.ToString(), "-p", BasePitch.ToString(), "-a", "80", "--stdout", $"<speak>{ssml}</speak>" })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (Win32Exception e)
        {
            Console.Error.WriteLine($"  espeak-ng could not be started ({e.Message}); the score calls are skipped. " +
                                    "Install it (apt-get install espeak-ng) and run the 'calls' generator again.");
            return null;
        }
        using (process)
        {
            var stdout = new MemoryStream();
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.BaseStream.CopyTo(stdout);
            process.WaitForExit();
            if (process.ExitCode != 0 || stdout.Length < 44)
            {
                Console.Error.WriteLine($"  espeak-ng failed (exit {process.ExitCode}): {errors.Result.Trim()}; the score calls are skipped.");
                return null;
            }
            return stdout.ToArray();
        }
    }

    /// <summary>Cuts the silence espeak-ng leaves around the words, keeping a few milliseconds either side.</summary>
    internal static double[] Trim(double[] s)
    {
        const double floor = 0.004;
        int first = Array.FindIndex(s, x => Math.Abs(x) > floor);
        int last = Array.FindLastIndex(s, x => Math.Abs(x) > floor);
        if (first < 0) throw new InvalidOperationException("espeak-ng returned silence");
        int margin = SampleRate / 200;
        first = Math.Max(0, first - margin);
        last = Math.Min(s.Length - 1, last + margin);
        return s[first..(last + 1)];
    }

    /// <summary>The loudspeaker chain; the result is 0.6 s longer than the voice for the room's tail.</summary>
    internal static double[] HallPa(double[] voice)
    {
        int lead = SampleRate / 100, tail = (int)(0.6 * SampleRate);
        var s = new double[lead + voice.Length + tail];
        Array.Copy(voice, 0, s, lead, voice.Length);
        Pcm.Normalize(s, 1);

        // A horn speaker: no chest below ~200 Hz, nothing much above ~5 kHz, a forward bump at 2.5 kHz
        // and a slight dip in the boxy 400 Hz region.
        var hp1 = Biquad.HighPass(200, 0.707, SampleRate);
        var hp2 = Biquad.HighPass(170, 0.6, SampleRate);
        var lp = Biquad.LowPass(5000, 0.707, SampleRate);
        var lp2 = Biquad.LowPass(5600, 0.6, SampleRate);
        var presence = Biquad.Peaking(2500, 1.0, 4, SampleRate);
        var box = Biquad.Peaking(420, 1.2, -2, SampleRate);
        for (int i = 0; i < s.Length; i++)
            s[i] = box.Process(presence.Process(lp2.Process(lp.Process(hp2.Process(hp1.Process(s[i]))))));

        Pcm.Normalize(s, 1);
        Synth.Compress(s, SampleRate, thresholdDb: -20, ratio: 3.5, attack: 0.004, release: 0.09);
        Pcm.Normalize(s, 1);
        Synth.SoftClip(s, 1.4); // an amplifier worked a little hard

        // The far wall answers after ~110 ms and again fainter; the hall adds a short diffuse tail.
        var wet = new double[s.Length];
        var wall = Biquad.LowPass(2800, 0.707, SampleRate);
        int d1 = (int)(0.112 * SampleRate), d2 = (int)(0.231 * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            double echo = (i >= d1 ? 0.26 * s[i - d1] : 0) + (i >= d2 ? 0.09 * s[i - d2] : 0);
            wet[i] = wall.Process(echo);
        }
        var room = new Reverb(SampleRate, roomSize: 0.74, damping: 0.45);
        var mix = new double[s.Length];
        for (int i = 0; i < s.Length; i++) mix[i] = s[i] + wet[i] + 0.2 * room.Process(s[i] + 0.5 * wet[i]);
        Synth.FadeIn(mix, 0.003, SampleRate);
        return mix;
    }

    /// <summary>
    /// Counts syllables as a listener's ear would find them: bumps of the vowel band's (300 Hz – 2.5 kHz,
    /// where hisses like "s" carry little) 10 ms energy envelope, smoothed over ~50 ms, that rise above a
    /// quarter of the loudest and fall at least 40 % between one another.
    /// </summary>
    internal static int CountSyllables(ReadOnlySpan<short> pcm, int sampleRate)
    {
        int frame = sampleRate / 100;
        int frames = pcm.Length / frame;
        var env = new double[frames];
        var hp = Biquad.HighPass(300, 0.707, sampleRate);
        var lp = Biquad.LowPass(2500, 0.707, sampleRate);
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int i = 0; i < frame; i++) { double x = lp.Process(hp.Process(pcm[f * frame + i])); sum += x * x; }
            env[f] = Math.Sqrt(sum / frame);
        }
        var smooth = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double sum = 0; int n = 0;
            for (int k = Math.Max(0, f - 2); k <= Math.Min(frames - 1, f + 2); k++) { sum += env[k]; n++; }
            smooth[f] = sum / n;
        }
        double max = smooth.Length == 0 ? 0 : smooth.Max();
        int count = 0;
        double peak = 0, valley = double.MaxValue;
        bool rising = true;
        foreach (double v in smooth)
        {
            if (rising)
            {
                peak = Math.Max(peak, v);
                if (peak > 0.25 * max && v < 0.6 * peak) { count++; rising = false; valley = v; }
            }
            else
            {
                valley = Math.Min(valley, v);
                if (v > valley / 0.6 && v > 0.25 * max) { rising = true; peak = v; }
            }
        }
        if (rising && peak > 0.25 * max) count++;
        return count;
    }
}
