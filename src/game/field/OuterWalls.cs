using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>The field's boundary walls: whatever scale the level gave their holder, they stand at unit scale.</summary>
public class OuterWalls : Behaviour
{
    protected override void OnStart() => transform.localScale = Vec3.one;
}
