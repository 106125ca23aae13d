using CorridorDash.Platform;

namespace CorridorDash.Host.Ads;

/// <summary>
/// "--away FROM-TO": the app counts as sent to the background over those frames (as if minimised)
/// and comes back in the frame after, for scripted runs of the app-state events.
/// </summary>
sealed class AwayScript
{
    readonly List<(long from, long to)> spans = new();

    public static bool TryParse(IEnumerable<string> args, out AwayScript script, out string error)
    {
        script = new AwayScript();
        error = "";
        foreach (var entry in args)
        {
            var parts = entry.Split('-');
            if (parts.Length != 2 || !long.TryParse(parts[0], out long from) || !long.TryParse(parts[1], out long to) || from < 1 || to < from)
            {
                error = $"--away wants FROM-TO frames, for example 300-360 (got '{entry}')";
                return false;
            }
            script.spans.Add((from, to));
        }
        return true;
    }

    public void Attach(World world, AppServices app)
    {
        if (spans.Count == 0) return;
        world.AddStage(FrameStage.FrameStart, _ =>
        {
            long f = world.FrameCount;
            foreach (var (from, to) in spans)
            {
                if (f == from) { Log.Info("Script: app sent to the background"); app.IsFocused = false; app.RaiseBackground(true); }
                else if (f == to + 1) { Log.Info("Script: app back in front"); app.IsFocused = true; app.RaiseBackground(false); }
            }
        }, -3000);
    }
}
