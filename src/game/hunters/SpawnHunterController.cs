using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// The hunter population of a match. For now it only works out how many hunters the chosen
/// level asks for; placing them comes with the hunters themselves.
/// </summary>
public class SpawnHunterController : Behaviour
{
    public static SpawnHunterController? instance;

    public bool m_NoHunterForTest;
    int maxHunterCount;

    internal int MaxHunterCount => maxHunterCount;

    protected override void OnCreate()
    {
        instance = this;
        var prefs = Services.Preferences;
        int level = int.TryParse(prefs.HasKey("str_level") ? prefs.GetString("str_level") : "0", out int l) ? l : 0;
        maxHunterCount = m_NoHunterForTest ? 0 : 5 * level + 10;
    }

    /// <summary>Places the opening set of hunters (none yet).</summary>
    public void InitSpawn() { }
}
