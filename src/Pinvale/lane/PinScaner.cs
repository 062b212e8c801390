using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>The pin counter: scans the deck after each roll and reports the pins knocked down.</summary>
public class PinScaner : Behaviour
{
    /// <summary>Pins knocked down earlier in the frame, then by the roll just counted.</summary>
    public static int pinsDownCount;

    /// <summary>The last count left a named split.</summary>
    public static bool isSpecialEventDetected;

    /// <summary>The kind of the last split found.</summary>
    public static int specialEventType;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PinScaner() => ResetStatics();

    internal static void ResetStatics()
    {
        pinsDownCount = 0;
        isSpecialEventDetected = false;
        specialEventType = 0;
    }
}
