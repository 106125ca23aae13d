using System.Diagnostics;

namespace CorridorDash.Platform.Ads;

/// <summary>
/// How the stand-in network behaves. Tests set these to drive every path; the host uses the
/// defaults (every request filled after a short delay).
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Real seconds until the start-up callback arrives, on a worker thread; infinity: never.</summary>
    public float initDelaySeconds = 0.3f;
    /// <summary>When set, starting the network throws with this message.</summary>
    public string? initFailure;
    /// <summary>Unscaled game seconds from a load request to its answer.</summary>
    public float loadLatencySeconds = 0.5f;
    /// <summary>Share of loads that get an ad (the rest fail with no fill), drawn from <see cref="seed"/>.</summary>
    public double fillRate = 1.0;
    /// <summary>When set, every load fails with this kind of error.</summary>
    public AdErrorKind? failLoadsWith;
    /// <summary>Loads answer with neither an ad nor an error.</summary>
    public bool emptyResponses;
    /// <summary>Screen pixels per density-independent unit.</summary>
    public float density = 1f;
    public int seed = 1;
    /// <summary>
    /// Nothing presents full-screen ads (a run without a window): a shown ad opens and closes at
    /// once, so game time is never left paused behind an ad nobody can close.
    /// </summary>
    public bool closeFullScreenAtOnce;
}

/// <summary>
/// The stand-in ad network, an engine service: request configuration, start-up with a completion
/// callback on a worker thread, application volume for ad sound, banners, interstitial and
/// app-open ads, and app-state notifications raised from the app's background events. Load
/// answers and ad events arrive on the main thread, in the frame-start stage. While a full-screen
/// ad is up, game time stands still (the app would be paused behind a phone's ad screen) and the
/// host routes the user's input to the ad. Everything is per world: a new world starts clean.
/// See README.md beside this file.
/// </summary>
public sealed class AdNetwork
{
    public const int StageOrder = -950; // after input is sampled, before the interface routes the pointer

    readonly World world;
    readonly AppServices app;
    readonly Random fill;
    readonly List<PendingLoad> pending = new();
    readonly List<PendingLoad> answered = new();
    readonly List<AdBanner> banners = new();
    readonly long startTimestamp = Stopwatch.GetTimestamp();
    volatile bool initialized;
    bool initRequested;
    int creativeTurn;
    float pausedTimeScale = 1f;

    public AdNetworkSettings Settings { get; }
    public AdRequestConfiguration Configuration { get; private set; } = new();
    public bool IsInitialized => initialized;
    public float AppVolume { get; private set; } = 1f;
    public bool PauseOnBackground { get; private set; }

    /// <summary>The ad content; the game sets its own. The argument counts up per ad.</summary>
    public Func<AdFormat, int, AdCreative> Creatives { get; set; } = (format, _) => new AdCreative("Test ad", format.ToString(), "OK");

    /// <summary>A clock that only runs forward (wall-clock changes and daylight saving do not move it).</summary>
    public Func<TimeSpan> Clock { get; set; }

    /// <summary>Raised on the main thread when the app goes to the background or comes back.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>Banners that exist (created and not destroyed), oldest first.</summary>
    public IReadOnlyList<AdBanner> Banners => banners;

    /// <summary>Calls on destroyed ads, one text each: a correct client makes none.</summary>
    public List<string> Misuses { get; } = new();

    /// <summary>Every interstitial and app-open ad handed out, in order.</summary>
    public List<FullScreenAd> Delivered { get; } = new();

    /// <summary>Every load request, in order: format and unit identifier.</summary>
    public List<(AdFormat format, string unitId)> Requests { get; } = new();

    AdNetwork(World world, AppServices app, AdNetworkSettings settings)
    {
        this.world = world;
        this.app = app;
        Settings = settings;
        fill = new Random(settings.seed);
        Clock = () => Stopwatch.GetElapsedTime(startTimestamp);
    }

    /// <summary>Puts a network into the world (replacing any earlier one) and ties it to the app's background events.</summary>
    public static AdNetwork Install(World world, AdNetworkSettings? settings = null)
    {
        var app = world.GetService<AppServices>();
        if (app == null) { app = new AppServices(); world.SetService(app); }
        var n = new AdNetwork(world, app, settings ?? new AdNetworkSettings());
        world.SetService(n);
        world.AddStage(FrameStage.FrameStart, n.Advance, StageOrder);
        app.backgroundChanged += bg => world.MainThread.Post(() => n.RaiseAppState(bg ? AppState.Background : AppState.Foreground));
        return n;
    }

    /// <summary>The network of the current world, or null when ads are off.</summary>
    public static AdNetwork? Current => World.HasCurrent ? World.Current.GetService<AdNetwork>() : null;

    // ---------------------------------------------------------------- start-up and settings

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Configuration = new AdRequestConfiguration
        {
            childDirected = configuration.childDirected,
            testDeviceIds = configuration.testDeviceIds.ToArray(),
        };
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs later on a worker thread, not on the main thread.</summary>
    public void Initialize(Action<AdInitStatus> onComplete)
    {
        if (Settings.initFailure != null) throw new InvalidOperationException(Settings.initFailure);
        initRequested = true;
        float delay = Settings.initDelaySeconds;
        if (float.IsPositiveInfinity(delay)) return;
        var started = Stopwatch.GetTimestamp();
        var thread = new Thread(() =>
        {
            if (delay > 0) Thread.Sleep(TimeSpan.FromSeconds(delay));
            initialized = true;
            onComplete(new AdInitStatus(Stopwatch.GetElapsedTime(started)));
        }) { IsBackground = true, Name = "ad network start-up" };
        thread.Start();
    }

    /// <summary>Linear volume for ad sound, 0 to 1.</summary>
    public void SetAppVolume(float volume) => AppVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : AppVolume;

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    /// <summary>Full screen width in density-independent units.</summary>
    public int ScreenWidthUnits => (int)(Math.Max(0, app.screenWidth) / Settings.density);

    /// <summary>
    /// A full-width banner size anchored to a screen edge for the current orientation: 15 % of the
    /// screen height, between 50 and 90 units.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(int widthUnits)
    {
        float heightUnits = Math.Max(0, app.screenHeight) / Settings.density;
        int h = (int)Math.Clamp(MathF.Round(heightUnits * 0.15f), 50f, 90f);
        return new AdSize(Math.Max(0, widthUnits), h);
    }

    // ---------------------------------------------------------------- ads

    public AdBanner CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new AdBanner(this, unitId, size, position);
        banners.Add(b);
        return b;
    }

    /// <summary>Loads an interstitial; <paramref name="done"/> gets the ad or an error on the main thread.</summary>
    public void LoadInterstitial(string unitId, AdRequest request, Action<FullScreenAd?, AdError?> done) =>
        Queue(AdFormat.Interstitial, unitId, (ad, err) => done((FullScreenAd?)ad, err), ScreenOrientation.Undefined);

    /// <summary>Loads an app-open ad for the given orientation; answers like <see cref="LoadInterstitial"/>.</summary>
    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<FullScreenAd?, AdError?> done) =>
        Queue(AdFormat.AppOpen, unitId, (ad, err) => done((FullScreenAd?)ad, err), orientation);

    internal void LoadBanner(AdBanner banner) =>
        Queue(AdFormat.Banner, banner.UnitId, (_, err) => { if (err == null) banner.Arrived(NextCreative(AdFormat.Banner)); else banner.Failed(err); }, ScreenOrientation.Undefined, banner);

    void Queue(AdFormat format, string unitId, Action<object?, AdError?> done, ScreenOrientation orientation, AdBanner? banner = null)
    {
        Requests.Add((format, unitId));
        pending.Add(new PendingLoad(format, unitId, orientation, done, world.UnscaledTime + Settings.loadLatencySeconds, banner));
    }

    AdCreative NextCreative(AdFormat format) => Creatives(format, creativeTurn++);

    /// <summary>Closes the full-screen ad on screen (its close button or the back key).</summary>
    public void CloseShowing()
    {
        var ad = Showing;
        if (ad == null) return;
        Showing = null;
        world.TimeScale = pausedTimeScale;
        ad.RaiseClosed();
    }

    internal void BeginShow(FullScreenAd ad)
    {
        pausedTimeScale = world.TimeScale;
        world.TimeScale = 0f;
        Showing = ad;
        ad.RaiseOpened();
        if (Settings.closeFullScreenAtOnce && ReferenceEquals(Showing, ad)) CloseShowing();
    }

    internal bool CanShowNow => Showing == null;

    internal void Misuse(string what)
    {
        Misuses.Add(what);
        Log.Error($"Ad network: {what}");
    }

    internal void Forget(AdBanner b) => banners.Remove(b);

    void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>The frame-start stage: answers the loads whose time has come, in request order.</summary>
    void Advance(float _)
    {
        if (pending.Count == 0) return;
        double now = world.UnscaledTime;
        answered.Clear();
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].answerAt <= now + 1e-9) answered.Add(pending[i]);
        if (answered.Count == 0) return;
        pending.RemoveAll(p => p.answerAt <= now + 1e-9);
        foreach (var p in answered)
        {
            if (p.banner != null && p.banner.IsDestroyed) continue;
            object? ad = null;
            AdError? error = Outcome(p);
            if (error == null && !Settings.emptyResponses && p.format != AdFormat.Banner)
            {
                var fullScreen = new FullScreenAd(this, p.format, p.unitId, p.orientation, NextCreative(p.format), Clock());
                Delivered.Add(fullScreen);
                ad = fullScreen;
            }
            try { p.done(ad, error); }
            catch (Exception e) { Log.Error($"Ad network: {p.format} load callback failed: {e.GetType().Name}: {e.Message}"); }
        }
        answered.Clear();
    }

    AdError? Outcome(PendingLoad p)
    {
        if (!initialized && !initRequested)
            return new AdError(AdErrorKind.NotInitialized, "The ad network has not been started.");
        if (string.IsNullOrWhiteSpace(p.unitId))
            return new AdError(AdErrorKind.InvalidRequest, "Invalid request: empty ad unit identifier.");
        if (Settings.failLoadsWith is AdErrorKind kind)
            return new AdError(kind, kind switch
            {
                AdErrorKind.NoFill => "No fill.",
                AdErrorKind.NetworkError => "Network error: the ad server could not be reached.",
                AdErrorKind.InvalidRequest => "Invalid request.",
                AdErrorKind.NotInitialized => "The ad network has not been started.",
                _ => "Internal error.",
            });
        if (Settings.fillRate < 1.0 && fill.NextDouble() >= Settings.fillRate)
            return new AdError(AdErrorKind.NoFill, "No fill.");
        return null;
    }

    sealed record PendingLoad(AdFormat format, string unitId, ScreenOrientation orientation, Action<object?, AdError?> done, double answerAt, AdBanner? banner);
}

/// <summary>A banner view: loads once per <see cref="LoadAd"/>, then stays on screen unless hidden.</summary>
public sealed class AdBanner
{
    readonly AdNetwork network;
    public enum Status { Created, Loading, Loaded, Failed }

    internal AdBanner(AdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public Status State { get; private set; }
    /// <summary>Visibility as last asked for; a new banner is visible.</summary>
    public bool Visible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    public AdCreative? Creative { get; private set; }
    public AdError? LastError { get; private set; }
    public bool OnScreen => !IsDestroyed && State == Status.Loaded && Visible;

    public event Action? Clicked;

    public void LoadAd(AdRequest request)
    {
        if (Used("LoadAd")) return;
        State = Status.Loading;
        network.LoadBanner(this);
    }

    public void Show() { if (!Used("Show")) Visible = true; }
    public void Hide() { if (!Used("Hide")) Visible = false; }

    public void Destroy()
    {
        if (Used("Destroy")) return;
        IsDestroyed = true;
        network.Forget(this);
    }

    /// <summary>The user tapped the banner (the host calls this).</summary>
    public void Click()
    {
        if (!OnScreen) return;
        Clicked?.Invoke();
    }

    internal void Arrived(AdCreative creative) { State = Status.Loaded; Creative = creative; LastError = null; }
    internal void Failed(AdError error) { State = Status.Failed; LastError = error; }

    bool Used(string call)
    {
        if (!IsDestroyed) return false;
        network.Misuse($"{call} on a destroyed banner ({UnitId})");
        return true;
    }
}

/// <summary>An interstitial or app-open ad: shown once as full-screen content, then no longer showable.</summary>
public sealed class FullScreenAd
{
    readonly AdNetwork network;
    bool shown;

    internal FullScreenAd(AdNetwork network, AdFormat format, string unitId, ScreenOrientation orientation, AdCreative creative, TimeSpan loadedAt)
    {
        this.network = network;
        Format = format;
        UnitId = unitId;
        Orientation = orientation;
        Creative = creative;
        LoadedAt = loadedAt;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public ScreenOrientation Orientation { get; }
    public AdCreative Creative { get; }
    /// <summary>When the load completed, on the network's clock.</summary>
    public TimeSpan LoadedAt { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => ReferenceEquals(network.Showing, this);

    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;

    /// <summary>Whether <see cref="Show"/> would put the ad on screen now.</summary>
    public bool CanShowAd()
    {
        if (Used("CanShowAd")) return false;
        return !shown && network.CanShowNow;
    }

    public void Show()
    {
        if (Used("Show") || !CanShowAd()) return;
        shown = true;
        network.BeginShow(this);
    }

    public void Destroy()
    {
        if (Used("Destroy")) return;
        IsDestroyed = true;
        if (IsShowing) network.CloseShowing();
    }

    internal void RaiseOpened() => FullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => FullScreenContentClosed?.Invoke();

    bool Used(string call)
    {
        if (!IsDestroyed) return false;
        network.Misuse($"{call} on a destroyed {Format} ad ({UnitId})");
        return true;
    }
}
