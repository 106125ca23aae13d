using System.Globalization;
using CorridorDash.Platform;

namespace CorridorDash.Game.Match;

/// <summary>
/// The controls, in a strip at the top of the screen, for the first few matches a player plays.
/// It goes away for the match once the player has moved, and when the match ends. The matches
/// shown so far are counted in the preferences store.
/// </summary>
public class HelpStrip : Behaviour
{
    public SceneObject strip = null!;
    /// <summary>For how many matches the strip shows.</summary>
    public int firstMatches = 3;
    /// <summary>How far (metres, along the ground) the player must get from the start to hide it.</summary>
    public float movedDistance = 0.75f;

    public const string CountKey = "cd_helpShown";

    Transform? player;
    Vec3 start;

    public static int MatchesShown
    {
        get => int.TryParse(Services.Preferences.GetString(CountKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        set => Services.Preferences.SetString(CountKey, Math.Max(0, value).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnStart()
    {
        int shownBefore = MatchesShown;
        if (shownBefore >= firstMatches)
        {
            strip.SetActive(false);
            enabled = false;
            return;
        }
        MatchesShown = shownBefore + 1;
        GameTexts.Relabel(strip);
        strip.SetActive(true);
        player = SceneObject.FindWithTag("Player")?.transform;
        if (player != null) start = player.position;
    }

    protected override void OnFrame()
    {
        bool over = CanvasController.instance is { } hud && hud.panelFinish.activeInHierarchy;
        if (!over && !Moved()) return;
        strip.SetActive(false);
        enabled = false;
    }

    bool Moved()
    {
        if (player == null) return false;
        var d = player.position - start;
        return d.x * d.x + d.z * d.z > movedDistance * movedDistance;
    }
}
