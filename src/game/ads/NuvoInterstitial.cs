using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;

namespace CorridorDash.Game.Ads;

/// <summary>
/// A full-screen interstitial after a match, from the match after the first <see cref="MaxPreCount"/>
/// of the run on. The result panel hands over its alert view; when an ad is ready the view's gauge
/// fills for two seconds with its OK button hidden, OK comes back, and the ad shows. The ad is
/// loaded once the ad start-up is ready and reloaded whenever a show request finds none usable.
/// </summary>
public class NuvoInterstitial : Behaviour
{
    /// <summary>Show requests skipped before the first interstitial may show.</summary>
    public int MaxPreCount = 3;

    public const float GaugeSeconds = 2f;

    // Show requests so far in this run of the app (class-wide, so scene loads keep it).
    static int preCount;

    FullScreenAd? interstitialAd;
    // The held ad was handed back to the network by a reload that then failed: it is not showable
    // and is never passed to the network again.
    bool heldAdDestroyed;
    // A load is on its way; its answer serves the next request.
    bool loading;

    protected override IEnumerator<Wait> OnStartRoutine()
    {
        yield return Wait.Until(() => NuvoAdInit.instance is { isATTChecked: true });
        Log.Info("NuvoInterstitial: ATT status checked");
        yield return Wait.Until(() => NuvoAdInit.instance is { isMobileAdInitialized: true });
        Log.Info("NuvoInterstitial: AdMob SDK init checked");
        LoadInterstitial();
    }

    protected override void OnDestroyed()
    {
        if (interstitialAd == null || heldAdDestroyed) return;
        Log.Info("NuvoInterstitial:Destroy interstitial");
        interstitialAd.Destroy();
    }

    /// <summary>The result panel's request, with its alert view (or none).</summary>
    public void ShowLoadingSlider(AlertViewController? avc)
    {
        Log.Info("NuvoInterstitial: ShowLoadingSlider called.");
        preCount++;
        if (MaxPreCount >= preCount)
        {
            Log.Info("NuvoInterstitial: skip " + MaxPreCount + " times.");
            return;
        }
        if (Showable)
        {
            Log.Info("NuvoInterstitial: show interstitial");
            StartRoutine(Co_ShowLoadingSlider(avc));
            return;
        }
        Log.Info(interstitialAd != null ? "NuvoInterstitial: canShowAd failed. Reload it" : "NuvoInterstitial: not yet loaded.");
        // Before the start-up is ready the start routine's own load is still to come, and a load
        // on its way answers for this slot: no second request in either case.
        if (AdSteps.StartUpReady && !loading) LoadInterstitial();
    }

    /// <summary>Requests a new interstitial; the old one goes back to the network first.</summary>
    public void LoadInterstitial()
    {
        var sdk = AdNetwork.Current ?? throw new InvalidOperationException("the ad network is off");
        string adUnitId = NuvoAdInit.instance!.GetId(NuvoAdInit.AdType.Interstitial);
        var request = new AdRequest();
        if (interstitialAd != null && !heldAdDestroyed)
        {
            interstitialAd.Destroy();
            heldAdDestroyed = true;
        }
        Log.Info("NuvoInterstitial: Loading Ad");
        loading = true;
        sdk.LoadInterstitial(adUnitId, request, (ad, error) =>
        {
            if (IsDestroyed)
            {
                // The scene was left while loading: nobody will show or destroy this ad.
                ad?.Destroy();
                return;
            }
            loading = false;
            if (error != null) Log.Info("Interstitial ad failed to load with error: " + error.Message);
            else if (ad == null) Log.Info("Interstitial ad failed to load.");
            else
            {
                Log.Info("Interstitial ad loaded.");
                interstitialAd = ad;
                heldAdDestroyed = false;
            }
        });
    }

    /// <summary>Shows the held ad if it can be shown; returning from it brings up no app-open ad.</summary>
    public void ShowInterstitial()
    {
        if (!Showable) return;
        AdSteps.SendTo("NuvoOpenAd", "DestroyAppOpenAd");
        interstitialAd!.Show();
    }

    bool Showable => interstitialAd != null && !heldAdDestroyed && interstitialAd.CanShowAd();

    /// <summary>The gauge: OK hidden, the slider fills with the seconds elapsed up to two, OK back, the ad one frame later.</summary>
    public IEnumerator<Wait> Co_ShowLoadingSlider(AlertViewController? avc)
    {
        avc?.buttonOk?.gameObject.SetActive(false);
        float elapsed = 0f;
        do
        {
            elapsed += Time.deltaTime;
            if (avc != null && avc.sliderLoading != null && !avc.IsDestroyed) avc.sliderLoading.value = elapsed;
            yield return Wait.EndOfFrame;
        } while (elapsed < GaugeSeconds);
        if (avc != null && !avc.IsDestroyed) avc.buttonOk?.gameObject.SetActive(true);
        yield return Wait.EndOfFrame;
        ShowInterstitial();
    }

    /// <summary>Starts the count of show requests afresh (a new run of the app in tests).</summary>
    internal static void ResetRun() => preCount = 0;
}
