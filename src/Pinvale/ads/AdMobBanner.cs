using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;

namespace Pinvale.Ads;

/// <summary>
/// The banner placement of the mobile ad network: a banner at the bottom of the screen while a panel
/// that wants one (one carrying a <see cref="bannerManager"/>) is open. One instance survives scene loads.
/// </summary>
public class AdMobBanner : Behaviour
{
    private static AdMobBanner? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdMobBanner? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdMobBanner() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The banner ad identifiers, filled from the configuration.</summary>
    public List<string> adidlist = new();

    /// <summary>The banner requested last.</summary>
    public BannerView? bannerView;

    // Panels that want the banner and are open: the banner goes only when the last of them closes,
    // so a panel opened before another closes in the same step keeps it.
    private int openPanels;

    /// <summary>Panels asking for the banner now.</summary>
    public int OpenPanels => openPanels;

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

    protected override void Start()
    {
        if (_instance == this) StartTask("waitForAdsSwitch", ShowWhenSwitchedOn());
    }

    // A panel that opened before the configuration arrived gets its banner once the ads are switched on.
    private System.Collections.IEnumerator ShowWhenSwitchedOn()
    {
        yield return new Pinvale.Engine.Timing.WaitUntil(() => Datamanager.Instance?.isgoogleadsOn == true && adidlist.Count > 0);
        if (openPanels > 0 && bannerView == null)
        {
            openPanels--;
            RequestBanner();
        }
    }

    protected override void OnDisable() => DestroyView();

    protected override void OnDestroy()
    {
        DestroyView();
        if (_instance == this) _instance = null;
    }

    /// <summary>A panel wanting the banner opened: a fresh banner with a random identifier (the one held is destroyed first).</summary>
    public void RequestBanner()
    {
        openPanels++;
        if (Datamanager.Instance?.isgoogleadsOn != true) return;
        if (adidlist.Count == 0) return;
        string id = adidlist[Rng.Range(0, adidlist.Count)];
        DestroyView();
        bannerView = new BannerView(id, AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest());
    }

    /// <summary>A panel wanting the banner closed: the banner goes when no such panel is open any more.</summary>
    public void hidebanner()
    {
        if (openPanels > 0) openPanels--;
        if (openPanels == 0) DestroyView();
    }

    private void DestroyView()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
