using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>While a hunter is in the air, pushes it forward and holds its horizontal speed to 3 m/s.</summary>
public class HunterInAir : Behaviour
{
    HunterAILeg aiLeg = null!;
    RigidBody rbody = null!;

    const float Push = 2f;
    const float MaxAirSpeed = 3f;

    protected override void OnStart()
    {
        aiLeg = GetComponent<HunterAILeg>()!;
        rbody = GetComponent<RigidBody>()!;
    }

    protected override void OnFrame() => MoveForwardInAir();

    void MoveForwardInAir()
    {
        if (aiLeg.character.m_IsGrounded) return;
        rbody.AddRelativeForce(new Vec3(0f, 0f, Push));
        Vec3 v = rbody.velocity;
        float h = MathF.Sqrt(v.x * v.x + v.z * v.z);
        if (h > MaxAirSpeed) rbody.velocity = new Vec3(v.x * MaxAirSpeed / h, v.y, v.z * MaxAirSpeed / h);
    }
}
