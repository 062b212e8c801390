namespace Pinvale.Engine.Platform;

/// <summary>Where copied text goes: the desktop's clipboard in a window, a plain store without one.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that keeps the text in memory: headless engines and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}

/// <summary>The running engine's clipboard.</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text; empty outside a running engine or when it holds none. Setting it copies.</summary>
    public static string Text
    {
        get => Current?.GetText() ?? "";
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Current is not { } c) { Log.Warning("Nothing copied: no engine is running."); return; }
            c.SetText(value);
        }
    }

    private static IClipboard? Current => EngineServices.IsRunning ? EngineServices.Current.Find<IClipboard>() : null;
}
