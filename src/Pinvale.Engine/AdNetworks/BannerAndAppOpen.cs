using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.AdNetworks;

/// <summary>Where a banner sits.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>
/// A banner of the mobile ad network: loads a fill (format "banner") and, once loaded, shows its
/// creative as a strip at the bottom (or top) of the window, over the game, until it is destroyed.
/// On a desktop window the strip is at most 728 reference units wide, centred, so the corner
/// controls of a wide window stay free.
/// </summary>
public sealed class BannerView
{
    /// <summary>Sort order of the banner's canvas: above the game's canvases, under the full-screen overlays.</summary>
    public const int SortOrder = 9_000;

    /// <summary>Height of the strip in reference units (the canvas is 1280 × 720).</summary>
    public const float Height = 50f, MaxWidth = 728f;

    public BannerView(string adUnitId, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Position = position;
    }

    public string AdUnitId { get; }
    public AdPosition Position { get; }

    private bool loading, destroyed;
    private GameObject? strip;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    /// <summary>The strip is on screen.</summary>
    public bool IsShown => strip != null && !strip.IsDestroyed;

    public bool IsDestroyed => destroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed || loading) return;
        loading = true;
        MobileAds.Current.Fill(AdFormat.Banner, AdUnitId, (a, error) =>
        {
            loading = false;
            if (destroyed) return;
            if (a?.Picture == null) { OnBannerAdLoadFailed?.Invoke(error ?? new AdError("No fill")); return; }
            ShowStrip(a.Picture);
            OnBannerAdLoaded?.Invoke();
        });
    }

    private void ShowStrip(Texture2D picture)
    {
        if (IsShown) GameObject.Destroy(strip);
        var words = MobileAds.Current.Wording;
        var canvas = UiFactory.Canvas("Ad Banner", SortOrder, new Vector2(1280, 720));
        canvas.RectTransform.Direction = words.RightToLeft ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var anchor = new Vector2(0.5f, Position == AdPosition.Bottom ? 0f : 1f);
        var back = UiFactory.Image(canvas, "Strip", anchor, Vector2.Zero, new Vector2(MaxWidth, Height), color: new Color(0.02f, 0.02f, 0.04f, 0.95f));
        var pic = UiFactory.Image(back, "Creative", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MaxWidth, Height), new Sprite(picture, null, picture.Name), Color.White);
        pic.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var tag = UiFactory.Label(back, "AdTag", words.Ad, new Vector2(0f, 1f), new Vector2(4, -2), new Vector2(80, 16), 12f, TextAnchor.MiddleLeft,
            FontSet.DefaultBold.ForLanguage(words.Language), new Color(1f, 1f, 1f, 0.7f));
        tag.RaycastTarget = false;
        tag.Wrap = false;
        strip = canvas.GameObject;
    }

    /// <summary>Takes the banner away; it gives no notification afterwards.</summary>
    public void Destroy()
    {
        destroyed = true;
        OnBannerAdLoaded = null;
        OnBannerAdLoadFailed = null;
        if (IsShown) GameObject.Destroy(strip);
        strip = null;
    }
}

/// <summary>
/// An app-open ad of the mobile ad network: loaded through <see cref="Load"/> (format "appopen"),
/// shown as a full-screen overlay with a close control after its countdown.
/// </summary>
public sealed class AppOpenAd
{
    private FillAnswer? answer;
    private bool shown, destroyed;

    private AppOpenAd(string unitId, FillAnswer a) { AdUnitId = unitId; answer = a; }

    public string AdUnitId { get; }

    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;
    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidRecordImpression;
    /// <summary>The ad earned money: currency code and value in millionths.</summary>
    public event Action<string, long>? OnPaidEvent;

    /// <summary>Loads an ad; <paramref name="done"/> gets the ad or the error, on the main thread.</summary>
    public static void Load(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        MobileAds.Current.Fill(AdFormat.AppOpen, (adUnitId ?? "") + ":" + orientation, (a, error) =>
        {
            if (a == null) done(null, error ?? new AdError("No fill"));
            else done(new AppOpenAd(adUnitId ?? "", a), null);
        });
    }

    /// <summary>Shows the ad once; a second show, or one while another ad is up, fails (notified).</summary>
    public void Show()
    {
        var ads = MobileAds.Current;
        if (destroyed || shown || answer?.Picture == null) { OnAdFailedToPresentFullScreenContent?.Invoke(new AdError("The ad was already shown")); return; }
        if (ads.Showing != null) { OnAdFailedToPresentFullScreenContent?.Invoke(new AdError("Another ad is on screen")); return; }
        shown = true;
        var a = answer;
        answer = null;
        ads.Showing = AdOverlay.Open(a.Picture, AdOverlay.Kind.Interstitial, a.CloseAfter, skippable: false, _ =>
        {
            ads.Showing = null;
            if (!destroyed) OnAdDidDismissFullScreenContent?.Invoke();
        });
        OnAdDidPresentFullScreenContent?.Invoke();
        OnAdDidRecordImpression?.Invoke();
        OnPaidEvent?.Invoke("USD", 1200);
    }

    public void Destroy()
    {
        destroyed = true;
        answer = null;
        OnAdDidDismissFullScreenContent = null;
        OnAdFailedToPresentFullScreenContent = null;
        OnAdDidPresentFullScreenContent = null;
        OnAdDidRecordImpression = null;
        OnPaidEvent = null;
    }
}
