using System.Runtime.CompilerServices;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Services;

/// <summary>
/// The share sheet on a desktop: a small sheet over the game, titled as the caller asks ("Share Via"),
/// that shows what is shared and offers "Copy link" (the link goes to the clipboard and a short "Link
/// copied" shows), "Open in browser" (the link through the http/https-only URL opener) and "Close".
/// The link is the first http or https address in the shared text. It keeps a platform sheet's
/// contract: the caller learns only whether the sheet opened, never what the player did with it.
/// The engine's interface draws it (<see cref="IShareSheetPresenter"/>); tests drive it through the
/// same operations its buttons call, or press its buttons through the engine's input.
/// </summary>
public sealed class ShareSheet
{
    /// <summary>What shows for a moment once the link is copied (in English; see <see cref="Wording"/>).</summary>
    public const string CopiedText = "Link copied";
    /// <summary>Seconds of real time the copy confirmation stays (the game's time may stand still under a menu).</summary>
    public const float ConfirmationSeconds = 1.6f;

    private static readonly ConditionalWeakTable<EngineServices, ShareSheet> perEngine = new();

    private readonly IShareSheetPresenter? presenter;
    private readonly ShareSheetActions actions;

    private ShareSheet(IShareSheetPresenter? presenter)
    {
        this.presenter = presenter;
        actions = new ShareSheetActions(CopyLink, () => OpenInBrowser(), Close);
    }

    /// <summary>The share sheet of the running engine.</summary>
    public static ShareSheet Current => perEngine.GetValue(EngineServices.Current, e => new ShareSheet(e.Find<IShareSheetPresenter>()));

    /// <summary>The sheet is on screen.</summary>
    public bool IsOpen => presenter?.IsShown == true;

    /// <summary>The title, subject and text of the sheet on screen (or last shown).</summary>
    public string Title { get; private set; } = "";
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>The first http or https address in <see cref="Text"/>; null when there is none.</summary>
    public string? Link { get; private set; }

    /// <summary>The words of the sheet's buttons and confirmation, as the game sets them for its language.</summary>
    public ShareSheetWording Wording { get; set; } = ShareSheetWording.English;

    /// <summary>When true, the sheet does not open (a test's stand-in for a device with nowhere to share to).</summary>
    public bool RefuseToOpen { get; set; }

    /// <summary>Raised each time the sheet opens.</summary>
    public event Action<ShareSheet>? Opened;

    /// <summary>Whether the "Link copied" confirmation is showing.</summary>
    public bool ShowsConfirmation => presenter?.ShowsConfirmation == true;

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
        if (presenter == null)
        {
            Log.Warning("Share sheet not opened: this engine has no interface to show it in.");
            return false;
        }
        Title = string.IsNullOrWhiteSpace(title) ? "Share" : title.Trim();
        Subject = subject?.Trim() ?? "";
        Text = text.Trim();
        Link = FindLink(Text);
        presenter.Show(new ShareSheetContent(Title, Subject, Text, Link != null) { Wording = Wording }, actions);
        Log.Debug($"Share sheet opened: \"{Subject}\" {Text}");
        Opened?.Invoke(this);
        return true;
    }

    /// <summary>The "Copy link" button: the link (or, without one, the text) to the clipboard, and the confirmation.</summary>
    public void CopyLink()
    {
        if (!IsOpen) return;
        Clipboard.Text = Link ?? Text;
        presenter!.Confirm(Wording.LinkCopied, ConfirmationSeconds);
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
        presenter?.Hide();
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
}
