using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// An obstacle piece that travels along its own -z axis while the match runs, expires once it is past
/// z = -110, and shows its second look once the level bar is full. While the match is not running it
/// stands still and keeps its look.
/// </summary>
public class bro_move : Component
{
    /// <summary>Travel speed in units per second along own -z.</summary>
    public float speed = 10f;

    /// <summary>The two looks: 0 while the level bar is filling, 1 once it is full.</summary>
    public GameObject[] obs = Array.Empty<GameObject>();

    internal const float ExpiryZ = -110f;

    protected override void OnFrame()
    {
        if (gameOn.Running)
        {
            Transform.Translate(new Vector3(0f, 0f, -(speed * Time.FrameTime)));
            TrackPieces.ExpireAndSwap(this, obs);
        }
        else TrackPieces.Hold(this);
    }
}
