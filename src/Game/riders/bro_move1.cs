using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>An obstacle piece that does not move by itself but swaps its look and expires like <see cref="bro_move"/>.</summary>
public class bro_move1 : Component
{
    /// <summary>Not read: the piece moves only if something else moves it.</summary>
    public float speed = 10f;

    public GameObject[] obs = Array.Empty<GameObject>();

    protected override void OnFrame()
    {
        if (gameOn.Running) TrackPieces.ExpireAndSwap(this, obs);
        else TrackPieces.Hold(this);
    }
}
