/*
 * Records the input of each frame of a run, stores it as text and feeds it back to repeat the run.
 * The recorder captures input in a frame-start stage and appends it to its Replay; Finish adds the
 * end fingerprint, so it has to come before Save for the file to hold one. Write and TryParse are
 * mirror images and must change together. On playback, Step sets the window state and ticks the
 * world, and the stage that runs inside that tick applies the input and moves to the next frame.
 * Both stages share one order value, so input returns at the point where it was captured.
 */
using System.Globalization;
using System.Text;
using CorridorDash.Platform;

namespace CorridorDash.Autoplay;

/// <summary>One frame of a replay: its length, the window's focus and size, and the input fed.</summary>
public struct ReplayFrame
{
    public float dt;
    public bool focused;
    public int width, height;
    public InputSnapshot input;

    /// <summary>
    /// Compares dt by its bits, so 0 and -0 differ and a NaN equals itself. Write folds equal
    /// frames into one line plus a count, so a field left out of this test would lose its changes
    /// in the file.
    /// </summary>
    public readonly bool SameAs(in ReplayFrame o) =>
        BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(o.dt) && focused == o.focused
        && width == o.width && height == o.height && input.Equals(o.input);
}

/// <summary>
/// A recorded run: the seed, the first scene, the preferences that shape play, and every frame's
/// input, so that the run can be played again to the same end. The text format is written out
/// in docs/replay-format.md.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// The first line must be exactly these two values with one space between them; TryParse
    /// refuses every other version number, older or newer.
    /// </summary>
    public const string Magic = "corridor-dash-replay";
    public const int Version = 1;

    /// <summary>The preference keys that change how a match plays, saved with the replay.</summary>
    public static readonly string[] PlayKeys = { "str_level", "str_cameraID", "str_BGM" };

    public int seed;
    /// <summary>
    /// Written without escaping, so it must be non-empty and hold no space or line break to be read
    /// back.
    /// </summary>
    public string scene = "Main";
    public string? language;
    public bool safeArea;
    public readonly List<KeyValuePair<string, string>> prefs = new();
    public readonly List<ReplayFrame> frames = new();
    /// <summary>The fingerprint the recording ended with (written at the end of the file).</summary>
    public ulong? endFingerprint;

    // ---------------------------------------------------------------- writing

    public void Write(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        w.Write($"{Magic} {Version}\n");
        w.Write($"seed {seed.ToString(ci)}\n");
        w.Write($"scene {scene}\n");
        if (language != null) w.Write($"lang {language}\n");
        if (safeArea) w.Write("safearea 1\n");
        // Escaping keeps each line at three space-separated parts, which TryParse insists on. An
        // empty value still passes, because splitting after the last space gives an empty third
        // part.
        foreach (var (k, v) in prefs) w.Write($"pref {Escape(k)} {Escape(v)}\n");
        w.Write($"frames {frames.Count.ToString(ci)}\n");
        int i = 0;
        while (i < frames.Count)
        {
            var f = frames[i];
            w.Write(FrameLine(f));
            w.Write('\n');
            // Counts the frames after i that equal it. For A A A B, run is 2: the file gets A,
            // then *2, and i moves on by 3 to B.
            int run = 0;
            while (i + 1 + run < frames.Count && frames[i + 1 + run].SameAs(f)) run++;
            if (run > 0) w.Write($"*{run.ToString(ci)}\n");
            i += 1 + run;
        }
        // The end line is written even without a fingerprint, because TryParse takes a missing one
        // as a sign of a truncated file.
        w.Write(endFingerprint is ulong fp ? $"end {fp:x16}\n" : "end\n");
    }

    /// <summary>
    /// Writes the fields in the order in which TryParseFrame reads them by index. A new field needs
    /// a place in both methods and a higher FrameFields, or every frame line is rejected.
    /// </summary>
    static string FrameLine(in ReplayFrame f)
    {
        var ci = CultureInfo.InvariantCulture;
        var s = f.input;
        var b = new StringBuilder(160);
        b.Append(F(f.dt)).Append(' ').Append(f.focused ? '1' : '0').Append(' ')
         .Append(f.width.ToString(ci)).Append(' ').Append(f.height.ToString(ci)).Append(' ')
         .Append(s.heldLo.ToString("x", ci)).Append(' ').Append(s.heldHi.ToString("x", ci)).Append(' ')
         .Append(s.downLo.ToString("x", ci)).Append(' ').Append(s.downHi.ToString("x", ci)).Append(' ')
         .Append(s.upLo.ToString("x", ci)).Append(' ').Append(s.upHi.ToString("x", ci)).Append(' ')
         .Append(s.mouseHeld.ToString(ci)).Append(' ').Append(s.mouseDown.ToString(ci)).Append(' ').Append(s.mouseUp.ToString(ci)).Append(' ')
         .Append(s.mouseKnown ? '1' : '0').Append(' ')
         .Append(F(s.mousePosition.x)).Append(' ').Append(F(s.mousePosition.y)).Append(' ')
         .Append(F(s.mouseDelta.x)).Append(' ').Append(F(s.mouseDelta.y)).Append(' ').Append(F(s.wheel)).Append(' ')
         .Append(F(s.stick.x)).Append(' ').Append(F(s.stick.y)).Append(' ')
         .Append(s.southHeld ? '1' : '0').Append(' ').Append(s.southDown ? '1' : '0');
        return b.ToString();
    }

    const int FrameFields = 23;

    /// <summary>
    /// The round-trip format lets a finite value parse back to the same float; rounding here could
    /// make a replay drift from its recording.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The backslash goes first; later it would also double the backslashes that the other
    /// replacements insert. For example, "a b\" becomes "a\sb\\".
    /// </summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace(" ", "\\s").Replace("\n", "\\n").Replace("\r", "\\r");

    /// <summary>
    /// Undoes Escape in one pass from left to right, so "\\s" gives a backslash and an s, not a
    /// space as chained replacements could. A lone backslash at the end is kept, and an unknown
    /// escape yields its second character.
    /// </summary>
    static string Unescape(string s)
    {
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 == s.Length) { b.Append(s[i]); continue; }
            char c = s[++i];
            b.Append(c switch { 's' => ' ', 'n' => '\n', 'r' => '\r', _ => c });
        }
        return b.ToString();
    }

    public void Save(string path)
    {
        // Made absolute first, so that a bare file name also has a directory to create. The
        // directory is null only for a root path.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // Replaces an existing file and writes no byte order mark. I/O errors reach the caller,
        // unlike in TryLoad.
        using var w = new StreamWriter(full, false, new UTF8Encoding(false));
        Write(w);
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay; false with a one-line reason when the text is not a whole, valid replay.</summary>
    public static bool TryParse(TextReader r, out Replay replay, out string error)
    {
        // Set before any check, so after a failure the caller holds a replay filled only up to the
        // bad line and should not play it.
        replay = new Replay();
        error = "";
        var ci = CultureInfo.InvariantCulture;
        int lineNo = 0;
        string? line = r.ReadLine(); lineNo++;
        if (line == null) { error = "the file is empty"; return false; }
        var head = line.Split(' ');
        if (head.Length != 2 || head[0] != Magic) { error = $"line 1: not a replay (it should start with '{Magic} {Version}')"; return false; }
        if (!int.TryParse(head[1], NumberStyles.None, ci, out int version) || version != Version) { error = $"line 1: replay version '{head[1]}' is not supported (this game reads version {Version})"; return false; }

        // Doubles as the parser's state: -1 while header lines are read, and the announced frame
        // count once the frames line has been accepted.
        int expected = -1;
        bool haveSeed = false, ended = false;
        ReplayFrame last = default;
        while ((line = r.ReadLine()) != null)
        {
            lineNo++;
            // Blank lines are allowed anywhere, even after the end line, but they still count
            // towards the line numbers in messages.
            if (line.Length == 0) continue;
            if (ended) { error = $"line {lineNo}: text after the end line"; return false; }
            // Header lines may come in any order as long as frames is last. A repeated seed, scene
            // or lang overrides the earlier one, while pref lines add up.
            if (expected < 0)
            {
                var p = line.Split(' ');
                bool ok = true;
                switch (p[0])
                {
                    case "seed": ok = p.Length == 2 && int.TryParse(p[1], NumberStyles.AllowLeadingSign, ci, out replay.seed); haveSeed = ok; break;
                    case "scene": ok = p.Length == 2 && p[1].Length > 0; if (ok) replay.scene = p[1]; break;
                    case "lang": ok = p.Length == 2; if (ok) replay.language = p[1]; break;
                    case "safearea": ok = p.Length == 2 && (p[1] == "0" || p[1] == "1"); replay.safeArea = p.Length == 2 && p[1] == "1"; break;
                    case "pref": ok = p.Length == 3; if (ok) replay.prefs.Add(new(Unescape(p[1]), Unescape(p[2]))); break;
                    case "frames":
                        ok = p.Length == 2 && int.TryParse(p[1], NumberStyles.None, ci, out expected) && expected >= 0;
                        // The frames line closes the header, so a seed that has not come by now
                        // could no longer be read.
                        if (ok && !haveSeed) { error = $"line {lineNo}: the frames begin before the seed line"; return false; }
                        if (!ok) expected = -1;
                        break;
                    default: ok = false; break;
                }
                if (!ok) { error = $"line {lineNo}: '{Clip(line)}' is not a header line of a replay"; return false; }
                continue;
            }
            if (line.StartsWith("end", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                if (p[0] != "end" || p.Length > 2) { error = $"line {lineNo}: bad end line '{Clip(line)}'"; return false; }
                if (p.Length == 2)
                {
                    if (!ulong.TryParse(p[1], NumberStyles.AllowHexSpecifier, ci, out var fp)) { error = $"line {lineNo}: bad fingerprint '{Clip(p[1])}'"; return false; }
                    replay.endFingerprint = fp;
                }
                ended = true;
                continue;
            }
            // The number counts further copies of the last frame, not the total: a frame followed
            // by *2 makes three. A repeat needs a frame before it and a count of at least 1.
            if (line[0] == '*')
            {
                if (replay.frames.Count == 0 || !int.TryParse(line.AsSpan(1), NumberStyles.None, ci, out int run) || run < 1)
                { error = $"line {lineNo}: bad repeat '{Clip(line)}'"; return false; }
                if (replay.frames.Count + run > expected) { error = $"line {lineNo}: more frames than the {expected} announced"; return false; }
                for (int i = 0; i < run; i++) replay.frames.Add(last);
                continue;
            }
            if (!TryParseFrame(line, out last)) { error = $"line {lineNo}: '{Clip(line)}' is not a frame of input"; return false; }
            if (replay.frames.Count + 1 > expected) { error = $"line {lineNo}: more frames than the {expected} announced"; return false; }
            replay.frames.Add(last);
        }
        // Three different failures: no frames line at all, no end line, or an end line reached
        // with too few frames, such as 3 read where 5 were announced. Too many frames were already
        // refused in the loop.
        if (expected < 0) { error = "the file ends before its frames begin (truncated?)"; return false; }
        if (!ended) { error = $"the file is truncated: {replay.frames.Count} of {expected} frames and no end line"; return false; }
        if (replay.frames.Count != expected) { error = $"the file holds {replay.frames.Count} frames but announces {expected}"; return false; }
        return true;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Accepts a line only if all its fields are present and in range: dt finite and from 0 to 1
    /// second, width and height above 0, stick axes from -1 to 1, other floats finite. The chain
    /// stops at the first bad field, so f is only meaningful when the result is true.
    /// </summary>
    static bool TryParseFrame(string line, out ReplayFrame f)
    {
        f = default;
        var p = line.Split(' ');
        if (p.Length != FrameFields) return false;
        var ci = CultureInfo.InvariantCulture;
        const NumberStyles fs = NumberStyles.Float;
        var s = new InputSnapshot();
        bool ok =
            float.TryParse(p[0], fs, ci, out f.dt) && float.IsFinite(f.dt) && f.dt >= 0f && f.dt <= 1f &&
            Bit(p[1], out f.focused) &&
            int.TryParse(p[2], NumberStyles.None, ci, out f.width) && f.width > 0 &&
            int.TryParse(p[3], NumberStyles.None, ci, out f.height) && f.height > 0 &&
            Hex(p[4], out s.heldLo) && Hex(p[5], out s.heldHi) && Hex(p[6], out s.downLo) && Hex(p[7], out s.downHi) &&
            Hex(p[8], out s.upLo) && Hex(p[9], out s.upHi) &&
            Mouse(p[10], out s.mouseHeld) && Mouse(p[11], out s.mouseDown) && Mouse(p[12], out s.mouseUp) &&
            Bit(p[13], out s.mouseKnown) &&
            Num(p[14], out s.mousePosition.x) && Num(p[15], out s.mousePosition.y) &&
            Num(p[16], out s.mouseDelta.x) && Num(p[17], out s.mouseDelta.y) && Num(p[18], out s.wheel) &&
            Num(p[19], out s.stick.x) && Num(p[20], out s.stick.y) && MathF.Abs(s.stick.x) <= 1f && MathF.Abs(s.stick.y) <= 1f &&
            Bit(p[21], out s.southHeld) && Bit(p[22], out s.southDown);
        f.input = s;
        return ok;

        bool Num(string t, out float v) => float.TryParse(t, fs, ci, out v) && float.IsFinite(v);
        bool Hex(string t, out ulong v) => ulong.TryParse(t, NumberStyles.AllowHexSpecifier, ci, out v);
        // Allows 0 to 7, so only the three lowest bits can be set.
        bool Mouse(string t, out byte v) => byte.TryParse(t, NumberStyles.None, ci, out v) && v < 8;
        static bool Bit(string t, out bool v) { v = t == "1"; return t is "0" or "1"; }
    }

    public static bool TryLoad(string path, out Replay replay, out string error)
    {
        // Assigned before the try because opening the file may throw before TryParse sets it. File
        // and path errors become a message; other exceptions pass through.
        replay = new Replay();
        try
        {
            using var r = new StreamReader(path, Encoding.UTF8);
            if (!TryParse(r, out replay, out error)) { error = $"replay {path}: {error}"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"replay {path} could not be read: {e.Message}";
            return false;
        }
    }
}

/// <summary>
/// Records every frame's input into a <see cref="Replay"/>: after the devices, scripts and bots
/// have fed the frame and before the frame samples it.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>After the bots (-1800), before input sampling (-1000).</summary>
    public const int StageOrder = -1500;

    public Replay Replay { get; } = new();
    readonly World world;

    /// <summary>
    /// Preferences are copied once, here, so later changes to them are not recorded, and keys that
    /// are not set are left out. Recording begins with the next frame the world runs, so attach
    /// this before the first frame that matters.
    /// </summary>
    public ReplayRecorder(World world, int seed, string scene)
    {
        this.world = world;
        Replay.seed = seed;
        Replay.scene = scene;
        var prefs = world.GetService<Preferences>();
        if (prefs != null)
            foreach (var k in Replay.PlayKeys)
                if (prefs.HasKey(k)) Replay.prefs.Add(new(k, prefs.GetString(k)));
        world.AddStage(FrameStage.FrameStart, _ => Capture(), StageOrder);
    }

    /// <summary>
    /// Takes the unscaled frame time because the player hands it back to World.Tick. Without
    /// AppServices it records a focused 1280 by 720 window, which keeps the sizes above the zero
    /// that TryParseFrame refuses.
    /// </summary>
    void Capture()
    {
        var app = world.GetService<AppServices>();
        var f = new ReplayFrame
        {
            dt = world.UnscaledDeltaTime,
            focused = app?.IsFocused ?? true,
            width = app?.screenWidth ?? 1280,
            height = app?.screenHeight ?? 720,
        };
        world.GetService<InputState>()!.Capture(out f.input);
        Replay.frames.Add(f);
    }

    /// <summary>Seals the recording with the state it ended in.</summary>
    public void Finish() => Replay.endFingerprint = MatchProbe.Fingerprint(world);
}

/// <summary>
/// Plays a replay into a world: before each frame it sets the window's focus and size as they
/// were, and in place of the devices it feeds the frame's recorded input.
/// </summary>
public sealed class ReplayPlayer
{
    readonly World world;
    readonly Replay replay;
    readonly AppServices app;
    /// <summary>
    /// Index of the frame to play. Step reads it but only Feed advances it, so both see the same
    /// frame within one tick.
    /// </summary>
    int next;

    public ReplayPlayer(World world, Replay replay)
    {
        this.world = world;
        this.replay = replay;
        // Without registered services the window state goes to a private object that is not added
        // to the world, so Step needs no null checks.
        app = world.GetService<AppServices>() ?? new AppServices();
        world.AddStage(FrameStage.FrameStart, _ => Feed(), ReplayRecorder.StageOrder);
    }

    public bool Done => next >= replay.frames.Count;

    /// <summary>Runs the next recorded frame; false when the replay is over.</summary>
    public bool Step()
    {
        if (Done) return false;
        var f = replay.frames[next];
        app.screenWidth = f.width;
        app.screenHeight = f.height;
        // Raised only when the focus changes, and after IsFocused is updated. Starting focused,
        // the frames 1 1 0 0 1 raise it twice: with true at the third and false at the fifth.
        if (f.focused != app.IsFocused)
        {
            app.IsFocused = f.focused;
            app.RaiseBackground(!f.focused);
        }
        // The tick runs Feed, which applies this frame's input and advances next. The window
        // values are set above so that they are in place for the whole frame.
        world.Tick(f.dt);
        return true;
    }

    void Feed()
    {
        // Ticks made after the last frame get no recorded input. A tick made outside Step before
        // then still uses up a frame, without its size, focus or length.
        if (Done) return;
        world.GetService<InputState>()!.Apply(replay.frames[next].input);
        next++;
    }
}
