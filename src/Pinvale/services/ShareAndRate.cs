using System.Collections;
using System.Reflection;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Engine.Timing;

namespace Pinvale.Services;

/// <summary>
/// The main menu's share and rate buttons. Share hands a short text, the game's store page, to the
/// share sheet and reports "SHARE_BUTTON" when the sheet opened; rate opens the store page through the
/// URL opener. The store page is the store's web host (a setting of the build) with the path
/// "/store/apps/details?id=" and the app's identifier as the engine reports it.
/// </summary>
public class ShareAndRate : Behaviour
{
    /// <summary>The title of the share sheet.</summary>
    public const string ChooserTitle = "Share Via";
    /// <summary>The path and query of the store's app-details page, before the identifier.</summary>
    public const string DetailsPath = "/store/apps/details?id=";
    /// <summary>The store host when the build names none (or an unusable one).</summary>
    public const string DefaultStoreHost = "https://play.google.com";
    private const string ShareTextTask = "ShareText";

    /// <summary>The share subject.</summary>
    public string subject = "PINVALE";

    /// <summary>The store's web host, from the build's settings unless set.</summary>
    public string storeHost = BuildStoreHost();

    private GameManager? gManager;

    /// <summary>The interface language: the sheet's title and words follow it (English without one).</summary>
    public Menus.Localization? texts;

    /// <summary>
    /// The share text: the store's app-details address with the app's identifier after "id=". Built from
    /// the settings each time it is asked for, so it can never grow by a second identifier.
    /// </summary>
    public string body => AppDetailsAddress(storeHost) + Application.Identifier;

    protected override void Start() => gManager = GameManager.instance;

    /// <summary>The share button.</summary>
    public void OnTextSharingClick() => StartTask(ShareTextTask, ShareText());

    /// <summary>Opens the share sheet after the frame's drawing, and reports the press when it opened.</summary>
    public IEnumerator ShareText()
    {
        yield return WaitForEndOfFrame.Instance;
        string text = body;
        if (Application.Identifier.Length == 0) Log.Warning("Share: the app has no identifier, the store link ends at \"id=\".");
        var sheet = ShareSheet.Current;
        sheet.Wording = Wording(texts);
        if (!sheet.Share(subject, text, texts?.Text("shareVia", ChooserTitle) ?? ChooserTitle)) yield break;
        (gManager ?? GameManager.instance)?.GetFirebase()?.LogFirebaseEvent("SHARE_BUTTON");
    }

    /// <summary>The share sheet's words in the language of <paramref name="texts"/>: its buttons, the copy confirmation, the letter forms and the direction.</summary>
    public static ShareSheetWording Wording(Menus.Localization? texts)
    {
        var en = ShareSheetWording.English;
        if (texts == null) return en;
        int n = Menus.Localization.selectedLanguage;
        return new ShareSheetWording(texts.Text("copyLink", en.CopyLink), texts.Text("openInBrowser", en.OpenInBrowser), texts.Text("close", en.Close),
            texts.Text("linkCopied", en.LinkCopied), Menus.FlagsValues.LanguageTag(n), Menus.FlagsValues.IsRightToLeft(n));
    }

    /// <summary>The rate button: the store page in the browser.</summary>
    public void RateUs()
    {
        string address = body;
        if (!Application.OpenURL(address)) Log.Warning($"Rate: the store page {address} could not be opened.");
    }

    /// <summary>
    /// "https://host" + the details path: the host given, when it is an absolute http or https address
    /// with nothing after the host; otherwise the default host, with a log line.
    /// </summary>
    public static string AppDetailsAddress(string? host)
    {
        string h = host?.Trim().TrimEnd('/') ?? "";
        if (!Uri.TryCreate(h, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.PathAndQuery != "/" || uri.Fragment.Length != 0 || uri.UserInfo.Length != 0)
        {
            Log.Warning($"Store host \"{host}\" is not an http or https address of a host alone; using {DefaultStoreHost}.");
            h = DefaultStoreHost;
        }
        return h + DetailsPath;
    }

    /// <summary>The store host the build was made with ("StoreHost" in the assembly's metadata).</summary>
    public static string BuildStoreHost() =>
        typeof(ShareAndRate).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreHost")?.Value is { Length: > 0 } v ? v : DefaultStoreHost;
}
