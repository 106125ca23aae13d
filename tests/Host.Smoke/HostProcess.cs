using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CorridorDash.Host.Smoke;

/// <summary>A case that needs a reachable X display; skipped (not failed) without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() { if (!HostProcess.HasDisplay) Skip = "no X display (run under xvfb-run)"; }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() { if (!HostProcess.HasDisplay) Skip = "no X display (run under xvfb-run)"; }
}

public sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    public string All => StdOut + StdErr;
}

/// <summary>Starts the game executable in a process of its own and reads what it left behind.</summary>
public static class HostProcess
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public static readonly bool HasDisplay = Probe();

    static bool Probe()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try { var d = XOpenDisplay(IntPtr.Zero); if (d == IntPtr.Zero) return false; XCloseDisplay(d); return true; }
        catch (DllNotFoundException) { return false; }
    }

    /// <summary>The game's own build output (its assets beside it).</summary>
    static string HostDll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CorridorDash.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("repository root not found");
#if DEBUG
            const string config = "Debug";
#else
            const string config = "Release";
#endif
            return Path.Combine(dir.FullName, "src", "host", "bin", config, "net10.0", "CorridorDash.dll");
        }
    }

    /// <summary>The font the game ships with, beside its build output.</summary>
    public static string ShippedFont => Path.Combine(Path.GetDirectoryName(HostDll)!, "Assets", "NotoSansCJKjp-Subset.otf");

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "corridor-dash-smoke", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static RunResult Run(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException($"the game did not exit within {timeoutSeconds} s"); }
        return new RunResult(p.ExitCode, so.Result, se.Result);
    }

    /// <summary>Starts the game, waits for a line on its output, acts on the process, then waits for it to end.</summary>
    public static RunResult RunUntil(IEnumerable<string> args, string line, Action<Process> act, bool withDisplay = true, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        using var p = new Process { StartInfo = psi };
        var so = new System.Text.StringBuilder();
        var se = new System.Text.StringBuilder();
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lock (so) so.AppendLine(e.Data); if (e.Data.Contains(line)) seen.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data == null) return; lock (se) se.AppendLine(e.Data); if (e.Data.Contains(line)) seen.Set(); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool reached = seen.Wait(timeoutSeconds * 1000);
        if (reached) act(p);
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException($"the game did not exit within {timeoutSeconds} s"); }
        p.WaitForExit();
        if (!reached) throw new InvalidOperationException($"the game ended before printing '{line}': {so}{se}");
        return new RunResult(p.ExitCode, so.ToString(), se.ToString());
    }

    /// <summary>Runs a scene for a few frames in a window and saves the last one.</summary>
    public static (RunResult run, string png) Screenshot(string scene, params string[] extra)
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "frame.png");
        var args = new List<string> { "--scene", scene, "--frames", "20", "--screenshot", png, "--prefs", Path.Combine(dir, "prefs.json"), "--hidden" };
        args.AddRange(extra);
        return (Run(args), png);
    }
}

/// <summary>Pixels of a saved screenshot, decoded in this process.</summary>
public sealed unsafe class Picture
{
    public readonly int Width, Height;
    readonly uint[] px; // 0xRRGGBB

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "screenshot could not be decoded");
            Width = img.Width; Height = img.Height;
            px = new uint[Width * Height];
            var colors = Raylib.LoadImageColors(img);
            for (int i = 0; i < px.Length; i++) px[i] = (uint)(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
            Raylib.UnloadImageColors(colors);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Pixel at (x, y) with y from the top.</summary>
    public uint At(int x, int y) => px[y * Width + x];

    public int DistinctColours(int step = 3)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < Height; y += step) for (int x = 0; x < Width; x += step) set.Add(px[y * Width + x]);
        return set.Count;
    }

    /// <summary>Share of pixels in a region (fractions of the picture, y from the top) matching a test.</summary>
    public double Share(double x0, double y0, double x1, double y1, Func<uint, bool> test)
    {
        int n = 0, hit = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++) { n++; if (test(px[y * Width + x])) hit++; }
        return n == 0 ? 0 : hit / (double)n;
    }

    public static bool Reddish(uint c) => (c >> 16 & 255) > 180 && (c >> 8 & 255) < 60 && (c & 255) < 60;
    public static bool Blueish(uint c) => (c & 255) > 180 && (c >> 16 & 255) < 60 && (c >> 8 & 255) < 60;
    public static bool Greenish(uint c) => (c >> 8 & 255) > 180 && (c >> 16 & 255) < 60 && (c & 255) < 60;
    public static bool Dark(uint c) => (c >> 16 & 255) < 90 && (c >> 8 & 255) < 90 && (c & 255) < 90;
}
