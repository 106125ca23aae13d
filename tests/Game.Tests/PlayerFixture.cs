using CorridorDash.Game.Content;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// A small yard for the player's rules: a 20 m floor tagged "Ground" with its top at y = 0, a
/// camera behind the start, and the real player object at the origin. The test drives the motor
/// through <see cref="MotorDriver"/> (the control input, the caught rule and the score are
/// switched off: no match runs here). Frames are one physics step long (0.02 s).
/// </summary>
public static class PlayerFixture
{
    public const float Step = 0.02f;
    const string RigScene = "PlayerRig";

    public sealed class Rig
    {
        public required World world;
        public required SceneObject player;
        public PlayerCharacter motor => player.GetComponent<PlayerCharacter>()!;
        public RigidBody body => player.GetComponent<RigidBody>()!;
        public Animator animator => player.GetComponent<Animator>()!;
        public MotorDriver driver => player.GetComponent<MotorDriver>()!;
        public Transform transform => player.transform;

        public void Steps(int n) { for (int i = 0; i < n; i++) world.Tick(Step); }
        public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

        /// <summary>Runs steps until the condition holds; the number of steps run.</summary>
        public int StepsUntil(Func<bool> condition, int max = 500)
        {
            int n = 0;
            while (!condition())
            {
                if (n++ > max) throw new Xunit.Sdk.XunitException($"condition not met within {max} steps");
                world.Tick(Step);
            }
            return n;
        }
    }

    /// <summary>The yard with the player standing on the floor; <paramref name="extra"/> adds fixtures.</summary>
    public static Rig Open(Action<SceneBuilder>? extra = null, Vec3? start = null, Quat? facing = null)
    {
        var w = Fixture.App();
        w.FixedStep = Step;
        w.Scenes.Register(RigScene, b =>
        {
            Box(b, "Floor", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f), "Ground");
            var cam = b.Create("Main Camera", null, new Vec3(0f, 2f, -5f), Quat.Euler(10f, 0f, 0f));
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            extra?.Invoke(b);
            var p = PlayerKit.Player(b, start ?? Vec3.zero, facing ?? Quat.identity);
            p.GetComponent<PlayerUserControl>()!.enabled = false;
            p.GetComponent<PlayerCaught>()!.enabled = false;
            p.GetComponent<PlayerStatistics>()!.enabled = false;
            p.AddComponent<MotorDriver>();
            // Sounds are given per test where a test counts them.
            p.GetComponent<PlayerCharacter>()!.seJump = null;
            var feet = p.GetComponent<FootSound>()!;
            feet.clipFootstep = null;
            feet.clipFootLanding = null;
        });
        w.Scenes.LoadSceneNow(RigScene);
        var rig = new Rig { world = w, player = SceneObject.FindWithTag("Player")! };
        rig.Steps(20); // settle on the floor, past the jump repeat delay that counts from game time 0
        return rig;
    }

    public static SceneObject Box(SceneBuilder b, string name, Vec3 centre, Vec3 size, string tag = "Untagged", bool trigger = false, Quat? rotation = null)
    {
        var o = b.Create(name, null, centre, rotation ?? Quat.identity);
        o.tag = tag;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>Sends one movement request per physics step, as the control input does.</summary>
    public sealed class MotorDriver : Behaviour
    {
        public Vec3 move;
        public bool crouch, jump;
        public Vec3 look = new(0f, 1f, 100f);
        /// <summary>Called after each request with the motor, for reading what the step did.</summary>
        public Action<PlayerCharacter>? afterStep;
        PlayerCharacter motor = null!;

        protected override void OnStart() => motor = GetComponent<PlayerCharacter>()!;

        protected override void OnPhysicsStep()
        {
            motor.Move(move, crouch, jump, look);
            afterStep?.Invoke(motor);
        }
    }
}
