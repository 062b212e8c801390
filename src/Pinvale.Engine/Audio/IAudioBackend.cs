namespace Pinvale.Engine.Audio;

/// <summary>
/// The seam between the engine's sources and whatever makes sound. Every source owns one channel:
/// a main voice (Play/Pause/Stop, position, loop) plus any number of overlapping one-shots.
/// Implementations never throw for bad handles or invalid clips; they ignore them.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "null").</summary>
    string Name { get; }

    /// <summary>Loads a clip file; on failure returns false with a reason and loads nothing.</summary>
    bool TryLoadClip(string path, out AudioClipInfo info, out object? handle, out string error);

    /// <summary>Releases a clip; voices still playing it stop.</summary>
    void UnloadClip(AudioClip clip);

    /// <summary>A new channel id for one source.</summary>
    int CreateChannel();

    /// <summary>Stops and forgets a channel.</summary>
    void ReleaseChannel(int channel);

    /// <summary>Starts the channel's main voice from <paramref name="startTime"/> seconds, replacing what it played.</summary>
    void Play(int channel, AudioClip clip, float volume, bool loop, float startTime);

    /// <summary>Holds the main voice at its position.</summary>
    void Pause(int channel);

    /// <summary>Continues a paused main voice from where it was held.</summary>
    void Resume(int channel);

    /// <summary>Stops the main voice (position back to 0) and every one-shot of the channel.</summary>
    void Stop(int channel);

    /// <summary>Volume of the main voice and of the channel's one-shots (they play at scale × this).</summary>
    void SetVolume(int channel, float volume);

    void SetLoop(int channel, bool loop);

    /// <summary>Position of the main voice in seconds (0 when nothing is loaded on it).</summary>
    float GetTime(int channel);

    /// <summary>Moves the main voice (playing or paused) to a position in seconds.</summary>
    void Seek(int channel, float seconds);

    /// <summary>The main voice is playing (false while paused or after a non-looping clip ended).</summary>
    bool IsPlaying(int channel);

    /// <summary>Plays a clip once on the channel without cutting off what it already plays.</summary>
    void PlayOneShot(int channel, AudioClip clip, float volumeScale);

    /// <summary>Called once per frame with the real frame time (streams are fed here).</summary>
    void Update(float unscaledDeltaTime);
}
