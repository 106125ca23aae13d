using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>
/// Ends an item's fall at its first contact with something that stays put: the rigid body goes,
/// and the item rests where it touched down (on the ground, a roof or an item that came to rest).
/// Touching something that moves under physics (a hunter's head, the player, another falling
/// item) does not end the fall, or the item would hang in the air where that thing had been. An
/// item that misses every floor and falls below the field is removed, since nobody could ever
/// collect it.
/// </summary>
public class ItemFall : Behaviour, ICollisionEnter
{
    internal const float DefaultFallLimit = -100f;
    /// <summary>How far below the lowest ground an item may fall before it counts as lost.</summary>
    internal const float FallMargin = 10f;

    // Set by the item spawner from the spawn cloud's lowest waypoint.
    internal float fallLimit = DefaultFallLimit;
    RigidBody? body;

    protected override void OnStart() => body = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (body == null || body.IsDestroyed) return;
        if (transform.position.y < fallLimit)
        {
            Log.Info($"ItemFall: {gameObject.name} fell below the field; removed");
            body = null;
            Destroy(gameObject);
            return;
        }
        // A landing the physics swept onto the surface may come without a contact; an item that
        // has stopped falling with something still under its foot has landed all the same (or it
        // would slide off across the field).
        if (body.velocity.y > -0.5f && Physics.Raycast(transform.position + new Vec3(0f, 0.05f, 0f), Vec3.down, out var hit, 0.15f)
            && hit.collider != null && hit.collider.attachedRigidbody == null)
            Land(body);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.rigidbody != null) return;
        var rb = GetComponent<RigidBody>();
        if (rb == null || rb.IsDestroyed) return;
        Land(rb);
    }

    void Land(RigidBody rb)
    {
        rb.velocity = Vec3.zero;
        body = null;
        Destroy(rb);
    }
}
