using System.Diagnostics;
using CorridorDash.Game;
using CorridorDash.Game.Ads;
using CorridorDash.Game.Content;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;

// The ad module's own cost per frame once it is up, in a scene that holds only the ad objects:
// the start-up, consent step, banner on screen and app-open ad listening (as on the title), the
// match's interstitial with a loaded ad, and an idle alert plate (as on a result card).
// The second figure is the same world without the ad objects: the difference is the ads' own.
// Run: dotnet run -c Release --project bench/Ads.Bench
Log.WriteToStdErr = false;

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

foreach (bool withAds in new[] { true, false })
{
    var w = new World();
    w.SetService(new AppServices());
    w.SetService(new Preferences());
    var net = AdNetwork.Install(w, new AdNetworkSettings { initDelaySeconds = 0f, loadLatencySeconds = 0.1f });
    GameSetup.Register(w);
    w.Scenes.Register("AdsOnly", b =>
    {
        if (withAds) { AdKit.FirstScene(b); AdKit.MatchScene(b); }
        var canvas = UiKit.Canvas(b, "Canvas");
        var view = UiKit.Box(b, "AlertView", canvas.transform, 0.5f, 0f, 486f, 70f);
        var alert = view.AddComponent<AlertViewController>();
        var plate = UiKit.Panel(b, "Plate", view.transform, 0.5f, 0.5f, 486f, 70f, UiKit.PaperShade);
        alert.textMessage = UiKit.Label(b, "TextMessage", plate.transform, "", 26, UiKit.Ink);
        alert.sliderLoading = UiKit.Box(b, "SliderLoading", plate.transform, 0f, 0.5f, 310f, 16f).AddComponent<Slider>();
        alert.buttonOk = UiKit.Button(b, "ButtonOk", plate.transform, "OK", 1f, 0.5f, 110f, 54f, UiKit.Board, UiKit.Chalk, 28);
        AdKit.AlertPlate(b, alert, plate);
    });
    w.Scenes.LoadSceneNow("AdsOnly");
    var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
    while (withAds && !(net.Banners is { Count: > 0 } banners && banners[0].OnScreen && net.Delivered.Count > 0) && DateTime.UtcNow < deadline)
    {
        w.Tick(1 / 60f);
        Thread.Sleep(1);
    }
    for (int i = 0; i < 3000; i++) w.Tick(1 / 60f); // warm up (tiered compilation settles)

    var times = new List<double>();
    long allocated = 0;
    for (int rep = 0; rep < 30; rep++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < 100; f++) w.Tick(1 / 60f);
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 100);
        allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
    }
    Console.WriteLine(withAds
        ? $"ads steady frame: {Median(times):F2} us median per frame (30×100 frames: banner on screen, app-open ad listening, interstitial loaded, alert plate idle); {allocated / 3000.0:F2} B allocated per frame"
        : $"same frame without the ad objects: {Median(times):F2} us median per frame; {allocated / 3000.0:F2} B allocated per frame (the engine's own)");
}
