/*
 * Checks the texts a player reads against literal English and Japanese strings, and what the
 * result panel covers. Button labels need an opened match scene and are found by object name,
 * whereas ad texts need only Fixture.App with a language and saved preferences before
 * AdKit.Creative is asked for one.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

/// <summary>The camera button and the ads speak the game's language; the result panel clears its corner.</summary>
public class TranslatedTextsTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "NEAR", "FAR", "JUMP")]
    [InlineData(SystemLanguage.Japanese, "近い", "遠い", "ジャンプ")]
    public void MatchButtons_AreLabelledInTheGamesLanguage(SystemLanguage language, string near, string far, string jump)
    {
        var w = Fixture.Open("Field", language);
        w.Tick(Fixture.Frame);
        Assert.Equal(jump, Fixture.Object("JumpButton").GetComponentInChildren<Text>()!.text);
        // The same Text is read before and after the press with no frame between, so the label has
        // to change during the press itself.
        var label = Fixture.Object("ButtonCamera").GetComponentInChildren<Text>()!;
        Assert.Equal(near, label.text);
        Fixture.Component<Button>("ButtonCamera").Press();
        Assert.Equal(far, label.text);
    }

    /// <summary>
    /// The turn selects the kind of ad: 0 a tip, 1 the best score, 2 another level. Scores are
    /// padded to eight digits, so 4321 reads 00004321.
    /// </summary>
    public static TheoryData<string, SystemLanguage, int, string, string, string> Ads => new()
    {
        // name, language, turn, headline, body, action (saved level 1, best 4321 on it)
        { "tip", SystemLanguage.English, 0, "Corridor Dash tip", "Hunters lose you behind corners: turn often.", "Got it" },
        { "tip, Japanese", SystemLanguage.Japanese, 0, "ろうかダッシュのヒント", "角を曲がればハンターはキミを見失う。こまめに曲がろう。", "わかった" },
        { "best", SystemLanguage.English, 1, "Your best run", "Normal: 00004321", "Beat it" },
        { "best, Japanese", SystemLanguage.Japanese, 1, "キミのベスト", "ふつう：00004321", "記録をぬこう" },
        { "next level", SystemLanguage.English, 2, "Another level to try", "Hard: 20 hunters for 90 seconds.", "Try Hard" },
        { "next level, Japanese", SystemLanguage.Japanese, 2, "ほかのレベルにも挑戦", "むずかしい：ハンター20人から90秒間", "むずかしいに挑戦" },
    };

    [Theory, MemberData(nameof(Ads))]
    public void AdContent_IsWrittenInTheGamesLanguage(string name, SystemLanguage language, int turn, string headline, string body, string action)
    {
        var prefs = new Preferences();
        prefs.SetString(MenuController.LevelKey, "1");
        // The key ends in the level saved above, so the best-score ad finds a score for Normal.
        prefs.SetString("cd_best_1", "4321");
        Fixture.App(language, prefs);
        var ad = AdKit.Creative(AdFormat.Banner, turn);
        Assert.True((headline, body, action) == (ad.headline, ad.body, ad.action), $"{name}: {ad}");
    }

    [Fact]
    public void ResultPanel_HidesTheMiniMapAndTheCameraButton()
    {
        var w = Fixture.Open("Field");
        w.Tick(Fixture.Frame);
        // Both objects are fetched before the panel opens. activeInHierarchy also turns false when
        // only a parent is switched off, so either way of hiding them passes.
        var map = Fixture.Object("MiniMap");
        var button = Fixture.Object("ButtonCamera");
        CanvasController.instance!.ShowPanelFinish(0f, "You Lose");
        Assert.False(map.activeInHierarchy, "mini-map still over the result card");
        Assert.False(button.activeInHierarchy, "camera button still over the result card");
    }
}
