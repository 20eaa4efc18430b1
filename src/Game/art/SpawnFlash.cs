using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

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
