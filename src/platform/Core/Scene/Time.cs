namespace CorridorDash.Platform;

/// <summary>
/// Game time of the current world. Delta time and game time are scaled seconds; inside a
/// physics-step hook <see cref="deltaTime"/> equals <see cref="fixedDeltaTime"/>.
/// </summary>
public static class Time
{
    public static float deltaTime => World.Current.DeltaTime;
    public static float unscaledDeltaTime => World.Current.UnscaledDeltaTime;
    public static float time => (float)World.Current.TimeAsDouble;
    public static double timeAsDouble => World.Current.TimeAsDouble;
    public static float unscaledTime => (float)World.Current.UnscaledTime;
    public static float fixedDeltaTime { get => World.Current.FixedStep; set => World.Current.FixedStep = value; }
    public static float timeScale { get => World.Current.TimeScale; set => World.Current.TimeScale = value; }
    public static long frameCount => World.Current.FrameCount;
    public static bool inPhysicsStep => World.Current.InPhysicsStep;
}
