using System.Globalization;
using System.Text;
using System.Collections;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;
using Pinvale.Shop;

namespace Pinvale.Menus;

/// <summary>
/// The menu controller: the single owner of the game's two-dimensional screens (panels), their
/// labels and name fields, and the players' names in use. To show or hide a panel switches its scene
/// object on or off. Lives on the scene object tagged "UIManager", where the game manager finds it.
/// Its button handlers lead through the menus (main menu, mode chooser, players, the game, the
/// result, the shops, options, info, languages, statistics), start a game, leave it, guard the quit
/// confirmation, and carry the options and the in-game camera controls. While enabled it listens to
/// GameEnd (the result screen) and GamePaused (the pin camera ends).
/// </summary>
public partial class UIManager : Behaviour
{
    /// <summary>Option: 1 = the score sheet slides out of view during a roll.</summary>
    public static int autoScrollOn;

    /// <summary>Option: 1 = tilt steering of the ball.</summary>
    public static int accelerometer;

    /// <summary>Option: 1 = a curved swipe spins the ball and the lane hooks it; 0 = the straight game.</summary>
    public static int hookOn;

    /// <summary>Option: 1 = a faint line shows where the throw would go while the player holds the ball.</summary>
    public static int aimLineOn;

    /// <summary>The quit confirmation is up.</summary>
    public static bool gameQuit;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static UIManager() => ResetStatics();

    internal static void ResetStatics()
    {
        autoScrollOn = 0;
        accelerometer = 0;
        hookOn = 1;
        aimLineOn = 0;
        gameQuit = false;
    }

    /// <summary>Stored-setting keys of the last names typed.</summary>
    public const string PlayerOneNameKey = "PlayerOneName", PlayerTwoNameKey = "PlayerTwoName";

    /// <summary>The names used when none is stored, and the fixed opponents of versus-computer and tournament; never stored.</summary>
    public const string DefaultPlayerOne = "Player One", DefaultPlayerTwo = "Player Two", CpuName = "CPU", RandomName = "Random Name";

    /// <summary>Most characters a player's name keeps (the width the score sheet's name buttons hold).</summary>
    public const int MaxNameLength = 14;

    // ---- Set in the scene ------------------------------------------------------------------------

    public GameObject? panelMain;
    /// <summary>The main menu's buttons; hidden while the quit confirmation is up.</summary>
    public GameObject? mainButtonsHolder;
    public GameObject? panelChooser;
    public GameObject? panelPlayers;
    public GameObject? panelGame;
    /// <summary>Carries the score sheet.</summary>
    public GameObject? panelScoreboard;
    public GameObject? panelWinLose;
    public GameObject? panelShop;
    public GameObject? panelEquipment;
    public GameObject? panelInfo;
    public GameObject? panelOptions;
    public GameObject? panelFlags;
    public GameObject? panelLocalStats;
    public GameObject? panelLeave;
    public GameObject? panelConfirmQuit;
    public GameObject? panelQuit;
    /// <summary>Hidden when returning to the main menu.</summary>
    public GameObject? panelSmallButtons;
    /// <summary>The in-game pause menu.</summary>
    public ButtonsAnimation? bAnimation;
    /// <summary>The games service's leaderboard screen (its back key closes it).</summary>
    public LeaderboardScreen? leaderboardScreen;
    /// <summary>The names typed on the players panel.</summary>
    public InputField? playerOneName, playerTwoName;
    /// <summary>Name of the player on turn, the 3D text on the lane's overhead sign.</summary>
    public TextMesh? welcomeMessage;
    /// <summary>Title of the players panel naming the mode.</summary>
    public TextLabel? modeTextPlayers;
    /// <summary>The chooser's mode labels, copied into <see cref="modeTextPlayers"/>.</summary>
    public TextLabel? onePlayerText, twoPlayersText;
    /// <summary>Coin balance on the panels.</summary>
    public TextLabel? textCoinsStart, textCoinsInfo, textCoinsShop, textCoinsEquipment, textCoinsChooser, textCoinsPlayers;
    /// <summary>Number of the active camera type on the in-game camera button.</summary>
    public TextLabel? buttonCameraText;
    /// <summary>The in-game and main-menu sound switches; their pictures show the mute state.</summary>
    public Button? buttonSoundGame, buttonSoundStart;
    public Slider? musicVolume, sfxVolume;
    /// <summary>The options panel's sound switch; kept in step with the sound buttons.</summary>
    public Toggle? soundToggle;
    /// <summary>The options panel's auto-scroll, tilt, aim-line and hook toggles.</summary>
    public Toggle? autoScrollToggle, accelerometerToggle, aimLineToggle, hookToggle;
    /// <summary>Coins that a rewarded advertisement grants.</summary>
    public TextLabel? textReward;
    public PlayerOne? playerOne;
    public PlayerTwo? playerTwo;
    public EquipmentManager? equManager;

    // ---- Labels ----------------------------------------------------------------------------------

    /// <summary>Writes the coin balance into the six coin labels.</summary>
    public void UpdateUIValues(int coins)
    {
        string text = coins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in new[] { textCoinsStart, textCoinsInfo, textCoinsShop, textCoinsEquipment, textCoinsChooser, textCoinsPlayers })
            if (label != null) label.Text = text;
    }

    /// <summary>The in-game pause menu.</summary>
    public ButtonsAnimation? GetButtonAnimation() => bAnimation;

    /// <summary>Asks the engine to release the loaded assets that nothing refers to any more.</summary>
    public void ReleaseMemory() => Resources.ReleaseUnused();

    // ---- Panels ----------------------------------------------------------------------------------

    public void ShowPanelMain(bool show) => Show(panelMain, show);
    public void ShowPanelGame(bool show) => Show(panelGame, show);
    public void ShowPanelChooser(bool show) => Show(panelChooser, show);
    public void ShowPanelConfirmQuit(bool show) => Show(panelConfirmQuit, show);
    public void ShowPanelShop(bool show) => Show(panelShop, show);
    public void ShowPanelEquipment(bool show) => Show(panelEquipment, show);
    public void ShowPanelInfo(bool show) => Show(panelInfo, show);
    public void ShowPanelFlags(bool show) => Show(panelFlags, show);
    public void ShowPanelPlayers(bool show) => Show(panelPlayers, show);
    public void ShowPanelLocalStats(bool show) => Show(panelLocalStats, show);
    public void ShowPanelWinLose(bool show) => Show(panelWinLose, show);

    private static void Show(GameObject? panel, bool show) => panel?.SetActive(show);
}
