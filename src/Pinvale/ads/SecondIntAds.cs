using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The second advertising network's interstitial, at the end of the interstitial chain. It starts
/// the network once the configuration has switched it on, and shows its interstitial when asked and
/// ready, resetting the interstitial request counter. One instance survives scene loads.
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

    /// <summary>The interstitial placement's name on the network's side.</summary>
    public string IntPlacementID = "Interstitial_Android";

    /// <summary>Passed to the network's initialisation.</summary>
    public bool testMode = true;

    public const string WaitTask = "waitForSecondSwitch";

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
        SecondNetwork.Current.Initialize(gameId, testMode);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows the network's interstitial when it is on and ready; resets the request counter when it does.</summary>
    public void ShowInterstitialAd()
    {
        if (!Internet.IsReachable || Datamanager.Instance?.issecondadsOn != true) return;
        var network = SecondNetwork.Current;
        if (network.IsReady(IntPlacementID))
        {
            if (AdmobManagerInt.Instance is { } head) head.adscnt = 0;
            Log.Debug("Showing the second network's interstitial");
            network.Show(IntPlacementID);
        }
        else Log.Debug("Interstitial ad not ready at the moment! Please try again later!");
    }
}
