using Pinvale.Engine.Scene;

namespace Pinvale.Shop;

/// <summary>The equipment shop: the equipped item of each category.</summary>
public class EquipmentManager : Behaviour
{
    /// <summary>Equipped ball, 0-based item number.</summary>
    public static int activeBall;

    /// <summary>Equipped pin skin, 0-based item number.</summary>
    public static int activePin;

    /// <summary>Equipped lane skin, 0-based item number.</summary>
    public static int activeLane;

    /// <summary>Equipped hall (club) skin, 0-based item number.</summary>
    public static int activeClub;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static EquipmentManager() => ResetStatics();

    internal static void ResetStatics()
    {
        activeBall = 0;
        activePin = 0;
        activeLane = 0;
        activeClub = 0;
    }
}
