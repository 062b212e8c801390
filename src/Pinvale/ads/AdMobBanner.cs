using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>
/// A placement of the mobile advertising network: one instance that survives scene loads; a second
/// copy removes itself when it wakes. The configuration fetch fills its identifier list.
/// </summary>
public class AdMobBanner : Behaviour
{
    private static AdMobBanner? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdMobBanner? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdMobBanner() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The banner ad unit identifiers, filled from the configuration.</summary>
    public List<string> adidlist = new();

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
