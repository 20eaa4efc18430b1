using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The rider's upper body stops being solid while it slides, so that it passes under a bar that would
/// catch it sitting up.
/// </summary>
public class RiderDuck : Component
{
    public Collider? torso;

    protected override void OnFrame()
    {
        if (torso is null) return;
        bool ducked = GetComponent<playerrun>()?.slide ?? GetComponent<enemyrun>()?.slide ?? false;
        if (torso.Enabled == ducked) torso.Enabled = !ducked;
    }
}
