using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Hunters;

/// <summary>
/// A hunter's body: turns the wished-for movement handed in once per frame by its navigation
/// driver into turning, running, take-off and falling, and keeps the animator in step. On the
/// ground the running animation's root motion carries the body (the navigation agent follows it
/// over the mesh); in the air root motion is off and the body flies under its velocity with
/// extra gravity.
/// </summary>
public class HunterLeg : Behaviour
{
    /// <summary>Turn factor (degrees per second per unit of turn amount) at full forward amount.</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Turn factor when the forward amount is 0 or less.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Upward speed at take-off (m/s); the jump sensor sets it before each jump it asks for.</summary>
    public float m_JumpPower = 12f;
    /// <summary>Gravity in the air is this multiple of normal gravity (1 to 4).</summary>
    public float m_GravityMultiplier = 2f;
    /// <summary>Phase offset into the run cycle, for the leading leg of a jump.</summary>
    public float m_RunCycleLegOffset = 0.2f;
    /// <summary>Animator playback speed while grounded and moving.</summary>
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Current length of the ground ray; shorter during a jump.</summary>
    public float m_GroundCheckDistance = 0.3f;
    public AudioClip? seJump;

    /// <summary>True while the ground ray hits.</summary>
    public bool m_IsGrounded;

    public const float k_Half = 0.5f;
    const float DampTime = 0.1f;
    // A wish shorter than this counts as none, so that a standing hunter never turns about.
    const float MinMove = 1e-5f;

    RigidBody m_Rigidbody = null!;
    Animator m_Animator = null!;
    AudioSource? audioSource;
    float m_OrigGroundCheckDistance;
    float m_TurnAmount;
    float m_ForwardAmount;
    Vec3 m_GroundNormal;

    internal float TurnAmount => m_TurnAmount;
    internal float ForwardAmount => m_ForwardAmount;

    protected override void OnCreate()
    {
        m_Animator = GetComponent<Animator>()!;
        m_Rigidbody = GetComponent<RigidBody>()!;
        audioSource = GetComponent<AudioSource>();
        // Physics never tips or spins a hunter; only the turning below does.
        m_Rigidbody.constraints = BodyConstraints.FreezeRotation;
    }

    protected override void OnStart()
    {
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        // The footstep sounds hear landings by this body's ground flag.
        var feet = GetComponent<FootSound>();
        if (feet != null) feet.otherGroundFlag = () => m_IsGrounded;
    }

    /// <summary>
    /// One frame of movement: <paramref name="move"/> is the world-space wish (lengths above 1
    /// count as 1, a shorter one runs slower); a jump starts only on the ground, not crouching,
    /// in the animator's "Grounded" state.
    /// </summary>
    public void Move(Vec3 move, bool crouch, bool jump)
    {
        float len = move.magnitude;
        if (len > 1f) move /= len;
        else if (!(len >= MinMove)) move = Vec3.zero;
        move = transform.InverseTransformDirection(move);
        CheckGroundStatus();
        float nn = Vec3.Dot(m_GroundNormal, m_GroundNormal);
        if (nn >= float.Epsilon) move -= m_GroundNormal * (Vec3.Dot(move, m_GroundNormal) / nn);
        m_TurnAmount = MathF.Atan2(move.x, move.z);
        m_ForwardAmount = move.z;

        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        UpdateAnimator(move);
    }

    void CheckGroundStatus()
    {
        // A body still rising from its take-off has not landed, even where the frame came before
        // the physics step that lifts it and the ray still reaches the floor it left.
        bool rising = !m_IsGrounded && m_Rigidbody.velocity.y > 0f;
        if (Physics.Raycast(transform.position + new Vec3(0f, 0.1f, 0f), Vec3.down, out var hit, m_GroundCheckDistance) && !rising)
        {
            m_GroundNormal = hit.normal;
            m_IsGrounded = true;
            m_Animator.applyRootMotion = true;
            // On the ground the animation carries the body: velocity left over from a flight
            // would move it a second time.
            var v = m_Rigidbody.velocity;
            if (v.x != 0f || v.z != 0f) m_Rigidbody.velocity = new Vec3(0f, v.y, 0f);
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vec3.up;
            m_Animator.applyRootMotion = false;
        }
    }

    void ApplyExtraTurnRotation()
    {
        float f = Maths.Clamp01(m_ForwardAmount);
        float turnSpeed = m_StationaryTurnSpeed + (m_MovingTurnSpeed - m_StationaryTurnSpeed) * f;
        // The turn amount in radians is the factor itself: no conversion to degrees.
        float degrees = m_TurnAmount * turnSpeed * Time.deltaTime;
        if (degrees != 0f) transform.Rotate(0f, degrees, 0f);
    }

    void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || !m_Animator.GetCurrentStateInfo(0).IsName("Grounded")) return;
        // On the ground the body moves with the animation, so that is the speed it leaves with.
        Vec3 run = m_Animator.velocity;
        m_Rigidbody.velocity = new Vec3(run.x, m_JumpPower, run.z);
        m_IsGrounded = false;
        m_Animator.applyRootMotion = false;
        m_GroundCheckDistance = 0.1f;
        audioSource?.PlayOneShot(seJump);
    }

    void HandleAirborneMovement()
    {
        Vec3 g = Physics.gravity;
        Vec3 extra = g * m_GravityMultiplier - g;
        if (extra.sqrMagnitude > 0f) m_Rigidbody.AddForce(extra);
        // A body that has come to rest counts as falling: with a level velocity the short ray of
        // the rise could never find the ground again.
        m_GroundCheckDistance = m_Rigidbody.velocity.y <= 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    void UpdateAnimator(Vec3 move)
    {
        float dt = Time.deltaTime;
        m_Animator.SetFloat("Forward", m_ForwardAmount, DampTime, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, DampTime, dt);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded) m_Animator.SetFloat("Jump", m_Rigidbody.velocity.y);

        float x = m_Animator.GetCurrentStateInfo(0).normalizedTime + m_RunCycleLegOffset;
        float runCycle = Maths.Clamp01(x - MathF.Floor(x));
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount);

        m_Animator.speed = m_IsGrounded && move.sqrMagnitude > 0f ? m_AnimSpeedMultiplier : 1f;
    }
}
