namespace Pinvale.Engine.Audio;

/// <summary>What a source asked of the null backend.</summary>
public enum AudioCallKind { Play, OneShot, Pause, Resume, Stop, Seek }

/// <summary>One recorded request: which channel, which clip, at what volume, looping or not, at which position.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, int Channel, string? ClipName, float Volume, bool Loop, float Time);

/// <summary>
/// Plays nothing and records what would have played. Positions advance with the real frame time
/// it is given, so pausing, seeking, looping and the end of a clip behave as with a device.
/// Used in tests and on machines without a sound device. The record is bounded: it keeps at most
/// <see cref="RecordLimit"/> requests, dropping the older half when it is full, and the backend a
/// machine without sound gets records nothing at all.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>Requests kept by default: a whole game's (about a thousand) many times over.</summary>
    public const int DefaultRecordLimit = 8192;

    /// <param name="recordLimit">Most requests kept in <see cref="Calls"/>; 0 records none.</param>
    public NullAudioBackend(int recordLimit = DefaultRecordLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(recordLimit);
        RecordLimit = recordLimit;
    }

    /// <summary>A backend for a machine without sound: it keeps the playing state but records nothing.</summary>
    public static NullAudioBackend Silent() => new(0);

    /// <summary>Most requests <see cref="Calls"/> keeps.</summary>
    public int RecordLimit { get; }

    /// <summary>Requests dropped from the front of <see cref="Calls"/> to keep it within its limit.</summary>
    public long DroppedCalls { get; private set; }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Time;
        public float Scale = 1f;
        public bool Loop;
        public bool Playing;
        public bool Paused;
    }

    private sealed class Channel
    {
        public readonly Voice Main = new();
        public bool HasMain;
        public float Volume = 1f;
        public readonly List<Voice> OneShots = new();
    }

    private readonly Dictionary<int, Channel> channels = new();
    private readonly List<AudioCall> calls = new();
    private int nextChannel = 1;

    public string Name => "null";

    /// <summary>The requests in the order they were made (the latest ones, within <see cref="RecordLimit"/>).</summary>
    public IReadOnlyList<AudioCall> Calls => calls;

    /// <summary>The recorded one-shots.</summary>
    public IEnumerable<AudioCall> OneShots => calls.Where(c => c.Kind == AudioCallKind.OneShot);

    /// <summary>Clips loaded so far (by path), including ones unloaded since; each path once.</summary>
    public List<string> LoadedPaths { get; } = new();
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    private void Record(AudioCall call)
    {
        if (RecordLimit == 0) { DroppedCalls++; return; }
        if (calls.Count >= RecordLimit)
        {
            int drop = Math.Max(1, calls.Count - RecordLimit / 2);
            calls.RemoveRange(0, drop);
            DroppedCalls += drop;
        }
        calls.Add(call);
    }

    /// <summary>Forgets the recorded requests (the playing state stays).</summary>
    public void ClearCalls() => calls.Clear();

    /// <summary>One-shots of a channel that have not yet reached their clip's end.</summary>
    public int ActiveOneShots(int channel) => channels.TryGetValue(channel, out var c) ? c.OneShots.Count : 0;

    /// <summary>The clip on a channel's main voice, or null.</summary>
    public AudioClip? MainClip(int channel) => channels.TryGetValue(channel, out var c) && c.HasMain ? c.Main.Clip : null;

    /// <summary>The effective volume of a channel's main voice.</summary>
    public float ChannelVolume(int channel) => channels.TryGetValue(channel, out var c) ? c.Volume : 0f;

    public bool TryLoadClip(string path, out AudioClipInfo info, out object? handle, out string error)
    {
        handle = null;
        if (!AudioFileInfo.TryRead(path, out info, out error)) return false;
        if (loaded.Add(path)) LoadedPaths.Add(path);
        return true;
    }

    public void UnloadClip(AudioClip clip)
    {
        foreach (var c in channels.Values)
        {
            if (c.HasMain && c.Main.Clip == clip) { c.HasMain = false; c.Main.Playing = c.Main.Paused = false; }
            c.OneShots.RemoveAll(v => v.Clip == clip);
        }
    }

    public int CreateChannel()
    {
        int id = nextChannel++;
        channels[id] = new Channel();
        return id;
    }

    public void ReleaseChannel(int channel) => channels.Remove(channel);

    public void Play(int channel, AudioClip clip, float volume, bool loop, float startTime)
    {
        if (!channels.TryGetValue(channel, out var c)) return;
        c.Volume = volume;
        c.HasMain = true;
        var v = c.Main;
        v.Clip = clip; v.Loop = loop; v.Playing = true; v.Paused = false;
        v.Time = Math.Clamp(startTime, 0f, clip.Length);
        Record(new AudioCall(AudioCallKind.Play, channel, clip.Name, volume, loop, v.Time));
    }

    public void Pause(int channel)
    {
        if (!channels.TryGetValue(channel, out var c) || !c.HasMain || !c.Main.Playing) return;
        c.Main.Playing = false; c.Main.Paused = true;
        Record(new AudioCall(AudioCallKind.Pause, channel, c.Main.Clip.Name, c.Volume, c.Main.Loop, c.Main.Time));
    }

    public void Resume(int channel)
    {
        if (!channels.TryGetValue(channel, out var c) || !c.HasMain || !c.Main.Paused) return;
        c.Main.Playing = true; c.Main.Paused = false;
        Record(new AudioCall(AudioCallKind.Resume, channel, c.Main.Clip.Name, c.Volume, c.Main.Loop, c.Main.Time));
    }

    public void Stop(int channel)
    {
        if (!channels.TryGetValue(channel, out var c)) return;
        bool had = c.HasMain && (c.Main.Playing || c.Main.Paused);
        if (!had && c.OneShots.Count == 0) return;
        Record(new AudioCall(AudioCallKind.Stop, channel, c.HasMain ? c.Main.Clip.Name : null, c.Volume, c.Main.Loop, c.Main.Time));
        c.Main.Playing = c.Main.Paused = false;
        c.Main.Time = 0f;
        c.OneShots.Clear();
    }

    public void SetVolume(int channel, float volume)
    {
        if (channels.TryGetValue(channel, out var c)) c.Volume = volume;
    }

    public void SetLoop(int channel, bool loop)
    {
        if (channels.TryGetValue(channel, out var c)) c.Main.Loop = loop;
    }

    public float GetTime(int channel) =>
        channels.TryGetValue(channel, out var c) && c.HasMain && (c.Main.Playing || c.Main.Paused) ? c.Main.Time : 0f;

    public void Seek(int channel, float seconds)
    {
        if (!channels.TryGetValue(channel, out var c) || !c.HasMain || !(c.Main.Playing || c.Main.Paused)) return;
        c.Main.Time = Math.Clamp(seconds, 0f, c.Main.Clip.Length);
        Record(new AudioCall(AudioCallKind.Seek, channel, c.Main.Clip.Name, c.Volume, c.Main.Loop, c.Main.Time));
    }

    public bool IsPlaying(int channel) => channels.TryGetValue(channel, out var c) && c.HasMain && c.Main.Playing;

    public void PlayOneShot(int channel, AudioClip clip, float volumeScale)
    {
        if (!channels.TryGetValue(channel, out var c)) return;
        c.OneShots.Add(new Voice { Clip = clip, Scale = volumeScale, Playing = true });
        Record(new AudioCall(AudioCallKind.OneShot, channel, clip.Name, volumeScale * c.Volume, false, 0f));
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var c in channels.Values)
        {
            if (c.HasMain && c.Main.Playing) Advance(c.Main, unscaledDeltaTime);
            for (int i = c.OneShots.Count - 1; i >= 0; i--)
            {
                Advance(c.OneShots[i], unscaledDeltaTime);
                if (!c.OneShots[i].Playing) c.OneShots.RemoveAt(i);
            }
        }
    }

    private static void Advance(Voice v, float dt)
    {
        float len = v.Clip.Length;
        v.Time += dt;
        if (v.Time < len) return;
        if (v.Loop && len > 0f) v.Time %= len;
        else { v.Playing = false; v.Time = 0f; }
    }

    public void Dispose() { channels.Clear(); }
}
