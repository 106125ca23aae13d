using CorridorDash.Game.Hunters;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// The hunter as the spawner copies it in: the tall hunter model with its animator on the root,
/// a solid character capsule under physics, the navigation agent that carries it along its path,
/// and the behaviours that make it chase, jump, get unstuck and sound its jumps, steps and landings. Tagged "Hunter"
/// on the root only.
/// </summary>
public static class HunterKit
{
    /// <summary>The capsule: as tall as the model, a little slimmer than the mesh's clearance from walls.</summary>
    public const float Radius = 0.35f, Height = 2.05f;

    /// <summary>
    /// How much faster than the model's own run the hunters sprint, by level (Easy, Normal, Hard):
    /// the animator's playback speed while running (about 4–6 m/s at 1, against the player's 6.2).
    /// More hunters alone barely tell the levels apart: a pack of 10 or of 20 trails a runner who
    /// hops away from the nearest one alike. The hedges on the lawns (SchoolYardCover) let the
    /// extra hunters close lanes, and a slightly faster sprint on each level does the rest.
    /// Measured with the balance benchmark's evading bot: ×1.7 on every level won 62/60/59 % on
    /// Easy/Normal/Hard without hedges and 60/52/44 % with them (80 matches a level); these
    /// sprints with the hedges win 75/45/23 % (200 matches a level).
    /// </summary>
    public static readonly float[] SprintByLevel = { 1.55f, 1.9f, 2.0f };

    static readonly Template[] byLevel = SprintByLevel.Select(sprint => new Template("Hunter", root => Build(root, sprint))).ToArray();

    /// <summary>The Easy hunter.</summary>
    public static Template Hunter => byLevel[0];

    /// <summary>The hunter of a level; one the title would not offer gets the Easy hunter, as it gets Easy's count.</summary>
    public static Template ForLevel(int level) => level >= 0 && level < byLevel.Length ? byLevel[level] : byLevel[0];

    static void Build(SceneObject root, float sprint)
    {
        root.tag = "Hunter";
        AdoptModel(root);

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = Height;
        capsule.center = new Vec3(0f, Height * 0.5f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.mass = 1f;
        // Lands on surfaces without sinking and is not thrown by step edges; the ground ray of
        // the hunter's body decides when it stands.
        body.characterMotion = true;
        // Heard from where it runs: close behind the player at full voice, gone across the campus.
        var voice = root.AddComponent<AudioSource>();
        voice.spatialBlend = 1f;
        voice.minDistance = 3f;
        voice.maxDistance = 35f;

        var agent = root.AddComponent<NavAgent>();
        agent.radius = 0.45f;
        agent.height = Height;
        agent.acceleration = 20f;
        agent.stoppingDistance = 0f;

        var leg = root.AddComponent<HunterLeg>();
        leg.seJump = GameAudio.Jump;
        // Hunters sprint: at the model's own pace a player running at 6 m/s was never caught in
        // the open, and the evading bot won every level (see SprintByLevel).
        leg.m_AnimSpeedMultiplier = sprint;
        // The mind before its driver, so that a target it changes is driven in the same frame.
        root.AddComponent<Hunter>();
        root.AddComponent<HunterAILeg>();
        root.AddComponent<HunterJumpSensor>();
        root.AddComponent<HunterInAir>();
        root.AddComponent<HunterStackChecker>();
        var feet = root.AddComponent<FootSound>();
        feet.clipFootstep = GameAudio.FootStep;
        feet.clipFootLanding = GameAudio.FootLanding;
    }

    /// <summary>
    /// Builds the hunter model into <paramref name="root"/>: its "Model" child comes over, with an
    /// animator on the root that drives it (root motion on); the empty shell the model was made in goes.
    /// </summary>
    static void AdoptModel(SceneObject root)
    {
        var shell = root.world.Instantiate(Characters.Hunter, Vec3.zero, Quat.identity, root.transform);
        var model = shell.transform.Find("Model");
        var own = shell.GetComponent<Animator>();
        var anim = root.AddComponent<Animator>();
        anim.avatar = own?.avatar;
        anim.applyRootMotion = true;
        model?.SetParent(root.transform, false);
        shell.SetActive(false);
        root.world.Destroy(shell);
    }
}
