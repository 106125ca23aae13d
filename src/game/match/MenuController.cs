using System.Globalization;
using CorridorDash.Game.Audio;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The title: menu music, translated labels, the level chosen last time selected among the
/// level toggles. START saves the level under "str_level" and starts the match; the back key
/// quits the app.
/// </summary>
public class MenuController : Behaviour
{
    /// <summary>Holder of the level toggles: it carries the toggle group; the toggles sit on it or below it.</summary>
    public SceneObject tgLevel = null!;
    public AudioClip? clipToggle;
    public AudioClip? clipStart;

    List<Toggle> listLevel = new();

    public const string LevelKey = "str_level";

    internal IReadOnlyList<Toggle> Levels => listLevel;

    protected override void OnStart()
    {
        BGMController.instance!.PlayBGM(BGMController.Clip.Menu);
        listLevel = new List<Toggle>(5);
        Localizer.LocalizeVisibleLabels();
        SetToggles(LevelKey, listLevel, tgLevel);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Services.App.runInBackground = false;
            Services.App.Quit();
        }
    }

    /// <summary>Saves the level and starts the match.</summary>
    public void DoStart()
    {
        DoSave();
        SoundController.instance!.Play(clipStart);
        SceneController.instance!.LoadScene("Field", 2.0f);
    }

    public void SoundToggleClick() => SoundController.instance!.audioSource.PlayOneShot(clipToggle);

    void SetToggles(string keyString, List<Toggle> list, SceneObject tg)
    {
        var prefs = Services.Preferences;
        string stored = prefs.HasKey(keyString) ? prefs.GetString(keyString) : "0";
        list.AddRange(tg.GetComponentsInChildren<Toggle>());
        if (list.Count == 0)
        {
            Log.Warning($"MenuController: no toggles under '{tg.name}' for {keyString}");
            return;
        }
        // A stored value that is no number or names no toggle (edited by hand, or the scene has
        // fewer toggles now) selects the first one, as on the very first run.
        if (!int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= list.Count)
        {
            Log.Warning($"MenuController: {keyString} \"{stored}\" names none of the {list.Count} toggles; selecting the first");
            index = 0;
        }
        list[index].isOn = true;
    }

    void SaveToggles(string keyString, List<Toggle> list, SceneObject tg)
    {
        var group = tg.GetComponent<ToggleGroup>();
        var selected = group?.ActiveToggles().FirstOrDefault();
        int position = selected == null ? -1 : list.IndexOf(selected);
        if (position < 0)
        {
            Log.Warning($"MenuController: no toggle of '{tg.name}' is on; {keyString} left as it was");
            return;
        }
        Services.Preferences.SetString(keyString, string.Format(CultureInfo.InvariantCulture, "{0}", position));
    }

    void DoSave()
    {
        SaveToggles(LevelKey, listLevel, tgLevel);
        Services.Preferences.Flush();
    }
}
