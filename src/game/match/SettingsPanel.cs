using CorridorDash.Game.Audio;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The title's settings: music on or off, effects volume, shadows, fullscreen and language. Each
/// change takes effect at once and is saved. A language change rewrites the title's labels in
/// the new language, so this behaviour remembers their English keys before the menu translates them.
/// </summary>
// Before the menu's start hook translates the labels.
[RunOrder(-100)]
public class SettingsPanel : Behaviour
{
    public SceneObject panel = null!;
    /// <summary>The title's canvas: every keyed label below it is rewritten on a language change.</summary>
    public SceneObject canvas = null!;
    public Text textMusic = null!;
    public Text textEffects = null!;
    public Text textShadows = null!;
    public Text textFullscreen = null!;
    public Text textLanguage = null!;
    /// <summary>The level toggles' best-score lines, one per level in toggle order.</summary>
    public List<Text> bestLines = new();
    public AudioClip? clipToggle;

    // The title's labels and their English texts, taken before the first translation.
    readonly List<(Text label, string key)> titleLabels = new();

    protected override void OnStart()
    {
        World.Current.ForEachActive(o =>
        {
            if (o.GetComponent<TextKey>() != null) return;
            foreach (var label in o.GetComponents<Text>()) titleLabels.Add((label, label.text));
        });
        panel.SetActive(false);
        Refresh();
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    public void ToggleMusic()
    {
        GameSettings.MusicOn = !GameSettings.MusicOn;
        GameSettings.ApplyMusic(glide: true);
        Changed();
    }

    public void EffectsDown() => SetEffects(GameSettings.EffectsLevel - 1);
    public void EffectsUp() => SetEffects(GameSettings.EffectsLevel + 1);

    void SetEffects(int level)
    {
        GameSettings.EffectsLevel = level;
        GameSettings.ApplyEffects();
        Changed();
    }

    public void CycleShadows()
    {
        var now = RenderSettings.Current.shadowQuality;
        GameSettings.Shadows = now switch { ShadowQuality.High => ShadowQuality.Off, ShadowQuality.Off => ShadowQuality.Low, _ => ShadowQuality.High };
        GameSettings.ApplyShadows();
        Changed();
    }

    public void ToggleFullscreen()
    {
        bool fs = !Services.App.fullscreen;
        GameSettings.Fullscreen = fs;
        Services.App.fullscreen = fs;
        Changed();
    }

    public void CycleLanguage()
    {
        GameSettings.LanguageChoice = GameSettings.LanguageChoice switch
        {
            GameSettings.Language.Auto => GameSettings.Language.English,
            GameSettings.Language.English => GameSettings.Language.Japanese,
            _ => GameSettings.Language.Auto,
        };
        GameSettings.ApplyLanguage();
        foreach (var (label, key) in titleLabels)
            if (!label.IsDestroyed) label.text = Localizer.LocalizedString(key);
        Changed();
    }

    void Changed()
    {
        Services.Preferences.Flush();
        SoundController.instance?.audioSource.PlayOneShot(clipToggle);
        Refresh();
    }

    /// <summary>Writes the current values and the keyed labels in the current language.</summary>
    void Refresh()
    {
        GameTexts.Relabel(canvas);
        textMusic.text = GameTexts.Get(GameSettings.MusicOn ? "ON" : "OFF");
        textEffects.text = $"{GameSettings.EffectsLevel * 10} %";
        textShadows.text = GameTexts.Get(RenderSettings.Current.shadowQuality switch { ShadowQuality.Off => "Off", ShadowQuality.Low => "Low", _ => "High" });
        textFullscreen.text = GameTexts.Get(Services.App.fullscreen ? "ON" : "OFF");
        textLanguage.text = GameSettings.LanguageChoice switch
        {
            GameSettings.Language.English => GameTexts.English,
            GameSettings.Language.Japanese => GameTexts.Japanese,
            _ => GameTexts.Get("Auto"),
        };
        for (int i = 0; i < bestLines.Count; i++) bestLines[i].text = BestScores.Line("Best", BestScores.Get(i));
    }
}
