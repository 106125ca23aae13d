using System.Globalization;
using CorridorDash.Game.Field;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// The hunter population of a match. The level chosen on the title sets how many hunters there
/// are (10, 15 or 20); at match start they are placed on random ground waypoints more than 20 m
/// from the player, and while the match runs, every 5 seconds a fresh hunter comes in at the
/// spawn point nearest the player (more than 5 m away) and the hunter farthest from the player
/// goes, so that the pressure stays near the player. Spawn triggers in the field make the same
/// exchange when the player runs into them.
/// </summary>
public class SpawnHunterController : Behaviour
{
    public Template? hunterTemplate;
    /// <summary>No hunters at all (for trying the field alone).</summary>
    public bool m_NoHunterForTest;

    public static SpawnHunterController? instance;

    public const string FolderName = "HunterFolder";
    /// <summary>The levels the title offers: Easy, Normal, Hard.</summary>
    public const int LevelCount = 3;

    int maxHunterCount;
    float spawnInterval = 5.0f;
    SceneObject? player;
    SceneObject hunterFolder = null!;
    SpawnCloud? spawnCloud;
    readonly Collider[] occupant = new Collider[1];
    readonly List<SceneObject> tagged = new(32);

    internal int MaxHunterCount => maxHunterCount;

    /// <summary>
    /// The player and the spawn cloud this spawner found, for the hunters it brings in: each new
    /// hunter would otherwise walk the whole campus (some 1 500 objects, a thousand of them
    /// hunters' bones) twice in its start hooks to find them again. Null when this spawner is
    /// not of <paramref name="world"/> or what it holds is gone or no longer active; the hunter searches then.
    /// </summary>
    internal static SceneObject? KnownPlayer(World world)
    {
        var s = instance;
        if (s == null || !s.IsAlive || s.gameObject.world != world) return null;
        var p = s.player;
        return SceneObject.Exists(p) && p!.activeInHierarchy && p.CompareTag("Player") ? p : null;
    }

    /// <inheritdoc cref="KnownPlayer"/>
    internal static SpawnCloud? KnownSpawnCloud(World world)
    {
        var s = instance;
        if (s == null || !s.IsAlive || s.gameObject.world != world) return null;
        var c = s.spawnCloud;
        return c != null && c.IsAlive && SceneObject.Exists(c.gameObject) && c.gameObject.activeInHierarchy && c.gameObject.name == "SpawnCloud" ? c : null;
    }

    protected override void OnCreate()
    {
        instance = this;
        hunterFolder = SceneObject.Find(FolderName) ?? new SceneObject(FolderName);
        maxHunterCount = m_NoHunterForTest ? 0 : 5 * ReadLevel() + 10;
    }

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag("Player");
        spawnCloud = SceneObject.FindFirstOfType<SpawnCloud>();
        StartRoutine(SpawnAndRemoveHunter());
    }

    /// <summary>
    /// The stored level; one the title would not select (no number, negative, past the last
    /// level) counts as the first, with one warning, so a match never has no or negative hunters.
    /// </summary>
    static int ReadLevel()
    {
        var prefs = Services.Preferences;
        string stored = prefs.HasKey(MenuController.LevelKey) ? prefs.GetString(MenuController.LevelKey) : "0";
        if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level >= 0 && level < LevelCount) return level;
        Log.Warning($"SpawnHunterController: {MenuController.LevelKey} \"{stored}\" is not a level; using 0");
        return 0;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Places the opening hunters on free waypoints more than 20 m from the player; an occupied draw is not retried.</summary>
    public void InitSpawn()
    {
        if (spawnCloud == null) return;
        for (int i = 0; i < maxHunterCount; i++)
        {
            Vec3 p = spawnCloud.GetNewGroundPositionAwayFromPlayer(20f);
            // A field without waypoints answers the zero vector: no place to put a hunter.
            if (p == Vec3.zero) continue;
            transform.position = p;
            SpawnHunter(transform, false);
        }
    }

    /// <summary>
    /// A new hunter at the spawn point's position and rotation, crossing off-mesh links on its
    /// own when <paramref name="offMeshLink"/> is set; false (and a log line) when the spot is taken.
    /// </summary>
    public bool SpawnHunter(Transform spawnTransform, bool offMeshLink)
    {
        Vec3 at = spawnTransform.position;
        if (Physics.OverlapSphereNonAlloc(at + new Vec3(0f, 1.5f, 0f), 0.5f, occupant) > 0)
        {
            Log.Info("SpawnHunter: already exists");
            return false;
        }
        if (hunterTemplate == null) return false;
        var hunter = Instantiate(hunterTemplate, at, spawnTransform.rotation);
        hunter.transform.SetParent(hunterFolder.transform, true);
        var agent = hunter.GetComponent<NavAgent>();
        if (agent != null) agent.autoTraverseOffMeshLink = offMeshLink;
        return true;
    }

    /// <summary>Removes the hunter farthest from the player (the first of equals).</summary>
    public void RemoveHunter()
    {
        CollectTagged("Hunter");
        RemoveFarthest();
    }

    /// <summary>Removes the hunter of the collected list farthest from the player (the first of equals).</summary>
    void RemoveFarthest()
    {
        if (!SceneObject.Exists(player)) player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        Vec3 from = player.transform.position;
        SceneObject? farthest = null;
        float best = 0f;
        for (int i = 0; i < tagged.Count; i++)
        {
            float d = (tagged[i].transform.position - from).sqrMagnitude;
            if (d > best) { best = d; farthest = tagged[i]; }
        }
        if (farthest != null) Destroy(farthest);
    }

    int CountHunter()
    {
        CollectTagged("Hunter");
        return tagged.Count;
    }

    void SpawnHunterFromNearestSpawn()
    {
        if (!SceneObject.Exists(player)) player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        Vec3 from = player.transform.position;
        CollectTagged("HunterSpawn");
        Transform? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < tagged.Count; i++)
        {
            Vec3 p = tagged[i].transform.position;
            float dx = p.x - from.x, dz = p.z - from.z;
            float d = dx * dx + dz * dz;
            if (d > 25f && d < best) { best = d; nearest = tagged[i].transform; }
        }
        if (nearest != null) SpawnHunter(nearest, true);
    }

    IEnumerator<Wait> SpawnAndRemoveHunter()
    {
        while (true)
        {
            yield return Wait.Seconds(spawnInterval);
            var game = GameController.instance;
            if (game == null || !game.isPlaying) continue;
            SpawnHunterFromNearestSpawn();
            // The count's list serves the removal too: nothing changes in between.
            if (CountHunter() > maxHunterCount) RemoveFarthest();
        }
    }

    void CollectTagged(string tag)
    {
        SceneObject.FindAllWithTag(tag, tagged);
    }
}
