using CorridorDash.Platform;
using CorridorDash.Platform.Ads;

namespace CorridorDash.Game.Ads;

/// <summary>
/// Starts the ad module once per run: sets the request configuration (child-directed tag, test
/// devices), reads the "AdMobIDs" table and picks the row of this product, starts the ad network
/// and raises the two readiness flags that the banner, the interstitial and the app-open ad wait
/// for. The first copy, in the first scene, survives every scene load; a later copy removes
/// itself. A broken table or a failing network stops only the ads: the start hook ends at the
/// failure, the log says why in one line, the game plays on.
/// </summary>
public class NuvoAdInit : Behaviour
{
    public enum AdType { Interstitial = 0, Banner = 1, OpenAd = 2 }
    public enum OSType { Android = 0, iOS = 1, Unkown = 2 }

    /// <summary>
    /// The platform type of this build. The desktop build takes the Android columns of the table,
    /// the platform the ad module's log lines are written for.
    /// </summary>
    public const OSType platformType = OSType.Android;

    public const string TableName = "AdMobIDs";

    public bool isChildMode;
    public bool isTestMode;
    public List<string> testDevices = new();

    /// <summary>Readiness flag 1: the tracking-consent step is done.</summary>
    public bool isATTChecked;
    /// <summary>Readiness flag 2: the ad network has finished starting.</summary>
    public bool isMobileAdInitialized;

    // Copies of the matched row, for inspection only: GetId reads the row itself.
    public string AppID_android = "", IntersID_android = "", BannerID_android = "", OpenAdID_android = "";
    public string AppID_iOS = "", IntersID_iOS = "", BannerID_iOS = "", OpenAdID_iOS = "";

    protected static NuvoAdInit? _instance;
    public static NuvoAdInit? instance => AdSteps.Alive(_instance);

    List<Dictionary<string, string>> list_Ids = new();
    Dictionary<string, string>? dic_AdMobIds;

    protected override void OnCreate()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(gameObject);
    }

    protected override void OnStart()
    {
        if (SceneObject.Find("NuvoATT") == null)
        {
            Log.Info("NuvoATT is not found.");
            isATTChecked = true;
        }
        var sdk = AdNetwork.Current;
        if (sdk == null)
        {
            Log.Info("NuvoAdInit: the ad network is off; no ads this run.");
            return;
        }
        InitRequestConfiguration(sdk);
        GetIDsFromCSV();
        isMobileAdInitialized = false;
        // The network answers on a worker thread: the answer is handed to the main thread first.
        var mainThread = World.Current.MainThread;
        sdk.Initialize(status => mainThread.Post(() => HandleInitCompleteAction(status)));
    }

    /// <summary>The unit identifier of that ad type for this platform, from the matched row.</summary>
    public string GetId(AdType adType)
    {
        string key = adType + "ID" + platformType;
        if (dic_AdMobIds == null)
            throw new KeyNotFoundException($"{TableName} has no row for \"{Services.App.productName}\", so no {key}");
        if (!dic_AdMobIds.TryGetValue(key, out var id))
            throw new KeyNotFoundException($"the {TableName} row has no column {key}");
        return id;
    }

    /// <summary>Reads the table and selects the row of this product; the last matching row wins.</summary>
    public void GetIDsFromCSV()
    {
        list_Ids = new List<Dictionary<string, string>>();
        LoadCSV(TableName, list_Ids);
        string product = Services.App.productName;
        foreach (var row in list_Ids)
        {
            if (!row.TryGetValue("ProductName", out var name))
                throw new InvalidDataException($"{TableName} has no ProductName column");
            if (name == product) dic_AdMobIds = row;
        }
        if (dic_AdMobIds == null)
        {
            Log.Info("Product " + product + " is not found in AdMobIDs CSV.");
            return;
        }
        AppID_android = Column("AppIDAndroid");
        IntersID_android = Column("InterstitialIDAndroid");
        BannerID_android = Column("BannerIDAndroid");
        OpenAdID_android = Column("OpenAdIDAndroid");
        AppID_iOS = Column("AppIDiOS");
        IntersID_iOS = Column("InterstitialIDiOS");
        BannerID_iOS = Column("BannerIDiOS");
        OpenAdID_iOS = Column("OpenAdIDiOS");
    }

    string Column(string name) =>
        dic_AdMobIds!.TryGetValue(name, out var v) ? v : throw new InvalidDataException($"the {TableName} row of \"{Services.App.productName}\" has no {name} column");

    void InitRequestConfiguration(AdNetwork sdk)
    {
        var deviceIds = new List<string>();
        if (isTestMode) deviceIds.AddRange(testDevices);
        sdk.SetRequestConfiguration(new AdRequestConfiguration
        {
            // Tagged as child-directed in child mode, otherwise left unspecified (never "not child-directed").
            childDirected = isChildMode ? ChildDirectedTag.True : ChildDirectedTag.Unspecified,
            testDeviceIds = deviceIds,
        });
        Log.Info("NuvoAdInit: RequestConfiguration is initialized. childMode: " + (isChildMode ? "True" : "False") + ", testMode:" + (isTestMode ? "True" : "False"));
        Log.Info("deviceIds: " + deviceIds.Count);
    }

    static void LoadCSV(string fileName, List<Dictionary<string, string>> list_csv)
    {
        var resources = Services.Text;
        if (!resources.Has(fileName)) throw new FileNotFoundException($"text resource \"{fileName}\" is missing");
        string text = resources.Load(fileName) ?? throw new IOException($"text resource \"{fileName}\" could not be read");
        AdIdTable.Read(fileName, text, list_csv);
        Log.Info("NuvoAdInit: " + fileName + " Loaded: " + list_csv.Count);
    }

    void HandleInitCompleteAction(AdInitStatus status)
    {
        Log.Info("NuvoAdInit: AdMob SDK Initialization complete.");
        isMobileAdInitialized = true;
        Log.Info("NuvoAdInit: Set Ad Volume to 0.4f.");
        AdNetwork.Current?.SetAppVolume(0.4f);
    }
}
