using System.Numerics;

namespace BrawlLine.Engine;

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
