using System.Text;

namespace CorridorDash.Platform;

/// <summary>
/// The persistent string key/value store. Values live in memory; <see cref="Flush"/> writes them
/// to one file atomically (temporary file, then rename), so a crash mid-write leaves the old or
/// the new values, never a mix. A file that cannot be read is moved aside, logged, and the store
/// starts empty.
/// </summary>
public sealed class Preferences
{
    const string Header = "# corridor-dash preferences v1";
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public string? FilePath { get; }

    /// <summary>A store kept only in memory (tests, or when no folder is writable).</summary>
    public Preferences() { }

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The default file: the user's config folder.</summary>
    public static string DefaultPath(string productFolder)
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, productFolder, "preferences.txt");
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void DeleteKey(string key) => values.Remove(key);

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            Log.Warning($"Preferences: cannot read {FilePath} ({e.Message}); starting with defaults");
            return;
        }
        if (!TryParse(text, values))
        {
            values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, true); } catch { /* leave it where it is */ }
            Log.Warning($"Preferences: {FilePath} is corrupt; moved to {aside}, starting with defaults");
        }
    }

    static bool TryParse(string text, Dictionary<string, string> into)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return false;
        bool sawEnd = false;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line == "# end") { sawEnd = true; continue; }
            if (sawEnd) return false;
            int eq = line.IndexOf('=');
            if (eq <= 0) return false;
            if (!TryUnescape(line[..eq], out var k) || !TryUnescape(line[(eq + 1)..], out var v)) return false;
            into[k] = v;
        }
        return sawEnd;
    }

    /// <summary>Writes the values to disk atomically.</summary>
    public bool Flush()
    {
        if (FilePath == null) return true;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append(Escape(kv.Key)).Append('=').Append(Escape(kv.Value)).Append('\n');
        sb.Append("# end\n");
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Preferences: could not save {FilePath}: {e.Message}");
            try { File.Delete(tmp); } catch { }
            return false;
        }
    }

    static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '=': sb.Append("\\e"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static bool TryUnescape(string s, out string result)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) { result = ""; return false; }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'e': sb.Append('='); break;
                default: result = ""; return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}
