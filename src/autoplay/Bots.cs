using CorridorDash.Platform;

namespace CorridorDash.Autoplay;

public enum BotKind { Stand, Wander, Evade }

/// <summary>One frame's decision of a bot: the stick and whether to press jump.</summary>
public struct BotInput
{
    public Vec2 stick;
    public bool jump;
}

/// <summary>
/// A player bot: looks at the <see cref="MatchView"/> (what the screen shows) and decides the
/// stick and jump button, as a person would. Bots keep their own random generator so that they
/// never change the game's own draws.
/// </summary>
public abstract class Bot
{
    protected readonly System.Random rng;
    protected Bot(int seed) { rng = new System.Random(seed); }

    public abstract void Think(MatchView view, float dt, ref BotInput input);

    public static Bot Create(BotKind kind, int seed) => kind switch
    {
        BotKind.Stand => new StandBot(),
        BotKind.Wander => new WanderBot(seed),
        _ => new EvadeBot(seed),
    };

    public static bool TryParse(string? text, out BotKind kind)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "stand": kind = BotKind.Stand; return true;
            case "wander": kind = BotKind.Wander; return true;
            case "evade": kind = BotKind.Evade; return true;
            default: kind = BotKind.Stand; return false;
        }
    }
}

/// <summary>Never touches the controls.</summary>
public sealed class StandBot : Bot
{
    public StandBot() : base(0) { }
    public override void Think(MatchView view, float dt, ref BotInput input) { input = default; }
}

/// <summary>
/// Shared steering: follows a path over the navigation mesh corner by corner, notices when the
/// body does not move although the stick is pushed, and then shakes itself loose (a sideways dash
/// and a jump).
/// </summary>
public abstract class SteeringBot : Bot
{
    protected readonly NavPath path = new();
    int corner;
    Vec3 lastCheckPosition;
    float checkTimer, unstickTimer;
    Vec3 unstickDirection;

    protected SteeringBot(int seed) : base(seed) { }

    protected bool PathTo(Vec3 from, Vec3 to)
    {
        corner = 0;
        return NavMesh.CalculatePath(from, to, path) && path.CornerCount > 0;
    }

    /// <summary>Direction along the current path; zero when it is done.</summary>
    protected Vec3 FollowPath(Vec3 position)
    {
        while (corner < path.CornerCount)
        {
            var c = path.GetCorner(corner);
            var d = c - position;
            d.y = 0f;
            if (d.sqrMagnitude > 0.6f * 0.6f) return d.normalized;
            corner++;
        }
        return Vec3.zero;
    }

    protected bool PathDone => corner >= path.CornerCount;

    /// <summary>Turns a wanted direction into the frame's input, handling being stuck.</summary>
    protected void Drive(MatchView view, float dt, Vec3 direction, ref BotInput input)
    {
        input.jump = false;
        if (unstickTimer > 0f)
        {
            unstickTimer -= dt;
            input.stick = view.StickFor(unstickDirection);
            return;
        }
        checkTimer += dt;
        if (checkTimer >= 1f)
        {
            var moved = view.PlayerPosition - lastCheckPosition;
            moved.y = 0f;
            bool pushing = direction.sqrMagnitude > 0.25f;
            lastCheckPosition = view.PlayerPosition;
            checkTimer = 0f;
            if (pushing && moved.sqrMagnitude < 0.5f * 0.5f)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                unstickDirection = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
                unstickTimer = 0.7f;
                input.jump = true;
                OnStuck();
            }
        }
        input.stick = view.StickFor(direction);
    }

    protected virtual void OnStuck() { }
}

/// <summary>Runs from one random spot of the campus to the next, ignoring the hunters.</summary>
public sealed class WanderBot : SteeringBot
{
    float repathTimer;

    public WanderBot(int seed) : base(seed) { }

    public override void Think(MatchView view, float dt, ref BotInput input)
    {
        if (!view.Playing) { input = default; repathTimer = 0f; return; }
        repathTimer -= dt;
        if (repathTimer <= 0f || PathDone) PickTarget(view.PlayerPosition);
        Drive(view, dt, FollowPath(view.PlayerPosition), ref input);
    }

    void PickTarget(Vec3 from)
    {
        repathTimer = 12f;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 10f + (float)rng.NextDouble() * 30f;
            var goal = from + new Vec3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            if (NavMesh.FindNearest(goal, 6f, out var hit) && PathTo(from, hit.position)) return;
        }
    }

    protected override void OnStuck() => repathTimer = 0f;
}

/// <summary>
/// Runs away from the hunters it can see: every few frames it scores sixteen directions by how
/// far they lead over the walkable surface and how close the hunters would be at their ends (and
/// one step further, so it does not run into dead ends), keeps heading roughly where it was
/// going, and goes for an item when no hunter is near. Jumps when a hunter is about to touch it.
/// </summary>
public sealed class EvadeBot : SteeringBot
{
    /// <summary>Frames between two decisions.</summary>
    public int thinkEvery = 4;
    /// <summary>No hunter nearer than this: safe enough to fetch an item, metres.</summary>
    public float safeDistance = 14f;
    /// <summary>Items further than this along the way are not worth the detour, metres.</summary>
    public float itemReach = 25f;
    /// <summary>A hunter nearer than this makes the bot jump, metres.</summary>
    public float jumpDistance = 1.8f;
    /// <summary>How far each candidate direction is tried, metres.</summary>
    public float probe = 7f;

    const int Directions = 16;
    int frame;
    Vec3 heading = Vec3.forward;
    bool fetching;

    public EvadeBot(int seed) : base(seed) { }

    public override void Think(MatchView view, float dt, ref BotInput input)
    {
        if (!view.Playing) { input = default; fetching = false; return; }
        var p = view.PlayerPosition;
        float nearest = NearestHunter(view, p);
        if (frame++ % thinkEvery == 0) Decide(view, p, nearest);
        var dir = fetching ? FollowPath(p) : heading;
        if (fetching && dir.sqrMagnitude < 1e-6f) { fetching = false; dir = heading; }
        Drive(view, dt, dir, ref input);
        if (nearest < jumpDistance) input.jump = true;
    }

    static float NearestHunter(MatchView view, Vec3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < view.HunterCount; i++) best = MathF.Min(best, Vec3.Distance(view.Hunters[i], p));
        return best;
    }

    void Decide(MatchView view, Vec3 p, float nearest)
    {
        if (nearest > safeDistance && TryFetchItem(view, p)) return;
        fetching = false;
        var mesh = NavMesh.Current;
        if (mesh == null || !mesh.FindNearestOn(p, 2f, out var here)) return;
        float bestScore = float.MinValue;
        Vec3 best = heading;
        for (int k = 0; k < Directions; k++)
        {
            float a = k * (MathF.PI * 2f / Directions);
            var d = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
            int poly = mesh.Query.MoveAlongSurface(here.polygon, here.position, here.position + d * probe, out var end);
            float walk = Flat(end - here.position);
            if (walk < 1f) continue;
            // One step further, straight on or turning a little: a corridor that goes on beats a dead end.
            float further = 0f;
            for (int s = -1; s <= 1; s++)
            {
                float b = a + s * (MathF.PI / 4f);
                var d2 = new Vec3(MathF.Sin(b), 0f, MathF.Cos(b));
                mesh.Query.MoveAlongSurface(poly, end, end + d2 * probe, out var end2);
                further = MathF.Max(further, Flat(end2 - end));
            }
            var mid = (here.position + end) * 0.5f;
            float danger = Danger(view, end) + Danger(view, mid);
            float score = -danger * 60f + walk * 0.25f + further * 0.2f + Vec3.Dot(d, heading) * 0.8f;
            if (score > bestScore) { bestScore = score; best = d; }
        }
        heading = best;
    }

    static float Flat(Vec3 v) { v.y = 0f; return v.magnitude; }

    static float Danger(MatchView view, Vec3 at)
    {
        float sum = 0f;
        for (int i = 0; i < view.HunterCount; i++)
        {
            var d = view.Hunters[i] - at;
            d.y *= 2f; // a hunter a floor away is less of a threat
            sum += 1f / MathF.Max(d.sqrMagnitude, 0.25f);
        }
        return sum;
    }

    bool TryFetchItem(MatchView view, Vec3 p)
    {
        if (fetching && !PathDone) return true;
        int best = -1;
        float bestDistance = itemReach;
        for (int i = 0; i < view.ItemCount; i++)
        {
            float d = Vec3.Distance(view.Items[i], p);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0 || !PathTo(p, view.Items[best]) || path.status != NavPathStatus.Complete) return false;
        fetching = true;
        return true;
    }

    protected override void OnStuck() => fetching = false;
}
