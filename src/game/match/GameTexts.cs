using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The texts of the pause overlay, the settings, the best scores, the countdown, the help strip,
/// the on-screen jump button, the camera button and the ads.
/// Like the menu's own labels they are written in English, and the English text is the key of
/// their Japanese translation; they are kept apart from the menu's fixed table so that the menu's
/// labels translate exactly as before.
/// </summary>
public static class GameTexts
{
    static readonly Dictionary<string, string> ja = new(StringComparer.Ordinal)
    {
        ["Paused"] = "一時停止中",
        ["RESUME"] = "つづける",
        ["MENU"] = "メニュー",
        ["SETTINGS"] = "設定",
        ["Settings"] = "設定",
        ["Music"] = "音楽",
        ["Effects"] = "効果音",
        ["Shadows"] = "影",
        ["Fullscreen"] = "フルスクリーン",
        ["Language"] = "言語",
        ["ON"] = "オン",
        ["OFF"] = "オフ",
        ["Off"] = "なし",
        ["Low"] = "低",
        ["High"] = "高",
        ["Auto"] = "自動",
        ["CLOSE"] = "閉じる",
        ["Best"] = "ベスト",
        ["BEST"] = "ベスト",
        ["New best!"] = "自己ベスト更新！",
        ["No best yet"] = "記録なし",
        ["GO!"] = "GO!",
        ["P to resume, Esc for the title"] = "P でつづける、Esc でタイトルへ",
        ["Controls"] = "操作",
        ["Move"] = "移動",
        ["Jump"] = "ジャンプ",
        ["Crouch"] = "しゃがむ",
        ["Pause"] = "一時停止",
        ["Camera"] = "カメラ",
        ["W A S D, arrows / left stick"] = "W A S D、矢印キー / 左スティック",
        ["Space / A button"] = "Space / A ボタン",
        ["P / Start button"] = "P / Start ボタン",
        ["drag with the right mouse button"] = "右ボタンを押してドラッグ",
        ["JUMP"] = "ジャンプ",
        ["NEAR"] = "近い",
        ["FAR"] = "遠い",
        // The ads: the frame the host draws around them, then what they say.
        ["Test ad"] = "テスト広告",
        ["Welcome back"] = "おかえりなさい",
        ["A word between runs"] = "ひと休みのお知らせ",
        ["Close to return to the game"] = "閉じるとゲームにもどります",
        ["Corridor Dash tip"] = "ろうかダッシュのヒント",
        ["Hunters lose you behind corners: turn often."] = "角を曲がればハンターはキミを見失う。こまめに曲がろう。",
        ["Stairs are safe ground: hunters never jump them."] = "階段は安全地帯。ハンターは階段でジャンプしない。",
        ["A barrier takes one catch. Carry up to three."] = "バリア1つでつかまっても1回セーフ。3つまで持てる。",
        ["Speed items last five seconds. Save them for a chase."] = "スピードアイテムは5秒間。追われたときに取ろう。",
        ["Running on the grounds pays more than standing in a corridor."] = "廊下で立ち止まるより校庭を走るほうが高得点。",
        ["Got it"] = "わかった",
        ["Your best run"] = "キミのベスト",
        ["Beat it"] = "記録をぬこう",
        ["Another level to try"] = "ほかのレベルにも挑戦",
        ["{0}: {1} hunters for 90 seconds."] = "{0}：ハンター{1}人から90秒間",
        ["Try {0}"] = "{0}に挑戦",
        ["{0}: {1}"] = "{0}：{1}",
    };

    /// <summary>The language names are written in their own language, whatever the current one.</summary>
    public const string English = "English", Japanese = "日本語";

    /// <summary>The Japanese text of <paramref name="key"/> when the game speaks Japanese, else the key itself.</summary>
    public static string Get(string key) =>
        Services.App.systemLanguage == SystemLanguage.Japanese && ja.TryGetValue(key, out var t) ? t : key;

    /// <summary>Every key and its Japanese text (the font must hold their characters).</summary>
    public static IReadOnlyDictionary<string, string> Table => ja;

    /// <summary>Rewrites every keyed label on and below <paramref name="root"/> (inactive ones too) in the current language.</summary>
    public static void Relabel(SceneObject root)
    {
        foreach (var key in root.GetComponentsInChildren<TextKey>(includeInactive: true))
        {
            var label = key.gameObject.GetComponent<Text>();
            if (label != null) label.text = Get(key.key);
        }
    }
}

/// <summary>The English key of a label written through <see cref="GameTexts"/>, so that it can be rewritten when the language changes.</summary>
public sealed class TextKey : Component
{
    public string key = "";
}
