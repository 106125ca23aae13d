using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Host;

/// <summary>
/// Scripted input from the command line, for bots, screenshots and reproducible runs:
/// "--press KEY@FRAME" taps a key (down in that frame, up in the next), "--press KEY@FROM-TO"
/// holds it over those frames, and
/// "--click OBJECT@FRAME" presses the button (or turns on the toggle) on the named object.
/// Frames count from 1, the first frame run.
/// </summary>
sealed class InputScript
{
    readonly List<(long from, long to, Key key)> presses = new();
    readonly List<(long frame, string target)> clicks = new();

    public static bool TryParse(IEnumerable<string> pressArgs, IEnumerable<string> clickArgs, out InputScript script, out string error)
    {
        script = new InputScript();
        error = "";
        foreach (var entry in pressArgs)
        {
            long to = 0;
            string s = entry;
            int dash = entry.LastIndexOf('-');
            if (dash > entry.LastIndexOf('@') && entry.LastIndexOf('@') > 0)
            {
                if (!long.TryParse(entry.AsSpan(dash + 1), out to)) to = -1;
                s = entry[..dash];
            }
            if (!Split(s, out var name, out var frame) || !Enum.TryParse<Key>(name, true, out var key) || key is Key.None or Key.Count || (dash > 0 && to < frame))
            {
                error = $"--press wants KEY@FRAME or KEY@FROM-TO with a key name such as Escape, R, Space or W (got '{entry}')";
                return false;
            }
            script.presses.Add((frame, to > 0 ? to : frame, key));
        }
        foreach (var entry in clickArgs)
        {
            if (!Split(entry, out var name, out var frame))
            {
                error = $"--click wants OBJECT@FRAME, for example StartButton@30 (got '{entry}')";
                return false;
            }
            script.clicks.Add((frame, name));
        }
        return true;
    }

    static bool Split(string entry, out string name, out long frame)
    {
        name = "";
        frame = 0;
        int at = entry.LastIndexOf('@');
        if (at <= 0 || !long.TryParse(entry.AsSpan(at + 1), out frame) || frame < 1) return false;
        name = entry[..at].Trim();
        return name.Length > 0;
    }

    public bool IsEmpty => presses.Count == 0 && clicks.Count == 0;

    /// <summary>Keys go in before input is sampled; clicks after the frame's scene switch, like a real click.</summary>
    public void Attach(World world)
    {
        if (IsEmpty) return;
        var input = world.GetService<InputState>()!;
        world.AddStage(FrameStage.FrameStart, _ =>
        {
            long f = world.FrameCount;
            foreach (var (from, to, key) in presses)
            {
                if (from == f) input.FeedKey(key, true);
                else if (to == f - 1) input.FeedKey(key, false);
            }
        }, -2000);
        world.AddStage(FrameStage.FrameStart, _ =>
        {
            long f = world.FrameCount;
            foreach (var (frame, target) in clicks)
                if (frame == f) Click(world, target);
        }, 0);
    }

    static void Click(World world, string target)
    {
        var o = world.FindByName(target);
        if (o?.GetComponent<Button>() is Button b) { Log.Info($"Script: click {target}"); b.Press(); }
        else if (o?.GetComponent<Toggle>() is Toggle t) { Log.Info($"Script: click {target}"); t.isOn = true; }
        else Log.Warning($"Script: no active button or toggle named '{target}' to click");
    }
}
