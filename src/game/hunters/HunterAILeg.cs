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

    // Where the agent was last sent. A target that moves (the player) is planned again once it
    // has moved a tenth of the way to it, so a far chase costs a path now and then, a close
    // one nearly every frame.
    Vec3 plannedFor;
    const float ReplanShare = 0.1f, ReplanMin = 0.05f, ReplanMax = 2f;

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
            if (agent.enabled && agent.isOnNavMesh) SendAgent(target.position);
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

    void SendAgent(Vec3 goal)
    {
        if (agent.hasPath)
        {
            float moved = (goal - plannedFor).sqrMagnitude;
            float slack = Maths.Clamp(ReplanShare * Vec3.Distance(goal, transform.position), ReplanMin, ReplanMax);
            if (moved <= slack * slack) return;
        }
        if (agent.SetDestination(goal)) plannedFor = goal;
    }
}
