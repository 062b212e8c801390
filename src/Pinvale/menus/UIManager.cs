using Pinvale.Engine.Scene;

namespace Pinvale.Menus;

/// <summary>The menu controller: panels, labels and the options they show.</summary>
public class UIManager : Behaviour
{
    /// <summary>Option: 1 = the score sheet slides out of view during a roll.</summary>
    public static int autoScrollOn;

    /// <summary>Option: 1 = tilt steering of the ball.</summary>
    public static int accelerometer;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static UIManager() => ResetStatics();

    internal static void ResetStatics()
    {
        autoScrollOn = 0;
        accelerometer = 0;
    }
}
