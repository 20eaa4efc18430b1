using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace BrawlLine.Engine;

/// <summary>
/// Keeps the solver's table of potential pairs sized to the pairs it holds. The library starts the table at
/// 16384 slots and walks every slot on every step, which in a world of a dozen bodies costs more than all
/// the rest of the step; it grows the table itself whenever it is half full but never shrinks it below
/// that start. Between steps this shrinks it, through the library's own rehashing resize, to the smallest
/// power of two that is at least four times the pairs it holds (and never below <see cref="MinimumSlots"/>),
/// so the library's own growth keeps working above it.
///
/// The table is the library's private state, reached by name. If any of the names or types it relies on is
/// missing or different (another version of the library), <see cref="Bind"/> gives null and the table is
/// simply left as the library made it.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The smallest table kept: a wave of ten makes a few dozen pairs.</summary>
    internal const int MinimumSlots = 1024;

    /// <summary>A table is at least this many times the pairs it holds (the library grows it at two).</summary>
    internal const int Headroom = 4;

    /// <summary>
    /// Steps a table must have been too big in a row before it is shrunk (except at the world's first step,
    /// which shrinks the library's start size at once). A pile that breaks up and packs again within a few
    /// seconds keeps its table, instead of rehashing it into fresh arrays both ways.
    /// </summary>
    internal const int Patience = 250;

    /// <summary>
    /// After the first step a table counts as too big at this many times the size it should be. The library
    /// grows a table to at least its start size, so a crowd of a thousand pairs gets that size back whenever
    /// it swells; it keeps it while the crowd lasts, and a small fight after it still gets a small table.
    /// </summary>
    internal const int LaterSlack = 8;

    private readonly DynamicTree _tree;
    private readonly Action<int> _resize;
    private bool _failed;
    private bool _started;
    private int _tooBig;

    private PairTable(DynamicTree tree, Action<int> resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>Slots in the table now.</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>Pairs in the table now.</summary>
    public int Pairs => _tree.HashSetInfo.Count;

    /// <summary>The guard for a tree's table, or null when the library's insides are not as expected.</summary>
    public static PairTable? Bind(DynamicTree tree) => Bind(tree, "potentialPairs", "Resize");

    /// <summary>As <see cref="Bind(DynamicTree)"/>, with the member names given (the tests pass wrong ones).</summary>
    internal static PairTable? Bind(DynamicTree tree, string tableField, string resizeMethod)
    {
        try
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            FieldInfo? field = typeof(DynamicTree).GetField(tableField, flags);
            object? table = field?.GetValue(tree);
            if (table is null) return null;
            MethodInfo? resize = table.GetType().GetMethod(resizeMethod, flags, null, new[] { typeof(int) }, null);
            if (resize is null || resize.ReturnType != typeof(void)) return null;
            var guard = new PairTable(tree, resize.CreateDelegate<Action<int>>(table));
            // The public read-out must describe the same table: a power-of-two size holding its count.
            (int size, int count) = tree.HashSetInfo;
            if (size <= 0 || !BitOperations.IsPow2(size) || count < 0 || count > size) return null;
            return guard;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The size a table holding <paramref name="pairs"/> pairs should have.</summary>
    internal static int TargetSlots(int pairs)
    {
        long want = Math.Max(MinimumSlots, (long)pairs * Headroom);
        return want >= 1 << 30 ? 1 << 30 : (int)BitOperations.RoundUpToPowerOf2((uint)want);
    }

    /// <summary>
    /// Shrinks the table when it is at least twice the size it should be at the world's first step, and later
    /// once it has been <see cref="LaterSlack"/> times that size for <see cref="Patience"/> steps (so that a pile
    /// that comes and goes does not rehash it back and forth). Run between steps only: the library never
    /// resizes from two places at once.
    /// </summary>
    public void Trim()
    {
        if (_failed) return;
        bool first = !_started;
        _started = true;
        (int size, int count) = _tree.HashSetInfo;
        int target = TargetSlots(count);
        if (size < (first ? 2 : LaterSlack) * target)
        {
            _tooBig = 0;
            return;
        }
        if (!first && ++_tooBig < Patience) return;
        _tooBig = 0;
        _resize(target);
        // A resize that did not give the size asked for is not the one this was written for: stop using it.
        (int now, int kept) = _tree.HashSetInfo;
        if (now != target || kept != count) _failed = true;
    }

    /// <summary>The resize did not do what was expected once, and the table is left to the library since.</summary>
    public bool Failed => _failed;
}
