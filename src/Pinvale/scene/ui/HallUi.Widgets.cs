using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

public static partial class HallUi
{
    // ---- Menus -----------------------------------------------------------------------------------

    /// <summary>The one look of the menus: fonts, button faces and colours.</summary>
    private sealed record Look(FontSet Bold, Sprite? Orange, Sprite? Gray, Sprite? SoundOn)
    {
        public FontSet Regular { get; } = FontSet.Default;
        public static Sprite? Icon(string name) => Resources.Load<Sprite>("Sprites/Icons/" + name);

        /// <summary>The localization that puts the menus' texts into the player's language.</summary>
        public Localization? Texts { get; init; }

        /// <summary>Makes a label show the language table's field <paramref name="key"/> (through <paramref name="format"/>, when given); <paramref name="body"/> for labels in the regular weight.</summary>
        public TextLabel? Tr(TextLabel? label, string key, bool body = false, Func<string, string>? format = null)
        {
            if (label != null) Texts?.Register(label, key, body, format);
            return label;
        }
    }

    /// <summary>The text label of a button (its child "Label") or of another widget's named child.</summary>
    private static TextLabel? LabelOf(Component c, string child = "Label") => c.Transform.Find(child)?.GameObject.GetComponent<TextLabel>();

    internal static readonly Color CardColor = new(0.07f, 0.08f, 0.12f, 1f);
    internal static readonly Color TileColor = new(0.17f, 0.19f, 0.26f, 1f);
    internal static readonly Color Muted = new(0.7f, 0.73f, 0.8f);
    internal static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.55f);
    internal static readonly Color HeadingPlateColor = new(0.025f, 0.03f, 0.055f, 0.97f);
    /// <summary>The menu heading's plate: its width and how far it reaches down from the top edge (reference pixels).</summary>
    internal const float HeadingPlateWidth = 600f, HeadingPlateHeight = 216f;
    internal static readonly Color Overlay = new(0.02f, 0.03f, 0.05f, 0.9f);

    private static TextLabel Caption(Button b, string text, Look look)
    {
        var c = UiFactory.Label(b.GetComponent<Image>()!, "Caption", text, new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(100, 20), 15f, TextAnchor.MiddleCenter, look.Bold, Cream);
        c.ShadowColor = new Color(0, 0, 0, 0.7f);
        c.Wrap = false;
        c.BestFit = true;
        c.MinFontSize = 9f;
        return c;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---- Building blocks -------------------------------------------------------------------------

    /// <summary>Places a UI object by its top-left corner inside its parent, y counted downwards (reference pixels).</summary>
    private static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }

    private static Image FullScreen(Canvas canvas, string name, string tag, Color dim)
    {
        var img = UiFactory.Image(canvas, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, color: dim);
        img.RectTransform.Stretch();
        img.GameObject.Tag = tag;
        return img;
    }

    /// <summary>A menu screen: the hall dimmed behind it, a heading (child "Title") at the top; its card comes from <see cref="Card"/>.</summary>
    private static Image MenuShell(Canvas canvas, string name, string tag, string title, Look look)
    {
        var screen = FullScreen(canvas, name, tag, Dim);
        // The heading stands on a dark plate hanging from the top edge, as the main menu's title does:
        // the hall's ceiling lamps and the mirror ball, straight ahead of the menu's view, would
        // otherwise show as pale bars just under it. It reaches down under the screen's card.
        var plate = UiFactory.Image(screen, "HeadingPlate", new Vector2(0.5f, 1f), new Vector2(0, 22), new Vector2(HeadingPlateWidth, HeadingPlateHeight + 22), color: HeadingPlateColor);
        plate.CornerRadius = 18f;
        plate.RaycastTarget = false;
        var t = UiFactory.Label(screen, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 64), 44f, TextAnchor.MiddleCenter, look.Bold, Cream);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 20f;
        t.ShadowColor = new Color(0, 0, 0, 0.6f);
        var bar = UiFactory.Image(screen, "TitleBar", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(64, 4), color: Accent);
        bar.CornerRadius = 2f;
        bar.RaycastTarget = false;
        return screen;
    }

    /// <summary>The centred card of a menu screen, below its heading.</summary>
    private static Panel Card(Component screen, Vector2? size = null)
    {
        var cardSize = size ?? new Vector2(840, 540);
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -44), cardSize, CardColor);
        // A window narrower than the card shrinks it evenly instead of cutting its sides off.
        card.GameObject.AddComponent<FitToScreenWidth>(f => f.width = cardSize.X);
        card.CornerRadius = 22f;
        card.RaycastTarget = true;
        return card;
    }

    private static void Heading(Component parent, string text, Vector2 offset, Look look)
    {
        var t = UiFactory.Label(parent, "Title", text, new Vector2(0.5f, 1f), offset, new Vector2(380, 50), 36f, TextAnchor.MiddleCenter, look.Bold, Cream);
        t.Wrap = false;
    }

    private static Image Dialog(Canvas canvas, string name, string tag, string question, string line,
        string yes, Action onYes, string no, Action onNo, Look look, (string Question, string Line, string Yes, string No)? keys = null)
    {
        var screen = FullScreen(canvas, name, tag, new Color(0f, 0f, 0f, 0.62f));
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 280), CardColor);
        card.CornerRadius = 22f;
        card.BorderColor = new Color(1f, 0.62f, 0.16f, 0.5f);
        var q = UiFactory.Label(card, "Question", question, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(500, 56), 36f, TextAnchor.MiddleCenter, look.Bold, Cream);
        q.Wrap = false;
        q.BestFit = true;
        q.MinFontSize = 18f;
        var l = UiFactory.Label(card, "Line", line, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(500, 32), 20f, TextAnchor.MiddleCenter, look.Regular, Muted);
        l.Wrap = false;
        l.BestFit = true;
        l.MinFontSize = 12f;
        var yesButton = MenuButton(card, "YesButton", yes, null, new Vector2(-126, -80), new Vector2(220, 64), look, onYes, primary: true);
        var noButton = MenuButton(card, "NoButton", no, null, new Vector2(126, -80), new Vector2(220, 64), look, onNo);
        // The keys start on the answer that keeps things as they are.
        noButton.FocusOrder = -2;
        if (keys is { } k)
        {
            look.Tr(q, k.Question);
            look.Tr(l, k.Line, body: true);
            look.Tr(LabelOf(yesButton), k.Yes);
            look.Tr(LabelOf(noButton), k.No);
        }
        return screen;
    }

    /// <summary>A labelled button with an optional icon at its left: orange when primary, dark otherwise; tinted on hover and press.</summary>
    private static Button MenuButton(Component parent, string name, string text, string? icon, Vector2 offset, Vector2 size, Look look,
        Action? onClick = null, bool primary = false, float fontSize = 26f)
    {
        var b = UiFactory.Button(parent, name, null, new Vector2(0.5f, 0.5f), offset, size, onClick, sprite: primary ? look.Orange : null);
        var face = b.GetComponent<Image>()!;
        if (primary && look.Orange != null) Slice(b);
        else
        {
            face.Sprite = null;
            face.Color = primary ? Accent : TileColor;
            face.CornerRadius = Math.Min(size.Y / 2f, 16f);
            face.BorderColor = primary ? new Color(1f, 1f, 1f, 0.35f) : new Color(1f, 1f, 1f, 0.14f);
            face.BorderWidth = 2f;
        }
        float left = 16;
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            var ic = UiFactory.Image(face, "Icon", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(s, s), Look.Icon(icon));
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            left = 18 + s + 6;
        }
        var label = UiFactory.Label(face, "Label", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, look.Bold, Color.White);
        // Centred in the room the icon leaves, with as much margin on the right.
        label.RectTransform.Stretch(left, 4, icon != null ? left - 8 : 16, 4);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        Feedback(b);
        // A screen's main action is where the keys start.
        if (primary) b.FocusOrder = -1;
        return b;
    }

    /// <summary>Where the corner controls (back, coins, sound, flag) come in the focus order: after the screen's own.</summary>
    internal const int CornerFocusOrder = 1;

    /// <summary>
    /// Hover lights a control up and a press darkens it (and shrinks it a little): the face is drawn a
    /// shade below its colour at rest, so the hover tint has room to brighten even a dark face.
    /// </summary>
    private static void Feedback(Selectable b)
    {
        b.NormalColor = new Color(0.84f, 0.84f, 0.84f);
        b.HighlightedColor = Color.White;
        b.PressedColor = new Color(0.64f, 0.64f, 0.64f);
        b.PressedScale = 0.94f;
    }

    /// <summary>A round dark button carrying one icon (child "Icon").</summary>
    /// <summary>Icons that point back or forward in reading order (mirrored where the layout runs right to left).</summary>
    internal static bool PointsAlongReading(string icon) => icon is "back" or "arrowLeft" or "arrowRight";

    private static Button RoundIconButton(Component parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Look look, Action? onClick = null)
    {
        var b = UiFactory.Button(parent, name, null, anchor, offset, new Vector2(size, size), onClick);
        var face = b.GetComponent<Image>()!;
        face.Color = new Color(0.1f, 0.12f, 0.17f, 0.88f);
        face.CornerRadius = size / 2f;
        face.BorderColor = new Color(1f, 0.62f, 0.16f, 0.85f);
        face.BorderWidth = 2.5f;
        var ic = UiFactory.Image(face, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), Look.Icon(icon));
        // Pictures that point along the reading direction turn round with a mirrored layout.
        ic.MirrorInRightToLeft = PointsAlongReading(icon);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        Feedback(b);
        return b;
    }

    /// <summary>The coin balance in a pill at the top right; a press opens the coin shop when <paramref name="openShop"/> is given.</summary>
    private static TextLabel CoinLabel(Component screen, Look look, Action? openShop)
    {
        var box = UiFactory.Panel(screen, "Coins", new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(176, 52), new Color(0.1f, 0.11f, 0.16f, 0.92f));
        box.CornerRadius = 26f;
        box.BorderColor = new Color(1f, 0.8f, 0.2f, 0.6f);
        var coin = UiFactory.Image(box, "Coin", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(34, 34), color: new Color(1f, 0.8f, 0.2f));
        coin.CornerRadius = 17f;
        coin.BorderColor = new Color(0.75f, 0.5f, 0.05f);
        coin.BorderWidth = 3f;
        coin.RaycastTarget = false;
        var label = UiFactory.Label(box, "Text", "0", new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(112, 40), 26f, TextAnchor.MiddleRight, look.Bold, Color.White);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12f;
        if (openShop != null)
        {
            var b = box.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(openShop);
            Feedback(b);
            b.FocusOrder = CornerFocusOrder;
        }
        return label;
    }

    private static void BackButton(Component screen, Look look, Action onClick)
    {
        var b = RoundIconButton(screen, "BackButton", "back", new Vector2(0f, 1f), new Vector2(24, -24), 56, look, onClick);
        b.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        b.FocusOrder = CornerFocusOrder;
    }

    /// <summary>A sound switch: the button's own picture is the icon, which the game swaps between "Sprites/soundOn" and "Sprites/soundOff"; the round face sits behind it.</summary>
    private static Button SoundButton(Component parent, string name, Vector2 anchor, Vector2 offset, Look look)
    {
        var back = UiFactory.Image(parent, name + "Face", anchor, offset, new Vector2(72, 72), color: new Color(0.1f, 0.12f, 0.17f, 0.88f));
        back.CornerRadius = 36f;
        back.BorderColor = new Color(1f, 0.62f, 0.16f, 0.85f);
        back.BorderWidth = 2.5f;
        var b = UiFactory.Button(back, name, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46), sprite: look.SoundOn);
        b.GetComponent<Image>()!.PreserveAspect = true;
        Feedback(b);
        b.FocusOrder = CornerFocusOrder;
        return b;
    }

    private static void Slice(Button b)
    {
        var face = b.GetComponent<Image>()!;
        if (face.Sprite == null) return;
        face.Type = ImageType.Sliced;
        face.SliceBorder = new Vector4(22, 22, 22, 22);
        face.SliceScale = 0.5f;
    }
}
