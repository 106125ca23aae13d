/*
 * Drives the settings screen and the match frame by frame, checking that a choice shows on its
 * button, takes effect and is still there in a newly opened scene. Tests press buttons by object
 * name, then read labels, audio sources, render settings or stored keys. Reopening a scene with
 * the same Preferences object, or with a new one on the same file, plays the part of a later run.
 * Controllers are reached through static instances, so a scene has to be opened before anything is
 * looked up.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Audio;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// its own folder and no saved choice leaks between tests.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cd-settings-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "preferences.txt");
    /// <summary>
    /// Directory.Delete throws when the folder does not exist, as after a test that saved nothing
    /// to PrefsFile; the catch keeps that from failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    /// <summary>
    /// Returns the world so that the caller can run more frames; the caller keeps its Preferences
    /// when it wants to inspect or reuse what was stored.
    /// </summary>
    static World OpenSettings(Preferences prefs, SystemLanguage language = SystemLanguage.English)
    {
        var w = Fixture.Open("Main", language, prefs);
        w.Tick(Fixture.Frame);
        Fixture.Component<Button>("SettingsButton").Press();
        return w;
    }

    static void Press(string button) => Fixture.Component<Button>(button).Press();
    static string Shown(string button) => Fixture.Object(button).GetComponentInChildren<Text>()!.text;

    [Fact]
    public void Music_off_is_saved_under_the_music_key_fades_the_title_and_keeps_the_match_silent()
    {
        var w = OpenSettings(new Preferences(PrefsFile));
        // Lets the music become audible first; without the check that follows, silence after the
        // press would prove nothing.
        w.Run(2f);
        Assert.True(BGMController.instance!.audioSource.volume > 0.3f);
        Press("ButtonMusic");
        Assert.Equal("OFF", Shown("ButtonMusic"));
        // The stored flag runs opposite to the label: 1 goes with OFF, and the second press at the
        // end of the test writes 0.
        Assert.Contains("str_BGM=1", File.ReadAllText(PrefsFile)); // saved at once
        w.Run(4f);
        Assert.True(BGMController.instance!.audioSource.volume < 0.01f);

        // A new Preferences on the same path can only know the choice from the file, so this
        // covers loading as well as saving.
        w = Fixture.Open("Field", prefs: new Preferences(PrefsFile));
        // Checks each frame for exact zero, so even a short burst of music at the start of the
        // match fails.
        for (int i = 0; i < 120; i++)
        {
            w.Tick(Fixture.Frame);
            Assert.Equal(0f, BGMController.instance!.audioSource.volume);
        }

        OpenSettings(new Preferences(PrefsFile));
        Press("ButtonMusic");
        Assert.Contains("str_BGM=0", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Effects_volume_steps_in_tenths_within_its_ends_and_applies_to_the_next_scene()
    {
        var prefs = new Preferences();
        var w = OpenSettings(prefs);
        Assert.Equal("100 %", Fixture.Component<Text>("TextEffects").text);
        Press("ButtonEffectsUp");
        Assert.Equal("100 %", Fixture.Component<Text>("TextEffects").text);
        for (int i = 0; i < 3; i++) Press("ButtonEffectsDown");
        Assert.Equal("70 %", Fixture.Component<Text>("TextEffects").text);
        Assert.Equal(0.7f, SoundController.instance!.audioSource.effectiveVolume, 4);
        // From 70 %, seven presses reach 0 and the other five must change nothing. The single step
        // up then has to give 10 %, which it would not if the level had gone on counting below
        // zero.
        for (int i = 0; i < 12; i++) Press("ButtonEffectsDown");
        Assert.Equal("0 %", Fixture.Component<Text>("TextEffects").text);
        Press("ButtonEffectsUp");

        Fixture.Open("Field", prefs: prefs).Tick(Fixture.Frame);
        Assert.Equal(0.1f, SoundController.instance!.audioSource.effectiveVolume, 4);
    }

    /// <summary>The voices on the audio output now, with the gain each was last given.</summary>
    sealed class Voices : IAudioOutput
    {
        /// <summary>
        /// Keyed by voice, so two voices playing the same clip stay apart. An entry lasts only
        /// until Stop, while the started list keeps every start with its first gain, which is how
        /// short sounds can be checked afterwards.
        /// </summary>
        public readonly Dictionary<AudioVoice, (string clip, float gain)> playing = new();
        public readonly List<(string clip, float gain)> started = new();
        public void Start(AudioVoice v) { playing[v] = (v.clip.name, v.gain); started.Add((v.clip.name, v.gain)); }
        public void Stop(AudioVoice v) => playing.Remove(v);
        /// <summary>
        /// A gain for a voice that is not playing is ignored, so a late change cannot bring a
        /// stopped voice back.
        /// </summary>
        public void SetGain(AudioVoice v, float g) { if (playing.TryGetValue(v, out var e)) playing[v] = (e.clip, g); }
    }

    [Fact]
    public void Effects_volume_reaches_the_footsteps_the_hunters_and_every_effect_but_not_the_music()
    {
        var prefs = new Preferences();
        // The level is stored as a whole number of tenths: "3" becomes the factor 0.3 expected
        // below.
        prefs.SetString(GameSettings.EffectsKey, "3");
        var w = Fixture.Open("Field", prefs: prefs);
        var heard = new Voices();
        AudioSystem.Get(w).Output = heard;
        w.RunUntil(() => GameController.instance!.isPlaying, 5f);
        // The key is held down and not released, so the player keeps walking and footsteps are
        // there to be heard.
        Input.State.FeedKey(Key.W, true);
        w.Run(6f); // past the first hunter that enters during the match

        var music = BGMController.instance!.audioSource;
        var sources = SceneObject.FindAllOfType<AudioSource>();
        Assert.Contains(sources, s => s.gameObject.CompareTag("Hunter"));
        foreach (var s in sources)
        {
            // Only the music keeps its own volume; a source at 0.5, for example, must come out at
            // 0.15.
            float expected = s == music ? s.volume : s.volume * 0.3f;
            Assert.True(MathF.Abs(s.effectiveVolume - expected) < 1e-5f, $"{s.gameObject.name}: {s.effectiveVolume}, not {expected}");
        }
        var steps = heard.started.Where(v => v.clip == GameAudio.FootStep.name).ToList();
        // Assert.All passes on an empty list, so this makes sure that steps were heard at all.
        Assert.NotEmpty(steps);
        Assert.All(steps, v => Assert.True(v.gain <= 0.3f + 1e-5f, $"a footstep at {v.gain}"));
        float musicGain = heard.playing.Single(v => v.Value.clip == music.clip!.name).Value.gain;
        Assert.True(musicGain > 0.05f && musicGain == music.volume, $"music at {musicGain}");

        // Turned up in the middle of the match: what plays now is louder at once, the music untouched.
        // Steps and jumps are short sounds: wait for the next one that plays.
        w.RunUntil(() => heard.playing.Any(v => v.Value.clip != music.clip!.name), 2f);
        // Keeps the voice itself rather than its clip name, so the gains before and after belong
        // to the same sound.
        var effect = heard.playing.First(v => v.Value.clip != music.clip!.name).Key;
        float before = heard.playing[effect].gain;
        GameSettings.EffectsLevel = 6;
        GameSettings.ApplyEffects();
        // Going from level 3 to 6 doubles the factor, so a gain of 0.15 becomes 0.3. No frame runs
        // in between, so the change must reach playing voices within the calls above.
        Assert.Equal(before * 2f, heard.playing[effect].gain, 4);
        Assert.Equal(musicGain, heard.playing.Single(v => v.Value.clip == music.clip!.name).Value.gain);
    }

    [Fact]
    public void Shadows_and_fullscreen_take_effect_at_once_and_are_restored_in_a_new_run()
    {
        var w = OpenSettings(new Preferences(PrefsFile));
        Assert.Equal("Off", Shown("ButtonShadows"));
        Press("ButtonShadows");
        Assert.Equal(ShadowQuality.Low, RenderSettings.Current.shadowQuality);
        Assert.Equal("Low", Shown("ButtonShadows"));
        Press("ButtonFullscreen");
        Assert.True(Services.App.fullscreen);
        Assert.Equal("ON", Shown("ButtonFullscreen"));

        Fixture.Open("Main", prefs: new Preferences(PrefsFile)).Tick(Fixture.Frame);
        Assert.Equal(ShadowQuality.Low, RenderSettings.Current.shadowQuality);
        Assert.True(Services.App.fullscreen);
    }

    [Fact]
    public void Fullscreen_switched_by_the_window_key_is_remembered()
    {
        var prefs = new Preferences();
        var w = Fixture.Open("Field", prefs: prefs);
        w.Tick(Fixture.Frame);
        // Sets the app's flag directly, bypassing the settings button; the next frame has to
        // notice the change and store it.
        Services.App.fullscreen = true;
        w.Tick(Fixture.Frame);
        Assert.Equal("1", prefs.GetString(GameSettings.FullscreenKey));
    }

    [Fact]
    public void Language_choice_rewrites_the_title_at_once_and_holds_for_the_match_and_back_to_auto()
    {
        var prefs = new Preferences();
        // On an English device Auto and English give the same texts, so the button's label tells
        // them apart and the Japanese step shows the rewriting.
        var w = OpenSettings(prefs, SystemLanguage.English);
        Assert.Equal("Auto", Shown("ButtonLanguage"));
        Press("ButtonLanguage");
        Assert.Equal("English", Shown("ButtonLanguage"));
        Press("ButtonLanguage");
        Assert.Equal("日本語", Shown("ButtonLanguage"));
        Assert.Equal("スタート", Fixture.Object("StartButton").GetComponentInChildren<Text>()!.text);
        Assert.Equal("ろうかダッシュ", Fixture.Component<Text>("Title").text);
        Assert.Equal("言語", Fixture.Component<Text>("LabelLanguage").text);
        Assert.Equal("記録なし", Fixture.Object("Hard").transform.Find("Best")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("ja", prefs.GetString(GameSettings.LanguageKey));

        // A new run of the app on an English device speaks Japanese from the first frame of the match.
        var m = Fixture.Open("Field", SystemLanguage.English, prefs);
        m.Tick(Fixture.Frame);
        Assert.Equal("90秒間を逃げ切れ", Fixture.Component<Text>("TextStart").text);
        Assert.StartsWith("スコア", CanvasController.instance!.textScore.text);

        OpenSettings(prefs, SystemLanguage.English);
        // The saved choice is Japanese, the last in the cycle, so one press wraps round to Auto.
        Press("ButtonLanguage");
        Assert.Equal("Auto", Shown("ButtonLanguage")); // the device's language again
        Assert.Equal("START", Fixture.Object("StartButton").GetComponentInChildren<Text>()!.text);
    }
}
