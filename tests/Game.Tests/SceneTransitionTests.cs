/*
 * Covers the change from one scene to the next, in which the old SceneController outlives its
 * scene to fade out its music and let the last sound finish. LoadScene only asks for the change;
 * the new scene appears in the next tick and its controllers take over the static instances. Tests
 * therefore keep references to the old controller, music and sound before they tick. After the
 * fade and the last effect the old objects are destroyed together.
 */
using CorridorDash.Game.Audio;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

public class SceneTransitionTests
{
    /// <summary>The title running with its music at full volume; returns the title's own controller.</summary>
    static SceneController TitleAtFullVolume(World w)
    {
        w.Scenes.LoadSceneNow("Main");
        // Four seconds let the title music reach full volume, which gives the fade something to
        // lower.
        w.Run(4f);
        return SceneController.instance!;
    }

    /// <summary>
    /// The limits are 0.01 and 5 s. NaN needs its own case because it compares false with both
    /// limits and would slip through a plain pair of comparisons; it must end at the lower one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(float.NaN, 0.01f)]
    [InlineData(30f, 5f)]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(5f, 5f)]
    public void Fade_time_is_held_within_the_limits(float asked, float used)
    {
        var w = Fixture.App();
        var old = TitleAtFullVolume(w);
        old.LoadScene("Field", asked);
        Assert.Equal(used, old.TimeFadeOut);
    }

    [Fact]
    public void Old_music_fades_to_silence_over_the_fade_while_the_new_music_starts()
    {
        var w = Fixture.App();
        var old = TitleAtFullVolume(w);
        var oldMusic = BGMController.instance!.audioSource;
        float full = oldMusic.volume;
        Assert.True(full > 0.3f);

        old.LoadScene("Field", 1.0f);
        Assert.True(Services.App.ActivityIndicatorOn);
        w.Tick(Fixture.Frame); // the switch: the old scene goes, the match appears
        Assert.Equal("Field", w.Scenes.activeSceneName);
        Assert.False(Services.App.ActivityIndicatorOn); // the new controller stopped it
        Assert.NotSame(old, SceneController.instance);
        Assert.True(old.IsAlive);
        Assert.True(oldMusic.volume < full); // the first step is taken at once
        var newMusic = BGMController.instance!.audioSource;
        Assert.NotSame(oldMusic, newMusic);
        Assert.True(newMusic.isPlaying);

        w.Run(0.5f);
        // About half of the one-second fade is over here; the wide range leaves room for the shape
        // of the curve and the frame already run.
        Assert.InRange(oldMusic.volume, 0.2f * full, 0.6f * full);
        w.Run(0.5f);
        Assert.Equal(0f, oldMusic.volume);
        w.Run(0.5f);
        Assert.Equal(0f, oldMusic.volume); // stays silent while the last effect plays
        Assert.True(newMusic.volume > 0f);
    }

    [Fact]
    public void Zero_fade_silences_the_old_music_in_the_first_step()
    {
        var w = Fixture.App();
        var old = TitleAtFullVolume(w);
        var oldMusic = BGMController.instance!.audioSource;
        // The request is raised to 0.01 s, which is shorter than one frame of 1/60 s, so the first
        // step already completes the fade.
        old.LoadScene("Field", 0f);
        w.Tick(Fixture.Frame);
        Assert.Equal(0f, oldMusic.volume);
    }

    [Fact]
    public void Old_controller_is_destroyed_only_after_its_last_effect_has_played()
    {
        var w = Fixture.App();
        var old = TitleAtFullVolume(w);
        var oldMusic = BGMController.instance!.gameObject;
        var oldSound = SoundController.instance!;
        oldSound.Play(Fixture.Tone("long", 4f)); // outlasts the 1-second fade
        old.LoadScene("Field", 1f);

        // The fade ended long ago, but the 4-second tone is still playing and keeps the old
        // controller alive. The next 0.3 s take the time to 4.2 s, past its end.
        w.Run(3.9f);
        Assert.True(old.IsAlive);
        Assert.True(oldSound.audioSource.isPlaying);
        Assert.False(oldMusic.IsDestroyed);
        w.Run(0.3f);
        Assert.True(old.IsDestroyed);
        Assert.True(oldMusic.IsDestroyed); // the old music and sound controllers go with it
        Assert.True(oldSound.IsDestroyed);
        Assert.False(SceneController.instance!.IsDestroyed);
    }

    [Fact]
    public void Two_requests_before_the_unload_both_fade_and_the_old_controller_goes_once()
    {
        var w = Fixture.App();
        var old = TitleAtFullVolume(w);
        var oldMusic = BGMController.instance!.audioSource;
        using var log = Log.Capture();
        old.LoadScene("Field", 1f);
        // The second request comes before any tick, so both are pending when the scene switches,
        // yet the scene may load only once.
        old.LoadScene("Field", 1f);
        w.Tick(Fixture.Frame);
        Assert.Equal(1, log.Count("Scene 'Field' loaded"));
        w.Run(6f);
        Assert.True(old.IsDestroyed);
        Assert.Equal(0f, oldMusic.volume);

        // Both subscriptions were used up: the next switch finds no handler of the old controller.
        SceneController.instance!.LoadScene("Main", 1f);
        // A handler left over from the destroyed controller would run during this switch and show
        // up as a logged failure or a second controller.
        w.Run(6f);
        Assert.Equal("Main", w.Scenes.activeSceneName);
        Assert.Single(SceneObject.FindAllOfType<SceneController>());
        Fixture.NoFailures(log);
    }

    [Fact]
    public void Reload_loads_the_active_scene_again_with_a_two_second_fade()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        var first = SceneController.instance!;
        first.Reload();
        Assert.Equal(2f, first.TimeFadeOut);
        w.Tick(Fixture.Frame);
        Assert.Equal("Field", w.Scenes.activeSceneName);
        Assert.NotSame(first, SceneController.instance);
    }

    [Fact]
    public void Restarting_again_within_the_fade_stops_the_older_fading_tunes_and_the_last_one_fades_on()
    {
        var w = Fixture.Open("Field");
        using var log = Log.Capture();
        w.Tick(Fixture.Frame);
        var music = new List<AudioSource>();
        // The reloads are one frame apart, far less than the two-second fade, so each old tune is
        // still fading when the next reload comes.
        for (int i = 0; i < 3; i++)
        {
            music.Add(BGMController.instance!.audioSource);
            SceneController.instance!.Reload();
            w.Tick(Fixture.Frame);
        }
        var playing = BGMController.instance!.audioSource;
        Assert.True(playing.isPlaying);
        Assert.True(music[2].isPlaying, "the scene just left fades on");
        Assert.True(music[2].volume > 0f);
        // Only the scene left last may go on fading; the two before it are cut off, so old tunes
        // do not pile up on quick restarts.
        foreach (var old in music.Take(2))
        {
            Assert.False(old.isPlaying);
            Assert.Null(old.clip); // its tune is let go of
        }

        // Five seconds outlast the two-second fade, after which only the current scene's music
        // controller may remain.
        w.Run(5f);
        Assert.Single(SceneObject.FindAllOfType<BGMController>());
        Assert.True(playing.isPlaying);
        Fixture.NoFailures(log);
    }
}
