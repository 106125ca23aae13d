using System.Globalization;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The best score of each level, kept in the preferences store as the whole number the score
/// line shows ("cd_best_0" for the first level, and so on). A stored value that is not a
/// non-negative whole number counts as no best yet.
/// </summary>
public static class BestScores
{
    public const string KeyPrefix = "cd_best_";

    public static string Key(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best of <paramref name="level"/>, or null when none is stored.</summary>
    public static long? Get(int level)
    {
        var prefs = Services.Preferences;
        string k = Key(level);
        if (!prefs.HasKey(k)) return null;
        return long.TryParse(prefs.GetString(k), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
    }

    /// <summary>The score as the score line writes it: a whole number (7 significant digits, rounded at the units).</summary>
    public static long Shown(float score)
    {
        if (!float.IsFinite(score) || score <= 0f) return 0;
        return long.Parse(score.ToString("0", CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores <paramref name="score"/> as the level's best when it beats the stored one (a first
    /// score counts when it is above zero) and flushes the store; true when it did.
    /// </summary>
    public static bool Record(int level, float score)
    {
        long shown = Shown(score);
        long? best = Get(level);
        if (best is long b ? shown <= b : shown <= 0) return false;
        Services.Preferences.SetString(Key(level), shown.ToString(CultureInfo.InvariantCulture));
        Services.Preferences.Flush();
        return true;
    }

    /// <summary>"Best 00012345", or "No best yet" (translated).</summary>
    public static string Line(string label, long? best) =>
        best is long b ? string.Create(CultureInfo.InvariantCulture, $"{GameTexts.Get(label)} {b:00000000}") : GameTexts.Get("No best yet");

    /// <summary>The level the match is played at, as the hunter spawner reads it ("str_level", default 0).</summary>
    public static int CurrentLevel()
    {
        var prefs = Services.Preferences;
        string s = prefs.HasKey(MenuController.LevelKey) ? prefs.GetString(MenuController.LevelKey) : "0";
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) && l >= 0 ? l : 0;
    }
}

/// <summary>
/// On the result panel: the level's best score, and "New best!" when this match beat it. The
/// score is recorded once, in the frame the result panel opens.
/// </summary>
public class BestScoreRecorder : Behaviour
{
    public Text textBest = null!;
    public SceneObject newBest = null!;

    int level;
    bool recorded;

    protected override void OnStart()
    {
        level = BestScores.CurrentLevel();
        newBest.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (recorded) return;
        var hud = CanvasController.instance;
        var game = GameController.instance;
        if (hud == null || game == null || !hud.panelFinish.activeInHierarchy) return;
        recorded = true;
        bool beat = BestScores.Record(level, game.Score);
        textBest.text = BestScores.Line("BEST", BestScores.Get(level));
        newBest.SetActive(beat);
        if (beat) Log.Info($"New best for level {level}: {BestScores.Shown(game.Score)}");
    }
}
