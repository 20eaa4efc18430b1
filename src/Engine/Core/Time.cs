namespace BrawlLine.Engine;

/// <summary>
/// The clock as components see it. Frame time is the real (or fixed, headless) frame duration,
/// clamped after a stall, times the time scale; game time adds the scaled frame times up.
/// </summary>
public sealed class Time
{
    /// <summary>Physics advances in steps of this much scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A frame that took longer than this (a stall, a debugger stop) counts as this long.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Seconds since the previous frame, before the time scale (still clamped).</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public float GameTime { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public float RealTime { get; private set; }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void BeginFrame(float unscaledSeconds)
    {
        if (!float.IsFinite(unscaledSeconds) || unscaledSeconds < 0f) unscaledSeconds = 0f;
        UnscaledFrameTime = MathF.Min(unscaledSeconds, MaxFrameTime);
        FrameTime = UnscaledFrameTime * _timeScale;
        GameTime += FrameTime;
        RealTime += UnscaledFrameTime;
        FrameCount++;
    }
}
