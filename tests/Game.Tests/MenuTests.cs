/*
 * Drives the title menu: which level it selects from the stored "str_level", and what START, the
 * back key and a pointer click do with the selection. The stored value is a position in
 * Menu.Levels, not a level name, so the set of active toggles decides its meaning. OpenTitle runs
 * the one frame in which the menu reads the preferences and selects a toggle. Tests about saving
 * use a real file in a temporary folder, the others keep preferences in memory.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and no stored level leaks into another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cd-menu-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "preferences.txt");

    /// <summary>
    /// Tests that save nothing leave no folder behind; the delete then throws, and the empty catch
    /// keeps that from failing them.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    static MenuController Menu => SceneObject.FindFirstOfType<MenuController>()!;

    /// <summary>
    /// Returns an array, so a test can catch two toggles being on at once as well as the wrong one.
    /// </summary>
    static string[] SelectedLevels() =>
        Menu.Levels.Where(t => t.isOn).Select(t => t.gameObject.name).ToArray();

    /// <summary>
    /// Single throws when the name is missing or doubled, so a renamed toggle fails here and not in
    /// a later assertion.
    /// </summary>
    static Toggle Level(string name) => Menu.Levels.Single(t => t.gameObject.name == name);

    static World OpenTitle(Preferences prefs, SystemLanguage language = SystemLanguage.English)
    {
        var w = Fixture.Open("Main", language, prefs);
        w.Tick(Fixture.Frame);
        return w;
    }

    [Fact]
    public void First_run_selects_the_first_level_and_the_labels_are_translated()
    {
        OpenTitle(new Preferences(), SystemLanguage.Japanese);
        Assert.Equal(new[] { "Easy" }, SelectedLevels());
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, Menu.Levels.Select(t => t.gameObject.name));
        Assert.Equal("ろうかダッシュ", Fixture.Component<Text>("Title").text);
        Assert.Equal("むずかしい", Level("Hard").transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Start_saves_and_flushes_the_level_before_the_switch_and_it_survives_a_restart_of_the_app()
    {
        var w = OpenTitle(new Preferences(PrefsFile));
        Level("Hard").isOn = true;
        Fixture.Component<Button>("StartButton").Press();
        // Read before any further frame, so the level must reach the disk within the press itself.
        // "Hard" is third in the list, hence index 2.
        Assert.Contains("str_level=2", File.ReadAllText(PrefsFile));
        Assert.Equal("Main", w.Scenes.activeSceneName); // the switch happens later
        w.Tick(Fixture.Frame);
        Assert.Equal("Field", w.Scenes.activeSceneName);

        // A new run of the app reads the file again.
        OpenTitle(new Preferences(PrefsFile));
        Assert.Equal(new[] { "Hard" }, SelectedLevels());
    }

    [Fact]
    public void Back_key_quits_at_once_and_stores_nothing()
    {
        var prefs = new Preferences(PrefsFile);
        var w = OpenTitle(prefs);
        Level("Normal").isOn = true;
        Input.State.FeedKey(Key.Escape, true);
        w.Tick(Fixture.Frame);
        Assert.True(Services.App.QuitRequested);
        Assert.False(Services.App.runInBackground);
        Assert.False(prefs.HasKey("str_level"));
        // The changed toggle must not reach the preferences in memory, nor may quitting create the
        // file.
        Assert.False(File.Exists(PrefsFile));
        Assert.False(Services.App.ActivityIndicatorOn); // no scene switch, no fade
    }

    [Fact]
    public void Inactive_level_toggle_is_skipped_and_the_later_indices_shift_down()
    {
        var prefs = new Preferences();
        prefs.SetString("str_level", "1");
        var w = Fixture.Open("Main", SystemLanguage.English, prefs);
        // This must come before the first frame, when the menu collects its toggles. Without
        // "Normal" the list is Easy 0, Hard 1, so the stored 1 now selects "Hard" and START writes
        // 1 again.
        SceneObject.Find("Normal")!.SetActive(false);
        w.Tick(Fixture.Frame);
        Assert.Equal(new[] { "Easy", "Hard" }, Menu.Levels.Select(t => t.gameObject.name));
        Assert.Equal(new[] { "Hard" }, SelectedLevels());
        Fixture.Component<Button>("StartButton").Press();
        Assert.Equal("1", prefs.GetString("str_level"));
    }

    // A stored level the menu cannot use selects the first toggle, says so once, and START then
    // writes a good value again.
    [Theory]
    [InlineData("0", "Easy", false)]
    [InlineData("2", "Hard", false)]
    [InlineData(" 1 ", "Normal", false)] // read as a decimal integer, surrounding blanks allowed
    [InlineData("3", "Easy", true)]
    [InlineData("-1", "Easy", true)]
    [InlineData("abc", "Easy", true)]
    [InlineData("", "Easy", true)]
    [InlineData("1.5", "Easy", true)]
    [InlineData("99999999999", "Easy", true)]
    public void Stored_level_that_names_no_toggle_falls_back_to_the_first(string stored, string selected, bool warns)
    {
        var prefs = new Preferences();
        prefs.SetString("str_level", stored);
        using var log = Log.Capture();
        var w = OpenTitle(prefs);
        Assert.Equal(new[] { selected }, SelectedLevels());
        // The fallback warns a single time, while a usable value, even one with blanks around it,
        // gives no warning. The longest number fails because it does not fit a 32-bit integer.
        Assert.Equal(warns ? 1 : 0, log.Lines.Count(l => l.StartsWith("MenuController: str_level")));

        Level("Normal").isOn = true;
        Fixture.Component<Button>("StartButton").Press();
        Assert.Equal("1", prefs.GetString("str_level"));
        w.Tick(Fixture.Frame);
        Assert.Equal("Field", w.Scenes.activeSceneName);
        Fixture.NoFailures(log);
    }

    [Fact]
    public void Level_toggle_clicks_on_pointer_down()
    {
        var w = OpenTitle(new Preferences());
        var source = Audio.SoundController.instance!.audioSource;
        var hard = Level("Hard");
        var r = hard.GetComponent<RectTransform>()!.ScreenRect;
        // The press and the release are fed in separate frames over the toggle's centre. The sound
        // belongs to the press, the change of state to the release, so each is checked after its
        // own frame.
        Input.State.FeedMousePosition(r.center);
        Input.State.FeedMouseButton(0, true);
        w.Tick(Fixture.Frame);
        Assert.Equal(1, source.OneShotCount);
        Assert.False(hard.isOn); // the toggle itself reacts to the completed click
        Input.State.FeedMouseButton(0, false);
        w.Tick(Fixture.Frame);
        Assert.True(hard.isOn);
    }
}
