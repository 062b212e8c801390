/*
 * Turns the bytes of a font file into the numbers text layout asks for. TryRead is the way in: it
 * calls Read, which walks the table directory, checks the required tables, fills the advance
 * widths and hands the character map to ReadCmap. The reads go through U16, S16 and U32, whose
 * slices throw when they leave the data, and TryRead turns that into a false result. The
 * constructor runs only once everything has been read, so an instance is complete, never changes
 * and needs no further access to the file.
 */
using System.Buffers.Binary;

namespace Pinvale.Engine.UI;

/// <summary>
/// The few tables of a TrueType/OpenType file that text layout needs, read in managed code so that
/// text measures the same with and without a window: units per em ('head'), ascent, descent and line
/// gap ('hhea'), advance widths ('hmtx') and the character map ('cmap', formats 4 and 12).
/// Every read is bounds-checked; a damaged file gives <see cref="TryRead"/> false, never an exception.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Font units, indexed by glyph. The length is the file's glyph count, which lets Advance clamp
    /// any index into it.
    /// </summary>
    private readonly ushort[] advances;
    /// <summary>
    /// Codepoint to glyph. ReadCmap stores only glyphs from 1 to the glyph count minus 1, so a
    /// value found here is a valid index into the advances.
    /// </summary>
    private readonly Dictionary<int, ushort> cmap;

    private TrueTypeMetrics(int unitsPerEm, int ascent, int descent, int lineGap, ushort[] advances, Dictionary<int, ushort> cmap)
    {
        UnitsPerEm = unitsPerEm; Ascent = ascent; Descent = descent; LineGap = lineGap;
        this.advances = advances; this.cmap = cmap;
    }

    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Below the baseline, font units (negative, as stored).</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount => advances.Length;
    public IEnumerable<int> Codepoints => cmap.Keys;

    /// <summary>The glyph of a codepoint, 0 (the missing glyph) when the file has none.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => cmap.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph) => advances.Length == 0 ? 0 : advances[Math.Clamp(glyph, 0, advances.Length - 1)];

    public static bool TryRead(ReadOnlySpan<byte> data, out TrueTypeMetrics? metrics, out string error)
    {
        metrics = null;
        // Read sets metrics to null first and assigns it only after its last read, so it is still
        // null when one of the catches runs.
        try
        {
            return Read(data, out metrics, out error);
        }
        catch (IndexOutOfRangeException) { error = "a table runs past the end of the file"; }
        catch (ArgumentOutOfRangeException) { error = "a table runs past the end of the file"; }
        return false;
    }

    private static bool Read(ReadOnlySpan<byte> d, out TrueTypeMetrics? metrics, out string error)
    {
        metrics = null;
        if (d.Length < 12) { error = "too short for a font file"; return false; }
        uint tag = U32(d, 0);
        // Tested before the general tag check, which would also refuse a collection but without
        // telling the user what to do.
        if (tag == 0x74746366) { error = "a font collection (.ttc); extract one face into its own file"; return false; }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { error = "not a TrueType/OpenType file"; return false; }
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmapOff = -1, hmtxLen = 0, cmapLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows a 12-byte header, 16 bytes a record: tag, checksum (not read),
            // offset, length. Record 2 starts at 12 + 2 * 16 = 44.
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            // Values from 2^31 up turn negative in the cast and are refused below. The sum is
            // taken as a long so that a large offset and length cannot wrap; tables the switch
            // ignores are checked too.
            int off = (int)U32(d, rec + 8), len = (int)U32(d, rec + 12);
            if (off < 0 || len < 0 || (long)off + len > d.Length) { error = "a table lies outside the file"; return false; }
            switch (t)
            {
                case 0x68656164: head = off; break;                      // head
                case 0x68686561: hhea = off; break;                      // hhea
                case 0x686D7478: hmtx = off; hmtxLen = len; break;       // hmtx
                case 0x6D617870: maxp = off; break;                      // maxp
                case 0x636D6170: cmapOff = off; cmapLen = len; break;    // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmapOff < 0) { error = "a required table (head, hhea, hmtx, maxp, cmap) is missing"; return false; }

        int upem = U16(d, head + 18);
        if (upem is < 16 or > 16384) { error = $"units per em {upem} out of range"; return false; }
        int ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6), lineGap = S16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        // A full metric takes 4 bytes, so 3 of them need a table of at least 12. Refusing zero
        // also keeps the index numHMetrics - 1 below from being -1.
        if (numHMetrics == 0 || numHMetrics > numGlyphs || numHMetrics * 4 > hmtxLen) { error = "the advance table does not match the glyph count"; return false; }
        var adv = new ushort[numGlyphs];
        // Glyphs past the stored metrics share the last width. With 3 metrics and 5 glyphs, glyphs
        // 3 and 4 take adv[2], which the ascending loop has already filled.
        for (int g = 0; g < numGlyphs; g++) adv[g] = g < numHMetrics ? U16(d, hmtx + g * 4) : adv[numHMetrics - 1];

        // The slice makes offsets inside ReadCmap relative to the table and stops its reads at the
        // table's end, not the file's.
        var map = ReadCmap(d.Slice(cmapOff, cmapLen), numGlyphs);
        if (map == null) { error = "no Unicode character map (format 4 or 12)"; return false; }
        metrics = new TrueTypeMetrics(upem, ascent, descent, lineGap, adv, map);
        error = "";
        return true;
    }

    /// <summary>
    /// Remembers the first Unicode subtable of each format and decodes format 12 when there is one,
    /// since format 4 cannot hold codepoints above 0xFFFF. Null means neither was found; a subtable
    /// without usable entries gives an empty map, which Read accepts.
    /// </summary>
    private static Dictionary<int, ushort>? ReadCmap(ReadOnlySpan<byte> c, int numGlyphs)
    {
        int count = U16(c, 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(c, 4 + i * 8), encoding = U16(c, 6 + i * 8);
            int off = (int)U32(c, 8 + i * 8);
            if (off < 0 || off + 4 > c.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(c, off);
            if (format == 12 && best12 < 0) best12 = off;
            else if (format == 4 && best4 < 0) best4 = off;
        }
        var map = new Dictionary<int, ushort>();
        if (best12 >= 0)
        {
            int groups = (int)U32(c, best12 + 12);
            for (int g = 0; g < groups; g++)
            {
                int p = best12 + 16 + g * 12;
                // A group maps a run of codepoints to consecutive glyphs: with start 0x20 and
                // glyph 3, codepoint 0x41 gets 3 + 33 = 36.
                uint start = U32(c, p), end = U32(c, p + 4), glyph = U32(c, p + 8);
                if (end < start || end > 0x10FFFF || end - start > 0x10FFFF) continue;
                for (uint cp = start; cp <= end; cp++)
                {
                    uint gi = glyph + (cp - start);
                    if (gi != 0 && gi < numGlyphs) map[(int)cp] = (ushort)gi;
                }
            }
            return map;
        }
        if (best4 >= 0)
        {
            int segX2 = U16(c, best4 + 6);
            // segX2 is twice the segment count, hence the byte length of each array; 2 padding
            // bytes follow the ends. With segX2 = 8 the arrays start at 14, 24, 32 and 40 from the
            // subtable.
            int ends = best4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(c, ends + s * 2), start = U16(c, starts + s * 2);
                short delta = (short)U16(c, deltas + s * 2);
                int rangeOffset = U16(c, ranges + s * 2);
                if (end < start) continue;
                // 0xFFFF belongs to the segment that closes the list and is not mapped.
                for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int gi;
                    // The sum is modulo 65536: codepoint 65 with delta -29 gives glyph 36, and a
                    // negative sum wraps to the top of the range.
                    if (rangeOffset == 0) gi = (cp + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of its own entry in the ranges
                        // array. For s = 2, rangeOffset = 4 and the second codepoint of the
                        // segment, that is ranges + 4 + 4 + 2.
                        int at = ranges + s * 2 + rangeOffset + (cp - start) * 2;
                        gi = U16(c, at);
                        // Zero means a missing glyph here and has to stay zero, so delta is added
                        // only to other values.
                        if (gi != 0) gi = (gi + delta) & 0xFFFF;
                    }
                    if (gi != 0 && gi < numGlyphs) map[cp] = (ushort)gi;
                }
            }
            return map;
        }
        return null;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
