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
    // ---- Navigation state ------------------------------------------------------------------------

    /// <summary>Mode picked on the chooser: 0 one player, 1 two players, 2 versus the computer, 3 tournament.</summary>
    public int gameModeSelected;

    /// <summary>Where the coin shop was opened from: 0 main menu, 1 info, 2 chooser, 3 players, 4 equipment, 5 the game, 6 equipment lacking coins.</summary>
    public int shopScreenFrom;

    /// <summary>Where equipment was opened from: 1 chooser, 0 the game, <see cref="FromMainMenu"/> the main menu.</summary>
    public int equipmentScreenFrom;

    /// <summary>Where options were opened from: 0 chooser, 1 the game, <see cref="FromMainMenu"/> the main menu.</summary>
    public int optionsScreenFrom;

    /// <summary>Where info was opened from: 0 main menu; any other value leaves the panel below as it was.</summary>
    public int infoScreenFrom;

    /// <summary>
    /// The caller value of the main menu's equipment and options buttons. Their back operations would
    /// otherwise leave an empty screen (equipment) or put the ball on the lane behind the menu (options).
    /// </summary>
    public const int FromMainMenu = 2;

    /// <summary>Name of the resumable task that ends the pin camera.</summary>
    public const string ResetPinCameraTask = "ResetPinCamera";

    /// <summary>Seconds the pin camera stays on by itself.</summary>
    public const float PinCameraSeconds = 2.5f;

    private bool pinCameraActive;

    /// <summary>The pin camera is on.</summary>
    internal bool PinCameraActive => pinCameraActive;

    private GameManager? Manager => gManager ?? GameManager.instance;

    protected override void OnEnable()
    {
        EventManager.onGameEnd += EventManager_OnGameEnd;
        EventManager.onGamePaused += EventManager_OnGamePaused;
    }

    protected override void OnDisable()
    {
        EventManager.onGameEnd -= EventManager_OnGameEnd;
        EventManager.onGamePaused -= EventManager_OnGamePaused;
    }

    /// <summary>Reports an analytics event when the game manager has an analytics facade.</summary>
    private void LogEvent(string name) => Manager?.GetFirebase()?.LogFirebaseEvent(name);

    /// <summary>The interstitial offer that begins many menu steps: the head of the interstitial chain decides.</summary>
    private static void OfferInterstitial() => Ads.AdmobManagerInt.Instance?.ShowAd();

    private void EnablePlayer(bool enable) => Manager?.EnablePlayer(enable);

    private void SaveSettings() => Manager?.SaveSettings();

    // ---- Main menu and chooser -------------------------------------------------------------------

    /// <summary>Main menu → mode chooser.</summary>
    public void Play()
    {
        OfferInterstitial();
        if (gameQuit) return;
        ShowPanelChooser(true);
        ShowPanelMain(false);
        LogEvent("PLAY_BUTTON");
    }

    /// <summary>Mode chooser → main menu; saves the settings.</summary>
    public void BackFromChooser()
    {
        OfferInterstitial();
        ShowPanelMain(true);
        ShowPanelChooser(false);
        SaveSettings();
    }

    /// <summary>Opens the language menu from the main menu.</summary>
    public void Flags()
    {
        if (gameQuit) return;
        ReleaseMemory();
        ShowPanelFlags(true);
        ShowPanelMain(false);
        LogEvent("FLAGS_BUTTON");
    }

    /// <summary>Language menu → main menu.</summary>
    public void BackFromPanelFlags()
    {
        ShowPanelFlags(false);
        ShowPanelMain(true);
    }

    /// <summary>Shows the local statistics over the current panel.</summary>
    public void LocalStats()
    {
        OfferInterstitial();
        ShowPanelLocalStats(true);
    }

    /// <summary>Hides the local statistics again.</summary>
    public void BackFromLocalStats()
    {
        OfferInterstitial();
        ShowPanelLocalStats(false);
    }

    /// <summary>
    /// The leaderboard: signed in, posts the lifetime total × (coins + 10) × 10 and shows the board;
    /// otherwise starts the sign-in (which does the same on success).
    /// </summary>
    public void Stats()
    {
        if (gameQuit) return;
        var services = Manager?.GetGameServices();
        if (services != null)
        {
            if (services.IsSignedIn())
            {
                // Computed in 64 bits: the 32-bit product overflows after some 2,000 games with a full purse.
                services.PostScore(GameServicesManager.LeaderboardScore(PlayersManager.TOTAL_SCORE, Manager?.coins ?? 0));
                services.ShowSpecLeaderboard();
            }
            else services.LogIn();
        }
        LogEvent("STATS_OPEN");
    }

    /// <summary>Shows the exit panel.</summary>
    public void OnQuite_click() => Show(panelQuit, true);

    // ---- In-game camera controls -----------------------------------------------------------------

    /// <summary>Steps the view 1, 2, 3, 4, 5, 1, … and keeps it as the camera of the player on turn.</summary>
    public void Camera()
    {
        int type = CameraManager.activeCameraType + 1;
        // Types run 1 … 5 here; a type out of that run (the pin camera's 6, or anything stored wrongly) starts again at 1.
        if (type < 1 || type > 5) type = 1;
        CameraManager.activeCameraType = type;
        string text = type.ToString(CultureInfo.InvariantCulture);
        if (buttonCameraText != null) buttonCameraText.Text = text;
        if (PlayersManager.ACTIVE_PLAYER == 1) playerOne?.SetActiveCamera(type);
        else playerTwo?.SetActiveCamera(type);
        LogEvent("CAMERA_" + text + "_ACTIVE_BUTTON");
    }

    /// <summary>The pin camera: on for <see cref="PinCameraSeconds"/> with the sheet out of the way; a second press ends it.</summary>
    public void PinCamera()
    {
        var sheet = panelScoreboard?.GetComponent<Scoreboard>();
        if (!pinCameraActive)
        {
            pinCameraActive = true;
            sheet?.HideScoreboard();
            ActivatePinCamera();
            StartTask(ResetPinCameraTask, ResetPinCamera());
        }
        else
        {
            StopTask(ResetPinCameraTask);
            ForceFollowCamera();
            sheet?.ShowLegacyScoreboard();
            pinCameraActive = false;
        }
    }

    /// <summary>Ends the pin camera after <see cref="PinCameraSeconds"/> of game time.</summary>
    public IEnumerator ResetPinCamera()
    {
        yield return new WaitSeconds(PinCameraSeconds);
        panelScoreboard?.GetComponent<Scoreboard>()?.ShowLegacyScoreboard();
        ForceFollowCamera();
        pinCameraActive = false;
    }

    // The camera manager registers itself with the game manager when it starts; without one (a menu-only scene) nothing switches.
    private void ResetCameras() => Manager?.GetCameraManager()?.Reset();
    private void ActivatePinCamera() => Manager?.GetCameraManager()?.ActivatePinCamera();
    private void ForceFollowCamera() => Manager?.GetCameraManager()?.ForceFollowCamera();

    private void EventManager_OnGamePaused()
    {
        StopTask(ResetPinCameraTask);
        ForceFollowCamera();
        pinCameraActive = false;
    }
}
