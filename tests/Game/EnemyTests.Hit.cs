/*
 * Tests the enemy's hit zones in two ways. On a whole enemy in EnemyArena, a striker is moved onto
 * a zone and the physics step reports the contact, which shows the zone, the life bar, the hurt
 * marker and the enemy's reaction working together. In ZoneScene a single zone stands alone and
 * its contact hook is called directly, so the number of blows is exact and the life left can be
 * compared to the last digit.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>A hit zone whose contact hook a test can call with any collider.</summary>
public sealed class TouchableZone : enemy_hit
{
    /// <summary>
    /// Goes straight to the hook, so a blow lands without any contact or physics step.
    /// </summary>
    public void Touch(Collider other) => OnTriggerEnter(other);
}

/// <summary>The enemy's hit zones: blows by real contacts on a whole enemy, and the blow arithmetic on a zone alone.</summary>
public partial class EnemyTests
{
    // ---------------------------------------------------------------- real contacts on a whole enemy

    [Theory]
    [InlineData("phit", 0, 0.9f, "0")]
    [InlineData("phit", 2, 0.9f, "2")]
    [InlineData("ppow", 1, 0.5f, "3")]
    public void ABlowOnAZoneShortensTheBarCollapsesAndNamesTheMarkerAndFlashes(string tag, int zone, float life, string name)
    {
        // The match is not running: blows land whatever the match flags are.
        using var a = new EnemyArena(new EnemyLayout { Start = false });
        // The enemy is turned so that the flash's rotation means something: a flash left unrotated
        // would otherwise match the zone by chance.
        a.Body.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        a.Rig.Frames(3);
        a.Strike(tag == "phit" ? a.Fist : a.PowerFist, EnemyArena.ZoneAt[zone]);

        Assert.Equal(new Vector3(life, 1f, 1f), a.LifeBar.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 1f), a.Hurt.Transform.LocalScale);
        Assert.Equal(name, a.Hurt.Name);
        GameObject flash = Assert.Single(a.HitEffects);
        Assert.Equal(0f, Vector3.Distance(a.Zones[zone].Transform.Position, flash.Transform.Position), 3);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts; close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Zones[zone].Transform.Rotation, flash.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void AStrikerInTwoZonesAtOnceTakesTwoBlows()
    {
        using var a = new EnemyArena(new EnemyLayout { Start = false });
        a.Rig.Frames(3);
        // The point lies 0.3 from the centres of zones 0 and 1, within the 0.4 that the zone's and
        // striker's radii add up to, and 0.9 from zone 2. Two blows of 0.1 land, and either zone
        // may be the last to name the marker.
        a.Strike(a.Fist, EnemyArena.BetweenHeadAndBody);
        Assert.Equal(0.79999995f, a.Life);
        Assert.Equal(2, a.HitEffects.Count);
        Assert.Contains(a.Hurt.Name, new[] { "0", "1" });
    }

    [Fact]
    public void BlowsOnARunningEnemyMakeItReelAndTheTenthKillsIt()
    {
        using var a = new EnemyArena();
        a.Settle();
        a.Rig.Frames(3);
        // With a count of one enemy, the death at the end must bring it to 0.
        c_obj.e_count = 1;
        a.Strike(a.Fist, EnemyArena.ZoneAt[1]);
        Assert.Equal(0.9f, a.Life);
        Assert.Equal(Moves.HurtBody, a.Pos);
        Assert.Equal(0f, a.TimD);

        for (int i = 2; i <= 10; i++)
        {
            // Strike parks the fist again each time, because the hook answers to entering a zone:
            // a fist left inside would not land another blow. The loop starts at 2 since one blow
            // has already landed.
            a.Strike(a.Fist, EnemyArena.ZoneAt[1]);
            Assert.Equal(i, a.HitEffects.Count);
        }
        Assert.Equal(0f, a.Life);
        Assert.True(a.TimD >= 1f);
        Assert.Single(a.Coins);
        Assert.Equal(0, c_obj.e_count);
    }

    // ---------------------------------------------------------------- the blow arithmetic, zone alone

    private sealed class ZoneScene : IDisposable
    {
        public readonly GameRig Rig = new();
        public readonly List<GameObject> Effects = new();
        public TouchableZone Zone = null!;
        public GameObject LifeBar = null!, Hurt = null!;
        private readonly Dictionary<string, Collider> _by = new();

        public ZoneScene(int hurtpos = 2)
        {
            Rig.Engine.RegisterTemplate("Prefab/ehit", (_, root) => Effects.Add(root));
            Rig.Engine.AddScene("zone", b =>
            {
                LifeBar = b.Object("lifebar");
                Hurt = b.Object("hurtmarker");
                GameObject z = b.Object("zone", position: new Vector3(0f, 1f, 5f));
                b.Add<SphereCollider>(z, c => c.IsTrigger = true);
                Zone = b.Add<TouchableZone>(z, h => { h.lifebar = LifeBar; h.hurtbar = Hurt; h.hurtpos = hurtpos; });
                // The colliders are placed far above the zone, so they reach it only through
                // Touch. PHIT is there to show that the case of a tag matters.
                foreach (string tag in new[] { "phit", "ppow", "ehit", "Player", "ground", "Untagged", "PHIT" })
                {
                    GameObject o = b.Object("by " + tag, tag: tag, position: new Vector3(0f, 50f, 0f));
                    _by[tag] = b.Add<SphereCollider>(o);
                }
            });
            Rig.Load("zone");
        }

        public void Touch(string tag) => Zone.Touch(_by[tag]);

        public float Life => LifeBar.Transform.LocalScale.X;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// A blow subtracts without stopping at zero: ten times 0.1 in single precision leaves a tiny
    /// negative length, and the next frame sets it to exactly 0. Nine blows leave about 0.1, which
    /// the frame does not touch.
    /// </summary>
    [Theory]
    [InlineData("phit*9", 0.09999993f, 0.09999993f)]
    [InlineData("phit*10", -7.4505806E-08f, 0f)]
    [InlineData("ppow*1", 0.5f, 0.5f)]
    [InlineData("ppow*2", 0f, 0f)]
    [InlineData("phit*5 ppow*1", -8.940697E-08f, 0f)]
    public void BlowsTakeATenthOrAHalfInSinglePrecisionAndAnEmptyBarReadsZeroFromTheNextFrame(string blows, float raw, float shown)
    {
        using var z = new ZoneScene();
        int landed = 0;
        foreach (string part in blows.Split(' '))
        {
            string[] kv = part.Split('*');
            for (int i = 0; i < int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                z.Touch(kv[0]);
                landed++;
            }
        }
        Assert.Equal(raw, z.Life);
        Assert.Equal(landed, z.Effects.Count);
        z.Rig.Frame();
        Assert.Equal(new Vector3(shown, 1f, 1f), z.LifeBar.Transform.LocalScale);

        if (shown > 0f) return;
        // An empty bar takes no more blows: no damage, no flash, no renaming.
        string name = z.Hurt.Name;
        // The marker is put back to full size under another name, so that any trace of a refused
        // blow would show.
        z.Hurt.Transform.LocalScale = Vector3.One;
        z.Hurt.Name = "kept";
        z.Touch("phit");
        z.Touch("ppow");
        Assert.Equal(0f, z.Life);
        Assert.Equal(landed, z.Effects.Count);
        Assert.Equal("kept", z.Hurt.Name);
        Assert.Equal(Vector3.One, z.Hurt.Transform.LocalScale);
        Assert.NotEqual("kept", name);
    }

    [Theory]
    [InlineData("ehit")]
    [InlineData("Player")]
    [InlineData("ground")]
    [InlineData("Untagged")]
    [InlineData("PHIT")]
    public void OtherTagsChangeNothing(string tag)
    {
        using var z = new ZoneScene();
        z.Touch(tag);
        Assert.Equal(1f, z.Life);
        Assert.Equal(Vector3.One, z.Hurt.Transform.LocalScale);
        Assert.Equal("hurtmarker", z.Hurt.Name);
        Assert.Empty(z.Effects);
    }

    [Theory]
    [InlineData(0, "phit", "0")]
    [InlineData(2, "phit", "2")]
    [InlineData(12, "phit", "12")]
    [InlineData(1, "ppow", "3")]
    public void TheMarkerIsNamedAfterTheZoneOrThreeForAPowerBlow(int hurtpos, string tag, string name)
    {
        using var z = new ZoneScene(hurtpos);
        z.Touch(tag);
        // A fist blow writes the zone number as text, also with two digits; a power blow writes 3
        // whatever the zone is.
        Assert.Equal(name, z.Hurt.Name);
        Assert.Equal(new Vector3(0f, 1f, 1f), z.Hurt.Transform.LocalScale);
        GameObject flash = Assert.Single(z.Effects);
        Assert.Equal(new Vector3(0f, 1f, 5f), flash.Transform.Position);
    }
}
