using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// Connects a hunter's navigation agent to its body: every frame it sends the agent towards the
/// hunter's current target and hands the agent's desired velocity, with any pending jump, to the
/// body. The agent is off while the body is in the air and on again once it stands, when it
/// starts afresh from the mesh below the body.
/// </summary>
public class HunterAILeg : Behaviour
{
    /// <summary>Where the hunter goes; none means stand still. Written by the hunter's targeting.</summary>
    public Transform? target;
    /// <summary>A pending jump, used up by the next frame.</summary>
    public bool jump;

    public NavAgent agent { get; private set; } = null!;
    public HunterLeg character { get; private set; } = null!;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>()!;
        character = GetComponent<HunterLeg>()!;
        agent.updateRotation = false;
        agent.updatePosition = true;
        jump = false;
    }

    protected override void OnFrame()
    {
        if (target != null && !target.IsDestroyed)
        {
            if (agent.enabled && agent.isOnNavMesh) agent.SetDestination(target.position);
            character.Move(agent.desiredVelocity, false, jump);
            if (jump)
            {
                agent.enabled = false;
                jump = false;
            }
        }
        else
        {
            character.Move(Vec3.zero, false, false);
            agent.enabled = false;
        }
        if (character.m_IsGrounded) agent.enabled = true;
    }

    public void SetTarget(Transform target) => this.target = target;
}
