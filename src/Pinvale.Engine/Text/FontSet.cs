using Pinvale.Engine.Platform;
using HB = HarfBuzzSharp;

namespace Pinvale.Engine.Text;

/// <summary>
/// One glyph as laid out: which file of a <see cref="FontSet"/> it comes from, its glyph id in that
/// file, the first codepoint of the characters it shows, and its advance.
/// </summary>
public readonly record struct GlyphRef(int FileIndex, int Codepoint, int GlyphIndex, float AdvanceEm)
{
    /// <summary>The glyph drawn stands in for characters that no file of the set has.</summary>
    public bool IsFallback { get; init; }
}

/// <summary>
/// One typeface made of several font files (Latin first, then other scripts). Text is shaped with
/// HarfBuzz: each run of one script, direction and file is shaped on its own, so Arabic joins,
/// Indic clusters reorder and marks sit on their bases; a character no file has draws the fallback
/// glyph (U+FFFD, else '?'). Metrics, character maps and advances are read by HarfBuzz from the
/// files' own tables, so measuring needs no window. Shaping results are cached per text.
/// The set remembers which glyphs labels asked for (<see cref="Require(string)"/>); drawing
/// backends rasterise those and rebuild their atlas when <see cref="Version"/> changes.
/// Sizes are em sizes in pixels: a 20 px font has an em of 20 px.
/// </summary>
public sealed class FontSet
{
    /// <summary>Metrics used when no file could be read: advance 0.55 em, ascent 1.07 em, descent 0.29 em (Noto Sans-like).</summary>
    internal const float FallbackAdvanceEm = 0.55f, FallbackAscentEm = 1.069f, FallbackDescentEm = 0.293f;

    /// <summary>The script files that follow the Latin face in the engine's default sets, regular weight.</summary>
    public static readonly string[] ScriptFilesRegular =
    {
        "Fonts/NotoSansArabic-Regular", "Fonts/NotoSansHebrew-Regular", "Fonts/NotoSansDevanagari-Regular",
        "Fonts/NotoSansBengali-Regular", "Fonts/NotoSansThai-Regular", "Fonts/NotoSansCJK-Regular",
    };

    /// <summary>The script files that follow the Latin face in the engine's default sets, bold weight.</summary>
    public static readonly string[] ScriptFilesBold =
    {
        "Fonts/NotoSansArabic-Bold", "Fonts/NotoSansHebrew-Bold", "Fonts/NotoSansDevanagari-Bold",
        "Fonts/NotoSansBengali-Bold", "Fonts/NotoSansThai-Bold", "Fonts/NotoSansCJK-Bold",
    };

    private const int ShapeCacheLimit = 2048;
    private static readonly Dictionary<string, FontSet> cache = new();
    private readonly Faces faces;
    private readonly Dictionary<int, GlyphRef> glyphs = new();
    private readonly Dictionary<string, ShapedText> shaped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontSet> byLanguage = new(StringComparer.OrdinalIgnoreCase);
    private readonly HB.Language? language;
    private readonly int fallbackCodepoint;

    /// <summary>One readable file of the set: HarfBuzz's face and font on the file's bytes (mapped, not copied).</summary>
    internal sealed class FontFile : IDisposable
    {
        public FontFile(string path, HB.Blob blob, HB.Face face, HB.Font font)
        {
            Path = path; Blob = blob; Face = face; Font = font;
            UnitsPerEm = face.UnitsPerEm;
            if (font.TryGetHorizontalFontExtents(out var ext)) { Ascent = ext.Ascender; Descent = ext.Descender; LineGap = ext.LineGap; }
        }

        public string Path { get; }
        public HB.Blob Blob { get; }
        public HB.Face Face { get; }
        public HB.Font Font { get; }
        public int UnitsPerEm { get; }
        /// <summary>Font units above the baseline (positive).</summary>
        public int Ascent { get; }
        /// <summary>Font units below the baseline (negative, as stored).</summary>
        public int Descent { get; }
        public int LineGap { get; }

        public bool HasGlyph(int codepoint) => Font.TryGetGlyph(codepoint, out uint g) && g != 0;
        public int GlyphIndex(int codepoint) => Font.TryGetGlyph(codepoint, out uint g) ? (int)g : 0;
        public int Advance(int glyph) => Font.GetHorizontalGlyphAdvance((uint)glyph);

        public void Dispose() { Font.Dispose(); Face.Dispose(); Blob.Dispose(); }
    }

    /// <summary>
    /// The files of a set and the glyphs asked of them, shared by the set's language variants so that
    /// a backend keeps one atlas for all of them.
    /// </summary>
    public sealed class Faces
    {
        internal readonly List<FontFile> Files = new();
        internal readonly HashSet<(int File, int Glyph)> Required = new();
        internal readonly HashSet<int> RequiredCodepoints = new();

        /// <summary>Grows when glyphs not asked for before are required.</summary>
        public int Version { get; internal set; }
        /// <summary>Every (file, glyph id) asked for so far.</summary>
        public IReadOnlyCollection<(int File, int Glyph)> RequiredGlyphs => Required;
        /// <summary>Path of a file of the set.</summary>
        public string PathOf(int file) => Files[file].Path;
        public int Count => Files.Count;
        /// <summary>Font units per em of a file.</summary>
        public int UnitsPerEm(int file) => Files[file].UnitsPerEm;
    }

    private FontSet(string name, IEnumerable<string> paths)
    {
        Name = name;
        faces = new Faces();
        foreach (var p in paths)
        {
            var file = Open(p, name);
            if (file != null) faces.Files.Add(file);
        }
        (Ascent, Descent, LineGap) = MetricsOf(faces);
        fallbackCodepoint = FindFile(0xFFFD) >= 0 ? 0xFFFD : FindFile('?') >= 0 ? '?' : -1;
    }

    private FontSet(FontSet parent, string languageTag)
    {
        Name = parent.Name + "/" + languageTag;
        faces = parent.faces;
        language = new HB.Language(languageTag);
        LanguageTag = languageTag;
        (Ascent, Descent, LineGap) = MetricsOf(faces);
        fallbackCodepoint = parent.fallbackCodepoint;
    }

    private static (float, float, float) MetricsOf(Faces faces)
    {
        if (faces.Files.Count == 0) return (FallbackAscentEm, FallbackDescentEm, 0f);
        var first = faces.Files[0];
        float upem = first.UnitsPerEm;
        return (first.Ascent / upem, -first.Descent / upem, first.LineGap / upem);
    }

    // Files are opened once per process and shared by every set that lists them (the CJK faces are
    // megabytes; each set reading its own copy cost tens of megabytes).
    private static readonly Dictionary<string, FontFile?> opened = new();

    private static FontFile? Open(string p, string setName)
    {
        var resolved = UiAssets.ResolveFont(p);
        if (resolved == null) { Log.Warning($"Font '{p}' of font set '{setName}' was not found."); return null; }
        string key;
        try { var info = new FileInfo(resolved); key = resolved + "|" + info.Length + "|" + info.LastWriteTimeUtc.Ticks; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { key = resolved; }
        lock (opened)
        {
            if (opened.TryGetValue(key, out var known)) return known;
            var file = OpenFile(resolved);
            opened[key] = file;
            return file;
        }
    }

    /// <summary>
    /// The file mapped into memory, read only, as HarfBuzz's blob: only the pages shaping touches
    /// become resident, and nothing is copied.
    /// </summary>
    private static unsafe HB.Blob MapFile(string path)
    {
        long length = new FileInfo(path).Length;
        var map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        var view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        byte* at = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
        at += view.PointerOffset;
        return new HB.Blob((IntPtr)at, (int)length, HB.MemoryMode.ReadOnly, () =>
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            map.Dispose();
        });
    }

    private static FontFile? OpenFile(string resolved)
    {
        try
        {
            // HarfBuzz sanitises every table it reads, so a damaged file gives an empty face, not a crash;
            // the checks below turn that into a warning.
            Span<byte> head = stackalloc byte[4];
            using (var s = File.OpenRead(resolved))
            {
                if (s.Length < 12) { Log.Warning($"Font '{resolved}' is unusable: too short for a font file."); return null; }
                s.ReadExactly(head);
            }
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            if (tag == 0x74746366) { Log.Warning($"Font '{resolved}' is unusable: a font collection (.ttc); extract one face into its own file."); return null; }
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { Log.Warning($"Font '{resolved}' is unusable: not a TrueType/OpenType file."); return null; }
            var blob = MapFile(resolved);
            var face = new HB.Face(blob, 0);
            var font = new HB.Font(face);
            font.SetFunctionsOpenType();
            string? problem = face.GlyphCount <= 1 ? "no glyphs could be read"
                : face.UnitsPerEm is < 16 or > 16384 ? $"units per em {face.UnitsPerEm} out of range"
                : !HasAnyCharacterMap(font) ? "no Unicode character map"
                : null;
            if (problem != null)
            {
                font.Dispose(); face.Dispose(); blob.Dispose();
                Log.Warning($"Font '{resolved}' is unusable: {problem}.");
                return null;
            }
            return new FontFile(resolved, blob, face, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{resolved}' could not be read: {e.Message}");
            return null;
        }
    }

    // A usable UI font maps at least one of a few characters every script face carries.
    private static bool HasAnyCharacterMap(HB.Font font)
    {
        foreach (int cp in new[] { ' ', 'a', '0', 0x25CC, 0x0E01, 0x0627, 0x05D0, 0x0915, 0x0995, 0x4E00, 0x3042, 0xAC00 })
            if (font.TryGetGlyph(cp, out uint g) && g != 0) return true;
        return false;
    }

    /// <summary>A name for messages.</summary>
    public string Name { get; }
    /// <summary>The language text is shaped for (BCP 47), null for the script's default.</summary>
    public string? LanguageTag { get; }
    /// <summary>True when at least one font file was read.</summary>
    public bool IsValid => faces.Files.Count > 0;
    internal IReadOnlyList<FontFile> Files => faces.Files;
    public int FileCount => faces.Files.Count;
    /// <summary>The files and required glyphs, shared with the set's language variants.</summary>
    public Faces GlyphSource => faces;

    /// <summary>Ascent above the baseline, in em (of the first file).</summary>
    public float Ascent { get; }
    /// <summary>Descent below the baseline, in em, positive.</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>Distance between baselines of single-spaced lines, in em.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Grows when glyphs not asked for before are required; backends rebuild their atlas when it changes.</summary>
    public int Version => faces.Version;
    /// <summary>Every codepoint the set has been asked to draw.</summary>
    public IReadOnlyCollection<int> RequiredCodepoints => faces.RequiredCodepoints;
    /// <summary>Every (file, glyph id) the set has been asked to draw.</summary>
    public IReadOnlyCollection<(int File, int Glyph)> RequiredGlyphs => faces.Required;

    /// <summary>
    /// A font set from files under assets/Resources (for example "Fonts/NotoSans-Regular", the
    /// extension optional) or absolute paths, looked up in that order for each character. Sets are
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

    /// <summary>A set whose first file is <paramref name="primary"/>, followed by the engine's script files of that weight.</summary>
    public static FontSet WithScripts(string primary, bool bold) =>
        Load(new[] { primary }.Concat(bold ? ScriptFilesBold : ScriptFilesRegular).ToArray());

    /// <summary>Noto Sans Regular followed by the script files: the engine's default label font.</summary>
    public static FontSet Default => WithScripts("Fonts/NotoSans-Regular", bold: false);

    /// <summary>Noto Sans Bold followed by the bold script files.</summary>
    public static FontSet DefaultBold => WithScripts("Fonts/NotoSans-Bold", bold: true);

    /// <summary>
    /// The same files shaping text for a language (BCP 47, such as "zh-Hant", "ja", "ur"): fonts pick
    /// the language's own forms where they have them. Null or empty gives this set.
    /// </summary>
    public FontSet ForLanguage(string? languageTag)
    {
        if (string.IsNullOrWhiteSpace(languageTag) || string.Equals(languageTag, LanguageTag, StringComparison.OrdinalIgnoreCase)) return this;
        lock (byLanguage)
        {
            if (!byLanguage.TryGetValue(languageTag, out var set)) byLanguage[languageTag] = set = new FontSet(this, languageTag);
            return set;
        }
    }

    /// <summary>Index of the first file that has a glyph for the codepoint, -1 when none has.</summary>
    public int FindFile(int codepoint)
    {
        var files = faces.Files;
        for (int i = 0; i < files.Count; i++) if (files[i].HasGlyph(codepoint)) return i;
        return -1;
    }

    /// <summary>The glyph of a single codepoint, unshaped: from the first file that has it, else the fallback glyph.</summary>
    public GlyphRef GetGlyph(int codepoint)
    {
        lock (glyphs)
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            int file = FindFile(codepoint);
            if (file >= 0)
            {
                var f = faces.Files[file];
                int gi = f.GlyphIndex(codepoint);
                g = new GlyphRef(file, codepoint, gi, f.Advance(gi) / (float)f.UnitsPerEm);
            }
            else g = Fallback(codepoint);
            glyphs[codepoint] = g;
            return g;
        }
    }

    private GlyphRef Fallback(int codepoint)
    {
        if (fallbackCodepoint >= 0 && codepoint != fallbackCodepoint)
        {
            int file = FindFile(fallbackCodepoint);
            var f = faces.Files[file];
            int gi = f.GlyphIndex(fallbackCodepoint);
            return new GlyphRef(file, fallbackCodepoint, gi, f.Advance(gi) / (float)f.UnitsPerEm) { IsFallback = true };
        }
        // Nothing to draw: a blank box of the fallback advance keeps the layout readable.
        return new GlyphRef(-1, codepoint, 0, FallbackAdvanceEm) { IsFallback = true };
    }

    /// <summary>True when some file has the codepoint (no fallback needed).</summary>
    public bool HasGlyph(int codepoint) => FindFile(codepoint) >= 0;

    /// <summary>
    /// The shaped glyphs of one line of text (no line breaks), in logical run order, cached per text.
    /// Shaping does not depend on the size, so one result serves every size a label tries.
    /// </summary>
    public ShapedText Shape(string line)
    {
        line ??= "";
        lock (shaped)
        {
            if (shaped.TryGetValue(line, out var s)) return s;
            s = TextShaper.Shape(this, line, language);
            if (shaped.Count >= ShapeCacheLimit) shaped.Clear();
            shaped[line] = s;
            ShapeCount++;
            return s;
        }
    }

    /// <summary>How many texts this set has shaped (cache misses), for benchmarks and tests of the cache.</summary>
    public int ShapeCount { get; private set; }

    internal GlyphRef FallbackFor(int codepoint) => Fallback(codepoint);

    /// <summary>Asks for the glyphs of every line of <paramref name="text"/> (before it is drawn).</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var line in TextShaper.Lines(text))
        {
            var s = Shape(line);
            if (s.Required) continue;
            lock (faces.Required)
            {
                foreach (var g in s.Glyphs) RequireGlyph(g.Glyph);
            }
            s.Required = true;
        }
    }

    /// <summary>Asks for one codepoint's unshaped glyph; bumps <see cref="Version"/> when it is new to the set.</summary>
    public void RequireCodepoint(int codepoint)
    {
        if (TextRules.IsInvisible(codepoint)) return;
        lock (faces.Required) RequireGlyph(GetGlyph(codepoint));
    }

    private void RequireGlyph(GlyphRef g)
    {
        if (g.FileIndex < 0) return;
        faces.RequiredCodepoints.Add(g.Codepoint);
        if (faces.Required.Add((g.FileIndex, g.GlyphIndex))) faces.Version++;
    }

    /// <summary>Width of text at an em size in pixels, shaped (line breaks start new lines; the widest counts).</summary>
    public float MeasureString(string text, float sizePx)
    {
        if (sizePx < 0f || float.IsNaN(sizePx)) throw new ArgumentOutOfRangeException(nameof(sizePx), $"Font size must be positive, got {sizePx}.");
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f;
        foreach (var line in TextShaper.Lines(text)) widest = MathF.Max(widest, Shape(line).AdvanceEm * sizePx);
        return widest;
    }

    /// <summary>Advance of a single codepoint in em, unshaped; control characters and zero-width marks advance 0.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (TextRules.IsInvisible(codepoint)) return 0f;
        if (codepoint == '\t') return GetGlyph(' ').AdvanceEm * 4f;
        return GetGlyph(codepoint).AdvanceEm;
    }

    public override string ToString() => $"FontSet '{Name}' ({faces.Files.Count} files)";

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
