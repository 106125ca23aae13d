using System.Numerics;
using CorridorDash.Platform;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Mesh = CorridorDash.Platform.Mesh;
using RColor = Raylib_cs.Color;
using Color = CorridorDash.Platform.Color;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// Draws the world's cameras: render-texture cameras first (the mini-map), then screen cameras in
/// depth order. Static mesh renderers are merged into a few large meshes (per layer, shadow
/// casting or not); everything else is drawn per renderer with its own material colour. One
/// directional light with ambient light and fog shades every surface; the sun casts shadows
/// through a shadow map when the shadow setting allows.
/// </summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    internal readonly GpuMeshes meshes = new();
    Shader depth;
    internal Material litMat;
    Material depthMat;
    readonly bool litOk;
    /// <summary>The lit shader per number of shadow maps read (0, 1, 2; built when first needed), and the one in use.</summary>
    readonly LitProgram?[] programs = new LitProgram?[3];
    readonly bool[] programFailed = new bool[3];
    LitProgram lp = null!;
    readonly string litVs, litFs;


    // Merged static geometry
    readonly List<StaticChunk> chunks = new();
    int builtStaticVersion = int.MinValue;
    long builtStaticSignature;
    readonly List<MeshRenderer> staticScratch = new();

    readonly List<Camera> cameraOrder = new();
    // Moving parts, posed on the CPU and drawn with one call per pass.
    readonly BatchChain casterBatch = new(), farCasterBatch = new(), viewBatch = new();
    readonly MeshBounds bounds = new();
    /// <summary>Moving parts farther than this from the eye are lost in the fog (fully fog-coloured): not drawn.</summary>
    float fadeOut = float.PositiveInfinity;
    /// <summary>Figures' round parts farther than this (metres) are drawn with coarse shapes.</summary>
    const float CoarseFrom = 24f;
    /// <summary>From this share of the coarse distance on, round parts use the in-between shapes (12 m in the main view).</summary>
    const float MidFrom = 0.5f;
    const int BatchMaxVertices = 4096;
    public ShadowQuality? shadowOverride;
    /// <summary>When set, the screen cameras' picture goes through the edge filter.</summary>
    public EdgeSmoothing? smoothing;
    /// <summary>Draw render-texture cameras only every n-th frame (1: every frame).</summary>
    public int textureCameraInterval = 2;
    long frame;

    public readonly DrawTimings timings = new();
    /// <summary>Called after each drawing phase (the measuring mode waits for the GPU there).</summary>
    public Action? phaseFence;
    /// <summary>Extra 3D drawing inside the main camera's pass (debug views).</summary>
    public Action? overlay3D;
    int activeShadowMode;
    public int drawCallsLastFrame, verticesLastFrame;

    sealed class StaticChunk { public RMesh mesh; public int layer; public bool castShadows, underlay; public Vector3 min, max; public float sortKey; }
    /// <summary>Static geometry is merged per square tile of this size, so tiles out of view are skipped.</summary>
    const float TileSize = 48f;
    readonly List<StaticChunk> visible = new();

    public SceneRenderer(string? shaderDir)
    {
        string vs = Shaders.LitVertex, fs = Shaders.LitFragment;
        if (shaderDir != null)
        {
            try
            {
                var v = Path.Combine(shaderDir, "lit.vs"); var f = Path.Combine(shaderDir, "lit.fs");
                if (File.Exists(v)) vs = File.ReadAllText(v);
                if (File.Exists(f)) fs = File.ReadAllText(f);
            }
            catch (Exception e) { Log.Error($"Shader override in '{shaderDir}' could not be read: {e.Message}"); }
        }
        litVs = vs; litFs = fs;
        programs[0] = LitProgram.Build(vs, fs, 0);
        litOk = programs[0] != null;
        litMat = Raylib.LoadMaterialDefault();
        if (!litOk) Log.Error("Lit shader failed to compile; drawing unlit without shadows");
        else { lp = programs[0]!; litMat.Shader = lp.shader; }
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMat = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(depth)) depthMat.Shader = depth;
    }

    public bool LitShaderActive => litOk;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFlush();
    static bool flushMissing;

    /// <summary>Sends what was drawn so far to the GL to be carried out (without waiting for it).</summary>
    static void StartShading()
    {
        Rlgl.DrawRenderBatchActive();
        if (flushMissing) return;
        try { glFlush(); }
        catch (DllNotFoundException) { flushMissing = true; }
    }

    ShadowQuality EffectiveShadows(RenderSettings rs, Light? sun)
    {
        if (!litOk || sun == null || !sun.shadows) return ShadowQuality.Off;
        var q = shadowOverride ?? rs.shadowQuality;
        return q == ShadowQuality.Off || Program(q == ShadowQuality.High ? 2 : 1) != null ? q : ShadowQuality.Off;
    }

    /// <summary>The lit program reading <paramref name="maps"/> shadow maps, built on first use; null when it does not compile.</summary>
    LitProgram? Program(int maps)
    {
        if (programs[maps] != null || programFailed[maps]) return programs[maps];
        programs[maps] = LitProgram.Build(litVs, litFs, maps);
        if (programs[maps] == null)
        {
            programFailed[maps] = true;
            Log.Error("Lit shader with shadows failed to compile; drawing without shadows");
        }
        return programs[maps];
    }

    /// <summary>Makes the program reading <paramref name="maps"/> shadow maps the one the lit material draws with.</summary>
    void Use(int maps)
    {
        var p = programs[maps] ?? programs[0]!;
        if (ReferenceEquals(p, lp)) return;
        Rlgl.DrawRenderBatchActive();
        lp = p;
        litMat.Shader = p.shader;
    }

    /// <summary>Draws every camera of the world onto the screen (and their render textures).</summary>
    public void Render(World world, int screenW, int screenH)
    {
        frame++;
        meshes.NextFrame();
        RenderTextures.NextFrame();
        drawCallsLastFrame = 0; verticesLastFrame = 0;
        var reg = RenderRegistry.Get(world);
        FreeWhatSwitchesLeft(world.Scenes.ActiveScene);
        var rs = world.GetService<RenderSettings>() ?? new RenderSettings();
        var sun = reg.Sun;
        reg.SortedCameras(cameraOrder);
        RebuildStaticIfNeeded(reg);

        Camera? mainCam = null;
        foreach (var c in reg.cameras) if (c.gameObject.tag == "MainCamera") { mainCam = c; break; }
        var shadows = EffectiveShadows(rs, sun);
        long t0 = DrawTimings.Now();
        if (shadows != ShadowQuality.Off && mainCam != null) RenderShadowMaps(reg, sun!, mainCam, shadows, screenW / (float)Math.Max(1, screenH));
        // Turned off: the shadow atlas gives its memory back (it is made again when shadows come back).
        else if (shadows == ShadowQuality.Off) UnloadShadowTarget();
        SetFrameUniforms(rs, sun, shadows);
        activeShadowMode = shadows == ShadowQuality.High ? 2 : shadows == ShadowQuality.Low ? 1 : 0;
        Fence();
        timings.shadow = DrawTimings.Since(t0);

        // Offscreen cameras first, so screen interfaces can show them this frame.
        long t1 = DrawTimings.Now();
        bool texturesDue = textureCameraInterval <= 1 || frame % textureCameraInterval == 1;
        foreach (var cam in cameraOrder)
        {
            if (cam.targetTexture == null || !texturesDue) continue;
            var rt = RenderTextures.Get(cam.targetTexture);
            Raylib.BeginTextureMode(rt);
            DrawCamera(reg, cam, 0, 0, cam.targetTexture.width, cam.targetTexture.height, cam.targetTexture.width, cam.targetTexture.height, false, false);
            Raylib.EndTextureMode();
        }
        Fence();
        timings.textures = DrawTimings.Since(t1);

        long t2 = DrawTimings.Now();
        smoothing?.Begin(screenW, screenH);
        bool anyScreen = false;
        foreach (var cam in cameraOrder)
        {
            if (cam.targetTexture != null) continue;
            var r = cam.rect;
            int x = (int)MathF.Round(Maths.Clamp01(r.x) * screenW), y = (int)MathF.Round(Maths.Clamp01(r.y) * screenH);
            int w = (int)MathF.Round(Maths.Clamp01(r.width) * screenW), h = (int)MathF.Round(Maths.Clamp01(r.height) * screenH);
            w = Math.Min(w, screenW - x); h = Math.Min(h, screenH - y);
            if (w <= 0 || h <= 0) continue;
            if (!anyScreen && (x > 0 || y > 0 || w < screenW || h < screenH)) Raylib.ClearBackground(RColor.Black);
            anyScreen = true;
            DrawCamera(reg, cam, x, y, w, h, screenW, screenH, shadows != ShadowQuality.Off, cam == mainCam);
        }
        if (!anyScreen) Raylib.ClearBackground(RColor.Black);
        smoothing?.End();
        Fence();
        timings.scene = DrawTimings.Since(t2);
    }

    Vector3 frameFog;

    // Scene switches seen, each with the mesh and target clocks of its first frame.
    readonly Queue<(long meshFrame, long targetFrame)> switches = new();
    Scene? lastScene;
    /// <summary>Frames after a scene switch until what the old scene left is freed.</summary>
    const int SwitchGraceFrames = 3;

    /// <summary>
    /// A scene switch leaves the old scene's meshes and render targets behind. A few frames after
    /// it, whatever has not been drawn or shown since the switch is freed at once, instead of
    /// waiting for the idle sweeps; so even a restart every frame keeps only a few scenes' worth.
    /// </summary>
    void FreeWhatSwitchesLeft(Scene? active)
    {
        if (!ReferenceEquals(active, lastScene))
        {
            lastScene = active;
            switches.Enqueue((meshes.Frame, RenderTextures.Frame));
        }
        while (switches.Count > 0 && meshes.Frame - switches.Peek().meshFrame >= SwitchGraceFrames)
        {
            var (meshFrame, targetFrame) = switches.Dequeue();
            meshes.FreeUnusedSince(meshFrame);
            RenderTextures.FreeUnusedSince(targetFrame);
        }
    }

    void SetFrameUniforms(RenderSettings rs, Light? sun, ShadowQuality shadows)
    {
        if (!litOk) return;
        Vec3 fwd = sun != null ? sun.transform.forward : Vec3.Normalize(new Vec3(0.4f, -1f, 0.3f));
        var toSun = -RenderSpace.Direction(fwd);
        toSun = Vector3.Normalize(toSun);
        var sc = sun != null ? sun.color * sun.intensity : Color.white;
        if (sun == null) sc = new Color(0.9f, 0.9f, 0.9f);
        frameFog = new Vector3(rs.fogStart, rs.fogEnd, rs.fog ? 1 : 0);
        fadeOut = rs.fog && rs.fogEnd > rs.fogStart ? rs.fogEnd : float.PositiveInfinity;
        var inUse = lp;
        foreach (var p in programs)
        {
            if (p == null) continue;
            lp = p;
            SetVec3(lp.sunDir, toSun);
            SetVec3(lp.sunColor, new Vector3(sc.r, sc.g, sc.b));
            SetVec3(lp.ambient, new Vector3(rs.ambient.r, rs.ambient.g, rs.ambient.b));
            SetVec3(lp.fogColor, new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b));
            SetVec3(lp.fogParams, frameFog);
        }
        lp = inUse;
        SetShadowUniforms(shadows);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(lp.shader, loc, &v, ShaderUniformDataType.Vec3);
    void SetInt(int loc, int v) => Raylib.SetShaderValue(lp.shader, loc, &v, ShaderUniformDataType.Int);

    void Fence()
    {
        if (phaseFence == null) return;
        Rlgl.DrawRenderBatchActive();
        phaseFence();
    }

    internal void DrawCamera(RenderRegistry reg, Camera cam, int x, int y, int w, int h, int targetW, int targetH, bool shadows, bool isMain)
    {
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags != CameraClearFlags.Nothing)
        {
            Raylib.BeginScissorMode(x, targetH - y - h, w, h);
            if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
            else Rlgl.ClearScreenBuffers();
            Raylib.EndScissorMode();
        }
        Rlgl.Viewport(x, y, w, h);
        var view = RenderSpace.View(cam.transform.position, cam.transform.rotation);
        var proj = RenderSpace.Projection(cam, w / (float)Math.Max(1, h));
        Rlgl.SetMatrixProjection(RenderSpace.ForBackend(proj));
        Rlgl.SetMatrixModelView(RenderSpace.ForBackend(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (litOk)
        {
            Use(shadows ? activeShadowMode : 0);
            SetVec3(lp.viewPos, RenderSpace.Point(cam.transform.position));
            // Fog belongs to the eye's view; a camera drawing into a picture (the mini-map) sees none.
            SetVec3(lp.fogParams, cam.targetTexture != null ? Vector3.Zero : frameFog);
            lp.currentUnlit = -1;
        }
        int mask = cam.cullingMask;

        var eyePos = RenderSpace.Point(cam.transform.position);
        CollectVisible(view * proj, mask, false, eyePos);
        SetColor(Color.white, false);
        SetFill(false);
        foreach (var ch in visible) Draw(ch.mesh, litMat, Matrix4x4.Identity);
        // The software renderer shades a picture on its worker threads only once it is handed over;
        // handing the level over here lets them shade it while the figures and the interface are prepared.
        if (cam.targetTexture == null) StartShading();
        SetFill(true);
        // Parts that cannot join the batch (unlit, large or unusual meshes) are drawn here on their own.
        var seen = new Frustum(view * proj);
        FillBatch(viewBatch, reg, mask, false, litMat, true, seen, eyePos, cam.targetTexture == null ? fadeOut : float.PositiveInfinity, cam.targetTexture == null ? CoarseFrom : float.PositiveInfinity);
        SetColor(Color.white, false);
        drawCallsLastFrame += viewBatch.Draw(litMat);
        verticesLastFrame += viewBatch.Vertices;
        if (!shadows && cam.targetTexture == null) DrawBlobShadows(reg, eyePos);
        if (isMain && overlay3D != null) { Rlgl.DrawRenderBatchActive(); overlay3D(); }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Back to the 2D set-up of the target for the interface.
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(RenderSpace.ForBackend(Matrix4x4.CreateOrthographicOffCenter(0, targetW, targetH, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>The static tiles inside a view volume, nearest first (so nearer surfaces hide farther ones early).</summary>
    void CollectVisible(Matrix4x4 viewProj, int mask, bool castersOnly, Vector3 eye)
    {
        visible.Clear();
        foreach (var ch in chunks)
        {
            if ((mask & (1 << ch.layer)) == 0 || (castersOnly && !ch.castShadows)) continue;
            if (!InView(ch.min, ch.max, viewProj)) continue;
            // The wide ground goes last: whatever stands on it hides it before it is shaded.
            ch.sortKey = ch.underlay ? float.MaxValue : Vector3.DistanceSquared(Vector3.Clamp(eye, ch.min, ch.max), eye);
            int i = visible.Count;
            visible.Add(ch);
            while (i > 0 && visible[i - 1].sortKey > ch.sortKey) { visible[i] = visible[i - 1]; i--; }
            visible[i] = ch;
        }
    }

    /// <summary>Whether a box may be seen: false only when all its corners lie outside one clip plane.</summary>
    internal static bool InView(Vector3 min, Vector3 max, Matrix4x4 viewProj)
    {
        int outL = 0, outR = 0, outB = 0, outT = 0, outN = 0, outF = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var c = Vector4.Transform(new Vector4(p, 1), viewProj);
            if (c.X < -c.W) outL++; if (c.X > c.W) outR++;
            if (c.Y < -c.W) outB++; if (c.Y > c.W) outT++;
            if (c.Z < -c.W) outN++; if (c.Z > c.W) outF++;
        }
        return outL < 8 && outR < 8 && outB < 8 && outT < 8 && outN < 8 && outF < 8;
    }

    static bool Batchable(Mesh m, CorridorDash.Platform.Material? mat) =>
        (mat == null || !mat.unlit) && m.vertices.Length <= BatchMaxVertices && m.normals.Length == m.vertices.Length;

    /// <summary>
    /// Collects the moving parts a pass draws that lie inside <paramref name="sees"/> and nearer to
    /// <paramref name="eye"/> than <paramref name="maxDistance"/>; parts the batch cannot take are
    /// drawn directly when <paramref name="drawRest"/> (or always for casters).
    /// </summary>
    void FillBatch(BatchChain batch, RenderRegistry reg, int mask, bool castersOnly, Material mat, bool drawRest, in Frustum sees, Vector3 eye, float maxDistance, float coarseFrom)
    {
        batch.Begin();
        foreach (var r in reg.meshRenderers)
        {
            if (r.isStatic || r.mesh == null || (mask & (1 << r.gameObject.layer)) == 0 || (castersOnly && !r.castShadows)) continue;
            var mats = r.sharedMaterials;
            var m = mats.Length > 0 ? mats[0] : null;
            var model = RenderSpace.Model(r.transform);
            var mesh = r.mesh;
            if (!InSight(ref mesh, model, sees, eye, maxDistance, coarseFrom)) continue;
            if (Batchable(mesh, m) && batch.Add(mesh, model, ToRl(m?.color ?? Color.white))) continue;
            if (!drawRest && !castersOnly) continue;
            if (!meshes.TryGet(r.mesh, out var gm)) continue;
            if (!castersOnly) SetColor(m?.color ?? Color.white, m?.unlit ?? false);
            Draw(gm, mat, model);
        }
        foreach (var s in reg.skinnedRenderers)
        {
            if ((mask & (1 << s.gameObject.layer)) == 0 || (castersOnly && !s.castShadows)) continue;
            if (!FigureInSight(s, sees, eye, maxDistance, out var figureCentre, out float figureRadius)) continue;
            if (marking != null && !ShadowInView(figureCentre, figureRadius)) continue;
            // Counts as seen for the next animation update; a pose held back while hidden is written before drawing.
            s.MarkSeen();
            int n = Math.Min(s.parts.Length, s.bones.Length);
            for (int i = 0; i < n; i++)
            {
                if (!SkinnedPart(s, i, out var p, out var m, out var model)) continue;
                var mesh = p.mesh;
                if (!InSight(ref mesh, model, sees, eye, maxDistance, coarseFrom)) continue;
                if (Batchable(mesh, m) && batch.Add(mesh, model, ToRl(m?.color ?? Color.white))) continue;
                if (!drawRest && !castersOnly) continue;
                if (!meshes.TryGet(p.mesh, out var gm)) continue;
                if (!castersOnly) SetColor(m?.color ?? Color.white, m?.unlit ?? false);
                Draw(gm, mat, model);
            }
        }
    }

    /// <summary>Whether a part is drawn in this pass; a round built-in shape far from the eye becomes its coarse stand-in.</summary>
    bool InSight(ref Mesh mesh, in Matrix4x4 model, in Frustum sees, Vector3 eye, float maxDistance, float coarseFrom)
    {
        bounds.World(mesh, model, out var c, out float radius);
        if (!sees.Sees(c, radius)) return false;
        float d2 = Vector3.DistanceSquared(c, eye);
        if (maxDistance != float.PositiveInfinity && d2 > (maxDistance + radius) * (maxDistance + radius)) return false;
        if (marking != null)
        {
            if (!ShadowInView(c, radius)) return false;
            // A shadow map: parts whose shadows fall only where another map serves are left out.
            if (casterSkipInside > 0 && MathF.Sqrt(d2) + radius < casterSkipInside) return false;
            // A part narrower than a texel (an eye, a button) leaves no shadow the filtering would show.
            if (radius < markTexel * 0.5f) return false;
            MarkCaster(c, radius);
        }
        if (d2 > coarseFrom * coarseFrom) mesh = marking != null ? LodMeshes.Shadow(mesh) : LodMeshes.Far(mesh);
        else if (d2 > coarseFrom * coarseFrom * (MidFrom * MidFrom)) mesh = LodMeshes.Mid(mesh);
        return true;
    }

    /// <summary>
    /// Whether any part of a figure may show in this pass, whatever pose its animator writes next: a
    /// sphere round its root bone half as big again as the figure's present reach, and 0.5 m more.
    /// </summary>
    static bool FigureInSight(SkinnedMeshRenderer s, in Frustum sees, Vector3 eye, float maxDistance, out Vector3 centre, out float radius)
    {
        var root = s.rootBone != null && !s.rootBone.IsDestroyed ? s.rootBone : s.transform;
        Vec3 c = root.position;
        float reach2 = 0f;
        foreach (var b in s.bones)
        {
            if (b == null || b.IsDestroyed) continue;
            reach2 = MathF.Max(reach2, (b.position - c).sqrMagnitude);
        }
        radius = 1.5f * MathF.Sqrt(reach2) + 0.5f;
        centre = RenderSpace.Point(c);
        if (!sees.Sees(centre, radius)) return false;
        return maxDistance == float.PositiveInfinity || Vector3.DistanceSquared(centre, eye) <= (maxDistance + radius) * (maxDistance + radius);
    }

    /// <summary>Part i of a skinned renderer posed at its bone: false when the part or its bone is missing.</summary>
    static bool SkinnedPart(SkinnedMeshRenderer s, int i, out BonePart part, out CorridorDash.Platform.Material? material, out Matrix4x4 model)
    {
        part = s.parts[i];
        var bone = s.bones[i];
        material = null;
        model = default;
        if (part == null || bone == null || bone.IsDestroyed) return false;
        var mats = s.sharedMaterials;
        material = (uint)part.materialIndex < (uint)mats.Length ? mats[part.materialIndex] : null;
        model = RenderSpace.Model(bone.TransformPoint(part.localPosition), bone.rotation * part.localRotation, Vec3.Scale(bone.lossyScale, part.localScale));
        return true;
    }

    void SetColor(Color c, bool unlit)
    {
        litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        if (!litOk) return;
        int u = unlit ? 1 : 0;
        if (u != lp.currentUnlit) { Rlgl.DrawRenderBatchActive(); SetInt(lp.unlit, u); lp.currentUnlit = u; }
    }

    void Draw(RMesh mesh, Material mat, Matrix4x4 model)
    {
        Raylib.DrawMesh(mesh, mat, RenderSpace.ForBackend(model));
        drawCallsLastFrame++;
        verticesLastFrame += mesh.VertexCount;
       
    }

    public static RColor ToRl(Color c) => new((byte)(Maths.Clamp01(c.r) * 255f + 0.5f), (byte)(Maths.Clamp01(c.g) * 255f + 0.5f), (byte)(Maths.Clamp01(c.b) * 255f + 0.5f), (byte)(Maths.Clamp01(c.a) * 255f + 0.5f));

    // ---- merged static geometry ----

    void RebuildStaticIfNeeded(RenderRegistry reg)
    {
        long sig = 17;
        staticScratch.Clear();
        foreach (var r in reg.meshRenderers)
        {
            if (!r.isStatic || r.mesh == null) continue;
            staticScratch.Add(r);
            var mats = r.sharedMaterials;
            var c = mats.Length > 0 ? mats[0].color : Color.white;
            sig = sig * 31 + r.transform.ChainChangeSerial;
            sig = sig * 31 + c.GetHashCode() + r.mesh.version;
        }
        if (reg.staticVersion == builtStaticVersion && sig == builtStaticSignature) return;
        builtStaticVersion = reg.staticVersion;
        builtStaticSignature = sig;
        RebuildStatic();
    }

    /// <summary>Merges the collected static renderers anew (its own method: the sorting closure is made only here, not on every frame's check).</summary>
    void RebuildStatic()
    {
        bounds.Clear();
        staticBuilds++;
        foreach (var ch in chunks) Raylib.UnloadMesh(ch.mesh);
        chunks.Clear();
        var ahead = TakePrepared();
        const int maxVertices = 240_000;
        foreach (var ((layer, cast, tileX, _), list) in SortedGroups(staticScratch, bounds, ahead))
        {
            int start = 0;
            while (start < list.Count)
            {
                int count = 0, end = start;
                while (end < list.Count && (count == 0 || count + list[end].mesh!.triangles.Length <= maxVertices)) { count += list[end].mesh!.triangles.Length; end++; }
                if (count > 0)
                {
                    var ch = new StaticChunk { layer = layer, castShadows = cast, underlay = tileX == int.MinValue, min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue) };
                    ch.mesh = Merge(list, start, end, count, ref ch.min, ref ch.max, ahead);
                    chunks.Add(ch);
                }
                start = end;
            }
        }
    }

    /// <summary>The static renderers grouped by (layer, shadow casting, tile), each group to become one or more meshes, highest piece first.</summary>
    static Dictionary<(int, bool, int, int), List<MeshRenderer>> SortedGroups(List<MeshRenderer> renderers, MeshBounds bounds, PreparedStatic? ahead)
    {
        var groups = new Dictionary<(int, bool, int, int), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            var p = r.transform.position;
            bounds.World(r.mesh!, RenderSpace.Model(r.transform), out _, out float radius);
            // Pieces wider than a tile (the lawn under the whole campus) make one chunk of their own.
            var key = radius > TileSize
                ? (r.gameObject.layer, r.castShadows, int.MinValue, int.MinValue)
                : (r.gameObject.layer, r.castShadows, (int)MathF.Floor(p.x / TileSize), (int)MathF.Floor(p.z / TileSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add(r);
        }
        var tops = new Dictionary<MeshRenderer, float>(ReferenceEqualityComparer.Instance);
        foreach (var (_, list) in groups)
        {
            // Higher pieces first: a floor hides the lawn below it, a wall the floor behind it, so
            // fewer hidden surfaces get shaded before the depth test drops them.
            foreach (var r in list) tops[r] = ahead?.Top(r) ?? TopOf(r);
            list.Sort((a, b) => tops[b].CompareTo(tops[a]));
        }
        return groups;
    }

    /// <summary>The highest point of a renderer's mesh in the world (its bounding box corners).</summary>
    static float TopOf(MeshRenderer r)
    {
        var model = RenderSpace.Model(r.transform);
        float top = float.MinValue;
        foreach (var v in r.mesh!.vertices) top = MathF.Max(top, Vector3.Transform(RenderSpace.MeshVertex(v), model).Y);
        return top;
    }

    static RMesh Merge(List<MeshRenderer> list, int start, int end, int vertexCount, ref Vector3 min, ref Vector3 max, PreparedStatic? ahead)
    {
        var w = new MeshWriter(vertexCount);
        for (int i = start; i < end; i++)
        {
            var r = list[i];
            var mats = r.sharedMaterials;
            var c = ToRl(mats.Length > 0 ? mats[0].color : Color.white);
            if (ahead != null && ahead.CopyTo(r, ref w, c, ref min, ref max)) continue;
            var m = r.mesh!;
            var model = RenderSpace.Model(r.transform);
            var normalM = RenderSpace.NormalMatrix(model);
            var v = m.vertices; var n = m.normals; var t = m.triangles;
            bool hasN = n.Length == v.Length;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                RenderSpace.Triangle(t, k, out int a, out int b, out int cc);
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)cc >= (uint)v.Length) continue;
                Add(ref w, v[a], hasN ? n[a] : Vec3.up, model, normalM, c, ref min, ref max);
                Add(ref w, v[b], hasN ? n[b] : Vec3.up, model, normalM, c, ref min, ref max);
                Add(ref w, v[cc], hasN ? n[cc] : Vec3.up, model, normalM, c, ref min, ref max);
            }
        }
        return w.Finish();
    }

    static void Add(ref MeshWriter w, Vec3 p, Vec3 n, Matrix4x4 model, Matrix4x4 normalM, RColor c, ref Vector3 min, ref Vector3 max)
    {
        ToWorld(p, n, model, normalM, out var wp, out var wn);
        min = Vector3.Min(min, wp); max = Vector3.Max(max, wp);
        w.Add(wp, wn, c.R, c.G, c.B);
    }

    /// <summary>A static vertex and its normal in the world, as the merged meshes hold them.</summary>
    static void ToWorld(Vec3 p, Vec3 n, in Matrix4x4 model, in Matrix4x4 normalM, out Vector3 wp, out Vector3 wn)
    {
        wp = Vector3.Transform(RenderSpace.MeshVertex(p), model);
        wn = Vector3.Normalize(Vector3.TransformNormal(RenderSpace.MeshVertex(n), normalM));
    }

    public int StaticChunkCount => chunks.Count;

    public void Dispose()
    {
        foreach (var ch in chunks) Raylib.UnloadMesh(ch.mesh);
        chunks.Clear();
        meshes.Dispose();
        casterBatch.Dispose();
        farCasterBatch.Dispose();
        viewBatch.Dispose();
        UnloadShadowTarget();
        smoothing?.Dispose();
        foreach (var p in programs) p?.Unload();
        if (Raylib.IsShaderValid(depth)) Raylib.UnloadShader(depth);
        RenderTextures.UnloadAll();
    }
}

/// <summary>Backend render targets behind the engine's render textures.</summary>
static class RenderTextures
{
    sealed class Handle { public RenderTexture2D rt; public CorridorDash.Platform.RenderTexture owner = null!; public long lastUsed; }
    static readonly List<Handle> all = new();
    static long frame;

    /// <summary>A target neither drawn into nor shown for this many frames is freed (its camera or scene is gone).</summary>
    public const int IdleFrames = 300;
    const int SweepInterval = 60;

    public static int Count => all.Count;

    public static RenderTexture2D Get(CorridorDash.Platform.RenderTexture t)
    {
        if (t.hostHandle is Handle h) { h.lastUsed = frame; return h.rt; }
        h = new Handle { rt = Raylib.LoadRenderTexture(t.width, t.height), owner = t, lastUsed = frame };
        Raylib.SetTextureFilter(h.rt.Texture, TextureFilter.Bilinear);
        t.hostHandle = h;
        all.Add(h);
        return h.rt;
    }

    public static bool TryGetTexture(CorridorDash.Platform.RenderTexture t, out Texture2D tex)
    {
        if (t.hostHandle is Handle h) { h.lastUsed = frame; tex = h.rt.Texture; return true; }
        tex = default;
        return false;
    }

    /// <summary>Advances the frame clock; now and then frees the targets nobody used for a while.</summary>
    public static void NextFrame()
    {
        frame++;
        if (frame % SweepInterval == 0) FreeIdle(IdleFrames);
    }

    public static long Frame => frame;

    /// <summary>Frees the targets not drawn into or shown since frame <paramref name="since"/> of <see cref="Frame"/>.</summary>
    public static void FreeUnusedSince(long since) => FreeIdle(frame - since + 1);

    /// <summary>Frees the targets not drawn into or shown in the last <paramref name="idleFrames"/> frames.</summary>
    public static void FreeIdle(long idleFrames)
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var h = all[i];
            if (frame - h.lastUsed < idleFrames) continue;
            Raylib.UnloadRenderTexture(h.rt);
            // An engine texture used again later gets a fresh target.
            if (ReferenceEquals(h.owner.hostHandle, h)) h.owner.hostHandle = null;
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    public static void UnloadAll()
    {
        foreach (var h in all) { Raylib.UnloadRenderTexture(h.rt); if (ReferenceEquals(h.owner.hostHandle, h)) h.owner.hostHandle = null; }
        all.Clear();
    }
}

/// <summary>CPU time of the drawing phases of the latest frame, in milliseconds.</summary>
sealed class DrawTimings
{
    public double shadow, textures, scene, ui, present;
    /// <summary>Managed bytes allocated while drawing the frame (scene and interface).</summary>
    public long allocatedBytes;
    public static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();
    public static double Since(long t) => (System.Diagnostics.Stopwatch.GetTimestamp() - t) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
