namespace CorridorDash.Platform;

public static partial class Log
{
    /// <summary>
    /// Calls <paramref name="listener"/> with the level and plain text of every line written until
    /// the returned handle is disposed (tools that count warnings and errors, such as the bots' runs).
    /// </summary>
    public static IDisposable Listen(Action<Level, string> listener)
    {
        lock (gate) sinks.Add(listener);
        return new Listening(listener);
    }

    sealed class Listening(Action<Level, string> listener) : IDisposable
    {
        public void Dispose() { lock (gate) sinks.Remove(listener); }
    }
}
