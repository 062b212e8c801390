using System.Numerics;
using System.Text.Json;
using Pinvale.Engine.Net;
using Pinvale.Engine.Services;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using EngineInput = Pinvale.Engine.Input.Input;
using EngineTime = Pinvale.Engine.Timing.Time;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.AdNetworks;

/// <summary>
/// The words the ads' own controls show, in the language the game speaks: the "Ad" tag, the close and
/// skip buttons, the countdowns ("{0}" is the seconds left), the language's tag for the letter forms
/// and whether it reads right to left.
/// </summary>
public sealed record AdWording(string Ad, string Close, string Skip, string RewardIn, string CloseIn, string? Language = null, bool RightToLeft = false)
{
    /// <summary>The English words.</summary>
    public static readonly AdWording English = new("Ad", "Close", "Skip", "Reward in {0} s", "Close in {0}");

    /// <summary>A countdown text with the seconds put in its place.</summary>
    public static string Fill(string text, double seconds) =>
        (text ?? "").Replace("{0}", seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>An ad request: no targeting, no extras.</summary>
public sealed class AdRequest { }

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message)
{
    public string GetMessage() => Message;
}

/// <summary>What a rewarded ad pays, as the network reports it.</summary>
public sealed record Reward(double Amount, string Type);

/// <summary>The formats the ad network fills.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner, AppOpen }

/// <summary>Screen orientation an app-open ad is asked for.</summary>
public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>
/// The mobile ad network on a desktop: ad objects load asynchronously by asking the operator
/// server for a fill over HTTP ("&lt;fill url&gt;?format=…&amp;unit=…", answered with
/// <c>{"fill": true, "creative": "&lt;picture address&gt;", "close_after": 3, "seconds": 5,
/// "reward": {"amount": 10, "type": "coins"}}</c>) and then downloading the creative; shown ads are
/// real full-screen overlays drawn over the game. Every notification reaches the game on the main
/// thread, at most once per load and once per show.
/// </summary>
public sealed class MobileAds
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineServices, MobileAds> perEngine = new();

    /// <summary>The ad network of the running engine.</summary>
    public static MobileAds Current => perEngine.GetValue(EngineServices.Current, _ => new MobileAds());

    /// <summary>The words of the ads' controls, as the game sets them for its language.</summary>
    public AdWording Wording { get; set; } = AdWording.English;

    /// <summary>Where fills are asked for; null or empty: every load fails ("no network address").</summary>
    public string? FillUrl { get; set; }

    /// <summary>The overlay on screen, if any.</summary>
    public AdOverlay? Showing { get; internal set; }

    /// <summary>Loads started (for logs and tests).</summary>
    public int LoadsStarted { get; private set; }

    internal void Fill(AdFormat format, string unitId, Action<FillAnswer?, AdError?> done)
    {
        LoadsStarted++;
        if (string.IsNullOrWhiteSpace(FillUrl)) { EngineServices.Current.Get<CompletionQueue>().Enqueue(() => done(null, new AdError("No ad network address is set"))); return; }
        string url = FillUrl + (FillUrl.Contains('?') ? "&" : "?") + "format=" + format.ToString().ToLowerInvariant() + "&unit=" + Uri.EscapeDataString(unitId ?? "");
        WebClient.Current.Get(url, r =>
        {
            if (!r.Succeeded) { done(null, new AdError(r.Error ?? "The fill request failed")); return; }
            var answer = FillAnswer.Parse(r.Text, out string? problem);
            if (answer == null) { done(null, new AdError(problem ?? "No fill")); return; }
            WebClient.Current.GetTexture(answer.Creative, p =>
            {
                if (!p.Succeeded || p.Texture == null) { done(null, new AdError("The creative did not arrive: " + (p.Error ?? "no picture"))); return; }
                answer.Picture = p.Texture;
                done(answer, null);
            });
        });
    }
}

/// <summary>The ad network's answer to a fill request.</summary>
public sealed class FillAnswer
{
    public string Creative { get; init; } = "";
    /// <summary>Seconds before the close control appears (interstitials).</summary>
    public float CloseAfter { get; init; } = 3f;
    /// <summary>Seconds a rewarded video runs.</summary>
    public float Seconds { get; init; } = 5f;
    public Reward Reward { get; init; } = new(10, "coins");
    public Texture2D? Picture { get; internal set; }

    /// <summary>Reads an answer; null with a reason when it is not a fill.</summary>
    public static FillAnswer? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.True)
            { problem = "No fill"; return null; }
            if (!root.TryGetProperty("creative", out var c) || c.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(c.GetString()))
            { problem = "The fill names no creative"; return null; }
            float Seconds(string key, float fallback, float max) =>
                root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float s) && float.IsFinite(s) ? Math.Clamp(s, 0f, max) : fallback;
            var reward = new Reward(10, "coins");
            if (root.TryGetProperty("reward", out var r) && r.ValueKind == JsonValueKind.Object)
            {
                double amount = r.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetDouble(out double d) && double.IsFinite(d) ? d : 10;
                string type = r.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "coins" : "coins";
                reward = new Reward(amount, type);
            }
            return new FillAnswer { Creative = c.GetString()!, CloseAfter = Seconds("close_after", 3f, 30f), Seconds = Seconds("seconds", 5f, 60f), Reward = reward };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = "The fill answer is not JSON: " + e.Message;
            return null;
        }
    }
}

/// <summary>Common part of the full-screen ads: asynchronous load, loaded state, show, notifications.</summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(string adUnitId, AdFormat format)
    {
        AdUnitId = adUnitId ?? "";
        Format = format;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }

    private protected FillAnswer? answer;
    private bool loading, shown, destroyed;

    /// <summary>The load finished with an ad.</summary>
    public event Action? OnAdLoaded;
    /// <summary>The load failed (no fill, network, creative).</summary>
    public event Action<AdError>? OnAdFailedToLoad;
    /// <summary>The ad came on screen.</summary>
    public event Action? OnAdOpening;
    /// <summary>The ad was closed.</summary>
    public event Action? OnAdClosed;
    /// <summary>The ad could not be shown.</summary>
    public event Action<AdError>? OnAdFailedToShow;

    /// <summary>A load is running.</summary>
    public bool IsLoading => loading;

    /// <summary>An ad has loaded and has not been shown yet.</summary>
    public bool IsLoaded() => answer != null && !shown && !destroyed;

    /// <summary>Starts loading; a second call while loading or loaded is ignored.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed || loading || IsLoaded()) return;
        loading = true;
        MobileAds.Current.Fill(Format, AdUnitId, (a, error) =>
        {
            loading = false;
            if (destroyed) return;
            if (a == null) { OnAdFailedToLoad?.Invoke(error ?? new AdError("No fill")); return; }
            answer = a;
            shown = false;
            OnAdLoaded?.Invoke();
        });
    }

    /// <summary>Shows the loaded ad over the game; fails (notified) when none is loaded or another ad is up.</summary>
    public void Show()
    {
        var ads = MobileAds.Current;
        if (!IsLoaded()) { OnAdFailedToShow?.Invoke(new AdError("No ad is loaded")); return; }
        if (ads.Showing != null) { OnAdFailedToShow?.Invoke(new AdError("Another ad is on screen")); return; }
        shown = true;
        var a = answer!;
        answer = null;
        ads.Showing = AdOverlay.Open(a.Picture!, Format == AdFormat.Rewarded ? AdOverlay.Kind.Rewarded : AdOverlay.Kind.Interstitial,
            Format == AdFormat.Rewarded ? a.Seconds : a.CloseAfter, skippable: false,
            finished => { ads.Showing = null; Closed(finished, a); });
        OnAdOpening?.Invoke();
        Opened();
    }

    private protected virtual void Opened() { }

    private protected virtual void Closed(bool ranToEnd, FillAnswer a) => OnAdClosed?.Invoke();

    private protected void RaiseClosed() => OnAdClosed?.Invoke();

    /// <summary>Releases the ad: no notification of it is delivered afterwards.</summary>
    public void Destroy()
    {
        destroyed = true;
        answer = null;
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
        OnAdFailedToShow = null;
        Released();
    }

    private protected virtual void Released() { }

    public bool IsDestroyed => destroyed;
}

/// <summary>A full-screen interstitial: the picture with a close control after a short countdown.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId, AdFormat.Interstitial) { }
}

/// <summary>A rewarded video: the picture with a progress bar; the reward is earned when it has run out.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string adUnitId) : base(adUnitId, AdFormat.Rewarded) { }

    /// <summary>The video ran to its end: the network's reward (amount and type as it reports them).</summary>
    public event Action<Reward>? OnUserEarnedReward;

    private protected override void Closed(bool ranToEnd, FillAnswer a)
    {
        if (ranToEnd) OnUserEarnedReward?.Invoke(a.Reward);
        RaiseClosed();
    }

    private protected override void Released() => OnUserEarnedReward = null;
}

/// <summary>
/// A full-screen ad overlay drawn over everything on its own canvas. It stops game time while it is
/// up and gives back exactly the time scale it found; its close control (and the back key) work once
/// the countdown has run; a rewarded one runs a progress bar and counts as finished only at its end.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public enum Kind { Interstitial, Rewarded }

    /// <summary>Sort order of the overlay's canvas: above every canvas of the game.</summary>
    public const int SortOrder = 10_000;

    private Kind kind;
    private float seconds, opened, savedScale;
    private long scaleWritesAtOpen;
    private bool skippable, closed;
    private Action<bool>? onClose;
    private Button? close, skip;
    private TextLabel? countdown;
    private Image? progress;
    private AdWording words = AdWording.English;

    /// <summary>Seconds (unscaled) the overlay has been up.</summary>
    public float Elapsed => EngineTime.UnscaledTime - opened;

    /// <summary>The close control is offered.</summary>
    public bool CanClose => Elapsed >= seconds;

    /// <summary>The picture shown.</summary>
    public Texture2D? Picture { get; private set; }

    public Kind AdKind => kind;

    /// <summary>Opens an overlay; <paramref name="onClose"/> gets whether it ran to its end.</summary>
    public static AdOverlay Open(Texture2D picture, Kind kind, float seconds, bool skippable, Action<bool> onClose)
    {
        var words = MobileAds.Current.Wording;
        var bold = FontSet.DefaultBold.ForLanguage(words.Language);
        var canvas = UiFactory.Canvas("Ad Overlay", SortOrder, new Vector2(1280, 720));
        canvas.RectTransform.Direction = words.RightToLeft ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var back = UiFactory.Image(canvas, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0.01f, 0.01f, 0.02f, 0.96f));
        back.RectTransform.Stretch();
        var pic = UiFactory.Image(canvas, "Creative", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1040, 560), new Sprite(picture, null, picture.Name), Color.White);
        pic.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var tag = UiFactory.Label(canvas, "AdTag", words.Ad, new Vector2(0f, 1f), new Vector2(20, -16), new Vector2(160, 30), 18f, TextAnchor.MiddleLeft, bold, new Color(1f, 1f, 1f, 0.7f));
        tag.RaycastTarget = false;
        tag.Wrap = false;
        var o = canvas.GameObject.AddComponent<AdOverlay>();
        o.words = words;
        o.kind = kind;
        o.seconds = Math.Max(0f, seconds);
        o.skippable = skippable;
        o.onClose = onClose;
        o.Picture = picture;
        o.opened = EngineTime.UnscaledTime;
        o.savedScale = EngineTime.TimeScale;
        EngineTime.TimeScale = 0f;
        o.scaleWritesAtOpen = EngineTime.TimeScaleWrites;
        o.countdown = UiFactory.Label(canvas, "Countdown", "", new Vector2(1f, 1f), new Vector2(-24, -18), new Vector2(320, 36), 20f, TextAnchor.MiddleRight, bold, new Color(1f, 1f, 1f, 0.85f));
        o.countdown.RaycastTarget = false;
        o.countdown.Wrap = false;
        o.countdown.BestFit = true;
        o.countdown.MinFontSize = 12f;
        o.close = UiFactory.Button(canvas, "CloseButton", words.Close, new Vector2(1f, 1f), new Vector2(-20, -14), new Vector2(150, 46), o.CloseNow, null, 22f, bold);
        o.close.GameObject.SetActive(false);
        if (kind == Kind.Rewarded)
        {
            var bar = UiFactory.Image(canvas, "ProgressBack", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(900, 12), color: new Color(1f, 1f, 1f, 0.18f));
            bar.RaycastTarget = false;
            o.progress = UiFactory.Image(bar, "Progress", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(900, 12), color: new Color(1f, 0.62f, 0.16f));
            o.progress.RectTransform.Pivot = new Vector2(0f, 0.5f);
            o.progress.RaycastTarget = false;
            if (skippable)
            {
                o.skip = UiFactory.Button(canvas, "SkipButton", words.Skip, new Vector2(0f, 0f), new Vector2(20, 56), new Vector2(140, 44), o.SkipNow, null, 20f, bold);
            }
        }
        o.Refresh();
        return o;
    }

    protected internal override void Update()
    {
        if (closed) return;
        Refresh();
        if (CanClose && EngineInput.BackPressed) CloseNow();
    }

    private void Refresh()
    {
        float left = Math.Max(0f, seconds - Elapsed);
        if (progress != null) progress.RectTransform.SizeDelta = new Vector2(900f * (seconds <= 0f ? 1f : Math.Clamp(Elapsed / seconds, 0f, 1f)), 12f);
        if (countdown != null)
            countdown.Text = left > 0f ? AdWording.Fill(kind == Kind.Rewarded ? words.RewardIn : words.CloseIn, Math.Ceiling(left)) : "";
        if (close != null && CanClose && !close.GameObject.ActiveSelf) close.GameObject.SetActive(true);
    }

    /// <summary>The close control (or the back key once the countdown has run).</summary>
    public void CloseNow()
    {
        if (closed || !CanClose) return;
        Finish(true);
    }

    /// <summary>The skip control of a skippable video: closes at once, unfinished.</summary>
    public void SkipNow()
    {
        if (closed || !skippable) return;
        Finish(CanClose);
    }

    /// <summary>Takes the overlay away without it counting as finished (a failure or the ad's release).</summary>
    public void Abort()
    {
        if (closed) return;
        Finish(false);
    }

    // The time scale goes back to what it was, unless the game set it while the ad was up (the pause
    // menu opened under an ad offered by its own button): then the game's choice stands.
    private void GiveTimeBack()
    {
        if (EngineTime.TimeScaleWrites == scaleWritesAtOpen) EngineTime.TimeScale = savedScale;
    }

    private void Finish(bool ranToEnd)
    {
        closed = true;
        GiveTimeBack();
        GameObject.Destroy(GameObject);
        var call = onClose;
        onClose = null;
        call?.Invoke(ranToEnd);
    }

    protected internal override void OnDestroy()
    {
        if (!closed) { closed = true; GiveTimeBack(); onClose?.Invoke(false); onClose = null; }
    }
}
