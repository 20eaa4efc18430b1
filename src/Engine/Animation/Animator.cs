using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// Plays a controller's clips on its object and the bones below it. Each frame, after the frame steps,
/// it chooses the state from its parameter values, advances the clip by the scaled frame time times
/// <see cref="Speed"/> and the state's speed, writes the pose of the bones the clip keys, and then fires
/// the clip's events that the playhead reached. The frame that enters a state already plays that frame's
/// time of it. An animator on an inactive object, or disabled, holds still.
///
/// Parameters set before the controller is assigned (or that it does not declare) are kept by name and
/// picked up when a controller declaring them arrives.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>A loop shorter than a frame fires its events for at most this many passes per frame.</summary>
    internal const int MaxPassesPerUpdate = 8;

    private AnimatorController? _controller;

    // Parameter values, laid out after _paramLayout's parameters.
    private ControllerLayout? _paramLayout;
    private int[] _ints = Array.Empty<int>();
    private float[] _floats = Array.Empty<float>();
    private Dictionary<string, int>? _looseInts;
    private Dictionary<string, float>? _looseFloats;

    // Bones of _boneLayout's paths, resolved from _boneRoot.
    private ControllerLayout? _boneLayout;
    private GameObject? _boneRoot;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Vector3[] _snapPosition = Array.Empty<Vector3>();
    private Quaternion[] _snapRotation = Array.Empty<Quaternion>();
    private Vector3[] _snapScale = Array.Empty<Vector3>();

    // Playback.
    private int _state = -1;
    private int _lastSelected = -1;
    private float _time;
    private float _played;
    private float _timeInState;
    private bool _startPending;
    private bool _finished;
    private int _epoch;

    // The cross-fade: the pose left behind is either the previous clip, still playing, or (when a fade is
    // cut short by another change) the pose on the bones at that moment.
    private bool _fading;
    private float _fadeElapsed;
    private float _fadeDuration;
    private ClipBinding? _fromClip;
    private float _fromTime;
    private float _fromSpeed;
    private bool _fromLoop;

    internal bool Registered;

    /// <summary>Multiplies the playback speed of every state (0 holds the pose; negative counts as 0).</summary>
    public float Speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (value == _controller) return;
            _controller = value;
            _state = -1;
            _lastSelected = -1;
            _fading = false;
            _fromClip = null;
            _boneLayout = null;
            _epoch++;
            RebuildParameters(value?.Layout);
        }
    }

    // ---------------------------------------------------------------- read-outs

    /// <summary>The state playing, or null before the first update.</summary>
    public AnimatorState? CurrentState =>
        _controller is not null && _state >= 0 && _state < _controller.StateList.Count ? _controller.StateList[_state] : null;

    /// <summary>The name of the state playing, or "" before the first update.</summary>
    public string StateName => CurrentState?.Name ?? "";

    /// <summary>The playhead in the current clip, in clip seconds (0 up to the clip's length).</summary>
    public float ClipTime => _time;

    /// <summary>Clip time played since entering the state over the clip's length: 0.5 is half way through the first pass, 2.25 a quarter into the third; a clip that does not loop stops at 1.</summary>
    public float NormalizedTime
    {
        get
        {
            AnimatorState? s = CurrentState;
            if (s is null) return 0f;
            return s.Clip.Length > 0f ? _played / s.Clip.Length : 1f;
        }
    }

    /// <summary>Scaled seconds, times <see cref="Speed"/>, since the current state was entered.</summary>
    public float TimeInState => _timeInState;

    /// <summary>A clip that does not loop has reached its end.</summary>
    public bool IsFinished => _finished;

    public bool IsFading => _fading;

    /// <summary>How far the cross-fade has come, 0 to 1 (1 when not fading).</summary>
    public float FadeProgress => _fading && _fadeDuration > 0f ? MathF.Min(1f, _fadeElapsed / _fadeDuration) : 1f;

    /// <summary>Resolves the bone paths again at the next update (after bones were added, renamed or moved).</summary>
    public void Rebind() => _boneLayout = null;

    // ---------------------------------------------------------------- parameters

    public void SetInteger(string name, int value)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0)
        {
            SetInteger(i, value);
            return;
        }
        _looseInts ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (_controller is not null && !_looseInts.ContainsKey(name)) NoticeUndeclared(name);
        _looseInts[name] = value;
    }

    public int GetInteger(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0) return GetInteger(i);
        if (_looseInts is not null && _looseInts.TryGetValue(name, out int v)) return v;
        if (_looseFloats is not null && _looseFloats.TryGetValue(name, out float f)) return (int)f;
        return 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0)
        {
            SetFloat(i, value);
            return;
        }
        _looseFloats ??= new Dictionary<string, float>(StringComparer.Ordinal);
        if (_controller is not null && !_looseFloats.ContainsKey(name)) NoticeUndeclared(name);
        _looseFloats[name] = value;
    }

    public float GetFloat(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i >= 0) return GetFloat(i);
        if (_looseFloats is not null && _looseFloats.TryGetValue(name, out float f)) return f;
        if (_looseInts is not null && _looseInts.TryGetValue(name, out int v)) return v;
        return 0f;
    }

    /// <summary>Sets a parameter by its index in the controller (<see cref="AnimatorController.IndexOf"/>). A float parameter takes the value as is.</summary>
    public void SetInteger(int index, int value)
    {
        ControllerLayout l = ParameterLayout(index);
        if (l.Kinds[index] == ParameterKind.Int) _ints[index] = value;
        else _floats[index] = value;
    }

    public int GetInteger(int index)
    {
        ControllerLayout l = ParameterLayout(index);
        return l.Kinds[index] == ParameterKind.Int ? _ints[index] : (int)_floats[index];
    }

    /// <summary>Sets a parameter by index. An int parameter takes the value rounded towards zero (logged once).</summary>
    public void SetFloat(int index, float value)
    {
        ControllerLayout l = ParameterLayout(index);
        if (l.Kinds[index] == ParameterKind.Float)
        {
            _floats[index] = value;
            return;
        }
        if (!l.KindNoticed[index] && value != MathF.Truncate(value))
        {
            l.KindNoticed[index] = true;
            Notice("animator kind:" + _controller!.Name + "/" + l.Parameters[index].Name,
                $"animator on '{ObjectName}': parameter '{l.Parameters[index].Name}' of controller '{_controller.Name}' is an int; {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} was cut to {(int)value}");
        }
        _ints[index] = (int)value;
    }

    public float GetFloat(int index)
    {
        ControllerLayout l = ParameterLayout(index);
        return l.Kinds[index] == ParameterKind.Float ? _floats[index] : _ints[index];
    }

    private ControllerLayout ParameterLayout(int index)
    {
        if (_controller is null) throw new InvalidOperationException($"animator on '{ObjectName}' has no controller; parameters by index need one");
        ControllerLayout l = _controller.Layout;
        if (l != _paramLayout) RebuildParameters(l);
        if ((uint)index >= (uint)l.Kinds.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"controller '{_controller.Name}' has {l.Kinds.Length} parameters");
        return l;
    }

    /// <summary>Lays the values out for a new set of parameters, keeping every value already set by name.</summary>
    private void RebuildParameters(ControllerLayout? layout)
    {
        AnimatorParameter[] oldParams = _paramLayout?.Parameters ?? Array.Empty<AnimatorParameter>();
        int[] oldInts = _ints;
        float[] oldFloats = _floats;
        AnimatorParameter[] next = layout?.Parameters ?? Array.Empty<AnimatorParameter>();
        var ints = new int[next.Length];
        var floats = new float[next.Length];
        var kept = new bool[oldParams.Length];
        for (int i = 0; i < next.Length; i++)
        {
            AnimatorParameter p = next[i];
            ints[i] = p.DefaultInt;
            floats[i] = p.DefaultFloat;
            int j = Array.FindIndex(oldParams, o => o.Name == p.Name);
            if (j >= 0)
            {
                kept[j] = true;
                if (oldParams[j].Kind == ParameterKind.Int) Assign(i, oldInts[j]);
                else Assign(i, oldFloats[j]);
            }
            else if (_looseInts is not null && _looseInts.Remove(p.Name, out int li)) Assign(i, li);
            else if (_looseFloats is not null && _looseFloats.Remove(p.Name, out float lf)) Assign(i, lf);

            void Assign(int at, float v)
            {
                if (p.Kind == ParameterKind.Int) ints[at] = (int)v;
                else floats[at] = v;
            }
        }
        // Values of parameters the new controller does not declare stay readable by name.
        for (int j = 0; j < oldParams.Length; j++)
        {
            if (kept[j]) continue;
            if (oldParams[j].Kind == ParameterKind.Int) (_looseInts ??= new(StringComparer.Ordinal))[oldParams[j].Name] = oldInts[j];
            else (_looseFloats ??= new(StringComparer.Ordinal))[oldParams[j].Name] = oldFloats[j];
        }
        _ints = ints;
        _floats = floats;
        _paramLayout = layout;
    }

    private void NoticeUndeclared(string name) =>
        Notice("animator parameter:" + _controller!.Name + "/" + name,
            $"animator on '{ObjectName}': controller '{_controller.Name}' declares no parameter '{name}'; the value is kept but chooses nothing");

    private string ObjectName => GameObject is null ? "(unattached)" : GameObject.Name;

    private void Notice(string key, string line)
    {
        if (GameObject is not null) Engine.Log.NoticeOnce(key, line);
    }

    // ---------------------------------------------------------------- registration

    internal override void Attached()
    {
        Engine.Animation.Add(this);
    }

    internal override void Detached()
    {
        Engine.Animation.Remove(this);
    }

    // ---------------------------------------------------------------- the update

    internal void Tick(float dt)
    {
        AnimatorController? ctl = _controller;
        if (ctl is null || !IsLive) return;
        ControllerLayout layout = ctl.Layout;
        if (layout.StateClips.Length == 0) return;
        if (layout != _paramLayout) RebuildParameters(layout);
        if (layout != _boneLayout || _boneRoot != GameObject) Bind(layout);

        float adt = float.IsFinite(Speed) && Speed > 0f ? dt * Speed : 0f;
        List<AnimatorState> states = ctl.StateList;

        int selected = Select(layout, states);
        if (_state < 0) Enter(layout, states, selected >= 0 ? selected : 0, fade: false);
        else if (selected >= 0 && (selected != _state || (_lastSelected != selected && states[selected].RestartOnReselect)))
            Enter(layout, states, selected, fade: true);
        _lastSelected = selected;

        AnimatorState state = states[_state];
        ClipBinding binding = layout.StateClips[_state];
        AnimationClip clip = binding.Clip;
        float length = clip.Length;
        float advance = adt * state.Speed;
        float from = _time;
        bool fromStart = _startPending;
        _startPending = false;
        _timeInState += adt;

        int wraps = 0;
        float t = from + advance;
        if (length <= 0f) t = 0f;
        else if (state.Loops)
        {
            if (t >= length)
            {
                float over = t - length;
                float passes = MathF.Floor(over / length);
                t = over - passes * length;
                if (t >= length) { t -= length; passes += 1f; }
                if (t < 0f || t >= length) t = over % length;
                // Events fire for a bounded number of passes; an absurd speed must not overflow the count.
                wraps = 1 + (int)MathF.Min(passes, MaxPassesPerUpdate);
            }
        }
        else if (t >= length)
        {
            t = length;
            _finished = true;
        }
        _time = t;
        _played = state.Loops || length <= 0f ? _played + advance : MathF.Min(_played + advance, length);

        int epoch = _epoch;
        ApplyPose(binding, adt);
        if (_epoch != epoch || !IsLive) return;
        if (clip.EventCount > 0) FireEvents(clip, from, t, wraps, fromStart, epoch);
    }

    /// <summary>The first state whose conditions all hold, or -1.</summary>
    private int Select(ControllerLayout layout, List<AnimatorState> states)
    {
        ParameterKind[] kinds = layout.Kinds;
        for (int s = 0; s < states.Count; s++)
        {
            AnimatorCondition[] conds = states[s].ConditionArray;
            bool all = true;
            for (int c = 0; c < conds.Length; c++)
            {
                int p = conds[c].Parameter;
                float v = kinds[p] == ParameterKind.Int ? _ints[p] : _floats[p];
                if (!conds[c].Holds(v)) { all = false; break; }
            }
            if (all) return s;
        }
        return -1;
    }

    private void Enter(ControllerLayout layout, List<AnimatorState> states, int next, bool fade)
    {
        ClipBinding incoming = layout.StateClips[next];
        if (_state >= 0)
        {
            ClipBinding leaving = layout.StateClips[_state];
            RestActive(leaving, incoming);
            float blend = states[next].BlendTime;
            if (fade && blend > 0f)
            {
                Snapshot();
                if (_fading) _fromClip = null;
                else
                {
                    _fromClip = leaving;
                    _fromTime = _time;
                    _fromSpeed = states[_state].Speed;
                    _fromLoop = states[_state].Loops;
                }
                _fading = true;
                _fadeElapsed = 0f;
                _fadeDuration = blend;
            }
            else
            {
                _fading = false;
                _fromClip = null;
            }
        }
        _state = next;
        _time = 0f;
        _played = 0f;
        _timeInState = 0f;
        _startPending = true;
        _finished = false;
        _epoch++;
    }

    /// <summary>Objects the leaving clip switched and the incoming one does not go back to their rest state (a fist's collider goes off when a strike is cut short).</summary>
    private void RestActive(ClipBinding leaving, ClipBinding incoming)
    {
        if (leaving == incoming) return;
        for (int k = 0; k < leaving.Active.Length; k++)
        {
            int slot = leaving.ActiveSlot[k];
            if (incoming.SlotActive[slot] >= 0) continue;
            Transform? tr = _bones[slot];
            if (tr is null || tr.GameObject.Destroyed) continue;
            tr.GameObject.SetActive(leaving.Active[k].Rest);
        }
    }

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
            _fadeElapsed += adt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _fading = false;
                _fromClip = null;
            }
            else
            {
                fading = true;
                w = _fadeElapsed / _fadeDuration;
                from = _fromClip;
                if (from is not null) AdvanceFrom(from.Clip.Length, adt);
            }
        }

        float t = _time;
        float ft = _fromTime;
        BoneTrack[] tracks = binding.Bones;
        int[] slots = binding.BoneSlot;
        for (int k = 0; k < tracks.Length; k++)
        {
            int slot = slots[k];
            Transform? tr = _bones[slot];
            if (tr is null || tr.GameObject.Destroyed) continue;
            BoneTrack track = tracks[k];
            BoneTrack? other = null;
            if (from is not null)
            {
                int fk = from.SlotBone[slot];
                if (fk >= 0) other = from.Bones[fk];
            }

            if (track.HasPosition)
            {
                Vector3 p = track.PositionCurve.Sample(t);
                if (fading)
                {
                    Vector3 a = other is not null && other.HasPosition ? other.PositionCurve.Sample(ft) : _snapPosition[slot];
                    p = Vector3.Lerp(a, p, w);
                }
                if (tr.LocalPosition != p) tr.LocalPosition = p;
            }
            if (track.HasRotation)
            {
                Quaternion q = track.RotationCurve.Sample(t);
                if (fading)
                {
                    Quaternion a = other is not null && other.HasRotation ? other.RotationCurve.Sample(ft) : _snapRotation[slot];
                    q = Quaternion.Slerp(a, q, w);
                }
                q = Quaternion.Normalize(q);
                if (tr.LocalRotation != q) tr.LocalRotation = q;
            }
            if (track.HasScale)
            {
                Vector3 s = track.ScaleCurve.Sample(t);
                if (fading)
                {
                    Vector3 a = other is not null && other.HasScale ? other.ScaleCurve.Sample(ft) : _snapScale[slot];
                    s = Vector3.Lerp(a, s, w);
                }
                if (tr.LocalScale != s) tr.LocalScale = s;
            }
        }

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
                if (_epoch != epoch) return;
            }
        }
    }

    private void AdvanceFrom(float length, float adt)
    {
        if (length <= 0f)
        {
            _fromTime = 0f;
            return;
        }
        float t = _fromTime + adt * _fromSpeed;
        if (_fromLoop)
        {
            if (t >= length) t %= length;
        }
        else if (t > length) t = length;
        _fromTime = t;
    }

    /// <summary>
    /// Fires the events the playhead passed on its way from <paramref name="from"/> to <paramref name="to"/>,
    /// wrapping <paramref name="wraps"/> times: each event once per pass it lies in, an event exactly at the
    /// start of a pass when that pass begins. Stops if an event changes the state, the controller or the
    /// object's active state.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to, int wraps, bool fromStart, int epoch)
    {
        float length = clip.Length;
        if (wraps == 0)
        {
            FireSpan(clip, from, to, fromStart, epoch);
            return;
        }
        if (!FireSpan(clip, from, length, fromStart, epoch)) return;
        int full = Math.Min(wraps - 1, MaxPassesPerUpdate - 1);
        for (int i = 0; i < full; i++)
            if (!FireSpan(clip, 0f, length, true, epoch)) return;
        FireSpan(clip, 0f, to, true, epoch);
    }

    private bool FireSpan(AnimationClip clip, float lo, float hi, bool includeLo, int epoch)
    {
        AnimationEvent[] events = clip.EventArray;
        int n = clip.EventCount;
        for (int i = 0; i < n; i++)
        {
            float at = events[i].Time;
            if (at < lo || (at == lo && !includeLo)) continue;
            if (at > hi) break;
            if (!Fire(clip, events[i].Method, epoch)) return false;
        }
        return true;
    }

    /// <summary>Calls the event's method on every live component of the object that has it.</summary>
    private bool Fire(AnimationClip clip, string method, int epoch)
    {
        GameObject go = GameObject;
        GameEngine engine = go.Engine;
        AnimationSystem system = engine.Animation;
        IReadOnlyList<Component> components = go.Components;
        bool found = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Removed || c is Animator) continue;
            Action<Component>? call = system.Resolve(c.GetType(), method);
            if (call is null) continue;
            found = true;
            // A component whose creation step has not run yet (added this frame) is not called.
            if (!c.Enabled || !c.Created) continue;
            engine.Guard(c, "animation event", call, c);
            if (_epoch != epoch || !IsLive) return false;
        }
        if (!found) system.MissingMethod(clip, method, go);
        return true;
    }

    // ---------------------------------------------------------------- binding

    private void Bind(ControllerLayout layout)
    {
        GameObject root = GameObject;
        string[] paths = layout.Paths;
        if (_bones.Length != paths.Length)
        {
            _bones = new Transform?[paths.Length];
            _snapPosition = new Vector3[paths.Length];
            _snapRotation = new Quaternion[paths.Length];
            _snapScale = new Vector3[paths.Length];
        }
        List<string>? missing = null;
        for (int i = 0; i < paths.Length; i++)
        {
            GameObject? bone = Resolve(root, paths[i]);
            _bones[i] = bone?.Transform;
            if (bone is null) (missing ??= new List<string>()).Add(paths[i]);
        }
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
            for (int i = 0; i < children.Count; i++)
                if (children[i].Name == part) { next = children[i]; break; }
            if (next is null) return null;
            at = next;
        }
        return at;
    }
}
