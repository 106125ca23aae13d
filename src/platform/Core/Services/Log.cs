namespace CorridorDash.Platform;

/// <summary>
/// The debug log: single lines to standard error (warnings and errors marked there) and, when set
/// up, a log file that holds each line exactly as written. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static partial class Log
{
    public enum Level { Info, Warning, Error }

    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<Action<Level, string>> sinks = new();
    public static bool WriteToStdErr { get; set; } = true;
    [ThreadStatic] static bool muted;
    /// <summary>Drops the calling thread's lines (work done ahead of time on a background thread).</summary>
    public static bool MuteThisThread { get => muted; set => muted = value; }

    public static void Info(string line) => Write(Level.Info, line);
    public static void Warning(string line) => Write(Level.Warning, line);
    public static void Error(string line) => Write(Level.Error, line);

    public static void Write(Level level, string line)
    {
        if (muted) return;
        // A log line is one line: fold any line breaks a message carries.
        if (line.Contains('\n')) line = line.Replace("\r", "").Replace('\n', ' ');
        lock (gate)
        {
            // The terminal shows the severity; the log file and captures carry the line exactly as written.
            if (WriteToStdErr) Console.Error.WriteLine(level == Level.Info ? line : $"[{level}] {line}");
            file?.WriteLine(line);
            foreach (var s in sinks) s(level, line);
        }
    }

    /// <summary>Also writes the log to a file (flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception e) { Console.Error.WriteLine($"[Warning] log file {path} unavailable: {e.Message}"); }
        }
    }

    public static void CloseFile() { lock (gate) { file?.Dispose(); file = null; } }

    /// <summary>Records every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly List<string> lines = new();
        readonly Action<Level, string> sink;
        internal LogCapture()
        {
            sink = (_, l) => { lock (lines) lines.Add(l); };
            lock (gate) sinks.Add(sink);
        }
        public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
        public bool Contains(string line) { lock (lines) return lines.Contains(line); }
        public int Count(string line) { lock (lines) return lines.Count(l => l == line); }
        public bool Any(Func<string, bool> p) { lock (lines) return lines.Any(p); }
        public void Dispose() { lock (gate) sinks.Remove(sink); }
    }
}
