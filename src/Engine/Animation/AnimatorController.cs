using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>How a state's condition compares a parameter with its value.</summary>
public enum Cmp { Equals, NotEquals, Greater, Less, GreaterOrEqual, LessOrEqual }

public enum ParameterKind { Int, Float }

/// <summary>A named parameter of a controller with the value every animator starts from.</summary>
public readonly record struct AnimatorParameter(string Name, ParameterKind Kind, int DefaultInt, float DefaultFloat);

/// <summary>One condition of a state: parameter <see cref="Parameter"/> (an index into the controller's parameters) compared with <see cref="Value"/>.</summary>
public readonly record struct AnimatorCondition(int Parameter, Cmp Cmp, float Value)
{
    internal bool Holds(float v) => Cmp switch
    {
        Cmp.Equals => v == Value,
        Cmp.NotEquals => v != Value,
        Cmp.Greater => v > Value,
        Cmp.Less => v < Value,
        Cmp.GreaterOrEqual => v >= Value,
        Cmp.LessOrEqual => v <= Value,
        _ => false,
    };
}

/// <summary>
/// The states of one kind of figure and how parameter values choose between them. Shared by every
/// animator of that kind: it holds no playback state of its own. Build it completely before handing it
/// out; from then on it is only read, so engines on other threads may share it too.
///
/// Each frame an animator takes the first state, in the order they were added, whose conditions all
/// hold (a state without conditions always holds, so it belongs last as a fallback). When none holds
/// it stays where it is; at the start that is the first state. Entering another state plays its clip
/// from the start and cross-fades from the pose it left over the new state's blend time.
/// <code>
/// var ctl = new AnimatorController("fighter");
/// ctl.Int("pos");
/// ctl.State("idle", idleClip).When("pos", Cmp.Equals, 0);
/// ctl.State("walk", walkClip).When("pos", Cmp.Equals, 1).Blend(0.08f);
/// ctl.State("punch", punchClip).When("pos", Cmp.Equals, 3).Blend(0.05f).RestartWhenReselected();
/// </code>
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The cross-fade a state gets unless it says otherwise.</summary>
    public const float DefaultBlendTime = 0.1f;

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private ControllerLayout? _layout;

    public AnimatorController(string name = "") => Name = name ?? "";

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The states in priority order.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Declares an integer parameter (or changes its default).</summary>
    public AnimatorController Int(string name, int defaultValue = 0) =>
        Declare(new AnimatorParameter(name, ParameterKind.Int, defaultValue, defaultValue));

    /// <summary>Declares a float parameter (or changes its default).</summary>
    public AnimatorController Float(string name, float defaultValue = 0f) =>
        Declare(new AnimatorParameter(name, ParameterKind.Float, (int)defaultValue, defaultValue));

    private AnimatorController Declare(AnimatorParameter p)
    {
        if (string.IsNullOrEmpty(p.Name)) throw new ArgumentException($"controller '{Name}': a parameter needs a name");
        if (_parameterIndex.TryGetValue(p.Name, out int i))
        {
            if (_parameters[i].Kind != p.Kind)
                throw new ArgumentException($"controller '{Name}': parameter '{p.Name}' is already declared as {_parameters[i].Kind}");
            // Animators already holding the controller keep their values; the new default reaches the
            // ones that take it from now on.
            _parameters[i] = p;
            _layout = null;
            return this;
        }
        _parameterIndex[p.Name] = _parameters.Count;
        _parameters.Add(p);
        _layout = null;
        return this;
    }

    /// <summary>The index of a parameter for the index-based animator calls, or -1.</summary>
    public int IndexOf(string parameter) =>
        parameter is not null && _parameterIndex.TryGetValue(parameter, out int i) ? i : -1;

    /// <summary>Adds a state after the ones already there (so it loses to them when several hold).</summary>
    public AnimatorState State(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"controller '{Name}': a state needs a name");
        if (FindState(name) is not null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, clip, _states.Count);
        _states.Add(s);
        _layout = null;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    internal int ParameterFor(string parameter, string state)
    {
        int i = IndexOf(parameter);
        if (i < 0)
            throw new ArgumentException($"controller '{Name}', state '{state}': parameter '{parameter}' is not declared; declare it with Int or Float first");
        return i;
    }

    /// <summary>The bindings every animator of this controller shares; rebuilt after states or parameters are added.</summary>
    internal ControllerLayout Layout
    {
        get
        {
            // A finished controller may be played by engines on several threads (tests run side by side):
            // they all take the same layout.
            ControllerLayout? l = Volatile.Read(ref _layout);
            if (l is not null) return l;
            var built = new ControllerLayout(this);
            return Interlocked.CompareExchange(ref _layout, built, null) ?? built;
        }
    }

    internal List<AnimatorState> StateList => _states;
    internal List<AnimatorParameter> ParameterList => _parameters;

    public override string ToString() => Name;
}

/// <summary>A state of a controller: a clip, how fast and whether it loops, and when it is chosen.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private AnimatorCondition[] _conditions = Array.Empty<AnimatorCondition>();
    private float _speed = 1f;
    private float _blend = AnimatorController.DefaultBlendTime;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip, int index)
    {
        _controller = controller;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>The place in the controller's priority order.</summary>
    public int Index { get; }

    /// <summary>Playback speed of the clip in this state (0 holds it; negative counts as 0).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? Loop { get; set; }

    public bool Loops => Loop ?? Clip.Loop;

    /// <summary>Seconds of cross-fade when this state is entered; 0 snaps.</summary>
    public float BlendTime
    {
        get => _blend;
        set => _blend = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Plays again from the start when the controller chooses this state after a frame in which it chose
    /// another (or none), even if the animator never left it: a punch repeats when its parameter is set again.
    /// </summary>
    public bool RestartOnReselect { get; set; }

    public ReadOnlySpan<AnimatorCondition> Conditions => _conditions;

    internal AnimatorCondition[] ConditionArray => _conditions;

    /// <summary>Adds a condition; all of a state's conditions must hold for it to be chosen.</summary>
    public AnimatorState When(string parameter, Cmp cmp, float value)
    {
        int p = _controller.ParameterFor(parameter, Name);
        if (!float.IsFinite(value)) throw new ArgumentException($"state '{Name}': the value for '{parameter}' must be finite");
        int n = _conditions.Length;
        Array.Resize(ref _conditions, n + 1);
        _conditions[n] = new AnimatorCondition(p, cmp, value);
        return this;
    }

    public AnimatorState Blend(float seconds)
    {
        BlendTime = seconds;
        return this;
    }

    public AnimatorState AtSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    public AnimatorState Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public AnimatorState RestartWhenReselected(bool restart = true)
    {
        RestartOnReselect = restart;
        return this;
    }

    public override string ToString() => Name;
}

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
