/*
 * Plays whole matches in the "Field" scene and checks their phases: the opening pause, the running
 * clock, win or loss, and leaving or restarting by key. Most tests open the scene, step to the
 * running phase with ToRunning, then advance time and read the result from the GameController, the
 * HUD and the captured log. The log is what shows that an outcome happened once and not again,
 * since the panels look the same either way.
 */
using CorridorDash.Game.Player;
using CorridorDash.Game.Audio;
using CorridorDash.Game.Cameras;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

public class MatchTests
{
    /// <summary>
    /// These properties look the object up on each use, because a scene load replaces the
    /// controllers and a kept reference would point at the old match.
    /// </summary>
    static GameController Game => GameController.instance!;
    static CanvasController Hud => CanvasController.instance!;
    static Animator PlayerAnimator => SceneObject.FindWithTag("Player")!.GetComponent<Animator>()!;

    /// <summary>Opens the match and runs the frames of the opening pause; returns the frames it took.</summary>
    static int ToRunning(World w) => w.RunUntil(() => Game.isPlaying, 5f);

    [Fact]
    public void Opening_pause_shows_the_full_time_and_ignores_score_then_the_timer_starts_with_the_next_frame()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        Assert.False(Game.isPlaying);
        Assert.Equal("SCORE 00000000", Hud.textScore.text);
        Assert.Equal("Time Left 1'30.0", Hud.textTimeLeft.text);
        Assert.True(Hud.panelStart.activeInHierarchy);
        Game.AddScore(10000f);
        Assert.Equal(0f, Game.Score);

        // The 1 is the frame already run above. The total may exceed the 2.5 s pause by at most
        // one frame, since the pause can only end on a frame boundary.
        int frames = 1 + ToRunning(w);
        Assert.InRange(frames * Fixture.Frame, 2.5f - 0.001f, 2.5f + Fixture.Frame + 0.001f);
        Assert.False(Hud.panelStart.activeInHierarchy);
        Assert.Equal(90f, Game.TimeLeft); // the frame that ended the pause did not count down
        w.Tick(Fixture.Frame);
        Assert.Equal(90f - Fixture.Frame, Game.TimeLeft, 4);

        // The display rounds to whole points and pads to eight digits, so 12345.6 shows as
        // 00012346.
        Game.AddScore(12345.6f);
        Assert.Equal("SCORE 00012346", Hud.textScore.text);
    }

    [Fact]
    public void Match_is_won_once_after_the_pause_and_ninety_seconds()
    {
        var w = Fixture.Open("Field");
        using var log = Log.Capture();
        ToRunning(w);
        // The player's own movement score would add its trickle; this match counts only what it is given.
        SceneObject.FindWithTag("Player")!.GetComponent<PlayerStatistics>()!.enabled = false;
        // No hunters, so that nothing catches the standing player.
        SceneObject.Find("SpawnHunterController")!.SetActive(false);
        // The spawner is switched off first, so that nothing refills what this loop removes.
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
        Game.AddScore(500f);
        w.Run(90f - 0.1f);
        Assert.True(Game.isPlaying);
        Assert.Equal(0, log.Count("Player Win"));

        w.RunUntil(() => !Game.isPlaying, 0.2f);
        // Five more seconds give a repeated win time to show up in the log, which must still hold
        // a single entry.
        w.Run(5f);
        Assert.Equal(1, log.Count("Player Win"));
        Assert.Equal(0f, Game.TimeLeft);
        Assert.Equal("Time Left 0'00.0", Hud.textTimeLeft.text);
        Assert.True(Hud.panelFinish.activeInHierarchy);
        Assert.Equal("You Win!!", Hud.textFinishMessage.text);
        Assert.Equal("SCORE 00000500", Hud.textFinishScore.text);
        Assert.True(PlayerAnimator.GetBool("Win"));
        Assert.False(PlayerAnimator.GetBool("Died"));
        Assert.Same(Content.GameAudio.WinTheme, BGMController.instance!.audioSource.clip);
        Assert.True(SceneObject.FindFirstOfType<SimpleAutoCam>()!.m_LookFromFront);

        Game.AddScore(10000f); // after the end the result stays fixed
        Assert.Equal("SCORE 00000500", Hud.textFinishScore.text);
        Assert.Equal(500f, Game.Score);
        Fixture.NoFailures(log);
    }

    [Fact]
    public void Loss_ends_the_match_and_the_timer_can_no_longer_win_it()
    {
        var w = Fixture.Open("Field");
        using var log = Log.Capture();
        ToRunning(w);
        // No hunters: the loss is the one asked for here, not a catch of the standing player.
        SceneObject.Find("SpawnHunterController")!.SetActive(false);
        foreach (var h in SceneObject.FindAllWithTag("Hunter")) SceneObject.Destroy(h);
        w.Run(10f);
        Game.Lose();
        Assert.False(Game.isPlaying);
        // About 80 s were left at the loss, so 100 s would take a clock that still ran to zero and
        // log a win. The check on TimeLeft below shows that it stopped at the loss.
        w.Run(100f);
        Assert.Equal(1, log.Count("Player Lose"));
        Assert.Equal(0, log.Count("Player Win"));
        Assert.Equal("You Lose", Hud.textFinishMessage.text);
        Assert.True(PlayerAnimator.GetBool("Died"));
        Assert.Equal(PlayerAnimator.GetInteger("CharacterID"), SceneObject.FindWithTag("Player")!.GetComponent<Player.CharacterChanger>()!.characterID);
        Assert.Same(Content.GameAudio.LoseTheme, BGMController.instance!.audioSource.clip);
        Assert.InRange(Game.TimeLeft, 79f, 81f);
    }

    [Fact]
    public void Frame_longer_than_the_time_left_ends_at_exactly_zero_with_a_win()
    {
        var w = Fixture.Open("Field");
        using var log = Log.Capture();
        ToRunning(w);
        // Taking 200 s from the 90 left would give -110; the time must stop at zero, and the win
        // must still come in this same frame.
        w.Tick(200f);
        Assert.Equal(0f, Game.TimeLeft);
        Assert.Equal("Time Left 0'00.0", Hud.textTimeLeft.text);
        Assert.Equal(1, log.Count("Player Win"));
    }

    [Fact]
    public void Escape_leaves_for_the_title_with_a_one_second_fade_in_any_phase()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame); // opening pause
        Input.State.FeedKey(Key.Escape, true);
        w.Tick(Fixture.Frame);
        Assert.Equal(1f, SceneController.instance!.TimeFadeOut);
        // The scene controller is found among the music controller's parents and must be the
        // current instance, so the two belong to one object tree.
        Assert.Same(BGMController.instance!.GetComponentInParent<SceneController>(), SceneController.instance);
        Assert.True(Services.App.ActivityIndicatorOn);
        // The title is active one frame after the request; the one second fade does not hold the
        // switch back.
        w.Tick(Fixture.Frame);
        Assert.Equal("Main", w.Scenes.activeSceneName);
    }

    [Fact]
    public void Holding_R_asks_for_a_restart_in_every_frame_it_is_held()
    {
        var w = Fixture.Open("Field");
        ToRunning(w);
        // Taken before the key goes down, since the restart replaces the GameController that Game
        // returns.
        var reloadClip = Game.clipReload;
        using var log = Log.Capture();
        Input.State.FeedKey(Key.R, true);
        for (int i = 0; i < 3; i++)
        {
            w.Tick(Fixture.Frame);
            Assert.Same(reloadClip, SoundController.instance!.audioSource.clip);
            Assert.True(SoundController.instance.audioSource.isPlaying);
        }
        // The first held frame only requests; the second loads and requests again, as does the
        // third. That makes two loads, with the third request still waiting when the key is
        // released.
        Assert.Equal(2, log.Count("Scene 'Field' loaded")); // each held frame's request reloads once in the next
        Input.State.FeedKey(Key.R, false);
        // Time for the waiting reload and the fades to finish, after which a single scene
        // controller must be left.
        w.Run(6f);
        Assert.Equal("Field", w.Scenes.activeSceneName);
        Assert.Single(SceneObject.FindAllOfType<SceneController>());
        Fixture.NoFailures(log);
    }
}
