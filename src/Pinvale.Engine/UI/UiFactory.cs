/*
 * Assembles game objects into ready-made UI: a root canvas, single graphics and composite
 * controls. Canvas makes a root without a parent; the other builders get their object from Child,
 * which checks the parent, then add and place a RectTransform before any graphic. The composite
 * controls call Image and Label for their inner parts, passing their own graphic as the parent.
 * Toggle, Slider and InputField add the control component after the parts it refers to, then set
 * its starting state. A parent must have a RectTransform before anything is built under it, which
 * holds for whatever these methods return.
 */
using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI;

/// <summary>
/// Builds the usual UI objects with sensible looks: each call makes one scene object (or a small
/// tree) under a parent and returns its main component. Sizes and positions are reference pixels;
/// <c>anchor</c> is the point of the parent (0..1) that the object is pinned to, and the object's
/// own pivot sits at the same fraction of itself.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas covering the screen.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        // The RectTransform added here is also what lets Child accept the canvas as a parent.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        // Without a reference resolution the canvas keeps the one it was created with.
        if (referenceResolution is { } r) c.ReferenceResolution = r;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>An empty UI object (a container).</summary>
    public static RectTransform Container(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Only a RectTransform is added, so the object has no graphic of its own and serves to
        // place what is built under it.
        var go = Child(parent, name);
        return go.AddComponent<RectTransform>().Place(anchor, offset, size);
    }

    /// <summary>A rounded backdrop panel.</summary>
    public static Panel Panel(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var p = go.AddComponent<Panel>();
        // A null colour leaves the one the Panel component starts with; Image and Label treat
        // theirs the same way.
        if (color is { } c) p.Color = c;
        return p;
    }

    /// <summary>A picture, or a plain rectangle when <paramref name="sprite"/> is null.</summary>
    public static Image Image(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rendering.Sprite? sprite = null, Color? color = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>A text label.</summary>
    public static TextLabel Label(Component parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, FontSet? font = null, Color? color = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var t = go.AddComponent<TextLabel>();
        t.Text = text;
        // The setter throws ArgumentOutOfRangeException unless the size is positive and finite,
        // and this holds for the font sizes given to Button, Toggle and InputField too, as they
        // pass through here.
        t.FontSize = fontSize;
        t.Alignment = alignment;
        // The Font setter refuses null, so a missing font is not assigned and the label looks up
        // FontSet.Default when it first needs one.
        if (font != null) t.Font = font;
        if (color is { } c) t.Color = c;
        return t;
    }

    /// <summary>A button: a rounded face (or <paramref name="sprite"/>) with a centred label child named "Label" (none when <paramref name="text"/> is null).</summary>
    public static Button Button(Component parent, string name, string? text, Vector2 anchor, Vector2 offset, Vector2 size,
        Action? onClick = null, Rendering.Sprite? sprite = null, float fontSize = 26f, FontSet? font = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var face = go.AddComponent<Image>();
        // A sprite keeps the Image's own colour, corners and border; the styling below is only for
        // the plain face.
        if (sprite != null) face.Sprite = sprite;
        else
        {
            face.Color = new Color(0.96f, 0.55f, 0.13f);
            // Half the height gives fully round ends, up to 16 pixels: a height of 20 gives a
            // radius of 10, a height of 60 gives 16.
            face.CornerRadius = MathF.Min(size.Y / 2f, 16f);
            face.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            face.BorderWidth = 2f;
        }
        var b = go.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        if (text != null)
        {
            // Anchor, offset and size are zero because Stretch, called next, fits the label to the
            // face with a margin. Labels turn off RaycastTarget in their constructor, so the text
            // does not take presses meant for the face.
            var label = Label(face, "Label", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, font ?? FontSet.DefaultBold, Color.White);
            label.RectTransform.Stretch(8, 4, 8, 4);
            label.BestFit = true;
            // MaxFontSize is not set, so best fit tries sizes from fontSize down to this one: 26
            // down to 12 by default. A fontSize of 10 gives a minimum of 10, so the minimum never
            // exceeds the normal size.
            label.MinFontSize = MathF.Min(12f, fontSize);
            // Without wrapping, a caption that is too wide shrinks through best fit and is not
            // broken into lines.
            label.Wrap = false;
            label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        }
        return b;
    }

    /// <summary>A toggle: a box with a checkmark child and a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, bool isOn = false, float fontSize = 24f)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        // The whole row is the press target; the box sits at its left.
        var row = go.AddComponent<Image>();
        // The row's image is there to receive presses, so it is given a clear colour.
        row.Color = Color.Clear;
        // The box is a square as high as the row. In a row of 200 by 40 it is 40 wide, the
        // checkmark is 22, and the label starts at 52 and is 148 wide.
        var box = Image(row, "Background", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y), color: new Color(0.2f, 0.23f, 0.3f));
        box.CornerRadius = 6f;
        box.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        box.BorderWidth = 2f;
        var check = Image(box, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.55f, size.Y * 0.55f), color: new Color(0.96f, 0.55f, 0.13f));
        check.CornerRadius = 4f;
        // The mark takes no presses itself, which leaves them to what lies beneath it.
        check.RaycastTarget = false;
        // The gap between box and label is 12 pixels. The width is kept to at least 1, as a row
        // narrower than its height plus 12 would otherwise give a negative one.
        var label = Label(row, "Label", text, new Vector2(0f, 0.5f), new Vector2(size.Y + 12f, 0f), new Vector2(MathF.Max(1f, size.X - size.Y - 12f), size.Y), fontSize, TextAnchor.MiddleLeft);
        label.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var t = go.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        // Comes after the checkmark is assigned, and uses the setter without notification so that
        // building a toggle does not count as a change by the user.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: a track, a fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var track = go.AddComponent<Image>();
        track.Color = new Color(0.2f, 0.23f, 0.3f);
        track.CornerRadius = size.Y / 2f;
        var fill = Image(track, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0.96f, 0.55f, 0.13f));
        // Replaces the placement made by Image. The fill has no width of its own yet; the slider
        // receives this rectangle as FillRect below.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = size.Y / 2f;
        fill.RaycastTarget = false;
        // The handle is wider than the track is high, and its radius of 0.8 heights is half its
        // side of 1.6, which makes it a disc: a height of 20 gives a side of 32 and a radius of
        // 16.
        var handle = Image(track, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f), color: Color.White);
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        handle.CornerRadius = size.Y * 0.8f;
        var s = go.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        // The range and the whole-number rule go in before the value, so that the value is set
        // against them and not against the component's initial range.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        // Runs last, when both rectangles, the range and the value are in place.
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string placeholder = "", int characterLimit = 0, float fontSize = 26f)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(0.95f, 0.96f, 0.98f);
        bg.CornerRadius = 8f;
        bg.BorderColor = new Color(0f, 0f, 0f, 0.25f);
        bg.BorderWidth = 2f;
        var ph = Label(bg, "Placeholder", placeholder, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleLeft, color: new Color(0.2f, 0.2f, 0.25f, 0.5f));
        // The same margins as the text label below, so typed text begins where the placeholder
        // did.
        ph.RectTransform.Stretch(12, 4, 12, 4);
        ph.Wrap = false;
        var text = Label(bg, "Text", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleLeft, color: new Color(0.08f, 0.08f, 0.1f));
        text.RectTransform.Stretch(12, 4, 12, 4);
        text.Wrap = false;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CaretColor = new Color(0.1f, 0.1f, 0.12f);
        field.CharacterLimit = characterLimit;
        // Needs TextComponent and Placeholder to be assigned first; the field starts empty without
        // reporting a change.
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>
    /// Makes the object that a builder fills. The checks run before the object is created, so a bad
    /// parent or name throws without leaving a stray object in the scene.
    /// </summary>
    private static GameObject Child(Component parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A UI object needs a name.", nameof(name));
        // Any component of the parent object will do as the argument, since the test looks at its
        // GameObject; this is how a control can pass its own Image.
        if (parent.GameObject.GetComponent<RectTransform>() == null)
            throw new ArgumentException($"Parent {parent.GameObject} of '{name}' is not a UI object (no RectTransform).", nameof(parent));
        return new GameObject(name, parent.Transform);
    }
}
