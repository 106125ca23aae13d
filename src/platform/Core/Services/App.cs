namespace CorridorDash.Platform;

/// <summary>Text resources by name (the game registers its own; the ad module loads "AdMobIDs").</summary>
public sealed class TextResources
{
    readonly Dictionary<string, Func<string>> sources = new(StringComparer.Ordinal);

    public void Register(string name, string text) => sources[name] = () => text;
    public void Register(string name, Func<string> load) => sources[name] = load;
    public bool Has(string name) => sources.ContainsKey(name);

    /// <summary>The text of the named resource, or null (logged) when there is none.</summary>
    public string? Load(string name)
    {
        if (!sources.TryGetValue(name, out var load))
        {
            Log.Error($"Text resource '{name}' not found");
            return null;
        }
        try { return load(); }
        catch (Exception e)
        {
            Log.Error($"Text resource '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}

public enum SystemLanguage { English, Japanese, Chinese, Korean, French, German, Spanish, Other }

/// <summary>Application services: language, product name, quitting, background running, activity indicator, screen and safe area.</summary>
public sealed class AppServices
{
    public string productName { get; set; } = "Corridor Dash";
    public SystemLanguage systemLanguage { get; set; } = DetectLanguage();
    public bool runInBackground { get; set; } = true;
    public bool QuitRequested { get; private set; }
    /// <summary>Whether the host should draw its activity indicator.</summary>
    public bool ActivityIndicatorOn { get; private set; }
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;
    /// <summary>The part of the screen free of cut-outs, in pixels with the origin at the bottom left.</summary>
    public Rect? safeAreaOverride { get; set; }
    public Rect safeArea => safeAreaOverride ?? new Rect(0, 0, screenWidth, screenHeight);
    public bool IsFocused { get; set; } = true;
    /// <summary>Whether the window should fill the screen; the host applies a change in its next frame.</summary>
    public bool fullscreen { get; set; }

    /// <summary>Raised with true when the app goes to the background and false when it comes back.</summary>
    public event Action<bool>? backgroundChanged;
    public int BackgroundSubscriberCount => backgroundChanged?.GetInvocationList().Length ?? 0;

    public void Quit() { QuitRequested = true; Log.Info("Application quit requested"); }
    public void StartActivityIndicator() => ActivityIndicatorOn = true;
    public void StopActivityIndicator() => ActivityIndicatorOn = false;
    public void RaiseBackground(bool inBackground) => backgroundChanged?.Invoke(inBackground);

    public static SystemLanguage ParseLanguage(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.English;
        string c = code.Trim().ToLowerInvariant();
        if (c.StartsWith("ja")) return SystemLanguage.Japanese;
        if (c.StartsWith("zh")) return SystemLanguage.Chinese;
        if (c.StartsWith("ko")) return SystemLanguage.Korean;
        if (c.StartsWith("fr")) return SystemLanguage.French;
        if (c.StartsWith("de")) return SystemLanguage.German;
        if (c.StartsWith("es")) return SystemLanguage.Spanish;
        if (c.StartsWith("en") || c == "c" || c == "posix") return SystemLanguage.English;
        return SystemLanguage.Other;
    }

    /// <summary>The OS locale: LC_ALL, LC_MESSAGES or LANG, else the current UI culture.</summary>
    public static SystemLanguage DetectLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s)) return ParseLanguage(s);
        }
        return ParseLanguage(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }
}

/// <summary>The one shared random generator: integer ranges exclude the maximum, float ranges include both ends.</summary>
public static class GameRandom
{
    static System.Random rng = new();
    public static int Seed { get; private set; } = -1;

    public static void SetSeed(int seed) { Seed = seed; rng = new System.Random(seed); }

    /// <summary>An integer in [min, max); min itself when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced outcomes so that both ends can come up.
        double u = rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    public static float value => Range(0f, 1f);
    public static Vec2 insideUnitCircle { get { while (true) { var v = new Vec2(Range(-1f, 1f), Range(-1f, 1f)); if (v.sqrMagnitude <= 1f) return v; } } }
}

/// <summary>Ambient access to the current world's services.</summary>
public static class Services
{
    public static Preferences Preferences => World.Current.GetService<Preferences>() ?? Fallback(new Preferences());
    public static AppServices App => World.Current.GetService<AppServices>() ?? Fallback(new AppServices());
    public static TextResources Text => World.Current.GetService<TextResources>() ?? Fallback(new TextResources());
    public static SceneManager Scenes => World.Current.Scenes;

    static T Fallback<T>(T s) where T : class { World.Current.SetService(s); return s; }
}
