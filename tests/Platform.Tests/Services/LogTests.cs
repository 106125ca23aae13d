/*
 * Writes one line at each log level and checks that the file and the in-memory capture both hold
 * the bare text, in order and without prefixes.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Tests.Services;

public class LogTests
{
    [Fact]
    public void LogFileAndCapture_HoldEachLineExactlyAsWritten()
    {
        var path = Path.Combine(Path.GetTempPath(), $"log-{Guid.NewGuid():N}.log");
        string[] lines = { "Player Win", "NuvoAdBanner Hide", "Scene 'Field' loaded" };
        try
        {
            using var capture = Log.Capture();
            Log.OpenFile(path);
            Log.Info(lines[0]);
            Log.Warning(lines[1]);
            Log.Error(lines[2]);
            Log.CloseFile();
            Assert.Equal(lines, File.ReadAllLines(path));
            Assert.Equal(lines, capture.Lines);
        }
        finally
        {
            // Repeated here so that a failed assertion does not leave the shared log open on a
            // file about to be deleted.
            Log.CloseFile();
            File.Delete(path);
        }
    }
}
