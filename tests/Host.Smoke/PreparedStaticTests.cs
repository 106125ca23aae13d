using System.Numerics;
using CorridorDash.Host.Drawing;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>
/// Static pieces carried into the world ahead of the merge (while the window opens) stand in for
/// the merge's own work only while their transform and mesh are as they were; no window needed.
/// </summary>
public class PreparedStaticTests
{
    public static TheoryData<string, Action<MeshRenderer>?> Changes => new()
    {
        { "unchanged", null },
        { "moved", r => r.transform.position += new Vec3(0.5f, 0, 0) },
        { "its parent turned", r => r.transform.parent!.rotation = Quat.Euler(0, 30, 0) },
        { "mesh edited", r => r.mesh!.MarkChanged() },
        { "another mesh of the same shape", r => r.mesh = Block() },
        { "no longer casting shadows", r => r.castShadows = false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Piece_IsCopiedOnlyWhileItsTransformAndMeshAreAsPrepared(string change, Action<MeshRenderer>? apply)
    {
        var w = new World();
        var parent = new SceneObject(w, "Grounds");
        parent.transform.position = new Vec3(10, 0, 0);
        var block = new SceneObject(w, "Block");
        block.transform.SetParent(parent.transform, false);
        block.transform.localPosition = new Vec3(2, 1, 3);
        block.transform.localScale = new Vec3(2, 1, 1);
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = Block();
        r.isStatic = true;

        var prepared = SceneRenderer.PrepareStatic(w);
        apply?.Invoke(r);
        var writer = new MeshWriter(r.mesh!.triangles.Length);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool copied = prepared.CopyTo(r, ref writer, default, ref min, ref max);
        writer.Free();

        // Grouping (shadow casting, layer) is the merge's business: such a change keeps the piece.
        bool stillAsPrepared = change is "unchanged" or "no longer casting shadows";
        Assert.Equal(stillAsPrepared, copied);
        if (!copied) return;
        // The unit cube scaled 2×1×1 around (12, 1, 3).
        var a = RenderSpace.Point(new Vec3(11, 0.5f, 2.5f));
        var b = RenderSpace.Point(new Vec3(13, 1.5f, 3.5f));
        AssertNear(Vector3.Min(a, b), min);
        AssertNear(Vector3.Max(a, b), max);
    }

    /// <summary>A unit cube of its own (the built-in one is shared by every test).</summary>
    static Mesh Block()
    {
        var cube = Mesh.Primitive(PrimitiveShape.Cube);
        return new Mesh { vertices = cube.vertices, normals = cube.normals, triangles = cube.triangles };
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
