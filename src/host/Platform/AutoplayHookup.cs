using System.Diagnostics;
using CorridorDash.Autoplay;
using CorridorDash.Platform;

namespace CorridorDash.Host;

/// <summary>
/// The host's side of the bots and replays: "--autoplay KIND" puts a bot at the controls (in the
/// window too, to watch it), "--record FILE" writes the run's seed and per-frame input, and
/// "--replay FILE" plays such a file back without a window. Each of them ends the run with one
/// line "fingerprint: HEX" over the final state on standard output.
/// </summary>
static class AutoplayHookup
{
    public const int ExitDiverged = 3;

    /// <summary>Checks the autoplay options before anything starts; the first problem, or null.</summary>
    public static string? Check(HostOptions o, string? autoplay, string? record, string? replay)
    {
        if (autoplay != null)
        {
            if (!Bot.TryParse(autoplay, out var kind)) return $"--autoplay wants evade, stand or wander (got '{autoplay}')";
            o.autoplay = kind;
        }
        if (record != null)
        {
            if (Program.OutputProblem(record) is string p) return $"--record cannot write {record}: {p}";
            o.record = record;
        }
        if (replay != null)
        {
            if (record != null) return "--replay and --record cannot be combined";
            if (o.autoplay != null) return "--replay plays recorded input; it cannot be combined with --autoplay";
            if (o.scene != null || o.seed != null) return "--replay takes its scene and seed from the file; leave out --scene and --seed";
            if (!o.script.IsEmpty) return "--replay plays recorded input; it cannot be combined with --press or --click";
            if (!Replay.TryLoad(replay, out var loaded, out var error)) return error;
            o.replay = loaded;
            o.headless = true;
        }
        return null;
    }

    /// <summary>Before the first scene loads: the replay's seed, preferences and language; a recording's seed.</summary>
    public static void Prepare(HostOptions o, AppServices app, ref Preferences prefs)
    {
        if (o.replay is Replay r)
        {
            GameRandom.SetSeed(r.seed);
            // A replay runs on the recorded preferences, in memory: the player's file is never touched.
            prefs = new Preferences();
            foreach (var (k, v) in r.prefs) prefs.SetString(k, v);
            if (r.language != null) app.systemLanguage = r.language == "ja" ? SystemLanguage.Japanese : SystemLanguage.English;
            o.safeArea = r.safeArea;
        }
        else if (o.record != null && o.seed == null)
        {
            // A recording needs a known seed: draw one and say which.
            o.seed = Environment.TickCount & 0x7FFFFFFF;
            GameRandom.SetSeed(o.seed.Value);
        }
    }

    public static string FirstScene(HostOptions o, string fallback) => o.replay?.scene ?? fallback;

    public static ReplayRecorder? Attach(World world, HostOptions o, string scene)
    {
        if (o.autoplay is BotKind kind) AutoplayDriver.Attach(world, kind, o.seed ?? 0);
        if (o.record == null) return null;
        var rec = new ReplayRecorder(world, o.seed ?? 0, scene);
        rec.Replay.language = o.lang;
        rec.Replay.safeArea = o.safeArea;
        return rec;
    }

    /// <summary>After the run: saves the recording and prints the fingerprint.</summary>
    public static int Finish(World world, HostOptions o, ReplayRecorder? rec, int code)
    {
        if (rec != null)
        {
            rec.Finish();
            try
            {
                rec.Replay.Save(o.record!);
                Log.Info($"Replay saved: {o.record} ({rec.Replay.frames.Count} frames, seed {rec.Replay.seed})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--record could not write {o.record}: {e.Message}");
                code = code != 0 ? code : Program.ExitRefused;
            }
        }
        if (o.autoplay != null || rec != null) Console.Out.WriteLine($"fingerprint: {MatchProbe.Fingerprint(world):x16}");
        return code;
    }

    /// <summary>Plays the loaded replay headless to its end, then compares the fingerprints.</summary>
    public static int RunReplay(World world, HostOptions o, string scene)
    {
        var replay = o.replay!;
        var player = new ReplayPlayer(world, replay);
        world.Scenes.LoadSceneNow(scene);
        var sw = Stopwatch.StartNew();
        while (player.Step()) { }
        Log.Info($"Replay: {replay.frames.Count} frames in {sw.Elapsed.TotalSeconds:F2} s");
        ulong fp = MatchProbe.Fingerprint(world);
        Console.Out.WriteLine($"fingerprint: {fp:x16}");
        if (replay.endFingerprint is ulong want && want != fp)
        {
            Console.Error.WriteLine($"replay diverged: the recording ended with fingerprint {want:x16}");
            return ExitDiverged;
        }
        return 0;
    }
}
