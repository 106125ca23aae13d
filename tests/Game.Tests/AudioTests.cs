/*
 * Checks the music controller's volume and choice of tune, and the sound controller's effects and
 * toggle clicks. Music builds a controller in a new world and Effects adds one to the current
 * world, both inside a build section so that the fields are filled before the creation hook runs.
 * Volume tests then advance the world and compare with the glide's arithmetic, while tune tests
 * look at which clip the source holds. Draws of the match tune come from the shared GameRandom, so
 * tests that depend on them set the seed first.
 */
using CorridorDash.Game.Audio;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class AudioTests
{
    /// <summary>
    /// One shared instance per slot, so Assert.Same can tell by identity which slot was played.
    /// </summary>
    static readonly AudioClip Select = Fixture.Tone("select", 2), Menu = Fixture.Tone("menu", 2), Win = Fixture.Tone("win", 2), Lose = Fixture.Tone("lose", 2);

    /// <summary>A music controller with the constructor defaults on a source whose scene-set volume is given.</summary>
    static BGMController Music(float sourceVolume, params AudioClip[] playTunes)
    {
        var w = Fixture.App();
        w.BeginBuild(); // scene data: the fields are set before the creation hook
        var o = new SceneObject("Music");
        var source = o.AddComponent<AudioSource>();
        source.volume = sourceVolume;
        source.loop = true;
        var bgm = o.AddComponent<BGMController>();
        bgm.bgmSelect = Select; bgm.bgmMenu = Menu; bgm.bgmWin = Win; bgm.bgmLose = Lose;
        bgm.bgmPlay = playTunes;
        World.Current.EndBuild();
        return bgm;
    }

    /// <summary>
    /// Each frame closes a share of the gap to 0.1 equal to twice the frame time, and never more
    /// than the whole gap. At 1/60 s the share is 1/30, so 60 frames leave (29/30)^60, about 0.13,
    /// of it: from 1 the volume falls to about 0.218, from 0 it rises to about 0.087. At 0.5 s the
    /// share is exactly 1; at 3 s it would be 6, and without the limit the volume would overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1f / 60f, 0.1f + 0.9f * 0.13075f)] // 1/30 of the gap per frame: about 13 % left after a second
    [InlineData(0f, 60, 1f / 60f, 0.1f * (1f - 0.13075f))]
    [InlineData(1f, 1, 0.5f, 0.1f)] // half a second or longer reaches the target at once
    [InlineData(1f, 1, 3f, 0.1f)]
    [InlineData(1f, 10, 0f, 1f)] // no time, no glide
    public void Volume_glides_towards_the_target(float start, int frames, float dt, float expected)
    {
        var bgm = Music(start, Win);
        for (int i = 0; i < frames; i++) bgm.gameObject.world.Tick(dt);
        Assert.Equal(expected, bgm.audioSource.volume, 3);
    }

    [Fact]
    public void Target_off_fades_out_and_on_brings_the_music_back()
    {
        var bgm = Music(0.1f, Win);
        var w = bgm.gameObject.world;
        bgm.SetTargetVolumeOn(false);
        w.Run(1.5f);
        // The glide only approaches zero: at 60 frames a second, 1.5 s leave (29/30)^90 of 0.1,
        // about 0.005, hence a range and not an exact value.
        Assert.InRange(bgm.audioSource.volume, 0f, 0.01f);
        bgm.SetTargetVolumeOn(true);
        w.Run(4f);
        Assert.Equal(0.1f, bgm.audioSource.volume, 3);
    }

    [Theory]
    [InlineData(null, 0.1f)]
    [InlineData("0", 0.1f)]
    [InlineData("1", 0f)]
    [InlineData("-7", 0f)]
    [InlineData("loud", 0.1f)] // not a number: music on, with a warning
    public void Saved_music_switch_sets_the_volume_at_once(string? stored, float volume)
    {
        // Starts at 0.5, which is neither expected result, so a volume left untouched by InitBGM
        // fails in every case. Any stored whole number other than 0 means music off, as "-7"
        // shows.
        var bgm = Music(0.5f, Win);
        if (stored != null) Services.Preferences.SetString("str_BGM", stored);
        bgm.InitBGM(BGMController.Clip.Menu);
        Assert.Equal(volume, bgm.audioSource.volume);
        Assert.Same(Menu, bgm.audioSource.clip);
        Assert.True(bgm.audioSource.isPlaying);
        // Had InitBGM set only the volume and not the target as well, the glide would pull it away
        // during these two seconds.
        bgm.gameObject.world.Run(2f);
        Assert.Equal(volume, bgm.audioSource.volume, 4); // and it stays there
    }

    [Fact]
    public void Mute_keeps_the_volume_gliding_underneath()
    {
        var bgm = Music(1f, Win);
        bgm.Mute(true);
        bgm.gameObject.world.Run(1f);
        Assert.True(bgm.audioSource.mute);
        // One second takes the volume from 1 to about 0.1 + 0.9 * 0.13 = 0.22; a glide halted by
        // the mute would still stand at 1.
        Assert.InRange(bgm.audioSource.volume, 0.15f, 0.25f);
        bgm.Mute(false);
        Assert.False(bgm.audioSource.mute);
    }

    [Fact]
    public void Fixed_tunes_follow_the_clip_value_and_restart_from_the_beginning()
    {
        var play = Fixture.Tone("play", 2);
        var bgm = Music(0.1f, play);
        var w = bgm.gameObject.world;
        bgm.PlayBGM(BGMController.Clip.Play);
        // Moves the playback position into the two-second clip, so that the zero below proves a
        // restart.
        w.Run(1f);
        bgm.PlayBGM(BGMController.Clip.Win);
        Assert.Same(Win, bgm.audioSource.clip);
        Assert.Equal(0f, bgm.audioSource.time);
        foreach (var (clip, expected) in new[] { (BGMController.Clip.Select, Select), (BGMController.Clip.Menu, Menu), (BGMController.Clip.Lose, Lose) })
        {
            bgm.PlayBGM(clip);
            Assert.Same(expected, bgm.audioSource.clip);
        }
    }

    [Fact]
    public void Match_tune_is_drawn_anew_on_every_call()
    {
        var tunes = new[] { Fixture.Tone("a", 1), Fixture.Tone("b", 1), Fixture.Tone("c", 1) };
        var bgm = Music(0.1f, tunes);
        // With a fixed seed the 60 draws are the same on each run, so the test cannot fail now and
        // then because one of the three tunes happened not to come up.
        GameRandom.SetSeed(7);
        var seen = new HashSet<AudioClip>();
        for (int i = 0; i < 60; i++)
        {
            bgm.PlayBGM(BGMController.Clip.Play);
            Assert.True(bgm.audioSource.isPlaying);
            seen.Add(bgm.audioSource.clip!);
        }
        Assert.Equal(tunes.ToHashSet(), seen);

        var single = Music(0.1f, tunes[1]);
        for (int i = 0; i < 10; i++) { single.PlayBGM(BGMController.Clip.Play); Assert.Same(tunes[1], single.audioSource.clip); }
    }

    [Fact]
    public void Tunes_fetched_as_they_start_are_drawn_like_the_fixed_ones()
    {
        // The scenes hand the controller a source of tunes instead of clips: the match tune must
        // be drawn from the same random numbers, so a seeded match plays what it played before.
        var tunes = new[] { Fixture.Tone("a", 1), Fixture.Tone("b", 1), Fixture.Tone("c", 1) };
        var fixedTunes = Music(0.1f, tunes);
        var fetched = Music(0.1f);
        var asked = new List<(BGMController.Clip, int)>();
        fetched.tunes = (slot, i) => { asked.Add((slot, i)); return slot == BGMController.Clip.Play ? tunes[i] : Menu; };
        fetched.playTuneCount = tunes.Length;
        // Seeded after both controllers are built and again before the second series, so both
        // start from the same point of the random sequence.
        GameRandom.SetSeed(11);
        // ToList makes the draws happen here; left lazy, they would run only at the comparison,
        // after the second seeding.
        var expected = Enumerable.Range(0, 30).Select(_ => { fixedTunes.PlayBGM(BGMController.Clip.Play); return fixedTunes.audioSource.clip; }).ToList();
        GameRandom.SetSeed(11);
        var got = Enumerable.Range(0, 30).Select(_ => { fetched.PlayBGM(BGMController.Clip.Play); return fetched.audioSource.clip; }).ToList();
        Assert.Equal(expected, got);
        fetched.PlayBGM(BGMController.Clip.Menu);
        Assert.Same(Menu, fetched.audioSource.clip);
        // A slot with a single tune is asked for with index 0.
        Assert.Equal((BGMController.Clip.Menu, 0), asked[^1]);
    }

    [Fact]
    public void No_match_tune_leaves_the_music_off_with_one_error_line()
    {
        var bgm = Music(0.1f);
        // Music is playing before the failing call, so the check below shows that it is stopped
        // and not merely never started. The log is captured only afterwards, to count the lines of
        // that one call.
        bgm.PlayBGM(BGMController.Clip.Menu);
        using var log = Log.Capture();
        bgm.PlayBGM(BGMController.Clip.Play);
        Assert.False(bgm.audioSource.isPlaying);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Works in World.Current and makes no world itself, so call Fixture.App first. That also lets
    /// a test put two controllers side by side in one world.
    /// </summary>
    static SoundController Effects()
    {
        World.Current.BeginBuild();
        var o = new SceneObject("Sound");
        o.AddComponent<AudioSource>();
        var se = o.AddComponent<SoundController>();
        se.m_ClipClickUI1 = Fixture.Tone("click", 0.1f);
        World.Current.EndBuild();
        return se;
    }

    [Fact]
    public void Play_cuts_off_the_clip_while_one_shots_overlap()
    {
        Fixture.App();
        var se = Effects();
        var a = Fixture.Tone("a", 2);
        var b = Fixture.Tone("b", 2);
        se.Play(a);
        se.PlayOneShot(b);
        se.PlayOneShot(b);
        Assert.Equal(2, se.audioSource.OneShotCount);
        se.Play(b);
        Assert.Same(b, se.audioSource.clip);
        Assert.Equal(0f, se.audioSource.time);
        // One-shots are counted apart from the source's main clip, so replacing a with b leaves
        // both of them running.
        Assert.Equal(2, se.audioSource.OneShotCount); // the one-shots play on
    }

    [Fact]
    public void Toggle_click_sounds_are_added_per_call_skip_inactive_toggles_and_play_on_the_current_controller()
    {
        var w = Fixture.App();
        var root = new SceneObject("Toggles");
        var on = new SceneObject("On");
        on.transform.SetParent(root.transform, false);
        on.AddComponent<Toggle>();
        var off = new SceneObject("Off");
        off.transform.SetParent(root.transform, false);
        off.AddComponent<Toggle>();
        off.SetActive(false);

        var first = Effects();
        first.InitToggleClickSound(root.transform);
        first.InitToggleClickSound(root.transform);
        // Activated only after both calls: the toggle was passed over while inactive, and
        // switching it on does not add the click later.
        off.SetActive(true);
        Assert.Equal(2, on.GetComponents<EventTrigger>().Length);
        Assert.Empty(off.GetComponents<EventTrigger>());

        var current = Effects(); // a later scene's controller
        // The triggers were added through first, yet they look up the controller at the moment of
        // the press. Two triggers from two calls give two one-shots, both on current.
        foreach (var t in on.GetComponents<EventTrigger>()) t.OnPointerDown(new PointerEventData());
        Assert.Equal(2, current.audioSource.OneShotCount); // each press clicks twice
        Assert.Equal(0, first.audioSource.OneShotCount);
        w.Tick(Fixture.Frame);
    }
}
