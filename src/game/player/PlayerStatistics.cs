using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// The movement score. In every frame of the running match it sorts where the player is (on
/// ground tagged "Ground", on a building, in the air), adds the frame's time to that total and
/// pays points per second into the match score: moving on the ground 1000, on a building 300,
/// through the air 10; standing still 2 anywhere.
/// </summary>
public class PlayerStatistics : Behaviour
{
    public enum Status { OnGround = 0, OnBuilding = 1, InAir = 2 }

    public float timeOnGround;
    public float timeOnBuilding;
    public float timeInAir;
    public Status status = Status.OnGround;

    PlayerCharacter character = null!;
    RigidBody rbody = null!;

    /// <summary>Points per second while moving, by status.</summary>
    static readonly float[] ScoreRates = { 1000f, 300f, 10f };
    const float StillRate = 2f;
    /// <summary>Squared speed above which the player counts as moving (about 0.316 m/s).</summary>
    const float MovingSqrSpeed = 0.1f;
    internal const string GroundTag = "Ground";

    protected override void OnStart()
    {
        character = GetComponent<PlayerCharacter>()!;
        rbody = GetComponent<RigidBody>()!;
        timeOnGround = 0f;
        timeOnBuilding = 0f;
        timeInAir = 0f;
    }

    protected override void OnFrame()
    {
        if (!GameController.instance!.isPlaying) return;
        UpdateStatistics();
        AddScore();
    }

    void UpdateStatistics()
    {
        float dt = Time.deltaTime;
        bool groundContact = Physics.Raycast(transform.position + Vec3.up * 0.1f, Vec3.down, out var hit, 0.11f)
            && hit.collider != null && hit.collider.gameObject.CompareTag(GroundTag);
        if (character.onGround)
        {
            if (groundContact)
            {
                timeOnGround += dt;
                status = Status.OnGround;
            }
            else
            {
                timeOnBuilding += dt;
                status = Status.OnBuilding;
            }
        }
        else
        {
            timeInAir += dt;
            status = Status.InAir;
        }
    }

    void AddScore()
    {
        float rate = rbody.velocity.sqrMagnitude > MovingSqrSpeed ? ScoreRates[(int)status] : StillRate;
        GameController.instance!.AddScore(Time.deltaTime * rate);
    }
}
