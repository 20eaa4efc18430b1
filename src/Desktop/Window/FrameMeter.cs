using System.Globalization;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The F3 figures: frames drawn a second, game steps run a second and the time of one frame, all taken from
/// the same last second of frames, so they always agree (1000 / FPS = ms). The time is the whole frame as the
/// player sees it, the wait for the screen included. The game steps 60 times a second whatever the drawing
/// does: fewer steps than that means the machine could not keep up and the game ran slow.
/// </summary>
internal sealed class FrameMeter
{
    /// <summary>How far back the figures look.</summary>
    public const float WindowSeconds = 1f;

    private readonly Queue<(float seconds, int steps)> _frames = new();
    private float _sum;
    private int _steps;

    /// <summary>Counts one frame that took <paramref name="seconds"/> and ran <paramref name="steps"/> game steps.</summary>
    public void Add(float seconds, int steps = 1)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return;
        _frames.Enqueue((seconds, steps));
        _sum += seconds;
        _steps += steps;
        while (_frames.Count > 1 && _sum - _frames.Peek().seconds >= WindowSeconds)
        {
            (float s, int n) = _frames.Dequeue();
            _sum -= s;
            _steps -= n;
        }
    }

    public float FramesPerSecond => _frames.Count == 0 ? 0f : _frames.Count / _sum;
    public float StepsPerSecond => _frames.Count == 0 ? 0f : _steps / _sum;
    public float FrameMilliseconds => _frames.Count == 0 ? 0f : _sum * 1000f / _frames.Count;

    /// <summary>The overlay's line, such as "144 FPS · 60 steps/s · 6.9 ms a frame".</summary>
    public string Text() => string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} FPS · {StepsPerSecond:0} steps/s · {FrameMilliseconds:0.0} ms a frame");
}
