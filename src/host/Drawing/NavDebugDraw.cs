/*
 * Shows navigation data as coloured lines by hooking into the renderer. Attach stores a closure in
 * overlay3D, replacing any earlier one, and the renderer calls it inside the main camera's pass
 * while that camera's matrices are set.
 */
using CorridorDash.Platform;
using Raylib_cs;

namespace CorridorDash.Host.Drawing;

/// <summary>Draws the navigation mesh's triangle edges, its off-mesh links and the agents' paths over the scene.</summary>
sealed class NavDebugDraw
{
    static readonly Raylib_cs.Color Edge = new(40, 220, 255, 200), Link = new(255, 120, 0, 255), PathC = new(255, 255, 0, 255);
    readonly List<NavAgent> agents = new();

    public void Attach(SceneRenderer r, World w) => r.overlay3D = () => Draw3D(w);

    void Draw3D(World w)
    {
        var tris = NavMesh.DebugTriangles;
        var lift = new Vec3(0, 0.05f, 0);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = RenderSpace.Point(tris[i] + lift); var b = RenderSpace.Point(tris[i + 1] + lift); var c = RenderSpace.Point(tris[i + 2] + lift);
            Raylib.DrawLine3D(a, b, Edge); Raylib.DrawLine3D(b, c, Edge); Raylib.DrawLine3D(c, a, Edge);
            // Flushes after every 1000 triangles (i = 2997, 5997, ...), which limits how many
            // lines pile up in the batch.
            if (i % 3000 == 2997) Rlgl.DrawRenderBatchActive();
        }
        var links = NavMesh.DebugLinks;
        for (int i = 0; i + 1 < links.Count; i += 2) Raylib.DrawLine3D(RenderSpace.Point(links[i] + lift), RenderSpace.Point(links[i + 1] + lift), Link);
        agents.Clear();
        agents.AddRange(w.FindAllOfType<NavAgent>());
        foreach (var ag in agents)
        {
            if (!ag.isActiveAndEnabled) continue; // a switched-off agent keeps its last path
            var corners = ag.pathCorners;
            // The first segment runs from the agent's present position to its first corner.
            var prev = ag.transform.position;
            for (int i = 0; i < corners.Length; i++) { Raylib.DrawLine3D(RenderSpace.Point(prev + lift), RenderSpace.Point(corners[i] + lift), PathC); prev = corners[i]; }
        }
    }
}
