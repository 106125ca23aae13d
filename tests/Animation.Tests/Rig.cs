using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

/// <summary>A character built the way the game builds them: an animator on the root, the skeleton in a child.</summary>
static class Rig
{
    public static Animator Character(string name = "Kid", bool withAvatar = true)
    {
        var root = new SceneObject(name);
        var model = new SceneObject("Model");
        model.transform.SetParent(root.transform, false);
        var avatar = HumanoidBuilder.Build(model, new BodyShape(), new OutfitStyle());
        var a = root.AddComponent<Animator>();
        if (withAvatar) a.avatar = avatar;
        return a;
    }

    public static void Run(World w, float seconds, float dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) w.Tick(dt);
    }
}

/// <summary>Counts the footfall events the animation sends.</summary>
sealed class FootCounter : Behaviour
{
    public int steps;
    public void PlaySoundFootStep() => steps++;
}

/// <summary>Takes the root motion instead of the animator.</summary>
sealed class MotionTaker : Behaviour, IRootMotionHandler
{
    public int calls;
    public Vec3 total;
    public void OnRootMotion()
    {
        calls++;
        total += GetComponent<Animator>()!.deltaPosition;
    }
}

/// <summary>Sets the look-at goals during the IK pass, the way the player's head look does.</summary>
sealed class Looker : Behaviour, ILookIKHandler
{
    public float weight = 1f, body, head = 1f, eyes = 0f, clamp = 0.5f;
    public Vec3 target;
    public int calls;
    public void OnLookIK(int layer)
    {
        calls++;
        var a = GetComponent<Animator>()!;
        a.SetLookAtWeight(weight, body, head, eyes, clamp);
        a.SetLookAtPosition(target);
    }
}
