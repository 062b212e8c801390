using Pinvale.Engine.Platform;

namespace Pinvale.Engine.UI;

/// <summary>Where a codepoint's glyph comes from: which file of a <see cref="FontSet"/>, and its advance.</summary>
public readonly record struct GlyphRef(int FileIndex, int Codepoint, int GlyphIndex, float AdvanceEm)
{
    /// <summary>The glyph drawn for the codepoint (the fallback's codepoint when the set lacks it).</summary>
    public bool IsFallback { get; init; }
}

/// <summary>
/// One typeface made of several font files (Latin first, then other scripts): a codepoint takes its
/// glyph from the first file that has it, or the fallback glyph (U+FFFD, else '?') when none has.
/// Metrics come from the files' own tables, so measuring needs no window. The set remembers which
/// codepoints labels asked for (<see cref="Require(string)"/>); drawing backends rasterise those and
/// rebuild their atlas when <see cref="Version"/> changes.
/// Sizes are em sizes in pixels: a 20 px font has an em of 20 px.
/// </summary>
public sealed class FontSet
{
    /// <summary>Metrics used when no file could be read: advance 0.55 em, ascent 1.07 em, descent 0.29 em (Noto Sans-like).</summary>
    internal const float FallbackAdvanceEm = 0.55f, FallbackAscentEm = 1.069f, FallbackDescentEm = 0.293f;

    private static readonly Dictionary<string, FontSet> cache = new();
    private readonly List<FontFile> files = new();
    private readonly Dictionary<int, GlyphRef> glyphs = new();
    private readonly HashSet<int> required = new();
    private readonly int fallbackCodepoint;

    /// <summary>One readable file of the set.</summary>
    internal sealed record FontFile(string Path, byte[] Data, TrueTypeMetrics Metrics);

    private FontSet(string name, IEnumerable<string> paths)
    {
        Name = name;
        foreach (var p in paths)
        {
            var resolved = UiAssets.ResolveFont(p);
            if (resolved == null) { Log.Warning($"Font '{p}' of font set '{name}' was not found."); continue; }
            byte[] data;
            try { data = File.ReadAllBytes(resolved); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Font '{resolved}' could not be read: {e.Message}"); continue; }
            if (!TrueTypeMetrics.TryRead(data, out var m, out var error)) { Log.Warning($"Font '{resolved}' is unusable: {error}."); continue; }
            files.Add(new FontFile(resolved, data, m!));
        }
        if (files.Count > 0)
        {
            var first = files[0].Metrics;
            float upem = first.UnitsPerEm;
            Ascent = first.Ascent / upem;
            Descent = -first.Descent / upem;
            LineGap = first.LineGap / upem;
        }
        else { Ascent = FallbackAscentEm; Descent = FallbackDescentEm; LineGap = 0f; }
        fallbackCodepoint = FindFile(0xFFFD) >= 0 ? 0xFFFD : FindFile('?') >= 0 ? '?' : -1;
        // The printable ASCII range is almost always wanted; asking for it up front saves a rebuild.
        for (int c = 32; c < 127; c++) RequireCodepoint(c);
    }

    /// <summary>A name for messages.</summary>
    public string Name { get; }
    /// <summary>True when at least one font file was read.</summary>
    public bool IsValid => files.Count > 0;
    internal IReadOnlyList<FontFile> Files => files;
    public int FileCount => files.Count;

    /// <summary>Ascent above the baseline, in em (of the first file).</summary>
    public float Ascent { get; }
    /// <summary>Descent below the baseline, in em, positive.</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>Distance between baselines of single-spaced lines, in em.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Grows when codepoints not asked for before are required; backends rebuild their atlas when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>Every codepoint the set has been asked to draw (resolved to the glyph actually drawn).</summary>
    public IReadOnlyCollection<int> RequiredCodepoints => required;

    /// <summary>
    /// A font set from files under assets/Resources (for example "Fonts/NotoSans-Regular", the
    /// extension optional) or absolute paths, looked up in that order for each codepoint. Sets are
    /// cached by their list of paths. Files that cannot be read are skipped with a warning; a set
    /// with none still measures (fixed fallback metrics) but draws nothing.
    /// </summary>
    public static FontSet Load(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Length == 0) throw new ArgumentException("A font set needs at least one font file.", nameof(paths));
        foreach (var p in paths) if (string.IsNullOrWhiteSpace(p)) throw new ArgumentException("A font path is empty.", nameof(paths));
        string key = string.Join("|", paths.Select(p => UiAssets.ResolveFont(p) ?? p));
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var set))
            {
                set = new FontSet(Path.GetFileNameWithoutExtension(paths[0]), paths);
                cache[key] = set;
            }
            return set;
        }
    }

    /// <summary>Noto Sans Regular with Thai after it: the engine's default label font.</summary>
    public static FontSet Default => Load("Fonts/NotoSans-Regular", "Fonts/NotoSansThai-Regular");

    /// <summary>Noto Sans Bold with Thai after it.</summary>
    public static FontSet DefaultBold => Load("Fonts/NotoSans-Bold", "Fonts/NotoSansThai-Regular");

    /// <summary>Index of the first file that has a glyph for the codepoint, -1 when none has.</summary>
    public int FindFile(int codepoint)
    {
        for (int i = 0; i < files.Count; i++) if (files[i].Metrics.HasGlyph(codepoint)) return i;
        return -1;
    }

    /// <summary>The glyph drawn for a codepoint: from the first file that has it, else the fallback glyph.</summary>
    public GlyphRef GetGlyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        int file = FindFile(codepoint);
        if (file >= 0)
        {
            var m = files[file].Metrics;
            int gi = m.GlyphIndex(codepoint);
            g = new GlyphRef(file, codepoint, gi, m.Advance(gi) / (float)m.UnitsPerEm);
        }
        else if (fallbackCodepoint >= 0 && codepoint != fallbackCodepoint)
        {
            g = GetGlyph(fallbackCodepoint) with { IsFallback = true };
        }
        else
        {
            // Nothing to draw: a blank box of the fallback advance keeps the layout readable.
            g = new GlyphRef(-1, codepoint, 0, FallbackAdvanceEm) { IsFallback = true };
        }
        glyphs[codepoint] = g;
        return g;
    }

    /// <summary>True when some file has the codepoint (no fallback needed).</summary>
    public bool HasGlyph(int codepoint) => FindFile(codepoint) >= 0;

    /// <summary>Asks for the glyphs of every codepoint of <paramref name="text"/> (before it is drawn).</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes()) RequireCodepoint(r.Value);
    }

    /// <summary>Asks for one codepoint's glyph; bumps <see cref="Version"/> when it is new to the set.</summary>
    public void RequireCodepoint(int codepoint)
    {
        if (TextLabel.IsInvisible(codepoint)) return;
        var g = GetGlyph(codepoint);
        if (g.FileIndex < 0) return;
        if (required.Add(g.Codepoint)) Version++;
    }

    /// <summary>Width of a single line of text at an em size in pixels (line breaks start new lines; the widest counts).</summary>
    public float MeasureString(string text, float sizePx)
    {
        if (sizePx < 0f || float.IsNaN(sizePx)) throw new ArgumentOutOfRangeException(nameof(sizePx), $"Font size must be positive, got {sizePx}.");
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f, line = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, line); line = 0f; continue; }
            line += (r.Value == '\t' ? AdvanceEm(' ') * 4f : AdvanceEm(r.Value)) * sizePx;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Advance of a codepoint in em; control characters and zero-width marks advance 0.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (TextLabel.IsInvisible(codepoint)) return 0f;
        return GetGlyph(codepoint).AdvanceEm;
    }

    public override string ToString() => $"FontSet '{Name}' ({files.Count} files)";

    /// <summary>Forgets cached sets (tests that load broken files).</summary>
    internal static void ClearCache() { lock (cache) cache.Clear(); }
}

/// <summary>Finds UI asset files: absolute paths as they are, others under the assets folder's "Resources/".</summary>
internal static class UiAssets
{
    private static string? searchedFrom;
    private static string? foundRoot;

    /// <summary>The folder that holds "Resources/": the engine's option, else the nearest "assets" up from the program.</summary>
    public static string? AssetsRoot
    {
        get
        {
            if (EngineServices.IsRunning && EngineServices.Current.AssetsRoot is { } configured) return configured;
            var start = AppContext.BaseDirectory;
            if (searchedFrom == start) return foundRoot;
            searchedFrom = start;
            foundRoot = null;
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "Resources")) && dir.Name == "assets") { foundRoot = dir.FullName; break; }
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "Resources"))) { foundRoot = candidate; break; }
            }
            return foundRoot;
        }
    }

    public static string? ResolveFont(string path)
    {
        string[] exts = { "", ".ttf", ".otf" };
        if (Path.IsPathRooted(path))
        {
            foreach (var e in exts) if (File.Exists(path + e)) return path + e;
            return null;
        }
        var root = AssetsRoot;
        if (root == null) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        if (rel.StartsWith("Resources/", StringComparison.Ordinal)) rel = rel["Resources/".Length..];
        foreach (var e in exts)
        {
            var full = Path.Combine(root, "Resources", rel + e);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
