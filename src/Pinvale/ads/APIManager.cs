using System.Collections;
using Pinvale.Engine.Net;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;

namespace Pinvale.Ads;

/// <summary>How a request to the configuration server is sent.</summary>
public enum Method
{
    Post = 0,
    Get = 1,
}

/// <summary>
/// The advertising client: one instance for the whole run (it survives scene loads). It checks the
/// internet once a second and shows the no-internet notice while there is none, fetches the
/// advertising configuration once at start-up behind the splash panel, hands the document's values
/// to the data manager and the placements, and downloads the promotion pictures into their targets.
///
/// The start-up never holds the player up: the splash is hidden whatever becomes of the request
/// (a failure, an error status, a reply that is not the document, the time-out), it is not shown at
/// all while there is no internet, and it is hidden at once when the server cannot be reached; the
/// request itself goes out once, when the internet is there.
/// </summary>
[MadeByScene]
public class APIManager : Singleton<APIManager>
{
    /// <summary>Where the game looks for the operator's server when nothing else is set: its default address on this machine.</summary>
    public const string DefaultEndPointUrl = "http://127.0.0.1:47611/panel_of_admin_application/api_of_applications/";

    /// <summary>
    /// The base URL of the configuration server. Empty means none is set: the ads stay off and
    /// nothing is fetched. The program sets it from the stored setting <see cref="EndPointSettingKey"/>,
    /// its "--endpoint" switch, or else <see cref="DefaultEndPointUrl"/>.
    /// </summary>
    public static string endPointUrl = "";

    /// <summary>Stored-setting key that overrides <see cref="DefaultEndPointUrl"/>.</summary>
    public const string EndPointSettingKey = "endPointUrl";

    /// <summary>The function the configuration is fetched from.</summary>
    public const string ConfigFunction = "bowling_game_api";

    /// <summary>The four steps of the no-internet message, in order.</summary>
    public static readonly string[] InternetTexts =
    [
        "Please! Check Your Internet Connection",
        "Please! Check Your Internet Connection.",
        "Please! Check Your Internet Connection..",
        "Please! Check Your Internet Connection...",
    ];

    /// <summary>Names of the start-up tasks.</summary>
    public const string WaitTask = "wait", CloseSplashTask = "waitForcloseSplashPanel";

    /// <summary>Seconds between the internet coming and the request going out.</summary>
    public const float RequestDelay = 2f;

    /// <summary>Seconds between the reply being handled and the splash going.</summary>
    public const float SplashCloseDelay = 0.1f;

    static APIManager() => ResetStatics();

    internal static void ResetStatics()
    {
        endPointUrl = "";
        ForgetInstance();
    }

    // ---- Set in the scene ------------------------------------------------------------------------

    public GameObject? Splash_panel;
    public GameObject? Internet_panel;
    /// <summary>The no-internet message the dots follow: the interface language's (set by the scene when the language changes).</summary>
    public string internetMessage = InternetTexts[0];
    public TextLabel? Internet_txt;
    public GameObject? Alert_panel;
    /// <summary>The two quiz promotion buttons: pictures with a button on the same object.</summary>
    public Image? Qurekabtn, QurekaNativebtn;
    /// <summary>The house-ad panel.</summary>
    public Vivadoviz_manager? Doridedu_panel;

    // ---- State of the start-up -------------------------------------------------------------------

    /// <summary>The configuration request has been sent (it is sent once a run).</summary>
    public bool RequestSent { get; private set; }

    /// <summary>The reply has been handled, successfully or not.</summary>
    public bool ConfigHandled { get; private set; }

    /// <summary>The document was read and applied.</summary>
    public bool ConfigApplied { get; private set; }

    private static bool HasEndPoint => !string.IsNullOrWhiteSpace(endPointUrl);

    // The server was found not listening before the request: the splash need not wait for the request to fail.
    private bool serverUnreachable;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate || !HasEndPoint) return;
        // The ad networks ask the same operator server for their fills.
        if (Uri.TryCreate(endPointUrl.Trim(), UriKind.Absolute, out var server))
            Engine.AdNetworks.MobileAds.Current.FillUrl = server.GetLeftPart(UriPartial.Authority) + "/ads/fill";
        // Asked while the scene comes up, so that with no server running the splash is gone before
        // the first frame is drawn, or one frame after.
        WebClient.Current.Probe(endPointUrl, listening =>
        {
            if (listening || ConfigHandled) return;
            serverUnreachable = true;
            Log.Debug($"The configuration server at {endPointUrl} is not answering; the ads stay off.");
            HideSplash();
        });
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
        InvokeRepeating(nameof(CheckInternet), CheckInternet, 0f, 1f);
        StartTask(WaitTask, wait());
    }

    /// <summary>Shows the no-internet notice exactly while there is no internet, and moves its message on by one step.</summary>
    public void CheckInternet()
    {
        Internet_panel?.SetActive(!Internet.IsReachable);
        if (Internet_txt != null) Internet_txt.Text = NextInternetText(Internet_txt.Text, internetMessage);
    }

    /// <summary>The message after <paramref name="text"/> in the no-internet cycle; a text outside the cycle stays.</summary>
    public static string NextInternetText(string text)
    {
        int i = Array.IndexOf(InternetTexts, text);
        return i < 0 ? text : InternetTexts[(i + 1) % InternetTexts.Length];
    }

    /// <summary>
    /// The message after <paramref name="text"/> in the cycle of <paramref name="message"/> followed by
    /// none to three dots; a text outside the cycle stays.
    /// </summary>
    public static string NextInternetText(string text, string message)
    {
        if (string.IsNullOrEmpty(message) || text is null || !text.StartsWith(message, StringComparison.Ordinal)) return text ?? "";
        int dots = text.Length - message.Length;
        if (dots > 3 || text.AsSpan(message.Length).ContainsAnyExcept('.')) return text;
        return message + new string('.', (dots + 1) % 4);
    }

    /// <summary>The start-up: splash, wait for the internet, two seconds, one request.</summary>
    public IEnumerator wait()
    {
        if (!HasEndPoint)
        {
            Log.Debug("No configuration server is set; the ads stay off.");
            ConfigHandled = true;
            yield break;
        }
        // Without internet the splash would stand in front of a game that plays perfectly well
        // offline: it is not shown, and the request goes out quietly once the internet comes.
        if (Internet.IsReachable && !serverUnreachable) Splash_panel?.SetActive(true);
        yield return new WaitUntil(() => Internet.IsReachable);
        var form = new Dictionary<string, string>();
        yield return new WaitSeconds(RequestDelay);
        Instance?.CallAPI(Method.Get, ConfigFunction, form, GetSucssesResponse, GetFailResponse);
    }

    /// <summary>Starts <see cref="SendWebRequest"/> as a task of this component.</summary>
    public void CallAPI(Method method, string function, Dictionary<string, string> formData, Action<string> OnSuccess, Action<string> OnFailed)
    {
        StartTask(SendWebRequest(method, function, formData, OnSuccess, OnFailed));
    }

    /// <summary>Sends the request and hands its reply body to <paramref name="OnSuccess"/>, or the error to <paramref name="OnFailed"/>.</summary>
    public IEnumerator SendWebRequest(Method method, string function, Dictionary<string, string> formData, Action<string> OnSuccess, Action<string> OnFailed)
    {
        string url = endPointUrl + "/" + function;
        RequestSent = true;
        var web = WebClient.Current;
        var request = method == Method.Post ? web.Post(url, formData) : web.Get(url);
        yield return new WaitUntil(() => request.IsDone);
        // An error status is a failure: its body is the server's error page, not the document.
        if (!request.Succeeded) OnFailed(request.Error ?? request.Result.ToString());
        else OnSuccess(request.Text);
    }

    /// <summary>Reads the configuration document and sets the switches, the placements and the promotions from it.</summary>
    public void GetSucssesResponse(string data)
    {
        var config = AdConfig.Read(data, out string? problem);
        if (config == null)
        {
            Log.Warning($"The advertising configuration was not used: {problem}. The ads stay off.");
            FinishStartup();
            return;
        }
        Log.Debug(config.Printed);
        foreach (var p in config.Problems) Log.Warning("Advertising configuration: " + p + ".");
        var data_ = Datamanager.Instance;
        if (data_ == null) Log.Warning("No Datamanager in the scene; the advertising switches stay off.");

        // 1. the mobile advertising network
        if (config.GoogleOn)
        {
            if (data_ != null) data_.isgoogleadsOn = true;
            AdmobManagerInt.Instance?.adidlist.AddRange(config.Interstitial);
            AdAdmobrewardedmob.Instance?.adidlist.AddRange(config.Reward);
            AdMobBanner.Instance?.adidlist.AddRange(config.Banner);
            AdmobOpenapp.Instance?.adidlist.AddRange(config.AppOpen);
        }
        else if (data_ != null) data_.isgoogleadsOn = false;

        // 2. the second network
        if (config.SecondOn)
        {
            if (data_ != null) data_.issecondadsOn = true;
            if (SecondIntAds.Instance is { } si) si.gameId = config.SecondAppId ?? "";
            if (SecondVideoAds.Instance is { } sv) sv.gameId = config.SecondAppId ?? "";
        }
        else if (data_ != null) data_.issecondadsOn = false;

        // 3. the quiz promotion
        if (config.QuizOn && data_ != null)
        {
            data_.qurekaurl = config.QuizUrl ?? "";
            data_.btnqurekaurl = config.QuizButtonImage ?? "";
            data_.nativequrekaurl = config.QuizNativeImage ?? "";
            if (Qurekabtn != null) Downloadimg(data_.btnqurekaurl, Qurekabtn);
            if (QurekaNativebtn != null) Downloadimg(data_.nativequrekaurl, QurekaNativebtn);
        }

        // 4. the house-ad panel
        if (config.HouseOn)
        {
            if (data_ != null) data_.customAds = true;
            var panel = Doridedu_panel;
            if (panel != null) panel.url = config.HouseUrl ?? "";
            Log.Debug("123==" + config.HouseImagesText);
            if (panel != null)
            {
                var targets = new[] { panel.Ad_img, panel.Ad_img1, panel.Ad_img2, panel.Ad_img3 };
                for (int k = 0; k < targets.Length && k < config.HouseImages.Count; k++)
                    if (targets[k] is { } target) Downloadimg(config.HouseImages[k], target);
            }
        }
        else if (data_ != null) data_.customAds = false;

        // 5. the frequency, 6. the app-open show after start-up
        if (config.AdCount is int count && data_ != null) data_.adcnt = count;
        if (config.StartAppOpen) AdmobOpenapp.Instance?.showadAfterSplash();

        ConfigApplied = true;
        FinishStartup();
    }

    /// <summary>The request failed: the ads stay off and the splash goes.</summary>
    public void GetFailResponse(string data)
    {
        Log.Debug("The advertising configuration could not be fetched (" + data + "); the ads stay off.");
        FinishStartup();
    }

    private void FinishStartup()
    {
        ConfigHandled = true;
        StartTask(CloseSplashTask, waitForcloseSplashPanel());
    }

    /// <summary>Hides the splash 0.1 seconds after the reply was handled.</summary>
    public IEnumerator waitForcloseSplashPanel()
    {
        // Real seconds: the splash must go even if a dialog has stopped game time meanwhile.
        yield return new WaitRealSeconds(SplashCloseDelay);
        HideSplash();
    }

    private void HideSplash()
    {
        if (Splash_panel != null && !Splash_panel.IsDestroyed) Splash_panel.SetActive(false);
    }

    // ---- Pictures ----------------------------------------------------------------------------------

    /// <summary>Downloads the picture at <paramref name="MediaUrl"/> into <paramref name="img"/> (a picture with a button).</summary>
    public void Downloadimg(string MediaUrl, Image img) => StartTask(DownloadImage(MediaUrl, img));

    /// <summary>Downloads the picture at <paramref name="MediaUrl"/> into the raw picture <paramref name="img"/>.</summary>
    public void DownloadRawimg(string MediaUrl, RawImage img) => StartTask(DownloadImage(MediaUrl, img));

    /// <summary>
    /// Downloads a picture into a picture with a button: on success the whole picture becomes its
    /// sprite and the button is enabled; on failure the placeholder stays. The target is shown either way.
    /// </summary>
    public IEnumerator DownloadImage(string imageurl, Image img)
    {
        Log.Debug(imageurl);
        var request = WebClient.Current.GetTexture(imageurl);
        yield return new WaitUntil(() => request.IsDone);
        if (img.IsDestroyed) yield break;
        if (!request.Succeeded || request.Texture == null) Log.Debug(request.Error ?? "The picture did not arrive");
        else
        {
            Log.Debug("DownLoad Complate");
            var texture = request.Texture;
            img.Sprite = new Sprite(texture, new Engine.Rect(0, 0, texture.Width, texture.Height), texture.Name);
            if (img.GameObject.GetComponent<Button>() is { } button) button.Enabled = true;
        }
        img.GameObject.SetActive(true);
    }

    /// <summary>The raw-picture variant: the downloaded texture itself goes into the picture.</summary>
    public IEnumerator DownloadImage(string imageurl, RawImage img)
    {
        var request = WebClient.Current.GetTexture(imageurl);
        yield return new WaitUntil(() => request.IsDone);
        if (img.IsDestroyed) yield break;
        if (!request.Succeeded || request.Texture == null) Log.Debug(request.Error ?? "The picture did not arrive");
        else img.Texture = request.Texture;
        img.GameObject.SetActive(true);
    }
}
