using System.Numerics;
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>
/// With the shadow maps off, every figure still gets a soft dark patch on the ground right below it,
/// so that a runner in the air reads as in the air: the patch shrinks and fades as the figure rises
/// and is gone from <see cref="BlobFadeHeight"/> up. One downward ray per figure against the
/// layers in <see cref="blobShadowLayers"/> (the figures' own layer left out, so the ray ignores
/// their capsules); drawn after the opaque scene without writing depth.
/// </summary>
sealed unsafe partial class SceneRenderer
{
    /// <summary>Layers a patch may lie on; 0 draws none.</summary>
    public int blobShadowLayers;

    const float BlobRadius = 0.5f, BlobFadeHeight = 9f, BlobRange = 45f, BlobLift = 0.03f;
    const int BlobSegments = 16;
    const byte BlobDarkness = 120;

    void DrawBlobShadows(RenderRegistry reg, Vector3 eye)
    {
        if (blobShadowLayers == 0 || reg.skinnedRenderers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var s in reg.skinnedRenderers)
        {
            var feet = s.transform.position;
            if (Vector3.DistanceSquared(RenderSpace.Point(feet), eye) > BlobRange * BlobRange) continue;
            if (!Physics.Raycast(feet + Vec3.up * 0.25f, Vec3.down, out var hit, BlobFadeHeight + 0.25f, blobShadowLayers)) continue;
            float k = 1f - Math.Max(0f, feet.y - hit.point.y) / BlobFadeHeight;
            if (k <= 0f) continue;
            var c = RenderSpace.Point(hit.point + Vec3.up * BlobLift);
            float r = BlobRadius * (0.55f + 0.45f * k);
            byte a = (byte)(BlobDarkness * k);
            // A fan dark in the middle and clear at the rim: soft edges without a texture.
            for (int i = 0; i < BlobSegments; i++)
            {
                float a0 = MathF.Tau * i / BlobSegments, a1 = MathF.Tau * (i + 1) / BlobSegments;
                Rlgl.Color4ub(0, 0, 0, a); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(c.X + r * MathF.Cos(a0), c.Y, c.Z + r * MathF.Sin(a0));
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(c.X + r * MathF.Cos(a1), c.Y, c.Z + r * MathF.Sin(a1));
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
