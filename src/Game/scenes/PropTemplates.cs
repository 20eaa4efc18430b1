using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Coins, hit flashes, the coin sparkle, the banking object and the blast.</summary>
internal static class PropTemplates
{
    public static readonly Color Gold = new(250, 200, 40);

    public static void Register(GameEngine engine)
    {
        engine.RegisterTemplate("Prefab/coin", (b, root) =>
        {
            root.Tag = "coin";
            b.Add<SphereCollider>(root, c => { c.IsTrigger = true; c.Radius = 0.45f; });
            GameObject disc = b.Object("disc", root, euler: new Vector3(0, 0, 90));
            b.Add<MeshRenderer>(disc, r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(0.5f, 0.08f, 0.5f); r.Color = Gold; });
            b.Add<getcoins>(root);
        }, pooled: true, ahead: 4);
        // A fight makes these by the dozen: their copies are kept and reused, and a few wait from the first load on.
        engine.RegisterTemplate("Prefab/coins", (b, root) => Flash(b, root, Gold, 0.5f, 0.35f, Sounds.Coin), pooled: true, ahead: 4);
        engine.RegisterTemplate("Prefab/phit", (b, root) => Flash(b, root, new Color(255, 240, 170, 220), 0.45f, 0.18f, Sounds.EnemyBlow), pooled: true, ahead: 8);
        engine.RegisterTemplate("Prefab/ehit", (b, root) => Flash(b, root, new Color(255, 90, 60, 220), 0.45f, 0.18f, Sounds.Punch), pooled: true, ahead: 8);
        engine.RegisterTemplate("prefs/blast", (b, root) => Flash(b, root, new Color(255, 140, 30, 230), 1.2f, 0.5f, Sounds.Blast));
        engine.RegisterTemplate("Prefab/coins2", (b, root) => b.Add<add_coins>(root));
    }

    /// <summary>A short-lived glowing ball with a sound, gone after <paramref name="life"/> seconds.</summary>
    private static void Flash(SceneBuilder b, GameObject root, Color color, float size, float life, string sound)
    {
        b.Add<MeshRenderer>(root, r => { r.Shape = MeshShape.Sphere; r.Size = new Vector3(size, size, size); r.Color = color; r.CastShadow = false; });
        b.Add<EffectSound>(root, s => s.Clip = sound);
        b.Add<autodest>(root, a => a.tim = life);
    }
}
