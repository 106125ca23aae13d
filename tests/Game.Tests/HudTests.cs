/*
 * Checks the match's on-screen text and result panel through the live CanvasController that
 * loading the Field scene sets up. Each case calls the controller's Show methods directly, then
 * reads back label text, object state or recorded messages. CanvasController.instance is static,
 * so a scene has to be loaded before it is read. The ad cases build the app first and load the
 * scene themselves, because the AdProbe objects and the log capture must be in place before the
 * load sends its messages.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class HudTests
{
    /// <summary>
    /// Time is rounded to whole milliseconds first and only then cut to tenths: 59.96 is 59960 ms
    /// and shows 59.9, while 59.9996 becomes 60000 ms and carries into the minute as 1'00.0.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "score", 0f, "SCORE 00000000")]
    [InlineData(SystemLanguage.English, "score", 123f, "SCORE 00000123")]
    [InlineData(SystemLanguage.English, "score", 12345.6f, "SCORE 00012346")]
    [InlineData(SystemLanguage.English, "score", 2.5f, "SCORE 00000003")] // a final 5 goes up
    [InlineData(SystemLanguage.English, "score", 123456789f, "SCORE 123456800")] // nine digits kept, seven significant
    [InlineData(SystemLanguage.English, "time", 90f, "Time Left 1'30.0")]
    [InlineData(SystemLanguage.English, "time", 65.57f, "Time Left 1'05.5")]
    [InlineData(SystemLanguage.English, "time", 0f, "Time Left 0'00.0")]
    [InlineData(SystemLanguage.English, "time", 59.96f, "Time Left 0'59.9")] // tenths are cut
    [InlineData(SystemLanguage.English, "time", 59.9996f, "Time Left 1'00.0")] // but milliseconds round
    [InlineData(SystemLanguage.English, "time", 0.0004f, "Time Left 0'00.0")]
    [InlineData(SystemLanguage.Japanese, "score", 12345.6f, "スコア 00012346")]
    [InlineData(SystemLanguage.Japanese, "time", 65.57f, "残り時間 1'05.5")]
    public void Hud_lines_follow_the_fixed_formats(SystemLanguage language, string line, float value, string expected)
    {
        Fixture.Open("Field", language);
        var hud = CanvasController.instance!;
        if (line == "score") hud.ShowScore(value); else hud.ShowTimeLeft(value);
        Assert.Equal(expected, line == "score" ? hud.textScore.text : hud.textTimeLeft.text);
    }

    [Fact]
    public void Hud_lines_rewritten_every_frame_of_a_running_match_allocate_nothing()
    {
        var w = Fixture.Open("Field"); // hunters, items and all
        var hud = CanvasController.instance!;
        // Compared again at the end to prove the text was really rewritten; otherwise zero bytes
        // could come from calls that did nothing.
        int scoreVersion = hud.textScore.version;
        long allocated = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            w.Tick(Fixture.Frame);
            // Read after the tick, so what the rest of the match allocates stays out of the sum
            // and just the two HUD calls are counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.ShowScore(12289f + frame * 7.3f);
            hud.ShowTimeLeft(90f - frame * Fixture.Frame);
            if (frame >= 100) allocated += GC.GetAllocatedBytesForCurrentThread() - before; // after warm-up
        }
        Assert.Equal(0, allocated);
        Assert.NotEqual(scoreVersion, hud.textScore.version);
        Assert.Equal(CanvasController.FormatScore("SCORE", 12289f + 399 * 7.3f), hud.textScore.text);
        // The last frame is 399: 90 - 399/60 = 83.35 s, or 1 min 23.35 s, cut to 23.3.
        Assert.Equal("Time Left 1'23.3", hud.textTimeLeft.text);
    }

    [Fact]
    public void Labels_are_translated_when_the_match_opens_and_again_when_the_result_panel_opens()
    {
        var w = Fixture.Open("Field", SystemLanguage.Japanese);
        // Already in the creation hook, before the first frame.
        Assert.Equal("90秒間を逃げ切れ", Fixture.Component<Text>("TextStart").text);
        // Walked down from the panel by child name, since Fixture's lookup finds active objects
        // only and this panel is still closed.
        var retry = CanvasController.instance!.panelFinish.transform.Find("Card")!.Find("ButtonRetry")!.Find("Text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("TRY AGAIN", retry.text); // on the closed result panel

        w.Tick(Fixture.Frame);
        CanvasController.instance.ShowPanelFinish(42f, "You Lose");
        Assert.Equal("もういっかい", retry.text);
        Assert.Equal("ざんねん。キミの負け", CanvasController.instance.textFinishMessage.text);
        Assert.Equal("スコア 00000042", CanvasController.instance.textFinishScore.text);
    }

    [Fact]
    public void Result_panel_hides_the_on_screen_controls_in_the_same_frame()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var controls = SceneObject.FindFirstOfType<OnScreenControlsRig>()!.gameObject;
        // The axis must exist beforehand, or its absence below would prove nothing.
        Assert.True(Input.State.Virtual.AxisExists("Horizontal"));
        CanvasController.instance!.ShowPanelFinish(0f, "You Win!!");
        Assert.False(controls.activeInHierarchy);
        // No tick runs after the panel opens, so hiding the controls must itself remove their
        // axis.
        Assert.False(Input.State.Virtual.AxisExists("Horizontal"));
        Assert.True(CanvasController.instance.panelFinish.activeInHierarchy);
    }

    /// <summary>Stands in for the ad objects: records the messages it gets.</summary>
    sealed class AdProbe : Behaviour
    {
        public readonly List<string> got = new();
        public object? argument;
        /// <summary>
        /// No interface declares these methods, so messages reach them by name; renaming one would
        /// leave its message unrecorded.
        /// </summary>
        public void Hide() => got.Add("Hide");
        public void Show() => got.Add("Show");
        public void ShowLoadingSlider(AlertViewController? avc) { got.Add("ShowLoadingSlider"); argument = avc; }
    }

    /// <summary>
    /// Needs the app's world to exist already, and must run before the scene load: the mark to
    /// survive loads keeps the probe alive into the match.
    /// </summary>
    static AdProbe Survivor(string name)
    {
        var o = new SceneObject(name);
        SceneObject.KeepAcrossLoads(o);
        return o.AddComponent<AdProbe>();
    }

    [Fact]
    public void Banner_is_hidden_for_the_match_and_shown_with_the_alert_view_on_the_result_panel()
    {
        var w = Fixture.App();
        var banner = Survivor("NuvoAdBanner");
        var interstitial = Survivor("NuvoInterstitial");
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Field");
        // The probes stand in for the ad objects: the match's own interstitial goes.
        w.DestroyImmediate(w.FindByName("NuvoInterstitial")!);
        // No frame has ticked yet, so the banner was hidden by the load itself.
        Assert.Equal(new[] { "Hide" }, banner.got);
        Assert.Equal(1, log.Count("NuvoAdBanner Hide"));

        w.Tick(Fixture.Frame);
        CanvasController.instance!.ShowPanelFinish(0f, "You Win!!");
        Assert.Equal(new[] { "Hide", "Show" }, banner.got);
        Assert.Equal(new[] { "ShowLoadingSlider" }, interstitial.got);
        var alert = Assert.IsType<AlertViewController>(interstitial.argument);
        Assert.True(alert.transform.IsChildOf(CanvasController.instance.panelFinish.transform));
    }

    [Fact]
    public void Without_ad_objects_the_match_opens_silently()
    {
        var w = Fixture.App();
        // Capturing starts before the load so that a complaint about a missing ad object during
        // opening is seen too.
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Field");
        w.DestroyImmediate(w.FindByName("NuvoInterstitial")!); // the match's one ad object
        w.Tick(Fixture.Frame);
        CanvasController.instance!.ShowPanelFinish(0f, "You Win!!");
        Assert.DoesNotContain(log.Lines, l => l.Contains("Nuvo"));
        Fixture.NoFailures(log);
    }
}
