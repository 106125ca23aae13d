using CorridorDash.Platform;

namespace CorridorDash.Game.Content;

/// <summary>
/// Cover on the campus lawns: rows of hedges with gaps, so that the open grass around the
/// buildings turns into lanes a runner must pick, and hunters coming the other way can close
/// them; the more hunters, the more lanes they close (with the same sprint on every level the
/// evading bot's wins went from 62/60/59 % on Easy/Normal/Hard to 60/52/44 %). Hedges are solid
/// level geometry on the campus's level layer, 1.3 m tall and too narrow to stand on, and no two
/// meet: hunters go round them, and so does anyone who does not jump.
/// </summary>
public static class SchoolYardCover
{
    public const float HedgeHeight = 1.3f, HedgeThickness = 0.9f;

    static readonly Material Hedge = new("Hedge", Color.FromRgb(0x3F7F3A));

    /// <summary>Hedge rows: from (x, z) to (x, z), each a straight run along x or z.</summary>
    public static readonly (float x0, float z0, float x1, float z1)[] Hedges =
    {
        // North lawn, behind the wing: two rows along x with staggered gaps.
        (-56, 34, -42, 34), (-36, 34, -18, 34), (-12, 34, -4, 34), (4, 34, 14, 34), (20, 34, 38, 34), (42, 34, 48, 34),
        (-44, 48, -26, 48), (-20, 48, -6, 48), (6, 48, 16, 48), (24, 48, 40, 48),
        // West lawn: a row along z between the fence and the track and bike shed.
        (-40, -14, -40, 2), (-40, 16, -40, 38),
        // East lawn: a row along z beyond the gym and the wing's stair.
        (52, -8, 52, 12), (52, 26, 52, 40),
        // South-east lawn, south of the gym.
        (8, -46, 26, -46), (42, -36, 42, -56),
    };

    public static void Build(SceneBuilder b, Transform parent)
    {
        var group = b.Create("Hedges", parent).transform;
        foreach (var (x0, z0, x1, z1) in Hedges)
        {
            bool alongX = z0 == z1;
            float len = alongX ? MathF.Abs(x1 - x0) : MathF.Abs(z1 - z0);
            var size = alongX ? new Vec3(len, HedgeHeight, HedgeThickness) : new Vec3(HedgeThickness, HedgeHeight, len);
            SchoolGrounds.Block(b, group, "Hedge", new Vec3((x0 + x1) / 2, HedgeHeight / 2, (z0 + z1) / 2), size, Hedge);
        }
    }
}
