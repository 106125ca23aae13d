using System.Runtime.InteropServices;

namespace CorridorDash.Host;

/// <summary>
/// Whether a window can be opened. Opening one without a reachable X display kills the process
/// natively, so the host asks the X library first and never calls the window backend otherwise.
/// </summary>
static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>
    /// The largest framebuffer side we ask of GL: the least that GL 4.x drivers (software ones
    /// included) guarantee for textures and viewports. Larger windows stall the software renderer
    /// for half a minute or fail inside the X library.
    /// </summary>
    public const int MaxGlSide = 16384;

    /// <summary>The X screen's size in pixels, learnt by <see cref="Available"/>.</summary>
    static (int w, int h)? screen;

    /// <summary>Why a window of this size cannot be opened on this display (asked after <see cref="Available"/>), or null.</summary>
    public static string? SizeProblem(int width, int height, bool fullscreen)
    {
        var (sw, sh) = screen ?? (MaxGlSide, MaxGlSide);
        // Fullscreen takes the monitor's size; the starting window must still fit.
        int maxW = Math.Min(sw, MaxGlSide), maxH = Math.Min(sh, MaxGlSide);
        if (width <= maxW && height <= maxH) return null;
        return $"--width {width} --height {height} does not fit this display: a window can be at most {maxW}×{maxH} here";
    }

    public static bool Available(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = ""; return true; }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? "DISPLAY is not set" : $"cannot connect to X display '{name}'";
                return false;
            }
            try { int s = XDefaultScreen(d); screen = (XDisplayWidth(d, s), XDisplayHeight(d, s)); }
            catch (EntryPointNotFoundException) { }
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (DllNotFoundException) { reason = "the X11 client library (libX11.so.6) is not installed"; return false; }
        catch (EntryPointNotFoundException) { reason = "the X11 client library is unusable"; return false; }
    }
}
