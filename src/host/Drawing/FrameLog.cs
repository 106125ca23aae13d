/*
 * Keeps one row of measurements per frame in memory and turns them into a CSV file and a one-line
 * summary when the run ends. EndFrame appends to the column lists once warm-up is over, and Finish
 * reads them back, so Finish comes last. A null path turns both into no-ops. CPU and wall clocks
 * are sampled at the first logged frame and again in Finish, and their differences give the
 * per-frame means.
 */
using System.Globalization;
using CorridorDash.Platform;

namespace CorridorDash.Host.Drawing;

/// <summary>Per-frame timings of a measured run (CSV) and their medians, printed at exit.</summary>
sealed class FrameLog
{
    const int WarmUp = 30;
    readonly string? path;
    /// <summary>
    /// Parallel lists, one per entry of names and in the same order. EndFrame and the summary in
    /// Finish address them by number, so a new column has to be added in all of these places.
    /// </summary>
    readonly List<double>[] cols = new List<double>[10];
    static readonly string[] names = { "frame_ms", "update_ms", "shadow_ms", "minimap_ms", "scene_ms", "ui_ms", "present_ms", "draw_calls", "draw_alloc_bytes", "vertices" };
    long frames;
    public double LastDrawMs;
    // CPU time of the drawing (main) thread and of the whole process over the logged frames.
    double mainCpuStart, processCpuStart;
    long wallStart;

    public FrameLog(string? path)
    {
        this.path = path;
        for (int i = 0; i < cols.Length; i++) cols[i] = new List<double>(8192);
    }

    public void EndFrame(float dt, double updateMs, SceneRenderer r, long frame)
    {
        if (path == null) return;
        // Frames 1 to 30 are dropped; frame 31 gives the first row.
        if (++frames <= WarmUp) return;
        if (frames == WarmUp + 1) { mainCpuStart = ThreadCpuMs(); processCpuStart = ProcessCpuMs(); wallStart = DrawTimings.Now(); }
        var t = r.timings;
        cols[0].Add(dt * 1000.0); cols[1].Add(updateMs); cols[2].Add(t.shadow); cols[3].Add(t.textures);
        cols[4].Add(t.scene); cols[5].Add(t.ui); cols[6].Add(t.present); cols[7].Add(r.drawCallsLastFrame); cols[8].Add(t.allocatedBytes); cols[9].Add(r.verticesLastFrame);
    }

    /// <summary>CPU time of the calling thread in ms (Linux scheduler statistics; NaN elsewhere).</summary>
    static double ThreadCpuMs()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int sp = text.IndexOf(' ');
            // The first field is the time spent on the CPU in nanoseconds: 2500000 becomes 2.5 ms.
            return long.Parse(sp < 0 ? text : text[..sp], CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception) { return double.NaN; }
    }

    static double ProcessCpuMs() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    static double Median(List<double> l)
    {
        if (l.Count == 0) return double.NaN;
        var a = l.ToArray();
        Array.Sort(a);
        // An even count averages the two middle values: for 4 entries, those at index 1 and 2.
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>Writes the file and prints the medians; false when the file could not be written.</summary>
    public bool Finish(SceneRenderer r)
    {
        if (path == null) return true;
        bool written = true;
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine(string.Join(",", names));
            for (int i = 0; i < cols[0].Count; i++)
            {
                // The invariant culture keeps the decimal separator a point, so it cannot be
                // mistaken for the comma between columns.
                for (int c = 0; c < cols.Length; c++) { if (c > 0) w.Write(','); w.Write(cols[c][i].ToString("F3", CultureInfo.InvariantCulture)); }
                w.WriteLine();
            }
        }
        catch (Exception e) { Log.Error($"Frame log could not be written to {path}: {e.Message}"); written = false; }
        // The medians come from memory, so they are printed even when writing the file failed.
        double frame = Median(cols[0]);
        // The clocks start at the end of the first logged frame, so 101 rows span 100 frames of
        // elapsed time. Max keeps the divisor at 1 for zero or one row.
        int n = Math.Max(1, cols[0].Count - 1);
        double mainCpu = (ThreadCpuMs() - mainCpuStart) / n, allCpu = (ProcessCpuMs() - processCpuStart) / n, wall = DrawTimings.Since(wallStart) / n;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames {cols[0].Count}, median frame {frame:F2} ms ({1000 / frame:F1} FPS); update {Median(cols[1]):F2}, shadow {Median(cols[2]):F2}, minimap {Median(cols[3]):F2}, scene {Median(cols[4]):F2}, interface {Median(cols[5]):F2}, present {Median(cols[6]):F2} ms; draw calls {Median(cols[7]):F0}, vertices {Median(cols[9]):F0}; drawing allocated {Median(cols[8]):F0} B/frame (max {(cols[8].Count > 0 ? cols[8].Max() : 0):F0}); static chunks {r.StaticChunkCount}; lit shader {(r.LitShaderActive ? "on" : "off")}; shadow level redraws {r.shadowLevelRedraws}, blocks restored {r.shadowBlocksRestored}; mean wall time {wall:F2} ms/frame, CPU per frame: drawing thread {mainCpu:F2} ms, all threads {allCpu:F2} ms");
        Console.WriteLine(line);
        return written;
    }
}
