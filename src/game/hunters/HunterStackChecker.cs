using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// About once a second, measures how far the hunter moved. A hunter that keeps moving less than
/// 3 m per check counts as stuck: from the third slow check in a row it jumps the off-mesh link it
/// waits at, and from the sixth on it either drops its path (the agent starts afresh) or jumps,
/// at random. The first check that moved far enough ends the count.
/// </summary>
public class HunterStackChecker : Behaviour
{
    /// <summary>Seconds counted as stuck, one interval per slow check.</summary>
    public float stayTime;
    /// <summary>Distance moved between the last two checks.</summary>
    public float movingDistance;
    /// <summary>A check that measured less than this is a slow check.</summary>
    public float movingDistanceThreshold = 3f;

    Vec3 previousPosition;
    float elappsedTime;
    float intervalTime = 1f;
    HunterAILeg aiLeg = null!;
    // Crossing a link it had stopped at; its own link setting comes back once across.
    bool crossing;
    bool autoTraverseBefore;

    // The checks come this often, whatever intervalTime holds.
    const float CheckEvery = 1f;

    protected override void OnStart()
    {
        aiLeg = GetComponent<HunterAILeg>()!;
        previousPosition = transform.position;
        stayTime = 0f;
        movingDistanceThreshold = 3f;
        elappsedTime = 0f;
        intervalTime = 1f;
    }

    protected override void OnFrame()
    {
        if (crossing && !aiLeg.agent.isOnOffMeshLink)
        {
            crossing = false;
            aiLeg.agent.autoTraverseOffMeshLink = autoTraverseBefore;
        }
        elappsedTime += Time.deltaTime;
        if (elappsedTime > CheckEvery)
        {
            elappsedTime = 0f;
            CheckStayInSamePosition();
        }
    }

    void CheckStayInSamePosition()
    {
        Vec3 here = transform.position;
        movingDistance = Vec3.Distance(here, previousPosition);
        previousPosition = here;
        if (!(movingDistance < movingDistanceThreshold))
        {
            stayTime = 0f;
            return;
        }
        stayTime += intervalTime;
        var agent = aiLeg.agent;
        if (stayTime > 2f && agent.isOnOffMeshLink) JumpTheLink(agent);
        if (stayTime > 5f && agent.isOnNavMesh)
        {
            if (GameRandom.Range(0, 2) == 1) agent.enabled = false;
            else if (!crossing) aiLeg.jump = true;
        }
    }

    /// <summary>
    /// A hunter waiting at the start of a link jumps it: the agent carries it over the link's arc
    /// to the far end. (A jump of the body on the spot would land it back at the link's start.)
    /// </summary>
    void JumpTheLink(NavAgent agent)
    {
        if (crossing) return;
        crossing = true;
        autoTraverseBefore = agent.autoTraverseOffMeshLink;
        agent.autoTraverseOffMeshLink = true;
    }
}
