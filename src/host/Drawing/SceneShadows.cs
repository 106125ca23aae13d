using System.Numerics;
using System.Runtime.InteropServices;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// The sun's shadows: one depth atlas with a near map around the camera and a far map over the
/// wider campus ahead of it ("high"), or the far map alone ("low"). The near map covers the
/// sphere of <see cref="NearReach"/> metres about the camera, so turning does not move it. A map
/// moves only in whole texels, so shadow edges neither swim nor crawl. A lookup takes four of the
/// hardware's bilinear depth comparisons half a texel apart, for soft edges; the lookup position
/// is pushed out along the surface normal by about a texel, which keeps surfaces from shadowing
/// themselves (no acne on walls turned away from the sun or under the eaves).
/// </summary>
sealed unsafe partial class SceneRenderer
{
    /// <summary>Metres of view the near map covers (the player stands about 6 m ahead of the camera).</summary>
    const float NearReach = 16f;
    const float FarRadius = 50f, LowRadius = 45f;
    const int HighSize = 1280, LowSize = 1024;

    RenderTexture2D shadowRt;
    int shadowW, shadowH, cascadeSize;
    Matrix4x4 lightVPFar, lightVPNear;
    float texelFar, texelNear;
    bool nearOn;

    [DllImport("libGL.so.1")] static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] static extern void glTexParameteri(int target, int pname, int param);
    [DllImport("libGL.so.1")] static extern void glCopyImageSubData(uint src, int srcTarget, int srcLevel, int srcX, int srcY, int srcZ, uint dst, int dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int w, int h, int d);
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601;
    const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;
    const int GL_TEXTURE_COMPARE_MODE = 0x884C, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_LEQUAL = 0x0203;

    void EnsureShadowTarget(int w, int h)
    {
        if (shadowW == w && shadowH == h) return;
        UnloadShadowTarget();
        shadowW = w; shadowH = h;
        var rt = DepthTarget(w, h, "Shadow map framebuffer is incomplete; shadows may be missing");
        // Compared in the sampler: each lookup returns the lit fraction of the four nearest texels.
        try
        {
            glBindTexture(GL_TEXTURE_2D, rt.Depth.Id);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
            glBindTexture(GL_TEXTURE_2D, 0);
        }
        catch (DllNotFoundException) { Log.Warning("Shadow map: no GL library for depth comparison; shadows may be missing"); }
        shadowRt = rt;
        // The level pictures are drawn into a second one, read only by copying.
        levelRt = DepthTarget(w, h, "Shadow level framebuffer is incomplete; shadows may be missing");
    }

    /// <summary>A depth-only target: no colour buffer is written or cleared.</summary>
    static RenderTexture2D DepthTarget(int w, int h, string incomplete)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id)) Log.Error(incomplete);
        Rlgl.DisableFramebuffer();
        return rt;
    }

    static void CopyDepth(uint from, uint to, int x, int y, int w, int h)
    {
        try { glCopyImageSubData(from, GL_TEXTURE_2D, 0, x, y, 0, to, GL_TEXTURE_2D, 0, x, y, 0, w, h, 1); }
        catch (DllNotFoundException) { }
    }

    void UnloadShadowTarget()
    {
        if (shadowW == 0) return;
        Rlgl.UnloadFramebuffer(shadowRt.Id);
        Rlgl.UnloadTexture(shadowRt.Depth.Id);
        Rlgl.UnloadFramebuffer(levelRt.Id);
        Rlgl.UnloadTexture(levelRt.Depth.Id);
        levelValid[0] = levelValid[1] = false;
        shadowW = shadowH = 0;
    }

    /// <summary>
    /// The campus never moves and the sun stands still, so each map's picture of the level is kept
    /// in a second atlas and redrawn only when the view has moved more than a margin (metres, in
    /// the sun's frame) from where it was drawn; a map's square is that margin larger than the view
    /// needs, so it covers the view in between. Each frame only the blocks the figures covered the
    /// frame before are copied back from the level picture, and the figures are drawn anew.
    /// </summary>
    const float NearMargin = 2f, FarMargin = 6f;
    const int Block = 32;
    RenderTexture2D levelRt;
    /// <summary>Per map (0 near, 1 far): where its level picture was drawn (sun frame), whether it is good.</summary>
    readonly Vector3[] levelCentre = new Vector3[2];
    readonly bool[] levelValid = new bool[2];
    /// <summary>Per map: blocks the figures covered in the atlas (restored from the level picture next frame).</summary>
    readonly bool[][] figureBlocks = { Array.Empty<bool>(), Array.Empty<bool>() };
    long levelBuild = -1;
    Vec3 levelSun;
    ShadowQuality builtQuality;
    /// <summary>Counts static rebuilds, so a changed campus redraws the level pictures.</summary>
    long staticBuilds;
    /// <summary>Level pictures drawn, and figure blocks restored, since start (for the frame log).</summary>
    public int shadowLevelRedraws;
    public long shadowBlocksRestored;
    // While figures are drawn into a map, each part marks the blocks it covers.
    bool[]? marking;
    Matrix4x4 markVP;
    float markTexel, casterSkipInside;
    /// <summary>
    /// Parts nearer to the eye than this (metres, their size and a jump's shadow length added)
    /// cast only into the near map: the far one serves the view from 80 % of the near reach on.
    /// </summary>
    const float FarSkipInside = NearReach * 0.8f - 3f;

    void RenderShadowMaps(RenderRegistry reg, Light sun, Camera view, ShadowQuality q, float aspect)
    {
        nearOn = q == ShadowQuality.High;
        cascadeSize = nearOn ? HighSize : LowSize;
        int w = nearOn ? 2 * cascadeSize : cascadeSize;
        var dir = sun.transform.forward;
        // A new atlas or setting, a changed campus or a turned sun leaves no level picture to keep.
        if (shadowW != w || shadowH != cascadeSize || builtQuality != q || levelBuild != staticBuilds || levelSun != dir)
            levelValid[0] = levelValid[1] = false;
        builtQuality = q;
        levelBuild = staticBuilds;
        levelSun = dir;
        EnsureShadowTarget(w, cascadeSize);
        int blocks = (cascadeSize + Block - 1) / Block;
        for (int m = 0; m < 2; m++) if (figureBlocks[m].Length != blocks * blocks) figureBlocks[m] = new bool[blocks * blocks];
        var camPos = view.transform.position;
        var eye = RenderSpace.Point(camPos);

        // The far map: a square ahead of the camera. Figures there cast coarse shapes (a texel is ~9 cm).
        float farRadius = nearOn ? FarRadius : LowRadius;
        int farX = nearOn ? cascadeSize : 0;
        lightVPFar = MapMatrix(1, camPos + view.transform.forward * (farRadius * 0.6f), farRadius, FarMargin, dir, out texelFar, out _);
        // The near map: a square around the sphere of NearReach about the camera, the only part of the view it serves; turning does not move it.
        if (nearOn) lightVPNear = MapMatrix(0, camPos, NearReach, NearMargin, dir, out texelNear, out _);
        if (nearOn) DrawLevel(0, 0, lightVPNear, eye);
        DrawLevel(1, farX, lightVPFar, eye);

        // Back to the level's picture where figures stood, then the figures as they are now.
        Rlgl.DrawRenderBatchActive();
        if (nearOn) Restore(0, 0, blocks);
        Restore(1, farX, blocks);
        Raylib.BeginTextureMode(shadowRt);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // With two maps every figure casts its coarsest shape into the far one (a texel is ~9 cm), in
        // the far map alone the player and those near it keep finer ones.
        DrawFigures(reg, 1, lightVPFar, texelFar, farX, eye, nearOn ? 0f : 12f, nearOn ? FarSkipInside : 0f);
        // The player (about 6 m ahead of the camera) casts its full shape; figures from 8 m on cast in-between shapes, beyond 16 m coarse ones.
        if (nearOn) DrawFigures(reg, 0, lightVPNear, texelNear, 0, eye, NearCoarseFrom, 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    const float NearCoarseFrom = 16f;

    /// <summary>
    /// The sun's view and projection of map <paramref name="map"/>: a square of half-size
    /// <paramref name="radius"/> + <paramref name="margin"/> around where its level picture was drawn,
    /// which moves (to <paramref name="center"/>, snapped to whole texels) only once the wanted
    /// centre is more than <paramref name="margin"/> metres away across the sun's view.
    /// </summary>
    Matrix4x4 MapMatrix(int map, Vec3 center, float radius, float margin, Vec3 dir, out float texel, out bool moved)
    {
        radius += margin;
        var look = Matrix4x4.CreateLookAt(Vector3.Zero, RenderSpace.Direction(dir), MathF.Abs(dir.y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        texel = 2 * radius / cascadeSize;
        var c = Vector3.Transform(RenderSpace.Point(center), look);
        var d = Vector3.Abs(c - levelCentre[map]);
        // Depth has plenty of room: the sun's eye stands 150 m back, the far plane 320 m.
        moved = !levelValid[map] || d.X > margin || d.Y > margin || d.Z > 20f;
        if (moved)
        {
            levelCentre[map] = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
            levelValid[map] = false;
        }
        var at = levelCentre[map];
        return look * Matrix4x4.CreateTranslation(-at.X, -at.Y, -at.Z - 150f) * RenderSpace.Orthographic(radius, 1f, 1f, 320f);
    }

    /// <summary>Redraws map <paramref name="map"/>'s picture of the level when it has moved, and puts it whole into the atlas.</summary>
    void DrawLevel(int map, int x, Matrix4x4 lightVP, Vector3 eye)
    {
        if (levelValid[map]) return;
        levelValid[map] = true;
        shadowLevelRedraws++;
        Raylib.BeginTextureMode(levelRt);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, 0, cascadeSize, cascadeSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(x, 0, cascadeSize, cascadeSize);
        Rlgl.SetMatrixProjection(RenderSpace.ForBackend(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        CollectVisible(lightVP, ~0, true, eye);
        foreach (var ch in visible) Draw(ch.mesh, depthMat, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        CopyDepth(levelRt.Depth.Id, shadowRt.Depth.Id, x, 0, cascadeSize, cascadeSize);
        Array.Clear(figureBlocks[map]);
    }

    /// <summary>Copies the level picture back over the blocks figures covered last frame (runs of blocks along a row in one copy).</summary>
    void Restore(int map, int x, int blocks)
    {
        var marks = figureBlocks[map];
        for (int by = 0; by < blocks; by++)
        {
            int row = by * blocks;
            for (int bx = 0; bx < blocks; bx++)
            {
                if (!marks[row + bx]) continue;
                int end = bx;
                while (end < blocks && marks[row + end]) { marks[row + end] = false; end++; }
                int x0 = bx * Block, y0 = by * Block;
                int wBlock = Math.Min(end * Block, cascadeSize) - x0, hBlock = Math.Min(y0 + Block, cascadeSize) - y0;
                CopyDepth(levelRt.Depth.Id, shadowRt.Depth.Id, x + x0, y0, wBlock, hBlock);
                shadowBlocksRestored += end - bx;
                bx = end;
            }
        }
    }

    /// <summary>Marks the blocks of the map being drawn that a caster's bounding sphere covers.</summary>
    void MarkCaster(Vector3 c, float radius)
    {
        var marks = marking!;
        int blocks = (cascadeSize + Block - 1) / Block;
        var p = Vector3.Transform(c, markVP);
        float u = (p.X * 0.5f + 0.5f) * cascadeSize, v = (p.Y * 0.5f + 0.5f) * cascadeSize;
        // A texel to spare each side for the filtering.
        float r = radius / markTexel + 2f;
        int x0 = Math.Max(0, (int)MathF.Floor((u - r) / Block)), x1 = Math.Min(blocks - 1, (int)MathF.Floor((u + r) / Block));
        int y0 = Math.Max(0, (int)MathF.Floor((v - r) / Block)), y1 = Math.Min(blocks - 1, (int)MathF.Floor((v + r) / Block));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) marks[y * blocks + x] = true;
    }

    void DrawFigures(RenderRegistry reg, int map, Matrix4x4 lightVP, float texel, int x, Vector3 eye, float coarseFrom, float skipInside)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, 0, cascadeSize, cascadeSize);
        Rlgl.SetMatrixProjection(RenderSpace.ForBackend(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        marking = figureBlocks[map]; markVP = lightVP; markTexel = texel; casterSkipInside = skipInside;
        var batch = map == 0 ? casterBatch : farCasterBatch;
        FillBatch(batch, reg, ~0, true, depthMat, false, new Frustum(lightVP), eye, float.PositiveInfinity, coarseFrom);
        marking = null;
        drawCallsLastFrame += batch.Draw(depthMat);
        verticesLastFrame += batch.Vertices;
    }

    void SetShadowUniforms(ShadowQuality shadows)
    {
        if (shadows == ShadowQuality.Off)
        {
            litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
            return;
        }
        var p = programs[shadows == ShadowQuality.High ? 2 : 1]!;
        Raylib.SetShaderValueMatrix(p.shader, p.lightVP, RenderSpace.ForBackend(lightVPFar));
        Raylib.SetShaderValueMatrix(p.shader, p.lightVPNear, RenderSpace.ForBackend(lightVPNear));
        // x, y: one texel of the atlas in texture units; z, w: one texel of the far and near maps in metres.
        var texel = new Vector4(1f / shadowW, 1f / shadowH, texelFar, texelNear);
        Raylib.SetShaderValue(p.shader, p.shadowTexel, &texel, ShaderUniformDataType.Vec4);
        var near = new Vector3(nearOn ? 1f : 0f, NearReach, 0f);
        Raylib.SetShaderValue(p.shader, p.shadowNear, &near, ShaderUniformDataType.Vec3);
        litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowRt.Depth;
    }

    /// <summary>The fill light from the viewer's side lights moving figures' faces turned from the sun; the campus does without.</summary>
    void SetFill(bool on)
    {
        if (!litOk) return;
        float f = on ? 1f : 0f;
        Raylib.SetShaderValue(lp.shader, lp.fill, &f, ShaderUniformDataType.Float);
    }
}

