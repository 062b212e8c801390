using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Audio;

/// <summary>
/// Plays clips on a scene object: one main clip (play, pause, resume, stop, loop, position) and
/// any number of overlapping one-shots. It stops everything when it or its object is switched off,
/// and starts its clip again on being switched on when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private bool mute;
    private bool loop;
    private bool paused;
    private float pendingTime;
    private int channel;
    private IAudioBackend? channelBackend;
    private AudioClip? warnedClip;

    /// <summary>The clip that <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1; values outside are clamped, and a value that is not a number is refused with a warning (the volume stays).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) { WarnVolume($"Volume of the audio source on '{SafeName}' must be a number; it stays {volume}."); return; }
            volume = Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    private bool warnedVolume;

    // One line per source: a bad volume from the settings would otherwise be reported at every sound.
    private void WarnVolume(string message)
    {
        if (warnedVolume) return;
        warnedVolume = true;
        Log.Warning(message);
    }

    /// <summary>Silences the main clip and the one-shots without stopping them.</summary>
    public bool Mute { get => mute; set { mute = value; PushVolume(); } }

    /// <summary>The main clip starts again from 0 when it ends.</summary>
    public bool Loop
    {
        get => loop;
        set { loop = value; if (channel != 0) channelBackend!.SetLoop(channel, value); }
    }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled and active (its object switched on included).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main clip is playing (false while paused).</summary>
    public bool IsPlaying => channel != 0 && channelBackend!.IsPlaying(channel);

    /// <summary>Held by <see cref="Pause"/>; <see cref="UnPause"/> continues from the same position.</summary>
    public bool IsPaused => paused && channel != 0 && !channelBackend!.IsPlaying(channel);

    /// <summary>
    /// Playback position of the main clip in seconds. Setting it seeks a playing or paused clip;
    /// otherwise it is where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => channel != 0 && (IsPlaying || IsPaused) ? channelBackend!.GetTime(channel) : pendingTime;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Playback position on '{SafeName}' must be 0 or more, got {value}.");
            if (channel != 0 && (IsPlaying || IsPaused)) channelBackend!.Seek(channel, value);
            else pendingTime = value;
        }
    }

    private float EffectiveVolume => mute ? 0f : volume;
    private string SafeName => IsDestroyed ? "(destroyed)" : GameObject.Name;

    /// <summary>Starts <see cref="Clip"/> from the start (or from a position set beforehand).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) { Log.Warning($"Play on the audio source of '{SafeName}' ignored: it is switched off."); return; }
        if (!Usable(Clip, "Play")) return;
        var b = Channel();
        paused = false;
        b.Play(channel, Clip!, EffectiveVolume, loop, Math.Min(pendingTime, Clip!.Length));
        pendingTime = 0f;
        Report(AudioSourceAction.Play, Clip, EffectiveVolume);
    }

    /// <summary>Holds the main clip at its position.</summary>
    public void Pause()
    {
        if (channel == 0 || !channelBackend!.IsPlaying(channel)) return;
        channelBackend.Pause(channel);
        paused = true;
    }

    /// <summary>Continues a paused clip from where it was held.</summary>
    public void UnPause()
    {
        if (!paused || channel == 0) return;
        paused = false;
        channelBackend!.Resume(channel);
    }

    /// <summary>Stops the main clip (position back to 0) and every one-shot of this source.</summary>
    public void Stop()
    {
        paused = false;
        pendingTime = 0f;
        if (channel != 0) channelBackend!.Stop(channel);
        if (channel != 0) Report(AudioSourceAction.Stop, Clip, 0f);
    }

    private void Report(AudioSourceAction action, AudioClip? clip, float volume)
    {
        if (EngineServices.IsRunning && Services.Find<AudioSystem>() is { } audio) audio.Report(new AudioSourceEvent(this, action, clip, volume, loop));
    }

    /// <summary>
    /// Plays a clip once at this source's volume × <paramref name="volumeScale"/>, over whatever plays
    /// already. A scale that is negative or not a finite number plays nothing and is reported once.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            WarnVolume($"One-shot volume on '{SafeName}' must be a finite number, 0 or more, got {volumeScale}; the sound is not played.");
            return;
        }
        if (!IsActiveAndEnabled) { Log.Warning($"PlayOneShot on the audio source of '{SafeName}' ignored: it is switched off."); return; }
        if (!Usable(clip, "PlayOneShot")) return;
        Channel().PlayOneShot(channel, clip!, volumeScale);
        Report(AudioSourceAction.PlayOneShot, clip, EffectiveVolume * volumeScale);
    }

    internal override void EngineEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    internal override void EngineDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (channel != 0 && EngineServices.IsRunning && Services.Get<AudioSystem>().Backend == channelBackend) channelBackend!.ReleaseChannel(channel);
        channel = 0;
        channelBackend = null;
    }

    private IAudioBackend Channel()
    {
        var backend = Services.Get<AudioSystem>().Backend;
        if (channel == 0 || channelBackend != backend)
        {
            channelBackend = backend;
            channel = backend.CreateChannel();
            backend.SetVolume(channel, EffectiveVolume);
            backend.SetLoop(channel, loop);
        }
        return channelBackend;
    }

    private void PushVolume()
    {
        if (channel != 0) channelBackend!.SetVolume(channel, EffectiveVolume);
    }

    private bool Usable(AudioClip? clip, string what)
    {
        if (clip == null) { Log.Warning($"{what} on the audio source of '{SafeName}' has no clip."); return false; }
        if (clip.IsValid && clip.Backend == Services.Get<AudioSystem>().Backend) return true;
        if (warnedClip != clip)
        {
            warnedClip = clip;
            Log.Warning(clip.IsValid
                ? $"{what} on '{SafeName}': {clip} was loaded by another audio backend; nothing plays."
                : $"{what} on '{SafeName}': {clip} did not load; nothing plays.");
        }
        return false;
    }
}
