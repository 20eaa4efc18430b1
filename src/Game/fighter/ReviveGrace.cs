using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A revived fighter gets a moment to act: for <see cref="seconds"/> of running time after a revival no blow
/// takes its life, and every enemy within striking reach steps back to <see cref="distance"/>, so the
/// player comes back to a fighter standing clear, not to a crowd already swinging at the spot where it
/// stands up. Without it, the enemies left standing over the fallen fighter went on striking on the
/// revival's first frame and a fresh life bar lost two fifths of itself in half a second.
/// </summary>
[SavedAs("revive_grace")]
public class ReviveGrace : Component
{
    /// <summary>Seconds of the grace after each revival.</summary>
    public float seconds = 1.5f;
    /// <summary>How far the enemies step back to: just beyond the reach at which they strike, 2.1 units.</summary>
    public float distance = 2.4f;
    /// <summary>How fast they step back, units per second.</summary>
    public float speed = 8f;

    /// <summary>Seconds of grace left; while above 0 the fighter's hit zones take no life.</summary>
    public static float left;

    private bool _reviving;
    private readonly List<GameObject> _enemies = new(16);

    protected override void OnCreate() => left = 0f;

    protected override void OnFrame()
    {
        // The grace starts when the revival's request is over and the match runs again.
        if (gameOn.reset_A) _reviving = true;
        else if (_reviving && gameOn.Running)
        {
            _reviving = false;
            left = seconds;
        }
        if (left <= 0f || !gameOn.Running) return;
        left -= Time.FrameTime;
        Vector3 me = Transform.Position;
        _enemies.Clear();
        Engine.FindAllWithTag("Enemy", _enemies);
        float step = speed * Time.FrameTime;
        foreach (GameObject e in _enemies)
        {
            if (e.DestroyPending) continue;
            Vector3 at = e.Transform.Position;
            float dz = at.Z - me.Z;
            float gap = MathF.Abs(dz);
            if (gap >= distance) continue;
            float away = dz >= 0f ? 1f : -1f;
            e.Transform.Position = new Vector3(at.X, at.Y, at.Z + away * MathF.Min(step, distance - gap));
        }
    }
}
