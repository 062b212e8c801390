using System.Globalization;
using System.Text;
using HB = HarfBuzzSharp;

namespace Pinvale.Engine.Text;

/// <summary>One shaped glyph: the glyph (its advance already shaped), its offset from the pen in em, and the UTF-16 index of its cluster.</summary>
public readonly record struct ShapedGlyph(GlyphRef Glyph, float OffsetXEm, float OffsetYEm, int Cluster);

/// <summary>
/// A run of characters that shape as one unit and that a line may not split: its source range
/// [SourceStart, SourceEnd), its glyphs [GlyphStart, GlyphStart + GlyphCount) in drawing order, its
/// advance and its bidirectional level (odd = right to left).
/// </summary>
public readonly record struct ShapedCluster(int SourceStart, int SourceEnd, int GlyphStart, int GlyphCount, float AdvanceEm, int Level,
    bool IsSpace, bool BreakAfter, bool Invisible);

/// <summary>
/// One line of text after shaping: clusters in logical (typing) order, each with its glyphs in
/// drawing order. A layout picks the clusters of each line and puts them in visual order by their
/// levels (<see cref="TextShaper.VisualOrder"/>).
/// </summary>
public sealed class ShapedText
{
    internal ShapedText(string source, ShapedGlyph[] glyphs, ShapedCluster[] clusters, int paragraphLevel)
    {
        Source = source; Glyphs = glyphs; Clusters = clusters; ParagraphLevel = paragraphLevel;
        float w = 0f;
        foreach (var c in clusters) w += c.AdvanceEm;
        AdvanceEm = w;
    }

    public string Source { get; }
    public ShapedGlyph[] Glyphs { get; }
    public ShapedCluster[] Clusters { get; }
    /// <summary>0 when the text reads left to right (its first strong letter is left-to-right or there is none), 1 when right to left.</summary>
    public int ParagraphLevel { get; }
    /// <summary>Sum of all advances, in em.</summary>
    public float AdvanceEm { get; }
    /// <summary>Some glyph stands in for a character no file has.</summary>
    public bool HasFallback => Glyphs.Any(g => g.Glyph.IsFallback);
    /// <summary>The glyphs were handed to the set's required list.</summary>
    internal bool Required { get; set; }
}

/// <summary>
/// Turns a line of text into positioned glyphs: bidirectional levels (a compact form of the
/// Unicode algorithm: strong letters, European and Arabic digits, neutrals between them, marks
/// following their base), runs of one file, script and level, each shaped by HarfBuzz, and clusters
/// in logical order for line breaking.
/// </summary>
public static class TextShaper
{
    private static readonly HB.UnicodeFunctions Unicode = HB.UnicodeFunctions.Default;

    /// <summary>The lines of a text as shaping sees them: split at line feeds (carriage returns are dropped later as control characters).</summary>
    public static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '\n') { yield return text.Substring(start, i - start); start = i + 1; }
        yield return start == 0 ? text : text.Substring(start);
    }

    private enum Bidi : byte { L, R, EN, AN, N, NSM }

    private struct Unit
    {
        public int Codepoint, Source, Length, File, Level;
        public HB.Script Script;
        public Bidi Type;
        public bool Skip;
    }

    internal static ShapedText Shape(FontSet font, string line, HB.Language? language)
    {
        var units = new List<Unit>(line.Length);
        int index = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            units.Add(new Unit { Codepoint = cp, Source = index, Length = rune.Utf16SequenceLength, Type = Classify(cp), Skip = cp < 32 && cp != '\t' || cp is >= 0x7F and < 0xA0 });
            index += rune.Utf16SequenceLength;
        }
        int paragraph = ResolveLevels(units);
        AssignFilesAndScripts(font, units);

        var glyphs = new List<ShapedGlyph>(units.Count);
        var clusters = new List<ShapedCluster>(units.Count);
        int i = 0;
        while (i < units.Count)
        {
            if (units[i].Skip) { i++; continue; }
            int j = i + 1;
            while (j < units.Count && (units[j].Skip || SameRun(units[i], units[j]))) j++;
            ShapeRun(font, line, units, i, j, language, glyphs, clusters);
            i = j;
        }
        // Clusters of all runs in logical order; each source range ends where the next begins.
        clusters.Sort((a, b) => a.SourceStart.CompareTo(b.SourceStart));
        for (int c = 0; c < clusters.Count; c++)
        {
            int end = c + 1 < clusters.Count ? clusters[c + 1].SourceStart : line.Length;
            clusters[c] = clusters[c] with { SourceEnd = end };
        }
        return new ShapedText(line, glyphs.ToArray(), clusters.ToArray(), paragraph);
    }

    private static bool SameRun(in Unit a, in Unit b) => a.File == b.File && a.Level == b.Level && a.Script == b.Script;

    private static void ShapeRun(FontSet font, string line, List<Unit> units, int from, int to, HB.Language? language,
        List<ShapedGlyph> glyphs, List<ShapedCluster> clusters)
    {
        var first = units[from];
        bool rtl = (first.Level & 1) == 1;
        var runClusters = new List<ShapedCluster>();
        if (first.File < 0)
        {
            // No file has these characters: one fallback glyph each, no shaping.
            for (int k = from; k < to; k++)
            {
                var u = units[k];
                if (u.Skip) continue;
                bool invisible = TextRules.IsInvisible(u.Codepoint);
                var g = invisible ? new GlyphRef(-1, u.Codepoint, 0, 0f) : font.FallbackFor(u.Codepoint);
                runClusters.Add(new ShapedCluster(u.Source, 0, glyphs.Count, 1, g.AdvanceEm, u.Level, false, false, invisible));
                glyphs.Add(new ShapedGlyph(g, 0f, 0f, u.Source));
            }
            AddClusters(runClusters, rtl, clusters);
            return;
        }

        var file = font.Files[first.File];
        float upem = file.UnitsPerEm;
        using var buffer = new HB.Buffer();
        buffer.ContentType = HB.ContentType.Unicode;
        buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.Script = first.Script == HB.Script.Common || first.Script == HB.Script.Inherited || first.Script == HB.Script.Unknown ? HB.Script.Latin : first.Script;
        if (language != null) buffer.Language = language;
        buffer.ClusterLevel = HB.ClusterLevel.MonotoneGraphemes;
        var flags = HB.BufferFlags.Default;
        if (from == 0) flags |= HB.BufferFlags.BeginningOfText;
        if (to == units.Count) flags |= HB.BufferFlags.EndOfText;
        buffer.Flags = flags;
        for (int k = from; k < to; k++)
        {
            var u = units[k];
            if (u.Skip) continue;
            buffer.Add(u.Codepoint == '\t' ? ' ' : u.Codepoint, u.Source);
        }
        file.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();

        int n = infos.Length;
        int s = 0;
        while (s < n)
        {
            int cluster = (int)infos[s].Cluster;
            int e = s + 1;
            while (e < n && (int)infos[e].Cluster == cluster) e++;
            int cp = CharExtensions.ConvertToUtf32OrSelf(line, cluster);
            bool invisible = TextRules.IsInvisible(cp);
            bool tab = cp == '\t';
            int start = glyphs.Count;
            float advance = 0f;
            for (int g = s; g < e; g++)
            {
                int id = (int)infos[g].Codepoint;
                float adv = positions[g].XAdvance / upem;
                GlyphRef glyph;
                if (id == 0 && !invisible)
                {
                    int missing = CharExtensions.ConvertToUtf32OrSelf(line, cluster);
                    glyph = font.FallbackFor(missing);
                    adv = glyph.AdvanceEm;
                }
                else glyph = new GlyphRef(invisible ? -1 : first.File, cp, id, tab ? adv * 4f : adv);
                if (tab) adv *= 4f;
                if (invisible) adv = 0f;
                glyphs.Add(new ShapedGlyph(glyph with { AdvanceEm = adv }, positions[g].XOffset / upem, positions[g].YOffset / upem, cluster));
                advance += adv;
            }
            int last = LastCodepoint(line, cluster, units, from, to);
            bool space = IsSpace(cp);
            bool breakAfter = IsSpace(last) || last == '-' || last == 0x200B || IsBreakAnywhere(last);
            runClusters.Add(new ShapedCluster(cluster, 0, start, glyphs.Count - start, advance, first.Level, space, breakAfter, invisible));
            s = e;
        }
        AddClusters(runClusters, rtl, clusters);
    }

    // The last codepoint of the cluster that starts at source index `cluster` (clusters never cross runs).
    private static int LastCodepoint(string line, int cluster, List<Unit> units, int from, int to)
    {
        int last = CharExtensions.ConvertToUtf32OrSelf(line, cluster);
        // The characters of a cluster are the units from the one at `cluster` up to the next cluster's start;
        // with monotone clusters the next start is unknown here, so take the units that are marks or joiners.
        for (int k = from; k < to; k++)
        {
            if (units[k].Source != cluster) continue;
            for (int m = k + 1; m < to; m++)
            {
                var u = units[m];
                if (u.Skip) continue;
                if (u.Type != Bidi.NSM && u.Codepoint is not (0x200C or 0x200D)) break;
                last = u.Codepoint;
            }
            break;
        }
        return last;
    }

    private static void AddClusters(List<ShapedCluster> run, bool rtl, List<ShapedCluster> all)
    {
        // HarfBuzz gives a right-to-left run in visual order; its clusters are put back in logical order here.
        if (rtl) run.Reverse();
        all.AddRange(run);
    }

    /// <summary>
    /// Indices of clusters [start, end) in visual order by their levels: from the highest level down
    /// to the lowest odd one, every stretch at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(ReadOnlySpan<ShapedCluster> clusters, int start, int end)
    {
        var order = new int[end - start];
        for (int i = 0; i < order.Length; i++) order[i] = start + i;
        int max = 0, minOdd = int.MaxValue;
        for (int i = start; i < end; i++)
        {
            max = Math.Max(max, clusters[i].Level);
            if ((clusters[i].Level & 1) == 1) minOdd = Math.Min(minOdd, clusters[i].Level);
        }
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            int i = 0;
            while (i < order.Length)
            {
                if (clusters[order[i]].Level < level) { i++; continue; }
                int j = i;
                while (j < order.Length && clusters[order[j]].Level >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }

    // ---- Bidirectional levels ---------------------------------------------------------------------

    private static Bidi Classify(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9 or >= 0xFF10 and <= 0xFF19) return Bidi.EN;
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Bidi.AN;
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or 0x200F)
        {
            var rc = Category(cp);
            if (rc is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Bidi.NSM;
            if (cp is 0x060C or 0x061B or 0x061F or 0x06D4 or 0x05BE or 0x05C0 or 0x05C3 or 0x05C6 or 0x05F3 or 0x05F4) return Bidi.R;
            return rc is UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.OtherSymbol ? Bidi.N : Bidi.R;
        }
        if (cp == 0x200E) return Bidi.L;
        var c = Category(cp);
        return c switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => Bidi.NSM,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Bidi.L,
            _ => Bidi.N,
        };
    }

    private static UnicodeCategory Category(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp);

    /// <summary>Levels for every unit; returns the paragraph level (0 or 1, from the first strong letter).</summary>
    private static int ResolveLevels(List<Unit> units)
    {
        int paragraph = 0;
        foreach (var u in units)
        {
            if (u.Type == Bidi.L) break;
            if (u.Type == Bidi.R) { paragraph = 1; break; }
        }
        var type = new Bidi[units.Count];
        Bidi prev = paragraph == 1 ? Bidi.R : Bidi.L, lastStrong = prev;
        for (int i = 0; i < units.Count; i++)
        {
            var t = units[i].Type;
            if (units[i].Skip) t = Bidi.N;
            if (t == Bidi.NSM) t = prev;                         // a mark takes its base's type
            if (t == Bidi.EN && lastStrong == Bidi.L) t = Bidi.L; // digits after left-to-right letters are left to right
            if (t is Bidi.L or Bidi.R) lastStrong = t;
            type[i] = t;
            prev = t;
        }
        // Neutrals between two of the same direction take it (digits count as right to left here);
        // others take the paragraph's direction.
        for (int i = 0; i < type.Length; i++)
        {
            if (type[i] != Bidi.N) continue;
            int j = i;
            while (j < type.Length && type[j] == Bidi.N) j++;
            var before = i == 0 ? (paragraph == 1 ? Bidi.R : Bidi.L) : Strong(type[i - 1]);
            var after = j == type.Length ? (paragraph == 1 ? Bidi.R : Bidi.L) : Strong(type[j]);
            var resolved = before == after ? before : (paragraph == 1 ? Bidi.R : Bidi.L);
            for (int k = i; k < j; k++) type[k] = resolved;
            i = j - 1;
        }
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            u.Level = (paragraph, type[i]) switch
            {
                (0, Bidi.L) => 0,
                (0, Bidi.R) => 1,
                (0, _) => 2,       // digits inside right-to-left text, in a left-to-right paragraph
                (_, Bidi.R) => 1,
                _ => 2,            // left-to-right letters and digits inside a right-to-left paragraph
            };
            units[i] = u;
        }
        return paragraph;
    }

    private static Bidi Strong(Bidi t) => t is Bidi.EN or Bidi.AN ? Bidi.R : t;

    // ---- Fonts and scripts ------------------------------------------------------------------------

    private static void AssignFilesAndScripts(FontSet font, List<Unit> units)
    {
        int prevFile = int.MinValue;
        var prevScript = HB.Script.Common;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Skip) { u.File = prevFile == int.MinValue ? 0 : prevFile; units[i] = u; continue; }
            var script = Unicode.GetScript(u.Codepoint);
            bool follows = script == HB.Script.Common || script == HB.Script.Inherited || script == HB.Script.Unknown
                || u.Codepoint is 0x200C or 0x200D || u.Type == Bidi.NSM;
            if (follows && prevFile != int.MinValue && (prevFile < 0 || font.Files[prevFile].HasGlyph(u.Codepoint) || u.Codepoint is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F))
            {
                u.File = prevFile;
                u.Script = prevScript;
                // A neutral after missing characters still prefers a file that has it.
                if (prevFile < 0) { int f = font.FindFile(u.Codepoint); if (f >= 0) { u.File = f; } }
            }
            else
            {
                u.File = font.FindFile(u.Codepoint);
                u.Script = follows ? prevScript : script;
            }
            if (u.Codepoint == '\t' && u.File < 0) u.File = font.FindFile(' ');
            prevFile = u.File;
            prevScript = u.Script;
            units[i] = u;
        }
        // Leading neutrals take the script of the first letter after them.
        var firstScript = units.FirstOrDefault(x => !x.Skip && x.Script != HB.Script.Common && x.Script != HB.Script.Inherited && x.Script != HB.Script.Unknown).Script;
        for (int i = 0; i < units.Count && (units[i].Script == HB.Script.Common || units[i].Script == HB.Script.Inherited || units[i].Script == HB.Script.Unknown || units[i].Skip); i++)
        {
            var u = units[i];
            u.Script = firstScript;
            units[i] = u;
        }
    }

    internal static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Scripts written without spaces between words: a line may break after any character.</summary>
    internal static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // CJK radicals, kana, unified ideographs
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x3FFFF;      // ideograph extensions
}

internal static class CharExtensions
{
    /// <summary>The codepoint at a UTF-16 index (a lone surrogate as itself).</summary>
    public static int ConvertToUtf32OrSelf(string s, int index)
    {
        if ((uint)index >= (uint)s.Length) return 0;
        return Rune.DecodeFromUtf16(s.AsSpan(index), out var r, out _) == System.Buffers.OperationStatus.Done ? r.Value : s[index];
    }
}
