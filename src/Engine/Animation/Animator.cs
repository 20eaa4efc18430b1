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
public sealed partial class Animator : Component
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
    // Per bone, the two turns a fade last blended between and their arc: a fade between two held turns (most
    // bones, most fades) blends between the same pair every frame, and the arc is only worked out once.
    private FadeArc[] _fadeArcs = Array.Empty<FadeArc>();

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

    // ---------------------------------------------------------------- registration

    internal override void Attached()
    {
        Engine.Animation.Add(this);
    }

    internal override void Detached()
    {
        Engine.Animation.Remove(this);
    }
}
