using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Host;

/// <summary>
/// Scripted input from the command line, for bots, screenshots and reproducible runs:
/// "--press KEY@FRAME" taps a key (down in that frame, up in the next), "--press KEY@FROM-TO"
/// holds it over those frames, and
/// "--click OBJECT@FRAME" presses the button (or turns on the toggle) on the named object.
/// Frames count from 1, the first frame run. Holds of one key that overlap or touch add up to one
/// longer hold. A click that finds nothing to press is a failed script: <see cref="Failure"/>
/// says so and the host ends the run with an error.
/// </summary>
sealed class InputScript
{
    // Per key, the frames it is held: merged [from, to] spans.
    readonly List<(long from, long to, Key key)> presses = new();
    readonly List<(long frame, string target)> clicks = new();

    /// <summary>The first click that found no button or toggle, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The last frame a key is held or a click made in, 0 when empty.</summary>
    public long LastFrame
    {
        get
        {
            long last = 0;
            foreach (var p in presses) last = Math.Max(last, p.to);
            foreach (var c in clicks) last = Math.Max(last, c.frame);
            return last;
        }
    }

    const string PressForm = "--press wants KEY@FRAME or KEY@FROM-TO with one key name such as Escape, R, Space or W";

    public static bool TryParse(IEnumerable<string> pressArgs, IEnumerable<string> clickArgs, out InputScript script, out string error)
    {
        script = new InputScript();
        error = "";
        var spans = new List<(long from, long to, Key key)>();
        foreach (var entry in pressArgs)
        {
            if (!TryParsePress(entry, out var span, out var why))
            {
                error = $"{PressForm} ({why}; got '{entry}')";
                return false;
            }
            spans.Add(span);
        }
        script.presses.AddRange(Merge(spans));
        foreach (var entry in clickArgs)
        {
            if (!Split(entry, out var name, out var frame))
            {
                error = $"--click wants OBJECT@FRAME with FRAME ≥ 1, for example StartButton@30 (got '{entry}')";
                return false;
            }
            script.clicks.Add((frame, name));
        }
        return true;
    }

    static bool TryParsePress(string entry, out (long from, long to, Key key) span, out string why)
    {
        span = default;
        int at = entry.LastIndexOf('@');
        if (at < 0) { why = "no @"; return false; }
        string name = entry[..at].Trim(), when = entry[(at + 1)..].Trim();
        if (name.Length == 0) { why = "no key name before @"; return false; }
        // Enum parsing would take "5" as the key numbered 5 and "W,A" as a combination of flags.
        if (name.Contains(',') || name.Contains('+')) { why = "one key per --press; repeat the option for more"; return false; }
        if (!char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, true, out var key) || key is Key.None or Key.Count)
        {
            why = char.IsDigit(name[0]) ? $"'{name}' is not a key name; the digit keys are Alpha0 to Alpha9" : $"'{name}' is not a key name";
            return false;
        }
        int dash = when.IndexOf('-', 1);
        string fromText = dash < 0 ? when : when[..dash], toText = dash < 0 ? when : when[(dash + 1)..];
        if (!long.TryParse(fromText, out long from) || !long.TryParse(toText, out long to)) { why = $"'{when}' is not a frame or a FROM-TO range"; return false; }
        if (from < 1) { why = "frames count from 1"; return false; }
        if (to < from) { why = "the range ends before it starts"; return false; }
        span = (from, to, key);
        why = "";
        return true;
    }

    /// <summary>Holds of the same key that overlap or touch become one.</summary>
    static IEnumerable<(long from, long to, Key key)> Merge(List<(long from, long to, Key key)> spans)
    {
        foreach (var group in spans.GroupBy(s => s.key))
        {
            var sorted = group.OrderBy(s => s.from).ToList();
            var cur = sorted[0];
            foreach (var s in sorted.Skip(1))
            {
                if (s.from <= cur.to + 1) cur.to = Math.Max(cur.to, s.to);
                else { yield return cur; cur = s; }
            }
            yield return cur;
        }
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
                if (frame == f) Click(world, target, frame);
        }, 0);
    }

    void Click(World world, string target, long frame)
    {
        var o = world.FindByName(target);
        if (o?.GetComponent<Button>() is Button b) { Log.Info($"Script: click {target}"); b.Press(); }
        else if (o?.GetComponent<Toggle>() is Toggle t) { Log.Info($"Script: click {target}"); t.isOn = true; }
        else Failure ??= $"--click {target}@{frame}: no active button or toggle named '{target}' in frame {frame}";
    }
}
