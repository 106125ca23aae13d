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

    // ---------------------------------------------------------------- barrier plate

    /// <summary>Height of the slots above the plate's origin (which hovers 1 m above the feet): over the head.</summary>
    public const float SlotHeight = 1.25f;
    /// <summary>Distance of each slot from the plate's axis.</summary>
    public const float SlotRadius = 0.55f;

    static readonly Color ShieldGlow = Color.FromRgb(0x4FD8FF), ShieldRim = Color.FromRgb(0xE8FBFF);

    /// <summary>
    /// The barrier plate: a root with three slot children in slot order, spaced 120 degrees apart
    /// round the plate's axis; each slot is a glowing shield facing outwards.
    /// </summary>
    public static Template BarrierPlate { get; } = new("BarrierPlate", BuildBarrierPlate);

    static void BuildBarrierPlate(SceneObject root)
    {
        var glow = new Material("BarrierShield", ShieldGlow) { unlit = true };
        var rim = new Material("BarrierRim", ShieldRim) { unlit = true };
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f;
            var slot = new SceneObject(root.world, "Slot" + i);
            slot.transform.SetParent(root.transform, false);
            slot.transform.localRotation = Quat.Euler(0f, a, 0f);
            slot.transform.localPosition = Quat.Euler(0f, a, 0f) * new Vec3(0f, SlotHeight, SlotRadius);
            Part(slot, "Rim", PrimitiveShape.Sphere, new Vec3(0f, 0f, -0.01f), new Vec3(0.5f, 0.58f, 0.08f), rim);
            Part(slot, "Shield", PrimitiveShape.Sphere, new Vec3(0f, 0f, 0.02f), new Vec3(0.42f, 0.5f, 0.08f), glow);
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
