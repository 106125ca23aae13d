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
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (DllNotFoundException) { reason = "the X11 client library (libX11.so.6) is not installed"; return false; }
        catch (EntryPointNotFoundException) { reason = "the X11 client library is unusable"; return false; }
    }
}
