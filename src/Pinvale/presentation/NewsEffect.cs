using System.Collections;
using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Menus;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// The newspaper that announces strike runs and splits: a news camera shows an animated front page
/// with the headline, the player's name, a printed strike mark and the photo of the lane. A tap or
/// five seconds after the animation has ended take it away again.
/// </summary>
public class NewsEffect : Behaviour
{
    /// <summary>A newspaper is due or on screen.</summary>
    public static bool newsOn;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static NewsEffect() => ResetStatics();

    internal static void ResetStatics()
    {
        newsOn = false;
    }

    /// <summary>The headline whenever no row of the tables applies.</summary>
    public const string DefaultHeadline = "Are you on strike or wath?";

    /// <summary>The animation state that brings the paper on screen.</summary>
    public const string NewsState = "news";

    /// <summary>The animation state of the hidden paper.</summary>
    public const string IdleState = "idle";

    /// <summary>How long the paper stays after its animation has ended, in seconds of game time.</summary>
    public const float ShowSeconds = 5f;

    internal const string CloseTask = "CloseNewsPaper";

    /// <summary>A printed strike mark: its headline, its picture and the block of the page it goes in.</summary>
    public readonly record struct Mark(string? Headline, string Resource, int X, int Y, int W, int H);

    /// <summary>The clearing block; it covers every mark position.</summary>
    public static readonly Mark ClearMark = new(null, "SpecialMarks/markClear", 0, 629, 595, 92);

    private static readonly Mark[] StrikeMarks =
    [
        new("Turkey on screen!", "SpecialMarks/markTurkey", 257, 682, 56, 20),
        new("Four bagger on screen!", "SpecialMarks/markFourBagger", 321, 682, 86, 20),
        new("Five bagger on screen!", "SpecialMarks/markFiveBagger", 413, 682, 83, 20),
        new("Wild turkey on screen!", "SpecialMarks/markWildTurkey", 192, 665, 86, 20),
        new("Seven bagger on screen!", "SpecialMarks/markSevenBagger", 287, 665, 94, 20),
        new("Eight bagger on screen!", "SpecialMarks/markEightBagger", 390, 665, 90, 20),
        new("Golden turkey on screen!", "SpecialMarks/markGoldenTurkey", 209, 648, 103, 20),
        new("Perfect game on screen!", "SpecialMarks/markPerfectGame", 319, 648, 97, 20),
    ];

    private static readonly string[] SplitHeadlines =
    [
        "Bedpost on screen!",
        "Cincinnati on screen!",
        "Woolworth on screen!",
        "Sour apple on screen!",
        "Baby split on screen!",
        "Christmas tree on screen!",
        "Spread Eagle on screen!",
        "Greek church on screen!",
        "Big four on screen!",
        "Big five on screen!",
        "Big six on screen!",
    ];

    /// <summary>The mark row of a strike run: 3 … 10 in a row print a mark, any other value clears.</summary>
    public static Mark MarkFor(int markType) => markType is >= 3 and <= 10 ? StrikeMarks[markType - 3] : ClearMark;

    /// <summary>The headline of a split kind, 0 … 10; any other kind gets the default headline.</summary>
    public static string SplitHeadline(int splitKind) => splitKind is >= 0 and <= 10 ? SplitHeadlines[splitKind] : DefaultHeadline;

    // Set by the scene.
    /// <summary>The paper's animation: "news" brings it on screen, "idle" hides it.</summary>
    public Animator? animator;
    /// <summary>The news camera; its object is on while the paper is shown.</summary>
    public Camera? cam;
    /// <summary>The printed front page; its main texture receives the strike mark.</summary>
    public Material? newsPaperMaterial;
    /// <summary>The player's name on the page.</summary>
    public TextMesh? playerName;
    /// <summary>The headline.</summary>
    public TextMesh? specialEventText;

    private UIManager? uiManager;

    /// <summary>
    /// The score sheet with its tab (set by the scene): the interface is drawn over the lane's views,
    /// so while the paper is up the sheet is faded out and the whole page shows.
    /// </summary>
    public Pinvale.Engine.UI.CanvasGroup? scoreSheet;
    private float sheetAlpha = 1f;
    private bool sheetHidden;
    private Texture2D? newsTexture;
    private Texture2D? markText;
    private int x, y, w, h;
    private bool visible;
    // A finger that came down in the frame the paper appeared was not aimed at it.
    private int shownFrame = -1;

    /// <summary>The paper is on screen.</summary>
    public bool Visible => visible;

    protected override void Start()
    {
        GameManager? manager = GameManager.instance;
        if (manager != null)
        {
            manager.SetNewsEffect(this);
            uiManager = manager.GetUIManager();
        }
        newsTexture = newsPaperMaterial?.MainTexture as Texture2D;
        if (newsPaperMaterial != null && newsTexture == null)
            Log.Warning($"The newspaper material '{newsPaperMaterial.Name}' has no readable main texture; no marks can be printed.");
    }

    protected override void OnEnable()
    {
        EventManager.onShowNewsEffect += EventManager_OnShowNewsEffect;
    }

    protected override void OnDisable()
    {
        EventManager.onShowNewsEffect -= EventManager_OnShowNewsEffect;
    }

    private void EventManager_OnShowNewsEffect(int specEventType, bool isStrike) => PlayNewsEffect(specEventType, isStrike);

    /// <summary>Shows the paper: for a strike run of <paramref name="specEventType"/> in a row, or for the split of that kind.</summary>
    public void PlayNewsEffect(int specEventType, bool isStrike)
    {
        // The timed end of an earlier paper belongs to that paper, not to this one.
        StopTask(CloseTask);
        MarkSpecialCase(-1);
        SetText(playerName, PlayersManager.ACTIVE_PLAYER == 1 ? PlayerOne.playerName : PlayerTwo.playerName);
        SetText(specialEventText, DefaultHeadline);
        if (isStrike)
        {
            SetText(playerName, PlayersManager.ShowNewsPaperFor == 1 ? PlayerOne.playerName : PlayerTwo.playerName);
            MarkSpecialCase(specEventType);
        }
        else
        {
            string headline = SplitHeadline(specEventType);
            SetText(specialEventText, headline);
            GameManager.instance?.GetFirebase()?.LogFirebaseEvent(headline);
        }
        uiManager?.ShowPanelGame(false);
        HideSheet();
        cam?.GameObject.SetActive(true);
        animator?.Play(NewsState);
        visible = true;
        shownFrame = Time.FrameCount;
    }

    /// <summary>Prints the strike mark of a run of <paramref name="markType"/> in a row and sets its headline; other values clear the mark area.</summary>
    public void MarkSpecialCase(int markType)
    {
        Mark mark = MarkFor(markType);
        if (mark.Headline != null) SetText(specialEventText, mark.Headline);
        markText = Resources.Load<Texture2D>(mark.Resource);
        x = mark.X; y = mark.Y; w = mark.W; h = mark.H;
        if (markText == null || newsTexture == null || newsPaperMaterial == null) return;
        if (markText.Width < w || markText.Height < h || newsTexture.Width < x + w || newsTexture.Height < y + h)
        {
            Log.Warning($"Mark '{mark.Resource}' ({markText.Width}×{markText.Height}) or page ({newsTexture.Width}×{newsTexture.Height}) too small for the block ({x},{y}) {w}×{h}; not printed.");
            return;
        }
        Color32[] block = markText.GetPixels(0, 0, w, h);
        newsTexture.SetPixels(x, y, w, h, block);
        newsTexture.Apply();
        newsPaperMaterial.SetTexture(Material.MainTexProperty, newsTexture);
    }

    /// <summary>Called at the end of the paper's animation: the paper goes after <see cref="ShowSeconds"/>.</summary>
    public void OnAnimationEnd()
    {
        StartTask(CloseTask, CloseAfterDelay());
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return new WaitSeconds(ShowSeconds);
        Close(1);
    }

    /// <summary>Takes the paper away; type 1 also shows the in-game panel again.</summary>
    public void Reset(int type)
    {
        // Once the paper is gone its timer has nothing left to end; left running it could clear
        // the flag of the next paper already due.
        StopTask(CloseTask);
        Close(type);
    }

    private void Close(int type)
    {
        cam?.GameObject.SetActive(false);
        animator?.Play(IdleState);
        visible = false;
        newsOn = false;
        ShowSheet();
        if (type == 1) uiManager?.ShowPanelGame(true);
    }

    private void HideSheet()
    {
        if (scoreSheet == null || sheetHidden) return;
        sheetAlpha = scoreSheet.Alpha;
        scoreSheet.Alpha = 0f;
        sheetHidden = true;
    }

    private void ShowSheet()
    {
        if (scoreSheet == null || !sheetHidden) return;
        scoreSheet.Alpha = sheetAlpha;
        sheetHidden = false;
    }

    protected override void Update()
    {
        if (!visible || Time.FrameCount == shownFrame) return;
        // The back key puts the paper away as a tap does; the panel shown again must not take the same press.
        if (Input.BackPressed)
        {
            DismissDialog.ConsumeBackPress();
            Reset(1);
            return;
        }
        if (Input.TouchCount == 0) return;
        if (Input.GetTouch(0).Phase == TouchPhase.Began) Reset(1);
    }

    private static void SetText(TextMesh? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
