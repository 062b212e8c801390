using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Rules;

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

    // PLACEHOLDER: built by the score sheet / menu side
    public string defaultPlayerOneName = "Player One";
    // PLACEHOLDER: built by the score sheet / menu side
    public string defaultPlayerTwoName = "Player Two";
    // PLACEHOLDER: built by the score sheet / menu side
    public TextLabel? buttonCameraText;
    // PLACEHOLDER: built by the score sheet / menu side
    public Button? buttonSoundGame;
    // PLACEHOLDER: built by the score sheet / menu side
    public Button? buttonSoundStart;
    // PLACEHOLDER: built by the score sheet / menu side
    public TextLabel? textReward;
    // PLACEHOLDER: built by the score sheet / menu side
    public PlayerOne? playerOne;
    // PLACEHOLDER: built by the score sheet / menu side
    public PlayerTwo? playerTwo;

    // PLACEHOLDER: built by the score sheet / menu side
    public void UpdateUIValues(int coins) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void ShowPanelPlayers(bool show) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void ShowPanelGame(bool show) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void SetAssemblyPlayerGame(int activePlayer) { }
}
