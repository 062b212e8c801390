using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>
/// The second advertising network's interstitial placement: one instance that survives scene loads; a
/// second copy removes itself when it is created. The configuration fetch gives it the network's
/// application identifier.
/// </summary>
public class SecondIntAds : Behaviour
{
    private static SecondIntAds? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static SecondIntAds? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static SecondIntAds() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The network's application identifier; empty until the configuration names it.</summary>
    public string gameId = "";

    /// <summary>The placement's name on the network's side.</summary>
    public string IntPlacementID = "Interstitial_Android";

    /// <summary>Passed to the network's initialisation.</summary>
    public bool testMode = true;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        if (Instance != null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
