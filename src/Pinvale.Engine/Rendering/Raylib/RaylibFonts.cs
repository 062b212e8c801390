using System.Numerics;
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// Fonts for 3D text, loaded from files by path and size, with the glyphs each text needs (a font is
/// loaded again when a text brings new characters), and a glyph loop that lays text out in the
/// object's x-y plane. Zero-advance marks do not move the pen.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    private sealed class Entry
    {
        public Font Font;
        public bool IsDefault;
        public HashSet<int> Codepoints = new();
    }

    private readonly Dictionary<(string, int), Entry> cache = new();
    private readonly HashSet<string> missing = new();

    public string? AssetsRoot { get; set; }

    /// <summary>Loads the font the text needs, with its characters, without drawing anything.</summary>
    public void Prepare(in TextDraw t) => Get(t.FontPath, t.FontSize, t.Text);

    public void Draw(in TextDraw t)
    {
        var e = Get(t.FontPath, t.FontSize, t.Text);
        var font = e.Font;
        float basePx = font.BaseSize > 0 ? font.BaseSize : 10;
        float spacing = e.IsDefault ? basePx / 10f : 0f;
        float s = t.CharacterSize / basePx; // local units per font pixel
        float lineH = basePx * t.LineSpacing;
        var lines = t.Text.Replace("\r", "").Split('\n');
        var widths = new float[lines.Length];
        float blockW = 0;
        for (int i = 0; i < lines.Length; i++) { widths[i] = Measure(font, lines[i], spacing, e.IsDefault); blockW = MathF.Max(blockW, widths[i]); }
        float blockH = basePx + lineH * (lines.Length - 1);
        if (t.MaxWidth > 0 && blockW * s > t.MaxWidth) s = t.MaxWidth / blockW;

        int a = (int)t.Anchor;
        float ax = (a % 3) * 0.5f;           // 0 left, 0.5 centre, 1 right
        float ay = (a / 3) * 0.5f;           // 0 upper, 0.5 middle, 1 lower
        float left = -blockW * ax;
        float top = blockH * ay;             // font pixels above the origin

        var (cr, cg, cb, ca) = t.Color.ToBytes();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(t.Model));
        Rlgl.SetTexture(font.Texture.Id);
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float x = t.Alignment switch
            {
                TextAlignment.Center => left + (blockW - widths[li]) * 0.5f,
                TextAlignment.Right => left + blockW - widths[li],
                _ => left,
            };
            float lineTop = top - li * lineH;
            Rlgl.CheckRenderBatchLimit(4 * line.Length);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Rlgl.Normal3f(0, 0, 1);
            foreach (var rune in line.EnumerateRunes())
            {
                int idx = RL.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[idx];
                var rec = font.Recs[idx];
                float pad = font.GlyphPadding;
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float x0 = (x + g.OffsetX - pad) * s, x1 = x0 + (rec.Width + 2 * pad) * s;
                    float y0 = (lineTop - (g.OffsetY - pad)) * s, y1 = y0 - (rec.Height + 2 * pad) * s;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
                }
                x += Advance(font, g, rec, e.IsDefault) + spacing;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    // raylib's built-in font leaves every advance at 0 (its glyph width is the advance); loaded fonts
    // give real advances, where 0 marks a combining mark that must not move the pen.
    private static float Advance(Font font, GlyphInfo g, Rectangle rec, bool builtIn) => builtIn || (g.AdvanceX == 0 && g.Value == 0x20) ? (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) : g.AdvanceX;

    private static float Measure(Font font, string line, float spacing, bool builtIn)
    {
        float w = 0; int n = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int idx = RL.GetGlyphIndex(font, rune.Value);
            w += Advance(font, font.Glyphs[idx], font.Recs[idx], builtIn) + spacing; n++;
        }
        return n > 0 ? w - spacing : 0;
    }

    private Entry Get(string? path, int size, string text)
    {
        string? full = path == null ? null : Find(path);
        if (full == null)
        {
            var key0 = ("", 0);
            if (!cache.TryGetValue(key0, out var d)) { d = new Entry { Font = RL.GetFontDefault(), IsDefault = true }; cache[key0] = d; }
            return d;
        }
        var key = (full, size);
        cache.TryGetValue(key, out var e);
        if (e != null && e.IsDefault) return e; // the file failed before: do not try again every frame
        bool needs = e == null;
        if (e != null) foreach (var r in text.EnumerateRunes()) if (r.Value >= 32 && !e.Codepoints.Contains(r.Value)) { needs = true; break; }
        if (!needs) return e!;

        var cps = e?.Codepoints ?? new HashSet<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 0xA0; c < 0x180; c++) cps.Add(c); // Latin-1 and Latin Extended-A
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) cps.Add(r.Value);
        var arr = cps.ToArray();
        var font = RL.LoadFontEx(full, size, arr, arr.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            if (missing.Add(full)) Log.Warning($"Font '{full}' could not be loaded; 3D text uses the built-in font.");
            var fallback = Get(null, size, text);
            cache[key] = fallback;
            return fallback;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (e != null && !e.IsDefault) RL.UnloadFont(e.Font);
        e = new Entry { Font = font, Codepoints = cps };
        cache[key] = e;
        return e;
    }

    private string? Find(string path)
    {
        if (File.Exists(path)) return Path.GetFullPath(path);
        if (!Path.IsPathRooted(path))
        {
            foreach (var root in new[] { AssetsRoot, AppContext.BaseDirectory })
            {
                if (root == null) continue;
                var p = Path.Combine(root, path);
                if (File.Exists(p)) return p;
            }
        }
        if (missing.Add(path)) Log.Warning($"Font file '{path}' was not found; 3D text uses the built-in font.");
        return null;
    }

    public void Dispose()
    {
        foreach (var e in cache.Values) if (!e.IsDefault) RL.UnloadFont(e.Font);
        cache.Clear();
    }
}
