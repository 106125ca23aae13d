using CorridorDash.Game.Hunters;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// Footstep and landing sounds of a character (the player or a hunter). The landing sound plays
/// once whenever the character's ground flag turns from false to true; the locomotion animation
/// calls <see cref="PlaySoundFootStep"/> at each footfall through its events.
/// </summary>
public class FootSound : Behaviour
{
    AudioSource audioSource = null!;
    HunterLeg? hunterLeg;
    PlayerCharacter? playerCharacter;
    public AudioClip? clipFootstep;
    public AudioClip? clipFootLanding;
    // The ground flag seen in the previous frame; true after start, so only a character that
    // starts in the air hears its first landing.
    bool previousOnGoundStatus;

    /// <summary>
    /// The ground flag of any other locomotion, or none; read only when the object has neither a
    /// player motor nor a hunter's legs.
    /// </summary>
    public Func<bool>? otherGroundFlag;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>()!;
        hunterLeg = GetComponent<HunterLeg>();
        playerCharacter = GetComponent<PlayerCharacter>();
        previousOnGoundStatus = true;
    }

    protected override void OnFrame() => CheckPlaySoundFootLanding();

    /// <summary>One footfall; called by name from the locomotion animation's events.</summary>
    public void PlaySoundFootStep() => audioSource.PlayOneShot(clipFootstep);

    void CheckPlaySoundFootLanding()
    {
        // Before the motor's first step its ground flag is only the initial false; sampling it
        // would make a player who starts on the ground "land" as the match loads.
        if (playerCharacter != null) { if (playerCharacter.HasStepped) Sample(playerCharacter.onGround); }
        if (hunterLeg != null) Sample(hunterLeg.m_IsGrounded);
        else if (playerCharacter == null && otherGroundFlag != null) Sample(otherGroundFlag());
    }

    void Sample(bool onGround)
    {
        if (!previousOnGoundStatus && onGround) audioSource.PlayOneShot(clipFootLanding);
        previousOnGoundStatus = onGround;
    }
}
