using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>The pinsetter: racks, lifts, sweeps and sets down the pins.</summary>
public class AssemblyManager : Behaviour
{
    /// <summary>The pins stand free on the lane; the ball may be thrown.</summary>
    public static bool pinSet;

    /// <summary>Set-downs of the deck in the current frame; 2 = set for the second ball.</summary>
    public static int pinAssemblyCount;

    /// <summary>The standing pins recorded by the last scan: always ten slots, only their contents change.</summary>
    public static readonly GameObject?[] upPins = new GameObject?[10];

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static AssemblyManager() => ResetStatics();

    internal static void ResetStatics()
    {
        pinSet = false;
        pinAssemblyCount = 0;
        Array.Clear(upPins);
    }
}
