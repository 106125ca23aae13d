using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// What a hunter's touch does while the match runs: with a barrier left it spends one and opens
/// a 2-second grace time in which further touches are ignored; with none it ends the match in a
/// loss. A touch is examined in its first physics step and in every step the contact lasts, so a
/// hunter that stays on the player costs again as soon as the grace time is over.
/// </summary>
public class PlayerCaught : Behaviour, ICollisionEnter, ICollisionStay
{
    /// <summary>True during the grace time after a barrier was spent.</summary>
    public bool isNonCaughtTime;

    internal const float GraceTime = 2f;

    public void OnCollisionEnter(Collision collision) => CheckCollision(collision);
    public void OnCollisionStay(Collision collision) => CheckCollision(collision);

    void CheckCollision(Collision collision)
    {
        if (!GameController.instance!.isPlaying) return;
        if (isNonCaughtTime) return;
        if (!collision.gameObject.CompareTag("Hunter")) return;

        var barrier = GetComponent<PlayerBarrierController>();
        if (barrier == null || barrier.countBarrier < 1)
        {
            GameController.instance.Lose();
            return;
        }
        // The grace time opens even if spending the barrier fails on the way (a sound or a blink).
        try { barrier.RemoveBarrierItem(); }
        finally { StartRoutine(InNonCaughtTime()); }
    }

    IEnumerator<Wait> InNonCaughtTime()
    {
        isNonCaughtTime = true;
        yield return Wait.Seconds(GraceTime);
        isNonCaughtTime = false;
    }
}
