namespace CorridorDash.Platform.Tests;

/// <summary>A fresh engine world at the fixed step, with helpers to build level pieces.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = 0.02f;
    public readonly World World;

    public PhysicsFixture()
    {
        World = new World { FixedStep = Dt };
        Physics.queriesHitTriggers = true; // tests that switch it off switch it back on here

    }

    public void Steps(int n) { for (int i = 0; i < n; i++) World.Tick(Dt); }

    public static BoxCollider Box(string name, Vec3 centre, Vec3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = centre;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A large floor whose top face is at height <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 100f) => Box("Floor", new Vec3(0, top - 0.5f, 0), new Vec3(size, 1, size));

    public static RigidBody Ball(string name, Vec3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A character capsule 1.8 m tall, 0.3 m radius, with its transform at the feet.</summary>
    public static RigidBody Character(string name, Vec3 feet)
    {
        var o = new SceneObject(name);
        o.transform.position = feet;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f; cap.height = 1.8f; cap.center = new Vec3(0, 0.9f, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.characterMotion = true;
        return rb;
    }
}

/// <summary>Records every contact hook its object receives.</summary>
internal sealed class HookRecorder : Behaviour, ICollisionEnter, ICollisionStay, ICollisionExit, ITriggerEnter, ITriggerExit
{
    public readonly List<string> events = new();
    public Vec3 lastNormal;
    public void OnCollisionEnter(Collision c) { events.Add("enter " + c.gameObject.name); if (c.contactCount > 0) lastNormal = c.GetContact(0).normal; }
    public void OnCollisionStay(Collision c) => events.Add("stay " + c.gameObject.name);
    public void OnCollisionExit(Collision c) => events.Add("exit " + c.gameObject.name);
    public void OnTriggerEnter(Collider other) => events.Add("trigger " + other.gameObject.name);
    public void OnTriggerExit(Collider other) => events.Add("untrigger " + other.gameObject.name);
    public int Count(string e) => events.Count(x => x == e);
}
