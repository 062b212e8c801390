using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The second advertising network's rewarded video, at the end of the rewarded chain, and the
/// network's listener: a video it started and that ran to its end pays the reward, once. One
/// instance survives scene loads.
/// </summary>
public class SecondVideoAds : Behaviour, ISecondNetworkListener
{
    private static SecondVideoAds? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static SecondVideoAds? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static SecondVideoAds() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>The network's application identifier; empty until the configuration names it.</summary>
    public string gameId = "";

    /// <summary>The rewarded placement's name on the network's side.</summary>
    public string VideoPlacementID = "Rewarded_Android";

    /// <summary>Passed to the network's initialisation.</summary>
    public bool testMode = true;

    // A rewarded video this component asked for is on screen.
    private bool isreward;

    public const string WaitTask = "waitForSecondSwitch";

    /// <summary>Coins this component has paid (for logs and tests).</summary>
    public int Paid { get; private set; }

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

    protected override void Start()
    {
        if (_instance != this) return;
        StartTask(WaitTask, WaitForSwitch());
    }

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => Datamanager.Instance?.issecondadsOn == true);
        var network = SecondNetwork.Current;
        network.AddListener(this);
        network.Initialize(gameId, testMode);
    }

    protected override void OnDestroy()
    {
        if (Pinvale.Engine.Platform.EngineServices.IsRunning) SecondNetwork.Current.RemoveListener(this);
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows the network's rewarded video when it is on and ready; the alert when it is not ready.</summary>
    public void ShowRewardedVideo()
    {
        if (!Internet.IsReachable || Datamanager.Instance?.issecondadsOn != true) return;
        var network = SecondNetwork.Current;
        if (network.IsReady(VideoPlacementID))
        {
            isreward = true;
            network.Show(VideoPlacementID);
        }
        else
        {
            APIManager.Instance?.Alert_panel?.SetActive(true);
            Log.Debug("Rewarded video is not ready at the moment! Please try again later!");
        }
    }

    public void OnPlacementReady(string placementId) { }

    public void OnNetworkError(string message) { }

    /// <summary>A full-screen ad of the network is up: the return from it must not bring up an app-open ad.</summary>
    public void OnShowStarted(string placementId)
    {
        if (AdmobOpenapp.Instance is { } open) open.isOtheradsshow = true;
    }

    /// <summary>
    /// Pays a rewarded video of this component that ran to its end; nothing for an interstitial or a
    /// skipped or failed video. Only the video placement's own end clears the pending reward: another
    /// placement's failed show (asked for while the video is up) must not cost the player the video's coins.
    /// </summary>
    public void OnShowFinished(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
        if (placementId != VideoPlacementID) return;
        if (result == ShowResult.Finished && isreward) Paid += AdRewards.Pay();
        isreward = false;
    }
}
