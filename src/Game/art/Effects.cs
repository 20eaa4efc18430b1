using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// Turns its object to the camera every frame (an enemy's life bar, read from whichever way the enemy faces),
/// and lifts it by its lane, so the bars of enemies crowded on one spot stand one over another.
/// </summary>
public sealed class FaceCamera : Component
{
    /// <summary>How far each lane stands over the one below.</summary>
    public const float LaneStep = 0.2f;
    public const int Lanes = 3;

    public int lane;

    protected override void OnCreate()
    {
        // Enemies dropped one after another take the lanes in turn.
        lane = ((c_obj.e_count % Lanes) + Lanes) % Lanes;
        Transform.LocalPosition += new Vector3(0f, lane * LaneStep, 0f);
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (Engine.MainCamera is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}

/// <summary>
/// Where an enemy drops in: a bright ring that spreads on the floor and a column of light that fades, so a
/// drop right beside the fighter is seen. Gone after <see cref="Seconds"/> of game time.
/// </summary>
public sealed class SpawnFlash : Component
{
    public const float Seconds = 0.6f;
    public MeshRenderer? ring, column;
    private float _t;

    protected override void OnCreate() => Destroy(GameObject, Seconds);

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        float k = Math.Clamp(_t / Seconds, 0f, 1f);
        byte fade = (byte)(230 * (1f - k));
        if (ring is not null)
        {
            ring.GameObject.Transform.LocalScale = new Vector3(0.6f + 2.4f * k, 1f, 0.6f + 2.4f * k);
            ring.Color = new Color(ring.Color.R, ring.Color.G, ring.Color.B, fade);
        }
        if (column is not null)
        {
            column.GameObject.Transform.LocalScale = new Vector3(1f - 0.7f * k, 1f, 1f - 0.7f * k);
            column.Color = new Color(column.Color.R, column.Color.G, column.Color.B, (byte)(fade * 0.6f));
        }
    }

    /// <summary>The flash's objects at a drop point on the floor.</summary>
    public static void Build(SceneBuilder b, Vector3 at, float floorY)
    {
        GameObject root = b.Object("spawn_flash", position: new Vector3(at.X, floorY + 0.03f, at.Z));
        GameObject ringObj = b.Object("spawn_ring", root);
        MeshRenderer ring = b.Add<MeshRenderer>(ringObj, r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(1.6f, 0.04f, 1.6f); r.Color = new Color(255, 230, 140, 230); r.CastShadow = false; });
        GameObject columnObj = b.Object("spawn_column", root, position: new Vector3(0f, 1.6f, 0f));
        MeshRenderer column = b.Add<MeshRenderer>(columnObj, r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(1.1f, 3.2f, 1.1f); r.Color = new Color(255, 245, 200, 140); r.CastShadow = false; });
        b.Add<SpawnFlash>(root, f => { f.ring = ring; f.column = column; });
    }
}

/// <summary>
/// The glow of a power move: it throbs and grows while its striker is live (the clip switches the striker,
/// and so the glow, on for the strike frames only).
/// </summary>
public sealed class PowerGlow : Component
{
    public float size = 1f;
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        float s = size * (0.85f + 0.3f * MathF.Abs(PortableMath.Sin(_t * 14f)));
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
