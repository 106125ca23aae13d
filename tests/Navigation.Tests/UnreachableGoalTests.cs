/*
 * Checks that a path search towards an unreachable goal may stop early without changing its
 * answer. Level builds one mesh of ground, walls, roofs and a separate pad, joined by one-way and
 * two-way links. The first test runs pairs of sampled points through the same query twice, with
 * searchToTheEnd on and then off, and compares the two paths bit for bit. The second pins down
 * Reaches, the directed question that the first also uses to confirm its partial paths.
 */
using CorridorDash.Platform;

namespace CorridorDash.Platform.Navigation.Tests;

public class UnreachableGoalTests
{
    public UnreachableGoalTests() { _ = new World(); }

    /// <summary>
    /// Ground with walls in the way, roofs of several heights (two reached only by jumping down,
    /// one by a link both ways, one not at all) and a pad apart from everything.
    /// </summary>
    static NavMesh Level()
    {
        var s = new List<NavMeshBuildSource>
        {
            Fixtures.Floor(0, 0, 40, 40),
            Fixtures.Floor(32, 0, 8, 8),
            Fixtures.Block(-6, -8, 0.5f, 16, 3f), Fixtures.Block(4, 6, 14, 0.5f, 3f), Fixtures.Block(10, -10, 0.5f, 12, 3f),
            Fixtures.Block(-12, 10, 6, 6, 4f), Fixtures.Block(12, 12, 5, 5, 2f), Fixtures.Block(-12, -12, 4, 8, 6f),
            Fixtures.Block(2, -4, 4, 4, 3f), Fixtures.Block(-2, 14, 3, 3, 2.5f),
        };
        var links = new[]
        {
            new OffMeshLinkData(new Vec3(-9.4f, 4f, 10f), new Vec3(-7.5f, 0f, 10f), bidirectional: false, "drop west roof"),
            new OffMeshLinkData(new Vec3(14.1f, 2f, 12f), new Vec3(16f, 0f, 12f), bidirectional: false, "drop east roof"),
            new OffMeshLinkData(new Vec3(3.6f, 3f, -4f), new Vec3(5.5f, 0f, -4f), bidirectional: true, "ladder"),
        };
        return Fixtures.Install(s, links);
    }

    [Fact]
    public void EarlyStop_GivesTheFullSearchesPath_ForEveryPairOfPoints()
    {
        var mesh = Level();
        var q = mesh.Query;
        // Different samples can snap to the same position, so repeats are dropped: the pair loop
        // below grows with the square of this list.
        var points = new List<NavHit>();
        for (float x = -19f; x <= 35f; x += 2.3f)
            for (float z = -19f; z <= 19f; z += 2.1f)
                foreach (float y in new[] { 0f, 2f, 2.5f, 3f, 4f, 6f })
                    if (mesh.Nearest(new Vec3(x, y, z), 0.5f, 0.3f, out var h) && !points.Exists(p => p.position == h.position)) points.Add(h);
        Assert.True(points.Count > 200, $"{points.Count} points");

        var full = new NavPath(); var quick = new NavPath();
        int partial = 0;
        foreach (var a in points)
            foreach (var b in points)
            {
                // The flag stays on the shared query, so it is set again before both searches of a
                // pair.
                q.searchToTheEnd = true;
                // The call must return true even for a goal out of reach; the status tells such a
                // path from a complete one.
                Assert.True(q.FindPath(a.polygon, a.position, b.polygon, b.position, full));
                q.searchToTheEnd = false;
                Assert.True(q.FindPath(a.polygon, a.position, b.polygon, b.position, quick));
                string what = $"from {a.position} to {b.position}";
                Assert.True(full.status == quick.status, what);
                if (full.status == NavPathStatus.Partial)
                {
                    // Counted for the closing check, which wants more than five partial paths per
                    // point: 300 points need over 1500.
                    partial++;
                    Assert.False(q.Reaches(a.polygon, b.polygon), what);
                }
                Assert.True(Bits(full.end) == Bits(quick.end), what);
                // Both path objects are reused for the whole loop, so only the first polyCount
                // entries belong to the current pair.
                Assert.True(full.polys.AsSpan(0, full.polyCount).SequenceEqual(quick.polys.AsSpan(0, quick.polyCount)), what);
                // A path has one portal fewer than polygons: four polygons are joined by three
                // portals.
                Assert.True(full.portalsUsed.AsSpan(0, full.polyCount - 1).SequenceEqual(quick.portalsUsed.AsSpan(0, quick.polyCount - 1)), what);
                Assert.True(full.cornerCount == quick.cornerCount, what);
                for (int i = 0; i < full.cornerCount; i++)
                    Assert.True(Bits(full.cornerPoints[i]) == Bits(quick.cornerPoints[i]) && full.cornerKinds[i] == quick.cornerKinds[i], what);
            }
        // The fixture must give the early stop plenty to do.
        Assert.True(partial > points.Count * 5, $"{partial} partial paths");
    }

    [Fact]
    public void Reaches_FollowsOneWayLinksOnlyTheirWay()
    {
        var mesh = Level();
        var q = mesh.Query;
        int Poly(float x, float y, float z) { Assert.True(mesh.Nearest(new Vec3(x, y, z), 0.5f, 0.5f, out var h)); return h.polygon; }
        int ground = Poly(-17, 0, 0), westRoof = Poly(-12, 4, 10), ladderRoof = Poly(2, 3, -4), tower = Poly(-12, 6, -12), pad = Poly(32, 0, 0);
        Assert.True(q.Reaches(westRoof, ground));
        Assert.False(q.Reaches(ground, westRoof));
        Assert.True(q.Reaches(ground, ladderRoof) && q.Reaches(ladderRoof, ground));
        // Needs two links in a row, down the one-way drop and then up the ladder.
        Assert.True(q.Reaches(westRoof, ladderRoof));
        Assert.False(q.Reaches(ground, tower) || q.Reaches(tower, ground));
        Assert.False(q.Reaches(ground, pad) || q.Reaches(pad, ground));
        Assert.True(q.Reaches(tower, tower));
    }

    /// <summary>
    /// Raw bits are stricter than float equality: 0 and -0 count as different, so even rounding
    /// drift between the searches fails.
    /// </summary>
    static (int, int, int) Bits(Vec3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));
}
