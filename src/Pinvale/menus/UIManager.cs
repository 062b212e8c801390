using System.Globalization;
using System.Text;
using Pinvale.Core;
using Pinvale.Engine.Content;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Shop;

namespace Pinvale.Menus;

/// <summary>
/// The menu controller: the single owner of the game's two-dimensional screens (panels), their
/// labels and name fields, and the players' names in use. To show or hide a panel switches its scene
/// object on or off. Lives on the scene object tagged "UIManager", where the game manager finds it.
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>Option: 1 = the score sheet slides out of view during a roll.</summary>
    public static int autoScrollOn;

    /// <summary>Option: 1 = tilt steering of the ball.</summary>
    public static int accelerometer;

    /// <summary>The quit confirmation is up.</summary>
    public static bool gameQuit;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static UIManager() => ResetStatics();

    internal static void ResetStatics()
    {
        autoScrollOn = 0;
        accelerometer = 0;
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
    /// <summary>The names typed on the players panel.</summary>
    public InputField? playerOneName, playerTwoName;
    /// <summary>Name of the player on turn, shown in the lane scene.</summary>
    public TextLabel? welcomeMessage;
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
    /// <summary>Coins that a rewarded advertisement grants.</summary>
    public TextLabel? textReward;
    public PlayerOne? playerOne;
    public PlayerTwo? playerTwo;
    public EquipmentManager? equManager;

    // ---- Names in use ----------------------------------------------------------------------------

    private GameManager? gManager;

    /// <summary>Player one's name in use; read by the turn logic and the score sheet.</summary>
    public string defaultPlayerOneName = DefaultPlayerOne;
    /// <summary>Player two's name in use; read by the turn logic and the score sheet.</summary>
    public string defaultPlayerTwoName = DefaultPlayerTwo;

    protected override void Start()
    {
        gManager = GameManager.instance;
        GetStoredNames();
        if (welcomeMessage != null) welcomeMessage.Text = defaultPlayerOneName;
        if (musicVolume != null) musicVolume.Value = AudioManager.MUSIC_VOLUME;
        if (sfxVolume != null) sfxVolume.Value = AudioManager.SFX_VOLUME;
    }

    /// <summary>Reloads the names in use from the stored settings; an empty or missing one becomes the default.</summary>
    public void GetStoredNames()
    {
        string one = CleanName(Settings.GetString(PlayerOneNameKey));
        string two = CleanName(Settings.GetString(PlayerTwoNameKey));
        defaultPlayerOneName = one.Length == 0 ? DefaultPlayerOne : one;
        defaultPlayerTwoName = two.Length == 0 ? DefaultPlayerTwo : two;
    }

    /// <summary>Stores a typed name under <paramref name="key"/>, cleaned and cut to <see cref="MaxNameLength"/>; returns what was stored.</summary>
    public static string StoreName(string key, string? typed)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        string name = CleanName(typed);
        Settings.SetString(key, name);
        return name;
    }

    /// <summary>
    /// A name fit for the sheet: control, format and unpaired characters dropped, runs of white space
    /// made one space, trimmed, and cut after <see cref="MaxNameLength"/> characters (whole letters with
    /// their marks, never half a pair).
    /// </summary>
    public static string CleanName(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(Math.Min(raw.Length, MaxNameLength * 4));
        bool space = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator || rune == Rune.ReplacementChar) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
            if (sb.Length > 4096) break; // enough for any name; the cut below keeps far less
        }
        string s = sb.ToString();
        var elements = StringInfo.GetTextElementEnumerator(s);
        int count = 0, end = 0;
        while (elements.MoveNext())
        {
            if (count == MaxNameLength) break;
            count++;
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return s[..end].TrimEnd();
    }

    /// <summary>Player one's name in use.</summary>
    public string GetPlayerOneName() => defaultPlayerOneName;

    /// <summary>Player two's name in use.</summary>
    public string GetPlayerTwoName() => defaultPlayerTwoName;

    /// <summary>The lane shows player one's name when <paramref name="activePlayer"/> is 1, else player two's.</summary>
    public void SetAssemblyPlayerGame(int activePlayer)
    {
        if (welcomeMessage != null) welcomeMessage.Text = activePlayer == 1 ? defaultPlayerOneName : defaultPlayerTwoName;
    }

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
