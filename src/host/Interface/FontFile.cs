/*
 * Walks a font's bytes and reports the first structural problem as text, or null when it finds
 * none. Problem is the entry point, and a Bad thrown anywhere below it becomes the returned
 * reason. Check turns the table directory into Regions, windows onto the one byte array that test
 * each read, then maps the wanted codepoints to a set of glyph numbers through CharacterMap and
 * GlyphIndex. That set drives the metrics test and then one of two paths, Outline for 'glyf' fonts
 * or CompactFont for CFF ones. The steps run in this order because later ones use offsets and
 * counts that earlier ones read.
 */
using System.Buffers.Binary;

namespace CorridorDash.Host.Interface;

/// <summary>
/// Checks a TrueType or OpenType (CFF) font before the native font loader sees it. That loader
/// trusts every offset and count in the file, so a cut, bit-flipped or foreign file makes it read
/// outside the file and the process dies. Here every structure it will read for the wanted
/// characters is walked with bounds checks: the table directory and the tables it needs, the
/// character map lookups, the horizontal metrics, and either the glyph outlines (TrueType) or the
/// CFF indexes, dictionaries and subroutine tables. <see cref="Problem"/> names the first fault.
/// </summary>
static class FontFile
{
    /// <summary>Larger files are refused unread (the biggest CJK fonts are about 20 MB).</summary>
    public const long MaxBytes = 64L << 20;
    /// <summary>
    /// The wanted glyph itself is depth 0, so components may nest eight levels below it; this also
    /// bounds the recursion in Outline.
    /// </summary>
    const int MaxCompositeDepth = 8;

    sealed class Bad(string why) : Exception(why);

    /// <summary>Why the font cannot be handed to the loader, or null when it can.</summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> codepoints)
    {
        // Only Bad is turned into a reason; other exception types pass on to the caller, so a new
        // check has to throw Bad to be reported as a font problem.
        try { Check(data, codepoints); return null; }
        catch (Bad b) { return b.Message; }
    }

    /// <summary>
    /// Positions are relative to Offset and are passed as long, so that sums of 32-bit values from
    /// the file do not wrap before they are compared with Length.
    /// </summary>
    readonly struct Region(byte[] data, int offset, int length, string name)
    {
        public readonly int Offset = offset, Length = length;
        public int U8(long at) { Need(at, 1); return data[Offset + at]; }
        public int U16(long at) { Need(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)(Offset + at))); }
        public int S16(long at) { Need(at, 2); return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan((int)(Offset + at))); }
        public long U32(long at) { Need(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)(Offset + at))); }
        public void Need(long at, long count)
        {
            // Ending exactly at Length is allowed: with 54 bytes, four bytes at 50 pass and four
            // at 51 throw.
            if (at < 0 || count < 0 || at + count > Length) throw new Bad($"the {name} table is cut short or points outside itself");
        }
        public Region Sub(long at, long length, string what)
        {
            // The slice keeps the parent's name, so a later overrun inside it is reported against
            // the whole table; the text in what serves this failure only.
            if (at < 0 || length < 0 || at + length > Length) throw new Bad($"{what} lies outside the {name} table");
            return new Region(data, (int)(Offset + at), (int)length, name);
        }
    }

    static void Check(byte[] data, IReadOnlyList<int> codepoints)
    {
        if (data.Length < 12) throw new Bad("it is too short to be a font");
        var file = new Region(data, 0, data.Length, "file");
        long tag = file.U32(0);
        if (tag == 0x74746366) throw new Bad("it is a font collection (.ttc); pick a single .ttf or .otf font");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new Bad("it is not a TrueType or OpenType font");
        int numTables = file.U16(4);
        if (numTables == 0) throw new Bad("its table directory is empty");
        // The directory is tested as a whole because the names below are read straight from the
        // array, not through a Region. Ten tables need bytes 12 to 171.
        file.Need(12, 16L * numTables);
        var tables = new Dictionary<string, Region>();
        for (int i = 0; i < numTables; i++)
        {
            long rec = 12 + 16L * i;
            string name = System.Text.Encoding.ASCII.GetString(data, (int)rec, 4);
            long off = file.U32(rec + 8), len = file.U32(rec + 12);
            // Both values are unsigned 32-bit numbers held in longs, so the sum cannot wrap, and
            // passing this test is what makes the int casts below lossless. It applies to every
            // listed table, including those not used later.
            if (off + len > data.Length) throw new Bad($"its '{name.Trim()}' table lies outside the file");
            // The loader takes the first table of a name.
            tables.TryAdd(name, new Region(data, (int)off, (int)len, name.Trim()));
        }
        Region Table(string name) => tables.TryGetValue(name, out var t) ? t : throw new Bad($"it has no '{name.Trim()}' table");

        var head = Table("head"); head.Need(0, 54);
        var hhea = Table("hhea"); hhea.Need(0, 36);
        var hmtx = Table("hmtx");
        var cmap = Table("cmap");
        // Without a 'maxp' table the limit becomes 65535, so the tests on glyph numbers still have
        // a bound.
        int numGlyphs = tables.TryGetValue("maxp", out var maxp) ? maxp.U16(4) : 0xFFFF;
        int unitsPerEm = head.U16(18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new Bad($"its units per em ({unitsPerEm}) are out of range");
        // The second value is signed and usually negative, so subtracting adds it: 880 and -120
        // give 1000. With 1000 units per em, heights from 250 to 8000 pass.
        int height = hhea.S16(4) - hhea.S16(6);
        // The loader scales by the ascent-to-descent height: near zero, glyphs become enormous.
        if (height < unitsPerEm / 4 || height > unitsPerEm * 8) throw new Bad("its ascent and descent make no sensible line height");
        int longMetrics = hhea.U16(34);
        if (longMetrics == 0) throw new Bad("it has no horizontal metrics");

        var map = CharacterMap(cmap);
        var glyphs = new HashSet<int> { 0 }; // the missing-character glyph is drawn too
        foreach (int cp in codepoints)
        {
            // A character the font lacks maps to 0, which is already in the set, so it is not a
            // reason to refuse the font.
            int g = GlyphIndex(map, cp);
            if (g > 0) glyphs.Add(g);
        }
        foreach (int g in glyphs)
        {
            if (g >= numGlyphs) throw new Bad($"its character map names glyph {g} of {numGlyphs}");
            // The first longMetrics glyphs have four bytes each; later ones have two bytes of
            // their own and share the last full entry. With longMetrics 3, glyph 5 needs bytes 8
            // to 11 and bytes 16 to 17.
            if (g < longMetrics) hmtx.Need(4L * g, 4);
            else { hmtx.Need(4L * (longMetrics - 1), 4); hmtx.Need(4L * longMetrics + 2L * (g - longMetrics), 2); }
        }

        if (tables.TryGetValue("glyf", out var glyf))
        {
            int format = head.S16(50);
            if (format is not (0 or 1)) throw new Bad("its glyph location format is unknown");
            var loca = Table("loca");
            foreach (int g in glyphs) Outline(glyf, loca, format, numGlyphs, g, 0, new HashSet<int>());
        }
        else if (tables.TryGetValue("CFF ", out var cff)) CompactFont(cff, glyphs);
        else throw new Bad("it has neither TrueType outlines ('glyf') nor CFF outlines");
    }

    /// <summary>The character map subtable the loader picks: the last Unicode one.</summary>
    static Region CharacterMap(Region cmap)
    {
        int n = cmap.U16(2);
        cmap.Need(4, 8L * n);
        long chosen = -1;
        for (int i = 0; i < n; i++)
        {
            long rec = 4 + 8L * i;
            int platform = cmap.U16(rec), encoding = cmap.U16(rec + 2);
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))) chosen = cmap.U32(rec + 4);
        }
        if (chosen < 0) throw new Bad("its character map has no Unicode table");
        if (chosen >= cmap.Length) throw new Bad("its Unicode character map lies outside the cmap table");
        // The slice runs to the end of the cmap table, not to the subtable's stated length, so
        // that is the limit GlyphIndex reads against.
        return cmap.Sub(chosen, cmap.Length - chosen, "the Unicode character map");
    }

    /// <summary>The loader's glyph lookup, every read checked.</summary>
    static int GlyphIndex(Region m, int cp)
    {
        // A result of 0 means no glyph. Results are not compared with the glyph count here; Check
        // does that afterwards.
        int format = m.U16(0);
        switch (format)
        {
            case 0:
            {
                int bytes = m.U16(2);
                if (cp < bytes - 6) return m.U8(6 + cp);
                return 0;
            }
            case 6:
            {
                int first = m.U16(6), count = m.U16(8);
                if (cp >= first && cp < first + count) return m.U16(10 + (cp - first) * 2L);
                return 0;
            }
            case 2: return 0; // not read by the loader
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                // Three of these header fields are stored doubled, hence the shifts. For 4
                // segments the end codes start at 14, the start codes at 24, the deltas at 32 and
                // the range offsets at 40, with two padding bytes after the end codes.
                int segcount = m.U16(6) >> 1, searchRange = m.U16(8) >> 1, entrySelector = m.U16(10), rangeShift = m.U16(12) >> 1;
                if (entrySelector > 16) throw new Bad("its character map search header is corrupt");
                long endCount = 14, search = endCount;
                if (cp >= m.U16(search + rangeShift * 2L)) search += rangeShift * 2L;
                // Stepping back one entry lets the loop move only past segments that end before
                // cp; the step forward afterwards lands on the candidate. With ends 100, 200, 300
                // and 65535 and cp 250, search goes 12, 16, then 18, which is item 2.
                search -= 2;
                while (entrySelector != 0)
                {
                    searchRange >>= 1;
                    int end = m.U16(search + searchRange * 2L);
                    if (cp > end) search += searchRange * 2L;
                    --entrySelector;
                }
                search += 2;
                long item = (search - endCount) >> 1;
                int start = m.U16(14 + segcount * 2L + 2 + 2 * item), last = m.U16(endCount + 2 * item);
                if (cp < start || cp > last) return 0;
                int offset = m.U16(14 + segcount * 6L + 2 + 2 * item);
                // The sum wraps at 65536, as the cast ensures: character 65 with delta -36 gives
                // glyph 29.
                if (offset == 0) return (ushort)(cp + m.S16(14 + segcount * 4L + 2 + 2 * item));
                // The offset counts bytes from the place where it is itself stored, so that
                // address is part of the sum.
                return m.U16(offset + (cp - start) * 2L + 14 + segcount * 6L + 2 + 2 * item);
            }
            case 12:
            case 13:
            {
                long groups = m.U32(12);
                m.Need(16, groups * 12);
                long low = 0, high = groups;
                while (low < high)
                {
                    long mid = low + ((high - low) >> 1);
                    long s = m.U32(16 + mid * 12), e = m.U32(16 + mid * 12 + 4);
                    if (cp < s) high = mid;
                    else if (cp > e) low = mid + 1;
                    else
                    {
                        long g = m.U32(16 + mid * 12 + 8);
                        // Format 12 counts up through a group and format 13 gives the whole group
                        // one glyph: for a group starting at 100 with glyph 50, character 103
                        // gives 53 or 50. The clamp keeps a huge number positive, so Check refuses
                        // it instead of taking it for a missing glyph.
                        return (int)Math.Min(format == 12 ? g + cp - s : g, int.MaxValue);
                    }
                }
                return 0;
            }
            default: throw new Bad($"its character map has an unknown format ({format})");
        }
    }

    /// <summary>One TrueType glyph and, for composites, the glyphs it is built from.</summary>
    static void Outline(Region glyf, Region loca, int format, int numGlyphs, int g, int depth, HashSet<int> path)
    {
        // The set holds only the chain from the wanted glyph down to this one. Each normal exit
        // removes g again, so a component may be used twice side by side but not inside itself.
        if (depth > MaxCompositeDepth || !path.Add(g)) throw new Bad("its composite glyphs nest too deep or refer to themselves");
        long g1, g2;
        // The short format stores half the byte offset, so 50 means byte 100. A glyph ends where
        // the next entry begins, and two equal entries mean an empty glyph, such as a space.
        if (format == 0) { g1 = loca.U16(g * 2L) * 2L; g2 = loca.U16(g * 2L + 2) * 2L; }
        else { g1 = loca.U32(g * 4L); g2 = loca.U32(g * 4L + 4); }
        if (g2 < g1) throw new Bad($"its glyph locations run backwards at glyph {g}");
        if (g1 == g2) { path.Remove(g); return; }
        var d = glyf.Sub(g1, g2 - g1, $"glyph {g}");
        int contours = d.S16(0);
        if (contours > 0)
        {
            int points = 0, prev = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPt = d.U16(10 + 2L * c);
                // End points must rise strictly, because the last one plus one is taken as the
                // point count: ends 3 and 7 make 8 points.
                if (endPt <= prev) throw new Bad($"the contours of glyph {g} are out of order");
                prev = endPt;
            }
            points = prev + 1;
            long at = 10 + 2L * contours;
            at += 2 + d.U16(at); // instructions
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                int flags = d.U8(at++), repeat = 1;
                if ((flags & 8) != 0) repeat += d.U8(at++);
                // A coordinate takes one byte, none when it repeats the previous one, or two.
                // Flags 10 with a repeat byte of 3 cover four points, adding 4 bytes for x and 8
                // for y.
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            d.Need(at, xBytes + yBytes);
        }
        else if (contours < 0)
        {
            long at = 10;
            int flags;
            do
            {
                flags = d.U16(at);
                int component = d.U16(at + 2);
                // Flags, component number and arguments come first, then an optional scale of 2, 4
                // or 8 bytes. Flags 0x21 make an 8-byte record with another one after it.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                if ((flags & 8) != 0) at += 2;
                else if ((flags & 0x40) != 0) at += 4;
                else if ((flags & 0x80) != 0) at += 8;
                d.Need(0, at);
                if (component >= numGlyphs) throw new Bad($"glyph {g} is built from glyph {component} of {numGlyphs}");
                Outline(glyf, loca, format, numGlyphs, component, depth + 1, path);
            } while ((flags & 0x20) != 0);
        }
        path.Remove(g);
    }

    // ---- CFF ----

    /// <summary>An INDEX: where its data starts, its entries' bounds, and where it ends.</summary>
    static (long[] offsets, long dataStart, long end) Index(Region cff, long at, string what)
    {
        int count = cff.U16(at);
        if (count == 0) return (Array.Empty<long>(), at + 2, at + 2);
        int size = cff.U8(at + 2);
        if (size < 1 || size > 4) throw new Bad($"the {what} index of its CFF outlines is corrupt");
        var offsets = new long[count + 1];
        long prev = 1;
        for (int i = 0; i <= count; i++)
        {
            long o = 0;
            for (int b = 0; b < size; b++) o = o << 8 | (long)cff.U8(at + 3 + (long)i * size + b);
            if ((i == 0 && o != 1) || o < prev) throw new Bad($"the {what} index of its CFF outlines is corrupt");
            offsets[i] = prev = o;
        }
        // Offsets count from 1, so dataStart is one byte before the data. An index at 100 with two
        // entries and one-byte offsets 1, 4, 9 has dataStart 105, its first entry at 106 to 108,
        // and end 114.
        long dataStart = at + 3 + (long)(count + 1) * size - 1;
        long end = dataStart + offsets[count];
        cff.Need(dataStart, offsets[count]);
        return (offsets, dataStart, end);
    }

    /// <summary>The operands of each operator of a DICT (12 x operators as 1200 + x).</summary>
    static Dictionary<int, List<double>> Dict(Region d, string what)
    {
        var ops = new Dictionary<int, List<double>>();
        var operands = new List<double>();
        for (long at = 0; at < d.Length;)
        {
            int b0 = d.U8(at++);
            if (b0 <= 21)
            {
                // Operands precede their operator, so the list gathered so far belongs to this one
                // and is then cleared. When an operator occurs twice, the first occurrence is
                // kept.
                int op = b0 == 12 ? 1200 + d.U8(at++) : b0;
                ops.TryAdd(op, new List<double>(operands));
                operands.Clear();
            }
            else if (b0 == 28) { operands.Add(d.S16(at)); at += 2; }
            else if (b0 == 29) { operands.Add((int)d.U32(at)); at += 4; }
            else if (b0 == 30)
            {
                // A real number: nibbles up to the end marker; its value is not needed.
                int nibble;
                do { int v = d.U8(at++); nibble = (v >> 4) == 0xF || (v & 0xF) == 0xF ? 0xF : 0; } while (nibble != 0xF);
                // The zero holds the number's place, so the operands after it keep their
                // positions.
                operands.Add(0);
            }
            else if (b0 >= 32 && b0 <= 246) operands.Add(b0 - 139);
            else if (b0 >= 247 && b0 <= 250) { operands.Add((b0 - 247) * 256 + d.U8(at++) + 108); }
            else if (b0 >= 251 && b0 <= 254) { operands.Add(-(b0 - 251) * 256 - d.U8(at++) - 108); }
            else throw new Bad($"the {what} of its CFF outlines is corrupt");
            if (operands.Count > 48) throw new Bad($"the {what} of its CFF outlines is corrupt");
        }
        return ops;
    }

    /// <summary>
    /// An absent operator or operand reads as 0, which callers take to mean "not given"; where the
    /// default differs, as for the charstring type, they test for the key first.
    /// </summary>
    static long Int(Dictionary<int, List<double>> dict, int op, int i = 0) =>
        dict.TryGetValue(op, out var v) && v.Count > i ? (long)v[i] : 0;

    static void CompactFont(Region cff, HashSet<int> wanted)
    {
        // The four indexes lie back to back with no stored positions, so each one has to be walked
        // to find where the next begins.
        int headerSize = cff.U8(2);
        var names = Index(cff, headerSize, "name");
        var top = Index(cff, names.end, "top dictionary");
        var strings = Index(cff, top.end, "string");
        Index(cff, strings.end, "global subroutine");
        if (top.offsets.Length < 2) throw new Bad("its CFF outlines have no top dictionary");
        var topDict = Dict(cff.Sub(top.dataStart + top.offsets[0], top.offsets[1] - top.offsets[0], "the top dictionary"), "top dictionary");
        long charType = topDict.ContainsKey(1206) ? Int(topDict, 1206) : 2;
        if (charType != 2) throw new Bad("its CFF outlines use an unsupported charstring type");
        long charStrings = Int(topDict, 17);
        if (charStrings <= 0) throw new Bad("its CFF outlines have no glyphs");
        var glyphs = Index(cff, charStrings, "glyph");
        // The font selector below covers only the glyphs the CFF outlines hold.
        foreach (int g in wanted) if (g >= glyphs.offsets.Length - 1) throw new Bad($"its character map names glyph {g}, beyond its CFF outlines");
        Private(cff, topDict, "top dictionary");
        long fdArray = Int(topDict, 1236), fdSelect = Int(topDict, 1237);
        if (fdArray != 0)
        {
            if (fdSelect <= 0) throw new Bad("its CID-keyed CFF outlines have no font selector");
            var fds = Index(cff, fdArray, "font dictionary");
            // An empty index returns no offsets at all, so the count is held at 0 and any selector
            // entry is then refused.
            int fdCount = Math.Max(0, fds.offsets.Length - 1);
            for (int i = 0; i < fdCount; i++)
            {
                var fd = Dict(cff.Sub(fds.dataStart + fds.offsets[i], fds.offsets[i + 1] - fds.offsets[i], "a font dictionary"), "font dictionary");
                Private(cff, fd, "font dictionary");
            }
            int glyphCount = glyphs.offsets.Length - 1;
            int format = cff.U8(fdSelect);
            if (format == 0)
            {
                cff.Need(fdSelect + 1, glyphCount);
                for (int g = 0; g < glyphCount; g++) if (cff.U8(fdSelect + 1 + g) >= fdCount) throw new Bad("its CFF font selector names a missing font dictionary");
            }
            else if (format == 3)
            {
                int ranges = cff.U16(fdSelect + 1);
                // Each range is a two-byte first glyph and a one-byte dictionary number, and two
                // closing bytes follow the last range: two ranges need 8 bytes.
                cff.Need(fdSelect + 3, ranges * 3L + 2);
                for (int r = 0; r < ranges; r++) if (cff.U8(fdSelect + 3 + r * 3L + 2) >= fdCount) throw new Bad("its CFF font selector names a missing font dictionary");
            }
            else throw new Bad("its CFF font selector has an unknown format");
        }
    }

    /// <summary>A private dictionary and its local subroutines, when the dictionary names them.</summary>
    static void Private(Region cff, Dictionary<int, List<double>> dict, string owner)
    {
        // The operator lists the size first and the offset second. The offset counts from the
        // start of the CFF table, but the subroutine offset inside counts from the private
        // dictionary: 5000 and 40 lead to 5040.
        long size = Int(dict, 18, 0), offset = Int(dict, 18, 1);
        if (size == 0 || offset == 0) return;
        var priv = Dict(cff.Sub(offset, size, $"the private dictionary of a {owner}"), "private dictionary");
        long subrs = Int(priv, 19);
        if (subrs != 0) Index(cff, offset + subrs, "local subroutine");
    }
}
