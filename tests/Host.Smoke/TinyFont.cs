/*
 * Builds TrueType files byte by byte, with every number big-endian. Build lays the outlines end to
 * end, derives the tables that locate, measure and map them, and lets the caller alter the tables
 * before Assemble writes the directory and joins them. Square and Composite supply outlines;
 * Square also serves as glyph 0, so the glyph for the first character has index 1.
 */
using System.Buffers.Binary;

namespace CorridorDash.Host.Smoke;

/// <summary>
/// A minimal TrueType font built in memory: glyph 0 and one glyph per mapped character, each
/// given as its raw outline bytes. Small enough to break on purpose in one place.
/// </summary>
static class TinyFont
{
    /// <summary>A 600 × 700 square: one contour of four on-curve points.</summary>
    public static byte[] Square()
    {
        var g = new List<byte>();
        // Writes the low 16 bits, high byte first, so negative deltas come out in two's
        // complement: -700 becomes FD 44.
        void S(int v) { g.Add((byte)(v >> 8)); g.Add((byte)v); }
        S(1); S(100); S(0); S(700); S(700);      // one contour and its box
        S(3);                                    // last point of the contour
        S(0);                                    // no instructions
        // Only the on-curve bit is set. With the short and repeat bits clear, each delta takes two
        // bytes, and the deltas below give the points (100, 0), (100, 700), (700, 700) and (700,
        // 0).
        g.AddRange(new byte[] { 1, 1, 1, 1 });  // on-curve, two-byte coordinates
        S(100); S(0); S(600); S(0);              // x deltas
        S(0); S(700); S(0); S(-700);             // y deltas
        return g.ToArray();
    }

    /// <summary>A composite glyph made of one component: glyph <paramref name="component"/>.</summary>
    public static byte[] Composite(int component)
    {
        // Ten header bytes, where a contour count of -1 marks a composite and the box stays zero,
        // then flags, glyph index and two one-byte offsets of zero. The flags announce no further
        // component.
        var g = new byte[10 + 6];
        BinaryPrimitives.WriteInt16BigEndian(g, -1);
        BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(10), 0x0002); // byte offsets as x/y
        BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(12), (ushort)component);
        return g;
    }

    /// <summary>A font whose glyph i + 1 draws <paramref name="chars"/>[i] with outline <paramref name="outlines"/>[i].</summary>
    public static byte[] Build(string chars, IReadOnlyList<byte[]> outlines, Action<Dictionary<string, byte[]>>? tamper = null)
    {
        // One more than the outlines, for glyph 0. The outlines must match the characters in
        // number, or a character maps to a glyph that does not exist.
        int n = outlines.Count + 1;
        var glyphs = new List<byte[]> { Square() };
        glyphs.AddRange(outlines);
        var glyf = new List<byte>();
        // One entry more than there are glyphs, since a glyph's length is the next offset minus
        // its own. Square takes 34 bytes, padded to 36, so glyph 1 starts at 36.
        var loca = new byte[4 * (n + 1)];
        for (int i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * i), (uint)glyf.Count);
            glyf.AddRange(glyphs[i]);
            while (glyf.Count % 4 != 0) glyf.Add(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * n), (uint)glyf.Count);

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);   // units per em
        // These two are the upper corner of the font's box; its lower corner stays at 0, 0.
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(42), 800);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(40), 800);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1);       // long glyph locations
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // Every glyph has its own advance, so hmtx needs four bytes for each of the n glyphs.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)n);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)n);
        var hmtx = new byte[4 * n];
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * i), 800);

        var tables = new Dictionary<string, byte[]>
        {
            ["cmap"] = CharacterMap(chars), ["glyf"] = glyf.ToArray(), ["head"] = head, ["hhea"] = hhea,
            ["hmtx"] = hmtx, ["loca"] = loca, ["maxp"] = maxp,
        };
        // Runs before the directory is written, so offsets and lengths fit the altered tables and
        // the damage stays where the caller put it.
        tamper?.Invoke(tables);
        return Assemble(0x00010000, tables);
    }

    /// <summary>One segment per character (sorted), then the closing 0xFFFF segment.</summary>
    static byte[] CharacterMap(string chars)
    {
        // The glyph number is fixed before sorting, because segments must ascend by code while
        // glyphs keep the caller's order: "BA" gives A glyph 2 and B glyph 1.
        var cps = chars.Select((c, i) => (cp: (int)c, glyph: i + 1)).OrderBy(p => p.cp).ToList();
        // The search fields come from the largest power of two within the segment count. Two
        // characters make seg 3, log 1 and range 4, leaving a range shift of 6 - 4 = 2.
        int seg = cps.Count + 1, log = (int)Math.Floor(Math.Log2(seg)), range = 2 << log;
        int subLen = 16 + 8 * seg;
        var t = new byte[12 + subLen];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);            // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 3);            // Windows
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 1);            // Unicode BMP
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 12);
        var m = t.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(m, 4);
        BinaryPrimitives.WriteUInt16BigEndian(m[2..], (ushort)subLen);
        BinaryPrimitives.WriteUInt16BigEndian(m[6..], (ushort)(seg * 2));
        BinaryPrimitives.WriteUInt16BigEndian(m[8..], (ushort)range);
        BinaryPrimitives.WriteUInt16BigEndian(m[10..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(m[12..], (ushort)(seg * 2 - range));
        for (int i = 0; i < seg; i++)
        {
            // The reader adds delta to the code modulo 65536: A is 65, so glyph 1 needs -64. The
            // closing segment's 0xFFFF + 1 wraps to glyph 0.
            int cp = i < cps.Count ? cps[i].cp : 0xFFFF, delta = i < cps.Count ? cps[i].glyph - cp : 1;
            BinaryPrimitives.WriteUInt16BigEndian(m[(14 + 2 * i)..], (ushort)cp);               // end
            // Starts two bytes past the end codes because the format puts a padding word between
            // the arrays. The range offsets after the deltas stay zero, which makes the delta
            // alone decide the glyph.
            BinaryPrimitives.WriteUInt16BigEndian(m[(16 + 2 * seg + 2 * i)..], (ushort)cp);     // start
            BinaryPrimitives.WriteInt16BigEndian(m[(16 + 4 * seg + 2 * i)..], (short)delta);    // delta
        }
        return t;
    }

    /// <summary>
    /// Joins the tables behind a directory of 12 bytes plus 16 per table. Seven tables therefore
    /// start at byte 124, and each later one begins on a multiple of four. Tags must be at most
    /// four characters long, as each has four bytes in its record.
    /// </summary>
    public static byte[] Assemble(uint version, Dictionary<string, byte[]> tables)
    {
        // Ordinal order puts the records in ascending tag order, as the format's directory
        // expects, whatever the order of the dictionary.
        var names = tables.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        int offset = 12 + 16 * names.Count;
        var file = new List<byte>(new byte[offset]);
        var dir = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(dir, version);
        BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            var data = tables[names[i]];
            var rec = dir.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(names[i].PadRight(4)).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)file.Count);
            // The length leaves out the padding, which is added only after the data.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)data.Length);
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        var bytes = file.ToArray();
        // Fills the space reserved at the front, so the offsets taken from file.Count already
        // count the directory.
        dir.CopyTo(bytes, 0);
        return bytes;
    }
}
