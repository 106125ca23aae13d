using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// The speed boost: touching a power item scores 10000 and sets the boost time to 5 seconds;
/// while boost time remains the motor plays its ground animation 1.5 times as fast, and since the
/// ground speed comes from the animation the player runs 1.5 times as fast. The time runs out by
/// frame time in every phase of the match.
/// </summary>
public class PlayerStaminaController : Behaviour, ITriggerEnter
{
    public AudioClip? clipGetSpeed;
    /// <summary>Boost time left, seconds.</summary>
    public float timeSpeedRemain;

    SceneObject player = null!;
    AudioSource audioSource = null!;
    PlayerCharacter playerCharacter = null!;
    readonly ItemPickups pickups = new();

    internal const string ItemTag = "PowerItem";
    internal const float BoostTime = 5f;
    internal const float BoostSpeed = 1.5f;

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag("Player")!;
        playerCharacter = player.GetComponent<PlayerCharacter>()!;
        audioSource = GetComponent<AudioSource>()!;
    }

    protected override void OnFrame()
    {
        pickups.Clear();
        CheckSpeed();
    }

    public void OnTriggerEnter(Collider other)
    {
        var item = other.gameObject;
        if (!item.CompareTag(ItemTag) || !pickups.TryTake(item)) return;
        GetSpeedItem();
        Destroy(item);
    }

    void CheckSpeed()
    {
        timeSpeedRemain -= Time.deltaTime;
        if (timeSpeedRemain > 0f)
        {
            playerCharacter.animSpeedMultiplier = BoostSpeed;
        }
        else
        {
            timeSpeedRemain = 0f;
            playerCharacter.animSpeedMultiplier = 1f;
        }
    }

    void GetSpeedItem()
    {
        GameController.instance!.AddScore(10000f);
        timeSpeedRemain = Maths.Clamp(timeSpeedRemain + BoostTime, 0f, BoostTime);
        audioSource.PlayOneShot(clipGetSpeed);
    }
}
