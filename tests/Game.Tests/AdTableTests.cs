/*
 * Feeds CSV texts to the ad start-up and checks which identifiers come out or which reason is
 * logged. AdsFixture.App registers the text before the Main scene loads, and NuvoAdInit reads it
 * in the frames that follow. Readable tables are judged by row count and banner identifier. Broken
 * ones must log their reason once, after which a whole match is played to its result card with no
 * ad requested.
 */
using CorridorDash.Game.Ads;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.Ads;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Tests;

/// <summary>The identifier table: what the reader accepts, and that a broken table stops the ads and nothing else.</summary>
public class AdTableTests
{
    /// <summary>
    /// Row() writes its fields in this same order, so the two have to change together.
    /// </summary>
    const string Header = "ProductName,AppIDAndroid,InterstitialIDAndroid,BannerIDAndroid,OpenAdIDAndroid,AppIDiOS,InterstitialIDiOS,BannerIDiOS,OpenAdIDiOS";

    /// <summary>A row of the nine columns, in header order, with identifiers tagged by <paramref name="tag"/>.</summary>
    static string Row(string product, string tag) =>
        $"{product},app-{tag},inter-{tag},banner-{tag},open-{tag},app-ios-{tag},inter-ios-{tag},banner-ios-{tag},open-ios-{tag}";

    /// <summary>
    /// The tags make a result tell its own origin: "banner-ours" names both the column and the row
    /// it was read from.
    /// </summary>
    static readonly string Ours = Row("Corridor Dash", "ours");
    static readonly string Other = Row("Other Game", "other");

    /// <summary>
    /// Each row holds a name, the table, the number of data rows and the expected banner
    /// identifier. The count takes in all products and repeats, so a product listed twice gives 2
    /// although only the later row is used. Quotes and spaces are ordinary characters to the
    /// reader, and columns are found by name, not by position.
    /// </summary>
    public static TheoryData<string, string, int, string> Readable => new()
    {
        { "two products: ours is picked", $"{Header}\n{Other}\n{Ours}", 2, "banner-ours" },
        { "same product twice: the later row wins", $"{Header}\n{Ours}\n{Row("Corridor Dash", "later")}", 2, "banner-later" },
        { "one line feed at the end adds no row", $"{Header}\n{Ours}\n", 1, "banner-ours" },
        { "CR LF line ends", $"{Header}\r\n{Other}\r\n{Ours}\r\n", 2, "banner-ours" },
        { "CR line ends", $"{Header}\r{Ours}", 1, "banner-ours" },
        { "byte-order mark before the header", $"\uFEFF{Header}\n{Ours}", 1, "banner-ours" },
        { "spaces around a field are kept", $"{Header}\n{Ours.Replace("banner-ours", " banner-ours ")}", 1, " banner-ours " },
        { "columns in another order, one extra", "BannerIDAndroid,Note,ProductName,AppIDAndroid,InterstitialIDAndroid,OpenAdIDAndroid,AppIDiOS,InterstitialIDiOS,BannerIDiOS,OpenAdIDiOS\n"
            + "b-moved,\"quoted\",Corridor Dash,a,i,o,ai,ii,bi,oi", 1, "b-moved" },
        { "fields beyond the header are ignored", $"{Header}\n{Ours},extra,fields", 1, "banner-ours" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Table_IsReadAndOurRowSelected(string name, string table, int rows, string bannerId)
    {
        var (w, _) = AdsFixture.App(table: table);
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        // One frame is enough for the start-up to read the table and pick the row.
        w.Tick(Fixture.Frame);
        var init = NuvoAdInit.instance!;
        Assert.True(log.Contains($"NuvoAdInit: AdMobIDs Loaded: {rows}"), $"{name}: {string.Join(" | ", log.Lines)}");
        Assert.Equal(bannerId, init.GetId(NuvoAdInit.AdType.Banner));
        Assert.Equal(bannerId, init.BannerID_android);
        Fixture.NoFailures(log);
    }

    /// <summary>
    /// GetId answers from the Android columns, yet the iOS fields are filled from the same row as
    /// well.
    /// </summary>
    [Fact]
    public void GetId_TakesTheAndroidColumns()
    {
        var (w, _) = AdsFixture.App(table: $"{Header}\n{Ours}");
        w.Scenes.LoadSceneNow("Main");
        w.Tick(Fixture.Frame);
        var init = NuvoAdInit.instance!;
        Assert.Equal(NuvoAdInit.OSType.Android, NuvoAdInit.platformType);
        Assert.Equal("inter-ours", init.GetId(NuvoAdInit.AdType.Interstitial));
        Assert.Equal("open-ours", init.GetId(NuvoAdInit.AdType.OpenAd));
        Assert.Equal(("app-ours", "inter-ios-ours", "open-ios-ours"), (init.AppID_android, init.IntersID_iOS, init.OpenAdID_iOS));
    }

    [Fact]
    public void ShippedTable_HasTestIdentifiersForThisProduct()
    {
        // With no table argument, the text registered by the game's own set-up stays in place.
        var (w, _) = AdsFixture.App();
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.Tick(Fixture.Frame);
        Assert.Contains("NuvoAdInit: AdMobIDs Loaded: 1", log.Lines);
        // The loop takes in every ad type, so a type added later needs a test identifier too.
        foreach (var type in Enum.GetValues<NuvoAdInit.AdType>())
            Assert.StartsWith("test-unit-cd-android-", NuvoAdInit.instance!.GetId(type));
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { "resource missing", AdsFixture.Missing, "text resource \"AdMobIDs\" is missing" },
        { "empty text", "", "AdMobIDs is empty: no header line" },
        { "a data row shorter than the header", $"{Header}\nCorridor Dash,a,i,b,o", "AdMobIDs line 2 has 5 field(s), the header 9" },
        { "a header name twice", Header.Replace("AppIDiOS", "BannerIDAndroid") + "\n" + Ours, "column \"BannerIDAndroid\" appears twice in the header" },
        { "no ProductName column", Header.Replace("ProductName", "Product") + "\n" + Ours, "AdMobIDs has no ProductName column" },
        { "a second empty line at the end", $"{Header}\n{Ours}\n\n", "AdMobIDs line 3 has 1 field(s), the header 9" },
        { "an empty line between rows", $"{Header}\n{Other}\n\n{Ours}", "AdMobIDs line 3 has 1 field(s), the header 9" },
        { "semicolons for commas", $"{Header.Replace(',', ';')}\n{Ours.Replace(',', ';')}", "AdMobIDs has no ProductName column" },
        { "our row lacks a column", Header.Replace(",OpenAdIDiOS", "") + "\n" + Ours, "has no OpenAdIDiOS column" },
        { "header only", Header, "Product Corridor Dash is not found in AdMobIDs CSV." },
        { "only another product", $"{Header}\n{Other}", "Product Corridor Dash is not found in AdMobIDs CSV." },
        { "product name with a trailing space", $"{Header}\n{Row("Corridor Dash ", "x")}", "Product Corridor Dash is not found in AdMobIDs CSV." },
        { "product name in quotes", $"{Header}\n{Row("\"Corridor Dash\"", "x")}", "Product Corridor Dash is not found in AdMobIDs CSV." },
        { "a comma inside quotes splits the field", $"{Header}\n\"Corridor Dash, the game\",a,i,b,o,ai,ii,bi,oi", "Product Corridor Dash is not found in AdMobIDs CSV." },
        { "product name in another case", $"{Header}\n{Row("corridor dash", "x")}", "Product Corridor Dash is not found in AdMobIDs CSV." },
    };

    /// <summary>
    /// A bad table must cost only the ads. The test waits for the reason, then starts a match from
    /// the title and follows it to the result card.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenTable_StopsTheAdsOnly_TheGamePlaysOn(string name, string table, string why)
    {
        var (w, net) = AdsFixture.App(table: table);
        using var log = Log.Capture();
        w.Scenes.LoadSceneNow("Main");
        w.RunUntilReal(() => log.Lines.Any(l => l.Contains(why)), 5f);
        // Another second of frames gives a repeated message time to appear before the lines are
        // counted.
        w.Run(1f);

        // Ads off: the reason is one line, and no ad was ever asked for.
        Assert.True(log.Lines.Count(l => l.Contains(why)) == 1, $"{name}: the reason should be one line: {string.Join(" | ", log.Lines)}");
        Assert.Empty(net.Requests);
        Assert.Empty(net.Banners);

        // Game on: the title starts a match that runs, ends and shows its result card.
        Fixture.Component<Button>("StartButton").Press();
        w.RunUntil(w.MatchRunning, 10f);
        w.RunUntil(w.ResultOpen, 100f);
        // The check is repeated because opening a match and its result card are further occasions
        // on which an ad could be requested.
        Assert.Empty(net.Requests);
        Assert.Null(net.Showing);
        // Every failure written belongs to the ad module.
        Assert.All(log.Lines.Where(l => l.Contains(" failed")), l => Assert.StartsWith("Nuvo", l));
    }
}
