/*
 * Checks how a level's best score is kept in the preferences and shown on the result card and the
 * title screen. The table test calls BestScores.Record directly, while the others open a scene on
 * prepared preferences and read its text lines. Each level has its own key, and the Preferences
 * object handed to Fixture is what carries a best from one scene to the next.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

public class BestScoreTests
{
    static GameController Game => GameController.instance!;

    /// <summary>
    /// Columns are case name, stored text, new score, whether it is a new best, and the text stored
    /// afterwards. Scores are rounded before they are compared: 4999.8 becomes 5000 and only ties
    /// with 5000. Seven digits are kept, so 123456789 becomes 123456800 and still beats 123456700.
    /// </summary>
    public static TheoryData<string, string?, float, bool, string?> Records => new()
    {
        { "first score above zero", null, 1234.4f, true, "1234" },
        { "first score of zero is no best", null, 0f, false, null },
        { "a tie keeps the old best", "5000", 4999.8f, false, "5000" },
        { "beaten by a point", "5000", 5001f, true, "5001" },
        { "lower score", "5000", 120f, false, "5000" },
        { "stored text that is no number counts as none", "lots", 10f, true, "10" },
        { "negative stored text counts as none", "-5", 3f, true, "3" },
        { "seven significant digits as shown", "123456700", 123456789f, true, "123456800" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_keeps_the_best_whole_score_as_the_score_line_shows_it(string name, string? stored, float score, bool beats, string? after)
    {
        var prefs = new Preferences();
        var w = Fixture.App(prefs: prefs);
        if (stored != null) prefs.SetString(BestScores.Key(1), stored);
        // Compared by hand instead of with Assert.Equal, so that a failure can print the case
        // name.
        Assert.True(beats == BestScores.Record(1, score), name);
        Assert.Equal(after, prefs.HasKey(BestScores.Key(1)) ? prefs.GetString(BestScores.Key(1)) : null);
        Assert.False(prefs.HasKey(BestScores.Key(0)), "another level's best was touched");
    }

    /// <summary>
    /// Reads the canvas of the scene open now, so call it again after each Fixture.Open. The badge
    /// is found through its parent's transform, which works while it is hidden too.
    /// </summary>
    static (Text best, SceneObject badge) ResultLines()
    {
        var card = CanvasController.instance!.panelFinish.transform.Find("Card")!;
        return (card.Find("TextBest")!.gameObject.GetComponent<Text>()!, card.Find("NewBest")!.gameObject);
    }

    [Fact]
    public void A_match_that_beats_the_level_best_saves_it_and_says_so_and_a_weaker_one_does_not()
    {
        var prefs = new Preferences();
        prefs.SetString(MenuController.LevelKey, "2");
        prefs.SetString(BestScores.Key(2), "400");
        var w = Fixture.Open("Field", prefs: prefs);
        w.RunUntil(() => Game.isPlaying, 5f);
        // The fraction is rounded away before saving, giving 10500; the card pads the same number
        // to eight digits.
        Game.AddScore(10500.4f);
        Game.Lose();
        w.Tick(Fixture.Frame);
        var (best, badge) = ResultLines();
        Assert.Equal("10500", prefs.GetString(BestScores.Key(2)));
        Assert.Equal("BEST 00010500", best.text);
        Assert.True(badge.activeInHierarchy);
        Assert.Equal("New best!", badge.GetComponentInChildren<Text>()!.text);

        // The next match at the same level scores less: the best stays, no badge.
        w = Fixture.Open("Field", SystemLanguage.Japanese, prefs);
        w.RunUntil(() => Game.isPlaying, 5f);
        Game.AddScore(900f);
        // Ended at once: left to run, an item could land on the standing player and pay 10000.
        Game.Lose();
        w.Tick(Fixture.Frame);
        (best, badge) = ResultLines();
        Assert.Equal("10500", prefs.GetString(BestScores.Key(2)));
        Assert.Equal("ベスト 00010500", best.text);
        Assert.False(badge.activeInHierarchy);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Best 00010500", "Best 00000007", "No best yet")]
    [InlineData(SystemLanguage.Japanese, "ベスト 00010500", "ベスト 00000007", "記録なし")]
    public void The_title_shows_each_levels_best_under_its_toggle(SystemLanguage language, string easy, string normal, string hard)
    {
        var prefs = new Preferences();
        prefs.SetString(BestScores.Key(0), "10500");
        prefs.SetString(BestScores.Key(1), "7");
        var w = Fixture.Open("Main", language, prefs);
        w.Tick(Fixture.Frame);
        string Line(string level) => Fixture.Object(level).transform.Find("Best")!.gameObject.GetComponent<Text>()!.text;
        // Hard has no stored best, so it shows the placeholder text instead of eight zeros.
        Assert.Equal(new[] { easy, normal, hard }, new[] { Line("Easy"), Line("Normal"), Line("Hard") });
    }
}
