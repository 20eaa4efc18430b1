using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// What the animators of one controller share: the distinct bone paths (each animator resolves them to
/// its own transforms once), and for every clip which path slot each of its tracks drives.
/// </summary>
internal sealed class ControllerLayout
{
    public readonly string[] Paths;
    /// <summary>Per state, the binding of its clip (states that share a clip share the binding).</summary>
    public readonly ClipBinding[] StateClips;
    public readonly ParameterKind[] Kinds;
    public readonly AnimatorParameter[] Parameters;
    /// <summary>Per parameter, whether a mismatched set (a float into an int) has been logged already.</summary>
    public readonly bool[] KindNoticed;

    public ControllerLayout(AnimatorController controller)
    {
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        var paths = new List<string>();
        var byClip = new Dictionary<AnimationClip, ClipBinding>();
        List<AnimatorState> states = controller.StateList;
        StateClips = new ClipBinding[states.Count];
        for (int s = 0; s < states.Count; s++)
        {
            AnimationClip clip = states[s].Clip;
            if (!byClip.TryGetValue(clip, out ClipBinding? b))
            {
                clip.Sealed = true;
                b = new ClipBinding(clip);
                for (int k = 0; k < clip.BoneList.Count; k++) b.BoneSlot[k] = Slot(clip.BoneList[k].Path);
                for (int k = 0; k < clip.ActiveList.Count; k++) b.ActiveSlot[k] = Slot(clip.ActiveList[k].Path);
                byClip[clip] = b;
            }
            StateClips[s] = b;
        }
        Paths = paths.ToArray();
        foreach (ClipBinding b in byClip.Values) b.FinishSlots(Paths.Length);

        Parameters = controller.ParameterList.ToArray();
        Kinds = new ParameterKind[Parameters.Length];
        for (int i = 0; i < Parameters.Length; i++) Kinds[i] = Parameters[i].Kind;
        KindNoticed = new bool[Parameters.Length];

        int Slot(string path)
        {
            if (!slots.TryGetValue(path, out int slot))
            {
                slot = paths.Count;
                slots[path] = slot;
                paths.Add(path);
            }
            return slot;
        }
    }
}
