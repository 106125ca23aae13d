using CorridorDash.Game.Ads;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;

namespace CorridorDash.Game.Tests;

/// <summary>A headless app with the stand-in ad network, a fresh run of the ad module and a chosen identifier table.</summary>
static class AdsFixture
{
    /// <summary>Marks a table that is not there at all.</summary>
    public const string Missing = "\0missing";

    public static AdNetworkSettings Quick() => new() { initDelaySeconds = 0f, loadLatencySeconds = 0.2f };

    public static (World w, AdNetwork net) App(AdNetworkSettings? settings = null, string? table = null, bool network = true)
    {
        NuvoInterstitial.ResetRun();
        GameRandom.SetSeed(Fixture.Seed);
        var w = new World();
        w.SetService(new AppServices { systemLanguage = SystemLanguage.English });
        w.SetService(new Preferences());
        var net = network ? AdNetwork.Install(w, settings ?? Quick()) : null;
        GameSetup.Register(w);
        if (table == Missing) w.SetService(new TextResources());
        else if (table != null) w.GetService<TextResources>()!.Register(NuvoAdInit.TableName, table);
        return (w, net!);
    }

    /// <summary>The title with the ad module up: both readiness flags raised and the banner requested.</summary>
    public static (World w, AdNetwork net) Title(AdNetworkSettings? settings = null, Action<World>? beforeStart = null)
    {
        var (w, net) = App(settings);
        w.Scenes.LoadSceneNow("Main");
        beforeStart?.Invoke(w);
        w.RunUntilReal(() => AdStepsReady && net.Banners.Count > 0 && net.Banners[0].State is AdBanner.Status.Loaded or AdBanner.Status.Failed);
        return (w, net);
    }

    static bool AdStepsReady => NuvoAdInit.instance is { isATTChecked: true, isMobileAdInitialized: true };

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass between them: the network's
    /// start-up answers on a worker thread.
    /// </summary>
    public static int RunUntilReal(this World w, Func<bool> condition, float maxSeconds = 20f)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        int frames = 0;
        while (!condition())
        {
            if (frames > maxSeconds * 60f || DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s of game time");
            w.Tick(Fixture.Frame);
            if (frames++ % 10 == 0) Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>From the title (ad module up) into a match whose interstitial has loaded.</summary>
    public static (World w, AdNetwork net, NuvoInterstitial ad) MatchWithInterstitial(AdNetworkSettings? settings = null, int maxPreCount = 0)
    {
        var (w, net) = Title(settings);
        w.Scenes.LoadSceneNow("Field");
        var ad = Fixture.Component<NuvoInterstitial>("NuvoInterstitial");
        ad.MaxPreCount = maxPreCount;
        w.RunUntil(() => net.Requests.Any(r => r.format == AdFormat.Interstitial), 5f);
        w.Run(0.5f);
        return (w, net, ad);
    }

    /// <summary>This world's match controller (a test before may have left its own behind).</summary>
    public static GameController? Game(this World w) =>
        GameController.instance is { IsDestroyed: false } g && g.gameObject.world == w ? g : null;

    public static bool MatchRunning(this World w) => w.Game() is { isPlaying: true };

    public static bool ResultOpen(this World w) =>
        w.Game() != null && CanvasController.instance is { IsDestroyed: false } hud && hud.gameObject.world == w && hud.panelFinish.activeInHierarchy;

    /// <summary>The lines the ad module wrote, in order (everything else the game logs left out).</summary>
    public static string[] AdLines(Log.LogCapture log) => log.Lines.Where(IsAdLine).ToArray();

    static bool IsAdLine(string l) =>
        l.StartsWith("Nuvo") || l.StartsWith("Interstitial ad") || l.StartsWith("App ") || l.StartsWith("OpenAd")
        || l.StartsWith("Banner ad") || l.StartsWith("Destroy AppOpenAd") || l.StartsWith("Product ") || l.StartsWith("deviceIds");
}
