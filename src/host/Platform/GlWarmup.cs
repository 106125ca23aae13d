using System.Runtime.InteropServices;

namespace CorridorDash.Host;

/// <summary>
/// Loads the GL driver while the command line is still being read. Opening the window spends a
/// good part of its time loading the system's GL driver (with a software renderer that is a
/// compiler library of tens of megabytes) and setting it up for the display; asking the X server
/// for its GL configurations on a connection of our own makes the GL library load that same
/// driver, so the window's own request later finds it in memory. Nothing is drawn and no window
/// is made here. Runs that will not open a window (headless, replays, help) skip it.
/// </summary>
static class GlWarmup
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetFBConfigs(IntPtr display, int screen, out int count);

    static Thread? thread;
    static volatile Thread? closer;
    static readonly ManualResetEventSlim windowOpen = new();

    /// <summary>Starts the warm-up on its own thread unless the arguments ask for a run without a window.</summary>
    public static void Start(string[] args)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        foreach (var a in args)
            if (a is "--headless" or "--replay" or "--help" or "-h" or "-?" or "--version" || a.StartsWith("--replay=", StringComparison.Ordinal)) return;
        WindowLoop.NoComposeTable();
        thread = new Thread(Run, 256 << 10) { IsBackground = true, Name = "gl warm-up" };
        thread.Start();
    }

    /// <summary>Waits for the warm-up, so that the window's GL set-up never runs beside it.</summary>
    public static void Wait() => thread?.Join();

    /// <summary>The window is open: the warm-up's own connection (and its copy of the driver's screen) is let go of.</summary>
    public static void WindowOpened() => windowOpen.Set();

    /// <summary>Before the window closes: the warm-up's connection is gone too (nothing of the GL library runs beside the shutdown).</summary>
    public static void Finish()
    {
        windowOpen.Set();
        Wait();
        closer?.Join();
    }

    static void Run()
    {
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            var configs = glXGetFBConfigs(display, XDefaultScreen(display), out _);
            if (configs != IntPtr.Zero) XFree(configs);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        if (display == IntPtr.Zero) return;
        // Closed only once the window's connection holds the driver, so it is not unloaded in between.
        var t = new Thread(() =>
        {
            windowOpen.Wait();
            XCloseDisplay(display);
        }, 256 << 10) { IsBackground = true, Name = "gl warm-up close" };
        closer = t;
        t.Start();
    }
}
