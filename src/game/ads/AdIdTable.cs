namespace CorridorDash.Game.Ads;

/// <summary>
/// Reads the ad identifier table: a header line of unique column names, then one row per line,
/// fields split at every comma (no quoting, no trimming). Lines end at LF, CR or CR LF; a row
/// follows a terminator whenever any character does, so a single line break at the end adds no
/// row while an empty line is a row of one empty field. A leading byte-order mark is ignored.
/// A table that breaks these rules throws <see cref="InvalidDataException"/> saying where.
/// </summary>
public static class AdIdTable
{
    public static void Read(string name, string text, List<Dictionary<string, string>> rows)
    {
        int pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        string? headerLine = NextLine(text, ref pos);
        if (headerLine == null) throw new InvalidDataException($"{name} is empty: no header line");
        string[] header = headerLine.Split(',');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var column in header)
            if (!seen.Add(column)) throw new InvalidDataException($"{name}: column \"{column}\" appears twice in the header");

        int lineNumber = 1;
        while (pos < text.Length)
        {
            string line = NextLine(text, ref pos)!;
            lineNumber++;
            string[] fields = line.Split(',');
            if (fields.Length < header.Length)
                throw new InvalidDataException($"{name} line {lineNumber} has {fields.Length} field(s), the header {header.Length}");
            var row = new Dictionary<string, string>(header.Length, StringComparer.Ordinal);
            for (int i = 0; i < header.Length; i++) row[header[i]] = fields[i];
            rows.Add(row);
        }
    }

    /// <summary>The line starting at <paramref name="pos"/> without its terminator, or null at the end of the text.</summary>
    static string? NextLine(string text, ref int pos)
    {
        if (pos >= text.Length) return null;
        int start = pos;
        while (pos < text.Length && text[pos] != '\n' && text[pos] != '\r') pos++;
        string line = text[start..pos];
        if (pos < text.Length)
        {
            if (text[pos] == '\r' && pos + 1 < text.Length && text[pos + 1] == '\n') pos += 2;
            else pos++;
        }
        return line;
    }
}
