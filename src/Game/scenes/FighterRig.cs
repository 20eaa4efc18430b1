using System.Numerics;
using BrawlLine.Game.Art;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>The player's fighter: body, skeleton, hit zones, strikers, animation and controller.</summary>
internal static class FighterRig
{
    public static readonly FigureStyle Style = new(
        Skin: new Color(226, 178, 140), Top: new Color(36, 92, 200), Bottom: new Color(30, 34, 52),
        Gloves: new Color(220, 40, 40), Shoes: new Color(235, 235, 235), Height: 2.2f,
        StrikeTag: "phit", PowerTag: "ppow", Band: new Color(220, 40, 40));

    private static readonly string[] HitBy = { "ehit" };

    /// <summary>A capsule from the soles to the top of the head, on a body that only the fighter turns.</summary>
    public static void Body(SceneBuilder b, GameObject root, float height, float radius, string? crowd = null)
    {
        b.Add<Rigidbody>(root, rb =>
        {
            rb.Mass = 70f;
            rb.FreezeRotation = RotationLock.All;
            rb.Crowd = crowd;
        });
        b.Add<CapsuleCollider>(root, c =>
        {
            c.Radius = radius;
            c.Height = height;
            c.Center = new Vector3(0, height / 2f - Figure.RootHeight, 0);
        });
    }

    public static Player Build(SceneBuilder b, Vector3 at, GameObject lifeBar)
    {
        GameObject root = b.Object("Player", tag: "Player", position: at);
        Body(b, root, Style.Height, 0.35f);
        // Its hit zones answer to the enemies' blows alone (see player_hit).
        FigureParts parts = Figure.Build(b, root, Style, zonesHitBy: HitBy);
        Animator anim = b.Add<Animator>(parts.Model, a => a.Controller = FightClips.Fighter(Figure.HipsHeight(Style)));
        b.Add<player_ani>(parts.Model, p => p.ani = anim);

        // The hurt marker: a bare object whose scale and name the zones and the fighter share.
        GameObject hurt = b.Object("hurtmarker", root);
        for (int zone = 0; zone < parts.Zones.Length; zone++)
        {
            int z = zone;
            b.Add<player_hit>(parts.Zones[zone], h =>
            {
                h.hurtbar = hurt;
                h.hurtpos = z;
            });
        }
        b.Add<SwingSound>(root);
        // After a revival the fighter has a moment to act before a blow can land again.
        b.Add<ReviveGrace>(root);
        return b.Add<Player>(root, p =>
        {
            p.ani = anim;
            p.hurtbar = hurt;
            p.lifebar = lifeBar;
        });
    }
}
