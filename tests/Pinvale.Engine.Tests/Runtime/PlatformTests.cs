/*
 * Covers what the engine asks of the machine around it: finding a display, catching what ALSA
 * prints, writing crash reports, and playing to an audio backend that makes no sound. The display
 * tests pass in the environment and the X connection as functions, so they need no display. The
 * ALSA test calls the real library through function pointers, which is why the class is unsafe.
 * The audio tests share a small WAV file that WriteWav makes in a temporary folder.
 */
using System.Runtime.InteropServices;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Tests.Storage;

namespace Pinvale.Engine.Tests.Runtime;

public unsafe class PlatformTests
{
    // DISPLAY, WAYLAND_DISPLAY, what an X connection to DISPLAY answers (null: no X library) → the words of the problem, or null.
    public static TheoryData<string?, string?, bool?, string?> Displays() => new()
    {
        { ":0", null, true, null },
        { ":0", "wayland-0", false, null },
        { null, "wayland-0", null, null },
        { null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY" },
        { "", "", true, "neither DISPLAY nor WAYLAND_DISPLAY" },
        { ":77", null, false, "\":77\" does not answer" },
        { ":0", null, null, "cannot be asked" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_missing_display_is_told_before_the_window_library_is_asked(string? x, string? wayland, bool? answers, string? problem)
    {
        var asked = new List<string>();
        string? Env(string name) => name switch { "DISPLAY" => x, "WAYLAND_DISPLAY" => wayland, _ => null };
        // Stands in for the X connection and notes each name it is asked for, so the test can
        // check the attempts as well as the answer.
        bool? Open(string display) { asked.Add(display); return answers; }

        string? got = DisplayCheck.Problem(Env, Open);

        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
        // An X display that is named is always tried.
        Assert.Equal(string.IsNullOrEmpty(x) ? [] : new[] { x }, asked);
    }

    /// <summary>
    /// The number stands between the last colon and an optional screen suffix, so ":99.0" gives 99.
    /// A host of "unix" means the local machine and comes back as null, just as an empty one does.
    /// </summary>
    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":99.0", null, 99)]
    [InlineData("unix:1", null, 1)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("/private/tmp/launchd/org.xquartz:0", "/private/tmp/launchd/org.xquartz", 0)]
    public void Display_names_are_read_as_host_and_number(string display, string? host, int number)
    {
        Assert.True(DisplayCheck.TryParseDisplay(display, out string? h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    /// <summary>
    /// In turn: empty, no colon, no number after the colon, letters instead of a number, and a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Display_names_that_name_no_server_are_refused(string display) => Assert.False(DisplayCheck.TryParseDisplay(display, out _, out _));

    [Fact]
    public void What_alsa_reports_while_the_sound_device_is_tried_is_collected_and_its_own_handler_is_back_afterwards()
    {
        // Without Linux or the ALSA library there is nothing to ask, so the test ends here.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // Opening a device name that does not exist makes ALSA report through its error handler.
        var open = (delegate* unmanaged[Cdecl]<IntPtr*, IntPtr, int, int, int>)NativeLibrary.GetExport(alsa, "snd_pcm_open");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(alsa, "snd_pcm_close");
        // Native code needs the name as zero-terminated UTF-8 outside the managed heap. It must
        // stay alive through both captures and is freed in the finally block.
        IntPtr name = Marshal.StringToCoTaskMemUTF8("pinvale_no_such_device");
        try
        {
            int result = 0;
            string captured = NativeStderr.Capture(() =>
            {
                IntPtr pcm;
                result = open(&pcm, name, 0, 0);
                // ALSA returns 0 on success and a negative error code on failure. Only a device
                // that did open has a handle to close.
                if (result == 0) close(pcm);
            });
            Assert.True(result < 0);
            Assert.Contains("ALSA lib ", captured);
            Assert.Contains("snd_pcm_open", captured);
            // A second capture sees its own reports alone.
            string again = NativeStderr.Capture(() => { IntPtr pcm; if (open(&pcm, name, 0, 0) == 0) close(pcm); });
            // Equal text shows that the first capture's reports are not carried over, and that
            // ALSA can still be captured after its handler was put back.
            Assert.Equal(captured, again);
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    [Fact]
    public void A_crash_report_lands_in_the_folder_with_the_failure_and_its_stack()
    {
        using var dir = new TempFolder();
        Exception failure;
        // The exception is thrown and caught, not just created, because it has no stack trace
        // until it is thrown. The check for this method's name in the report depends on that.
        try { throw new InvalidOperationException("the deck jammed"); }
        catch (InvalidOperationException e) { failure = e; }
        var when = new DateTime(2026, 12, 24, 23, 5, 9, DateTimeKind.Utc);

        string? first = CrashLog.TryWrite(dir.Path, failure, out string? problem, when, seed: -1234);
        // Same folder and same second as the first report, so the name is already taken and gets
        // "-1" added instead of overwriting it. No seed is given, and so the file must have no
        // seed line.
        string? second = CrashLog.TryWrite(dir.Path, failure, out _, when);

        Assert.Null(problem);
        Assert.Equal(Path.Combine(dir.Path, "crash-20261224T230509Z.log"), first);
        Assert.Equal(Path.Combine(dir.Path, "crash-20261224T230509Z-1.log"), second);
        string text = File.ReadAllText(first!);
        Assert.Contains("InvalidOperationException: the deck jammed", text);
        Assert.Contains(nameof(A_crash_report_lands_in_the_folder_with_the_failure_and_its_stack), text);
        Assert.Contains("2026-12-24 23:05:09 UTC", text);
        Assert.Contains("seed: -1234 (--seed -1234 ", text);
        Assert.DoesNotContain("seed:", File.ReadAllText(second!));
    }

    [Fact]
    public void A_crash_report_that_cannot_be_written_says_why_instead_of_throwing()
    {
        using var dir = new TempFolder();
        string blocked = dir.File("not-a-folder");
        // A file already has the path that is passed as the folder, so neither the folder nor a
        // report inside it can be made.
        File.WriteAllText(blocked, "a file where the folder should be");
        Assert.Null(CrashLog.TryWrite(blocked, new InvalidOperationException("x"), out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// The backend is made to hold 16 calls, so the cases are none, a few, exactly full, one too
    /// many and far too many.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(200)]
    public void The_recorded_audio_requests_are_bounded_and_the_latest_are_kept(int plays)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir.Path, AudioBackend = new NullAudioBackend(16) });
        var backend = (NullAudioBackend)host.Loop.Audio.Backend;
        var clip = AudioClip.Load(WriteWav(dir.File("knock.wav")));
        int channel = backend.CreateChannel();
        // The volume serves as a serial number: call i has i / 1000, so the last of 200 plays has
        // 0.199.
        for (int i = 0; i < plays; i++) backend.Play(channel, clip, i / 1000f, false, 0f);
        Assert.True(backend.Calls.Count <= 16);
        Assert.Equal(plays, backend.Calls.Count + backend.DroppedCalls);
        // The newest call must be last in the list. With no plays the list is empty and indexing
        // it from the end would throw, hence the condition.
        if (plays > 0) Assert.Equal((plays - 1) / 1000f, backend.Calls[^1].Volume);
    }

    [Fact]
    public void The_backend_of_a_machine_without_sound_records_nothing_but_still_plays_in_time()
    {
        using var dir = new TempFolder();
        var silent = NullAudioBackend.Silent();
        using var host = new HeadlessHost(new EngineOptions { SettingsDirectory = dir.Path, AudioBackend = silent });
        var clip = AudioClip.Load(WriteWav(dir.File("knock.wav")));
        int channel = silent.CreateChannel();
        for (int i = 0; i < 1000; i++) silent.PlayOneShot(channel, clip, 1f);
        silent.Play(channel, clip, 1f, false, 0f);
        Assert.Empty(silent.Calls);
        // 1000 one-shots and one Play: each request is counted as dropped although none is kept.
        Assert.Equal(1001, silent.DroppedCalls);
        Assert.True(silent.IsPlaying(channel));
    }

    /// <summary>
    /// Writes a minimal PCM file and returns its path. The writer is disposed as the method
    /// returns, so the file is complete and closed before the caller loads it.
    /// </summary>
    private static string WriteWav(string path)
    {
        // 0.1 s of silence, 16-bit mono at 8 kHz.
        const int rate = 8000, samples = 800;
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as bare bytes, where a string would get a length in front.
        // The size field leaves out the first 8 bytes: 36 + 1600 = 1636 for a file of 1644 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts matter: a short takes 2 bytes and an int 4, and the header needs exactly these
        // widths. The byte rate is 8000 × 2 = 16,000.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return path;
    }
}
