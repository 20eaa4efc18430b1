using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>Coins, hit flashes, the coin sparkle, the banking object and the blast.</summary>
internal static class PropTemplates
{
    public static readonly Color Gold = new(250, 200, 40);

    /// <summary>The sparkle of a coin picked up.</summary>
    public const string Sparkle = "Prefab/coins";

    /// <summary>
    /// A fight has its first coins, sparkles and hit flashes built while it loads, not at its first blows:
    /// a few more than a busy moment shows at once.
    /// </summary>
    public static void ReadyForFight(GameEngine engine)
    {
        engine.Pools.BuildAhead("Prefab/coin", 4);
        engine.Pools.BuildAhead(Sparkle, 4);
        engine.Pools.BuildAhead("Prefab/phit", 16);
        engine.Pools.BuildAhead("Prefab/ehit", 8);
    }

    /// <summary>A track has the sparkles of its first coins built while it loads.</summary>
    public static void ReadyForTrack(GameEngine engine) => engine.Pools.BuildAhead(Sparkle, 4);

    public static void Register(GameEngine engine)
    {
        engine.RegisterTemplate("Prefab/coin", (b, root) =>
        {
            root.Tag = "coin";
            b.Add<SphereCollider>(root, c => { c.IsTrigger = true; c.Radius = 0.45f; });
            GameObject disc = b.Object("disc", root, euler: new Vector3(0, 0, 90));
            b.Add<MeshRenderer>(disc, r => { r.Shape = MeshShape.Cylinder; r.Size = new Vector3(0.5f, 0.08f, 0.5f); r.Color = Gold; });
            b.Add<getcoins>(root);
        }, pooled: true);
        // A fight makes these by the dozen: their copies are kept and reused.
        engine.RegisterTemplate(Sparkle, (b, root) => Flash(b, root, Gold, 0.5f, 0.35f, Sounds.Coin), pooled: true);
        engine.RegisterTemplate("Prefab/phit", (b, root) => Flash(b, root, new Color(255, 240, 170, 220), 0.45f, 0.18f, Sounds.EnemyBlow), pooled: true);
        engine.RegisterTemplate("Prefab/ehit", (b, root) => Flash(b, root, new Color(255, 90, 60, 220), 0.45f, 0.18f, Sounds.Punch), pooled: true);
        engine.RegisterTemplate("prefs/blast", (b, root) => Flash(b, root, new Color(255, 140, 30, 230), 1.2f, 0.5f, Sounds.Blast));
        engine.RegisterTemplate("Prefab/coins2", (b, root) => b.Add<add_coins>(root));
    }

    /// <summary>A short-lived glowing ball with a sound, gone after <paramref name="life"/> seconds.</summary>
    private static void Flash(SceneBuilder b, GameObject root, Color color, float size, float life, string sound)
    {
        b.Add<MeshRenderer>(root, r => { r.Shape = MeshShape.Sphere; r.Size = new Vector3(size, size, size); r.Color = color; r.CastShadow = false; });
        // Its player is part of the template, so a copy built ahead brings it and its first life adds nothing.
        b.Add<AudioSource>(root);
        b.Add<EffectSound>(root, s => s.Clip = sound);
        b.Add<autodest>(root, a => a.tim = life);
    }
}
