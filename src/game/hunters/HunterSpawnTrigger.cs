using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// A volume in the field (at a building entrance, say) that brings a hunter in when the player
/// runs into it: a fresh hunter at one of its spawn points, chosen at random, and the hunter
/// farthest from the player goes. Nothing happens when the chosen point is occupied.
/// </summary>
public class HunterSpawnTrigger : Behaviour, ITriggerEnter
{
    public Transform[] hunterSpawns = Array.Empty<Transform>();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        int n = hunterSpawns?.Length ?? 0;
        if (n == 0) return;
        var spawner = SpawnHunterController.instance;
        var point = hunterSpawns![GameRandom.Range(0, n)];
        if (spawner == null || point == null) return;
        if (spawner.SpawnHunter(point, true)) spawner.RemoveHunter();
    }
}
