/*
 * Tests how AudioClip.Load reads names and lengths from sound files, how bad files are reported,
 * and how AudioSystem picks its backend. The loading tests write small files into a TestEngine's
 * folder, and Qoa and Ogg build just enough bytes for a length to be read. The backend tests pass
 * CreateDefaultBackend a function that opens a device, returns null or throws, and check the
 * result against the captured log.
 */
using System.Buffers.Binary;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Audio;

public class AudioLoadingTests
{
    [Fact]
    public void WavClipHasNameAndLengthAndLoadsOncePerPath()
    {
        using var e = new TestEngine();
        var path = e.WriteWav("strike.wav", 1.25f, 22050);
        var clip = AudioClip.Load(path);
        Assert.True(clip.IsValid);
        Assert.Equal("strike", clip.Name);
        Assert.Equal(1.25f, clip.Length, 3);
        Assert.Equal(22050, clip.Frequency);
        // A second load of the same path must return the same object, not an equal copy.
        Assert.Same(clip, AudioClip.Load(path));
    }

    /// <summary>
    /// Length is samples divided by rate: 44100 / 22050 = 2 s for the QOA file and 441000 / 44100 =
    /// 10 s for the Ogg file.
    /// </summary>
    public static TheoryData<string, byte[], float> HeaderFiles => new()
    {
        { "call.qoa", Qoa(samples: 44100, rate: 22050, channels: 1), 2f },
        { "music.ogg", Ogg(rate: 44100, channels: 2, lastGranule: 441000), 10f },
    };

    [Theory]
    [MemberData(nameof(HeaderFiles))]
    public void QoaAndOggLengthsComeFromTheirHeaders(string name, byte[] bytes, float length)
    {
        using var e = new TestEngine();
        var path = Path.Combine(e.Dir, name);
        File.WriteAllBytes(path, bytes);
        var clip = AudioClip.Load(path);
        Assert.True(clip.IsValid);
        Assert.Equal(length, clip.Length, 3);
    }

    /// <summary>
    /// A null content means that the file is not written at all, so that row tests a missing path.
    /// </summary>
    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("garbage.wav", "this is not a sound")]
    [InlineData("clip.mp4", "....ftypisom")]
    [InlineData("cut.ogg", "OggS")]
    public void ABadFileGivesAnInvalidClipAndOneWarningAndPlayingItDoesNothing(string name, string? content)
    {
        using var e = new TestEngine();
        var path = Path.Combine(e.Dir, name);
        if (content != null) File.WriteAllText(path, content);
        // Opened after the engine has started, so lines logged during start-up are not counted.
        using var log = new LogCapture();

        // Loading a bad file neither throws nor returns null. The caller gets a clip with length 0
        // that can be assigned and played without effect.
        var clip = AudioClip.Load(path);
        Assert.False(clip.IsValid);
        Assert.Equal(0f, clip.Length);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(name, warning);

        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        src.PlayOneShot(clip);
        Assert.False(src.IsPlaying);
        // Neither Play nor PlayOneShot may pass the invalid clip on: the backend must have
        // recorded no call.
        Assert.Empty(((NullAudioBackend)GameLoop.Current.Audio.Backend).Calls);
    }

    [Fact]
    public void WithoutADeviceTheNullBackendIsChosenWithOneLineAndClipsLoadThroughIt()
    {
        using var log = new LogCapture();
        int opened = 0;
        var backend = AudioSystem.CreateDefaultBackend(() => { opened++; return null; });
        // The open function is called once; a null result is not tried again.
        Assert.Equal(1, opened);
        var nul = Assert.IsType<NullAudioBackend>(backend);
        Assert.Single(log.Lines);

        // The engine is built on the chosen backend, so the first clip ever loaded goes to it.
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = dir, AudioBackend = backend });
            var wav = TestEngine.WriteWavFile(Path.Combine(dir, "a.wav"), 0.1f);
            var clip = AudioClip.Load(wav);
            Assert.True(clip.IsValid);
            Assert.Equal(new[] { wav }, nul.LoadedPaths);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADeviceThatThrowsWhileOpeningAlsoFallsBack()
    {
        using var log = new LogCapture();
        var backend = AudioSystem.CreateDefaultBackend(() => throw new InvalidOperationException("no card"));
        Assert.IsType<NullAudioBackend>(backend);
        // The exception's message must be in the one log line, since the exception itself does not
        // reach the caller.
        var line = Assert.Single(log.Lines);
        Assert.Contains("no card", line.text);
    }

    [Fact]
    public void AWorkingDeviceIsUsedAsItIs()
    {
        using var log = new LogCapture();
        var device = new NullAudioBackend();
        Assert.Same(device, AudioSystem.CreateDefaultBackend(() => device));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Builds a 16-byte QOA start without sound data. The sample count is big-endian, and the rate
    /// takes the three bytes after the channel count: 22050 is 0x005622, stored as 00 56 22.
    /// </summary>
    private static byte[] Qoa(uint samples, int rate, byte channels)
    {
        var b = new byte[16];
        "qoaf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), samples);
        b[8] = channels; b[9] = (byte)(rate >> 16); b[10] = (byte)(rate >> 8); b[11] = (byte)rate;
        return b;
    }

    /// <summary>
    /// Builds an Ogg Vorbis stream of three pages: the identification header, then two pages with
    /// dummy packets. The length must come from the last page's granule position; the middle page
    /// holds half of it, so a reader that stopped there would report 5 s instead of 10.
    /// </summary>
    private static byte[] Ogg(int rate, byte channels, long lastGranule)
    {
        var ms = new MemoryStream();
        void Page(long granule, byte[] packet)
        {
            var h = new byte[27];
            "OggS"u8.CopyTo(h);
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            // One segment per page, whose size is the single byte written after the header. The
            // packets must therefore stay below 255 bytes.
            h[26] = 1;
            ms.Write(h); ms.WriteByte((byte)packet.Length); ms.Write(packet);
        }
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(0, id);
        Page(lastGranule / 2, new byte[10]);
        Page(lastGranule, new byte[10]);
        return ms.ToArray();
    }
}
