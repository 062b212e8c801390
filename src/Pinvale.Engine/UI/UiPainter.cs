using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI;

/// <summary>
/// What the UI draws with. All coordinates are framebuffer pixels with the origin at the bottom-left;
/// a painter for a top-left backend converts in its own code. Colours arrive with the graphic's tint
/// and its groups' alpha already multiplied in.
/// </summary>
public interface IUiPainter : IDisposable
{
    /// <summary>A new frame of UI drawing on a screen of this size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);
    /// <summary>The graphic whose drawing follows (for recordings and diagnostics).</summary>
    void SetSource(Graphic? source);
    /// <summary>A filled rectangle, with rounded corners of this radius (pixels) when positive.</summary>
    void FillRect(Rect rect, Color color, float cornerRadius = 0f);
    /// <summary>The outline of a rectangle, drawn inside it.</summary>
    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f);
    /// <summary>
    /// Part of a texture (<paramref name="source"/> in texels, bottom-left origin) stretched over
    /// <paramref name="dest"/>; a negative source width draws the same texels mirrored left to right.
    /// </summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);
    /// <summary>A straight line from <paramref name="from"/> to <paramref name="to"/> (screen pixels), <paramref name="thickness"/> pixels wide.</summary>
    void DrawLine(Vector2 from, Vector2 to, Color color, float thickness);
    /// <summary>A filled disc of <paramref name="radius"/> pixels around <paramref name="centre"/>.</summary>
    void FillCircle(Vector2 centre, float radius, Color color);
    /// <summary>Glyphs of one font at an em size of <paramref name="em"/> pixels (x and y may differ under non-uniform scale).</summary>
    void DrawGlyphs(FontSet font, Vector2 em, ReadOnlySpan<PlacedGlyph> glyphs, Color color);
    void EndFrame();
}

/// <summary>What a recorded draw call was.</summary>
public enum UiDrawKind { Rect, Stroke, Texture, Glyphs, Line, Circle }

/// <summary>One recorded draw call of a <see cref="RecordingUiPainter"/>.</summary>
public sealed record UiDrawCommand(UiDrawKind Kind, Graphic? Source, Rect Rect, Color Color)
{
    public float CornerRadius { get; init; }
    public float Thickness { get; init; }
    public Texture2D? Texture { get; init; }
    public Rect SourceRect { get; init; }
    public FontSet? Font { get; init; }
    /// <summary>A line's ends (its <see cref="Rect"/> is their bounds), or a circle's centre in <see cref="From"/>.</summary>
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public Vector2 Em { get; init; }
    public PlacedGlyph[] Glyphs { get; init; } = Array.Empty<PlacedGlyph>();
    /// <summary>The first codepoint of each glyph's characters, in the order of the source text (not the drawing order).</summary>
    public string Text => string.Concat(Glyphs.OrderBy(g => g.SourceIndex).Select(g => char.ConvertFromUtf32(g.Glyph.Codepoint)));
}

/// <summary>
/// The headless painter: draws nothing and keeps a list of what would have been drawn in the last
/// frame, for tests and for running without a window.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    private readonly List<UiDrawCommand> commands = new();
    private Graphic? source;

    /// <summary>The calls of the last frame, in drawing order.</summary>
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int Frames { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        commands.Clear(); source = null; ScreenWidth = screenWidth; ScreenHeight = screenHeight; Frames++;
    }

    public void SetSource(Graphic? graphic) => source = graphic;
    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) => commands.Add(new(UiDrawKind.Rect, source, rect, color) { CornerRadius = cornerRadius });
    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) => commands.Add(new(UiDrawKind.Stroke, source, rect, color) { CornerRadius = cornerRadius, Thickness = thickness });
    public void DrawTexture(Texture2D texture, Rect sourceRect, Rect dest, Color tint) => commands.Add(new(UiDrawKind.Texture, source, dest, tint) { Texture = texture, SourceRect = sourceRect });

    public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness) =>
        commands.Add(new(UiDrawKind.Line, source, Rect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color) { From = from, To = to, Thickness = thickness });

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        commands.Add(new(UiDrawKind.Circle, source, new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), color) { From = centre, Thickness = radius });

    public void DrawGlyphs(FontSet font, Vector2 em, ReadOnlySpan<PlacedGlyph> glyphs, Color color)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in glyphs)
        {
            // The glyph's advance box from the descent to the ascent stands in for its bitmap.
            float x1 = g.Origin.X + g.Glyph.AdvanceEm * em.X;
            minX = MathF.Min(minX, g.Origin.X); maxX = MathF.Max(maxX, x1);
            minY = MathF.Min(minY, g.Origin.Y - font.Descent * em.Y); maxY = MathF.Max(maxY, g.Origin.Y + font.Ascent * em.Y);
        }
        var bounds = glyphs.Length == 0 ? default : new Rect(minX, minY, maxX - minX, maxY - minY);
        commands.Add(new(UiDrawKind.Glyphs, source, bounds, color) { Font = font, Em = em, Glyphs = glyphs.ToArray() });
    }

    public void EndFrame() { }
    public void Dispose() { }

    /// <summary>The calls made for one graphic in the last frame.</summary>
    public IEnumerable<UiDrawCommand> For(Graphic graphic) => commands.Where(c => ReferenceEquals(c.Source, graphic));
}
