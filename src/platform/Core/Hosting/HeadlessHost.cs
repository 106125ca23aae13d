namespace CorridorDash.Platform;

/// <summary>
/// Runs a world without a window: fixed frame time, scripted input, no device. Used by tests,
/// bots, benchmarks and the executable's --headless mode.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    readonly SortedDictionary<long, List<Action<InputState>>> script = new();

    public HeadlessHost(World world) { World = world; }

    /// <summary>Feeds input before the given frame number (1 = the first frame run).</summary>
    public HeadlessHost At(long frame, Action<InputState> feed)
    {
        if (!script.TryGetValue(frame, out var l)) script[frame] = l = new();
        l.Add(feed);
        return this;
    }

    /// <summary>Taps a key: down before <paramref name="frame"/>, up again before the next frame.</summary>
    public HeadlessHost Tap(long frame, Key key) => At(frame, s => s.FeedKey(key, true)).At(frame + 1, s => s.FeedKey(key, false));

    /// <summary>Runs frames until <paramref name="frames"/> have passed or the app asked to quit.</summary>
    public int Run(int frames)
    {
        var input = World.GetService<InputState>()!;
        var app = World.GetService<AppServices>();
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            long next = World.FrameCount + 1;
            if (script.TryGetValue(next, out var feeds)) foreach (var f in feeds) f(input);
            World.Tick(FrameTime);
            ran++;
            if (app != null && app.QuitRequested) break;
        }
        return ran;
    }
}
