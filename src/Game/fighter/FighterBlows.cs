using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The striking collider that last took the fighter's life and the frame it did, shared by the zones.</summary>
internal static class FighterBlows
{
    // The collider is remembered by its identity's hash, not held: nothing here keeps a destroyed fist alive.
    private static int s_last;
    private static long s_frame = -1;

    /// <summary>False when this collider has already landed on another zone in this frame.</summary>
    public static bool First(Collider striker, long frame)
    {
        int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(striker);
        if (id == s_last && frame == s_frame) return false;
        s_last = id;
        s_frame = frame;
        return true;
    }
}
