using System.Collections;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Ads;

/// <summary>
/// The app-open placement of the mobile advertising network: one instance that survives scene
/// loads. The configuration fetch fills its identifier list and, when the document asks for it,
/// starts its first show after start-up (<see cref="waitforloadFirstAd"/>), which waits for the
/// switch and for a loaded ad.
/// </summary>
public class AdmobOpenapp : Behaviour
{
    private static AdmobOpenapp? _instance;

    /// <summary>The placement's single instance, or null when the scene has none.</summary>
    public static AdmobOpenapp? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    static AdmobOpenapp() => ResetStatics();

    internal static void ResetStatics() => _instance = null;

    /// <summary>Name of the task of the first show after start-up.</summary>
    public const string FirstShowTask = "waitforloadFirstAd";

    /// <summary>The app-open ad identifiers, filled from the configuration.</summary>
    public List<string> adidlist = new();

    /// <summary>The loaded ad; null when none is loaded or after it was shown.</summary>
    public object? ad;

    /// <summary>An app-open ad is on screen.</summary>
    public bool isShowingAd;

    /// <summary>Another full-screen ad is being shown: the next return to the foreground shows no app-open ad.</summary>
    public bool isOtheradsshow;

    /// <summary>An ad is loaded.</summary>
    public bool IsAdAvailable => ad != null;

    /// <summary>How many times an app-open ad was asked to show (read by tests and logs).</summary>
    public int ShowRequests { get; private set; }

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

    /// <summary>Shows the loaded ad unless the mobile ads are off, none is loaded or one is already up.</summary>
    public void ShowAdIfAvailable()
    {
        if (Datamanager.Instance?.isgoogleadsOn != true || ad == null || isShowingAd) return;
        ShowRequests++;
        Log.Info("Showing the app-open ad");
    }
}
