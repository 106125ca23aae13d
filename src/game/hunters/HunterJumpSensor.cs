using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// Makes a hunter jump an obstacle close in front while the player stands higher up, with a
/// random take-off speed; after a jump it waits before it may ask again. The player, other
/// hunters and stairs never make it jump.
/// </summary>
public class HunterJumpSensor : Behaviour
{
    /// <summary>True when the sensor may ask for a jump.</summary>
    public bool canJump;

    // Largest take-off speed asked for (m/s); each jump draws 30 % to 100 % of it.
    float defaultJumpPower = 20f;
    float elappsedTime;
    float jumpWaitTime = 2f;
    HunterAILeg? aiLeg;
    SceneObject? objPlayer;

    const float RayLength = 2f;

    protected override void OnStart()
    {
        // The sensor may sit on a child of the hunter, without a driver of its own.
        aiLeg = GetComponent<HunterAILeg>();
        objPlayer = SpawnHunterController.KnownPlayer(gameObject.world) ?? SceneObject.FindWithTag("Player");
    }

    protected override void OnFrame()
    {
        if (!canJump)
        {
            elappsedTime += Time.deltaTime;
            if (elappsedTime > jumpWaitTime) canJump = true;
        }
        CheckJump();
    }

    void CheckJump()
    {
        // The ray decides nothing while the sensor is not armed or the player is not higher up:
        // those tests come first, so most frames cast no ray at all.
        if (!canJump || !PlayerAbove()) return;
        var t = transform;
        // Half a metre up and half a metre ahead, pointing forward and about 14 degrees up.
        Vec3 origin = t.position + t.TransformVector(new Vec3(0f, 0.5f, 0.5f));
        Vec3 direction = t.forward * 2f + Vec3.up * 0.5f;
        if (Physics.Raycast(origin, direction.normalized, out var hit, RayLength) && hit.collider != null) Jump(hit.collider);
    }

    /// <summary>The player stands at least 0.1 m higher than the sensor.</summary>
    bool PlayerAbove()
    {
        if (!SceneObject.Exists(objPlayer)) objPlayer = SceneObject.FindWithTag("Player");
        return objPlayer != null && objPlayer.transform.position.y - transform.position.y >= 0.1f;
    }

    void Jump(Collider other)
    {
        if (other.CompareTag("Player") || other.CompareTag("Hunter") || other.CompareTag("Stairs")) return;
        if (!canJump || !PlayerAbove()) return;
        aiLeg ??= GetComponentInParent<HunterAILeg>();
        if (aiLeg == null) return;
        aiLeg.character.m_JumpPower = defaultJumpPower * GameRandom.Range(0.3f, 1.0f);
        aiLeg.jump = true;
        elappsedTime = 0f;
        canJump = false;
    }
}
