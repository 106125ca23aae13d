/*
 * Drives AdNetwork through start-up, loading, showing and destroying ads, using a bare World and
 * AppServices in place of a running game. Two clocks matter: Initialize calls back from a worker
 * thread in real time, while loads and app state changes are delivered when the world ticks. A
 * test therefore goes through Network, then StartAndWait, then a load followed by Frames, since a
 * load made before start-up is answered with an error.
 */
using CorridorDash.Platform.Ads;

namespace CorridorDash.Platform.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>
    /// At this step the usual load latency of 0.5 s is 30 frames.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// AppServices is registered before the network is installed. Settings passed in replace the
    /// defaults here as a whole, so a test that gives its own must also set the delay and latency
    /// it depends on.
    /// </summary>
    static (World w, AppServices app, AdNetwork net) Network(AdNetworkSettings? s = null)
    {
        var w = new World();
        var app = new AppServices();
        w.SetService(app);
        var net = AdNetwork.Install(w, s ?? new AdNetworkSettings { initDelaySeconds = 0f, loadLatencySeconds = 0.5f });
        return (w, app, net);
    }

    static void Frames(World w, int n) { for (int i = 0; i < n; i++) w.Tick(Frame); }

    /// <summary>Starts the network and waits (in real time) for its worker-thread callback.</summary>
    static int StartAndWait(AdNetwork net)
    {
        using var done = new ManualResetEventSlim();
        int thread = -1;
        // The thread id is stored before the event is set, so it is in place once the wait below
        // returns. The world need not tick for this callback.
        net.Initialize(_ => { thread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)), "the start-up callback never came");
        return thread;
    }

    /// <summary>
    /// Needs a started network. Its 40 frames are about 0.67 s, so a latency of 0.5 s fits; with a
    /// longer one the ad would not arrive in time and the helper would throw.
    /// </summary>
    static FullScreenAd LoadInterstitial(World w, AdNetwork net)
    {
        FullScreenAd? got = null;
        net.LoadInterstitial("unit", new AdRequest(), (ad, _) => got = ad);
        Frames(w, 40);
        return got ?? throw new Xunit.Sdk.XunitException("no interstitial arrived");
    }

    [Fact]
    public void Initialize_CompletesOnAWorkerThreadAfterTheDelay()
    {
        var (_, _, net) = Network(new AdNetworkSettings { initDelaySeconds = 0.05f });
        var started = DateTime.UtcNow;
        int thread = StartAndWait(net);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The delay is 50 ms; 5 ms of slack allows for coarse clocks and timers.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(45), "the callback came before the delay");
        Assert.True(net.IsInitialized);
    }

    [Fact]
    public void Initialize_WithAFailureSet_ThrowsAndNeverCompletes()
    {
        var (_, _, net) = Network(new AdNetworkSettings { initFailure = "no connection" });
        // The failure comes as an exception on the calling thread, and the callback must not run
        // at all.
        var e = Assert.Throws<InvalidOperationException>(() => net.Initialize(_ => Assert.Fail("completed")));
        Assert.Equal("no connection", e.Message);
        Assert.False(net.IsInitialized);
    }

    /// <summary>
    /// In the last row the callback gets neither an ad nor an error, so code that loads ads cannot
    /// take a missing error to mean success.
    /// </summary>
    public static TheoryData<string, AdNetworkSettings, bool, string?> LoadCases => new()
    {
        { "filled", new AdNetworkSettings { initDelaySeconds = 0 }, true, null },
        { "no fill at fill rate 0", new AdNetworkSettings { initDelaySeconds = 0, fillRate = 0 }, false, "No fill." },
        { "network error", new AdNetworkSettings { initDelaySeconds = 0, failLoadsWith = AdErrorKind.NetworkError }, false, "Network error: the ad server could not be reached." },
        { "internal error", new AdNetworkSettings { initDelaySeconds = 0, failLoadsWith = AdErrorKind.InternalError }, false, "Internal error." },
        { "empty answer", new AdNetworkSettings { initDelaySeconds = 0, emptyResponses = true }, false, null },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Load_AnswersOnTheMainThreadAfterTheLatency(string name, AdNetworkSettings settings, bool expectAd, string? expectError)
    {
        settings.loadLatencySeconds = 0.5f;
        var (w, _, net) = Network(settings);
        StartAndWait(net);
        int calls = 0, thread = -1;
        FullScreenAd? ad = null;
        AdError? error = null;
        long answeredFrame = -1;
        net.LoadAppOpen("unit-1", ScreenOrientation.LandscapeLeft, new AdRequest(), (a, e) =>
        {
            calls++; ad = a; error = e; thread = Environment.CurrentManagedThreadId; answeredFrame = w.FrameCount;
        });
        // 29 frames are 0.483 s and two more make 0.517 s. The answer is expected between them,
        // without naming the exact frame, because summed frame times may round to either side of
        // 0.5.
        Frames(w, 29);
        Assert.True(calls == 0, $"{name}: answered before the latency");
        Frames(w, 2);
        Assert.True(calls == 1, $"{name}: {calls} answers");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(expectAd, ad != null);
        Assert.Equal(expectError, error?.Message);
        if (ad != null) Assert.Equal(ScreenOrientation.LandscapeLeft, ad.Orientation);
        // Holds for the failing rows too: a request is recorded whether or not it is filled.
        Assert.Equal((AdFormat.AppOpen, "unit-1"), net.Requests.Single());
    }

    /// <summary>
    /// Both mistakes are reported through the callback after some frames, not by throwing. The unit
    /// id used is a single space, so blank counts as empty.
    /// </summary>
    [Fact]
    public void Load_BeforeStartUp_FailsAsNotStarted_AndAnEmptyUnitIdIsAnInvalidRequest()
    {
        var (w, _, net) = Network();
        AdError? early = null;
        net.LoadInterstitial("unit", new AdRequest(), (_, e) => early = e);
        Frames(w, 40);
        Assert.Equal(AdErrorKind.NotInitialized, early?.Kind);

        StartAndWait(net);
        AdError? empty = null;
        net.LoadInterstitial(" ", new AdRequest(), (_, e) => empty = e);
        Frames(w, 40);
        Assert.Equal(AdErrorKind.InvalidRequest, empty?.Kind);
    }

    [Fact]
    public void FullScreen_ShowPausesGameTimeUntilClosed_ThenIsNoLongerShowable()
    {
        var (w, _, net) = Network();
        StartAndWait(net);
        var ad = LoadInterstitial(w, net);
        var events = new List<string>();
        ad.FullScreenContentOpened += () => events.Add($"opened scale {w.TimeScale}");
        ad.FullScreenContentClosed += () => events.Add($"closed scale {w.TimeScale}");
        // A scale other than 1 shows that closing puts back the earlier value and does not simply
        // reset it to 1.
        w.TimeScale = 0.5f;

        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.Same(ad, net.Showing);
        double before = w.TimeAsDouble;
        Frames(w, 10);
        Assert.Equal(before, w.TimeAsDouble);

        net.CloseShowing();
        Assert.Null(net.Showing);
        Assert.Equal(0.5f, w.TimeScale);
        // Fixes the order seen by handlers: time has already stopped when opened is raised, and is
        // already restored when closed is raised.
        Assert.Equal(new[] { "opened scale 0", "closed scale 0.5" }, events);
        Assert.False(ad.CanShowAd());
        ad.Show(); // nothing happens a second time
        Assert.Null(net.Showing);
    }

    [Fact]
    public void FullScreen_WithNothingToPresentIt_OpensAndClosesAtOnce_LeavingTimeRunning()
    {
        // With this setting Show runs the whole cycle before it returns, so no call to
        // CloseShowing is needed.
        var (w, _, net) = Network(new AdNetworkSettings { initDelaySeconds = 0, closeFullScreenAtOnce = true });
        StartAndWait(net);
        var ad = LoadInterstitial(w, net);
        var events = new List<string>();
        ad.FullScreenContentOpened += () => events.Add("opened");
        ad.FullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        Assert.Equal(new[] { "opened", "closed" }, events);
        Assert.Null(net.Showing);
        Assert.Equal(1f, w.TimeScale);
    }

    [Fact]
    public void FullScreen_OnlyOneAtATime_AndDestroyingTheShownAdClosesIt()
    {
        var (w, _, net) = Network();
        StartAndWait(net);
        var first = LoadInterstitial(w, net);
        var second = LoadInterstitial(w, net);
        first.Show();
        // The second ad is loaded and unused; what blocks it is the first one on screen. It
        // becomes showable again below, once destroying the first has closed that.
        Assert.False(second.CanShowAd());
        bool closed = false;
        first.FullScreenContentClosed += () => closed = true;
        first.Destroy();
        Assert.True(closed);
        Assert.Null(net.Showing);
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void DestroyedHandles_AreRecordedAsMisuse_AndDoNothing()
    {
        var (w, _, net) = Network();
        StartAndWait(net);
        var ad = LoadInterstitial(w, net);
        ad.Destroy();
        Assert.False(ad.CanShowAd());
        ad.Show();
        var banner = net.CreateBanner("b", new AdSize(320, 50), AdPosition.Bottom);
        banner.Destroy();
        banner.Show();
        Assert.Null(net.Showing);
        // One for each call on a destroyed handle: CanShowAd and Show on the ad, and Show on the
        // banner. Destroy itself adds none.
        Assert.Equal(3, net.Misuses.Count);
        Assert.Empty(net.Banners);
    }

    [Fact]
    public void Banner_HiddenWhileLoading_StaysHiddenWhenItArrives_AndClicksCountOnlyOnScreen()
    {
        var (w, _, net) = Network();
        StartAndWait(net);
        var banner = net.CreateBanner("b", net.AnchoredAdaptiveBannerSize(net.ScreenWidthUnits), AdPosition.Bottom);
        int clicks = 0;
        banner.Clicked += () => clicks++;
        banner.LoadAd(new AdRequest());
        // Hiding during the load must not cancel it: the banner still reaches Loaded below, but
        // stays off screen until Show.
        banner.Hide();
        banner.Click();
        Frames(w, 40);
        Assert.Equal(AdBanner.Status.Loaded, banner.State);
        Assert.False(banner.OnScreen);
        banner.Click();
        Assert.Equal(0, clicks);
        banner.Show();
        Assert.True(banner.OnScreen);
        Assert.NotNull(banner.Creative);
        banner.Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Sizes are in units, which are pixels divided by density. In the last row 2400 / 2.75 = 872.7
    /// becomes 872, and 15 % of 1080 / 2.75 is 58.9, which becomes 59.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 90)]   // 15 % would be 108: capped at 90
    [InlineData(1280, 400, 1f, 1280, 60)]
    [InlineData(800, 200, 1f, 800, 50)]     // 15 % would be 30: at least 50
    [InlineData(2400, 1080, 2.75f, 872, 59)]
    public void AdaptiveBannerSize_IsFullWidthIn_Units_AndClampedInHeight(int w, int h, float density, int expectW, int expectH)
    {
        var (_, app, net) = Network(new AdNetworkSettings { density = density });
        // Set after the network is installed, so the size must be worked out from the screen as it
        // is at the time of the call.
        app.screenWidth = w;
        app.screenHeight = h;
        Assert.Equal(new AdSize(expectW, expectH), net.AnchoredAdaptiveBannerSize(net.ScreenWidthUnits));
    }

    [Fact]
    public void AppState_FollowsTheAppsBackgroundEvents_OnTheMainThreadInTheNextFrame()
    {
        var (w, app, net) = Network();
        var seen = new List<(AppState, long)>();
        net.AppStateChanged += s => seen.Add((s, w.FrameCount));
        Frames(w, 1);
        app.RaiseBackground(true);
        app.RaiseBackground(false);
        // Both events are held until the next tick. They then arrive in the order raised, in the
        // same frame, and going to the background and back does not cancel out.
        Assert.Empty(seen);
        Frames(w, 1);
        Assert.Equal(new[] { (AppState.Background, 2L), (AppState.Foreground, 2L) }, seen);
    }

    [Fact]
    public void ANewWorld_StartsWithACleanNetwork()
    {
        var (w, app, net) = Network();
        StartAndWait(net);
        net.SetAppVolume(0.4f);
        net.CreateBanner("b", new AdSize(1, 1), AdPosition.Bottom);

        var (_, _, fresh) = Network();
        Assert.False(fresh.IsInitialized);
        Assert.Equal(1f, fresh.AppVolume);
        Assert.Empty(fresh.Banners);
        Assert.Equal(ChildDirectedTag.Unspecified, fresh.Configuration.childDirected);
        // Current follows the latest install; the first network's volume, banner and started state
        // must not carry over.
        Assert.Same(fresh, AdNetwork.Current);
    }

    /// <summary>
    /// NaN needs its own handling, because a plain Math.Clamp would pass it through; here it comes
    /// out as full volume.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void AppVolume_IsClampedToZeroToOne(float set, float expect)
    {
        var (_, _, net) = Network();
        net.SetAppVolume(set);
        Assert.Equal(expect, net.AppVolume);
    }
}
