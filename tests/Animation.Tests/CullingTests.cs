using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

public class CullingTests
{
    static (Animator a, SkinnedMeshRenderer skin, FootCounter feet) Runner(string name, bool poseWhileHidden)
    {
        var a = Rig.Character(name);
        a.poseWhileHidden = poseWhileHidden;
        a.applyRootMotion = true;
        var look = a.gameObject.AddComponent<Looker>();
        look.target = new Vec3(3f, 1.6f, 5f);
        return (a, a.GetComponentInChildren<SkinnedMeshRenderer>()!, a.gameObject.AddComponent<FootCounter>());
    }

    // Runs, turns, jumps, lands into a crouch and falls, frame by frame.
    static void Drive(Animator a, int frame)
    {
        a.SetFloat("Forward", frame < 60 ? 0.8f : 1f, 0.1f, 1f / 60f);
        a.SetFloat("Turn", frame < 60 ? 0.6f : -0.3f, 0.1f, 1f / 60f);
        a.SetBool("OnGround", frame < 100 || frame >= 130);
        a.SetFloat("Jump", 6f - (frame - 100) * 0.4f);
        a.SetFloat("JumpLeg", -0.5f);
        a.SetBool("Crouch", frame >= 130 && frame < 170);
        a.SetBool("Died", frame >= 200);
    }

    static void AssertSamePose(SkinnedMeshRenderer expected, SkinnedMeshRenderer actual)
    {
        for (int i = 0; i < expected.bones.Length; i++)
        {
            Assert.Equal(expected.bones[i].localRotation, actual.bones[i].localRotation);
            Assert.Equal(expected.bones[i].localPosition, actual.bones[i].localPosition);
        }
    }

    [Fact]
    public void HiddenFigureMovesAndStepsAsEver_AndItsPoseCatchesUpWhenSeenOrRead()
    {
        var w = new World();
        var (shown, shownSkin, shownFeet) = Runner("Shown", poseWhileHidden: true);
        var (hidden, skin, feet) = Runner("Hidden", poseWhileHidden: false);
        var rest = skin.bones.Select(b => b.localRotation).ToArray();
        int frame = 0;
        void Run(int until)
        {
            for (; frame < until; frame++)
            {
                Drive(shown, frame); Drive(hidden, frame);
                w.Tick(1f / 60f);
            }
        }

        // Headless no camera sees anything: the hidden one leaves its bones alone, nothing else changes.
        Run(90);
        Assert.True(shownFeet.steps >= 3);
        Assert.Equal(shownFeet.steps, feet.steps);
        Assert.Equal(shown.transform.position, hidden.transform.position);
        Assert.Equal(shown.transform.rotation, hidden.transform.rotation);
        Assert.Equal(shown.GetCurrentStateInfo(0).normalizedTime, hidden.GetCurrentStateInfo(0).normalizedTime);
        Assert.True(hidden.poseHeldBack);
        Assert.False(shown.poseHeldBack);
        Assert.Equal(rest, skin.bones.Select(b => b.localRotation).ToArray());

        // Into the air while hidden, then the host is about to draw it: the latest pose, fading from
        // the one it left the ground with, is written first (look-at included).
        Run(104);
        skin.MarkSeen();
        Assert.True(skin.isVisible);
        Assert.False(hidden.poseHeldBack);
        AssertSamePose(shownSkin, skin);

        // Seen in the latest drawn frame: the next update poses it itself.
        Run(105);
        Assert.False(hidden.poseHeldBack);
        AssertSamePose(shownSkin, skin);

        // Not drawn in that frame: hidden again through the landing into a crouch, until a bone is asked for.
        Run(143);
        Assert.False(skin.isVisible);
        Assert.True(hidden.poseHeldBack);
        Assert.NotNull(hidden.GetBoneTransform(HumanBone.Head));
        AssertSamePose(shownSkin, skin);

        // Fallen while hidden: the look-at weight read later is the one the pose gives.
        Run(230);
        Assert.Equal(shown.lookAtWeightApplied, hidden.lookAtWeightApplied);
        AssertSamePose(shownSkin, skin);
        Assert.Equal(shown.transform.position, hidden.transform.position);
        Assert.Equal(shownFeet.steps, feet.steps);
    }

    [Fact]
    public void AnimatorWithoutSkinnedRendererPosesEveryUpdate()
    {
        var w = new World();
        var a = Rig.Character();
        w.Destroy(a.GetComponentInChildren<SkinnedMeshRenderer>()!);
        a.SetFloat("Forward", 1f);
        Rig.Run(w, 0.3f, 1f / 60f);
        Assert.False(a.poseHeldBack);
    }
}
