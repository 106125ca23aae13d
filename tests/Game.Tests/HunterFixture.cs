using CorridorDash.Game.Content;
using CorridorDash.Game.Field;
using CorridorDash.Game.Hunters;
using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// A small yard for the hunters: a 40 m square floor at y = 0 with a wall, a crate, a 2 m
/// platform reached by stairs tagged "Stairs", its navigation mesh, a spawn cloud over all of it,
/// a still player body tagged "Player" and the hunter spawner. The match controller is there only
/// for its playing flag (disabled, so it runs no match of its own).
/// </summary>
static class HunterFixture
{
    public const string Scene = "HunterYard";
    public static readonly Vec3 PlayerStart = new(0f, 0f, -10f);
    /// <summary>The wall: 1 m thick along x from -6 to 6 at z = 6, 3 m tall.</summary>
    public const float WallZ = 6f;
    /// <summary>The platform's top, over x in [10, 18], z in [-4, 4]; stairs of 0.25 m climb along +x from x = 6 at z in [-9, -7] to a landing.</summary>
    public const float PlatformTop = 2f;
    public static readonly Vec3 OnPlatform = new(14f, PlatformTop, 0f);

    public static World Open(Action<SceneBuilder>? extra = null, bool noHunters = false)
    {
        var w = Fixture.App();
        w.Scenes.Register(Scene, b => Build(b, extra, noHunters));
        w.Scenes.LoadSceneNow(Scene);
        return w;
    }

    static void Build(SceneBuilder b, Action<SceneBuilder>? extra, bool noHunters)
    {
        var game = b.Create("GameController").AddComponent<GameController>();
        game.enabled = false;
        var spawner = b.Create("SpawnHunterController").AddComponent<SpawnHunterController>();
        spawner.hunterTemplate = HunterKit.Hunter;
        spawner.m_NoHunterForTest = noHunters;
        b.Create("HunterFolder");

        var level = b.Create("Level").transform;
        var grey = new Material("Grey", Color.FromRgb(0x909090));
        SchoolGrounds.Block(b, level, "Floor", new Vec3(0f, -0.25f, 0f), new Vec3(40f, 0.5f, 40f), grey);
        SchoolGrounds.Block(b, level, "Wall", new Vec3(0f, 1.5f, WallZ), new Vec3(12f, 3f, 1f), grey);
        SchoolGrounds.Block(b, level, "Platform", new Vec3(14f, PlatformTop * 0.5f, 0f), new Vec3(8f, PlatformTop, 8f), grey);
        for (int i = 0; i < 8; i++)
        {
            float top = PlatformTop * (i + 1) / 8f;
            SchoolGrounds.Block(b, level, "Step", new Vec3(6.25f + 0.5f * i, top * 0.5f, -8f), new Vec3(0.5f, top, 2f), grey, "Stairs");
        }
        SchoolGrounds.Block(b, level, "Landing", new Vec3(12f, PlatformTop * 0.5f, -6.5f), new Vec3(4f, PlatformTop, 5f), grey);
        b.Create("NavMesh").AddComponent<NavMeshSurface>();

        var cloud = b.Create("SpawnCloud", null, new Vec3(0f, 10f, 0f));
        cloud.transform.localScale = new Vec3(40f, 1f, 40f);
        cloud.AddComponent<SpawnCloud>().sizeStepWide = 2;
        b.Create(Hunter.TargetFolderName);

        var player = b.Create("Player", null, PlayerStart);
        player.tag = "Player";
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.7f;
        capsule.center = new Vec3(0f, 0.85f, 0f);
        player.AddComponent<RigidBody>().isKinematic = true;
        extra?.Invoke(b);
    }

    public static void Play(bool playing = true) => GameController.instance!.isPlaying = playing;

    public static Transform Player => SceneObject.FindWithTag("Player")!.transform;

    /// <summary>Moves the still player (a kinematic body) to a spot.</summary>
    public static void PutPlayer(Vec3 at) => SceneObject.FindWithTag("Player")!.GetComponent<RigidBody>()!.position = at;

    /// <summary>A hunter from the real template, standing at a spot and facing along <paramref name="yaw"/>.</summary>
    public static SceneObject Spawn(Vec3 at, float yaw = 0f, bool offMeshLink = false)
    {
        var spot = new SceneObject("Spot");
        spot.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
        Assert.True(SpawnHunterController.instance!.SpawnHunter(spot.transform, offMeshLink), $"spot {at} taken");
        SceneObject.Destroy(spot);
        var folder = Fixture.Object(SpawnHunterController.FolderName).transform;
        return folder.GetChild(folder.childCount - 1).gameObject;
    }

    public static float Horizontal(Vec3 a, Vec3 b) { float dx = a.x - b.x, dz = a.z - b.z; return MathF.Sqrt(dx * dx + dz * dz); }
}
