using System.Numerics;
using System.Runtime.InteropServices;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Pinvale.Engine.Color;
using EngineTexture = Pinvale.Engine.Rendering.Texture2D;

namespace Pinvale.Engine.UI.Raylib;

/// <summary>
/// Draws the UI with raylib into the frame the render backend has open. The engine's bottom-left
/// screen coordinates become raylib's top-left ones here and nowhere else. Text is drawn glyph by glyph
/// from one atlas per font set (our own loop, so zero-width marks stay where the layout put them);
/// an atlas is rebuilt when its font set was asked for new codepoints, at most once a frame.
/// Main thread only, while a raylib window exists.
/// </summary>
internal sealed class RaylibUiPainter : IUiPainter
{
    /// <summary>Em size in pixels at which glyphs are rasterised; drawing scales from it (mipmapped).</summary>
    internal const float AtlasEm = 64f;
    private const int Padding = 4;

    private readonly Dictionary<FontSet, FontAtlas> atlases = new();
    private int screenHeight;
    private long frame;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        frame++;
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
        var atlas = GetAtlas(font);
        if (atlas == null) return;
        var tint = ToRl(color);
        float kx = em.X / AtlasEm, ky = em.Y / AtlasEm;
        foreach (var g in glyphs)
        {
            if (!atlas.Entries.TryGetValue(g.Glyph.Codepoint, out var e) || e.Source.Width <= 0 || e.Source.Height <= 0) continue;
            float w = e.Source.Width * e.Scale * kx, h = e.Source.Height * e.Scale * ky;
            float x = g.Origin.X + e.OffsetX * e.Scale * kx;
            float top = g.Origin.Y + e.Top * e.Scale * ky;
            RL.DrawTexturePro(atlas.Texture, e.Source, ToScreen(new Rect(x, top - h, w, h)), Vector2.Zero, 0f, tint);
        }
    }

    private FontAtlas? GetAtlas(FontSet font)
    {
        atlases.TryGetValue(font, out var atlas);
        if (atlas != null && (atlas.Version == font.Version || atlas.BuiltInFrame == frame)) return atlas;
        var built = FontAtlas.Build(font);
        if (built == null) return atlas;
        built.BuiltInFrame = frame;
        atlas?.Dispose();
        atlases[font] = built;
        return built;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    /// <summary>One glyph in the atlas: its texel rectangle, its offset from the pen (in atlas pixels, y up from the baseline to its top) and the file's size ratio.</summary>
    internal readonly record struct AtlasEntry(Rectangle Source, float OffsetX, float Top, float Scale);

    /// <summary>The rasterised glyphs of one font set: one texture, every required codepoint.</summary>
    internal sealed class FontAtlas : IDisposable
    {
        public Texture2D Texture;
        public readonly Dictionary<int, AtlasEntry> Entries = new();
        public int Version;
        public long BuiltInFrame;

        public static unsafe FontAtlas? Build(FontSet font)
        {
            int version = font.Version;
            var byFile = new List<int>[font.FileCount];
            for (int i = 0; i < byFile.Length; i++) byFile[i] = new List<int>();
            foreach (var cp in font.RequiredCodepoints)
            {
                int f = font.FindFile(cp);
                if (f >= 0) byFile[f].Add(cp);
            }

            var loaded = new List<(IntPtr glyphs, int count, int file, float scale, int ascentPx)>();
            int total = 0, maxSize = 0;
            try
            {
                for (int f = 0; f < byFile.Length; f++)
                {
                    if (byFile[f].Count == 0) continue;
                    var file = font.Files[f];
                    var m = file.Metrics;
                    // raylib sizes a font by its ascent-to-descent height; pick the height that gives
                    // this file an em of AtlasEm pixels so that glyphs of all files share one scale.
                    int height = Math.Max(4, (int)MathF.Round(AtlasEm * (m.Ascent - m.Descent) / m.UnitsPerEm));
                    float actualEm = height * m.UnitsPerEm / (float)(m.Ascent - m.Descent);
                    var cps = byFile[f].ToArray();
                    GlyphInfo* g;
                    fixed (byte* data = file.Data)
                    fixed (int* cp = cps)
                        g = RL.LoadFontData(data, file.Data.Length, height, cp, cps.Length, FontType.Default);
                    if (g == null) { Log.Warning($"Glyphs of '{file.Path}' could not be rasterised."); continue; }
                    int ascentPx = (int)(m.Ascent * (height / (float)(m.Ascent - m.Descent)));
                    loaded.Add(((IntPtr)g, cps.Length, f, AtlasEm / actualEm, ascentPx));
                    total += cps.Length;
                    maxSize = Math.Max(maxSize, height);
                }
                if (total == 0) return null;

                var all = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
                var owner = new (int file, float scale, int ascentPx)[total];
                int n = 0;
                foreach (var l in loaded)
                    for (int i = 0; i < l.count; i++) { all[n] = ((GlyphInfo*)l.glyphs)[i]; owner[n] = (l.file, l.scale, l.ascentPx); n++; }

                Rectangle* recs = null;
                var image = RL.GenImageFontAtlas(all, &recs, total, maxSize, Padding, 1);
                var atlas = new FontAtlas { Version = version };
                if (image.Data == null || recs == null)
                {
                    NativeMemory.Free(all);
                    Log.Warning($"The glyph atlas of {font} could not be made.");
                    return null;
                }
                atlas.Texture = RL.LoadTextureFromImage(image);
                RL.GenTextureMipmaps(ref atlas.Texture);
                RL.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
                RL.UnloadImage(image);
                for (int i = 0; i < total; i++)
                {
                    var gi = all[i];
                    // raylib's offsetY is from the line top at the ascent; turn it into height above the baseline.
                    float top = owner[i].ascentPx - gi.OffsetY;
                    atlas.Entries[gi.Value] = new AtlasEntry(recs[i], gi.OffsetX, top, owner[i].scale);
                }
                RL.MemFree(recs);
                NativeMemory.Free(all);
                return atlas;
            }
            finally
            {
                foreach (var l in loaded) RL.UnloadFontData((GlyphInfo*)l.glyphs, l.count);
            }
        }

        public void Dispose()
        {
            if (Texture.Id != 0) RL.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
