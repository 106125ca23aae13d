using CorridorDash.Platform;
using CorridorDash.Platform.Ads;

namespace CorridorDash.Game.Ads;

/// <summary>
/// One full-width banner at the bottom of the screen for the whole run. It waits for the ad
/// start-up, then requests the banner once. "Hide" and "Show" from the match HUD and the app-open
/// ad switch it off and on; one that arrives before the banner exists is remembered and applied
/// when the banner is created, so a match started before the first load still gets no banner over
/// its controls. A click on the banner drops the held app-open ad, so that coming back from the
/// advertiser does not bring one up. With <see cref="isPersistent"/> the first copy survives scene
/// loads and a later copy removes itself and shows the surviving banner again.
/// </summary>
public class NuvoAdBanner : Behaviour
{
    public bool isPersistent;

    static NuvoAdBanner? _instance;
    public static NuvoAdBanner? instance => AdSteps.Alive(_instance);

    AdBanner? bannerView;
    // Whether the banner should be on screen, as last asked for (it starts shown).
    bool wantShown = true;

    /// <summary>Whether the banner is meant to be on screen (as last asked for by "Show" and "Hide").</summary>
    public bool isShown => wantShown;

    protected override void OnCreate()
    {
        if (!isPersistent) return;
        var first = instance;
        if (first != null && first != this)
        {
            Log.Info("NuvoAdBanner is already existed.");
            Destroy(gameObject);
            first.Show();
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(gameObject);
    }

    protected override IEnumerator<Wait> OnStartRoutine()
    {
        yield return Wait.Until(() => NuvoAdInit.instance is { isATTChecked: true });
        Log.Info("NuvoAdBanner: ATT status checked");
        yield return Wait.Until(() => NuvoAdInit.instance is { isMobileAdInitialized: true });
        Log.Info("NuvoAdBanner: AdMob SDK init checked");
        DoAdBanner();
    }

    protected override void OnDestroyed()
    {
        if (bannerView == null) return;
        Log.Info("NuvoAdBanner:Destroy bannerView");
        if (!bannerView.IsDestroyed) bannerView.Destroy();
    }

    public void Show()
    {
        Log.Info("NuvoAdBanner: Show");
        wantShown = true;
        bannerView?.Show();
    }

    public void Hide()
    {
        Log.Info("NuvoAdBanner: Hide");
        wantShown = false;
        bannerView?.Hide();
    }

    /// <summary>Builds and loads a new banner, replacing the old one.</summary>
    public void DoAdBanner()
    {
        var sdk = AdNetwork.Current ?? throw new InvalidOperationException("the ad network is off");
        string adUnitId = NuvoAdInit.instance!.GetId(NuvoAdInit.AdType.Banner);
        if (bannerView != null)
        {
            Log.Info("NuvoAdBanner bannerView destroyed.");
            if (!bannerView.IsDestroyed) bannerView.Destroy();
        }
        var size = sdk.AnchoredAdaptiveBannerSize(sdk.ScreenWidthUnits);
        bannerView = sdk.CreateBanner(adUnitId, size, AdPosition.Bottom);
        // A Hide that came before the banner existed still holds.
        if (!wantShown) bannerView.Hide();
        bannerView.Clicked += () =>
        {
            Log.Info("Banner ad clicked.");
            AdSteps.SendTo("NuvoOpenAd", "DestroyAppOpenAd");
        };
        Log.Info("NuvoAdBanner: Loading Ad");
        bannerView.LoadAd(new AdRequest());
    }
}
