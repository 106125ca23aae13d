using System.Reflection;
using System.Runtime.CompilerServices;
using CorridorDash.Platform;

namespace CorridorDash.Game.Field;

/// <summary>
/// Gets the match ready while the title is on screen, so that START opens the field without a
/// wait. Once per process, at its start, it sets two background threads going: one, once the
/// music of the start-up has been made, builds the level alone (<see cref="level"/>) in a world
/// of its own and bakes what the match would otherwise make as it loads, the navigation mesh and
/// the spawn cloud's probes; the other has the game's code compiled ahead of its first use. Nothing of the title's world is touched: the
/// match takes the mesh only when its own level gives equal inputs, and the probes only when the
/// same colliders stand where they stood, so a match is the same whether the bake finished, is
/// still running (the match waits for it) or never ran.
/// </summary>
public sealed class FieldPreload : Behaviour
{
    /// <summary>Builds the level alone, as the match builds it, and returns its spawn cloud.</summary>
    public Func<SceneBuilder, SpawnCloud>? level;

    static int begun;
    static Thread? bakeThread, codeThread;
    static readonly System.Diagnostics.Stopwatch sinceBegun = new();

    /// <summary>How long after the preload began the level bake and the code compiling ended (benchmarks; zero until then).</summary>
    public static TimeSpan BakeTook { get; private set; }
    public static TimeSpan CompileTook { get; private set; }

    protected override void OnStart()
    {
        if (level != null) Begin(level);
    }

    /// <summary>Starts the preload unless it has started before in this process.</summary>
    public static void Begin(Func<SceneBuilder, SpawnCloud> level)
    {
        if (Interlocked.Exchange(ref begun, 1) == 1) return;
        sinceBegun.Start();
        bakeThread = new Thread(() =>
        {
            // The music being made at start-up has a memory peak of its own: the bake comes after it.
            Platform.Audio.Synth.RenderedClip.WaitIdle(TimeSpan.FromSeconds(10));
            Bake(level);
            BakeTook = sinceBegun.Elapsed;
        }) { IsBackground = true, Name = "field bake" };
        codeThread = new Thread(() => { CompileAhead(); CompileTook = sinceBegun.Elapsed; }) { IsBackground = true, Name = "field code" };
        bakeThread.Start();
        codeThread.Start();
    }

    /// <summary>Waits until the preload threads have ended (benchmarks and tests).</summary>
    public static void WaitDone()
    {
        bakeThread?.Join();
        codeThread?.Join();
    }

    /// <summary>Builds the level in this thread's own world and bakes its mesh and probes.</summary>
    internal static void Bake(Func<SceneBuilder, SpawnCloud> level)
    {
        string? failure = null;
        try
        {
            World.ForThisThread();
            SpawnCloud? cloud = null;
            var world = World.Current;
            world.Scenes.Register("LevelBake", b => cloud = level(b));
            // The navigation surface builds the mesh as the scene wakes up.
            world.Scenes.LoadSceneNow("LevelBake");
            if (cloud != null)
            {
                SpawnCloud.Bake(cloud);
                ExercisePhysics(world, cloud);
            }
        }
        catch (Exception e) { failure = $"{e.GetType().Name}: {e.Message}"; }
        finally { World.LeaveThisThread(); }
        // Not fatal: the match then makes everything itself as it loads.
        if (failure != null) Log.Warning($"FieldPreload: the level bake failed ({failure}); the match builds it as it loads");
    }

    /// <summary>
    /// Runs the physics of this thread's level world the way a match's first frames do (bodies and
    /// character capsules falling onto the ground and resting, a trigger, the rays, casts and
    /// overlaps of cameras and hunters), so that the code the match needs first is compiled. No
    /// agents: the navigation mesh is shared with the match by then.
    /// </summary>
    static void ExercisePhysics(World world, SpawnCloud cloud)
    {
        // The cloud's own start would probe the whole grid again.
        cloud.gameObject.SetActive(false);
        var top = cloud.transform.position;
        if (!Physics.Raycast(top, Vec3.down, out var ground, 2f * MathF.Max(top.y, 1f))) return;
        var at = ground.point;
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(world, "Body");
            o.transform.position = at + new Vec3(i - 1.5f, 1.5f + 0.5f * i, 0f);
            var body = o.AddComponent<RigidBody>();
            body.mass = 1f;
            switch (i)
            {
                case 0:
                case 1:
                    body.characterMotion = i == 0;
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.radius = 0.3f;
                    capsule.height = 1.8f;
                    capsule.center = new Vec3(0f, 0.9f, 0f);
                    break;
                case 2: o.AddComponent<SphereCollider>().radius = 0.4f; break;
                default:
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<SphereCollider>().isTrigger = true;
                    break;
            }
        }
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        for (int step = 0; step < 30; step++)
        {
            world.Tick(0.02f);
            Physics.RaycastNonAlloc(at + Vec3.up * 3f, Vec3.down, hits, 5f);
            Physics.SphereCastNonAlloc(at + Vec3.up * 3f, 0.3f, Vec3.forward, hits, 5f);
            Physics.SphereCast(at + Vec3.up * 3f, 0.3f, Vec3.back, out _, 5f);
            Physics.OverlapSphereNonAlloc(at + Vec3.up, 1f, found);
            Physics.RaycastAll(at + Vec3.up * 3f, Vec3.down, 5f);
        }
    }

    /// <summary>Compiles every method of the game and of the engine layers it runs on.</summary>
    static void CompileAhead()
    {
        try { CompileAll(); }
        catch (Exception) { /* whatever is left compiles on first use, as without the preload */ }
    }

    static void CompileAll()
    {
        foreach (var assembly in GameAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var m in type.GetMethods(all))
                    if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
                foreach (var c in type.GetConstructors(all & ~BindingFlags.Static)) Prepare(c);
            }
        }
    }

    static void Prepare(MethodBase m)
    {
        // Only methods with a body of their own (no native imports, runtime-provided bodies).
        if ((m.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { /* a method the runtime will not compile ahead: it compiles on first use as before */ }
    }

    /// <summary>This assembly and, through its references, the engine layers and the physics library.</summary>
    static List<Assembly> GameAssemblies()
    {
        var seen = new List<Assembly>();
        var queue = new Queue<Assembly>();
        queue.Enqueue(typeof(FieldPreload).Assembly);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (seen.Contains(a)) continue;
            seen.Add(a);
            foreach (var name in a.GetReferencedAssemblies())
            {
                if (name.Name == null || !(name.Name.StartsWith("CorridorDash") || name.Name.StartsWith("Jitter2"))) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception) { /* not there: nothing to compile */ }
            }
        }
        return seen;
    }
}
