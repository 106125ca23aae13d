using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Puts a map marker on the player and on every hunter and item as they appear: it watches the
/// hunter and item folders (and the player) and gives each newcomer a marker copied from the
/// template for its tag. Markers live on the map's own layer, so only the map camera draws them.
/// </summary>
public class MiniMapMarkers : Behaviour
{
    public Template? playerMarker;
    public Template? hunterMarker;
    public Template? powerItemMarker;
    public Template? barrierItemMarker;
    /// <summary>Height of a marker above its object (metres), so it draws over walls on the map.</summary>
    public float markerHeight = 3f;

    Transform? hunterFolder;
    Transform? itemFolder;
    Transform? markedPlayer;

    protected override void OnStart()
    {
        hunterFolder = SceneObject.Find("HunterFolder")?.transform;
        itemFolder = SceneObject.Find("ItemFolder")?.transform;
    }

    protected override void OnFrame()
    {
        if (markedPlayer == null || markedPlayer.IsDestroyed)
        {
            var player = SceneObject.FindWithTag("Player");
            if (player != null && playerMarker != null)
            {
                Mark(player.transform, playerMarker);
                markedPlayer = player.transform;
            }
        }
        MarkChildren(hunterFolder);
        MarkChildren(itemFolder);
    }

    void MarkChildren(Transform? folder)
    {
        if (folder == null || folder.IsDestroyed) return;
        for (int i = 0; i < folder.childCount; i++)
        {
            var t = folder.GetChild(i);
            var template = TemplateFor(t.gameObject.tag);
            if (template != null && !HasMarker(t)) Mark(t, template);
        }
    }

    Template? TemplateFor(string tag) => tag switch
    {
        "Hunter" => hunterMarker,
        "PowerItem" => powerItemMarker,
        "BarrierItem" => barrierItemMarker,
        _ => null,
    };

    static bool HasMarker(Transform t)
    {
        for (int i = t.childCount - 1; i >= 0; i--)
            if (t.GetChild(i).gameObject.GetComponent<MiniMapMarker>() != null) return true;
        return false;
    }

    void Mark(Transform target, Template template)
    {
        var m = Instantiate(template, target.position + Vec3.up * markerHeight, target.rotation, target);
        if (m.GetComponent<MiniMapMarker>() == null) m.AddComponent<MiniMapMarker>();
    }
}

/// <summary>Tags a marker object so that its owner is not marked twice.</summary>
public sealed class MiniMapMarker : Component { }
