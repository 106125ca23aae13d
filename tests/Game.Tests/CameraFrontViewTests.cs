using CorridorDash.Game.Cameras;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>
/// The view of the player's face at game over and on F: from the front, or from the nearest clear
/// side when a body stands between the camera and the face (the hunter that made the catch).
/// </summary>
public class CameraFrontViewTests
{
    const float Dt = 0.02f;

    /// <summary>A solid body that is not the player, as a hunter is: a capsule on a kinematic body.</summary>
    static void Body(SceneBuilder b, string name, Vec3 at)
    {
        var o = b.Create(name, null, at, Quat.identity);
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.35f;
        c.height = 2.05f;
        c.center = new Vec3(0f, 1.025f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.useGravity = false;
        body.isKinematic = true;
    }

    static CameraFixture.Setup Yard(params Vec3[] bodies) => CameraFixture.Open(rig =>
    {
        rig.AddComponent<SimpleAutoCam>().Manual().m_LookForwardWhenStart = false;
        rig.AddComponent<SimpleProtectCameraFromWallClip>();
        var f = rig.AddComponent<SimpleFinishCam>().Manual();
        f.m_MoveWithinTime = true;
        f.enabled = false;
    }, b =>
    {
        for (int i = 0; i < bodies.Length; i++) Body(b, "Body" + i, bodies[i]);
    }, distance: 3f);

    static Vec3[] Ring(int n, float r) => Enumerable.Range(0, n).Select(i => new Vec3(MathF.Sin(i * MathF.Tau / n) * r, 0f, MathF.Cos(i * MathF.Tau / n) * r)).ToArray();

    public static TheoryData<string, Vec3[], bool> Cases => new()
    {
        // name, bodies around the player (at the origin, facing +z), whether the view must turn
        { "nobody near", Array.Empty<Vec3>(), false },
        { "hunter behind the player", new[] { new Vec3(0f, 0f, -0.65f) }, false },
        { "hunter far off to the side", new[] { new Vec3(4f, 0f, 0.5f) }, false },
        { "hunter face to face", new[] { new Vec3(0f, 0f, 0.65f) }, true },
        { "hunter in front, a little to the left", new[] { new Vec3(-0.3f, 0f, 0.6f) }, true },
        { "two hunters in front", new[] { new Vec3(0.25f, 0f, 0.6f), new Vec3(-0.45f, 0f, 1.2f) }, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void GameOverView_LooksFromTheFront_OrFromTheNearestClearSide(string name, Vec3[] bodies, bool turns)
    {
        var s = Yard(bodies);
        var cam = s.Get<SimpleAutoCam>();
        cam.m_LookFromFront = true;
        for (int i = 0; i < 500; i++) { cam.FollowTargetNow(Dt); s.Frames(1); }

        float turn = cam.FrontTurn;
        Assert.True(turns ? MathF.Abs(turn) >= FrontView.Step - 0.01f : turn == 0f, $"{name}: turned {turn}°");
        Assert.True(Quat.Angle(FrontView.Heading(s.player.transform, turn), s.rig.transform.rotation) < 1f, $"{name}: rig not at its heading");
        // The camera stays out at its distance, with nothing between it and the face.
        var clip = s.Get<SimpleProtectCameraFromWallClip>();
        Assert.True(MathF.Abs(clip.CurrentDistance - 3f) < 0.05f, $"{name}: camera pulled in to {clip.CurrentDistance:F2} m");
        var face = s.pivot.position;
        Assert.False(clip.BodyInTheWay(face, Vec3.Normalize(s.cam.position - face), 3f, 0.1f), $"{name}: a body stands between camera and face");
    }

    [Fact]
    public void GameOverView_TurnsTheLensOnlyOnceItLooksAtTheFace()
    {
        var s = Yard();
        var cam = s.Get<SimpleAutoCam>();
        cam.m_FrontViewLensTurn = 20f;
        for (int i = 0; i < 100; i++) cam.FollowTargetNow(Dt);
        Assert.Equal(Quat.identity, s.cam.localRotation);
        cam.m_LookFromFront = true;
        for (int i = 0; i < 400; i++) cam.FollowTargetNow(Dt);
        Assert.True(Quat.Angle(Quat.Euler(0f, 20f, 0f), s.cam.localRotation) < 0.5f, $"lens at {s.cam.localRotation.eulerAngles}");
        // The player stands left of the middle of the picture.
        Assert.True(s.cam.InverseTransformPoint(s.pivot.position).x < -0.5f);
    }

    [Fact]
    public void GameOverView_HemmedInOnEverySide_StaysInFront_AtItsDistance()
    {
        var s = Yard(Ring(12, 0.75f));
        var cam = s.Get<SimpleAutoCam>();
        var clip = s.Get<SimpleProtectCameraFromWallClip>();
        s.Frames(30);
        Assert.True(clip.CurrentDistance < 1f, $"while the match runs a hunter pulls the camera in (at {clip.CurrentDistance:F2} m)");
        cam.m_LookFromFront = true;
        for (int i = 0; i < 100; i++) { cam.FollowTargetNow(Dt); s.Frames(1); }
        Assert.Equal(0f, cam.FrontTurn);
        Assert.True(MathF.Abs(clip.CurrentDistance - 3f) < 0.05f, $"camera pulled in to a hunter, at {clip.CurrentDistance:F2} m");
    }

    [Fact]
    public void GameOverView_KeepsItsSide_WhileThatSideStaysClear()
    {
        var s = Yard(new[] { new Vec3(0f, 0f, 0.65f) });
        var cam = s.Get<SimpleAutoCam>();
        cam.m_LookFromFront = true;
        cam.FollowTargetNow(Dt);
        float first = cam.FrontTurn;
        // The hunter steps away from the side the view chose: other headings clear up too, and the view stays.
        SceneObject.Find("Body0")!.transform.position = new Vec3(-MathF.Sign(first) * 0.3f, 0f, 0.62f);
        for (int i = 0; i < 20; i++) { cam.FollowTargetNow(Dt); s.Frames(1); }
        Assert.True(first != 0f && cam.FrontTurn == first, $"went from {first}° to {cam.FrontTurn}°");
    }

    [Fact]
    public void FinishCamera_WithAHunterFaceToFace_EndsOnAClearSideAtItsCloseDistance()
    {
        var s = Yard(new[] { new Vec3(0f, 0f, 0.65f) });
        var f = s.Get<SimpleFinishCam>();
        f.enabled = true;
        for (int i = 0; i < 150 && (i < 2 || f.IsMoving); i++) { f.FollowTargetNow(Dt); s.Frames(1); }
        Assert.False(f.IsMoving);
        float yaw = CameraFixture.Yaw(s.rig.transform);
        Assert.True(MathF.Abs(MathF.Abs(yaw) - 180f) >= FrontView.Step - 0.5f, $"finish view still straight in front (yaw {yaw})");
        Assert.Equal(1.5f, s.Get<SimpleProtectCameraFromWallClip>().m_OriginalDist, 3);
        var face = s.pivot.position;
        Assert.False(s.Get<SimpleProtectCameraFromWallClip>().BodyInTheWay(face, Vec3.Normalize(s.cam.position - face), 1.5f, 0.1f));
    }
}
