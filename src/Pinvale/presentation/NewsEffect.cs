using Pinvale.Engine.Scene;

namespace Pinvale.Presentation;

/// <summary>The newspaper that announces strike runs and splits.</summary>
public class NewsEffect : Behaviour
{
    /// <summary>A newspaper is due or on screen.</summary>
    public static bool newsOn;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static NewsEffect() => ResetStatics();

    internal static void ResetStatics()
    {
        newsOn = false;
    }
}
