using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// The player's motor. Once per physics step the control input hands it a world-space move, a
/// crouch and a jump request and a point to look at (<see cref="Move"/>). On the ground the body
/// runs as fast as the locomotion animation's root motion carries it; the motor turns the body
/// faster than the animation alone would, holds it on the ground going down slopes and steps
/// (a ray 0.4 m below the feet, a snap of at most 5 m/s), gives the capsule a slippery material
/// while moving and a grippy one while standing, starts jumps, steers in the air and doubles
/// gravity while airborne (an extra force of one gravity on a body of mass 1).
/// <para>
/// The head half: each time the motor is enabled the look-at weight fades in from 0 to 1 over
/// <see cref="lookBlendTime"/>; the animator's look-at pass turns the head towards
/// <see cref="currentLookPos"/> (or <see cref="lookTarget"/> when one is set).
/// </para>
/// <para>
/// The body is a character capsule of the physics layer with the layer's own ground snap switched
/// off (<see cref="RigidBody.groundSnapDistance"/> 0): the layer lands falls on the surface, keeps
/// step edges from launching the capsule and sweeps fast moves; holding the body on the ground is
/// this motor's job alone, so the two snaps never fight.
/// </para>
/// </summary>
public class PlayerCharacter : Behaviour, IRootMotionHandler, ILookIKHandler
{
    /// <summary>Tuning of the motor that the game rarely changes.</summary>
    public class AdvancedSettings
    {
        /// <summary>Turn speed factor when not moving forward.</summary>
        public float stationaryTurnSpeed = 180f;
        /// <summary>Turn speed factor at full forward movement.</summary>
        public float movingTurnSpeed = 360f;
        public float headLookResponseSpeed = 2f;
        public float crouchHeightFactor = 0.6f;
        public float crouchChangeSpeed = 4f;
        public float autoTurnThresholdAngle = 100f;
        public float autoTurnSpeed = 2f;
        /// <summary>Collider material while moving or airborne.</summary>
        public PhysicsMaterial? zeroFrictionMaterial;
        /// <summary>Collider material while standing still on the ground.</summary>
        public PhysicsMaterial? highFrictionMaterial;
        /// <summary>Seconds after the last airborne step before a new jump.</summary>
        public float jumpRepeatDelayTime = 0.25f;
        /// <summary>Added to the animation's normalised time to find which leg leads.</summary>
        public float runCycleLegOffset = 0.2f;
        /// <summary>Fastest ground snap, metres per second.</summary>
        public float groundStickyEffect = 5f;
    }

    /// <summary>Orders ray hits nearest first.</summary>
    public class RayHitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }

    public AudioClip? seJump;
    AudioSource audioSource = null!;
    /// <summary>Upward speed at take-off, m/s; half of it is the speed above which the ground check leaves the flag alone.</summary>
    internal float jumpPower = 40f;
    /// <summary>Horizontal speed per unit of move input at take-off and as the steering target in the air, m/s.</summary>
    internal float airSpeed = 6f;
    /// <summary>Steering rate in the air, per second.</summary>
    internal float airControl = 2f;
    public float gravityMultiplier = 2f;
    internal float moveSpeedMultiplier = 1f;
    /// <summary>Animator speed on the ground while moving; the speed boost raises it.</summary>
    public float animSpeedMultiplier = 1f;
    internal AdvancedSettings advancedSettings = new();
    Transform? _lookTarget;
    public Transform? lookTarget { get => _lookTarget; set => _lookTarget = value; }
    public int groundCheckMask = Physics.DefaultQueryLayers;
    public int crouchCheckMask = Physics.DefaultQueryLayers;
    public bool onGround;
    Vec3 currentLookPos;
    // Kept with the motor's data; the collider's size never changes.
    internal float originalHeight;
    Animator animator = null!;
    float lastAirTime;
    Vec3 moveInput;
    bool crouchInput;
    bool jumpInput;
    float turnAmount;
    float forwardAmount;
    Vec3 velocity;
    RayHitComparer rayHitComparer = null!;
    public float lookBlendTime;
    public float lookWeight;

    const float half = 0.5f;

    // Collaborators and scratch taken once so that a step allocates nothing.
    RigidBody rigidBody = null!;
    Collider capsule = null!;
    float capsuleRadius;
    readonly RaycastHit[] hits = new RaycastHit[8];
    Comparison<RaycastHit> compareHits = null!;
    Routine? lookFade;
    // False until the first step has looked at the ground: until then onGround says nothing.
    bool hasStepped;

    // ---------------------------------------------------------------- hooks

    protected override void OnCreate()
    {
        rigidBody = GetComponent<RigidBody>()!;
        capsule = GetComponent<Collider>()!;
        if (capsule is CapsuleCollider c) capsuleRadius = c.radius * MathF.Max(transform.lossyScale.x, transform.lossyScale.z);
    }

    protected override void OnEnable()
    {
        if (lookWeight == 0f) lookFade = StartRoutine(BlendLookWeight());
    }

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>()!;
        animator = GetComponentInChildren<Animator>()!;
        rayHitComparer = new RayHitComparer();
        // Sorting through a comparer object would wrap it in a fresh delegate on every sort.
        compareHits = rayHitComparer.Compare;
        var cam = Camera.main;
        if (cam != null) currentLookPos = cam.transform.position;
    }

    protected override void OnDisable()
    {
        // A fade still running would raise the weight again after the disable.
        StopRoutine(lookFade);
        lookFade = null;
        lookWeight = 0f;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One motor step: the control input calls it once per physics step.</summary>
    public void Move(Vec3 move, bool crouch, bool jump, Vec3 lookPos)
    {
        if (move.magnitude > 1f) move = Vec3.Normalize(move);
        hasStepped = true;
        moveInput = move;
        crouchInput = crouch;
        jumpInput = jump;
        currentLookPos = lookPos;
        velocity = rigidBody.velocity;

        ConvertMoveInput();
        ApplyExtraTurnRotation();
        GroundCheck();
        SetFriction();
        if (onGround) HandleGroundedVelocities();
        else HandleAirborneVelocities();
        UpdateAnimator();

        rigidBody.velocity = velocity;
    }

    void ConvertMoveInput()
    {
        // A zero move turned into local axes can come out as signed zeros, and atan2(±0, −0) is
        // ±π: a player standing still would turn on the spot.
        if (moveInput.x == 0f && moveInput.y == 0f && moveInput.z == 0f)
        {
            turnAmount = 0f;
            forwardAmount = 0f;
            return;
        }
        Vec3 local = transform.InverseTransformDirection(moveInput);
        turnAmount = MathF.Atan2(local.x, local.z);
        forwardAmount = local.z;
    }

    void ApplyExtraTurnRotation()
    {
        float turnSpeed = Maths.Lerp(advancedSettings.stationaryTurnSpeed, advancedSettings.movingTurnSpeed, forwardAmount);
        float degrees = turnAmount * turnSpeed * Time.deltaTime;
        if (degrees != 0f) transform.Rotate(0f, degrees, 0f, Transform.Space.Self);
    }

    void GroundCheck()
    {
        Vec3 origin = transform.position + Vec3.up * 0.1f;
        int n = Physics.RaycastNonAlloc(origin, Vec3.down, hits, 0.5f, groundCheckMask);
        hits.AsSpan(0, n).Sort(compareHits);

        // A rising jump stays airborne whatever floors the ray passes.
        if (velocity.y >= jumpPower * half) return;

        onGround = false;
        rigidBody.useGravity = true;
        for (int i = 0; i < n; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.collider == null || hit.collider.isTrigger) continue;
            if (velocity.y <= 0f)
            {
                Vec3 p = rigidBody.position;
                Vec3 snapped = MoveTowards(p, RestingPoint(hit), advancedSettings.groundStickyEffect * Time.deltaTime);
                if (snapped != p) rigidBody.position = snapped;
            }
            onGround = true;
            rigidBody.useGravity = false;
            break;
        }
        if (!onGround) lastAirTime = Time.time;
    }

    void SetFriction()
    {
        bool still = onGround && moveInput.magnitude == 0f;
        capsule.sharedMaterial = still ? advancedSettings.highFrictionMaterial : advancedSettings.zeroFrictionMaterial;
    }

    void HandleGroundedVelocities()
    {
        velocity.y = 0f;
        if (moveInput.magnitude == 0f)
        {
            velocity.x = 0f;
            velocity.z = 0f;
        }
        bool animationGrounded = animator.GetCurrentStateInfo(0).IsName("Grounded");
        bool okToRepeatJump = Time.time > lastAirTime + advancedSettings.jumpRepeatDelayTime;
        if (jumpInput && !crouchInput && okToRepeatJump && animationGrounded)
        {
            audioSource.PlayOneShot(seJump);
            onGround = false;
            velocity = new Vec3(moveInput.x * airSpeed, jumpPower, moveInput.z * airSpeed);
        }
    }

    void HandleAirborneVelocities()
    {
        float t = Maths.Clamp01(Time.deltaTime * airControl);
        velocity.x = Maths.Lerp(velocity.x, moveInput.x * airSpeed, t);
        velocity.z = Maths.Lerp(velocity.z, moveInput.z * airSpeed, t);
        rigidBody.useGravity = true;
        Vec3 g = Physics.gravity;
        rigidBody.AddForce(g * gravityMultiplier - g);
    }

    void UpdateAnimator()
    {
        float dt = Time.deltaTime;
        animator.applyRootMotion = onGround;
        animator.SetFloat("Forward", forwardAmount, 0.1f, dt);
        animator.SetFloat("Turn", turnAmount, 0.1f, dt);
        animator.SetBool("Crouch", crouchInput);
        animator.SetBool("OnGround", onGround);
        if (!onGround) animator.SetFloat("Jump", velocity.y);

        float cycle = animator.GetCurrentStateInfo(0).normalizedTime + advancedSettings.runCycleLegOffset;
        float runCycle = Maths.Clamp01(cycle - MathF.Floor(cycle));
        if (onGround) animator.SetFloat("JumpLeg", forwardAmount * (runCycle < half ? 1f : -1f));

        animator.speed = onGround && moveInput.magnitude > 0f ? animSpeedMultiplier : 1f;
    }

    /// <summary>The animation's ground travel becomes the body's velocity; airborne the physics keeps it.</summary>
    public void OnRootMotion()
    {
        rigidBody.rotation = animator.rootRotation;
        float dt = Time.deltaTime;
        if (!onGround || dt <= 0f) return;
        Vec3 d = animator.deltaPosition;
        rigidBody.velocity = new Vec3(d.x * moveSpeedMultiplier / dt, rigidBody.velocity.y, d.z * moveSpeedMultiplier / dt);
    }

    // ---------------------------------------------------------------- head look

    IEnumerator<Wait> BlendLookWeight()
    {
        float t = 0f;
        while (t < lookBlendTime)
        {
            lookWeight = t / lookBlendTime;
            t += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        lookWeight = 1f;
        lookFade = null;
    }

    public void OnLookIK(int layer)
    {
        animator.SetLookAtWeight(lookWeight, 0.2f, 2.5f, 0f, 0.5f);
        if (_lookTarget != null) currentLookPos = _lookTarget.position;
        animator.SetLookAtPosition(currentLookPos);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// Where the feet rest above a ground hit straight below them. On level ground that is the hit
    /// point itself. On a slope the capsule's round bottom touches the surface off to one side, so
    /// the feet rest a little above the point straight below; pulling them down to that point in
    /// every step would press the capsule into the slope and the solver would push it out
    /// downhill: a player standing still would creep down every ramp.
    /// </summary>
    Vec3 RestingPoint(in RaycastHit hit)
    {
        float ny = hit.normal.y;
        if (ny >= 0.9999f || ny <= 0.5f || capsuleRadius <= 0f) return hit.point;
        // The capsule rests with the physics layer's 1 cm overlap.
        float r = capsuleRadius - 0.01f;
        return hit.point + Vec3.up * (r * (1f / ny - 1f));
    }

    static Vec3 MoveTowards(Vec3 from, Vec3 to, float maxStep)
    {
        Vec3 d = to - from;
        float len = d.magnitude;
        if (len <= maxStep || len == 0f) return to;
        return from + d * (maxStep / len);
    }

    /// <summary>Whether a step has run, so that <see cref="onGround"/> reflects a ground check.</summary>
    internal bool HasStepped => hasStepped;
    internal float TurnAmount => turnAmount;
    internal float ForwardAmount => forwardAmount;
    internal Vec3 MoveInput => moveInput;
    internal Vec3 CurrentLookPos => currentLookPos;
    internal float LastAirTime => lastAirTime;
    internal AdvancedSettings Settings => advancedSettings;
}
