using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The head of the interstitial chain: it owns the request counter and the identifier list, and
/// asks the next placement when its own ad is not loaded.
/// It keeps one interstitial loaded in advance, with an identifier drawn at random from the head's
/// list. One instance survives scene loads; a second copy removes itself when it wakes.
/// </summary>
public class AdmobManagerInt : Behaviour
{
    private static AdmobManagerInt? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdmobManagerInt? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdmobManagerInt() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The ad requested last; null until the first request.</summary>
    public InterstitialAd? interstitial;

    /// <summary>The interstitial ad identifiers, filled from the configuration; used by all five interstitial placements.</summary>
    public List<string> adidlist = new();

    /// <summary>The interstitial request counter; the second network's interstitial resets it too.</summary>
    public int adscnt;

    /// <summary>Name of the start-up task that waits for the mobile-ads switch.</summary>
    public const string WaitTask = "waitForAdsSwitch";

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
        if (_instance != this) return;
        Log.Debug("HERE==>>0");
        StartTask(WaitTask, WaitForSwitch());
    }

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => Datamanager.Instance?.isgoogleadsOn == true);
        if (Internet.IsReachable) RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        Release();
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Requests a new interstitial with a random identifier of the head's list. An ad still loading
    /// is left to finish (replacing it would mean that on a slow network none ever loads); the ad it
    /// replaces is released and its notifications unsubscribed.
    /// </summary>
    public void RequestInterstitial()
    {
        var list = AdmobManagerInt.Instance?.adidlist;
        if (list == null || list.Count == 0) return;
        if (interstitial != null && interstitial.IsLoading) return;
        Release();
        string id = list[Rng.Range(0, list.Count)];
        var ad = new InterstitialAd(id);
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        interstitial = ad;
        ad.LoadAd(new AdRequest());
    }

    private void Release()
    {
        if (interstitial == null) return;
        interstitial.OnAdLoaded -= HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        interstitial.OnAdOpening -= HandleOnAdOpened;
        interstitial.OnAdClosed -= HandleOnAdClosed;
        interstitial.Destroy();
        interstitial = null;
    }

    /// <summary>
    /// Asks for an interstitial: counts the request; below the frequency the house-ad panel may stand
    /// in; from the frequency on, this placement's ad if it is loaded, else the next placement's.
    /// </summary>
    public void ShowAd()
    {
        // The counter stops at its largest value instead of turning negative.
        if (adscnt < int.MaxValue) adscnt++;
        if (!Internet.IsReachable) return;
        var data = Datamanager.Instance;
        if (adscnt < (data?.adcnt ?? 0))
        {
            if (data?.customAds == true) APIManager.Instance?.Doridedu_panel?.GameObject.SetActive(true);
            return;
        }
        if (data?.isgoogleadsOn != true) return;
        Log.Debug("00000");
        if (interstitial != null && interstitial.IsLoaded())
        {
            adscnt = 0;
            Log.Debug("AdShow");
            interstitial.Show();
            return;
        }
        Log.Debug("1111");
        AdmobManagerInt1.Instance?.ShowAd();
        if (Internet.IsReachable) RequestInterstitial();
    }

    public void HandleOnAdLoaded() => Log.Debug("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(AdError error) { }

    /// <summary>The ad is on screen: the return from it must not bring up an app-open ad.</summary>
    public void HandleOnAdOpened()
    {
        Log.Debug("HandleAdOpened event received");
        if (AdmobOpenapp.Instance is { } open) open.isOtheradsshow = true;
    }

    public void HandleOnAdClosed()
    {
        Log.Debug("HandleAdClosed event received");
        if (Internet.IsReachable) RequestInterstitial();
    }
}
