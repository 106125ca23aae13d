using System.Globalization;
using CorridorDash.Game.Audio;
using CorridorDash.Platform;

namespace CorridorDash.Game.Match;

/// <summary>
/// The player's settings as kept in the preferences store, and how each one takes effect. Music
/// uses the music controller's own key ("str_BGM": "0" on, anything else off); the others live
/// under keys of the game's own. A value that does not parse counts as absent.
/// </summary>
public static class GameSettings
{
    public const string MusicKey = "str_BGM";
    public const string EffectsKey = "cd_effectsVolume";
    public const string ShadowsKey = "cd_shadows";
    public const string FullscreenKey = "cd_fullscreen";
    public const string LanguageKey = "cd_language";

    /// <summary>Effects volume in tenths, 0 to 10; full volume by default.</summary>
    public const int EffectsSteps = 10;

    public enum Language { Auto, English, Japanese }

    static Preferences Prefs => Services.Preferences;

    public static bool MusicOn
    {
        get => !Prefs.HasKey(MusicKey) || Prefs.GetString(MusicKey).Trim() == "0";
        set => Prefs.SetString(MusicKey, value ? "0" : "1");
    }

    /// <summary>Effects volume in steps of a tenth (0 silent … 10 full).</summary>
    public static int EffectsLevel
    {
        get => int.TryParse(Prefs.GetString(EffectsKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? Math.Clamp(v, 0, EffectsSteps) : EffectsSteps;
        set => Prefs.SetString(EffectsKey, Math.Clamp(value, 0, EffectsSteps).ToString(CultureInfo.InvariantCulture));
    }

    public static float EffectsVolume => EffectsLevel / (float)EffectsSteps;

    /// <summary>The stored shadow quality, or null when the player never chose one.</summary>
    public static ShadowQuality? Shadows
    {
        get => Prefs.GetString(ShadowsKey, "") switch { "off" => ShadowQuality.Off, "low" => ShadowQuality.Low, "high" => ShadowQuality.High, _ => null };
        set => Prefs.SetString(ShadowsKey, value switch { ShadowQuality.Off => "off", ShadowQuality.Low => "low", _ => "high" });
    }

    public static bool Fullscreen
    {
        get => Prefs.GetString(FullscreenKey, "0") == "1";
        set => Prefs.SetString(FullscreenKey, value ? "1" : "0");
    }

    public static Language LanguageChoice
    {
        get => Prefs.GetString(LanguageKey, "") switch { "en" => Language.English, "ja" => Language.Japanese, _ => Language.Auto };
        set => Prefs.SetString(LanguageKey, value switch { Language.English => "en", Language.Japanese => "ja", _ => "auto" });
    }

    /// <summary>The language the app was started with (the device's, or the one asked for at launch): what "Auto" means.</summary>
    sealed class LaunchLanguage { public SystemLanguage value; }

    static SystemLanguage Launch()
    {
        var w = World.Current;
        var l = w.GetService<LaunchLanguage>();
        if (l == null) { l = new LaunchLanguage { value = Services.App.systemLanguage }; w.SetService(l); }
        return l.value;
    }

    /// <summary>Makes the stored language the game's language.</summary>
    public static void ApplyLanguage()
    {
        var launch = Launch();
        Services.App.systemLanguage = LanguageChoice switch
        {
            Language.English => SystemLanguage.English,
            Language.Japanese => SystemLanguage.Japanese,
            _ => launch,
        };
    }

    /// <summary>Applies every setting to the scene that has just opened.</summary>
    public static void ApplyAll()
    {
        ApplyLanguage();
        ApplyMusic(glide: false);
        ApplyEffects();
        ApplyShadows();
        // Only a choice the player made overrides how the window was opened.
        if (Prefs.HasKey(FullscreenKey)) Services.App.fullscreen = Fullscreen;
    }

    /// <summary>Music on or off through the music controller's own target volume.</summary>
    public static void ApplyMusic(bool glide)
    {
        var bgm = BGMController.instance;
        if (bgm == null) return;
        bool on = MusicOn;
        bgm.SetTargetVolumeOn(on);
        if (!on && !glide) bgm.audioSource.volume = 0f;
    }

    /// <summary>Every effect source (all but the music's) plays at the chosen volume, those made later too.</summary>
    public static void ApplyEffects() => SoundGroups.Effects(World.Current).volume = EffectsVolume;

    public static void ApplyShadows()
    {
        if (Shadows is ShadowQuality q) RenderSettings.Current.shadowQuality = q;
    }
}

/// <summary>
/// Applies the stored settings when a scene opens (language, music, effects volume, shadows,
/// fullscreen), and keeps the fullscreen choice when the player switches it with F11.
/// </summary>
// Before the title menu translates its labels and the match HUD shows its lines.
[RunOrder(-200)]
public class SettingsApplier : Behaviour
{
    bool shownFullscreen;

    protected override void OnCreate()
    {
        GameSettings.ApplyLanguage();
        // Before anything of the new scene makes a sound.
        GameSettings.ApplyEffects();
    }

    protected override void OnStart()
    {
        GameSettings.ApplyAll();
        // The scene was built before the stored language was known: write its own labels anew.
        var scene = World.Current.Scenes.ActiveScene;
        if (scene != null) foreach (var root in scene.RootObjects) GameTexts.Relabel(root);
        shownFullscreen = Services.App.fullscreen;
    }

    protected override void OnFrame()
    {
        bool fs = Services.App.fullscreen;
        if (fs == shownFullscreen) return;
        shownFullscreen = fs;
        GameSettings.Fullscreen = fs;
    }
}
