namespace BrawlLine.Engine;

/// <summary>
/// The clock as components see it. Frame time is the real (or fixed, headless) frame duration,
/// clamped after a stall, times the time scale; game time adds the scaled frame times up.
/// </summary>
/// <remarks>
/// The game keeps two kinds of timer, on purpose. Timers in seconds add <see cref="FrameTime"/> (the attack's
/// half second, the hurt's 0.2 s, the five-second second-chance offer, one enemy per 0.1 s from the spawner)
/// and so follow the clock, time scale included. Frame counters add 1 per frame step whatever the frame
/// time or the time scale (slow motion lasts 100 frames, the paused clock stops on the 8th paused frame, the
/// resume window and a power move last 50 frames, the win comes on the 150th quiet frame, a knock-back lasts
/// 9 frames, the fighter's attack drifts for 19), and one-shot actions hang on their exact values (== 1, == 8, == 150).
/// Headless runs use a fixed frame time, 1/60 s unless told otherwise, so both kinds agree there. The window
/// aims at 60 frames per second but passes the frame time it measures. Below 60 frames per second a frame
/// counter takes longer in real time (at 30 the 100 frames of slow motion last 3.3 s instead of 1.7 s and a
/// power move 1.7 s instead of 0.8 s), and a move that counts frames but steps by speed times frame time
/// covers more ground (a knock-back at 30 goes twice as far); timers in seconds and walking are unchanged.
/// Physics steps in <see cref="FixedStep"/> slices of game time at any rate. Below 10 frames per
/// second a frame counts as <see cref="MaxFrameTime"/>, so the game's clock then runs slower than real time.
/// </remarks>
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
