/*
 * Checks the alert panel from showing a message to its removal after OK. Five of the tests build a
 * bare panel through Panel, and those about notification also pass a Receiver object with a method
 * name and count its calls. The last test presses the real button in the Field scene instead. The
 * panel goes away only when the world ticks, so a test has to tick before it expects the view to
 * be destroyed.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class AlertViewTests
{
    /// <summary>
    /// Plays both the object told about OK and the interstitial object. OnOk is reached by the
    /// string the tests pass, so renaming the method means changing those strings too.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public int calls;
        /// <summary>
        /// Starts as a text rather than null, so a call that passed null can be told from no call.
        /// </summary>
        public object? lastArgument = "none";
        public void OnOk() => calls++;
        public void ShowLoadingSlider(AlertViewController avc) { calls++; lastArgument = avc; }
    }

    static (World w, AlertViewController view, Text message) Panel(SystemLanguage language = SystemLanguage.English, bool withText = true)
    {
        var w = Fixture.App(language);
        var o = new SceneObject("AlertView");
        var view = o.AddComponent<AlertViewController>();
        var label = new SceneObject("TextMessage");
        label.transform.SetParent(o.transform, false);
        var text = label.AddComponent<Text>();
        // The label hangs below the view even when it is not assigned, so a test can see that the
        // view leaves it alone.
        if (withText) view.textMessage = text;
        return (w, view, text);
    }

    static Receiver NewReceiver(string name) => new SceneObject(name).AddComponent<Receiver>();

    [Theory]
    [InlineData(SystemLanguage.Japanese, "TRY AGAIN", "もういっかい")]
    [InlineData(SystemLanguage.English, "TRY AGAIN", "TRY AGAIN")]
    [InlineData(SystemLanguage.Japanese, "Ads are loading", "Ads are loading")]
    public void Shows_the_translated_message(SystemLanguage language, string msg, string shown)
    {
        var (_, view, text) = Panel(language);
        view.ShowAlertView(msg);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void Without_a_message_line_the_message_is_dropped_quietly()
    {
        var (w, view, text) = Panel(withText: false);
        using var log = Log.Capture();
        view.ShowAlertView("TRY AGAIN");
        view.DoButtonOkPressed();
        w.Tick(Fixture.Frame);
        Assert.Equal("", text.text);
        Assert.True(view.IsDestroyed);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Ok_notifies_the_latest_receiver_once_and_closes_the_panel_at_the_end_of_the_frame()
    {
        var (w, view, _) = Panel();
        var first = NewReceiver("First");
        var second = NewReceiver("Second");
        view.ShowAlertView("msg", first.gameObject, "OnOk");
        view.ShowAlertView("msg", second.gameObject, "OnOk"); // replaces the receiver
        view.DoButtonOkPressed();
        // The receiver is called during the press itself, while the panel lives on until the tick
        // below.
        Assert.Equal(0, first.calls);
        Assert.Equal(1, second.calls);
        Assert.False(view.IsDestroyed);
        w.Tick(Fixture.Frame);
        Assert.True(view.IsDestroyed);
        Assert.True(view.textMessage!.IsDestroyed); // with everything below it
    }

    [Fact]
    public void Ok_without_receiver_or_with_a_destroyed_one_only_closes()
    {
        var (w, view, _) = Panel();
        var gone = NewReceiver("Gone");
        view.ShowAlertView("msg", gone.gameObject, "OnOk");
        SceneObject.Destroy(gone.gameObject);
        // Destruction takes effect with the tick, so the receiver is gone before OK is pressed;
        // its plain calls field can still be read afterwards.
        w.Tick(Fixture.Frame);
        view.DoButtonOkPressed();
        w.Tick(Fixture.Frame);
        Assert.Equal(0, gone.calls);
        Assert.True(view.IsDestroyed);

        var (w2, plain, _) = Panel();
        plain.ShowAlertView("msg");
        plain.DoButtonOkPressed();
        w2.Tick(Fixture.Frame);
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void With_interstitial_hands_itself_to_the_interstitial_object_if_there_is_one()
    {
        var (_, view, text) = Panel();
        var receiver = NewReceiver("Receiver");
        view.ShowAlertView("msg", receiver.gameObject, "OnOk", true); // no interstitial: like the short form
        Assert.Equal("msg", text.text);
        Assert.Equal(0, receiver.calls);

        // The interstitial is looked up by object name when the alert is shown: the same arguments
        // that only set the text above now reach this object.
        var interstitial = NewReceiver("NuvoInterstitial");
        view.ShowAlertView("msg", receiver.gameObject, "OnOk", true);
        Assert.Equal(1, interstitial.calls);
        Assert.Same(view, interstitial.lastArgument);
        view.ShowAlertView("msg", receiver.gameObject, "OnOk", false);
        Assert.Equal(1, interstitial.calls);
    }

    [Fact]
    public void Ok_button_of_the_result_panel_closes_its_alert_view()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        CanvasController.instance!.ShowPanelFinish(0f, "You Win!!");
        var alert = CanvasController.instance.GetComponentInChildren<AlertViewController>()!;
        alert.ShowAlertView("TRY AGAIN"); // an idle plate shows no OK to press
        w.Tick(Fixture.Frame);
        // Goes through the button's own wiring, where the other tests call DoButtonOkPressed
        // directly.
        alert.buttonOk!.Press();
        w.Tick(Fixture.Frame);
        Assert.True(alert.IsDestroyed);
        Assert.True(CanvasController.instance.panelFinish.activeInHierarchy);
    }
}
