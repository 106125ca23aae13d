using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Where a view of the player's face looks from. Straight from the front unless a moving body
/// (after a catch: the hunter that caught the player) stands between the camera and the player,
/// on the line to the pivot or on the line to the player's body lying on the ground; then the
/// view turns round the player, a step at a time to either side, to the nearest heading with
/// both lines clear. With none clear it takes the heading whose nearest body stands farthest
/// from the player. A heading once found is kept while its lines stay clear, so the view does
/// not hop between equally good sides.
/// </summary>
public static class FrontView
{
    /// <summary>Turn per step when looking for a clear line, and the largest turn tried (degrees).</summary>
    public const float Step = 35f, MaxTurn = 140f;
    /// <summary>Radius of the probes along the camera lines: about half a shoulder's width, metres.</summary>
    public const float ProbeRadius = 0.2f;
    /// <summary>Height of the lower probe's start above the player's feet: a player lying on the ground.</summary>
    public const float BodyHeight = 0.4f;

    /// <summary>
    /// The turn (degrees about world up, added to the front heading) for a view of
    /// <paramref name="target"/> from a pivot <paramref name="pivotOffset"/> from it, pitched by
    /// <paramref name="pitch"/>, with the camera <paramref name="distance"/> behind the pivot.
    /// <paramref name="current"/> is the turn in use.
    /// </summary>
    public static float Turn(ProtectCameraFromWallClip? clip, Transform target, Vec3 pivotOffset, Quat pitch, float distance, float current)
    {
        if (clip == null || !(distance > 0f)) return 0f;
        float best = Clearance(clip, target, pivotOffset, pitch, distance, current);
        if (float.IsPositiveInfinity(best)) return current;
        float bestTurn = current;
        for (float t = 0f; t <= MaxTurn + 0.01f; t += Step)
        {
            for (int side = 0; side < (t == 0f ? 1 : 2); side++)
            {
                float turn = side == 0 ? t : -t;
                if (turn == current) continue;
                float c = Clearance(clip, target, pivotOffset, pitch, distance, turn);
                if (float.IsPositiveInfinity(c)) return turn;
                // A blocked heading replaces the one in use only when its nearest body is clearly farther.
                if (c > best + 0.5f) { best = c; bestTurn = turn; }
            }
        }
        return bestTurn;
    }

    /// <summary>The rig heading of a front view turned by <paramref name="turn"/> degrees.</summary>
    public static Quat Heading(Transform target, float turn) =>
        Quat.AngleAxis(turn, Vec3.up) * Quat.LookRotation(-target.forward, Vec3.up);

    /// <summary>How far from the player the first body on either camera line stands; +infinity when both are clear.</summary>
    static float Clearance(ProtectCameraFromWallClip clip, Transform target, Vec3 pivotOffset, Quat pitch, float distance, float turn)
    {
        var toCamera = Heading(target, turn) * (pitch * Vec3.back);
        var pivot = target.position + pivotOffset;
        float upper = clip.NearestBodyInTheWay(pivot, toCamera, distance, ProbeRadius);
        var body = target.position + Vec3.up * BodyHeight;
        var toCameraFromBody = pivot + toCamera * distance - body;
        float length = toCameraFromBody.magnitude;
        float lower = length > 0.01f ? clip.NearestBodyInTheWay(body, toCameraFromBody / length, length, ProbeRadius) : float.PositiveInfinity;
        return MathF.Min(upper, lower);
    }
}
