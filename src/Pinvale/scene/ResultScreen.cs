using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Presentation;
using static Pinvale.Scene.SheetCells;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

/// <summary>
/// Builds the result screen's content into its panel and wires <see cref="WinLose"/>:
/// <code>
///   [trophy]     name of the upper slot                     [WINNER ribbon]
///                frames 1 … 10 of the upper sheet
///   [crash ball] name of the lower slot                     [RUNNER-UP ribbon]   (ScoreboardTwo)
///                frames 1 … 10 of the lower sheet
///   lifetime score · games won · games lost
///   [Play again] [Main menu] [Best roll]
/// </code>
/// The panel's card is widened to hold the two sheets. The two controls are bound to the menu
/// controller found above the panel (back to the mode chooser, home to the main menu).
/// </summary>
public static class ResultScreen
{
    /// <summary>Resource paths of the screen's pictures.</summary>
    public const string TrophyPath = "Sprites/Result/trophy", CrashBallPath = "Sprites/Result/crashBall",
        YouWinPath = "Sprites/Result/youWin", YouLosePath = "Sprites/Result/youLose";

    /// <summary>Texts of the ribbons and the totals' captions.</summary>
    public const string WinnerText = "WINNER", RunnerUpText = "RUNNER-UP";

    private const float ContentW = 1140f, ContentH = 510f, SlotH = 176f, BadgeSize = 124f, SheetX = 140f, RibbonW = 220f, RibbonH = 66f;

    private static readonly Color Cream = new(0.985f, 0.965f, 0.9f);
    private static readonly Color SlotBacking = new(0.05f, 0.06f, 0.09f, 0.72f);
    private static readonly Color Caption = new(0.78f, 0.8f, 0.86f);
    private static readonly Color Accent = new(1f, 0.62f, 0.16f);

    /// <summary>Builds the content into <paramref name="panelWinLose"/> once and returns its <see cref="WinLose"/> (added when missing).</summary>
    public static WinLose Build(GameObject panelWinLose)
    {
        ArgumentNullException.ThrowIfNull(panelWinLose);
        // Built once: a second call hands back the screen already in the panel.
        if (panelWinLose.Transform.Find("Result") != null && panelWinLose.GetComponent<WinLose>() is { } built) return built;
        var bold = FontSet.DefaultBold;
        var screen = panelWinLose.GetComponent<RectTransform>() ?? panelWinLose.AddComponent<RectTransform>();
        if (panelWinLose.Transform.Find("Card")?.GameObject.GetComponent<RectTransform>() is { } card)
            card.SizeDelta = new Vector2(ContentW + 60f, ContentH + 100f);
        if (panelWinLose.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>() is { } title)
            title.AnchoredPosition = new Vector2(0, ContentH / 2f + 14f);

        var content = UiFactory.Container(screen, "Result", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(ContentW, ContentH));
        var win = panelWinLose.GetComponent<WinLose>() ?? panelWinLose.AddComponent<WinLose>();

        var upper = Place(UiFactory.Container(content, "ScoreboardOne", Vector2.Zero, Vector2.Zero, Vector2.Zero), 0, 0, ContentW, SlotH);
        var (trophy, oneName, oneRolls, oneFrames, youWin) = Slot(upper, TrophyPath, YouWinPath, WinnerText, bold);
        var lower = Place(UiFactory.Container(content, "ScoreboardTwo", Vector2.Zero, Vector2.Zero, Vector2.Zero), 0, SlotH + 14f, ContentW, SlotH);
        // The two sheets read from the first frame on the left in every language, as the game's own sheet does.
        upper.Direction = LayoutDirection.LeftToRight;
        lower.Direction = LayoutDirection.LeftToRight;
        var (crash, twoName, twoRolls, twoFrames, youLose) = Slot(lower, CrashBallPath, YouLosePath, RunnerUpText, bold);

        win.thophy = trophy.GameObject;
        win.crashBall = crash;
        win.youWin = youWin;
        win.youLose = youLose;
        win.playerOneName = oneName;
        win.playerTwoName = twoName;
        win.rollTextsPlayerOne = oneRolls;
        win.frameTextsPlayerOne = oneFrames;
        win.rollTextsPlayerTwo = twoRolls;
        win.frameTextsPlayerTwo = twoFrames;
        win.scoreboardTwo = lower.GameObject;

        // The lifetime total and player one's record, under the sheets.
        float totalsY = 2 * SlotH + 30f;
        var totals = Place(UiFactory.Image(content, "Totals", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: SlotBacking), 140, totalsY, ContentW - 280, 48);
        totals.CornerRadius = 24f;
        win.totalScoreText = Figure(totals, "LifetimeScore", "Lifetime score", 0, 360, bold);
        win.winsText = Figure(totals, "GamesWon", "Won", 380, 220, bold);
        win.lossesText = Figure(totals, "GamesLost", "Lost", 620, 220, bold);

        var orange = Resources.Load<Sprite>("Sprites/orangeButton");
        var gray = Resources.Load<Sprite>("Sprites/grayButton");
        win.orangeButtonSprite = orange;
        win.grayButtonSprite = gray;
        var ui = panelWinLose.GetComponentInParent<UIManager>();
        float buttonsY = totalsY + 64f;
        win.backButton = Control(content, "BackButton", "Play again", ContentW / 2f - 380f, buttonsY, orange, ui == null ? null : ui.BackFromWinLose);
        win.homeButton = Control(content, "HomeButton", "Main menu", ContentW / 2f - 120f, buttonsY, gray, ui == null ? null : ui.ShowMenu);
        // The instant replay of the game's best roll; the hall scene binds it to the replay.
        var bestRoll = Control(content, "BestRollButton", "Best roll", ContentW / 2f + 140f, buttonsY, gray, null);

        var layout = panelWinLose.AddComponent<ResultCardLayout>();
        layout.Lower = lower.GameObject;
        layout.Content = content;
        layout.Card = panelWinLose.Transform.Find("Card")?.GameObject.GetComponent<RectTransform>();
        layout.Title = panelWinLose.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>();
        layout.Below = [totals.RectTransform, win.backButton.GetComponent<RectTransform>()!, win.homeButton.GetComponent<RectTransform>()!, bestRoll.GetComponent<RectTransform>()!];
        layout.Badge = trophy.GameObject;
        layout.Across = upper.Transform.Children.Select(c => c.GameObject)
            .Where(g => g.Name is not ("Backing" or "Ribbon"))
            .Select(g => g.GetComponent<RectTransform>()!).ToArray();
        return win;
    }

    /// <summary>
    /// Closes the card up when the lower sheet is hidden (a one-player game): the totals and the
    /// controls move up under the single sheet and the card and its title shrink around them, so no
    /// empty slot is left in the middle of the screen. The single sheet has no ribbon beside it, so
    /// its badge (when shown), name and frames move across to stand in the middle of the slot.
    /// </summary>
    public sealed class ResultCardLayout : Behaviour
    {
        public GameObject? Lower, Badge;
        public RectTransform? Content, Card, Title;
        public RectTransform[] Below = [];
        /// <summary>What moves across with a single sheet: the upper slot's badge, name and frames.</summary>
        public RectTransform[] Across = [];
        private float[]? belowY, acrossX;
        private Vector2 cardSize;
        private bool? applied;
        private (bool Two, bool Badge)? appliedAcross;

        /// <summary>How far the card closes up with one sheet: a slot and the gap under it.</summary>
        public const float Gap = SlotH + 14f;

        /// <summary>True while the card is laid out for one sheet.</summary>
        public bool Single => applied == false;

        /// <summary>How far a single sheet's content moves right to stand in the middle of its slot: from the badge (or, without it, the frames) to the frames' end.</summary>
        public static float SingleShift(bool badge)
        {
            float left = badge ? 8f : SheetX, right = SheetX + Width;
            return (ContentW - (right - left)) / 2f - left;
        }

        protected override void LateUpdate()
        {
            if (Lower == null || Content == null) return;
            bool two = Lower.ActiveSelf;
            PlaceAcross(two);
            if (applied == two) return;
            if (belowY == null)
            {
                belowY = Below.Select(b => b.AnchoredPosition.Y).ToArray();
                if (Card != null) cardSize = Card.SizeDelta;
            }
            float gap = two ? 0f : Gap;
            Content.SizeDelta = new Vector2(ContentW, ContentH - gap);
            for (int i = 0; i < Below.Length; i++)
                Below[i].AnchoredPosition = new Vector2(Below[i].AnchoredPosition.X, belowY[i] + gap);
            if (Card != null) Card.SizeDelta = new Vector2(cardSize.X, cardSize.Y - gap);
            if (Title != null) Title.AnchoredPosition = new Vector2(Title.AnchoredPosition.X, (ContentH - gap) / 2f + 14f);
            applied = two;
        }

        // The badge's visibility is the previous result's in a one-player game, so it is followed too.
        private void PlaceAcross(bool two)
        {
            var key = (two, Badge != null && Badge.ActiveSelf);
            if (appliedAcross == key) return;
            acrossX ??= Across.Select(a => a.AnchoredPosition.X).ToArray();
            float dx = two ? 0f : SingleShift(key.Item2);
            for (int i = 0; i < Across.Length; i++)
                Across[i].AnchoredPosition = new Vector2(acrossX[i] + dx, Across[i].AnchoredPosition.Y);
            appliedAcross = key;
        }
    }

    private static (Image Badge, TextLabel Name, TextLabel[] Rolls, TextLabel[] Frames, Image Ribbon) Slot(
        RectTransform slot, string badgePath, string ribbonPath, string ribbonText, FontSet bold)
    {
        var backing = Place(UiFactory.Image(slot, "Backing", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: SlotBacking), 0, 0, ContentW, SlotH);
        backing.CornerRadius = 14f;
        backing.BorderColor = new Color(1f, 1f, 1f, 0.12f);
        backing.BorderWidth = 1.5f;
        backing.RaycastTarget = false;

        var badge = Place(UiFactory.Image(slot, "Badge", Vector2.Zero, Vector2.Zero, Vector2.Zero, Resources.Load<Sprite>(badgePath)), 8, (SlotH - BadgeSize) / 2f, BadgeSize, BadgeSize);
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;

        var name = Place(UiFactory.Label(slot, "Name", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 28f, TextAnchor.MiddleLeft, bold, Cream), SheetX, 10, Width, 36);
        name.Wrap = false;
        name.BestFit = true;
        name.MinFontSize = 14f;
        name.ShadowColor = new Color(0, 0, 0, 0.5f);
        var (rolls, frames) = SheetCells.Build(slot, SheetX, 50, bold);

        float ribbonX = SheetX + Width + 12f;
        var ribbon = Place(UiFactory.Image(slot, "Ribbon", Vector2.Zero, Vector2.Zero, Vector2.Zero, Resources.Load<Sprite>(ribbonPath)), ribbonX, (SlotH - RibbonH) / 2f + 8f, RibbonW, RibbonH);
        ribbon.PreserveAspect = true;
        ribbon.RaycastTarget = false;
        var word = UiFactory.Label(ribbon, "Word", ribbonText, Vector2.Zero, Vector2.Zero, Vector2.Zero, 24f, TextAnchor.MiddleCenter, bold, Color.White);
        // The band is the ribbon's upper three quarters, between its tails.
        word.RectTransform.Stretch(RibbonW * 0.14f, RibbonH * 0.22f, RibbonW * 0.14f, RibbonH * 0.08f);
        word.Wrap = false;
        word.BestFit = true;
        word.MinFontSize = 12f;
        word.ShadowColor = new Color(0, 0, 0, 0.45f);
        return (badge, name, rolls, frames, ribbon);
    }

    private static TextLabel Figure(Image strip, string name, string caption, float x, float w, FontSet bold)
    {
        var c = Place(UiFactory.Label(strip, name + "Caption", caption, Vector2.Zero, Vector2.Zero, Vector2.Zero, 20f, TextAnchor.MiddleRight, null, Caption), x, 0, w * 0.6f, 48);
        c.Wrap = false;
        var v = Place(UiFactory.Label(strip, name, "0", Vector2.Zero, Vector2.Zero, Vector2.Zero, 26f, TextAnchor.MiddleLeft, bold, Accent), x + w * 0.6f + 12f, 0, w * 0.4f - 12f, 48);
        v.Wrap = false;
        v.BestFit = true;
        v.MinFontSize = 12f;
        return v;
    }

    private static Button Control(RectTransform parent, string name, string text, float x, float y, Sprite? face, Action? onClick)
    {
        var b = Place(UiFactory.Button(parent, name, text, Vector2.Zero, Vector2.Zero, Vector2.Zero, onClick, face, 24f), x, y, 240, 56);
        var image = b.GetComponent<Image>()!;
        if (face != null)
        {
            image.Type = ImageType.Sliced;
            image.SliceBorder = new Vector4(22, 22, 22, 22);
            image.SliceScale = 0.5f;
        }
        return b;
    }
}
