using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;

namespace BrawlLine.Game;

/// <summary>
/// Records the rider's run for its ghost: at every running frame the run clock and the pose of the rider's
/// root and bones. The bones take their pose from the animation, which runs after the frame steps, so each
/// frame's bones are read at the next frame (the root, moved by the physics and the rider's own step, is
/// read at once). <see cref="Keep"/> puts a finished run on the shelf.
/// </summary>
public class GhostRecorder : Component
{
    public GameObject? rider;
    public string track = "";

    public GhostRun? run;
    private Transform?[] _parts = Array.Empty<Transform?>();
    private bool _bonesDue;

    protected override void OnCreate()
    {
        if (rider is null) return;
        string[] parts = GhostParts.Of(rider);
        _parts = GhostParts.Resolve(rider, parts);
        run = new GhostRun(GameVersion.Current, track, RunTimes.LevelOf(Engine.Store), GhostParts.Layout(Engine), parts, 2048);
    }

    /// <summary>Called by the run clock in every running frame, with the clock after this frame.</summary>
    public void Sample(float clock)
    {
        if (run is null) return;
        TakeBones();
        int f = run.AddFrame(clock);
        TakeRoot(f);
        _bonesDue = true;
    }

    /// <summary>Reads the rider's root into frame <paramref name="frame"/> and its bones into the frame before (what a
    /// running frame's sample costs, without adding a frame).</summary>
    public void Take(int frame)
    {
        if (run is null || frame < 0 || frame >= run.FrameCount) return;
        TakeRoot(frame);
        if (frame > 0) TakeBones(frame - 1);
    }

    private void TakeRoot(int f)
    {
        if (_parts.Length > 0 && _parts[0] is { } root) run!.Set(f, 0, root.Position, root.Rotation);
    }

    /// <summary>Each frame: the bones the last recorded frame's animation left.</summary>
    protected override void OnFrame() => TakeBones();

    private void TakeBones()
    {
        if (!_bonesDue || run is null || run.FrameCount == 0) return;
        _bonesDue = false;
        TakeBones(run.FrameCount - 1);
    }

    private void TakeBones(int f)
    {
        for (int i = 1; i < _parts.Length; i++)
            if (_parts[i] is { } t) run!.Set(f, i, t.LocalPosition, t.LocalRotation);
    }

    /// <summary>The run finished in <paramref name="time"/> as the level's new best: it becomes the level's ghost.</summary>
    public void Keep(float time, float[] checkpoints)
    {
        if (run is null || run.FrameCount == 0) return;
        run.Time = time;
        run.Checkpoints = (float[])checkpoints.Clone();
        Engine.Ghosts.Write(RunTimes.GhostName(track, run.Level), run.ToBytes());
    }
}
