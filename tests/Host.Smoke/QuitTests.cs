/*
 * Ends runs of the host by a quit request, by the frame limit and by SIGTERM, and expects exit
 * code 0 from each. The first two run inside the test process through HostApp.Run with a small
 * probe behaviour, and the changed preference is then read back from the file. The signal case
 * needs a process of its own, which it starts through HostProcess.
 */
using System.Diagnostics;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>Every way a run ends saves what changed and ends cleanly.</summary>
public class QuitTests
{
    /// <summary>Changes a preference in frame 3 without saving; quits in frame 4 when asked to.</summary>
    sealed class ChangesThenQuits : Behaviour
    {
        /// <summary>
        /// Static because the run creates the probe itself, so the test has no instance to set; it
        /// must be assigned before HostApp.Run.
        /// </summary>
        public static bool quit;
        protected override void OnFrame()
        {
            long f = World.Current.FrameCount;
            // Nothing here asks for a save, so the value can reach the file only through the end
            // of the run.
            if (f == 3) World.Current.GetService<Preferences>()!.SetString("str_cameraID", "1");
            if (f == 4 && quit) World.Current.GetService<AppServices>()!.Quit();
        }
    }

    [Theory]
    [InlineData("the game quits (Esc on the title)", true, 1000)]
    [InlineData("the last frame", false, 5)]
    public void Run_EndingRightAfterAChange_SavesIt(string how, bool quit, int frames)
    {
        var dir = HostProcess.TempDir();
        string prefs = Path.Combine(dir, "prefs.txt");
        ChangesThenQuits.quit = quit;
        int code;
        try
        {
            code = HostApp.Run(new HostOptions { headless = true, frames = frames, prefs = prefs, scene = "ChangesThenQuits" },
                w => w.Scenes.Register("ChangesThenQuits", b => b.Create("probe").AddComponent<ChangesThenQuits>()));
        }
        finally { Log.CloseFile(); }
        Assert.Equal(0, code);
        Assert.True(File.Exists(prefs) && File.ReadAllText(prefs).Contains("str_cameraID=1"), how);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopSignal_EndsTheRunLikeQuitting(bool headless)
    {
        if (!headless && !HostProcess.HasDisplay) return;
        var dir = HostProcess.TempDir();
        var args = new List<string> { "--prefs", Path.Combine(dir, "prefs.txt"), "--scene", "HostDemo" };
        // The huge frame count keeps the headless run going until the signal arrives.
        args.AddRange(headless ? new[] { "--headless", "--frames", "100000000" } : new[] { "--hidden" });
        var r = HostProcess.RunUntil(args, "Scene 'HostDemo' loaded", p =>
        {
            // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
            // sends SIGTERM.
            using var kill = Process.Start("kill", $"-TERM {p.Id}")!;
            kill.WaitForExit();
        }, withDisplay: !headless);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Stopped by SIGTERM", r.All);
    }
}
