/*
 * Starts the host as a child process to check recorded runs and the refusal of bad input. A run
 * recorded in a hidden window is replayed headless, and the fingerprint lines the two print must
 * match. Broken replay files and an unknown bot name must instead end with an error code and a
 * message on standard error.
 */
namespace CorridorDash.Host.Smoke;

public class ReplaySmokeTests
{
    static string Fingerprint(RunResult r)
    {
        // Takes the last such line; the default null leads to an assertion that shows the whole
        // output.
        var line = r.StdOut.Split('\n').LastOrDefault(l => l.StartsWith("fingerprint: ", StringComparison.Ordinal));
        Assert.True(line != null, $"no fingerprint line in: {r.All}");
        return line!.Trim();
    }

    [DisplayFact]
    public void ReplayRecordedInTheWindow_PlaysBackHeadlessToTheSameFingerprint()
    {
        var dir = HostProcess.TempDir();
        string file = Path.Combine(dir, "run.replay"), prefs = Path.Combine(dir, "prefs.txt");
        // A small window without shadows: the software renderer then draws the 420 frames in
        // seconds rather than the better part of a minute, which a busy machine stretched past
        // the time limit. The window's size goes into the replay like every other input.
        var recorded = HostProcess.Run(new[] { "--scene", "Field", "--autoplay", "evade", "--frames", "420", "--hidden", "--width", "320", "--height", "180", "--shadows", "off", "--record", file, "--prefs", prefs });
        Assert.True(recorded.ExitCode == 0, recorded.All);
        // Scene, bot, frame count and window size are not passed again, so the replay has to work
        // from what the file holds.
        var replayed = HostProcess.Run(new[] { "--replay", file, "--prefs", prefs }, withDisplay: false);
        Assert.True(replayed.ExitCode == 0, replayed.All);
        Assert.Equal(Fingerprint(recorded), Fingerprint(replayed));
    }

    /// <summary>
    /// The first case has a proper header announcing 5 frames but ends before any of them; the
    /// second fails on its first line.
    /// </summary>
    [Theory]
    [InlineData("truncated", "corridor-dash-replay 1\nseed 3\nframes 5\n", "truncated")]
    [InlineData("not a replay", "hello\n", "not a replay")]
    public void BadReplay_IsRefusedWithOneLineAndAnError(string name, string text, string reason)
    {
        var file = Path.Combine(HostProcess.TempDir(), "bad.replay");
        File.WriteAllText(file, text);
        var r = HostProcess.Run(new[] { "--replay", file }, withDisplay: false);
        Assert.True(r.ExitCode != 0, $"{name}: exit {r.ExitCode}");
        // Dropping empty entries ignores the final line break; a stack trace would give more than
        // one line and fail.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].Contains(reason), $"{name}: {r.StdErr}");
    }

    [Fact]
    public void UnknownBot_IsRefused()
    {
        var r = HostProcess.Run(new[] { "--headless", "--autoplay", "dance" }, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--autoplay wants evade, stand or wander", r.StdErr);
    }
}
