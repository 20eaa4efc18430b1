using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>Runs an action in its frame step; placed first in a scene, it runs before every other frame step.</summary>
public sealed class FrameHook : Component
{
    public Action? Act;

    protected internal override void OnFrame() => Act?.Invoke();
}

/// <summary>How a small enemy arena is laid out. The enemy faces +z; the fighter stands ahead of it.</summary>
internal sealed record EnemyLayout
{
    /// <summary>The lunging variant (<see cref="Enemy1"/>) instead of <see cref="Enemy"/>.</summary>
    public bool Lunger { get; init; }

    /// <summary>The enemy's origin: the middle of a 2-unit capsule whose bottom rests on the floor top (y = 0).</summary>
    public Vector3 At { get; init; } = new(0f, 1f, 0f);

    /// <summary>Where the fighter's box (1 x 2 x 1) stands; null for no fighter at all.</summary>
    public Vector3? PlayerAt { get; init; } = new(0f, 1f, 10f);

    public string PlayerName { get; init; } = "Player";

    /// <summary>Tag of the floor box; null for no floor (the enemy falls).</summary>
    public string? FloorTag { get; init; } = "ground";

    /// <summary>Distance from the enemy's origin to the near face of a "wall" ahead; null for none.</summary>
    public float? WallAhead { get; init; }

    /// <summary>Sets gameStart once loaded, so the match runs from the first frame.</summary>
    public bool Start { get; init; } = true;

    /// <summary>Starting length of the life bar (the enemy's <c>life_bar</c>).</summary>
    public float LifeBar { get; init; } = 1f;
}

/// <summary>
/// One enemy on a floor box, with its life bar, hurt marker, aiming object, three hit zones (head, body,
/// legs: zone numbers 0, 1, 2), an animator and an idle hook, a fighter's box, a "phit" and a "ppow"
/// striker parked far away, and a bare match state. Coins and hit effects the components create are
/// recorded instead of built.
/// </summary>
internal sealed class EnemyArena : IDisposable
{
    public const float Dt = GameRig.Dt;

    /// <summary>Local offsets of the hit zones; the point between zones 0 and 1 touches both.</summary>
    public static readonly Vector3[] ZoneAt = { new(0f, 0.7f, 0f), new(0f, 0.1f, 0f), new(0f, -0.5f, 0f) };
    public static readonly Vector3 BetweenHeadAndBody = new(0f, 0.4f, 0f);
    public static readonly Vector3 Parked = new(0f, 1f, -60f);

    public GameRig Rig { get; } = new();
    public GameObject Body { get; private set; } = null!;
    public Rigidbody Rb { get; private set; } = null!;
    public Enemy? Plain { get; private set; }
    public Enemy1? Lunger { get; private set; }
    public Animator Ani { get; private set; } = null!;
    public enemy_ani Hooks { get; private set; } = null!;
    public GameObject LifeBar { get; private set; } = null!;
    public GameObject Hurt { get; private set; } = null!;
    public GameObject Lookat { get; private set; } = null!;
    public GameObject[] Zones { get; private set; } = null!;
    public GameObject? Player { get; private set; }
    public GameObject Fist { get; private set; } = null!;
    public GameObject PowerFist { get; private set; } = null!;
    public FrameHook Before { get; private set; } = null!;

    public readonly List<GameObject> Coins = new();
    public readonly List<GameObject> HitEffects = new();

    public EnemyArena(EnemyLayout? layout = null)
    {
        EnemyLayout l = layout ?? new EnemyLayout();
        Rig.Engine.RegisterTemplate("Prefab/coin", (_, root) => Coins.Add(root));
        Rig.Engine.RegisterTemplate("Prefab/ehit", (_, root) => HitEffects.Add(root));
        Rig.Engine.AddScene("enemy arena", b => Build(b, l));
        Rig.Load("enemy arena");
        if (l.Start) gameOn.gameStart = true;
    }

    /// <summary>The controller: "pos" (float) and "diepos" (int); the punch plays a short strike that ends by raising ani_over.</summary>
    public static AnimatorController Controller()
    {
        var ctl = new AnimatorController("enemy-test");
        ctl.Float(Moves.Pos).Int(Moves.DiePos);
        ctl.State("strike", new AnimationClip("strike", 0.25f).Event(0.25f, "ani_over")).When(Moves.Pos, Cmp.Equals, Moves.Punch);
        ctl.State("idle", new AnimationClip("idle", 1f, loop: true));
        return ctl;
    }

    private void Build(SceneBuilder b, EnemyLayout l)
    {
        Before = b.Add<FrameHook>(b.Object("hooks"));

        if (l.FloorTag is { } floorTag)
        {
            GameObject floor = b.Object("floor", tag: floorTag, position: new Vector3(0f, -0.5f, 0f));
            b.Add<BoxCollider>(floor, c => c.Size = new Vector3(4f, 1f, 200f));
        }
        if (l.WallAhead is { } d)
        {
            GameObject wall = b.Object("wall", tag: "wall", position: new Vector3(0f, 2f, l.At.Z + d + 0.5f));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(4f, 4f, 1f));
        }
        if (l.PlayerAt is { } p)
        {
            Player = b.Object(l.PlayerName, tag: "Player", position: p);
            b.Add<BoxCollider>(Player, c => c.Size = new Vector3(1f, 2f, 1f));
        }

        Fist = Striker(b, "fist", "phit");
        PowerFist = Striker(b, "power fist", "ppow");

        Body = b.Object("enemy", tag: "Enemy", position: l.At);
        Rb = b.Add<Rigidbody>(Body, rb =>
        {
            rb.Mass = 70f;
            rb.FreezeRotation = RotationLock.All;
        });
        b.Add<CapsuleCollider>(Body, c =>
        {
            c.Radius = 0.35f;
            c.Height = 2f;
        });
        // Keeps the enemy off the fighter: reaches a little past the body.
        b.Add<CapsuleCollider>(Body, c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.6f;
            c.Height = 2f;
        });

        GameObject model = b.Object("model", Body);
        Ani = b.Add<Animator>(model, a => a.Controller = Controller());
        Hooks = b.Add<enemy_ani>(model, h => h.ani = Ani);

        Lookat = b.Object("lookat", Body, position: new Vector3(0f, 0.6f, 0f));
        // The marker starts collapsed and the bar short, so the creation step is seen to set them.
        Hurt = b.Object("hurtmarker", Body, scale: new Vector3(0f, 1f, 1f));
        LifeBar = b.Object("lifebar", Body, position: new Vector3(0f, 1.3f, 0f), scale: new Vector3(0.2f, 1f, 1f));

        Zones = new GameObject[ZoneAt.Length];
        for (int i = 0; i < Zones.Length; i++)
        {
            int zone = i;
            Zones[i] = b.Object("zone" + i, Body, position: ZoneAt[i]);
            b.Add<SphereCollider>(Zones[i], c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.3f;
            });
            b.Add<enemy_hit>(Zones[i], h =>
            {
                h.lifebar = LifeBar;
                h.hurtbar = Hurt;
                h.hurtpos = zone;
            });
        }

        if (l.Lunger)
            Lunger = b.Add<Enemy1>(Body, e => { e.ani = Ani; e.lookat = Lookat; e.lifebar = LifeBar; e.hurtbar = Hurt; e.life_bar = l.LifeBar; });
        else
            Plain = b.Add<Enemy>(Body, e => { e.ani = Ani; e.lookat = Lookat; e.lifebar = LifeBar; e.hurtbar = Hurt; e.life_bar = l.LifeBar; });

        GameObject match = b.Object("match");
        gameOn g = b.Add<gameOn>(match);
        g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray();
    }

    private static GameObject Striker(SceneBuilder b, string name, string tag)
    {
        GameObject o = b.Object(name, tag: tag, position: Parked);
        b.Add<SphereCollider>(o, c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.1f;
        });
        return o;
    }

    // ---- the enemy's state, whichever variant it is

    private dynamic Brain => (object?)Plain ?? Lunger!;

    public float Speed => Brain.temspeed;
    public bool Attack { get => Brain.attack; set => Brain.attack = value; }
    public float AttackPos { get => Brain.attackpos; set => Brain.attackpos = value; }
    public float AttackTim => Brain.attacktim;
    public float TimA => Brain.timA;
    public float TimC => Brain.timC;
    public float TimD => Brain.timD;
    public bool Gro => Brain.gro;
    public int HurtFall => Brain.hurtfall;

    public float Pos
    {
        get => Ani.GetFloat(Moves.Pos);
        set => Ani.SetFloat(Moves.Pos, value);
    }

    public float Life => LifeBar.Transform.LocalScale.X;

    public Vector3 At => Body.Transform.Position;

    public float Yaw => Body.Transform.EulerAngles.Y;

    /// <summary>Collapses the hurt marker and names it, as a hit zone does.</summary>
    public void MarkHurt(string zone)
    {
        Hurt.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Hurt.Name = zone;
    }

    public void Kill() => LifeBar.Transform.LocalScale = new Vector3(0f, 1f, 1f);

    /// <summary>Puts the match into a named state: "running" (as it is), "waiting" (not started), "paused", "won",
    /// "lost" or "second chance".</summary>
    public static void SetMatch(string state)
    {
        switch (state)
        {
            case "running": break;
            case "waiting": gameOn.gameStart = false; break;
            case "paused": gameOn.gamePause = true; break;
            case "won": gameOn.gameWin = true; break;
            case "lost": gameOn.gameOver = true; break;
            case "second chance": gameOn.re_chance = true; break;
            default: throw new ArgumentException("no such match state: " + state, nameof(state));
        }
    }

    /// <summary>Lets the enemy settle on its floor with the match not yet running, then starts it.</summary>
    public void Settle(int frames = 10)
    {
        bool was = gameOn.gameStart;
        gameOn.gameStart = false;
        Rig.Frames(frames);
        gameOn.gameStart = was;
    }

    /// <summary>
    /// Puts a striker on a point given in the enemy's own axes, runs frames until a physics step has seen it
    /// there, and parks it again (with a step to see it leave).
    /// </summary>
    public void Strike(GameObject striker, Vector3 local)
    {
        striker.Transform.Position = Body.Transform.TransformPoint(local);
        Rig.Frames(2);
        striker.Transform.Position = Parked;
        Rig.Frames(2);
    }

    public void Dispose() => Rig.Dispose();
}
