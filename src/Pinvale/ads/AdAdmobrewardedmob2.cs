using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The last placement of the rewarded chain: behind it stands the second network's video.
/// It keeps one rewarded ad loaded in advance with an identifier drawn at random from the head's
/// list; a watched video pays 10 coins once. One instance survives scene loads.
/// </summary>
public class AdAdmobrewardedmob2 : Behaviour
{
    private static AdAdmobrewardedmob2? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdAdmobrewardedmob2? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdAdmobrewardedmob2() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The ad requested last; null until the first request.</summary>
    public RewardedAd? rewardedAd;

    public const string WaitTask = "waitForAdsSwitch";

    // The shown ad has paid: a second earned notice for the same showing pays nothing.
    private bool paidForShowing;

    /// <summary>Coins this placement has paid (for logs and tests).</summary>
    public int Paid { get; private set; }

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
        StartTask(WaitTask, WaitForSwitch());
    }

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => Datamanager.Instance?.isgoogleadsOn == true);
        if (Internet.IsReachable) RequestAd();
    }

    protected override void OnDestroy()
    {
        Release();
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Requests a new rewarded ad with a random identifier of the head's list. An ad still loading is
    /// left to finish; the ad it replaces is released and its notifications unsubscribed.
    /// </summary>
    public void RequestAd()
    {
        var list = AdAdmobrewardedmob.Instance?.adidlist;
        if (list == null || list.Count == 0) return;
        if (rewardedAd != null && rewardedAd.IsLoading) return;
        Release();
        string id = list[Rng.Range(0, list.Count)];
        var ad = new RewardedAd(id);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd = ad;
        ad.LoadAd(new AdRequest());
    }

    private void Release()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnAdLoaded -= HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening -= HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
        rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    /// <summary>This placement's video if loaded, else a reload and the second network's video.</summary>
    public void Showrewarded()
    {
        if (!Internet.IsReachable || Datamanager.Instance?.isgoogleadsOn != true) return;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        if (Internet.IsReachable) RequestAd();
        SecondVideoAds.Instance?.ShowRewardedVideo();
    }

    public void HandleRewardedAdLoaded() => Log.Debug("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(AdError error) { }

    /// <summary>The video is on screen: the return from it must not bring up an app-open ad.</summary>
    public void HandleRewardedAdOpening()
    {
        Log.Debug("HandleRewardedAdOpening event received");
        paidForShowing = false;
        if (AdmobOpenapp.Instance is { } open) open.isOtheradsshow = true;
    }

    public void HandleRewardedAdFailedToShow(AdError error) =>
        Log.Debug("HandleRewardedAdFailedToShow event received with message: " + error.Message);

    /// <summary>The video ran to its end: 10 coins, whatever the network reports, once per showing.</summary>
    public void HandleUserEarnedReward(Reward reward)
    {
        Log.Debug("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
        if (paidForShowing) return;
        paidForShowing = true;
        Paid += AdRewards.Pay();
    }

    public void HandleRewardedAdClosed()
    {
        Log.Debug("HandleRewardedAdClosed event received");
        RequestAd();
    }
}
