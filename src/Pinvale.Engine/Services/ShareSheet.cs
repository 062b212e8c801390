using System.Numerics;
using System.Runtime.CompilerServices;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Services;

/// <summary>
/// The share sheet on a desktop: a small sheet over the game, titled as the caller asks ("Share Via"),
/// that shows what is shared and offers "Copy link" (the link goes to the clipboard and a short "Link
/// copied" shows), "Open in browser" (the link through the http/https-only URL opener) and "Close".
/// The link is the first http or https address in the shared text. It keeps a platform sheet's
/// contract: the caller learns only whether the sheet opened, never what the player did with it.
/// While it is open it lies over everything and takes every press. Tests drive it through the same
/// operations its buttons call.
/// </summary>
public sealed class ShareSheet
{
    /// <summary>What the copy button shows once it has copied.</summary>
    public const string CopiedText = "Link copied";
    public const string CopyLabel = "Copy link", OpenLabel = "Open in browser", CloseLabel = "Close";
    /// <summary>Seconds of real time the copy confirmation stays (the game's time may stand still under a menu).</summary>
    public const float ConfirmationSeconds = 1.6f;
    /// <summary>Drawn above every canvas of the game.</summary>
    public const int SortOrder = 30000;

    private static readonly ConditionalWeakTable<EngineServices, ShareSheet> perEngine = new();

    private ShareSheetView? view;

    private ShareSheet() { }

    /// <summary>The share sheet of the running engine.</summary>
    public static ShareSheet Current => perEngine.GetValue(EngineServices.Current, _ => new ShareSheet());

    /// <summary>The sheet is on screen.</summary>
    public bool IsOpen => view is { IsDestroyed: false } v && v.GameObject.ActiveSelf;

    /// <summary>The title, subject and text of the sheet on screen (or last shown).</summary>
    public string Title { get; private set; } = "";
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>The first http or https address in <see cref="Text"/>; null when there is none.</summary>
    public string? Link { get; private set; }

    /// <summary>When true, the sheet does not open (a test's stand-in for a device with nowhere to share to).</summary>
    public bool RefuseToOpen { get; set; }

    /// <summary>Raised each time the sheet opens.</summary>
    public event Action<ShareSheet>? Opened;

    /// <summary>The sheet's root object while it exists (for tests and screenshots).</summary>
    public GameObject? Root => view is { IsDestroyed: false } v ? v.GameObject : null;

    /// <summary>Whether the "Link copied" confirmation is showing.</summary>
    public bool ShowsConfirmation => view is { IsDestroyed: false } v && v.Confirmation.GameObject.ActiveSelf;

    /// <summary>
    /// Opens the sheet with a text to share; an open sheet shows the new text instead. False, with a
    /// log line, when there is nothing to share or no engine to show it in.
    /// </summary>
    public bool Share(string? subject, string? text, string? title)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("Share sheet not opened: there is no text to share.");
            return false;
        }
        if (RefuseToOpen)
        {
            Log.Warning("Share sheet not opened: sharing is not available.");
            return false;
        }
        Title = string.IsNullOrWhiteSpace(title) ? "Share" : title.Trim();
        Subject = subject?.Trim() ?? "";
        Text = text.Trim();
        Link = FindLink(Text);
        var v = View();
        v.Show(this);
        Log.Info($"Share sheet opened: \"{Subject}\" {Text}");
        Opened?.Invoke(this);
        return true;
    }

    /// <summary>The "Copy link" button: the link (or, without one, the text) to the clipboard, and the confirmation.</summary>
    public void CopyLink()
    {
        if (!IsOpen) return;
        Clipboard.Text = Link ?? Text;
        view!.Confirm();
    }

    /// <summary>The "Open in browser" button: the link through the URL opener; the sheet closes when it was handed on.</summary>
    public bool OpenInBrowser()
    {
        if (!IsOpen) return false;
        if (Link == null)
        {
            Log.Warning("Share sheet: there is no web address in the shared text to open.");
            return false;
        }
        if (!Application.OpenURL(Link)) return false;
        Close();
        return true;
    }

    /// <summary>Closes the sheet.</summary>
    public void Close()
    {
        if (view is { IsDestroyed: false } v) v.GameObject.SetActive(false);
    }

    /// <summary>The first http or https address in the text, up to the next white space.</summary>
    public static string? FindLink(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var word in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (Uri.TryCreate(word, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return word;
        return null;
    }

    // The sheet is built in the loaded scene when first asked for, and again after a scene change took it.
    private ShareSheetView View()
    {
        if (view is { IsDestroyed: false }) return view;
        view = ShareSheetView.Build(this);
        return view;
    }
}

/// <summary>The sheet's widgets and its confirmation timer.</summary>
internal sealed class ShareSheetView : Behaviour
{
    private const float CardWidth = 600f, CardHeight = 380f;

    private float confirmationLeft;

    public TextLabel TitleLabel { get; private set; } = null!;
    public TextLabel SubjectLabel { get; private set; } = null!;
    public TextLabel TextLabel { get; private set; } = null!;
    public TextLabel Confirmation { get; private set; } = null!;
    public Button CopyButton { get; private set; } = null!;
    public Button OpenButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;

    public static ShareSheetView Build(ShareSheet sheet)
    {
        var canvas = UiFactory.Canvas("Share Sheet", ShareSheet.SortOrder);
        var v = canvas.GameObject.AddComponent<ShareSheetView>();
        // The backdrop dims the game and takes every press that misses the card.
        var backdrop = UiFactory.Panel(canvas, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.62f));
        backdrop.RectTransform.Stretch(0, 0, 0, 0);
        var card = UiFactory.Panel(canvas, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight), new Color(0.12f, 0.13f, 0.18f, 1f));
        card.CornerRadius = 18f;
        card.BorderColor = new Color(1f, 1f, 1f, 0.18f);
        card.BorderWidth = 2f;
        v.TitleLabel = UiFactory.Label(card, "Title", "", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(CardWidth - 40, 44), 30f, TextAnchor.MiddleCenter, FontSet.DefaultBold, Color.White);
        v.SubjectLabel = UiFactory.Label(card, "Subject", "", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(CardWidth - 40, 32), 22f, TextAnchor.MiddleCenter, FontSet.DefaultBold, new Color(1f, 0.75f, 0.3f));
        v.TextLabel = UiFactory.Label(card, "Text", "", new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(CardWidth - 48, 52), 18f, TextAnchor.MiddleCenter, null, new Color(0.85f, 0.88f, 0.95f));
        v.TextLabel.BestFit = true;
        v.TextLabel.MinFontSize = 12f;
        v.TextLabel.Wrap = false;
        v.CopyButton = UiFactory.Button(card, "CopyLinkButton", ShareSheet.CopyLabel, new Vector2(0.5f, 0f), new Vector2(-135, 112), new Vector2(250, 58), sheet.CopyLink, fontSize: 24f);
        v.OpenButton = UiFactory.Button(card, "OpenInBrowserButton", ShareSheet.OpenLabel, new Vector2(0.5f, 0f), new Vector2(135, 112), new Vector2(250, 58), () => sheet.OpenInBrowser(), fontSize: 24f);
        v.CloseButton = UiFactory.Button(card, "CloseButton", ShareSheet.CloseLabel, new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(160, 46), sheet.Close, fontSize: 20f);
        var closeFace = v.CloseButton.GetComponent<Image>()!;
        closeFace.Color = new Color(0.3f, 0.32f, 0.4f);
        v.Confirmation = UiFactory.Label(card, "Confirmation", ShareSheet.CopiedText, new Vector2(0.5f, 1f), new Vector2(0, -178), new Vector2(CardWidth - 40, 30), 20f, TextAnchor.MiddleCenter, FontSet.DefaultBold, new Color(0.5f, 1f, 0.6f));
        v.Confirmation.GameObject.SetActive(false);
        return v;
    }

    public void Show(ShareSheet sheet)
    {
        TitleLabel.Text = sheet.Title;
        SubjectLabel.Text = sheet.Subject;
        TextLabel.Text = sheet.Text;
        OpenButton.Interactable = sheet.Link != null;
        Confirmation.GameObject.SetActive(false);
        confirmationLeft = 0f;
        GameObject.SetActive(true);
    }

    public void Confirm()
    {
        Confirmation.GameObject.SetActive(true);
        confirmationLeft = ShareSheet.ConfirmationSeconds;
    }

    protected internal override void Update()
    {
        if (confirmationLeft <= 0f) return;
        confirmationLeft -= Timing.Time.UnscaledDeltaTime;
        if (confirmationLeft <= 0f) Confirmation.GameObject.SetActive(false);
    }
}
