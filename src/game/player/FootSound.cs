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
    PlayerCharacter? playerCharacter;
    public AudioClip? clipFootstep;
    public AudioClip? clipFootLanding;
    // The ground flag seen in the previous frame; true after start, so only a character that
    // starts in the air hears its first landing.
    bool previousOnGoundStatus;

    /// <summary>
    /// The ground flag of a locomotion other than the player's motor (a hunter's legs), or none.
    /// The hunter's locomotion hands it in when it starts.
    /// </summary>
    public Func<bool>? otherGroundFlag;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>()!;
        playerCharacter = GetComponent<PlayerCharacter>();
        previousOnGoundStatus = true;
    }

    protected override void OnFrame() => CheckPlaySoundFootLanding();

    /// <summary>One footfall; called by name from the locomotion animation's events.</summary>
    public void PlaySoundFootStep() => audioSource.PlayOneShot(clipFootstep);

    void CheckPlaySoundFootLanding()
    {
        if (playerCharacter != null) Sample(playerCharacter.onGround);
        if (otherGroundFlag != null) Sample(otherGroundFlag());
    }

    void Sample(bool onGround)
    {
        if (!previousOnGoundStatus && onGround) audioSource.PlayOneShot(clipFootLanding);
        previousOnGoundStatus = onGround;
    }
}
