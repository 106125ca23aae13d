using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Autoplay;

/// <summary>
/// What a player can see of the match on the screen and the mini-map: where they stand, which
/// way the camera looks, the hunters and items within the mini-map's reach. Refreshed once per
/// frame from the scene without allocating; the folders are looked up again after a scene load.
/// </summary>
public sealed class MatchView
{
    /// <summary>How far the mini-map shows hunters and items, metres.</summary>
    public const float SightRange = 45f;

    public const int MaxSeen = 64;

    public bool InMatch { get; private set; }
    public bool Playing { get; private set; }
    public Vec3 PlayerPosition { get; private set; }
    public Vec3 CameraForward { get; private set; } = Vec3.forward;

    public readonly Vec3[] Hunters = new Vec3[MaxSeen];
    public int HunterCount { get; private set; }
    public readonly Vec3[] Items = new Vec3[MaxSeen];
    public int ItemCount { get; private set; }

    SceneObject? player, hunterFolder, itemFolder;
    GameController? game;

    public void Refresh()
    {
        InMatch = false;
        Playing = false;
        HunterCount = ItemCount = 0;
        game = GameController.instance;
        if (game == null || game.IsDestroyed || !game.gameObject.activeInHierarchy) return;
        if (!SceneObject.Exists(player) || !player!.activeInHierarchy) player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        if (!SceneObject.Exists(hunterFolder)) hunterFolder = SceneObject.Find("HunterFolder");
        if (!SceneObject.Exists(itemFolder)) itemFolder = SceneObject.Find("ItemFolder");

        InMatch = true;
        Playing = game.isPlaying;
        PlayerPosition = player.transform.position;
        var cam = Camera.main;
        if (cam != null)
        {
            var f = cam.transform.forward;
            f.y = 0f;
            if (f.sqrMagnitude > 1e-6f) CameraForward = f.normalized;
        }
        HunterCount = Collect(hunterFolder, Hunters);
        ItemCount = Collect(itemFolder, Items);
    }

    int Collect(SceneObject? folder, Vec3[] into)
    {
        if (folder == null) return 0;
        var t = folder.transform;
        int n = 0;
        float range = SightRange * SightRange;
        for (int i = 0; i < t.childCount && n < into.Length; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            var p = c.position;
            if ((p - PlayerPosition).sqrMagnitude <= range) into[n++] = p;
        }
        return n;
    }

    /// <summary>The stick deflection that makes the player run along <paramref name="worldDirection"/> (camera-relative, as a person steers).</summary>
    public Vec2 StickFor(Vec3 worldDirection)
    {
        worldDirection.y = 0f;
        if (worldDirection.sqrMagnitude < 1e-6f) return Vec2.zero;
        worldDirection = worldDirection.normalized;
        var f = CameraForward;
        var r = new Vec3(f.z, 0f, -f.x);
        return Vec2.ClampMagnitude(new Vec2(Vec3.Dot(worldDirection, r), Vec3.Dot(worldDirection, f)), 1f);
    }
}
