using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Remembers where the rider last stood on safe ground (a ground piece marked with <see cref="l_pos"/>)
/// and, while a revival runs, puts the rider back upright and at rest on that piece, a run-up of
/// <see cref="runup"/> behind that place (but not off the piece's start): never in the gap or on the
/// obstacle that felled it, and with room to take it again.
/// </summary>
public class RiderSpot : Component
{
    /// <summary>The body to put back; the component's own object when empty.</summary>
    public GameObject? body;
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>How far behind the last safe place the rider is put back, how far into the piece at least,
    /// and how high above its top.</summary>
    public float runup = 20f, inset = 2f, above = 1f;

    public Vector3 spot;

    protected override void OnCreate()
    {
        GameObject me = body ?? GameObject;
        spot = me.Transform.Position;
    }

    protected override void OnFrame()
    {
        GameObject me = body ?? GameObject;
        if (gameOn.reset_A)
        {
            me.Transform.Position = spot;
            me.Transform.EulerAngles = Vector3.Zero;
            if (me.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            return;
        }
        if (!gameOn.Running) return;
        Vector3 at = me.Transform.Position;
        if (!Engine.Physics.Raycast(at, -Vector3.UnitY, 2f, out RaycastHit hit, ignore: me)) return;
        GameObject piece = hit.GameObject;
        if (piece.Tag != "ground" || piece.GetComponent<l_pos>() is null || piece.GetComponent<BoxCollider>() is not { } box) return;
        Vector3 c = piece.Transform.Position;
        float start = Vector3.Dot(c, along) - Vector3.Dot(box.Size * 0.5f, along) + inset;
        float back = MathF.Max(start, Vector3.Dot(at, along) - runup);
        // Across the track the rider keeps its lane; along it, it goes back to the run-up.
        Vector3 level = at - along * Vector3.Dot(at, along) + along * back;
        spot = new Vector3(level.X, c.Y + box.Size.Y * 0.5f + above, level.Z);
    }
}
