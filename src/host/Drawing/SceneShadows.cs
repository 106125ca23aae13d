using System.Numerics;
using System.Runtime.InteropServices;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// The sun's shadows: one depth atlas with a near map fitted to the view around the player and a
/// far map over the wider campus ahead of the camera ("high"), or the far map alone ("low"). The
/// near map covers the slice of the view from the camera out to <see cref="NearReach"/> metres
/// inside a sphere whose size does not change as the camera turns, and its centre moves in whole
/// texels, so shadow edges neither swim nor crawl. The maps are sampled with the hardware's depth
/// comparison (bilinear), several taps each, for soft edges; the lookup position is pushed out
/// along the surface normal by about a texel, which keeps surfaces from shadowing themselves
/// (no acne on walls turned away from the sun or under the eaves).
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
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601;
    const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;
    const int GL_TEXTURE_COMPARE_MODE = 0x884C, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_LEQUAL = 0x0203;

    void EnsureShadowTarget(int w, int h)
    {
        if (shadowW == w && shadowH == h) return;
        UnloadShadowTarget();
        shadowW = w; shadowH = h;
        // Depth only: no colour buffer is written or cleared.
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id)) Log.Error("Shadow map framebuffer is incomplete; shadows may be missing");
        Rlgl.DisableFramebuffer();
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
    }

    void UnloadShadowTarget()
    {
        if (shadowW == 0) return;
        Rlgl.UnloadFramebuffer(shadowRt.Id);
        Rlgl.UnloadTexture(shadowRt.Depth.Id);
        shadowW = shadowH = 0;
    }

    /// <summary>The far map is redrawn every this many frames (its shadows lie beyond the near map's reach).</summary>
    const int FarInterval = 2;
    long shadowFrame;
    /// <summary>The far map holds a picture drawn for the current atlas and setting.</summary>
    bool farValid;
    ShadowQuality builtQuality;
    long lastShadowFrame = -10;
    Vec3 drawnFarCentre;

    void RenderShadowMaps(RenderRegistry reg, Light sun, Camera view, ShadowQuality q, float aspect)
    {
        shadowFrame++;
        nearOn = q == ShadowQuality.High;
        cascadeSize = nearOn ? HighSize : LowSize;
        int w = nearOn ? 2 * cascadeSize : cascadeSize;
        // A new atlas or setting, a frame drawn without shadows, or a jump of the camera (a scene
        // load, a restart) leaves nothing to keep.
        var farCentre = view.transform.position + view.transform.forward * ((nearOn ? FarRadius : LowRadius) * 0.6f);
        if (shadowW != w || shadowH != cascadeSize || builtQuality != q || lastShadowFrame != frame - 1 || Vec3.Distance(farCentre, drawnFarCentre) > 3f) farValid = false;
        builtQuality = q;
        lastShadowFrame = frame;
        EnsureShadowTarget(w, cascadeSize);
        var dir = sun.transform.forward;
        var camPos = view.transform.position;
        var camFwd = view.transform.forward;
        var eye = RenderSpace.Point(camPos);
        // With two maps the far one is redrawn every other frame; alone (low) it is the only map and redrawn every frame.
        bool farDue = !nearOn || !farValid || shadowFrame % FarInterval == 0;

        Raylib.BeginTextureMode(shadowRt);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (farDue) Rlgl.ClearScreenBuffers();
        else
        {
            // Only the near map's half of the atlas; the far half keeps its picture.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, cascadeSize, cascadeSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }

        if (farDue)
        {
            // The far map: a square ahead of the camera. Figures there cast coarse shapes (a texel is ~8 cm).
            float farRadius = nearOn ? FarRadius : LowRadius;
            lightVPFar = LightMatrix(camPos + camFwd * (farRadius * 0.6f), farRadius, dir, out texelFar);
            DrawCasters(reg, lightVPFar, nearOn ? cascadeSize : 0, eye, nearOn ? NearReach * 0.75f : 12f);
            farValid = true;
            drawnFarCentre = farCentre;
        }

        if (nearOn)
        {
            // The sphere around the view slice [0, NearReach]: rotation-proof, so its size is fixed.
            float tanH = MathF.Tan(view.fieldOfView * 0.5f * Maths.Deg2Rad), tanW = tanH * aspect;
            float t2 = tanH * tanH + tanW * tanW;
            float c = MathF.Min(NearReach * 0.5f * (1f + t2), NearReach);
            float r = MathF.Sqrt((NearReach - c) * (NearReach - c) + NearReach * NearReach * t2);
            lightVPNear = LightMatrix(camPos + camFwd * c, r, dir, out texelNear);
            // The player (about 6 m ahead of the camera) casts its full shape; figures from 8 m on cast in-between shapes, beyond 16 m coarse ones.
            DrawCasters(reg, lightVPNear, 0, eye, NearCoarseFrom);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    const float NearCoarseFrom = 16f;
    static readonly string X = Environment.GetEnvironmentVariable("CD_X") ?? "";

    /// <summary>The sun's view and projection over a square of half-size <paramref name="radius"/>, its centre snapped to whole texels.</summary>
    Matrix4x4 LightMatrix(Vec3 center, float radius, Vec3 dir, out float texel)
    {
        var eye = RenderSpace.Point(center - dir * 150f);
        var look = Matrix4x4.CreateLookAt(eye, RenderSpace.Point(center), MathF.Abs(dir.y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        texel = 2 * radius / cascadeSize;
        var c = Vector3.Transform(RenderSpace.Point(center), look);
        var snap = new Vector3(MathF.Round(c.X / texel) * texel - c.X, MathF.Round(c.Y / texel) * texel - c.Y, 0);
        return look * Matrix4x4.CreateTranslation(snap) * RenderSpace.Orthographic(radius, 1f, 1f, 320f);
    }

    void DrawCasters(RenderRegistry reg, Matrix4x4 lightVP, int x, Vector3 eye, float coarseFrom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, 0, cascadeSize, cascadeSize);
        Rlgl.SetMatrixProjection(RenderSpace.ForBackend(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        CollectVisible(lightVP, ~0, true, eye);
        if (!X.Contains("nostat")) foreach (var ch in visible) Draw(ch.mesh, depthMat, Matrix4x4.Identity);
        if (X.Contains("nodyn")) casterBatch.Begin(); else FillBatch(casterBatch, reg, ~0, true, depthMat, false, new Frustum(lightVP), eye, float.PositiveInfinity, coarseFrom);
        drawCallsLastFrame += casterBatch.Draw(depthMat);
        verticesLastFrame += casterBatch.Vertices;
    }

    void SetShadowUniforms(ShadowQuality shadows)
    {
        if (shadows == ShadowQuality.Off)
        {
            litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
            return;
        }
        Raylib.SetShaderValueMatrix(lit, locLightVP, RenderSpace.ForBackend(lightVPFar));
        Raylib.SetShaderValueMatrix(lit, locLightVPNear, RenderSpace.ForBackend(lightVPNear));
        // x, y: one texel of the atlas in texture units; z, w: one texel of the far and near maps in metres.
        var texel = new Vector4(1f / shadowW, 1f / shadowH, texelFar, texelNear);
        Raylib.SetShaderValue(lit, locShadowTexel, &texel, ShaderUniformDataType.Vec4);
        var near = new Vector3(nearOn ? 1f : 0f, NearReach, 0f);
        Raylib.SetShaderValue(lit, locShadowNear, &near, ShaderUniformDataType.Vec3);
        litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowRt.Depth;
    }

    /// <summary>The fill light from the viewer's side lights moving figures' faces turned from the sun; the campus does without.</summary>
    void SetFill(bool on)
    {
        if (!litOk) return;
        float f = on ? 1f : 0f;
        Raylib.SetShaderValue(lit, locFill, &f, ShaderUniformDataType.Float);
    }
}
