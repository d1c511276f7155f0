/*
 * Decides from a font's raw bytes whether the glyph library may read it; the result is null for
 * yes, or a phrase that Font.Load puts after the font's name. Check bounds the table directory
 * first, then takes from head, maxp and hhea the counts that size hmtx and loca, and only then
 * walks outlines, character maps and kerning, which rely on those tables being in place. Positions
 * are long offsets from the start of the file and are read through one Reader. GlyphWalk remembers
 * finished glyphs, so a component shared by several glyphs is walked once.
 */
namespace Vorn.Engine;

/// <summary>
/// Checks TrueType bytes before the glyph library sees them. The library reads the file through
/// raw pointers and trusts every offset and count in it, so a damaged font would read outside its
/// bytes and kill the process. This walks every structure the library reads (the table directory,
/// the character map it picks, head, hhea, maxp, hmtx, loca, every glyph's outline, the kerning
/// it uses) the way the library walks them, and refuses the font when any read would leave the
/// file or a glyph's outline would take the library into endless or explosive work.
/// </summary>
internal static class FontCheck
{
    // past these a glyph is not something this game draws, and the library's work on it grows without bound
    private const int MAX_COMPOSITE_DEPTH = 16;
    /// <summary>
    /// The test sits at the top of the component loop, so a glyph with 255 components passes and a
    /// 256th is refused.
    /// </summary>
    private const int MAX_COMPONENTS = 255;
    /// <summary>
    /// This is 131072. A simple glyph has at most 65536 points and 32767 contours, counted as 65536
    /// + 2 * 32767 = 131070, so only a composite that adds up its components can go over.
    /// </summary>
    private const long MAX_GLYPH_VERTICES = 1 << 17;
    // a damaged kerning table can name the same huge sub-tables over and over; checking stops past this many steps
    private const long MAX_KERNING_STEPS = 1 << 22;

    /// <summary>Null when the library can read the bytes safely; else what is wrong.</summary>
    public static string? Check(byte[] data)
    {
        var f = new Reader(data);
        uint version = f.U32(0);
        if (version == 0x74746366) // 'ttcf'
            return "font collections are not supported";
        if (version == 0x4F54544F) // 'OTTO'
            return "fonts with PostScript outlines are not supported";
        if (version != 0x00010000 && version != 0x74727565) // 'true'
            return "it is not a TrueType font";
        int numTables = f.U16(4);
        // The directory is a 12-byte header followed by 16 bytes per table; once this holds, the
        // loop below can read every record.
        if (!f.Has(12, 16L * numTables))
            return "its table directory runs past the end of the file";
        // Offsets and lengths are unsigned 32-bit in the file; held as long, their sums cannot
        // wrap round and slip past a bounds check.
        var tables = new Dictionary<string, (long Offset, long Length)>();
        for (int i = 0; i < numTables; i++)
        {
            long rec = 12 + 16L * i;
            var tag = f.Tag(rec);
            long offset = f.U32(rec + 8), length = f.U32(rec + 12);
            // This applies to every table, including ones that nothing here reads further, so one
            // bad directory entry refuses the whole font.
            if (!f.Has(offset, length))
                return $"its table '{tag}' lies outside the file";
            // the library takes the first table of a tag
            tables.TryAdd(tag, (offset, length));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(need))
                return $"it has no '{need}' table";

        var head = tables["head"];
        if (head.Length < 54)
            return "its 'head' table is too short";
        // Sizes are scaled by dividing by this number, so zero must not get through.
        int unitsPerEm = f.U16(head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384)
            return $"its units per em ({unitsPerEm}) are outside 16 to 16384";
        int locFormat = f.U16(head.Offset + 50);
        if (locFormat > 1)
            return $"its glyph location format ({locFormat}) is unknown";

        var maxp = tables["maxp"];
        if (maxp.Length < 6)
            return "its 'maxp' table is too short";
        int numGlyphs = f.U16(maxp.Offset + 4);
        if (numGlyphs == 0)
            return "it has no glyphs";

        var hhea = tables["hhea"];
        if (hhea.Length < 36)
            return "its 'hhea' table is too short";
        int numLong = f.U16(hhea.Offset + 34);
        if (numLong == 0)
            return "it has no horizontal metrics";
        // The first numLong glyphs take 4 bytes each (advance and bearing), the rest only a 2-byte
        // bearing: 100 glyphs with 90 long entries need 360 + 20 = 380 bytes. Max keeps the second
        // part at zero when there are more long entries than glyphs.
        if (4L * numLong + 2L * Math.Max(0, numGlyphs - numLong) > tables["hmtx"].Length)
            return "its 'hmtx' table is shorter than its glyph count needs";

        var loca = tables["loca"];
        var glyf = tables["glyf"];
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph ends where the next one
        // starts and the last needs an end too.
        if ((numGlyphs + 1L) * entry > loca.Length)
            return "its 'loca' table is shorter than its glyph count needs";
        var starts = new long[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the byte offset, so an entry of 50 means byte 100; the
            // long format stores the offset itself.
            starts[g] = locFormat == 0 ? f.U16(loca.Offset + 2L * g) * 2L : f.U32(loca.Offset + 4L * g);
            // A start equal to the table's length is allowed, as the final entry normally is. That
            // final entry belongs to no glyph of its own, so Min names the last glyph in the
            // message.
            if (starts[g] > glyf.Length)
                return $"glyph {Math.Min(g, numGlyphs - 1)} lies outside the 'glyf' table";
            // Starts that never decrease, together with the limit above, place each glyph wholly
            // inside 'glyf'; GlyphWalk relies on this when it subtracts one start from the next.
            if (g > 0 && starts[g] < starts[g - 1])
                return $"glyph {g - 1} ends before it starts";
        }
        var glyphs = new GlyphWalk(f, glyf.Offset, starts);
        for (int g = 0; g < numGlyphs; g++)
            if (glyphs.Check(g) is { } why)
                return $"glyph {g}: {why}";

        if (CheckCmap(f, tables["cmap"]) is { } cmapWhy)
            return cmapWhy;
        // The library takes kerning from 'GPOS' when the font has one and turns to 'kern' only
        // otherwise, so 'kern' is checked only when 'GPOS' is absent.
        if (tables.TryGetValue("GPOS", out var gpos))
        {
            if (CheckGpos(f, gpos.Offset) is { } gposWhy)
                return "its 'GPOS' table " + gposWhy;
        }
        else if (tables.TryGetValue("kern", out var kern) && CheckKern(f, kern.Offset) is { } kernWhy)
            return "its 'kern' table " + kernWhy;
        return null;
    }

    // the library keeps the last Unicode map it finds and answers every look-up from it
    private static string? CheckCmap(Reader f, (long Offset, long Length) cmap)
    {
        long c = cmap.Offset;
        if (cmap.Length < 4)
            return "its 'cmap' table is too short";
        int n = f.U16(c + 2);
        if (!f.Has(c + 4, 8L * n))
            return "its 'cmap' records run past the end of the file";
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            long rec = c + 4 + 8L * i;
            int platform = f.U16(rec), encoding = f.U16(rec + 2);
            // Maps for other platforms are passed over unread. Each one accepted here is checked,
            // not just the last, so a single bad Unicode map refuses the font.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10)))
                continue;
            any = true;
            if (CheckMap(f, c + f.U32(rec + 4)) is { } why)
                return $"its character map ({platform}, {encoding}) {why}";
        }
        return any ? null : "it has no Unicode character map";
    }

    /// <summary>
    /// Returns a phrase that completes "its character map (3, 1) ...", or null when every read a
    /// look-up can make in this format stays in the file.
    /// </summary>
    private static string? CheckMap(Reader f, long map)
    {
        if (!f.Has(map, 2))
            return "lies outside the file";
        switch (f.U16(map))
        {
            case 0:
                {
                    int bytes = f.U16(map + 2);
                    // The length field counts the 6-byte header too; at 6 or less there are no
                    // entries, so a look-up reads nothing beyond the header.
                    return bytes <= 6 || f.Has(map, bytes) ? null : "runs past the end of the file";
                }
            case 6:
                return f.Has(map, 10) && f.Has(map + 10, 2L * f.U16(map + 8)) ? null : "runs past the end of the file";
            case 12 or 13:
                return f.Has(map, 16) && f.Has(map + 16, 12L * f.U32(map + 12)) ? null : "runs past the end of the file";
            case 4:
                return CheckMap4(f, map);
            default:
                return $"has the unsupported format {f.U16(map)}";
        }
    }

    // the look-up of format 4 trusts the search fields and the glyph-array offsets, so it is run
    // here for every code point with each read checked
    private static string? CheckMap4(Reader f, long map)
    {
        if (!f.Has(map, 14))
            return "runs past the end of the file";
        // The file stores this field and the two range fields as byte counts, twice the number of
        // segments. Halving here and multiplying by 2 at each use also drops an odd low bit, as
        // the library does.
        int segcount = f.U16(map + 6) >> 1;
        int searchRangeField = f.U16(map + 8) >> 1;
        int entrySelectorField = f.U16(map + 10);
        int rangeShift = f.U16(map + 12) >> 1;
        long endCount = map + 14;
        // the library halves the search once per step: more steps than 16-bit codes need only burn time
        if (entrySelectorField > 16)
            return "has search fields that do not fit its segments";
        for (int cp = 0; cp <= 0xFFFF; cp++)
        {
            int searchRange = searchRangeField, entrySelector = entrySelectorField;
            long search = endCount;
            if (!f.Has(search + rangeShift * 2L, 2))
                return "has search fields that lead outside the file";
            if (cp >= f.U16(search + rangeShift * 2L))
                search += rangeShift * 2L;
            // Starting one entry early lets the loop stop on the last end code below cp, and the
            // step forward afterwards then lands on the first one not below it. With end codes
            // 0x7E and 0xFFFF, searchRange 2 and one step, 0x41 gives item 0 and 0x100 gives item
            // 1.
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                if (!f.Has(search + searchRange * 2L, 2))
                    return "has search fields that lead outside the file";
                if (cp > f.U16(search + searchRange * 2L))
                    search += searchRange * 2L;
                --entrySelector;
            }
            search += 2;
            int item = (ushort)((search - endCount) >> 1);
            // After the end codes come two padding bytes, then the start codes, deltas and range
            // offsets, each segcount entries of 2 bytes; hence the 2, 4 and 6 times segcount, plus
            // 2, used here and below.
            long startAt = map + 14 + segcount * 2L + 2 + 2L * item, endAt = endCount + 2L * item;
            if (!f.Has(startAt, 2) || !f.Has(endAt, 2))
                return "has segments that lie outside the file";
            int start = f.U16(startAt), last = f.U16(endAt);
            // The code falls in a gap between segments and has no glyph, so the library reads
            // nothing more for it.
            if (cp < start || cp > last)
                continue;
            long offsetAt = map + 14 + segcount * 6L + 2 + 2L * item;
            if (!f.Has(offsetAt, 2) || !f.Has(map + 14 + segcount * 4L + 2 + 2L * item, 2))
                return "has segments that lie outside the file";
            int offset = f.U16(offsetAt);
            // A non-zero offset counts from its own place in the file: for 0x43 in a segment
            // starting at 0x41, an offset of 8 reads 8 + 4 = 12 bytes past the offset field. Zero
            // means the glyph comes from the delta alone, with no further read.
            if (offset != 0 && !f.Has(offset + (cp - start) * 2L + offsetAt, 2))
                return "maps a character to a glyph outside the file";
        }
        return null;
    }

    /// <summary>
    /// Only the first sub-table matters, and only as horizontal pairs in format 0; with no
    /// sub-table or another kind the library reads no pairs, so the result is null. Pairs start at
    /// byte 18 and take 6 bytes each.
    /// </summary>
    private static string? CheckKern(Reader f, long kern)
    {
        if (!f.Has(kern, 4))
            return "is too short";
        if (f.U16(kern + 2) < 1)
            return null;
        if (!f.Has(kern, 10))
            return "is too short";
        if (f.U16(kern + 8) != 1)
            return null;
        if (!f.Has(kern, 12) || !f.Has(kern + 18, 6L * f.U16(kern + 10)))
            return "has more pairs than it holds";
        return null;
    }

    // the pair-adjustment look-ups the library reads for kerning, walked over every entry it could reach
    private static string? CheckGpos(Reader f, long gpos)
    {
        if (!f.Has(gpos, 4))
            return "is too short";
        if (f.U16(gpos) != 1 || f.U16(gpos + 2) != 0)
            return null; // a version the library does not read
        if (!f.Has(gpos, 10))
            return "is too short";
        long list = gpos + f.U16(gpos + 8);
        if (!f.Has(list, 2) || !f.Has(list + 2, 2L * f.U16(list)))
            return "has a look-up list outside the file";
        int lookups = f.U16(list);
        // Holds absolute positions of pair tables already checked, so one shared by several
        // look-ups costs its full walk only once.
        var seen = new HashSet<long>();
        long steps = 0;
        for (int i = 0; i < lookups; i++)
        {
            long lookup = list + f.U16(list + 2 + 2L * i);
            if (!f.Has(lookup, 6))
                return "has a look-up outside the file";
            // Type 2 is pair adjustment; look-ups of other types are skipped.
            if (f.U16(lookup) != 2)
                continue;
            int subtables = f.U16(lookup + 4);
            if (!f.Has(lookup + 6, 2L * subtables))
                return "has a look-up outside the file";
            for (int s = 0; s < subtables; s++)
            {
                long table = lookup + f.U16(lookup + 6 + 2L * s);
                if (!seen.Add(table))
                    continue;
                if (++steps > MAX_KERNING_STEPS)
                    return "is too large to check";
                if (!f.Has(table, 4))
                    return "has a pair table outside the file";
                long maxCover = MaxCoverage(f, table + f.U16(table + 2));
                // A table costs one step plus its highest coverage index, since CheckPairTable may
                // visit that many pair sets. Max stops the negative results from lowering the
                // total.
                steps += Math.Max(0, maxCover);
                if (maxCover == -2)
                    return "has a coverage table outside the file";
                // What is left here is -1: no glyph is covered, so the library never goes on to
                // the pair data.
                if (maxCover < 0)
                    continue;
                if (CheckPairTable(f, table, maxCover) is { } why)
                    return why;
            }
        }
        return null;
    }

    private static string? CheckPairTable(Reader f, long table, long maxCover)
    {
        int format = f.U16(table);
        if (format is not (1 or 2))
            return null;
        if (!f.Has(table, 8))
            return "has a pair table outside the file";
        // 4 and 0 mean that the first glyph carries only a horizontal advance and the second
        // nothing. This fixes the record sizes assumed below: 4 bytes per pair in format 1, 2
        // bytes per class pair in format 2.
        if (f.U16(table + 4) != 4 || f.U16(table + 6) != 0)
            return null; // value formats the library does not read
        if (format == 1)
        {
            // the library reads the pair-set offset of a covered glyph before comparing with the count
            if (!f.Has(table + 10, 2 * (maxCover + 1)))
                return "has pair sets outside the file";
            for (long k = 0; k <= maxCover; k++)
            {
                long set = table + f.U16(table + 10 + 2 * k);
                if (!f.Has(set, 2) || !f.Has(set + 2, 4L * f.U16(set)))
                    return "has a pair set outside the file";
            }
            return null;
        }
        if (!f.Has(table, 16))
            return "has a class table outside the file";
        if (!ClassDefFits(f, table + f.U16(table + 8)) || !ClassDefFits(f, table + f.U16(table + 10)))
            return "has a class definition outside the file";
        // One value for every pairing of a first class with a second: 3 by 4 classes need 24
        // bytes. The leading 2L makes the product long, as two 16-bit counts can overflow an int.
        if (!f.Has(table + 16, 2L * f.U16(table + 12) * f.U16(table + 14)))
            return "has class records outside the file";
        return null;
    }

    /// <summary>The highest coverage index the table can give; -1 for none, -2 when it lies outside the file.</summary>
    private static long MaxCoverage(Reader f, long cov)
    {
        if (!f.Has(cov, 4))
            return -2;
        int count = f.U16(cov + 2);
        switch (f.U16(cov))
        {
            case 1:
                // An empty list gives 0 - 1 = -1, which is already the answer for no coverage.
                return f.Has(cov + 4, 2L * count) ? count - 1 : -2;
            case 2:
                {
                    if (!f.Has(cov + 4, 6L * count))
                        return -2;
                    long max = -1;
                    for (int r = 0; r < count; r++)
                    {
                        long rec = cov + 4 + 6L * r;
                        int start = f.U16(rec), end = f.U16(rec + 2);
                        // A range numbers its glyphs upwards from its first index: glyphs 10 to 14
                        // starting at index 3 end at 3 + 14 - 10 = 7. A reversed range matches no
                        // glyph and is ignored.
                        if (end >= start)
                            max = Math.Max(max, f.U16(rec + 4) + (long)end - start);
                    }
                    return max;
                }
            default:
                return -1;
        }
    }

    private static bool ClassDefFits(Reader f, long def)
    {
        if (!f.Has(def, 2))
            return false;
        // Format 1 lists a 2-byte class per glyph, format 2 has 6-byte ranges. Any other format
        // passes, because the library reads nothing past the format number.
        return f.U16(def) switch
        {
            1 => f.Has(def, 6) && f.Has(def + 6, 2L * f.U16(def + 4)),
            2 => f.Has(def, 4) && f.Has(def + 4, 6L * f.U16(def + 2)),
            _ => true,
        };
    }

    /// <summary>Each glyph's outline read the way the library reads it, with every read kept inside the glyph.</summary>
    private sealed class GlyphWalk
    {
        private readonly Reader m_f;
        private readonly long m_glyf;
        private readonly long[] m_starts;
        // per glyph: 0 unvisited, 1 being walked, 2 done; and the vertices it expands to
        private readonly byte[] m_state;
        /// <summary>
        /// Filled in once a glyph's outline has been walked and read by the composites that use it;
        /// it stays 0 for blank glyphs.
        /// </summary>
        private readonly long[] m_vertices;

        public GlyphWalk(Reader f, long glyf, long[] starts)
        {
            m_f = f;
            m_glyf = glyf;
            m_starts = starts;
            m_state = new byte[starts.Length - 1];
            m_vertices = new long[starts.Length - 1];
        }

        public string? Check(int g) => Walk(g, 0);

        private string? Walk(int g, int depth)
        {
            if (g >= m_state.Length)
                return null; // the library draws glyphs past the count as nothing
            if (m_state[g] == 2)
                return null;
            // State 1 means the glyph is still open further up this chain of calls, so meeting it
            // again is a cycle that the library would follow without end.
            if (m_state[g] == 1)
                return "its components refer back to themselves";
            if (depth > MAX_COMPOSITE_DEPTH)
                return "its components nest too deeply";
            m_state[g] = 1;
            // Equal starts mean a glyph with no data, such as a space; it has no header to read.
            string? why = m_starts[g] == m_starts[g + 1] ? null : Outline(g, depth);
            // Set on failure as well; the first failure ends the whole check, so a failed glyph is
            // not asked about again.
            m_state[g] = 2;
            if (why == null && m_vertices[g] > MAX_GLYPH_VERTICES)
                why = "its outline has too many points";
            return why;
        }

        private string? Outline(int g, int depth)
        {
            long at = m_glyf + m_starts[g], end = m_glyf + m_starts[g + 1];
            if (end - at < 10)
                return "its outline is shorter than its header";
            // Positive is the number of contours of a simple glyph, zero has nothing to draw, and
            // negative marks a composite built from other glyphs.
            int contours = m_f.S16(at);
            if (contours > 0)
                return Simple(at, end, contours, g);
            if (contours == 0)
                return null;
            long p = at + 10, total = 0;
            for (int k = 0; ; k++)
            {
                if (k >= MAX_COMPONENTS)
                    return "it has too many components";
                if (p + 4 > end)
                    return "its components run past its end";
                int flags = m_f.U16(p), child = m_f.U16(p + 2);
                p += 4;
                // The step over each component must match the library's exactly, or every later
                // one is read from the wrong place. Bit 2 gives an offset of two bytes, or four
                // with bit 1; then 8, 64 or 128 add a transform of 2, 4 or 8 bytes. Flags 0x2B (32
                // + 8 + 2 + 1) take 4 + 4 + 2 = 10 bytes, with another component following.
                if ((flags & 2) != 0)
                    p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0)
                    p += 2;
                else if ((flags & 64) != 0)
                    p += 4;
                else if ((flags & 128) != 0)
                    p += 8;
                if (p > end)
                    return "its components run past its end";
                if (Walk(child, depth + 1) is { } why)
                    return child == g ? why : $"component glyph {child}: {why}";
                // A child past the glyph count was accepted by Walk as drawing nothing, and it has
                // no slot in the array.
                if (child < m_vertices.Length)
                    total += m_vertices[child];
                if ((flags & 32) == 0)
                    break;
            }
            m_vertices[g] = total;
            return null;
        }

        private string? Simple(long at, long end, int contours, int g)
        {
            long ends = at + 10;
            if (ends + 2L * contours + 2 > end)
                return "its contour list runs past its end";
            // The last contour's end is the index of the last point, so contours ending at 3 and 7
            // make 8 points. The coming line then skips the hinting instructions, whose length
            // follows the contour list.
            int n = 1 + m_f.U16(ends + 2L * contours - 2);
            long p = ends + 2L * contours + 2 + m_f.U16(ends + 2L * contours);
            // flags, then one or two bytes per coordinate by its flag
            var flags = new byte[n];
            int repeat = 0;
            byte flag = 0;
            for (int i = 0; i < n; i++)
            {
                if (repeat == 0)
                {
                    if (p >= end)
                        return "its points run past its end";
                    flag = m_f.U8(p++);
                    if ((flag & 8) != 0)
                    {
                        if (p >= end)
                            return "its points run past its end";
                        // The count is of further points: a flag with a repeat of 3 covers four
                        // points. A repeat reaching past n is cut off by the loop.
                        repeat = m_f.U8(p++);
                    }
                }
                else
                    repeat--;
                flags[i] = flag;
            }
            long coords = 0;
            foreach (byte fl in flags)
                coords += ((fl & 2) != 0 ? 1 : (fl & 16) != 0 ? 0 : 2) + ((fl & 4) != 0 ? 1 : (fl & 32) != 0 ? 0 : 2);
            if (p + coords > end)
                return "its points run past its end";
            // a last contour that is a single off-curve point makes the library look one point past the outline
            int lastStart = contours == 1 ? 0 : 1 + m_f.U16(ends + 2L * contours - 4);
            // With contours ending at 3 and 4 there are 5 points and the last contour starts at 4,
            // so it is that one point; bit 1 of its flag tells whether it lies on the curve.
            if (lastStart == n - 1 && (flags[n - 1] & 1) == 0)
                return "its last contour is a single off-curve point";
            // An upper estimate: two extra per contour leave room for the points added when
            // opening and closing it.
            m_vertices[g] = n + 2L * contours;
            return null;
        }
    }

    /// <summary>Big-endian reads; callers check <see cref="Has"/> before reading.</summary>
    private readonly struct Reader
    {
        private readonly byte[] m_data;

        public Reader(byte[] data) => m_data = data;

        /// <summary>
        /// A zero length exactly at the end of the file fits, which lets empty tables and empty
        /// lists through.
        /// </summary>
        public bool Has(long offset, long length) => offset >= 0 && length >= 0 && offset + length <= m_data.Length;

        public byte U8(long o) => Has(o, 1) ? m_data[o] : (byte)0;
        /// <summary>
        /// Out of range gives 0 instead of throwing, so a caller that must tell a real zero from a
        /// missing value has to ask Has first.
        /// </summary>
        public int U16(long o) => Has(o, 2) ? (m_data[o] << 8) | m_data[o + 1] : 0;
        public short S16(long o) => (short)U16(o);
        /// <summary>
        /// The top byte is widened to uint before the shift; as an int, a value of 0x80 or more
        /// would turn negative.
        /// </summary>
        public uint U32(long o) => Has(o, 4) ? ((uint)m_data[o] << 24) | ((uint)m_data[o + 1] << 16) | ((uint)m_data[o + 2] << 8) | m_data[o + 3] : 0;

        /// <summary>
        /// Latin-1 turns each byte into exactly one character, so any four bytes make a distinct
        /// key for the table dictionary.
        /// </summary>
        public string Tag(long o) => Has(o, 4) ? System.Text.Encoding.Latin1.GetString(m_data, (int)o, 4) : "????";
    }
}
