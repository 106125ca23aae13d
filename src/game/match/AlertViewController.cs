using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// A small panel with a message line, an OK button and a loading gauge. It shows a translated
/// message, remembers whom to tell when OK is pressed, and closes itself on OK. The interstitial
/// ad can run its loading gauge on the panel before the ad shows.
/// </summary>
public class AlertViewController : Behaviour
{
    public Text? textMessage;
    /// <summary>Its press is bound to <see cref="DoButtonOkPressed"/>.</summary>
    public Button? buttonOk;
    /// <summary>The loading gauge (seconds elapsed, set by the interstitial ad).</summary>
    public Slider? sliderLoading;

    SceneObject? callBackObject;
    string? callBackMethod;

    public void ShowAlertView(string msg) => ShowAlertView(msg, null, null);

    /// <summary>Shows <paramref name="msg"/> and makes <paramref name="obj"/> the receiver of <paramref name="cbm"/> on OK.</summary>
    public void ShowAlertView(string msg, SceneObject? obj, string? cbm)
    {
        if (textMessage != null) textMessage.text = Localizer.LocalizedString(msg);
        callBackObject = obj;
        callBackMethod = cbm;
    }

    /// <summary>As the three-argument form, then optionally hands this panel to the interstitial ad.</summary>
    public void ShowAlertView(string msg, SceneObject? obj, string? cbm, bool withInterstitial)
    {
        ShowAlertView(msg, obj, cbm);
        if (!withInterstitial) return;
        var interstitial = SceneObject.Find("NuvoInterstitial");
        interstitial?.SendMessage("ShowLoadingSlider", this);
    }

    public void DoButtonOkPressed()
    {
        if (SceneObject.Exists(callBackObject) && !string.IsNullOrEmpty(callBackMethod))
            callBackObject!.SendMessage(callBackMethod);
        Destroy(gameObject);
    }
}
