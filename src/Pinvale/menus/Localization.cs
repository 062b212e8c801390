using Pinvale.Engine.Scene;

namespace Pinvale.Menus;

/// <summary>The interface language.</summary>
public class Localization : Behaviour
{
    /// <summary>The interface language's number.</summary>
    public static int selectedLanguage;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static Localization() => ResetStatics();

    internal static void ResetStatics()
    {
        selectedLanguage = 0;
    }
}
