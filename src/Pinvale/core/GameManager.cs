using Pinvale.Cameras;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Services;

namespace Pinvale.Core;

/// <summary>
/// The game's root component: the one instance of the run, its class-wide flags, the stored
/// settings (loaded at creation, first-run defaults, <see cref="SaveSettings"/>), the coin balance,
/// the start of a game mode and the background music's pausing and resuming.
///
/// Creation (Awake): take <see cref="instance"/> (a second manager destroys its own object), keep the
/// object across scene loads, find the services, keep the screen awake, load the settings and on the
/// very first run write the defaults. It listens to GamePaused, GameUnPaused, GameLeaved and the
/// engine's scene-loaded notification while enabled, and to the app-pause notification.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>The one game manager of the run; empty until it is created.</summary>
    public static GameManager? instance;

    /// <summary>The mute flag despite its name: 0 = sound on, any other value = muted.</summary>
    public static int soundOn;

    /// <summary>The in-game pause menu is open.</summary>
    public static bool gamePaused;

    /// <summary>The current game has been left; the event bus holds back four events meanwhile.</summary>
    public static bool GAME_LEAVED;

    /// <summary>Stored-settings key of the address that <see cref="Games"/> opens.</summary>
    public const string GamesUrlKey = "GamesUrl";

    /// <summary>The address <see cref="Games"/> opens while no other is stored under <see cref="GamesUrlKey"/>.</summary>
    public const string DefaultGamesUrl = "https://pinvale.example/games";

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static GameManager() => ResetStatics();

    internal static void ResetStatics()
    {
        instance = null;
        soundOn = 1;
        gamePaused = false;
        GAME_LEAVED = false;
    }

    /// <summary>The player scene object (set by the scene); its first child carries the ball.</summary>
    public GameObject? player;

    /// <summary>The pinsetter (set by the scene).</summary>
    public AssemblyManager? assemblyManager;

    /// <summary>Playback position of the background music, seconds, kept while the music is paused.</summary>
    public float musicTime;

    /// <summary>The player's coin balance.</summary>
    public int coins = 100;

    /// <summary>Coins that the reward label advertises.</summary>
    public int adMobReward = 10;

    private int firstRun;

    private AudioManager? audioManager;
    private UIManager? uiManager;
    private FirebaseManager? firebaseManager;
    private GameServicesManager? servicesManager;
    private CameraManager? cameraManager;
    private NewsEffect? newsEffect;

    // ---- creation ------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else if (instance != this) GameObject.Destroy(GameObject);
        // A duplicate still runs the remaining steps; it is gone at the end of the frame.
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
        Application.SleepTimeout = Application.SleepTimeoutNever;
        LoadSettings();
        if (firstRun != 0) return;
        firstRun = 1;
        coins = 100;
        adMobReward = 10;
        AudioManager.MUSIC_VOLUME = 0.75f;
        AudioManager.SFX_VOLUME = 0.75f;
        UIManager.autoScrollOn = 1;
        UIManager.accelerometer = 1;
        UIManager.hookOn = 1;
        UIManager.aimLineOn = 1;
        SaveSettings();
    }

    protected override void Start()
    {
        if (uiManager?.textReward != null) uiManager.textReward.Text = "+" + adMobReward.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        EventManager.onGamePaused += EventManager_OnGamePaused;
        EventManager.onGameUnPaused += EventManager_OnGameUnPaused;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        SceneManager.Current.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        EventManager.onGamePaused -= EventManager_OnGamePaused;
        EventManager.onGameUnPaused -= EventManager_OnGameUnPaused;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        SceneManager.Current.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>
    /// Finds the services that live beside the game manager: the sound and analytics components on
    /// its own object and the menu controller on the object tagged "UIManager". Any of them may be
    /// missing; its reference then stays empty.
    /// </summary>
    public void Init()
    {
        audioManager = GetComponent<AudioManager>();
        firebaseManager = GetComponent<FirebaseManager>();
        uiManager = GameObject.FindWithTag("UIManager")?.GetComponent<UIManager>();
    }

    // ---- stored settings ---------------------------------------------------------------------

    /// <summary>Stored-setting key of the aim-line option.</summary>
    public const string AimLineKey = "AimLine";

    /// <summary>
    /// Reads the stored settings into the live fields. A missing key reads as 0 (that is how a first
    /// run is told); a stored value of the wrong kind, out of its range or not a finite number falls
    /// back to that setting's first-run value alone, with one warning naming the key, and the others
    /// load as stored. A damaged "FirstRun" counts as a later run, so the coins are never reset.
    /// </summary>
    public void LoadSettings()
    {
        soundOn = Settings.GetCheckedInt("SoundState", 0, 1, 0);
        firstRun = Settings.GetCheckedInt("FirstRun", 0, 1, 1);
        coins = Settings.GetCheckedInt("Coins", 0, int.MaxValue, 100);
        adMobReward = Settings.GetCheckedInt("AdMobReward", 0, int.MaxValue, 10);
        PlayersManager.TOTAL_SCORE = Settings.GetCheckedInt("TotalScore", 0, int.MaxValue, 0);
        ShowSoundState();
        AudioManager.MUSIC_VOLUME = Settings.GetCheckedFloat("MusicVolume", 0f, 1f, 0.75f);
        AudioManager.SFX_VOLUME = Settings.GetCheckedFloat("SFXVolume", 0f, 1f, 0.75f);
        UIManager.autoScrollOn = Settings.GetCheckedInt("AutoScroll", 0, 1, 1);
        UIManager.accelerometer = Settings.GetCheckedInt("Accelerometer", 0, 1, 1);
        // Hooking came later than the other settings: a file from before it has no entry and gets it on.
        UIManager.hookOn = Settings.HasKey("Hook") ? Settings.GetCheckedInt("Hook", 0, 1, 1) : 1;
        // Settings written before the aim line existed have no entry: they get it on, as a first run does.
        UIManager.aimLineOn = Settings.HasKey(AimLineKey) ? Settings.GetCheckedInt(AimLineKey, 0, 1, 1) : 1;
        UpdateUIValues();
        LocalStats.STRIKES = Settings.GetCheckedInt("Strike", 0, int.MaxValue, 0);
        LocalStats.SPARES = Settings.GetCheckedInt("Spare", 0, int.MaxValue, 0);
        LocalStats.GUTERS = Settings.GetCheckedInt("Gutter", 0, int.MaxValue, 0);
        LocalStats.WIN = Settings.GetCheckedInt("Win", 0, int.MaxValue, 0);
        LocalStats.LOSE = Settings.GetCheckedInt("Lose", 0, int.MaxValue, 0);
    }

    /// <summary>Stores the game-manager settings from the live fields, flushes them to disk and refreshes the coin labels.</summary>
    public void SaveSettings()
    {
        Settings.SetInt("SoundState", soundOn);
        Settings.SetInt("FirstRun", firstRun);
        Settings.SetInt("Coins", coins);
        Settings.SetInt("AdMobReward", adMobReward);
        Settings.SetFloat("MusicVolume", AudioManager.MUSIC_VOLUME);
        Settings.SetFloat("SFXVolume", AudioManager.SFX_VOLUME);
        Settings.SetInt("AutoScroll", UIManager.autoScrollOn);
        Settings.SetInt("Accelerometer", UIManager.accelerometer);
        Settings.SetInt("Hook", UIManager.hookOn);
        Settings.SetInt(AimLineKey, UIManager.aimLineOn);
        Settings.Save();
        UpdateUIValues();
    }

    /// <summary>Shows the coin balance on the menu controller's coin labels.</summary>
    public void UpdateUIValues() => uiManager?.UpdateUIValues(coins);

    /// <summary>Deletes every stored setting (every Part's keys) on disk; the live fields keep their values.</summary>
    public void ResetUserSettings()
    {
        Settings.DeleteAll();
        Settings.Save();
    }

    /// <summary>Asks the engine to free the loaded assets that nothing refers to any more.</summary>
    public void ReleaseMemory() => Resources.ReleaseUnused();

    /// <summary>Opens the maker's web site (the stored "GamesUrl", else <see cref="DefaultGamesUrl"/>) in the browser.</summary>
    public void Games()
    {
        string url = Settings.GetString(GamesUrlKey);
        Application.OpenURL(string.IsNullOrWhiteSpace(url) ? DefaultGamesUrl : url);
    }

    /// <summary>The linear map (x − in_min) × (out_max − out_min) ÷ (in_max − in_min) + out_min, unclamped.</summary>
    public static float Map(float x, float in_min, float in_max, float out_min, float out_max) =>
        UtilityMethods.Map(x, in_min, in_max, out_min, out_max);

    private void ShowSoundState()
    {
        if (uiManager == null) return;
        var picture = Resources.Load<Sprite>(soundOn != 0 ? "Sprites/soundOff" : "Sprites/soundOn");
        if (picture == null) return;
        SetPicture(uiManager.buttonSoundGame, picture);
        SetPicture(uiManager.buttonSoundStart, picture);
    }

    private static void SetPicture(Button? button, Sprite picture)
    {
        if (button?.TargetGraphic is Image image) image.Sprite = picture;
    }

    // ---- game start --------------------------------------------------------------------------

    /// <summary>Sets the players up for the mode (turn logic on this object or above it), then shows the game screen.</summary>
    public void GameSelect(int type)
    {
        GetComponentInParent<PlayersManager>()?.SetPlayers(type);
        LoadGameMode();
    }

    /// <summary>Hides the players panel and shows the in-game panel.</summary>
    public void LoadGameMode()
    {
        if (uiManager == null) return;
        uiManager.ShowPanelPlayers(false);
        uiManager.ShowPanelGame(true);
    }

    // ---- background music --------------------------------------------------------------------

    /// <summary>
    /// Pauses the background music (remembering its position) by switching its object off, or resumes
    /// it where it was, only while sound is on, the in-game menu is closed and the source is enabled.
    /// </summary>
    public void PauseBackgroundMusic(bool pause)
    {
        var music = audioManager?.GetBackgroundAudio();
        if (music == null || music.IsDestroyed) return;
        var holder = music.GameObject;
        if (pause)
        {
            // Only a playing source has a position worth keeping: a second pause (menu open, then
            // the app sent to the background) would otherwise overwrite it with 0.
            if (!holder.ActiveSelf) return;
            musicTime = music.Time;
            holder.SetActive(false);
            return;
        }
        if (soundOn != 0 || gamePaused || !music.Enabled) return;
        // Music that was never paused plays on; restarting it would jump back to an old position.
        if (holder.ActiveSelf && music.IsPlaying) return;
        holder.SetActive(true);
        music.Time = Math.Max(0f, musicTime);
        music.Play();
    }

    private void EventManager_OnGamePaused()
    {
        gamePaused = true;
        PauseBackgroundMusic(true);
    }

    private void EventManager_OnGameUnPaused()
    {
        gamePaused = false;
        PauseBackgroundMusic(false);
    }

    private void EventManager_OnGameLeaved()
    {
        gamePaused = false;
        PauseBackgroundMusic(false);
    }

    protected override void OnApplicationPause(bool paused) => PauseBackgroundMusic(paused);

    private void OnSceneLoaded(Pinvale.Engine.Scene.Scene scene)
    {
        if (soundOn != 0) return;
        var music = audioManager?.GetBackgroundAudio();
        if (music == null || music.IsDestroyed) return;
        music.GameObject.SetActive(true);
        music.Time = 0f;
        music.Play();
    }

    // ---- registry ----------------------------------------------------------------------------

    public void SetCameraManager(CameraManager cameraManager)
    {
        ArgumentNullException.ThrowIfNull(cameraManager);
        this.cameraManager = cameraManager;
    }

    public void SetNewsEffect(NewsEffect newsEffect)
    {
        ArgumentNullException.ThrowIfNull(newsEffect);
        this.newsEffect = newsEffect;
    }

    public void SetGameServices(GameServicesManager servicesManager)
    {
        ArgumentNullException.ThrowIfNull(servicesManager);
        this.servicesManager = servicesManager;
    }

    public CameraManager? GetCameraManager() => cameraManager;
    public AssemblyManager? GetAssemblyManager() => assemblyManager;
    public FirebaseManager? GetFirebase() => firebaseManager;
    public GameServicesManager? GetGameServices() => servicesManager;
    public UIManager? GetUIManager() => uiManager;
    public AudioManager? GetAudioManager() => audioManager;
    public NewsEffect? GetNewsEffect() => newsEffect;

    /// <summary>Switches the player scene object (and with it the ball) on or off; no player, nothing happens.</summary>
    public void EnablePlayer(bool enable)
    {
        if (player != null) player.SetActive(enable);
    }
}
