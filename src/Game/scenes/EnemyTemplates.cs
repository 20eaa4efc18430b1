using System.Numerics;
using BrawlLine.Platform;

namespace BrawlLine.Game.Scenes;

/// <summary>The five enemy templates the spawner drops, in the spawner's order.</summary>
internal static class EnemyTemplates
{
    public static readonly string[] Paths =
    {
        "Prefab/enemy1", "Prefab/enemy2", "Prefab/enemy3", "Prefab/enemy4", "Prefab/enemy5",
    };

    private static readonly Color[] Looks =
    {
        new(200, 60, 60), new(60, 110, 200), new(90, 160, 70), new(150, 80, 170), new(40, 40, 40),
    };

    public static void Register(Engine engine)
    {
        for (int i = 0; i < Paths.Length; i++)
        {
            Color look = Looks[i];
            float height = 1.7f + 0.05f * i;
            engine.RegisterTemplate(Paths[i], (b, root) => Body(b, root, look, height));
        }
    }

    /// <summary>A standing body on the fighting line: a capsule that the solver keeps upright.</summary>
    private static void Body(SceneBuilder b, GameObject root, Color look, float height)
    {
        root.Tag = "Enemy";
        b.Add<Rigidbody>(root, rb =>
        {
            rb.Mass = 70f;
            rb.FreezeRotation = RotationLock.All;
        });
        b.Add<CapsuleCollider>(root, c =>
        {
            c.Radius = 0.35f;
            c.Height = height;
            c.Center = new Vector3(0, height / 2f, 0);
        });
        b.Add<MeshRenderer>(root, r =>
        {
            r.Shape = MeshShape.Capsule;
            r.Size = new Vector3(0.7f, height, 0.7f);
            r.Center = new Vector3(0, height / 2f, 0);
            r.Color = look;
        });
    }
}
