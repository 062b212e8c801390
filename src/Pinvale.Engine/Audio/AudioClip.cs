using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Audio;

/// <summary>
/// A sound loaded by path (WAV, OGG Vorbis or QOA). A clip that could not be loaded is invalid:
/// playing it does nothing, and the reason was logged once as a warning when it was loaded.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, AudioClipInfo info, IAudioBackend? backend, object? handle)
    {
        Name = name;
        Path = path;
        Length = info.Length;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Backend = backend;
        Handle = handle;
    }

    /// <summary>The file name without folder and extension.</summary>
    public string Name { get; }
    /// <summary>The path it was loaded from.</summary>
    public string Path { get; }
    /// <summary>Duration in seconds (0 when invalid).</summary>
    public float Length { get; }
    /// <summary>1 mono, 2 stereo.</summary>
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Loaded and playable by the backend that loaded it.</summary>
    public bool IsValid => Backend != null && !Unloaded;

    internal IAudioBackend? Backend { get; }
    /// <summary>What the backend keeps for this clip (raylib sounds, for example).</summary>
    internal object? Handle { get; set; }
    internal bool Unloaded { get; set; }

    /// <summary>Loads a clip through the running engine's audio backend; invalid (with a warning) when it fails.</summary>
    public static AudioClip Load(string path) => EngineServices.Current.Get<AudioSystem>().LoadClip(path);

    /// <summary>Releases what the backend holds for this clip; the clip becomes invalid.</summary>
    public void Unload()
    {
        if (!IsValid) return;
        Backend!.UnloadClip(this);
        Unloaded = true;
        Handle = null;
    }

    internal static AudioClip CreateInvalid(string path) => new(NameOf(path), path, default, null, null);

    internal static string NameOf(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    public override string ToString() => IsValid ? $"AudioClip '{Name}' ({Length:0.###} s)" : $"AudioClip '{Name}' (invalid)";
}

/// <summary>What a backend learnt about a clip file while loading it.</summary>
public readonly record struct AudioClipInfo(float Length, int Channels, int SampleRate);
