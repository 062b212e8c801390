using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI;

/// <summary>
/// The share sheet as the engine's interface draws it: a card over a dimmed screen with the title, the
/// subject and text, "Copy link", "Open in browser" (only with a web address to open) and "Close". Built
/// in the loaded scene when first shown, and again after a scene change took it.
/// </summary>
public sealed class ShareSheetPanel : IShareSheetPresenter
{
    /// <summary>The buttons' English words (see <see cref="ShareSheetWording"/> for another language's).</summary>
    public const string CopyLabel = "Copy link", OpenLabel = "Open in browser", CloseLabel = "Close";
    /// <summary>The canvas's name and its order: above every canvas of the game.</summary>
    public const string CanvasName = "Share Sheet";
    public const int SortOrder = 30000;

    private ShareSheetView? view;

    public bool IsShown => view is { IsDestroyed: false } v && v.GameObject.ActiveSelf;
    public bool ShowsConfirmation => IsShown && view!.Confirmation.GameObject.ActiveSelf;

    public void Show(ShareSheetContent content, ShareSheetActions actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        if (view is not { IsDestroyed: false }) view = ShareSheetView.Build();
        view.Show(content, actions);
    }

    public void Hide()
    {
        if (view is { IsDestroyed: false } v) v.GameObject.SetActive(false);
    }

    public void Confirm(string text, float seconds)
    {
        if (IsShown) view!.Confirm(text, seconds);
    }
}

/// <summary>The sheet's widgets and its confirmation timer.</summary>
internal sealed class ShareSheetView : Behaviour
{
    private ShareSheetActions? actions;
    private const float CardWidth = 600f, CardHeight = 380f;

    private float confirmationLeft;

    public TextLabel TitleLabel { get; private set; } = null!;
    public TextLabel SubjectLabel { get; private set; } = null!;
    public TextLabel TextLabel { get; private set; } = null!;
    public TextLabel Confirmation { get; private set; } = null!;
    public Button CopyButton { get; private set; } = null!;
    public Button OpenButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;

    public static ShareSheetView Build()
    {
        var canvas = UiFactory.Canvas(ShareSheetPanel.CanvasName, ShareSheetPanel.SortOrder);
        var v = canvas.GameObject.AddComponent<ShareSheetView>();
        // The back key closes the sheet as its Close button does, and reaches nothing beneath it.
        canvas.OnBack = () => v.actions?.Close();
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
        v.CopyButton = UiFactory.Button(card, "CopyLinkButton", ShareSheetPanel.CopyLabel, new Vector2(0.5f, 0f), new Vector2(-135, 112), new Vector2(250, 58), () => v.actions?.CopyLink(), fontSize: 24f);
        v.OpenButton = UiFactory.Button(card, "OpenInBrowserButton", ShareSheetPanel.OpenLabel, new Vector2(0.5f, 0f), new Vector2(135, 112), new Vector2(250, 58), () => v.actions?.OpenInBrowser(), fontSize: 24f);
        v.CloseButton = UiFactory.Button(card, "CloseButton", ShareSheetPanel.CloseLabel, new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(160, 46), () => v.actions?.Close(), fontSize: 20f);
        var closeFace = v.CloseButton.GetComponent<Image>()!;
        closeFace.Color = new Color(0.3f, 0.32f, 0.4f);
        v.Confirmation = UiFactory.Label(card, "Confirmation", "", new Vector2(0.5f, 1f), new Vector2(0, -178), new Vector2(CardWidth - 40, 30), 20f, TextAnchor.MiddleCenter, FontSet.DefaultBold, new Color(0.5f, 1f, 0.6f));
        v.Confirmation.GameObject.SetActive(false);
        return v;
    }

    public void Show(ShareSheetContent content, ShareSheetActions sheetActions)
    {
        actions = sheetActions;
        var words = content.Wording ?? ShareSheetWording.English;
        // The game's language: its words, its letter forms, and its direction for the whole card.
        GetComponent<RectTransform>()!.Direction = words.RightToLeft ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
        var bold = FontSet.DefaultBold.ForLanguage(words.Language);
        foreach (var label in new[] { TitleLabel, SubjectLabel, Confirmation, LabelOf(CopyButton), LabelOf(OpenButton), LabelOf(CloseButton) })
            if (label != null) label.Font = bold;
        TextLabel.Font = FontSet.Default.ForLanguage(words.Language);
        if (LabelOf(CopyButton) is { } copy) copy.Text = words.CopyLink;
        if (LabelOf(OpenButton) is { } open) open.Text = words.OpenInBrowser;
        if (LabelOf(CloseButton) is { } close) close.Text = words.Close;
        TitleLabel.Text = content.Title;
        SubjectLabel.Text = content.Subject;
        TextLabel.Text = content.Text;
        OpenButton.Interactable = content.HasLink;
        Confirmation.GameObject.SetActive(false);
        confirmationLeft = 0f;
        GameObject.SetActive(true);
    }

    private static TextLabel? LabelOf(Button b) => b.Transform.Find("Label")?.GameObject.GetComponent<TextLabel>();

    public void Confirm(string text, float seconds)
    {
        Confirmation.Text = text;
        Confirmation.GameObject.SetActive(true);
        confirmationLeft = seconds;
    }

    protected internal override void Update()
    {
        if (confirmationLeft <= 0f) return;
        confirmationLeft -= Timing.Time.UnscaledDeltaTime;
        if (confirmationLeft <= 0f) Confirmation.GameObject.SetActive(false);
    }
}
