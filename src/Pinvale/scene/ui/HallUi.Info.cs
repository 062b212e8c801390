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

namespace Pinvale.Scene;

public static partial class HallUi
{
    /// <summary>Gap between the legend's groups and between the caps in a group (reference pixels).</summary>
    private const float LegendGroupGap = 24f, LegendCapGap = 6f, LegendHeight = 34f;

    /// <summary>
    /// The keys along the foot of the card, drawn as key caps so that they read in every language:
    /// moving (Tab, the arrow keys, the D-pad), choosing (Enter, Space, A) and going back (Esc, B), the
    /// last two groups led by the check and back icons; then bowling, led by a ball: the arrow keys and
    /// the stick line the ball up, and Space or A held fills the power meter and throws when let go.
    /// </summary>
    private static void KeyLegend(Panel card, Look look)
    {
        var row = UiFactory.Container(card, "KeyLegend", new Vector2(0.5f, 0f), new Vector2(0, 21), new Vector2(800, LegendHeight));
        float x = 0f;
        var spaceCaps = new List<TextLabel?>();
        void Gap(float w) => x += w;
        TextLabel? Cap(string name, string text, float width, bool round = false, Color? face = null)
        {
            TextLabel? l = null;
            var cap = UiFactory.Image(row, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(width, LegendHeight - 4), color: face ?? new Color(0.2f, 0.22f, 0.3f));
            cap.RectTransform.Pivot = new Vector2(0f, 0.5f);
            cap.RectTransform.AnchoredPosition = new Vector2(x, 0);
            cap.CornerRadius = round ? (LegendHeight - 4) / 2f : 6f;
            cap.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            cap.BorderWidth = 1.5f;
            cap.RaycastTarget = false;
            if (text.Length > 0)
            {
                l = UiFactory.Label(cap, "Key", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, 17f, TextAnchor.MiddleCenter, look.Bold, Color.White);
                l.RectTransform.Stretch(4, 2, 4, 2);
                l.Wrap = false;
                l.BestFit = true;
                l.MinFontSize = 10f;
            }
            x += width + LegendCapGap;
            return l;
        }
        void Icon(string name, string icon)
        {
            var ic = UiFactory.Image(row, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26, 26), Look.Icon(icon), Accent);
            ic.RectTransform.Pivot = new Vector2(0f, 0.5f);
            ic.RectTransform.AnchoredPosition = new Vector2(x, 0);
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            ic.MirrorInRightToLeft = PointsAlongReading(icon);
            x += 26 + LegendCapGap;
        }
        // The arrow keys as their block of four caps, the side ones carrying arrows; the D-pad as a cross.
        void ArrowBlock(string blockName = "ArrowKeys", bool dpad = true)
        {
            const float k = 15f, g = 2f;
            var block = UiFactory.Container(row, blockName, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3 * k + 2 * g, 2 * k + g));
            block.Pivot = new Vector2(0f, 0.5f);
            block.AnchoredPosition = new Vector2(x, 0);
            // Keys as they sit on the keyboard, in every language.
            block.Direction = LayoutDirection.LeftToRight;
            (string Name, float X, float Y, string? Arrow)[] caps = { ("Up", k + g, k + g, null), ("Left", 0, 0, "arrowLeft"), ("Down", k + g, 0, null), ("Right", 2 * (k + g), 0, "arrowRight") };
            foreach (var c in caps)
            {
                var cap = UiFactory.Image(block, c.Name, Vector2.Zero, Vector2.Zero, new Vector2(k, k), color: new Color(0.2f, 0.22f, 0.3f));
                cap.RectTransform.Pivot = Vector2.Zero;
                cap.RectTransform.AnchoredPosition = new Vector2(c.X, c.Y);
                cap.CornerRadius = 3f;
                cap.BorderColor = new Color(1f, 1f, 1f, 0.35f);
                cap.BorderWidth = 1f;
                cap.RaycastTarget = false;
                if (c.Arrow != null)
                {
                    var a = UiFactory.Image(cap, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(11, 11), Look.Icon(c.Arrow));
                    a.PreserveAspect = true;
                    a.RaycastTarget = false;
                }
            }
            x += 3 * k + 2 * g + LegendCapGap;
            if (!dpad) return;
            var pad = UiFactory.Container(row, "DPad", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(28, 28));
            pad.Pivot = new Vector2(0f, 0.5f);
            pad.AnchoredPosition = new Vector2(x, 0);
            foreach (var (name, size) in new[] { ("Across", new Vector2(28, 10)), ("Along", new Vector2(10, 28)) })
            {
                var bar = UiFactory.Image(pad, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, color: new Color(0.46f, 0.49f, 0.58f));
                bar.CornerRadius = 2f;
                bar.RaycastTarget = false;
            }
            x += 28 + LegendCapGap;
        }

        // Bowling: a ball with its finger holes, the arrow keys and the stick to line it up, a meter.
        void ThrowIcons()
        {
            var ball = UiFactory.Image(row, "Bowl", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26, 26), color: new Color(0.24f, 0.36f, 0.85f));
            ball.RectTransform.Pivot = new Vector2(0f, 0.5f);
            ball.RectTransform.AnchoredPosition = new Vector2(x, 0);
            ball.CornerRadius = 13f;
            ball.BorderColor = new Color(1f, 1f, 1f, 0.5f);
            ball.BorderWidth = 1.5f;
            ball.RaycastTarget = false;
            foreach (var (hx, hy) in new[] { (-4f, 5f), (3f, 6f), (0f, -1f) })
            {
                var hole = UiFactory.Image(ball, "Hole", new Vector2(0.5f, 0.5f), new Vector2(hx, hy), new Vector2(5, 5), color: new Color(0.05f, 0.06f, 0.1f));
                hole.CornerRadius = 2.5f;
                hole.RaycastTarget = false;
            }
            x += 26 + LegendCapGap;
            ArrowBlock("ThrowArrows", dpad: false);
            // The stick: a ring with its knob.
            var stick = UiFactory.Image(row, "Stick", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26, 26), color: new Color(0.2f, 0.22f, 0.3f));
            stick.RectTransform.Pivot = new Vector2(0f, 0.5f);
            stick.RectTransform.AnchoredPosition = new Vector2(x, 0);
            stick.CornerRadius = 13f;
            stick.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            stick.BorderWidth = 1.5f;
            stick.RaycastTarget = false;
            var knob = UiFactory.Image(stick, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12), color: new Color(0.46f, 0.49f, 0.58f));
            knob.CornerRadius = 6f;
            knob.RaycastTarget = false;
            x += 26 + LegendCapGap;
            // The power meter, part filled, as the lane shows it beside the ball.
            var meter = UiFactory.Image(row, "Meter", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 28), color: new Color(0.06f, 0.07f, 0.1f));
            meter.RectTransform.Pivot = new Vector2(0f, 0.5f);
            meter.RectTransform.AnchoredPosition = new Vector2(x, 0);
            meter.CornerRadius = 5f;
            meter.BorderColor = new Color(1f, 1f, 1f, 0.55f);
            meter.BorderWidth = 1.5f;
            meter.RaycastTarget = false;
            var level = UiFactory.Image(meter, "Level", new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(6, 15), color: new Color(1f, 0.85f, 0.2f));
            level.RectTransform.Pivot = new Vector2(0.5f, 0f);
            level.CornerRadius = 3f;
            level.RaycastTarget = false;
            x += 10 + LegendCapGap;
            spaceCaps.Add(Cap("ThrowSpace", "Space", SpaceCapWidth));
            Cap("ThrowA", "A", LegendHeight - 4, round: true, face: new Color(0.2f, 0.55f, 0.28f));
        }

        Cap("Tab", "Tab", 48);
        ArrowBlock();
        Gap(LegendGroupGap);
        Icon("Choose", "check");
        Cap("Enter", "Enter", 62);
        spaceCaps.Add(Cap("Space", "Space", SpaceCapWidth));
        Cap("A", "A", LegendHeight - 4, round: true, face: new Color(0.2f, 0.55f, 0.28f));
        Gap(LegendGroupGap);
        Icon("Back", "back");
        Cap("Esc", "Esc", 48);
        Cap("B", "B", LegendHeight - 4, round: true, face: new Color(0.7f, 0.22f, 0.2f));
        Gap(LegendGroupGap);
        ThrowIcons();
        // Centred: the row is as wide as what it holds.
        row.SizeDelta = new Vector2(x - LegendCapGap, LegendHeight);

        // The space bar is named in the player's language (the other caps read as keyboards print them);
        // its caps widen for a longer word, up to a limit, and what follows them moves along.
        foreach (var l in spaceCaps) look.Tr(l, "spaceKey");
        if (look.Texts is not { } texts) return;
        var items = row.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!).ToArray();
        var baseX = items.Select(i => i.AnchoredPosition.X).ToArray();
        float baseWidth = x - LegendCapGap;
        texts.LanguageChanged += _ =>
        {
            float shift = 0f;
            for (int i = 0; i < items.Length; i++)
            {
                items[i].AnchoredPosition = new Vector2(baseX[i] + shift, items[i].AnchoredPosition.Y);
                if (spaceCaps.FirstOrDefault(l => l != null && l.Transform.Parent == items[i].Transform) is not { } label) continue;
                float w = Math.Clamp(label.PreferredWidth + 12f, SpaceCapWidth, SpaceCapMaxWidth);
                items[i].SizeDelta = new Vector2(w, items[i].SizeDelta.Y);
                shift += w - SpaceCapWidth;
            }
            row.SizeDelta = new Vector2(baseWidth + shift, LegendHeight);
        };
    }

    /// <summary>Width of the space bar's caps in the legend, and the most a longer word widens them to (reference pixels).</summary>
    private const float SpaceCapWidth = 62f, SpaceCapMaxWidth = 84f;

    private static RectTransform BuildInfo(Canvas canvas, UIManager ui, Look look)
    {
        var info = MenuShell(canvas, "PanelInfo", Tags.PanelInfo, "How to Play", look);
        look.Tr(LabelOf(info, "Title"), "info");
        ui.textCoinsInfo = CoinLabel(info, look, () => ui.Shop(1));
        var card = Card(info);
        (string Title, string Text, string Key)[] steps =
        {
            ("Throw", "With the mouse, drag the ball up and let go while still moving: the faster the drag, the faster the ball. A curved drag spins it. With keys, hold Space (A on a pad) for power and let go.", "throw"),
            ("Aim and steer", "Let go over the lane to send the ball toward that spot; let go above the pins to roll straight on. While it rolls, the Left and Right arrow keys bend its path (Tilt steering in Options).", "steer"),
            ("Views and pins", "The camera button steps through five views of the roll, kept for each player. The pins button shows the pins up close for a moment; press it again to come back.", "views"),
            ("Keys", "Hold Space, or hold the mouse button down, to hurry the wait between balls. Esc pauses the game and goes back from a menu. F11 switches to full screen.", "keys"),
        };
        // Two rows of two steps across the upper card; the lower card is left to the swipe picture (left)
        // and the 3D ball and pins (right), which the info panel's behaviour puts there.
        for (int i = 0; i < steps.Length; i++)
        {
            var block = UiFactory.Container(card, $"Step{i + 1}", Centre, new Vector2(i % 2 == 0 ? -200 : 200, i < 2 ? 190 : 76), new Vector2(380, 104));
            var dot = UiFactory.Image(block, "Dot", new Vector2(0f, 1f), Vector2.Zero, new Vector2(40, 40), color: Accent);
            dot.CornerRadius = 20f;
            dot.RaycastTarget = false;
            UiFactory.Label(dot, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, Vector2.Zero, new Vector2(40, 40), 22f, TextAnchor.MiddleCenter, look.Bold, Ink);
            var title = UiFactory.Label(block, "Title", steps[i].Title, new Vector2(0f, 1f), new Vector2(54, 0), new Vector2(320, 34), 24f, TextAnchor.MiddleLeft, look.Bold, Cream);
            title.Wrap = false;
            title.BestFit = true;
            title.MinFontSize = 14f;
            look.Tr(title, steps[i].Key + "Title");
            var text = UiFactory.Label(block, "Text", steps[i].Text, new Vector2(0f, 1f), new Vector2(54, -34), new Vector2(326, 70), 17f, TextAnchor.UpperLeft, look.Regular, Muted);
            text.BestFit = true;
            text.MinFontSize = 10f;
            look.Tr(text, steps[i].Key + "Text", body: true);
        }
        // Frames for what the info panel's behaviour shows in the lower card: the swipe picture and the 3D preview.
        var swipeFrame = UiFactory.Image(card, "SwipeArea", Centre, new Vector2(-200, -106), new Vector2(216, 216), color: new Color(1f, 1f, 1f, 0.04f));
        swipeFrame.CornerRadius = 16f;
        swipeFrame.RaycastTarget = false;
        var models = UiFactory.Image(card, "ModelArea", Centre, new Vector2(200, -106), new Vector2(316, 216), color: new Color(1f, 1f, 1f, 0.04f));
        models.CornerRadius = 16f;
        models.BorderColor = new Color(1f, 0.62f, 0.16f, 0.5f);
        models.BorderWidth = 2f;
        models.RaycastTarget = false;
        KeyLegend(card, look);
        BackButton(info, look, ui.BackFromInfo);
        ui.panelInfo = info.GameObject;
        return models.RectTransform;
    }
}
