using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Autoplay;

/// <summary>
/// A world set up as the game's executable sets it up, without a window or sound device: the
/// services, the game's scenes, a shared random seed and preferences kept in memory (a bot's run
/// never touches the player's file).
/// </summary>
public static class HeadlessMatch
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Opening pause, 90 s of play and a margin: no match lasts longer.</summary>
    public const int MaxMatchFrames = 60 * 100;

    public static World CreateWorld(int seed, Preferences? prefs = null, AppServices? app = null)
    {
        var world = new World();
        world.SetService(app ?? new AppServices());
        world.SetService(prefs ?? new Preferences());
        world.SetService(new TextResources());
        world.SetService(new RenderSettings());
        AudioSystem.Get(world);
        UIEventSystem.Get(world);
        GameRandom.SetSeed(seed);
        CorridorDash.Game.GameSetup.Register(world);
        return world;
    }

    /// <summary>Plays one match of <paramref name="level"/> with <paramref name="bot"/> at the controls, to its end.</summary>
    public static MatchOutcome Play(int level, BotKind bot, int seed, out ulong fingerprint)
    {
        var prefs = new Preferences();
        prefs.SetString("str_level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var world = CreateWorld(seed, prefs);
        AutoplayDriver.Attach(world, bot, seed);
        var probe = new MatchProbe(world);
        world.Scenes.LoadSceneNow("Field");
        for (int i = 0; i < MaxMatchFrames && !probe.Outcome.ended; i++) world.Tick(FrameTime);
        fingerprint = MatchProbe.Fingerprint(world);
        return probe.Outcome;
    }
}
