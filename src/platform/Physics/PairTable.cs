using System.Reflection;

namespace CorridorDash.Platform;

/// <summary>
/// Keeps the solver's table of broad-phase pairs small. The solver holds the pairs whose boxes
/// overlap in an open-addressed table of at least 16 384 slots and walks every slot each step to
/// test them, although a match has about 60 pairs: the walk alone cost about 0.03 ms a step. The
/// table has no size setting, so this re-hashes it into fewer slots (the table's own re-hash,
/// which keeps every pair) whenever it holds far more slots than its pairs need. The table grows
/// back by itself when pairs fill half of it. Which slot a pair sits in never mattered to the
/// results (the slots follow a hash the runtime seeds per process), only how many slots are walked.
/// If the solver's inner layout is not what this expects, it does nothing.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The fewest slots kept; at most half of them hold pairs.</summary>
    internal const int MinSlots = 1024;
    /// <summary>Slots kept per pair after a shrink: room to grow eightfold before the table doubles.</summary>
    const int SlotsPerPair = 8;

    readonly Jitter2.Collision.DynamicTree tree;
    readonly Action<int>? resize;

    PairTable(Jitter2.Collision.DynamicTree tree, Action<int>? resize)
    {
        this.tree = tree;
        this.resize = resize;
    }

    internal static PairTable For(Jitter2.World world)
    {
        var tree = world.DynamicTree;
        Action<int>? resize = null;
        try
        {
            var set = typeof(Jitter2.Collision.DynamicTree)
                .GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
            if (set != null && method != null && method.ReturnType == typeof(void))
                resize = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), set, method);
        }
        catch (Exception) { resize = null; }
        return new PairTable(tree, resize);
    }

    /// <summary>Whether the table can be shrunk with this solver.</summary>
    internal bool Works => resize != null;

    /// <summary>Shrinks the table when it holds at least twice the slots its pairs need.</summary>
    internal void Trim()
    {
        if (resize == null) return;
        var (slots, count) = tree.HashSetInfo;
        if (slots <= MinSlots) return;
        int target = MinSlots;
        while (target < count * SlotsPerPair) target *= 2;
        if (slots >= 2 * target) resize(target);
    }
}
