using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The run clock of a track: game time of the running match from the start to the finish (a pause and the
/// second-chance offer stop it), shown on the HUD to the hundredth. It notes the time at each checkpoint
/// the rider passes, and when the finish is crossed it saves the time as the level's best if it is one,
/// keeps the ghost of a new best, and writes the win panel's line.
/// </summary>
public class RunClock : Component
{
    public GameObject? rider;
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>Distances along the track of the checkpoints, in order.</summary>
    public float[] checkpoints = Array.Empty<float>();
    public string track = "";
    /// <summary>Where the finish line is along the track: a win with the rider short of it is the rival's.</summary>
    public float finish = float.MaxValue;
    /// <summary>The HUD clock in two parts side by side, so that its text is never built anew: to the second
    /// ("0:18.", right-aligned) and the hundredths ("42", left-aligned from where the first ends).</summary>
    public UiText? txt;
    public UiText? hundredths;
    /// <summary>The win panel's lines: the news ("NEW BEST −1.37") and the time against the best.</summary>
    public UiText? news;
    public UiText? times;
    /// <summary>Shown on the win panel only after a new best: RACE THE GHOST.</summary>
    public GameObject? again;
    public GhostRecorder? recorder;
    public GhostRider? ghost;

    public int level;
    /// <summary>The clock, in seconds of game time.</summary>
    public float time;
    public bool finished;
    /// <summary>The best before this run (0: none), and whether this run beat it.</summary>
    public float bestBefore;
    public bool newBest;
    /// <summary>The rider itself crossed the line.</summary>
    public bool completed;
    /// <summary>The clock when each checkpoint was passed; NaN while it lies ahead.</summary>
    public float[] passed = Array.Empty<float>();
    public int next;
    private int _shown = -1;
    // The running clock changes its text every frame: its two parts are made as the scene loads (three minutes'
    // worth of seconds; a longer run makes each further second once), so a run allocates nothing for it.
    private readonly string[] _hundredths = new string[100];
    private readonly string?[] _seconds = new string?[180];

    protected override void OnCreate()
    {
        for (int i = 0; i < _hundredths.Length; i++) _hundredths[i] = RunTimes.HundredthsOf(i);
        for (int i = 0; i < _seconds.Length; i++) _seconds[i] = RunTimes.SecondsOf(i * 100);
        level = RunTimes.LevelOf(Engine.Store);
        bestBefore = RunTimes.Best(Engine.Store, track, level);
        passed = new float[checkpoints.Length];
        Array.Fill(passed, float.NaN);
        if (again is not null) again.SetActive(false);
    }

    /// <summary>How far along the track the rider is.</summary>
    public float Along => rider is null ? 0f : Vector3.Dot(rider.Transform.Position, along);

    protected override void OnFrame()
    {
        if (!finished && gameOn.gameWin && gameOn.gameStart) Finish();
        else if (!finished && gameOn.Running)
        {
            time += Time.FrameTime;
            float at = Along;
            while (next < checkpoints.Length && at >= checkpoints[next])
            {
                passed[next] = time;
                ghost?.Passed(next, time);
                next++;
            }
            recorder?.Sample(time);
            ghost?.Show(time);
        }
        int h = RunTimes.Hundredths(time);
        if (h != _shown)
        {
            _shown = h;
            int whole = h / 100;
            if (txt is not null) txt.Text = whole < _seconds.Length ? _seconds[whole] ?? RunTimes.SecondsOf(h) : RunTimes.SecondsOf(h);
            if (hundredths is not null) hundredths.Text = _hundredths[h % 100];
        }
    }

    private void Finish()
    {
        finished = true;
        int now = RunTimes.Hundredths(time), before = RunTimes.Hundredths(bestBefore);
        // The rival's win ends the race too, with the rider short of the line: no time of the rider's.
        completed = Along >= finish;
        newBest = completed && time > 0f && (bestBefore <= 0f || time < bestBefore);
        if (completed) ghost?.Finished(time);
        if (newBest)
        {
            Engine.Store.SetFloat(SavedKeys.BestTime(track, level), time);
            recorder?.Keep(time, passed);
        }
        if (!completed)
        {
            if (news is not null) news.Text = "";
            if (times is not null) times.Text = bestBefore > 0f ? "BEST " + RunTimes.ClockOf(before) : "";
            return;
        }
        if (news is not null)
        {
            if (newBest) news.Text = bestBefore > 0f ? "NEW BEST " + RunTimes.Delta(now - before) : "NEW BEST";
            else news.Text = now == before ? "LEVEL WITH YOUR BEST" : RunTimes.Delta(now - before) + " OFF YOUR BEST";
            news.Color = newBest ? UiColors.Ahead : UiColors.Behind;
        }
        if (times is not null)
            times.Text = "TIME " + RunTimes.ClockOf(now) + "   BEST " + RunTimes.ClockOf(newBest ? now : before);
        if (again is not null && newBest && (ghost?.allowed ?? false)) again.SetActive(true);
    }
}
