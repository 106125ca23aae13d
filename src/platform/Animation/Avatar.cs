namespace CorridorDash.Platform;

/// <summary>The bones the humanoid animations drive. Hair and eye bones are optional.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    LeftEye, RightEye,
    BackHair, LeftHair, RightHair,
}

/// <summary>
/// Describes a character's skeleton to the animator: which transform (by object name) plays
/// which humanoid bone, the bones' rest rotations, the rest position of the hips and the hip
/// height the animations are scaled to. An avatar is plain data and may be shared by any
/// number of characters built on the same skeleton; the animator finds the named transforms
/// below its own object.
/// </summary>
public sealed class Avatar
{
    public const int BoneCount = (int)HumanBone.RightHair + 1;
    /// <summary>The hip height the animation offsets are authored for, in metres.</summary>
    public const float ReferenceHipHeight = 0.9f;

    public string name;
    readonly string?[] boneNames = new string?[BoneCount];
    readonly Quat[] restRotations = new Quat[BoneCount];
    public Vec3 hipsRestPosition;
    /// <summary>Height of the hip joint above the feet in the rest pose, metres.</summary>
    public float hipHeight = ReferenceHipHeight;

    public Avatar(string name)
    {
        this.name = name;
        for (int i = 0; i < BoneCount; i++) restRotations[i] = Quat.identity;
    }

    /// <summary>Maps a humanoid bone to the object name of its transform, with its rest rotation.</summary>
    public Avatar Map(HumanBone bone, string objectName, Quat? restRotation = null)
    {
        boneNames[(int)bone] = objectName;
        restRotations[(int)bone] = restRotation ?? Quat.identity;
        return this;
    }

    public string? BoneName(HumanBone bone) => boneNames[(int)bone];
    public Quat RestRotation(HumanBone bone) => restRotations[(int)bone];

    /// <summary>An avatar can drive a body when it names at least the hips, the spine chain and the limbs.</summary>
    public bool isValid
    {
        get
        {
            for (int i = 0; i <= (int)HumanBone.RightFoot; i++)
                if (i != (int)HumanBone.LeftShoulder && i != (int)HumanBone.RightShoulder && boneNames[i] == null) return false;
            return hipHeight > 0f && float.IsFinite(hipHeight);
        }
    }

    public override string ToString() => name;
}
