using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// Remembers the items taken since the last frame hook. A destroyed item stays in the scene until
/// the end of the frame, so a second contact with it in the same physics step (two colliders
/// touching it, or two steps in one frame) must not count it again.
/// </summary>
sealed class ItemPickups
{
    readonly HashSet<SceneObject> taken = new(4);

    /// <summary>True the first time an item is offered until the next <see cref="Clear"/>.</summary>
    public bool TryTake(SceneObject item) => !item.IsDestroyed && taken.Add(item);

    public void Clear() { if (taken.Count > 0) taken.Clear(); }
}
