namespace Pinvale.Engine.Platform;

/// <summary>What a share sheet shows: its title, the subject and text shared, and whether the text holds a web address.</summary>
public readonly record struct ShareSheetContent(string Title, string Subject, string Text, bool HasLink)
{
    /// <summary>The words of the sheet's buttons and confirmation; English when not given.</summary>
    public ShareSheetWording? Wording { get; init; }
}

/// <summary>
/// The sheet's own words, in the language the game speaks: its buttons, the copy confirmation, the
/// language (a BCP 47 tag, for the letter forms) and whether it reads right to left.
/// </summary>
public sealed record ShareSheetWording(string CopyLink, string OpenInBrowser, string Close, string LinkCopied, string? Language = null, bool RightToLeft = false)
{
    /// <summary>The English words.</summary>
    public static readonly ShareSheetWording English = new("Copy link", "Open in browser", "Close", "Link copied");
}

/// <summary>What the sheet's buttons do.</summary>
public sealed record ShareSheetActions(Action CopyLink, Action OpenInBrowser, Action Close);

/// <summary>Draws the share sheet: over everything, taking every press while it is shown.</summary>
public interface IShareSheetPresenter
{
    bool IsShown { get; }
    bool ShowsConfirmation { get; }
    /// <summary>Shows the sheet with this content (an open sheet shows the new content), its buttons calling <paramref name="actions"/>.</summary>
    void Show(ShareSheetContent content, ShareSheetActions actions);
    void Hide();
    /// <summary>Shows <paramref name="text"/> on the sheet for <paramref name="seconds"/> of real time.</summary>
    void Confirm(string text, float seconds);
}
