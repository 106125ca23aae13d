using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>Stops its object and its active descendants from casting shadows (markings, glows, thin decor).</summary>
public class ShadowOff : Behaviour
{
    protected override void OnStart()
    {
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>()) r.castShadows = false;
    }
}
