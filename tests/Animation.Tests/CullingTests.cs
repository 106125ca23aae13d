using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

public class CullingTests
{
    static (Animator a, SkinnedMeshRenderer skin, FootCounter feet) Runner(string name, bool poseWhileHidden)
    {
        var a = Rig.Character(name);
        a.poseWhileHidden = poseWhileHidden;
        a.applyRootMotion = true;
        a.SetFloat("Forward", 0.8f);
        a.SetFloat("Turn", 0.6f);
        var look = a.gameObject.AddComponent<Looker>();
        look.target = new Vec3(3f, 1.6f, 5f);
        return (a, a.GetComponentInChildren<SkinnedMeshRenderer>()!, a.gameObject.AddComponent<FootCounter>());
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

        // Headless no camera sees anything: the hidden one leaves its bones alone, nothing else changes.
        Rig.Run(w, 1.5f, 1f / 60f);
        Assert.True(shownFeet.steps >= 3);
        Assert.Equal(shownFeet.steps, feet.steps);
        Assert.Equal(shown.transform.position, hidden.transform.position);
        Assert.Equal(shown.transform.rotation, hidden.transform.rotation);
        Assert.Equal(shown.GetCurrentStateInfo(0).normalizedTime, hidden.GetCurrentStateInfo(0).normalizedTime);
        Assert.True(hidden.poseHeldBack);
        Assert.False(shown.poseHeldBack);
        Assert.Equal(rest, skin.bones.Select(b => b.localRotation).ToArray());

        // The host is about to draw it: the latest pose (look-at included) is written first.
        skin.MarkSeen();
        Assert.True(skin.isVisible);
        Assert.False(hidden.poseHeldBack);
        AssertSamePose(shownSkin, skin);

        // Seen in the latest drawn frame: the next update poses it itself.
        w.Tick(1f / 60f);
        Assert.False(hidden.poseHeldBack);
        AssertSamePose(shownSkin, skin);

        // Not drawn in that frame: hidden again, until someone asks for a bone.
        Rig.Run(w, 0.4f, 1f / 60f);
        Assert.False(skin.isVisible);
        Assert.True(hidden.poseHeldBack);
        Assert.NotNull(hidden.GetBoneTransform(HumanBone.Head));
        AssertSamePose(shownSkin, skin);
        Assert.Equal(shown.lookAtWeightApplied, hidden.lookAtWeightApplied);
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
