using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// A volume in the field where hunters stop crossing off-mesh links on their own: a hunter that
/// enters it turns towards the player's position and plans a fresh path there. The change holds
/// for the rest of that hunter's life.
/// </summary>
public class OffMeshLinkDisabler : Behaviour, ITriggerEnter
{
    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Hunter")) return;
        var aiLeg = other.gameObject.GetComponent<HunterAILeg>();
        // Something tagged as a hunter without a driver or an agent (a stray collider): nothing to switch.
        var agent = aiLeg != null && aiLeg.agent != null ? aiLeg.agent : other.gameObject.GetComponent<NavAgent>();
        if (agent == null) return;
        agent.autoTraverseOffMeshLink = false;
        if (!agent.isOnNavMesh) return;
        other.gameObject.GetComponent<Hunter>()?.SetTargetToPlayer();
        agent.enabled = false;
    }
}
