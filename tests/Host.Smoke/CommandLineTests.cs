/*
 * Checks how the game takes its command line, in two ways. CommandLineTests starts the real
 * executable through HostProcess and reads the exit code and the printed lines. InputScriptTests
 * stays in this process: it parses --press entries with InputScript, attaches the script to a new
 * World and notes the frames in which a key is held. The two tables of refused cases also require
 * that no scene was reported, so a check that moves behind the scene start breaks them.
 */
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>
/// What the game does with bad command lines: a run that cannot do what was asked says why in
/// one line and exits with 1 before it starts anything. Each case is a process of its own.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Each read makes a new folder and names a file in it that does not exist yet, so no run sees
    /// another's preferences. Read it once and keep the value if a test needs the path again.
    /// </summary>
    static string Prefs => Path.Combine(HostProcess.TempDir(), "prefs.txt");

    /// <summary>Case name, arguments, a piece of the one line it must print.</summary>
    public static TheoryData<string, string[], string> RefusedWithoutAWindow => new()
    {
        { "seed that is no number", new[] { "--seed", "abc" }, "--seed wants a whole number (got 'abc')" },
        { "frames that are no number", new[] { "--frames", "ten" }, "--frames wants a whole number" },
        { "negative mini-map interval", new[] { "--minimap-every", "-5" }, "--minimap-every must be between 1" },
        { "frame count beyond 32 bits", new[] { "--frames", "99999999999" }, "--frames is too large" },
        { "unknown language", new[] { "--lang", "fr" }, "--lang must be en or ja" },
        { "digit as a key name", new[] { "--press", "5@10" }, "'5' is not a key name" },
        { "large number as a key name", new[] { "--press", "999@10" }, "'999' is not a key name" },
        { "two keys in one entry", new[] { "--press", "W,A@10" }, "one key per --press" },
        { "entry starting with @", new[] { "--press", "@5" }, "no key name before @" },
        { "range without an end", new[] { "--press", "W@5-" }, "is not a frame or a FROM-TO range" },
        { "script beyond the last frame", new[] { "--frames", "10", "--press", "W@20" }, "reaches frame 20, but the run ends after frame 10" },
        { "hold beyond the headless default", new[] { "--press", "W@590-700" }, "run ends after frame 600" },
        { "screenshot with headless", new[] { "--screenshot", "x.png" }, "--screenshot needs a window" },
        { "fps log in a folder that is not there", new[] { "--fps-log", "/nonexistent-folder/fps.csv" }, "--fps-log cannot write" },
        { "fps log where nothing can be created", new[] { "--fps-log", "/proc/fps.csv" }, "is not writable" },
        { "raw report under a file", new[] { "--raw-compare", "/etc/hostname/raw.txt" }, "--raw-compare cannot write" },
        { "missing shader folder", new[] { "--shader-dir", "/nonexistent-folder" }, "--shader-dir: no folder" },
        { "empty preferences path", new[] { "--prefs", "" }, "--prefs needs a file path" },
        { "preferences path that is the root folder", new[] { "--prefs", "/" }, "is a folder" },
        { "preferences path that is a device", new[] { "--prefs", "/dev/null" }, "is not a regular file" },
        { "preferences under a file", new[] { "--prefs", "/etc/hostname/prefs.txt" }, "is not a folder" },
        { "ads neither on nor off", new[] { "--ads", "maybe" }, "--ads must be on or off (got 'maybe')" },
        { "away span that ends before it starts", new[] { "--away", "300-200" }, "--away wants FROM-TO frames" },
        { "away without a span", new[] { "--away", "300" }, "--away wants FROM-TO frames" },
    };

    [Theory]
    [MemberData(nameof(RefusedWithoutAWindow))]
    public void BadCommandLine_IsRefusedWithOneLineAndExitCode1(string name, string[] args, string line)
    {
        // No --frames is added here: the hold up to frame 700 is refused only against the headless
        // default of 600.
        var all = new List<string> { "--headless" };
        // Each case brings its own --prefs or gets a fresh one.
        if (!args.Contains("--prefs")) all.AddRange(new[] { "--prefs", Prefs });
        all.AddRange(args);
        var r = HostProcess.Run(all, withDisplay: false);
        Assert.True(r.ExitCode == 1, $"{name}: exit {r.ExitCode}\n{r.All}");
        Assert.Contains(line, r.StdErr);
        Assert.DoesNotContain("System.", r.StdErr); // no type names or stack traces
        Assert.DoesNotContain("Scene '", r.All);    // refused before anything ran
    }

    [Fact]
    public void DevicePassedAsPreferences_IsNeitherRenamedNorReplaced()
    {
        var dir = HostProcess.TempDir();
        string fifo = Path.Combine(dir, "prefs.txt");
        // A named pipe serves as the file that is not a regular one. Opening it for reading would
        // block until a writer came, so a game that tried would hang and end in the 30 second
        // timeout.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)!) { mk.WaitForExit(); Assert.Equal(0, mk.ExitCode); }
        var r = HostProcess.Run(new[] { "--headless", "--frames", "5", "--prefs", fifo }, withDisplay: false, timeoutSeconds: 30);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(fifo));
        // The pipe has to be the only entry, which rules out a renamed copy or a new file left
        // beside it.
        Assert.Equal(new[] { fifo }, Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void LanguageInCapitals_IsAccepted()
    {
        var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--lang", "JA", "--prefs", Prefs }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
    }

    [Fact]
    public void ClickOnAnObjectThatIsNotThere_FailsTheRun()
    {
        // An unknown name is found only when its frame comes: the run is asked for 30 frames and
        // reports 10.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "30", "--click", "NoSuchButton@10", "--prefs", Prefs }, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--click NoSuchButton@10: no active button or toggle named 'NoSuchButton'", r.StdErr);
        Assert.Contains("Headless run: 10 frames", r.All); // it stops at the failed click
    }

    [Fact]
    public void Help_NamesTheHoldFormAndTheHeadlessDefault()
    {
        var r = HostProcess.Run(new[] { "--help" }, withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("KEY@FROM-TO", r.StdOut);
        Assert.Contains("headless default 600", r.StdOut);
    }

    /// <summary>
    /// Cases run without --headless, where a screenshot would be refused for the missing window
    /// instead. The wide sizes count on a display narrower than 20000 pixels.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedInAWindow => new()
    {
        { "screenshot at frame 0", new[] { "--screenshot", "shot.png", "--frames", "0" }, "--frames must be at least 1" },
        { "screenshot that is no PNG", new[] { "--screenshot", "shot.jpg" }, "PNG files only" },
        { "window wider than the display", new[] { "--width", "20000" }, "does not fit this display" },
        { "window beyond the X protocol", new[] { "--width", "100000", "--height", "100000" }, "does not fit this display" },
        { "window of width 0", new[] { "--width", "0" }, "--width must be at least 1" },
    };

    [DisplayTheory]
    [MemberData(nameof(RefusedInAWindow))]
    public void BadWindowRequest_IsRefusedAtOnce(string name, string[] args, string line)
    {
        var dir = HostProcess.TempDir();
        var all = new List<string> { "--hidden", "--prefs", Path.Combine(dir, "prefs.txt") };
        // File names move into the test's own folder, so a picture written against expectation
        // does not land in the working directory. Numbers and switches pass through unchanged.
        all.AddRange(args.Select(a => a.EndsWith(".png") || a.EndsWith(".jpg") ? Path.Combine(dir, a) : a));
        // 20 seconds instead of the usual 90: a refusal that comes only after a long start fails
        // as a timeout.
        var r = HostProcess.Run(all, timeoutSeconds: 20);
        Assert.True(r.ExitCode == 1, $"{name}: exit {r.ExitCode}\n{r.All}");
        Assert.Contains(line, r.StdErr);
        Assert.DoesNotContain("Scene '", r.All);
    }

    [DisplayFact]
    public void UnwritableFrameLog_IsRefusedBeforeTheWindowOpens()
    {
        // The headless table holds the same path; this run takes the window route to the same
        // refusal.
        var r = HostProcess.Run(new[] { "--hidden", "--frames", "5", "--fps-log", "/proc/fps.csv", "--prefs", Prefs });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--fps-log cannot write /proc/fps.csv", r.StdErr);
    }
}

/// <summary>The scripted input on a world of its own, frame by frame.</summary>
public class InputScriptTests
{
    /// <summary>
    /// The parser's own message becomes the failure text, so a mistyped entry in a test explains
    /// itself.
    /// </summary>
    static InputScript Parse(params string[] presses)
    {
        Assert.True(InputScript.TryParse(presses, Array.Empty<string>(), out var s, out var error), error);
        return s;
    }

    /// <summary>Frames (1-based) in which W reads as held.</summary>
    static List<long> HeldFrames(InputScript script, int frames)
    {
        var w = new World();
        script.Attach(w);
        var input = w.GetService<InputState>()!;
        var held = new List<long>();
        // The key is read after each tick, when FrameCount already names the frame just run; the
        // first tick is frame 1. Only W is watched.
        for (int i = 0; i < frames; i++) { w.Tick(1 / 60f); if (input.GetKey(Key.W)) held.Add(w.FrameCount); }
        return held;
    }

    /// <summary>
    /// Entries for one key act together as a union of frames. With W@2-6 and W@3, a release after
    /// the tap would lose frames 4 to 6; the expected list keeps them.
    /// </summary>
    public static TheoryData<string, string[], long[]> Holds => new()
    {
        { "a tap is one frame", new[] { "W@3" }, new long[] { 3 } },
        { "a hold covers both ends", new[] { "W@2-4" }, new long[] { 2, 3, 4 } },
        { "a tap inside a hold does not cut it", new[] { "W@2-6", "W@3" }, new long[] { 2, 3, 4, 5, 6 } },
        { "overlapping holds add up", new[] { "W@2-4", "W@3-7" }, new long[] { 2, 3, 4, 5, 6, 7 } },
        { "touching holds join", new[] { "W@2-3", "W@4-5" }, new long[] { 2, 3, 4, 5 } },
        { "apart holds stay apart", new[] { "W@2", "W@5" }, new long[] { 2, 5 } },
        { "names in any case", new[] { "w@2" }, new long[] { 2 } },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Presses_HoldTheKeyOnExactlyTheirFrames(string name, string[] presses, long[] expected)
    {
        // Ten frames run past the last expected one, 7, so a key that stays down shows up as extra
        // frames. SequenceEqual also fails on a missing or additional entry.
        Assert.True(expected.SequenceEqual(HeldFrames(Parse(presses), 10)), name);
    }

    [Fact]
    public void DigitKeys_AreNamedNotNumbered()
    {
        // .NET enum parsing accepts numbers, so a digit could name whichever key has that value;
        // the script has to refuse it and point to the Alpha names.
        Assert.False(InputScript.TryParse(new[] { "5@1" }, Array.Empty<string>(), out _, out var error));
        Assert.Contains("Alpha0 to Alpha9", error);
        Assert.True(InputScript.TryParse(new[] { "Alpha5@1" }, Array.Empty<string>(), out _, out _));
    }
}
