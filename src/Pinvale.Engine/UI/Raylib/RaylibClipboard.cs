using Pinvale.Engine.Platform;

namespace Pinvale.Engine.UI.Raylib;

/// <summary>The desktop's clipboard through the window's system (raylib hands it to GLFW).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) { Log.Warning("Could not read the clipboard: " + e.Message); return ""; }
    }

    public void SetText(string text)
    {
        try { Raylib_cs.Raylib.SetClipboardText(text ?? ""); }
        catch (Exception e) { Log.Warning("Could not copy to the clipboard: " + e.Message); }
    }
}
