/*
 * Runs the scripted CameraRoute through the whole match and counts the frames in which the camera
 * lies inside solid geometry. Both tests use the same seed and route, and only the first disables
 * the wall-clip component. It is the control: if it counted no frames, a zero in the second would
 * prove nothing.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Platform;
using Xunit.Abstractions;

namespace CorridorDash.Game.Tests;

public class CameraWallClipRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Route_WithoutProtection_PutsTheCameraInWalls()
    {
        // The route is a real test of the protection: without it the camera ends up in walls.
        var w = Fixture.Open("Field", seed: 14);
        Fixture.Object("CameraRig").GetComponent<SimpleProtectCameraFromWallClip>()!.enabled = false;
        var run = new CameraRoute();
        run.Run(w);
        output.WriteLine($"unprotected: camera frames inside solid geometry: {run.FramesInside} of {run.Frames}; waypoints reached {run.Reached}");
        Assert.True(run.FramesInside > 0, "the route never brings a wall between the runner and the camera");
    }

    [Fact]
    public void FollowCamera_RunThroughCorridorsDoorsAndStairs_NeverInsideAWall()
    {
        var w = Fixture.Open("Field", seed: 14);
        var run = new CameraRoute();
        run.Run(w);
        output.WriteLine($"camera frames inside solid geometry: {run.FramesInside} of {run.Frames}; inside a hunter: {run.FramesInsideBodies}; waypoints reached {run.Reached} of {CameraRoute.Waypoints.Length}");
        // Completion is checked first, because a runner stuck early could give zero bad frames
        // without meeting the later walls. Frames inside a hunter are reported but not judged.
        Assert.True(run.Reached == CameraRoute.Waypoints.Length, $"the runner stopped before '{CameraRoute.Waypoints[Math.Min(run.Reached, CameraRoute.Waypoints.Length - 1)].label}'");
        Assert.True(run.FramesInside == 0, $"{run.FramesInside} frames inside; first at {run.FirstInside}");
    }
}
