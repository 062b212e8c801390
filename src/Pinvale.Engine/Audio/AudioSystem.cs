namespace Pinvale.Engine.Audio;

// PLACEHOLDER: clips, sources and the raylib backend live in this folder.

public interface IAudioBackend : IDisposable { }

/// <summary>Plays nothing and records what would have played.</summary>
public sealed class NullAudioBackend : IAudioBackend { public void Dispose() { } }

public sealed class AudioSystem : IDisposable
{
    public AudioSystem(IAudioBackend backend) { Backend = backend; }
    public IAudioBackend Backend { get; }
    internal void Update() { }
    public void Dispose() => Backend.Dispose();
}
