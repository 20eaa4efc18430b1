using BrawlLine.Desktop.Headless;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The game steps at a fixed 60 a second whatever the display's rate.</summary>
[Collection(GameCollection.Name)]
public sealed class GameClockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlline-clock-" + Guid.NewGuid().ToString("N"));

    public GameClockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Ten seconds of a fight: the start, walking in, blows, a jump and a block, a dump on the way.</summary>
    private const string Fight = """
        0 store.float life 0.5
        0 store.int 1Sublevel 3
        0 load Game
        3 click start_button
        40 axis joy_x 1
        160 axis joy_x 0
        170 button.down punch
        172 button.up punch
        200 button.down kick
        203 button.up kick
        260 button.down jump
        262 button.up jump
        300 dump
        330 button.down block
        380 button.up block
        420 axis joy_x -1
        470 axis joy_x 0
        500 button.down punch
        502 button.up punch
        """;

    private string Run(long frames, float dt, string script = Fight)
    {
        string file = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions("Home", frames, 7, Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N")), dt, file),
            output, error, new Log { Console = false });
        Assert.True(code == 0, error.ToString());
        return output.ToString();
    }

    [Theory]
    [InlineData(30)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(240)]
    [Guards("a display faster or slower than 60 Hz ran every frame-counted rule at its own rate")]
    public void TenSecondsOfAFightEndTheSameAtAnyDisplayRate(int hz)
    {
        string sixty = Run(600, 1f / 60f);
        string other = Run(10L * hz, 1f / hz);
        Assert.Contains("\"frame\":600", sixty);
        Assert.Equal(sixty, other);
    }

    [Fact]
    public void SixtiethsWrittenToAFewPlacesEndOnTheSameStep()
    {
        // 600 frames of 0.016667 s and 1440 of 0.0069444 s: both ten seconds give or take a tenth of a millisecond.
        Assert.Equal(Run(600, 0.016667f), Run(1440, 0.0069444f));
    }

    [Theory]
    [InlineData(0.1, 6)]
    [InlineData(1.0 / 30, 2)]
    [InlineData(0.004, 0)]
    public void AFrameShownRunsTheStepsItsTimeHolds(double seconds, int steps) =>
        Assert.Equal(steps, new StepClock().Advance(seconds));

    [Fact]
    public void FramesFasterThanTheStepRunOneEveryFewFramesAndBlendBetween()
    {
        var clock = new StepClock();
        int[] steps = Enumerable.Range(0, 12).Select(_ => clock.Advance(1.0 / 144)).ToArray();
        // 12 frames at 144 Hz are 5 steps at 60 (1/12 s), never two in one frame.
        Assert.Equal(5, steps.Sum());
        Assert.All(steps, n => Assert.InRange(n, 0, 1));
        Assert.InRange(clock.Blend, 0f, 1f);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(3.0)]
    [Guards("a stall made the game run dozens of steps at once to catch up")]
    public void AStallBeyondTheBoundSlowsTheGameInsteadOfCatchingUp(double stall)
    {
        var clock = new StepClock();
        Assert.Equal(StepClock.MaxSteps, clock.Advance(stall));
        Assert.True(clock.Dropped > 0);
        // The next ordinary frame runs one step again: nothing of the stall is owed.
        Assert.Equal(1, clock.Advance(1.0 / 60));
    }
}
