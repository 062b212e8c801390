using Pinvale.Engine.Platform;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Audio;

/// <summary>What a source was told to do, as <see cref="AudioSystem.SourceEvent"/> reports it.</summary>
public enum AudioSourceAction { Play, PlayOneShot, Stop }

/// <summary>One report of <see cref="AudioSystem.SourceEvent"/>: the source, what it did, the clip and its volume (the source's volume × a one-shot's scale).</summary>
public readonly record struct AudioSourceEvent(AudioSource Source, AudioSourceAction Action, AudioClip? Clip, float Volume, bool Loop);

/// <summary>
/// The running engine's sound: one backend, chosen when the engine starts and kept for its whole
/// life, because raylib crashes if sounds are loaded after its device failed to open.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend), "An audio system needs a backend (use NullAudioBackend for silence).");
    }

    public IAudioBackend Backend { get; }

    /// <summary>
    /// Raised each time a source starts its clip, plays a one-shot or stops, after the backend was
    /// told (for recordings of what was heard; a handler must not play on the same source).
    /// </summary>
    public event Action<AudioSourceEvent>? SourceEvent;

    internal void Report(in AudioSourceEvent e) => SourceEvent?.Invoke(e);

    /// <summary>
    /// Opens the sound device, or, when it cannot be opened, logs one line and returns the recording
    /// null backend. <paramref name="openDevice"/> opens the host's device (the window host passes
    /// raylib's; tests pass a failing one); it returns null or throws when there is no device.
    /// </summary>
    public static IAudioBackend CreateDefaultBackend(Func<IAudioBackend?> openDevice)
    {
        ArgumentNullException.ThrowIfNull(openDevice);
        string reason;
        try
        {
            var device = openDevice();
            if (device != null) return device;
            reason = "the device did not open";
        }
        catch (Exception e)
        {
            reason = e.Message;
        }
        Log.Warning($"No sound device ({reason}); sound is off.");
        return NullAudioBackend.Silent();
    }

    /// <summary>An audio system on <see cref="CreateDefaultBackend"/>.</summary>
    public static AudioSystem CreateDefault(Func<IAudioBackend?> openDevice) => new(CreateDefaultBackend(openDevice));

    /// <summary>
    /// Loads a clip by path, once per path (later calls return the same clip). A file that is missing or
    /// cannot be read gives an invalid clip and a warning.
    /// </summary>
    public AudioClip LoadClip(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Sound not loaded: the path is empty.");
            return AudioClip.CreateInvalid(path ?? "");
        }
        if (clips.TryGetValue(path, out var cached) && cached.IsValid) return cached;
        AudioClip clip;
        try
        {
            if (Backend.TryLoadClip(path, out var info, out var handle, out var error))
                clip = new AudioClip(AudioClip.NameOf(path), path, info, Backend, handle);
            else
            {
                Log.Warning($"Sound '{path}' not loaded: {error}.");
                return AudioClip.CreateInvalid(path);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Sound '{path}' not loaded: {e.Message}.");
            return AudioClip.CreateInvalid(path);
        }
        clips[path] = clip;
        return clip;
    }

    /// <summary>Releases every loaded clip that is not in <paramref name="keep"/>.</summary>
    public void UnloadClips(Func<AudioClip, bool>? keep = null)
    {
        foreach (var (path, clip) in clips.ToArray())
        {
            if (keep != null && keep(clip)) continue;
            clip.Unload();
            clips.Remove(path);
        }
    }

    internal void Update() => Backend.Update(Time.UnscaledDeltaTime);

    public void Dispose()
    {
        UnloadClips();
        Backend.Dispose();
    }
}
