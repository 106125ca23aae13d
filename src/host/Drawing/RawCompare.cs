/*
 * Times two ways of drawing the same view back to back and reports the medians and their ratio.
 * Sample runs the renderer's own camera pass, then a plain loop over the registered renderers,
 * both into one shared target, and stores a CPU time and a drained time for each. The plain loop
 * borrows the renderer's mesh cache and lit material, so it relies on the first pass having set up
 * the shader. Finish releases the target and therefore follows the last Sample.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Measures the renderer's CPU cost for the main camera against the same meshes drawn with plain
/// backend calls (one DrawMesh per renderer and body part, matrices built with the backend's own
/// math, no merging) into an offscreen target of the screen's size. The GPU is drained before
/// and after each pass so only the submitting side is timed; the drained totals are reported too.
/// </summary>
sealed unsafe class RawCompare
{
    /// <summary>
    /// Blocks until the GL has carried out all commands issued so far.
    /// </summary>
    [DllImport("libGL.so.1")] static extern void glFinish();
    readonly string path;
    readonly List<double> ours = new(), raw = new(), oursTotal = new(), rawTotal = new();
    RenderTexture2D target;
    int tw, th;
    long n;

    public RawCompare(string path) { this.path = path; }

    public void Sample(World world, SceneRenderer r)
    {
        if (++n <= 30) return; // warm-up
        var cam = Camera.main;
        if (cam == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The target is remade only when the screen size changes; a tw of 0 means none exists yet.
        if (w != tw || h != th)
        {
            if (tw != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h); tw = w; th = h;
        }
        var reg = RenderRegistry.Get(world);

        // Work left over from earlier drawing would otherwise be charged to the first pass.
        glFinish();
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginTextureMode(target);
        // The two false arguments select the lit program without shadow maps and leave out the
        // debug overlay.
        r.DrawCamera(reg, cam, 0, 0, w, h, w, h, false, false);
        Raylib.EndTextureMode();
        // Read before the drain, so it covers submission alone; the total below counts from the
        // same start and includes the wait.
        double cpu = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        glFinish();
        ours.Add(cpu); oursTotal.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SceneRenderer.ToRl(cam.backgroundColor));
        var p = cam.transform.position; var f = cam.transform.forward; var u = cam.transform.up;
        // The backend's Z axis points the other way, so position, target and up vector all have Z
        // negated: (1, 2, 3) becomes (1, 2, -3).
        var c3 = new Camera3D(new Vector3(p.x, p.y, -p.z), new Vector3(p.x + f.x, p.y + f.y, -(p.z + f.z)), new Vector3(u.x, u.y, -u.z), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        // Fetched after DrawCamera, which may switch the material's shader.
        var mat = r.litMat;
        foreach (var mr in reg.meshRenderers)
        {
            if (mr.mesh == null || !r.meshes.TryGet(mr.mesh, out var gm)) continue;
            var mats = mr.sharedMaterials;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(mats.Length > 0 ? mats[0].color : CorridorDash.Platform.Color.white);
            Raylib.DrawMesh(gm, mat, RawMatrix(mr.transform.position, mr.transform.rotation, mr.transform.lossyScale));
        }
        foreach (var s in reg.skinnedRenderers)
        {
            var mats = s.sharedMaterials;
            s.poser?.CatchUpPose();
            for (int i = 0; i < Math.Min(s.parts.Length, s.bones.Length); i++)
            {
                var part = s.parts[i]; var bone = s.bones[i];
                if (part == null || bone == null || !r.meshes.TryGet(part.mesh, out var gm)) continue;
                if ((uint)part.materialIndex < (uint)mats.Length) mat.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(mats[part.materialIndex].color);
                Raylib.DrawMesh(gm, mat, RawMatrix(bone.TransformPoint(part.localPosition), bone.rotation * part.localRotation, Vec3.Scale(bone.lossyScale, part.localScale)));
            }
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        double cpuRaw = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        glFinish();
        raw.Add(cpuRaw); rawTotal.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
    }

    static Matrix4x4 RawMatrix(Vec3 pos, Quat q, Vec3 s)
    {
        // Mirroring Z reverses turns about X and Y but not about Z, hence the two negated
        // components: 90 degrees about Y becomes -90. Scale is applied first, then rotation, then
        // translation.
        var m = Raymath.MatrixMultiply(Raymath.MatrixScale(s.x, s.y, s.z), Raymath.QuaternionToMatrix(new Quaternion(-q.x, -q.y, q.z, q.w)));
        return Raymath.MatrixMultiply(m, Raymath.MatrixTranslate(pos.x, pos.y, -pos.z));
    }

    /// <summary>
    /// An even count takes the upper middle value: index 2 of 4 entries.
    /// </summary>
    static double Median(List<double> l) { if (l.Count == 0) return double.NaN; var a = l.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

    /// <summary>Prints and writes the report; false when the file could not be written.</summary>
    public bool Finish()
    {
        if (tw != 0) Raylib.UnloadRenderTexture(target);
        // Without any samples the medians are NaN, and the report shows that.
        double a = Median(ours), b = Median(raw);
        var text = string.Create(CultureInfo.InvariantCulture,
            $"main camera pass over {ours.Count} frames: renderer CPU {a:F3} ms, raw calls CPU {b:F3} ms, ratio {a / b:F2}; with GPU drained: renderer {Median(oursTotal):F3} ms, raw {Median(rawTotal):F3} ms");
        Console.WriteLine(text);
        // The text is already on the console by now, so a failed write loses only the file.
        try { File.WriteAllText(path, text + Environment.NewLine); return true; }
        catch (Exception e) { Log.Error($"Raw comparison could not be written to {path}: {e.Message}"); return false; }
    }
}
