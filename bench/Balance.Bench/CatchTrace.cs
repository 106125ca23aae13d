/*
 * Plays one headless match and, if it is lost, records the moment play stopped; Report then turns
 * many such records into printed maps. Play hooks a FrameEnd stage that keeps a clock of play
 * time, notes when each hunter was first seen and watches for isPlaying to drop. A worker process
 * prints the record through Line, and the parent hands the collected lines to Report. Line and
 * Report share one field order, so they must change together.
 */
using System.Globalization;
using CorridorDash.Autoplay;
using CorridorDash.Platform;

/// <summary>
/// Where and by whom the player was caught: plays a match like <see cref="HeadlessMatch.Play"/>
/// and, on a loss, notes the player's position, how long the nearest hunter had been in the
/// match (placed at the start or brought in at a spawn point) and how many hunters stood within
/// the chase radius. The parent turns these into a coarse map of the campus (--catches).
/// </summary>
static class CatchTrace
{
    /// <summary>
    /// catcherAge is in seconds of play, not world time; chasing counts hunters nearer than 20 m,
    /// compared as squared distance (400).
    /// </summary>
    public record Catch(float x, float y, float z, float catcherAge, bool catcherFromStart, int chasing);

    public static MatchOutcome Play(int level, BotKind bot, int seed, out Catch? caught)
    {
        var prefs = new Preferences();
        prefs.SetString("str_level", level.ToString(CultureInfo.InvariantCulture));
        var world = HeadlessMatch.CreateWorld(seed, prefs);
        AutoplayDriver.Attach(world, bot, seed);
        var probe = new MatchProbe(world);
        var firstSeen = new Dictionary<SceneObject, float>(ReferenceEqualityComparer.Instance);
        float played = 0f;
        bool wasPlaying = false;
        Catch? result = null;
        SceneObject? folder = null;
        world.AddStage(FrameStage.FrameEnd, _ =>
        {
            var g = CorridorDash.Game.Match.GameController.instance;
            if (g == null) return;
            // Looked up again once the cached folder is gone; a frame without controller or folder
            // leaves the tracking state as it was.
            if (!SceneObject.Exists(folder)) folder = SceneObject.Find("HunterFolder");
            if (folder == null) return;
            if (g.isPlaying) played += world.DeltaTime;
            var t = folder.transform;
            // TryAdd keeps the first time noted for a hunter: 0 if it was listed before the clock
            // moved, 30 if it appeared after 30 s of play.
            for (int i = 0; i < t.childCount; i++)
                firstSeen.TryAdd(t.GetChild(i).gameObject, played);
            // Needs last frame's value, so wasPlaying is updated after this block; the null check
            // keeps the first stop.
            if (wasPlaying && !g.isPlaying && result == null)
            {
                var p = SceneObject.FindWithTag("Player")!.transform.position;
                float best = float.MaxValue, age = 0f;
                bool fromStart = false;
                int near = 0;
                for (int i = 0; i < t.childCount; i++)
                {
                    var h = t.GetChild(i).gameObject;
                    float d = (h.transform.position - p).sqrMagnitude;
                    if (d < 400f) near++;
                    if (d < best) { best = d; float seen = firstSeen[h]; age = played - seen; fromStart = seen == 0f; }
                }
                result = new Catch(p.x, p.y, p.z, age, fromStart, near);
            }
            wasPlaying = g.isPlaying;
        }, 600);
        world.Scenes.LoadSceneNow("Field");
        for (int i = 0; i < HeadlessMatch.MaxMatchFrames && !probe.Outcome.ended; i++) world.Tick(HeadlessMatch.FrameTime);
        // A match cut off by the frame limit while still playing leaves result null, so caught can
        // be null without a win.
        caught = probe.Outcome.won ? null : result;
        return probe.Outcome;
    }

    /// <summary>
    /// Nine fields parted by spaces; the invariant culture keeps the decimal point that Report
    /// parses, whatever the system language.
    /// </summary>
    public static string Line(int level, int seed, Catch c) => string.Join(' ', "C", level, seed,
        c.x.ToString("F1", CultureInfo.InvariantCulture), c.y.ToString("F1", CultureInfo.InvariantCulture), c.z.ToString("F1", CultureInfo.InvariantCulture),
        c.catcherAge.ToString("F1", CultureInfo.InvariantCulture), c.catcherFromStart ? 1 : 0, c.chasing);

    /// <summary>Prints the catches per level: a 12 × 12 map of 10 m cells (north up), and where the catchers came from.</summary>
    public static void Report(IEnumerable<string> lines)
    {
        var ci = CultureInfo.InvariantCulture;
        var parsed = lines.Select(l => l.Split(' ')).Select(p => (level: int.Parse(p[1], ci), x: float.Parse(p[3], ci), y: float.Parse(p[4], ci), z: float.Parse(p[5], ci),
            age: float.Parse(p[6], ci), start: p[7] == "1", near: int.Parse(p[8], ci))).ToList();
        foreach (var g in parsed.GroupBy(c => c.level).OrderBy(g => g.Key))
        {
            var grid = new int[12, 12];
            // x = 37 gives (37 + 60) / 10 = 9.7, so column 9; a position beyond 60 m from the
            // centre is counted in an edge cell.
            foreach (var c in g) grid[Math.Clamp((int)((c.x + 60) / 10), 0, 11), Math.Clamp((int)((c.z + 60) / 10), 0, 11)]++;
            Console.WriteLine($"catches, level {g.Key}: {g.Count()}; catcher placed at the start {g.Count(c => c.start)}, brought in later {g.Count(c => !c.start)}" +
                $" (of those in the last 5 s {g.Count(c => !c.start && c.age < 5f)}); upstairs (y > 2) {g.Count(c => c.y > 2f)}; hunters within 20 m at the catch: median {Median(g.Select(c => (double)c.near))}");
            for (int zi = 11; zi >= 0; zi--)
            {
                var row = new System.Text.StringBuilder("  ");
                for (int xi = 0; xi < 12; xi++) row.Append(grid[xi, zi] == 0 ? "  ." : $"{grid[xi, zi],3}");
                Console.WriteLine(row);
            }
        }
    }

    /// <summary>
    /// With an even count the upper of the two middle values is taken: 1, 2, 3, 4 gives 3. An empty
    /// input gives 0.
    /// </summary>
    static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
