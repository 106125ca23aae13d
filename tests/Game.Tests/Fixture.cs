using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>A headless app: a world with the game's scenes, a chosen device language and a preferences store.</summary>
static class Fixture
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The shared random generator's seed for each new app. The generator is one per process, so
    /// without a fresh seed every test would play with whatever draws the tests before it left
    /// (where the items fall, how the hunters wander), and pass or fail by the order of the run.
    /// </summary>
    public const int Seed = 1;

    public static World App(SystemLanguage language = SystemLanguage.English, Preferences? prefs = null, int seed = Seed)
    {
        GameRandom.SetSeed(seed);
        Ads.NuvoInterstitial.ResetRun(); // its count of result panels is per run of the app
        var w = new World();
        w.SetService(new AppServices { systemLanguage = language });
        w.SetService(prefs ?? new Preferences());
        GameSetup.Register(w);
        return w;
    }

    public static World Open(string scene, SystemLanguage language = SystemLanguage.English, Preferences? prefs = null, int seed = Seed)
    {
        var w = App(language, prefs, seed);
        w.Scenes.LoadSceneNow(scene);
        return w;
    }

    /// <summary>Runs frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public static void Run(this World w, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) w.Tick(Frame);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxSeconds"/>); the frames run.</summary>
    public static int RunUntil(this World w, Func<bool> condition, float maxSeconds = 120f)
    {
        int frames = 0;
        while (!condition())
        {
            if (frames > maxSeconds * 60f) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
            w.Tick(Frame);
            frames++;
        }
        return frames;
    }

    public static SceneObject Object(string name) =>
        SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");

    public static T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>No hook, routine, message or binding failed while the capture ran.</summary>
    public static void NoFailures(Log.LogCapture log) =>
        Xunit.Assert.DoesNotContain(log.Lines, l => l.Contains(" failed") || l.Contains("ignored") || l.Contains("not registered") || l.Contains("cannot"));

    public static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 44100)]);
}
