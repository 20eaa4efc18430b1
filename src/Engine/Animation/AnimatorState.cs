using System.Numerics;

namespace BrawlLine.Engine;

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
