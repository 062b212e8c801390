using System.Globalization;
using System.Numerics;
using System.Text;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI;

/// <summary>
/// Base of the controls that react to presses. The UI system calls, for one finger: press (on the
/// control under the finger), drag (while it moves), release; a release over the same control is a
/// click. The control's <see cref="TargetGraphic"/> (the graphic on its object unless set) is tinted
/// for hover, press and disabled states, and the object shrinks a little while pressed.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? target;
    private bool interactable = true;

    /// <summary>Whether the control reacts; a non-interactable control still takes the press from the 3D view.</summary>
    public bool Interactable { get => interactable; set { interactable = value; RefreshVisual(); } }

    /// <summary>The graphic tinted for the states (the one on this object unless set).</summary>
    public Graphic? TargetGraphic { get => target ?? GameObject.GetComponent<Graphic>(); set { if (target != null) target.Tint = Color.White; target = value; RefreshVisual(); } }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f);
    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.6f);
    /// <summary>Scale of the control while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsHovered { get; private set; }
    /// <summary>A finger that pressed this control is down and over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>
    /// The control has the keyboard and gamepad focus and its ring shows: Enter, Space or A operate it.
    /// </summary>
    public bool HasKeyFocus { get; private set; }

    /// <summary>
    /// Where the control comes in the focus order of its screen: lower first. Equal values follow the
    /// layout, rows from the top, left to right within a row. The first control is focused when a screen comes up.
    /// </summary>
    public int FocusOrder { get; set; }

    /// <summary>Interactable, enabled, active, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    internal void SetHovered(bool value) { if (IsHovered == value) return; IsHovered = value; RefreshVisual(); }
    internal void SetPressed(bool value) { if (IsPressed == value) return; IsPressed = value; RefreshVisual(); }
    internal void SetKeyFocus(bool value) { if (HasKeyFocus == value) return; HasKeyFocus = value; RefreshVisual(); }

    /// <summary>Enter, Space or the A button on the focused control: what a click does.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right (<paramref name="direction"/> -1 or 1) on the focused control; true when the control used it.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>A finger went down on this control.</summary>
    internal virtual void PointerDown(Vector2 position) { }
    /// <summary>The finger that pressed this control moved.</summary>
    internal virtual void Drag(Vector2 position) { }
    /// <summary>The finger lifted; <paramref name="click"/> when over this control.</summary>
    internal virtual void PointerUp(Vector2 position, bool click) { }
    /// <summary>Drawn after the control's children (carets).</summary>
    internal virtual void PaintOverlay(in PaintContext ctx) { }

    protected internal override void OnDisable()
    {
        IsHovered = false; IsPressed = false; HasKeyFocus = false;
        RefreshVisual();
    }

    protected internal override void OnEnable() => RefreshVisual();

    internal void RefreshVisual()
    {
        if (IsDestroyed || !Awoken) return;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.FeedbackScale = IsPressed && IsInteractable() ? PressedScale : 1f;
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered || HasKeyFocus ? HighlightedColor : NormalColor;
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires when a press on it is released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override void PointerUp(Vector2 position, bool click) { if (click) OnClick.Invoke(); }
    internal override void Submit() => Click();

    /// <summary>Clicks the button from code, as a finger would (nothing when it is not interactable).</summary>
    public void Click() { if (IsInteractable()) OnClick.Invoke(); }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Setting it to a new value fires <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set { if (isOn == value) { ShowCheck(); return; } isOn = value; ShowCheck(); OnValueChanged.Invoke(value); }
    }

    /// <summary>The graphic enabled while on.</summary>
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; ShowCheck(); } }

    /// <summary>Sets the value without firing the event (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; ShowCheck(); }

    internal override void PointerUp(Vector2 position, bool click) { if (click) IsOn = !isOn; }
    internal override void Submit() { if (IsInteractable()) IsOn = !isOn; }

    private void ShowCheck() { if (checkmark != null) checkmark.Enabled = isOn; }
}

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right): a press or
/// drag sets the value from the finger's x across the slider's rectangle. <see cref="FillRect"/>
/// is stretched to the value, <see cref="HandleRect"/> is placed at it. Where the layout runs right to
/// left the slider runs from the right: its fill and handle are mirrored with the layout, and the
/// pointer and the arrow keys follow them.
/// </summary>
public sealed class Slider : Selectable
{
    private float min, max = 1f, value;
    private bool whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>A slider does not shrink when pressed: the value follows the finger across its real width.</summary>
    public Slider() { PressedScale = 1f; }

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => min; set { Finite(value, nameof(MinValue)); min = value; Value = this.value; } }
    public float MaxValue { get => max; set { Finite(value, nameof(MaxValue)); max = value; Value = this.value; } }
    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get => whole; set { whole = value; Value = this.value; } }

    /// <summary>The value, clamped to the range (and rounded for whole numbers); a change fires <see cref="OnValueChanged"/>.</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new(0f, FillRect.AnchorMin.Y); FillRect.AnchorMax = new(n, FillRect.AnchorMax.Y); }
        if (HandleRect != null) { HandleRect.AnchorMin = new(n, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new(n, HandleRect.AnchorMax.Y); }
    }

    internal override void PointerDown(Vector2 position) => SetFromPointer(position);

    /// <summary>Left and right move the value by one for whole numbers, otherwise by a tenth of the range.</summary>
    internal override bool Step(int direction)
    {
        if (!IsInteractable()) return false;
        // Right moves toward MaxValue, wherever it lies.
        float step = whole ? MathF.Sign(max - min) : (max - min) / 10f;
        // A mirrored slider grows to the left: the key moves the handle the way its arrow points.
        if (GameObject.GetComponent<RectTransform>()?.IsRightToLeft == true) direction = -direction;
        Value = value + direction * step;
        return true;
    }
    internal override void Drag(Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var r = rt?.Rect ?? default;
        if (r.Width <= 0f) return;
        NormalizedValue = rt!.IsRightToLeft ? (r.XMax - p.X) / r.Width : (p.X - r.X) / r.Width;
    }

    private void Finite(float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{what} of {this} must be finite, got {v}.");
    }
}

/// <summary>
/// A one-line text entry. A click focuses it (the caret goes to the end); typed characters are inserted
/// at the caret; Backspace, Delete, Left, Right, Home and End edit and move by whole characters (a
/// letter with its combining marks counts as one); Enter or a press elsewhere ends the edit
/// (<see cref="OnEndEdit"/>). Control characters are dropped; any other Unicode text is kept.
/// <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int caret;
    private int limit;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public InputField() { PressedScale = 1f; }

    public TextLabel? TextComponent { get; set; }
    public TextLabel? Placeholder { get; set; }
    public Color CaretColor { get; set; } = new(1f, 1f, 1f, 0.9f);
    /// <summary>Caret width in reference pixels.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Most characters (Unicode scalar values) the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => limit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Character limit of {this} cannot be negative, got {value}.");
            limit = value;
            if (limit > 0 && CountScalars(text) > limit) SetText(Truncate(text, limit), true);
        }
    }

    /// <summary>The text; setting it (cut to the limit, control characters removed) fires <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text { get => text; set => SetText(Clean(value ?? "", limit), true); }

    public void SetTextWithoutNotify(string value) => SetText(Clean(value ?? "", limit), false);

    public bool IsFocused { get; private set; }
    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition { get => caret; set => caret = SnapToElement(text, Math.Clamp(value, 0, text.Length)); }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        var ui = Services.Get<UiSystem>();
        ui.Focus(this);
        IsFocused = true;
        caret = text.Length;
        Refresh();
    }

    /// <summary>Ends the edit: the field lets go of the keyboard and fires <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (EngineServices.IsRunning) Services.Get<UiSystem>().Unfocus(this);
        Refresh();
        OnEndEdit.Invoke(text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Start() => Refresh();

    internal override void PointerUp(Vector2 position, bool click) { if (click) ActivateInputField(); }
    internal override void Submit() => ActivateInputField();

    /// <summary>This frame's typing, while focused.</summary>
    internal void ProcessKeyboard(InputFrame frame)
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (frame.Characters.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var c in frame.Characters) if (IsTypeable(c)) sb.Append(char.ConvertFromUtf32(c));
            if (sb.Length > 0) Insert(sb.ToString());
        }
        foreach (var key in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter })
        {
            if (!frame.KeysPressed.Contains(key)) continue;
            switch (key)
            {
                case Key.Backspace:
                    if (caret > 0) { int start = PreviousElement(text, caret); var t = text.Remove(start, caret - start); caret = start; SetText(t, true); }
                    break;
                case Key.Delete:
                    if (caret < text.Length) { int len = StringInfo.GetNextTextElementLength(text, caret); SetText(text.Remove(caret, len), true); }
                    break;
                case Key.Left: caret = PreviousElement(text, caret); break;
                case Key.Right: if (caret < text.Length) caret += StringInfo.GetNextTextElementLength(text, caret); break;
                case Key.Home: caret = 0; break;
                case Key.End: caret = text.Length; break;
                case Key.Enter: DeactivateInputField(); return;
            }
        }
    }

    private void Insert(string s)
    {
        if (limit > 0)
        {
            int room = limit - CountScalars(text);
            if (room <= 0) return;
            s = Truncate(s, room);
        }
        var t = text.Insert(caret, s);
        caret += s.Length;
        SetText(t, true);
    }

    private void SetText(string value, bool notify)
    {
        bool changed = value != text;
        text = value;
        caret = SnapToElement(text, Math.Clamp(caret, 0, text.Length));
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    internal override void PaintOverlay(in PaintContext ctx)
    {
        if (!IsFocused || TextComponent is not { } label || !label.IsActiveAndEnabled) return;
        // Blinks twice a second on real time, so a paused game still shows it.
        if ((int)(Timing.Time.UnscaledTime * 2f) % 2 == 1) return;
        var rt = label.RectTransform;
        rt.Compute(out var layoutRect, out var affine, out float k, out bool rtl);
        var layout = label.GetLayout(layoutRect.Size, k, rtl);
        var font = label.Font;
        var pos = layout.Lines.Length == 0 ? EmptyCaret(label, layoutRect.Size, layout.FontSizePx, rtl) : layout.CaretPosition(caret, font);
        var p0 = affine.Apply(layoutRect.Min + pos + new Vector2(0, -font.Descent * layout.FontSizePx));
        var p1 = affine.Apply(layoutRect.Min + pos + new Vector2(CaretWidth * k, font.Ascent * layout.FontSizePx));
        var c = CaretColor with { A = CaretColor.A * ctx.Alpha };
        ctx.Painter.SetSource(null);
        ctx.Painter.FillRect(Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1)), c);
    }

    private static Vector2 EmptyCaret(TextLabel label, Vector2 rect, float size, bool rtl)
    {
        var l = TextLabel.Layout(label.Font, " ", size, rect, TextLabel.Mirrored(label.Alignment, rtl), false, TextOverflow.Overflow, label.LineSpacing);
        return l.Lines.Length == 0 ? Vector2.Zero : new Vector2(l.Lines[0].Left, l.Lines[0].Baseline);
    }

    // ---- Text helpers -----------------------------------------------------------------------------

    /// <summary>Whether a typed codepoint belongs in a one-line text: no controls, no lone surrogates, no line separators.</summary>
    internal static bool IsTypeable(int c) =>
        c >= 0x20 && c <= 0x10FFFF && c != 0x7F && !(c >= 0x80 && c < 0xA0) && !(c >= 0xD800 && c <= 0xDFFF)
        && c != 0x2028 && c != 0x2029 && c != 0xFFFE && c != 0xFFFF;

    private static string Clean(string s, int limit)
    {
        var sb = new StringBuilder(s.Length);
        int n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (!IsTypeable(r.Value)) continue;
            if (limit > 0 && n >= limit) break;
            sb.Append(r.ToString());
            n++;
        }
        return sb.ToString();
    }

    private static int CountScalars(string s) { int n = 0; foreach (var _ in s.EnumerateRunes()) n++; return n; }

    private static string Truncate(string s, int scalars)
    {
        int n = 0, i = 0;
        foreach (var r in s.EnumerateRunes()) { if (n == scalars) break; i += r.Utf16SequenceLength; n++; }
        return s[..i];
    }

    private static int PreviousElement(string s, int index)
    {
        int prev = 0;
        for (int i = 0; i < index;)
        {
            int len = StringInfo.GetNextTextElementLength(s, i);
            if (len <= 0 || i + len > index) break;
            prev = i;
            i += len;
        }
        return prev;
    }

    private static int SnapToElement(string s, int index)
    {
        int i = 0;
        while (i < s.Length)
        {
            int len = StringInfo.GetNextTextElementLength(s, i);
            if (len <= 0 || i + len > index) break;
            i += len;
        }
        return i;
    }
}
