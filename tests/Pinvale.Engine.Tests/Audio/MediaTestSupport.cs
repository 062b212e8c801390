/*
 * Gives the engine tests a log collector and a headless engine with its own temporary folder. Both
 * take effect in their constructors and must be disposed, which the tests do with using
 * declarations.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Audio;

/// <summary>Collects log lines while alive; puts the console sink back when disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(LogLevel level, string text)> Lines { get; } = new();

    private readonly IDisposable capture;

    public LogCapture() { capture = Log.Capture((l, s) => Lines.Add((l, s))); }

    /// <summary>
    /// Evaluated anew on each read, so it also shows warnings that arrive after the property was
    /// first used.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);

    public void Dispose() => capture.Dispose();
}

/// <summary>A headless engine with a temp settings folder, removed afterwards.</summary>
internal sealed class TestEngine : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pinvale-media-" + Guid.NewGuid().ToString("N"));

    public TestEngine(float frameTime = 0.02f, Engine.Input.IInputBackend? input = null)
    {
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, InputBackend = input }, frameTime);
    }

    public HeadlessHost Host { get; }
    public string Dir => dir;

    /// <summary>Writes a mono 16-bit PCM WAV of a quiet tone.</summary>
    public string WriteWav(string name, float seconds, int sampleRate = 8000) => WriteWavFile(Path.Combine(dir, name), seconds, sampleRate);

    public static string WriteWavFile(string path, float seconds, int sampleRate = 8000)
    {
        // Rounds to whole samples, so the real length can differ slightly: 1.25 s at 22050 Hz
        // gives 27562 samples instead of 27562.5.
        int frames = (int)MathF.Round(seconds * sampleRate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // Format block: 16 bytes long, PCM, one channel, the rate, bytes per second (rate x 2), 2
        // bytes per sample frame and 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(2000 * MathF.Sin(i * 2 * MathF.PI * 440f / sampleRate)));
        return path;
    }

    public void Dispose()
    {
        // The host goes first because it uses the folder. An IOException while deleting, such as
        // from a file still open, is ignored so that it does not fail the test.
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
