using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Step keys that switch one object on or off.</summary>
public sealed class ActiveTrack
{
    private float[] _times = new float[2];
    private bool[] _values = new bool[2];
    private int _count;

    internal ActiveTrack(string path) => Path = path;

    public string Path { get; }

    public int KeyCount => _count;

    /// <summary>The state before the first key: the opposite of what the first key switches to.</summary>
    public bool Rest => _count > 0 && !_values[0];

    internal void Add(float time, bool value)
    {
        int at = KeyTimes.InsertAt(ref _times, ref _count, time, out bool replace);
        if (!replace)
        {
            if (_values.Length < _times.Length) Array.Resize(ref _values, _times.Length);
            Array.Copy(_values, at, _values, at + 1, _count - 1 - at);
        }
        _values[at] = value;
    }

    /// <summary>Whether the object is on at a clip time.</summary>
    public bool Sample(float time)
    {
        if (_count == 0) return false;
        // The last key at or before the time decides; a key exactly at the time already counts.
        int lo = 0, hi = _count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? !_values[0] : _values[found];
    }
}
