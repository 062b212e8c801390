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

public partial class UIManager
{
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

    // ---- Game set-up -----------------------------------------------------------------------------

    /// <summary>Chooser → players, one player.</summary>
    public void OnePlayer()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_ONE_PLAYER;
        OfferFirstName();
        if (modeTextPlayers != null && onePlayerText != null) modeTextPlayers.Text = onePlayerText.Text;
        playerTwoName?.GameObject.SetActive(false);
        ToPlayers();
        LogEvent("ONE_PLAYER_BUTTON");
    }

    /// <summary>Chooser → players, two players on one device.</summary>
    public void TwoPlayers()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_TWO_PLAYERS;
        OfferFirstName();
        if (playerTwoName != null)
        {
            playerTwoName.Text = defaultPlayerTwoName is DefaultPlayerTwo or CpuName or RandomName ? "" : defaultPlayerTwoName;
            SetEditable(playerTwoName, true, tinted: true);
            playerTwoName.GameObject.SetActive(true);
        }
        if (modeTextPlayers != null && twoPlayersText != null) modeTextPlayers.Text = twoPlayersText.Text;
        ToPlayers();
        LogEvent("TWO_PLAYERS_BUTTON");
    }

    /// <summary>Chooser → players, against the computer ("CPU").</summary>
    public void VsCPU()
    {
        OfferInterstitial();
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_VS_CPU;
        OfferFirstName();
        if (modeTextPlayers != null) modeTextPlayers.Text = "vsCPU";
        if (playerTwoName != null)
        {
            playerTwoName.Text = CpuName;
            defaultPlayerTwoName = playerTwoName.Text;
            SetEditable(playerTwoName, false, tinted: false);
            playerTwoName.GameObject.SetActive(true);
        }
        ToPlayers();
        LogEvent("VsCPU_BUTTON");
    }

    /// <summary>Chooser → players, tournament ("Random Name"); the first field and the title stay as they are.</summary>
    public void Tournament()
    {
        GetStoredNames();
        gameModeSelected = PlayersManager.GAME_TYPE_TOURNAMENT;
        if (playerTwoName != null)
        {
            playerTwoName.Text = RandomName;
            defaultPlayerTwoName = playerTwoName.Text;
            // The field cannot be typed in: the engine's fields have no read-only mode apart from not taking presses.
            SetEditable(playerTwoName, false, tinted: false);
            playerTwoName.GameObject.SetActive(true);
        }
        ToPlayers();
        LogEvent("TOURNAMENT_BUTTON");
    }

    /// <summary>Players → mode chooser.</summary>
    public void BackFromPlayers()
    {
        OfferInterstitial();
        ShowPanelPlayers(false);
        ShowPanelChooser(true);
    }

    private void OfferFirstName()
    {
        if (playerOneName != null && defaultPlayerOneName != DefaultPlayerOne) playerOneName.Text = defaultPlayerOneName;
    }

    private void ToPlayers()
    {
        ShowPanelChooser(false);
        ShowPanelPlayers(true);
    }

    /// <summary>A field that takes typing (tinted when pressed or hovered), or a fixed one that looks as it always does.</summary>
    private static void SetEditable(InputField field, bool editable, bool tinted)
    {
        if (!editable) field.DeactivateInputField();
        field.Interactable = editable;
        field.DisabledColor = tinted ? DisabledFieldTint : Color.White;
    }

    private static readonly Color DisabledFieldTint = new(0.62f, 0.62f, 0.62f, 0.6f);

    /// <summary>
    /// Starts the game: keeps the typed names (storing the ones that are not a default), resets the
    /// cameras, shows player one's name on the lane, sets the mode up and publishes GameStart.
    /// </summary>
    public void LetsPlay()
    {
        OfferInterstitial();
        string one = CleanName(playerOneName?.Text);
        defaultPlayerOneName = one.Length == 0 || one == DefaultPlayerOne ? DefaultPlayerOne : StoreName(PlayerOneNameKey, one);

        string two = CleanName(playerTwoName?.Text);
        defaultPlayerTwoName = two switch
        {
            "" or DefaultPlayerTwo => DefaultPlayerTwo,
            CpuName => CpuName,
            RandomName => RandomName,
            _ => StoreName(PlayerTwoNameKey, two),
        };

        ResetCameras();
        SetAssemblyPlayerGame(1);
        FadeSheet(false);
        Manager?.GameSelect(gameModeSelected);
        LogEvent("LET'S_PLAY_BUTTON");
        GameManager.GAME_LEAVED = false;
        EventManager.TriggerGameStart();
    }
}
