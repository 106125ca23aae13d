using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// A simple runner for the player until the full motor and control input arrive: while the match
/// runs, the "Horizontal"/"Vertical" axes steer the character relative to the camera, "Jump"
/// jumps, and the animation's root motion carries the body over the ground (a character capsule,
/// so walls and stairs hold). Outside the running match the character stands still.
/// </summary>
public class StandInRunner : Behaviour, IRootMotionHandler
{
    /// <summary>Take-off speed of a jump, m/s (about a 2 m hop under the field's gravity).</summary>
    public float m_JumpPower = 14f;
    /// <summary>Extra turning, degrees per second at a full turn, on top of the animation's own.</summary>
    public float m_TurnSpeed = 540f;
    /// <summary>Damping of the animator's movement parameters, seconds.</summary>
    public float m_DampTime = 0.1f;

    Animator anim = null!;
    RigidBody body = null!;
    Vec3 move;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>()!;
        body = GetComponent<RigidBody>()!;
    }

    protected override void OnFrame()
    {
        bool playing = GameController.instance != null && GameController.instance.isPlaying;
        move = playing ? CameraRelativeMove() : Vec3.zero;
        float dt = Time.deltaTime;

        // Forward is how much we run; turn is the heading change asked for, -1..1 of a half turn.
        Vec3 local = transform.InverseTransformDirection(move);
        float forward = move.magnitude;
        float turn = forward > 0.01f ? MathF.Atan2(local.x, local.z) / MathF.PI : 0f;
        anim.SetFloat("Forward", forward, m_DampTime, dt);
        anim.SetFloat("Turn", turn, m_DampTime, dt);
        if (forward > 0.01f) transform.Rotate(0f, turn * m_TurnSpeed * dt, 0f, Transform.Space.World);

        bool grounded = body.isGrounded;
        anim.SetBool("OnGround", grounded);
        if (!grounded) anim.SetFloat("Jump", body.velocity.y);
        if (playing && grounded && Input.GetButtonDown("Jump"))
        {
            var v = body.velocity;
            body.velocity = new Vec3(v.x, m_JumpPower, v.z);
        }
    }

    static Vec3 CameraRelativeMove()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        var cam = Camera.main;
        Vec3 fwd = cam != null ? cam.transform.forward : Vec3.forward;
        fwd.y = 0f;
        fwd = fwd.sqrMagnitude > 1e-6f ? fwd.normalized : Vec3.forward;
        Vec3 right = new(fwd.z, 0f, -fwd.x);
        return Vec3.ClampMagnitude(fwd * v + right * h, 1f);
    }

    /// <summary>The animation's ground speed becomes the body's; in the air the body keeps its own.</summary>
    public void OnRootMotion()
    {
        if (!body.isGrounded) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        Vec3 v = anim.deltaPosition / dt;
        body.velocity = new Vec3(v.x, body.velocity.y, v.z);
        transform.rotation = anim.deltaRotation * transform.rotation;
    }
}
