using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>
/// The title's extras: a best-score line under each level toggle, and the SETTINGS button with
/// its panel (music, effects volume, shadows, fullscreen, language).
/// </summary>
public static class TitleSettings
{
    /// <summary>A label written through the game's own text table, in the current language.</summary>
    public static Text Keyed(Text label, string key)
    {
        label.gameObject.AddComponent<TextKey>().key = key;
        label.text = GameTexts.Get(key);
        return label;
    }

    public static void Build(SceneBuilder b, SceneObject canvas, IReadOnlyList<Toggle> levels)
    {
        var c = canvas.transform;
        var host = b.Create("SettingsPanel");
        var settings = host.AddComponent<SettingsPanel>();
        settings.canvas = canvas;
        settings.clipToggle = GameAudio.Toggle;

        // Best scores under the level toggles.
        foreach (var toggle in levels)
        {
            var line = UiKit.LabelAt(b, "Best", toggle.transform, "", 20, UiKit.Ink.WithAlpha(0.8f), 0.5f, 0f, 220f, 26f, 0f, -20f);
            settings.bestLines.Add(line);
        }

        var open = UiKit.Button(b, "SettingsButton", c, "", 1f, 0f, 250f, 80f, UiKit.Board, UiKit.Chalk, 32, -170f, 168f);
        Keyed(open.GetComponentInChildren<Text>()!, "SETTINGS");
        open.onClick.Bind(settings, nameof(SettingsPanel.Open));

        // The panel: a veil that takes the clicks, and a sheet of paper with one row per setting.
        var panel = UiKit.Fill(b, "PanelSettings", c, UiKit.BoardDeep.WithAlpha(0.45f), raycast: true);
        settings.panel = panel;
        var sheet = UiKit.Panel(b, "SettingsSheet", panel.transform, 0.5f, 0.5f, 640f, 520f, UiKit.Paper.WithAlpha(0.98f), 0f, 0f, 24f, UiKit.Trim, 5f);
        var s = sheet.transform;
        var head = UiKit.Panel(b, "SettingsHead", s, 0.5f, 1f, 630f, 84f, UiKit.Board, 0f, -47f, 20f);
        Keyed(UiKit.Label(b, "TextSettings", head.transform, "", 42, UiKit.Chalk, TextAnchor.MiddleCenter, shadow: true), "Settings");

        float y = -135f;
        settings.textMusic = Row(b, s, "Music", ref y, settings, nameof(SettingsPanel.ToggleMusic));
        settings.textEffects = VolumeRow(b, s, ref y, settings);
        settings.textShadows = Row(b, s, "Shadows", ref y, settings, nameof(SettingsPanel.CycleShadows));
        settings.textFullscreen = Row(b, s, "Fullscreen", ref y, settings, nameof(SettingsPanel.ToggleFullscreen));
        settings.textLanguage = Row(b, s, "Language", ref y, settings, nameof(SettingsPanel.CycleLanguage));

        var close = UiKit.Button(b, "ButtonClose", s, "", 0.5f, 0f, 240f, 70f, UiKit.Marker, UiKit.Chalk, 32, 0f, 52f);
        Keyed(close.GetComponentInChildren<Text>()!, "CLOSE");
        close.onClick.Bind(settings, nameof(SettingsPanel.Close));
    }

    const float RowStep = 66f;

    /// <summary>A setting's name on the left and a button showing its value on the right (a press changes it).</summary>
    static Text Row(SceneBuilder b, Transform sheet, string key, ref float y, SettingsPanel settings, string action)
    {
        Keyed(UiKit.LabelAt(b, "Label" + key, sheet, "", 30, UiKit.Ink, 0f, 1f, 300f, 56f, 190f, y, TextAnchor.MiddleLeft), key);
        var button = UiKit.Button(b, "Button" + key, sheet, "", 1f, 1f, 210f, 54f, UiKit.Leaf, UiKit.Chalk, 28, -150f, y);
        button.onClick.Bind(settings, action);
        y -= RowStep;
        return button.GetComponentInChildren<Text>()!;
    }

    /// <summary>The effects volume: − and + around the value.</summary>
    static Text VolumeRow(SceneBuilder b, Transform sheet, ref float y, SettingsPanel settings)
    {
        Keyed(UiKit.LabelAt(b, "LabelEffects", sheet, "", 30, UiKit.Ink, 0f, 1f, 300f, 56f, 190f, y, TextAnchor.MiddleLeft), "Effects");
        var down = UiKit.Button(b, "ButtonEffectsDown", sheet, "-", 1f, 1f, 54f, 54f, UiKit.Leaf, UiKit.Chalk, 34, -228f, y);
        down.onClick.Bind(settings, nameof(SettingsPanel.EffectsDown));
        var value = UiKit.LabelAt(b, "TextEffects", sheet, "", 28, UiKit.Ink, 1f, 1f, 100f, 54f, -150f, y);
        var up = UiKit.Button(b, "ButtonEffectsUp", sheet, "+", 1f, 1f, 54f, 54f, UiKit.Leaf, UiKit.Chalk, 34, -72f, y);
        up.onClick.Bind(settings, nameof(SettingsPanel.EffectsUp));
        y -= RowStep;
        return value;
    }
}
