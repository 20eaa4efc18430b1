namespace BrawlLine.Engine;

/// <summary>
/// The one random source of a run (xoshiro128**), seeded so that a headless run replays exactly.
/// Integer ranges exclude their upper bound; float ranges include both bounds.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed = 1) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        ulong z = seed;
        _s0 = (uint)Next64(ref z); _s1 = (uint)Next64(ref z); _s2 = (uint)Next64(ref z); _s3 = (uint)Next64(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;

        static ulong Next64(ref ulong x)
        {
            ulong r = x += 0x9E3779B97F4A7C15UL;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }
    }

    public uint NextUInt()
    {
        uint result = BitRotate(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : MapToRange(NextUInt(), min, max);

    /// <summary>A float in [min, max], both bounds reachable.</summary>
    public float Range(float min, float max) => MapToRange(NextUInt(), min, max);

    /// <summary>Where a raw draw lands in [min, max): 0 gives min, the largest draw max - 1.</summary>
    internal static int MapToRange(uint raw, int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift: unbiased enough for a game and free of division.
        ulong r = ((ulong)raw * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>Where a raw draw lands in [min, max]: the lowest draws give exactly min, the highest exactly max.</summary>
    internal static float MapToRange(uint raw, float min, float max)
    {
        float u = (raw >> 8) / 16777215f; // 24 bits over 2^24 - 1: 0 and 1 both occur
        if (u <= 0f) return min;
        // min + (max - min) rounds twice and can miss max, or step past it, by a unit in the last place.
        if (u >= 1f) return max;
        float v = min + (max - min) * u;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));
}
