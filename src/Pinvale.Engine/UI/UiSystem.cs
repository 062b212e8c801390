using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.UI;

/// <summary>
/// The UI of the running engine: the active canvases, press routing and drawing.
///
/// Each frame, right after input is read, <see cref="ProcessInput"/> hit-tests new presses against the
/// raycast-target graphics of the active canvases, topmost first (a higher canvas sort order, then
/// later siblings, are on top). A press that lands on the UI is taken: it no longer shows in
/// <see cref="Input.TouchCount"/>, and the finger stays the UI's until it lifts. The control under the
/// press follows the finger and clicks when it lifts over the same control. Hover comes from the
/// pointer position; the focused text field gets the typed characters and editing keys.
/// After the cameras, <see cref="Render"/> draws the canvases through an <see cref="IUiPainter"/>:
/// the one the host gave (the window host gives raylib's). Headless, nothing is painted unless a painter
/// is installed (a <see cref="RecordingUiPainter"/> for tests): nobody would see the picture.
/// </summary>
public sealed partial class UiSystem : IDisposable
{
    private readonly List<Canvas> canvases = new();
    private readonly List<HitEntry> hits = new();
    private readonly List<Canvas> roots = new();
    private readonly Dictionary<int, PressState> presses = new();
    private bool orderDirty;
    private long sequence;
    private Selectable? hovered;
    private IUiPainter? painter;

    private readonly record struct HitEntry(Graphic Graphic, Rect Rect, bool Interactable);
    private sealed class PressState { public Selectable? Target; public Graphic? Graphic; }

    internal UiSystem() { }

    /// <summary>The UI of the running engine.</summary>
    public static UiSystem Current => EngineServices.Current.Get<UiSystem>();

    /// <summary>The painter used by <see cref="Render"/>: the host's (raylib's in a window), none headless unless one is installed.</summary>
    public IUiPainter? Painter
    {
        get => painter;
        set { if (!ReferenceEquals(painter, value)) painter?.Dispose(); painter = value; }
    }

    /// <summary>The active root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return canvases; } }

    /// <summary>The text field that has the keyboard.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered => hovered;

    // ---- Queries ---------------------------------------------------------------------------------

    /// <summary>Whether a press at this screen point would land on the UI (and be taken from the 3D view).</summary>
    public static bool IsPointerOverUi(Vector2 screenPosition) => EngineServices.IsRunning && Current.RaycastGraphic(screenPosition) != null;

    /// <summary>The interactable control a press at this point would operate, or null.</summary>
    public static Selectable? FindClickable(Vector2 screenPosition)
    {
        if (!EngineServices.IsRunning) return null;
        var ui = Current;
        ui.BuildHitList();
        var hit = ui.TopHit(screenPosition);
        return hit is { } h && h.Interactable ? HandlerOf(h.Graphic) : null;
    }

    /// <summary>The topmost raycast-target graphic at this point, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPosition)
    {
        BuildHitList();
        return TopHit(screenPosition)?.Graphic;
    }

    // ---- Registration ----------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = ++sequence;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);
    internal void CanvasOrderChanged() => orderDirty = true;

    internal void Focus(InputField field)
    {
        if (FocusedField == field) return;
        FocusedField?.DeactivateInputField();
        FocusedField = field;
    }

    internal void Unfocus(InputField field) { if (FocusedField == field) FocusedField = null; }

    private void SortCanvases()
    {
        if (!orderDirty) return;
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        orderDirty = false;
    }

    // ---- Input -------------------------------------------------------------------------------------

    /// <summary>Routes this frame's presses, drags, releases, hover and typing to the UI.</summary>
    internal void ProcessInput()
    {
        var input = EngineServices.Current.Get<InputSystem>();
        var frame = input.Frame;
        // Nothing to hit-test in frames without a finger or a pointer (headless runs, most frames on a phone).
        if (frame.Touches.Count > 0 || frame.HasPointer || presses.Count > 0) BuildHitList();
        else hits.Clear();

        foreach (var touch in frame.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(input, touch); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (presses.TryGetValue(touch.FingerId, out var held) && held.Target is { } t)
                    {
                        if (!t.IsInteractable()) { t.SetPressed(false); break; }
                        t.SetPressed(HandlerAt(touch.Position) == t);
                        if (touch.Phase == TouchPhase.Moved) t.Drag(touch.Position);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (presses.Remove(touch.FingerId, out var state) && state.Target is { } target)
                    {
                        bool over = touch.Phase == TouchPhase.Ended && target.IsInteractable() && HandlerAt(touch.Position) == target;
                        target.SetPressed(false);
                        if (target.IsInteractable()) target.PointerUp(touch.Position, over);
                    }
                    break;
            }
        }
        // A finger that vanished without an end (a backend reset) lets go of its control.
        if (presses.Count > 0)
            foreach (var id in presses.Keys.ToArray())
                if (!frame.Touches.Exists(t => t.FingerId == id)) { presses[id].Target?.SetPressed(false); presses.Remove(id); }

        var newHover = frame.HasPointer ? HandlerAt(frame.PointerPosition) : null;
        if (newHover != null && !newHover.IsInteractable()) newHover = null;
        if (!ReferenceEquals(newHover, hovered))
        {
            if (hovered != null && !hovered.IsDestroyed) hovered.SetHovered(false);
            hovered = newHover;
            hovered?.SetHovered(true);
        }

        bool editing = FocusedField is { IsFocused: true };
        if (FocusedField is { } field)
        {
            if (field.IsDestroyed || !field.IsActiveAndEnabled) { FocusedField = null; }
            else field.ProcessKeyboard(frame);
        }
        Navigate(input, frame, editing);
        BackToTopSheet(input);
    }

    /// <summary>A back release left over by the controls goes to the topmost canvas that handles it, and no further.</summary>
    private void BackToTopSheet(InputSystem input)
    {
        if (!input.BackReleased) return;
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.OnBack is not { } back) continue;
            input.BackConsumed = true;
            UiEvents.Guard(back);
            return;
        }
    }

    private void Press(InputSystem input, Touch touch)
    {
        var hit = TopHit(touch.Position);
        Selectable? target = null;
        if (hit is { } h)
        {
            input.MarkTakenByUi(touch.FingerId);
            var handler = HandlerOf(h.Graphic);
            if (handler != null && h.Interactable && handler.IsInteractable()) target = handler;
        }
        // A press anywhere but on the focused field ends its edit.
        if (FocusedField != null && !ReferenceEquals(FocusedField, target)) FocusedField.DeactivateInputField();
        if (hit == null) return;
        presses[touch.FingerId] = new PressState { Target = target, Graphic = hit.Value.Graphic };
        if (target != null)
        {
            target.SetPressed(true);
            target.PointerDown(touch.Position);
        }
    }

    private Selectable? HandlerAt(Vector2 p)
    {
        var hit = TopHit(p);
        return hit is { } h && h.Interactable ? HandlerOf(h.Graphic) : null;
    }

    /// <summary>The control a graphic belongs to: the nearest selectable on it or above it.</summary>
    private static Selectable? HandlerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is Selectable s && !s.IsDestroyed && s.IsActiveAndEnabled) return s;
        return null;
    }

    private HitEntry? TopHit(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Graphic.IsDestroyed || !h.Graphic.IsActiveAndEnabled) continue;
            if (h.Rect.Contains(p)) return h;
        }
        return null;
    }

    /// <summary>Every raycast target of the active canvases, in drawing order, with its screen rectangle.</summary>
    private void BuildHitList()
    {
        hits.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var rt = canvas.RectTransform;
            rt.Compute(out var layout, out var affine, out var k, out bool rtl);
            CollectHits(canvas.GameObject, layout, affine, k, rtl, true, true);
        }
    }

    private void CollectHits(GameObject obj, Rect layout, UiAffine affine, float k, bool rtl, bool interactable, bool blocks)
    {
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (blocks)
            foreach (var c in obj.Components)
                if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled)
                    hits.Add(new HitEntry(g, affine.Apply(layout), interactable));
        foreach (var child in obj.Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<RectTransform>() is not { } crt) continue;
            crt.ComputeChild(layout, affine, k, rtl, out var cl, out var ca);
            CollectHits(go, cl, ca, k, crt.ResolveRightToLeft(rtl), interactable, blocks);
        }
    }

    // ---- Drawing -----------------------------------------------------------------------------------

    /// <summary>Draws every active canvas, bottom first, into the frame the render backend has open.</summary>
    internal void Render(RenderSystem rendering)
    {
        // No painter from the host (headless) and none installed: the picture would go nowhere, so it is not made.
        if (painter == null) return;
        SortCanvases();
        roots.Clear();
        foreach (var c in canvases) if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        // Fonts first, so each atlas grows at most once this frame, before any glyph is drawn.
        foreach (var c in roots) PrepareFonts(c.GameObject, c.ScaleFactor);
        painter.BeginFrame(rendering.Backend.ScreenWidth, rendering.Backend.ScreenHeight);
        ringRect = null;
        foreach (var canvas in roots)
        {
            canvas.RectTransform.Compute(out var layout, out var affine, out var k, out bool rtl);
            Paint(canvas.GameObject, layout, affine, k, rtl, 1f);
        }
        PaintFocusRing(painter);
        painter.SetSource(null);
        painter.EndFrame();
    }

    /// <summary>Draws with a given painter on a screen of a given size (screenshots, tools).</summary>
    internal void RenderWith(IUiPainter with, int width, int height)
    {
        SortCanvases();
        var roots = canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToArray();
        foreach (var c in roots) PrepareFonts(c.GameObject, c.ScaleFactor);
        with.BeginFrame(width, height);
        ringRect = null;
        foreach (var canvas in roots)
        {
            canvas.RectTransform.Compute(out var layout, out var affine, out var k, out bool rtl);
            Paint(canvas.GameObject, layout, affine, k, rtl, 1f, with);
        }
        PaintFocusRing(with);
        with.EndFrame();
    }

    private static void PrepareFonts(GameObject obj, float k)
    {
        foreach (var c in obj.Components) if (c is Graphic g && g.IsActiveAndEnabled) g.PrepareFonts(k);
        foreach (var child in obj.Transform.Children) if (child.GameObject.ActiveInHierarchy) PrepareFonts(child.GameObject, k);
    }

    private void Paint(GameObject obj, Rect layout, UiAffine affine, float k, bool rtl, float alpha, IUiPainter? with = null)
    {
        var p = with ?? painter!;
        if (obj.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        var ctx = new PaintContext(p, layout, affine, k, alpha, rtl);
        foreach (var c in obj.Components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            p.SetSource(g);
            g.Paint(ctx);
        }
        foreach (var child in obj.Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<RectTransform>() is not { } crt) continue;
            crt.ComputeChild(layout, affine, k, rtl, out var cl, out var ca);
            Paint(go, cl, ca, k, crt.ResolveRightToLeft(rtl), alpha, with);
        }
        foreach (var c in obj.Components)
            if (c is Selectable s && s.IsActiveAndEnabled)
            {
                s.PaintOverlay(ctx);
                if (ReferenceEquals(s, keyFocus) && FocusVisible) ringRect = (affine.Apply(layout), k, alpha);
            }
    }

    public void Dispose()
    {
        painter?.Dispose();
        painter = null;
    }
}
