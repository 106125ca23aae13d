using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Services;

public class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cd-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.txt");
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void Flush_ThenReload_KeepsEveryValue_IncludingAwkwardText()
    {
        var p = new Preferences(FilePath);
        p.SetString("str_level", "2");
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
        var q = new Preferences(FilePath);
        Assert.Equal("1", q.GetString("str_level"));
    }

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
        p.SetString("str_level", "1");
        Assert.True(p.Flush());
        Assert.Equal("1", new Preferences(FilePath).GetString("str_level"));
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
