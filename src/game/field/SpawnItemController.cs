using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>Scatters the speed and barrier items over the field. Items come later; for now it places none.</summary>
public class SpawnItemController : Behaviour
{
    public static SpawnItemController? instance;

    public int maxCount = 20;

    protected override void OnCreate() => instance = this;

    /// <summary>Places the opening set of items (none yet).</summary>
    public void InitSpawn() { }
}
