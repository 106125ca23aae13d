using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CorridorDash.Platform;

/// <summary>
/// Moves a shape that left its box in the solver's query tree the way a step moves it.
/// <para>
/// The tree keeps each shape under a box grown by a margin (more along its velocity), and leaves
/// it in place while it stays inside. A step re-inserts a shape that left its box with a fresh
/// margin. The tree's public update instead re-inserts the shape under its exact box (no margin),
/// and first removes every pair the shape took part in: so a character the game puts between
/// steps (root motion, the navigation agent) paid a full re-insert on nearly every move, and the
/// next step re-inserted it once more.
/// </para>
/// <para>
/// This takes the step's own re-insert (with its margin), then adds the pairs its new box meets;
/// pairs that no longer meet are dropped by the tree's own pruning, as after a step. Which box
/// and margin a shape has never changes the results (the margin is random in every process):
/// only whether every pair of touching boxes is known, and that holds either way.
/// If the solver's inner layout is not what this expects, the public update is used.
/// </para>
/// </summary>
internal sealed class TreeMoves
{
    readonly DynamicTree tree;
    readonly Action<IDynamicTreeProxy>? reinsert;
    readonly Action<int, int>? addPairs;

    TreeMoves(DynamicTree tree, Action<IDynamicTreeProxy>? reinsert, Action<int, int>? addPairs)
    {
        this.tree = tree;
        this.reinsert = reinsert;
        this.addPairs = addPairs;
    }

    internal static TreeMoves For(DynamicTree tree)
    {
        Action<IDynamicTreeProxy>? reinsert = null;
        Action<int, int>? addPairs = null;
        try
        {
            const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
            var t = typeof(DynamicTree);
            var m1 = t.GetMethod("InternalAddRemoveProxy", flags, [typeof(IDynamicTreeProxy)]);
            var m2 = t.GetMethod("OverlapCheckAdd", flags, [typeof(int), typeof(int)]);
            if (m1 != null && m2 != null && m1.ReturnType == typeof(void) && m2.ReturnType == typeof(void))
            {
                reinsert = (Action<IDynamicTreeProxy>)Delegate.CreateDelegate(typeof(Action<IDynamicTreeProxy>), tree, m1);
                addPairs = (Action<int, int>)Delegate.CreateDelegate(typeof(Action<int, int>), tree, m2);
            }
        }
        catch (Exception) { reinsert = null; addPairs = null; }
        return new TreeMoves(tree, reinsert, addPairs);
    }

    /// <summary>Whether shapes are moved with the step's re-insert (else the tree's public update).</summary>
    internal bool Works => reinsert != null;

    /// <summary>How many more moves like the last one a character's box in the tree leaves room for.</summary>
    internal const float LeadMoves = 4f;

    /// <summary>
    /// Puts a shape whose box is up to date back into the tree, with a margin, and adds the pairs
    /// it meets. The game moves a walking character by transform, so the solver sees no velocity
    /// to grow its margin by; a character's capsule is filed under a box that also reaches
    /// <see cref="LeadMoves"/> times <paramref name="moved"/> (its last move) further ahead.
    /// </summary>
    internal void Move(RigidBodyShape shape, JVector moved)
    {
        if (reinsert == null || addPairs == null) { tree.Update(shape); return; }
        if (shape is CapsulePart cap)
        {
            var exact = cap.WorldBoundingBox;
            var ahead = exact;
            Lead(ref ahead, moved * LeadMoves);
            cap.SetWorldBox(ahead);
            reinsert(shape);
            cap.SetWorldBox(exact);
        }
        else reinsert(shape);
        addPairs(tree.Root, ((IDynamicTreeProxy)shape).NodePtr);
    }

    static void Lead(ref JBoundingBox box, JVector d)
    {
        if (d.X < 0f) box.Min.X += d.X; else box.Max.X += d.X;
        if (d.Y < 0f) box.Min.Y += d.Y; else box.Max.Y += d.Y;
        if (d.Z < 0f) box.Min.Z += d.Z; else box.Max.Z += d.Z;
    }
}
