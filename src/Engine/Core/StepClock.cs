namespace BrawlLine.Engine;

/// <summary>
/// The game's clock against the display's: the game steps in fixed sixtieths of a second, whatever the
/// display's rate, so every rule that counts frames counts steps of the same length. Each frame shown adds
/// its time; as many steps run as that time has built up (up to <see cref="MaxSteps"/>: a longer stall
/// slows the game instead of running a burst of steps), and what is left over says how far the frame
/// shown is between the last step and the next (<see cref="Blend"/>), for drawing moving things there.
/// </summary>
public sealed class StepClock
{
    /// <summary>The game's step: one frame of every frame-counted rule.</summary>
    public const float Step = 1f / 60f;

    /// <summary>Steps one frame shown may run: 0.1 s of game. A frame that took longer loses the rest.</summary>
    public const int MaxSteps = 6;

    private const double StepSeconds = 1.0 / 60.0;

    // A display time that is a sixtieth written to a few places (0.016667, 0.0069444 x 1440) comes a hair
    // short or long of whole steps; a step is due once this close to it, so such a run ends on the same step.
    private const double Slack = 1e-4;

    private double _backlog;

    /// <summary>Steps run since the clock started.</summary>
    public long Steps { get; private set; }

    /// <summary>Game seconds dropped because a frame shown took longer than <see cref="MaxSteps"/> steps.</summary>
    public double Dropped { get; private set; }

    /// <summary>How far past the last step the frame shown is, 0 to 1 of a step.</summary>
    public float Blend => (float)Math.Clamp(_backlog / StepSeconds, 0.0, 1.0);

    /// <summary>Starts again from no time built up (a new run, a window that was held).</summary>
    public void Reset() => _backlog = 0;

    /// <summary>A frame of <paramref name="displaySeconds"/> was shown: the number of game steps to run now.</summary>
    public int Advance(double displaySeconds)
    {
        if (!double.IsFinite(displaySeconds) || displaySeconds < 0) displaySeconds = 0;
        _backlog += displaySeconds;
        int n = 0;
        while (_backlog >= StepSeconds - Slack)
        {
            if (n == MaxSteps)
            {
                Dropped += _backlog;
                _backlog = 0;
                break;
            }
            _backlog -= StepSeconds;
            n++;
        }
        Steps += n;
        return n;
    }
}
