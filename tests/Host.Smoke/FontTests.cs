/*
 * Feeds damaged and good fonts to the game's font check, first directly and then through whole
 * runs. The damaged ones are made either by changing bytes of the shipped font (WithTable, Patch,
 * EveryCharacterMapAt) or by building tiny fonts with TinyFont. The direct cases call
 * FontFile.Problem in this process, which returns null for a usable font and otherwise the reason.
 * The display cases pass the file with --font and read the fallback line and the screenshot. One
 * test compares the game's texts with the character list kept beside the shipped font.
 */
using System.Buffers.Binary;
using CorridorDash.Host.Interface;

namespace CorridorDash.Host.Smoke;

/// <summary>
/// Bad font files never reach the native font loader (which dies on them) and fall back to the
/// built-in font with a line that says why.
/// </summary>
public class FontTests
{
    /// <summary>
    /// Codes 32 to 126, the printable ASCII characters.
    /// </summary>
    static readonly int[] Ascii = Enumerable.Range(32, 95).ToArray();
    /// <summary>
    /// Reads the file again on each use, so a caller may overwrite the array it gets.
    /// </summary>
    static byte[] Shipped => File.ReadAllBytes(HostProcess.ShippedFont);

    /// <summary>The shipped font with one table's directory entry rewritten.</summary>
    static byte[] WithTable(byte[] font, string tag, Func<uint, uint, (uint off, uint len)> change)
    {
        var f = (byte[])font.Clone();
        // The table count sits at byte 4 and the directory starts at byte 12, with 16 bytes per
        // table: tag, checksum, offset, length. All numbers are big-endian.
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var rec = f.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) != tag) continue;
            // Only the entry changes; the table's bytes and the checksum stay as they were, so the
            // directory no longer describes the file.
            var (off, len) = change(BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], off);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], len);
            return f;
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>The shipped font with bytes of one table overwritten at an offset inside it.</summary>
    static byte[] Patch(byte[] font, string tag, int at, params byte[] bytes)
    {
        var f = (byte[])font.Clone();
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var rec = f.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) != tag) continue;
            // The offset counts from the start of the table, and the file keeps its length. In
            // hhea, bytes 34 and 35 hold the number of horizontal metrics, and bytes 4 to 7 the
            // ascender and descender.
            bytes.CopyTo(f, (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]) + at);
            return f;
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>The shipped font with every character map record pointing at one offset.</summary>
    static byte[] EveryCharacterMapAt(uint offset)
    {
        var f = Shipped;
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)), at = -1;
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == "cmap") at = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + 16 * i + 8));
        // cmap has its record count at byte 2 and 8-byte records from byte 4, each ending in a
        // 4-byte offset. All of them are changed, so it does not matter which record the check
        // follows.
        int records = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at + 2));
        for (int r = 0; r < records; r++) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at + 4 + 8 * r + 4), offset);
        return f;
    }

    static byte[] Square => TinyFont.Build("Aa0", new[] { TinyFont.Square(), TinyFont.Square(), TinyFont.Square() });

    /// <summary>
    /// The fonts come as functions, so each is built when its case runs. In the tiny fonts the
    /// first character is glyph 1: Composite(1) for "A" therefore contains itself, and a glyph
    /// count of 1 in maxp leaves only glyph 0, which makes the map's glyph 1 a missing one.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFonts => new()
    {
        { "empty file", () => Array.Empty<byte>(), "too short" },
        { "cut inside the table directory", () => Shipped[..100], "cut short" },
        { "cut inside the outlines", () => Shipped[..(Shipped.Length / 2)], "outside the file" },
        { "random bytes", () => new Random(1).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 5000), "not a TrueType or OpenType font" },
        { "a font collection", () => { var f = Shipped; "ttcf"u8.CopyTo(f); return f; }, "font collection" },
        { "outline table beyond the end", () => WithTable(Shipped, "CFF ", (o, l) => (o, l + 100000)), "outside the file" },
        { "outline table shorter than its indexes", () => WithTable(Shipped, "CFF ", (o, l) => (o, 40)), "CFF" },
        { "character map pointing past its table", () => EveryCharacterMapAt(0x7F000000), "outside" },
        { "no horizontal metrics", () => Patch(Shipped, "hhea", 34, 0, 0), "no horizontal metrics" },
        { "zero line height", () => Patch(Shipped, "hhea", 4, 0, 0, 0, 0), "line height" },
        { "no character map", () => WithTable(Shipped, "cmap", (o, l) => (o, 0)), "cmap" },
        { "composite glyph made of itself", () => TinyFont.Build("A", new[] { TinyFont.Composite(1) }), "refer to themselves" },
        { "composite glyph made of a missing glyph", () => TinyFont.Build("A", new[] { TinyFont.Composite(40) }), "built from glyph 40" },
        { "outline with more points than bytes", () => TinyFont.Build("A", new[] { TinyFont.Square()[..16] }), "cut short" },
        { "glyph locations past the outlines", () => TinyFont.Build("A", new[] { TinyFont.Square() }, t => t["glyf"] = t["glyf"][..20]), "outside the glyf table" },
        { "character map naming a missing glyph", () => TinyFont.Build("A", new[] { TinyFont.Square() }, t => BinaryPrimitives.WriteUInt16BigEndian(t["maxp"].AsSpan(4), 1)), "names glyph 1 of 1" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void BadFont_IsCaughtBeforeTheLoader(string name, Func<byte[]> font, string why)
    {
        string? problem = FontFile.Problem(font(), Ascii);
        Assert.True(problem != null && problem.Contains(why), $"{name}: {problem ?? "accepted"}");
    }

    [Fact]
    public void GoodFonts_PassTheCheck()
    {
        var chars = FontAtlas.Codepoints(Path.Combine(Path.GetDirectoryName(HostProcess.ShippedFont)!, "font-characters.txt"));
        Assert.True(chars.Length > Ascii.Length, "the Japanese characters are listed");
        Assert.Null(FontFile.Problem(Shipped, chars));
        // Square has only A, a and 0, so characters a font lacks do not count as a problem.
        Assert.Null(FontFile.Problem(Square, Ascii));
    }

    [Fact]
    public void EveryJapaneseText_HasItsCharactersInTheFontList()
    {
        var listed = FontAtlas.Codepoints(Path.Combine(Path.GetDirectoryName(HostProcess.ShippedFont)!, "font-characters.txt")).ToHashSet();
        var texts = CorridorDash.Game.Match.GameTexts.Table.Values.Concat(CorridorDash.Game.Match.Localizer.Table.Values);
        foreach (string text in texts)
        {
            // Runes, not chars: a character outside the basic plane takes two chars but is one
            // code point in the list. Distinct names each missing character once.
            var missing = text.EnumerateRunes().Where(r => !listed.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToArray();
            Assert.True(missing.Length == 0, $"\"{text}\" draws '?' for {string.Concat(missing)}: add it to font-characters.txt and rebuild the subset");
        }
    }

    /// <summary>File name and contents of a font the game is given; null contents make a folder.</summary>
    public static TheoryData<string, Func<byte[]?>, string> FontsInAWindow => new()
    {
        { "cut.otf", () => Shipped[..1000], "outside the file" },
        { "noise.otf", () => { var f = new byte[5000]; new Random(3).NextBytes(f); "OTTO"u8.CopyTo(f); return f; }, "could not be loaded" },
        { "loop.ttf", () => TinyFont.Build("Aa0", new[] { TinyFont.Composite(1), TinyFont.Composite(2), TinyFont.Composite(3) }), "refer to themselves" },
        { "blank.ttf", () => TinyFont.Build("Aa0", new[] { new byte[0], new byte[0], new byte[0] }), "came out empty" },
        { "folder.otf", () => null, "it is a folder" },
    };

    [DisplayTheory]
    [MemberData(nameof(FontsInAWindow))]
    public void BadFont_FallsBackToTheBuiltInFont_WithALineThatSaysWhy(string file, Func<byte[]?> contents, string why)
    {
        var dir = HostProcess.TempDir();
        string path = Path.Combine(dir, file);
        // Null contents put a folder at the font's path, so the game meets a name that exists but
        // cannot be read as a file.
        if (contents() is byte[] bytes) File.WriteAllBytes(path, bytes); else Directory.CreateDirectory(path);
        var (r, png) = HostProcess.Screenshot("HostAxes", "--font", path);
        Assert.True(r.ExitCode == 0, $"{file}: exit {r.ExitCode}\n{r.All}");
        // The reason has to stand in the same line as the fallback message. Without such a line
        // the whole output is shown.
        var line = r.All.Split('\n').FirstOrDefault(l => l.Contains("could not be loaded; using the built-in font"));
        Assert.True(line != null && line.Contains(why), $"{file}: {line ?? r.All}");
        // The label still shows text, in the built-in font.
        Assert.InRange(new Picture(png).Share(0.3, 0.88, 0.7, 0.98, Picture.Dark), 0.01, 0.5);
    }

    [DisplayFact]
    public void SmallGoodFont_IsUsed()
    {
        var dir = HostProcess.TempDir();
        string path = Path.Combine(dir, "square.ttf");
        File.WriteAllBytes(path, Square);
        var (r, png) = HostProcess.Screenshot("HostAxes", "--font", path);
        Assert.True(r.ExitCode == 0, r.All);
        // A rejected font also ends with exit code 0, so the absent fallback message is what shows
        // that the font was taken.
        Assert.DoesNotContain("could not be loaded", r.All);
        Assert.True(File.Exists(png));
    }
}
