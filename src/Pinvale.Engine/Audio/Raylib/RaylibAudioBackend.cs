/*
 * Plays audio clips on numbered channels, each holding one main voice that can be paused and
 * sought, plus a list of fire-and-forget one-shots. TryOpen comes first, then TryLoadClip makes
 * the Clip handle that Play and PlayOneShot need. Both start a SoundVoice on an alias borrowed
 * from the clip, or a MusicVoice with its own stream. Update must run every frame: it refills
 * streams, advances the counted time of sounds and releases voices that have ended. A released
 * SoundVoice returns its alias to the clip's free stack; a released MusicVoice unloads its stream.
 */
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Audio.Raylib;

/// <summary>
/// Sound through raylib's device. Short clips are decoded once into a sound; overlapping one-shots
/// and non-looping source plays use aliases of it (they share the samples). Looping clips, long clips
/// and anything that is sought play as music streams, fed every frame in <see cref="Update"/>.
/// Opened only through <see cref="TryOpen"/>: loading a sound after the device failed to open crashes raylib.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are streamed instead of decoded into memory.</summary>
    public const float StreamAboveSeconds = 8f;

    /// <summary>Most aliases one clip keeps; beyond this the oldest one-shot of the clip is cut.</summary>
    private const int MaxAliasesPerClip = 16;

    /// <summary>
    /// Static because raylib has one sound device per process. It is set only once the device is
    /// ready and cleared by Dispose, so TryOpen can be tried again after a failed open or a
    /// dispose.
    /// </summary>
    private static bool deviceOpen;

    private sealed class Clip
    {
        public required string Path;
        public required float Length;
        public Sound Base;
        /// <summary>
        /// False for a clip that is longer than the streaming limit, failed to decode or was
        /// unloaded; playback then goes through StartMusic.
        /// </summary>
        public bool HasBase;
        public readonly Stack<Sound> FreeAliases = new();
        /// <summary>
        /// Counts the aliases created for this clip, whether busy or free. Releasing a voice does
        /// not lower it, so it only grows up to MaxAliasesPerClip.
        /// </summary>
        public int LiveAliases;
    }

    private abstract class Voice
    {
        public required AudioClip Source;
        /// <summary>
        /// Factor of a one-shot, kept unclamped so that a later channel volume change can be
        /// applied to it afresh. Main voices follow the channel volume alone.
        /// </summary>
        public float Scale = 1f;
        public abstract bool Playing { get; }
        public abstract bool Paused { get; }
        public abstract float Time { get; }
        public abstract void Update(float dt);
        public abstract void SetVolume(float v);
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Release();
    }

    /// <summary>An alias of a decoded sound; raylib gives no position, so it is counted here.</summary>
    private sealed class SoundVoice : Voice
    {
        public required Clip Owner;
        public Sound Alias;
        private float time;
        private bool paused;
        private bool released;
        /// <summary>
        /// The released test comes first because the alias may by then belong to a newer voice,
        /// whose playback would otherwise be reported as this one's.
        /// </summary>
        public override bool Playing => !released && !paused && RL.IsSoundPlaying(Alias);
        public override bool Paused => !released && paused;
        /// <summary>
        /// The time is a sum of frame deltas and can overshoot the end, so it is capped: 2.01
        /// counted on a 2 second clip reads 2. An ended voice reads 0, a paused one keeps its
        /// count.
        /// </summary>
        public override float Time => Playing || paused ? Math.Min(time, Owner.Length) : 0f;
        public void Start(float volume) { SetVolume(volume); RL.PlaySound(Alias); time = 0f; }
        public override void Update(float dt) { if (Playing) time += dt; }
        public override void SetVolume(float v) { if (!released) RL.SetSoundVolume(Alias, Math.Clamp(v, 0f, 1f)); }
        public override void Pause() { if (Playing) { RL.PauseSound(Alias); paused = true; } }
        public override void Resume() { if (paused) { RL.ResumeSound(Alias); paused = false; } }
        public override void Release()
        {
            // A second push of the same alias would let two voices share it, so only the first
            // release counts.
            if (released) return;
            released = true;
            RL.StopSound(Alias);
            Owner.FreeAliases.Push(Alias);
        }
    }

    /// <summary>A music stream of its own, for looping, long or sought playback.</summary>
    private sealed class MusicVoice : Voice
    {
        public Music Music;
        private bool paused;
        private bool released;
        /// <summary>
        /// Position in seconds at the moment of pausing. While paused, Time reads it, Seek
        /// overwrites it and Resume starts from it.
        /// </summary>
        private float heldAt;
        public override bool Playing => !released && !paused && RL.IsMusicStreamPlaying(Music);
        public override bool Paused => !released && paused;
        public override float Time => paused ? heldAt : Playing ? RL.GetMusicTimePlayed(Music) : 0f;
        public void Start(float volume, bool loop, float at)
        {
            Music.Looping = loop;
            SetVolume(volume);
            RL.PlayMusicStream(Music);
            if (at > 0f) RL.SeekMusicStream(Music, at);
        }
        public void SetLoop(bool loop) => Music.Looping = loop;
        public void Seek(float t)
        {
            // A paused stream is not touched; the new position waits in heldAt until Resume
            // applies it.
            if (paused) heldAt = t;
            else RL.SeekMusicStream(Music, t);
        }
        /// <summary>
        /// raylib's music streams play from small buffers that this call refills, so skipped frames
        /// are heard as gaps or repeats.
        /// </summary>
        public override void Update(float dt) { if (Playing) RL.UpdateMusicStream(Music); }
        public override void SetVolume(float v) { if (!released) RL.SetMusicVolume(Music, Math.Clamp(v, 0f, 1f)); }
        public override void Pause()
        {
            if (!Playing) return;
            // Must be read before paused is set, since Playing and Time depend on that flag.
            heldAt = RL.GetMusicTimePlayed(Music);
            RL.PauseMusicStream(Music);
            paused = true;
        }
        public override void Resume()
        {
            if (!paused) return;
            paused = false;
            // Measured: resuming reliably means playing again and seeking back to the held position.
            RL.PlayMusicStream(Music);
            if (heldAt > 0f) RL.SeekMusicStream(Music, heldAt);
        }
        public override void Release()
        {
            // The stream is unloaded here, so a second pass would free it twice. The flag also
            // stops Playing and SetVolume from reaching the unloaded stream.
            if (released) return;
            released = true;
            RL.StopMusicStream(Music);
            RL.UnloadMusicStream(Music);
        }
    }

    private sealed class Channel
    {
        public Voice? Main;
        public float Volume = 1f;
        public bool Loop;
        public readonly List<Voice> OneShots = new();
    }

    private readonly Dictionary<int, Channel> channels = new();
    private readonly List<Clip> clips = new();
    /// <summary>
    /// Voices in the order they started, oldest first, at most one entry per alias. Ended voices
    /// stay listed until their alias is taken again or the clip is unloaded.
    /// </summary>
    private readonly List<(Clip clip, SoundVoice voice)> aliasOrder = new();
    /// <summary>
    /// Ids start at 1 and are not reused, so a stale id finds no channel and the calls made with it
    /// do nothing, or give 0 or false.
    /// </summary>
    private int nextChannel = 1;
    private bool disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>Opens raylib's sound device; null when it cannot be opened (nothing may be loaded then).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (deviceOpen) throw new InvalidOperationException("raylib's sound device is already open in this process; dispose the other audio backend first.");
        // The sound libraries below raylib print their own complaints when there is no device; the
        // caller says it in one line and theirs go to the debug log.
        string native = NativeStderr.Capture(RL.InitAudioDevice);
        foreach (var line in native.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Log.Debug("sound device: " + line);
        if (!RL.IsAudioDeviceReady()) return null;
        deviceOpen = true;
        return new RaylibAudioBackend();
    }

    public bool TryLoadClip(string path, out AudioClipInfo info, out object? handle, out string error)
    {
        handle = null;
        // The header check gives a clear reason (and refuses formats outside the engine's list) before raylib sees the file.
        if (!AudioFileInfo.TryRead(path, out info, out error)) return false;
        // Opened as a stream first just to validate the file and learn its length without decoding
        // it whole.
        var music = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(music)) { error = "raylib could not decode it"; return false; }
        float length = RL.GetMusicTimeLength(music);
        RL.UnloadMusicStream(music);
        var clip = new Clip { Path = path, Length = length };
        // A clip of exactly 8 seconds is still decoded. If decoding fails the load succeeds all
        // the same, and the clip is streamed.
        if (length <= StreamAboveSeconds)
        {
            var sound = RL.LoadSound(path);
            if (RL.IsSoundValid(sound)) { clip.Base = sound; clip.HasBase = true; }
        }
        info = info with { Length = length };
        clips.Add(clip);
        handle = clip;
        return true;
    }

    public void UnloadClip(AudioClip audioClip)
    {
        if (audioClip.Handle is not Clip clip) return;
        // Voices go first: releasing them puts their aliases back on the free stack, which is then
        // emptied. The base sound goes last because the aliases share its samples.
        foreach (var c in channels.Values)
        {
            if (c.Main?.Source == audioClip) { c.Main.Release(); c.Main = null; }
            for (int i = c.OneShots.Count - 1; i >= 0; i--)
                if (c.OneShots[i].Source == audioClip) { c.OneShots[i].Release(); c.OneShots.RemoveAt(i); }
        }
        aliasOrder.RemoveAll(p => p.clip == clip);
        while (clip.FreeAliases.Count > 0) RL.UnloadSoundAlias(clip.FreeAliases.Pop());
        if (clip.HasBase) { RL.UnloadSound(clip.Base); clip.HasBase = false; }
        clips.Remove(clip);
    }

    public int CreateChannel()
    {
        int id = nextChannel++;
        channels[id] = new Channel();
        return id;
    }

    public void ReleaseChannel(int channel)
    {
        if (!channels.Remove(channel, out var c)) return;
        StopAll(c);
    }

    public void Play(int channel, AudioClip audioClip, float volume, bool loop, float startTime)
    {
        if (!channels.TryGetValue(channel, out var c) || audioClip.Handle is not Clip clip) return;
        c.Main?.Release();
        c.Main = null;
        c.Volume = volume;
        c.Loop = loop;
        // An alias can only start at the beginning and play once. A 3 second clip played plainly
        // uses one; the same clip looped, or started at 1.5, falls through to a stream.
        if (!loop && startTime <= 0f && clip.HasBase)
        {
            var v = TakeAlias(clip, audioClip);
            if (v != null) { v.Start(volume); c.Main = v; return; }
        }
        c.Main = StartMusic(clip, audioClip, volume, loop, startTime);
    }

    public void Pause(int channel) { if (channels.TryGetValue(channel, out var c)) c.Main?.Pause(); }

    public void Resume(int channel) { if (channels.TryGetValue(channel, out var c)) c.Main?.Resume(); }

    public void Stop(int channel) { if (channels.TryGetValue(channel, out var c)) StopAll(c); }

    public void SetVolume(int channel, float volume)
    {
        if (!channels.TryGetValue(channel, out var c)) return;
        c.Volume = volume;
        c.Main?.SetVolume(volume);
        // With a scale of 0.5, setting the channel to 0.8 gives the one-shot 0.4. The voice clamps
        // the product to 0..1.
        foreach (var v in c.OneShots) v.SetVolume(v.Scale * volume);
    }

    public void SetLoop(int channel, bool loop)
    {
        if (!channels.TryGetValue(channel, out var c)) return;
        // Stored before the switch below, because ToMusic reads c.Loop to start the stream.
        c.Loop = loop;
        if (c.Main is MusicVoice m) m.SetLoop(loop);
        else if (loop && c.Main is SoundVoice { Playing: true } s) ToMusic(c, s, s.Time);
    }

    public float GetTime(int channel) => channels.TryGetValue(channel, out var c) && c.Main != null ? c.Main.Time : 0f;

    public void Seek(int channel, float seconds)
    {
        if (!channels.TryGetValue(channel, out var c) || c.Main == null) return;
        float t = Math.Clamp(seconds, 0f, ((Clip)c.Main.Source.Handle!).Length);
        if (c.Main is MusicVoice m) m.Seek(t);
        else if (c.Main is SoundVoice s)
        {
            // A decoded sound cannot be positioned in raylib; continue the same clip as a stream.
            bool wasPaused = s.Paused;
            // ToMusic releases the sound, after which it no longer reports Paused, hence the copy
            // taken above. The stream starts playing, so the pause is applied again; Main is null
            // if the stream could not be opened.
            ToMusic(c, s, t);
            if (wasPaused) c.Main?.Pause();
        }
    }

    public bool IsPlaying(int channel) => channels.TryGetValue(channel, out var c) && c.Main != null && c.Main.Playing;

    public void PlayOneShot(int channel, AudioClip audioClip, float volumeScale)
    {
        if (!channels.TryGetValue(channel, out var c) || audioClip.Handle is not Clip clip) return;
        Voice? v = null;
        if (clip.HasBase)
        {
            var s = TakeAlias(clip, audioClip);
            if (s != null) { s.Scale = volumeScale; s.Start(volumeScale * c.Volume); v = s; }
        }
        v ??= StartMusic(clip, audioClip, volumeScale * c.Volume, false, 0f);
        if (v == null) return;
        v.Scale = volumeScale;
        c.OneShots.Add(v);
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var c in channels.Values)
        {
            if (c.Main != null)
            {
                c.Main.Update(unscaledDeltaTime);
                // A clip that reached its end gives its alias or stream back.
                if (!c.Main.Playing && !c.Main.Paused) { c.Main.Release(); c.Main = null; }
            }
            // Walks backwards so that RemoveAt does not skip an entry. Pause reaches only Main, so
            // a one-shot that is not playing has ended.
            for (int i = c.OneShots.Count - 1; i >= 0; i--)
            {
                var v = c.OneShots[i];
                v.Update(unscaledDeltaTime);
                if (!v.Playing) { v.Release(); c.OneShots.RemoveAt(i); }
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Stopping everything returns the aliases to their clips, so the loop below can unload
        // them before their base sounds. The device closes last, as the unloads need it.
        foreach (var c in channels.Values) StopAll(c);
        channels.Clear();
        foreach (var clip in clips)
        {
            while (clip.FreeAliases.Count > 0) RL.UnloadSoundAlias(clip.FreeAliases.Pop());
            if (clip.HasBase) RL.UnloadSound(clip.Base);
        }
        clips.Clear();
        RL.CloseAudioDevice();
        deviceOpen = false;
    }

    private static void StopAll(Channel c)
    {
        c.Main?.Release();
        c.Main = null;
        foreach (var v in c.OneShots) v.Release();
        c.OneShots.Clear();
    }

    private void ToMusic(Channel c, SoundVoice s, float at)
    {
        var clip = s.Owner;
        s.Release();
        c.Main = StartMusic(clip, s.Source, c.Volume, c.Loop, at);
    }

    private SoundVoice? TakeAlias(Clip clip, AudioClip source)
    {
        Sound alias;
        if (clip.FreeAliases.Count > 0) alias = clip.FreeAliases.Pop();
        else if (clip.LiveAliases < MaxAliasesPerClip) { alias = RL.LoadSoundAlias(clip.Base); clip.LiveAliases++; }
        else
        {
            // Every alias is busy: cut the oldest one-shot of this clip rather than refuse the new one.
            int i = aliasOrder.FindIndex(p => p.clip == clip);
            // On null the caller falls back to a music stream.
            if (i < 0) return null;
            var oldest = aliasOrder[i].voice;
            aliasOrder.RemoveAt(i);
            // The oldest voice may be a one-shot or a channel's main voice, so both places are
            // cleared before its alias changes hands.
            foreach (var ch in channels.Values) { ch.OneShots.Remove(oldest); if (ch.Main == oldest) ch.Main = null; }
            oldest.Release();
            alias = clip.FreeAliases.Pop();
        }
        // The buffer pointer identifies the alias. Without this, an ended voice could be picked as
        // the oldest; its Release would do nothing and the Pop above would find an empty stack.
        aliasOrder.RemoveAll(p => p.voice.Alias.Stream.Buffer == alias.Stream.Buffer);
        var v = new SoundVoice { Source = source, Owner = clip, Alias = alias };
        aliasOrder.Add((clip, v));
        return v;
    }

    private static MusicVoice? StartMusic(Clip clip, AudioClip source, float volume, bool loop, float at)
    {
        // Reads the file again for each voice, so it must stay at its path for as long as the clip
        // is in use.
        var music = RL.LoadMusicStream(clip.Path);
        if (!RL.IsMusicValid(music))
        {
            Log.Warning($"Sound '{clip.Path}' could not be streamed.");
            return null;
        }
        var v = new MusicVoice { Source = source, Music = music };
        v.Start(volume, loop, at);
        return v;
    }
}
