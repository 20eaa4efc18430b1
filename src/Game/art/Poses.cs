using System.Numerics;
using BrawlLine.Engine;
using static BrawlLine.Game.Art.Figure.Bones;

namespace BrawlLine.Game.Art;

/// <summary>
/// A whole-body pose: a turn for every bone and an offset of the hips. Angles are in degrees about the
/// bone's own axes: a negative x swings a limb forward (an arm hangs along -y, so -90 points it ahead),
/// a positive x on a shin or forearm bends it back; on the hips or spine a positive x leans forward.
/// </summary>
public sealed class Pose
{
    public static readonly string[] Joints =
    {
        Hips, Spine, Chest, Head, ArmL, ForearmL, ArmR, ForearmR, ThighL, ShinL, ThighR, ShinR,
    };

    private readonly Vector3[] _angles = new Vector3[Joints.Length];

    /// <summary>Where the hips sit relative to standing: down when crouched, ahead in a lunge.</summary>
    public Vector3 HipsOffset;

    public Pose() { }

    private Pose(Pose other)
    {
        Array.Copy(other._angles, _angles, _angles.Length);
        HipsOffset = other.HipsOffset;
    }

    public Vector3 this[string joint]
    {
        get => _angles[Array.IndexOf(Joints, joint)];
        set => _angles[Array.IndexOf(Joints, joint)] = value;
    }

    /// <summary>A copy with some joints changed.</summary>
    public Pose With(params (string joint, float x, float y, float z)[] changes)
    {
        var p = new Pose(this);
        foreach ((string j, float x, float y, float z) in changes) p[j] = new Vector3(x, y, z);
        return p;
    }

    public Pose Hip(float up, float ahead = 0f)
    {
        var p = new Pose(this) { HipsOffset = new Vector3(0, up, ahead) };
        return p;
    }

    /// <summary>A copy whose hips reach <paramref name="factor"/> times as far ahead.</summary>
    public Pose Reach(float factor) => new Pose(this) { HipsOffset = HipsOffset with { Z = HipsOffset.Z * factor } };

    /// <summary>Keys this pose into <paramref name="clip"/> at <paramref name="time"/>, on every joint.</summary>
    public void Key(AnimationClip clip, float time, float hipsHeight)
    {
        for (int i = 0; i < Joints.Length; i++) clip.Rotation(Joints[i], time, _angles[i]);
        clip.Position(Hips, time, new Vector3(0, hipsHeight, 0) + HipsOffset);
    }

    // The poses every figure shares.

    /// <summary>Fists up by the chin, knees soft, left foot ahead.</summary>
    public static readonly Pose Guard = new Pose().With(
        (ArmL, -45, 0, -8), (ForearmL, -110, 0, 0), (ArmR, -35, 0, 8), (ForearmR, -115, 0, 0),
        (ThighL, -18, 0, 0), (ShinL, 22, 0, 0), (ThighR, 10, 0, 0), (ShinR, 18, 0, 0), (Spine, 6, 0, 0)).Hip(-0.06f);
}
