using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The game's labels are English and the English text is the key of the Japanese table. With the
/// device language Japanese a key comes back translated; every other text, and every text in any
/// other language, comes back unchanged.
/// </summary>
public class Localizer : Behaviour
{
    static readonly Dictionary<string, string> dict = new(StringComparer.Ordinal)
    {
        ["Corridor Dash"] = "ろうかダッシュ",
        ["Just Run Away 90 seconds"] = "90秒間を逃げ切れ",
        ["Level"] = "レベル",
        ["Easy"] = "やさしい",
        ["Normal"] = "ふつう",
        ["Hard"] = "むずかしい",
        ["START"] = "スタート",
        ["You Win!!"] = "逃げ切り成功\uFF01",
        ["You Lose"] = "ざんねん\u3002キミの負け",
        ["TRY AGAIN"] = "もういっかい",
        ["SCORE"] = "スコア",
        ["Time Left"] = "残り時間",
    };

    /// <summary>The Japanese text of <paramref name="key"/> when the device speaks Japanese, else the key itself.</summary>
    public static string LocalizedString(string key)
    {
        // Asked on every call: the device language can change while the app runs.
        if (Services.App.systemLanguage == SystemLanguage.Japanese && key != null && dict.TryGetValue(key, out var ja))
            return ja;
        return key!;
    }

    /// <summary>Every key and its Japanese text, in table order (the host builds its font from these).</summary>
    public static IReadOnlyDictionary<string, string> Table => dict;

    /// <summary>Translates the text of every label on an active object of the loaded scenes.</summary>
    internal static void LocalizeVisibleLabels()
    {
        World.Current.ForEachActive(o =>
        {
            foreach (var label in o.GetComponents<Text>())
                label.text = LocalizedString(label.text);
        });
    }
}
