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
