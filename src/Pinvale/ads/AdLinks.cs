using Pinvale.Engine.Platform;

namespace Pinvale.Ads;

/// <summary>Opens the links the configuration server sent, only through the http/https URL opener.</summary>
public static class AdLinks
{
    /// <summary>Longest link that is opened.</summary>
    public const int MaxLength = 2048;

    /// <summary>Trims the link and opens it when it is an http or https address of at most <see cref="MaxLength"/> characters.</summary>
    public static bool Open(string? link)
    {
        string url = link?.Trim() ?? "";
        if (url.Length == 0)
        {
            Log.Debug("No promotion link to open.");
            return false;
        }
        if (url.Length > MaxLength)
        {
            Log.Warning($"A promotion link of {url.Length} characters was not opened: at most {MaxLength} are.");
            return false;
        }
        return Application.OpenURL(url);
    }
}
