using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Gives the player and every hunter and item a map marker as they appear: it watches the hunter
/// and item folders and the player, copies the marker template for each newcomer's tag, keeps
/// each marker on its owner every frame and removes it when the owner is gone. Markers are
/// objects of their own (not children of their owners, whose children belong to their own
/// code) on the map's layer, so only the map camera draws them.
/// </summary>
public class MiniMapMarkers : Behaviour
{
    public Template? playerMarker;
    public Template? hunterMarker;
    public Template? powerItemMarker;
    public Template? barrierItemMarker;

    Transform? hunterFolder;
    Transform? itemFolder;
    Transform? markedPlayer;
    readonly List<(Transform owner, Transform marker)> markers = new();
    readonly HashSet<Transform> marked = new();

    /// <summary>How many markers are on the map now.</summary>
    public int Count => markers.Count;

    protected override void OnStart()
    {
        hunterFolder = SceneObject.Find("HunterFolder")?.transform;
        itemFolder = SceneObject.Find("ItemFolder")?.transform;
    }

    protected override void OnFrame() => FrameNow();

    internal void FrameNow()
    {
        if (markedPlayer == null || markedPlayer.IsDestroyed)
        {
            var player = SceneObject.FindWithTag("Player");
            if (player != null && playerMarker != null && Mark(player.transform, playerMarker)) markedPlayer = player.transform;
        }
        MarkChildren(hunterFolder);
        MarkChildren(itemFolder);
        Follow();
    }

    void MarkChildren(Transform? folder)
    {
        if (folder == null || folder.IsDestroyed) return;
        for (int i = 0; i < folder.childCount; i++)
        {
            var t = folder.GetChild(i);
            if (marked.Contains(t)) continue;
            var template = TemplateFor(t.gameObject.tag);
            if (template != null) Mark(t, template);
        }
    }

    Template? TemplateFor(string tag) => tag switch
    {
        "Hunter" => hunterMarker,
        "PowerItem" => powerItemMarker,
        "BarrierItem" => barrierItemMarker,
        _ => null,
    };

    bool Mark(Transform owner, Template template)
    {
        if (!marked.Add(owner)) return false;
        var m = Instantiate(template, owner.position, Heading(owner));
        markers.Add((owner, m.transform));
        return true;
    }

    /// <summary>Markers sit on their owners, turned with their heading; a gone owner takes its marker along.</summary>
    void Follow()
    {
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var (owner, marker) = markers[i];
            if (owner.IsDestroyed || marker.IsDestroyed)
            {
                marked.Remove(owner);
                if (!marker.IsDestroyed) Destroy(marker.gameObject);
                markers[i] = markers[^1];
                markers.RemoveAt(markers.Count - 1);
                continue;
            }
            bool on = owner.gameObject.activeInHierarchy;
            if (marker.gameObject.activeSelf != on) marker.gameObject.SetActive(on);
            if (on) marker.SetPositionAndRotation(owner.position, Heading(owner));
        }
    }

    static Quat Heading(Transform t)
    {
        var f = t.forward;
        f.y = 0f;
        return f.sqrMagnitude > 1e-8f ? Quat.LookRotation(f, Vec3.up) : Quat.identity;
    }
}
