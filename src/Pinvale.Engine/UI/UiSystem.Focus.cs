using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.UI;

/// <summary>
/// How the keys act on the controls below this object. A screen where the arrow keys and the stick
/// steer something else (the ball on the lane) and Space has its own use turns those off here; Tab,
/// the D-pad, Enter and the A button still reach its controls.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>The arrow keys and the left stick move the focus (and step sliders).</summary>
    public bool Arrows { get; set; } = true;
    /// <summary>Space operates the focused control, as Enter does.</summary>
    public bool Space { get; set; } = true;
    /// <summary>A control here takes the focus by itself when the focused one goes away; otherwise only a key brings it here.</summary>
    public bool AutoFocus { get; set; } = true;
    /// <summary>
    /// The gamepad's A button brings the focus ring here and operates the focused control. Off, A only
    /// operates a control whose ring shows already (brought there by Tab or the D-pad) and is otherwise
    /// left to the game; <see cref="Input.Input.IsButtonTakenByUI"/> tells the game which presses the UI used.
    /// </summary>
    public bool AButton { get; set; } = true;
}

/// <summary>
/// Keyboard and gamepad focus. The controls that can take it are the interactable ones a pointer
/// could press now: a control covered by a dialog or a full-screen panel (its centre hits something
/// else) is left out, so the focus stays on the screen on top without any list per screen.
///
/// Tab and Shift+Tab walk the focus order (<see cref="Selectable.FocusOrder"/>, then rows from the
/// top, left to right); the arrow keys, the D-pad and the left stick move to the nearest control in
/// that direction (left and right step a focused slider instead); Enter, Space and the A button
/// operate the focused control as a click does. Escape and the B button are the back key, which the
/// game reads from <see cref="Input.Input.BackPressed"/>; while a text field is being edited they only
/// end the edit. The first key shows the focus ring without moving; a press of the pointer or a move
/// of the mouse hides it again. While it shows, a focused control that goes away (its screen closed,
/// a dialog over it) hands the focus to the control focused last on the screen now on top, or to its first.
/// </summary>
public sealed partial class UiSystem
{
    private const float StickThreshold = 0.5f;
    private const int HistoryLength = 24;

    /// <summary>A held arrow key, D-pad direction, stick push or Tab acts again after this many seconds, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.1f;

    /// <summary>What is held down for the key repeat: an arrow key, a D-pad button, the stick (by direction) or Tab.</summary>
    private readonly record struct HeldNav(Key? Key, GamepadButton? Button, Vector2 Direction);
    private HeldNav? held;
    private float heldFor, nextRepeat;

    private Selectable? keyFocus;
    private readonly List<Selectable> focusHistory = new();
    private readonly List<(Selectable Control, Rect Rect)> focusables = new();
    private Vector2 stickDirection;
    private (Rect Rect, float Scale, float Alpha)? ringRect;
    private bool swallowBackRelease;
    private Vector2? lastPointer;

    /// <summary>The control with the keyboard and gamepad focus, whether or not its ring shows.</summary>
    public Selectable? KeyFocus => keyFocus is { IsDestroyed: false } k ? k : null;

    /// <summary>The focus ring shows: the keyboard or a gamepad was used since the pointer was.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Colour of the focus ring.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.86f, 0.3f);
    /// <summary>Width of the focus ring and its gap from the control, in reference pixels.</summary>
    public float FocusRingWidth { get; set; } = 3.5f;
    public float FocusRingGap { get; set; } = 4f;
    private const float DefaultRingCorner = 10f;

    /// <summary>The controls that can take the focus now, in focus order.</summary>
    public IReadOnlyList<Selectable> FocusableControls()
    {
        CollectFocusables();
        return focusables.Select(f => f.Control).ToArray();
    }

    /// <summary>Gives a control the focus and shows the ring (null takes the focus away).</summary>
    public void SetKeyFocus(Selectable? control)
    {
        MoveFocus(control);
        FocusVisible = control != null;
        keyFocus?.SetKeyFocus(FocusVisible);
    }

    // ---- Per frame -------------------------------------------------------------------------------

    private void Navigate(InputSystem input, InputFrame frame, bool editing)
    {
        // The pointer in use again hides the ring (the focus is kept for the next key).
        bool pointerUsed = frame.Touches.Exists(t => t.Phase == TouchPhase.Began)
            || (frame.HasPointer && lastPointer is { } lp && Vector2.DistanceSquared(lp, frame.PointerPosition) > 4f);
        lastPointer = frame.HasPointer ? frame.PointerPosition : null;
        if (pointerUsed && FocusVisible) { FocusVisible = false; keyFocus?.SetKeyFocus(false); }

        // The focused control went away (last frame's updates changed the screen): the screen on top now
        // gets the focus, before this frame's keys act on it.
        if (FocusVisible && !CollectFocusables())
        {
            var next = DefaultFocus(autoOnly: true);
            if (next != null) MoveFocus(next);
            else if (keyFocus != null && (keyFocus.IsDestroyed || !keyFocus.IsActiveAndEnabled)) MoveFocus(null);
            keyFocus?.SetKeyFocus(next != null);
        }

        bool backDown = frame.KeysPressed.Contains(Key.Escape) || frame.ButtonsPressed.Contains(GamepadButton.B);
        var keyDir = KeyDirection(frame);
        var padDir = PadDirection(frame);
        var stickDir = StickEdge(frame.LeftStick);
        bool tab = frame.KeysPressed.Contains(Key.Tab);
        Repeat(frame, ref keyDir, ref padDir, ref stickDir, ref tab);
        bool back = frame.KeysDown.Contains(Key.Shift);
        bool enterKey = frame.KeysPressed.Contains(Key.Enter), padA = frame.ButtonsPressed.Contains(GamepadButton.A);
        bool enter = enterKey || padA;
        bool space = frame.KeysPressed.Contains(Key.Space);

        if (editing)
        {
            // Keys that leave a one-line field: the back key, Tab, up and down. Left and right move the caret,
            // Enter has ended the edit already, Space and the rest are typing.
            var field = FocusedField;
            bool vertical = (keyDir ?? padDir ?? stickDir) is { } d && d.X == 0;
            // Every key belongs to the field while it is being edited.
            input.MarkKeysTakenByUi(frame.KeysPressed);
            if (padA) input.MarkButtonTakenByUi(GamepadButton.A);
            if (backDown) { field?.DeactivateInputField(); swallowBackRelease = true; }
            else if (padA) field?.DeactivateInputField();
            else if (tab || vertical)
            {
                field?.DeactivateInputField();
                CollectFocusables();
                if (field != null) MoveFocus(field);
                FocusVisible = true;
                keyFocus?.SetKeyFocus(true);
                if (tab) StepOrder(back ? -1 : 1);
                else MoveSpatial(keyDir ?? padDir ?? stickDir!.Value);
            }
        }
        else if (tab || keyDir != null || padDir != null || stickDir != null || enter || space)
        {
            CollectFocusables();
            var current = CurrentFocusable();
            // The focus the key acts on: the current one, or the one the key would show first.
            var subject = current ?? DefaultFocus(autoOnly: true) ?? DefaultFocus(autoOnly: false);
            if (subject != null)
            {
                var scope = ScopeOf(subject);
                bool arrows = scope?.Arrows ?? true, spaceOk = scope?.Space ?? true;
                bool ringShown = current != null && FocusVisible;
                bool aOk = padA && ((scope?.AButton ?? true) || ringShown);
                bool acts = tab || padDir != null || enterKey || aOk || (arrows && (keyDir != null || stickDir != null)) || (spaceOk && space);
                if (acts)
                {
                    MarkTaken(input, frame, tab, arrows, spaceOk && space, aOk);
                    if (current == null || !FocusVisible)
                    {
                        // The first key only shows where the focus is.
                        MoveFocus(subject);
                        FocusVisible = true;
                        subject.SetKeyFocus(true);
                    }
                    else if (tab) StepOrder(back ? -1 : 1);
                    else if ((arrows ? keyDir ?? padDir ?? stickDir : padDir) is { } dir)
                    {
                        if (dir.Y != 0 || !current.Step((int)dir.X)) MoveSpatial(dir);
                    }
                    else current.Submit();
                }
            }
        }

        if (swallowBackRelease && (frame.KeysReleased.Contains(Key.Escape) || frame.ButtonsReleased.Contains(GamepadButton.B)))
        {
            input.BackConsumed = true;
            swallowBackRelease = false;
        }

    }

    /// <summary>
    /// Key repeat: a fresh press starts the clock on what was pressed; while that stays held it acts
    /// again (as if pressed anew) once <see cref="RepeatDelay"/> has passed, then every
    /// <see cref="RepeatInterval"/>, at most once a frame (after a slow frame the clock catches up
    /// rather than firing a burst). The clock runs on real time, so a paused game repeats too.
    /// </summary>
    private void Repeat(InputFrame frame, ref Vector2? keyDir, ref Vector2? padDir, ref Vector2? stickDir, ref bool tab)
    {
        HeldNav? fresh = tab ? new HeldNav(Key.Tab, null, Vector2.Zero)
            : keyDir is { } k ? new HeldNav(KeyOf(k), null, k)
            : padDir is { } p ? new HeldNav(null, ButtonOf(p), p)
            : stickDir is { } s ? new HeldNav(null, null, s)
            : null;
        if (fresh != null)
        {
            held = fresh;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return;
        }
        if (held is not { } h) return;
        bool down = h.Key is { } key ? frame.KeysDown.Contains(key) : h.Button is { } b ? frame.ButtonsDown.Contains(b) : stickDirection == h.Direction;
        if (!down) { held = null; return; }
        heldFor += Timing.Time.UnscaledDeltaTime;
        if (heldFor < nextRepeat) return;
        while (nextRepeat <= heldFor) nextRepeat += RepeatInterval;
        if (h.Key == Key.Tab) tab = true;
        else if (h.Key != null) keyDir = h.Direction;
        else if (h.Button != null) padDir = h.Direction;
        else stickDir = h.Direction;
    }

    private static Key KeyOf(Vector2 d) => d.Y > 0 ? Key.Up : d.Y < 0 ? Key.Down : d.X < 0 ? Key.Left : Key.Right;

    private static GamepadButton ButtonOf(Vector2 d) =>
        d.Y > 0 ? GamepadButton.DpadUp : d.Y < 0 ? GamepadButton.DpadDown : d.X < 0 ? GamepadButton.DpadLeft : GamepadButton.DpadRight;

    /// <summary>Tells the game which of this frame's presses the focus used (so it does not act on them too).</summary>
    private static void MarkTaken(InputSystem input, InputFrame frame, bool tab, bool arrows, bool space, bool padA)
    {
        if (tab) input.MarkKeyTakenByUi(Key.Tab);
        if (frame.KeysPressed.Contains(Key.Enter)) input.MarkKeyTakenByUi(Key.Enter);
        if (space) input.MarkKeyTakenByUi(Key.Space);
        if (padA) input.MarkButtonTakenByUi(GamepadButton.A);
        if (arrows) foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) if (frame.KeysPressed.Contains(k)) input.MarkKeyTakenByUi(k);
        foreach (var b in new[] { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight })
            if (frame.ButtonsPressed.Contains(b)) input.MarkButtonTakenByUi(b);
    }

    private static Vector2? KeyDirection(InputFrame f) =>
        f.KeysPressed.Contains(Key.Up) ? new Vector2(0, 1) : f.KeysPressed.Contains(Key.Down) ? new Vector2(0, -1)
        : f.KeysPressed.Contains(Key.Left) ? new Vector2(-1, 0) : f.KeysPressed.Contains(Key.Right) ? new Vector2(1, 0) : null;

    private static Vector2? PadDirection(InputFrame f) =>
        f.ButtonsPressed.Contains(GamepadButton.DpadUp) ? new Vector2(0, 1) : f.ButtonsPressed.Contains(GamepadButton.DpadDown) ? new Vector2(0, -1)
        : f.ButtonsPressed.Contains(GamepadButton.DpadLeft) ? new Vector2(-1, 0) : f.ButtonsPressed.Contains(GamepadButton.DpadRight) ? new Vector2(1, 0) : null;

    /// <summary>The direction the stick was just pushed to past the threshold (its strongest axis), once per push.</summary>
    private Vector2? StickEdge(Vector2 stick)
    {
        var dir = Vector2.Zero;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) >= StickThreshold)
            dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        bool fresh = dir != Vector2.Zero && dir != stickDirection;
        stickDirection = dir;
        return fresh ? dir : null;
    }

    // ---- Focus moves -----------------------------------------------------------------------------

    private void MoveFocus(Selectable? to)
    {
        if (ReferenceEquals(to, keyFocus)) return;
        if (keyFocus is { IsDestroyed: false } old) old.SetKeyFocus(false);
        keyFocus = to;
        if (to == null) return;
        focusHistory.Remove(to);
        focusHistory.Add(to);
        if (focusHistory.Count > HistoryLength) focusHistory.RemoveAt(0);
        to.SetKeyFocus(FocusVisible);
    }

    private void StepOrder(int by)
    {
        if (focusables.Count == 0) return;
        int i = focusables.FindIndex(f => ReferenceEquals(f.Control, keyFocus));
        int next = i < 0 ? (by > 0 ? 0 : focusables.Count - 1) : ((i + by) % focusables.Count + focusables.Count) % focusables.Count;
        MoveFocus(focusables[next].Control);
        keyFocus?.SetKeyFocus(true);
    }

    /// <summary>
    /// To the nearest control whose rectangle lies in the direction: distance along it from edge to
    /// edge, plus twice the gap across it (none when the two overlap across), lower is nearer.
    /// </summary>
    private void MoveSpatial(Vector2 dir)
    {
        int i = focusables.FindIndex(f => ReferenceEquals(f.Control, keyFocus));
        if (i < 0) { StepOrder(1); return; }
        var from = focusables[i].Rect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int j = 0; j < focusables.Count; j++)
        {
            if (j == i) continue;
            var r = focusables[j].Rect;
            var dc = r.Center - from.Center;
            if (Vector2.Dot(dc, dir) <= 0.5f) continue;
            float along, across;
            if (dir.X != 0)
            {
                along = dir.X > 0 ? r.X - (from.X + from.Width) : from.X - (r.X + r.Width);
                across = Gap(from.Y, from.Y + from.Height, r.Y, r.Y + r.Height);
            }
            else
            {
                along = dir.Y > 0 ? r.Y - (from.Y + from.Height) : from.Y - (r.Y + r.Height);
                across = Gap(from.X, from.X + from.Width, r.X, r.X + r.Width);
            }
            float score = MathF.Max(along, 0f) + 2f * across;
            if (score < bestScore - 0.01f) { bestScore = score; best = focusables[j].Control; }
        }
        if (best == null) return;
        MoveFocus(best);
        best.SetKeyFocus(true);
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private Selectable? CurrentFocusable() =>
        keyFocus != null && focusables.Exists(f => ReferenceEquals(f.Control, keyFocus)) ? keyFocus : null;

    /// <summary>The control last focused among those that can take the focus now, else the first of them.</summary>
    private Selectable? DefaultFocus(bool autoOnly)
    {
        for (int i = focusHistory.Count - 1; i >= 0; i--)
        {
            var s = focusHistory[i];
            if (s.IsDestroyed) { focusHistory.RemoveAt(i); continue; }
            if (focusables.Exists(f => ReferenceEquals(f.Control, s)) && (!autoOnly || ScopeOf(s)?.AutoFocus != false)) return s;
        }
        foreach (var (c, _) in focusables)
            if (!autoOnly || ScopeOf(c)?.AutoFocus != false) return c;
        return null;
    }

    private static NavigationScope? ScopeOf(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<NavigationScope>() is { } scope) return scope;
        return null;
    }

    // ---- What can take the focus -------------------------------------------------------------------

    /// <summary>Fills <see cref="focusables"/> in focus order; true when the current focus is among them.</summary>
    private bool CollectFocusables()
    {
        BuildHitList();
        focusables.Clear();
        var rects = new Dictionary<Selectable, Rect>();
        foreach (var h in hits)
        {
            if (!h.Interactable || h.Graphic.IsDestroyed || !h.Graphic.IsActiveAndEnabled) continue;
            if (HandlerOf(h.Graphic) is not { } s || !s.IsInteractable()) continue;
            rects[s] = rects.TryGetValue(s, out var r) ? Union(r, h.Rect) : h.Rect;
        }
        foreach (var (s, r) in rects)
        {
            var own = s.GameObject.GetComponent<RectTransform>()?.Rect ?? r;
            if (own.Width <= 0f || own.Height <= 0f) own = r;
            // Shrunk to nothing (a menu scaling in from zero): not there yet.
            if (own.Width < 1f || own.Height < 1f) continue;
            // Only what shows on the screen counts: a control slid partly out of view (the score sheet tucked
            // up under the top edge) is hit-tested where it shows, and one wholly off the screen is out of reach.
            var shown = OnScreen(own);
            if (shown.Width < 1f || shown.Height < 1f) continue;
            // Covered by something drawn over it (a dialog, a full-screen panel): out of reach.
            if (HandlerAt(shown.Center) != s && HandlerAt(OnScreen(r).Center) != s) continue;
            focusables.Add((s, own));
        }
        SortByLayout(focusables);
        return CurrentFocusable() != null;
    }

    private static Rect OnScreen(Rect r)
    {
        var min = Vector2.Max(r.Min, Vector2.Zero);
        var max = Vector2.Min(r.Max, new Vector2(Platform.Screen.Width, Platform.Screen.Height));
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// By focus order, then in rows from the top (screen y grows upward), in each row in reading order:
    /// left to right, or right to left where the row's controls sit in a right-to-left layout.
    /// </summary>
    internal static void SortByLayout(List<(Selectable Control, Rect Rect)> items)
    {
        var groups = items.GroupBy(i => i.Control.FocusOrder).OrderBy(g => g.Key).ToArray();
        items.Clear();
        foreach (var g in groups)
        {
            var byTop = g.OrderByDescending(i => i.Rect.Center.Y).ThenBy(i => i.Rect.Center.X).ToList();
            int start = 0;
            while (start < byTop.Count)
            {
                var first = byTop[start].Rect;
                int end = start + 1;
                // Same row: centres closer than half the smaller height.
                while (end < byTop.Count && first.Center.Y - byTop[end].Rect.Center.Y < 0.5f * MathF.Min(first.Height, byTop[end].Rect.Height)) end++;
                var row = byTop.GetRange(start, end - start);
                int rtl = row.Count(i => i.Control.GameObject.GetComponent<RectTransform>()?.IsRightToLeft == true);
                items.AddRange(2 * rtl > row.Count ? row.OrderByDescending(i => i.Rect.Center.X) : row.OrderBy(i => i.Rect.Center.X));
                start = end;
            }
        }
    }

    // ---- Drawing -----------------------------------------------------------------------------------

    private void PaintFocusRing(IUiPainter p)
    {
        if (!FocusVisible || ringRect is not { } ring || keyFocus is not { IsDestroyed: false } s || !s.IsActiveAndEnabled) return;
        float gap = FocusRingGap * ring.Scale, width = FocusRingWidth * ring.Scale;
        var r = ring.Rect;
        var outer = new Rect(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        // Round with the control's own corners; a little round for faces whose corners are in their picture.
        float corner = s.TargetGraphic is Image { CornerRadius: > 0f } img ? img.CornerRadius : DefaultRingCorner;
        float radius = corner * ring.Scale + gap + width;
        radius = MathF.Min(radius, MathF.Min(outer.Width, outer.Height) / 2f);
        p.SetSource(null);
        // A dark hairline outside the bright ring keeps it visible over light and dark backgrounds alike.
        var shadowRect = new Rect(outer.X - ring.Scale, outer.Y - ring.Scale, outer.Width + 2 * ring.Scale, outer.Height + 2 * ring.Scale);
        p.StrokeRect(shadowRect, new Color(0f, 0f, 0f, 0.55f * ring.Alpha), width + 2 * ring.Scale, radius > 0f ? radius + ring.Scale : 0f);
        p.StrokeRect(outer, FocusRingColor with { A = FocusRingColor.A * ring.Alpha }, width, radius);
    }
}
