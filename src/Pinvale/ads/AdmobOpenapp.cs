using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The app-open placement of the mobile ad network: an app-open ad when the game comes back to the
/// foreground (the window regaining focus or being restored) once game time runs again, and, when the
/// configuration asks for it, once after start-up. It keeps <see cref="isOtheradsshow"/>, through which
/// the other full-screen ads keep the return from them from bringing one up. One instance survives scene loads.
/// </summary>
public class AdmobOpenapp : Behaviour
{
    private static AdmobOpenapp? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdmobOpenapp? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdmobOpenapp() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>Names of the placement's tasks.</summary>
    public const string FirstShowTask = "waitforloadFirstAd", ForegroundTask = "foregroundShow", WaitTask = "waitForAdsSwitch", RetryTask = "retryLoad";

    /// <summary>Longest wait between two tries of a failed load, in real seconds.</summary>
    public const float MaxRetrySeconds = 60f;

    /// <summary>The app-open ad identifiers, filled from the configuration.</summary>
    public List<string> adidlist = new();

    /// <summary>The loaded ad; null when none is loaded or after it was shown.</summary>
    public AppOpenAd? ad;

    /// <summary>An app-open ad is on screen.</summary>
    public bool isShowingAd;

    /// <summary>Another full-screen ad is being shown: the next return to the foreground shows no app-open ad.</summary>
    public bool isOtheradsshow;

    public bool IsAdAvailable => ad != null;

    private int failedLoads;
    private bool loading;

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row: 2, 4, 8 … up to <see cref="MaxRetrySeconds"/>.</summary>
    public static float RetryDelay(int failures) => Math.Min(MaxRetrySeconds, MathF.Pow(2f, Math.Clamp(failures, 1, 10)));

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
        if (Internet.IsReachable) LoadAd();
    }

    protected override void OnDestroy()
    {
        ad?.Destroy();
        ad = null;
        if (_instance == this) _instance = null;
    }

    /// <summary>Loads an app-open ad for a random identifier, for the screen's current orientation; a failure is tried again later, each time waiting longer.</summary>
    public void LoadAd()
    {
        var request = new AdRequest();
        if (adidlist.Count == 0 || loading) return;
        string id = adidlist[Rng.Range(0, adidlist.Count)];
        ScreenOrientation orientation;
        if (!Screen.IsLandscape) { Log.Debug("1111111"); orientation = ScreenOrientation.Portrait; }
        else { Log.Debug("222222222"); orientation = ScreenOrientation.LandscapeLeft; }
        loading = true;
        AppOpenAd.Load(id, orientation, request, (loaded, error) =>
        {
            loading = false;
            if (IsDestroyed) { loaded?.Destroy(); return; }
            if (error != null || loaded == null)
            {
                Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.Message));
                failedLoads++;
                StopTask(RetryTask);
                StartTask(RetryTask, RetryLater(RetryDelay(failedLoads)));
                return;
            }
            failedLoads = 0;
            ad?.Destroy();
            ad = loaded;
        });
    }

    private IEnumerator RetryLater(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        if (Internet.IsReachable && ad == null) LoadAd();
    }

    /// <summary>Shows the loaded ad unless the mobile ads are off, none is loaded or one is already up.</summary>
    public void ShowAdIfAvailable()
    {
        if (Datamanager.Instance?.isgoogleadsOn != true || ad == null || isShowingAd) return;
        var shown = ad;
        shown.OnAdDidDismissFullScreenContent += HandleAdDidDismissFullScreenContent;
        shown.OnAdFailedToPresentFullScreenContent += HandleAdFailedToPresentFullScreenContent;
        shown.OnAdDidPresentFullScreenContent += HandleAdDidPresentFullScreenContent;
        shown.OnAdDidRecordImpression += HandleAdDidRecordImpression;
        shown.OnPaidEvent += HandlePaidEvent;
        shown.Show();
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        Log.Debug("Closed app open ad");
        ad?.Destroy();
        ad = null;
        isShowingAd = false;
        LoadAd();
    }

    public void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.Message));
        ad?.Destroy();
        ad = null;
        LoadAd();
    }

    public void HandleAdDidPresentFullScreenContent()
    {
        Log.Debug("Displayed app open ad");
        isShowingAd = true;
    }

    public void HandleAdDidRecordImpression() => Log.Debug("Recorded ad impression");

    public void HandlePaidEvent(string currency, long value) =>
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", currency, value));

    /// <summary>Back in the foreground: once game time runs again, an app-open ad unless another full-screen ad was the reason for leaving.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _instance != this) return;
        // One return to the foreground shows at most one ad, however often the window flickers.
        if (IsTaskRunning(ForegroundTask)) return;
        StartTask(ForegroundTask, ShowWhenTimeRuns());
    }

    private IEnumerator ShowWhenTimeRuns()
    {
        yield return new WaitUntil(() => Time.TimeScale == 1f);
        if (isOtheradsshow)
        {
            isOtheradsshow = false;
            yield break;
        }
        ShowAdIfAvailable();
    }

    /// <summary>Starts the first show after start-up (once; a second call while it waits changes nothing).</summary>
    public void showadAfterSplash()
    {
        if (IsTaskRunning(FirstShowTask)) return;
        StartTask(FirstShowTask, waitforloadFirstAd());
    }

    /// <summary>Waits for the mobile-ads switch and a loaded ad, then shows it if it can.</summary>
    public IEnumerator waitforloadFirstAd()
    {
        yield return new WaitUntil(() => Datamanager.Instance?.isgoogleadsOn == true);
        yield return new WaitUntil(() => IsAdAvailable);
        ShowAdIfAvailable();
    }
}
