using System.Text;

namespace CorridorDash.Platform;

/// <summary>
/// The persistent string key/value store. Values live in memory; <see cref="Flush"/> writes them
/// to one file atomically (a temporary file of this save's own, then a rename), so a crash
/// mid-write leaves the old or the new values, never a mix, and two copies of the game saving at
/// once do not trip over each other. A link is written through to its target.
/// A corrupt or oversized file is moved aside under a name no other backup has, logged, and the
/// store starts empty. A file that exists but cannot be read is left untouched: the run goes on
/// with defaults and saves nothing, so its values are not overwritten.
/// <see cref="KeepSaved"/> puts the store on its own schedule: a change is written about a second
/// later, at every scene switch, and by <see cref="SaveIfChanged"/> when the host quits.
/// </summary>
public sealed class Preferences
{
    const string Header = "# corridor-dash preferences v1";
    /// <summary>Larger files are not preferences this game wrote: refused as corrupt.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Seconds between a change and its save on the schedule, and before retrying a failed save.</summary>
    public const double SaveDelay = 1, RetryDelay = 5;
    /// <summary>Temporary files older than this are left-overs of a save that was cut short.</summary>
    static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    /// <summary>True when the file could not be read: nothing is written this run.</summary>
    public bool SavingDisabled { get; private set; }
    int version, savedVersion;
    double? unsavedSince;
    string? lastSaveError;

    /// <summary>A store kept only in memory (tests, or when no folder is writable).</summary>
    public Preferences() { }

    public Preferences(string filePath)
    {
        FilePath = filePath;
        try { Load(); }
        catch (Exception e) { values.Clear(); Refuse($"cannot load {FilePath} ({e.GetType().Name}: {e.Message})"); }
    }

    /// <summary>The default file: the user's config folder.</summary>
    public static string DefaultPath(string productFolder)
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, productFolder, "preferences.txt");
    }

    /// <summary>
    /// Why this path cannot hold the preferences, or null when it can: it must name a regular file
    /// (through links) or a missing file whose folder exists or can be made, and is writable.
    /// The text reads after the option name ("--prefs ...").
    /// </summary>
    public static string? PathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file path (got an empty one)";
        string target;
        try { target = FileKind.FinalTarget(path); }
        catch (Exception e) { return $"'{path}' cannot be followed: {e.Message}"; }
        switch (FileKind.Of(target))
        {
            case FileKind.Kind.Regular: return null;
            case FileKind.Kind.Folder: return $"'{path}' is a folder; name a file in it, e.g. {Path.Combine(path, "preferences.txt")}";
            case FileKind.Kind.Other: return $"'{path}' is not a regular file (a device, pipe or socket); name a preferences file";
        }
        for (var dir = Path.GetDirectoryName(target); dir != null; dir = Path.GetDirectoryName(dir))
        {
            switch (FileKind.Of(dir))
            {
                case FileKind.Kind.Folder:
                    return FileKind.FolderWritable(dir) ? null : $"'{path}' cannot be created: the folder {dir} is not writable";
                case FileKind.Kind.Missing: continue;
                default: return $"'{path}' cannot be created: {dir} is not a folder";
            }
        }
        return $"'{path}' has no folder to be created in";
    }

    /// <summary>Whether a new file can be created in the folder.</summary>
    public static bool FolderWritable(string folder) => FileKind.FolderWritable(folder);

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        value ??= "";
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        version++;
    }

    public void DeleteKey(string key) { if (values.Remove(key)) version++; }

    /// <summary>Whether a value changed since the last successful save.</summary>
    public bool HasUnsavedChanges => version != savedVersion;

    void Load()
    {
        if (FilePath == null) return;
        string target;
        try { target = FileKind.FinalTarget(FilePath); }
        catch (Exception e) { Refuse($"cannot follow {FilePath} ({e.Message})"); return; }
        RemoveStaleTemporaries(target);
        var kind = FileKind.Of(target);
        if (kind == FileKind.Kind.Missing) return;
        if (kind != FileKind.Kind.Regular) { Refuse($"{FilePath} is not a regular file"); return; }
        string? text;
        try { text = ReadAtMost(target, MaxFileBytes); }
        catch (Exception e) { Refuse($"cannot read {FilePath} ({e.Message})"); return; }
        if (text == null) { MoveAside(target, $"is larger than {MaxFileBytes / 1024} KiB, so it is not ours (corrupt)"); return; }
        if (!TryParse(text, values))
        {
            values.Clear();
            MoveAside(target, "is corrupt");
        }
    }

    /// <summary>The file's text, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    static string? ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length > limit) return null;
        var buf = new byte[limit + 1];
        int n = 0, r;
        while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
        if (n > limit) return null;
        return new UTF8Encoding(false).GetString(buf, 0, n);
    }

    /// <summary>Leaves the file as it is and saves nothing this run.</summary>
    void Refuse(string why)
    {
        SavingDisabled = true;
        Log.Warning($"Preferences: {why}; starting with defaults and saving nothing this run, so the file stays as it is");
    }

    void MoveAside(string target, string why)
    {
        string stamp = target + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        for (int i = 1; i < 1000; i++)
        {
            string aside = i == 1 ? stamp : $"{stamp}-{i}";
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
            try
            {
                File.Move(target, aside, overwrite: false);
                Log.Warning($"Preferences: {FilePath} {why}; moved to {aside}, starting with defaults");
                return;
            }
            catch (IOException) when (File.Exists(aside)) { /* another copy took that name just now */ }
            catch (Exception e)
            {
                Refuse($"{FilePath} {why} but could not be moved aside ({e.Message})");
                return;
            }
        }
        Refuse($"{FilePath} {why} but no free backup name is left beside it");
    }

    /// <summary>Temporary files of saves that were cut short (a crash between writing and renaming).</summary>
    static void RemoveStaleTemporaries(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(target) + ".*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > StaleTemporary && FileKind.Of(f) == FileKind.Kind.Regular) File.Delete(f);
        }
        catch { /* only tidying */ }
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

    /// <summary>Writes the values to disk atomically; false when nothing could be written.</summary>
    public bool Flush()
    {
        if (FilePath == null) { savedVersion = version; return true; }
        if (SavingDisabled) return false;
        int saving = version;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append(Escape(kv.Key)).Append('=').Append(Escape(kv.Value)).Append('\n');
        sb.Append("# end\n");
        string? tmp = null;
        try
        {
            string target = FileKind.FinalTarget(FilePath);
            var kind = FileKind.Of(target);
            if (kind is not (FileKind.Kind.Missing or FileKind.Kind.Regular)) throw new IOException($"{target} is not a regular file");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            tmp = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                fs.Flush(true);
            }
            // The replacement keeps the permissions the user gave the file.
            if (kind == FileKind.Kind.Regular && !OperatingSystem.IsWindows())
                try { File.SetUnixFileMode(tmp, File.GetUnixFileMode(target)); } catch { }
            File.Move(tmp, target, true);
            savedVersion = saving;
            if (lastSaveError != null) Log.Info($"Preferences: saved {FilePath} again");
            lastSaveError = null;
            return true;
        }
        catch (Exception e)
        {
            // Said once until a save works again: a full disk retried every few seconds would otherwise fill the log.
            if (lastSaveError == null) Log.Error($"Preferences: could not save {FilePath}: {e.Message}");
            lastSaveError = e.Message;
            if (tmp != null) try { File.Delete(tmp); } catch { }
            return false;
        }
    }

    /// <summary>Saves when a value changed since the last save (quit, scene switch).</summary>
    public bool SaveIfChanged() => !HasUnsavedChanges || Flush();

    /// <summary>
    /// Keeps this store saved while the world runs: a change is written <see cref="SaveDelay"/>
    /// seconds (unscaled game time) after it was made, and at every scene switch. A failed save
    /// is retried every <see cref="RetryDelay"/> seconds. The host saves once more when it quits.
    /// </summary>
    public void KeepSaved(World world)
    {
        world.AddStage(FrameStage.FrameEnd, _ => OnFrameEnd(world.UnscaledTime), 1000);
        world.Scenes.sceneLoaded += _ => OnSceneSwitch(world.UnscaledTime);
    }

    void OnSceneSwitch(double now)
    {
        if (!HasUnsavedChanges || SavingDisabled) return;
        unsavedSince = Flush() ? null : now + RetryDelay - SaveDelay;
    }

    void OnFrameEnd(double now)
    {
        if (!HasUnsavedChanges || SavingDisabled) { unsavedSince = null; return; }
        if (unsavedSince is not double since) { unsavedSince = now; return; }
        if (now - since < SaveDelay) return;
        // A failed save waits longer before the next attempt.
        unsavedSince = Flush() ? null : now + RetryDelay - SaveDelay;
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
