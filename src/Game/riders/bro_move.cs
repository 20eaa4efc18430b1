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

/// <summary>The shared steps of the two obstacle pieces.</summary>
internal static class TrackPieces
{
    public static void ExpireAndSwap(Component piece, GameObject[] obs)
    {
        if (piece.Transform.Position.Z < bro_move.ExpiryZ) piece.Destroy(piece.GameObject);
        bool full = levelbar.levbar >= 1f;
        if (obs.Length > 0) obs[0]?.SetActive(!full);
        if (obs.Length > 1) obs[1]?.SetActive(full);
    }

    public static void Hold(Component piece)
    {
        if (piece.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
    }
}
