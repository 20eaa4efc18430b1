using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The thump of a race rider coming back down on the track: played on the first frame on the ground after
/// a jump (a bump of a frame or two off the ground is not a landing). The skater has its own.
/// </summary>
public class RideLand : Component
{
    public AudioSource? aud;
    public string clip = "sound/land";

    private bool _wasGround = true;
    private int _air;

    protected override void OnCreate()
    {
        if (aud is not null) aud.Clip = Audio.Load(clip);
    }

    protected override void OnFrame()
    {
        if (!gameOn.Running)
        {
            _wasGround = true;
            _air = 0;
            return;
        }
        bool ground = GetComponent<playerrun>()?.gro ?? GetComponent<enemyrun>()?.gro ?? true;
        _air = ground ? 0 : _air + 1;
        if (ground && !_wasGround) aud?.Play();
        _wasGround = ground || _air < 8;
    }
}
