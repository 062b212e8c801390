using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.UI;

/// <summary>Where and how one graphic is drawn this frame.</summary>
public readonly struct PaintContext
{
    internal PaintContext(IUiPainter painter, Rect layout, UiAffine affine, float canvasScale, float alpha, bool rightToLeft = false)
    {
        Painter = painter; Layout = layout; Affine = affine; CanvasScale = canvasScale; Alpha = alpha; RightToLeft = rightToLeft;
    }

    public IUiPainter Painter { get; }
    /// <summary>The rectangle before UI scales, in framebuffer pixels.</summary>
    public Rect Layout { get; }
    /// <summary>Layout to screen.</summary>
    public UiAffine Affine { get; }
    /// <summary>Framebuffer pixels per reference pixel.</summary>
    public float CanvasScale { get; }
    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; }
    /// <summary>Whether the graphic's object lays its contents out right to left (see <see cref="RectTransform.Direction"/>).</summary>
    public bool RightToLeft { get; }
    public Rect ScreenRect => Affine.Apply(Layout);
    /// <summary>A length in reference pixels as screen pixels along y (corner radii, borders).</summary>
    public float Pixels(float referencePixels) => referencePixels * CanvasScale * MathF.Min(MathF.Abs(Affine.ScaleX), MathF.Abs(Affine.ScaleY));
}

/// <summary>
/// Base of everything the UI draws. A graphic needs a <see cref="RectTransform"/> on its object
/// (added when missing). Drawn colour = <see cref="Color"/> × the tint of a control using it × the
/// alpha of the canvas groups above. Presses hit graphics whose <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether presses hit this graphic (and so are taken from the 3D view).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Set by the control that uses this graphic (hover, press, disabled colours).</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    /// <summary>The colour to draw with in this context.</summary>
    protected Color DrawColor(in PaintContext ctx)
    {
        var c = Color * Tint;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Draws the graphic.</summary>
    protected internal abstract void Paint(in PaintContext ctx);

    /// <summary>Asks the fonts for what the graphic will draw, before any drawing of the frame starts.</summary>
    internal virtual void PrepareFonts(float canvasScale) { }
}

/// <summary>How an <see cref="Image"/> fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>9-slice: corners keep their size, edges and centre stretch (see <see cref="Image.SliceBorder"/>).</summary>
    Sliced,
}

/// <summary>
/// A picture (a <see cref="Sprite"/>) or, without one, a plain rectangle in <see cref="Graphic.Color"/>,
/// optionally with rounded corners and a border. <see cref="FillAmount"/> below 1 shows only the left part
/// (bars, meters).
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f, cornerRadius, borderWidth;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keeps the sprite's aspect ratio, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>9-slice borders in sprite texels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get; set; }
    /// <summary>Screen size of one slice texel, in reference pixels (1 unless the sprite was drawn at another density).</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>
    /// Draws the sprite mirrored left to right where the layout runs right to left: for pictures that
    /// point along the reading direction (a back arrow, previous and next).
    /// </summary>
    public bool MirrorInRightToLeft { get; set; }

    /// <summary>0..1: the part of the width shown, from the left.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Radius of rounded corners in reference pixels; plain-colour images only.</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = Math.Max(0f, float.IsFinite(value) ? value : 0f); }

    /// <summary>Colour of a border drawn inside the edge; none when null.</summary>
    public Color? BorderColor { get; set; }
    /// <summary>Border width in reference pixels.</summary>
    public float BorderWidth { get => borderWidth; set => borderWidth = Math.Max(0f, float.IsFinite(value) ? value : 0f); }

    protected internal override void Paint(in PaintContext ctx)
    {
        var color = DrawColor(ctx);
        var rect = ctx.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0 || fillAmount <= 0f) return;
        var full = rect;
        if (fillAmount < 1f) rect = rect with { Width = rect.Width * fillAmount };
        float radius = MathF.Min(ctx.Pixels(cornerRadius), MathF.Min(full.Width, full.Height) / 2f);

        if (Sprite is not { } sprite)
        {
            if (color.A > 0f) ctx.Painter.FillRect(rect, color, radius);
        }
        else if (Type == ImageType.Sliced && SliceBorder != Vector4.Zero)
        {
            PaintSliced(ctx, sprite, rect, color);
        }
        else
        {
            var src = sprite.Rect;
            var dest = full;
            if (PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                float aspect = src.Width / src.Height;
                if (dest.Width / dest.Height > aspect) { float w = dest.Height * aspect; dest = dest with { X = dest.X + (dest.Width - w) / 2f, Width = w }; }
                else { float h = dest.Width / aspect; dest = dest with { Y = dest.Y + (dest.Height - h) / 2f, Height = h }; }
            }
            if (fillAmount < 1f) { src = src with { Width = src.Width * fillAmount }; dest = dest with { Width = dest.Width * fillAmount }; }
            // A negative source width asks the painter for the texels mirrored.
            if (MirrorInRightToLeft && ctx.RightToLeft) src = src with { Width = -src.Width };
            ctx.Painter.DrawTexture(sprite.Texture, src, dest, color);
        }

        if (BorderColor is { } bc && borderWidth > 0f)
        {
            var b = bc * Tint;
            b = b with { A = b.A * ctx.Alpha };
            if (b.A > 0f) ctx.Painter.StrokeRect(rect, b, ctx.Pixels(borderWidth), radius);
        }
    }

    private void PaintSliced(in PaintContext ctx, Sprite sprite, Rect dest, Color color)
    {
        var s = sprite.Rect;
        var b = SliceBorder;
        float k = ctx.Pixels(SliceScale);
        // Screen sizes of the borders, shrunk together when the rectangle is smaller than they are.
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        if (l + r > dest.Width && l + r > 0) { float f = dest.Width / (l + r); l *= f; r *= f; }
        if (bo + t > dest.Height && bo + t > 0) { float f = dest.Height / (bo + t); bo *= f; t *= f; }
        float[] sx = { s.X, s.X + b.X, s.XMax - b.Z, s.XMax };
        float[] sy = { s.Y, s.Y + b.Y, s.YMax - b.W, s.YMax };
        float[] dx = { dest.X, dest.X + l, dest.XMax - r, dest.XMax };
        float[] dy = { dest.Y, dest.Y + bo, dest.YMax - t, dest.YMax };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0 || sx[i + 1] - sx[i] <= 0 || sy[j + 1] - sy[j] <= 0) continue;
            ctx.Painter.DrawTexture(sprite.Texture,
                new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), color);
        }
    }
}

/// <summary>A backdrop for a group of controls: a rounded, slightly translucent dark rectangle unless changed.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(0.09f, 0.11f, 0.16f, 0.92f);
        CornerRadius = 14f;
        BorderColor = new Color(1f, 1f, 1f, 0.12f);
        BorderWidth = 2f;
    }
}

/// <summary>A texture shown directly, with a rectangle of texture coordinates (0..1, bottom-left origin).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Paint(in PaintContext ctx)
    {
        var rect = ctx.ScreenRect;
        if (Texture is not { } tex || rect.Width <= 0 || rect.Height <= 0) return;
        var uv = UvRect;
        var src = new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        ctx.Painter.DrawTexture(tex, src, rect, DrawColor(ctx));
    }
}
