/*
 * Checks when preferences reach the disk on their own, driven by the frames of a World. Running
 * builds the shared setup: a store in a private folder, registered as a service and tied to the
 * world by KeepSaved, with two empty scenes to switch between. Tests then change values, tick at
 * 60 frames a second and look at the file itself, because the store's memory would hide a missing
 * save.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Services;

/// <summary>Preferences kept saved while the world runs, without anyone calling Flush.</summary>
public class PreferencesScheduleTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cd-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.txt");
    public void Dispose()
    {
        // One test takes write permission off the folder, so rwxr-xr-x is put back first or the
        // delete would fail. Errors are swallowed because this is only clean-up.
        try { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101); Directory.Delete(dir, true); } catch { }
    }

    const float Frame = 1 / 60f;
    string OnDisk => File.Exists(FilePath) ? File.ReadAllText(FilePath) : "";

    (World w, Preferences p) Running()
    {
        Directory.CreateDirectory(dir);
        var w = new World();
        var p = new Preferences(FilePath);
        w.SetService(p);
        p.KeepSaved(w);
        w.Scenes.Register("A", _ => { });
        w.Scenes.Register("B", _ => { });
        w.Scenes.LoadSceneNow("A");
        w.Tick(Frame);
        return (w, p);
    }

    public static TheoryData<string, float, bool> Changes => new()
    {
        { "one change", 1f, false },
        { "one change while the game is paused", 0f, false },
        { "a new value every frame", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Change_IsOnDiskAboutASecondLater(string name, float timeScale, bool everyFrame)
    {
        var (w, p) = Running();
        w.TimeScale = timeScale;
        p.SetString("str_cameraID", "1");
        int frames = 0;
        // The cap of 300 frames, five seconds, ends the loop if no save ever comes.
        while (!OnDisk.Contains("str_cameraID=") && frames < 300)
        {
            // Alternates "0" and "1", so every frame brings a real change. A save that waited for
            // the changes to stop would never happen.
            if (everyFrame) p.SetString("str_cameraID", (frames % 2).ToString());
            w.Tick(Frame);
            frames++;
        }
        // The lower bound shows that setting a value does not write at once; 70 frames are about
        // 1.17 seconds.
        Assert.True(frames >= 2 && frames <= 70, $"{name}: saved after {frames} frames");
        Assert.False(p.HasUnsavedChanges && !everyFrame, name);
    }

    [Fact]
    public void SceneSwitch_SavesAtOnce()
    {
        var (w, p) = Running();
        p.SetString("str_level", "2");
        w.Scenes.LoadScene("B");
        w.Tick(Frame);
        Assert.Contains("str_level=2", OnDisk);
    }

    [Fact]
    public void NothingChanged_NothingIsWritten()
    {
        var (w, p) = Running();
        p.SetString("str_level", "0");
        for (int i = 0; i < 90; i++) w.Tick(Frame);
        // The 90 frames before this let the first save finish. With the file gone, any further
        // write would bring it back and be noticed.
        File.Delete(FilePath);
        p.SetString("str_level", "0"); // the same value again is no change
        w.Scenes.LoadScene("B");
        for (int i = 0; i < 90; i++) w.Tick(Frame);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void FailedSave_IsReportedOnce_AndRetriedUntilItWorks()
    {
        if (OperatingSystem.IsWindows()) return; // Unix permissions
        var (w, p) = Running();
        // The folder stays readable but nobody may create or rename files in it, which is what a
        // save needs.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        using var log = Log.Capture();
        p.SetString("str_level", "1");
        // Root ignores permission bits, hence the switch of user. These are 12 seconds of failure,
        // while the loop below expects a retry within 6, so more than one attempt falls inside.
        using (AsUnprivilegedUser.Begin())
            for (int i = 0; i < 60 * 12; i++) w.Tick(Frame);
        Assert.Single(log.Lines, l => l.StartsWith("Preferences: could not save"));
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        for (int i = 0; i < 60 * 6 && p.HasUnsavedChanges; i++) w.Tick(Frame);
        Assert.Contains("str_level=1", OnDisk);
    }
}
