using System.Numerics;

namespace BrawlLine.Engine;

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
