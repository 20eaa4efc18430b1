
namespace BrawlLine.Engine;

// Playback: each update chooses the state, fades, advances the clip and fires the events it passed.
public sealed partial class Animator
{
    internal void Tick(float dt)
    {
        AnimatorController? ctl = _controller;
        if (ctl is null || !IsLive) return;
        ControllerLayout layout = ctl.Layout;
        if (layout.StateClips.Length == 0) return;
        if (layout != _paramLayout) RebuildParameters(layout);
        if (layout != _boneLayout || _boneRoot != GameObject) Bind(layout);
        if (layout != _eventsLayout || GameObject.Components.Count != _eventsComponents) LookUpEvents(layout);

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

    private ControllerLayout? _eventsLayout;
    private int _eventsComponents = -1;

    /// <summary>
    /// Looks up, before the first update, the method every event of every clip calls on each component of the
    /// object: the look-up of a pair met for the first time builds its call, and that belongs to the scene's
    /// start, not to the frame a rare event (a fall, a last blow) first fires in.
    /// </summary>
    private void LookUpEvents(ControllerLayout layout)
    {
        _eventsLayout = layout;
        IReadOnlyList<Component> components = GameObject.Components;
        _eventsComponents = components.Count;
        AnimationSystem system = GameObject.Engine.Animation;
        foreach (ClipBinding binding in layout.StateClips)
        {
            foreach (AnimationEvent e in binding.Clip.Events)
            {
                for (int i = 0; i < components.Count; i++)
                    if (!components[i].Removed && components[i] is not Animator) system.Resolve(components[i].GetType(), e.Method);
            }
        }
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
}
