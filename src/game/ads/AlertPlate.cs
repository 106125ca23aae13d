using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Ads;

/// <summary>
/// The look of the alert view on the result card: its plate, message, gauge and OK show only
/// while there is something to say (a message) or to wait for (the ad gauge has started), so a
/// result card without either shows no empty line, empty gauge or lone OK. The interstitial's
/// own switching of the OK button is left alone: the plate hides its whole group from above.
/// </summary>
public class AlertPlate : Behaviour
{
    /// <summary>The group under the alert view that holds the plate, message, gauge and OK.</summary>
    public SceneObject plate = null!;
    public Text? message;
    public Slider? gauge;

    protected override void OnEnable() => Refresh();
    protected override void OnLateFrame() => Refresh();

    void Refresh()
    {
        bool gaugeStarted = gauge != null && gauge.value > gauge.minValue;
        bool hasMessage = message != null && message.text.Length > 0;
        plate.SetActive(gaugeStarted || hasMessage);
        gauge?.gameObject.SetActive(gaugeStarted);
    }
}
