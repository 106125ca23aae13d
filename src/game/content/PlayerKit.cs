using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The player's scene object and its pieces: the school character model with the physics body,
/// capsule, audio source and every player behaviour, tuned; the barrier plate template; the
/// on-screen stick's behaviour.
/// </summary>
public static class PlayerKit
{
    /// <summary>Capsule of the character, transform at the feet.</summary>
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.7f;

    /// <summary>Slippery while moving or airborne, so walls and ground do not eat the run.</summary>
    public static PhysicsMaterial ZeroFriction { get; } = new("PlayerZeroFriction")
    {
        dynamicFriction = 0f, staticFriction = 0f, frictionCombine = MaterialCombine.Minimum,
    };

    /// <summary>Grippy while standing still, so the character does not slide down a slope.</summary>
    public static PhysicsMaterial HighFriction { get; } = new("PlayerHighFriction")
    {
        dynamicFriction = 1f, staticFriction = 1f, frictionCombine = MaterialCombine.Maximum,
    };

    /// <summary>Builds the player at <paramref name="position"/>, named and tagged "Player".</summary>
    public static SceneObject Player(SceneBuilder b, Vec3 position, Quat rotation)
    {
        var player = b.Instantiate(Characters.Player, position, rotation);
        player.name = "Player";
        player.tag = "Player";

        // Mass 1, so the motor's extra gravity force is one more gravity. The physics layer's own
        // ground snap is off: the motor holds the body on the ground itself.
        var body = player.AddComponent<RigidBody>();
        body.mass = 1f;
        body.characterMotion = true;
        body.groundSnapDistance = 0f;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        capsule.center = new Vec3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.sharedMaterial = ZeroFriction;
        player.AddComponent<AudioSource>();

        var motor = player.AddComponent<PlayerCharacter>();
        motor.seJump = GameAudio.Jump;
        motor.advancedSettings = new PlayerCharacter.AdvancedSettings
        {
            zeroFrictionMaterial = ZeroFriction,
            highFrictionMaterial = HighFriction,
        };
        motor.groundCheckMask = Physics.DefaultQueryLayers;
        player.AddComponent<PlayerUserControl>();
        player.AddComponent<PlayerCaught>();
        var barrier = player.AddComponent<PlayerBarrierController>();
        barrier.barrierPlateTemplate = BarrierPlate;
        barrier.clipGetBarrier = GameAudio.BarrierPickup;
        barrier.clipRemoveBarrier = GameAudio.BarrierBreak;
        player.AddComponent<PlayerStaminaController>().clipGetSpeed = GameAudio.PowerPickup;
        player.AddComponent<PlayerStatistics>();
        player.AddComponent<CharacterChanger>();
        player.AddComponent<HairChanger>();
        var feet = player.AddComponent<FootSound>();
        feet.clipFootstep = GameAudio.FootStep;
        feet.clipFootLanding = GameAudio.FootLanding;
        return player;
    }

    /// <summary>Makes <paramref name="knob"/> (a child of the stick's area) the on-screen stick.</summary>
    public static SimpleJoystick Joystick(SceneObject knob) => knob.AddComponent<SimpleJoystick>();

    // ---------------------------------------------------------------- showcase

    /// <summary>The match with a lane of three barrier items and a practice post ahead of the start (--scene PlayerShowcase).</summary>
    public const string ShowcaseScene = "PlayerShowcase";

    /// <summary>
    /// Adds the showcase's fixtures to a match: three barrier items on the courtyard straight ahead
    /// of the player's start, then a post tagged "Hunter" that costs a barrier when run into, so
    /// that holding forward shows the plate filling up and then blinking.
    /// </summary>
    public static void Showcase(SceneBuilder b, Vec3 start)
    {
        for (int i = 0; i < 3; i++) b.Instantiate(Items.BarrierItem, start + new Vec3(0f, 0.3f, 3f + 2.5f * i), Quat.identity);
        var post = b.Create("PracticePost", null, start + new Vec3(0f, 0.9f, 12f));
        post.tag = "Hunter";
        post.transform.localScale = new Vec3(5f, 1.8f, 0.4f);
        post.AddComponent<BoxCollider>();
        var r = post.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.sharedMaterial = new Material("PracticePost", Color.FromRgb(0xF0501E));
    }

    // ---------------------------------------------------------------- barrier plate

    /// <summary>Height of the slots above the plate's origin (which hovers 1 m above the feet): over the head.</summary>
    public const float SlotHeight = 0.95f;
    /// <summary>Distance of each slot from the plate's axis.</summary>
    public const float SlotRadius = 0.5f;

    static readonly Color ShieldGlow = Color.FromRgb(0x4FD8FF), ShieldRim = Color.FromRgb(0xF4FBFF);

    /// <summary>
    /// The barrier plate: a root with three slot children in slot order, spaced 120 degrees apart
    /// round the plate's axis over the head; each slot is a glowing orb with a white ring, which
    /// reads from every side (a flat shield would vanish edge-on as the plate spins).
    /// </summary>
    public static Template BarrierPlate { get; } = new("BarrierPlate", BuildBarrierPlate);

    static void BuildBarrierPlate(SceneObject root)
    {
        var glow = new Material("BarrierOrb", ShieldGlow) { unlit = true };
        var rim = new Material("BarrierRing", ShieldRim) { unlit = true };
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f;
            var slot = new SceneObject(root.world, "Slot" + i);
            slot.transform.SetParent(root.transform, false);
            slot.transform.localRotation = Quat.Euler(0f, a, 0f);
            slot.transform.localPosition = Quat.Euler(0f, a, 0f) * new Vec3(0f, SlotHeight, SlotRadius);
            Part(slot, "Orb", PrimitiveShape.Sphere, Vec3.zero, new Vec3(0.4f, 0.4f, 0.4f), glow);
            Part(slot, "Ring", PrimitiveShape.Cylinder, Vec3.zero, new Vec3(0.6f, 0.03f, 0.6f), rim);
        }
    }

    static void Part(SceneObject parent, string name, PrimitiveShape shape, Vec3 at, Vec3 scale, Material m)
    {
        var o = new SceneObject(parent.world, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = at;
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.sharedMaterial = m;
        r.castShadows = false;
    }
}
