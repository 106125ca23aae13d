using CorridorDash.Game.Audio;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Match;

/// <summary>
/// 3 – 2 – 1 over the match's opening pause, a tick with each number, then "GO!" as the match
/// starts running, shown for a moment. Counted in game time, so a pause holds it too. The start
/// panel's own text stays as it is; the count is drawn beside it.
/// </summary>
public class OpeningCountdown : Behaviour
{
    public Text textCount = null!;
    /// <summary>What the count is drawn on (the label itself when unset); hidden with it.</summary>
    public SceneObject? plate;
    public AudioClip? clipTick;
    /// <summary>How long "GO!" stays up once the match runs (seconds).</summary>
    public float goSeconds = 0.8f;

    public const int From = 3;

    double startTime, goTime;
    int shown;
    bool wentGo;

    /// <summary>The number (3, 2, 1) shown after <paramref name="elapsed"/> seconds of the opening pause.</summary>
    public static int NumberAt(double elapsed, float pause)
    {
        if (!(elapsed > 0)) return From;
        int passed = (int)Math.Floor(elapsed / (pause / From) + 1e-6);
        return Math.Clamp(From - passed, 1, From);
    }

    protected override void OnStart()
    {
        startTime = Time.timeAsDouble;
        shown = 0;
        Show(From);
    }

    protected override void OnFrame()
    {
        var game = GameController.instance;
        double now = Time.timeAsDouble;
        if (!wentGo)
        {
            if (game != null && game.isPlaying)
            {
                wentGo = true;
                goTime = now;
                textCount.text = GameTexts.Get("GO!");
                return;
            }
            Show(NumberAt(now - startTime, GameController.OpeningPause));
            return;
        }
        if (now - goTime >= goSeconds || (game != null && !game.isPlaying))
        {
            (plate ?? textCount.gameObject).SetActive(false);
            enabled = false;
        }
    }

    void Show(int n)
    {
        if (n == shown) return;
        shown = n;
        textCount.text = n switch { 3 => "3", 2 => "2", _ => "1" };
        SoundController.instance?.audioSource.PlayOneShot(clipTick);
    }
}
