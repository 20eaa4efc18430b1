using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Holds a rolling piece of the skate track back (its object inactive, so it neither rolls nor shows) until
/// the skater comes within <see cref="wake"/> units of it along the track, then lets it go. A barrel that set
/// off at the start would meet a skater who waited, or rode slowly, anywhere (on a launcher, in a landing);
/// set off by the skater's approach, it meets every skater at about the same place.
/// </summary>
public class RollWake : Component
{
    public GameObject? piece;
    public GameObject? rider;
    public Vector3 along = Vector3.UnitZ;
    public float wake = 40f;

    protected override void OnFrame()
    {
        if (piece is null || rider is null || piece.Destroyed || piece.ActiveSelf) return;
        if (Vector3.Dot(piece.Transform.Position - rider.Transform.Position, along) <= wake) piece.SetActive(true);
    }
}
