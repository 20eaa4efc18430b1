using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>A clip's tracks mapped onto the path slots of a controller layout.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly BoneTrack[] Bones;
    public readonly ActiveTrack[] Active;
    /// <summary>The slot each bone track drives.</summary>
    public readonly int[] BoneSlot;
    /// <summary>The slot each active track drives.</summary>
    public readonly int[] ActiveSlot;
    /// <summary>Per slot, the bone track driving it or -1.</summary>
    public int[] SlotBone = Array.Empty<int>();
    /// <summary>Per slot, the active track driving it or -1.</summary>
    public int[] SlotActive = Array.Empty<int>();

    public ClipBinding(AnimationClip clip)
    {
        Clip = clip;
        Bones = clip.BoneList.ToArray();
        Active = clip.ActiveList.ToArray();
        BoneSlot = new int[Bones.Length];
        Plan = new TrackPlan[Bones.Length];
        ActiveSlot = new int[Active.Length];
    }

    /// <summary>
    /// Per bone track, what a pose reads of it without a fade: for each channel whether the track has it and
    /// whether it is held, and a held channel's value, its turn already normalised. Poses read these in one
    /// pass over one array (most channels of most clips are held) instead of going through every curve.
    /// Worked out as the controller is laid out, and again, in place, when keys are added to the clip later.
    /// </summary>
    public readonly TrackPlan[] Plan;
    private int _planVersion = -1;

    public TrackPlan[] CurrentPlan()
    {
        if (_planVersion == Clip.KeyVersion) return Plan;
        TrackPlan[] plan = Plan;
        for (int k = 0; k < Bones.Length; k++)
        {
            BoneTrack t = Bones[k];
            plan[k] = new TrackPlan(
                t.HasPosition ? t.PositionCurve.Held ? Channel.Held : Channel.Keyed : Channel.None,
                t.HasRotation ? t.RotationCurve.Held ? Channel.Held : Channel.Keyed : Channel.None,
                t.HasScale ? t.ScaleCurve.Held ? Channel.Held : Channel.Keyed : Channel.None,
                t.HasPosition ? t.PositionCurve.First : default,
                t.HasRotation ? Quaternion.Normalize(t.RotationCurve.First) : default,
                t.HasScale ? t.ScaleCurve.First : default);
        }
        _planVersion = Clip.KeyVersion;
        return plan;
    }

    public void FinishSlots(int slotCount)
    {
        SlotBone = new int[slotCount];
        SlotActive = new int[slotCount];
        Array.Fill(SlotBone, -1);
        Array.Fill(SlotActive, -1);
        for (int k = 0; k < BoneSlot.Length; k++) SlotBone[BoneSlot[k]] = k;
        for (int k = 0; k < ActiveSlot.Length; k++) SlotActive[ActiveSlot[k]] = k;
        CurrentPlan();
    }
}

/// <summary>How a pose reads one channel of a bone track.</summary>
internal enum Channel : byte { None, Held, Keyed }

/// <summary>One bone track as a pose reads it (see <see cref="ClipBinding.Plan"/>).</summary>
internal readonly record struct TrackPlan(Channel Position, Channel Rotation, Channel Scale, Vector3 HeldPosition, Quaternion HeldRotation, Vector3 HeldScale);
