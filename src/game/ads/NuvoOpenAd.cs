using CorridorDash.Platform;
using CorridorDash.Platform.Ads;

namespace CorridorDash.Game.Ads;

/// <summary>
/// A full-screen app-open ad when the user comes back to the app. Once the ad start-up is ready it
/// listens to the network's app-state events; on each return to the foreground it shows the ad it
/// holds if that is fresh (at most four hours old) and showable, otherwise it loads one for the
/// next return. An ad that arrives while the app is in the background is thrown away. The banner
/// is hidden while the ad is up and comes back afterwards if it was on screen before. The banner
/// click and the interstitial drop the held ad ("DestroyAppOpenAd"). In child mode nothing loads.
/// </summary>
public class NuvoOpenAd : Behaviour
{
    public ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;

    readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    static NuvoOpenAd? _instance;
    public static NuvoOpenAd? instance => AdSteps.Alive(_instance);

    FullScreenAd? appOpenAd;
    // When the held ad goes stale, on the network's forward-only clock (daylight saving cannot move it).
    TimeSpan appOpenExpireTime;
    AppState appState = AppState.Background;
    AdNetwork? subscribed;
    // Whether the banner was on screen when the ad opened, so closing restores rather than forces it.
    bool bannerWasShown;

    protected override void OnCreate()
    {
        var first = instance;
        if (first != null && first != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(gameObject);
    }

    protected override IEnumerator<Wait> OnStartRoutine()
    {
        AdNetwork.Current?.SetPauseOnBackground(true);
        yield return Wait.Until(() => NuvoAdInit.instance is { isATTChecked: true });
        Log.Info("NuvoOpenAd: ATT status checked");
        yield return Wait.Until(() => NuvoAdInit.instance is { isMobileAdInitialized: true });
        Log.Info("NuvoOpenAd: AdMob SDK init checked");
        // No load here: the first one comes with the first return to the foreground.
        subscribed = AdNetwork.Current ?? throw new InvalidOperationException("the ad network is off");
        subscribed.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (subscribed != null) subscribed.AppStateChanged -= OnAppStateChanged;
        subscribed = null;
    }

    /// <summary>The held ad exists, can be shown and is under four hours old.</summary>
    public bool IsAppOpenAdAvailable =>
        appOpenAd != null && appOpenAd.CanShowAd() && Now < appOpenExpireTime;

    static TimeSpan Now => AdNetwork.Current?.Clock() ?? TimeSpan.Zero;

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        appState = state;
        if (state == AppState.Foreground) ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (IsAppOpenAdAvailable) appOpenAd!.Show();
        else LoadOpenAd();
    }

    public void LoadOpenAd()
    {
        var init = NuvoAdInit.instance!;
        if (init.isChildMode)
        {
            Log.Info("NuvoOpenAd: Childmode in Android, so skip loading");
            return;
        }
        var sdk = AdNetwork.Current ?? throw new InvalidOperationException("the ad network is off");
        string adUnitId = init.GetId(NuvoAdInit.AdType.OpenAd);
        if (appOpenAd != null) DestroyAppOpenAd();
        Log.Info("NuvoOpenAd: Loading Ad");
        sdk.LoadAppOpen(adUnitId, orientation, new AdRequest(), (ad, error) =>
        {
            if (error != null) { Log.Info("App open ad failed to load with error: " + error.Message); return; }
            if (ad == null) { Log.Info("App open ad failed to load."); return; }
            if (appState == AppState.Background || IsDestroyed)
            {
                Log.Info("OpenAd loaded. but in background, so destroy it.");
                ad.Destroy();
                return;
            }
            Log.Info("App Open ad loaded.");
            // Two returns in quick succession load twice: the older ad goes back first.
            if (appOpenAd != null) DestroyAppOpenAd();
            appOpenAd = ad;
            appOpenExpireTime = Now + APPOPEN_TIMEOUT;
            ad.FullScreenContentOpened += () =>
            {
                bannerWasShown = BannerShown();
                AdSteps.SendTo("NuvoAdBanner", "Hide");
            };
            ad.FullScreenContentClosed += () =>
            {
                if (bannerWasShown) AdSteps.SendTo("NuvoAdBanner", "Show");
            };
        });
    }

    /// <summary>Drops the held ad.</summary>
    public void DestroyAppOpenAd()
    {
        if (appOpenAd == null) return;
        Log.Info("Destroy AppOpenAd");
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    static bool BannerShown()
    {
        var banner = SceneObject.Find("NuvoAdBanner")?.GetComponent<NuvoAdBanner>();
        return banner == null || banner.isShown;
    }
}
