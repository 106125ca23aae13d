using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>
/// Scatters the match's pick-up items: at match start, <see cref="maxCount"/> items, each a speed
/// or a barrier item at even odds, dropped from a random point of the spawn cloud's box with a
/// random heading. They fall as rigid bodies and stay where they first touch something
/// (<see cref="ItemFall"/>). No items are added during the match.
/// </summary>
public class SpawnItemController : Behaviour
{
    public Template? powerItemTemplate;
    public Template? barrierItemTemplate;
    public int maxCount = 20;

    public static SpawnItemController? instance;

    SceneObject itemFolder = null!;
    SpawnCloud spawnCloud = null!;
    // Items falling below this height have missed every floor of the field.
    float fallLimit = ItemFall.DefaultFallLimit;

    protected override void OnCreate()
    {
        instance = this;
        itemFolder = SceneObject.Find("ItemFolder") ?? new SceneObject("ItemFolder");
    }

    protected override void OnStart()
    {
        spawnCloud = SceneObject.FindFirstOfType<SpawnCloud>()!;
        fallLimit = spawnCloud.LowestGround - ItemFall.FallMargin;
    }

    /// <summary>Places the opening set of items. Called once by the match controller's start hook.</summary>
    public void InitSpawn()
    {
        for (int i = 0; i < maxCount; i++)
        {
            if (GameRandom.Range(0, 2) == 0) SpawnItem(powerItemTemplate);
            else SpawnItem(barrierItemTemplate);
        }
    }

    /// <summary>One item: a copy of the template high in the air over the field, turned at random about its up axis.</summary>
    void SpawnItem(Template? template)
    {
        if (template == null)
        {
            // A scene without the template: skip the item rather than end the match's set-up.
            Log.Warning("SpawnItemController: no item template; item skipped");
            return;
        }
        var p = spawnCloud.GetNewCloudPosition();
        var item = Instantiate(template, p, Quat.identity);
        item.transform.SetParent(itemFolder.transform, true);
        item.transform.Rotate(0f, GameRandom.Range(0f, 360f), 0f, Transform.Space.Self);
        if (item.GetComponent<ItemFall>() is { } fall) fall.fallLimit = fallLimit;
    }
}
