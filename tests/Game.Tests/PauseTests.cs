/*
 * Checks that pausing holds everything that runs on game time and that every way out of the pause
 * sets the clock going again. Pausing can come from a key, the gamepad or the window losing focus,
 * while resuming takes P or the button. The tests read the state from PauseController, the match
 * clock and Time.timeScale, stepping frames in between because key input takes effect only when a
 * frame runs.
 */
using CorridorDash.Game.Audio;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class PauseTests
{
    static GameController Game => GameController.instance!;
    static PauseController Pause => PauseController.instance!;
    static Transform Player => SceneObject.FindWithTag("Player")!.transform;

    /// <summary>
    /// Holds the key for one frame; the release is fed after it and is seen by the next frame that
    /// runs.
    /// </summary>
    static void Tap(World w, Key k)
    {
        Input.State.FeedKey(k, true);
        w.Tick(Fixture.Frame);
        Input.State.FeedKey(k, false);
    }

    /// <summary>
    /// Runs a second past the opening pause, so the clock has already counted down when a test
    /// begins.
    /// </summary>
    static World Running()
    {
        var w = Fixture.Open("Field");
        w.RunUntil(() => Game.isPlaying, 5f);
        w.Run(1f);
        return w;
    }

    public static TheoryData<string> Triggers => new() { "P key", "gamepad start", "window focus lost" };

    static void Trigger(World w, string how)
    {
        switch (how)
        {
            case "P key": Tap(w, Key.P); break;
            case "gamepad start":
                Input.State.FeedGamepadStart(true); w.Tick(Fixture.Frame); Input.State.FeedGamepadStart(false); break;
            default: Services.App.RaiseBackground(true); w.Tick(Fixture.Frame); break;
        }
    }

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Pausing_a_running_match_stops_its_clock_and_the_player_until_P_resumes_it(string how)
    {
        var w = Running();
        // W stays held through the pause, so the player would walk on if movement did not stop.
        Input.State.FeedKey(Key.W, true);
        w.Run(0.5f);
        Trigger(w, how);
        Assert.True(Pause.isPaused, how);
        Assert.True(Fixture.Object("PanelPause").activeInHierarchy);
        Assert.Equal("Paused", Fixture.Component<Text>("TextPaused").text);

        float time = Game.TimeLeft;
        var at = Player.position;
        var bgm = BGMController.instance!;
        // Starts a volume glide while paused; the volume read next would drift during the five
        // seconds if the glide ran on real time.
        bgm.SetTargetVolumeOn(false);
        float volume = bgm.audioSource.volume;
        w.Run(5f);
        Assert.Equal(time, Game.TimeLeft);
        Assert.Equal(at, Player.position);
        Assert.Equal(volume, bgm.audioSource.volume); // the music's glide waits too
        Assert.True(Game.isPlaying);

        Input.State.FeedKey(Key.W, false);
        Tap(w, Key.P);
        Assert.False(Pause.isPaused);
        Assert.False(Fixture.Object("PauseCanvas").transform.Find("PanelPause")!.gameObject.activeSelf);
        w.Run(1f);
        // One second of play takes one second off the clock, so none of the five paused seconds
        // was charged.
        Assert.InRange(Game.TimeLeft, time - 1.02f, time - 0.98f);
    }

    [Fact]
    public void Focus_coming_back_leaves_the_match_paused_and_the_resume_button_goes_on()
    {
        var w = Running();
        Services.App.RaiseBackground(true);
        Services.App.RaiseBackground(false);
        // The focus is lost and regained before this frame, yet the match still ends up paused:
        // the return of focus does not resume it.
        w.Tick(Fixture.Frame);
        Assert.True(Pause.isPaused);
        Fixture.Component<Button>("ButtonResume").Press();
        Assert.False(Pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pause_in_the_opening_holds_the_count_and_the_start_panel_keeps_its_text()
    {
        var w = Fixture.Open("Field");
        w.Run(1f);
        Tap(w, Key.P);
        w.Run(10f);
        Assert.False(Game.isPlaying);
        // One second into the opening lies in its second third (0.83 to 1.67 s), so the count must
        // still read 2 after ten paused seconds.
        Assert.Equal("2", Fixture.Component<Text>("TextCount").text);
        Assert.Equal("Just Run Away 90 seconds", Fixture.Component<Text>("TextStart").text);
        Tap(w, Key.P);
        int frames = w.RunUntil(() => Game.isPlaying, 3f);
        // Of the 2.5 s opening one second had passed before the pause, which leaves about 1.5 s.
        Assert.InRange(frames * Fixture.Frame, 1.4f, 1.6f);
    }

    [Fact]
    public void After_the_result_panel_opens_P_does_nothing()
    {
        var w = Running();
        Game.Lose();
        w.Tick(Fixture.Frame);
        Tap(w, Key.P);
        // Losing the focus is tried as well as P, since both pause a running match.
        Services.App.RaiseBackground(true);
        w.Tick(Fixture.Frame);
        Assert.False(Pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    public static TheoryData<string> WaysOut => new() { "MENU button", "Escape", "R held" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_a_paused_match_gives_the_next_scene_a_running_clock(string way)
    {
        var w = Running();
        Tap(w, Key.P);
        Assert.True(Pause.isPaused);
        switch (way)
        {
            case "MENU button": Fixture.Component<Button>("ButtonPauseMenu").Press(); break;
            case "Escape": Tap(w, Key.Escape); break;
            default: Input.State.FeedKey(Key.R, true); w.Tick(Fixture.Frame); Input.State.FeedKey(Key.R, false); break;
        }
        w.Run(0.2f);
        Assert.Equal(way == "R held" ? "Field" : "Main", w.Scenes.activeSceneName);
        // The time scale is global and outlives the scene, so a pause left in force would freeze
        // the scene that follows.
        Assert.Equal(1f, Time.timeScale);
        // The old scene's fade runs on game time and ends with the old switch object gone.
        w.Run(3f);
        Assert.Single(SceneObject.FindAllOfType<SceneController>());
    }
}
