namespace Pinvale.Engine.Storage;

// PLACEHOLDER: the key-value settings store lives in this folder.

public sealed class SettingsStore
{
    public static SettingsStore Open(string? directory) => new();
    public void Save() { }
}
