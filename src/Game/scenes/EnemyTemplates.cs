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

    /// <summary>Street brawler, boxer, wrestler, ninja, boss: the later ones lunge.</summary>
    internal static readonly (FigureStyle style, bool lunger)[] Kinds =
    {
        (new FigureStyle(new Color(200, 150, 110), new Color(190, 60, 50), new Color(60, 60, 70), new Color(40, 40, 40), new Color(90, 60, 40), 2.1f, "ehit"), false),
        (new FigureStyle(new Color(150, 100, 70), new Color(240, 240, 240), new Color(40, 90, 170), new Color(200, 30, 30), new Color(240, 240, 240), 2.15f, "ehit"), false),
        (new FigureStyle(new Color(220, 170, 130), new Color(70, 140, 60), new Color(70, 140, 60), new Color(230, 200, 60), new Color(30, 30, 30), 2.25f, "ehit"), true),
        (new FigureStyle(new Color(210, 160, 120), new Color(25, 25, 30), new Color(25, 25, 30), new Color(25, 25, 30), new Color(25, 25, 30), 2.05f, "ehit", Band: new Color(150, 40, 170)), true),
        (new FigureStyle(new Color(170, 120, 90), new Color(120, 30, 30), new Color(20, 20, 20), new Color(240, 180, 40), new Color(20, 20, 20), 2.35f, "ehit", Band: new Color(240, 180, 40)), false),
    };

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
        FighterRig.Body(b, root, style.Height, 0.35f);
        // Pressed against the fighter, an enemy backs off: this trigger reaches a little past its body.
        b.Add<CapsuleCollider>(root, c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.6f;
            c.Height = style.Height;
            c.Center = new Vector3(0, style.Height / 2f - Figure.RootHeight, 0);
        });

        FigureParts parts = Figure.Build(b, root, style);
        Animator anim = b.Add<Animator>(parts.Model, a => a.Controller = FightClips.Enemy(Figure.HipsHeight(style), lunger));
        b.Add<enemy_ani>(parts.Model, e => e.ani = anim);

        GameObject lookat = b.Object("lookat", root);
        GameObject hurt = b.Object("hurtmarker", root);

        // The life bar floats over the head, turned to face the side view: its scale x is the life left.
        GameObject holder = b.Object("lifebar_holder", root, position: new Vector3(0, style.Height - Figure.RootHeight + 0.3f, 0), euler: new Vector3(0, 90, 0));
        GameObject back = b.Object("lifebar_back", holder, position: new Vector3(0, 0, 0.01f));
        b.Add<MeshRenderer>(back, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(1.0f, 0.12f, 0.02f); r.Color = new Color(20, 20, 20, 200); r.CastShadow = false; });
        GameObject bar = b.Object("lifebar", holder);
        b.Add<MeshRenderer>(bar, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(0.96f, 0.08f, 0.03f); r.Color = new Color(230, 50, 40); r.CastShadow = false; });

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

        if (lunger)
            b.Add<Enemy1>(root, e => { e.ani = anim; e.lookat = lookat; e.lifebar = bar; e.hurtbar = hurt; });
        else
            b.Add<Enemy>(root, e => { e.ani = anim; e.lookat = lookat; e.lifebar = bar; e.hurtbar = hurt; });
    }
}
