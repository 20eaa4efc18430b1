using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A rider that rides into a crate or a bar instead of over or under it crashes: its life is gone, which
/// opens the second-chance offer as running out of life does (a revival brings the saved life back).
/// </summary>
public class RiderCrash : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!gameOn.Running) return;
        string tag = collision.GameObject.Tag;
        if (tag != RiderPoses.BlockA && tag != RiderPoses.BlockB) return;
        gameOn.life = 0f;
    }
}
