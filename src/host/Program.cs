/*
 * Turns the command line into a HostOptions object and starts the game with it, or refuses the
 * run. Main declares and registers the options, and its action copies the parsed values over.
 * Small checkers validate them in a fixed order: single values first, then combinations, then file
 * paths. They share one error string in which the first problem found stays, and they store
 * accepted values in the same HostOptions, so later checks can rely on what earlier ones filled
 * in. Only when no error is left does HostApp.Run get the options, and its result becomes the exit
 * code.
 */
using System.CommandLine;
using System.Globalization;
using CorridorDash.Platform;

namespace CorridorDash.Host;

/// <summary>Command-line options of the game window.</summary>
sealed class HostOptions
{
    /// <summary>
    /// Both the LastFrame rule and the help texts in Main read these, so the documented defaults
    /// follow a change here. With --headless alone a run ends after frame 600, with --screenshot
    /// alone after frame 60; an explicit --frames replaces either.
    /// </summary>
    public const int HeadlessFrames = 600, ScreenshotFrame = 60;
    /// <summary>
    /// Main overwrites both with the result of Whole, whose fallbacks repeat 1280 and 720. A new
    /// default has to be changed here, there and in the help text.
    /// </summary>
    public int width = 1280, height = 720;
    public bool fullscreen, headless, hidden, uncapped, navDebug, safeArea, splitTimings;
    public string? audioOut;
    /// <summary>--motion-log FROM-TO: frames over which the player's per-frame motion is measured.</summary>
    public long motionFrom, motionTo;
    public bool noInterpolation;
    /// <summary>Smooth the edges of the 3D picture (a filter pass over the frame).</summary>
    public bool smoothEdges;
    /// <summary>Show the camera debug panel in the match.</summary>
    public bool cameraDebug;
    /// <summary>
    /// Null means the option was not given. The checks skip a null path, while an empty one is
    /// examined and refused.
    /// </summary>
    public string? lang, screenshot, scene, prefs, fpsLog, font, shaderDir, rawCompare;
    /// <summary>
    /// Null is kept apart from 0: --frames 0 is an accepted request, whereas null lets LastFrame
    /// choose a default or leave the run open-ended.
    /// </summary>
    public int? seed, frames;
    public ShadowQuality? shadows;
    /// <summary>
    /// Main passes the same 2 to Whole as its fallback, so the two defaults must stay equal.
    /// </summary>
    public int textureCameraInterval = 2;
    /// <summary>
    /// Starts as an empty script, so LastFrame on it is 0 and the length check needs no null test.
    /// </summary>
    public InputScript script = new();
    public CorridorDash.Autoplay.BotKind? autoplay;
    public string? record;
    public CorridorDash.Autoplay.Replay? replay;
    public bool adsOff;
    public Ads.AwayScript away = new();

    /// <summary>The frame after which the run ends by itself, or null when it runs until closed.</summary>
    public int? LastFrame => frames ?? (headless ? HeadlessFrames : screenshot != null ? ScreenshotFrame : null);
}

/// <summary>
/// Reads the command line. Every value is checked before anything starts: a run that cannot do
/// what was asked says why in one line on stderr and ends with exit code 1, so scripts and
/// packagers never mistake a refused run for a finished one.
/// </summary>
static class Program
{
    public const int ExitRefused = 1;

    static int Main(string[] args)
    {
        // Comes first so that the mark does not include the time spent building and parsing the
        // options.
        StartupTrace.Mark("main");
        // Gets the raw arguments because nothing is parsed yet. It therefore also runs ahead of a
        // command line that is refused later.
        GlWarmup.Start(args);
        // Numbers are read as text and checked here, so a bad value gets a plain message.
        var width = new Option<string?>("--width") { Description = "Window width in pixels (default 1280)" };
        var height = new Option<string?>("--height") { Description = "Window height in pixels (default 720)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
        var lang = new Option<string?>("--lang") { Description = "Language override: en or ja" };
        var seed = new Option<string?>("--seed") { Description = "Seed of the shared random generator (a whole number)" };
        var headless = new Option<bool>("--headless") { Description = $"Run the game without a window, in fixed 1/60 s frames ({HostOptions.HeadlessFrames} frames unless --frames says otherwise)" };
        var frames = new Option<string?>("--frames") { Description = $"Exit after this many frames (headless default {HostOptions.HeadlessFrames}; in a window the run goes on until closed)" };
        var scene = new Option<string?>("--scene") { Description = "Scene to open first (default: the title scene)" };
        var screenshot = new Option<string?>("--screenshot") { Description = $"Save frame N (--frames, default {HostOptions.ScreenshotFrame}; game time advances 1/60 s per frame) with the interface as a .png file, then exit" };
        var fpsLog = new Option<string?>("--fps-log") { Description = "Write per-frame timings (CSV) to this file and print medians at exit" };
        var split = new Option<bool>("--split-timings") { Description = "Wait for the GPU after each drawing phase so the timings split scene, mini-map and interface" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Do not limit the frame rate to 60 FPS (for measuring)" };
        var rawCompare = new Option<string?>("--raw-compare") { Description = "Measure the renderer's CPU cost against raw backend calls for the same meshes; write the report to this file" };
        var navDebug = new Option<bool>("--navdebug") { Description = "Draw navigation debug data" };
        var shadows = new Option<string?>("--shadows") { Description = "Shadow quality: off, low or high" };
        var safeArea = new Option<bool>("--safe-area") { Description = "Simulate a screen cut-out at the left edge" };
        var prefs = new Option<string?>("--prefs") { Description = "Preferences file: a regular file, or a new one in a writable folder (default: ~/.config/corridor-dash/preferences.txt)" };
        var font = new Option<string?>("--font") { Description = "Font file (.ttf or .otf) to use instead of the shipped one" };
        var shaderDir = new Option<string?>("--shader-dir") { Description = "Folder with lit.vs and/or lit.fs overriding the built-in surface shader" };
        var hidden = new Option<bool>("--hidden") { Description = "Open the window hidden (still draws and saves screenshots)" };
        // With multiple arguments per token off, each --press takes only the one value after it; a
        // second key needs its own --press.
        var press = new Option<string[]>("--press") { Description = "Scripted key: KEY@FRAME taps it, KEY@FROM-TO holds it over those frames (repeatable; one key each), e.g. R@120 or W@200-400", AllowMultipleArgumentsPerToken = false };
        var click = new Option<string[]>("--click") { Description = "Scripted click OBJECT@FRAME on a button or toggle (repeatable), e.g. StartButton@30; a click that finds no such object ends the run with an error" };
        var autoplay = new Option<string?>("--autoplay") { Description = "A bot plays: evade (runs from the hunters it sees, takes items when safe), stand or wander; works in the window too" };
        var record = new Option<string?>("--record") { Description = "Write the run's seed and per-frame input to this replay file at exit" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file back without a window; prints the final fingerprint (exit 3 if it differs from the recorded one)" };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write the final sound mix of the run to this WAV file (16-bit PCM, in game time; works without a sound device)" };
        var motionLog = new Option<string?>("--motion-log") { Description = "Measure how evenly the player moves over frames FROM-TO of a window run (drawn and as stepped); printed at exit" };
        var noInterp = new Option<bool>("--no-interpolation") { Description = "Draw moving bodies where the physics steps left them (for comparison)" };
        var smooth = new Option<bool>("--smooth-edges") { Description = "Smooth the stair-stepped edges of the 3D picture (a filter pass over each frame; costs frame time on software renderers)" };
        var ads = new Option<string?>("--ads") { Description = "Ads: on (the stand-in network with test content, default) or off" };
        var away = new Option<string[]>("--away") { Description = "Send the app to the background over frames FROM-TO (repeatable), e.g. 300-360" };
        var texEvery = new Option<string?>("--minimap-every") { Description = "Redraw render-texture cameras (the mini-map) every N frames, N ≥ 1 (default 2)" };

        var root = new RootCommand("Corridor Dash");
        // The parser knows only what is added to root, so a newly declared option must join this
        // list or be added separately before Parse; otherwise its use is rejected as an unknown
        // argument.
        foreach (var o in new Option[] { width, height, fullscreen, lang, seed, headless, frames, scene, screenshot, fpsLog, split, uncapped, rawCompare, navDebug, shadows, safeArea, prefs, font, shaderDir, hidden, texEvery, press, click, autoplay, record, replay, audioOut, ads, away, motionLog, noInterp, smooth })
            root.Options.Add(o);
        var cameraDebug = new Option<bool>("--camera-debug") { Description = "Show the camera debug panel in the match (auto-return, watch camera, turn mode)" };
        root.Options.Add(cameraDebug);
        // The parser calls this only after a parse without errors and not for --help. The number
        // it returns passes through Invoke and Main to become the process's exit code.
        root.SetAction(r =>
        {
            var o = new HostOptions
            {
                fullscreen = r.GetValue(fullscreen), headless = r.GetValue(headless), scene = r.GetValue(scene),
                screenshot = r.GetValue(screenshot), fpsLog = r.GetValue(fpsLog), splitTimings = r.GetValue(split), uncapped = r.GetValue(uncapped),
                rawCompare = r.GetValue(rawCompare), navDebug = r.GetValue(navDebug), safeArea = r.GetValue(safeArea), prefs = r.GetValue(prefs),
                font = r.GetValue(font), shaderDir = r.GetValue(shaderDir), hidden = r.GetValue(hidden),
            };
            o.cameraDebug = r.GetValue(cameraDebug);
            // Shared by the checks below. They assign it with ??= or run only while it is null, so
            // the user sees the first problem rather than the last.
            string? error = null;
            o.width = Whole("--width", r.GetValue(width), 1, int.MaxValue, 1280, ref error);
            o.height = Whole("--height", r.GetValue(height), 1, int.MaxValue, 720, ref error);
            o.textureCameraInterval = Whole("--minimap-every", r.GetValue(texEvery), 1, 100000, 2, ref error);
            // Assigned only when the option is present, so that null keeps meaning "no seed
            // given". The fallback 0 can land here only together with an error, which ends the run
            // before the seed is used.
            if (r.GetValue(seed) is string s) o.seed = Whole("--seed", s, int.MinValue, int.MaxValue, 0, ref error);
            if (r.GetValue(frames) is string f) o.frames = Whole("--frames", f, 0, int.MaxValue, 0, ref error);
            if (error == null) error = CheckChoices(o, r.GetValue(lang), r.GetValue(shadows));
            if (error == null)
            {
                // On success the script replaces the empty default; a script that failed halfway
                // is dropped and only its message is kept.
                if (InputScript.TryParse(r.GetValue(press) ?? Array.Empty<string>(), r.GetValue(click) ?? Array.Empty<string>(), out var script, out var scriptError)) o.script = script;
                else error = scriptError;
            }
            o.audioOut = r.GetValue(audioOut);
            o.noInterpolation = r.GetValue(noInterp);
            o.smoothEdges = r.GetValue(smooth);
            if (r.GetValue(motionLog) is string ml)
            {
                // Exactly two parts are required: "200-380" gives 200 and 380, "200" gives one
                // part, and "-5-10" gives three, so negative frames are refused here already.
                // Equal ends such as 200-200 pass and mean a single frame.
                var parts = ml.Split('-');
                if (parts.Length != 2 || !long.TryParse(parts[0], out o.motionFrom) || !long.TryParse(parts[1], out o.motionTo) || o.motionFrom < 1 || o.motionTo < o.motionFrom)
                    error ??= $"--motion-log wants FROM-TO frames, for example 200-380 (got '{ml}')";
            }
            if (o.audioOut != null && OutputProblem(o.audioOut) is string pa) error ??= $"--audio-out cannot write {o.audioOut}: {pa}";
            // The right side of ??= is evaluated only while error is null, so after a failure
            // these checkers do not run and leave the options alone. The order counts: the script,
            // the frame count and the ad settings are in place before the checks that receive the
            // whole object.
            error ??= CheckAds(o, r.GetValue(ads), r.GetValue(away));
            error ??= AutoplayHookup.Check(o, r.GetValue(autoplay), r.GetValue(record), r.GetValue(replay));
            error ??= CheckCombinations(o) ?? CheckFiles(o);
            if (error != null) { Console.Error.WriteLine(error); return ExitRefused; }
            return HostApp.Run(o);
        });
        // No response files: "--press @5" is a bad script entry, not a file to read arguments from.
        return root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null }).Invoke();
    }

    /// <summary>A whole number in [min, max]; the first bad one becomes the error.</summary>
    static int Whole(string option, string? text, int min, int max, int fallback, ref string? error)
    {
        // A missing option is no error and takes the fallback unchecked, so callers must pass one
        // that lies inside the range.
        if (text == null) return fallback;
        // Parsed as long so that a number just outside int, such as 3000000000, gets the range
        // message instead of "wants a whole number". Only a leading sign is allowed: "12.5" and
        // "1,280" are refused whatever the system's language.
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            error ??= $"{option} wants a whole number (got '{text}')";
            return fallback;
        }
        if (v < min || v > max)
        {
            // An upper limit of int.MaxValue counts as no real limit and is left out of the
            // lower-bound message. So --minimap-every 0 reports "between 1 and 100000", --width 0
            // reports "at least 1", and --width 3000000000 reports "too large".
            error ??= max != int.MaxValue ? $"{option} must be between {min} and {max} (got {text})"
                : v < min ? $"{option} must be at least {min} (got {text})" : $"{option} is too large (got {text}; at most {max})";
            return fallback;
        }
        // The cast cannot lose digits, because v lies between two int bounds by now.
        return (int)v;
    }

    /// <summary>"--ads on|off" and the "--away FROM-TO" spans.</summary>
    static string? CheckAds(HostOptions o, string? ads, string[]? away)
    {
        var value = ads?.Trim().ToLowerInvariant();
        // Null passes as well and leaves ads on, since only the exact word "off" sets adsOff
        // below.
        if (value is not (null or "on" or "off")) return $"--ads must be on or off (got '{ads}')";
        o.adsOff = value == "off";
        if (!Ads.AwayScript.TryParse(away ?? Array.Empty<string>(), out var script, out var error)) return error;
        o.away = script;
        return null;
    }

    /// <summary>
    /// Stores the choices in trimmed lower case, so " JA " becomes "ja", while messages quote the
    /// text as typed. An option not given leaves its field null.
    /// </summary>
    static string? CheckChoices(HostOptions o, string? lang, string? shadows)
    {
        if (lang != null)
        {
            o.lang = lang.Trim().ToLowerInvariant();
            if (o.lang != "en" && o.lang != "ja") return $"--lang must be en or ja (got '{lang}')";
        }
        if (shadows != null)
        {
            // Matched against fixed words rather than parsed as an enum, so a number such as "2"
            // is refused.
            switch (shadows.Trim().ToLowerInvariant())
            {
                case "off": o.shadows = ShadowQuality.Off; break;
                case "low": o.shadows = ShadowQuality.Low; break;
                case "high": o.shadows = ShadowQuality.High; break;
                default: return $"--shadows must be off, low or high (got '{shadows}')";
            }
        }
        return null;
    }

    /// <summary>
    /// Needs the script, frame count and mode flags already stored in the options, so it must run
    /// after they are parsed.
    /// </summary>
    static string? CheckCombinations(HostOptions o)
    {
        if (o.screenshot != null && o.headless) return "--screenshot needs a window; it cannot be combined with --headless";
        // Only an explicit 0 is caught; without --frames the value is null and LastFrame supplies
        // the screenshot default.
        if (o.screenshot != null && o.frames == 0) return "--screenshot saves frame N of --frames, so --frames must be at least 1 with it";
        // An open-ended run has a null LastFrame, fails the pattern and accepts a script of any
        // length. With --headless alone the limit is 600, so --press W@590-620 is refused until
        // --frames is at least 620.
        if (o.LastFrame is int last && o.script.LastFrame > last)
            return $"the scripted input reaches frame {o.script.LastFrame}, but the run ends after frame {last}; raise --frames";
        return null;
    }

    /// <summary>
    /// Runs last and returns the first problem. It only looks at the paths, so a refused run leaves
    /// no output files behind from here.
    /// </summary>
    static string? CheckFiles(HostOptions o)
    {
        if (o.screenshot != null)
        {
            if (!o.screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot saves PNG files only; give a path ending in .png (got '{o.screenshot}')";
            if (OutputProblem(o.screenshot) is string p) return $"--screenshot cannot write {o.screenshot}: {p}";
        }
        // Unlike the screenshot, the two reports need their folder to exist already, hence
        // makesFolders: false.
        if (o.fpsLog != null && OutputProblem(o.fpsLog, makesFolders: false) is string pf) return $"--fps-log cannot write {o.fpsLog}: {pf}";
        if (o.rawCompare != null && OutputProblem(o.rawCompare, makesFolders: false) is string pr) return $"--raw-compare cannot write {o.rawCompare}: {pr}";
        if (o.shaderDir != null)
        {
            if (!Directory.Exists(o.shaderDir)) return $"--shader-dir: no folder at '{o.shaderDir}'";
            // One of the two shaders is enough; the folder is refused only when both are missing.
            if (!File.Exists(Path.Combine(o.shaderDir, "lit.vs")) && !File.Exists(Path.Combine(o.shaderDir, "lit.fs")))
                return $"--shader-dir: '{o.shaderDir}' holds neither lit.vs nor lit.fs";
        }
        if (o.prefs != null && Preferences.PathProblem(o.prefs) is string pp) return $"--prefs {pp}";
        return null;
    }

    /// <summary>Why a file could not be written at this path, or null. Nothing is created or changed.</summary>
    internal static string? OutputProblem(string path, bool makesFolders = true)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        string full;
        // GetFullPath throws on a malformed path, for example one containing a null character; its
        // message is then given as the reason.
        try { full = Path.GetFullPath(path); } catch (Exception e) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        if (File.Exists(full)) return Writable(full) ? null : "the file is not writable";
        // A missing file: the nearest existing folder above it must be writable (the rest is created).
        var dir = Path.GetDirectoryName(full);
        if (!makesFolders && dir != null && !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        // Climbs to the nearest folder that exists. For /tmp/a/b/shot.png with only /tmp present,
        // it goes from /tmp/a/b through /tmp/a to /tmp. An ordinary file on the way ends the
        // search, since no folder can be created beneath it.
        while (dir != null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        // GetDirectoryName gives null above a root, so this is reached when not even the root
        // exists, such as a drive that is not there.
        if (dir == null) return "no folder to write it in";
        return Preferences.FolderWritable(dir) ? null : $"the folder {dir} is not writable";
    }

    static bool Writable(string file)
    {
        // FileMode.Open neither creates nor truncates, so the existing content survives the test,
        // and the handle is closed on return. Sharing is left open so that another program having
        // the file open need not fail the test. Any exception counts as not writable.
        try { using var fs = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); return true; }
        catch { return false; }
    }
}
