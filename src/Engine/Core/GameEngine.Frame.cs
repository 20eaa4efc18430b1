using System.Diagnostics;

namespace BrawlLine.Engine;

// The frame, in the order the class summary gives.
public sealed partial class GameEngine
{
    private float _physicsBacklog;

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    public void Frame(float seconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        // A full-screen ad holds the game where it is: no time passes and no step runs until it closes.
        bool held = Ads.HoldFrame(seconds);
        long held0 = Stopwatch.GetTimestamp();
        if (held)
        {
            LastFrame = new FrameStats(held0 - t0, 0, 0, 0, 0, 0, held0 - t0);
            return;
        }
        Time.BeginFrame(seconds);
        Input.BeginFrame();
        long a0 = Stopwatch.GetTimestamp();
        bool adTookPress = Ads.Update(Time.UnscaledFrameTime);
        long apart = Stopwatch.GetTimestamp() - a0 + (held0 - t0);

        if (_pendingCreate.Count > 0 && (_activeDirty || HasUncreated())) FlushCreation();

        PointerPhase(adTookPress);

        long t1 = Stopwatch.GetTimestamp();
        _physicsBacklog += Time.FrameTime;
        int steps = 0;
        while (_physicsBacklog >= Time.FixedStep - 1e-6f)
        {
            if (steps == Options.MaxPhysicsStepsPerFrame)
            {
                _physicsBacklog = 0f;
                break;
            }
            Physics.Step(Time.FixedStep);
            _physicsBacklog -= Time.FixedStep;
            steps++;
        }

        if (_pendingCreate.Count > 0 && (_activeDirty || HasUncreated())) FlushCreation();

        long t2 = Stopwatch.GetTimestamp();
        int count = _stepped.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _stepped[i];
            if (!c.Created || !c.IsLive) continue;
            long c0 = c.TimedApart ? Stopwatch.GetTimestamp() : 0;
            if (Options.CatchComponentErrors)
            {
                try { c.OnFrame(); }
                catch (Exception e) { Fault(c, "frame step", e); }
            }
            else c.OnFrame();
            if (c0 != 0) apart += Stopwatch.GetTimestamp() - c0;
        }

        // What a frame step switched on (the next panel of a match) is created before the frame is shown, so
        // it is never drawn as it was built, only as its creation step leaves it.
        if (_pendingCreate.Count > 0 && (_activeDirty || HasUncreated())) FlushCreation();

        long t3 = Stopwatch.GetTimestamp();
        Animation.Update(Time.FrameTime);
        long t4 = Stopwatch.GetTimestamp();
        Audio.Update(Time.UnscaledFrameTime);

        if (_destroyQueue.Count > 0) RunDestructions();

        Store.CommitFrame();
        long t5 = Stopwatch.GetTimestamp();
        LastFrame = new FrameStats(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, steps, apart);

        if (_pendingSceneIndex >= 0) LoadSceneNow(_pendingSceneIndex);
    }

    private bool HasUncreated()
    {
        for (int i = 0; i < _pendingCreate.Count; i++)
            if (!_pendingCreate[i].Created && _pendingCreate[i].IsLive) return true;
        return false;
    }
}
