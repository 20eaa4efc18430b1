using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>How a small fighter arena is laid out.</summary>
internal sealed record ArenaLayout
{
    /// <summary>Tag of the box under the fighter; null for no floor at all (the fighter is in the air).</summary>
    public string? FloorTag { get; init; } = "ground";

    /// <summary>Distance from the fighter's origin to the near face of a "wall" ahead (+z); null for none.</summary>
    public float? WallAhead { get; init; }

    /// <summary>A plain box 10 units behind the fighter (-z), within reach of the backward probe.</summary>
    public bool SomethingBehind { get; init; }

    /// <summary>The fighter's origin: the middle of a 2-unit capsule whose bottom rests on the floor top (y = 0).</summary>
    public Vector3 At { get; init; } = new(0f, 1f, 0f);

    /// <summary>Saved "life", which the match state loads as the fighter's life.</summary>
    public float Life { get; init; } = 1f;

    /// <summary>Sets gameStart once loaded, so the match is running from the first frame.</summary>
    public bool Start { get; init; } = true;

    /// <summary>Tag of the striker that <see cref="Arena.Strike"/> lays on a zone.</summary>
    public string StrikerTag { get; init; } = "ehit";

    /// <summary>Adds a camera rig (campos, marker, cam) after the fighter.</summary>
    public bool Camera { get; init; }
}

/// <summary>
/// A fighter on a floor box with its life bar, hurt marker, two hit zones and an animator, followed by a
/// bare match state (seven empty panels) so the fighter's creation step runs first, as in the fight scene.
/// </summary>
internal sealed class Arena : IDisposable
{
    public const float Dt = GameRig.Dt;
    /// <summary>Where a striker waits between blows, far from everything.</summary>
    public static readonly Vector3 StrikerRest = new(0f, 30f, 0f);

    /// <summary>Zone i sits at (0, 0.5 + i, 0) on the fighter, so a small striker touches one zone only.</summary>
    public static Vector3 ZoneOffset(int i) => new(0f, 0.5f + i, 0f);

    public GameRig Rig { get; } = new();
    public Player P { get; private set; } = null!;
    public GameObject Fighter { get; private set; } = null!;
    public Animator Ani { get; private set; } = null!;
    public player_ani Hooks { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public GameObject LifeBar { get; private set; } = null!;
    public GameObject Hurt { get; private set; } = null!;
    public GameObject[] Zones { get; private set; } = null!;
    public GameObject Striker { get; private set; } = null!;
    public GameObject? Marker { get; private set; }
    public GameObject? CamRig { get; private set; }
    public GameObject? CamBody { get; private set; }

    public Arena(ArenaLayout? layout = null)
    {
        ArenaLayout l = layout ?? new ArenaLayout();
        Rig.Store.SetFloat(SavedKeys.Life, l.Life);
        Rig.Engine.AddScene("arena", b => Build(b, l));
        Rig.Load("arena");
        if (l.Start) gameOn.gameStart = true;
    }

    private void Build(SceneBuilder b, ArenaLayout l)
    {
        if (l.FloorTag is { } floorTag)
        {
            GameObject floor = b.Object("floor", tag: floorTag, position: new Vector3(0f, -0.5f, 0f));
            b.Add<BoxCollider>(floor, c => c.Size = new Vector3(8f, 1f, 40f));
        }
        if (l.WallAhead is { } d)
        {
            GameObject wall = b.Object("wall", tag: "wall", position: new Vector3(0f, 2f, l.At.Z + d + 0.5f));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(8f, 4f, 1f));
        }
        if (l.SomethingBehind)
        {
            GameObject back = b.Object("crate", position: new Vector3(0f, 2f, l.At.Z - 10.5f));
            b.Add<BoxCollider>(back, c => c.Size = new Vector3(8f, 4f, 1f));
        }

        Striker = b.Object("fist", tag: l.StrikerTag, position: StrikerRest);
        b.Add<BoxCollider>(Striker, c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.2f);
        });

        LifeBar = b.Object("lifebar");
        Hurt = b.Object("hurtmarker");

        Fighter = b.Object("fighter", tag: "Player", position: l.At);
        Body = b.Add<Rigidbody>(Fighter, rb =>
        {
            rb.Mass = 70f;
            rb.FreezeRotation = RotationLock.All;
        });
        b.Add<CapsuleCollider>(Fighter, c =>
        {
            c.Radius = 0.35f;
            c.Height = 2f;
        });

        GameObject model = b.Object("model", Fighter);
        var ctl = new AnimatorController("fighter-test");
        ctl.Float(Moves.Pos).Int(Moves.DiePos);
        ctl.State("idle", new AnimationClip("idle", 1f, loop: true));
        Ani = b.Add<Animator>(model, a => a.Controller = ctl);
        Hooks = b.Add<player_ani>(model, h => h.ani = Ani);

        Zones = new GameObject[2];
        for (int i = 0; i < Zones.Length; i++)
        {
            int zone = i;
            Zones[i] = b.Object("zone" + i, Fighter, position: ZoneOffset(i), euler: new Vector3(0f, 30f * (i + 1), 0f));
            b.Add<SphereCollider>(Zones[i], c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.3f;
            });
            b.Add<player_hit>(Zones[i], h =>
            {
                h.hurtbar = Hurt;
                h.hurtpos = zone == 0 ? 2 : 1;
            });
        }

        P = b.Add<Player>(Fighter, p =>
        {
            p.ani = Ani;
            p.lifebar = LifeBar;
            p.hurtbar = Hurt;
        });

        if (l.Camera)
        {
            Marker = b.Object("campoint");
            CamRig = b.Object("camrig", position: new Vector3(12f, 4f, -3f));
            b.Add<campos>(CamRig, c =>
            {
                c.Player = Fighter;
                c.pos = Marker;
            });
            CamBody = b.Object("camera");
            b.Add<cam>(CamBody, c => c.pos = Marker);
        }

        GameObject m = b.Object("match");
        gameOn g = b.Add<gameOn>(m);
        g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray();
    }

    // ---------------------------------------------------------------- reading and driving

    public float Pos => Ani.GetFloat(Moves.Pos);
    public int DiePos => Ani.GetInteger(Moves.DiePos);
    public Vector3 At => Fighter.Transform.Position;
    public float Yaw => Fighter.Transform.EulerAngles.Y;

    public void Axis(string name, float v) => Rig.Engine.Controls.SetAxis(name, v);
    public void Button(string name, bool held = true) => Rig.Engine.Controls.SetButton(name, held);
    public void PressKey(Key k) => Rig.Engine.Input.KeyDown(k);
    public void ReleaseInputs()
    {
        Rig.Engine.Controls.Clear();
        Rig.Engine.Input.ReleaseAll();
    }

    public void Frame(float dt = Dt) => Rig.Frame(dt);
    public void Frames(int n, float dt = Dt) => Rig.Frames(n, dt);

    /// <summary>Lets the fighter settle on its floor and its probes see it.</summary>
    public void Settle()
    {
        Frames(3);
        Assert.True(P.gro, "the downward probe should find the floor under a fighter standing on it");
    }

    /// <summary>
    /// One blow on a zone: the striker is laid on it for a frame of one physics step (its contact begins)
    /// and taken away for another (the contact ends), so the next call is a new blow.
    /// </summary>
    public void Strike(int zone)
    {
        Lay(zone);
        Lift();
    }

    /// <summary>The striker touches a zone within the next frame's physics step.</summary>
    public void Lay(int zone)
    {
        Striker.Transform.Position = Zones[zone].Transform.Position;
        Frame(Time.FixedStep);
    }

    /// <summary>The striker goes back to rest; its contact ends in the next frame's physics step.</summary>
    public void Lift()
    {
        Striker.Transform.Position = StrikerRest;
        Frame(Time.FixedStep);
    }

    /// <summary>Collapses the hurt marker as a hit zone does, naming the zone hit.</summary>
    public void MarkHurt(string zone)
    {
        Hurt.Name = zone;
        Hurt.Transform.LocalScale = new Vector3(0f, 1f, 1f);
    }

    /// <summary>How many frames of <paramref name="dt"/> it takes a 32-bit sum of them to exceed <paramref name="limit"/>.</summary>
    public static int FramesToPass(float limit, float dt = Dt)
    {
        float t = 0f;
        int n = 0;
        while (!(t > limit))
        {
            t += dt;
            n++;
        }
        return n;
    }

    public void Dispose() => Rig.Dispose();
}
