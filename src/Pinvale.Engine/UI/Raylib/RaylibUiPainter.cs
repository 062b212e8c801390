using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Pinvale.Engine.Color;
using EngineTexture = Pinvale.Engine.Rendering.Texture2D;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.UI.Raylib;

/// <summary>
/// Draws the UI with raylib into the frame the render backend has open. The engine's bottom-left
/// screen coordinates become raylib's top-left ones here and nowhere else. Text is drawn glyph by glyph
/// from the shaped layout, out of one atlas per font set's files (<see cref="GlyphAtlas"/>), rebuilt
/// when the set was asked for new glyphs, at most once a frame.
/// Main thread only, while a raylib window exists.
/// </summary>
internal sealed class RaylibUiPainter : IUiPainter
{
    private int screenHeight;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        GlyphAtlas.Frame++;
    }

    public void SetSource(Graphic? source) { }
    public void EndFrame() { }

    /// <summary>Bottom-left framebuffer rectangle to raylib's top-left one.</summary>
    private Rectangle ToScreen(Rect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static Raylib_cs.Color ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void FillRect(Rect rect, EngineColor color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var rec = ToScreen(rect);
        if (cornerRadius > 0.5f) RL.DrawRectangleRounded(rec, Roundness(rect, cornerRadius), Segments(cornerRadius), ToRl(color));
        else RL.DrawRectangleRec(rec, ToRl(color));
    }

    public void StrokeRect(Rect rect, EngineColor color, float thickness, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        if (cornerRadius > 0.5f)
        {
            // raylib strokes rounded outlines outward from the rectangle; inset so the border lies inside.
            var inner = new Rect(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
            if (inner.Width <= 0 || inner.Height <= 0) { FillRect(rect, color, cornerRadius); return; }
            float r = MathF.Max(0f, cornerRadius - thickness);
            RL.DrawRectangleRoundedLinesEx(ToScreen(inner), r > 0.5f ? Roundness(inner, r) : 0f, Segments(cornerRadius), thickness, ToRl(color));
        }
        else RL.DrawRectangleLinesEx(ToScreen(rect), thickness, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, EngineColor color, float thickness)
    {
        if (thickness <= 0 || !float.IsFinite(from.X + from.Y + to.X + to.Y)) return;
        RL.DrawLineEx(new Vector2(from.X, screenHeight - from.Y), new Vector2(to.X, screenHeight - to.Y), thickness, ToRl(color));
    }

    public void FillCircle(Vector2 centre, float radius, EngineColor color)
    {
        if (radius <= 0 || !float.IsFinite(centre.X + centre.Y)) return;
        RL.DrawCircleV(new Vector2(centre.X, screenHeight - centre.Y), radius, ToRl(color));
    }

    private static float Roundness(Rect r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    public void DrawTexture(EngineTexture texture, Rect source, Rect dest, EngineColor tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = RaylibTextures.Resolve(texture);
        // The GPU copy holds the top row first: flip the texel rectangle's y.
        var src = new Rectangle(source.X, texture.Height - source.YMax, source.Width, source.Height);
        RL.DrawTexturePro(tex, src, ToScreen(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawGlyphs(FontSet font, Vector2 em, ReadOnlySpan<PlacedGlyph> glyphs, EngineColor color)
    {
        if (!font.IsValid || glyphs.Length == 0 || em.X <= 0 || em.Y <= 0) return;
        var atlas = GlyphAtlas.For(font);
        if (atlas.Texture.Id == 0) return;
        var tint = ToRl(color);
        float kx = em.X / GlyphAtlas.AtlasEm, ky = em.Y / GlyphAtlas.AtlasEm;
        foreach (var g in glyphs)
        {
            if (!atlas.TryGet(g.Glyph.FileIndex, g.Glyph.GlyphIndex, out var e) || e.Source.Width <= 0 || e.Source.Height <= 0) continue;
            float w = e.Source.Width * kx, h = e.Source.Height * ky;
            float x = g.Origin.X + e.OffsetX * kx;
            float top = g.Origin.Y + e.Top * ky;
            RL.DrawTexturePro(atlas.Texture, e.Source, ToScreen(new Rect(x, top - h, w, h)), Vector2.Zero, 0f, tint);
        }
    }

    public void Dispose() => GlyphAtlas.DisposeAll();
}
