namespace CorridorDash.Platform;

/// <summary>
/// Runs every enabled animator of a world once per frame in the animation stage. Created on first
/// use and kept as a world service. Animators enabled during the pass first run in the next one.
/// </summary>
public sealed class AnimatorSystem
{
    readonly List<Animator> animators = new();
    Animator[] pass = new Animator[32];

    AnimatorSystem() { }

    /// <summary>The world's animator system, created (and hooked into the frame) on first use.</summary>
    public static AnimatorSystem For(World world)
    {
        var s = world.GetService<AnimatorSystem>();
        if (s != null) return s;
        s = new AnimatorSystem();
        world.SetService(s);
        world.AddStage(FrameStage.Animation, s.Run);
        return s;
    }

    /// <summary>Animators that currently run each frame.</summary>
    public int Count => animators.Count;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= animators.Count || animators[i] != a) return;
        int last = animators.Count - 1;
        animators[i] = animators[last];
        animators[i].systemSlot = i;
        animators.RemoveAt(last);
        a.systemSlot = -1;
    }

    void Run(float dt)
    {
        int n = animators.Count;
        if (pass.Length < n) pass = new Animator[Math.Max(n, pass.Length * 2)];
        animators.CopyTo(pass);
        for (int i = 0; i < n; i++)
        {
            var a = pass[i];
            pass[i] = null!;
            if (a.systemSlot < 0 || a.destroyed || a.destroyQueued || a.gameObject.destroyQueued) continue;
            try { a.Step(dt); }
            catch (Exception e) { World.Current.ReportHookError(a, "animation", e); }
        }
    }
}
