using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>The five enemy templates the spawner drops, in the spawner's order, and their looks.</summary>
internal static class EnemyTemplates
{
    public static readonly string[] Paths =
    {
        "Prefab/enemy1", "Prefab/enemy2", "Prefab/enemy3", "Prefab/enemy4", "Prefab/enemy5",
    };

    /// <summary>
    /// Street brawler, boxer, wrestler, ninja, boss: the later ones lunge. Each has its own colours and its own
    /// build, so two of them are told apart at a glance: a stocky brawler in red, a lean boxer in white and blue,
    /// a broad wrestler in green, a slight ninja in black and purple, a tall, heavy boss in maroon and gold.
    /// </summary>
    internal static readonly (FigureStyle style, bool lunger)[] Kinds =
    {
        (new FigureStyle(new Color(200, 150, 110), new Color(200, 55, 45), new Color(70, 62, 58), new Color(40, 40, 40), new Color(90, 60, 40), 2.0f, "ehit", Bulk: 1.12f), false),
        (new FigureStyle(new Color(150, 100, 70), new Color(245, 245, 245), new Color(40, 90, 190), new Color(210, 30, 30), new Color(245, 245, 245), 2.15f, "ehit", Bulk: 0.9f), false),
        (new FigureStyle(new Color(220, 170, 130), new Color(60, 150, 60), new Color(40, 100, 40), new Color(230, 200, 60), new Color(30, 30, 30), 2.25f, "ehit", Bulk: 1.35f), true),
        (new FigureStyle(new Color(210, 160, 120), new Color(25, 25, 30), new Color(25, 25, 30), new Color(120, 40, 160), new Color(25, 25, 30), 2.0f, "ehit", Band: new Color(160, 50, 200), Bulk: 0.82f), true),
        (new FigureStyle(new Color(170, 120, 90), new Color(120, 25, 35), new Color(20, 20, 20), new Color(240, 180, 40), new Color(240, 180, 40), 2.45f, "ehit", Band: new Color(240, 180, 40), Bulk: 1.25f), false),
    };

    /// <summary>What the keep-off trigger answers to.</summary>
    private static readonly string[] OnlyTheFighter = { "Player" };

    /// <summary>What the hit zones answer to (<see cref="enemy_hit"/>): the fighter's blows and power blows.</summary>
    private static readonly string[] HitBy = { "phit", "ppow" };

    public static void Register(GameEngine engine)
    {
        for (int i = 0; i < Paths.Length; i++)
        {
            (FigureStyle style, bool lunger) = Kinds[i];
            engine.RegisterTemplate(Paths[i], (b, root) => Build(b, root, style, lunger));
        }
    }

    /// <summary>An enemy fighter: body, a trigger that keeps it off the fighter, figure, life bar, marker and brain.</summary>
    internal static void Build(SceneBuilder b, GameObject root, FigureStyle style, bool lunger)
    {
        root.Tag = "Enemy";
        // A wave walks on the one in front without being written into it.
        FighterRig.Body(b, root, style.Height, 0.35f, crowd: "Enemy");
        // Pressed against the fighter, an enemy backs off: this trigger reaches a little past its body. It
        // answers to nothing but the fighter, so the crowd around it makes no pairs with it.
        b.Add<CapsuleCollider>(root, c =>
        {
            c.IsTrigger = true;
            c.OnlyWithTags = OnlyTheFighter;
            c.Radius = 0.6f;
            c.Height = style.Height;
            c.Center = new Vector3(0, style.Height / 2f - Figure.RootHeight, 0);
        });

        // Its hit zones answer to the fighter's blows alone: the crowd's bodies and zones pressed into them
        // make no pairs.
        FigureParts parts = Figure.Build(b, root, style, zonesHitBy: HitBy);
        Animator anim = b.Add<Animator>(parts.Model, a => a.Controller = FightClips.Enemy(Figure.HipsHeight(style), lunger));
        b.Add<enemy_ani>(parts.Model, e => e.ani = anim);

        GameObject lookat = b.Object("lookat", root);
        GameObject hurt = b.Object("hurtmarker", root);

        // The life bar floats over the head and always faces the camera: its scale x is the life left. Its
        // frame is as wide as a body, so bars of enemies side by side stay apart, and crowded enemies' bars
        // stand in lanes one over another.
        GameObject holder = b.Object("lifebar_holder", root, position: new Vector3(0, style.Height - Figure.RootHeight + 0.3f, 0), euler: new Vector3(0, 90, 0));
        GameObject back = b.Object("lifebar_back", holder, position: new Vector3(0, 0, 0.01f));
        b.Add<MeshRenderer>(back, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.78f, 0.13f, 0.02f); r.Color = new Color(250, 250, 250, 255); r.CastShadow = false; });
        GameObject inner = b.Object("lifebar_track", holder, position: new Vector3(0, 0, 0.005f));
        b.Add<MeshRenderer>(inner, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.72f, 0.08f, 0.02f); r.Color = new Color(25, 25, 30, 255); r.CastShadow = false; });
        GameObject bar = b.Object("lifebar", holder);
        b.Add<MeshRenderer>(bar, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.72f, 0.08f, 0.03f); r.Color = new Color(230, 50, 40); r.CastShadow = false; });

        for (int zone = 0; zone < parts.Zones.Length; zone++)
        {
            int z = zone;
            b.Add<enemy_hit>(parts.Zones[zone], h =>
            {
                h.lifebar = bar;
                h.hurtbar = hurt;
                h.hurtpos = z;
            });
        }

        // The drop is seen: a flash where the spawner put the enemy.
        SpawnFlash.Build(b, root.Transform.Position, FightScene.FloorTop);

        b.Add<SwingSound>(root, s => { s.Volume = 0.6f; s.PowerMoves = false; });
        if (lunger)
            b.Add<Enemy1>(root, e => { e.ani = anim; e.lookat = lookat; e.lifebar = bar; e.hurtbar = hurt; });
        else
            b.Add<Enemy>(root, e => { e.ani = anim; e.lookat = lookat; e.lifebar = bar; e.hurtbar = hurt; });
        // After the enemy's own step, which turns it: the bar is turned back to the camera in the same frame.
        b.Add<FaceCamera>(holder);
    }
}
