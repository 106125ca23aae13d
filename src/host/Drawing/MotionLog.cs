using CorridorDash.Platform;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Draws moving bodies between fixed steps (see <see cref="PhysicsWorld.PoseForDrawing"/>) and,
/// with --motion-log FROM-TO, measures how evenly the player moves from frame to frame: the
/// distance along the ground between the drawn poses of consecutive frames, and the same for the
/// poses the steps left (what was drawn before). Printed at exit, one figure per line.
/// </summary>
sealed class MotionLog
{
    readonly long from, to;
    readonly List<double> drawnSteps = new(), steppedSteps = new();
    Vec3 lastDrawn, lastStepped;
    bool haveLast;
    public readonly bool enabled;
    /// <summary>Off: bodies are drawn where the steps left them (for comparison).</summary>
    public bool interpolate = true;

    public MotionLog(long from, long to) { this.from = from; this.to = to; enabled = to >= from && to > 0; }

    /// <summary>Before drawing: poses the moving bodies between steps and, when measuring, notes the player.</summary>
    public void BeforeDraw(World world, long frame)
    {
        var physics = world.GetService<PhysicsWorld>();
        Vec3 stepped = default;
        Transform? player = enabled && frame >= from && frame <= to ? SceneObject.FindWithTag("Player")?.transform : null;
        if (player != null) stepped = player.position;
        if (interpolate) physics?.PoseForDrawing(world.FixedStepFraction);
        if (player == null) { haveLast = false; return; }
        Vec3 drawn = player.position;
        if (haveLast)
        {
            drawnSteps.Add(Ground(drawn - lastDrawn));
            steppedSteps.Add(Ground(stepped - lastStepped));
        }
        lastDrawn = drawn;
        lastStepped = stepped;
        haveLast = true;
    }

    public static void AfterDraw(World world) => world.GetService<PhysicsWorld>()?.EndDrawing();

    static double Ground(Vec3 d) => Math.Sqrt(d.x * d.x + d.z * d.z);

    public void Finish()
    {
        if (!enabled) return;
        Print("drawn", drawnSteps);
        Print("stepped", steppedSteps);
    }

    void Print(string what, List<double> steps)
    {
        if (steps.Count == 0) { Console.WriteLine($"player motion {what}: no frames measured (no player, or frames {from}-{to} not reached)"); return; }
        var sorted = steps.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        double worst = steps.Max(x => Math.Abs(x - median));
        double variation = median > 0 ? worst / median * 100 : 0;
        Console.WriteLine($"player displacement per frame ({what}), frames {from}-{to}: median {median:F4} m, min {sorted[0]:F4} m, max {sorted[^1]:F4} m, variation {variation:F1} % (largest deviation from the median), {steps.Count} frames");
    }
}
