/*
 * Picks one of several headless runs from the command line and returns its result as the exit
 * code. The default run, Balance, cuts the matches into small units, starts this same program as
 * worker processes and gathers the text lines they print into a table per bot and level. MatchLine
 * is the format between the two sides, written by a worker and parsed by the parent. Soak keeps
 * one world alive through many scene changes and compares object and memory counts, while Speed
 * times frames in its own process, one match after another.
 */
using System.Diagnostics;
using System.Globalization;
using CorridorDash.Autoplay;
using CorridorDash.Platform;

// Balance, soak and speed of the whole game, headless, with bots at the controls.
// Run:
//   dotnet run -c Release --project bench/Balance.Bench                       # 200 matches per level and bot
//   dotnet run -c Release --project bench/Balance.Bench -- --matches 50 --bots evade,stand
//   dotnet run -c Release --project bench/Balance.Bench -- --matches 40 --bots evade --catches  # and where the catches happen
//   dotnet run -c Release --project bench/Balance.Bench -- --soak              # 100 restarts, 100 title returns
//   dotnet run -c Release --project bench/Balance.Bench -- --speed             # Hard matches with the evading bot (--matches N, default 8)
//   dotnet run -c Release --project bench/Balance.Bench -- --scout 2 evade 1 20 # seeds and frames of hunters on the stairs and jumping, in view
// Matches run in worker processes of this program (one world per process at a time), spread
// over the machine's cores; each worker prints one line per match that the parent collects.

var ci = CultureInfo.InvariantCulture;
// Set ahead of the dispatch, so it holds in the worker processes too, which start at this same
// point.
Log.WriteToStdErr = false;

// The worker mode is recognised by its first argument alone, since Worker.Run reads the rest by
// position. The other modes may stand anywhere, and the first that matches here wins.
if (args.Length > 0 && args[0] == "--worker") return Worker.Run(args);
if (args.Contains("--soak")) return Soak.Run(args);
if (args.Contains("--speed")) return Speed.Run(args);
if (args.Contains("--scout")) return Scout.Run(args);
return Balance.Run(args);

/// <summary>One match's result line between a worker and the parent.</summary>
record MatchLine(int level, BotKind bot, int seed, bool won, float played, float score, int items, double stuck, double hunterSeconds, int left, int errors, int warnings)
{
    /// <summary>
    /// Replaces the record's built-in text with 13 fields parted by spaces, in the order Parse
    /// reads them. The R format lets played, score and the two hunter times survive the trip
    /// through text unchanged.
    /// </summary>
    public override string ToString() => string.Join(' ', "R", level, bot, seed, won ? 1 : 0,
        played.ToString("R", CultureInfo.InvariantCulture), score.ToString("R", CultureInfo.InvariantCulture), items,
        stuck.ToString("R", CultureInfo.InvariantCulture), hunterSeconds.ToString("R", CultureInfo.InvariantCulture), left, errors, warnings);

    /// <summary>
    /// Returns null for a line of another kind, so the parent can go on to test it for a catch or
    /// an error. A line that starts with R and has 13 fields but a malformed number throws instead.
    /// </summary>
    public static MatchLine? Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 13 || p[0] != "R") return null;
        var ci = CultureInfo.InvariantCulture;
        return new MatchLine(int.Parse(p[1], ci), Enum.Parse<BotKind>(p[2]), int.Parse(p[3], ci), p[4] == "1",
            float.Parse(p[5], ci), float.Parse(p[6], ci), int.Parse(p[7], ci), double.Parse(p[8], ci), double.Parse(p[9], ci),
            int.Parse(p[10], ci), int.Parse(p[11], ci), int.Parse(p[12], ci));
    }
}

/// <summary>
/// Both ends of the worker call: Start builds the command line in the parent, Run reads it in the
/// child. Their argument order must agree.
/// </summary>
static class Worker
{
    /// <summary>--worker LEVEL BOT FIRST_SEED COUNT: plays the matches and prints a line for each.</summary>
    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int level = int.Parse(args[1], ci);
        var bot = Enum.Parse<BotKind>(args[2], true);
        int first = int.Parse(args[3], ci), count = int.Parse(args[4], ci);
        bool trace = args.Contains("--catches");
        int errors = 0, warnings = 0;
        var errorTexts = new List<string>();
        // One listener serves all matches of this worker; the counters and texts it fills are
        // cleared between seeds, so each result line carries its own match's numbers.
        using var listen = Log.Listen((lvl, text) =>
        {
            // At most five texts are kept per match, while the count goes on, so a flood of errors
            // cannot swell the output.
            if (lvl == Log.Level.Error) { errors++; if (errorTexts.Count < 5) errorTexts.Add(text); }
            else if (lvl == Log.Level.Warning) warnings++;
        });
        for (int seed = first; seed < first + count; seed++)
        {
            errors = warnings = 0;
            CatchTrace.Catch? caught = null;
            var o = trace ? CatchTrace.Play(level, bot, seed, out caught) : HeadlessMatch.Play(level, bot, seed, out _);
            var line = new MatchLine(level, bot, seed, o.won, o.playedSeconds, o.score, o.itemsTaken, o.stuckHunterSeconds, o.hunterSeconds, o.objectsLeftWorld, errors, warnings);
            Console.Out.WriteLine(line);
            // Filled in only when tracing is on and the match was not won.
            if (caught != null) Console.Out.WriteLine(CatchTrace.Line(level, seed, caught));
            foreach (var e in errorTexts) Console.Out.WriteLine($"E {seed} {e}");
            errorTexts.Clear();
            // Flushed after each match, so finished results reach the parent even if a later match
            // brings the process down.
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Starts this program as a worker process.</summary>
    public static Process Start(int level, BotKind bot, int first, int count, bool catches = false)
    {
        // Needed as an argument when the running executable is the dotnet host, which must be told
        // which assembly to run.
        var self = typeof(Worker).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Program.dll" when started through the dotnet host, else the apphost directly.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(self);
        // Run reads these as args[1] to args[4], so their order is fixed; numbers are written in
        // the invariant culture in which they are parsed.
        foreach (var a in new[] { "--worker", level.ToString(CultureInfo.InvariantCulture), bot.ToString(), first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // Goes last, as it is searched for by name and must not shift the positional arguments.
        if (catches) psi.ArgumentList.Add("--catches");
        return Process.Start(psi)!;
    }
}

static class Balance
{
    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int matches = 200, workers = Math.Max(1, Environment.ProcessorCount);
        int[] levels = { 0, 1, 2 };
        BotKind[] bots = { BotKind.Evade, BotKind.Stand, BotKind.Wander };
        bool traceCatches = args.Contains("--catches");
        var catchLines = new List<string>();
        // Stops one short of the end because an option reads the argument after it; an option in
        // last place is therefore ignored.
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--matches": matches = int.Parse(args[i + 1], ci); break;
                case "--workers": workers = int.Parse(args[i + 1], ci); break;
                case "--levels": levels = args[i + 1].Split(',').Select(s => int.Parse(s, ci)).ToArray(); break;
                case "--bots": bots = args[i + 1].Split(',').Select(s => Enum.Parse<BotKind>(s, true)).ToArray(); break;
            }
        }

        // Work units of a few matches each, so that the cores stay busy to the end.
        var units = new Queue<(int level, BotKind bot, int first, int count)>();
        const int unit = 10;
        // With 25 matches, the units start at seeds 1000, 1010 and 1020 and hold 10, 10 and 5.
        // Each bot and level gets the same seeds, so their rows compare like with like.
        foreach (var bot in bots)
            foreach (var level in levels)
                for (int s = 0; s < matches; s += unit) units.Enqueue((level, bot, 1000 + s, Math.Min(unit, matches - s)));
        int total = bots.Length * levels.Length * matches;

        var results = new List<MatchLine>();
        var errorSamples = new List<string>();
        var sw = Stopwatch.StartNew();
        var running = new List<(Process p, Task<string> output)>();
        var gate = new object();
        int done = 0;
        // Runs until the queue is empty and the last worker has been collected; each pass refills
        // the free places, then waits for one worker to finish.
        while (units.Count > 0 || running.Count > 0)
        {
            while (running.Count < workers && units.Count > 0)
            {
                var u = units.Dequeue();
                var p = Worker.Start(u.level, u.bot, u.first, u.count, traceCatches);
                // The error stream is redirected, so it has to be drained: a worker that filled an
                // unread pipe would block, and the parent would wait for it for good.
                _ = p.StandardError.ReadToEndAsync();
                // Reading starts at once for the same reason; the task completes when the worker's
                // output closes, which serves as the sign that it is done.
                running.Add((p, p.StandardOutput.ReadToEndAsync()));
            }
            // The array is built in the order of the list, so the index returned also points into
            // running.
            int idx = Task.WaitAny(running.Select(r => (Task)r.output).ToArray());
            var (proc, output) = running[idx];
            running.RemoveAt(idx);
            // The output can close slightly before the process is gone, and ExitCode may be read
            // only after the exit.
            proc.WaitForExit();
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // The parse decides the kind of line. The carriage return is cut first because
                // Windows line ends leave one after the split, which would spoil the last number.
                if (MatchLine.Parse(line.TrimEnd('\r')) is MatchLine m) { results.Add(m); done++; }
                else if (line.StartsWith("C ", StringComparison.Ordinal)) catchLines.Add(line.TrimEnd());
                else if (line.StartsWith("E ", StringComparison.Ordinal) && errorSamples.Count < 10) errorSamples.Add(line.TrimEnd());
            }
            // Reported but not fatal: the lines the worker printed before it ended have been
            // counted above.
            if (proc.ExitCode != 0) Console.Error.WriteLine($"a worker ended with exit code {proc.ExitCode}");
            // Progress goes to the error stream and overwrites itself, so redirected standard
            // output holds just the report.
            Console.Error.Write($"\r{done}/{total} matches, {sw.Elapsed.TotalSeconds:F0} s");
        }
        Console.Error.WriteLine();

        Console.WriteLine($"balance: {results.Count} matches ({matches} per level and bot) in {sw.Elapsed.TotalSeconds:F0} s on {workers} workers");
        Console.WriteLine("bot     level   matches  win rate (95% interval)   catch time median [quartiles] s   mean score  items/match  stuck share  left world  errors  crashes");
        foreach (var bot in bots)
            foreach (var level in levels)
            {
                var rs = results.Where(r => r.bot == bot && r.level == level).ToList();
                // The averages and shares below need at least one result.
                if (rs.Count == 0) continue;
                int wins = rs.Count(r => r.won);
                var (lo, hi) = Wilson(wins, rs.Count);
                // Sorted because Quantile expects ascending values. A match counts here if it was
                // not won, with the seconds it was played.
                var catches = rs.Where(r => !r.won).Select(r => (double)r.played).OrderBy(x => x).ToList();
                string catchText = catches.Count == 0 ? "-" : $"{Quantile(catches, 0.5):F1} [{Quantile(catches, 0.25):F1}, {Quantile(catches, 0.75):F1}]";
                // Total stuck time over total hunter time, so long matches with many hunters weigh
                // more than short ones. The tiny floor turns a sum of zero hunter seconds into a
                // share of 0 instead of a division by zero.
                double stuck = rs.Sum(r => r.stuck) / Math.Max(1e-9, rs.Sum(r => r.hunterSeconds));
                // A match without a result line counts as crashed: 200 asked for and 197 received
                // gives 3.
                int crashes = matches - rs.Count;
                Console.WriteLine($"{bot,-7} {LevelName(level),-7} {rs.Count,7}  {100.0 * wins / rs.Count,5:F1} % ({100 * lo:F1}–{100 * hi:F1} %)      {catchText,-30}   {rs.Average(r => r.score),10:F0}  {rs.Average(r => r.items),11:F2}  {100 * stuck,9:F2} %  {rs.Sum(r => r.left),10}  {rs.Sum(r => r.errors),6}  {crashes,7}");
            }
        foreach (var e in errorSamples) Console.WriteLine($"error line: {e}");
        if (traceCatches) CatchTrace.Report(catchLines);
        return 0;
    }

    static string LevelName(int level) => level switch { 0 => "Easy", 1 => "Normal", 2 => "Hard", _ => level.ToString(CultureInfo.InvariantCulture) };

    /// <summary>Wilson score interval at 95 %.</summary>
    static (double lo, double hi) Wilson(int k, int n)
    {
        // The two-sided 95 % point of the normal distribution. Unlike the plain p ± z·error, the
        // interval keeps a width at the extremes: 0 wins in 10 gives about 0 to 27.8 %. n must be
        // above zero.
        const double z = 1.959964;
        double p = (double)k / n, d = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / d, half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// Interpolates between neighbours in a non-empty ascending list: for 10, 20, 30, 40 and q =
    /// 0.25 the position is 0.75, giving 17.5. At q = 1 there is no right neighbour, so the last
    /// value is returned as it is.
    /// </summary>
    static double Quantile(List<double> sorted, double q)
    {
        double pos = q * (sorted.Count - 1);
        int i = (int)pos;
        return i + 1 < sorted.Count ? sorted[i] + (sorted[i + 1] - sorted[i]) * (pos - i) : sorted[i];
    }
}

/// <summary>
/// All rounds share one world, so anything a scene change leaves behind adds up and shows in the
/// census. The exit code depends on failed arrivals and error lines; the growth figures are printed
/// for the reader to judge.
/// </summary>
static class Soak
{
    /// <summary>Restarts the match with R and returns to the title with Esc, each 100 times, and checks that nothing piles up.</summary>
    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int rounds = 100;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], ci);
        var prefs = new Preferences();
        prefs.SetString("str_level", "2");
        var world = HeadlessMatch.CreateWorld(7, prefs);
        int errors = 0;
        using var listen = Log.Listen((lvl, _) => { if (lvl == Log.Level.Error) errors++; });
        AutoplayDriver.Attach(world, BotKind.Evade, 7);
        var input = world.GetService<InputState>()!;
        world.Scenes.LoadSceneNow("Field");
        var sw = Stopwatch.StartNew();

        CorridorDash.Game.Match.GameController? last = null;
        // Ticks up to 900 frames, 15 s of game time, until a controller other than the last one is
        // live. Comparing with last matters because the old match's controller can still be the
        // current instance just after a key press. The extra 3 s let the new match get going
        // before it is measured.
        bool WaitForMatch()
        {
            for (int f = 0; f < 60 * 15; f++)
            {
                world.Tick(HeadlessMatch.FrameTime);
                var g = CorridorDash.Game.Match.GameController.instance;
                if (g != null && !ReferenceEquals(g, last) && !g.IsDestroyed) { last = g; Run(world, 3f); return true; }
            }
            return false;
        }
        // Fills last with the opening match's controller, so that the first restart is told apart
        // from it.
        WaitForMatch();

        var fieldCensus = new List<WorldCensus>();
        var heap = new List<long>();
        var rss = new List<long>();
        // Methods the JIT has compiled so far: code that tiers up as the rounds go on grows the
        // resident memory without any leak (run with DOTNET_TieredCompilation=0 to see it flat).
        var jit = new List<long>();
        // The forced collection comes before the resident memory is read, so garbage is out of the
        // way for both. A fresh Process object is taken each time because its memory figures are a
        // snapshot.
        void Measure(List<WorldCensus> into)
        {
            into.Add(world.Census());
            heap.Add(GC.GetTotalMemory(true));
            using var p = Process.GetCurrentProcess();
            rss.Add(p.WorkingSet64);
            jit.Add(System.Runtime.JitInfo.GetCompiledMethodCount());
        }

        int failed = 0;
        for (int i = 0; i < rounds; i++)
        {
            Tap(world, input, Key.R);
            // A round that times out is counted and still measured, so the lists keep one entry
            // per round.
            if (!WaitForMatch()) failed++;
            Measure(fieldCensus);
        }
        Report("restart (R)", fieldCensus, heap, rss, jit);

        var titleCensus = new List<WorldCensus>();
        var matchAgain = new List<WorldCensus>();
        // Measure writes into these three lists, so they are emptied for the second phase; the
        // title figures get lists of their own because both scenes are sampled in the same loop.
        heap.Clear(); rss.Clear(); jit.Clear();
        var titleHeap = new List<long>(); var titleRss = new List<long>();
        for (int i = 0; i < rounds; i++)
        {
            Tap(world, input, Key.Escape);
            if (!WaitFor(world, () => world.FindByName("StartButton") != null)) failed++;
            Run(world, 2f);
            titleCensus.Add(world.Census());
            titleHeap.Add(GC.GetTotalMemory(true));
            using (var p = Process.GetCurrentProcess()) titleRss.Add(p.WorkingSet64);
            // If the title never came there is no button to press, and the wait for a match can
            // run out as well, so one lost title may count as two failures.
            world.FindByName("StartButton")?.GetComponent<CorridorDash.Platform.UI.Button>()?.Press();
            if (!WaitForMatch()) failed++;
            Measure(matchAgain);
        }
        Report("title (Esc) → title", titleCensus, titleHeap, titleRss);
        Report("title → match (START)", matchAgain, heap, rss, jit);
        Console.WriteLine($"soak: {2 * rounds} scene round trips in {sw.Elapsed.TotalSeconds:F0} s, {failed} that did not arrive, {errors} error lines");
        return failed == 0 && errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Advances game time, not real time: 3 s is 180 ticks, run as fast as the machine allows.
    /// </summary>
    static void Run(World world, float seconds)
    {
        for (int f = 0; f < (int)(seconds * 60); f++) world.Tick(HeadlessMatch.FrameTime);
    }

    /// <summary>
    /// Tests after each tick, so at least one frame passes before success, and gives up after 900.
    /// </summary>
    static bool WaitFor(World world, Func<bool> done)
    {
        for (int f = 0; f < 60 * 15; f++) { world.Tick(HeadlessMatch.FrameTime); if (done()) return true; }
        return false;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the world sees the key down and then up,
    /// and the next tap is a new press.
    /// </summary>
    static void Tap(World world, InputState input, Key key)
    {
        input.FeedKey(key, true);
        world.Tick(HeadlessMatch.FrameTime);
        input.FeedKey(key, false);
        world.Tick(HeadlessMatch.FrameTime);
    }

    /// <summary>
    /// Needs at least one round in the lists. The first entry is the baseline, which is taken after
    /// the first change of scene, not at program start.
    /// </summary>
    static void Report(string what, List<WorldCensus> census, List<long> heap, List<long> rss, List<long>? jit = null)
    {
        var first = census[0];
        // Absolute differences, so a loss shows as well as a growth: 100, 103, 96 gives 4.
        int maxObjects = census.Max(c => Math.Abs(c.objects - first.objects));
        int maxBehaviours = census.Max(c => Math.Abs(c.behaviours - first.behaviours));
        // Both kinds of subscriber are added before comparing, so a shift from one kind to the
        // other does not show.
        int maxSubs = census.Max(c => Math.Abs(c.sceneEventSubscribers + c.backgroundSubscribers - first.sceneEventSubscribers - first.backgroundSubscribers));
        int maxVoices = census.Max(c => Math.Abs(c.audioVoices - first.audioVoices));
        int maxSources = census.Max(c => Math.Abs(c.audioSources - first.audioSources));
        int maxRoutines = census.Max(c => Math.Abs(c.routines - first.routines));
        Console.WriteLine($"soak {what}: baseline {first}");
        Console.WriteLine($"soak {what}: largest change from the baseline over {census.Count} rounds: objects {maxObjects}, behaviours {maxBehaviours}, subscriptions {maxSubs}, audio sources {maxSources}, voices {maxVoices}, routines {maxRoutines}");
        Console.WriteLine($"soak {what}: managed heap after a full collection {heap.Min() / 1048576.0:F1}–{heap.Max() / 1048576.0:F1} MiB (first {heap[0] / 1048576.0:F1}, last {heap[^1] / 1048576.0:F1})");
        if (rss.Count >= 10)
        {
            // Index 9 is round 10, taken as the base so that early growth is left out. The maximum
            // includes that round, so the percentage cannot be negative: 200 MiB rising to 210
            // gives 5 %.
            double r10 = rss[9] / 1048576.0, rEnd = rss[^1] / 1048576.0, rMax = rss.Skip(9).Max() / 1048576.0;
            Console.WriteLine($"soak {what}: resident memory {r10:F0} MiB at round 10, {rEnd:F0} MiB at round {rss.Count}, at most {rMax:F0} MiB from round 10 on ({100 * (rMax / r10 - 1):F1} % above round 10)");
            if (jit is { Count: >= 10 })
                Console.WriteLine($"soak {what}: methods compiled by the JIT {jit[9]} at round 10, {jit[^1]} at round {jit.Count} (tiering up)");
        }
    }
}

static class Speed
{
    /// <summary>
    /// Hard matches with the evading bot, one after another (seeds 1 to N, `--matches N`, default 8),
    /// so that the steady part of the figures does not hang on one short match: speed against
    /// real time over all their frames, logic per frame after each match's first eight seconds
    /// (opening count and spawns), the bot's own decisions apart from the game's, allocation.
    /// </summary>
    public static int Run(string[] args)
    {
        var bot = BotKind.Evade;
        int matches = 8;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--bot") bot = Enum.Parse<BotKind>(args[i + 1], true);
            if (args[i] == "--matches") matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // One match first, so that the measured ones run compiled code.
        HeadlessMatch.Play(2, bot, 1, out _);

        var ms = new List<double>();
        var botTimes = new List<double>();
        var gameTimes = new List<double>();
        var bytes = new List<long>();
        double wall = 0;
        int frames = 0, won = 0;
        var lengths = new List<double>();
        for (int seed = 1; seed <= matches; seed++)
        {
            var prefs = new Preferences();
            prefs.SetString("str_level", "2");
            var world = HeadlessMatch.CreateWorld(seed, prefs);
            AutoplayDriver.Attach(world, bot, seed);
            var probe = new MatchProbe(world);
            // The bot's own share: its decision, timed between two marks either side of its input feed.
            long botMark = 0;
            double botMs = 0;
            // These two stages bracket the bot by order, one just before its stage and one just
            // after. Moving either to the other side of StageOrder would break the split between
            // bot and game time.
            world.AddStage(FrameStage.FrameStart, _ => botMark = Stopwatch.GetTimestamp(), AutoplayDriver.StageOrder - 1);
            world.AddStage(FrameStage.FrameStart, _ => botMs = Stopwatch.GetElapsedTime(botMark).TotalMilliseconds, AutoplayDriver.StageOrder + 1);
            world.Scenes.LoadSceneNow("Field");
            // Taken after the scene has loaded, so loading does not count against the speed.
            long t0 = Stopwatch.GetTimestamp();
            int f = 0;
            for (; f < HeadlessMatch.MaxMatchFrames && !probe.Outcome.ended; f++)
            {
                // Read before the clock starts, and again after the time is taken, so the
                // allocation queries stay out of the frame's time.
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                world.Tick(HeadlessMatch.FrameTime);
                double m = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                long b = GC.GetAllocatedBytesForCurrentThread() - a;
                // Samples start after frame 480, so a match that ends sooner adds to the overall
                // speed but not to these lists.
                if (f > 60 * 8) { ms.Add(m); bytes.Add(b); botTimes.Add(botMs); gameTimes.Add(m - botMs); }
            }
            wall += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            frames += f;
            if (probe.Outcome.won) won++;
            lengths.Add(probe.Outcome.playedSeconds);
        }
        // Seconds of game time: 4800 frames make 80 s, and if they took 2 s of wall time the speed
        // is 40×.
        double game = frames * HeadlessMatch.FrameTime;
        ms.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "speed: {0:F0}× real time ({1} frames of 1/60 s in {2:F2} s over {3} Hard matches, {4} bot, {5} won, played {6})",
            game / wall, frames, wall, matches, bot, won, string.Join(" ", lengths.Select(x => x.ToString("F1", CultureInfo.InvariantCulture) + " s"))));
        // Empty when no match lasted past its opening, and the indexing below would then fail.
        if (ms.Count > 0)
        {
            // The 99 % index stays inside the list, since the product is below the count: 1000
            // frames give index 990.
            Console.WriteLine($"logic per frame: median {ms[ms.Count / 2]:F3} ms, p99 {ms[(int)(ms.Count * 0.99)]:F3} ms over {ms.Count} steady frames");
            // Each list is sorted by itself, which breaks the pairing by frame, so the bot and
            // game medians need not add up to the median of the whole.
            botTimes.Sort(); gameTimes.Sort();
            Console.WriteLine($"the bot's own decisions per frame: median {botTimes[botTimes.Count / 2]:F3} ms, p99 {botTimes[(int)(botTimes.Count * 0.99)]:F3} ms");
            Console.WriteLine($"the game without the bot per frame: median {gameTimes[gameTimes.Count / 2]:F3} ms, p99 {gameTimes[(int)(gameTimes.Count * 0.99)]:F3} ms");
            bytes.Sort();
            Console.WriteLine($"allocation per frame: median {bytes[bytes.Count / 2]} B, mean {bytes.Average():F1} B, frames allocating {bytes.Count(b => b > 0)} of {bytes.Count}");
        }
        return 0;
    }
}
