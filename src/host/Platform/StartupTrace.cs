using System.Diagnostics;
using System.Globalization;

namespace CorridorDash.Host;

/// <summary>
/// Start-up timestamps for measuring where the first seconds go. Off unless the launcher sets
/// CORRIDOR_DASH_LAUNCHED_AT to its monotonic clock (Stopwatch ticks) just before starting the
/// game; each mark then prints "startup: WHAT MS" on stderr, milliseconds since that launch.
/// </summary>
static class StartupTrace
{
    static readonly long launchedAt = Read();

    public static bool Enabled => launchedAt != 0;

    static long Read()
    {
        var v = Environment.GetEnvironmentVariable("CORRIDOR_DASH_LAUNCHED_AT");
        return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
    }

    public static void Mark(string what)
    {
        if (launchedAt == 0) return;
        double ms = Stopwatch.GetElapsedTime(launchedAt).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {what} {ms:F1}"));
    }
}
