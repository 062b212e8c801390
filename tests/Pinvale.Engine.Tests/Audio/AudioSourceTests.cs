/*
 * Tests AudioSource through the calls that reach the null backend and through the position the
 * source reports. Each test starts a TestEngine with its default frame of 0.02 s, loads a WAV it
 * has just written, and steps the host to let time pass. The Null property reads the backend of
 * the current game loop, so it is valid only while such an engine is alive. Expected times are
 * frame counts times 0.02 s.
 */
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The cast holds because the tests set up no other backend; a different one would fail here
    /// with an InvalidCastException.
    /// </summary>
    private static NullAudioBackend Null => (NullAudioBackend)GameLoop.Current.Audio.Backend;

    private static (AudioSource src, GameObject go) MakeSource(AudioClip clip, bool loop = false)
    {
        var go = new GameObject("speaker");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return (src, go);
    }

    // Frames are 0.02 s of real time; the clip is 1 s long.
    [Theory]
    [InlineData(false, 10, 0, 0, 0.20f, true)]   // plays on
    [InlineData(false, 10, 30, 0, 0.20f, false)] // paused: held at 0.2 while 0.6 s pass
    [InlineData(false, 10, 30, 10, 0.40f, true)] // resumed from where it was held
    [InlineData(false, 60, 0, 0, 0f, false)]     // a clip that does not loop ends and goes back to 0
    [InlineData(true, 60, 0, 0, 0.20f, true)]    // a looping clip wraps round
    [InlineData(true, 40, 5, 40, 0.60f, true)]   // loop, pause, resume across the wrap
    public void PositionFollowsRealTimeAndSurvivesPause(bool loop, int playFrames, int pausedFrames, int resumedFrames, float expectedTime, bool expectPlaying)
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("tone.wav", 1f));
        var (src, _) = MakeSource(clip, loop);
        // In the last row 40 frames play 0.8 s, the 5 paused frames count for nothing, and 40 more
        // reach 1.6 s, which wraps to 0.6 in a clip of 1 s.
        src.Play();
        e.Host.Step(playFrames);
        if (pausedFrames > 0)
        {
            src.Pause();
            Assert.False(src.IsPlaying);
            e.Host.Step(pausedFrames);
            if (resumedFrames > 0) { src.UnPause(); e.Host.Step(resumedFrames); }
        }
        Assert.Equal(expectedTime, src.Time, 3);
        Assert.Equal(expectPlaying, src.IsPlaying);
    }

    [Fact]
    public void RecordsPlayPauseResumeStopWithClipVolumeAndLoop()
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("roll.wav", 2f));
        var (src, _) = MakeSource(clip, loop: true);
        src.Volume = 0.4f;
        src.Play();
        e.Host.Step(5);
        src.Pause();
        src.UnPause();
        src.Stop();

        var kinds = Null.Calls.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { AudioCallKind.Play, AudioCallKind.Pause, AudioCallKind.Resume, AudioCallKind.Stop }, kinds);
        var play = Null.Calls[0];
        Assert.Equal("roll", play.ClipName);
        Assert.Equal(0.4f, play.Volume, 4);
        Assert.True(play.Loop);
        // The pause is recorded with the position reached, 5 frames of 0.02 s. Stop, unlike Pause,
        // puts the position back to 0.
        Assert.Equal(0.1f, Null.Calls[1].Time, 3);
        Assert.Equal(0f, src.Time);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainClipAndStopEndsThemAll()
    {
        using var e = new TestEngine();
        var music = AudioClip.Load(e.WriteWav("music.wav", 5f));
        var hit = AudioClip.Load(e.WriteWav("hit.wav", 0.5f));
        var (src, _) = MakeSource(music);
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot(hit, 0.8f);
        e.Host.Step(10); // 0.2 s
        src.PlayOneShot(hit, 2f); // louder than the source: the scale is not clamped
        // The first recorded call is the main clip's Play, and its channel is the one that also
        // carries the source's one-shots.
        int channel = Null.Calls[0].Channel;

        Assert.Equal(2, Null.ActiveOneShots(channel));
        Assert.True(src.IsPlaying);
        // A one-shot's volume is the source's volume times its scale: 0.5 x 0.8 = 0.4 and 0.5 x 2
        // = 1.
        Assert.Equal(new[] { 0.4f, 1f }, Null.OneShots.Select(c => c.Volume).ToArray());

        // The first one-shot is now 26 frames old and past its 0.5 s, while the second has played
        // for only 16 frames, or 0.32 s.
        e.Host.Step(16); // 0.52 s: the first one-shot has ended, the second has not
        Assert.Equal(1, Null.ActiveOneShots(channel));

        src.Stop();
        Assert.Equal(0, Null.ActiveOneShots(channel));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void MuteSilencesWithoutStopping()
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("a.wav", 1f));
        var (src, _) = MakeSource(clip);
        src.Volume = 0.7f;
        src.Play();
        int channel = Null.Calls[0].Channel;
        src.Mute = true;
        Assert.Equal(0f, Null.ChannelVolume(channel));
        // A one-shot started while muted still reaches the backend, at volume 0. Muting leaves the
        // source's own volume alone, so 0.7 comes back afterwards.
        src.PlayOneShot(clip, 1f);
        Assert.Equal(0f, Null.OneShots.Single().Volume);
        src.Mute = false;
        Assert.Equal(0.7f, Null.ChannelVolume(channel), 4);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void SeekingMovesPlayingAndPausedClipsAndSetsTheStartOfTheNextPlay()
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("m.wav", 3f));
        var (src, _) = MakeSource(clip);

        src.Time = 1.5f; // not playing: where Play starts
        src.Play();
        Assert.Equal(1.5f, Null.Calls[0].Time, 4);
        e.Host.Step(5);
        Assert.Equal(1.6f, src.Time, 3);

        // Seeking during play takes effect at once, and the clip runs on from there: 0.5 + 5 x
        // 0.02 = 0.6.
        src.Time = 0.5f;
        e.Host.Step(5);
        Assert.Equal(0.6f, src.Time, 3);

        src.Pause();
        // Seeking while paused moves the held position without starting the sound; UnPause then
        // goes on from 2 s and not from the place of the pause.
        src.Time = 2f;
        e.Host.Step(5);
        Assert.Equal(2f, src.Time, 3);
        src.UnPause();
        e.Host.Step(5);
        Assert.Equal(2.1f, src.Time, 3);
    }

    [Fact]
    public void SwitchingTheObjectOffStopsAndPlayOnAwakeStartsAgainFromTheStart()
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("loop.wav", 2f));
        var go = new GameObject("music");
        // Switched off before the component is added, so that the clip and PlayOnAwake are set
        // before the source first becomes active.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.PlayOnAwake = true;
        Assert.False(src.IsPlaying);

        go.SetActive(true);
        Assert.True(src.IsPlaying);
        e.Host.Step(20);
        Assert.Equal(0.4f, src.Time, 3);

        go.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioCallKind.Stop, Null.Calls[^1].Kind);

        go.SetActive(true);
        Assert.True(src.IsPlaying);
        // The position is 0 again and not the 0.4 s reached before, and a second Play is recorded:
        // switching off stops the clip rather than pausing it.
        Assert.Equal(0f, src.Time);
        Assert.Equal(2, Null.Calls.Count(c => c.Kind == AudioCallKind.Play));
    }

    [Fact]
    public void PositionRunsOnRealTimeWhileTheGameIsFrozen()
    {
        using var e = new TestEngine();
        var clip = AudioClip.Load(e.WriteWav("menu.wav", 2f));
        var (src, _) = MakeSource(clip);
        src.Play();
        // Stops scaled time only. The sound must still advance by 10 x 0.02 = 0.2 s.
        Time.TimeScale = 0f;
        e.Host.Step(10);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void ArgumentsAreChecked()
    {
        using var e = new TestEngine();
        var (src, _) = MakeSource(AudioClip.Load(e.WriteWav("x.wav", 0.1f)));
        // A negative time throws, while a volume outside 0 to 1 is clamped without an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => src.Time = -1f);
        src.Volume = 3f;
        Assert.Equal(1f, src.Volume);
        src.Volume = -2f;
        Assert.Equal(0f, src.Volume);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_bad_one_shot_volume_plays_nothing_and_is_reported_once_without_throwing(float scale)
    {
        using var e = new TestEngine();
        var (src, _) = MakeSource(AudioClip.Load(e.WriteWav("x.wav", 0.1f)));
        using var log = new LogCapture();
        src.PlayOneShot(src.Clip, scale);
        // The repeated call shows that the warning comes once and not for every refused sound. The
        // valid call afterwards must play, so a refusal does not block the source.
        src.PlayOneShot(src.Clip, scale);
        Assert.Empty(Null.OneShots);
        Assert.Contains("One-shot volume", Assert.Single(log.Warnings));
        src.PlayOneShot(src.Clip, 0.5f);
        Assert.Single(Null.OneShots);
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_refused_and_the_source_keeps_its_volume()
    {
        using var e = new TestEngine();
        var (src, _) = MakeSource(AudioClip.Load(e.WriteWav("x.wav", 0.1f)));
        src.Volume = 0.4f;
        using var log = new LogCapture();
        // NaN compares false with both ends of the range and so cannot be clamped like other
        // values; the setter warns and leaves 0.4 in place.
        src.Volume = float.NaN;
        Assert.Equal(0.4f, src.Volume);
        Assert.Single(log.Warnings);
    }
}
