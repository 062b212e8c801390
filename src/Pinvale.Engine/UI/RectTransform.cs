using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.UI;

/// <summary>
/// Screen = layout × scale + offset, per axis: how a UI object's unscaled layout rectangle maps to the
/// screen once the <see cref="Transform.LocalScale"/> of it and its ancestors is applied (each about
/// its own pivot). UI scale is two-dimensional; rotation is not applied to UI objects.
/// </summary>
public readonly record struct UiAffine(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static readonly UiAffine Identity = new(1, 1, 0, 0);
    public Vector2 Apply(Vector2 p) => new(p.X * ScaleX + OffsetX, p.Y * ScaleY + OffsetY);
    public Rect Apply(Rect r) { var a = Apply(r.Min); var b = Apply(r.Max); return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)); }
    /// <summary>This transform after a scale of (sx, sy) about <paramref name="pivot"/> (in layout space).</summary>
    public UiAffine ThenScaledAbout(Vector2 pivot, float sx, float sy) =>
        new(ScaleX * sx, ScaleY * sy, pivot.X * (1 - sx) * ScaleX + OffsetX, pivot.Y * (1 - sy) * ScaleY + OffsetY);
}

/// <summary>Which way a UI object's children are laid out: as its parent's, or fixed either way.</summary>
public enum LayoutDirection
{
    /// <summary>As the parent's (left to right at the root).</summary>
    Inherit,
    LeftToRight,
    /// <summary>Mirrored: children placed from the right, texts aligned the other way round.</summary>
    RightToLeft,
}

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle. Anchors are fractions of the
/// parent rectangle (equal anchors pin a point, different ones stretch); <see cref="AnchoredPosition"/>
/// is the pivot's offset from the anchor point and <see cref="SizeDelta"/> the size beyond the anchor
/// span, both in the canvas's reference pixels. The object's <see cref="Transform.LocalScale"/> scales
/// it (and its children) about the pivot. <see cref="Rect"/> is the result in framebuffer pixels with
/// the origin at the bottom-left.
/// <para>
/// Under a parent laid out right to left (<see cref="Direction"/>) the placement is mirrored: the
/// anchors, the pivot and the position are read from the right edge, so a whole screen built left to
/// right reads the other way round without a change to its builders; a subtree that must keep its
/// order (a score sheet, a chart, a keyboard's keys) sets <see cref="LayoutDirection.LeftToRight"/>.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Check(value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Check(value, nameof(AnchorMax)); }
    /// <summary>The point (fractions of the own rectangle) that the position refers to and that scaling keeps in place.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = Check(value, nameof(Pivot)); }
    /// <summary>Pivot offset from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Check(value, nameof(AnchoredPosition)); }
    /// <summary>Size beyond the span of the anchors, in reference pixels (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Check(value, nameof(SizeDelta)); }

    /// <summary>The direction of this object's children (and of its texts); inherited from the parent unless set.</summary>
    public LayoutDirection Direction { get; set; } = LayoutDirection.Inherit;

    /// <summary>Whether this object's contents are laid out right to left (its own or an ancestor's <see cref="Direction"/>).</summary>
    public bool IsRightToLeft { get { Compute(out _, out _, out _, out bool rtl); return rtl; } }

    /// <summary>The direction of this object's contents inside a parent whose contents run right to left or not.</summary>
    internal bool ResolveRightToLeft(bool parentRightToLeft) => Direction switch
    {
        LayoutDirection.LeftToRight => false,
        LayoutDirection.RightToLeft => true,
        _ => parentRightToLeft,
    };

    /// <summary>Extra scale for press feedback, applied like <see cref="Transform.LocalScale"/> without touching it.</summary>
    internal float FeedbackScale { get; set; } = 1f;

    /// <summary>Sets both anchors, the pivot, the position and the size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; AnchoredPosition = anchoredPosition; SizeDelta = sizeDelta;
        if (pivot is { } p) Pivot = p;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (reference pixels).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot sits at the same fraction of the parent as of itself.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor; AnchoredPosition = offset; SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in framebuffer pixels (bottom-left origin), scales applied.</summary>
    public Rect Rect { get { Compute(out var layout, out var affine, out _); return affine.Apply(layout); } }

    /// <summary>The rectangle before the scales of this object and its ancestors, in framebuffer pixels.</summary>
    public Rect LayoutRect { get { Compute(out var layout, out _, out _); return layout; } }

    /// <summary>Pixels per reference pixel of the canvas this object is on (1 without one).</summary>
    public float CanvasScale { get { Compute(out _, out _, out var k); return k; } }

    /// <summary>Layout rectangle, screen mapping and canvas scale, worked out up the parent chain.</summary>
    internal void Compute(out Rect layout, out UiAffine affine, out float canvasScale) => Compute(out layout, out affine, out canvasScale, out _);

    /// <summary>Layout rectangle, screen mapping, canvas scale and the direction of this object's contents, worked out up the parent chain.</summary>
    internal void Compute(out Rect layout, out UiAffine affine, out float canvasScale, out bool rightToLeft)
    {
        var parentRt = ParentRect();
        var canvas = GameObject.GetComponent<Canvas>();
        if (parentRt == null || (canvas != null && canvas.IsRootCanvas))
        {
            // A root: the whole screen, at the canvas scale (1 when no canvas is above).
            layout = new Rect(0, 0, Screen.Width, Screen.Height);
            canvasScale = canvas?.ScaleFactor ?? GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            affine = UiAffine.Identity;
            rightToLeft = ResolveRightToLeft(false);
            return;
        }
        parentRt.Compute(out var parentLayout, out var parentAffine, out canvasScale, out bool parentRtl);
        ComputeChild(parentLayout, parentAffine, canvasScale, parentRtl, out layout, out affine);
        rightToLeft = ResolveRightToLeft(parentRtl);
    }

    /// <summary>
    /// This object's layout and screen mapping inside a parent whose own are known;
    /// <paramref name="mirrored"/> when the parent lays its children out right to left.
    /// </summary>
    internal void ComputeChild(Rect parent, UiAffine parentAffine, float k, bool mirrored, out Rect layout, out UiAffine affine)
    {
        var anchorMin = this.anchorMin;
        var anchorMax = this.anchorMax;
        var pivot = this.pivot;
        var anchoredPosition = this.anchoredPosition;
        if (mirrored)
        {
            // The same placement seen from the right edge.
            (anchorMin.X, anchorMax.X) = (1f - anchorMax.X, 1f - anchorMin.X);
            pivot.X = 1f - pivot.X;
            anchoredPosition.X = -anchoredPosition.X;
        }
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        var size = aMax - aMin + sizeDelta * k;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition * k;
        var min = pivotPos - size * pivot;
        layout = new Rect(min.X, min.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        float f = FeedbackScale;
        affine = s.X == 1f && s.Y == 1f && f == 1f ? parentAffine : parentAffine.ThenScaledAbout(pivotPos, s.X * f, s.Y * f);
    }

    internal RectTransform? ParentRect() => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 Check(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentException($"{what} of {this} must be finite, got {v}.");
        return v;
    }
}
