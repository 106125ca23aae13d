using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// Reads the player's controls and drives the motor once per physics step: the "Horizontal" and
/// "Vertical" axes (keys, gamepad stick and the on-screen stick all feed them) become a move
/// relative to the camera, C crouches, and a "Jump" press is latched until a running step passes
/// it on, so a press in a frame without a physics step (or during the opening pause) is not lost.
/// While the match is not running the character gets an idle request and looks straight ahead.
/// </summary>
public class PlayerUserControl : Behaviour
{
    public bool walkByDefault;
    /// <summary>Look along the camera's view (when there is a camera) instead of the character's own forward.</summary>
    public bool lookInCameraDirection = true;

    Vec3 lookPos;
    PlayerCharacter character = null!;
    Transform? cam;
    Vec3 camForward;
    Vec3 move;
    // Set by the frame hook when "Jump" goes down; cleared once a running physics step has passed it on.
    bool jump;

    internal const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    protected override void OnStart()
    {
        var main = Camera.main;
        if (main != null) cam = main.transform;
        else Log.Warning(NoCameraWarning);
        character = GetComponent<PlayerCharacter>()!;
    }

    protected override void OnFrame()
    {
        if (!jump) jump = Input.GetButtonDown("Jump");
    }

    protected override void OnPhysicsStep()
    {
        if (!GameController.instance!.isPlaying)
        {
            character.Move(Vec3.zero, false, false, transform.position + transform.forward * 100f);
            return;
        }

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        bool crouch = Input.GetKey(Key.C);

        if (cam != null)
        {
            Vec3 f = cam.forward;
            camForward = Vec3.Normalize(new Vec3(f.x, 0f, f.z));
            move = v * camForward + h * cam.right;
        }
        else
        {
            move = v * Vec3.forward + h * Vec3.right;
        }
        if (move.magnitude > 1f) move = Vec3.Normalize(move);

        Vec3 lookDirection = lookInCameraDirection && cam != null ? cam.forward : transform.forward;
        lookPos = transform.position + lookDirection * 100f;

        character.Move(move, crouch, jump, lookPos);
        jump = false;
    }

    internal Vec3 LastMove => move;
    internal bool JumpLatched => jump;
}
