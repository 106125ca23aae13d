/*
 * Runs the ad module in a headless game against a scripted ad network, and checks what is
 * requested, what shows and which lines are logged in which order. AdsFixture brings the world to
 * one of three stages: an app with no scene loaded, a title with the ad start-up done, or a match
 * whose interstitial has been requested. From there the tests run frames, press buttons, switch
 * the app to the background and back, and close ads through net.CloseShowing(). Many open their
 * log capture only after the fixture has finished, which keeps start-up lines out of exact
 * comparisons.
 */
using CorridorDash.Game.Ads;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

/// <summary>The ad start-up and the consent step.</summary>
public class AdStartUpTests
{
    /// <summary>
    /// The four rows combine both flags. Three test devices are listed each time, but they reach
    /// the network only in test mode, so the expected count is 3 or 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, ChildDirectedTag.True, 3, "childMode: True, testMode:True")]
    [InlineData(false, true, ChildDirectedTag.Unspecified, 3, "childMode: False, testMode:True")]
    [InlineData(false, false, ChildDirectedTag.Unspecified, 0, "childMode: False, testMode:False")]
    [InlineData(true, false, ChildDirectedTag.True, 0, "childMode: True, testMode:False")]
    public void RequestConfiguration_TagsChildModeAndRegistersTestDevicesOnlyInTestMode(bool child, bool test, ChildDirectedTag tag, int devices, string line)
    {
        var (w, net) = AdsFixture.App();
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        // The flags are set between the scene load and the first frame, because the configuration
        // is built in that frame.
        var init = Fixture.Component<NuvoAdInit>("NuvoAdInit");
        init.isChildMode = child;
        init.isTestMode = test;
        init.testDevices = new List<string> { "d1", "d2", "d3" };
        w.Tick(Fixture.Frame);
        Assert.Equal(tag, net.Configuration.childDirected);
        Assert.Equal(devices, net.Configuration.testDeviceIds.Count);
        Assert.Contains("NuvoAdInit: RequestConfiguration is initialized. " + line, log.Lines);
        Assert.Contains("deviceIds: " + devices, log.Lines);
    }

    [Fact]
    public void StartUp_RaisesBothFlags_TheNetworkAnswerArrivingOnTheMainThread()
    {
        // The short delay keeps the network's answer out of the first frame, so the consent flag
        // can be seen raised while the network flag is still down.
        var (w, net) = AdsFixture.App(new AdNetworkSettings { initDelaySeconds = 0.05f });
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.Tick(Fixture.Frame);
        var init = NuvoAdInit.instance!;
        Assert.True(init.isATTChecked, "the consent step ends with the frame of its start");
        Assert.False(init.isMobileAdInitialized);
        // The answer comes from a worker thread, so real time has to pass between frames.
        w.RunUntilReal(() => init.isMobileAdInitialized);
        Assert.Equal(0.4f, net.AppVolume);
        // The full list fixes the order: configuration, table, consent, then the network. The
        // banner and the app-open ad each check consent first and the network flag second.
        Assert.Equal(new[]
        {
            "NuvoAdInit: RequestConfiguration is initialized. childMode: False, testMode:True",
            "deviceIds: 2",
            "NuvoAdInit: AdMobIDs Loaded: 1",
            "NuvoATT: ATT is skipped(android).",
            "NuvoAdBanner: ATT status checked",
            "NuvoOpenAd: ATT status checked",
            "NuvoAdInit: AdMob SDK Initialization complete.",
            "NuvoAdInit: Set Ad Volume to 0.4f.",
            // The waiting ads see the flag in the same frame.
            "NuvoAdBanner: AdMob SDK init checked",
            "NuvoAdBanner: Loading Ad",
            "NuvoOpenAd: AdMob SDK init checked",
        }, AdsFixture.AdLines(log));
    }

    [Fact]
    public void WithoutAConsentObject_TheStartUpMarksTheStepDoneItself()
    {
        var (w, _) = AdsFixture.App();
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        // The consent object goes before the first frame, so it never gets to do its step.
        w.DestroyImmediate(w.FindByName("NuvoATT")!);
        w.Tick(Fixture.Frame);
        Assert.Contains("NuvoATT is not found.", log.Lines);
        // The waiting ads check this flag before they go on, so it must be raised even with nobody
        // to ask for consent.
        Assert.True(NuvoAdInit.instance!.isATTChecked);
        Assert.DoesNotContain("NuvoATT: ATT is skipped(android).", log.Lines);
    }

    /// <summary>
    /// Each return to Main brings fresh copies of the ad objects. The first ones outlive the scene
    /// change, and the later ones must leave without starting anything.
    /// </summary>
    [Fact]
    public void FirstCopiesSurviveEveryLoad_LaterCopiesRemoveThemselvesAndDoNothingElse()
    {
        var (w, net) = AdsFixture.Title();
        var init = NuvoAdInit.instance!;
        var openAd = NuvoOpenAd.instance!;
        var banner = NuvoAdBanner.instance!;
        using var log = Log.Capture();
        for (int i = 0; i < 2; i++)
        {
            w.Scenes.LoadSceneNow("Field");
            w.Run(0.5f);
            // Single() also fails if a second banner was created, so this checks the number of
            // banners as well as the visibility.
            Assert.False(net.Banners.Single().OnScreen, "the banner is hidden in a match");
            w.Scenes.LoadSceneNow("Main");
            w.Run(0.5f);
            Assert.True(net.Banners.Single().OnScreen, "the duplicate banner shows the surviving one again");
        }
        Assert.Same(init, NuvoAdInit.instance);
        Assert.Same(openAd, NuvoOpenAd.instance);
        Assert.Same(banner, NuvoAdBanner.instance);
        Assert.Single(w.FindAllOfType<NuvoAdInit>());
        Assert.Single(w.FindAllOfType<NuvoOpenAd>());
        Assert.Single(w.FindAllOfType<NuvoAdBanner>());
        // Two returns to Main make two duplicate banners, hence two lines.
        Assert.Equal(2, log.Count("NuvoAdBanner is already existed."));
        // No second start: the table is read and the network started once per run.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("NuvoAdInit:") || l.StartsWith("NuvoOpenAd:") || l.StartsWith("NuvoAdBanner: ATT"));
        // The one request dates from the title's start-up; the reloads add none.
        Assert.Single(net.Requests, r => r.format == AdFormat.Banner);
        Assert.Empty(net.Misuses);
        Fixture.NoFailures(log);
    }

    [Fact]
    public void WithTheNetworkOff_TheAdsSayWhyOnce_AndAMatchPlaysThroughWithoutFailures()
    {
        // No network is installed here, so the fixture's second value is null and is discarded.
        var (w, _) = AdsFixture.App(network: false);
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.Run(1f);
        Fixture.Component<Button>("StartButton").Press();
        w.RunUntil(w.MatchRunning, 10f);
        w.RunUntil(w.ResultOpen, 100f);
        Assert.Equal(1, log.Count("NuvoAdInit: the ad network is off; no ads this run."));
        // The result card still asks for an interstitial. As the first request of the run it falls
        // among the three that are skipped.
        Assert.Contains("NuvoInterstitial: skip 3 times.", log.Lines);
        Fixture.NoFailures(log);
    }

    /// <summary>
    /// A start-up error must appear as one line that carries both the module's name and the cause,
    /// and the network flag must stay down.
    /// </summary>
    [Fact]
    public void FailingNetworkStartUp_StopsTheAdsInOneLine()
    {
        var (w, _) = AdsFixture.App(new AdNetworkSettings { initFailure = "the ad server cannot be reached" });
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.Run(2f);
        Assert.Single(log.Lines, l => l.Contains(" failed"));
        Assert.Contains(log.Lines, l => l.StartsWith("NuvoAdInit.start") && l.Contains("the ad server cannot be reached"));
        Assert.False(NuvoAdInit.instance!.isMobileAdInitialized);
    }
}

/// <summary>The banner.</summary>
public class BannerAdTests
{
    /// <summary>
    /// Hide() must leave a lasting wish, not act only on a banner that already exists. The start-up
    /// delay opens the gap in which the module's object is alive but the network has no banner yet.
    /// </summary>
    [Fact]
    public void HideBeforeTheBannerExists_IsRememberedWhenItIsCreated()
    {
        var (w, net) = AdsFixture.App(new AdNetworkSettings { initDelaySeconds = 0.05f, loadLatencySeconds = 0.2f });
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.Tick(Fixture.Frame);
        NuvoAdBanner.instance!.Hide(); // a match opened before the first load
        w.RunUntilReal(() => net.Banners.Count == 1);
        // Half a second outlasts the 0.2 s load, so the banner is known to be loaded and hidden,
        // not merely late.
        w.Run(0.5f);
        var banner = net.Banners.Single();
        Assert.Equal(AdBanner.Status.Loaded, banner.State);
        Assert.False(banner.OnScreen);
        NuvoAdBanner.instance.Show();
        Assert.True(banner.OnScreen);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        // The banner takes the full width of the screen, in the network's own units.
        Assert.Equal(net.ScreenWidthUnits, banner.Size.width);
        Fixture.NoFailures(log);
    }

    /// <summary>
    /// With isPersistent off, a copy does not claim the static instance, so a second copy finds no
    /// earlier one to give way to.
    /// </summary>
    [Fact]
    public void NotPersistent_NeitherRegistersNorRemovesALaterCopy()
    {
        var (w, _) = AdsFixture.App();
        SceneObject Copy()
        {
            // The flag is set inside the build bracket because it has to be false before the
            // component would register itself.
            w.BeginBuild();
            var o = new SceneObject("NuvoAdBanner");
            o.AddComponent<NuvoAdBanner>().isPersistent = false;
            w.EndBuild();
            return o;
        }
        var first = Copy();
        var second = Copy();
        w.Tick(Fixture.Frame);
        Assert.Null(NuvoAdBanner.instance);
        Assert.False(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// The first click finds no app-open ad and only logs itself. The second comes after one has
    /// loaded and must destroy it.
    /// </summary>
    [Fact]
    public void Click_DropsTheHeldAppOpenAd_OrDoesNothingWithoutOne()
    {
        var (w, net) = AdsFixture.Title();
        var app = w.GetService<AppServices>()!;
        using var log = Log.Capture();
        net.Banners.Single().Click();
        Assert.Contains("Banner ad clicked.", log.Lines);
        Assert.DoesNotContain("Destroy AppOpenAd", log.Lines);

        app.RaiseBackground(true);
        app.RaiseBackground(false); // first return: loads
        w.RunUntil(() => log.Contains("App Open ad loaded."), 2f);
        net.Banners.Single().Click();
        Assert.Equal(1, log.Count("Destroy AppOpenAd"));
        // Delivered holds just the app-open ad at this point; the banner is tracked in
        // net.Banners.
        Assert.True(net.Delivered.Single().IsDestroyed);
        Fixture.NoFailures(log);
    }
}

/// <summary>The interstitial and its gauge on the result card's alert view.</summary>
public class InterstitialAdTests
{
    static AlertViewController Alert() => Fixture.Component<AlertViewController>("AlertView");

    /// <summary>
    /// Opens the result card by switching its panel on, without playing a match to its end. This
    /// does not request an interstitial, so the tests make each ShowLoadingSlider call themselves.
    /// The frame before lets the scene's objects start, and the frame after does the same for those
    /// under the panel.
    /// </summary>
    static void OpenResult(World w)
    {
        w.Tick(Fixture.Frame);
        var hud = CanvasController.instance!;
        hud.panelFinish.SetActive(true);
        w.Tick(Fixture.Frame);
    }

    /// <summary>
    /// With a limit of 3, calls one to three log a skip and the fourth shows. With 0 the loop does
    /// not run and the first call shows.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void TheFirstMaxPreCountRequestsAreSkipped(int maxPreCount, int firstShown)
    {
        var (w, _, ad) = AdsFixture.MatchWithInterstitial(maxPreCount: maxPreCount);
        OpenResult(w);
        using var log = Log.Capture();
        for (int i = 1; i < firstShown; i++) ad.ShowLoadingSlider(Alert());
        Assert.Equal(firstShown - 1, log.Count($"NuvoInterstitial: skip {maxPreCount} times."));
        Assert.DoesNotContain("NuvoInterstitial: show interstitial", log.Lines);
        ad.ShowLoadingSlider(Alert());
        Assert.Contains("NuvoInterstitial: show interstitial", log.Lines);
    }

    /// <summary>
    /// Records one entry per frame until the ad shows, then checks the order of events by index.
    /// </summary>
    [Fact]
    public void Gauge_HidesOkForTheWholeRun_BringsItBack_ThenShowsTheAdAtTheEndOfThatFrame()
    {
        var (w, net, ad) = AdsFixture.MatchWithInterstitial();
        OpenResult(w);
        var alert = Alert();
        var ok = alert.buttonOk!.gameObject;
        ad.ShowLoadingSlider(alert);
        var frames = new List<(bool ok, bool showing, float gauge)>();
        // The limit of 200 frames ends the loop if no ad appears; FindIndex then returns -1 and
        // the next assertion fails with its message.
        for (int i = 0; i < 200 && net.Showing == null; i++)
        {
            w.Tick(Fixture.Frame);
            frames.Add((ok.activeSelf, net.Showing != null, alert.sliderLoading!.value));
        }
        int shownAt = frames.FindIndex(f => f.showing);
        Assert.True(shownAt > 0, "the interstitial never showed");
        // If the ad shows at index 120, entries 0 to 118 must have OK hidden, entry 119 has it
        // back and entry 120 has the ad.
        Assert.All(frames.Take(shownAt - 1), f => Assert.False(f.ok));
        Assert.True(frames[shownAt - 1].ok, "OK is back the frame before the ad");
        Assert.Equal(2f, frames[shownAt].gauge);
        // About two seconds at 60 frames per second.
        Assert.InRange(shownAt, 118, 122);
    }

    /// <summary>
    /// The network refuses every load, so the match's own load has already failed: no ad is held
    /// and none is on its way when the first request comes.
    /// </summary>
    [Fact]
    public void RequestBeforeAnyLoad_SaysNotYetLoaded_AndLoadsOnlyIfNoLoadIsOnItsWay()
    {
        var (w, net, ad) = AdsFixture.MatchWithInterstitial(new AdNetworkSettings { initDelaySeconds = 0, loadLatencySeconds = 0.2f, failLoadsWith = AdErrorKind.NoFill });
        OpenResult(w);
        using var log = Log.Capture();
        int before = net.Requests.Count;
        ad.ShowLoadingSlider(Alert());
        Assert.Equal(new[] { "NuvoInterstitial: ShowLoadingSlider called.", "NuvoInterstitial: not yet loaded.", "NuvoInterstitial: Loading Ad" }, AdsFixture.AdLines(log));
        // No frame runs between the two calls, so the 0.2 s load is still open and the second call
        // must not start another.
        ad.ShowLoadingSlider(Alert()); // the load is still on its way
        Assert.Equal(before + 1, net.Requests.Count);
        w.Run(0.5f);
        Assert.Contains("Interstitial ad failed to load with error: No fill.", log.Lines);
        Assert.Null(net.Showing);
    }

    /// <summary>
    /// An ad can be shown once. The next request must give the used one back and load again, and a
    /// failed load must leave nothing that can be shown.
    /// </summary>
    [Fact]
    public void AfterAShow_TheNextRequestReloads_AndAFailedReloadLeavesNoShowableHandle()
    {
        // The test keeps the settings object so that it can make loads fail later, after the first
        // one has succeeded.
        var settings = AdsFixture.Quick();
        var (w, net, ad) = AdsFixture.MatchWithInterstitial(settings);
        OpenResult(w);
        // Calling ShowInterstitial directly goes past the gauge.
        ad.ShowInterstitial();
        var shown = net.Showing!;
        net.CloseShowing();

        using var log = Log.Capture();
        settings.failLoadsWith = AdErrorKind.NetworkError;
        ad.ShowLoadingSlider(Alert());
        w.Run(0.5f);
        Assert.True(shown.IsDestroyed, "the shown ad goes back before the reload");
        ad.ShowLoadingSlider(Alert());
        w.Run(0.5f);
        // With both reloads failed, this call must show nothing and log nothing, so the list below
        // ends with the second failure.
        ad.ShowInterstitial();
        Assert.Equal(new[]
        {
            "NuvoInterstitial: ShowLoadingSlider called.",
            "NuvoInterstitial: canShowAd failed. Reload it",
            "NuvoInterstitial: Loading Ad",
            "Interstitial ad failed to load with error: Network error: the ad server could not be reached.",
            "NuvoInterstitial: ShowLoadingSlider called.",
            "NuvoInterstitial: canShowAd failed. Reload it",
            "NuvoInterstitial: Loading Ad",
            "Interstitial ad failed to load with error: Network error: the ad server could not be reached.",
        }, AdsFixture.AdLines(log));
        w.Scenes.LoadSceneNow("Main");
        // The used ad went back before the reload, so leaving the match finds none to destroy.
        Assert.DoesNotContain("NuvoInterstitial:Destroy interstitial", log.Lines);
        Assert.Empty(net.Misuses); // the stale handle was never passed back
        Assert.Null(net.Showing);
    }

    /// <summary>
    /// Two ways of leaving too early: while the gauge is running, and while a load is still
    /// unanswered.
    /// </summary>
    [Fact]
    public void LeavingTheMatchDuringTheGauge_ShowsNoAd_AndALoadAnsweredAfterLeavingIsDropped()
    {
        var (w, net, ad) = AdsFixture.MatchWithInterstitial();
        OpenResult(w);
        ad.ShowLoadingSlider(Alert());
        // The gauge takes about two seconds, so the match is left roughly halfway through.
        w.Run(1f);
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        // Three seconds outlast the rest of the gauge, so an ad from a gauge that lived on would
        // have shown by now.
        w.Run(3f);
        Assert.Null(net.Showing);
        Assert.Contains("NuvoInterstitial:Destroy interstitial", log.Lines);

        // A load still on its way when the match is left.
        w.Scenes.LoadSceneNow("Field");
        // The log line marks the moment the request goes out. Leaving at once puts the scene
        // change ahead of the answer, which takes 0.2 s.
        w.RunUntil(() => log.Count("NuvoInterstitial: Loading Ad") == 1, 2f);
        w.Scenes.LoadSceneNow("Main");
        w.Run(0.5f);
        // The ad still arrives after its match has gone, so it must be destroyed on arrival.
        Assert.True(net.Delivered.Last().IsDestroyed);
        Assert.Empty(net.Misuses);
    }
}

/// <summary>The app-open ad on returns to the foreground.</summary>
public class AppOpenAdTests
{
    /// <summary>
    /// Each switch is followed by one frame, so the ad module has handled it before the test goes
    /// on.
    /// </summary>
    static void Away(World w) { var app = w.GetService<AppServices>()!; app.RaiseBackground(true); w.Tick(Fixture.Frame); }
    static void Back(World w) { var app = w.GetService<AppServices>()!; app.RaiseBackground(false); w.Tick(Fixture.Frame); }
    static void Return(World w) { Away(w); Back(w); }

    /// <summary>
    /// An app-open ad is loaded on one return and shown on a later one, so the first return never
    /// shows anything.
    /// </summary>
    [Fact]
    public void FirstReturnLoads_NextReturnShows_WithTheBannerHiddenWhileItIsUp()
    {
        var (w, net) = AdsFixture.Title();
        using var log = Log.Capture();
        Return(w);
        Assert.Null(net.Showing);
        // Lets the 0.2 s load finish, so that the second return finds an ad ready.
        w.Run(0.5f);
        Return(w);
        var shown = Assert.IsType<FullScreenAd>(net.Showing);
        Assert.Equal(AdFormat.AppOpen, shown.Format);
        Assert.Equal(ScreenOrientation.LandscapeLeft, shown.Orientation);
        Assert.False(net.Banners.Single().OnScreen);
        net.CloseShowing();
        Assert.True(net.Banners.Single().OnScreen);
        // The last two lines frame the ad: the banner is hidden as it opens and shown again when
        // it is closed.
        Assert.Equal(new[]
        {
            "App State is Background", "App State is Foreground", "NuvoOpenAd: Loading Ad", "App Open ad loaded.",
            "App State is Background", "App State is Foreground", "NuvoAdBanner: Hide", "NuvoAdBanner: Show",
        }, AdsFixture.AdLines(log));
        // Shown once: the return after that loads a new one.
        Return(w);
        Assert.Null(net.Showing);
        Assert.Contains("Destroy AppOpenAd", log.Lines);
        Assert.Equal(2, log.Count("NuvoOpenAd: Loading Ad"));
    }

    /// <summary>
    /// The rows lie 36 seconds to either side of the limit: 3.99 hours is 3 h 59 min 24 s, and 4.01
    /// hours is 4 h 0 min 36 s.
    /// </summary>
    [Theory]
    [InlineData(3.99, true)]
    [InlineData(4.01, false)]
    public void AnAdOlderThanFourHours_IsNotShown(double hoursLater, bool shown)
    {
        var (w, net) = AdsFixture.Title();
        var now = TimeSpan.FromDays(1);
        // The network's clock reads a local variable, so changing it ages the ad by hours at once.
        // It is replaced before the first return, so the load and the later age check use the same
        // clock.
        net.Clock = () => now;
        Return(w);
        w.Run(0.5f);
        now += TimeSpan.FromHours(hoursLater);
        Return(w);
        Assert.Equal(shown, net.Showing != null);
    }

    [Fact]
    public void ChildMode_LoadsNothing()
    {
        // The flag must be set after Main is loaded and before its first frame, which is when the
        // fixture calls beforeStart.
        var (w, net) = AdsFixture.Title(beforeStart: _ => Fixture.Component<NuvoAdInit>("NuvoAdInit").isChildMode = true);
        using var log = Log.Capture();
        Return(w);
        w.Run(0.5f);
        Return(w);
        // One line for each of the two returns: the skip is decided anew each time.
        Assert.Equal(2, log.Count("NuvoOpenAd: Childmode in Android, so skip loading"));
        Assert.DoesNotContain(net.Requests, r => r.format == AdFormat.AppOpen);
        Assert.Null(net.Showing);
    }

    /// <summary>
    /// Showing an interstitial throws away a waiting app-open ad, so the player does not meet a
    /// second full-screen ad on the next return.
    /// </summary>
    [Fact]
    public void AnInterstitialShow_DropsTheHeldAd_SoTheReturnOnlyLoads()
    {
        var (w, net) = AdsFixture.Title();
        Return(w);
        w.Run(0.5f);
        var held = net.Delivered.Single();
        w.Scenes.LoadSceneNow("Field");
        var inter = Fixture.Component<NuvoInterstitial>("NuvoInterstitial");
        w.Run(1f);
        // Called directly, so the three skipped requests of the run play no part here.
        inter.ShowInterstitial();
        Assert.True(held.IsDestroyed);
        net.CloseShowing();
        Return(w);
        Assert.Null(net.Showing);
        Assert.Empty(net.Misuses);
    }

    /// <summary>
    /// The load begins on a return, but its answer comes when the player has already gone again.
    /// Such an ad must be destroyed, and the following return has to load afresh.
    /// </summary>
    [Fact]
    public void AnAdArrivingInTheBackground_IsItselfDestroyed()
    {
        var (w, net) = AdsFixture.Title();
        using var log = Log.Capture();
        Return(w); // load on its way
        // Only two frames have passed since the request, far less than the 0.2 s load, so the
        // answer falls in the background.
        Away(w);
        w.Run(0.5f);
        Assert.Contains("OpenAd loaded. but in background, so destroy it.", log.Lines);
        Assert.True(net.Delivered.Single().IsDestroyed, "the ad that arrived is destroyed, not leaked");
        Back(w);
        Assert.Null(net.Showing);
        Assert.Equal(2, log.Count("NuvoOpenAd: Loading Ad"));
        Assert.Empty(net.Misuses);
    }

    /// <summary>
    /// The ad is loaded on the title and still held in the match, because the app-open object
    /// outlives the scene change.
    /// </summary>
    [Fact]
    public void DuringAMatch_TheAdCoversAPausedGame_AndTheBannerStaysHiddenAfterwards()
    {
        var (w, net) = AdsFixture.Title();
        Return(w);
        w.Run(0.5f);
        w.Scenes.LoadSceneNow("Field");
        w.RunUntil(w.MatchRunning, 10f);
        Return(w);
        Assert.NotNull(net.Showing);
        float timeLeft = GameController.instance!.TimeLeft;
        w.Run(2f);
        // The time left must be exactly the same after two seconds of frames, so the match is
        // stopped, not merely slowed.
        Assert.Equal(timeLeft, GameController.instance.TimeLeft);
        net.CloseShowing();
        // On the title, closing the ad brings the banner back; in a match it must stay away.
        Assert.False(net.Banners.Single().OnScreen, "no banner over the controls of a running match");
        // Going away paused the match: it waits for the player after the ad, then runs on.
        w.Run(1f);
        Assert.Equal(timeLeft, GameController.instance.TimeLeft);
        // Closing the ad does not resume the match. Only this call sets the clock running again.
        PauseController.instance!.Resume();
        w.Run(1f);
        Assert.True(GameController.instance.TimeLeft < timeLeft);
    }
}

/// <summary>The safe-area fit of the match's interface.</summary>
public class SafeAreaTests
{
    /// <summary>
    /// Each row holds a name, the screen size, the safe area (null when there are no cut-outs) and
    /// the expected anchors. The notch gives 88 / 2400 = 0.03667 for the left edge. The bars give
    /// 60 / 2400 = 0.025 and (60 + 2240) / 2400 = 0.95833.
    /// </summary>
    public static TheoryData<string, int, int, Rect?, Vec2, Vec2> Screens => new()
    {
        { "no cut-outs", 1280, 720, null, new Vec2(0, 0), new Vec2(1, 1) },
        { "landscape phone, notch at the left", 2400, 1080, new Rect(88, 0, 2312, 1080), new Vec2(0.03667f, 0), new Vec2(1, 1) },
        { "bars at top and bottom", 1080, 2400, new Rect(0, 60, 1080, 2240), new Vec2(0, 0.025f), new Vec2(1, 0.95833f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_AreTheSafeAreasCornersAsFractionsOfTheScreen(string name, int w, int h, Rect? safe, Vec2 min, Vec2 max)
    {
        var world = Fixture.App();
        var app = world.GetService<AppServices>()!;
        (app.screenWidth, app.screenHeight, app.safeAreaOverride) = (w, h, safe);
        world.Scenes.LoadSceneNow("Field");
        world.Tick(Fixture.Frame);
        var fits = world.FindAllOfType<NuvoSafeArea>();
        Assert.True(fits.Length == 2, $"{name}: the HUD and the controls are fitted");
        foreach (var fit in fits)
        {
            var rt = fit.GetComponent<RectTransform>()!;
            // The expected fractions are rounded to five places, and the comparison uses the same
            // precision.
            Assert.Equal(min.x, rt.anchorMin.x, 5);
            Assert.Equal(min.y, rt.anchorMin.y, 5);
            Assert.Equal(max.x, rt.anchorMax.x, 5);
            Assert.Equal(max.y, rt.anchorMax.y, 5);
        }
        // The fit is made once: a later rotation leaves it.
        (app.screenWidth, app.screenHeight, app.safeAreaOverride) = (h, w, null);
        world.Tick(Fixture.Frame);
        // The notch row makes this telling: a new fit to the uncut screen would move the left
        // anchor from 0.03667 to 0.
        Assert.Equal(min.x, fits[0].GetComponent<RectTransform>()!.anchorMin.x, 5);
    }

    /// <summary>
    /// Looks at the final screen rectangles, not the anchors, so it also covers how the plate and
    /// the stick are placed inside the fitted area.
    /// </summary>
    [Fact]
    public void ScorePlate_SitsInsideTheSafeArea()
    {
        var world = Fixture.App();
        var app = world.GetService<AppServices>()!;
        // 47 + 1233 = 1280, so only the left edge is cut.
        app.safeAreaOverride = new Rect(47, 0, 1233, 720);
        world.Scenes.LoadSceneNow("Field");
        world.Tick(Fixture.Frame);
        var plate = Fixture.Component<RectTransform>("ScorePlate").ScreenRect;
        var stick = Fixture.Component<RectTransform>("StickArea").ScreenRect;
        Assert.True(plate.x >= 47, $"score plate at {plate}");
        Assert.True(stick.x >= 47, $"stick at {stick}");
    }

    /// <summary>
    /// Dividing by a width or height of zero would give anchors that are not numbers. Such a frame
    /// must not use up the one fit that is made.
    /// </summary>
    [Fact]
    public void AScreenWithNoSize_LeavesTheFitForALaterFrame()
    {
        var world = Fixture.App();
        var app = world.GetService<AppServices>()!;
        (app.screenWidth, app.screenHeight) = (0, 0);
        world.Scenes.LoadSceneNow("Field");
        world.Tick(Fixture.Frame);
        var rt = world.FindAllOfType<NuvoSafeArea>()[0].GetComponent<RectTransform>()!;
        Assert.False(float.IsNaN(rt.anchorMin.x) || float.IsNaN(rt.anchorMax.y), "NaN anchors");
        (app.screenWidth, app.screenHeight, app.safeAreaOverride) = (1000, 500, new Rect(100, 0, 900, 500));
        world.Tick(Fixture.Frame);
        // 100 / 1000 = 0.1, so the fit was made in the first frame with a real size.
        Assert.Equal(0.1f, rt.anchorMin.x, 5);
    }
}

/// <summary>The alert plate at the foot of the result card.</summary>
public class AlertPlateTests
{
    /// <summary>
    /// Takes one plate through its three states in turn: idle, message and gauge. OK is visible
    /// with a message but hidden while the gauge runs.
    /// </summary>
    [Fact]
    public void Idle_ShowsNothing_AMessageShowsThePlateWithoutTheGauge_TheGaugeShowsWithOkHidden()
    {
        var (w, net, ad) = AdsFixture.MatchWithInterstitial();
        w.Tick(Fixture.Frame);
        CanvasController.instance!.panelFinish.SetActive(true);
        w.Tick(Fixture.Frame);
        var alert = Fixture.Component<AlertViewController>("AlertView");
        var plate = alert.transform.Find("Plate")!.gameObject;
        var gauge = alert.sliderLoading!.gameObject;
        var ok = alert.buttonOk!.gameObject;
        Assert.False(plate.activeInHierarchy, "an idle plate shows nothing");

        alert.ShowAlertView("TRY AGAIN");
        w.Tick(Fixture.Frame);
        Assert.True(plate.activeInHierarchy);
        Assert.False(gauge.activeInHierarchy);
        Assert.True(ok.activeInHierarchy);

        // The message is cleared first, so the plate seen next is there because of the gauge.
        alert.ShowAlertView("");
        ad.ShowLoadingSlider(alert);
        w.Tick(Fixture.Frame);
        Assert.True(plate.activeInHierarchy);
        Assert.True(gauge.activeInHierarchy);
        Assert.False(ok.activeInHierarchy);
        w.RunUntil(() => net.Showing != null, 3f);
        Assert.True(ok.activeInHierarchy, "OK to close the plate after the ad");
    }
}

/// <summary>Four matches of one run: the order of every line the ad module writes.</summary>
public class AdRunTests
{
    /// <summary>
    /// Plays four full matches from the title and compares every ad line with one expected list.
    /// The skip count carries over from match to match, although each match loads its scene again.
    /// </summary>
    [Fact]
    public void FourMatches_TheInterstitialIsSkippedThrice_ThenShownAfterTheGauge()
    {
        var (w, net) = AdsFixture.Title();
        using var log = Log.Capture();
        Fixture.Component<Button>("StartButton").Press();
        for (int match = 1; match <= 4; match++)
        {
            w.RunUntil(w.MatchRunning, 10f);
            w.RunUntil(w.ResultOpen, 100f);
            // Retry is pressed only after the first three matches, a second after the card opens,
            // so the request and its skip are logged before the scene goes. The fourth card stays
            // open for the ad.
            if (match < 4) { w.Run(1f); Fixture.Component<Button>("ButtonRetry").Press(); }
        }
        w.RunUntil(() => net.Showing != null, 3f);
        net.CloseShowing();
        w.Run(0.5f);

        string[] oneMatch = { "NuvoAdBanner: Hide", "NuvoAdBanner Hide", "NuvoInterstitial: ATT status checked", "NuvoInterstitial: AdMob SDK init checked",
            "NuvoInterstitial: Loading Ad", "Interstitial ad loaded.", "NuvoAdBanner: Show", "NuvoInterstitial: ShowLoadingSlider called." };
        // A skipped match ends with its loaded but unshown ad being destroyed as the scene is
        // left, so these two lines follow the common eight.
        string[] skipped = oneMatch.Concat(new[] { "NuvoInterstitial: skip 3 times.", "NuvoInterstitial:Destroy interstitial" }).ToArray();
        // Three skipped matches of ten lines, then eight common lines and the show: 39 in all.
        // Closing the ad adds none.
        var expected = skipped.Concat(skipped).Concat(skipped).Concat(oneMatch).Append("NuvoInterstitial: show interstitial").ToArray();
        Assert.Equal(expected, AdsFixture.AdLines(log));
        Assert.Null(net.Showing);
        Assert.Equal(AdFormat.Interstitial, net.Delivered.Last().Format);
        Assert.True(CanvasController.instance!.panelFinish.activeInHierarchy, "back on the result card after the ad");
        Fixture.NoFailures(log);
    }
}
