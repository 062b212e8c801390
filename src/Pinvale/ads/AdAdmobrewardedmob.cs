using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>
/// A placement of the mobile advertising network: one instance that survives scene loads; a second
/// copy removes itself when it wakes. The configuration fetch fills its identifier list.
/// </summary>
public class AdAdmobrewardedmob : Behaviour
{
    private static AdAdmobrewardedmob? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdAdmobrewardedmob? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdAdmobrewardedmob() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The rewarded ad unit identifiers, filled from the configuration; used by all three rewarded placements.</summary>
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
