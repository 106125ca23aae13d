using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// About once a second, measures how far the hunter moved. A hunter that keeps moving less than
/// 3 m per check counts as stuck: from the third slow check in a row it jumps if it waits at an
/// off-mesh link, and from the sixth on it either drops its path (the agent starts afresh) or
/// jumps, at random. The first check that moved far enough ends the count.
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
        if (stayTime > 2f && agent.isOnOffMeshLink) aiLeg.jump = true;
        if (stayTime > 5f && agent.isOnNavMesh)
        {
            if (GameRandom.Range(0, 2) == 1) agent.enabled = false;
            else aiLeg.jump = true;
        }
    }
}
