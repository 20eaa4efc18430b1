using System.Numerics;

namespace BrawlLine.Engine;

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
