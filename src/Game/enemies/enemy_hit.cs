using System.Globalization;
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game.Art;

namespace BrawlLine.Game;

/// <summary>
/// One hit zone of an enemy. A fighter's blow ("phit") takes a tenth of the life bar, a power blow
/// ("ppow") half of it; either collapses the hurt marker, names it after the zone ("3" for a power
/// blow) and flashes a hit effect. It also keeps an emptied bar from showing a negative length.
/// </summary>
public class enemy_hit : Component
{
    public GameObject lifebar = null!;
    public GameObject hurtbar = null!;
    public int hurtpos;

    protected override void OnFrame()
    {
        if (lifebar.Transform.LocalScale.X <= 0f) lifebar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (tag == "phit" && lifebar.Transform.LocalScale.X > 0f)
            Blow(0.1f, hurtpos.ToString(CultureInfo.InvariantCulture), other.GameObject);
        if (tag == "ppow" && lifebar.Transform.LocalScale.X > 0f)
            Blow(0.5f, "3", other.GameObject);
    }

    private void Blow(float damage, string zone, GameObject striker)
    {
        lifebar.Transform.LocalScale = new Vector3(lifebar.Transform.LocalScale.X - damage, 1f, 1f);
        hurtbar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        BlowSounds.Give(Instantiate("Prefab/ehit", Transform.Position, Transform.Rotation), BlowSounds.OfStrike(striker), GameObject);
        hurtbar.Name = zone;
    }
}
