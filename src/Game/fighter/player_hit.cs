using System.Globalization;
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game.Art;

namespace BrawlLine.Game;

/// <summary>
/// One of the fighter's hit zones. An enemy blow ("ehit") that touches it takes a twentieth of the life
/// bar, collapses the shared hurt marker, leaves a hit effect and writes this zone's number into the
/// marker's name so that the fighter knows which hurt pose to play.
/// </summary>
public class player_hit : Component
{
    public GameObject? hurtbar;
    public int hurtpos;

    public const string HitEffect = "Prefab/phit";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "ehit") return;
        // A fighter already down takes no more blows, nor one in its moment after a revival.
        if (gameOn.life <= 0f || ReviveGrace.left > 0f) return;
        // One swing lands once: a fist that reaches two of the zones in the same frame (a slow frame moves a
        // swing a long way at once) takes one twentieth, from the first zone it touched.
        if (!FighterBlows.First(other, Time.FrameCount)) return;
        gameOn.life -= 0.05f;
        if (hurtbar is not null) hurtbar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        BlowSounds.Give(Instantiate(HitEffect, Transform.Position, Transform.Rotation), BlowSounds.OnFighter(Engine), GameObject);
        if (hurtbar is not null) hurtbar.Name = hurtpos.ToString(CultureInfo.InvariantCulture);
    }
}
