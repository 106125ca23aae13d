using System.CommandLine;
using CorridorDash.Platform;

namespace CorridorDash.Host;

/// <summary>Command-line options of the game window.</summary>
sealed class HostOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen, headless, hidden, uncapped, navDebug, safeArea, splitTimings, cameraDebug;
    public string? lang, screenshot, scene, prefs, fpsLog, font, shaderDir, rawCompare;
    public int? seed, frames;
    public ShadowQuality? shadows;
    public int textureCameraInterval = 2;
    public InputScript script = new();
}

static class Program
{
    static int Main(string[] args)
    {
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
        var lang = new Option<string?>("--lang") { Description = "Language override: en or ja" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator" };
        var headless = new Option<bool>("--headless") { Description = "Run the game without a window, in fixed 1/60 s frames" };
        var frames = new Option<int?>("--frames") { Description = "Exit after this many frames" };
        var scene = new Option<string?>("--scene") { Description = "Scene to open first (default: the title scene)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save frame N (--frames, default 60; game time advances 1/60 s per frame) with the interface as PNG, then exit" };
        var fpsLog = new Option<string?>("--fps-log") { Description = "Write per-frame timings (CSV) to this file and print medians at exit" };
        var split = new Option<bool>("--split-timings") { Description = "Wait for the GPU after each drawing phase so the timings split scene, mini-map and interface" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Do not limit the frame rate to 60 FPS (for measuring)" };
        var rawCompare = new Option<string?>("--raw-compare") { Description = "Measure the renderer's CPU cost against raw backend calls for the same meshes; write the report to this file" };
        var navDebug = new Option<bool>("--navdebug") { Description = "Draw navigation debug data" };
        var shadows = new Option<string?>("--shadows") { Description = "Shadow quality: off, low or high" };
        var safeArea = new Option<bool>("--safe-area") { Description = "Simulate a screen cut-out at the left edge" };
        var prefs = new Option<string?>("--prefs") { Description = "Preferences file (default: the user's data folder)" };
        var font = new Option<string?>("--font") { Description = "Font file to use instead of the shipped one" };
        var shaderDir = new Option<string?>("--shader-dir") { Description = "Folder with lit.vs / lit.fs overriding the built-in surface shader" };
        var hidden = new Option<bool>("--hidden") { Description = "Open the window hidden (still draws and saves screenshots)" };
        var press = new Option<string[]>("--press") { Description = "Scripted key tap KEY@FRAME (repeatable), e.g. R@120", AllowMultipleArgumentsPerToken = false };
        var click = new Option<string[]>("--click") { Description = "Scripted click OBJECT@FRAME on a button or toggle (repeatable), e.g. StartButton@30" };
        var cameraDebug = new Option<bool>("--camera-debug") { Description = "Show the camera debug panel in the match (auto-return, watch camera, turn mode)" };
        var texEvery = new Option<int>("--minimap-every") { Description = "Redraw render-texture cameras (the mini-map) every N frames", DefaultValueFactory = _ => 2 };

        var root = new RootCommand("Corridor Dash");
        foreach (var o in new Option[] { width, height, fullscreen, lang, seed, headless, frames, scene, screenshot, fpsLog, split, uncapped, rawCompare, navDebug, shadows, safeArea, prefs, font, shaderDir, hidden, texEvery, press, click, cameraDebug })
            root.Options.Add(o);
        root.SetAction(r =>
        {
            var o = new HostOptions
            {
                width = r.GetValue(width), height = r.GetValue(height), fullscreen = r.GetValue(fullscreen), lang = r.GetValue(lang),
                seed = r.GetValue(seed), headless = r.GetValue(headless), frames = r.GetValue(frames), scene = r.GetValue(scene),
                screenshot = r.GetValue(screenshot), fpsLog = r.GetValue(fpsLog), splitTimings = r.GetValue(split), uncapped = r.GetValue(uncapped),
                rawCompare = r.GetValue(rawCompare), navDebug = r.GetValue(navDebug), safeArea = r.GetValue(safeArea), prefs = r.GetValue(prefs),
                font = r.GetValue(font), shaderDir = r.GetValue(shaderDir), hidden = r.GetValue(hidden), textureCameraInterval = Math.Max(1, r.GetValue(texEvery)), cameraDebug = r.GetValue(cameraDebug),
            };
            var sh = r.GetValue(shadows);
            if (sh != null)
            {
                switch (sh.Trim().ToLowerInvariant())
                {
                    case "off": o.shadows = ShadowQuality.Off; break;
                    case "low": o.shadows = ShadowQuality.Low; break;
                    case "high": o.shadows = ShadowQuality.High; break;
                    default: Console.Error.WriteLine($"--shadows must be off, low or high (got '{sh}')"); return 1;
                }
            }
            if (!InputScript.TryParse(r.GetValue(press) ?? Array.Empty<string>(), r.GetValue(click) ?? Array.Empty<string>(), out var script, out var scriptError))
            {
                Console.Error.WriteLine(scriptError);
                return 1;
            }
            o.script = script;
            if (o.lang != null && o.lang != "en" && o.lang != "ja") { Console.Error.WriteLine($"--lang must be en or ja (got '{o.lang}')"); return 1; }
            if (o.width < 1 || o.height < 1) { Console.Error.WriteLine("--width and --height must be positive"); return 1; }
            if (o.frames is < 0) { Console.Error.WriteLine("--frames must not be negative"); return 1; }
            return HostApp.Run(o);
        });
        return root.Parse(args).Invoke();
    }
}
