using Pinvale.Engine.Platform;

namespace Pinvale.Engine.AdNetworks;

/// <summary>How a shown ad of the second network ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What the second network tells its listeners, in this order of declaration.</summary>
public interface ISecondNetworkListener
{
    void OnPlacementReady(string placementId);
    void OnNetworkError(string message);
    void OnShowStarted(string placementId);
    void OnShowFinished(string placementId, ShowResult result);
}

/// <summary>
/// The second advertising network on a desktop: initialised with an application identifier, it
/// loads each placement by itself (asking the operator server for a fill, format "second", the first
/// time a placement is asked about and again after each show) and reports to its listeners on the
/// main thread. A placement whose name contains "Rewarded" plays as a skippable video with a progress
/// bar; any other as an interstitial with a close control after its countdown.
/// </summary>
public sealed class SecondNetwork
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineServices, SecondNetwork> perEngine = new();

    /// <summary>The second network of the running engine.</summary>
    public static SecondNetwork Current => perEngine.GetValue(EngineServices.Current, _ => new SecondNetwork());

    private readonly List<ISecondNetworkListener> listeners = new();
    private readonly Dictionary<string, FillAnswer?> placements = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    /// <summary>Starts the network with the application's identifier (an empty one is accepted, as the network does).</summary>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
    }

    public void AddListener(ISecondNetworkListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(ISecondNetworkListener listener) => listeners.Remove(listener);

    /// <summary>Whether an ad of the placement is loaded; asking starts a load when none is loaded or loading.</summary>
    public bool IsReady(string placementId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return false;
        if (placements.TryGetValue(placementId, out var a) && a != null) return true;
        Load(placementId);
        return false;
    }

    /// <summary>Shows the placement's ad; without one the listeners hear a failed show.</summary>
    public void Show(string placementId)
    {
        var ads = MobileAds.Current;
        if (!IsInitialized || !placements.TryGetValue(placementId ?? "", out var a) || a == null || ads.Showing != null)
        {
            Each(l => l.OnShowFinished(placementId ?? "", ShowResult.Failed));
            return;
        }
        placements[placementId!] = null;
        bool rewarded = placementId!.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        ads.Showing = AdOverlay.Open(a.Picture!, rewarded ? AdOverlay.Kind.Rewarded : AdOverlay.Kind.Interstitial,
            rewarded ? a.Seconds : a.CloseAfter, skippable: rewarded, ranToEnd =>
            {
                ads.Showing = null;
                Each(l => l.OnShowFinished(placementId, ranToEnd ? ShowResult.Finished : ShowResult.Skipped));
                Load(placementId);
            });
        Each(l => l.OnShowStarted(placementId));
    }

    private void Load(string placementId)
    {
        if (!loading.Add(placementId)) return;
        MobileAds.Current.Fill(AdFormat.Interstitial, "second:" + GameId + ":" + placementId, (a, error) =>
        {
            loading.Remove(placementId);
            if (a == null) { Each(l => l.OnNetworkError(error?.Message ?? "No fill")); return; }
            placements[placementId] = a;
            Each(l => l.OnPlacementReady(placementId));
        });
    }

    // A listener removed while the network reports is not called afterwards.
    private void Each(Action<ISecondNetworkListener> call)
    {
        foreach (var l in listeners.ToArray()) if (listeners.Contains(l)) call(l);
    }
}
