using CorridorDash.Game.Cameras;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// A yard for the camera rules: a 40 m floor, a target tagged "Player" at the origin facing +z
/// (a capsule on a rigid body without gravity, whose velocity a test sets), and a rig object
/// with a pivot 1.6 m up and its camera 3 m behind. The rig behaviours are added by each test;
/// rigs step by hand (<see cref="RigUpdate"/> Manual) unless a test says otherwise.
/// </summary>
static class CameraFixture
{
    public const string Yard = "CameraYard";

    public sealed class Setup
    {
        public required World world;
        public required SceneObject rig;
        public required SceneObject player;
        public Transform pivot => rig.transform.GetChild(0);
        public Transform cam => pivot.GetChild(0);
        public RigidBody body => player.GetComponent<RigidBody>()!;
        public InputState input => world.GetService<InputState>()!;
        public void Frames(int n) { for (int i = 0; i < n; i++) world.Tick(Fixture.Frame); }
        public T Get<T>() where T : class => rig.GetComponent<T>()!;
    }

    /// <summary>Opens the yard. <paramref name="rig"/> adds behaviours to the rig object while the scene builds; <paramref name="extra"/> adds fixtures.</summary>
    public static Setup Open(Action<SceneObject>? rig = null, Action<SceneBuilder>? extra = null, bool player = true, float distance = 3f)
    {
        var w = Fixture.App();
        w.Scenes.Register(Yard, b =>
        {
            Box(b, "Floor", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
            if (player) Target(b, "Player", Vec3.zero);
            var root = b.Create("Rig", null, Vec3.zero, Quat.identity);
            var pivot = b.Create("Pivot", root.transform, new Vec3(0f, 1.6f, 0f), Quat.identity);
            var cam = b.Create("Main Camera", pivot.transform, new Vec3(0f, 0f, -distance), Quat.identity);
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            rig?.Invoke(root);
            extra?.Invoke(b);
        });
        w.Scenes.LoadSceneNow(Yard);
        w.Tick(Fixture.Frame);
        return new Setup { world = w, rig = SceneObject.Find("Rig")!, player = SceneObject.Find("Player") ?? SceneObject.Find("Rig")! };
    }

    /// <summary>A "Player"-tagged capsule on a rigid body without gravity.</summary>
    public static SceneObject Target(SceneBuilder b, string name, Vec3 at, bool withBody = true)
    {
        var o = b.Create(name, null, at, Quat.identity);
        o.tag = "Player";
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.7f;
        c.center = new Vec3(0f, 0.85f, 0f);
        if (withBody)
        {
            var body = o.AddComponent<RigidBody>();
            body.useGravity = false;
            body.isKinematic = true;
        }
        return o;
    }

    public static SceneObject Box(SceneBuilder b, string name, Vec3 centre, Vec3 size, bool trigger = false)
    {
        var o = b.Create(name, null, centre, Quat.identity);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>Makes a rig step only by hand.</summary>
    public static T Manual<T>(this T rig) where T : PivotCameraRig
    {
        rig.m_UpdateType = PivotCameraRig.RigUpdateMode.Manual;
        return rig;
    }

    /// <summary>Asserts two points agree within <paramref name="tolerance"/> metres.</summary>
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual} ({(expected - actual).magnitude:F4} m apart)");

    /// <summary>Heading of a transform in degrees, (−180, 180].</summary>
    public static float Yaw(Transform t)
    {
        float y = t.rotation.eulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>Pitch of a local rotation in degrees, (−180, 180].</summary>
    public static float Pitch(Quat q)
    {
        float x = q.eulerAngles.x;
        return x > 180f ? x - 360f : x;
    }
}
