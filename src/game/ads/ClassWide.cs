using CorridorDash.Platform;

namespace CorridorDash.Game.Ads;

/// <summary>Shared steps of the ad behaviours.</summary>
static class AdSteps
{
    /// <summary>
    /// A class-wide instance that still counts: alive and of the running world. A copy left over
    /// from an earlier world (a test, a restart of the engine) does not block the new first copy.
    /// </summary>
    public static T? Alive<T>(T? b) where T : Behaviour =>
        b != null && !b.IsDestroyed && World.HasCurrent && b.gameObject.world == World.Current ? b : null;

    /// <summary>Sends a named-object message without argument if an object of that name is active; otherwise nothing.</summary>
    public static void SendTo(string objectName, string message) => SceneObject.Find(objectName)?.SendMessage(message);

    /// <summary>Both readiness flags of the ad start-up are up.</summary>
    public static bool StartUpReady => NuvoAdInit.instance is { isATTChecked: true, isMobileAdInitialized: true };
}
