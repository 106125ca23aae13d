/*
 * Covers what a player sees as a match opens: the 3-2-1-GO count with its tick sounds, and the
 * help strip of the first few matches. The count is sampled frame by frame from the scene and also
 * checked directly through OpeningCountdown.NumberAt. The help tests depend on a counter kept in
 * the preferences, which carries over from one opened match to the next.
 */
using CorridorDash.Game.Audio;
using CorridorDash.Game.Content;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class OpeningAndHelpTests
{
    static GameController Game => GameController.instance!;

    [Fact]
    public void Count_runs_three_two_one_with_a_tick_each_then_go_as_the_match_starts_then_goes_away()
    {
        var w = Fixture.App();
        var heard = new Heard();
        // The recorder is attached before the scene loads, so that a tick in the very first frame
        // is not missed.
        AudioSystem.Get(w).Output = heard;
        w.Scenes.LoadSceneNow("Field");
        var text = Fixture.Component<Text>("TextCount");
        var plate = Fixture.Object("CountPlate");
        var seen = new List<(string text, float at)>();
        string last = "";
        float t = 0;
        while (t < 4f)
        {
            w.Tick(Fixture.Frame);
            t += Fixture.Frame;
            // A hidden plate counts as empty text, so its disappearance is recorded as a change
            // like any other, while a plate hidden at the start adds no entry.
            var shown = plate.activeInHierarchy ? text.text : "";
            if (shown != last) { seen.Add((shown, t)); last = shown; }
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, seen.Select(s => s.text));
        Assert.Equal(3, heard.started.Count(c => c == CueSounds.Tick.name));
        // A third of the 2.5 s opening is about 0.833 s, so changes fall near 0.83, 1.67 and 2.5
        // s, each seen up to a frame late; "GO!" then stays about 0.8 s.
        Assert.InRange(seen[1].at, 0.82f, 0.86f);
        Assert.InRange(seen[2].at, 1.65f, 1.69f);
        Assert.InRange(seen[3].at, 2.49f, 2.54f);
        Assert.InRange(seen[4].at - seen[3].at, 0.78f, 0.84f);
        Assert.Equal("Just Run Away 90 seconds", SceneObject.FindFirstOfType<CanvasController>()!.panelStart.GetComponentInChildren<Text>(true)!.text);
    }

    /// <summary>Names the clips of the voices started on the audio output.</summary>
    sealed class Heard : IAudioOutput
    {
        public readonly List<string> started = new();
        public void Start(AudioVoice v) => started.Add(v.clip.name);
        public void Stop(AudioVoice v) { }
        public void SetGain(AudioVoice v, float g) { }
    }

    [Fact]
    public void Count_numbers_split_the_opening_into_thirds()
    {
        // With thirds of 0.833 s, 0.83 is still 3 and 0.834 is 2; 1.66 is still 2 and 1.667 is 1.
        // Past the end the number stays at 1 and never reaches 0.
        Assert.Equal(new[] { 3, 3, 2, 2, 1, 1, 1 }, new[] { 0.0, 0.83, 0.834, 1.66, 1.667, 2.49, 9.0 }.Select(e => OpeningCountdown.NumberAt(e, 2.5f)));
    }

    /// <summary>
    /// Goes through the parent transform because the strip has to be found while it is inactive
    /// too.
    /// </summary>
    static bool HelpShown() => Fixture.Object("Canvas").transform.Find("HelpStrip")!.gameObject.activeSelf;

    [Fact]
    public void Help_shows_in_the_first_three_matches_and_goes_once_the_player_has_moved()
    {
        // The same preferences serve all four matches; new ones per match would start the count
        // again and the help would never stop showing.
        var prefs = new Preferences();
        for (int match = 1; match <= 4; match++)
        {
            var w = Fixture.Open("Field", prefs: prefs);
            w.Tick(Fixture.Frame);
            Assert.True(HelpShown() == match <= 3, $"match {match}");
            if (match > 3) break;
            w.RunUntil(() => Game.isPlaying, 5f);
            Assert.True(HelpShown(), "the help went before the player moved");
            var player = SceneObject.FindWithTag("Player")!.transform;
            // A diagonal of 0.5 by 0.5 is 0.71 m from the start. The second step makes it 1.0 by
            // 0.5, or 1.12 m, so the limit is crossed between the two.
            player.position += new Vec3(0.5f, 0f, 0.5f);
            w.Tick(Fixture.Frame);
            Assert.True(HelpShown(), "0.7 m is not a move yet");
            player.position += new Vec3(0.5f, 0f, 0f);
            w.Tick(Fixture.Frame);
            Assert.False(HelpShown());
        }
        Assert.Equal("3", prefs.GetString(HelpStrip.CountKey, ""));
    }

    [Fact]
    public void Help_lists_every_control_in_Japanese_too()
    {
        var w = Fixture.Open("Field", SystemLanguage.Japanese);
        w.Tick(Fixture.Frame);
        Assert.Equal("操作", Fixture.Component<Text>("HelpTitle").text);
        // The objects are named after the English action, so a label that still equals the action
        // was not translated.
        foreach (var (action, keys) in MatchOverlays.HelpRows)
        {
            Assert.NotEqual(action, Fixture.Component<Text>("Help" + action).text);
            Assert.False(string.IsNullOrEmpty(Fixture.Component<Text>("HelpKeys" + action).text));
        }
    }
}
