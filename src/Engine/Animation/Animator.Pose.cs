/*
 * Resolves the bone paths of a controller layout to transforms and writes clip poses onto them.
 * Bind fills the slot-indexed arrays, one slot per layout path, and Tick runs it before a state is
 * entered or a pose applied, so the slots held by a ClipBinding match _bones. Enter calls Snapshot
 * when a fade begins, and ApplyPose then runs once per update, blending while the fade lasts and
 * handing over to PlainPose otherwise. Active switches come last, because they may change the
 * animator's state through _epoch.
 */
using System.Numerics;

namespace BrawlLine.Engine;

// Bones and poses: the controller's bone paths resolved below the object, the pose a fade starts from,
// and a clip's pose written onto the bones.
public sealed partial class Animator
{
    /// <summary>
    /// Enter calls this before the new state has written anything, so it captures the pose left by
    /// the previous update. Unresolved slots keep stale values, which is harmless because ApplyPose
    /// skips them too.
    /// </summary>
    private void Snapshot()
    {
        for (int slot = 0; slot < _bones.Length; slot++)
        {
            Transform? tr = _bones[slot];
            if (tr is null) continue;
            _snapPosition[slot] = tr.LocalPosition;
            _snapRotation[slot] = tr.LocalRotation;
            _snapScale[slot] = tr.LocalScale;
        }
    }

    private void ApplyPose(ClipBinding binding, float adt)
    {
        float w = 1f;
        bool fading = false;
        ClipBinding? from = null;
        if (_fading)
        {
            // Fade time follows the animator's Speed but not the state's own speed. Enter resets
            // it to 0 and the same update adds adt, so the entering frame is already partly
            // blended.
            _fadeElapsed += adt;
            if (_fadeElapsed >= _fadeDuration)
            {
                // With the local flag still false, this update already goes through PlainPose and
                // lands on the new clip's exact pose.
                _fading = false;
                _fromClip = null;
            }
            else
            {
                fading = true;
                // With a 0.1 s blend and 0.025 s elapsed the weight is 0.25, a quarter of the way
                // to the new clip. The duration cannot be 0 here, since elapsed time is below it.
                w = _fadeElapsed / _fadeDuration;
                from = _fromClip;
                if (from is not null) AdvanceFrom(from.Clip.Length, adt);
            }
        }

        float t = _time;
        // Read after AdvanceFrom, so the clip being left is sampled at this update's time.
        float ft = _fromTime;
        BoneTrack[] tracks = binding.Bones;
        int[] slots = binding.BoneSlot;
        if (!fading) PlainPose(binding, tracks, slots, t);
        else
        {
            // Only bones the incoming clip tracks are visited; a bone that only the old clip moved
            // keeps its last pose.
            for (int k = 0; k < tracks.Length; k++)
            {
                int slot = slots[k];
                Transform? tr = _bones[slot];
                if (tr is null || tr.GameObject.Destroyed) continue;
                BoneTrack track = tracks[k];
                BoneTrack? other = null;
                if (from is not null)
                {
                    // SlotBone maps a slot to the old clip's track index, negative when that clip
                    // has no track for the bone.
                    int fk = from.SlotBone[slot];
                    if (fk >= 0) other = from.Bones[fk];
                }

                if (track.HasPosition)
                {
                    Vector3 p = track.PositionCurve.Sample(t);
                    // The starting value is chosen per channel: the old clip's curve if it keys
                    // this channel, otherwise the snapshot.
                    Vector3 a = other is not null && other.HasPosition ? other.PositionCurve.Sample(ft) : _snapPosition[slot];
                    p = PortableMath.Lerp(a, p, w);
                    if (tr.LocalPosition != p) tr.LocalPosition = p;
                }
                if (track.HasRotation)
                {
                    Quaternion q = track.RotationCurve.Sample(t);
                    Quaternion a = other is not null && other.HasRotation ? other.RotationCurve.Sample(ft) : _snapRotation[slot];
                    // Taken by reference so that a newly computed arc is stored in the array for
                    // the next update.
                    ref FadeArc arc = ref _fadeArcs[slot];
                    // NaN never matches, so a turn that is not a number is always worked out afresh.
                    if (!arc.Known || arc.From != a || arc.To != q) arc = new FadeArc(a, q, PortableMath.Arc(a, q));
                    q = PortableMath.Slerp(a, q, w, arc.Arc);
                    q = Quaternion.Normalize(q);
                    if (tr.LocalRotation != q) tr.LocalRotation = q;
                }
                if (track.HasScale)
                {
                    Vector3 s = track.ScaleCurve.Sample(t);
                    Vector3 a = other is not null && other.HasScale ? other.ScaleCurve.Sample(ft) : _snapScale[slot];
                    s = PortableMath.Lerp(a, s, w);
                    if (tr.LocalScale != s) tr.LocalScale = s;
                }
            }
        }

        // Switches are not blended: they follow the new clip's time from the first frame of a
        // fade.
        ApplyActive(binding, t);
    }

    /// <summary>The clip's pose at <paramref name="t"/> with no fade: held channels straight from the binding's plan.</summary>
    private void PlainPose(ClipBinding binding, BoneTrack[] tracks, int[] slots, float t)
    {
        // The plan runs parallel to the tracks and slots, so one index k serves all three.
        TrackPlan[] plan = binding.CurrentPlan();
        for (int k = 0; k < plan.Length; k++)
        {
            Transform? tr = _bones[slots[k]];
            if (tr is null || tr.GameObject.Destroyed) continue;
            ref readonly TrackPlan pk = ref plan[k];
            if (pk.Position != Channel.None)
            {
                Vector3 p = pk.Position == Channel.Held ? pk.HeldPosition : tracks[k].PositionCurve.Sample(t);
                if (tr.LocalPosition != p) tr.LocalPosition = p;
            }
            if (pk.Rotation != Channel.None)
            {
                Quaternion q = pk.Rotation == Channel.Held ? pk.HeldRotation : Quaternion.Normalize(tracks[k].RotationCurve.Sample(t));
                if (tr.LocalRotation != q) tr.LocalRotation = q;
            }
            if (pk.Scale != Channel.None)
            {
                Vector3 s = pk.Scale == Channel.Held ? pk.HeldScale : tracks[k].ScaleCurve.Sample(t);
                if (tr.LocalScale != s) tr.LocalScale = s;
            }
        }
    }

    private void ApplyActive(ClipBinding binding, float t)
    {
        ActiveTrack[] active = binding.Active;
        int[] activeSlots = binding.ActiveSlot;
        int epoch = _epoch;
        for (int k = 0; k < active.Length; k++)
        {
            Transform? tr = _bones[activeSlots[k]];
            if (tr is null || tr.GameObject.Destroyed) continue;
            bool on = active[k].Sample(t);
            if (tr.GameObject.ActiveSelf != on)
            {
                tr.GameObject.SetActive(on);
                // Switching an object can lead to a new controller being assigned, which raises
                // _epoch; the remaining switches would then belong to an outdated binding.
                if (_epoch != epoch) return;
            }
        }
    }

    private readonly struct FadeArc(Quaternion from, Quaternion to, PortableMath.SlerpArc arc)
    {
        public readonly Quaternion From = from;
        public readonly Quaternion To = to;
        public readonly PortableMath.SlerpArc Arc = arc;
        /// <summary>
        /// Elements of a new array skip this constructor and have Known false, which forces the
        /// first arc to be computed.
        /// </summary>
        public readonly bool Known = true;
    }

    // ---------------------------------------------------------------- binding

    private void Bind(ControllerLayout layout)
    {
        GameObject root = GameObject;
        string[] paths = layout.Paths;
        // Arrays are reused when the path count is unchanged. Old arcs remain valid because they
        // are matched by their two rotations, not by bone.
        if (_bones.Length != paths.Length)
        {
            _bones = new Transform?[paths.Length];
            _snapPosition = new Vector3[paths.Length];
            _snapRotation = new Quaternion[paths.Length];
            _snapScale = new Vector3[paths.Length];
            _fadeArcs = new FadeArc[paths.Length];
        }
        List<string>? missing = null;
        for (int i = 0; i < paths.Length; i++)
        {
            GameObject? bone = Resolve(root, paths[i]);
            // A path that is not found leaves null in its slot, keeping later indices aligned with
            // the layout.
            _bones[i] = bone?.Transform;
            if (bone is null) (missing ??= new List<string>()).Add(paths[i]);
        }
        // Recorded even when bones are missing, so Tick does not search again until the layout or
        // object changes or Rebind clears this.
        _boneLayout = layout;
        _boneRoot = root;
        // A fade in progress belongs to the old binding; the new pose simply takes over.
        _fading = false;
        _fromClip = null;
        if (missing is not null)
        {
            string list = string.Join(", ", missing.Select(m => "\"" + m + "\""));
            Engine.Log.NoticeOnce($"animator bones:{_controller!.Name}:{root.Name}:{list}",
                $"animator on '{root.Name}' (controller '{_controller.Name}'): no child at {list}; those tracks are skipped");
        }
    }

    /// <summary>The object at a path of direct children by name below <paramref name="root"/>; "" is the root itself.</summary>
    internal static GameObject? Resolve(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        GameObject? at = root;
        foreach (string part in path.Split('/'))
        {
            GameObject? next = null;
            IReadOnlyList<GameObject> children = at.Children;
            // The first child with the name wins and there is no backtracking: for "hips/arm", if
            // the first "hips" lacks an "arm", the result is null even if a second "hips" has one.
            for (int i = 0; i < children.Count; i++)
                if (children[i].Name == part) { next = children[i]; break; }
            if (next is null) return null;
            at = next;
        }
        return at;
    }
}
