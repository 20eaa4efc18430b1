using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// One animation, built in code by the art code: a length, whether it loops, and tracks keyed by a bone
/// path relative to the animated object ("hips/spine/arm_l"; "" is the object itself). Each path walks
/// direct children by name.
///
/// Bone tracks key local position, rotation and scale; values are interpolated linearly between keys
/// (rotations by slerp, so two rotation keys should be less than half a turn apart) and held before the
/// first key and after the last. Active tracks switch a child object on or off at their key times; before
/// the first key the object is in the opposite state of that key, so "on at 0.10, off at 0.25" keeps a
/// fist's striking collider off outside the strike frames. Events call a public parameterless method, by
/// name, on the enabled components of the animated object (animators aside) when the playhead reaches
/// their time: once per pass, an event at 0 when the clip starts, in time order.
///
/// A clip is shared by every animator that plays it. Keys and events may be added at any time, but new
/// tracks only until the clip is first handed to an animator through a controller.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _bones = new();
    private readonly List<ActiveTrack> _active = new();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();
    private int _eventCount;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a finite length of 0 or more seconds");
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Length { get; }

    /// <summary>Plays again from the start after the end (a state may override it).</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<BoneTrack> Bones => _bones;

    public IReadOnlyList<ActiveTrack> ActiveTracks => _active;

    /// <summary>The events in time order (events at the same time keep the order they were added in).</summary>
    public ReadOnlySpan<AnimationEvent> Events => new(_events, 0, _eventCount);

    /// <summary>Set once a controller has laid out its bindings over this clip: no new tracks after that.</summary>
    internal bool Sealed { get; set; }

    /// <summary>Counts the keys set on the bone tracks, so that what is worked out from them can tell it is out of date.</summary>
    internal int KeyVersion { get; private set; }

    internal void KeysChanged() => KeyVersion++;

    internal List<BoneTrack> BoneList => _bones;
    internal List<ActiveTrack> ActiveList => _active;
    internal AnimationEvent[] EventArray => _events;
    internal int EventCount => _eventCount;

    /// <summary>The bone track for a path, made on first use.</summary>
    public BoneTrack Bone(string path)
    {
        path = NormalizePath(path);
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Path == path) return _bones[i];
        CheckOpen(path);
        var track = new BoneTrack(this, path);
        _bones.Add(track);
        return track;
    }

    public AnimationClip Position(string path, float time, Vector3 localPosition)
    {
        Bone(path).Position(time, localPosition);
        return this;
    }

    /// <summary>A rotation key as Euler angles in degrees (z, then x, then y, like <see cref="Transform.LocalEulerAngles"/>).</summary>
    public AnimationClip Rotation(string path, float time, Vector3 eulerDegrees)
    {
        Bone(path).Rotation(time, eulerDegrees);
        return this;
    }

    public AnimationClip Rotation(string path, float time, Quaternion localRotation)
    {
        Bone(path).Rotation(time, localRotation);
        return this;
    }

    public AnimationClip Scale(string path, float time, Vector3 localScale)
    {
        Bone(path).Scale(time, localScale);
        return this;
    }

    /// <summary>Switches the object at <paramref name="path"/> on or off at <paramref name="time"/>.</summary>
    public AnimationClip Active(string path, float time, bool active)
    {
        path = NormalizePath(path);
        ActiveTrack? track = null;
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Path == path) { track = _active[i]; break; }
        if (track is null)
        {
            CheckOpen(path);
            track = new ActiveTrack(path);
            _active.Add(track);
        }
        track.Add(CheckTime(time, "active key"), active);
        return this;
    }

    /// <summary>The object at <paramref name="path"/> is on from <paramref name="from"/> until <paramref name="to"/> and off otherwise.</summary>
    public AnimationClip ActiveBetween(string path, float from, float to)
    {
        if (!(to >= from)) throw new ArgumentException($"clip '{Name}': the active span on '{path}' ends ({to}) before it starts ({from})");
        Active(path, from, true);
        return Active(path, to, false);
    }

    /// <summary>Calls the public parameterless method <paramref name="method"/> on the animated object's components at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method)
    {
        if (string.IsNullOrEmpty(method)) throw new ArgumentException($"clip '{Name}': an event needs a method name", nameof(method));
        time = CheckTime(time, "event");
        if (_eventCount == _events.Length) Array.Resize(ref _events, Math.Max(4, _events.Length * 2));
        int at = _eventCount;
        while (at > 0 && _events[at - 1].Time > time)
        {
            _events[at] = _events[at - 1];
            at--;
        }
        _events[at] = new AnimationEvent(time, method);
        _eventCount++;
        return this;
    }

    internal float CheckTime(float time, string what)
    {
        // A key a hair past the end (rounding in the art code's arithmetic) counts as at the end.
        if (!float.IsFinite(time) || time < 0f || time > Length + 1e-4f)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{Name}': a {what} at {time} s lies outside 0..{Length} s");
        return MathF.Min(time, Length);
    }

    private void CheckOpen(string path)
    {
        if (Sealed)
            throw new InvalidOperationException($"clip '{Name}' is already played by an animator; add the track for '{path}' before handing the clip to a controller");
    }

    internal static string NormalizePath(string? path) => path is null ? "" : path.Trim('/');

    public override string ToString() => Name;
}

/// <summary>An event of a clip: at <see cref="Time"/> seconds, call <see cref="Method"/> on the animated object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>Local position, rotation and scale keys for one bone of a clip.</summary>
public sealed class BoneTrack
{
    private readonly AnimationClip _clip;
    internal readonly KeyCurve<Vector3, LinearKeys, LinearKeys> PositionCurve = new();
    internal readonly KeyCurve<Quaternion, PortableMath.SlerpArc, SphericalKeys> RotationCurve = new();
    internal readonly KeyCurve<Vector3, LinearKeys, LinearKeys> ScaleCurve = new();

    internal BoneTrack(AnimationClip clip, string path)
    {
        _clip = clip;
        Path = path;
    }

    /// <summary>The bone's path relative to the animated object; "" is the object itself.</summary>
    public string Path { get; }

    public bool HasPosition => PositionCurve.Count > 0;
    public bool HasRotation => RotationCurve.Count > 0;
    public bool HasScale => ScaleCurve.Count > 0;

    public BoneTrack Position(float time, Vector3 localPosition)
    {
        PositionCurve.Add(_clip.CheckTime(time, "position key"), localPosition);
        _clip.KeysChanged();
        return this;
    }

    /// <summary>A rotation key as Euler angles in degrees.</summary>
    public BoneTrack Rotation(float time, Vector3 eulerDegrees) => Rotation(time, EulerMath.FromEuler(eulerDegrees));

    public BoneTrack Rotation(float time, Quaternion localRotation)
    {
        RotationCurve.Add(_clip.CheckTime(time, "rotation key"), Quaternion.Normalize(localRotation));
        _clip.KeysChanged();
        return this;
    }

    public BoneTrack Scale(float time, Vector3 localScale)
    {
        ScaleCurve.Add(_clip.CheckTime(time, "scale key"), localScale);
        _clip.KeysChanged();
        return this;
    }

    /// <summary>The local position at a clip time (only meaningful when <see cref="HasPosition"/>).</summary>
    public Vector3 SamplePosition(float time) => PositionCurve.Sample(time);

    public Quaternion SampleRotation(float time) => RotationCurve.Sample(time);

    public Vector3 SampleScale(float time) => ScaleCurve.Sample(time);
}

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

/// <summary>
/// How one kind of key is read between two keys, and what a curve without keys reads. What a blend between
/// two given keys can work out before it knows how far along it is (<typeparamref name="TSpan"/>) is worked
/// out once per pair of keys, as the keys are set.
/// </summary>
internal interface IKeyBlend<T, TSpan> where T : struct where TSpan : struct
{
    static abstract T Empty { get; }

    static abstract TSpan Span(T a, T b);

    static abstract T Blend(T a, T b, in TSpan span, float f);

    static abstract bool Same(T a, T b);
}

/// <summary>Positions and scales: a straight line between keys, which needs nothing worked out ahead.</summary>
internal readonly struct LinearKeys : IKeyBlend<Vector3, LinearKeys>
{
    public static Vector3 Empty => Vector3.Zero;

    public static LinearKeys Span(Vector3 a, Vector3 b) => default;

    public static Vector3 Blend(Vector3 a, Vector3 b, in LinearKeys span, float f) => PortableMath.Lerp(a, b, f);

    public static bool Same(Vector3 a, Vector3 b) => a == b;
}

/// <summary>Rotations: the shorter arc between keys, its angle worked out once per pair of keys.</summary>
internal readonly struct SphericalKeys : IKeyBlend<Quaternion, PortableMath.SlerpArc>
{
    public static Quaternion Empty => Quaternion.Identity;

    public static PortableMath.SlerpArc Span(Quaternion a, Quaternion b) => PortableMath.Arc(a, b);

    public static Quaternion Blend(Quaternion a, Quaternion b, in PortableMath.SlerpArc arc, float f) => PortableMath.Slerp(a, b, f, arc);

    public static bool Same(Quaternion a, Quaternion b) => a == b;
}

/// <summary>Keys of one value in time order, read between keys as <typeparamref name="TBlend"/> says.</summary>
internal sealed class KeyCurve<T, TSpan, TBlend> where T : struct where TSpan : struct where TBlend : struct, IKeyBlend<T, TSpan>
{
    private float[] _times = new float[2];
    private T[] _values = new T[2];
    private TSpan[] _spans = new TSpan[2]; // _spans[i] lies between keys i and i + 1
    private int _count;
    private bool _held; // every key has the same value

    public int Count => _count;

    /// <summary>Every key holds the same value (<see cref="First"/>): the curve reads it at any time.</summary>
    public bool Held => _held && _count > 0;

    public T First => _values[0];

    public void Add(float time, T value)
    {
        int at = KeyTimes.InsertAt(ref _times, ref _count, time, out bool replace);
        if (!replace)
        {
            if (_values.Length < _times.Length) Array.Resize(ref _values, _times.Length);
            Array.Copy(_values, at, _values, at + 1, _count - 1 - at);
        }
        _values[at] = value;
        _held = true;
        for (int i = 1; i < _count; i++)
            if (!TBlend.Same(_values[i], _values[0])) { _held = false; break; }
        if (_spans.Length < _times.Length) Array.Resize(ref _spans, _times.Length);
        for (int i = 0; i + 1 < _count; i++) _spans[i] = TBlend.Span(_values[i], _values[i + 1]);
    }

    public T Sample(float time)
    {
        if (_count == 0) return TBlend.Empty;
        // A bone a clip holds still (most of a pose's bones in most clips) needs no search and no blend.
        if (_held) return _values[0];
        return KeyTimes.Locate(_times, _count, time, out int i, out float f)
            ? TBlend.Blend(_values[i], _values[i + 1], _spans[i], f)
            : _values[i];
    }
}
