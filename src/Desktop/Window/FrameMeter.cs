using System.Globalization;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The F3 figures: frames a second and the time of one frame, both taken from the same last second of
/// frames, so they always agree (1000 / FPS = ms). The time is the whole frame as the player sees it, the
/// wait for the screen included.
/// </summary>
internal sealed class FrameMeter
{
    /// <summary>How far back the figures look.</summary>
    public const float WindowSeconds = 1f;

    private readonly Queue<float> _frames = new();
    private float _sum;

    /// <summary>Counts one frame that took <paramref name="seconds"/>.</summary>
    public void Add(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return;
        _frames.Enqueue(seconds);
        _sum += seconds;
        while (_frames.Count > 1 && _sum - _frames.Peek() >= WindowSeconds) _sum -= _frames.Dequeue();
    }

    public float FramesPerSecond => _frames.Count == 0 ? 0f : _frames.Count / _sum;
    public float FrameMilliseconds => _frames.Count == 0 ? 0f : _sum * 1000f / _frames.Count;

    /// <summary>The overlay's line, such as "40 FPS · 25.0 ms a frame".</summary>
    public string Text() => string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} FPS · {FrameMilliseconds:0.0} ms a frame");
}
