using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using CorridorDash.Host.Drawing;
using CorridorDash.Host.Interface;
using CorridorDash.Host.Sound;
using CorridorDash.Host.Ads;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;
using Raylib_cs;

namespace CorridorDash.Host;

/// <summary>Boots the engine world with the game and runs it, in a window or headless.</summary>
static class HostApp
{
    public const int ExitNoDisplay = 2;
    public const float MaxFrameTime = 0.1f;

    public static int Run(HostOptions o) => Run(o, null);

    /// <summary>The run, with more scenes registered by the caller (tests of the host's own paths).</summary>
    internal static int Run(HostOptions o, Action<World>? registerScenes)
    {
        StartupTrace.Mark("options read");
        if (!o.headless && !Display.Available(out var why))
        {
            Console.Error.WriteLine($"Corridor Dash: no display ({why}). Run it on a desktop, under xvfb-run, or with --headless.");
            return ExitNoDisplay;
        }
        if (!o.headless && Display.SizeProblem(o.width, o.height, o.fullscreen) is string tooBig)
        {
            Console.Error.WriteLine(tooBig);
            return Program.ExitRefused;
        }

        var world = new World();
        var app = new AppServices { screenWidth = o.width, screenHeight = o.height };
        if (o.lang != null) app.systemLanguage = o.lang == "ja" ? SystemLanguage.Japanese : SystemLanguage.English;
        world.SetService(app);
        string prefsPath = o.prefs ?? Preferences.DefaultPath("corridor-dash");
        // The debug log also goes to a file beside the preferences, replaced at every run
        // (never through a device or pipe of that name).
        string runLog = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "last-run.log");
        if (FileKind.Of(runLog) is FileKind.Kind.Missing or FileKind.Kind.Regular) Log.OpenFile(runLog);
        var prefs = new Preferences(prefsPath);
        AutoplayHookup.Prepare(o, app, ref prefs);
        world.SetService(prefs);
        if (o.replay == null) prefs.KeepSaved(world);
        world.SetService(new TextResources());
        world.SetService(new RenderSettings());
        var audioRecorder = AudioRecording.Attach(world, o.audioOut);
        UIEventSystem.Get(world);
        if (o.seed is int seed) GameRandom.SetSeed(seed);
        // The stand-in ad network with its test content, unless --ads off.
        if (!o.adsOff) AdNetwork.Install(world, new AdNetworkSettings { closeFullScreenAtOnce = o.headless });
        o.away.Attach(world, app);

        CorridorDash.Game.Content.CameraRigs.ShowDebugPanel = o.cameraDebug;
        // In the window music is made as it is played and let go of after (memory); runs in game
        // time (headless, replays, recordings) make everything at start-up and keep it.
        CorridorDash.Game.Content.GameAudio.MusicOnDemand = !o.headless && o.replay == null && o.audioOut == null;
        CorridorDash.Game.Content.GameAudio.TitleFirst = (o.scene ?? CorridorDash.Game.GameSetup.FirstScene) == CorridorDash.Game.GameSetup.FirstScene;
        CorridorDash.Game.GameSetup.Register(world);
        o.script.Attach(world);
        Demo.HostDemo.Register(world);
        Demo.AxesScene.Register(world);
        registerScenes?.Invoke(world);
        StartupTrace.Mark("game registered");
        string scene = AutoplayHookup.FirstScene(o, o.scene ?? CorridorDash.Game.GameSetup.FirstScene);
        var recorder = AutoplayHookup.Attach(world, o, scene);
        if (!world.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.RegisteredNames)}");
            return 1;
        }
        using var stop = StopSignals.Listen();
        using var sound = audioRecorder;
        int code = o.replay != null ? AutoplayHookup.RunReplay(world, o, scene)
            : o.headless ? RunHeadless(world, app, scene, o) : new WindowLoop(world, app, o).Run(scene);
        code = AutoplayHookup.Finish(world, o, recorder, code);
        if (stop.Received is string signal) Log.Info($"Stopped by {signal}");
        // Quitting (window closed, Esc on the title, a stop signal, the last frame) saves what changed.
        if (o.replay == null) prefs.SaveIfChanged();
        return Finish(o, code);
    }

    /// <summary>A script that could not run as written turns a clean exit into a failure.</summary>
    static int Finish(HostOptions o, int code)
    {
        if (o.script.Failure is string failed)
        {
            Console.Error.WriteLine(failed);
            return code != 0 ? code : Program.ExitRefused;
        }
        return code;
    }

    static int RunHeadless(World world, AppServices app, string scene, HostOptions o)
    {
        world.Scenes.LoadSceneNow(scene);
        int frames = o.LastFrame ?? HostOptions.HeadlessFrames;
        var sw = Stopwatch.StartNew();
        int n = 0;
        for (; n < frames && !app.QuitRequested && !StopSignals.Stopping && o.script.Failure == null; n++) TickSafely(world);
        Log.Info($"Headless run: {n} frames in {sw.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    /// <summary>One frame; whatever escapes it is logged and the next frame runs.</summary>
    public static void TickSafely(World world, float dt = 1f / 60f)
    {
        try { world.Tick(dt); }
        catch (Exception e) { Log.Error($"frame {world.FrameCount} failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run like closing the window: the loop stops after its
/// frame and the host saves and cleans up. A second signal ends the process at once.
/// </summary>
sealed class StopSignals : IDisposable
{
    static volatile string? received;
    readonly List<PosixSignalRegistration> registrations = new();

    public static bool Stopping => received != null;
    public string? Received => received;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var (sig, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (received != null) return; // the second one is not held back
                    received = name;
                    ctx.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose() { foreach (var r in registrations) r.Dispose(); }
}

/// <summary>Work started on its own thread; <see cref="Wait"/> joins it and passes on what it threw.</summary>
sealed class FirstScene
{
    readonly Thread thread;
    ExceptionDispatchInfo? failure;

    FirstScene(Action work)
    {
        // The main thread's stack size: scene building may nest deeply.
        thread = new Thread(() => { try { work(); } catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); } }, 8 << 20)
        { Name = "first scene" };
    }

    public static FirstScene Start(Action work) { var f = new FirstScene(work); f.thread.Start(); return f; }

    public void Wait()
    {
        thread.Join();
        failure?.Throw();
    }
}

/// <summary>The window: its frame loop, drawing, input, audio and the measuring modes.</summary>
sealed class WindowLoop
{
    readonly World world;
    readonly AppServices app;
    readonly HostOptions o;
    SceneRenderer renderer = null!;
    UiRenderer ui = null!;
    NavDebugDraw? navDebug;
    AdOverlay? adOverlay;
    RaylibAudioOutput? audio;
    /// <summary>The first scene's static geometry, merged by the worker while the window opens.</summary>
    SceneRenderer.PreparedStatic? firstStatic;
    readonly InputFeeder feeder = new();
    readonly FrameLog log;
    readonly MotionLog motion;
    long frame;
    int screenshotFrame;
    bool done, background, hadFocus, screenshotTaken, appliedFullscreen;
    double lastUpdateMs;
    int exitCode;

    [DllImport("libGL.so.1")] static extern void glFinish();

    public WindowLoop(World world, AppServices app, HostOptions o)
    {
        this.world = world; this.app = app; this.o = o;
        log = new FrameLog(o.fpsLog);
        motion = new MotionLog(o.motionFrom, o.motionTo) { interpolate = !o.noInterpolation };
    }

    public int Run(string scene)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (o.hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        app.fullscreen = o.fullscreen;
        SetScreen(o.width, o.height);
        NoComposeTable();
        // The first scene is built, and the sound device opened, on a worker while the window and
        // its GL context come up here: the two touch nothing of each other's, and the first frame
        // is drawn only once both are done. The worker also merges the scene's static geometry.
        var firstScene = FirstScene.Start(() => PrepareWorld(scene));
        var font = FontAtlas.Prepare(o.font);
        // The GL driver was loaded while the command line was read; that is over before the
        // window's own GL set-up begins.
        GlWarmup.Wait();
        Raylib.InitWindow(o.width, o.height, app.productName);
        GlWarmup.WindowOpened();
        if (!Raylib.IsWindowReady())
        {
            firstScene.Wait();
            audio?.Dispose();
            GlWarmup.Finish();
            Console.Error.WriteLine("Corridor Dash: the window could not be opened (no usable OpenGL 3.3 driver?)");
            return HostApp.ExitNoDisplay;
        }
        StartupTrace.Mark("window open");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        Raylib.SetTargetFPS(o.uncapped ? 0 : 60);
        if (o.fullscreen) { Raylib.ToggleBorderlessWindowed(); appliedFullscreen = true; }

        renderer = new SceneRenderer(o.shaderDir) { shadowOverride = o.shadows, textureCameraInterval = o.textureCameraInterval, blobShadowLayers = 1 << CorridorDash.Game.Content.SchoolGrounds.LevelLayer };
        if (o.smoothEdges) renderer.smoothing = new EdgeSmoothing();
        if (o.splitTimings) renderer.phaseFence = glFinish;
        ui = new UiRenderer(font);
        StartupTrace.Mark("renderers ready");
        firstScene.Wait();
        if (firstStatic != null) { renderer.Adopt(firstStatic); firstStatic = null; }
        StartupTrace.Mark("first scene built");
        adOverlay = AdOverlay.Attach(world, ui.Fonts);
        if (o.navDebug) { navDebug = new NavDebugDraw(); navDebug.Attach(renderer, world); }
        world.AddStage(FrameStage.Render, _ => DrawFrame(), 1000);
        // A scene switch leaves the old scene behind as garbage: one full collection then, inside
        // the switch's own pause, rather than a later one in the middle of play.
        world.Scenes.sceneLoaded += _ => GC.Collect();
        screenshotFrame = o.frames ?? HostOptions.ScreenshotFrame;
        UpdateScreen();

        var sw = Stopwatch.StartNew();
        double last = sw.Elapsed.TotalSeconds;
        RawCompare? raw = o.rawCompare != null ? new RawCompare(o.rawCompare) : null;
        while (!done)
        {
            if (Raylib.WindowShouldClose() || app.QuitRequested || StopSignals.Stopping || o.script.Failure != null) break;
            double now = sw.Elapsed.TotalSeconds;
            // A screenshot run steps game time in fixed 1/60 s frames, so frame N shows the same
            // moment of the game however fast the machine draws.
            // So does a motion measurement, so that the figure is the game's at 60 FPS, not the machine's load.
            float dt = o.screenshot != null || motion.enabled ? 1f / 60f : (float)Math.Clamp(now - last, 0, HostApp.MaxFrameTime);
            last = now;
            UpdateScreen();
            UpdateFocus();
            feeder.Feed(world.GetService<InputState>()!, Raylib.GetScreenHeight());
            if (feeder.FullscreenToggled) app.fullscreen = !app.fullscreen;
            if (app.fullscreen != appliedFullscreen) { Raylib.ToggleBorderlessWindowed(); appliedFullscreen = app.fullscreen; }
            long t = Stopwatch.GetTimestamp();
            HostApp.TickSafely(world, dt);
            lastUpdateMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds - log.LastDrawMs;
            audio?.Pump();
            raw?.Sample(world, renderer);
            if (!o.uncapped || o.fpsLog != null) log.EndFrame(dt, lastUpdateMs, renderer, frame);
            if (o.frames is int limit && frame >= limit && o.screenshot == null) break;
        }
        if (!log.Finish(renderer) || raw?.Finish() == false) exitCode = Program.ExitRefused;
        motion.Finish();
        if (o.screenshot != null && !screenshotTaken && exitCode == 0)
        {
            Console.Error.WriteLine($"The run ended after frame {frame}, before frame {screenshotFrame}; no screenshot was saved");
            exitCode = Program.ExitRefused;
        }
        renderer.Dispose();
        ui.Dispose();
        audio?.Dispose();
        GlWarmup.Finish();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Runs on the worker: the sound device, then the first scene.</summary>
    void PrepareWorld(string scene)
    {
        audio = RaylibAudioOutput.TryOpen();
        AudioRecording.PlugDevice(world, audio);
        // No frame waits for music still being made (a recording keeps every clip from its start).
        AudioSystem.Get(world).PlayClipsWhenReady = o.audioOut == null;
        world.Scenes.LoadSceneNow(scene);
        firstStatic = SceneRenderer.PrepareStatic(world);
    }

    /// <summary>
    /// The game takes no typed text, so the X input method needs no compose table; reading the
    /// locale's (thousands of lines) is a good part of opening the window. A table the player
    /// chose through XCOMPOSEFILE stays. Called before any other thread reads the environment
    /// (setting a variable while another thread reads one can crash the C library).
    /// </summary>
    internal static void NoComposeTable()
    {
        if (OperatingSystem.IsLinux()) setenv("XCOMPOSEFILE", "/dev/null", 0);
    }

    [DllImport("libc")] static extern int setenv(string name, string value, int overwrite);

    void UpdateScreen()
    {
        SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (app.safeAreaOverride is Rect safe) ui.cutOut = new Rect(0, 0, safe.x, app.screenHeight);
    }

    void SetScreen(int width, int height)
    {
        app.screenWidth = Math.Max(1, width);
        app.screenHeight = Math.Max(1, height);
        if (o.safeArea)
        {
            // A notch along the left edge, as on a landscape phone (88 of 2400 pixels).
            float cut = MathF.Round(app.screenWidth * 0.0367f);
            app.safeAreaOverride = new Rect(cut, 0, app.screenWidth - cut, app.screenHeight);
        }
    }

    void UpdateFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) hadFocus = true;
        bool bg = Raylib.IsWindowMinimized() || (hadFocus && !focused);
        if (bg == background) return;
        background = bg;
        app.IsFocused = !bg;
        if (bg) feeder.ReleaseAll(world.GetService<InputState>()!);
        app.RaiseBackground(bg);
    }

    void DrawFrame()
    {
        frame++;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int w = app.screenWidth, h = app.screenHeight;
        motion.BeforeDraw(world, frame);
        Raylib.BeginDrawing();
        renderer.Render(world, w, h);
        long t1 = Stopwatch.GetTimestamp();
        ui.Render(world, w, h, world.UnscaledTime);
        adOverlay?.Draw(w, h);
        if (o.splitTimings) { Rlgl.DrawRenderBatchActive(); glFinish(); }
        renderer.timings.ui = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        if (o.screenshot != null && frame == screenshotFrame) SaveScreenshot(o.screenshot);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (frame == 1) StartupTrace.Mark("first frame shown");
        renderer.timings.present = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        MotionLog.AfterDraw(world);
        log.LastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        renderer.timings.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    }

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) { Console.Error.WriteLine($"Screenshot could not be written to {path}"); exitCode = 1; }
            else { screenshotTaken = true; Log.Info($"Screenshot saved: {path}"); }
        }
        catch (Exception e) { Console.Error.WriteLine($"Screenshot could not be written to {path}: {e.Message}"); exitCode = 1; }
        finally { Raylib.UnloadImage(img); }
        done = true;
    }
}
