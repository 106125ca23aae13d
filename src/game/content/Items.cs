using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The two pick-ups and the spawner that drops them. Each item is a rigid body with a small solid
/// base (what it lands with) and a generous pick-up sphere the player's pick-up reacts to, both on
/// the tagged root; the model above it spins, bobs and glows (unlit colours, no shadow) so that it
/// reads as a pick-up from 20 m away. The speed item is an orange bolt on a gold disc, the barrier
/// item a blue shield with a white rim.
/// </summary>
public static class Items
{
    /// <summary>Radius of the pick-up sphere: the player collects an item on touching it.</summary>
    public const float PickupRadius = 0.9f;
    /// <summary>Edge of the solid base the item lands on.</summary>
    public const float BaseSize = 0.5f;

    static class Palette
    {
        public static readonly Material Bolt = new("ItemBolt", Color.FromRgb(0xFF8A00)) { unlit = true };
        public static readonly Material Gold = new("ItemGold", Color.FromRgb(0xFFD83A)) { unlit = true };
        public static readonly Material Shield = new("ItemShield", Color.FromRgb(0x2F8CFF)) { unlit = true };
        public static readonly Material Rim = new("ItemRim", Color.FromRgb(0xF4FBFF)) { unlit = true };
        public static readonly Material Pedestal = new("ItemPedestal", Color.FromRgb(0x3A3F4A));
    }

    public static readonly Template PowerItem = new("PowerItem", root =>
    {
        Body(root, "PowerItem");
        var model = Model(root);
        // A gold disc standing up, with a zig-zag bolt in front of and behind it.
        Part(model, "Disc", PrimitiveShape.Cylinder, new Vec3(0, 0.9f, 0), new Vec3(1.0f, 0.12f, 1.0f), Palette.Gold, Quat.Euler(90f, 0f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            float z = side * 0.09f;
            Part(model, "BoltTop", PrimitiveShape.Cube, new Vec3(0.08f, 1.08f, z), new Vec3(0.16f, 0.42f, 0.06f), Palette.Bolt, Quat.Euler(0f, 0f, -25f));
            Part(model, "BoltMid", PrimitiveShape.Cube, new Vec3(0f, 0.9f, z), new Vec3(0.34f, 0.1f, 0.06f), Palette.Bolt, Quat.identity);
            Part(model, "BoltLow", PrimitiveShape.Cube, new Vec3(-0.08f, 0.72f, z), new Vec3(0.16f, 0.42f, 0.06f), Palette.Bolt, Quat.Euler(0f, 0f, -25f));
        }
        Pedestal(root);
    });

    public static readonly Template BarrierItem = new("BarrierItem", root =>
    {
        Body(root, "BarrierItem");
        var model = Model(root);
        // A round shield standing up: a white rim round a blue face, a boss in the middle.
        Part(model, "Rim", PrimitiveShape.Cylinder, new Vec3(0, 0.9f, 0), new Vec3(1.05f, 0.1f, 1.05f), Palette.Rim, Quat.Euler(90f, 0f, 0f));
        Part(model, "Face", PrimitiveShape.Cylinder, new Vec3(0, 0.9f, 0), new Vec3(0.85f, 0.16f, 0.85f), Palette.Shield, Quat.Euler(90f, 0f, 0f));
        Part(model, "Boss", PrimitiveShape.Sphere, new Vec3(0, 0.9f, 0), new Vec3(0.3f, 0.3f, 0.3f), Palette.Rim, Quat.identity);
        Pedestal(root);
    });

    /// <summary>
    /// The item spawner with both templates. Its items go under "ItemFolder", which it finds or
    /// makes itself.
    /// </summary>
    public static SpawnItemController Spawner(SceneBuilder b)
    {
        var spawner = b.Create("SpawnItemController").AddComponent<SpawnItemController>();
        spawner.powerItemTemplate = PowerItem;
        spawner.barrierItemTemplate = BarrierItem;
        spawner.maxCount = 20;
        return spawner;
    }

    /// <summary>
    /// The tagged root: a falling body with the pick-up sphere, on the layer queries ignore (no
    /// ray, cast or overlap takes the sphere for ground or an obstacle), and a solid base on a
    /// child of the default layer, which is what the item lands with and what others bump into.
    /// </summary>
    static void Body(SceneObject root, string tag)
    {
        root.tag = tag;
        root.layer = Layers.IgnoreQueries;
        var foot = new SceneObject(root.world, "Base");
        foot.tag = tag;
        foot.transform.SetParent(root.transform, false);
        var solid = foot.AddComponent<BoxCollider>();
        solid.size = new Vec3(BaseSize, 0.2f, BaseSize);
        solid.center = new Vec3(0f, 0.1f, 0f);
        var pickup = root.AddComponent<SphereCollider>();
        pickup.isTrigger = true;
        pickup.radius = PickupRadius;
        pickup.center = new Vec3(0f, 0.9f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.mass = 1f;
        // Upright and unspun until it lands.
        body.constraints = BodyConstraints.FreezeRotation;
        root.AddComponent<ItemFall>();
    }

    static Transform Model(SceneObject root)
    {
        var model = new SceneObject(root.world, "Model");
        model.transform.SetParent(root.transform, false);
        model.AddComponent<ItemSpin>();
        model.AddComponent<ShadowOff>();
        return model.transform;
    }

    /// <summary>A dark foot under the model, so the item stands out against pale floors.</summary>
    static void Pedestal(SceneObject root)
    {
        var p = Part(root.transform, "Pedestal", PrimitiveShape.Cylinder, new Vec3(0, 0.1f, 0), new Vec3(BaseSize, 0.2f, BaseSize), Palette.Pedestal, Quat.identity);
        p.GetComponent<MeshRenderer>()!.castShadows = true;
    }

    static SceneObject Part(Transform parent, string name, PrimitiveShape shape, Vec3 at, Vec3 size, Material m, Quat rotation)
    {
        var o = new SceneObject(parent.gameObject.world, name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        o.transform.localRotation = rotation;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.sharedMaterial = m;
        r.castShadows = false;
        return o;
    }
}
