using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Sorted key times shared by the curve kinds.</summary>
internal static class KeyTimes
{
    /// <summary>
    /// Makes room for a key at <paramref name="time"/> and returns its index; a key already at that exact
    /// time is replaced instead (<paramref name="replace"/>). The caller shifts its value array to match.
    /// </summary>
    public static int InsertAt(ref float[] times, ref int count, float time, out bool replace)
    {
        int at = count;
        while (at > 0 && times[at - 1] > time) at--;
        if (at > 0 && times[at - 1] == time)
        {
            replace = true;
            return at - 1;
        }
        replace = false;
        if (count == times.Length) Array.Resize(ref times, times.Length * 2);
        Array.Copy(times, at, times, at + 1, count - at);
        times[at] = time;
        count++;
        return at;
    }

    /// <summary>
    /// The key segment holding <paramref name="time"/>: keys <paramref name="i"/> and i + 1 with the
    /// fraction between them. Before the first key and after the last the fraction is 0 on that key.
    /// Returns false when there is no second key to blend towards.
    /// </summary>
    public static bool Locate(float[] times, int count, float time, out int i, out float frac)
    {
        frac = 0f;
        if (time <= times[0] || count == 1) { i = 0; return false; }
        if (time >= times[count - 1]) { i = count - 1; return false; }
        int lo = 0, hi = count - 1;
        // times[lo] < time < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        i = lo;
        float span = times[hi] - times[lo];
        frac = span > 0f ? (time - times[lo]) / span : 1f;
        return true;
    }
}
