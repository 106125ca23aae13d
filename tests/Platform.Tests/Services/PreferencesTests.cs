/*
 * Covers the preferences file itself: what a save and reload preserve, and what happens with
 * corrupt, oversized, unreadable, linked or special files. A store reads its file on construction
 * and writes it on Flush, so tests plant files first, construct a store, and often construct a
 * second one to see what is really on disk. The recurring rule is that content which cannot be
 * used is kept, either moved to a ".corrupt-" name or left untouched. Counting the folder's
 * entries afterwards shows that no temporary files stay behind.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Services;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder and tests
    /// cannot see one another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cd-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.txt");
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void Flush_ThenReload_KeepsEveryValue_IncludingAwkwardText()
    {
        var p = new Preferences(FilePath);
        p.SetString("str_level", "2");
        // The equals sign, line break and backslash all clash with a format of one key=value per
        // line, so they come back intact only if they are escaped.
        p.SetString("odd=key", "line1\nline2 \\ =");
        p.SetString("日本", "ろうか");
        Assert.True(p.Flush());
        var q = new Preferences(FilePath);
        Assert.Equal("2", q.GetString("str_level"));
        Assert.Equal("line1\nline2 \\ =", q.GetString("odd=key"));
        Assert.Equal("ろうか", q.GetString("日本"));
        Assert.False(q.HasKey("str_BGM"));
        Assert.Equal("0", q.GetString("str_BGM", "0"));
    }

    [Fact]
    public void WriteInterruptedBeforeRename_LeavesTheOldValues()
    {
        var p = new Preferences(FilePath);
        p.SetString("str_level", "1");
        p.Flush();
        // A crash after the temporary file was written but before the rename.
        File.WriteAllText(FilePath + ".tmp", "# corridor-dash preferences v1\nstr_level=2\n");
        // The real file still says 1. The value 2 exists only in the leftover, which must not be
        // picked up on load.
        var q = new Preferences(FilePath);
        Assert.Equal("1", q.GetString("str_level"));
    }

    /// <summary>
    /// The rows lack a header, an end marker, an equals sign and any content at all. An empty file
    /// thus counts as corrupt, not as a store without values.
    /// </summary>
    [Theory]
    [InlineData("garbage without header")]
    [InlineData("# corridor-dash preferences v1\nstr_level=2\n")]          // cut before the end marker
    [InlineData("# corridor-dash preferences v1\nbroken-line\n# end\n")]
    [InlineData("")]
    public void CorruptFile_IsMovedAside_Logged_AndDefaultsApply(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var p = new Preferences(FilePath);
        Assert.False(p.HasKey("str_level"));
        Assert.Contains(log.Lines, l => l.StartsWith("Preferences: ") && l.Contains("corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(dir, "preferences.txt.corrupt-*"));
        // Moving the bad file away frees the path, so the same store can save again and a new one
        // can read the result.
        p.SetString("str_level", "1");
        Assert.True(p.Flush());
        Assert.Equal("1", new Preferences(FilePath).GetString("str_level"));
    }

    [Fact]
    public void LeftOverTemporaryFiles_AreTidiedOnlyWhenOld()
    {
        Directory.CreateDirectory(dir);
        string old = FilePath + ".4242-0123abcd.tmp", fresh = FilePath + ".4343-4567cdef.tmp";
        File.WriteAllText(old, "cut short an hour ago");
        // Only the age separates the two files. A recent one may belong to another process that is
        // still saving, so deleting it would break that save.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "another copy's save in progress");
        _ = new Preferences(FilePath);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void TwoCorruptFilesInOneSecond_KeepBothBackups()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "first broken file");
        _ = new Preferences(FilePath);
        // The two loads follow each other closely, so a backup name built only from the time in
        // seconds could repeat and overwrite the first backup.
        File.WriteAllText(FilePath, "second broken file");
        _ = new Preferences(FilePath);
        // Sorted by content, because the order in which a folder lists its files is not fixed.
        var backups = Directory.GetFiles(dir, "preferences.txt.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first broken file", "second broken file" }, backups);
    }

    /// <summary>A file of exactly the given size: a valid store whose one value pads it out.</summary>
    static string StoreOfSize(long bytes)
    {
        // All characters are ASCII, so one character is one byte on disk. The head takes 39 and
        // the tail 7, so a size of 100 leaves 54 for the padding.
        const string head = "# corridor-dash preferences v1\nstr_pad=", tail = "\n# end\n";
        return head + new string('x', (int)bytes - head.Length - tail.Length) + tail;
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes loads and one byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(Preferences.MaxFileBytes, true)]
    [InlineData(Preferences.MaxFileBytes + 1, false)]
    public void FileSize_UpToTheLimitLoads_BeyondItIsMovedAsideAsCorrupt(long size, bool loads)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, StoreOfSize(size));
        using var log = Log.Capture();
        var p = new Preferences(FilePath);
        Assert.Equal(loads, p.HasKey("str_pad"));
        Assert.Equal(loads, File.Exists(FilePath));
        Assert.Equal(loads ? 0 : 1, Directory.GetFiles(dir, "preferences.txt.corrupt-*").Length);
        if (!loads) Assert.Contains(log.Lines, l => l.StartsWith("Preferences: ") && l.Contains("corrupt") && l.Contains("larger than"));
    }

    [Fact]
    public void UnreadableFile_IsLeftUntouched_AndNothingIsSaved()
    {
        if (OperatingSystem.IsWindows()) return; // Unix permissions
        Directory.CreateDirectory(dir);
        const string kept = "# corridor-dash preferences v1\nstr_level=2\n# end\n";
        // The content is valid, so permission is the only reason the load can fail.
        File.WriteAllText(FilePath, kept);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        using var log = Log.Capture();
        Preferences p;
        // Only the load runs as the ordinary user, since root would read the file regardless of
        // its mode.
        using (AsUnprivilegedUser.Begin()) p = new Preferences(FilePath);
        Assert.False(p.HasKey("str_level"));
        p.SetString("str_level", "0");
        // Saving must be refused even though the folder is writable: replacing the file would
        // destroy values that the store never managed to read.
        Assert.False(p.Flush());
        Assert.False(p.Flush());
        Assert.Single(log.Lines, l => l.StartsWith("Preferences: ") && l.Contains("saving nothing"));
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(kept, File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void LinkedFile_IsWrittenThroughToItsTarget()
    {
        string realDir = Path.Combine(dir, "real"), target = Path.Combine(realDir, "prefs-target.txt");
        Directory.CreateDirectory(realDir);
        var first = new Preferences(target);
        first.SetString("str_level", "1");
        first.Flush();
        // A relative target is resolved against the link's own folder, not the working directory.
        File.CreateSymbolicLink(FilePath, Path.Combine("real", "prefs-target.txt")); // a relative link
        var p = new Preferences(FilePath);
        Assert.Equal("1", p.GetString("str_level"));
        p.SetString("str_level", "2");
        Assert.True(p.Flush());
        // Renaming a new file onto the link's path would have replaced the link with a plain file,
        // so the save has to work on the target's path.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("2", new Preferences(target).GetString("str_level"));
        Assert.Equal(new[] { target }, Directory.GetFiles(realDir));
    }

    [Fact]
    public void TwoCopiesSavingAtOnce_BothSucceed_AndTheFileStaysWhole()
    {
        Directory.CreateDirectory(dir);
        var a = new Preferences(FilePath);
        var b = new Preferences(FilePath);
        a.SetString("who", "a");
        b.SetString("who", "b");
        var results = new bool[400];
        // Even indexes flush one store and odd ones the other, 200 times each, so flushes overlap
        // both between stores and within one. Each iteration writes only its own slot of the
        // results.
        Parallel.For(0, results.Length, i => results[i] = (i % 2 == 0 ? a : b).Flush());
        Assert.All(results, Assert.True);
        // Either store may finish last, so both values are right; a mixture or a corrupt file is
        // not.
        Assert.Contains(new Preferences(FilePath).GetString("who"), new[] { "a", "b" });
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void SpecialFile_IsNeverRenamedOrReplaced()
    {
        // A socket stands in for a device node: neither is a regular file, and this one is ours to make.
        Directory.CreateDirectory(dir);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(FilePath));
        using var log = Log.Capture();
        var p = new Preferences(FilePath);
        p.SetString("str_level", "1");
        Assert.False(p.Flush());
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(FilePath));
        Assert.Single(Directory.GetFileSystemEntries(dir));
        Assert.Contains(log.Lines, l => l.Contains("not a regular file"));
    }

    /// <summary>
    /// The third column is a piece of the expected message, and null means that the path is
    /// accepted. "{dir}" is filled in by the test, because this static data cannot know the folder
    /// of the instance.
    /// </summary>
    public static TheoryData<string, string, string?> Paths => new()
    {
        { "empty", "", "needs a file path" },
        { "the root folder", "/", "is a folder" },
        { "a device", "/dev/null", "not a regular file" },
        { "a link to a device", "{dir}/to-null", "not a regular file" },
        { "under a file", "/etc/hostname/prefs.txt", "is not a folder" },
        { "in a folder that cannot be written", "/proc/prefs.txt", "not writable" },
        { "a new file", "{dir}/preferences.txt", null },
        { "a new file in new folders", "{dir}/a/b/preferences.txt", null },
        { "a link to a regular file", "{dir}/to-file", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void PathProblem_RefusesAllButRegularOrNewFiles(string name, string path, string? problem)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file.txt"), "");
        File.CreateSymbolicLink(Path.Combine(dir, "to-null"), "/dev/null");
        File.CreateSymbolicLink(Path.Combine(dir, "to-file"), Path.Combine(dir, "file.txt"));
        // Returns null for a usable path and otherwise a description of the problem.
        string? found = Preferences.PathProblem(path.Replace("{dir}", dir));
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found != null && found.Contains(problem), $"{name}: {found ?? "accepted"}");
    }

    [Fact]
    public void MissingTextResource_IsLoggedAndGivesNull()
    {
        var t = new TextResources();
        using var log = Log.Capture();
        Assert.Null(t.Load("AdMobIDs"));
        Assert.Contains("Text resource 'AdMobIDs' not found", log.Lines);
        t.Register("AdMobIDs", "a,b");
        Assert.Equal("a,b", t.Load("AdMobIDs"));
    }
}
