using System.Globalization;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// The match HUD: the score and time-left lines, the start panel of the opening pause and the
/// result panel. It translates the visible labels when the scene opens and again when the result
/// panel opens, hides the banner for the match and shows it on the result panel, and hands the
/// result panel's alert view to the interstitial ad.
/// </summary>
public class CanvasController : Behaviour
{
    public Text textScore = null!;
    public Text textTimeLeft = null!;
    public SceneObject panelStart = null!;
    public SceneObject panelFinish = null!;
    public Text textFinishMessage = null!;
    public Text textFinishScore = null!;

    static CanvasController? _instance;
    /// <summary>The one of the running world; null where the scene has none (a copy of an unloaded scene or an earlier world does not count).</summary>
    public static CanvasController? instance { get => InRunningWorld(_instance); set => _instance = value; }

    /// <summary>The canvas of the mini-map and the camera button, hidden when the result panel opens.</summary>
    public const string CameraHudName = "CameraHud";

    // What the lines show now, so that an unchanged value rewrites nothing.
    string? shownScoreLabel, shownTimeLabel;
    float shownScore = float.NaN;
    long shownTenths = -1;

    protected override void OnCreate()
    {
        instance = this;
        Localizer.LocalizeVisibleLabels();
        var banner = SceneObject.Find("NuvoAdBanner");
        if (banner != null)
        {
            banner.SendMessage("Hide");
            Log.Info("NuvoAdBanner Hide");
        }
    }

    /// <summary>"SCORE 00012346" (format "{0} {1:00000000}"): the score to 7 significant digits, rounded at the units, at least 8 digits.</summary>
    public static string FormatScore(string label, float score)
    {
        Span<char> buf = stackalloc char[LineCapacity];
        return FormatScore(label, score, buf, out int n) ? new string(buf[..n]) : string.Create(CultureInfo.InvariantCulture, $"{label} {score:00000000}");
    }

    /// <summary>Writes the score line into <paramref name="into"/> without allocating; false when it does not fit.</summary>
    public static bool FormatScore(string label, float score, Span<char> into, out int written)
    {
        written = 0;
        if (label.Length + 1 > into.Length) return false;
        label.AsSpan().CopyTo(into);
        into[label.Length] = ' ';
        if (!score.TryFormat(into[(label.Length + 1)..], out int n, "00000000", CultureInfo.InvariantCulture)) return false;
        written = label.Length + 1 + n;
        return true;
    }

    // Room for a translated label and the number; longer labels fall back to building a string.
    const int LineCapacity = 128;

    /// <summary>"Time Left 1'05.5": minutes, seconds and tenths (cut, not rounded) of the time in whole milliseconds.</summary>
    public static string FormatTimeLeft(string label, float timeLeft)
    {
        Span<char> buf = stackalloc char[LineCapacity];
        if (FormatTimeLeft(label, timeLeft, buf, out int n)) return new string(buf[..n]);
        long ms = WholeMilliseconds(timeLeft);
        int minutes = (int)(ms / 60000 % 60), seconds = (int)(ms / 1000 % 60), tenths = (int)(ms % 1000 / 100);
        // The composite format "{0} {1:D1}'{2:D2}.{3:D1}" with the invariant culture.
        return string.Create(CultureInfo.InvariantCulture, $"{label} {minutes:D1}'{seconds:D2}.{tenths:D1}");
    }

    /// <summary>Writes the time-left line into <paramref name="into"/> without allocating; false when it does not fit.</summary>
    public static bool FormatTimeLeft(string label, float timeLeft, Span<char> into, out int written)
    {
        long ms = WholeMilliseconds(timeLeft);
        int minutes = (int)(ms / 60000 % 60), seconds = (int)(ms / 1000 % 60), tenths = (int)(ms % 1000 / 100);
        // Written digit by digit: the interpolated form boxes the numbers until the JIT has
        // optimised it, which a busy machine can put off for the first minute of a match.
        written = 0;
        int at = label.Length;
        if (at + 7 > into.Length) return false; // " m'ss.t"
        label.AsSpan().CopyTo(into);
        into[at++] = ' ';
        if (!minutes.TryFormat(into[at..], out int n, default, CultureInfo.InvariantCulture)) return false;
        at += n;
        if (at + 5 > into.Length) return false;
        into[at++] = '\'';
        into[at++] = (char)('0' + seconds / 10);
        into[at++] = (char)('0' + seconds % 10);
        into[at++] = '.';
        into[at++] = (char)('0' + tenths);
        written = at;
        return true;
    }

    /// <summary>Seconds to whole milliseconds, halves away from zero; a time that is not a finite non-negative number counts as 0.</summary>
    static long WholeMilliseconds(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return 0;
        return (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
    }

    public void ShowScore(float score)
    {
        string label = Localizer.LocalizedString("SCORE");
        if (score.Equals(shownScore) && ReferenceEquals(label, shownScoreLabel)) return;
        shownScore = score;
        shownScoreLabel = label;
        Span<char> line = stackalloc char[LineCapacity];
        if (FormatScore(label, score, line, out int n)) textScore.SetText(line[..n]);
        else textScore.text = FormatScore(label, score);
    }

    public void ShowTimeLeft(float timeLeft)
    {
        string label = Localizer.LocalizedString("Time Left");
        long tenths = WholeMilliseconds(timeLeft) / 100;
        if (tenths == shownTenths && ReferenceEquals(label, shownTimeLabel)) return;
        shownTenths = tenths;
        shownTimeLabel = label;
        Span<char> line = stackalloc char[LineCapacity];
        if (FormatTimeLeft(label, timeLeft, line, out int n)) textTimeLeft.SetText(line[..n]);
        else textTimeLeft.text = FormatTimeLeft(label, timeLeft);
    }

    public void HidePanelStart() => panelStart.SetActive(false);

    /// <summary>Opens the result panel with the untranslated <paramref name="message"/> and the final score.</summary>
    public void ShowPanelFinish(float score, string message)
    {
        textFinishMessage.text = Localizer.LocalizedString(message);
        textFinishScore.text = FormatScore(Localizer.LocalizedString("SCORE"), score);
        panelFinish.SetActive(true);
        Localizer.LocalizeVisibleLabels();

        var controls = SceneObject.FindFirstOfType<OnScreenControlsRig>();
        controls?.gameObject.SetActive(false);
        // The mini-map and the camera button sit in the card's top right corner.
        SceneObject.Find(CameraHudName)?.SetActive(false);

        SceneObject.Find("NuvoAdBanner")?.SendMessage("Show");

        var interstitial = SceneObject.Find("NuvoInterstitial");
        if (interstitial != null)
        {
            var alert = GetComponentInChildren<AlertViewController>();
            interstitial.SendMessage("ShowLoadingSlider", alert);
        }
    }
}
