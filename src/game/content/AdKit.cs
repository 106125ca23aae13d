using System.Globalization;
using CorridorDash.Game.Ads;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Content;

/// <summary>
/// The ad module's scene content: the identifier table, the objects of the first scene (start-up,
/// consent step, banner, app-open ad), the interstitial of the match, the safe-area frame of the
/// HUD, and the content the stand-in network shows (the game's own tips, best score and levels).
/// </summary>
public static class AdKit
{
    /// <summary>
    /// Test devices registered while <see cref="NuvoAdInit.isTestMode"/> is on. Like the unit
    /// identifiers in AdMobIDs.csv these are made-up test values, not identifiers of any account.
    /// </summary>
    public static readonly string[] TestDevices = { "test-device-cd-0001", "test-device-cd-0002" };

    /// <summary>Registers the "AdMobIDs" table and, when the ad network is on, the game's ad content.</summary>
    public static void Register(World world)
    {
        var text = world.GetService<TextResources>();
        if (text == null) { text = new TextResources(); world.SetService(text); }
        text.Register(NuvoAdInit.TableName, ReadShippedTable);
        var network = world.GetService<AdNetwork>();
        if (network != null) network.Creatives = Creative;
    }

    static string ReadShippedTable()
    {
        using var stream = typeof(AdKit).Assembly.GetManifestResourceStream("AdMobIDs.csv")
            ?? throw new FileNotFoundException("AdMobIDs.csv is not in the game's resources");
        using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }

    /// <summary>The ad objects of the first scene; the start-up and the app-open ad outlive it.</summary>
    public static void FirstScene(SceneBuilder b)
    {
        var init = b.Create("NuvoAdInit").AddComponent<NuvoAdInit>();
        init.isChildMode = false;
        init.isTestMode = true;
        init.testDevices.AddRange(TestDevices);
        b.Create("NuvoATT").AddComponent<NuvoATT>();
        b.Create("NuvoAdBanner").AddComponent<NuvoAdBanner>().isPersistent = true;
        b.Create("NuvoOpenAd").AddComponent<NuvoOpenAd>();
    }

    /// <summary>The interstitial of the match scene, shown from the result panel's alert view.</summary>
    public static void MatchScene(SceneBuilder b)
    {
        b.Create("NuvoInterstitial").AddComponent<NuvoInterstitial>().MaxPreCount = 3;
    }

    /// <summary>A full-canvas frame fitted to the screen's safe area; interface panels go below it.</summary>
    public static Transform SafeArea(SceneBuilder b, Transform canvas)
    {
        var frame = b.Create("SafeArea", canvas);
        frame.AddComponent<RectTransform>().Stretch(0, 0, 1, 1);
        frame.AddComponent<NuvoSafeArea>();
        return frame.transform;
    }

    /// <summary>
    /// The alert view's plate, message, gauge and OK as one group under the view, kept out of
    /// sight while there is neither a message nor a running gauge.
    /// </summary>
    public static void AlertPlate(SceneBuilder b, AlertViewController alert, Image plateImage)
    {
        var look = alert.gameObject.AddComponent<AlertPlate>();
        look.plate = plateImage.gameObject;
        look.message = alert.textMessage;
        look.gauge = alert.sliderLoading;
    }

    // ---------------------------------------------------------------- what the ads show

    static readonly string[] Tips =
    {
        "Hunters lose you behind corners: turn often.",
        "Stairs are safe ground: hunters never jump them.",
        "A barrier takes one catch. Carry up to three.",
        "Speed items last five seconds. Save them for a chase.",
        "Running on the grounds pays more than standing in a corridor.",
    };

    static readonly string[] Levels = { "Easy", "Normal", "Hard" };

    /// <summary>
    /// The game's own ad content: a tip, the best score of the saved level, or another level to
    /// try, in the language the game speaks when the ad loads.
    /// </summary>
    public static AdCreative Creative(AdFormat format, int turn)
    {
        int level = SavedLevel();
        switch (turn % 3)
        {
            case 0:
                return new AdCreative(GameTexts.Get("Corridor Dash tip"), GameTexts.Get(Tips[turn / 3 % Tips.Length]), GameTexts.Get("Got it"));
            case 1:
                string? best = BestScoreLine(level);
                if (best != null) return new AdCreative(GameTexts.Get("Your best run"), best, GameTexts.Get("Beat it"));
                goto default;
            default:
                int next = (level + 1) % Levels.Length;
                int hunters = 5 * next + 10;
                return new AdCreative(GameTexts.Get("Another level to try"),
                    string.Format(CultureInfo.InvariantCulture, GameTexts.Get("{0}: {1} hunters for 90 seconds."), LevelName(next), hunters),
                    string.Format(CultureInfo.InvariantCulture, GameTexts.Get("Try {0}"), LevelName(next)));
        }
    }

    static string LevelName(int level) => Localizer.LocalizedString(Levels[level]);

    static int SavedLevel()
    {
        var prefs = Services.Preferences;
        string s = prefs.HasKey(MenuController.LevelKey) ? prefs.GetString(MenuController.LevelKey) : "0";
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= 2 ? v : 0;
    }

    /// <summary>"Normal: 01234567", from the best score saved for that level, or null when none is saved.</summary>
    static string? BestScoreLine(int level)
    {
        var prefs = Services.Preferences;
        string key = "cd_best_" + level.ToString(CultureInfo.InvariantCulture);
        if (!prefs.HasKey(key)) return null;
        if (!long.TryParse(prefs.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out long score)) return null;
        return string.Format(CultureInfo.InvariantCulture, GameTexts.Get("{0}: {1}"), LevelName(level), score.ToString("00000000", CultureInfo.InvariantCulture));
    }
}
