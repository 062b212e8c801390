using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>The gutter sound, played at most once per roll.</summary>
public class GutterBallAudio : Behaviour
{
    /// <summary>The gutter sound may still play in this roll.</summary>
    public static bool CAN_PLAY;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static GutterBallAudio() => ResetStatics();

    internal static void ResetStatics()
    {
        CAN_PLAY = true;
    }
}
