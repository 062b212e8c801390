using System.Numerics;
using Pinvale.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Pinvale.Engine.Text;

namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// 3D text: the text's font file followed by the engine's script files of the same weight, so any
/// script a player types shows on a sign; shaped and laid out like UI text (cached per text) and
/// drawn as quads in the object's x-y plane from the shared glyph atlas.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int LayoutCacheLimit = 256;
    private readonly Dictionary<string, FontSet?> sets = new();
    private readonly Dictionary<(string Text, FontSet Font, TextAlignment Align, float Spacing), (TextLayout Layout, Vector2 Size)> layouts = new();
    private readonly HashSet<string> missing = new();

    public string? AssetsRoot { get; set; }

    /// <summary>Shapes the text and readies its glyphs, without drawing anything.</summary>
    public void Prepare(in TextDraw t)
    {
        var font = SetFor(t.FontPath);
        font?.Require(t.Text);
    }

    public void Draw(in TextDraw t)
    {
        var font = SetFor(t.FontPath);
        if (font == null || !font.IsValid || t.Text.Length == 0) return;
        font.Require(t.Text);
        var (layout, size) = LayoutOf(font, t.Text, t.Alignment, t.LineSpacing);
        var atlas = GlyphAtlas.For(font);
        if (atlas.Texture.Id == 0 || layout.Glyphs.Length == 0) return;

        // One line (ascent to descent) is CharacterSize high: local units per em.
        float s = t.CharacterSize / MathF.Max(0.01f, font.Ascent + font.Descent);
        if (t.MaxWidth > 0 && size.X * s > t.MaxWidth) s = t.MaxWidth / size.X;
        int a = (int)t.Anchor;
        float ax = (a % 3) * 0.5f;           // 0 left, 0.5 centre, 1 right
        float ay = (a / 3) * 0.5f;           // 0 upper, 0.5 middle, 1 lower
        float left = -size.X * ax;
        float bottom = size.Y * ay - size.Y;  // em below the origin where the layout's box starts

        var (cr, cg, cb, ca) = t.Color.ToBytes();
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(t.Model));
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.CheckRenderBatchLimit(4 * layout.Glyphs.Length);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.Normal3f(0, 0, 1);
        const float k = 1f / GlyphAtlas.AtlasEm;
        foreach (var g in layout.Glyphs)
        {
            if (!atlas.TryGet(g.Glyph.FileIndex, g.Glyph.GlyphIndex, out var e) || e.Source.Width <= 0) continue;
            var rec = e.Source;
            float x0 = (left + g.Origin.X + e.OffsetX * k) * s, x1 = x0 + rec.Width * k * s;
            float y0 = (bottom + g.Origin.Y + e.Top * k) * s, y1 = y0 - rec.Height * k * s;
            float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw;
            float v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    // Laid out at an em of 1: once to learn the block's size, then aligned within it.
    private (TextLayout, Vector2) LayoutOf(FontSet font, string text, TextAlignment align, float spacing)
    {
        var key = (text, font, align, spacing);
        if (layouts.TryGetValue(key, out var hit)) return hit;
        var anchor = align switch { TextAlignment.Center => TextAnchor.UpperCenter, TextAlignment.Right => TextAnchor.UpperRight, _ => TextAnchor.UpperLeft };
        var probe = TextLayouter.Layout(font, text, 1f, Vector2.Zero, TextAnchor.LowerLeft, false, TextOverflow.Overflow, spacing);
        var size = probe.Size;
        var layout = TextLayouter.Layout(font, text, 1f, size, anchor, false, TextOverflow.Overflow, spacing);
        if (layouts.Count >= LayoutCacheLimit) layouts.Clear();
        layouts[key] = (layout, size);
        return (layout, size);
    }

    private FontSet? SetFor(string? path)
    {
        string key = path ?? "";
        if (sets.TryGetValue(key, out var set)) return set;
        string? full = path == null ? null : Find(path);
        bool bold = full != null && Path.GetFileName(full).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        set = FontSet.WithScripts(full ?? "Fonts/NotoSans-Regular", bold);
        if (!set.IsValid)
        {
            if (missing.Add(key)) Log.Warning($"Font '{path}' could not be loaded; 3D text is not drawn.");
            set = null;
        }
        sets[key] = set;
        return set;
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
        if (missing.Add(path)) Log.Warning($"Font file '{path}' was not found; 3D text uses the default font.");
        return null;
    }

    public void Dispose()
    {
        GlyphAtlas.DisposeAll();
        layouts.Clear();
        sets.Clear();
    }
}
