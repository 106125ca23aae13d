using CorridorDash.Game.Field;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// A hunter's mind: while the match runs it chases the player's current position when the
/// player is within 20 m, and otherwise wanders from one random ground waypoint within 40 m to
/// the next, giving a wander target up within 10 m of it or when the agent has no path. Each
/// hunter has its own pace and avoidance priority, and its own "HunterTarget" object (under
/// "HunterTargetFolder") that its navigation driver heads for.
/// </summary>
public class Hunter : Behaviour
{
    HunterAILeg aiLeg = null!;
    SceneObject? objPlayer;
    SceneObject? target;
    SpawnCloud spawnCloud = null!;
    SceneObject hunterTargetFolder = null!;
    // A wander target was picked while the agent was off the mesh (in the air); it stands until
    // the agent is back on the mesh instead of being drawn again every frame.
    bool pickedOffMesh;
    // Sent towards the player from outside while the agent was off: the driver plans that path
    // when the agent is back, before a missing path counts against the target.
    bool holdForPlan;

    public const string TargetFolderName = "HunterTargetFolder";
    public const string TargetName = "HunterTarget";
    const float ChaseRadiusSq = 20f * 20f;
    const float WanderRadius = 40f;
    const float ReachedRadiusSq = 10f * 10f;

    internal SceneObject? Target => target;

    protected override void OnCreate()
    {
        hunterTargetFolder = SceneObject.Find(TargetFolderName) ?? new SceneObject(TargetFolderName);
    }

    protected override void OnStart()
    {
        var world = gameObject.world;
        spawnCloud = SpawnHunterController.KnownSpawnCloud(world) ?? SceneObject.Find("SpawnCloud")!.GetComponent<SpawnCloud>()!;
        aiLeg = GetComponent<HunterAILeg>()!;
        objPlayer = SpawnHunterController.KnownPlayer(world) ?? SceneObject.FindWithTag("Player");
        var agent = GetComponent<NavAgent>()!;
        agent.speed = GameRandom.Range(0.8f, 1.0f);
        agent.avoidancePriority = GameRandom.Range(1, 100);
        target = new SceneObject(TargetName);
        target.transform.SetParent(hunterTargetFolder.transform, true);
        SetTargetToNear();
    }

    protected override void OnFrame()
    {
        var game = GameController.instance;
        if (game != null && game.isPlaying) CheckAgent();
        else aiLeg.target = null;
    }

    protected override void OnDestroyed()
    {
        if (target != null) Destroy(target);
        target = null;
    }

    void SetTargetToNear()
    {
        if (!SceneObject.Exists(target)) return;
        Vec3 p = spawnCloud.GetNewGroundPositionAroundObject(gameObject, WanderRadius);
        // A field without waypoints answers the zero vector: keep the old spot then.
        if (p != Vec3.zero) target!.transform.position = p;
        aiLeg.target = target!.transform;
    }

    /// <summary>Heads for the player's current position.</summary>
    public void SetTargetToPlayer()
    {
        holdForPlan = true;
        MoveTargetToPlayer();
    }

    void MoveTargetToPlayer()
    {
        if (!SceneObject.Exists(target)) return;
        if (!SceneObject.Exists(objPlayer)) objPlayer = SceneObject.FindWithTag("Player");
        if (objPlayer != null) target!.transform.position = objPlayer.transform.position;
        aiLeg.target = target!.transform;
    }

    void CheckAgent()
    {
        if (!SceneObject.Exists(objPlayer)) objPlayer = SceneObject.FindWithTag("Player");
        Vec3 here = transform.position;
        var agent = aiLeg.agent;
        if (agent != null && agent.isOnNavMesh) pickedOffMesh = false;
        if (agent != null && agent.hasPath) holdForPlan = false;
        if (objPlayer != null && (objPlayer.transform.position - here).sqrMagnitude < ChaseRadiusSq) MoveTargetToPlayer();
        else if (aiLeg.target == null) SetTargetToNear();
        else if (target != null && (target.transform.position - here).sqrMagnitude < ReachedRadiusSq) SetTargetToNear();
        else if (agent != null && !agent.hasPath)
        {
            if (agent.isOnNavMesh)
            {
                // The driver gets one frame with the agent back on the mesh to plan the path.
                if (holdForPlan) holdForPlan = false;
                else SetTargetToNear();
            }
            // In the air: one draw for the flight. Standing with the agent off: the driver
            // switches it on in this frame.
            else if (!aiLeg.character.m_IsGrounded && !pickedOffMesh) { pickedOffMesh = true; SetTargetToNear(); }
        }
    }
}
