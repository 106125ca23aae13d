using System.Numerics;
using CorridorDash.Host.Drawing;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>View culling of merged static tiles; pure maths, no window.</summary>
public class CullingTests
{
    // A camera at the origin looking along +z (game space), 60° field of view, 16:9.
    static readonly Matrix4x4 ViewProj = RenderSpace.View(Vec3.zero, Quat.identity) * RenderSpace.Perspective(60, 16 / 9f, 0.3f, 200);

    [Theory]
    [InlineData(0, 0, 20, true)]      // straight ahead
    [InlineData(0, 0, -20, false)]    // behind
    [InlineData(80, 0, 20, false)]    // far off to the right
    [InlineData(24, 0, 20, true)]     // straddles the right edge
    [InlineData(0, 0, 400, false)]    // beyond the far plane
    [InlineData(0, 0, 0, true)]       // the camera stands inside the box
    public void Tiles_AreKeptExactlyWhenTheyMayBeSeen(float x, float y, float z, bool visible)
    {
        var c = RenderSpace.Point(new Vec3(x, y, z));
        var half = new Vector3(5, 5, 5);
        Assert.Equal(visible, SceneRenderer.InView(c - half, c + half, ViewProj));
    }
}
