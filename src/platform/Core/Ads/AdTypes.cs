namespace CorridorDash.Platform.Ads;

/// <summary>How ad requests are tagged for child-directed treatment.</summary>
public enum ChildDirectedTag { Unspecified, False, True }

/// <summary>Settings that govern every ad request of a run; applied before the network starts.</summary>
public sealed class AdRequestConfiguration
{
    public ChildDirectedTag childDirected = ChildDirectedTag.Unspecified;
    public IReadOnlyList<string> testDeviceIds = Array.Empty<string>();
}

/// <summary>One ad request. The game sends them empty; keywords are kept for completeness.</summary>
public sealed class AdRequest
{
    public readonly List<string> keywords = new();
}

/// <summary>What the network reports when its start-up is complete.</summary>
public sealed class AdInitStatus
{
    public AdInitStatus(TimeSpan took) { Took = took; }
    public TimeSpan Took { get; }
}

/// <summary>Whether the app is in front of the user.</summary>
public enum AppState { Background = 0, Foreground = 1 }

public enum AdFormat { Banner, Interstitial, AppOpen }

/// <summary>Screen orientation passed with app-open loads.</summary>
public enum ScreenOrientation { Undefined = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

public enum AdPosition { Top, Bottom }

/// <summary>Why a load came back without an ad.</summary>
public enum AdErrorKind { NoFill, NetworkError, InvalidRequest, InternalError, NotInitialized }

public sealed class AdError(AdErrorKind kind, string message)
{
    public AdErrorKind Kind { get; } = kind;
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>A banner size in density-independent units.</summary>
public readonly record struct AdSize(int width, int height);

/// <summary>
/// What an ad shows. The stand-in network has no outside content: the game supplies its own
/// (tips, its best score, another level to try) through <see cref="AdNetwork.Creatives"/>.
/// </summary>
public sealed record AdCreative(string headline, string body, string action);
