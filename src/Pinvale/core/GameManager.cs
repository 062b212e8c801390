using Pinvale.Cameras;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Services;

namespace Pinvale.Core;

/// <summary>
/// The game's root component: the one instance of the run, its class-wide flags and the registry
/// through which the components reach each other.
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

    private AudioManager? audioManager;
    private UIManager? uiManager;
    private FirebaseManager? firebaseManager;
    private GameServicesManager? servicesManager;
    private CameraManager? cameraManager;
    private NewsEffect? newsEffect;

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
