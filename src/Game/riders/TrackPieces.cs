/*
 * Obstacle pieces call ExpireAndSwap each frame while the match runs, and Hold otherwise.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The shared steps of the two obstacle pieces.</summary>
internal static class TrackPieces
{
    public static void ExpireAndSwap(Component piece, GameObject[] obs)
    {
        if (piece.Transform.Position.Z < bro_move.ExpiryZ) piece.Destroy(piece.GameObject);
        bool full = levelbar.levbar >= 1f;
        // At a levbar of 0.99 obs[0] shows, at 1 obs[1]; missing or null looks are skipped.
        if (obs.Length > 0) obs[0]?.SetActive(!full);
        if (obs.Length > 1) obs[1]?.SetActive(full);
    }

    public static void Hold(Component piece)
    {
        // A piece without a Rigidbody is left as it is.
        if (piece.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
    }
}
