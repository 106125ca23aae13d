/*
 * Checks how far behind its pivot the camera is held, on a small yard built by Yard with a wanted
 * distance of 3 m unless told otherwise. A test may pass scene objects to place behind the pivot
 * and a callback that tunes the component. It then steps frames and reads CurrentDistance and
 * protecting. The component is added as the simple variant but read back through its base type.
 */
using CorridorDash.Game.Cameras;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The wall-clip protection on the yard: the pivot 1.6 m up at the origin, looking along +z, camera behind.</summary>
public class CameraWallClipTests
{
    static CameraFixture.Setup Yard(Action<SceneBuilder>? extra = null, float distance = 3f, Action<ProtectCameraFromWallClip>? tune = null) =>
        CameraFixture.Open(rig =>
        {
            var clip = rig.AddComponent<SimpleProtectCameraFromWallClip>();
            tune?.Invoke(clip);
        }, extra, distance: distance);

    /// <summary>A wall across the camera's line whose near face is <paramref name="depth"/> behind the pivot.</summary>
    static Action<SceneBuilder> WallBehind(float depth, bool trigger = false) =>
        b => CameraFixture.Box(b, "Wall", new Vec3(0f, 1.5f, -depth - 0.5f), new Vec3(6f, 3f, 1f), trigger);

    [Fact]
    public void ClearWay_GlidesOutToTheWantedDistanceAndNeverBeyond()
    {
        var s = Yard();
        var clip = s.Get<ProtectCameraFromWallClip>();
        // The argument is a factor on the 3 m default, so 2 makes the wanted distance 6 m.
        clip.SetCameraDistance(2f);
        float last = clip.CurrentDistance;
        s.Frames(6);
        // Six frames are 0.1 s. The camera must have started outwards but not arrived, which tells
        // a glide from a jump.
        Assert.True(clip.CurrentDistance > last && clip.CurrentDistance < 6f, $"at {clip.CurrentDistance} after 0.1 s");
        for (int i = 0; i < 240; i++)
        {
            s.Frames(1);
            Assert.True(clip.CurrentDistance <= 6f + 1e-5f, $"beyond the wanted distance: {clip.CurrentDistance}");
        }
        Assert.Equal(6f, clip.CurrentDistance, 3);
        Assert.False(clip.protecting);

        clip.SetCameraDistance(1f); // coming back in is at once: the wanted distance is the upper bound
        s.Frames(1);
        Assert.Equal(3f, clip.CurrentDistance, 3);
    }

    [Fact]
    public void WallBehind_CameraComesInFrontOfItInTheSameFrame()
    {
        var s = Yard(WallBehind(1f));
        var clip = s.Get<ProtectCameraFromWallClip>();
        // This is checked before the test steps any frame, so the wall must already count in what
        // the fixture ran. The 0.1 m band below 1 lets the camera stop a little short of the face.
        Assert.True(clip.protecting);
        Assert.True(clip.CurrentDistance <= 1f && clip.CurrentDistance > 0.9f, $"camera at {clip.CurrentDistance}, the wall's face at 1");
        s.Frames(60);
        Assert.True(clip.CurrentDistance <= 1f && clip.CurrentDistance > 0.9f, $"camera at {clip.CurrentDistance} after a second");
        Assert.Equal(-clip.CurrentDistance, s.cam.localPosition.z, 4);
    }

    /// <summary>
    /// The order of strength is wall, then closest distance, then wanted distance. With a closest
    /// distance of 4 and no wall the camera stands at 4, beyond the wanted 3, but a wall at 0.3
    /// beats a closest distance of 0.5.
    /// </summary>
    public static TheoryData<string, float, float, float> NearCases => new()
    {
        // name, wall depth (0 = none), closest distance, expected camera distance (upper bound)
        { "wall nearer than the closest distance: the wall wins", 0.3f, 0.5f, 0.3f },
        { "closest distance above the wanted distance, no wall", 0f, 4f, 4f },
        { "wall beyond the closest distance", 2f, 0.5f, 2f },
    };

    [Theory, MemberData(nameof(NearCases))]
    public void ClosestDistance_HoldsTheCameraOffThePivot_ButNeverBehindAWall(string name, float wall, float closest, float expected)
    {
        var s = Yard(wall > 0f ? WallBehind(wall) : null, tune: c => c.closestDistance = closest);
        s.Frames(30);
        var d = s.Get<ProtectCameraFromWallClip>().CurrentDistance;
        Assert.True(d <= expected + 1e-4f && d > expected - 0.1f, $"{name}: camera at {d}");
    }

    [Fact]
    public void PivotInsideAWall_ProbesWithAThinRay_AndKeepsTheCameraOutOfIt()
    {
        // A slab round the pivot's probe sphere: the camera cannot be placed behind the pivot at all.
        var s = Yard(b => CameraFixture.Box(b, "Slab", new Vec3(0f, 1.6f, -0.3f), new Vec3(4f, 1f, 0.8f)));
        // The slab reaches from z -0.7 to 0.1, so the pivot at z 0 is already inside it and there
        // is no free distance behind. The camera has to end almost on the pivot.
        var clip = s.Get<ProtectCameraFromWallClip>();
        s.Frames(10);
        Assert.True(clip.protecting);
        Assert.True(clip.CurrentDistance >= 0f && clip.CurrentDistance < 0.2f, $"camera at {clip.CurrentDistance}");
    }

    public static TheoryData<string, string> Bystanders => new()
    {
        { "a trigger volume", "trigger" },
        { "the player's own body", "player" },
    };

    [Theory, MemberData(nameof(Bystanders))]
    public void TriggersAndThePlayersBody_NeverMoveTheCamera(string name, string kind)
    {
        // Both obstacles stand on the line between the pivot and the camera at 3 m, the trigger
        // from 1 m and the body centred at 1.5 m, so either would pull the camera in if it
        // counted.
        var s = Yard(b =>
        {
            if (kind == "trigger") WallBehind(1f, trigger: true)(b);
            else CameraFixture.Target(b, "PlayerBehind", new Vec3(0f, 0.8f, -1.5f)); // tagged "Player", on a body
        });
        s.Frames(10);
        var clip = s.Get<ProtectCameraFromWallClip>();
        Assert.False(clip.protecting, name);
        Assert.Equal(3f, clip.CurrentDistance, 3);
    }

    [Fact]
    public void AHuntersSolidBody_DoesMoveTheCamera()
    {
        var s = Yard(b =>
        {
            var hunter = CameraFixture.Target(b, "Hunter", new Vec3(0f, 0.8f, -1.5f));
            // The body is made and placed as the player's was in the test above and only the tag
            // is changed, so the tag alone decides whether it blocks.
            hunter.tag = "Hunter";
        });
        s.Frames(2);
        Assert.True(s.Get<ProtectCameraFromWallClip>().protecting);
        Assert.True(s.Get<ProtectCameraFromWallClip>().CurrentDistance < 1.5f);
    }

    [Fact]
    public void RayHitComparer_OrdersByDistance()
    {
        var c = new ProtectCameraFromWallClip.RayHitComparer();
        var near = new RaycastHit { distance = 1f };
        var far = new RaycastHit { distance = 2f };
        Assert.Equal(-1, c.Compare(near, far));
        Assert.Equal(1, c.Compare(far, near));
        Assert.Equal(0, c.Compare(near, new RaycastHit { distance = 1f }));
        Assert.Equal(0, new SimpleProtectCameraFromWallClip.RayHitComparer().Compare(far, far));
    }
}
