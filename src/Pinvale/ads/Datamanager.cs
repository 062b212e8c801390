using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>
/// The advertising switches, the interstitial frequency and the quiz promotion's links. Everything is
/// off until the configuration document has been read; only the configuration fetch changes them.
/// </summary>
public class Datamanager : Behaviour
{
    /// <summary>The one data manager of the game.</summary>
    public static Datamanager? Instance { get; private set; }

    static Datamanager() => ResetStatics();

    internal static void ResetStatics() => Instance = null;

    /// <summary>The mobile advertising placements are on.</summary>
    public bool isgoogleadsOn;
    /// <summary>The second advertising network is on.</summary>
    public bool issecondadsOn;
    /// <summary>The house-ad panel may stand in for the interstitials the frequency skips.</summary>
    public bool customAds;
    /// <summary>Interstitial frequency: an interstitial at most on every adcnt-th request.</summary>
    public int adcnt;
    /// <summary>Link opened by the quiz promotion buttons.</summary>
    public string qurekaurl = "";
    /// <summary>Picture addresses of the two quiz promotion buttons.</summary>
    public string btnqurekaurl = "", nativequrekaurl = "";

    protected override void Awake()
    {
        // A second copy (a scene made again) must not replace the switches the configuration set.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
