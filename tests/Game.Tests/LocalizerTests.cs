/*
 * Pins down the text lookup: a known key is translated when the app's language is Japanese, and in
 * every other row the text comes back unchanged. Each test sets up the app through Fixture.App
 * first, because the lookup takes its language from there.
 */
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

public class LocalizerTests
{
    [Theory]
    [InlineData(SystemLanguage.Japanese, "START", "スタート")]
    [InlineData(SystemLanguage.Japanese, "Corridor Dash", "ろうかダッシュ")]
    [InlineData(SystemLanguage.Japanese, "You Win!!", "逃げ切り成功\uFF01")]
    [InlineData(SystemLanguage.Japanese, "You Lose", "ざんねん\u3002キミの負け")]
    [InlineData(SystemLanguage.Japanese, "Just Run Away 90 seconds", "90秒間を逃げ切れ")]
    [InlineData(SystemLanguage.Japanese, "Level", "レベル")]
    [InlineData(SystemLanguage.Japanese, "Easy", "やさしい")]
    [InlineData(SystemLanguage.Japanese, "Normal", "ふつう")]
    [InlineData(SystemLanguage.Japanese, "Hard", "むずかしい")]
    [InlineData(SystemLanguage.Japanese, "TRY AGAIN", "もういっかい")]
    [InlineData(SystemLanguage.Japanese, "SCORE", "スコア")]
    [InlineData(SystemLanguage.Japanese, "Time Left", "残り時間")]
    [InlineData(SystemLanguage.Japanese, "Start", "Start")] // keys are case-sensitive
    [InlineData(SystemLanguage.Japanese, "start", "start")]
    [InlineData(SystemLanguage.Japanese, " START", " START")] // and not trimmed
    [InlineData(SystemLanguage.Japanese, "スタート", "スタート")] // a translation is no key: twice is harmless
    [InlineData(SystemLanguage.Japanese, "", "")]
    [InlineData(SystemLanguage.Japanese, "MENU", "MENU")]
    [InlineData(SystemLanguage.English, "START", "START")]
    [InlineData(SystemLanguage.Chinese, "START", "START")]
    [InlineData(SystemLanguage.Korean, "SCORE", "SCORE")]
    [InlineData(SystemLanguage.Other, "Time Left", "Time Left")]
    public void Translates_only_keys_and_only_in_Japanese(SystemLanguage language, string text, string expected)
    {
        Fixture.App(language);
        Assert.Equal(expected, Localizer.LocalizedString(text));
    }

    /// <summary>
    /// The language changes between two lookups of the same key, so a language or result remembered
    /// from the first call would return "Level" again and fail.
    /// </summary>
    [Fact]
    public void Language_is_asked_on_every_call()
    {
        Fixture.App(SystemLanguage.English);
        Assert.Equal("Level", Localizer.LocalizedString("Level"));
        Services.App.systemLanguage = SystemLanguage.Japanese;
        Assert.Equal("レベル", Localizer.LocalizedString("Level"));
    }
}
