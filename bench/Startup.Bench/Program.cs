using System.Diagnostics;
using System.Globalization;

// Start-up time and memory of the game as a player meets it: the real executable in its window.
// Run (under a display, e.g. Xvfb):
//   dotnet build -c Release src/host
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Startup.Bench [-- runs [game executable]]
// Each figure is the median over the runs. The game is told the bench's clock at launch
// (CORRIDOR_DASH_LAUNCHED_AT) and prints when its first frame was on screen; "start to exit after
// the first title frame" is the upper bound that includes closing the window.

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
// Memory in both units: MiB (2^20 bytes, as /proc counts) and MB (10^6 bytes).
static string Mib(double mib) => string.Create(CultureInfo.InvariantCulture, $"{mib:F1} MiB ({mib * 1.048576:F0} MB)");

// Child mode: one fresh process opens the title headless and prints, in seconds since the
// process started: title built, first frame done, title music handed to the output.
if (args.Length > 0 && args[0] == "--title-probe") return TitleProbe.Run();

string root = AppContext.BaseDirectory;
while (root != "/" && !File.Exists(Path.Combine(root, "CorridorDash.slnx"))) root = Path.GetDirectoryName(root)!;
string exe = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(root, "src/host/bin/Release/net10.0/CorridorDash");
if (!File.Exists(exe)) { Console.Error.WriteLine($"build the game first: dotnet build -c Release src/host (no {exe})"); return 1; }
int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
string scratch = Path.Combine(Path.GetTempPath(), $"startup-bench-{Environment.ProcessId}");
Directory.CreateDirectory(scratch);

// Resident memory of a running process from /proc (kB): current and peak.
static (long rss, long peak) Memory(int pid)
{
    long rss = 0, peak = 0;
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:")) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            else if (line.StartsWith("VmHWM:")) peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
    }
    catch (IOException) { }
    return (rss, peak);
}

// Runs the game; calls onLine(seconds since start, line, pid) for each stderr line; returns the
// seconds to exit and the last peak resident memory seen (polled every 2 ms).
(double seconds, long peakKb) Run(string arguments, Action<double, string, int>? onLine = null)
{
    var psi = new ProcessStartInfo(exe, arguments + $" --prefs {scratch}/prefs.txt")
    {
        RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
    };
    psi.Environment["CORRIDOR_DASH_LAUNCHED_AT"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    int pid = p.Id;
    p.ErrorDataReceived += (_, e) => { if (e.Data != null) onLine?.Invoke(sw.Elapsed.TotalSeconds, e.Data, pid); };
    p.OutputDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    p.BeginOutputReadLine();
    long peak = 0;
    while (!p.HasExited)
    {
        var (_, hwm) = Memory(pid);
        if (hwm > peak) peak = hwm;
        Thread.Sleep(2);
    }
    double s = sw.Elapsed.TotalSeconds;
    p.WaitForExit();
    return (s, peak);
}

// 0. The title in a fresh headless process: when it is built, when its first frame is done,
// and when its music starts (the moment the audio output is handed the voice).
{
    var built = new List<double>(); var first = new List<double>(); var music = new List<double>();
    string self = Environment.ProcessPath!;
    string selfArgs = self.EndsWith("dotnet") ? $"{typeof(TitleProbe).Assembly.Location} --title-probe" : "--title-probe";
    for (int i = 0; i < runs; i++)
    {
        var psi = new ProcessStartInfo(self, selfArgs) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (parts.Length != 3) { Console.WriteLine($"title probe failed: {output}{p.StandardError.ReadToEnd()}"); return 1; }
        built.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
        first.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
        music.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
    Console.WriteLine($"headless start to title built: {Median(built):F3} s (median of {runs} fresh processes)");
    Console.WriteLine($"headless start to first title frame: {Median(first):F3} s (median of {runs} fresh processes)");
    Console.WriteLine($"headless start to title music playing: {Median(music):F3} s (median of {runs} fresh processes)");
}

// 1. Start → first title frame, in a window, and the peak resident memory of that run; then the
// peak of a title run long enough for all the music to be made and the level bake to end (300
// frames, 5 s at 60 FPS), and when its music reached the output.
{
    var toExit = new List<double>();
    var toLoaded = new List<double>();
    var toShown = new List<double>();
    var toMusic = new List<double>();
    var peaks = new List<double>();
    var titlePeaks = new List<double>();
    Run("--frames 1"); // warm the file cache
    for (int i = 0; i < runs; i++)
    {
        double loaded = double.NaN, shown = double.NaN;
        var (s, peak) = Run("--frames 1", (t, line, _) =>
        {
            if (line == "Scene 'Main' loaded") loaded = t;
            else if (line.StartsWith("startup: first frame shown ")) shown = double.Parse(line["startup: first frame shown ".Length..], CultureInfo.InvariantCulture) / 1000;
        });
        toExit.Add(s); toLoaded.Add(loaded); toShown.Add(shown); peaks.Add(peak / 1024.0);
    }
    for (int i = 0; i < Math.Max(3, runs / 3); i++)
    {
        double music = double.NaN;
        titlePeaks.Add(Run("--frames 300", (_, line, _) =>
        {
            if (line.StartsWith("startup: music playing ")) music = double.Parse(line["startup: music playing ".Length..], CultureInfo.InvariantCulture) / 1000;
        }).peakKb / 1024.0);
        toMusic.Add(music);
    }
    Console.WriteLine($"start to title built: {Median(toLoaded):F3} s (median of {runs} windowed runs)");
    Console.WriteLine($"start to first title frame shown: {Median(toShown):F3} s (median of {runs} windowed runs)");
    Console.WriteLine($"start to exit after the first title frame: {Median(toExit):F3} s (median of {runs} windowed runs)");
    Console.WriteLine($"start to title music playing: {Median(toMusic):F3} s (median of {toMusic.Count} windowed runs)");
    Console.WriteLine($"peak resident memory, one-frame title run: {Mib(Median(peaks))} (median of {runs} windowed runs)");
    Console.WriteLine($"peak resident memory, 300-frame title run: {Mib(Median(titlePeaks))} (median of {titlePeaks.Count} windowed runs)");
}

// 2. 100 restarts of the match in the window (R held: one reload per frame, far more often than
// anyone plays), resident memory after each.
{
    var rss = new List<double>();
    var (_, peak) = Run("--scene Field --press R@30-130 --frames 150 --uncapped", (_, line, pid) =>
    {
        if (line == "Scene 'Field' loaded") lock (rss) rss.Add(Memory(pid).rss / 1024.0);
    });
    if (rss.Count < 100) { Console.WriteLine($"restarts: only {rss.Count} loads seen"); return 1; }
    double at10 = rss[10], at100 = rss[100];
    Console.WriteLine($"resident memory after the 10th restart: {Mib(at10)}");
    Console.WriteLine($"resident memory after the 100th restart: {Mib(at100)} ({(at100 / at10 - 1) * 100:+0.0;-0.0} % from the 10th)");
    Console.WriteLine($"peak resident memory over 100 restarts: {Mib(peak / 1024.0)}");
}
try { Directory.Delete(scratch, true); } catch (IOException) { }
return 0;

static class TitleProbe
{
    sealed class Recorder : CorridorDash.Platform.IAudioOutput
    {
        public double firstStart = double.NaN;
        public void Start(CorridorDash.Platform.AudioVoice v) { if (double.IsNaN(firstStart)) firstStart = SinceStart(); }
        public void Stop(CorridorDash.Platform.AudioVoice v) { }
        public void SetGain(CorridorDash.Platform.AudioVoice v, float gain) { }
    }

    static readonly DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    static double SinceStart() => (DateTime.UtcNow - started).TotalSeconds;

    public static int Run()
    {
        CorridorDash.Platform.Log.WriteToStdErr = false;
        var w = new CorridorDash.Platform.World();
        w.SetService(new CorridorDash.Platform.AppServices());
        w.SetService(new CorridorDash.Platform.Preferences());
        var rec = new Recorder();
        CorridorDash.Platform.AudioSystem.Get(w).Output = rec;
        CorridorDash.Game.GameSetup.Register(w);
        w.Scenes.LoadSceneNow(CorridorDash.Game.GameSetup.FirstScene);
        double built = SinceStart();
        w.Tick(1 / 60f);
        double first = SinceStart();
        // Real-time frames until the music reaches the output (at most 5 s).
        var clock = Stopwatch.StartNew();
        while (double.IsNaN(rec.firstStart) && clock.Elapsed.TotalSeconds < 5) { Thread.Sleep(16); w.Tick(1 / 60f); }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{built:F3} {first:F3} {rec.firstStart:F3}"));
        return 0;
    }
}
